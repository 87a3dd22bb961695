using System.Collections;
using System.Globalization;
using System.Text;
using Engine.Core;
using Framework.Launcher.Startup;

namespace Framework.Launcher.Logging;

/// <summary>
/// A developer aid nothing in the framework creates: an alternative file logger that copies every engine log message
/// into "Log/yyyyMMdd_HHmm.log" (a new file every 3,600 seconds) and errors and exceptions also into
/// "Log/yyyyMMdd_HH.err" (message, stack trace when not empty, an empty line). An error file already larger than
/// 1,048,576 bytes is started anew when it is opened.
/// </summary>
public sealed class LogManager
{
    const long MaxErrorFileBytes = 1_048_576;
    const float RolloverSeconds = 3600f;
    static readonly UTF8Encoding utf8NoBom = new(false);

    public static LogManager? Instance { get; private set; }

    readonly object gate = new();
    readonly string folder;
    StreamWriter? logWriter;
    StreamWriter? errorWriter;
    Coroutine? rollover;
    MonoBehaviour? host;

    LogManager(MonoBehaviour? host)
    {
        folder = Path.Combine(GameResPath.persistentDataPath, "Log");
        try { Directory.CreateDirectory(folder); } catch (Exception) { }
        Application.logMessageReceived += OnMessage;
        this.host = host;
        if (host != null && EngineLoop.Current != null) rollover = host.StartCoroutine(Rollover());
    }

    /// <summary>Creates the logger once; <paramref name="host"/> is the component whose step sequence renews the log
    /// file every hour (the script host's object; none: the file is not renewed).</summary>
    public static LogManager CreateInsatnce(MonoBehaviour? host = null) => Instance ??= new LogManager(host);

    /// <summary>Unsubscribes and closes both files.</summary>
    public void Release()
    {
        Application.logMessageReceived -= OnMessage;
        if (rollover != null) host?.StopCoroutine(rollover);
        rollover = null;
        host = null;
        lock (gate)
        {
            Close(ref logWriter);
            Close(ref errorWriter);
        }
        if (Instance == this) Instance = null;
    }

    IEnumerator Rollover()
    {
        while (true)
        {
            yield return new WaitForSeconds(RolloverSeconds);
            lock (gate)
            {
                Close(ref logWriter);
                logWriter = Open(Name("yyyyMMdd_HHmm", ".log"), false);
            }
        }
    }

    void OnMessage(string msg, string stackTrace, LogType type)
    {
        lock (gate)
        {
            logWriter ??= Open(Name("yyyyMMdd_HHmm", ".log"), false);
            Write(ref logWriter, msg, null, false);
            if (type is LogType.Error or LogType.Exception)
            {
                errorWriter ??= Open(Name("yyyyMMdd_HH", ".err"), true);
                Write(ref errorWriter, msg, stackTrace, true);
            }
        }
    }

    string Name(string format, string extension) =>
        Path.Combine(folder, Time.Clock.LocalNow.ToString(format, CultureInfo.InvariantCulture) + extension);

    static StreamWriter? Open(string path, bool capped)
    {
        try
        {
            if (capped && File.Exists(path) && new FileInfo(path).Length > MaxErrorFileBytes) File.Delete(path);
            return new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete), utf8NoBom);
        }
        catch (Exception) { return null; }
    }

    static void Write(ref StreamWriter? writer, string msg, string? stackTrace, bool entry)
    {
        if (writer == null) return;
        try
        {
            writer.WriteLine(msg);
            if (entry)
            {
                if (!string.IsNullOrEmpty(stackTrace)) writer.WriteLine(stackTrace);
                writer.WriteLine();
            }
            writer.Flush();
        }
        catch (Exception) { Close(ref writer); }
    }

    static void Close(ref StreamWriter? writer)
    {
        var w = writer;
        writer = null;
        try { w?.Dispose(); } catch (Exception) { }
    }
}
