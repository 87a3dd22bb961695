using Engine.Core;
using Framework.Launcher.Services;

namespace Framework.Launcher.Logging;

/// <summary>
/// The console-only debug logger: one set of switches and the lines they let through. Plain lines go to the engine
/// log only (no level, no file); errors, warnings and exceptions go to the engine log, from where
/// <see cref="GameDebug"/>'s hook copies errors and exceptions into the files. The static classes the scripts use,
/// <see cref="CSGameDebuger"/> in the launcher layer and <c>GameDebuger</c> in the game layer, are faces on one
/// logger each, so each layer keeps its own switches. Every switch is off at start and nothing in the framework
/// sets one.
/// </summary>
public sealed class ConsoleDebugLogger
{
    /// <summary>Keeps <see cref="Log"/> printing while <see cref="Release"/> is on.</summary>
    public bool debugIsOn;
    /// <summary>Release mode: <see cref="Log"/> prints nothing unless <see cref="debugIsOn"/>.</summary>
    public bool Release;
    /// <summary>Turns on the orange, aqua and yellow debug lines.</summary>
    public bool openDebugLogOrange;
    /// <summary>The Escape key opens the exit dialog also in the editor and in the Windows build.</summary>
    public bool DebugForExit;
    /// <summary>The exit dialog request logs the player out instead.</summary>
    public bool DebugForLogout;
    /// <summary>The exit dialog request does nothing.</summary>
    public bool DebugForDisconnect;
    public long Debug_PlayerId;

    /// <summary>Copies all seven switches from another logger.</summary>
    public void CopySwitchesFrom(ConsoleDebugLogger other)
    {
        ArgumentNullException.ThrowIfNull(other);
        debugIsOn = other.debugIsOn;
        Release = other.Release;
        openDebugLogOrange = other.openDebugLogOrange;
        DebugForExit = other.DebugForExit;
        DebugForLogout = other.DebugForLogout;
        DebugForDisconnect = other.DebugForDisconnect;
        Debug_PlayerId = other.Debug_PlayerId;
    }

    /// <summary>A plain engine log line, "Null" for none, wrapped in a colour tag when a colour is given; silent in
    /// release mode unless <see cref="debugIsOn"/>.</summary>
    public void Log(object? message, string? color = null)
    {
        if (Release && !debugIsOn) return;
        string text = message == null ? "Null" : message.ToString() ?? "Null";
        if (!string.IsNullOrEmpty(color)) text = "<color=" + color + ">" + text + "</color>";
        Debug.Log(text);
    }

    public void LogError(object? msg, EngineObject? context = null) => Debug.LogError(msg, context);
    public void LogWarning(object? msg, EngineObject? context = null) => Debug.LogWarning(msg, context);
    public void LogException(Exception e, EngineObject? context = null) => Debug.LogException(e, context);

    public void LogBattleInfo(object? message) => Log(message, "orange");

    public void OrangeDebugLog(string s)
    {
        if (openDebugLogOrange) Marked("orange", s);
    }

    public void AquaDebugLog(string s)
    {
        if (openDebugLogOrange) Marked("aqua", s);
    }

    public void YellowDebugLog(string s, bool b = false)
    {
        if (openDebugLogOrange || b) Marked("yellow", s);
    }

    /// <summary>A marked line " ## text ## " in a colour, logged as an error so that it stands out.</summary>
    static void Marked(string color, string s) => Debug.LogError(string.Format("<color={0}> ## {1} ## </color>", color, s));
}

/// <summary>
/// The static surface of a layer's console debug logger, as the scripts call it: every member answers
/// <see cref="Instance"/>, the layer's own <see cref="ConsoleDebugLogger"/> (one per face type, so each layer keeps
/// its own switches).
/// </summary>
public abstract class ConsoleDebugFace<TFace> where TFace : ConsoleDebugFace<TFace>
{
    protected ConsoleDebugFace() { }

    /// <summary>This face's logger in a run, which the run's composition makes.</summary>
    public sealed class FaceLogger
    {
        public readonly ConsoleDebugLogger Logger = new();
    }

    /// <summary>The layer's logger of the running host; between runs a console-only one with every switch off,
    /// whose changes last for the one call.</summary>
    public static ConsoleDebugLogger Instance => HostServices.SettingsOf<FaceLogger>().Logger;

    public static bool debugIsOn { get => Instance.debugIsOn; set => Instance.debugIsOn = value; }
    public static bool Release { get => Instance.Release; set => Instance.Release = value; }
    public static bool openDebugLogOrange { get => Instance.openDebugLogOrange; set => Instance.openDebugLogOrange = value; }
    public static bool DebugForExit { get => Instance.DebugForExit; set => Instance.DebugForExit = value; }
    public static bool DebugForLogout { get => Instance.DebugForLogout; set => Instance.DebugForLogout = value; }
    public static bool DebugForDisconnect { get => Instance.DebugForDisconnect; set => Instance.DebugForDisconnect = value; }
    public static long Debug_PlayerId { get => Instance.Debug_PlayerId; set => Instance.Debug_PlayerId = value; }

    public static void Log(object? message, string? color = null) => Instance.Log(message, color);
    public static void LogError(object? msg, EngineObject? context = null) => Instance.LogError(msg, context);
    public static void LogWarning(object? msg, EngineObject? context = null) => Instance.LogWarning(msg, context);
    public static void LogException(Exception e, EngineObject? context = null) => Instance.LogException(e, context);
    public static void LogBattleInfo(object? message) => Instance.LogBattleInfo(message);
    public static void OrangeDebugLog(string s) => Instance.OrangeDebugLog(s);
    public static void AquaDebugLog(string s) => Instance.AquaDebugLog(s);
    public static void YellowDebugLog(string s, bool b = false) => Instance.YellowDebugLog(s, b);
}
