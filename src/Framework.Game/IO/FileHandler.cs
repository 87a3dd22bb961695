using System.Text;
using Framework.Launcher.Compression;
using LuaRuntime;

namespace Framework.Game.IO;

/// <summary>
/// A file handle for the scripts: one of a text reader, a text writer, a byte reader or a byte writer, open
/// until <see cref="Close"/>. The opening operations answer none for an empty path or a missing file; platform
/// failures (and paths outside the scripts' folders) raise errors that reach the scripts.
/// </summary>
public class FileHandler
{
    static readonly UTF8Encoding Utf8NoBom = new(false);
    /// <summary>The handle's read buffer, made on its first byte read.</summary>
    byte[]? tempBuffer;

    public StreamReader? textReader;
    public StreamWriter? textWriter;
    public FileStream? byteReader;
    public FileStream? byteWriter;

    public static FileHandler? CreateText(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string full = ScriptPaths.Require(path);
        MakeParent(full);
        if (File.Exists(full)) File.Delete(full);
        return new FileHandler { textWriter = new StreamWriter(new FileStream(full, FileMode.CreateNew, FileAccess.Write), Utf8NoBom) };
    }

    public static FileHandler? CreateByte(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string full = ScriptPaths.Require(path);
        MakeParent(full);
        return new FileHandler { byteWriter = new FileStream(full, FileMode.Create, FileAccess.Write) };
    }

    public static FileHandler? OpenText(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string full = ScriptPaths.Require(path);
        if (!File.Exists(full)) return null;
        return new FileHandler { textReader = new StreamReader(full, Encoding.UTF8, detectEncodingFromByteOrderMarks: true) };
    }

    public static FileHandler? AppendText(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string full = ScriptPaths.Require(path);
        if (!File.Exists(full)) return null;
        return new FileHandler { textWriter = new StreamWriter(new FileStream(full, FileMode.Append, FileAccess.Write), Utf8NoBom) };
    }

    public static FileHandler? OpenByte(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string full = ScriptPaths.Require(path);
        string? folder = Path.GetDirectoryName(full);
        if (folder == null || !Directory.Exists(folder) || !File.Exists(full)) return null;
        return new FileHandler { byteReader = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read) };
    }

    public string? ReadText() => textReader?.ReadToEnd();

    /// <summary>The rest of the file, read in 1024-byte steps. A file that grows meanwhile is read only up to
    /// the length it had; one that shrinks gives the bytes that were there.</summary>
    public byte[]? ReadByte()
    {
        if (byteReader == null) return null;
        var buffer = tempBuffer ??= new byte[1024];
        long length = byteReader.Length - byteReader.Position;
        var result = new byte[Math.Max(0, length)];
        int offset = 0, n;
        while (offset < result.Length && (n = byteReader.Read(buffer, 0, Math.Min(buffer.Length, result.Length - offset))) > 0)
        {
            Buffer.BlockCopy(buffer, 0, result, offset, n);
            offset += n;
        }
        return offset == result.Length ? result : result[..offset];
    }

    /// <summary>The scripts' raw form of <see cref="ReadByte"/>: the bytes as one string of the array's full length.
    /// A handle without a byte reader is a script error.</summary>
    public byte[] ReadByteToString() =>
        ReadByte() ?? throw new LuaScriptError("ReadByteToString: the handle was not opened with OpenByte");

    /// <summary>The scripts' raw form of <see cref="WriteByte"/>: the bytes of a script string, zero bytes included.</summary>
    public void WriteStringToByte(byte[]? bytes) => WriteByte(bytes);

    public string? ReadCompressText()
    {
        var bytes = ReadByte();
        if (bytes == null) return null;
        return Encoding.UTF8.GetString(ZipLibUtils.Uncompress(bytes)!);
    }

    public void WriteText(string? text)
    {
        if (string.IsNullOrEmpty(text) || textWriter == null) return;
        textWriter.Write(text);
        textWriter.Flush();
    }

    public void WriteByte(byte[]? bytes)
    {
        if (bytes == null || byteWriter == null) return;
        byteWriter.Write(bytes, 0, bytes.Length);
        byteWriter.Flush();
    }

    public void WriteCompressText(string? text)
    {
        if (string.IsNullOrEmpty(text) || byteWriter == null) return;
        var z = ZipLibUtils.Compress(Utf8NoBom.GetBytes(text))!;
        byteWriter.Write(z, 0, z.Length);
        byteWriter.Flush();
    }

    public void Close()
    {
        if (textReader != null) { textReader.Dispose(); textReader = null; }
        if (textWriter != null) { textWriter.Dispose(); textWriter = null; }
        if (byteReader != null) { byteReader.Dispose(); byteReader = null; }
        if (byteWriter != null) { byteWriter.Dispose(); byteWriter = null; }
    }

    static void MakeParent(string full)
    {
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
    }
}
