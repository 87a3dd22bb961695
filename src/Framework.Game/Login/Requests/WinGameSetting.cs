using Framework.Game.Net;
using System.Text.RegularExpressions;
using Framework.Game.Json;
using Framework.Game.Logging;
using Framework.Launcher.Services;
using Framework.Launcher.IO;
using Framework.Launcher.Settings;

namespace Framework.Game.Login.Requests;

/// <summary>The text form of a settings record was not escaped Base64.</summary>
public sealed class WinGameSettingFormatException(string message, Exception? inner = null) : FormatException(message, inner);

/// <summary>
/// The Windows build's server settings, taken over from the phone that scans its login QR code: the phone's client
/// sends its own settings as a <see cref="WinGameSettingData"/> record in URL-safe text, and the Windows client then
/// talks to the same servers. Only a record of this client's channel, with an HTTP root this client already knows
/// and a plain resource folder name, is taken over.
/// </summary>
public static class WinGameSetting
{
    public const string WrongClientText = "请使用正确的移动端进行扫码";

    /// <summary>The record a run took over; the run's composition makes it.</summary>
    public sealed class Stored
    {
        public WinGameSettingData? data;
    }

    static Stored S => HostServices.Current.Get<Stored>();

    /// <summary>The stored record; a record of the running client when none was stored.</summary>
    public static WinGameSettingData Data
    {
        get => S.data ??= WinGameSettingData.CreateOriginWinGameSettingData();
        set => S.data = value;
    }

    public static string? Channel => Data.Channel;
    public static string? SubChannel => Data.SubChannel;

    static readonly Regex PlainFolder = new("^[A-Za-z0-9_][A-Za-z0-9_.-]*$", RegexOptions.CultureInvariant);

    /// <summary>True on a build whose packaged settings record names the Windows platform.</summary>
    public static bool IsWindowsBuild
    {
        get
        {
            try { return GameSetting.IsOriginWinPlatform; }
            catch (SettingsNotLoadedException) { return false; }
        }
    }

    /// <summary>
    /// Takes <paramref name="data"/> over into the settings and calls <paramref name="onFinish"/>; on a record that
    /// does not fit this client calls <paramref name="onError"/> with the player's message and changes nothing. On a
    /// build that is not a Windows build it only logs.
    /// </summary>
    public static void Setup(WinGameSettingData? data, Action? onFinish, Action<string>? onError)
    {
        GameDebuger.Log("WinGameSetting Setup");
        GameDebuger.Log(data == null ? "null" : JsHelper.ToJson(data));
        if (!IsWindowsBuild) return;
        if (data == null || data.Channel != GameSetting.Channel || !Acceptable(data))
        {
            onError?.Invoke(WrongClientText);
            return;
        }
        Data = data;
        ReloadPlatformType();
        ReloadDomainType();
        ReloadChannel();
        ReloadStaticData(null, null);
        onFinish?.Invoke();
    }

    /// <summary>The record redirects where the client loads from: its HTTP root must be one this client knows and its
    /// resource folder a plain folder name.</summary>
    static bool Acceptable(WinGameSettingData data)
    {
        if (string.IsNullOrEmpty(data.ResDir) || data.ResDir is "." or ".." || !PlainFolder.IsMatch(data.ResDir)) return false;
        if (string.IsNullOrEmpty(data.HttpRoot)) return false;
        var known = new List<string?> { GameSetting.HttpRoot, GameSetting.TestHttpRoot, GameSetting.LoadGameSettingData()?.httpRoot };
        known.AddRange(DeploymentSettings.Current.QrHttpRoots);
        string root = data.HttpRoot.TrimEnd('/');
        return known.Any(k => !string.IsNullOrEmpty(k) && string.Equals(k.TrimEnd('/'), root, StringComparison.Ordinal));
    }

    static void ReloadPlatformType()
    {
        GameDebuger.Log("WinGameSetting ReloadPlatformType");
        GameSetting.Platform = Data.PlatformType;
        GameSetting.PlatformForOska = Data.PlatformType switch
        {
            GameSetting.PlatformType.Android => GameSetting.PlatformTypeForOska.Android,
            GameSetting.PlatformType.IOS => GameSetting.PlatformTypeForOska.IOS,
            _ => GameSetting.PlatformTypeForOska.Win,
        };
    }

    static void ReloadDomainType()
    {
        GameDebuger.Log("WinGameSetting ReloadDomainType");
        GameSetting.DomainName = Data.DomainType;
        GameSetting.ResDir = Data.ResDir;
        string folder = GameSetting.Channel == "oska" ? GameSetting.PlatformTypeNameForOska : "android";
        GameSetting.PlatformHttpRoot = $"{Data.HttpRoot}/{Data.ResDir}/{folder}";
    }

    static void ReloadChannel()
    {
        GameDebuger.Log("WinGameSetting ReloadChannel");
        GameSetting.Channel = SPSdkManager.Instance.GetChannel();
        GameSetting.SubChannel = SPSdkManager.Instance.GetSubChannel();
    }

    static void ReloadStaticData(Action? onFinish, Action<string>? onError)
    {
        GameDebuger.Log("WinGameSetting ReloadStaticData");
    }
}

/// <summary>The settings record that travels between the phone and the Windows build.</summary>
public sealed class WinGameSettingData
{
    public string? Channel;
    public string? SubChannel;
    public string ChannelAreaFlag = "";
    public GameSetting.PlatformType PlatformType;
    public string? DomainType;
    public string? HttpRoot;
    public string? ResDir;

    /// <summary>A record of the running client.</summary>
    public static WinGameSettingData CreateOriginWinGameSettingData()
    {
        var packaged = GameSetting.LoadGameSettingData();
        if (WinGameSetting.IsWindowsBuild && packaged != null)
            return new WinGameSettingData
            {
                Channel = packaged.channel,
                SubChannel = packaged.channel,
                PlatformType = GameSetting.PlatformType.Android,
                DomainType = packaged.domainType,
                HttpRoot = packaged.httpRoot,
                ResDir = packaged.resdir,
            };
        return new WinGameSettingData
        {
            Channel = GameSetting.Channel,
            SubChannel = GameSetting.SubChannel,
            PlatformType = packaged?.platformType ?? GameSetting.Platform,
            DomainType = GameSetting.DomainName,
            HttpRoot = ParentOf(ParentOf(GameSetting.PlatformHttpRoot)),
            ResDir = GameSetting.ResDir,
        };
    }

    /// <summary>Everything before the last "/" ("https://h/R/ios" twice gives "https://h").</summary>
    static string? ParentOf(string? path)
    {
        if (string.IsNullOrEmpty(path)) return path;
        int cut = path.LastIndexOf('/');
        return cut < 0 ? "" : path[..cut];
    }

    /// <summary>The record as compact JSON, in standard Base64, escaped for a URL query.</summary>
    public string ToBase64UrlSafeJson()
    {
        string json = JsHelper.ToJson(this);
        GameDebuger.Log("WinGameSettingData ToBase64UrlSafeJson: " + json);
        return UrlEscape.Escape(ByteArray.CreateFromUtf8(json).ToBase64String());
    }

    /// <summary>The record read back from its text form: a <see cref="WinGameSettingFormatException"/> when the text
    /// is not escaped Base64, null when the bytes are not a record.</summary>
    public static WinGameSettingData? CreateFromBase64UrlSafeJson(string json)
    {
        string json2;
        try
        {
            json2 = ByteArray.CreateFromBase64(UrlEscape.Unescape(json ?? "")).ToUTF8String();
        }
        catch (FormatException e)
        {
            throw new WinGameSettingFormatException("the settings text is not escaped Base64: " + e.Message, e);
        }
        GameDebuger.Log("WinGameSettingData CreateFromBase64UrlSafeJson: " + json2);
        return JsHelper.ToObject<WinGameSettingData>(json2);
    }
}
