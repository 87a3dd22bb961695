using System.Collections;
using System.Diagnostics;
using Framework.Launcher.IO;
using Framework.Launcher.Logging;
using Framework.Launcher.Net;
using Framework.Launcher.Platform;
using Framework.Launcher.Startup;

namespace Framework.Launcher.Update;

/// <summary>When mini-edition bundles may download by themselves.</summary>
public enum AutoUpgradeType { NONE = 0, WIFI = 1, ALL = 2 }

/// <summary>
/// The resource update: the newest manifest from the CDN, the changed bundles downloaded five at a time, each
/// checked by size and MD5 (an entry without a digest fails), saved under its CRC (or extracted from its zip archive,
/// which must then hold the bundle's file) and recorded in the manifest in memory. The manifest is saved once at the
/// end; the files of superseded and removed bundles are deleted only after that save, so the manifest on disk never
/// names a file that is gone.
/// </summary>
public sealed partial class AssetUpdate
{
    public const string ResConfigUnreadable = "未找到有效的资源下载地址，请保持网络通畅";

    public event Action? OnBeginResUpdate;
    public event Action? OnFinishResUpdate;
    public AutoUpgradeType AutoUpgrade = AutoUpgradeType.WIFI;

    int _finishedCount;
    int _downloadingCount;
    long _remainingSize;
    readonly List<string> _pendingDeletes = new();

    /// <summary>Bundle downloads running now (tests and progress).</summary>
    public int DownloadingCount => _downloadingCount;

    public void UpdateGameRes(Action? onFinish)
    {
        if (_curResConfig != null && _versionConfig != null && _curResConfig.Version < _versionConfig.resVersion)
            StartCoroutine(FetchLastestResConfig(onFinish));
        else onFinish?.Invoke();
    }

    string GetCDNBundleRoot() => _cdnUrlRoot + "/" + GameResPath.REMOTE_BUNDLE_ROOT;

    IEnumerator FetchLastestResConfig(Action? onFinish)
    {
        PrintInfo("获取最新游戏资源版本信息");
        var got = new Fetched();
        yield return Fetch(UpdatePaths.ResManifest(_cdnUrlRoot, _versionConfig!.resVersion), got);
        if (!got.Ok) { ThrowFatalException(got.error!); yield break; }
        var newConfig = ResConfig.ReadFile(got.bytes, true);
        if (newConfig == null)
        {
            GameDebug.LogError("Fetch resConfig is null");
            ThrowFatalException(ResConfigUnreadable);
            yield break;
        }
        AutoUpgrade = PlatformAPI.getNetworkType() == PlatformAPI.NET_STATE_WIFI ? AutoUpgradeType.WIFI : AutoUpgradeType.NONE;
        var patch = GeneratePatchInfo(_curResConfig, newConfig);
        if (patch == null)
        {
            PrintInfo("PatchInfo为空,没有需要更新的资源");
            onFinish?.Invoke();
            yield break;
        }
        if (!_curResConfig!.isMiniRes) yield return AskConsent(patch.TotalFileSize);
        yield return StartDownloadRes(patch, onFinish);
    }

    static ResPatchInfo? GeneratePatchInfo(ResConfig? cur, ResConfig? next)
    {
        if (cur == null || next == null || cur.Version == next.Version) return null;
        var patch = new ResPatchInfo
        {
            CurVer = cur.Version, CurSvnVer = cur.svnVersion, CurLz4CRC = cur.lz4CRC, CurLzmaCRC = cur.lzmaCRC,
            EndVer = next.Version, EndSvnVer = next.svnVersion, EndLz4CRC = next.lz4CRC, EndLzmaCRC = next.lzmaCRC,
        };
        foreach (var info in next.Manifest.Values)
        {
            if (cur.Manifest.TryGetValue(info.bundleName, out var old) && old.CRC == info.CRC) continue;
            patch.updateList.Add(info);
            patch.TotalFileSize = checked(patch.TotalFileSize + Math.Max(0, info.size));
        }
        foreach (var name in cur.Manifest.Keys)
            if (!next.Manifest.ContainsKey(name)) patch.removeList.Add(name);
        return patch;
    }

    IEnumerator StartDownloadRes(ResPatchInfo patch, Action? onFinish)
    {
        if (patch.CurVer != _curResConfig!.Version)
        {
            GameDebug.LogError("取得的patchInfo与本地resConfig版本号不一致，可能生成patchInfo流程有问题，请检查");
            onFinish?.Invoke();
            yield break;
        }
        if (patch.EndVer == _curResConfig.Version) { onFinish?.Invoke(); yield break; }
        RemoveOutdatedAsset(patch);
        yield return DownloadAssetBatch(patch, onFinish);
    }

    /// <summary>Drops the removed bundles from the manifest in memory; their files go after the manifest is saved.</summary>
    void RemoveOutdatedAsset(ResPatchInfo patch)
    {
        foreach (var name in patch.removeList)
        {
            if (!_curResConfig!.Manifest.Remove(name, out var old)) continue;
            if (!old.isPackageRes) _pendingDeletes.Add(old.GetABPath(GameResPath.bundleRoot));
        }
    }

    IEnumerator DownloadAssetBatch(ResPatchInfo patch, Action? onFinish)
    {
        PrintInfo("准备游戏资源下载中");
        if (!ValidateStorageSpace(patch.TotalFileSize)) yield break;
        OnBeginResUpdate?.Invoke();
        var watch = Stopwatch.StartNew();
        _finishedCount = 0;
        _downloadingCount = 0;
        _remainingSize = patch.TotalFileSize;

        var cur = _curResConfig!;
        var queue = new List<ResInfo>();
        int present = 0;
        foreach (var info in patch.updateList)
        {
            bool isPresent = cur.Manifest.TryGetValue(info.bundleName, out var old) && old.CRC == info.CRC
                             && ((_packageResConfig?.GetResInfo(info.bundleName)?.CRC == info.CRC) || File.Exists(info.GetABPath(GameResPath.bundleRoot)));
            bool deferred = cur.isMiniRes && _miniResConfig != null && _miniResConfig.replaceResConfig.ContainsKey(info.bundleName);
            if (deferred) cur.Manifest[info.bundleName] = info;
            if (isPresent) present++;
            if (isPresent || deferred) _remainingSize = Math.Max(0, _remainingSize - Math.Max(0, info.size));
            else queue.Add(info);
        }
        GameDebug.Log(string.Format("Begin Download Asset:\n 已更新过的资源数:{0}\n 需要进入游戏前更新资源数:{1}\n 游戏运行时需下载的小包资源数:{2}\n 更新资源总数:{3}\n",
            present, queue.Count, _miniResConfig?.replaceResConfig.Count ?? 0, patch.updateList.Count));
        var zip = ZipManager.Instance;
        zip?.StarWork();
        var scale = new ProgressScale(_remainingSize);
        scale.Show(_remainingSize);

        int next = 0;
        while (_finishedCount < queue.Count)
        {
            scale.Show(_remainingSize);
            while (next < queue.Count && _downloadingCount < MAX_DOWNLOADCOUNT)
            {
                _downloadingCount++;
                StartCoroutine(DownloadAssetTask(queue[next++]));
            }
            yield return null;
        }

        ResetUpdatePanels();
        zip?.StopWork();
        if (!_fatalError)
        {
            PrintInfo("下载资源完成，正在加载游戏资源");
            cur.Version = patch.EndVer;
            cur.svnVersion = patch.EndSvnVer;
            cur.lz4CRC = patch.EndLz4CRC;
            cur.lzmaCRC = patch.EndLzmaCRC;
        }
        var path = Persistent(GameResPath.RESCONFIG_FILE);
        bool saved = TrySave(() => cur.SaveFile(path, true), path);
        if (saved && cur.isMiniRes && _miniResConfig != null)
        {
            var miniPath = Persistent(GameResPath.MINIRESCONFIG_FILE);
            TrySave(() => FileHelper.SaveJsonObj(_miniResConfig, miniPath, true), miniPath);
        }
        if (saved) DeletePendingFiles();
        watch.Stop();
        var t = watch.Elapsed;
        GameDebug.Log(string.Format("下载更新资源总耗时:{0:00}:{1:00}:{2:00}:{3:00}", (int)t.TotalHours, t.Minutes, t.Seconds, t.Milliseconds / 10));
        if (!_fatalError) onFinish?.Invoke();
        OnFinishResUpdate?.Invoke();
    }

    /// <summary>Deletes the files of superseded and removed bundles, unless the manifest still names them.</summary>
    void DeletePendingFiles()
    {
        var inUse = new HashSet<string>(_curResConfig!.Manifest.Values.Where(i => !i.isPackageRes).Select(i => i.GetABPath(GameResPath.bundleRoot)), StringComparer.Ordinal);
        foreach (var file in _pendingDeletes)
            if (!inUse.Contains(file)) TryDelete(file);
        _pendingDeletes.Clear();
    }

    IEnumerator DownloadAssetTask(ResInfo info)
    {
        string url = UpdatePaths.Bundle(_cdnUrlRoot, info);
        var got = new Fetched();
        yield return Fetch(url, got);
        if (!got.Ok) { OnDownloadAssetError(info, got.error!); yield break; }
        var saved = new BundleSave();
        yield return SaveDownloadedBundle(info, url, got.bytes!, saved);
        string shown = UrlText.Redact(url);
        switch (saved.failure)
        {
            case BundleSaveFailure.Digest: OnDownloadAssetError(info, string.Format("url:{0} MD5值不匹配\n{1}|{2}", shown, info.MD5, saved.detail)); yield break;
            case BundleSaveFailure.Size: OnDownloadAssetError(info, string.Format("url:{0} 文件大小不匹配\n{1}|{2}", shown, info.size, saved.detail)); yield break;
            case BundleSaveFailure.Path: OnDownloadAssetError(info, saved.detail); yield break;
            case BundleSaveFailure.Zip: OnDownloadAssetError(info, string.Format("ZipExtract url:{0} error:{1}", shown, saved.detail)); yield break;
            case BundleSaveFailure.Write: OnDownloadAssetError(info, "Save Asset Error: " + saved.file + "\n" + saved.detail); yield break;
        }
        OnDownloadAssetFinish(info);
    }

    void OnDownloadAssetFinish(ResInfo info)
    {
        info.isPackageRes = false;
        var cur = _curResConfig!;
        if (cur.Manifest.TryGetValue(info.bundleName, out var old) && !old.isPackageRes && old.CRC != info.CRC)
            _pendingDeletes.Add(old.GetABPath(GameResPath.bundleRoot));
        cur.Manifest[info.bundleName] = info;
        Ended(info);
    }

    void OnDownloadAssetError(ResInfo info, string message)
    {
        Ended(info);
        ThrowFatalException(message);
    }

    void Ended(ResInfo info)
    {
        _finishedCount++;
        _downloadingCount--;
        _remainingSize = Math.Max(0, _remainingSize - Math.Max(0, info.size));
    }
}
