using System.Runtime.InteropServices;
using Engine.Assets;
using Engine.Core;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// The sound output: Raylib's audio device, opened on the first sound. Without a usable device (no sound card, as on
/// build machines, or <see cref="Enabled"/> off) sounds play silently: their sources still run for the clip's length.
/// The device is the process's, shared by its runs: every call on it holds one lock.
/// </summary>
public static class AudioDevice
{
    static readonly object device = new();
    static bool tried;
    static bool ready;

    /// <summary>Setting of the run: false keeps the device closed and its sounds silent (tests, headless runs).</summary>
    public static bool Enabled { get => EngineRun.Current.AudioEnabled; set => EngineRun.Current.AudioEnabled = value; }

    /// <summary>Whether sounds reach a device; opens it on first call.</summary>
    public static bool IsReady
    {
        get
        {
            if (!Enabled) return false;
            lock (device)
            {
                if (!tried) Open();
                return ready;
            }
        }
    }

    static void Open()
    {
        tried = true;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            AlsaErrors.Silence();
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            ready = false;
        }
        if (!ready) Debug.Log("audio: no output device, sounds are silent");
    }

    /// <summary>Starts a sound of the clip's samples; the handle is none when nothing reaches a device.</summary>
    internal static unsafe Sound? Play(AudioClip clip, float volume)
    {
        var pcm = AudioClipData.Of(clip);
        if (pcm == null || pcm.frames == 0 || !IsReady) return null;
        var pcm16 = new short[pcm.data.Length];
        for (int i = 0; i < pcm16.Length; i++) pcm16[i] = (short)(Math.Clamp(pcm.data[i], -1f, 1f) * 32767f);
        Sound sound;
        lock (device)
        {
            if (!ready) return null;
            fixed (short* p = pcm16)
            {
                // Raylib copies (and converts) the samples into the sound's own buffer.
                var wave = new Wave { SampleCount = (uint)pcm.frames, SampleRate = (uint)pcm.frequency, SampleSize = 16, Channels = (uint)pcm.channels, Data = p };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            if (!Raylib.IsSoundValid(sound)) return null;
            Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
            Raylib.PlaySound(sound);
        }
        return sound;
    }

    internal static void Stop(Sound sound)
    {
        lock (device)
        {
            if (!ready) return;
            Raylib.StopSound(sound);
            Raylib.UnloadSound(sound);
        }
    }

    /// <summary>Closes the device (at quit); the next sound opens it again.</summary>
    public static void Close()
    {
        lock (device)
        {
            if (ready) Raylib.CloseAudioDevice();
            ready = false;
            tried = false;
        }
    }
}

/// <summary>
/// ALSA prints every failed configuration lookup on standard error (about thirty lines when there is no sound card,
/// while the sound output probes its devices). Its error handler is replaced by one that drops them; whether a device
/// opened is still told by Raylib's own warning and the "no output device" line.
/// </summary>
static unsafe class AlsaErrors
{
    const string Lib = "libasound.so.2";

    [DllImport(Lib)]
    static extern int snd_lib_error_set_handler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler);

    // ALSA calls the handler with a printf-style variable tail after fmt; a handler that reads none of it is safe.
    [UnmanagedCallersOnly]
    static void Drop(byte* file, int line, byte* function, int err, byte* fmt) { }

    /// <summary>Installs the dropping handler; nothing happens where ALSA is not installed.</summary>
    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return snd_lib_error_set_handler(&Drop) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
