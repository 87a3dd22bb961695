using Engine;

namespace Framework.Launcher.Launcher;

/// <summary>Where the client keeps its files, and the fixed names of the update files.</summary>
public static class GameResPath
{
    static string? persistent;

    /// <summary>The writable persistent root.</summary>
    public static string persistentDataPath => persistent ??= Application.persistentDataPath;
}
