using Engine.Core;

namespace Framework.Launcher.Logging;

/// <summary>The launcher layer's console-only debug logger (<see cref="ConsoleDebugLogger"/>), with its own switches.</summary>
public sealed class CSGameDebuger : ConsoleDebugFace<CSGameDebuger>
{
    CSGameDebuger() { }

    /// <summary>On the Windows player, true hides plain lines from the engine console (warnings and worse still
    /// print) and false prints everything again; elsewhere nothing happens.</summary>
    public static void HookUnityLog(bool hook)
    {
        if (Application.platform != RuntimePlatform.WindowsPlayer) return;
        Debug.ConsoleFilter = hook ? LogType.Warning : LogType.Log;
    }
}
