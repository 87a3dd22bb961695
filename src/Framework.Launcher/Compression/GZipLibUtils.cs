/*
 * Packs byte arrays, files and UTF-8 text into gzip and unpacks them, holding input and result
 * wholly in memory. The other methods turn their source into a byte array and hand it to Compress
 * or Decompress. Those two log null or empty input and return null, so callers must check the
 * result.
 */
using System.IO.Compression;
using System.Text;
using Framework.Launcher.Logging;

namespace Framework.Launcher.Compression;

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
        // Disposing the stream writes the last deflate block and the gzip trailer, so output is
        // complete only after this block.
        using (var gz = new GZipStream(output, level, true))
        {
            // 10000 bytes go in as 4096, 4096 and 1808.
            for (int offset = 0; offset < bytes.Length; offset += 4096)
                gz.Write(bytes, offset, Math.Min(4096, bytes.Length - offset));
        }
        return output.ToArray();
    }

    public static byte[]? CompressBytes(byte[]? bytes, CompressionLevel level = CompressionLevel.SmallestSize) => Compress(bytes, level);
    public static byte[]? CompressFile(string path, CompressionLevel level = CompressionLevel.SmallestSize) => Compress(File.ReadAllBytes(path), level);
    public static byte[]? CompressText(string? text, CompressionLevel level = CompressionLevel.SmallestSize)
        => Compress(text == null ? null : Encoding.UTF8.GetBytes(text), level);

    /// <summary>
    /// The size cap is shared with the zlib code, so changing ZipLibUtils.MaxInflatedSize changes
    /// both.
    /// </summary>
    public static byte[]? Decompress(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0)
        {
            GameDebug.LogError("Decompress error inputBytes Len = 0");
            return null;
        }
        // The system zlib tells a member cut short apart from its end (the runtime's GZipStream does not).
        return ZlibInflater.Run(bytes, ZipLibUtils.MaxInflatedSize, 4096, gzip: true);
    }

    public static byte[]? DecompressBytes(byte[]? bytes) => Decompress(bytes);
    public static byte[]? DecompressFile(string path) => Decompress(File.ReadAllBytes(path));
    /// <summary>
    /// Malformed Base64 raises FormatException before Decompress runs.
    /// </summary>
    public static byte[]? DecompressBase64Str(string? text) => Decompress(string.IsNullOrEmpty(text) ? null : Convert.FromBase64String(text));
}
