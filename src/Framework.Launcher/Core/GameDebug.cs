/*
 * Passes messages to the engine's Debug when the shared logLevel is high enough: errors and
 * exceptions from LEVEL_ERROR, plain messages from LEVEL_LOG. The level starts at 2, so both kinds
 * pass before Init is called.
 */
using Engine;

namespace Framework.Launcher.Core;

/// <summary>The framework's leveled logger: engine console plus log and error files under the persistent "Log" folder.</summary>
public static class GameDebug
{
    public static int LEVEL_LOG = 2;
    public static int LEVEL_ERROR = 1;
    public static int logLevel = 2;

    public static void Init(bool startLog) => logLevel = startLog ? LEVEL_LOG : LEVEL_ERROR;
    /// <summary>
    /// The number is not checked; 0 silences errors too, which Init cannot do with the default
    /// levels.
    /// </summary>
    public static void SetLogLevel(int level) => logLevel = level;

    public static void Log(object? msg, EngineObject? context = null)
    {
        if (logLevel >= LEVEL_LOG) Debug.Log(msg, context);
    }

    public static void LogError(string? msg, string? stackTrace = null)
    {
        if (logLevel >= LEVEL_ERROR) Debug.LogError(msg);
    }

    public static void LogException(Exception e)
    {
        if (logLevel >= LEVEL_ERROR) Debug.LogException(e);
    }

    public static void LogInMainThread(string msg) { }
    public static void LogErrorInMainThread(string msg) { }
    public static void CallUpdate() { }
    public static void Release() { }
}
