using Engine.Core;

namespace Engine.Native;

/// <summary>
/// Simulator of the crash report SDK: keeps every report it is given in memory, in order, and logs one engine line
/// per report. Nothing leaves the process; each run keeps its own.
/// </summary>
public static class CrashReport
{
    /// <summary>One reported script exception.</summary>
    public sealed record Report(string Title, string StackTrace, string Language);

    static List<Report> reports => EngineRun.Current.Simulators.crashReports;

    /// <summary>The reports received so far, oldest first (a copy).</summary>
    public static IReadOnlyList<Report> Reports
    {
        get { var r = reports; lock (r) return r.ToArray(); }
    }

    /// <summary>Reports a script exception with its title, stack trace and script language.</summary>
    public static void ReportScriptException(string title, string stackTrace, string language)
    {
        var r = reports;
        lock (r) r.Add(new Report(title ?? "", stackTrace ?? "", language ?? ""));
        Debug.Log("CrashReport: " + (language ?? "") + " exception \"" + (title ?? "") + "\" reported");
    }
}
