using System.Security.Cryptography;
using System.Text;
using Framework.Launcher.IO;
using Framework.Launcher.Logging;

namespace Framework.Launcher.Hashing;

/// <summary>MD5 digests as 32 hexadecimal digits: upper case for bytes and files, lower case for texts.
/// The one-shot digest calls keep no shared state, so any thread may call them.</summary>
public static class MD5Hashing
{
    public static string HashBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexString(MD5.HashData(bytes));
    }

    public static string HashBytes(ByteArray bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return HashBytes(bytes.bytes!);
    }

    /// <summary>The file's digest, read as a stream; "" and one error line when it cannot be read.</summary>
    public static string HashFile(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return Convert.ToHexString(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            GameDebug.LogError(e.Message);
            return "";
        }
    }

    public static string HashString(string text) => HashString(Encoding.UTF8, text);

    public static string HashString(Encoding encoding, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToHexStringLower(MD5.HashData(encoding.GetBytes(text)));
    }
}
