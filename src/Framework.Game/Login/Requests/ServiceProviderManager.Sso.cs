using Framework.Game.Net;
using System.Globalization;
using Engine.Core;
using Framework.Game.Json;
using Framework.Launcher.Net;
using Framework.Launcher.Settings;

namespace Framework.Game.Login.Requests;

// The single sign-on, account activation, game-master token, channel package and QR-code login requests. Every
// value a request puts into its URL goes through the one escaping rule, so a "+" or "&" in a session id reaches
// the server as it is and adds no key; ordinary ids, digits and hex digests are unchanged by it.
public static partial class ServiceProviderManager
{
    public const string QrHeader = "x-tarnwise-qr";

    static string E(string? value) => UrlEscape.Escape(value);
    static string E(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Maps an answer onto its record: null for a failure or a text that is not that record.</summary>
    static T? Record<T>(string? text, string where) where T : class
    {
        if (string.IsNullOrEmpty(text)) return null;
        return JsHelper.ToObject<T>(text, where);
    }

    static void RequestRecord<T>(string url, string jsonName, bool needLock, Action<T?>? callback, RequestRules rules,
        Dictionary<string, string>? headers = null) where T : class
        => RequestJson(url, jsonName, text => callback?.Invoke(Record<T>(text, PathOf(url))), needLock, true, headers, rules);

    /// <summary>Device login on the single sign-on server.</summary>
    public static void RequestSdkAccountLogin(string deviceId, int appId, int cpId, int version, Action<AccountResponse?>? downLoadFinishCallBack)
        => RequestRecord(GameSetting.SSO_SERVER + $"/sdkc/account/login.json?deviceId={E(deviceId)}&appId={E(appId)}&cpId={E(cpId)}&version={E(version)}",
            "SdkAccountLogin", true, downLoadFinishCallBack, RequestKinds.Sso);

    /// <summary>Name login; <paramref name="password"/> is the lower-case MD5 digest of the player's password.</summary>
    public static void RequestSdkAccountLogin(string name, string password, int appId, int cpId, int version, Action<AccountResponse?>? downLoadFinishCallBack)
        => RequestRecord(GameSetting.SSO_SERVER + $"/sdkc/account/login.json?name={E(name)}&password={E(password)}&appId={E(appId)}&cpId={E(cpId)}&version={E(version)}",
            "SdkAccountLogin", true, downLoadFinishCallBack, RequestKinds.Sso);

    public static void RequestVerifyCode(string sid, string code, Action<AccountResponse?>? downLoadFinishCallBack)
        => RequestRecord(GameSetting.SSO_SERVER + $"/sdkc/account/activate.json?sid={E(sid)}&code={E(code)}",
            "RequestVerifyCode", true, downLoadFinishCallBack, RequestKinds.Sso.Once);

    /// <summary>A game-master token: the answer text without any carriage return or line feed (null on failure).
    /// The path segment is the server's and comes from the deployment settings.
    /// Without that setting nothing is sent and the answer is none.</summary>
    public static void RequestTokenByGM(string playerId, string password, Action<string?>? downLoadFinishCallBack)
    {
        if (DeploymentSettings.Require(DeploymentSettings.Current.SsoGmTokenPath, nameof(DeploymentSettings.SsoGmTokenPath), "RequestTokenByGM") is not { } path)
        {
            downLoadFinishCallBack?.Invoke(null);
            return;
        }
        RequestJson(GameSetting.SSO_SERVER + $"/gsso/{E(path)}.jsp?p={E(password)}&playerId={E(playerId)}",
            "RequestTokenByGM", text => downLoadFinishCallBack?.Invoke(text?.Replace("\r", "").Replace("\n", "")), true, true, null, RequestKinds.Sso);
    }

    public static void RequestSsoAccountLogin(string sid, string accountId, string channel, string mutilPackageId, string loginWay, int appId, int platform,
        string deviceId, string p, string bundleId, string version, string packId, Action<LoginAccountDto?>? downLoadFinishCallBack)
    {
        var pairs = new Dictionary<string, object?>
        {
            ["sid"] = E(sid),
            ["aid"] = E(accountId),
            ["channel"] = E(channel),
            ["subChannel"] = E(string.IsNullOrEmpty(mutilPackageId) ? p : mutilPackageId),
            ["packId"] = E(packId),
            ["loginWay"] = E(loginWay),
            ["appId"] = appId,
            ["platform"] = platform,
            ["deviceId"] = E(deviceId),
            ["bundleId"] = E(bundleId),
            ["version"] = E(version),
            ["p"] = E(p),
            ["deviceModel"] = E(SystemInfo.deviceModel),
            ["os"] = E(SystemInfo.operatingSystem),
        };
        RequestRecord(GameSetting.SSO_SERVER + "/gssoc/account/login.json?" + GetRequestParms(pairs), "SsoAccountLogin", true, downLoadFinishCallBack, RequestKinds.Sso);
    }

    public static void RequestChannelPackInfo(string packid, Action<ChannelPackInfo?>? callback)
        => RequestRecord(string.Format(CultureInfo.InvariantCulture, "{0}/gssoc/app/channelPackInfo.json?packid={1}", GameSetting.SSO_SERVER, E(packid)),
            "channelPackInfo", false, callback, RequestKinds.Sso);

    /// <summary>A new QR-code login session; its sid is the answer's <c>msg</c>.</summary>
    public static void RequestQRCodeSid(Action<QrVerifyDto?>? callback)
        => RequestRecord(string.Format(CultureInfo.InvariantCulture, "{0}/gsso/qr/sid.jsp", GameSetting.SSO_SERVER), "QRCodeSid", true, callback, RequestKinds.Sso);

    public static void RequestQRCodeLoginState(string sid, Action<QrVerifyDto?>? callback)
        => RequestRecord(string.Format(CultureInfo.InvariantCulture, "{0}/gsso/qr/verify.jsp?sid={1}", GameSetting.SSO_SERVER, E(sid)),
            "QRCodeLogin", false, callback, RequestKinds.Sso);

    /// <summary>The phone's side: the scanned session is logged in with the phone's token.</summary>
    public static void RequestQRCodeLogin(string sid, string token, Action<QrVerifyDto?>? callback)
        => RequestRecord(string.Format(CultureInfo.InvariantCulture, "{0}/gsso/qr/login.jsp?sid={1}&token={2}", GameSetting.SSO_SERVER, E(sid), E(token)),
            "QRCodeLogin", true, callback, RequestKinds.Sso.Once, new Dictionary<string, string> { [QrHeader] = "login" });

    /// <summary>The phone's side: confirms the login and hands the PC client <paramref name="extra"/>.</summary>
    public static void RequestQRCodeEnsureLogin(string sid, string extra, Action<QrVerifyDto?>? callback)
        => RequestRecord(string.Format(CultureInfo.InvariantCulture, "{0}/gsso/qr/confirm.jsp?sid={1}&extra={2}", GameSetting.SSO_SERVER, E(sid), E(extra)),
            "QRCodeLogin", true, callback, RequestKinds.Sso.Once, new Dictionary<string, string> { [QrHeader] = "confirm" });
}
