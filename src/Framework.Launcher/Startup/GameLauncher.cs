using System.Collections;
using System.Text.Json;
using Engine.Core;
using Engine.IO;
using Engine.UI;
using Framework.Launcher.Assets;
using Framework.Launcher.Logging;
using Framework.Launcher.Login;
using Framework.Launcher.Net;
using Framework.Launcher.Platform;
using Framework.Launcher.Reports;
using Framework.Launcher.UI;
using Framework.Launcher.Services;
using Framework.Launcher.Update;
using LuaRuntime;

using Framework.Launcher.Settings;

namespace Framework.Launcher.Startup;

/// <summary>
/// The launcher on the first scene: tells the channel SDK that the engine is ready, reads the settings, creates
/// the launcher services, shows the loading view, checks network and memory, reconciles the persistent folder with
/// the package, preloads the common bundles and creates the game root with the script host.
/// </summary>
public sealed class GameLauncher : MonoBehaviour
{
    /// <summary>What the host asks of a run's start-up (set before the launcher scene loads) and what the start-up
    /// found; the run's composition makes it.</summary>
    public sealed class State
    {
        public AndriodUpdateInfo? androidUpdateInfo;
        public bool isTestVersionConfig;
        public bool isTestHttpRoot;
        public UpdateMode? RequestedUpdateMode;
        public bool OfferUpdateSettings;
        public string? HttpRootOverride;
        public string? TestHttpRootOverride;
    }

    static State S => HostServices.Current.Get<State>();

    [LuaName("andriodUpdateFileName")]
    public const string androidUpdateFileName = "andriodUpdateInfo.json";
    public const string FirstRunMarker = "firstrun";
    public const string ScriptHostTypeName = "LuaMain";
    public const long LowMemoryKB = 153_600;

    public static GameLauncher? Instance => HostServices.Current.One<GameLauncher>().Find();
    [LuaName("andriodUpdateInfo")]
    public static AndriodUpdateInfo? androidUpdateInfo => S.androidUpdateInfo;
    public static bool isTestVersionConfig { get => S.isTestVersionConfig; set => S.isTestVersionConfig = value; }
    public static bool isTestHttpRoot { get => S.isTestHttpRoot; set => S.isTestHttpRoot = value; }

    State state = null!;
    Singleton<AssetManager> assets = null!;
    Singleton<AssetUpdate> updates = null!;
    Singleton<GameLauncherViewController> views = null!;
    HttpController http = null!;
    ResourceCatalog catalog = null!;
    CdnReportHelper.State cdnReports = null!;
    DeploymentSettings deployment = null!;

    /// <summary>Hands the launcher the services it creates and drives: the asset manager, the updater and the
    /// loading view (each the run's one), the HTTP controller, the catalog they share, the CDN failure reports and
    /// the deployment settings, with the start-up's own state.</summary>
    public void Use(State startUp, Singleton<AssetManager> assetManager, Singleton<AssetUpdate> updater, Singleton<GameLauncherViewController> loadingView,
        HttpController httpController, ResourceCatalog resources, CdnReportHelper.State cdnReportHelper, DeploymentSettings deploymentSettings)
    {
        state = startUp;
        assets = assetManager;
        updates = updater;
        views = loadingView;
        http = httpController;
        catalog = resources;
        cdnReports = cdnReportHelper;
        deployment = deploymentSettings;
    }

    AssetUpdate Updater => updates.Find() ?? throw new InvalidOperationException("the updater is gone");

    public GameObject? GameRoot { get; private set; }

    /// <summary>The last start-up step reached, for the log and for tests.</summary>
    public string Stage
    {
        get => stage;
        private set { stage = value; GameDebug.Log("GameLauncher: " + value); }
    }
    string stage = "created";

    /// <summary>The dialog text when the packaged settings or project configuration cannot be read.</summary>
    public const string SettingsFailedText = "讀取遊戲設定失敗，請重新安裝遊戲";

    protected override void OnDestroy() => HostServices.CurrentOrNull?.One<GameLauncher>().Release(this);

    protected override void Start()
    {
        SPSDK.UnityInitFinish();
        if (Application.platform == RuntimePlatform.WindowsPlayer) Screen.SetResolution(960, 600, false);
        Screen.sleepTimeout = SleepTimeout.NeverSleep;

        ProjectIconSetting.Setup();
        GameSetting.Setup();
        if (!ProjectIconSetting.Loaded || GameSetting._gameSettingData == null)
        {
            // Without the packaged configuration the client cannot know its channel or servers: say so and quit.
            // The player reads the launcher's own words; the log keeps the detail.
            var reason = ProjectIconSetting.LoadError ?? $"the packaged settings record {GameSetting.Config_ReadPathV2} is missing or unreadable";
            Stage = "settings failed";
            GameDebug.LogError("GameLauncher: " + reason);
            BuiltInDialogueViewController.OpenView(SettingsFailedText, ExitGame);
            return;
        }

        GameDebug.Init(GameSetting.ShowUpdateLog, Path.Combine(GameResPath.persistentDataPath, "Log"));
        PlatformAPI.Setup();
        http.Setup();
        UploadDataManager.CreateInstance();
        cdnReports.Setup(deployment.CdnReportUrl);
        // One catalog: the updater writes it, the asset manager reads it. The manager comes first, then the updater,
        // which the manager asks for the bundles a mini edition lacks.
        AssetManager.CreateInstance(catalog);
        AssetUpdate.CreateInstance(catalog);
        assets.Find()!.MissingBundles = updates.Find();
        Updater.SetLogHandler(ShowTips, ShowError);
        Stage = "services";
        StartCoroutine(ShowLoading());
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(UpdateSettingsKey) && stage is "loading view" or "network check" or "reconciliation") state.OfferUpdateSettings = true;
        if (Input.GetKeyDown(KeyCode.Escape))
            BuiltInDialogueViewController.OpenView("退出遊戲", ExitGame, () => GameDebug.Log("Cancel ExitGame"));
    }

    public static void ShowTips(string tips) => GameLauncherViewController.ShowTips(tips);

    /// <summary>Ends the launcher once the scripts' first screen stands: its object goes, and with it the per-frame
    /// hook (the quit dialog on Escape). The loading view hangs under the UI camera, not under the launcher, so it is
    /// closed here too.</summary>
    public void DestroyGameLoader()
    {
        GameLauncherViewController.CloseView();
        gameObject.SetActive(false);
        Destroy(gameObject);
    }

    public void ExitGame() => Application.Quit();

    /// <summary>The hot update's fatal error: an empty text quits at once, any other is shown and OK quits.</summary>
    public void ShowError(string msg)
    {
        if (string.IsNullOrEmpty(msg)) { ExitGame(); return; }
        BuiltInDialogueViewController.OpenView(msg, ExitGame);
    }

    public IEnumerator ShowLoading()
    {
        var view = GameLauncherViewController.OpenView("");
        view.ShowLoadingBg();
        // The loading view shows the update's downloads; the updater knows it only as its progress target.
        if (updates.Find() is { } updater) updater.Progress = view;
        ShowTips("初始化遊戲");
        Stage = "loading view";
        yield return null;
        CheckNetwork();
    }

    void CheckNetwork()
    {
        Stage = "network check";
        if (Application.isMobilePlatform && PlatformAPI.getNetworkType() == PlatformAPI.NET_STATE_NONE)
        {
            BuiltInDialogueViewController.OpenView("網路異常，請檢查網路後重新連接", CheckNetwork, ExitGame,
                UIWidget.Pivot.Center, "重新連接", "退出遊戲");
            return;
        }
        LoadAndroidUpdateInfo();
        switch (AssetManager.ResLoadMode)
        {
            case AssetManager.LoadMode.EditorLocal:
                CreateGameRoot();
                break;
            case AssetManager.LoadMode.Assetbundle:
                Stage = "reconciliation";
                Updater.StartCheckOutGameRes(needRestart =>
                {
                    if (needRestart) RequestRestart();
                    else AfterReconciliation();
                });
                break;
        }
    }

    void LoadAndroidUpdateInfo()
    {
        AndriodUpdateInfo? androidUpdateInfo = null;
        var path = Application.persistentDataPath + "/" + androidUpdateFileName;
        if (File.Exists(path))
        {
            try
            {
                androidUpdateInfo = JsonSerializer.Deserialize<AndriodUpdateInfo>(File.ReadAllText(path), new JsonSerializerOptions { IncludeFields = true });
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                GameDebug.LogError($"{androidUpdateFileName} is unreadable and is ignored: {e.Message}");
                androidUpdateInfo = null;
            }
        }
        state.androidUpdateInfo = androidUpdateInfo;
        Debug.Log("LoadAndriodUpdateInfo :" + (androidUpdateInfo != null ? "True" : "False"));
    }

    void CheckMemory()
    {
        Stage = "memory check";
        if (Application.isMobilePlatform)
        {
            long free = PlatformAPI.getFreeMemory();
            GameDebug.Log("PhoneFreeMemory : " + free / 1024);
            // 0 is the facade's answer where the device bridge has none (iOS, a failed call): unknown, not low.
            if (free > 0 && free < LowMemoryKB)
            {
                // "繼續" goes on with the start; asking again while memory stays low would lock the player out.
                BuiltInDialogueViewController.OpenView("您的手機剩餘記憶體剩餘較低，運行遊戲可能會出現閃退情況，建議先清理記憶體",
                    ExitGame, MarkFirstRunAndPreload, UIWidget.Pivot.Left, "退出", "繼續");
                return;
            }
        }
        MarkFirstRunAndPreload();
    }

    void MarkFirstRunAndPreload()
    {
        Stage = "first run";
        var marker = GameResPath.persistentDataPath + "/" + FirstRunMarker;
        if (File.Exists(marker)) ShowTips("載入公共資源");
        else
        {
            ShowTips("首次載入遊戲可能需要等待較長時間（本過程不消耗流量）");
            try
            {
                Directory.CreateDirectory(GameResPath.persistentDataPath);
                File.WriteAllBytes(marker, []);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GameDebug.LogError("could not write the first-run marker " + marker + ": " + e.Message);
            }
        }
        Stage = "preload";
        assets.Find()!.LoadCommonAsset(CreateGameRoot);
    }

    void CreateGameRoot()
    {
        Stage = "game root";
        const string path = LauncherTemplates.GameRoot;
        try
        {
            var manager = assets.Find();
            var template = manager != null ? manager.LoadAsset<GameObject>(path) : Resources.Load<GameObject>(path);
            if (template == null) throw new InvalidOperationException($"the game root asset {path} could not be loaded");
            var root = Instantiate(template);
            root.name = "GameRoot";
            manager?.UnloadAssetBundle(path, false);
            DontDestroyOnLoad(root);
            GameRoot = root;
            if (ComponentTypes.Find(ScriptHostTypeName) == null && GameAssemblyLoader.EnsureLoaded(out var loadError) == null)
                throw new InvalidOperationException(loadError);
            if (root.AddComponent(ScriptHostTypeName) == null)
                throw new InvalidOperationException($"the script host type {ScriptHostTypeName} was not found in the game assembly");
            Stage = "game root created";
            Debug.Log("GameRoot created");
        }
        catch (Exception e)
        {
            // Leaving the loading tip up for ever would hide the failure: show it, and OK quits.
            Stage = "game root failed";
            Debug.LogException(e);
            BuiltInDialogueViewController.OpenView(e.Message, ExitGame);
        }
    }

    /// <summary>A restart after the reconciliation or an assembly update.</summary>
    void RequestRestart()
    {
        Stage = "restart";
        if (Application.platform == RuntimePlatform.Android)
        {
            BuiltInDialogueViewController.OpenView("檢查到更新，點擊確認後片刻重新啟動", PlatformAPI.RestartGame);
            return;
        }
        PlatformAPI.RestartGame();
        // No device bridge restarts the desktop build: relaunch the process, or say so and quit.
        if (!ApplicationRestart.TryRelaunch())
            BuiltInDialogueViewController.OpenView("檢查到更新，請重新啟動遊戲", ExitGame);
    }

    // ---- update mode ----

    /// <summary>The developer key that asks for the update-settings view while the start-up has not passed the
    /// reconciliation.</summary>
    public const KeyCode UpdateSettingsKey = KeyCode.F9;

    /// <summary>The update mode the host asked for (the client's --update-mode); none: the plain start-up path.</summary>
    public static UpdateMode? RequestedUpdateMode { get => S.RequestedUpdateMode; set => S.RequestedUpdateMode = value; }

    /// <summary>Open the developer update-settings view after the reconciliation (the client's option, or F9 while loading).</summary>
    public static bool OfferUpdateSettings { get => S.OfferUpdateSettings; set => S.OfferUpdateSettings = value; }

    /// <summary>
    /// The host's entry for the update mode, called before the launcher scene loads: the mode, and optionally the
    /// configuration server roots (replacing the packaged HttpRoot / TestHttpRoot) and the update public key (PEM).
    /// </summary>
    public static void UseUpdateMode(UpdateMode? mode, string? httpRoot = null, string? testHttpRoot = null, string? publicKeyPem = null)
    {
        RequestedUpdateMode = mode;
        HttpRootOverride = httpRoot;
        TestHttpRootOverride = testHttpRoot;
        if (publicKeyPem != null) UpdateSigning.PublicKeyPem = publicKeyPem;
    }

    /// <summary>"official", "official-test", "dev-test" or "skip".</summary>
    public static bool TryParseUpdateMode(string? text, out UpdateMode mode)
    {
        switch (text)
        {
            case "official": mode = UpdateMode.OFFICIAL; return true;
            case "official-test": mode = UpdateMode.OFFICIAL_TEST; return true;
            case "dev-test": mode = UpdateMode.DEV_TEST; return true;
            case "skip": mode = UpdateMode.SKIP_UPDATE; return true;
            default: mode = default; return false;
        }
    }

    public static string? HttpRootOverride { get => S.HttpRootOverride; set => S.HttpRootOverride = value; }
    public static string? TestHttpRootOverride { get => S.TestHttpRootOverride; set => S.TestHttpRootOverride = value; }

    void AfterReconciliation()
    {
        if (state.HttpRootOverride != null) GameSetting.HttpRoot = state.HttpRootOverride;
        if (state.TestHttpRootOverride != null) GameSetting.TestHttpRoot = state.TestHttpRootOverride;
        if (state.RequestedUpdateMode is { } mode) SetTestMode(mode);
        else if (state.OfferUpdateSettings) ShowUpdateSettingView();
        else Updater.StartLoadPackageGameConfig(CheckMemory);
    }

    public void ShowUpdateSettingView()
    {
        Stage = "update settings";
        UpdateSettingViewController.OpenView(SetTestMode, () =>
        {
            var update = updates.Find();
            update?.CleanUpBundleResFolder();
            update?.CleanUpDllFolder();
        });
    }

    /// <summary>The update mode's first step: the mode's flags (test version configuration, test HTTP root), then the
    /// static configuration; SKIP_UPDATE goes the start-up path without network.</summary>
    public void SetTestMode(UpdateMode mode)
    {
        Stage = "update mode " + mode;
        switch (mode)
        {
            case UpdateMode.DEV_TEST: state.isTestVersionConfig = true; state.isTestHttpRoot = true; break;
            case UpdateMode.OFFICIAL_TEST: state.isTestVersionConfig = true; state.isTestHttpRoot = false; break;
            case UpdateMode.OFFICIAL: state.isTestVersionConfig = false; state.isTestHttpRoot = false; break;
            case UpdateMode.SKIP_UPDATE:
                Updater.StartLoadPackageGameConfig(CheckMemory);
                return;
        }
        LoadStaticConfig();
    }

    /// <summary>Loads the static configuration (CDN roots, account server, pay switch) from the configuration server,
    /// then checks the channel version; a failure offers retry or exit.</summary>
    void LoadStaticConfig()
    {
        Stage = "update: static config";
        ShowTips("載入遊戲配置資訊");
        Updater.LoadStaticConfig(state.isTestHttpRoot, CheckChannelVersion, error =>
            BuiltInDialogueViewController.OpenView(error, LoadStaticConfig, ExitGame, UIWidget.Pivot.Left, "重試", "退出"));
    }

    /// <summary>The channel-version shortcut: when the static configuration's channel table gives this channel the
    /// installed application version, only the scripts are updated; otherwise the version configuration is fetched and
    /// the whole-package check follows.</summary>
    void CheckChannelVersion()
    {
        Stage = "update: channel version";
        var update = Updater;
        var table = update.ReadLocalStaticConfig()?.channelVersion;
        if (table != null)
        {
            var sub = SPSDK.GetSubChannelId();
            string key = string.IsNullOrEmpty(sub) ? "commom" : sub;
            if (!string.IsNullOrEmpty(SPSDK.ChannelAreaFlag)) key += "_" + SPSDK.ChannelAreaFlag;
            GameDebug.Log("===== 當前本地的 P 參數 =====:" + key);
            if (table.TryGetValue(key, out var target))
            {
                GameDebug.Log(string.Format("當前CurVer:{0} | 遠端TarVer:{1}", Application.version, target));
                if (target == Application.version)
                {
                    Stage = "update: scripts only";
                    update.UpdateScript(CheckMemory, false);
                    return;
                }
            }
        }
        Stage = "update: version config";
        update.FetchVersionConfig(state.isTestVersionConfig, CheckWholePackage);
    }

    /// <summary>The whole-package check: a framework version above the installed one asks the player to fetch the new
    /// package (or requires it); otherwise the assemblies, resources and scripts are updated.</summary>
    void CheckWholePackage()
    {
        Stage = "update: whole package";
        GameDebug.Log("檢查用戶端整包更新");
        var config = Updater.CurVersionConfig;
        if (config == null)
        {
            BuiltInDialogueViewController.OpenView("獲取版本資訊失敗", CheckChannelVersion);
            return;
        }
        GameDebug.Log(string.Format("RemoteFrameworkVersion={0} LocalFrameworkVersion={1}", config.frameworkVer, GameVersion.frameworkVersion));
        if (config.frameworkVer <= GameVersion.frameworkVersion) { UpdateAssemblies(); return; }
        var view = views.Find();
        if (view == null) return;
        if (config.forceUpdate && string.IsNullOrEmpty(config.helpUrl)) view.ShowUpdateTip(CheckWholePackage);
        else view.ShowDownloadTip(() =>
        {
            // The help address comes from the CDN: only web addresses reach the browser.
            if (Uri.TryCreate(config.helpUrl, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps))
                Application.OpenURL(config.helpUrl);
            else GameDebug.LogError("the help address is not a web address and is not opened");
            CheckWholePackage();
        });
    }

    /// <summary>Updates the assemblies (restarting when they changed, unless a developer override of the static
    /// configuration is held), then the resources, then the scripts, and validates the scripts before the memory
    /// check.</summary>
    void UpdateAssemblies()
    {
        var update = Updater;
        Stage = "update: assemblies";
        if (state.androidUpdateInfo == null && !update.ValidateDllVersion(RequestRestart)) return;
        Stage = "update: resources";
        update.UpdateGameRes(() =>
        {
            Stage = "update: scripts";
            update.UpdateScript(() =>
            {
                Stage = "update: script validation";
                update.ValidateScript(CheckMemory);
            }, true);
        });
    }
}
