using Framework.Launcher.IO;
using Framework.Launcher.Logging;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Assets;

/// <summary>
/// The resource catalog of a run: the current resource manifest (what the asset manager and the resource manager
/// load from; the updater writes it), the packaged one, and the downloaded bundles set aside because they failed
/// their archive check. The set-aside names are kept in "resSetAside.json" in the persistent folder until an update
/// has fetched them again.
/// </summary>
public sealed class ResourceCatalog
{
    public const string SetAsideFile = "resSetAside.json";

    /// <summary>The manifest the assets load from.</summary>
    public ResConfig? Current { get; set; }

    /// <summary>The manifest packed into the installed package, once read.</summary>
    public ResConfig? Package { get; set; }

    static string SetAsidePath => GameResPath.persistentDataPath + "/" + SetAsideFile;

    /// <summary>The bundles set aside and not yet fetched again.</summary>
    public IReadOnlyCollection<string> SetAside
    {
        get
        {
            var path = SetAsidePath;
            return File.Exists(path) ? FileHelper.ReadJsonFile<List<string>>(path) ?? [] : [];
        }
    }

    /// <summary>
    /// Moves a downloaded bundle that failed its archive check out of the way ("&lt;file&gt;.damaged") and records its
    /// name, so that the next update fetches it again; a packaged bundle is left as it is. False when nothing was set aside.
    /// </summary>
    public bool SetAsideDamaged(ResInfo info, string file, string reason)
    {
        if (info.isPackageRes || !File.Exists(file)) return false;
        try
        {
            File.Move(file, file + ".damaged", overwrite: true);
            var names = new SortedSet<string>(SetAside, StringComparer.Ordinal) { info.bundleName };
            FileHelper.SaveJsonObj(names.ToList(), SetAsidePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError("could not set the damaged bundle " + file + " aside: " + e.Message);
            return false;
        }
        GameDebug.LogError($"the bundle {info.bundleName} failed its archive check ({reason}); set aside as {file}.damaged, the next update fetches it again");
        return true;
    }

    /// <summary>Forgets the set-aside names that have been fetched again (and the files set aside for them).</summary>
    public void Fetched(IEnumerable<string> bundleNames, Func<string, string?> fileOf)
    {
        var left = new SortedSet<string>(SetAside, StringComparer.Ordinal);
        bool changed = false;
        foreach (var name in bundleNames)
        {
            if (!left.Remove(name)) continue;
            changed = true;
            if (fileOf(name) is { } file)
            {
                try { if (File.Exists(file + ".damaged")) File.Delete(file + ".damaged"); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GameDebug.LogError(e.Message); }
            }
        }
        if (!changed) return;
        try
        {
            if (left.Count == 0) File.Delete(SetAsidePath);
            else FileHelper.SaveJsonObj(left.ToList(), SetAsidePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GameDebug.LogError(e.Message); }
    }
}

/// <summary>What the asset manager asks of whoever downloads bundles that a mini edition still lacks.</summary>
public interface IMissingBundles
{
    /// <summary>True when the bundle must be fetched before it can load.</summary>
    bool ValidateMiniRes(string bundleName);

    /// <summary>Fetches a missing bundle (and what it depends on) for a load; <paramref name="onFinish"/> when it ends.</summary>
    void SilentDownloadMiniRes(AssetLoadRequest request, Action onFinish);

    /// <summary>The common assets have loaded: background downloads and the version record may start.</summary>
    void OnCommonAssetsLoaded();
}
