using Engine.Core;

namespace Framework.Launcher.Logging;

/// <summary>
/// Console-only debug logger of the launcher layer. Plain lines go to the engine log only (no level, no file);
/// errors, warnings and exceptions go to the engine log, from where <see cref="GameDebug"/>'s hook copies errors
/// and exceptions into the files. The switches are process-wide and nothing in the framework sets them.
/// </summary>
public static class CSGameDebuger
{
    /// <summary>Keeps <see cref="Log"/> printing while <see cref="Release"/> is on.</summary>
    public static bool debugIsOn;
    /// <summary>Release mode: <see cref="Log"/> prints nothing unless <see cref="debugIsOn"/>.</summary>
    public static bool Release;
    /// <summary>Turns on the orange, aqua and yellow debug lines.</summary>
    public static bool openDebugLogOrange;
    public static bool DebugForExit;
    public static bool DebugForLogout;
    public static bool DebugForDisconnect;
    public static long Debug_PlayerId;

    public static void Log(object? message, string? color = null)
    {
        if (Release && !debugIsOn) return;
        DebugLineFormat.Plain(message, color);
    }

    public static void LogError(object? msg, EngineObject? context = null) => Debug.LogError(msg, context);
    public static void LogWarning(object? msg, EngineObject? context = null) => Debug.LogWarning(msg, context);
    public static void LogException(Exception e, EngineObject? context = null) => Debug.LogException(e, context);

    public static void LogBattleInfo(object? message) => Log(message, "orange");

    public static void OrangeDebugLog(string s)
    {
        if (openDebugLogOrange) DebugLineFormat.Marked("orange", s);
    }

    public static void AquaDebugLog(string s)
    {
        if (openDebugLogOrange) DebugLineFormat.Marked("aqua", s);
    }

    public static void YellowDebugLog(string s, bool b = false)
    {
        if (openDebugLogOrange || b) DebugLineFormat.Marked("yellow", s);
    }

    /// <summary>On the Windows player, true hides plain lines from the engine console (warnings and worse still
    /// print) and false prints everything again; elsewhere nothing happens.</summary>
    public static void HookUnityLog(bool hook)
    {
        if (Application.platform != RuntimePlatform.WindowsPlayer) return;
        Debug.ConsoleFilter = hook ? LogType.Warning : LogType.Log;
    }
}
