/*
 * Packs and unpacks gzip data held in memory, with wrappers that first turn a file, a text or a
 * Base64 string into bytes. Absent or empty input gives null and one error line, while unreadable
 * files and malformed data raise exceptions. Inflating stops at the size limit shared with
 * ZipLibUtils.
 */
using System.IO.Compression;
using System.Text;

namespace Framework.Launcher.Core;

/// <summary>gzip members (RFC 1952) of bytes, files and texts.</summary>
public static class GZipLibUtils
{
    public static byte[]? Compress(byte[]? bytes, CompressionLevel level = CompressionLevel.SmallestSize)
    {
        if (bytes == null || bytes.Length == 0)
        {
            GameDebug.LogError("Compress error inputBytes Len = 0");
            return null;
        }
        var output = new MemoryStream();
        // The stream must be disposed before ToArray, because that is when it writes the last
        // block and the trailer; leaveOpen (true) keeps output open past that.
        using (var gz = new GZipStream(output, level, true))
        {
            // Feeds slices of at most 4096 bytes: 10000 bytes go in as 4096, 4096 and 1808.
            for (int offset = 0; offset < bytes.Length; offset += 4096)
                gz.Write(bytes, offset, Math.Min(4096, bytes.Length - offset));
        }
        return output.ToArray();
    }

    public static byte[]? CompressBytes(byte[]? bytes, CompressionLevel level = CompressionLevel.SmallestSize) => Compress(bytes, level);
    public static byte[]? CompressFile(string path, CompressionLevel level = CompressionLevel.SmallestSize) => Compress(File.ReadAllBytes(path), level);
    /// <summary>
    /// An empty text encodes to no bytes, so it gives null just as a null text does.
    /// </summary>
    public static byte[]? CompressText(string? text, CompressionLevel level = CompressionLevel.SmallestSize)
        => Compress(text == null ? null : Encoding.UTF8.GetBytes(text), level);

    public static byte[]? Decompress(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0)
        {
            GameDebug.LogError("Decompress error inputBytes Len = 0");
            return null;
        }
        var output = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            using var gz = new GZipStream(new MemoryStream(bytes, false), CompressionMode.Decompress);
            int n;
            while ((n = gz.Read(buffer, 0, buffer.Length)) > 0)
            {
                // Tested before the write, so output never holds more than MaxInflatedSize bytes.
                if (output.Length + n > ZipLibUtils.MaxInflatedSize)
                    throw new InvalidDataException("corrupt gzip member: inflates beyond " + ZipLibUtils.MaxInflatedSize + " bytes");
                output.Write(buffer, 0, n);
            }
        }
        catch (IOException e)
        {
            // InvalidDataException does not derive from IOException, so the size error above
            // passes this catch unchanged.
            throw new InvalidDataException("corrupt gzip member: " + e.Message, e);
        }
        return output.ToArray();
    }

    public static byte[]? DecompressBytes(byte[]? bytes) => Decompress(bytes);
    public static byte[]? DecompressFile(string path) => Decompress(File.ReadAllBytes(path));
    /// <summary>
    /// Text that is not valid Base64 throws FormatException before Decompress runs.
    /// </summary>
    public static byte[]? DecompressBase64Str(string? text) => Decompress(string.IsNullOrEmpty(text) ? null : Convert.FromBase64String(text));
}
