using Engine.Core;
using Engine.Native;
using Framework.Launcher.Logging;

namespace Framework.Game.Logging;

/// <summary>
/// The game layer's console-only debug logger (<see cref="ConsoleDebugLogger"/>), with switches of its own, apart
/// from the launcher layer's <see cref="CSGameDebuger"/>. The exit flow reads the three <c>DebugFor…</c> switches.
/// </summary>
public sealed class GameDebuger : ConsoleDebugFace<GameDebuger>
{
    GameDebuger() { }

    /// <summary>Copies all switches from the launcher layer's logger.</summary>
    public static void UpdateSetting() => Instance.CopySwitchesFrom(CSGameDebuger.Instance);

    /// <summary>Reports a script exception to the crash report SDK: title "JSB", <paramref name="log"/> as the
    /// stack trace, language "JS". An entry point for the scripts.</summary>
    public static void SendExceptionForJS(string log)
    {
        Debug.Log("SendExceptionForJS");
        CrashReport.ReportScriptException("JSB", log, "JS");
    }

    public static void OrangeLog(string s) { }
}
