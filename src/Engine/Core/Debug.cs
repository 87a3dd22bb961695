using System.Diagnostics;
using System.Text;

namespace Engine.Core;

/// <summary>Kinds of engine log messages, in the engine's own order.</summary>
public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>Where a run's engine log is printed.</summary>
sealed class LogState
{
    public readonly object consoleLock = new();
    /// <summary>Null: the process's standard output.</summary>
    public TextWriter? console;
    public LogType? filter;
}

/// <summary>
/// The engine log: plain lines, warnings, errors and exceptions, printed to the run's console and reported
/// synchronously to <see cref="Application.logMessageReceived"/> subscribers when logged on the main thread. Outside
/// every run a message goes to standard output only.
/// </summary>
public static class Debug
{
    static readonly object outsideLock = new();
    [ThreadStatic] static int dispatchDepth;

    /// <summary>Where the run's engine console goes (standard output unless a test or host replaces it).</summary>
    public static TextWriter ConsoleWriter
    {
        get => EngineRun.CurrentOrNull?.Log.console ?? Console.Out;
        set => EngineRun.Current.Log.console = value ?? TextWriter.Null;
    }

    /// <summary>Lowest kind printed to the run's console; messages still reach subscribers. Null prints everything.</summary>
    public static LogType? ConsoleFilter
    {
        get => EngineRun.CurrentOrNull?.Log.filter;
        set => EngineRun.Current.Log.filter = value;
    }

    public static void Log(object? message, EngineObject? context = null) => Emit(LogType.Log, TextOf(message), context, null);
    public static void LogWarning(object? message, EngineObject? context = null) => Emit(LogType.Warning, TextOf(message), context, null);
    public static void LogError(object? message, EngineObject? context = null) => Emit(LogType.Error, TextOf(message), context, null);
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));
    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));

    public static void LogException(Exception exception, EngineObject? context = null)
    {
        string text = exception.GetType().FullName + ": " + exception.Message;
        Emit(LogType.Exception, text, context, exception.StackTrace ?? "");
    }

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Emit(LogType.Assert, "Assertion failed" + (message == null ? "" : ": " + TextOf(message)), null, null);
    }

    static string TextOf(object? message) => message switch
    {
        null => "Null",
        string s => s,
        _ => message.ToString() ?? "Null",
    };

    static void Emit(LogType type, string text, EngineObject? context, string? stackTrace)
    {
        var run = EngineRun.CurrentOrNull;
        var log = run?.Log;
        var console = log?.console ?? Console.Out;
        var consoleLock = log?.consoleLock ?? outsideLock;
        bool printed = log?.filter is not { } filter || Severity(type) <= Severity(filter);
        if (printed)
        {
            string line = type switch
            {
                LogType.Log => text,
                LogType.Warning => "[warning] " + text,
                LogType.Assert => "[assert] " + text,
                LogType.Error => "[error] " + text,
                _ => "[exception] " + text,
            };
            if (context != null) line += " (" + context.name + ")";
            lock (consoleLock)
            {
                console.WriteLine(line);
                if (type is LogType.Exception && !string.IsNullOrEmpty(stackTrace)) console.WriteLine(stackTrace);
                console.Flush();
            }
        }

        // Subscribers hear main-thread messages only, before the logging call returns.
        if (run == null || Environment.CurrentManagedThreadId != run.MainThreadId || dispatchDepth > 4) return;
        var handler = run.App.logHandlers;
        if (handler == null) return;
        if (stackTrace == null)
            stackTrace = type is LogType.Error or LogType.Assert or LogType.Exception ? CaptureStackTrace() : "";
        dispatchDepth++;
        try { handler(text, stackTrace, type); }
        catch (Exception e)
        {
            lock (consoleLock) console.WriteLine("[exception] log handler failed: " + e.Message);
        }
        finally { dispatchDepth--; }
    }

    static int Severity(LogType t) => t switch
    {
        LogType.Exception => 0, LogType.Error => 0, LogType.Assert => 1, LogType.Warning => 2, _ => 3,
    };

    /// <summary>The caller's stack outside the engine log, one "Class:Method()" line per frame.</summary>
    static string CaptureStackTrace()
    {
        var trace = new StackTrace(2, false);
        var sb = new StringBuilder();
        foreach (var frame in trace.GetFrames())
        {
            var m = frame.GetMethod();
            if (m == null) continue;
            if (m.DeclaringType == typeof(Debug)) continue;
            sb.Append(m.DeclaringType?.FullName ?? "").Append(':').Append(m.Name).Append("()\n");
        }
        return sb.ToString();
    }
}
