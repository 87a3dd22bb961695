/*
 * Holds the run's settings, which are filled in three stages: field defaults when State is made,
 * the packaged JSON record when Setup runs, and the downloaded static configuration when
 * SetupServerUrlConfig runs. The static members of GameSetting keep no values of their own; they
 * forward to the State that HostServices answers, so code using either one sees the same values.
 * Setup has to come before SetupServerUrlConfig, because the CDN roots are built from Channel,
 * ResDir and PlatformForOska. FrameworkVersion forwards to a State of its own in the same way, and
 * GameConfig reads the deployment settings.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;
using Engine.IO;
using Framework.Launcher.Logging;
using Framework.Launcher.Services;
using LuaRuntime;

namespace Framework.Launcher.Settings;

/// <summary>The packaged settings record; JSON keys are the field names.</summary>
public sealed class GameSettingData
{
    /// <summary>
    /// A key missing from the JSON leaves the initial value, but an explicit null overwrites it
    /// even in a non-nullable field, which is why Setup still guards this one with a fallback.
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
    public GameSetting.DebugInfoType logType;
    /// <summary>
    /// Written in the JSON as a number, since the record options name no converter for enum names.
    /// A missing key leaves 0, which is no PlatformType member; Setup then keeps 0 in Platform and
    /// takes Win for PlatformForOska.
    /// </summary>
    public GameSetting.PlatformType platformType;
    public bool showUpdateLog;
    public GameSetting.UpdateMode updateMode;
    public bool qrpc;
}

/// <summary>What the channel SDK tells the settings: the channel, sub-channel and package ids, the app's name and the
/// game id. The channel SDK bridge answers it; the settings name no SDK.</summary>
public interface IChannelIds
{
    /// <summary>
    /// GameSetting.GetChannel turns a null or empty answer into "errorID".
    /// </summary>
    string GetChannelId();
    string GetSubChannelId();
    string GetMultiPackageId();
    string GetAppName();
    /// <summary>
    /// Text that should hold an integer; GameSetting.GetGameId falls back to APP_ID when it does
    /// not parse.
    /// </summary>
    string GetGameId();
}

/// <summary>Thrown where a member needs the packaged settings record and none was loaded.</summary>
public sealed class SettingsNotLoadedException(string member)
    : InvalidOperationException($"{member} needs the packaged settings record, and none was loaded");

/// <summary>The process-wide settings: channel, platform, server and CDN roots, versions.</summary>
public static class GameSetting
{
    /// <summary>
    /// The packaged record stores these numbers, so renumbering a member changes what existing
    /// records mean.
    /// </summary>
    public enum PlatformType { Win = 1, Android = 2, IOS = 3 }
    /// <summary>
    /// Numbered differently from PlatformType (Win is 4 here and 1 there), so a cast between the
    /// two gives the wrong platform; Setup maps them member by member. The lower-cased member names
    /// also become CDN folder names, so renaming one moves the folder.
    /// </summary>
    public enum PlatformTypeForOska { Android = 1, ROOTIOS = 2, IOS = 3, Win = 4 }
    public enum UpdateMode { NoUpdate = 0, TestUpdate = 1, Update = 2 }
    public enum DebugInfoType { None = 0, Default = 1, Verbose = 2 }

    /// <summary>
    /// On this channel GetChannel, GetSubChannel and GetMultiPackageId answer from the settings
    /// without asking the channel bridge; GetAppName and GetGameId ask it on every channel.
    /// </summary>
    public const string DefaultChannel = "corewell";
    public const string Config_ReadPathV2 = "Setting/GameSettingDataV2";
    public const string Config_WritePathV2 = "Assets/Resources/Setting/GameSettingDataV2.txt";
    public const string Config_WritePathInAssetV2 = "Assets/StreamingAssets/GameSettingDataInAssetV2.txt";

    /// <summary>
    /// GameSettingData has public fields and no properties, and the serializer skips fields unless
    /// IncludeFields is set; without it the record would load with its initial values and no error.
    /// Strict number handling makes a quoted number a JsonException, which LoadGameSettingData
    /// turns into null.
    /// </summary>
    static readonly JsonSerializerOptions recordOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>The packaged record, or null when it is missing or is not a record (the reason is logged).</summary>
    public static GameSettingData? LoadGameSettingData()
    {
        var asset = Resources.Load<TextAsset>(Config_ReadPathV2);
        // Not logged here; Setup logs one error for any null result.
        if (asset == null) return null;
        try
        {
            // The JSON text "null" also gives null, without an exception, so it ends the same way
            // as a missing record.
            return JsonSerializer.Deserialize<GameSettingData>(asset.text, recordOptions);
        }
        catch (JsonException e)
        {
            GameDebug.LogError($"{Config_ReadPathV2} is not a settings record: {e.Message}");
            return null;
        }
    }

    public static string GetAppName() => S.GetAppName();

    static void CSGameDebugerLine(string line) => CSGameDebuger.Log(line);

    /// <summary>An https URL, or an http one on this machine.</summary>
    public static bool IsSecureOrLoopback(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || (u.Scheme == Uri.UriSchemeHttp && u.IsLoopback));

    /// <summary>
    /// Used for log lines, so that only the host of a refused URL is written and not its path or
    /// query.
    /// </summary>
    static string HostOf(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Host : "(not a URL)";

    /// <summary>
    /// Null, empty and relative texts fail the absolute parse and give false; other schemes, such
    /// as ftp, parse but are refused by the scheme test.
    /// </summary>
    static bool IsHttpUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
    /// <summary>
    /// Constant, whatever Platform holds; OriginPlatformTypeName is the one that follows the
    /// packaged record.
    /// </summary>
    public static string PlatformTypeName => "android";

    /// <summary>
    /// Looked up on each access and not cached, so the forwarding members follow whichever run is
    /// current.
    /// </summary>
    static State S => HostServices.Current.Get<State>();

    /// <summary>
    /// GameName, ConfigSuffix and the Origin members read the record live, so replacing it changes
    /// them at once; the values Setup copied out of it stay as they were.
    /// </summary>
    public static GameSettingData? _gameSettingData { get => S._gameSettingData; set => S._gameSettingData = value; }
    public static bool CheckUpdate { get => S.CheckUpdate; set => S.CheckUpdate = value; }
    public static UpdateMode updateMode { get => S.updateMode; set => S.updateMode = value; }
    public static bool ShowUpdateLog { get => S.ShowUpdateLog; set => S.ShowUpdateLog = value; }
    public static bool QRcodeLogin { get => S.QRcodeLogin; set => S.QRcodeLogin = value; }
    public static string PayProductName { get => S.PayProductName; set => S.PayProductName = value; }
    public static string PayProductDesc { get => S.PayProductDesc; set => S.PayProductDesc = value; }
    public static string? HttpRoot { get => S.HttpRoot; set => S.HttpRoot = value; }
    public static string? DomainName { get => S.DomainName; set => S.DomainName = value; }
    public static string? TestHttpRoot { get => S.TestHttpRoot; set => S.TestHttpRoot = value; }
    public static string? ResDir { get => S.ResDir; set => S.ResDir = value; }
    public static PlatformTypeForOska PlatformForOska { get => S.PlatformForOska; set => S.PlatformForOska = value; }
    public static PlatformType Platform { get => S.Platform; set => S.Platform = value; }
    public static string BundleId { get => S.BundleId; set => S.BundleId = value; }
    public static int APP_ID { get => S.APP_ID; set => S.APP_ID = value; }
    public static string Channel { get => S.Channel; set => S.Channel = value; }
    public static string SubChannel { get => S.SubChannel; set => S.SubChannel = value; }
    [LuaName("MutilPackageId")]
    public static string MultiPackageId { get => S.MultiPackageId; set => S.MultiPackageId = value; }
    public static string OSKASDK_SERVER { get => S.OSKASDK_SERVER; set => S.OSKASDK_SERVER = value; }
    public static string OSKASDK_SERVER_RELEASE { get => S.OSKASDK_SERVER_RELEASE; set => S.OSKASDK_SERVER_RELEASE = value; }
    public static string SSO_SERVER { get => S.SSO_SERVER; set => S.SSO_SERVER = value; }
    public static string PAY_SERVER { get => S.PAY_SERVER; set => S.PAY_SERVER = value; }
    public static bool PAY_SWITCH { get => S.PAY_SWITCH; set => S.PAY_SWITCH = value; }
    public static bool OSKA_SDK_USE_NEW { get => S.OSKA_SDK_USE_NEW; set => S.OSKA_SDK_USE_NEW = value; }
    public static string OSKA_SDK_CODE { get => S.OSKA_SDK_CODE; set => S.OSKA_SDK_CODE = value; }
    public static string OSKA_SDK_CODE_PAY { get => S.OSKA_SDK_CODE_PAY; set => S.OSKA_SDK_CODE_PAY = value; }
    public static int OSKA_SDK_UILayer { get => S.OSKA_SDK_UILayer; set => S.OSKA_SDK_UILayer = value; }
    public static string ad_app_id_for_ios { get => S.ad_app_id_for_ios; set => S.ad_app_id_for_ios = value; }
    public static string ad_activity_id_for_ios { get => S.ad_activity_id_for_ios; set => S.ad_activity_id_for_ios = value; }
    public static string trackingIO_appId { get => S.trackingIO_appId; set => S.trackingIO_appId = value; }
    public static string CONFIG_SERVER { get => S.CONFIG_SERVER; set => S.CONFIG_SERVER = value; }
    /// <summary>
    /// Hands out the live list, which SetupServerUrlConfig clears and refills in place;
    /// PlatformResPathList gives a copy that later calls leave alone.
    /// </summary>
    public static List<string> CDN_SERVER_LIST { get => S.CDN_SERVER_LIST; set => S.CDN_SERVER_LIST = value; }
    public static string CDN_SERVER { get => S.CDN_SERVER; set => S.CDN_SERVER = value; }
    public static int csrooturlid { get => S.csrooturlid; set => S.csrooturlid = value; }
    public static string? PlatformHttpRoot { get => S.PlatformHttpRoot; set => S.PlatformHttpRoot = value; }
    public static void Setup() => S.Setup();
    public static string GetChannel() => S.GetChannel();
    public static string GetSubChannel() => S.GetSubChannel();
    [LuaName("GetMutilPackageId")]
    public static string GetMultiPackageId() => S.GetMultiPackageId();
    public static int GetGameId() => S.GetGameId();
    public static string GameName { get => S.GameName; set => S.GameName = value; }
    public static void SetupServerUrlConfig(StaticConfig? config) => S.SetupServerUrlConfig(config);
    public static List<string> PlatformResPathList => S.PlatformResPathList;
    public static string PlatformTypeNameForOska => S.PlatformTypeNameForOska;
    public static int PlatformTypeIdForOska => S.PlatformTypeIdForOska;
    public static PlatformType OriginPlatform => S.OriginPlatform;
    public static bool IsOriginWinPlatform => S.IsOriginWinPlatform;
    public static string OriginPlatformTypeName => S.OriginPlatformTypeName;
    public static string ConfigSuffix => S.ConfigSuffix;
    public static int CSRootUrlID => S.CSRootUrlID;

    /// <summary>GameSetting's state and logic in a run; the run's composition makes it, and the members above forward to it.</summary>
    public sealed class State(DeploymentSettings deployment, IChannelIds channel)
    {
        public GameSettingData? _gameSettingData;
        public bool CheckUpdate;
        public UpdateMode updateMode = UpdateMode.NoUpdate;
        public bool ShowUpdateLog;
        /// <summary>
        /// Null or empty means no name was set, and GameName then falls back to the record.
        /// </summary>
        string? _gameName;
        public bool QRcodeLogin;
        public string PayProductName = "元宝";
        public string PayProductDesc = "用于购买特殊道具";
        public string? HttpRoot;
        public string? DomainName;
        public string? TestHttpRoot;
        public string? ResDir;
        /// <summary>
        /// Holds 0, no named member, until Setup runs; PlatformTypeNameForOska would then answer
        /// "0".
        /// </summary>
        public PlatformTypeForOska PlatformForOska;
        public PlatformType Platform;
        public string BundleId = "";
        /// <summary>
        /// Also the answer of GetGameId when the channel bridge gives no usable number.
        /// </summary>
        public int APP_ID = 6;
        public string Channel = "";
        public string SubChannel = "";
        public string MultiPackageId = "";
        /// <summary>
        /// Read from the deployment settings once, when State is constructed. Setup may replace it
        /// with the release server, and SetupServerUrlConfig with the downloaded one, so the last
        /// of them to run wins.
        /// </summary>
        public string OSKASDK_SERVER = deployment.AccountServer + "/v1";
        public string OSKASDK_SERVER_RELEASE = deployment.AccountServerRelease + "/v1";
        public string SSO_SERVER = deployment.SsoServer + "/r5";
        public string PAY_SERVER = deployment.PayServer + "/r5";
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

        /// <summary>Fills the settings from the packaged record; without one, logs the error and keeps the defaults.</summary>
        public void Setup()
        {
            // Stored even when null: after a failed reload the Origin members throw, although the
            // fields copied by an earlier Setup keep their values.
            _gameSettingData = LoadGameSettingData();
            var data = _gameSettingData;
            if (data == null)
            {
                GameDebug.LogError(" GameSettingData Setup Error !!");
                return;
            }
            QRcodeLogin = data.qrpc;
            Platform = data.platformType;
            // Has to be set before PlatformHttpRoot below, which reads it through
            // PlatformTypeNameForOska. The last arm takes Win and any number without a member,
            // such as 0.
            PlatformForOska = Platform switch
            {
                PlatformType.Android => PlatformTypeForOska.Android,
                PlatformType.IOS => PlatformTypeForOska.IOS,
                _ => PlatformTypeForOska.Win,
            };
            HttpRoot = data.httpRoot;
            // With httpRoot "H", resdir "R" and platform IOS, channel "oska" gives "H/R/ios"; any
            // other channel gives "H/R/android" on every platform.
            PlatformHttpRoot = $"{data.httpRoot}/{data.resdir}/{(data.channel == "oska" ? PlatformTypeNameForOska : "android")}";
            TestHttpRoot = data.testHttpRoot;
            DomainName = data.domainType;
            ResDir = data.resdir;
            // Must precede the GetSubChannel and GetMultiPackageId calls below, as both choose
            // their source by Channel.
            Channel = data.channel ?? "";
            ShowUpdateLog = data.showUpdateLog;
            updateMode = data.updateMode;
            // An empty name from the bridge does no harm here, because the GameName getter then
            // uses the record's gamename.
            GameName = GetAppName();
            BundleId = Application.identifier;
            // Any other domainType leaves the account server at its present value.
            if (data.domainType == "release") OSKASDK_SERVER = deployment.AccountServerRelease + "/v1";
            SubChannel = GetSubChannel();
            MultiPackageId = GetMultiPackageId();
        }

        public string GetChannel()
        {
            // Channel comes from the packaged record, while the bridge's id below is only returned
            // and never written back to it.
            if (Channel == DefaultChannel) return Channel;
            var id = channel.GetChannelId();
            CSGameDebugerLine("SPSDK GetChannelId is: " + id);
            return string.IsNullOrEmpty(id) ? "errorID" : id;
        }

        /// <summary>
        /// On the default channel the sub-channel equals Channel. Elsewhere the bridge's answer
        /// passes through unchanged, without the "errorID" substitute that GetChannel applies.
        /// </summary>
        public string GetSubChannel() => Channel != DefaultChannel ? channel.GetSubChannelId() : GetChannel();

        public string GetMultiPackageId()
        {
            // Returns the field itself, so it stays empty on the default channel unless something
            // has set it.
            if (Channel == DefaultChannel) return MultiPackageId;
            var id = channel.GetMultiPackageId();
            CSGameDebugerLine("SPSDK GetMutilPackageId is: " + id);
            return id;
        }

        public string GetAppName()
        {
            var name = channel.GetAppName();
            CSGameDebugerLine("SPSDK GetAppName is: " + name);
            return name;
        }

        public int GetGameId()
        {
            var id = channel.GetGameId();
            // "12" gives 12; null, "", "12a" or a number too large for an int gives APP_ID. The
            // invariant culture keeps the device's language from affecting the parse.
            return !string.IsNullOrEmpty(id) && int.TryParse(id, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : APP_ID;
        }

        /// <summary>
        /// Answers the name that was set, else the record's gamename, else a fixed text; without a
        /// record the answer is empty. Setting null or "" brings the fallback back.
        /// </summary>
        public string GameName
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
        public void SetupServerUrlConfig(StaticConfig? config)
        {
            // Returns before the list is cleared, so a missing configuration leaves the earlier
            // CDN roots and servers in force.
            if (config == null)
            {
                GameDebug.LogError("ServerUrlConfig is null ");
                return;
            }
            // Makes a repeated call replace the roots instead of appending to them.
            CDN_SERVER_LIST.Clear();
            GameDebug.Log("config.oskaSdkUrl:" + config.oskaSdkUrl + " Channel:" + Channel + " config.paySwitch:" + config.paySwitch + " PAY_SWITCH:" + (PAY_SWITCH ? "True" : "False"));
            // The same folder rule as PlatformHttpRoot in Setup; the two must change together.
            string folder = Channel == "oska" ? PlatformTypeNameForOska : "android";
            if (!IsHttpUrl(config.masterCdnUrl))
                GameDebug.LogError("static configuration: the master CDN root is not an http(s) URL: \"" + config.masterCdnUrl + "\"");
            // Added whatever the check above found, so the list has an entry 0 for CDN_SERVER
            // below. A master root "M" with ResDir "R" and folder "android" gives "M/R/android".
            CDN_SERVER_LIST.Add(config.masterCdnUrl + "/" + ResDir + "/" + folder);
            // The order sets the order of the list after the master root. An empty root is skipped
            // silently, and equal roots are not merged, so the same URL given twice appears twice.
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
                // Only "0" switches payment off; any other non-empty text, even "false", switches
                // it on, and an empty one keeps the present state.
                if (!string.IsNullOrEmpty(config.paySwitch)) PAY_SWITCH = config.paySwitch != "0";
            }
            GameDebug.Log("SetupServerUrlConfig OSKASDK_SERVER:" + OSKASDK_SERVER + " PAY_SWITCH:" + (PAY_SWITCH ? "True" : "False"));
        }

        public List<string> PlatformResPathList => new(CDN_SERVER_LIST);
        public string PlatformTypeNameForOska => Enum.IsDefined(PlatformForOska) ? PlatformForOska.ToString().ToLowerInvariant() : ((int)PlatformForOska).ToString();
        /// <summary>
        /// The numbering of PlatformTypeForOska, so Win gives 4.
        /// </summary>
        public int PlatformTypeIdForOska => (int)PlatformForOska;

        /// <summary>The build's own platform from the packaged record.</summary>
        public PlatformType OriginPlatform => (_gameSettingData ?? throw new SettingsNotLoadedException(nameof(OriginPlatform))).platformType;
        /// <summary>
        /// Goes through OriginPlatform, so it throws SettingsNotLoadedException without a record,
        /// and a later change of Platform does not affect it.
        /// </summary>
        public bool IsOriginWinPlatform => OriginPlatform == PlatformType.Win;
        public string OriginPlatformTypeName => OriginPlatform.ToString().ToLowerInvariant();
        /// <summary>
        /// The pattern covers a missing record, a null suffix and an empty one, so callers can
        /// append the result without a check.
        /// </summary>
        public string ConfigSuffix => _gameSettingData is { configSuffix: { Length: > 0 } s } ? s : "";
        public int CSRootUrlID => csrooturlid;
    }
}

/// <summary>
/// Supplies the number that FrameworkUpgradeHelper.IsSupported compares with a feature's version on
/// the iPhone player.
/// </summary>
public static class FrameworkVersion
{
    static State S => HostServices.SettingsOf<State>();

    public static int ver { get => S.ver; set => S.ver = value; }
    public static string ShowVersion => S.ShowVersion;

    /// <summary>FrameworkVersion's state and logic in a run; the run's composition makes it, and the members above forward to it.</summary>
    public sealed class State
    {
        /// <summary>
        /// At this default the check passes for features at 26657 and refuses one at 100000.
        /// </summary>
        public int ver = 27000;
        public string ShowVersion => "v" + ver;
    }
}

/// <summary>Fixed constants of outside services; the domain and the key are deployment settings.</summary>
public static class GameConfig
{
    /// <summary>
    /// Read from the current deployment settings on each access, unlike the servers in
    /// GameSetting.State, which are copied at construction.
    /// </summary>
    public static string QINIU_DOMAIN => DeploymentSettings.Current.CloudStorageDomain;
    public const string QINIU_BUCKET = "r5-private";
    public static string CRASHEYE_APPKEY => DeploymentSettings.Current.CrashReportAppKey;
}
