using Engine.Core;
using Framework.Launcher.Settings;

namespace Framework.Game.IO;

/// <summary>
/// The folders whose files the scripts may touch: the persistent folder, the packaged data folder and the
/// temporary folder. Scripts can arrive by hot update, so a path of theirs that resolves elsewhere ("/",
/// "../..") is refused, and the roots themselves are never deleted or cleared.
/// </summary>
static class ScriptPaths
{
    static IEnumerable<string> Roots()
    {
        foreach (var r in new[] { PersistentRoot(), Application.persistentDataPath, Application.streamingAssetsPath, Application.temporaryCachePath })
            if (!string.IsNullOrEmpty(r)) yield return Path.TrimEndingDirectorySeparator(Path.GetFullPath(r));
    }

    // The persistent root by the path rules, worked out without filling their cache (which start-up owns).
    static string PersistentRoot()
    {
        if (GameResPath.PersistentOverride is { Length: > 0 } over) return over;
        if (Application.platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor)
            return Application.dataPath.Length == 0 ? "" : Application.dataPath + "/persistentAssets";
        return Application.persistentDataPath;
    }

    /// <summary>The full path when it lies inside one of the roots (or is a root and <paramref name="rootAllowed"/>).</summary>
    public static string? Resolve(string path, bool rootAllowed = true)
    {
        // A relative path would depend on the working folder; scripts build theirs from the roots they are given.
        if (!Path.IsPathRooted(path)) return null;
        string full;
        try { full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)); }
        catch (Exception) { return null; }
        foreach (var root in Roots())
        {
            if (full == root) return rootAllowed ? full : null;
            if (full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return full;
        }
        return null;
    }

    public static string Require(string path, bool rootAllowed = true)
        => Resolve(path, rootAllowed) ?? throw new UnauthorizedAccessException("the path \"" + path + "\" is outside the folders scripts may use");
}
