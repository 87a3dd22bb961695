using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;
using Engine.IO;
using Framework.Launcher.Assets;
using Framework.Launcher.Logging;
using Framework.Launcher.Login;
using Framework.Launcher.Update;
using LuaRuntime;

namespace Framework.Launcher.Settings;

/// <summary>The packaged settings record; JSON keys are the field names.</summary>
public sealed class GameSettingData
{
    public string channel = "";
    public string? gameType;
    public string? domainType;
    public string httpRoot = "";
    public string testHttpRoot = "";
    public string csRoot = "";
    public string resdir = "";
    public string gamename = "";
    public string configSuffix = "";
    public GameSetting.DebugInfoType logType;
    public GameSetting.PlatformType platformType;
    public bool showUpdateLog;
    public GameSetting.UpdateMode updateMode;
    public bool qrpc;
}

/// <summary>Thrown where a member needs the packaged settings record and none was loaded.</summary>
public sealed class SettingsNotLoadedException(string member)
    : InvalidOperationException($"{member} needs the packaged settings record, and none was loaded");

/// <summary>The process-wide settings: channel, platform, server and CDN roots, versions.</summary>
public static class GameSetting
{
    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class HostStateOf
    {
        public GameSettingData? _gameSettingData;
        public bool CheckUpdate;
        public UpdateMode updateMode = UpdateMode.NoUpdate;
        public bool ShowUpdateLog;
        public string? _gameName;
        public bool QRcodeLogin;
        public string PayProductName = "元宝";
        public string PayProductDesc = "用于购买特殊道具";
        public string? HttpRoot;
        public string? DomainName;
        public string? TestHttpRoot;
        public string? ResDir;
        public PlatformTypeForOska PlatformForOska;
        public PlatformType Platform;
        public string BundleId = "";
        public int APP_ID = 6;
        public string Channel = "";
        public string SubChannel = "";
        public string MultiPackageId = "";
        public string OSKASDK_SERVER = DeploymentSettings.Current.AccountServer + "/v1";
        public string OSKASDK_SERVER_RELEASE = DeploymentSettings.Current.AccountServerRelease + "/v1";
        public string SSO_SERVER = DeploymentSettings.Current.SsoServer + "/r5";
        public string PAY_SERVER = DeploymentSettings.Current.PayServer + "/r5";
        public bool PAY_SWITCH;
        public bool OSKA_SDK_USE_NEW;
        public string OSKA_SDK_CODE = "1";
        public string OSKA_SDK_CODE_PAY = "1";
        public int OSKA_SDK_UILayer = 550505;
        public string ad_app_id_for_ios = "1001";
        public string ad_activity_id_for_ios = "0";
        public string trackingIO_appId = "";
        public string CONFIG_SERVER = "";
        public List<string> CDN_SERVER_LIST = new();
        public string CDN_SERVER = "";
        public int csrooturlid = 27000;
        public string? PlatformHttpRoot;
    }
    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.Current.Service<HostStateOf>();

    public enum PlatformType { Win = 1, Android = 2, IOS = 3 }
    public enum PlatformTypeForOska { Android = 1, ROOTIOS = 2, IOS = 3, Win = 4 }
    public enum UpdateMode { NoUpdate = 0, TestUpdate = 1, Update = 2 }
    public enum DebugInfoType { None = 0, Default = 1, Verbose = 2 }

    public const string DefaultChannel = "corewell";
    public const string Config_ReadPathV2 = "Setting/GameSettingDataV2";
    public const string Config_WritePathV2 = "Assets/Resources/Setting/GameSettingDataV2.txt";
    public const string Config_WritePathInAssetV2 = "Assets/StreamingAssets/GameSettingDataInAssetV2.txt";

    public static GameSettingData? _gameSettingData { get => HostState._gameSettingData; set => HostState._gameSettingData = value; }
    public static bool CheckUpdate { get => HostState.CheckUpdate; set => HostState.CheckUpdate = value; }
    public static UpdateMode updateMode { get => HostState.updateMode; set => HostState.updateMode = value; }
    public static bool ShowUpdateLog { get => HostState.ShowUpdateLog; set => HostState.ShowUpdateLog = value; }
    static string? _gameName { get => HostState._gameName; set => HostState._gameName = value; }
    public static bool QRcodeLogin { get => HostState.QRcodeLogin; set => HostState.QRcodeLogin = value; }
    public static string PayProductName { get => HostState.PayProductName; set => HostState.PayProductName = value; }
    public static string PayProductDesc { get => HostState.PayProductDesc; set => HostState.PayProductDesc = value; }
    public static string? HttpRoot { get => HostState.HttpRoot; set => HostState.HttpRoot = value; }
    public static string? DomainName { get => HostState.DomainName; set => HostState.DomainName = value; }
    public static string? TestHttpRoot { get => HostState.TestHttpRoot; set => HostState.TestHttpRoot = value; }
    public static string? ResDir { get => HostState.ResDir; set => HostState.ResDir = value; }
    public static PlatformTypeForOska PlatformForOska { get => HostState.PlatformForOska; set => HostState.PlatformForOska = value; }
    public static PlatformType Platform { get => HostState.Platform; set => HostState.Platform = value; }
    public static string BundleId { get => HostState.BundleId; set => HostState.BundleId = value; }
    public static int APP_ID { get => HostState.APP_ID; set => HostState.APP_ID = value; }
    public static string Channel { get => HostState.Channel; set => HostState.Channel = value; }
    public static string SubChannel { get => HostState.SubChannel; set => HostState.SubChannel = value; }
    [LuaName("MutilPackageId")]
    public static string MultiPackageId { get => HostState.MultiPackageId; set => HostState.MultiPackageId = value; }
    public static string OSKASDK_SERVER { get => HostState.OSKASDK_SERVER; set => HostState.OSKASDK_SERVER = value; }
    public static string OSKASDK_SERVER_RELEASE { get => HostState.OSKASDK_SERVER_RELEASE; set => HostState.OSKASDK_SERVER_RELEASE = value; }
    public static string SSO_SERVER { get => HostState.SSO_SERVER; set => HostState.SSO_SERVER = value; }
    public static string PAY_SERVER { get => HostState.PAY_SERVER; set => HostState.PAY_SERVER = value; }
    public static bool PAY_SWITCH { get => HostState.PAY_SWITCH; set => HostState.PAY_SWITCH = value; }
    public static bool OSKA_SDK_USE_NEW { get => HostState.OSKA_SDK_USE_NEW; set => HostState.OSKA_SDK_USE_NEW = value; }
    public static string OSKA_SDK_CODE { get => HostState.OSKA_SDK_CODE; set => HostState.OSKA_SDK_CODE = value; }
    public static string OSKA_SDK_CODE_PAY { get => HostState.OSKA_SDK_CODE_PAY; set => HostState.OSKA_SDK_CODE_PAY = value; }
    public static int OSKA_SDK_UILayer { get => HostState.OSKA_SDK_UILayer; set => HostState.OSKA_SDK_UILayer = value; }
    public static string ad_app_id_for_ios { get => HostState.ad_app_id_for_ios; set => HostState.ad_app_id_for_ios = value; }
    public static string ad_activity_id_for_ios { get => HostState.ad_activity_id_for_ios; set => HostState.ad_activity_id_for_ios = value; }
    public static string trackingIO_appId { get => HostState.trackingIO_appId; set => HostState.trackingIO_appId = value; }
    public static string CONFIG_SERVER { get => HostState.CONFIG_SERVER; set => HostState.CONFIG_SERVER = value; }
    public static List<string> CDN_SERVER_LIST { get => HostState.CDN_SERVER_LIST; set => HostState.CDN_SERVER_LIST = value; }
    public static string CDN_SERVER { get => HostState.CDN_SERVER; set => HostState.CDN_SERVER = value; }
    public static int csrooturlid { get => HostState.csrooturlid; set => HostState.csrooturlid = value; }
    public static string? PlatformHttpRoot { get => HostState.PlatformHttpRoot; set => HostState.PlatformHttpRoot = value; }

    static readonly JsonSerializerOptions recordOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>Fills the settings from the packaged record; without one, logs the error and keeps the defaults.</summary>
    public static void Setup()
    {
        _gameSettingData = LoadGameSettingData();
        var data = _gameSettingData;
        if (data == null)
        {
            GameDebug.LogError(" GameSettingData Setup Error !!");
            return;
        }
        QRcodeLogin = data.qrpc;
        Platform = data.platformType;
        PlatformForOska = Platform switch
        {
            PlatformType.Android => PlatformTypeForOska.Android,
            PlatformType.IOS => PlatformTypeForOska.IOS,
            _ => PlatformTypeForOska.Win,
        };
        HttpRoot = data.httpRoot;
        PlatformHttpRoot = $"{data.httpRoot}/{data.resdir}/{(data.channel == "oska" ? PlatformTypeNameForOska : "android")}";
        TestHttpRoot = data.testHttpRoot;
        DomainName = data.domainType;
        ResDir = data.resdir;
        Channel = data.channel ?? "";
        ShowUpdateLog = data.showUpdateLog;
        updateMode = data.updateMode;
        GameName = GetAppName();
        BundleId = Application.identifier;
        if (data.domainType == "release") OSKASDK_SERVER = DeploymentSettings.Current.AccountServerRelease + "/v1";
        SubChannel = GetSubChannel();
        MultiPackageId = GetMultiPackageId();
    }

    /// <summary>The packaged record, or null when it is missing or is not a record (the reason is logged).</summary>
    public static GameSettingData? LoadGameSettingData()
    {
        var asset = Resources.Load<TextAsset>(Config_ReadPathV2);
        if (asset == null) return null;
        try
        {
            return JsonSerializer.Deserialize<GameSettingData>(asset.text, recordOptions);
        }
        catch (JsonException e)
        {
            GameDebug.LogError($"{Config_ReadPathV2} is not a settings record: {e.Message}");
            return null;
        }
    }

    public static string GetChannel()
    {
        if (Channel == DefaultChannel) return Channel;
        var id = SPSDK.GetChannelId();
        CSGameDebugerLine("SPSDK GetChannelId is: " + id);
        return string.IsNullOrEmpty(id) ? "errorID" : id;
    }

    public static string GetSubChannel() => Channel != DefaultChannel ? SPSDK.GetSubChannelId() : GetChannel();

    [LuaName("GetMutilPackageId")]
    public static string GetMultiPackageId()
    {
        if (Channel == DefaultChannel) return MultiPackageId;
        var id = SPSDK.GetMultiPackageId();
        CSGameDebugerLine("SPSDK GetMutilPackageId is: " + id);
        return id;
    }

    public static string GetAppName()
    {
        var name = SPSDK.GetAppName();
        CSGameDebugerLine("SPSDK GetAppName is: " + name);
        return name;
    }

    public static int GetGameId()
    {
        var id = SPSDK.GetGameId();
        return !string.IsNullOrEmpty(id) && int.TryParse(id, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : APP_ID;
    }

    static void CSGameDebugerLine(string line) => CSGameDebuger.Log(line);

    public static string GameName
    {
        get
        {
            if (!string.IsNullOrEmpty(_gameName)) return _gameName;
            if (_gameSettingData == null) return "";
            return string.IsNullOrEmpty(_gameSettingData.gamename) ? "游戏" : _gameSettingData.gamename;
        }
        set => _gameName = value;
    }

    /// <summary>Takes the CDN roots, the account server and the pay switch from the downloaded static configuration.</summary>
    public static void SetupServerUrlConfig(StaticConfig? config)
    {
        if (config == null)
        {
            GameDebug.LogError("ServerUrlConfig is null ");
            return;
        }
        CDN_SERVER_LIST.Clear();
        GameDebug.Log("config.oskaSdkUrl:" + config.oskaSdkUrl + " Channel:" + Channel + " config.paySwitch:" + config.paySwitch + " PAY_SWITCH:" + (PAY_SWITCH ? "True" : "False"));
        string folder = Channel == "oska" ? PlatformTypeNameForOska : "android";
        if (!IsHttpUrl(config.masterCdnUrl))
            GameDebug.LogError("static configuration: the master CDN root is not an http(s) URL: \"" + config.masterCdnUrl + "\"");
        CDN_SERVER_LIST.Add(config.masterCdnUrl + "/" + ResDir + "/" + folder);
        foreach (var url in new[] { config.slaveCdnUrl, config.srcCdnUrl })
        {
            if (string.IsNullOrEmpty(url)) continue;
            if (!IsHttpUrl(url))
            {
                GameDebug.LogError("static configuration: skipped a CDN root that is not an http(s) URL: \"" + url + "\"");
                continue;
            }
            CDN_SERVER_LIST.Add(url + "/" + ResDir + "/" + folder);
        }
        CDN_SERVER = CDN_SERVER_LIST[0];
        if (Channel == "oska")
        {
            // The account server receives password digests and session ids: a downloaded one must be https (or on
            // this machine); any other keeps the packaged value.
            if (IsSecureOrLoopback(config.oskaSdkUrl)) OSKASDK_SERVER = config.oskaSdkUrl;
            else if (!string.IsNullOrEmpty(config.oskaSdkUrl))
                GameDebug.LogError("static configuration: ignored an account server that is not https: host \"" + HostOf(config.oskaSdkUrl) + "\"");
            if (!string.IsNullOrEmpty(config.paySwitch)) PAY_SWITCH = config.paySwitch != "0";
        }
        GameDebug.Log("SetupServerUrlConfig OSKASDK_SERVER:" + OSKASDK_SERVER + " PAY_SWITCH:" + (PAY_SWITCH ? "True" : "False"));
    }

    /// <summary>An https URL, or an http one on this machine.</summary>
    public static bool IsSecureOrLoopback(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || (u.Scheme == Uri.UriSchemeHttp && u.IsLoopback));

    static string HostOf(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Host : "(not a URL)";

    static bool IsHttpUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public static List<string> PlatformResPathList => new(CDN_SERVER_LIST);
    public static string PlatformTypeName => "android";
    public static string PlatformTypeNameForOska => Enum.IsDefined(PlatformForOska) ? PlatformForOska.ToString().ToLowerInvariant() : ((int)PlatformForOska).ToString();
    public static int PlatformTypeIdForOska => (int)PlatformForOska;

    /// <summary>The build's own platform from the packaged record.</summary>
    public static PlatformType OriginPlatform => (_gameSettingData ?? throw new SettingsNotLoadedException(nameof(OriginPlatform))).platformType;
    public static bool IsOriginWinPlatform => OriginPlatform == PlatformType.Win;
    public static string OriginPlatformTypeName => OriginPlatform.ToString().ToLowerInvariant();
    public static string ConfigSuffix => _gameSettingData is { configSuffix: { Length: > 0 } s } ? s : "";
    public static int CSRootUrlID => csrooturlid;
}

/// <summary>The packaged project configuration "Textures/ProjectIconConfig.bytes".</summary>
public static class ProjectIconSetting
{
    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class HostStateOf
    {
        public string BanhaoData = "";
        public bool Loaded;
        public string? LoadError;
    }
    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.Current.Service<HostStateOf>();

    public const string ConfigPath = "Textures/ProjectIconConfig.bytes";
    public const string ConfigName = "ProjectIconConfig";
    public const string Texture = "/Textures";
    public const string Key_Banhao = "Banhao";
    public const string Key_FrameworkVersion = "FrameworkVersion";
    public const string Key_ChannelAreaFlag = "ChannelAreaFlag";
    public const string Key_ad_app_id_ios = "ad_app_id_ios";
    public const string Key_ad_activity_id_ios = "ad_activity_id_ios";
    public const string Key_trackingIO_appId = "trackingIO_appId";

    public static string BanhaoData { get => HostState.BanhaoData; set => HostState.BanhaoData = value; }

    /// <summary>True once a configuration was read and applied; false when it was missing or not a JSON object.</summary>
    public static bool Loaded { get => HostState.Loaded; private set => HostState.Loaded = value; }
    public static string? LoadError { get => HostState.LoadError; private set => HostState.LoadError = value; }

    public static void Setup() => LoadSettingData();

    public static void LoadSettingData()
    {
        Loaded = false;
        LoadError = null;
        var text = AssetManager.LoadStreamingAssetsText(ConfigPath);
        if (text == null)
        {
            Fail($"the project configuration {ConfigPath} could not be read");
            return;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e) { Fail($"the project configuration {ConfigPath} is not JSON: {e.Message}"); return; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { Fail($"the project configuration {ConfigPath} is not a JSON object"); return; }
            try { Apply(root); }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                Fail($"the project configuration {ConfigPath} has a value of the wrong type: {e.Message}");
                return;
            }
        }
        Loaded = true;
    }

    static void Apply(JsonElement root)
    {
        if (root.TryGetProperty(Key_Banhao, out var banhao)) BanhaoData = banhao.GetString() ?? "";
        if (root.TryGetProperty(Key_FrameworkVersion, out var fv))
        {
            var v = fv.GetInt32();
            if (v != 0) GameSetting.csrooturlid = v;
            Debug.Log("Config FrameworkVersion = " + GameSetting.csrooturlid);
        }
        if (root.TryGetProperty(Key_ChannelAreaFlag, out var flag))
        {
            SPSDK.ChannelAreaFlag = flag.GetString();
            Debug.Log("Config channelAreaFlag = " + SPSDK.ChannelAreaFlag);
        }
        if (root.TryGetProperty(Key_ad_app_id_ios, out var a))
        {
            GameSetting.ad_app_id_for_ios = a.GetString() ?? "";
            Debug.Log("Config ad_app_id_ios = " + GameSetting.ad_app_id_for_ios);
        }
        if (root.TryGetProperty(Key_ad_activity_id_ios, out var b))
        {
            GameSetting.ad_activity_id_for_ios = b.GetString() ?? "";
            Debug.Log("Config ad_activity_id_ios = " + GameSetting.ad_activity_id_for_ios);
        }
        if (root.TryGetProperty(Key_trackingIO_appId, out var t))
        {
            GameSetting.trackingIO_appId = t.GetString() ?? "";
            Debug.Log("Config trackingIO_appId = " + GameSetting.trackingIO_appId);
        }
    }

    static void Fail(string message)
    {
        LoadError = message;
        GameDebug.LogError(message);
    }
}

/// <summary>Version numbers and version texts.</summary>
public static class GameVersion
{
    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class HostStateOf
    {
        public int frameworkVersion = 5;
        public int dllVersion = 6;
    }
    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.SettingsOf<HostStateOf>();

    public static int frameworkVersion { get => HostState.frameworkVersion; set => HostState.frameworkVersion = value; }
    public static int dllVersion { get => HostState.dllVersion; set => HostState.dllVersion = value; }

    public static string AppVersion => Application.version;
    public static int ConfigResVersion => Assets.AssetManager.Instance?.curResConfig?.Version ?? 0;
    public static int ConfigSvnVersion => Assets.AssetManager.Instance?.curResConfig?.svnVersion ?? 0;
    public static string ResVersion => $"1.{frameworkVersion}.{dllVersion}.{ConfigResVersion}";

    /// <summary>The version text with the resource manifest packed into the installed package; empty (and an error line) when unreadable.</summary>
    public static string LocalAppVersion
    {
        get
        {
            var packed = AssetUpdate.ReadPackagedResConfig(out var path);
            if (packed == null) { Debug.LogError($"Load url:{path}\nerror"); return ""; }
            return $"1.{frameworkVersion}.{dllVersion}.{packed.Version}";
        }
    }

    public static int LocalSvnVersion
    {
        get
        {
            var packed = AssetUpdate.ReadPackagedResConfig(out var path);
            if (packed == null) { Debug.LogError($"Load url:{path}\nerror"); return 0; }
            return packed.svnVersion;
        }
    }
}

public static class FrameworkVersion
{
    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class HostStateOf
    {
        public int ver = 27000;
    }
    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.SettingsOf<HostStateOf>();

    public static int ver { get => HostState.ver; set => HostState.ver = value; }
    public static string ShowVersion => "v" + ver;
}

/// <summary>Fixed constants of outside services; the domain and the key are deployment settings.</summary>
public static class GameConfig
{
    public static string QINIU_DOMAIN => DeploymentSettings.Current.CloudStorageDomain;
    public const string QINIU_BUCKET = "r5-private";
    public static string CRASHEYE_APPKEY => DeploymentSettings.Current.CrashReportAppKey;
}
