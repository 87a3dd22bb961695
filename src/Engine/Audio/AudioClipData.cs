using System.Runtime.CompilerServices;
using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// Sample data of audio clips: clips made with <c>AudioClip.Create</c> hold interleaved float samples in −1 to 1
/// that <c>GetData</c> and <c>SetData</c> read and write. Clips loaded from archives keep only their encoded bytes
/// and answer 0 samples.
/// </summary>
public static class AudioClipData
{
    internal sealed class Pcm(int frames, int channels, int frequency)
    {
        public readonly float[] data = new float[(long)frames * channels];
        public readonly int frames = frames;
        public readonly int channels = channels;
        public readonly int frequency = frequency;
    }

    static readonly ConditionalWeakTable<AudioClip, Pcm> table = new();

    internal static Pcm? Of(AudioClip clip) => table.TryGetValue(clip, out var pcm) ? pcm : null;

    extension(AudioClip)
    {
        /// <summary>A silent clip of <paramref name="lengthSamples"/> frames of <paramref name="channels"/> samples at
        /// <paramref name="frequency"/> Hz. <paramref name="stream"/> is accepted for the engine's shape; every clip is
        /// held in memory.</summary>
        public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
        {
            if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "a clip cannot have a negative length");
            if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has at least one channel");
            if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency), "a clip's frequency is positive");
            var clip = new AudioClip(Array.Empty<byte>(), name ?? "");
            table.Add(clip, new Pcm(lengthSamples, channels, frequency));
            return clip;
        }
    }

    extension(AudioClip clip)
    {
        /// <summary>Length in frames (samples per channel).</summary>
        public int samples => Of(clip)?.frames ?? 0;
        public int channels => Of(clip)?.channels ?? 0;
        public int frequency => Of(clip)?.frequency ?? 0;
        /// <summary>Length in seconds.</summary>
        public float length => Of(clip) is { } p ? (float)p.frames / p.frequency : 0f;

        /// <summary>Copies samples from frame <paramref name="offsetSamples"/> on into <paramref name="data"/> (as many
        /// as fit and exist); false when the clip holds no sample data.</summary>
        public bool GetData(float[] data, int offsetSamples) => GetData(clip, data.AsSpan(), offsetSamples);

        public bool GetData(Span<float> data, int offsetSamples)
        {
            var pcm = Of(clip);
            if (pcm == null || offsetSamples < 0) return false;
            long start = (long)offsetSamples * pcm.channels;
            if (start > pcm.data.Length) return false;
            int n = (int)Math.Min(data.Length, pcm.data.Length - start);
            pcm.data.AsSpan((int)start, n).CopyTo(data);
            return true;
        }

        /// <summary>Writes <paramref name="data"/> into the clip from frame <paramref name="offsetSamples"/> on (what
        /// does not fit is dropped); false when the clip holds no sample data.</summary>
        public bool SetData(float[] data, int offsetSamples) => SetData(clip, data.AsSpan(), offsetSamples);

        public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
        {
            var pcm = Of(clip);
            if (pcm == null || offsetSamples < 0) return false;
            long start = (long)offsetSamples * pcm.channels;
            if (start > pcm.data.Length) return false;
            int n = (int)Math.Min(data.Length, pcm.data.Length - start);
            data[..n].CopyTo(pcm.data.AsSpan((int)start, n));
            return true;
        }
    }
}
