using Framework.Launcher.Services;
using System.Text;
using System.Text.Json;
using Framework.Launcher.Compression;
using Framework.Launcher.Json;
using Framework.Launcher.Logging;

namespace Framework.Launcher.IO;

public enum ImageFormat { JPG = 0, PNG = 1 }

/// <summary>
/// File operations of the framework's own code. Readers never throw: one error line and none. Writers and
/// deleters let errors reach the caller. Every write goes to a temporary file that is renamed over the target,
/// so a crash mid-write leaves the old content, and the written file is then handed to the run's file-written hook
/// (the platform layer marks it excluded from the device backup there): see <see cref="HostServices.FileWritten"/>.
/// </summary>
public class FileHelper
{
    static readonly UTF8Encoding Utf8NoBom = new(false);

    public static bool IsExist(string path) => File.Exists(path);

    public static void CreateDirectory(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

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
        ArgumentNullException.ThrowIfNull(bytes);
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) CreateDirectory(folder);
        Engine.IO.AtomicFile.WriteAllBytes(path, bytes);
        HostServices.NotifyFileWritten(path);
    }

    public static void WriteAllBytes(string path, ByteArray byteArray) => WriteAllBytes(path, byteArray.bytes!);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    public static void SaveJsonObj(object? obj, string savePath, bool isCompress = false, bool prettyPrint = false)
        => SaveJsonText(JsonRecords.ToJson(obj, prettyPrint), savePath, isCompress);

    public static void SaveJsonText(string json, string savePath, bool isCompress = false)
    {
        if (isCompress) WriteAllBytes(savePath, ZipLibUtils.Compress(Utf8NoBom.GetBytes(json))!);
        else WriteAllText(savePath, json);
    }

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

    public static ByteArray? LoadByteArrayFromResources(string filePath)
    {
        var asset = Engine.IO.Resources.Load<Engine.IO.TextAsset>(filePath);
        return asset == null ? null : new ByteArray(asset.bytes);
    }

    public static void WriteAllBytes(string path, Engine.IO.TextAsset textAsset) => WriteAllBytes(path, textAsset.bytes);

    /// <summary>A finished request's body; nothing for none or a request without one.</summary>
    public static void WriteAllBytes(string path, Engine.Net.WebRequest? request)
    {
        if (request?.bytes is { } body) WriteAllBytes(path, body);
    }

    /// <summary>The texture as PNG, or as JPEG at <paramref name="quality"/> (1 to 100); nothing for an empty path or
    /// no texture.</summary>
    public static void WriteAllBytes(string path, Engine.Rendering.Texture2D? texture, ImageFormat format, int quality)
    {
        if (string.IsNullOrEmpty(path) || texture == null) return;
        WriteAllBytes(path, format == ImageFormat.PNG
            ? Engine.Rendering.ImageCodec.EncodePng(texture.width, texture.height, texture.Pixels)
            : Engine.Rendering.ImageCodec.EncodeJpeg(texture.width, texture.height, texture.Pixels, quality));
    }

    /// <summary>The system clipboard's text.</summary>
    public static string ClipBoard
    {
        get => Engine.Core.Clipboard.text;
        set => Engine.Core.Clipboard.text = value;
    }

    // The asynchronous reader and writer: one object per operation; completions and callbacks run on pool threads.
    public delegate void OnError(string path, string error);
    public delegate void OnLoadFinish(FileHelper helper);

    byte[] mBuffer = Array.Empty<byte>();
    int mBufferSize;
    ByteArray? mByteArray;
    OnError? mErrorCallback;
    OnLoadFinish? mFinishCallback;
    FileStream? mInputStream;
    string mPath = "";

    public string FilePath => mPath;
    public byte[] Bytes => mBuffer;
    public ByteArray ByteArray => mByteArray ??= new ByteArray(mBuffer);

    public float GetAsyncProgress() => mBuffer.Length == 0 ? 1f : (float)mBufferSize / mBuffer.Length;

    /// <summary>Reads the whole file on a pool thread; <paramref name="finishCallback"/> gets the object when done.</summary>
    public static FileHelper? ReadFileAsync(string path, OnLoadFinish? finishCallback, OnError? errorCallback)
    {
        if (!File.Exists(path))
        {
            Report(errorCallback, path, "Error: Could not find file " + path, log: errorCallback == null);
            return null;
        }
        var helper = new FileHelper { mPath = path, mFinishCallback = finishCallback, mErrorCallback = errorCallback };
        try
        {
            helper.mInputStream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, true);
            helper.mBuffer = new byte[helper.mInputStream.Length];
        }
        catch (Exception e)
        {
            helper.mInputStream?.Dispose();
            Report(errorCallback, path, "Error: " + e.Message, log: errorCallback == null);
            return null;
        }
        _ = System.Threading.Tasks.Task.Run(helper.ReadLoop);
        return helper;
    }

    async System.Threading.Tasks.Task ReadLoop()
    {
        var stream = mInputStream!;
        try
        {
            int n;
            while (mBufferSize < mBuffer.Length && (n = await stream.ReadAsync(mBuffer.AsMemory(mBufferSize)).ConfigureAwait(false)) > 0)
                mBufferSize += n;
            if (mBufferSize < mBuffer.Length) mBuffer = mBuffer[..mBufferSize];
            stream.Dispose();
            mFinishCallback?.Invoke(this);
        }
        catch (Exception e)
        {
            stream.Dispose();
            GameDebug.LogErrorInMainThread("Error: " + e.Message);
            mErrorCallback?.Invoke(mPath, e.Message);
        }
    }

    /// <summary>A step sequence around <see cref="ReadFileAsync"/> that ends in the first frame after it is done.</summary>
    public static System.Collections.IEnumerator ReadFileAsyncByCoroutine(string path, OnLoadFinish? finishCallback, OnError? errorCallback)
    {
        int done = 0;
        var helper = ReadFileAsync(path,
            h => { finishCallback?.Invoke(h); Interlocked.Exchange(ref done, 1); },
            (p, e) => { errorCallback?.Invoke(p, e); Interlocked.Exchange(ref done, 1); });
        if (helper == null) yield break;
        while (Volatile.Read(ref done) == 0) yield return null;
    }

    /// <summary>Writes the bytes on a pool thread (through a temporary file renamed into place), then calls
    /// <paramref name="finishCallback"/> and marks the file excluded from backup.</summary>
    public static FileHelper? WriteFileAsync(string path, ByteArray? byteArray, OnLoadFinish? finishCallback, OnError? errorCallback)
    {
        if (byteArray?.bytes == null) return null;
        var helper = new FileHelper { mPath = path, mBuffer = byteArray.bytes, mFinishCallback = finishCallback, mErrorCallback = errorCallback };
        _ = System.Threading.Tasks.Task.Run(() =>
        {
            try
            {
                WriteAllBytes(path, helper.mBuffer);
                helper.mBufferSize = helper.mBuffer.Length;
                helper.mFinishCallback?.Invoke(helper);
            }
            catch (Exception e)
            {
                GameDebug.LogErrorInMainThread("Error: " + e.Message);
                helper.mErrorCallback?.Invoke(path, e.Message);
            }
        });
        return helper;
    }

    static void Report(OnError? callback, string path, string text, bool log)
    {
        if (log) GameDebug.LogError(text);
        else callback!(path, text);
    }

    static T Map<T>(string text) => JsonRecords.FromJson<T>(text) ?? throw new JsonException("the JSON text holds null");

    static string DecodeUtf8(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return "";
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }
}
