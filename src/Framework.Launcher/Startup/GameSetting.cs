/*
 * Keeps the launcher's configuration in static members, filled in stages. At start-up GameLauncher
 * runs ProjectIconSetting.Setup, which parses one packaged JSON asset and writes into GameSetting
 * and SPSDK, then GameSetting.Setup, which copies a second packaged record into static state; if
 * either fails, the launcher shows an error and quits. SetupServerUrlConfig later builds the CDN
 * list from a downloaded configuration, using the channel, resource folder and platform that Setup
 * stored, so it has to run after it. GameVersion combines its own numbers with the version of the
 * current or the packaged resource manifest.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;
using Engine.IO;
using Framework.Launcher.Assets;
using Framework.Launcher.Logging;
using Framework.Launcher.Login;
using Framework.Launcher.UI;
using Framework.Launcher.Update;
using LuaRuntime;

namespace Framework.Launcher.Startup;

/// <summary>The packaged settings record; JSON keys are the field names.</summary>
public sealed class GameSettingData
{
    /// <summary>
    /// A key absent from the JSON leaves the initializer in place, but an explicit null overwrites
    /// it, which is why Setup still coalesces this field to an empty string.
    /// </summary>
    public string channel = "";
    public string? gameType;
    public string? domainType;
    public string httpRoot = "";
    public string testHttpRoot = "";
    public string csRoot = "";
    public string resdir = "";
    public string gamename = "";
    public string configSuffix = "";
    /// <summary>
    /// The serializer options register no string converter for enums, so the record must hold
    /// numbers: 2 in platformType reads as Android, while the text "Android" fails the whole record
    /// with a JsonException.
    /// </summary>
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
    /// <summary>
    /// These numbers are what the packaged record stores, so renumbering changes the meaning of
    /// existing records. No member is 0, so a record without platformType yields an unnamed value.
    /// </summary>
    public enum PlatformType { Win = 1, Android = 2, IOS = 3 }
    /// <summary>
    /// Numbered differently from PlatformType: Android is 2 there and 1 here, so a plain cast would
    /// turn Android into ROOTIOS. Setup maps by name instead.
    /// </summary>
    public enum PlatformTypeForOska { Android = 1, ROOTIOS = 2, IOS = 3, Win = 4 }
    public enum UpdateMode { NoUpdate = 0, TestUpdate = 1, Update = 2 }
    public enum DebugInfoType { None = 0, Default = 1, Verbose = 2 }

    public const string DefaultChannel = "corewell";
    public const string Config_ReadPathV2 = "Setting/GameSettingDataV2";
    public const string Config_WritePathV2 = "Assets/Resources/Setting/GameSettingDataV2.txt";
    public const string Config_WritePathInAssetV2 = "Assets/StreamingAssets/GameSettingDataInAssetV2.txt";

    /// <summary>
    /// Null until a record loads. GameLauncher.Start takes null after Setup as a failed start,
    /// GameName falls back to an empty string, and OriginPlatform throws.
    /// </summary>
    public static GameSettingData? _gameSettingData;
    public static bool CheckUpdate { get; set; }
    public static UpdateMode updateMode = UpdateMode.NoUpdate;
    public static bool ShowUpdateLog { get; set; }
    static string? _gameName;
    public static bool QRcodeLogin { get; set; }
    public static string PayProductName = "元宝";
    public static string PayProductDesc = "用于购买特殊道具";
    public static string? HttpRoot { get; set; }
    public static string? DomainName { get; set; }
    public static string? TestHttpRoot { get; set; }
    public static string? ResDir { get; set; }
    public static PlatformTypeForOska PlatformForOska { get; set; }
    public static PlatformType Platform { get; set; }
    public static string BundleId = "";
    public static int APP_ID = 6;
    public static string Channel = "";
    public static string SubChannel = "";
    [LuaName("MutilPackageId")]
    public static string MultiPackageId = "";
    /// <summary>
    /// The four server fields from here on are composed once, when the class is initialized, so
    /// DeploymentSettings.Current has to hold its values before GameSetting is first used.
    /// </summary>
    public static string OSKASDK_SERVER = DeploymentSettings.Current.AccountServer + "/v1";
    public static string OSKASDK_SERVER_RELEASE = DeploymentSettings.Current.AccountServerRelease + "/v1";
    public static string SSO_SERVER = DeploymentSettings.Current.SsoServer + "/r5";
    public static string PAY_SERVER = DeploymentSettings.Current.PayServer + "/r5";
    public static bool PAY_SWITCH;
    public static bool OSKA_SDK_USE_NEW;
    public static string OSKA_SDK_CODE = "1";
    public static string OSKA_SDK_CODE_PAY = "1";
    public static int OSKA_SDK_UILayer = 550505;
    public static string ad_app_id_for_ios = "1001";
    public static string ad_activity_id_for_ios = "0";
    public static string trackingIO_appId = "";
    public static string CONFIG_SERVER { get; set; } = "";
    /// <summary>
    /// Once SetupServerUrlConfig has filled it, entry 0 is the master root and is also held in
    /// CDN_SERVER; the slave and source roots follow in that order.
    /// </summary>
    public static List<string> CDN_SERVER_LIST = new();
    public static string CDN_SERVER = "";
    /// <summary>
    /// Stays 27000 unless the project configuration carries a non-zero FrameworkVersion.
    /// </summary>
    public static int csrooturlid = 27000;
    public static string? PlatformHttpRoot { get; set; }

    /// <summary>
    /// GameSettingData exposes public fields, not properties, so without IncludeFields the
    /// serializer would skip them and leave the initializers. Names must match in case, and a
    /// number written in quotes is rejected.
    /// </summary>
    static readonly JsonSerializerOptions recordOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>Fills the settings from the packaged record; without one, logs the error and keeps the defaults.</summary>
    public static void Setup()
    {
        // Stored before the null check, so a failed reload also clears a record held from an
        // earlier call, although the settings copied from that record stay.
        _gameSettingData = LoadGameSettingData();
        var data = _gameSettingData;
        if (data == null)
        {
            GameDebug.LogError(" GameSettingData Setup Error !!");
            return;
        }
        QRcodeLogin = data.qrpc;
        Platform = data.platformType;
        // A platformType of 2 becomes Android (1), 3 becomes IOS (3), and anything else, including
        // an absent 0, becomes Win (4). This must precede PlatformHttpRoot, whose folder name
        // comes from it.
        PlatformForOska = Platform switch
        {
            PlatformType.Android => PlatformTypeForOska.Android,
            PlatformType.IOS => PlatformTypeForOska.IOS,
            _ => PlatformTypeForOska.Win,
        };
        HttpRoot = data.httpRoot;
        // With root H, folder r and platform IOS, channel "oska" gives H/r/ios and any other
        // channel gives H/r/android. The text is composed here, so assigning HttpRoot later does
        // not change it.
        PlatformHttpRoot = $"{data.httpRoot}/{data.resdir}/{(data.channel == "oska" ? PlatformTypeNameForOska : "android")}";
        TestHttpRoot = data.testHttpRoot;
        DomainName = data.domainType;
        ResDir = data.resdir;
        // Set before the calls to GetSubChannel and GetMultiPackageId below, because both compare
        // Channel with DefaultChannel to decide whether to ask the SDK.
        Channel = data.channel ?? "";
        ShowUpdateLog = data.showUpdateLog;
        updateMode = data.updateMode;
        // An empty name from the SDK is harmless to store: the GameName getter then falls back to
        // the record's gamename.
        GameName = GetAppName();
        BundleId = Application.identifier;
        // Any other domainType leaves OSKASDK_SERVER as it was, normally the address built from
        // AccountServer.
        if (data.domainType == "release") OSKASDK_SERVER = DeploymentSettings.Current.AccountServerRelease + "/v1";
        SubChannel = GetSubChannel();
        MultiPackageId = GetMultiPackageId();
    }

    /// <summary>The packaged record, or null when it is missing or is not a record (the reason is logged).</summary>
    public static GameSettingData? LoadGameSettingData()
    {
        // A missing asset returns null with no log line here; Setup writes the general error. A
        // file holding just the JSON literal null also deserializes to null without an exception.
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

    /// <summary>
    /// The default channel answers from the setting without asking the SDK. For other channels the
    /// SDK's id is returned, with "errorID" in place of a null or empty one; the Channel field
    /// itself is not changed.
    /// </summary>
    public static string GetChannel()
    {
        if (Channel == DefaultChannel) return Channel;
        var id = SPSDK.GetChannelId();
        CSGameDebugerLine("SPSDK GetChannelId is: " + id);
        return string.IsNullOrEmpty(id) ? "errorID" : id;
    }

    /// <summary>
    /// On the default channel this ends in GetChannel's first branch, so the sub-channel equals the
    /// channel, "corewell".
    /// </summary>
    public static string GetSubChannel() => Channel != DefaultChannel ? SPSDK.GetSubChannelId() : GetChannel();

    [LuaName("GetMutilPackageId")]
    public static string GetMultiPackageId()
    {
        // On the default channel the current field value is handed back, so the assignment in
        // Setup leaves it unchanged.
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
        // Parsed culture-independently: "12" gives 12, while an empty, non-numeric or out-of-range
        // id gives APP_ID.
        return !string.IsNullOrEmpty(id) && int.TryParse(id, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : APP_ID;
    }

    static void CSGameDebugerLine(string line) => CSGameDebuger.Log(line);

    /// <summary>
    /// Resolved in order: the name assigned by Setup, the record's gamename, then a fixed generic
    /// word. Without a record and without an assigned name it is empty.
    /// </summary>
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
        // Returning before the list is cleared keeps the CDN roots of an earlier successful call.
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
        // The master root is added even after the error line above, which guarantees that entry 0
        // exists when CDN_SERVER is read from it.
        CDN_SERVER_LIST.Add(config.masterCdnUrl + "/" + ResDir + "/" + folder);
        // The optional roots are filtered: an empty one is passed over silently, a malformed one
        // with a log line. With master M, an empty slave, source S and ResDir r on a non-"oska"
        // channel, the list is M/r/android, S/r/android.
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
        // Other channels keep their account server and pay switch whatever the download says. Here
        // an empty value also changes nothing, and for paySwitch "0" means off while any other
        // text means on.
        if (Channel == "oska")
        {
            if (!string.IsNullOrEmpty(config.oskaSdkUrl)) OSKASDK_SERVER = config.oskaSdkUrl;
            if (!string.IsNullOrEmpty(config.paySwitch)) PAY_SWITCH = config.paySwitch != "0";
        }
        GameDebug.Log("SetupServerUrlConfig OSKASDK_SERVER:" + OSKASDK_SERVER + " PAY_SWITCH:" + (PAY_SWITCH ? "True" : "False"));
    }

    /// <summary>
    /// Null, empty and relative texts fail TryCreate; an absolute address with another scheme, such
    /// as ftp, fails the scheme test.
    /// </summary>
    static bool IsHttpUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// Returns a new list on each read, so a caller may change or keep it without affecting
    /// CDN_SERVER_LIST.
    /// </summary>
    public static List<string> PlatformResPathList => new(CDN_SERVER_LIST);
    public static string PlatformTypeName => "android";
    /// <summary>
    /// Used as a folder name in the CDN paths, so renaming an enum member changes those paths. A
    /// value without a name, such as 0 before Setup, gives its number as text.
    /// </summary>
    public static string PlatformTypeNameForOska => Enum.IsDefined(PlatformForOska) ? PlatformForOska.ToString().ToLowerInvariant() : ((int)PlatformForOska).ToString();
    public static int PlatformTypeIdForOska => (int)PlatformForOska;

    /// <summary>The build's own platform from the packaged record.</summary>
    public static PlatformType OriginPlatform => (_gameSettingData ?? throw new SettingsNotLoadedException(nameof(OriginPlatform))).platformType;
    public static bool IsOriginWinPlatform => OriginPlatform == PlatformType.Win;
    public static string OriginPlatformTypeName => OriginPlatform.ToString().ToLowerInvariant();
    public static string ConfigSuffix => _gameSettingData is { configSuffix: { Length: > 0 } s } ? s : "";
    public static int CSRootUrlID => csrooturlid;

    /// <summary>Back to the values at process start (tests).</summary>
    internal static void ResetForTests()
    {
        _gameSettingData = null; CheckUpdate = false; updateMode = UpdateMode.NoUpdate; ShowUpdateLog = false; _gameName = null;
        QRcodeLogin = false; HttpRoot = DomainName = TestHttpRoot = ResDir = PlatformHttpRoot = null;
        PlatformForOska = 0; Platform = 0; BundleId = ""; Channel = SubChannel = MultiPackageId = "";
        OSKASDK_SERVER = DeploymentSettings.Current.AccountServer + "/v1"; PAY_SWITCH = false;
        OSKA_SDK_USE_NEW = false; OSKA_SDK_CODE = OSKA_SDK_CODE_PAY = "1";
        ad_app_id_for_ios = "1001"; ad_activity_id_for_ios = "0"; trackingIO_appId = "";
        // The literals here repeat the field initializers above; changing a default means changing
        // both places.
        CONFIG_SERVER = ""; CDN_SERVER_LIST.Clear(); CDN_SERVER = ""; csrooturlid = 27000;
    }
}

/// <summary>The packaged project configuration "Textures/ProjectIconConfig.bytes".</summary>
public static class ProjectIconSetting
{
    public const string ConfigPath = "Textures/ProjectIconConfig.bytes";
    public const string ConfigName = "ProjectIconConfig";
    public const string Texture = "/Textures";
    public const string Key_Banhao = "Banhao";
    public const string Key_FrameworkVersion = "FrameworkVersion";
    public const string Key_ChannelAreaFlag = "ChannelAreaFlag";
    public const string Key_ad_app_id_ios = "ad_app_id_ios";
    public const string Key_ad_activity_id_ios = "ad_activity_id_ios";
    public const string Key_trackingIO_appId = "trackingIO_appId";

    public static string BanhaoData = "";

    /// <summary>True once a configuration was read and applied; false when it was missing or not a JSON object.</summary>
    public static bool Loaded { get; private set; }
    /// <summary>
    /// Null before loading and after success. GameLauncher.Start shows this reason in its log first
    /// and blames the settings record when it is null.
    /// </summary>
    public static string? LoadError { get; private set; }

    public static void Setup() => LoadSettingData();

    public static void LoadSettingData()
    {
        // Cleared first, so a reload that fails cannot leave Loaded true from an earlier success.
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
        // The document's elements are unusable after disposal, so Apply has to finish inside this
        // block; the strings it takes are separate copies.
        using (doc)
        {
            var root = doc.RootElement;
            // Checked up front because looking up a property on an array or a plain value throws;
            // this way the log names the real cause.
            if (root.ValueKind != JsonValueKind.Object) { Fail($"the project configuration {ConfigPath} is not a JSON object"); return; }
            // A number where text is expected raises InvalidOperationException, and 1.5 for
            // FrameworkVersion raises FormatException. Apply writes as it goes, so keys handled
            // before the bad one keep their new values.
            try { Apply(root); }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                Fail($"the project configuration {ConfigPath} has a value of the wrong type: {e.Message}");
                return;
            }
        }
        Loaded = true;
    }

    /// <summary>
    /// A key that is absent leaves the current setting alone, whereas a JSON null for a text key
    /// stores an empty string, or null for the channel area flag.
    /// </summary>
    static void Apply(JsonElement root)
    {
        if (root.TryGetProperty(Key_Banhao, out var banhao)) BanhaoData = banhao.GetString() ?? "";
        if (root.TryGetProperty(Key_FrameworkVersion, out var fv))
        {
            var v = fv.GetInt32();
            // Zero counts as not set and keeps the present value. Despite the key's name, the
            // number goes to csrooturlid, not to GameVersion.frameworkVersion.
            if (v != 0) GameSetting.csrooturlid = v;
            Debug.Log("Config FrameworkVersion = " + GameSetting.csrooturlid);
        }
        if (root.TryGetProperty(Key_ChannelAreaFlag, out var flag))
        {
            // GameLauncher appends a non-empty flag to its channel-version key: sub-channel "a"
            // with flag "x" looks up "a_x".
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

    internal static void ResetForTests() { BanhaoData = ""; Loaded = false; LoadError = null; }
}

/// <summary>Version numbers and version texts.</summary>
public static class GameVersion
{
    /// <summary>
    /// Compared with the remote frameworkVer in the whole-package check: a remote 6 against 5 asks
    /// for a new package, while 5 or lower goes on to the assembly update.
    /// </summary>
    public static int frameworkVersion = 5;
    public static int dllVersion = 6;

    public static string AppVersion => Application.version;
    public static int ConfigResVersion => Assets.AssetManager.Instance?.curResConfig?.Version ?? 0;
    public static int ConfigSvnVersion => Assets.AssetManager.Instance?.curResConfig?.svnVersion ?? 0;
    public static string ResVersion => $"1.{frameworkVersion}.{dllVersion}.{ConfigResVersion}";

    /// <summary>The version text with the resource manifest packed into the installed package; empty (and an error line) when unreadable.</summary>
    public static string LocalAppVersion
    {
        get
        {
            // Reads the manifest in the installed package rather than the asset manager's current
            // one, so after a resource update this can differ from ResVersion.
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
            // The 0 returned here matches what ConfigSvnVersion gives without a manifest; the
            // error line marks the failed read.
            if (packed == null) { Debug.LogError($"Load url:{path}\nerror"); return 0; }
            return packed.svnVersion;
        }
    }
}

public static class FrameworkVersion
{
    /// <summary>
    /// A separate field from GameSetting.csrooturlid: both start at 27000, but loading the project
    /// configuration writes the other one.
    /// </summary>
    public static int ver = 27000;
    public static string ShowVersion => "v" + ver;
}

/// <summary>Fixed constants of outside services; the domain and the key are deployment settings.</summary>
public static class GameConfig
{
    /// <summary>
    /// Looked up on each access, so it follows a replaced DeploymentSettings.Current, unlike the
    /// server fields in GameSetting.
    /// </summary>
    public static string QINIU_DOMAIN => DeploymentSettings.Current.CloudStorageDomain;
    public const string QINIU_BUCKET = "r5-private";
    public static string CRASHEYE_APPKEY => DeploymentSettings.Current.CrashReportAppKey;
}
