using System.Collections;
using System.Diagnostics;
using Framework.Launcher.Assets;
using Framework.Launcher.IO;
using Framework.Launcher.Logging;
using Framework.Launcher.Net;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Update;

/// <summary>
/// The resource update: the newest manifest from the CDN, the changed bundles downloaded five at a time, each
/// checked by size and MD5 (an entry without a digest fails), saved under its CRC (or extracted from its zip archive,
/// which must then hold the bundle's file) and recorded in the manifest in memory. The manifest is saved once at the
/// end; the files of superseded and removed bundles are deleted only after that save, so the manifest on disk never
/// names a file that is gone.
/// </summary>
public sealed class ResourceUpdateStep(IUpdateSession session) : IUpdateStep
{
    public string Name => "resources";


    /// <summary>Raised when the downloads begin and when the batch has ended (with or without an error).</summary>
    public event Action? Began, Ended;

    /// <summary>Told the network type once the manifest is in: mini bundles then download by themselves on Wi-Fi only.</summary>
    public Action<AutoUpgradeType>? SetAutoUpgrade;

    int _finishedCount;
    int _downloadingCount;
    int _extracting;
    BundleDownloads? _downloads;
    long _remainingSize;
    readonly List<string> _pendingDeletes = new();
    readonly List<string> _fetchedNames = new();

    /// <summary>Bundle downloads running now (tests and progress).</summary>
    public int DownloadingCount => _downloads != null ? _downloads.Running + _extracting : _downloadingCount;

    ResConfig? Current => session.Catalog.Current;

    /// <summary>True when the CDN has a newer resource version, or bundles set aside after a failed archive check
    /// wait to be fetched again at the same version.</summary>
    public bool Needed => Current != null && session.Versions != null
        && (Current.Version < session.Versions.resVersion || (Current.Version == session.Versions.resVersion && session.Catalog.SetAside.Count > 0));

    public IEnumerator Run(Action? onFinish)
    {
        if (!Needed) { onFinish?.Invoke(); yield break; }
        yield return FetchLatestResConfig(onFinish);
    }

    IEnumerator FetchLatestResConfig(Action? onFinish)
    {
        session.ReportProgress("获取最新游戏资源版本信息");
        var got = new AssetUpdate.Fetched();
        int wanted = session.Versions!.resVersion;
        var url = UpdatePaths.ResManifest(session.CdnRoot, wanted);
        // Signed as the code manifests are: the bundle digests it names are trusted only under the update key.
        yield return session.FetchSigned(url, url + UpdateSigning.SignatureSuffix, got);
        if (!got.Ok) yield break;
        var newConfig = ResConfig.ReadFile(got.bytes, true);
        if (newConfig == null)
        {
            GameDebug.LogError("Fetch resConfig is null");
            session.ReportError(AssetUpdate.ResConfigUnreadable);
            yield break;
        }
        // A signed manifest of another version served under this name (a replay) is refused too.
        if (newConfig.Version != wanted)
        {
            session.ReportError(string.Format(AssetUpdate.ManifestVersionMismatch, UrlText.Redact(url), newConfig.Version, wanted));
            yield break;
        }
        SetAutoUpgrade?.Invoke(PlatformAPI.getNetworkType() == PlatformAPI.NET_STATE_WIFI ? AutoUpgradeType.WIFI : AutoUpgradeType.NONE);
        var setAside = new HashSet<string>(session.Catalog.SetAside, StringComparer.Ordinal);
        var patch = GeneratePatchInfo(Current, newConfig, setAside);
        if (patch == null)
        {
            session.ReportProgress("PatchInfo为空,没有需要更新的资源");
            onFinish?.Invoke();
            yield break;
        }
        if (!Current!.isMiniRes) yield return session.AskConsent(patch.TotalFileSize);
        yield return StartDownloadRes(patch, onFinish);
    }

    static ResPatchInfo? GeneratePatchInfo(ResConfig? cur, ResConfig? next, IReadOnlySet<string> setAside)
    {
        if (cur == null || next == null || (cur.Version == next.Version && setAside.Count == 0)) return null;
        var patch = new ResPatchInfo
        {
            CurVer = cur.Version, CurSvnVer = cur.svnVersion, CurLz4CRC = cur.lz4CRC, CurLzmaCRC = cur.lzmaCRC,
            EndVer = next.Version, EndSvnVer = next.svnVersion, EndLz4CRC = next.lz4CRC, EndLzmaCRC = next.lzmaCRC,
        };
        foreach (var info in next.Manifest.Values)
        {
            if (cur.Manifest.TryGetValue(info.bundleName, out var old) && old.CRC == info.CRC && !setAside.Contains(info.bundleName)) continue;
            patch.updateList.Add(info);
            patch.TotalFileSize = checked(patch.TotalFileSize + Math.Max(0, info.size));
        }
        foreach (var name in cur.Manifest.Keys)
            if (!next.Manifest.ContainsKey(name)) patch.removeList.Add(name);
        return patch;
    }

    IEnumerator StartDownloadRes(ResPatchInfo patch, Action? onFinish)
    {
        if (patch.CurVer != Current!.Version)
        {
            GameDebug.LogError("取得的patchInfo与本地resConfig版本号不一致，可能生成patchInfo流程有问题，请检查");
            onFinish?.Invoke();
            yield break;
        }
        if (patch.EndVer == Current.Version && patch.updateList.Count == 0) { onFinish?.Invoke(); yield break; }
        RemoveOutdatedAsset(patch);
        yield return DownloadAssetBatch(patch, onFinish);
    }

    /// <summary>Drops the removed bundles from the manifest in memory; their files go after the manifest is saved.</summary>
    void RemoveOutdatedAsset(ResPatchInfo patch)
    {
        foreach (var name in patch.removeList)
        {
            if (!Current!.Manifest.Remove(name, out var old)) continue;
            if (!old.isPackageRes) _pendingDeletes.Add(old.GetABPath(GameResPath.bundleRoot));
        }
    }

    IEnumerator DownloadAssetBatch(ResPatchInfo patch, Action? onFinish)
    {
        session.ReportProgress("准备游戏资源下载中");
        if (!session.CheckStorageSpace(patch.TotalFileSize)) yield break;
        Began?.Invoke();
        var watch = Stopwatch.StartNew();
        _finishedCount = 0;
        _downloadingCount = 0;
        _extracting = 0;
        _remainingSize = patch.TotalFileSize;

        var cur = Current!;
        var queue = new List<ResInfo>();
        int present = 0;
        foreach (var info in patch.updateList)
        {
            bool isPresent = cur.Manifest.TryGetValue(info.bundleName, out var old) && old.CRC == info.CRC
                             && ((session.Catalog.Package?.GetResInfo(info.bundleName)?.CRC == info.CRC) || File.Exists(info.GetABPath(GameResPath.bundleRoot)));
            bool deferred = cur.isMiniRes && session.Mini != null && session.Mini.replaceResConfig.ContainsKey(info.bundleName);
            if (deferred) cur.Manifest[info.bundleName] = info;
            if (isPresent) present++;
            if (isPresent || deferred) _remainingSize = Math.Max(0, _remainingSize - Math.Max(0, info.size));
            else queue.Add(info);
        }
        GameDebug.Log(string.Format("Begin Download Asset:\n 已更新过的资源数:{0}\n 需要进入游戏前更新资源数:{1}\n 游戏运行时需下载的小包资源数:{2}\n 更新资源总数:{3}\n",
            present, queue.Count, session.Mini?.replaceResConfig.Count ?? 0, patch.updateList.Count));
        // Partial downloads of a killed run go before this batch adds its own.
        Leftovers.SweepInBackground([(GameResPath.bundleRoot, true)]);
        var zip = session.Zip;
        zip?.StarWork();
        var scale = new AssetUpdate.ProgressScale(_remainingSize, session.Progress);
        scale.Show(_remainingSize);

        // The fetches run off the main thread, independent of the frame rate; each frame only books the finished ones.
        using (var downloads = new BundleDownloads(session.Fetcher, GameResPath.bundleRoot))
        {
            _downloads = downloads;
            downloads.Start(queue.Select(i => (i, UpdatePaths.Bundle(session.CdnRoot, i))).ToList(), AssetUpdate.MAX_DOWNLOADCOUNT);
            while (true)
            {
                downloads.DeliverLog();
                while (downloads.TryTake(out var done)) BookDownload(done);
                if (_finishedCount >= queue.Count) break;
                scale.Show(_remainingSize);
                yield return null;
            }
            _downloads = null;
        }

        session.Progress?.HideProgress();
        zip?.StopWork();
        if (!session.FatalError)
        {
            session.ReportProgress("下载资源完成，正在加载游戏资源");
            cur.Version = patch.EndVer;
            cur.svnVersion = patch.EndSvnVer;
            cur.lz4CRC = patch.EndLz4CRC;
            cur.lzmaCRC = patch.EndLzmaCRC;
        }
        var path = AssetUpdate.Persistent(GameResPath.RESCONFIG_FILE);
        bool saved = AssetUpdate.TrySave(() => cur.SaveFile(path, true), path);
        if (saved && cur.isMiniRes && session.Mini != null)
        {
            var miniPath = AssetUpdate.Persistent(GameResPath.MINIRESCONFIG_FILE);
            AssetUpdate.TrySave(() => FileHelper.SaveJsonObj(session.Mini, miniPath, true), miniPath);
        }
        if (saved)
        {
            DeletePendingFiles();
            session.Catalog.Fetched(_fetchedNames, name => cur.GetResInfo(name)?.GetABPath(GameResPath.bundleRoot));
        }
        _fetchedNames.Clear();
        watch.Stop();
        var t = watch.Elapsed;
        GameDebug.Log(string.Format("下载更新资源总耗时:{0:00}:{1:00}:{2:00}:{3:00}", (int)t.TotalHours, t.Minutes, t.Seconds, t.Milliseconds / 10));
        if (!session.FatalError) onFinish?.Invoke();
        Ended?.Invoke();
    }

    /// <summary>Deletes the files of superseded and removed bundles, unless the manifest still names them.</summary>
    void DeletePendingFiles()
    {
        var inUse = new HashSet<string>(Current!.Manifest.Values.Where(i => !i.isPackageRes).Select(i => i.GetABPath(GameResPath.bundleRoot)), StringComparer.Ordinal);
        foreach (var file in _pendingDeletes)
            if (!inUse.Contains(file)) BundleDownloads.TryDelete(file);
        _pendingDeletes.Clear();
    }

    /// <summary>Records one finished download; a zip-kept bundle is extracted first.</summary>
    void BookDownload(BundleDownloads.Done done)
    {
        var info = done.Info;
        string shown = UrlText.Redact(done.Url);
        switch (done.Failure)
        {
            case BundleDownloads.Failure.Fetch: OnDownloadAssetError(info, done.Detail); return;
            case BundleDownloads.Failure.Digest: OnDownloadAssetError(info, string.Format("url:{0} MD5值不匹配\n{1}|{2}", shown, info.MD5, done.Detail)); return;
            case BundleDownloads.Failure.Size: OnDownloadAssetError(info, string.Format("url:{0} 文件大小不匹配\n{1}|{2}", shown, info.size, done.Detail)); return;
            case BundleDownloads.Failure.Path: OnDownloadAssetError(info, done.Detail); return;
            case BundleDownloads.Failure.Write: OnDownloadAssetError(info, "Save Asset Error: " + done.File + "\n" + done.Detail); return;
        }
        if (done.Archive != null)
        {
            _extracting++;
            session.Run(ExtractDownloaded(done));
            return;
        }
        OnDownloadAssetFinish(info);
    }

    IEnumerator ExtractDownloaded(BundleDownloads.Done done)
    {
        string? error;
        var archive = new FileStream(done.Archive!, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            var extracted = new AssetUpdate.ExtractOutcome();
            yield return session.ExtractBundle(done.Url, done.File, archive, extracted);
            error = extracted.error;
        }
        finally
        {
            archive.Dispose();
            BundleDownloads.TryDelete(done.Archive!);
            _extracting--;
        }
        if (error != null) OnDownloadAssetError(done.Info, string.Format("ZipExtract url:{0} error:{1}", UrlText.Redact(done.Url), error));
        else OnDownloadAssetFinish(done.Info);
    }

    void OnDownloadAssetFinish(ResInfo info)
    {
        info.isPackageRes = false;
        var cur = Current!;
        if (cur.Manifest.TryGetValue(info.bundleName, out var old) && !old.isPackageRes && old.CRC != info.CRC)
            _pendingDeletes.Add(old.GetABPath(GameResPath.bundleRoot));
        cur.Manifest[info.bundleName] = info;
        _fetchedNames.Add(info.bundleName);
        Booked(info);
    }

    void OnDownloadAssetError(ResInfo info, string message)
    {
        Booked(info);
        session.ReportError(message);
    }

    void Booked(ResInfo info)
    {
        _finishedCount++;
        _remainingSize = Math.Max(0, _remainingSize - Math.Max(0, info.size));
    }
}
