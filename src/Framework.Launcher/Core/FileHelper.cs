/*
 * Reads and writes whole files as bytes, text or JSON. Every write overload ends in the byte-array
 * WriteAllBytes, which creates the parent folder, replaces the target through Engine.AtomicFile
 * and then sets the backup exclusion. The JSON readers bring their input to a string, inflating it
 * first on request, and pass it to Map inside a try block, so I/O, inflate and parse errors all
 * end in the same log line and a default result.
 */
using System.Text;
using System.Text.Json;
using Framework.Launcher.Platform;

namespace Framework.Launcher.Core;

public enum ImageFormat { JPG = 0, PNG = 1 }

/// <summary>
/// File operations of the framework's own code. Readers never throw: one error line and none. Writers and
/// deleters let errors reach the caller. Every write goes to a temporary file that is renamed over the target,
/// so a crash mid-write leaves the old content, and the written file is then marked excluded from backup.
/// </summary>
public class FileHelper
{
    /// <summary>
    /// Invalid text does not raise an error here: a lone surrogate is encoded as U+FFFD.
    /// </summary>
    static readonly UTF8Encoding Utf8NoBom = new(false);

    public static bool IsExist(string path) => File.Exists(path);

    public static void CreateDirectory(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    /// <summary>
    /// A missing folder is no error, but a folder with content and recursive false makes
    /// Directory.Delete throw.
    /// </summary>
    public static void DeleteDirectory(string dir, bool recursive)
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive);
    }

    public static void DeleteFile(string file)
    {
        if (File.Exists(file)) File.Delete(file);
    }

    public static byte[]? ReadAllBytes(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) { GameDebug.LogError(e.Message); return null; }
    }

    /// <summary>The whole file as UTF-8 text (a leading byte-order mark skipped), or none after one error line.</summary>
    public static string? ReadAllText(string path)
    {
        try { return File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) { GameDebug.LogError(e.Message); return null; }
    }

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        // Checked before the folder is created, so a null array leaves nothing behind on disk.
        ArgumentNullException.ThrowIfNull(bytes);
        // A bare name such as "a.json" gives "" and a root path gives null; neither has a folder
        // to create.
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) CreateDirectory(folder);
        Engine.AtomicFile.WriteAllBytes(path, bytes);
        IosAPI.ExcludeFromBackupUrl(path);
    }

    public static void WriteAllBytes(string path, ByteArray byteArray) => WriteAllBytes(path, byteArray.bytes!);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    public static void SaveJsonObj(object? obj, string savePath, bool isCompress = false, bool prettyPrint = false)
        => SaveJsonText(JsonRecords.ToJson(obj, prettyPrint), savePath, isCompress);

    public static void SaveJsonText(string json, string savePath, bool isCompress = false)
    {
        // Should Compress give null, the check in WriteAllBytes throws before the target is
        // touched.
        if (isCompress) WriteAllBytes(savePath, ZipLibUtils.Compress(Utf8NoBom.GetBytes(json))!);
        else WriteAllText(savePath, json);
    }

    /// <summary>
    /// On failure a value type gives its zero value: ReadJsonFile&lt;int&gt; returns 0, which the
    /// caller cannot tell from a stored 0.
    /// </summary>
    public static T? ReadJsonFile<T>(string path, bool isUncompress = false)
    {
        try
        {
            string text = isUncompress ? DecodeUtf8(ZipLibUtils.Uncompress(File.ReadAllBytes(path))) : File.ReadAllText(path, Encoding.UTF8);
            return Map<T>(text);
        }
        catch (Exception e) { GameDebug.LogError(e.Message); return default; }
    }

    public static T? ReadJsonBytes<T>(byte[] bytes, bool isUncompress = false)
    {
        try
        {
            return Map<T>(DecodeUtf8(isUncompress ? ZipLibUtils.Uncompress(bytes) : bytes));
        }
        catch (Exception e) { GameDebug.LogError(e.Message); return default; }
    }

    public static T? ReadJsonText<T>(string json, bool isUncompress = false)
    {
        try
        {
            return Map<T>(isUncompress ? DecodeUtf8(ZipLibUtils.Uncompress(Utf8NoBom.GetBytes(json))) : json);
        }
        catch (Exception e) { GameDebug.LogError(e.Message); return default; }
    }

    public static string GetLocalFileUrl(string filePath) => "file://" + filePath;

    public static ByteArray? LoadByteArrayFromFile(string filePath)
    {
        var bytes = ReadAllBytes(filePath);
        return bytes == null ? null : new ByteArray(bytes);
    }

    /// <summary>
    /// Turns the JSON literal null into an exception, so the calling reader logs it like any other
    /// bad input.
    /// </summary>
    static T Map<T>(string text) => JsonRecords.FromJson<T>(text) ?? throw new JsonException("the JSON text holds null");

    static string DecodeUtf8(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return "";
        // The bytes EF BB BF 7B 7D give skip 3 and the text "{}". The length test comes first so
        // that shorter arrays are not indexed out of range.
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }
}
