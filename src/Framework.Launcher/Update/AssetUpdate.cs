/*
 * Compares the files in the persistent folder with those in the installed package and decides
 * whether to keep, replace or clear them. CheckOutGameRes does the full comparison, assemblies
 * first and resources second, and reports through its callback whether a restart is needed;
 * LoadPackageGameConfig only copies out what is missing. Both run as coroutines and end without
 * their callback after a fatal error. The manifests live in the shared catalog, and Dispose either
 * saves the current one or, when a clean-up was marked, deletes the downloaded files. Use must
 * come before the check-out, because the developer override it supplies switches the assembly
 * comparison off.
 */
using System.Collections;
using System.Globalization;
using Engine.Assets;
using Engine.Core;
using Framework.Launcher.Assets;
using Framework.Launcher.IO;
using Framework.Launcher.Logging;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;
using Framework.Launcher.Net;
using Framework.Launcher.Services;
using LuaRuntime;

namespace Framework.Launcher.Update;

/// <summary>
/// The hot-update component: holds the current resource manifest that the asset manager loads from, the packaged
/// manifest and the assembly manifest, and brings the persistent folder in line with the installed package at start.
/// Every file it writes is written to a temporary file and renamed into place.
/// </summary>
public sealed partial class AssetUpdate : MonoBehaviour, IMissingBundles, IUpdateSession
{
    /// <summary>The updater's flags of a run, which outlive one updater object; the run's composition makes it.</summary>
    public sealed class Flags
    {
        public bool _isQuit;
        public bool _cleanUpResFlag;
    }

    /// <summary>
    /// Needs a current host and fails without one, unlike Instance, which answers null in that
    /// case. The static flag properties below therefore work only while a run is composed.
    /// </summary>
    static Flags F => HostServices.Current.Get<Flags>();

    /// <summary>
    /// Counts attempts in all: Fetch passes it on as the limit for one CDN file.
    /// </summary>
    public const int MAX_RETRYCOUNT = 3;
    public const int MAX_DOWNLOADCOUNT = 5;

    public const string CheckingText = "验证游戏资源完整性";
    public const string PackageResMissing = "包内资源配置信息丢失，请重新下载游戏";
    public const string ScriptReadFailed = "22网络异常，连接服务器失败";
    public const string ScriptWriteFailed = "11网络异常，连接服务器失败";
    public const string StorageShort = "当前剩余手机空间不足，需要{0}，请清理手机空间再尝试。";

    /// <summary>The run's updater (a host service), or null before it is created.</summary>
    public static AssetUpdate? Instance => HostServices.CurrentOrNull?.One<AssetUpdate>().Find();
    public static bool _isQuit { get => F._isQuit; set => F._isQuit = value; }
    public static bool _cleanUpResFlag { get => F._cleanUpResFlag; set => F._cleanUpResFlag = value; }

    Singleton<ZipManager>? zips;
    HttpController? http;
    /// <summary>
    /// Answers null until Use replaces it, so an updater without collaborators behaves as if no
    /// developer override were set.
    /// </summary>
    Func<AndriodUpdateInfo?> developerOverride = static () => null;

    /// <summary>Hands the updater its collaborators: the catalog it writes, the zip poller, the HTTP controller and
    /// where the launcher's developer override of the static configuration is read.</summary>
    public void Use(ResourceCatalog catalog, Singleton<ZipManager> zipManager, HttpController httpController, Func<AndriodUpdateInfo?> androidUpdateInfo)
    {
        Catalog = catalog;
        zips = zipManager;
        http = httpController;
        developerOverride = androidUpdateInfo;
    }

    public ZipManager? Zip => zips?.Get();
    /// <summary>
    /// Throws when Use has not been called, whereas Zip just gives null; callers of Zip have to
    /// handle that.
    /// </summary>
    public HttpController Http => http ?? throw new InvalidOperationException("the updater was made without its HTTP controller");
    public AndriodUpdateInfo? DeveloperOverride => developerOverride();

    /// <summary>
    /// Both handlers are optional and set together by SetLogHandler; a later call replaces the
    /// pair, and passing null removes a handler.
    /// </summary>
    Action<string>? _logMessageHandler;
    Action<string>? _loadErrorHandler;

    /// <summary>
    /// The local one is read from disk on the first use of LocalVersionConfig and then cached;
    /// SaveVersionConfig writes the fetched one and leaves that cache untouched.
    /// </summary>
    public VersionConfig? _localVersionConfig, _versionConfig;
    public DllVersion? _dllVersion;
    /// <summary>The catalog this updater writes (the asset manager reads the same one).</summary>
    public ResourceCatalog Catalog { get; set; } = new();
    /// <summary>
    /// This and the current manifest are stored in the catalog, not here, so assigning another
    /// Catalog switches both at once.
    /// </summary>
    public ResConfig? _packageResConfig { get => Catalog.Package; set => Catalog.Package = value; }
    ResConfig? _curResConfig { get => Catalog.Current; set => Catalog.Current = value; }
    public MiniResConfig? _miniResConfig;
    /// <summary>
    /// Set once the player has agreed to a metered download, or when no view exists to ask;
    /// AskConsent then stops asking until StartAfresh clears it.
    /// </summary>
    public bool _requestUpdateFlag;
    /// <summary>
    /// Raised by ThrowFatalException and visible to the steps through the session; StartAfresh
    /// lowers it for a new attempt.
    /// </summary>
    public bool _fatalError;

    public ResConfig? CurResConfig { get => _curResConfig; set => _curResConfig = value; }
    public MiniResConfig? MiniResConfig => _miniResConfig;

    /// <summary>Creates the updater of the run, writing into <paramref name="catalog"/> (the run's one by default).</summary>
    public static void CreateInstance(ResourceCatalog? catalog = null)
    {
        // When an updater already exists, the method leaves here, so the existing one keeps its
        // catalog and the argument is ignored.
        if (!HostServices.Current.One<AssetUpdate>().Create(out var made)) { GameDebug.LogError("AssetUpdate.Instance already exist"); return; }
        if (catalog != null) made.Catalog = catalog;
    }

    void IMissingBundles.SilentDownloadMiniRes(AssetLoadRequest request, Action onFinish) => SilentDownloadMiniRes(request, onFinish);

    void IMissingBundles.OnCommonAssetsLoaded()
    {
        // The fetched version configuration reaches the disk only at this point, after the common
        // assets have loaded, so a start that stops earlier does not record it here.
        SetupMiniResDownloadInfo();
        SaveVersionConfig();
    }

    /// <summary>
    /// The host may already be gone when the object is destroyed, hence the null check before the
    /// slot is released.
    /// </summary>
    protected override void OnDestroy() => HostServices.CurrentOrNull?.One<AssetUpdate>().Release(this);

    [LuaName("SetLogHanlder")]
    public void SetLogHandler(Action<string>? logHandler, Action<string>? onError)
    {
        _logMessageHandler = logHandler;
        _loadErrorHandler = onError;
    }

    void PrintInfo(string msg)
    {
        GameDebug.Log(msg);
        _logMessageHandler?.Invoke(msg);
    }

    /// <summary>The fatal error: flag, error callback (or the progress text without one); the caller ends its sequence.</summary>
    void ThrowFatalException(string msg)
    {
        _fatalError = true;
        GameDebug.LogError(msg);
        // The error handler takes precedence: with both handlers set, only it receives the text.
        // With neither, the log entry and the flag are the sole traces.
        if (_loadErrorHandler != null) _loadErrorHandler(msg);
        else _logMessageHandler?.Invoke(msg);
    }

    public void ReportProgress(string text) => PrintInfo(text);
    public void ReportError(string text) => ThrowFatalException(text);

    internal static string Persistent(string name) => GameResPath.persistentDataPath + "/" + name;
    internal static string PackageUrl(string name) => GameResPath.packageResUrlRoot + "/" + name;

    /// <summary>A packaged file, read as the engine's request on the package root would be: answered a frame later.</summary>
    public sealed class PackagedRead
    {
        public byte[]? bytes;
        public string? error;
    }

    /// <summary>
    /// A coroutine cannot return a value, so the result goes into the caller's object: bytes on
    /// success, or null bytes with an error text. Callers test bytes after the wait.
    /// </summary>
    internal static IEnumerator ReadPackaged(string name, PackagedRead into)
    {
        // Waits a frame even though the read below is synchronous, so the answer never arrives in
        // the frame of the request.
        yield return null;
        into.bytes = AssetManager.LoadStreamingFile(name);
        if (into.bytes == null) into.error = "the packaged file " + name + " could not be read";
    }

    /// <summary>The resource manifest packed into the installed package, or null (with the path tried) when unreadable.</summary>
    public static ResConfig? ReadPackagedResConfig(out string path)
    {
        // The path serves only the caller's messages; the read itself goes by file name.
        path = PackageUrl(GameResPath.RESCONFIG_FILE);
        return ResConfig.ReadFile(AssetManager.LoadStreamingFile(GameResPath.RESCONFIG_FILE), true);
    }

    // ---- reconciliation ----

    public void StartCheckOutGameRes(Action<bool> onFinish) => StartCoroutine(CheckOutGameRes(onFinish));

    /// <summary>
    /// Any difference in build time counts, in either direction, so installing an older package
    /// also replaces the resources outside. The packaged manifest must be loaded before this is
    /// called.
    /// </summary>
    bool IsNewerPackageRes() => _curResConfig == null || _packageResConfig!.BuildTime != _curResConfig.BuildTime;

    /// <summary>
    /// The callback gets true when files were cleared and the game must restart, and false when the
    /// start may go on. After a fatal error it is not called at all, so waiting callers learn of it
    /// through the error handler or the flag.
    /// </summary>
    IEnumerator CheckOutGameRes(Action<bool> onFinish)
    {
        PrintInfo(CheckingText);
        // What a killed run left half-written goes, off the main thread, while the start goes on.
        Leftovers.SweepInBackground(Leftovers.ClientFolders());
        bool dllHasChanged = false;
        _dllVersion = null;
        // The pattern covers both platforms before the override is tested. Elsewhere, or with an
        // override, _dllVersion stays null and dllHasChanged stays false, so assemblies play no
        // part in what follows.
        if (Application.platform is RuntimePlatform.Android or RuntimePlatform.WindowsPlayer && DeveloperOverride == null)
        {
            RecoverDllFolder();
            var read = new PackagedRead();
            yield return ReadPackaged(GameResPath.DLLVERSION_FILE, read);
            if (read.bytes == null) { ThrowFatalException($"Load url:{PackageUrl(GameResPath.DLLVERSION_FILE)}\nerror:{read.error}"); yield break; }
            var packaged = FileHelper.ReadJsonBytes<DllVersion>(read.bytes);
            if (packaged == null)
            {
                ThrowFatalException($"Load url:{PackageUrl(GameResPath.DLLVERSION_FILE)}\nerror:the packaged assembly manifest does not parse");
                yield break;
            }
            var persistentPath = Persistent(GameResPath.DLLVERSION_FILE);
            // An unreadable persistent manifest (a crash, a half-cleared folder) counts as none.
            var outside = File.Exists(persistentPath) ? FileHelper.ReadJsonFile<DllVersion>(persistentPath) : null;
            if (outside == null)
            {
                // Without a readable manifest nothing tells which version the assemblies outside
                // belong to, so they are removed before the packaged manifest is taken over.
                CleanUpDllFolder();
                _dllVersion = packaged;
                // A failed save is logged; the next start finds no manifest outside and copies it again.
                if (TrySave(() => FileHelper.SaveJsonObj(packaged, persistentPath), persistentPath)) GameDebug.Log("拷贝包内dllVersion到包外");
            }
            else
            {
                _dllVersion = outside;
                // Example: with 5 outside and 7 in the package, the folder is cleared and a
                // restart requested. With 7 outside and 5 in the package, the downloaded
                // assemblies stay for now and only dllHasChanged is set.
                if (outside.Version < packaged.Version)
                {
                    // A restart that cannot clear would find the same state again: stop with the error instead.
                    if (!CleanUpDllFolder()) { ThrowFatalException("clearing the downloaded assemblies failed"); yield break; }
                    GameDebug.Log("包内的dll比较新，需要清空包外dll");
                    onFinish(true);
                    yield break;
                }
                // True here only when the assemblies outside are newer than the package; that
                // matters below if the resources turn out to differ as well.
                dllHasChanged = outside.Version != packaged.Version;
            }
        }

        var res = new PackagedRead();
        yield return ReadPackaged(GameResPath.RESCONFIG_FILE, res);
        if (res.bytes == null) { ThrowFatalException($"Load url:{PackageUrl(GameResPath.RESCONFIG_FILE)}\nerror:{res.error}"); yield break; }
        _packageResConfig = ResConfig.ReadFile(res.bytes, true);
        if (_packageResConfig == null) { ThrowFatalException(PackageResMissing); yield break; }

        var curPath = Persistent(GameResPath.RESCONFIG_FILE);
        if (File.Exists(curPath))
        {
            // A damaged manifest leaves null here, which IsNewerPackageRes treats like a changed
            // package, so it is copied out again.
            _curResConfig = ResConfig.ReadFile(FileHelper.ReadAllBytes(curPath), true);
            if (_curResConfig == null) GameDebug.LogError("包外resConfig已损坏,将会重新从包内拷贝出去");
        }
        if (IsNewerPackageRes())
        {
            GameDebug.Log("包内资源更新,清空包外资源,重新拷贝包内resConfig到包外!!!!");
            // Must precede SaveResConfig, because the clean-up deletes the persistent manifest
            // that the save then writes anew.
            bool cleaned = CleanUpBundleResFolder();
            _curResConfig = _packageResConfig;
            SaveResConfig();
            // The resources are now those of the package while the assemblies come from a later
            // download, so the two no longer match. Both sets have to go, and if either clearing
            // failed the start stops instead of restarting into the same mix.
            if (dllHasChanged)
            {
                if (!cleaned || !CleanUpDllFolder()) { ThrowFatalException("clearing the downloaded files failed"); yield break; }
                GameDebug.Log("包内资源更新，dll对应不上，需要清空重启");
                onFinish(true);
                yield break;
            }
        }

        if (_curResConfig!.isMiniRes)
        {
            var miniPath = Persistent(GameResPath.MINIRESCONFIG_FILE);
            // The copy outside is preferred over the packaged list. When the resources were
            // cleared above, that copy was deleted too, so the packaged list is read again.
            if (File.Exists(miniPath)) _miniResConfig = FileHelper.ReadJsonFile<MiniResConfig>(miniPath, true);
            else
            {
                var mini = new PackagedRead();
                yield return ReadPackaged(GameResPath.MINIRESCONFIG_FILE, mini);
                if (mini.bytes == null) { ThrowFatalException($"Load url:{PackageUrl(GameResPath.MINIRESCONFIG_FILE)}\nerror:{mini.error}"); yield break; }
                _miniResConfig = FileHelper.ReadJsonBytes<MiniResConfig>(mini.bytes, true);
                if (_miniResConfig != null)
                {
                    // A failed save is only logged: the list is already in memory, and the next
                    // start finds no file and copies it again.
                    TrySave(() => FileHelper.SaveJsonObj(_miniResConfig, miniPath, true), miniPath);
                    GameDebug.Log("拷贝包内miniResConfig到包外");
                }
            }
        }
        onFinish(false);
    }

    /// <summary>
    /// Only I/O and access errors become false; any other exception, such as one from serialising,
    /// still reaches the caller.
    /// </summary>
    internal static bool TrySave(Action save, string path)
    {
        try { save(); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDebug.LogError($"could not write {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Saves the current manifest to the persistent folder (atomically); a failure is logged.</summary>
    public void SaveResConfig()
    {
        if (_curResConfig == null) return;
        var path = Persistent(GameResPath.RESCONFIG_FILE);
        TrySave(() => _curResConfig.SaveFile(path, true), path);
    }

    // ---- package copy ----

    public void StartLoadPackageGameConfig(Action onFinish) => StartCoroutine(LoadPackageGameConfig(onFinish));

    /// <summary>
    /// Copies the manifest and the script bundle out of the package only where they are missing or,
    /// for the manifest, unreadable; existing files are not compared with the package. The callback
    /// runs once both are in place.
    /// </summary>
    IEnumerator LoadPackageGameConfig(Action onFinish)
    {
        var curPath = Persistent(GameResPath.RESCONFIG_FILE);
        if (File.Exists(curPath)) _curResConfig = ResConfig.ReadFile(FileHelper.ReadAllBytes(curPath), true);
        if (_curResConfig == null)
        {
            var res = new PackagedRead();
            yield return ReadPackaged(GameResPath.RESCONFIG_FILE, res);
            var config = ResConfig.ReadFile(res.bytes, true);
            if (config == null) { ThrowFatalException(PackageResMissing); yield break; }
            _curResConfig = config;
            // Writes the packaged bytes unchanged. A failure here is tolerated because the
            // manifest is held in memory, whereas the script bundle below is needed as a file and
            // its failed write is fatal.
            TrySave(() => FileHelper.WriteAllBytes(curPath, res.bytes!), curPath);
        }
        var scriptPath = Persistent(GameResPath.SCRIPT_FILE);
        if (File.Exists(scriptPath)) { onFinish(); yield break; }
        var script = new PackagedRead();
        yield return ReadPackaged(GameResPath.SCRIPT_FILE, script);
        if (script.bytes == null)
        {
            GameDebug.LogError("copying the script bundle out of the package: " + script.error);
            ThrowFatalException(ScriptReadFailed);
            yield break;
        }
        if (!TrySave(() => FileHelper.WriteAllBytes(scriptPath, script.bytes), scriptPath)) { ThrowFatalException(ScriptWriteFailed); yield break; }
        onFinish();
    }

    // ---- clean-ups ----

    /// <summary>Deletes the downloaded assemblies; false (logged) when a deletion failed, which stops the rest.</summary>
    public bool CleanUpDllFolder()
    {
        // With a developer override the assemblies are left alone, and true lets the callers carry
        // on as after a successful clearing.
        if (DeveloperOverride != null) return true;
        try
        {
            // The manifest goes first on purpose of order: if a folder deletion then fails, the
            // next check-out finds no manifest outside and clears the folders again.
            var manifest = Persistent(GameResPath.DLLVERSION_FILE);
            if (File.Exists(manifest)) { File.Delete(manifest); GameDebug.Log("GameResource:Remove DllVersion File: " + manifest); }
            if (Directory.Exists(GameResPath.dllBackupRoot)) { Directory.Delete(GameResPath.dllBackupRoot, true); GameDebug.Log("GameResource:Remove DllBackupRoot Folder: " + GameResPath.dllBackupRoot); }
            if (Directory.Exists(GameResPath.dllRoot)) { Directory.Delete(GameResPath.dllRoot, true); GameDebug.Log("GameResource:Remove DllRoot Folder: " + GameResPath.dllRoot); }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GameDebug.LogError(e.Message); return false; }
    }

    /// <summary>Deletes the downloaded bundles, scripts and update files; false (logged) when a deletion failed.</summary>
    public bool CleanUpBundleResFolder()
    {
        try
        {
            // One failed deletion ends the loop and skips the bundle folder and the cache as well.
            // The outcome of clearing the engine cache is only logged and does not change the
            // result.
            foreach (var (file, line) in new[]
                     {
                         (GameResPath.SCRIPT_FILE, "GameResource:Remove scriptPath File: "),
                         (GameResPath.DATA_SCRIPT_FILE, "GameResource:Remove dataPath File: "),
                         (GameResPath.VERSIONCONFIG_FILE, "GameResource:Remove VersionConfig File: "),
                         (GameResPath.RESCONFIG_FILE, "GameResource:Remove ResConfig File: "),
                         (GameResPath.MINIRESCONFIG_FILE, "GameResource:Remove MiniResConfig File: "),
                     })
            {
                var path = Persistent(file);
                if (File.Exists(path)) { File.Delete(path); GameDebug.Log(line + path); }
            }
            if (Directory.Exists(GameResPath.bundleRoot)) { Directory.Delete(GameResPath.bundleRoot, true); GameDebug.Log("GameResource:Remove GameRes Folder: " + GameResPath.bundleRoot); }
            GameDebug.Log("GameResource:Clean Cache " + (Caching.ClearCache() ? "True" : "False"));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GameDebug.LogError(e.Message); return false; }
    }

    public void CleanUpResFolder()
    {
        CleanUpBundleResFolder();
        CleanUpDllFolder();
        _cleanUpResFlag = false;
    }

    /// <summary>
    /// Only marks the wish; the deletion itself happens in Dispose.
    /// </summary>
    public void MarkCleanUpResFlag() => _cleanUpResFlag = true;

    bool ValidateStorageSpace(long needSize)
    {
        if (!Application.isMobilePlatform) return true;
        // The platform figure is scaled by 1024 to compare it with needSize in bytes.
        long free = PlatformAPI.getExternalStorageAvailable() * 1024;
        if (free >= needSize) return true;
        // Names the shortfall, not the full size: with 50 MB needed and 30 MB free, the player is
        // asked for 20 MB.
        _loadErrorHandler?.Invoke(string.Format(StorageShort, FormatBytes(needSize - free)));
        return false;
    }

    public bool CheckStorageSpace(long needSize) => ValidateStorageSpace(needSize);

    /// <summary>
    /// Divides by 1024 until the value is below 1024 or the unit is GB: 1536 gives "1.5 KB", and
    /// 2048 GB stays "2048 GB". ProgressScale splits this text at its last blank and matches the
    /// unit, so number, blank and unit must keep this form.
    /// </summary>
    public static string FormatBytes(long bytes)
    {
        string[] units = ["B", "KB", "MB", "GB"];
        double v = bytes;
        int i = 0;
        while (v >= 1024 && i < units.Length - 1) { v /= 1024; i++; }
        return string.Format(CultureInfo.InvariantCulture, "{0:0.##} {1}", v, units[i]);
    }

    public static void LogMemory()
    {
        if (!Application.isMobilePlatform) return;
        GameDebug.Log("memory " + PlatformAPI.getFreeMemory() / 1024 + "/" + PlatformAPI.getTotalMemory() / 1024);
    }

    /// <summary>Saves the fetched version configuration when there is one.</summary>
    public void SaveVersionConfig()
    {
        if (_versionConfig == null) return;
        var path = Persistent(GameResPath.VERSIONCONFIG_FILE);
        TrySave(() => FileHelper.SaveJsonObj(_versionConfig, path), path);
    }

    public void DoApplicationQuit()
    {
        // Set before Dispose, so code that runs during the shutdown can already see it.
        _isQuit = true;
        Dispose();
    }

    public void Dispose()
    {
        // In the editor's local mode nothing is written or deleted; only the reference is dropped.
        if (AssetManager.ResLoadMode != AssetManager.LoadMode.EditorLocal)
        {
            // Either clean up or save, since saving after a clean-up would write the deleted
            // manifest back.
            if (_cleanUpResFlag) CleanUpResFolder();
            else SaveResConfig();
        }
        // Comes last because SaveResConfig does nothing without a current manifest; for the same
        // reason a second Dispose saves nothing.
        _curResConfig = null;
    }
}
