using Engine.Core;

namespace Engine.Native;

/// <summary>The iOS native layer's backup exclusion, simulated: records every path the run marks excluded from
/// backup.</summary>
public static class IosBackupJournal
{
    static List<string> excluded => EngineRun.Current.Simulators.backupExcluded;

    public static void ExcludeFromBackup(string path)
    {
        var e = excluded;
        lock (e) e.Add(path);
    }

    /// <summary>The paths marked so far, in call order.</summary>
    public static IReadOnlyList<string> Excluded
    {
        get { var e = excluded; lock (e) return e.ToArray(); }
    }
}
