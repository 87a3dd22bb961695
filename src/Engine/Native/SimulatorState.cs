namespace Engine.Native;

/// <summary>
/// What the simulators of a run hold: the registered Java classes and the journal of calls on them, the device's and
/// the iOS layer's answers, the iOS journals (gallery saves, console lines, backup exclusions), the clipboard of the
/// iOS layer, the crash reports and the vibrations.
/// </summary>
sealed class SimulatorState
{
    public readonly Dictionary<string, JavaClassSimulator> javaClasses = new();
    public readonly List<JavaCall> javaJournal = new();

    public DeviceSimulator.Settings device = new();
    public int restartRequests;
    public Action? restartRequested;

    public readonly object iosGate = new();
    public IosNativeSimulator.Settings ios = new();
    public readonly List<string> gallery = new(), iosConsole = new();
    public string? keychainFile;
    public string? iosClipboard;

    public readonly List<string> backupExcluded = new();
    public readonly List<CrashReport.Report> crashReports = new();
    public int vibrations;
}
