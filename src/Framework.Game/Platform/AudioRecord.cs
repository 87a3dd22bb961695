using System.Buffers.Binary;
using Framework.Launcher.Services;
using System.Text;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.IO;
using Framework.Launcher.Logging;
using Framework.Launcher.Settings;
using Debug = Engine.Core.Debug;
using LuaRuntime;

namespace Framework.Game.Platform;

/// <summary>
/// Voice recording: records the default microphone at 8,000 Hz, judges a recording (long enough, not silent), saves
/// it as an AMR-NB or 16-bit PCM WAV file, reports the live input level and decodes AMR files into playable clips.
/// Main thread only. A recording that stopped by itself at its maximum length is judged and kept by the next
/// <see cref="EndRecord"/> like any other.
/// </summary>
public sealed class AudioRecord
{
    public const int OK = 0;
    public const int NoFile = 1;
    public const int ReadError = 2;
    public const int NoMicrophone = 3;
    public const int MicrophoneBusy = 4;
    public const int NotRecording = 5;
    public const int Silent = 7;
    public const int TooShort = 8;

    const string PlaybackPrefix = "amr ";
    const float QuietLevel = 0.001f;
    const int SilenceStride = 100;

    public static readonly string AMR_HEAD = "#!AMR\n";
    static readonly byte[] AmrHeadBytes = Encoding.UTF8.GetBytes(AMR_HEAD);

    public static AudioRecord? Instance => HostServices.Current.Find<AudioRecord>();

    public AudioClip? recordClip;
    public float[]? recordSample;
    public int recordLength;
    public float startRecordTime;
    public int sampleRate = 8000;
    public int minRecordTime;

    /// <summary>Set by a started recording, cleared by <see cref="EndRecord"/>: the microphone stops by itself at the
    /// clip's end, and that recording must still be taken.</summary>
    bool recording;
    float[] volumeBuffer = Array.Empty<float>();

    [LuaName("CreateInsatnce")]
    public static void CreateInstance()
    {
        if (!HostServices.Current.Create<AudioRecord>(out _)) Debug.LogError("AudioRecord.Instance already exist");
    }

    /// <summary>Stops a running recording of the singleton (the script host's destruction step).</summary>
    public static void Release() => Instance?.EndRecord();

    /// <summary>Starts recording: 0, or 3 without a microphone, 4 when it is already recording.</summary>
    public int StartRecord(int minSeconds, int maxSeconds)
    {
        try
        {
            if (Microphone.devices.Length == 0) return NoMicrophone;
            if (Microphone.IsRecording(null)) return MicrophoneBusy;
            float now = Time.realtimeSinceStartup;
            var clip = Microphone.Start(null, false, maxSeconds, sampleRate);
            if (clip == null) return NoMicrophone;
            startRecordTime = now;
            recordClip = clip;
            minRecordTime = minSeconds;
            recording = true;
            return OK;
        }
        catch (Exception e)
        {
            GameDebug.LogError("AudioRecord.StartRecord: " + e.Message);
            return NoMicrophone;
        }
    }

    /// <summary>Stops recording and judges it: 0, 8 shorter than asked, 7 silent, 5 when nothing was recording. The
    /// samples are kept for saving for 0, 8 and 7.</summary>
    public int EndRecord()
    {
        if (!recording || recordClip == null) return NotRecording;
        recording = false;
        try
        {
            Microphone.End(null);
            var clip = recordClip;
            int count = clip.samples * clip.channels;
            if (recordSample == null || recordSample.Length != count) recordSample = new float[count];
            clip.GetData(recordSample, 0);

            float elapsed = Time.realtimeSinceStartup - startRecordTime;
            long byTime = (long)(elapsed * sampleRate);
            recordLength = (int)Math.Clamp(byTime, 0, count);
            if (elapsed < minRecordTime) return TooShort;
            for (int i = 0; i < recordLength; i += SilenceStride)
                if (recordSample[i] > QuietLevel) return OK;
            return Silent;
        }
        catch (Exception e)
        {
            GameDebug.LogError("AudioRecord.EndRecord: " + e.Message);
            return NotRecording;
        }
    }

    /// <summary>The largest of the last <paramref name="size"/> recorded samples (never below 0); 0 when not recording.</summary>
    public float GetRecordVolume(int size)
    {
        try
        {
            if (!recording || recordClip == null || size <= 0 || !Microphone.IsRecording(null)) return 0f;
            int pos = Microphone.GetPosition(null);
            if (pos <= 0) return 0f;
            int n = Math.Min(size, pos);
            if (volumeBuffer.Length < n) volumeBuffer = new float[n];
            var window = volumeBuffer.AsSpan(0, n);
            recordClip.GetData(window, pos - n);
            float max = 0f;
            foreach (float s in window) if (s > max) max = s;
            return max;
        }
        catch (Exception e)
        {
            GameDebug.LogError("AudioRecord.GetRecordVolume: " + e.Message);
            return 0f;
        }
    }

    /// <summary>Writes the last recording as an AMR file (magic, then the frames); false without a recording. The file
    /// is replaced whole or not at all; write errors reach the caller.</summary>
    public bool SaveToAmr(string path)
    {
        if (recordSample == null) return false;
        // Scripts name the file: it must lie in a folder scripts may write to.
        var target = Framework.Game.IO.ScriptPaths.Resolve(path, rootAllowed: false);
        if (target == null)
        {
            GameDebug.LogError("AudioRecord.SaveToAmr: the path \"" + path + "\" is outside the folders scripts may use");
            return false;
        }
        var frames = AmrDLL.Encode(recordSample, recordLength);
        if (frames == null) return false;
        var file = new byte[AmrHeadBytes.Length + frames.Length];
        AmrHeadBytes.CopyTo(file, 0);
        frames.CopyTo(file, AmrHeadBytes.Length);
        AtomicFile.WriteAllBytes(target, file);
        return true;
    }

    /// <summary>Writes the last recording as a 16-bit PCM WAV file at <paramref name="file"/> under the persistent
    /// folder; false without a recording or for a name that leaves that folder. Write errors reach the caller.</summary>
    public bool SaveToWav(string file)
    {
        if (recordSample == null) return false;
        string? path = UnderPersistent(file);
        if (path == null)
        {
            GameDebug.LogError("AudioRecord.SaveToWav: refused the file name \"" + file + "\": it must stay inside the persistent folder");
            return false;
        }
        int channels = Math.Max(1, recordClip?.channels ?? 1);
        int frequency = recordClip?.frequency is > 0 and var f ? f : sampleRate;
        AtomicFile.WriteAllBytes(path, BuildWav(recordSample, recordLength, channels, frequency));
        return true;
    }

    internal static byte[] BuildWav(float[] samples, int length, int channels, int frequency)
    {
        int count = Math.Min(samples.Length, length * channels);
        int dataSize = length * 2 * channels;
        var bytes = new byte[44 + dataSize];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataSize);
        Encoding.ASCII.GetBytes("WAVE", s[8..]);
        Encoding.ASCII.GetBytes("fmt ", s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataSize);
        for (int i = 0; i < count; i++)
        {
            float v = samples[i];
            short pcm = float.IsNaN(v) ? (short)0 : (short)(Math.Clamp(v, -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], pcm);
        }
        return bytes;
    }

    static string? UnderPersistent(string? file)
    {
        if (string.IsNullOrEmpty(file) || file.Contains('\0') || Path.IsPathRooted(file)) return null;
        string root = Path.GetFullPath(GameResPath.persistentDataPath);
        string full = Path.GetFullPath(Path.Combine(root, file));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) && full.Length > prefix.Length ? full : null;
    }

    /// <summary>Decodes an AMR file into a clip "audio" (one channel, 8,000 Hz): 0, 1 for no path or file, 2 for a
    /// file that is not AMR, is cut short, is too long or cannot be read (the reason is logged).</summary>
    public int GetClipAmr(string path, out AudioClip? clip)
    {
        clip = null;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return NoFile;
        float[] samples;
        try
        {
            // Each frame takes at most 32 bytes and gives 160 samples: a longer file must exceed the cap.
            long length = new FileInfo(path).Length;
            if ((length - AmrHeadBytes.Length) / AmrDLL.MaxFrameBytes * 160L > AmrDLL.MaxDecodedSamples)
                throw new InvalidDataException($"{path}: AMR data decodes to more than {AmrDLL.MaxDecodedSamples} samples");
            var data = File.ReadAllBytes(path);
            if (!data.AsSpan().StartsWith(AmrHeadBytes))
                throw new InvalidDataException($"{path}: not an AMR file (it does not begin with \"#!AMR\\n\")");
            samples = AmrDLL.Decode(data, AmrHeadBytes.Length) ?? Array.Empty<float>();
        }
        catch (Exception e)
        {
            GameDebug.LogError(e.Message);
            return ReadError;
        }
        var made = AudioClip.Create("audio", samples.Length, 1, sampleRate, false);
        made.SetData(samples, 0);
        clip = made;
        return OK;
    }

    /// <summary>Decodes an AMR file and plays it once on a new object "amr audio", which is destroyed when the clip
    /// has played. Codes as <see cref="GetClipAmr"/>.</summary>
    public int PlayAmr(string path)
    {
        int code = GetClipAmr(path, out var clip);
        if (code != OK || clip == null) return code;
        try
        {
            var go = new GameObject(PlaybackPrefix + clip.name);
            var source = go.AddComponent<AudioSource>();
            source.clip = clip;
            source.loop = false;
            source.Play();
            go.AddComponent<AmrPlayback>();
            return OK;
        }
        catch (Exception e)
        {
            GameDebug.LogError("AudioRecord.PlayAmr: " + e.Message);
            return ReadError;
        }
    }
}

/// <summary>Destroys a voice playback object once its clip has played.</summary>
sealed class AmrPlayback : MonoBehaviour
{
    protected override void Update()
    {
        var source = GetComponent<AudioSource>();
        if (source == null || !source.isPlaying) Destroy(gameObject);
    }
}
