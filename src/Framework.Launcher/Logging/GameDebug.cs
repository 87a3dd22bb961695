using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Core;
using Framework.Launcher.Services;
using Debug = Engine.Core.Debug;

namespace Framework.Launcher.Logging;

/// <summary>
/// The framework's leveled logger: engine console plus log and error files under the persistent "Log" folder.
/// A plain line passes when <see cref="logLevel"/> is at least <see cref="LEVEL_LOG"/>, an error or exception
/// when it is at least <see cref="LEVEL_ERROR"/>. Errors and exceptions that reach the engine log from anywhere
/// are copied into both files by a hook on <see cref="Application.logMessageReceived"/>.
/// </summary>
public sealed class GameLog : IDisposable
{
    public int LEVEL_LOG = 2;
    public int LEVEL_ERROR = 1;
    /// <summary>The current level; written on the main thread, read on any thread.</summary>
    public int logLevel = 2;

    /// <summary>A log file is replaced once more than this many further lines were counted against it (10,001 lines a file).</summary>
    const int MaxLogCount = 10000;
    /// <summary>Names tried when opening a log file: the plain name, then "_1" to "_9".</summary>
    internal const int MaxOpenAttempts = 10;

    static readonly UTF8Encoding utf8NoBom = new(false);
    readonly LogCallback hook;

    readonly ConcurrentQueue<string> logQueue = new();
    readonly ConcurrentQueue<string> errorQueue = new();
    readonly object logLock = new();
    readonly object errorLock = new();
    readonly object pathLock = new();

    string? logPath;
    string? logFolderPath;
    StreamWriter? logWriter;
    StreamWriter? errorWriter;
    int logCount;
    bool hooked;
    /// <summary>Set once the log folder turned out unusable: lines then go to the console only, for the rest of the run.</summary>
    bool filesOff;
    int filesOffReported;

    public GameLog() => hook = OnMessageReceived;

    /// <summary>A console-only logger, for a helper used between runs; its state lasts as long as the caller keeps it.</summary>
    public static GameLog ConsoleOnly() => new() { filesOff = true, filesOffReported = 1, hooked = true };

    /// <summary>The run's end closes the files and takes the engine log hook off.</summary>
    public void Dispose() => Release();

    /// <summary>Subscribes the engine log hook (once, however often it is called) and sets the level by the setting.</summary>
    /// <summary>Starts logging at the log level (or the error level) into <paramref name="logFolder"/> (the start-up
    /// passes the persistent folder's "Log"); without a folder set, lines go to the console only.</summary>
    public void Init(bool startLog, string? logFolder = null)
    {
        if (logFolder != null) UseLogFolder(logFolder);
        lock (pathLock)
        {
            if (!hooked)
            {
                Application.logMessageReceived += hook;
                hooked = true;
            }
        }
        logLevel = startLog ? LEVEL_LOG : LEVEL_ERROR;
    }

    public void SetLogLevel(int level) => logLevel = level;

    /// <summary>The log folder given to <see cref="Init"/> or <see cref="UseLogFolder"/>, created on first use and then kept.</summary>
    public string LogPath
    {
        get
        {
            var path = logPath;
            if (path != null) return path;
            string? failure = null;
            lock (pathLock)
            {
                if (logPath == null)
                {
                    path = logFolderPath ?? "";
                    // No folder given: a console-only logger, which is no failure to report.
                    if (path.Length == 0) filesOff = true;
                    else
                    {
                        try { Directory.CreateDirectory(path); }
                        catch (Exception e) { failure = e.Message; }
                    }
                    logPath = path;
                }
                path = logPath;
            }
            if (failure != null) FilesOff(path, failure);
            return path;
        }
    }

    public void Log(object? msg, EngineObject? context = null)
    {
        if (logLevel < LEVEL_LOG) return;
        Debug.Log(msg, context);
        WriteLog(TextOf(msg));
    }

    public void LogError(string? msg, string? stackTrace = null)
    {
        if (logLevel < LEVEL_ERROR) return;
        Debug.LogError(msg);
        WriteError(msg ?? "Null", stackTrace);
    }

    public void LogException(Exception e)
    {
        if (logLevel < LEVEL_ERROR) return;
        Debug.LogException(e);
        WriteError(e.ToString(), e.StackTrace);
    }

    /// <summary>Queues a plain line for the next <see cref="CallUpdate"/>; callable from any thread.</summary>
    public void LogInMainThread(string msg)
    {
        if (logLevel >= LEVEL_LOG) logQueue.Enqueue(msg);
    }

    /// <summary>Queues an error line for the next <see cref="CallUpdate"/>; callable from any thread.</summary>
    public void LogErrorInMainThread(string msg)
    {
        if (logLevel >= LEVEL_ERROR) errorQueue.Enqueue(msg);
    }

    /// <summary>Drains the queued lines on the main thread: every plain line first, then every error.</summary>
    public void CallUpdate()
    {
        while (logQueue.TryDequeue(out var line)) Log(line);
        while (errorQueue.TryDequeue(out var line)) LogError(line);
    }

    /// <summary>Closes both files and unsubscribes the engine log hook. The queues keep what they hold.</summary>
    public void Release()
    {
        lock (logLock) CloseQuietly(ref logWriter);
        lock (errorLock) CloseQuietly(ref errorWriter);
        lock (pathLock)
        {
            if (hooked)
            {
                Application.logMessageReceived -= hook;
                hooked = false;
            }
        }
    }

    /// <summary>Writes the log files into <paramref name="logFolder"/> from now on (created on first use); null: console only.</summary>
    public void UseLogFolder(string? logFolder)
    {
        Release();
        lock (pathLock)
        {
            logFolderPath = logFolder;
            logPath = null;
            filesOff = false;
            filesOffReported = 0;
        }
    }

    // The engine log hook: copies errors and exceptions into the files; never logs to the engine again.
    void OnMessageReceived(string msg, string stackTrace, LogType type)
    {
        if (string.IsNullOrEmpty(msg) || type is not (LogType.Error or LogType.Exception)) return;
        if (logLevel >= LEVEL_LOG) WriteLog(msg);
        if (logLevel >= LEVEL_ERROR) WriteError(msg, stackTrace);
    }

    void WriteLog(string msg)
    {
        if (filesOff) return;
        bool unusable = false;
        lock (logLock)
        {
            logCount++;
            if (logWriter == null || logCount > MaxLogCount)
            {
                CloseQuietly(ref logWriter);
                logWriter = CreateLogWriter();
                logCount = 0;
                unusable = logWriter == null && !filesOff;
            }
            if (logWriter != null)
            {
                try
                {
                    logWriter.WriteLine(msg);
                    logWriter.Flush();
                }
                catch (Exception)
                {
                    // A failed write closes and forgets the file; the next line opens a new one.
                    CloseQuietly(ref logWriter);
                }
            }
        }
        if (unusable) FilesOff(LogPath, "no log file could be opened");
    }

    void WriteError(string msg, string? stackTrace)
    {
        if (filesOff) return;
        lock (errorLock)
        {
            errorWriter ??= CreateErrorWriter();
            if (errorWriter == null) return;
            try
            {
                errorWriter.WriteLine(msg);
                if (!string.IsNullOrEmpty(stackTrace)) errorWriter.WriteLine(stackTrace);
                errorWriter.WriteLine();
                errorWriter.Flush();
            }
            catch (Exception)
            {
                CloseQuietly(ref errorWriter);
            }
        }
    }

    StreamWriter? CreateLogWriter()
    {
        string folder = LogPath;
        if (filesOff) return null;
        for (int attempt = 0; attempt < MaxOpenAttempts; attempt++)
        {
            string stamp = Time.Clock.LocalNow.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture);
            string name = attempt == 0
                ? string.Format(CultureInfo.InvariantCulture, "{0}/{1}.log", folder, stamp)
                : string.Format(CultureInfo.InvariantCulture, "{0}/{1}_{2}.log", folder, stamp, attempt);
            var writer = Open(name);
            if (writer != null) return writer;
        }
        return null;
    }

    StreamWriter? CreateErrorWriter()
    {
        string folder = LogPath;
        if (filesOff) return null;
        string stamp = Time.Clock.LocalNow.ToString("yyyyMMdd_HH", CultureInfo.InvariantCulture);
        return Open(string.Format(CultureInfo.InvariantCulture, "{0}/{1}.err", folder, stamp));
    }

    // Appends when the file exists, creates it otherwise; none when it cannot be opened.
    static StreamWriter? Open(string path)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return new StreamWriter(stream, utf8NoBom);
        }
        catch (Exception)
        {
            return null;
        }
    }

    static void CloseQuietly(ref StreamWriter? writer)
    {
        var w = writer;
        writer = null;
        if (w == null) return;
        try { w.Dispose(); }
        catch (Exception) { }
    }

    // The log folder cannot be written: the run goes on with the console only, and says so once.
    void FilesOff(string folder, string reason)
    {
        filesOff = true;
        if (Interlocked.Exchange(ref filesOffReported, 1) != 0) return;
        Debug.LogError("GameDebug: the log folder \"" + folder + "\" cannot be written (" + reason + "); logging to the console only");
    }

    static string TextOf(object? msg) => msg switch
    {
        null => "Null",
        string s => s,
        _ => msg.ToString() ?? "Null",
    };
}

/// <summary>The scripts' face of the run's <see cref="GameLog"/>; between runs a console-only logger whose state
/// lasts for the one call.</summary>
public static class GameDebug
{
    static GameLog L => HostServices.CurrentOrNull?.Get<GameLog>() ?? GameLog.ConsoleOnly();

    public static int LEVEL_LOG { get => L.LEVEL_LOG; set => L.LEVEL_LOG = value; }
    public static int LEVEL_ERROR { get => L.LEVEL_ERROR; set => L.LEVEL_ERROR = value; }
    public static int logLevel { get => L.logLevel; set => L.logLevel = value; }
    public static void Init(bool startLog, string? logFolder = null) => L.Init(startLog, logFolder);
    public static void SetLogLevel(int level) => L.SetLogLevel(level);
    public static string LogPath => L.LogPath;
    public static void Log(object? msg, EngineObject? context = null) => L.Log(msg, context);
    public static void LogError(string? msg, string? stackTrace = null) => L.LogError(msg, stackTrace);
    public static void LogException(Exception e) => L.LogException(e);
    public static void LogInMainThread(string msg) => L.LogInMainThread(msg);
    public static void LogErrorInMainThread(string msg) => L.LogErrorInMainThread(msg);
    public static void CallUpdate() => L.CallUpdate();
    public static void Release() => L.Release();
    /// <summary>Prints the current call stack, outermost frame first, to the engine log (no level test, no file).</summary>
    public static void LogStackTrack()
    {
        var frames = new StackTrace(1, false).GetFrames();
        var sb = new StringBuilder("-------LogStackTrack--------");
        for (int i = frames.Length - 1; i >= 0; i--)
        {
            var method = frames[i].GetMethod();
            if (method == null) continue;
            sb.Append('\n').Append(method.DeclaringType?.Name ?? "").Append(':').Append(method.Name);
        }
        Debug.Log(sb.ToString());
    }

    public static void UseLogFolder(string? logFolder) => L.UseLogFolder(logFolder);
}
