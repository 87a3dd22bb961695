using System.Buffers.Binary;

namespace Engine.Rendering;

/// <summary>The kinds of picture file the engine decodes.</summary>
public enum ImageKind { Png, Jpeg }

/// <summary>
/// What a PNG or JPEG file says of itself before anything is decoded: its kind and size. <see cref="Read"/> walks the
/// whole structure (PNG chunks with their checksums up to the end chunk; JPEG segments and scans up to the end
/// marker), so a truncated or garbled file is refused here, in time linear in its length and without allocating,
/// before a decoder is handed a picture whose size it would have to trust.
/// </summary>
public readonly record struct ImageHeader(ImageKind Kind, int Width, int Height)
{
    /// <summary>The number of pixels the header announces.</summary>
    public long PixelCount => (long)Width * Height;

    static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The header of a complete PNG or JPEG file, or null with the reason.</summary>
    public static ImageHeader? Read(ReadOnlySpan<byte> data, out string error)
    {
        if (data.Length >= 8 && data[..8].SequenceEqual(PngSignature)) return ReadPng(data, out error);
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return ReadJpeg(data, out error);
        error = "not a PNG or JPEG picture";
        return null;
    }

    static ImageHeader? ReadPng(ReadOnlySpan<byte> data, out string error)
    {
        int pos = 8;
        int width = 0, height = 0;
        bool header = false, pixels = false;
        while (true)
        {
            if (data.Length - pos < 12) { error = "the PNG ends before its end chunk"; return null; }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            var type = data.Slice(pos + 4, 4);
            if (length > int.MaxValue || length > (uint)(data.Length - pos - 12)) { error = "the PNG ends inside a chunk"; return null; }
            var body = data.Slice(pos + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            if (System.IO.Hashing.Crc32.HashToUInt32(data.Slice(pos + 4, 4 + (int)length)) != crc) { error = "a PNG chunk's checksum is wrong"; return null; }
            pos += 12 + (int)length;
            if (!header)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13) { error = "the PNG does not start with its header chunk"; return null; }
                uint w = BinaryPrimitives.ReadUInt32BigEndian(body), h = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue) { error = "the PNG's size is not valid"; return null; }
                if (!ValidPngFormat(body[8], body[9]) || body[10] != 0 || body[11] != 0 || body[12] > 1) { error = "the PNG's pixel format is not valid"; return null; }
                (width, height, header) = ((int)w, (int)h, true);
                continue;
            }
            if (type.SequenceEqual("IDAT"u8)) pixels = true;
            else if (type.SequenceEqual("IEND"u8))
            {
                if (!pixels) { error = "the PNG has no pixel data"; return null; }
                error = "";
                return new ImageHeader(ImageKind.Png, width, height);
            }
        }
    }

    static bool ValidPngFormat(byte depth, byte colour) => colour switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    static ImageHeader? ReadJpeg(ReadOnlySpan<byte> data, out string error)
    {
        int pos = 2;
        int width = 0, height = 0;
        bool frame = false;
        while (true)
        {
            // A marker: one or more 0xFF, then its code.
            if (pos >= data.Length || data[pos] != 0xFF) { error = pos >= data.Length ? "the JPEG ends before its end marker" : "the JPEG has a broken segment"; return null; }
            while (pos < data.Length && data[pos] == 0xFF) pos++;
            if (pos >= data.Length) { error = "the JPEG ends before its end marker"; return null; }
            byte marker = data[pos++];
            if (marker == 0xD9)
            {
                if (!frame) { error = "the JPEG has no frame"; return null; }
                error = "";
                return new ImageHeader(ImageKind.Jpeg, width, height);
            }
            if (marker == 0x01 || marker is >= 0xD0 and <= 0xD7) continue;
            if (marker is 0x00 or 0xD8) { error = "the JPEG has a broken segment"; return null; }
            if (data.Length - pos < 2) { error = "the JPEG ends inside a segment"; return null; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[pos..]);
            if (length < 2 || length > data.Length - pos) { error = "the JPEG ends inside a segment"; return null; }
            var body = data.Slice(pos + 2, length - 2);
            pos += length;
            if (IsFrame(marker))
            {
                if (frame) { error = "the JPEG has two frames"; return null; }
                if (body.Length < 6) { error = "the JPEG's frame is too short"; return null; }
                height = BinaryPrimitives.ReadUInt16BigEndian(body[1..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(body[3..]);
                if (width == 0 || height == 0 || body[5] == 0 || body.Length < 6 + 3 * body[5]) { error = "the JPEG's frame is not valid"; return null; }
                frame = true;
            }
            else if (marker == 0xDA)
            {
                if (!frame) { error = "the JPEG has a scan before its frame"; return null; }
                // The scan's coded data runs to the next marker that is neither a stuffed 0xFF00 nor a restart.
                while (true)
                {
                    int ff = data[pos..].IndexOf((byte)0xFF);
                    if (ff < 0 || pos + ff + 1 >= data.Length) { error = "the JPEG ends inside its picture data"; return null; }
                    pos += ff;
                    byte next = data[pos + 1];
                    if (next == 0x00 || next is >= 0xD0 and <= 0xD7) { pos += 2; continue; }
                    if (next == 0xFF) { pos++; continue; }
                    break;
                }
            }
        }
    }

    // SOF0 to SOF15 but DHT (C4), JPG (C8) and DAC (CC).
    static bool IsFrame(byte marker) => marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
}
