using System.Reflection;
using Framework.Launcher.Services;
using System.Runtime.InteropServices;

namespace Framework.Game.Platform;

/// <summary>
/// AMR-NB codec adapter over the native opencore-amr interface functions, loaded by the name "vqamr" (mapped to
/// Debian's libopencore-amrnb by this assembly's import resolver). Frames are 160 samples at 8,000 Hz, encoded in the
/// 12.2 kbit/s mode; data is in the storage format (one header byte per frame). Codec states are opened per call;
/// the scratch buffers are shared, so calls are serialised.
/// </summary>
public static unsafe partial class AmrDLL
{
    /// <summary>The decode limit of a run; the run's composition makes it.</summary>
    public sealed class Limits
    {
        public int MaxDecodedSamples = 120 * 8000;
    }
    static Limits S => HostServices.SettingsOf<Limits>();

    public enum Mode
    {
        MR475 = 0,
        MR515 = 1,
        MR59 = 2,
        MR67 = 3,
        MR74 = 4,
        MR795 = 5,
        MR102 = 6,
        MR122 = 7,
        MRDTX = 8,
    }

    const string LibraryName = "vqamr";
    const int FrameSamples = 160;
    /// <summary>The largest frame in the storage format: header byte and 31 payload bytes (12.2 kbit/s).</summary>
    internal const int MaxFrameBytes = 32;

    static readonly string[] NativeFiles = { "libopencore-amrnb.so.0", "libopencore-amrnb.so", "libopencore-amrnb.0.dylib", "opencore-amrnb" };

    static readonly object sync = new();
    static readonly short[] encInBuffer = new short[FrameSamples];
    static readonly byte[] encOutBuffer = new byte[256];
    static readonly byte[] buffer = new byte[512];
    static readonly short[] decOutBuffer = new short[FrameSamples];
    /// <summary>Payload bytes after the header byte, by frame type (bits 3 to 6 of the header).</summary>
    static readonly int[] sizes = { 12, 13, 15, 17, 19, 20, 26, 31, 5, 0, 0, 0, 0, 0, 0, 0 };

    /// <summary>Setting: the most samples one decode may give (default 120 s at 8,000 Hz); more is refused.</summary>
    public static int MaxDecodedSamples { get => S.MaxDecodedSamples; set => S.MaxDecodedSamples = value; }

    static AmrDLL()
    {
        try { NativeLibrary.SetDllImportResolver(typeof(AmrDLL).Assembly, Resolve); }
        catch (InvalidOperationException)
        {
            // Another resolver of this assembly is in place; the name is then resolved by the run time's own search.
        }
    }

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != LibraryName) return IntPtr.Zero;
        foreach (var file in NativeFiles)
            if (NativeLibrary.TryLoad(file, out var handle)) return handle;
        throw new DllNotFoundException("cannot load the AMR-NB codec libopencore-amrnb.so.0 (Debian package libopencore-amrnb0)");
    }

    // The codec's interface functions, as its documentation gives them.
    [LibraryImport(LibraryName)] private static partial IntPtr Encoder_Interface_init(int dtx);
    [LibraryImport(LibraryName)] private static partial int Encoder_Interface_Encode(IntPtr state, Mode mode, short* speech, byte* output, int forceSpeech);
    [LibraryImport(LibraryName)] private static partial void Encoder_Interface_exit(IntPtr state);
    [LibraryImport(LibraryName)] private static partial IntPtr Decoder_Interface_init();
    [LibraryImport(LibraryName)] private static partial void Decoder_Interface_Decode(IntPtr state, byte* input, short* output, int bfi);
    [LibraryImport(LibraryName)] private static partial void Decoder_Interface_exit(IntPtr state);

    /// <summary>Encodes the whole 160-sample blocks of the first <paramref name="length"/> samples (a shorter tail is
    /// dropped); samples are clamped to −1 to 1. Frames only, without the file magic; null for no data.</summary>
    public static byte[]? Encode(float[]? data, int length)
    {
        if (data == null || length <= 0) return null;
        int blocks = Math.Min(length, data.Length) / FrameSamples;
        lock (sync)
        {
            var output = new byte[blocks * MaxFrameBytes];
            int used = 0;
            IntPtr encoder = Encoder_Interface_init(0);
            if (encoder == IntPtr.Zero) throw new InvalidOperationException("the AMR encoder could not be opened");
            try
            {
                fixed (short* inp = encInBuffer)
                fixed (byte* outp = encOutBuffer)
                {
                    for (int b = 0; b < blocks; b++)
                    {
                        int start = b * FrameSamples;
                        for (int i = 0; i < FrameSamples; i++)
                        {
                            float s = data[start + i];
                            encInBuffer[i] = float.IsNaN(s) ? (short)0 : (short)(Math.Clamp(s, -1f, 1f) * 32767f);
                        }
                        int n = Encoder_Interface_Encode(encoder, Mode.MR122, inp, outp, 0);
                        if (n <= 0 || n > encOutBuffer.Length) throw new InvalidOperationException($"the AMR encoder failed on frame {b} ({n})");
                        if (used + n > output.Length) Array.Resize(ref output, Math.Max(output.Length * 2, used + n));
                        encOutBuffer.AsSpan(0, n).CopyTo(output.AsSpan(used));
                        used += n;
                    }
                }
            }
            finally { Encoder_Interface_exit(encoder); }
            if (used != output.Length) Array.Resize(ref output, used);
            return output;
        }
    }

    /// <summary>
    /// Decodes the frames from byte <paramref name="index"/> on into samples in −1 to 1; null for no data. Data whose
    /// last frame is cut short, or that would give more than <see cref="MaxDecodedSamples"/> samples, is refused with
    /// <see cref="InvalidDataException"/> before anything is decoded.
    /// </summary>
    public static float[]? Decode(byte[]? data, int index)
    {
        if (data == null || data.Length == 0) return null;
        if (index < 0 || index > data.Length) throw new ArgumentOutOfRangeException(nameof(index));
        long frames = 0;
        for (int at = index; at < data.Length; frames++)
        {
            int size = sizes[(data[at] >> 3) & 15];
            if (data.Length - at < size + 1)
                throw new InvalidDataException($"AMR data truncated: the frame at byte {at} needs {size + 1} bytes, {data.Length - at} remain");
            if ((frames + 1) * FrameSamples > MaxDecodedSamples)
                throw new InvalidDataException($"AMR data decodes to more than {MaxDecodedSamples} samples");
            at += size + 1;
        }
        var samples = new float[frames * FrameSamples];
        if (frames == 0) return samples;
        lock (sync)
        {
            IntPtr decoder = Decoder_Interface_init();
            if (decoder == IntPtr.Zero) throw new InvalidOperationException("the AMR decoder could not be opened");
            try
            {
                fixed (byte* inp = buffer)
                fixed (short* outp = decOutBuffer)
                {
                    int at = index;
                    for (int f = 0; f < frames; f++)
                    {
                        int size = sizes[(data[at] >> 3) & 15];
                        data.AsSpan(at, size + 1).CopyTo(buffer);
                        Decoder_Interface_Decode(decoder, inp, outp, 0);
                        int o = f * FrameSamples;
                        for (int i = 0; i < FrameSamples; i++) samples[o + i] = decOutBuffer[i] / 32767f;
                        at += size + 1;
                    }
                }
            }
            finally { Decoder_Interface_exit(decoder); }
        }
        return samples;
    }
}
