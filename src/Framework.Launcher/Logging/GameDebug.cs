using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Core;
using Debug = Engine.Core.Debug;

namespace Framework.Launcher.Logging;

/// <summary>
/// The framework's leveled logger: engine console plus log and error files under the persistent "Log" folder.
/// A plain line passes when <see cref="logLevel"/> is at least <see cref="LEVEL_LOG"/>, an error or exception
/// when it is at least <see cref="LEVEL_ERROR"/>. Errors and exceptions that reach the engine log from anywhere
/// are copied into both files by a hook on <see cref="Application.logMessageReceived"/>.
/// </summary>
public static class GameDebug
{
    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class HostStateOf : IDisposable
    {
        /// <summary>The host's end closes the files and takes the engine log hook off.</summary>
        public void Dispose() => Release();

        public int LEVEL_LOG = 2;
        public int LEVEL_ERROR = 1;
        public int logLevel = 2;
        public ConcurrentQueue<string> logQueue = new();
        public ConcurrentQueue<string> errorQueue = new();
        public string? logPath;
        public string? logFolderPath;
        public StreamWriter? logWriter;
        public StreamWriter? errorWriter;
        public int logCount;
        public bool hooked;
        public bool filesOff;
        public int filesOffReported;
    }
    /// <summary>The running host's logger; between runs (a helper used on its own) a console-only one whose state
    /// lasts for the one call.</summary>
    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.CurrentOrNull?.Service<HostStateOf>()
        ?? new HostStateOf { filesOff = true, filesOffReported = 1, hooked = true };

    public static int LEVEL_LOG { get => HostState.LEVEL_LOG; set => HostState.LEVEL_LOG = value; }
    public static int LEVEL_ERROR { get => HostState.LEVEL_ERROR; set => HostState.LEVEL_ERROR = value; }
    /// <summary>The current level; written on the main thread, read on any thread.</summary>
    public static int logLevel { get => HostState.logLevel; set => HostState.logLevel = value; }

    /// <summary>A log file is replaced once more than this many further lines were counted against it (10,001 lines a file).</summary>
    const int MaxLogCount = 10000;
    /// <summary>Names tried when opening a log file: the plain name, then "_1" to "_9".</summary>
    internal const int MaxOpenAttempts = 10;

    static readonly UTF8Encoding utf8NoBom = new(false);
    static readonly LogCallback hook = OnMessageReceived;

    static ConcurrentQueue<string> logQueue => HostState.logQueue;
    static ConcurrentQueue<string> errorQueue => HostState.errorQueue;
    static readonly object logLock = new();
    static readonly object errorLock = new();
    static readonly object pathLock = new();

    static string? logPath { get => HostState.logPath; set => HostState.logPath = value; }
    static string? logFolderPath { get => HostState.logFolderPath; set => HostState.logFolderPath = value; }
    static StreamWriter? logWriter { get => HostState.logWriter; set => HostState.logWriter = value; }
    static StreamWriter? errorWriter { get => HostState.errorWriter; set => HostState.errorWriter = value; }
    static int logCount { get => HostState.logCount; set => HostState.logCount = value; }
    static bool hooked { get => HostState.hooked; set => HostState.hooked = value; }
    /// <summary>Set once the log folder turned out unusable: lines then go to the console only, for the rest of the run.</summary>
    static bool filesOff { get => HostState.filesOff; set => HostState.filesOff = value; }
    static int filesOffReported { get => HostState.filesOffReported; set => HostState.filesOffReported = value; }

    /// <summary>Subscribes the engine log hook (once, however often it is called) and sets the level by the setting.</summary>
    /// <summary>Starts logging at the log level (or the error level) into <paramref name="logFolder"/> (the start-up
    /// passes the persistent folder's "Log"); without a folder set, lines go to the console only.</summary>
    public static void Init(bool startLog, string? logFolder = null)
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

    public static void SetLogLevel(int level) => logLevel = level;

    /// <summary>The log folder given to <see cref="Init"/> or <see cref="UseLogFolder"/>, created on first use and then kept.</summary>
    public static string LogPath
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

    public static void Log(object? msg, EngineObject? context = null)
    {
        if (logLevel < LEVEL_LOG) return;
        Debug.Log(msg, context);
        WriteLog(TextOf(msg));
    }

    public static void LogError(string? msg, string? stackTrace = null)
    {
        if (logLevel < LEVEL_ERROR) return;
        Debug.LogError(msg);
        WriteError(msg ?? "Null", stackTrace);
    }

    public static void LogException(Exception e)
    {
        if (logLevel < LEVEL_ERROR) return;
        Debug.LogException(e);
        WriteError(e.ToString(), e.StackTrace);
    }

    /// <summary>Queues a plain line for the next <see cref="CallUpdate"/>; callable from any thread.</summary>
    public static void LogInMainThread(string msg)
    {
        if (logLevel >= LEVEL_LOG) logQueue.Enqueue(msg);
    }

    /// <summary>Queues an error line for the next <see cref="CallUpdate"/>; callable from any thread.</summary>
    public static void LogErrorInMainThread(string msg)
    {
        if (logLevel >= LEVEL_ERROR) errorQueue.Enqueue(msg);
    }

    /// <summary>Drains the queued lines on the main thread: every plain line first, then every error.</summary>
    public static void CallUpdate()
    {
        while (logQueue.TryDequeue(out var line)) Log(line);
        while (errorQueue.TryDequeue(out var line)) LogError(line);
    }

    /// <summary>Closes both files and unsubscribes the engine log hook. The queues keep what they hold.</summary>
    public static void Release()
    {
        lock (logLock) CloseQuietly(ref HostState.logWriter);
        lock (errorLock) CloseQuietly(ref HostState.errorWriter);
        lock (pathLock)
        {
            if (hooked)
            {
                Application.logMessageReceived -= hook;
                hooked = false;
            }
        }
    }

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

    /// <summary>Writes the log files into <paramref name="logFolder"/> from now on (created on first use); null: console only.</summary>
    public static void UseLogFolder(string? logFolder)
    {
        Release();
        lock (pathLock)
        {
            logFolderPath = logFolder;
            logPath = null;
            filesOff = false;
            HostState.filesOffReported = 0;
        }
    }

    // The engine log hook: copies errors and exceptions into the files; never logs to the engine again.
    static void OnMessageReceived(string msg, string stackTrace, LogType type)
    {
        if (string.IsNullOrEmpty(msg) || type is not (LogType.Error or LogType.Exception)) return;
        if (logLevel >= LEVEL_LOG) WriteLog(msg);
        if (logLevel >= LEVEL_ERROR) WriteError(msg, stackTrace);
    }

    static void WriteLog(string msg)
    {
        if (filesOff) return;
        bool unusable = false;
        lock (logLock)
        {
            logCount++;
            if (logWriter == null || logCount > MaxLogCount)
            {
                CloseQuietly(ref HostState.logWriter);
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
                    CloseQuietly(ref HostState.logWriter);
                }
            }
        }
        if (unusable) FilesOff(LogPath, "no log file could be opened");
    }

    static void WriteError(string msg, string? stackTrace)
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
                CloseQuietly(ref HostState.errorWriter);
            }
        }
    }

    static StreamWriter? CreateLogWriter()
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

    static StreamWriter? CreateErrorWriter()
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
    static void FilesOff(string folder, string reason)
    {
        filesOff = true;
        if (Interlocked.Exchange(ref HostState.filesOffReported, 1) != 0) return;
        Debug.LogError("GameDebug: the log folder \"" + folder + "\" cannot be written (" + reason + "); logging to the console only");
    }

    static string TextOf(object? msg) => msg switch
    {
        null => "Null",
        string s => s,
        _ => msg.ToString() ?? "Null",
    };
}
