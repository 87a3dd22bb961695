using System.IO.Hashing;
using System.Text;
using Framework.Launcher.IO;
using Framework.Launcher.Logging;

namespace Framework.Launcher.Hashing;

/// <summary>CRC-32 (ISO-HDLC, the one of zlib and PNG) as an unsigned 32-bit number.</summary>
public static class CRC32Hashing
{
    public static uint HashString(string text) => HashString(Encoding.UTF8, text);
    public static uint HashString(Encoding encoding, string text) => HashBytes(encoding.GetBytes(text));
    public static uint HashBytes(byte[] bytes) => Crc32.HashToUInt32(bytes);
    public static uint HashBytes(ByteArray bytes) => HashBytes(bytes.bytes!);

    /// <summary>The whole file's checksum, or 0 and one error line when it cannot be read.</summary>
    public static uint HashFile(string path)
    {
        try
        {
            var crc = new Crc32();
            using var stream = File.OpenRead(path);
            crc.Append(stream);
            return crc.GetCurrentHashAsUInt32();
        }
        catch (Exception e)
        {
            GameDebug.LogError(e.Message);
            return 0;
        }
    }
}
