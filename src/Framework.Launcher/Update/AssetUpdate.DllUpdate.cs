using System.Collections;
using Engine.Core;
using Framework.Launcher.Compression;
using Framework.Launcher.Hashing;
using Framework.Launcher.IO;
using Framework.Launcher.Logging;
using Framework.Launcher.Net;
using Framework.Launcher.Scripting;
using Framework.Launcher.Startup;

namespace Framework.Launcher.Update;

/// <summary>
/// The assembly update. The new manifest is trusted only once its detached signature verifies; every downloaded
/// file must match the size and MD5 of its entry before it is kept in the backup folder (a backup from an earlier
/// run is reused only when it still matches). The assemblies are written into a sibling staging folder, which
/// replaces the assembly folder only when every file is in place; the manifest is saved after the switch. On any
/// error the old assemblies and the old manifest stay.
/// </summary>
public sealed partial class AssetUpdate
{
    /// <summary>The largest assembly an update accepts (compressed, as on the CDN) and the largest it inflates to.</summary>
    public static long MaxDllSize = 256L * 1024 * 1024;

    public const string StagingSuffix = ".staging";
    public const string RetiredSuffix = ".old";

    public static bool IsSupportUpdateDllPlatform() =>
        Application.platform is RuntimePlatform.Android or RuntimePlatform.WindowsPlayer;

    /// <summary>True when no assembly update is needed; false when one has started, in which case
    /// <paramref name="onFinish"/> is called once the new assemblies are in place (the caller restarts).</summary>
    public bool ValidateDllVersion(Action? onFinish)
    {
        if (!IsSupportUpdateDllPlatform() || _versionConfig == null) return true;
        RecoverDllFolder();
        if (_dllVersion != null && _dllVersion.Version >= _versionConfig.dllVersion) return true;
        StartCoroutine(FetchAndUpdateDll(_versionConfig.dllVersion, onFinish));
        return false;
    }

    IEnumerator FetchAndUpdateDll(int dllVersion, Action? onFinish)
    {
        PrintInfo("获取程序版本信息");
        string url = UpdatePaths.DllManifest(_cdnUrlRoot, dllVersion);
        var got = new Fetched();
        yield return FetchSigned(url, url + UpdateSigning.SignatureSuffix, got);
        if (!got.Ok) yield break;
        var manifest = FileHelper.ReadJsonBytes<DllVersion>(got.bytes!);
        if (manifest == null)
        {
            GameDebug.LogError("DllVersion is null");
            ThrowFatalException(NetworkFailed);
            yield break;
        }
        var fault = CheckDllManifest(manifest, dllVersion);
        if (fault != null) { ThrowFatalException("DllVersion is refused: " + fault); yield break; }

        var queue = new List<DllInfo>();
        long total = 0;
        foreach (var info in manifest.Manifest.Values)
        {
            if (_dllVersion != null && _dllVersion.Manifest.TryGetValue(info.dllName, out var old) && old.MD5 == info.MD5) continue;
            if (BackupMatches(info)) continue;
            queue.Add(info);
            total = checked(total + info.size);
            GameDebug.Log("加入dll更新队列 " + info.dllName);
        }
        yield return AskConsent(total);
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
            if (!IsHexDigest(info.MD5)) return $"the entry {key} has no MD5 digest";
            if (info.size <= 0 || info.size > MaxDllSize) return $"the entry {key} has an impossible size {info.size}";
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
            return DigestEquals(MD5Hashing.HashFile(path), info.MD5);
        }
        catch (IOException) { return false; }
    }

    IEnumerator UpdateDllFile(DllVersion newDllVersion, List<DllInfo> downloadQueue, long totalFileSize, Action? onFinish)
    {
        if (!ValidateStorageSpace(totalFileSize)) yield break;
        var scale = new ProgressScale(totalFileSize);
        long remaining = totalFileSize;
        scale.Show(remaining);
        foreach (var info in downloadQueue)
        {
            string url = UpdatePaths.Dll(_cdnUrlRoot, info);
            var got = new Fetched();
            yield return Fetch(url, got);
            if (!got.Ok) { ThrowFatalException(got.error!); yield break; }
            string md5 = MD5Hashing.HashBytes(got.bytes!);
            if (got.bytes!.Length != info.size || !DigestEquals(md5, info.MD5))
            {
                ThrowFatalException(string.Format("url:{0} MD5值不匹配\n{1}|{2}", UrlText.Redact(url), info.MD5, md5));
                yield break;
            }
            var path = GetBackupDllPath(info);
            try { FileHelper.WriteAllBytes(path, got.bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ThrowFatalException("Save Dll Error: " + path + "\n" + e.Message);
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
            ThrowFatalException(e.Message);
            yield break;
        }
        ResetUpdatePanels();
        ClearBackupDllFile();
        PrintInfo("引擎更新完毕,请重启游戏");
        onFinish?.Invoke();
    }

    /// <summary>Stages the assembly folder with the new assemblies (unchanged ones copied), switches it in, then
    /// saves the manifest. Raises on any error, leaving the old folder and manifest.</summary>
    void UseNewDllFile(DllVersion newDllVersion)
    {
        string root = GameResPath.dllRoot.TrimEnd('/');
        string staging = root + StagingSuffix, retired = root + RetiredSuffix;
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        Directory.CreateDirectory(staging);
        try
        {
            if (Directory.Exists(root))
                foreach (var file in Directory.EnumerateFiles(root))
                    File.Copy(file, Path.Combine(staging, Path.GetFileName(file)));
            foreach (var info in newDllVersion.Manifest.Values)
            {
                if (_dllVersion != null && _dllVersion.Manifest.TryGetValue(info.dllName, out var old) && old.MD5 == info.MD5
                    && File.Exists(Path.Combine(staging, info.dllName + ".dll"))) continue;
                var backup = GetBackupDllPath(info);
                var bytes = File.ReadAllBytes(backup);
                if (bytes.Length != info.size || !DigestEquals(MD5Hashing.HashBytes(bytes), info.MD5))
                    throw new InvalidDataException("the downloaded assembly " + info.dllName + " does not match its manifest entry");
                bool project = DllHelper.IsProjectDll(info.dllName);
                if (project) bytes = DllHelper.DecryptDll(bytes);
                var plain = ZipLibUtils.Uncompress(bytes, MaxDllSize) ?? throw new InvalidDataException("the assembly " + info.dllName + " does not inflate");
                if (project) plain = DllHelper.EncryptDll(plain);
                FileHelper.WriteAllBytes(GameResPath.JoinUnder(staging, info.dllName + ".dll"), plain);
            }
            if (Directory.Exists(retired)) Directory.Delete(retired, true);
            if (Directory.Exists(root)) Directory.Move(root, retired);
            Directory.Move(staging, root);
        }
        catch
        {
            try { if (Directory.Exists(staging)) Directory.Delete(staging, true); } catch (IOException) { }
            throw;
        }
        try { if (Directory.Exists(retired)) Directory.Delete(retired, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GameDebug.LogException(e); }
        _dllVersion = newDllVersion;
        SaveDllVersion();
    }

    /// <summary>A run cut off between the two renames of the switch leaves only the retired folder: put it back, and
    /// drop a staging folder left by a cut-off apply. Safe to call at any start before the assemblies are loaded.</summary>
    public static void RecoverDllFolder()
    {
        try
        {
            string root = GameResPath.dllRoot.TrimEnd('/');
            if (!Directory.Exists(root) && Directory.Exists(root + RetiredSuffix)) Directory.Move(root + RetiredSuffix, root);
            if (Directory.Exists(root + StagingSuffix)) Directory.Delete(root + StagingSuffix, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GameDebug.LogException(e); }
    }

    void SaveDllVersion(int saveServerType = 0)
    {
        if (_dllVersion == null) return;
        var path = Persistent(GameResPath.DLLVERSION_FILE);
        FileHelper.SaveJsonObj(_dllVersion, path);
    }

    void ClearBackupDllFile()
    {
        try { if (Directory.Exists(GameResPath.dllBackupRoot)) Directory.Delete(GameResPath.dllBackupRoot, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GameDebug.LogException(e); }
    }
}
