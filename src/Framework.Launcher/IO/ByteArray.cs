using System.Text;
using Engine.Rendering;
using Framework.Launcher.Compression;

namespace Framework.Launcher.IO;

/// <summary>A holder of a byte array: the caller's array itself (no copy, no position, no growth).</summary>
public class ByteArray
{
    byte[]? _bytes;
    bool _unCompressFlag;

    public ByteArray(byte[]? bytes) { _bytes = bytes; }

    public byte[]? bytes => _bytes;

    public int Length => Held.Length;

    byte[] Held => _bytes ?? throw new InvalidOperationException("ByteArray holds no bytes");

    /// <summary>Inflates the held bytes once; a failed inflate leaves the bytes as they were and the flag set.</summary>
    public void UnCompress()
    {
        if (_unCompressFlag) return;
        _unCompressFlag = true;
        _bytes = ZipLibUtils.Uncompress(Held);
    }

    public void Compress()
    {
        _unCompressFlag = false;
        _bytes = ZipLibUtils.Compress(Held);
    }

    public string ToBase64String() => Convert.ToBase64String(Held);

    /// <summary>UTF-8 text; a leading byte-order mark stays (U+FEFF), invalid sequences become U+FFFD.</summary>
    public string ToUTF8String() => Encoding.UTF8.GetString(Held);

    /// <summary>Text in the platform's default encoding (UTF-8 on this runtime).</summary>
    public string ToEncodingString() => Encoding.Default.GetString(Held);

    /// <summary>A texture decoded from PNG or JPEG bytes, or none without bytes or when they do not decode.</summary>
    public Texture2D? ToTexture2D()
    {
        if (_bytes == null) return null;
        return Texture2D.Decode(_bytes);
    }

    public static ByteArray CreateFromUtf8(string text) => new(new UTF8Encoding(false).GetBytes(text));

    /// <summary>The bytes of standard Base64 text; text that is not valid Base64 raises <see cref="FormatException"/>.</summary>
    public static ByteArray CreateFromBase64(string text) => new(Convert.FromBase64String(text));

    /// <summary>The body of a finished request; none for none, an unfinished request or one that reports an error.</summary>
    public static ByteArray? CreateFromWWW(Engine.Net.WebRequest? www) =>
        www is { isDone: true, error: null, bytes: { } body } ? new ByteArray(body) : null;
}
