using System.Globalization;
using Engine.Assets;
using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// The simulated microphone: one device that records, in real time of the engine clock, from the signal chosen by
/// <see cref="Setting"/>:
/// "tone" (450 Hz) or "tone:&lt;hz&gt;" or "tone:&lt;hz&gt;:&lt;seconds&gt;" (a sine at half level, silent after the set length),
/// "silence", "wav:&lt;path&gt;" (the file's samples, mixed to one channel and resampled, silent after its end) and
/// "none" (no device). The default comes from the environment variable ENGINE_MICROPHONE, else "tone".
/// Samples reach the clip whenever the microphone is asked about its state. Main thread only; each run has its own.
/// </summary>
public static class Microphone
{
    public const string DeviceName = "Simulated Microphone";

    static MicrophoneState S => EngineRun.Current.Microphone;

    /// <summary>What the microphone hears; see the class summary. Setting it ends a running recording.</summary>
    public static string Setting { get => S.Setting; set => S.Setting = value; }

    /// <summary>The devices: the simulated one, or none when the setting says "none".</summary>
    public static string[] devices => S.Devices;

    /// <summary>Starts recording into a new clip of <paramref name="lengthSec"/> seconds at <paramref name="frequency"/> Hz;
    /// without <paramref name="loop"/> recording stops by itself when the clip is full. Null (with an error logged)
    /// when there is no such device, the arguments are unusable or the signal cannot be read.</summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency) => S.Start(deviceName, loop, lengthSec, frequency);

    public static void End(string? deviceName) => S.End(deviceName);

    public static bool IsRecording(string? deviceName) => S.IsRecording(deviceName);

    /// <summary>The sample position of the recording in its clip; 0 when not recording.</summary>
    public static int GetPosition(string? deviceName) => S.GetPosition(deviceName);

    public static void GetDeviceCaps(string? deviceName, out int minFreq, out int maxFreq)
    {
        // Any rate: the simulated device resamples its signal.
        minFreq = 0;
        maxFreq = 0;
    }
}

/// <summary>The microphone of a run: its setting, its signal and the recording in progress.</summary>
sealed class MicrophoneState
{
    const string EnvironmentSetting = "ENGINE_MICROPHONE";

    string setting = DefaultSetting();
    IMicrophoneSignal? signal;
    string? signalError;

    AudioClip? clip;
    bool recording;
    bool looping;
    double startedAt;
    long written;
    readonly float[] scratch = new float[1024];

    static string DefaultSetting() => Environment.GetEnvironmentVariable(EnvironmentSetting) is { Length: > 0 } s ? s : "tone";

    public string Setting
    {
        get => setting;
        set
        {
            StopRecording();
            setting = value ?? "none";
            signal = null;
            signalError = null;
        }
    }

    public string[] Devices => IsNone(setting) ? Array.Empty<string>() : new[] { Microphone.DeviceName };

    static bool IsNone(string s) => s.Trim().Equals("none", StringComparison.OrdinalIgnoreCase);

    public AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        if (!KnownDevice(deviceName)) { Debug.LogError("Microphone: no device " + (deviceName ?? "(default)")); return null; }
        if (lengthSec <= 0 || frequency <= 0 || (long)lengthSec * frequency > int.MaxValue)
        {
            Debug.LogError($"Microphone: cannot record {lengthSec} s at {frequency} Hz");
            return null;
        }
        var source = Signal();
        if (source == null) { Debug.LogError("Microphone: " + signalError); return null; }
        StopRecording();
        clip = AudioClip.Create("Microphone", lengthSec * frequency, 1, frequency, false);
        looping = loop;
        startedAt = Time.Clock.Now;
        written = 0;
        recording = true;
        return clip;
    }

    public void End(string? deviceName)
    {
        if (!KnownDevice(deviceName)) return;
        Advance();
        recording = false;
    }

    public bool IsRecording(string? deviceName)
    {
        if (!KnownDevice(deviceName)) return false;
        Advance();
        return recording;
    }

    public int GetPosition(string? deviceName)
    {
        if (!KnownDevice(deviceName)) return 0;
        Advance();
        if (!recording || clip == null) return 0;
        return (int)(written % Math.Max(1, clip.samples));
    }

    /// <summary>Ends a running recording where it stands (the run ends).</summary>
    public void Stop()
    {
        StopRecording();
        clip = null;
    }

    bool KnownDevice(string? name) =>
        !IsNone(setting) && (string.IsNullOrEmpty(name) || name == Microphone.DeviceName);

    void StopRecording()
    {
        if (recording) Advance();
        recording = false;
    }

    /// <summary>Writes the signal's samples into the clip up to the present moment of the clock.</summary>
    void Advance()
    {
        if (!recording || clip == null || signal == null) return;
        int total = clip.samples;
        int rate = clip.frequency;
        long target = (long)Math.Floor((Time.Clock.Now - startedAt) * rate);
        if (!looping) target = Math.Min(target, total);
        while (written < target)
        {
            int at = (int)(written % total);
            int n = (int)Math.Min(Math.Min(target - written, total - at), scratch.Length);
            signal.Read(written, rate, scratch.AsSpan(0, n));
            clip.SetData(scratch.AsSpan(0, n), at);
            written += n;
        }
        if (!looping && written >= total) recording = false;
    }

    IMicrophoneSignal? Signal()
    {
        if (signal != null || signalError != null) return signal;
        try { signal = Parse(setting); }
        catch (Exception e) when (e is FormatException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            signalError = $"the setting \"{setting}\" is unusable: {e.Message}";
        }
        return signal;
    }

    static IMicrophoneSignal Parse(string text)
    {
        string s = text.Trim();
        if (s.StartsWith("wav:", StringComparison.OrdinalIgnoreCase)) return new WavSignal(WavReader.ReadMono(s[4..]));
        var parts = s.Split(':');
        switch (parts[0].ToLowerInvariant())
        {
            case "silence" when parts.Length == 1:
                return new ToneSignal(0, 0, double.PositiveInfinity);
            case "tone" when parts.Length <= 3:
                double hz = parts.Length > 1 ? Number(parts[1]) : 450;
                double seconds = parts.Length > 2 ? Number(parts[2]) : double.PositiveInfinity;
                return new ToneSignal(hz, 0.5, seconds);
            default:
                throw new FormatException("expected tone[:hz[:seconds]], silence, wav:<path> or none");
        }
    }

    static double Number(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 0 && double.IsFinite(v)
            ? v
            : throw new FormatException($"\"{s}\" is not a non-negative number");
}

/// <summary>A microphone's input: sample <c>index</c> on of the recording at <c>rate</c> Hz.</summary>
interface IMicrophoneSignal
{
    void Read(long index, int rate, Span<float> into);
}

sealed class ToneSignal(double hz, double level, double seconds) : IMicrophoneSignal
{
    public void Read(long index, int rate, Span<float> into)
    {
        long end = double.IsPositiveInfinity(seconds) ? long.MaxValue : (long)(seconds * rate);
        for (int i = 0; i < into.Length; i++)
        {
            long n = index + i;
            into[i] = n < end && level > 0 ? (float)(level * Math.Sin(2 * Math.PI * hz * n / rate)) : 0f;
        }
    }
}

sealed class WavSignal((float[] samples, int rate) wav) : IMicrophoneSignal
{
    public void Read(long index, int rate, Span<float> into)
    {
        var (samples, srcRate) = wav;
        for (int i = 0; i < into.Length; i++)
        {
            // Linear interpolation between the file's samples at the recording's rate.
            double pos = (double)(index + i) * srcRate / rate;
            long k = (long)pos;
            if (k >= samples.Length) { into[i] = 0f; continue; }
            float a = samples[k], b = k + 1 < samples.Length ? samples[k + 1] : 0f;
            into[i] = (float)(a + (b - a) * (pos - k));
        }
    }
}
