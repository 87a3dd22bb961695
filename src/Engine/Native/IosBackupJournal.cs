namespace Engine.Native;

/// <summary>The iOS native layer's backup exclusion, simulated: records every path marked excluded from backup.</summary>
public static class IosBackupJournal
{
    static readonly object gate = new();
    static readonly List<string> excluded = new();

    public static void ExcludeFromBackup(string path)
    {
        lock (gate) excluded.Add(path);
    }

    /// <summary>The paths marked so far, in call order.</summary>
    public static IReadOnlyList<string> Excluded
    {
        get { lock (gate) return excluded.ToArray(); }
    }

    public static void Clear()
    {
        lock (gate) excluded.Clear();
    }
}
