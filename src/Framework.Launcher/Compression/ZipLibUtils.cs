using Framework.Launcher.Services;
using System.IO.Compression;
using System.Text;
using Framework.Launcher.Logging;

namespace Framework.Launcher.Compression;

/// <summary>
/// zlib streams (RFC 1950) of byte arrays: deflate at the smallest-size level (emits 78 DA) and inflate of any
/// level or window size. Every call makes its own codec state, so calls on different threads never share one.
/// </summary>
public static class ZipLibUtils
{
    /// <summary>The inflate limit of a run (tests lower it); the run's composition makes it.</summary>
    public sealed class Limits
    {
        public long MaxInflatedSize = 256L * 1024 * 1024;
    }
    static Limits S => HostServices.SettingsOf<Limits>();

    const int DeflateChunk = 1024;

    /// <summary>The most bytes one inflate may produce; a stream that would give more is refused as corrupt,
    /// so a small hostile download cannot exhaust memory.</summary>
    public static long MaxInflatedSize { get => S.MaxInflatedSize; set => S.MaxInflatedSize = value; }

    public static byte[]? Compress(byte[]? input)
    {
        if (input == null || input.Length == 0)
        {
            GameDebug.LogError("Compress error inputBytes Len = 0");
            return input;
        }
        var output = new MemoryStream(input.Length);
        using (var z = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int offset = 0; offset < input.Length; offset += DeflateChunk)
                z.Write(input, offset, Math.Min(DeflateChunk, input.Length - offset));
        }
        return output.ToArray();
    }

    /// <summary>Inflates a zlib stream. A wrong header, a preset dictionary, a bad block, an Adler-32 mismatch,
    /// a stream cut short or one beyond <see cref="MaxInflatedSize"/> raise <see cref="InvalidDataException"/>;
    /// bytes after the end of the stream are ignored.</summary>
    public static byte[]? Uncompress(byte[]? input) => Uncompress(input, MaxInflatedSize);

    public static byte[]? Uncompress(byte[]? input, long maxSize)
    {
        if (input == null || input.Length == 0)
        {
            GameDebug.LogError("Uncompress error inputBytes Len = 0");
            return input;
        }
        if (input.Length < 2) throw new InvalidDataException("corrupt zlib stream: too short");
        int cmf = input[0], flg = input[1];
        if ((cmf & 0x0F) != 8 || (cmf >> 4) > 7 || ((cmf << 8) | flg) % 31 != 0)
            throw new InvalidDataException("corrupt zlib stream: bad header");
        if ((flg & 0x20) != 0) throw new InvalidDataException("corrupt zlib stream: a preset dictionary is not supported");

        return ZlibInflater.Zlib(input, maxSize);
    }

    public static bool CompressFile(string source, string desc) => _OperateFile(source, desc, true);
    public static bool UnCompressFile(string source, string desc) => _OperateFile(source, desc, false);

    static bool _OperateFile(string source, string desc, bool compress)
    {
        byte[] data;
        try { data = File.ReadAllBytes(source); }
        catch (Exception e) { GameDebug.LogException(e); return false; }
        var result = compress ? Compress(data) : Uncompress(data);
        try
        {
            Engine.IO.AtomicFile.WriteAllBytes(desc, result ?? Array.Empty<byte>());
            HostServices.NotifyFileWritten(desc);
        }
        catch (Exception e) { GameDebug.LogException(e); return false; }
        return true;
    }

    /// <summary>A zip archive holding the one file, entry named by the file's name.</summary>
    public static void ZipFile(string fileToZip, string zipedFile, int compressionLevel, int blockSize)
    {
        if (!File.Exists(fileToZip)) throw new FileNotFoundException("指定要压缩的文件: " + fileToZip + " 不存在!");
        var level = compressionLevel <= 0 ? CompressionLevel.NoCompression
            : compressionLevel < 5 ? CompressionLevel.Fastest
            : compressionLevel < 9 ? CompressionLevel.Optimal : CompressionLevel.SmallestSize;
        WriteZip(zipedFile, zip =>
        {
            var entry = zip.CreateEntry(Path.GetFileName(fileToZip), level);
            using var src = File.OpenRead(fileToZip);
            using var dst = entry.Open();
            src.CopyTo(dst, Math.Max(1, blockSize));
        });
    }

    public static void ZipFile(string fileToZip, string zipedFile) => ZipFile(fileToZip, zipedFile, 5, 81920);

    /// <summary>A zip archive of the files directly inside the folder (sub-folders are skipped).</summary>
    public static void ZipFileDirectory(string strDirectory, string zipedFile)
    {
        WriteZip(zipedFile, zip =>
        {
            foreach (var file in Directory.GetFiles(strDirectory)) ZipSetp(zip, file);
        });
    }

    static void ZipSetp(ZipArchive zip, string file)
    {
        var entry = zip.CreateEntry(Path.GetFileName(file), CompressionLevel.Optimal);
        entry.LastWriteTime = DateTimeOffset.Now;
        using var src = File.OpenRead(file);
        using var dst = entry.Open();
        src.CopyTo(dst);
    }

    static void WriteZip(string zipedFile, Action<ZipArchive> fill)
    {
        var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, true, Encoding.UTF8)) fill(zip);
        Engine.IO.AtomicFile.WriteAllBytes(zipedFile, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        HostServices.NotifyFileWritten(zipedFile);
    }

    /// <summary>Extracts every file entry under <paramref name="strDirectory"/>. Every entry name is checked
    /// first: an archive with an entry that would land outside the folder is refused whole, nothing written.
    /// Encrypted entries are not supported (the password is accepted for the call shape only).</summary>
    public static void UnZip(string zipedFile, string strDirectory, string? password, bool overWrite)
    {
        if (string.IsNullOrEmpty(strDirectory)) return;
        string root = Path.GetFullPath(strDirectory);
        using var zip = new ZipArchive(File.OpenRead(zipedFile), ZipArchiveMode.Read, false, Encoding.UTF8);
        var targets = new List<(ZipArchiveEntry entry, string path)>();
        foreach (var entry in zip.Entries)
        {
            if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\')) continue;
            targets.Add((entry, SafeEntryPath(root, entry.FullName)));
        }
        var buffer = new byte[2048];
        foreach (var (entry, path) in targets)
        {
            if (!overWrite && File.Exists(path)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var dst = new FileStream(path, FileMode.Create, FileAccess.Write))
                CopyEntry(entry, dst, buffer, MaxInflatedSize);
            HostServices.NotifyFileWritten(path);
        }
    }

    /// <summary>The entries of an archive in memory, keyed by <paramref name="strDirectory"/> + entry file name;
    /// folder entries and repeated names are skipped.</summary>
    public static Dictionary<string, byte[]> UnZipFromByte(byte[] zipByte, string strDirectory, string? password)
    {
        var result = new Dictionary<string, byte[]>();
        using var zip = new ZipArchive(new MemoryStream(zipByte, false), ZipArchiveMode.Read, false, Encoding.UTF8);
        foreach (var entry in zip.Entries)
        {
            if (entry.FullName.EndsWith('/') || entry.Name.Length == 0) continue;
            string key = strDirectory + entry.Name;
            if (result.ContainsKey(key)) continue;
            result[key] = ReadEntry(entry, MaxInflatedSize);
        }
        return result;
    }

    /// <summary>An entry's whole content, checked as <see cref="CopyEntry"/> checks it. The memory grows with the bytes
    /// the entry really gives, whatever size its header declares.</summary>
    internal static byte[] ReadEntry(ZipArchiveEntry entry, long maxSize)
    {
        var output = new ChunkedBuffer(maxSize, cap => new InvalidDataException("zip entry " + entry.FullName + " inflates beyond " + cap + " bytes"));
        CopyEntry(entry, output, new byte[4096], maxSize);
        return output.ToArray();
    }

    /// <summary>Copies an entry's content, held to its own record: an entry that declares more than
    /// <paramref name="maxSize"/> bytes, gives more or fewer bytes than it declares, or fails the CRC-32 it declares is
    /// refused with <see cref="InvalidDataException"/> (what was copied before the refusal is the caller's to drop).</summary>
    internal static long CopyEntry(ZipArchiveEntry entry, Stream output, byte[] buffer, long maxSize)
    {
        long declared = entry.Length;
        if (declared > maxSize) throw new InvalidDataException("zip entry " + entry.FullName + " declares " + declared + " bytes, more than " + maxSize);
        var crc = new System.IO.Hashing.Crc32();
        long total = 0;
        using var src = entry.Open();
        int n;
        // One byte beyond the declared size is asked for, so that an entry that would go on is seen.
        while ((n = src.Read(buffer, 0, (int)Math.Min(buffer.Length, declared - total + 1))) > 0)
        {
            total += n;
            if (total > declared) throw new InvalidDataException("zip entry " + entry.FullName + " gives more than the " + declared + " bytes it declares");
            crc.Append(buffer.AsSpan(0, n));
            output.Write(buffer, 0, n);
        }
        if (total < declared) throw new InvalidDataException("zip entry " + entry.FullName + " ends after " + total + " of the " + declared + " bytes it declares");
        uint got = crc.GetCurrentHashAsUInt32();
        if (got != entry.Crc32)
            throw new InvalidDataException("zip entry " + entry.FullName + " fails its CRC-32 check (" + got.ToString("X8") + ", declared " + entry.Crc32.ToString("X8") + ")");
        return total;
    }

    static string SafeEntryPath(string root, string name)
    {
        if (name.Contains('\0')) throw new InvalidDataException("zip entry \"" + name.Replace("\0", "\\0") + "\" has a NUL character in its name");
        string full = Path.GetFullPath(Path.Combine(root, name.Replace('\\', '/')));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
            throw new InvalidDataException("zip entry \"" + name + "\" would be written outside " + root);
        return full;
    }
}
