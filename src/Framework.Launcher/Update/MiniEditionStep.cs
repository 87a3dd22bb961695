using System.Collections;
using Engine.Core;
using Framework.Launcher.Assets;
using Framework.Launcher.IO;
using Framework.Launcher.Logging;
using Framework.Launcher.Net;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Update;

/// <summary>
/// Mini editions: bundles left out of the package are fetched from the CDN while the game runs, on demand when a
/// queued load needs one (with its dependencies) and in the background when the scripts start the upgrade. Each
/// bundle is checked by size and MD5, written atomically under its CRC (or extracted from its zip archive), struck off
/// the mini list, and every five bundles the manifest and then the mini list are saved. Failures are logged only: the
/// bundle stays listed, and the waiting load is answered (with an error when the bundle could not be opened).
/// </summary>
public sealed class MiniEditionStep(IUpdateSession session) : IUpdateStep
{
    public string Name => "mini edition";

    /// <summary>Fetches every bundle the mini edition still lacks, in the background, then <paramref name="onFinish"/>.</summary>
    public IEnumerator Run(Action? onFinish)
    {
        yield return UpgradeTotalRes();
        onFinish?.Invoke();
    }

    /// <summary>Whether listed bundles may download by themselves now (the resource step sets it from the network type).</summary>
    public AutoUpgradeType AutoUpgrade = AutoUpgradeType.WIFI;


    /// <summary>Raised when an on-demand fetch starts.</summary>
    public event Action? OnMinResUpdateBegin;
    /// <summary>Raised after each mini bundle has been saved.</summary>
    public event Action? OnMinResUpdateFinish;

    HashSet<string>? _miniResDownloadingSet;
    long _totalMiniResSize, _remainMiniResSize;
    Coroutine? _upgradeTotalResTask;
    // Completions of loads that arrived while their bundle was already being fetched for another purpose: called when
    // that fetch ends, so such a load is not left waiting.
    readonly Dictionary<string, List<Action>> _miniResWaiters = new(StringComparer.Ordinal);

    public long TotalMiniResSize => _totalMiniResSize;
    public long RemainMiniResSize => _remainMiniResSize;
    public bool IsUpgradeTotalRes => _upgradeTotalResTask != null;
    /// <summary>Mini bundles being fetched now (tests and diagnostics).</summary>
    public int MiniResDownloadingCount => _miniResDownloadingSet?.Count ?? 0;

    bool IsMiniEdition => session.Catalog.Current is { isMiniRes: true } && session.Mini != null;

    /// <summary>Called once by the asset manager's preload: the downloading set and the download figures.</summary>
    public void SetupMiniResDownloadInfo()
    {
        if (!IsMiniEdition) return;
        _miniResDownloadingSet = new HashSet<string>(StringComparer.Ordinal);
        _totalMiniResSize = 0;
        foreach (var name in session.Mini!.replaceResConfig.Keys)
        {
            var entry = session.Catalog.Current!.GetResInfo(name);
            if (entry == null) { GameDebug.LogError(AssetUpdate.MiniResNoEntry + name); continue; }
            _totalMiniResSize += Math.Max(0, entry.size);
        }
        _remainMiniResSize = _totalMiniResSize;
    }

    /// <summary>True when a mini list exists and names the bundle (it still has to be fetched).</summary>
    public bool ValidateMiniRes(string bundleName) => IsMiniEdition && session.Mini!.replaceResConfig.ContainsKey(bundleName);

    /// <summary>A listed bundle: true and its replacement key. Without a mini list: false and "". Unlisted: false and none.</summary>
    public bool TryGetReplaceRes(string bundleName, out string? replaceKey)
    {
        if (session.Mini == null) { replaceKey = ""; return false; }
        if (session.Mini.replaceResConfig.TryGetValue(bundleName, out var key)) { replaceKey = key; return true; }
        replaceKey = null;
        return false;
    }

    /// <summary>
    /// The on-demand fetch of a pending load's bundle and its dependencies; <paramref name="onFinish"/> runs when all
    /// have been fetched or have failed. Declined silently while automatic download is off or, with
    /// <see cref="AutoUpgradeType.WIFI"/>, off Wi-Fi (the load waits for a later request). When the bundle is being
    /// fetched already, <paramref name="onFinish"/> runs when that fetch ends. A listed bundle without a manifest
    /// entry is logged and <paramref name="onFinish"/> runs a frame later, so the load is answered with its failure.
    /// </summary>
    public void SilentDownloadMiniRes(AssetLoadRequest loadRequest, Action? onFinish)
    {
        if (AutoUpgrade == AutoUpgradeType.NONE) return;
        if (AutoUpgrade == AutoUpgradeType.WIFI && PlatformAPI.getNetworkType() != PlatformAPI.NET_STATE_WIFI) return;
        var set = _miniResDownloadingSet ??= new HashSet<string>(StringComparer.Ordinal);
        var name = loadRequest.bundleName;
        if (set.Contains(name))
        {
            if (onFinish != null)
            {
                if (!_miniResWaiters.TryGetValue(name, out var list)) _miniResWaiters[name] = list = new List<Action>();
                list.Add(onFinish);
            }
            return;
        }
        session.Run(SilentDownloadMiniResTask(name, onFinish));
    }

    IEnumerator SilentDownloadMiniResTask(string bundleName, Action? onFinish)
    {
        var entry = session.Catalog.Current?.GetResInfo(bundleName);
        if (entry == null)
        {
            GameDebug.LogError(AssetUpdate.MiniResNoEntry + bundleName);
            yield return null;
            Complete(onFinish);
            yield break;
        }
        try { OnMinResUpdateBegin?.Invoke(); }
        catch (Exception e) { GameDebug.LogException(e); }
        var set = _miniResDownloadingSet!;
        StartDownloadMiniRes(bundleName);
        if (entry.DependencyCount > 0)
        {
            var deps = session.Catalog.Current!.GetAllDependencies(bundleName);
            foreach (var d in deps) StartDownloadMiniRes(d);
            while (deps.Any(set.Contains)) yield return null;
        }
        while (set.Contains(bundleName)) yield return null;
        Complete(onFinish);
    }

    static void Complete(Action? onFinish)
    {
        try { onFinish?.Invoke(); }
        catch (Exception e) { GameDebug.LogException(e); }
    }

    /// <summary>Starts the fetch of one listed bundle unless it is being fetched already; true when one started.</summary>
    bool StartDownloadMiniRes(string bundleName)
    {
        var set = _miniResDownloadingSet ??= new HashSet<string>(StringComparer.Ordinal);
        if (set.Contains(bundleName) || session.Mini == null || !session.Mini.replaceResConfig.ContainsKey(bundleName)) return false;
        var entry = session.Catalog.Current?.GetResInfo(bundleName);
        if (entry == null) { GameDebug.LogError(AssetUpdate.MiniResNoEntry + bundleName); return false; }
        set.Add(bundleName);
        session.Run(DownloadMiniResTask(entry));
        return true;
    }

    IEnumerator DownloadMiniResTask(ResInfo entry)
    {
        string url = UpdatePaths.Bundle(session.CdnRoot, entry);
        var got = new AssetUpdate.Fetched();
        yield return session.Fetch(url, got);
        if (!got.Ok)
        {
            GameDebug.LogError("DownloadMinResTask: " + UrlText.Redact(url) + " failed");
            LeaveDownloadingSet(entry.bundleName);
            yield break;
        }
        yield return SaveMiniRes(entry, url, got.bytes!);
    }

    IEnumerator SaveMiniRes(ResInfo entry, string url, byte[] body)
    {
        string name = entry.bundleName;
        if (session.Mini == null || !session.Mini.replaceResConfig.ContainsKey(name)) { LeaveDownloadingSet(name); yield break; }
        var saved = new AssetUpdate.BundleSave();
        yield return session.SaveDownloadedBundle(entry, url, body, saved);
        string shown = UrlText.Redact(url);
        switch (saved.failure)
        {
            case AssetUpdate.BundleSaveFailure.Digest: FailMiniRes(name, string.Format("url:{0} MD5值不匹配\n{1}|{2}", shown, entry.MD5, saved.detail)); yield break;
            case AssetUpdate.BundleSaveFailure.Size: FailMiniRes(name, string.Format("url:{0} 文件大小不匹配\n{1}|{2}", shown, entry.size, saved.detail)); yield break;
            case AssetUpdate.BundleSaveFailure.Path: FailMiniRes(name, "Save MiniRes Error: " + name + "\n" + saved.detail); yield break;
            case AssetUpdate.BundleSaveFailure.Zip: FailMiniRes(name, string.Format("ZipExtract url:{0}\nerror:{1}", shown, saved.detail)); yield break;
            case AssetUpdate.BundleSaveFailure.Write: FailMiniRes(name, "Save MiniRes Error: " + saved.file + "\n" + saved.detail); yield break;
        }
        OnSaveMiniResFinish(entry);
    }

    void FailMiniRes(string bundleName, string message)
    {
        GameDebug.LogError(message);
        LeaveDownloadingSet(bundleName);
    }

    void OnSaveMiniResFinish(ResInfo entry)
    {
        var list = session.Mini!.replaceResConfig;
        list.Remove(entry.bundleName);
        entry.isPackageRes = false;
        if (session.Catalog.Current != null) session.Catalog.Current.Manifest[entry.bundleName] = entry;
        _remainMiniResSize = Math.Max(0, _remainMiniResSize - Math.Max(0, entry.size));
        if (list.Count % AssetUpdate.MiniResSaveEvery == 0)
        {
            if (list.Count == 0)
            {
                if (session.Catalog.Current != null) session.Catalog.Current.isMiniRes = false;
                session.Zip?.StopWork();
            }
            SaveMiniResState();
        }
        try { OnMinResUpdateFinish?.Invoke(); }
        catch (Exception e) { GameDebug.LogException(e); }
        LeaveDownloadingSet(entry.bundleName);
    }

    /// <summary>The manifest first, then the mini list, each written atomically: a stop between the two leaves the
    /// saved bundles still listed, so the worst case is that they are fetched again. A failed manifest save keeps the
    /// old list on disk for the same reason.</summary>
    void SaveMiniResState()
    {
        if (session.Catalog.Current == null) return;
        var path = AssetUpdate.Persistent(GameResPath.RESCONFIG_FILE);
        if (!AssetUpdate.TrySave(() => session.Catalog.Current.SaveFile(path, true), path)) return;
        SaveMiniResConfig();
    }

    /// <summary>Writes the mini list (compressed compact JSON) to the persistent folder; nothing without a list.</summary>
    void SaveMiniResConfig()
    {
        if (session.Mini == null) return;
        var path = AssetUpdate.Persistent(GameResPath.MINIRESCONFIG_FILE);
        AssetUpdate.TrySave(() => FileHelper.SaveJsonObj(session.Mini, path, true), path);
    }

    void LeaveDownloadingSet(string bundleName)
    {
        _miniResDownloadingSet?.Remove(bundleName);
        if (!_miniResWaiters.Remove(bundleName, out var waiting)) return;
        foreach (var w in waiting) Complete(w);
    }

    // ---- background upgrade ----

    /// <summary>Starts fetching every listed bundle in the background (five at a time, on-demand fetches counted);
    /// false when the upgrade runs already.</summary>
    public bool StartUpgrade()
    {
        if (_upgradeTotalResTask != null) return false;
        _upgradeTotalResTask = session.Run(UpgradeTotalRes());
        return true;
    }

    /// <summary>Stops the background upgrade (fetches under way go on); false when none runs.</summary>
    public bool StopUpgrade()
    {
        if (_upgradeTotalResTask == null) return false;
        session.Stop(_upgradeTotalResTask);
        _upgradeTotalResTask = null;
        return true;
    }

    IEnumerator UpgradeTotalRes()
    {
        yield return null;
        var queue = new Queue<string>(session.Mini?.replaceResConfig.Keys.ToList() ?? []);
        var set = _miniResDownloadingSet ??= new HashSet<string>(StringComparer.Ordinal);
        while (queue.Count > 0)
        {
            while (queue.Count > 0 && set.Count < AssetUpdate.MAX_DOWNLOADCOUNT) StartDownloadMiniRes(queue.Dequeue());
            yield return null;
        }
        while (session.Mini != null && session.Mini.replaceResConfig.Count > 0) yield return new WaitForSeconds(AssetUpdate.UpgradePollInterval);
        _upgradeTotalResTask = null;
        GameDebug.Log("Finish UpgradeTotalRes");
    }
}
