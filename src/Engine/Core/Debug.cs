using System.Diagnostics;
using System.Text;

namespace Engine.Core;

/// <summary>Kinds of engine log messages, in the engine's own order.</summary>
public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>
/// The engine log: plain lines, warnings, errors and exceptions, printed to the console and reported
/// synchronously to <see cref="Application.logMessageReceived"/> subscribers when logged on the main thread.
/// </summary>
public static class Debug
{
    static readonly object consoleLock = new();
    static TextWriter console = Console.Out;
    [ThreadStatic] static int dispatchDepth;

    /// <summary>Where the engine console goes (standard output unless a test or host replaces it).</summary>
    public static TextWriter ConsoleWriter
    {
        get => console;
        set => console = value ?? TextWriter.Null;
    }

    /// <summary>Lowest kind printed to the console; messages still reach subscribers. Null prints everything.</summary>
    public static LogType? ConsoleFilter { get; set; }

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
        bool printed = ConsoleFilter is not { } filter || Severity(type) <= Severity(filter);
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
        if (!EngineLoop.IsMainThread || dispatchDepth > 4) return;
        var handler = Application.LogHandlers;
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
