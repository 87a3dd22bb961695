namespace Engine.Native;

/// <summary>
/// What the simulators of a run hold: the registered Java classes and the journal of calls on them, the device's and
/// the iOS layer's answers, the iOS journals (gallery saves, console lines, backup exclusions), the clipboard of the
/// iOS layer, the crash reports, the vibrations, the device features' simulators and the native text overlay.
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
    public readonly IosStoreSimulator.State store = new();

    public readonly List<string> backupExcluded = new();
    public readonly List<CrashReport.Report> crashReports = new();
    public int vibrations;

    public EditDialogSimulator? editDialog;

    /// <summary>The device features' simulators of the run (made anew by each install of the device).</summary>
    public DeviceFeatureState features = new();
    /// <summary>The painted test pictures as JPEG files, by size, made once per size and run.</summary>
    public readonly Dictionary<(int, int), byte[]> paintedPictures = new();
}

/// <summary>What the device features' simulators of one installed device hold: the push credentials and tags, the
/// location client's state and its stream of results, the analytics events reported. Read and changed under its own
/// lock.</summary>
sealed class DeviceFeatureState
{
    public readonly List<AnalyticsSimulator.Event> analytics = new();
    public NativeMessages.Repeating? locationStream;
    public readonly HashSet<string> pushTags = new(StringComparer.Ordinal);
    public string? locationOption;
    public bool locationReady;
    public (string id, string key)? pushCredentials;

    /// <summary>Stops the location stream: a new install of the device starts from nothing.</summary>
    public void End()
    {
        lock (this)
        {
            locationStream?.Dispose();
            locationStream = null;
        }
    }
}
