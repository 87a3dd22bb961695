using Engine.Core;
using Engine.Native;
using Framework.Launcher.Logging;

namespace Framework.Game.Logging;

/// <summary>
/// Console-only debug logger of the game layer; the same behaviour as the launcher layer's
/// <see cref="CSGameDebuger"/>, with its own switches. The exit flow reads the three <c>DebugFor…</c> switches.
/// </summary>
public static class GameDebuger
{
    /// <summary>Keeps <see cref="Log"/> printing while <see cref="Release"/> is on.</summary>
    public static bool debugIsOn;
    /// <summary>Release mode: <see cref="Log"/> prints nothing unless <see cref="debugIsOn"/>.</summary>
    public static bool Release;
    /// <summary>Turns on the orange, aqua and yellow debug lines.</summary>
    public static bool openDebugLogOrange;
    /// <summary>The Escape key opens the exit dialog also in the editor and in the Windows build.</summary>
    public static bool DebugForExit;
    /// <summary>The exit dialog request logs the player out instead.</summary>
    public static bool DebugForLogout;
    /// <summary>The exit dialog request does nothing.</summary>
    public static bool DebugForDisconnect;
    public static long Debug_PlayerId;

    /// <summary>Copies all switches from the launcher layer's logger.</summary>
    public static void UpdateSetting()
    {
        debugIsOn = CSGameDebuger.debugIsOn;
        Release = CSGameDebuger.Release;
        openDebugLogOrange = CSGameDebuger.openDebugLogOrange;
        DebugForExit = CSGameDebuger.DebugForExit;
        DebugForLogout = CSGameDebuger.DebugForLogout;
        DebugForDisconnect = CSGameDebuger.DebugForDisconnect;
        Debug_PlayerId = CSGameDebuger.Debug_PlayerId;
    }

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

    /// <summary>Reports a script exception to the crash report SDK: title "JSB", <paramref name="log"/> as the
    /// stack trace, language "JS". An entry point for the scripts.</summary>
    public static void SendExceptionForJS(string log)
    {
        Debug.Log("SendExceptionForJS");
        CrashReport.ReportScriptException("JSB", log, "JS");
    }

    public static void OrangeLog(string s) { }
}
