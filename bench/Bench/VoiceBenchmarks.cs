using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Framework.Game.Platform;

namespace Bench;

/// <summary>The codec's functions called straight from a C# loop: the baselines of the voice benchmarks.</summary>
static unsafe partial class RawAmr
{
    const string Lib = "libopencore-amrnb.so.0";
    [LibraryImport(Lib)] public static partial IntPtr Encoder_Interface_init(int dtx);
    [LibraryImport(Lib)] public static partial int Encoder_Interface_Encode(IntPtr state, int mode, short* speech, byte* output, int forceSpeech);
    [LibraryImport(Lib)] public static partial void Encoder_Interface_exit(IntPtr state);
    [LibraryImport(Lib)] public static partial IntPtr Decoder_Interface_init();
    [LibraryImport(Lib)] public static partial void Decoder_Interface_Decode(IntPtr state, byte* input, short* output, int bfi);
    [LibraryImport(Lib)] public static partial void Decoder_Interface_exit(IntPtr state);

    /// <summary>60 s of an 8 kHz voice-like signal: two tones under a slow swell.</summary>
    public static float[] Voice60s()
    {
        var s = new float[60 * 8000];
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / 8000.0;
            s[i] = (float)((0.3 * Math.Sin(2 * Math.PI * 210 * t) + 0.2 * Math.Sin(2 * Math.PI * 730 * t)) * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 3 * t)));
        }
        return s;
    }
}

/// <summary>Encoding 60 s of 8 kHz voice to AMR-NB 12.2 kbit/s (real-time multiple = 60 s / mean), against the
/// native encoder called in a bare loop.</summary>
[MemoryDiagnoser]
public class VoiceEncodeBenchmarks
{
    float[] voice = null!;
    readonly short[] pcm = new short[160];
    readonly byte[] frame = new byte[64];

    [GlobalSetup]
    public void Setup() => voice = RawAmr.Voice60s();

    [Benchmark(Baseline = true)]
    public unsafe int RawNativeEncode60s()
    {
        int total = 0;
        IntPtr enc = RawAmr.Encoder_Interface_init(0);
        fixed (short* p = pcm)
        fixed (byte* o = frame)
        {
            for (int b = 0; b + 160 <= voice.Length; b += 160)
            {
                for (int i = 0; i < 160; i++) pcm[i] = (short)(voice[b + i] * 32767f);
                total += RawAmr.Encoder_Interface_Encode(enc, 7, p, o, 0);
            }
        }
        RawAmr.Encoder_Interface_exit(enc);
        return total;
    }

    [Benchmark]
    public int Encode60s() => AmrDLL.Encode(voice, voice.Length)!.Length;
}

/// <summary>Decoding 60 s of AMR-NB 12.2 kbit/s voice (3,000 frames) into float samples, against the native decoder
/// called in a bare loop.</summary>
[MemoryDiagnoser]
public class VoiceDecodeBenchmarks
{
    byte[] file = null!;
    readonly short[] pcm = new short[160];
    readonly byte[] frame = new byte[64];
    readonly float[] output = new float[60 * 8000];

    [GlobalSetup]
    public void Setup()
    {
        var voice = RawAmr.Voice60s();
        file = [.. "#!AMR\n"u8, .. AmrDLL.Encode(voice, voice.Length)!];
    }

    [Benchmark(Baseline = true)]
    public unsafe int RawNativeDecode60s()
    {
        IntPtr dec = RawAmr.Decoder_Interface_init();
        int n = 0;
        fixed (short* p = pcm)
        fixed (byte* f = frame)
        {
            for (int at = 6; at + 32 <= file.Length; at += 32)
            {
                file.AsSpan(at, 32).CopyTo(frame);
                RawAmr.Decoder_Interface_Decode(dec, f, p, 0);
                for (int i = 0; i < 160; i++) output[n++] = pcm[i] / 32767f;
            }
        }
        RawAmr.Decoder_Interface_exit(dec);
        return n;
    }

    [Benchmark]
    public int Decode60s() => AmrDLL.Decode(file, 6)!.Length;
}
