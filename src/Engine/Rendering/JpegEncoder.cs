namespace Engine.Rendering;

/// <summary>
/// Baseline JPEG of RGBA pixels: sequential DCT, YCbCr without subsampling, the example quantisation tables of the
/// JPEG standard scaled by quality as the common encoders scale them (1 to 100), one Huffman table pair for all
/// components. Alpha is dropped.
/// Why it is written here: the engine draws and decodes images through raylib, and raylib writes JPEG only into a
/// file and only at its own fixed quality, while the framework's texture writer (<c>FileHelper.WriteAllBytes</c>)
/// needs the bytes in memory (it writes them atomically) at the quality the caller asks for. A second imaging
/// package, managed or native, for this one encoder would weigh more than these two hundred lines; the tests decode
/// its output back through raylib and compare the pixels at a range of qualities.
/// </summary>
public static class JpegEncoder
{
    static readonly byte[] ZigZag =
    [
        0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
        35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63,
    ];

    static readonly byte[] LumaQuant =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    static readonly byte[] ChromaQuant =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    // Code counts by length (1 to 16 bits) and the symbols in code order; the file carries them, so any complete
    // prefix code over every symbol decodes.
    static readonly byte[] DcCounts = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    static readonly byte[] DcSymbols = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
    static readonly byte[] AcCounts = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];
    static readonly byte[] AcSymbols =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07,
        0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08, 0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0,
        0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49,
        0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69,
        0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7,
        0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5,
        0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    ];

    static readonly (ushort code, byte length)[] DcCodes = Codes(DcCounts, DcSymbols);
    static readonly (ushort code, byte length)[] AcCodes = Codes(AcCounts, AcSymbols);

    // cos((2x + 1) u pi / 16), scaled by the DCT's normalisation.
    static readonly float[,] Basis = BuildBasis();

    static float[,] BuildBasis()
    {
        var b = new float[8, 8];
        for (int u = 0; u < 8; u++)
        for (int x = 0; x < 8; x++)
            b[u, x] = (float)((u == 0 ? Math.Sqrt(0.125) : 0.5) * Math.Cos((2 * x + 1) * u * Math.PI / 16));
        return b;
    }

    static (ushort, byte)[] Codes(byte[] counts, byte[] symbols)
    {
        var codes = new (ushort, byte)[256];
        int code = 0, k = 0;
        for (int length = 1; length <= 16; length++)
        {
            for (int i = 0; i < counts[length - 1]; i++) codes[symbols[k++]] = ((ushort)code++, (byte)length);
            code <<= 1;
        }
        return codes;
    }

    /// <summary>The quantisation table for a quality from 1 to 100, in zig-zag order.</summary>
    static byte[] Scaled(byte[] table, int quality)
    {
        int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        var q = new byte[64];
        for (int i = 0; i < 64; i++) q[i] = (byte)Math.Clamp((table[ZigZag[i]] * scale + 50) / 100, 1, 255);
        return q;
    }

    public static byte[] Encode(int width, int height, byte[] rgba, int quality)
    {
        if (width <= 0 || height <= 0 || width > 65535 || height > 65535) throw new ArgumentOutOfRangeException(nameof(width), "a JPEG is 1 to 65535 pixels each way");
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        quality = Math.Clamp(quality, 1, 100);
        var luma = Scaled(LumaQuant, quality);
        var chroma = Scaled(ChromaQuant, quality);

        var output = new MemoryStream();
        void Marker(int m) { output.WriteByte(0xFF); output.WriteByte((byte)m); }
        void Word(int v) { output.WriteByte((byte)(v >> 8)); output.WriteByte((byte)v); }

        Marker(0xD8);
        Marker(0xE0); Word(16); output.Write("JFIF\0"u8); output.Write([1, 1, 0, 0, 1, 0, 1, 0, 0]);
        Marker(0xDB); Word(2 + 2 * 65);
        output.WriteByte(0); output.Write(luma);
        output.WriteByte(1); output.Write(chroma);
        Marker(0xC0); Word(17); output.WriteByte(8); Word(height); Word(width); output.WriteByte(3);
        output.Write([1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1]);
        Marker(0xC4); Word(2 + 17 + DcSymbols.Length + 17 + AcSymbols.Length);
        output.WriteByte(0x00); output.Write(DcCounts); output.Write(DcSymbols);
        output.WriteByte(0x10); output.Write(AcCounts); output.Write(AcSymbols);
        Marker(0xDA); Word(12); output.WriteByte(3); output.Write([1, 0x00, 2, 0x00, 3, 0x00]); output.Write([0, 63, 0]);

        var bits = new BitWriter(output);
        var blocks = new float[3][];
        for (int c = 0; c < 3; c++) blocks[c] = new float[64];
        var previousDc = new int[3];
        for (int by = 0; by < height; by += 8)
        for (int bx = 0; bx < width; bx += 8)
        {
            for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                // Edge blocks repeat the last row and column.
                int p = (Math.Min(by + y, height - 1) * width + Math.Min(bx + x, width - 1)) * 4;
                float r = rgba[p], g = rgba[p + 1], b = rgba[p + 2];
                blocks[0][y * 8 + x] = 0.299f * r + 0.587f * g + 0.114f * b - 128;
                blocks[1][y * 8 + x] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                blocks[2][y * 8 + x] = 0.5f * r - 0.418688f * g - 0.081312f * b;
            }
            for (int c = 0; c < 3; c++) EncodeBlock(bits, blocks[c], c == 0 ? luma : chroma, ref previousDc[c]);
        }
        bits.Flush();
        Marker(0xD9);
        return output.ToArray();
    }

    static void EncodeBlock(BitWriter bits, float[] block, byte[] quant, ref int previousDc)
    {
        Span<float> rows = stackalloc float[64];
        for (int y = 0; y < 8; y++)
        for (int u = 0; u < 8; u++)
        {
            float s = 0;
            for (int x = 0; x < 8; x++) s += Basis[u, x] * block[y * 8 + x];
            rows[y * 8 + u] = s;
        }
        Span<int> coefficients = stackalloc int[64];
        for (int i = 0; i < 64; i++)
        {
            int natural = ZigZag[i], v = natural >> 3, u = natural & 7;
            float s = 0;
            for (int y = 0; y < 8; y++) s += Basis[v, y] * rows[y * 8 + u];
            coefficients[i] = (int)MathF.Round(s / quant[i]);
        }

        int diff = coefficients[0] - previousDc;
        previousDc = coefficients[0];
        int size = Magnitude(diff);
        bits.Write(DcCodes[size]);
        if (size > 0) bits.Write(Amplitude(diff, size), size);

        int run = 0;
        for (int i = 1; i < 64; i++)
        {
            int value = coefficients[i];
            if (value == 0) { run++; continue; }
            for (; run >= 16; run -= 16) bits.Write(AcCodes[0xF0]);
            size = Magnitude(value);
            bits.Write(AcCodes[(run << 4) | size]);
            bits.Write(Amplitude(value, size), size);
            run = 0;
        }
        if (run > 0) bits.Write(AcCodes[0x00]);
    }

    static int Magnitude(int v)
    {
        int a = Math.Abs(v), n = 0;
        while (a > 0) { n++; a >>= 1; }
        return n;
    }

    // Negative values are sent as their ones' complement in the value's size.
    static int Amplitude(int v, int size) => v >= 0 ? v : v + (1 << size) - 1;

    sealed class BitWriter(Stream output)
    {
        int buffer, count;

        public void Write((ushort code, byte length) c) => Write(c.code, c.length);

        public void Write(int value, int length)
        {
            for (int i = length - 1; i >= 0; i--)
            {
                buffer = (buffer << 1) | ((value >> i) & 1);
                if (++count == 8) Emit();
            }
        }

        void Emit()
        {
            output.WriteByte((byte)buffer);
            if (buffer == 0xFF) output.WriteByte(0); // a data 0xFF is followed by a zero so that it reads as no marker
            buffer = 0;
            count = 0;
        }

        /// <summary>Pads the last byte with one bits.</summary>
        public void Flush()
        {
            while (count != 0) Write(1, 1);
        }
    }
}
