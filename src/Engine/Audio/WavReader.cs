/*
 * Turns a WAV file into one channel of float samples plus its sample rate. ReadMono checks that
 * the file exists and its size before loading it, then hands the bytes to ParseMono. That walks
 * the RIFF chunks first and decodes only afterwards, so the format and data chunks may come in
 * either order. Content it cannot use raises InvalidDataException, which the microphone turns into
 * a logged error.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Audio;

/// <summary>Reads RIFF WAVE files of 8- or 16-bit integer or 32-bit float samples, mixed down to one channel.</summary>
public static class WavReader
{
    /// <summary>Largest file read: 64 MiB.</summary>
    const long MaxBytes = 64L << 20;

    public static (float[] samples, int rate) ReadMono(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException("no such WAV file: " + path, path);
        if (info.Length > MaxBytes) throw new InvalidDataException($"{path}: larger than {MaxBytes} bytes");
        return ParseMono(File.ReadAllBytes(path));
    }

    public static (float[] samples, int rate) ParseMono(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE")) throw new InvalidDataException("not a RIFF WAVE file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> body = default;
        bool haveFormat = false, haveData = false;
        int at = 12;
        while (at + 8 <= data.Length)
        {
            // The loop condition keeps start within the data, so the subtraction below cannot go
            // negative; comparing as unsigned also rejects sizes above int.MaxValue before the
            // cast.
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            int start = at + 8;
            if (size > (uint)(data.Length - start)) throw new InvalidDataException("a WAV chunk runs past the end of the file");
            var chunk = data.Slice(start, (int)size);
            if (Tag(data, at, "fmt "))
            {
                if (chunk.Length < 16) throw new InvalidDataException("the WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // 0xFFFE marks the extensible layout, where the actual sample format is the first
                // two bytes of the sub-format field at offset 24.
                if (format == 0xFFFE && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                haveFormat = true;
            }
            else if (Tag(data, at, "data"))
            {
                body = chunk;
                haveData = true;
            }
            // Chunks are padded to an even length that size leaves out: 5 bytes starting at 20 put
            // the next header at 26.
            at = start + (int)size + (int)(size & 1);
        }
        if (!haveFormat || !haveData) throw new InvalidDataException("the WAV file lacks its format or data chunk");
        if (channels < 1 || rate < 1) throw new InvalidDataException("the WAV file has no channels or no sample rate");
        int width = (format, bits) switch
        {
            (1, 8) => 1,
            (1, 16) => 2,
            (3, 32) => 4,
            _ => throw new InvalidDataException($"unsupported WAV samples: format {format}, {bits} bits"),
        };
        // Whole frames only: 10 bytes of 16-bit stereo give 10 / 4 = 2 frames, and the last 2
        // bytes are dropped.
        int frames = body.Length / (width * channels);
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++)
            {
                var s = body[((f * channels + c) * width)..];
                // 8-bit samples are unsigned around 128, so 0 gives -1 and 255 about 0.992; floats
                // are clamped to keep the average within -1 to 1.
                sum += width switch
                {
                    1 => (s[0] - 128) / 128f,
                    2 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    _ => Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s), -1f, 1f),
                };
            }
            mono[f] = sum / channels;
        }
        return (mono, rate);
    }

    static bool Tag(ReadOnlySpan<byte> data, int at, string tag) =>
        data.Length >= at + 4 && data.Slice(at, 4).SequenceEqual(Encoding.ASCII.GetBytes(tag));
}
