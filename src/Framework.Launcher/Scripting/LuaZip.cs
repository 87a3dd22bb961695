using System.IO.Compression;
using System.Text;
using Framework.Launcher.Compression;
using Framework.Launcher.IO;
using Framework.Launcher.Logging;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Scripting;

/// <summary>
/// The data-table archives: one file per table in the persistent folder "data", a 4-byte header followed by a
/// ZIP archive whose entry of the table's name (letters compared without case) is the table.
/// </summary>
public class LuaZip
{
    public const int TAG_COUNT = 4;
    /// <summary>Largest table content read from one entry.</summary>
    public const long MaxTableBytes = 64L * 1024 * 1024;
    public static readonly byte[] buffer = new byte[1024];

    public static string DataFolder => Path.Combine(GameResPath.persistentDataPath, "data");

    /// <summary>The table's bytes, or null when its archive is missing, unreadable, no longer than the header,
    /// or holds no such entry. A name that is not a plain file name ("/", "\", "..", NUL) is refused with an
    /// error line and null. A damaged archive, or an entry beyond the size cap, raises
    /// <see cref="InvalidDataException"/>.</summary>
    public static byte[]? LoadFile(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/') || name.Contains('\\') || name.Contains('\0') || name == "." || name == "..")
        {
            GameDebug.LogError("LuaZip.LoadFile refused the table name \"" + name + "\"");
            return null;
        }
        string path = Path.Combine(DataFolder, name);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (bytes.Length <= TAG_COUNT) return null;
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, TAG_COUNT, bytes.Length - TAG_COUNT, false), ZipArchiveMode.Read, false, Encoding.UTF8);
            foreach (var entry in zip.Entries)
            {
                if (!string.Equals(entry.FullName, name, StringComparison.OrdinalIgnoreCase)) continue;
                return ReadEntry(entry);
            }
            return null;
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("damaged data-table archive " + name + ": " + e.Message, e);
        }
    }

    static byte[] ReadEntry(ZipArchiveEntry entry) => ZipLibUtils.ReadEntry(entry, MaxTableBytes);

    /// <summary>Writes every table as a plain file into the persistent folder "dataout" (made anew).</summary>
    public static void DumpAllFile()
    {
        string outDir = Path.Combine(GameResPath.persistentDataPath, "dataout");
        if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
        Directory.CreateDirectory(outDir);
        if (!Directory.Exists(DataFolder)) return;
        foreach (var file in Directory.GetFiles(DataFolder))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            byte[]? table = null;
            try { table = LoadFile(name); }
            catch (InvalidDataException e) { GameDebug.LogError(e.Message); }
            if (table == null) GameDebug.LogError("导出导表文件错误 " + name);
            else FileHelper.WriteAllBytes(Path.Combine(outDir, name), table);
        }
    }

    /// <summary>A data-table archive: the 4-byte header and a ZIP holding one entry per table (content build).</summary>
    public static byte[] BuildArchive(IEnumerable<(string name, byte[] content)> tables)
    {
        var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, true, Encoding.UTF8))
        {
            foreach (var (name, content) in tables)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.SmallestSize);
                entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var s = entry.Open();
                s.Write(content);
            }
        }
        var archive = new byte[TAG_COUNT + output.Length];
        output.GetBuffer().AsSpan(0, (int)output.Length).CopyTo(archive.AsSpan(TAG_COUNT));
        return archive;
    }
}
