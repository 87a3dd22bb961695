using System.Collections;
using Framework.Launcher.Compression;
using Framework.Launcher.Hashing;
using Framework.Launcher.IO;
using Framework.Launcher.Logging;
using Framework.Launcher.Net;
using Framework.Launcher.Scripting;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Update;

/// <summary>
/// The assembly update. The new manifest is trusted only once its detached signature verifies; every downloaded
/// file must match the size and MD5 of its entry before it is kept in the backup folder (a backup from an earlier
/// run is reused only when it still matches). The assemblies are written into a sibling staging folder, which
/// replaces the assembly folder only when every file is in place; the manifest is saved after the switch. On any
/// error the old assemblies and the old manifest stay.
/// </summary>
public sealed class AssemblyUpdateStep(IUpdateSession session) : IUpdateStep
{
    public string Name => "assemblies";

    /// <summary>True when the platform takes downloaded assemblies and the version configuration names a newer
    /// assembly version than the installed one.</summary>
    public bool Needed
    {
        get
        {
            if (!AssetUpdate.IsSupportUpdateDllPlatform() || session.Versions == null) return false;
            AssetUpdate.RecoverDllFolder();
            return !(session.Assemblies != null && session.Assemblies.Version >= session.Versions.dllVersion);
        }
    }

    /// <summary>Fetches the new assemblies and switches them in; <paramref name="onFinish"/> once they are in place
    /// (the caller restarts).</summary>
    public IEnumerator Run(Action? onFinish) => FetchAndUpdateDll(session.Versions!.dllVersion, onFinish);

    IEnumerator FetchAndUpdateDll(int dllVersion, Action? onFinish)
    {
        session.ReportProgress("获取程序版本信息");
        string url = UpdatePaths.DllManifest(session.CdnRoot, dllVersion);
        var got = new AssetUpdate.Fetched();
        yield return session.FetchSigned(url, url + UpdateSigning.SignatureSuffix, got);
        if (!got.Ok) yield break;
        var manifest = FileHelper.ReadJsonBytes<DllVersion>(got.bytes!);
        if (manifest == null)
        {
            GameDebug.LogError("DllVersion is null");
            session.ReportError(AssetUpdate.NetworkFailed);
            yield break;
        }
        var fault = CheckDllManifest(manifest, dllVersion);
        if (fault != null) { session.ReportError("DllVersion is refused: " + fault); yield break; }

        var queue = new List<DllInfo>();
        long total = 0;
        foreach (var info in manifest.Manifest.Values)
        {
            if (session.Assemblies != null && session.Assemblies.Manifest.TryGetValue(info.dllName, out var old) && old.MD5 == info.MD5) continue;
            if (BackupMatches(info)) continue;
            queue.Add(info);
            total = checked(total + info.size);
            GameDebug.Log("加入dll更新队列 " + info.dllName);
        }
        yield return session.AskConsent(total);
        yield return UpdateDllFile(manifest, queue, total, onFinish);
    }

    /// <summary>Null when every entry names a plain file name with a digest and a plausible size.</summary>
    internal static string? CheckDllManifest(DllVersion manifest, int expectedVersion)
    {
        if (manifest.Version != expectedVersion) return $"it is version {manifest.Version}, not {expectedVersion}";
        if (manifest.Manifest == null) return "it has no entries";
        foreach (var (key, info) in manifest.Manifest)
        {
            if (info == null) return $"the entry {key} is empty";
            if (info.dllName != key || !GameResPath.IsSafeRelativeName(info.dllName) || info.dllName.Contains('/'))
                return $"the entry \"{key}\" does not name a plain assembly file";
            if (!AssetUpdate.IsHexDigest(info.MD5)) return $"the entry {key} has no MD5 digest";
            if (info.size <= 0 || info.size > AssetUpdate.MaxDllSize) return $"the entry {key} has an impossible size {info.size}";
        }
        return null;
    }

    string GetBackupDllPath(DllInfo info) => GameResPath.JoinUnder(GameResPath.dllBackupRoot, info.ToFileName());

    bool BackupMatches(DllInfo info)
    {
        var path = GetBackupDllPath(info);
        if (!File.Exists(path)) return false;
        try
        {
            if (new FileInfo(path).Length != info.size) return false;
            return AssetUpdate.DigestEquals(MD5Hashing.HashFile(path), info.MD5);
        }
        catch (IOException) { return false; }
    }

    IEnumerator UpdateDllFile(DllVersion newDllVersion, List<DllInfo> downloadQueue, long totalFileSize, Action? onFinish)
    {
        if (!session.CheckStorageSpace(totalFileSize)) yield break;
        var scale = new AssetUpdate.ProgressScale(totalFileSize, session.Progress);
        long remaining = totalFileSize;
        scale.Show(remaining);
        foreach (var info in downloadQueue)
        {
            string url = UpdatePaths.Dll(session.CdnRoot, info);
            var got = new AssetUpdate.Fetched();
            yield return session.Fetch(url, got);
            if (!got.Ok) { session.ReportError(got.error!); yield break; }
            string md5 = MD5Hashing.HashBytes(got.bytes!);
            if (got.bytes!.Length != info.size || !AssetUpdate.DigestEquals(md5, info.MD5))
            {
                session.ReportError(string.Format("url:{0} MD5值不匹配\n{1}|{2}", UrlText.Redact(url), info.MD5, md5));
                yield break;
            }
            var path = GetBackupDllPath(info);
            try { FileHelper.WriteAllBytes(path, got.bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                session.ReportError("Save Dll Error: " + path + "\n" + e.Message);
                yield break;
            }
            remaining -= info.size;
            GameDebug.Log("写入dll文件:" + path);
            yield return null;
            scale.Show(remaining);
        }
        try { UseNewDllFile(newDllVersion); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            session.ReportError(e.Message);
            yield break;
        }
        session.Progress?.HideProgress();
        ClearBackupDllFile();
        session.ReportProgress("引擎更新完毕,请重启游戏");
        onFinish?.Invoke();
    }

    /// <summary>Stages the assembly folder with the new assemblies (unchanged ones copied), switches it in, then
    /// saves the manifest. Raises on any error, leaving the old folder and manifest.</summary>
    void UseNewDllFile(DllVersion newDllVersion)
    {
        string root = GameResPath.dllRoot.TrimEnd('/');
        string staging = root + AssetUpdate.StagingSuffix, retired = root + AssetUpdate.RetiredSuffix;
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        Directory.CreateDirectory(staging);
        try
        {
            if (Directory.Exists(root))
                foreach (var file in Directory.EnumerateFiles(root))
                    File.Copy(file, Path.Combine(staging, Path.GetFileName(file)));
            foreach (var info in newDllVersion.Manifest.Values)
            {
                if (session.Assemblies != null && session.Assemblies.Manifest.TryGetValue(info.dllName, out var old) && old.MD5 == info.MD5
                    && File.Exists(Path.Combine(staging, info.dllName + ".dll")))
                {
                    info.installedMD5 = old.installedMD5;
                    continue;
                }
                var backup = GetBackupDllPath(info);
                var bytes = File.ReadAllBytes(backup);
                if (bytes.Length != info.size || !AssetUpdate.DigestEquals(MD5Hashing.HashBytes(bytes), info.MD5))
                    throw new InvalidDataException("the downloaded assembly " + info.dllName + " does not match its manifest entry");
                bool project = DllHelper.IsProjectDll(info.dllName);
                if (project) bytes = DllHelper.DecryptDll(bytes);
                var plain = ZipLibUtils.Uncompress(bytes, AssetUpdate.MaxDllSize) ?? throw new InvalidDataException("the assembly " + info.dllName + " does not inflate");
                if (project) plain = DllHelper.EncryptDll(plain);
                FileHelper.WriteAllBytes(GameResPath.JoinUnder(staging, info.dllName + ".dll"), plain);
                info.installedMD5 = MD5Hashing.HashBytes(plain);
            }
            // The new manifest waits beside the old one until the folder is switched: a run cut off before the
            // switch drops it, one cut off after the switch commits it (RecoverDllFolder), so the folder and its
            // manifest always change together.
            FileHelper.SaveJsonObj(newDllVersion, AssetUpdate.PendingDllManifest);
            if (Directory.Exists(retired)) Directory.Delete(retired, true);
            if (Directory.Exists(root)) Directory.Move(root, retired);
            Directory.Move(staging, root);
        }
        catch
        {
            try { if (Directory.Exists(staging)) Directory.Delete(staging, true); } catch (IOException) { }
            try { File.Delete(AssetUpdate.PendingDllManifest); } catch (IOException) { }
            throw;
        }
        AssetUpdate.CommitPendingDllManifest();
        try { if (Directory.Exists(retired)) Directory.Delete(retired, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GameDebug.LogException(e); }
        session.Assemblies = newDllVersion;
    }

    void ClearBackupDllFile()
    {
        try { if (Directory.Exists(GameResPath.dllBackupRoot)) Directory.Delete(GameResPath.dllBackupRoot, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GameDebug.LogException(e); }
    }
}
