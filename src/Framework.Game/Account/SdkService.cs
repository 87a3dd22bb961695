using System.Globalization;
using Framework.Game.Net;
using Framework.Game.Events;
using Framework.Launcher.Services;
using System.Text;
using System.Text.Json;
using Engine.Core;
using Framework.Game.Account.SdkAccountDto;
using Framework.Game.Logging;
using Framework.Launcher.Hashing;
using Framework.Launcher.Json;
using Framework.Launcher.Net;
using Framework.Launcher.Settings;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Framework.Game.Account;

/// <summary>
/// The client of the publisher's account server: every request is one GET of the account server's base URL, a
/// fixed path and a query whose keys come in a fixed order and whose values are escaped; every reply is a JSON text
/// read onto its record. Request logs carry the URL without its query; no reply, digest, sid, token, code or
/// identity number is logged.
/// </summary>
public static class SdkService
{
    /// <summary>The account requests' frame in a run: the last reply of each request name, the GET they go out by,
    /// the scripts' tip line and the bridge that gives the game id; the run's composition makes it.</summary>
    public sealed class Frame(ShortGet get, ScriptTip tips, SdkLoginMessage bridge)
    {
        public readonly Dictionary<string, string> _jsonDics = new(StringComparer.Ordinal);
        public ShortGet Get => get;
        public ScriptTip Tips => tips;
        public SdkLoginMessage Bridge => bridge;
    }

    static Frame S => HostServices.Current.Get<Frame>();

    /// <summary>The text of the last reply received under each request name.</summary>
    static Dictionary<string, string> _jsonDics => S._jsonDics;

    public static string? GetCachedJson(string jsonName) => _jsonDics.GetValueOrDefault(jsonName);

    static SdkLoginMessage Bridge => S.Bridge;
    static string GameId => Bridge.GetGameID().ToString(CultureInfo.InvariantCulture);
    static string TypeText(AccountType type) => ((int)type).ToString(CultureInfo.InvariantCulture);

    /// <summary>The query of the pairs in their order, each value escaped; a null value leaves its key out.</summary>
    internal static string Query(params (string key, string? value)[] pairs)
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in pairs)
        {
            if (value == null) continue;
            sb.Append(sb.Length == 0 ? '?' : '&').Append(key).Append('=').Append(UrlEscape.Escape(value));
        }
        return sb.ToString();
    }

    /// <summary>A reply text read onto its record; none for no text or a text that is not that record.</summary>
    public static T? ReadReply<T>(string? text) where T : class
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return JsonRecords.FromJson<T>(text); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            GameDebuger.Log(JsonRecords.DescribeFailure("SdkService.ReadReply", typeof(T), e, "the account server", text.Length));
            return null;
        }
    }

    // ---- the requests ----

    public static void RequestLogin(string name, string password, string deviceId, AccountType type, Action<AccountDto>? successCallback)
    {
        string query = type == AccountType.device
            ? Query(("gameId", GameId), ("name", password), ("type", TypeText(type)), ("deviceId", deviceId))
            : Query(("gameId", GameId), ("name", name), ("password", password), ("type", TypeText(type)), ("deviceId", deviceId));
        RequestJson(Bridge.GetLoginUrl() + query, "SdkLogin", "登录中", text =>
        {
            var dto = ReadReply<LoginResponseDto>(text);
            if (CheckDtoValid(dto)) successCallback?.Invoke(new AccountDto(dto!) { type = type });
        }, true, true, null);
    }

    /// <summary>Checks a saved account's session; an expired one (code 101) also calls
    /// <paramref name="seesionInvalidCallback"/> with the uid, after the tip. The uid is not sent.</summary>
    public static void RequestSessionLogin(string token, string uid, string deviceId, AccountType type, Action<AccountDto>? successCallback,
        Action<string>? seesionInvalidCallback)
    {
        RequestJson(Bridge.GetCheckSessionUrl() + Query(("gameId", GameId), ("token", token), ("deviceId", deviceId)), "SdkLogin", "登录中", text =>
        {
            var dto = ReadReply<LoginResponseDto>(text);
            if (CheckDtoValid(dto)) successCallback?.Invoke(new AccountDto(dto!) { type = type });
            else if (dto is { code: ResponseDto.ACCOUNT_SESSION_EXPIRED }) seesionInvalidCallback?.Invoke(uid);
        }, true, true, null);
    }

    /// <summary>The session check without overlay or check: the reply as it came, or none.</summary>
    public static void RequestSessionLogin(string token, string uid, string deviceId, AccountType type, Action<LoginResponseDto?>? callback)
        => RequestJson(Bridge.GetCheckSessionUrl() + Query(("gameId", GameId), ("token", token), ("deviceId", deviceId)), "SdkLogin", "",
            text => callback?.Invoke(ReadReply<LoginResponseDto>(text)), false, true, null);

    public static void RequestPhoneCode(string phone, Action<int>? downLoadFinishCallBack)
        => RequestChecked(Bridge.GetPhoneCodeUrl() + Query(("phone", phone), ("sdk", SdkCode)), "SdkRegister", "请求验证码中", downLoadFinishCallBack,
            RequestKinds.Account.Once);

    public static void RequestRegister(string name, string password, string deviceId, AccountType type, string verifyCode, Action<int>? downLoadFinishCallBack)
        => RequestChecked(Bridge.GetRegistUrl() + Query(("gameId", GameId), ("name", name), ("password", password), ("type", TypeText(type)),
            ("verifyCode", verifyCode), ("deviceId", deviceId)), "SdkRegister", "请求中", downLoadFinishCallBack, RequestKinds.Account.Once);

    public static void RequestFindPassword(string name, string password, AccountType type, string verifyCode, Action<int>? downLoadFinishCallBack)
        => RequestChecked(Bridge.GetFindPasswordUrl() + Query(("gameId", GameId), ("name", name), ("password", password), ("type", TypeText(type)),
            ("verifyCode", verifyCode)), "SdkFindPassword", "请求中", downLoadFinishCallBack, RequestKinds.Account.Once);

    public static void RequestModifyPassword(string sid, string password, string verifyCode, Action<int>? downLoadFinishCallBack)
        => RequestChecked(Bridge.GetModifyPasswordUrl() + Query(("gameId", GameId), ("sid", sid), ("password", password), ("verifyCode", verifyCode)),
            "SdkModifyPassword", "请求中", downLoadFinishCallBack, RequestKinds.Account.Once);

    public static void RequestBind(string sid, string name, string password, AccountType type, string verifyCode, Action<int>? downLoadFinishCallBack)
        => RequestChecked(Bridge.GetBoundUrl() + Query(("gameId", GameId), ("sid", sid), ("name", name), ("password", password), ("type", TypeText(type)),
            ("verifyCode", verifyCode)), "SdkBind", "请求绑定中", downLoadFinishCallBack, RequestKinds.Account.Once);

    /// <summary>The tips of a refusal to send the real-name form, or to open the forum with the session, to an account
    /// server that is not https: they say what happened, not that a request timed out.</summary>
    public const string InsecureRealNameTip = "账号服务器未使用安全连接(https)，实名信息未发送";
    public const string InsecureForumTip = "账号服务器未使用安全连接(https)，论坛未打开";

    /// <summary>The real-name form. The real name and identity number go only to an https account server (or one on
    /// this machine); to any other the request is not sent and the player is told why.</summary>
    public static void RequestRealNameAuth(string sid, string realName, string idCardNo, string? mobileNo, Action<int>? downLoadFinishCallBack)
    {
        string url = Bridge.GetNameAuthedUrl();
        if (!IsSecureOrLocal(url))
        {
            GameDebuger.LogError("SdkService: the real-name form is sent only over https; not sent to " + HostOf(url));
            SdkProxyModule.ShowTips(InsecureRealNameTip);
            return;
        }
        RequestChecked(url + Query(("sid", sid), ("realName", realName), ("idCardNo", idCardNo), ("mobileNo", mobileNo)),
            "RequestRealNameAuth", "提交实名制数据", downLoadFinishCallBack, RequestKinds.Account.Once);
    }

    /// <summary>Asks for an SMS code; the query is signed with the salt the account server shares
    /// (<see cref="SmsSign"/>). Without the salt in the deployment settings nothing is sent.</summary>
    public static void RequestSendVerifyCode(string aid, string phone, string appId, string data, Action<int>? downLoadFinishCallBack)
    {
        if (DeploymentSettings.Require(DeploymentSettings.Current.AccountSmsSalt, nameof(DeploymentSettings.AccountSmsSalt), "RequestSendVerifyCode") is not { } salt)
            return;
        string url = Bridge.GetSendVerifyCodeUrl() + Query(("aid", aid), ("appId", appId), ("phone", phone), ("data", data),
            ("sign", SmsSign(aid, appId, phone, data, salt)), ("sdk", SdkCode));
        RequestJson(url, "RequestSendVerifyCode", "发送验证码中", text =>
        {
            var dto = ReadReply<SdkResponseDto>(text);
            if (dto == null) ScriptTip("请求超时");
            else if (dto.code <= 0) downLoadFinishCallBack?.Invoke(0);
            else ScriptTip(dto.msg ?? "");
        }, true, true, null, RequestKinds.Account.Once);
    }

    public static void RequestBindMobile(string aid, string appId, Action<string>? downLoadFinishCallBack)
        => RequestJson(Bridge.GetBindMobileNum() + Query(("aid", aid), ("appId", appId)), "RequestBindMobile", "", text =>
        {
            var dto = ReadReply<SdkResponseDto>(text);
            if (dto == null) ScriptTip("请求超时");
            else if (dto.code <= 0) downLoadFinishCallBack?.Invoke(dto.item ?? "");
            else ScriptTip(dto.msg ?? "");
        }, true, true, null);

    public static void RequestChannelExtInfo(string appId, string channelId, string subChannelId, Action<SdkChannelExtInfoDto>? downLoadFinishCallBack,
        Action<string>? onError)
        => RequestJson(Bridge.GetChannelExtUrl() + Query(("appId", appId), ("channel", channelId), ("p", subChannelId)), "ChannelExtInfo", "获取渠道参数", text =>
        {
            // A success whose item cannot be read fails like no reply: one of the two callbacks always runs.
            var dto = ReadReply<ResponseDto>(text);
            var info = dto is { code: <= 0 } ? ReadReply<SdkChannelExtInfoDto>(text) : null;
            if (info != null) downLoadFinishCallBack?.Invoke(info);
            else
            {
                string error = dto is { code: > 0 } ? dto.msg ?? "" : "无法获取服务器区号";
                GameDebuger.LogError(error);
                onError?.Invoke(error);
            }
        }, true, true, null);

    /// <summary>Opens the forum in the system browser; only an https account server's page (or one on this machine)
    /// gets the session in its URL; at any other the player is told why nothing opens.</summary>
    public static void OpenBBS(string token, string session)
    {
        string url = Bridge.GetEnterBBSUrl();
        GameDebuger.Log("OpenBBS " + url);
        if (!IsSecureOrLocal(url))
        {
            GameDebuger.LogError("SdkService: the forum is opened only over https; not opened at " + HostOf(url));
            SdkProxyModule.ShowTips(InsecureForumTip);
            return;
        }
        Application.OpenURL(url + Query(("gameId", GameId), ("token", token), ("session", session)));
    }

    static string? SdkCode => GameSetting.OSKA_SDK_USE_NEW ? GameSetting.OSKA_SDK_CODE : null;

    static void RequestChecked(string url, string jsonName, string tips, Action<int>? downLoadFinishCallBack, RequestRules rules)
        => RequestJson(url, jsonName, tips, text =>
        {
            if (CheckDtoValid(ReadReply<ResponseDto>(text))) downLoadFinishCallBack?.Invoke(0);
        }, true, true, null, rules);

    /// <summary>
    /// The common transport: a GET of <paramref name="url"/> that calls back exactly once, with the reply's text or
    /// with none after any failure. With <paramref name="refresh"/> false a stored reply of the name answers at once.
    /// With <paramref name="needLock"/> the loading overlay shows <paramref name="tips"/> while it runs.
    /// </summary>
    public static void RequestJson(string url, string jsonName, string tips, Action<string?>? downLoadFinishCallBack, bool needLock, bool refresh,
        Dictionary<string, string>? headers)
        => RequestJson(url, jsonName, tips, downLoadFinishCallBack, needLock, refresh, headers, RequestKinds.Account);

    /// <summary>The common transport with the deadline, body cap and resending of one kind of request.</summary>
    internal static void RequestJson(string url, string jsonName, string tips, Action<string?>? downLoadFinishCallBack, bool needLock, bool refresh,
        Dictionary<string, string>? headers, RequestRules rules)
    {
        if (!refresh && _jsonDics.TryGetValue(jsonName, out var stored))
        {
            downLoadFinishCallBack?.Invoke(stored);
            return;
        }
        string where = WithoutQuery(url);
        GameDebuger.Log("2 RequestJson " + where);
        if (needLock)
        {
            GameDebuger.Log("2222222222 RequestJson " + where);
            SdkLoadingTipController.Show(tips, true, true, 0);
        }
        bool ended = false;
        void End(string? text, Exception? error)
        {
            if (ended) return;
            ended = true;
            if (needLock) SdkLoadingTipController.Stop(tips);
            if (error != null) GameDebuger.Log(string.Format(CultureInfo.InvariantCulture, "RequestJson url={0} error={1}", where, Scrub(error.Message, url, where)));
            else
            {
                _jsonDics[jsonName] = text!;
                GameDebuger.Log("下载成功");
            }
            downLoadFinishCallBack?.Invoke(text);
        }
        S.Get.Start(url, headers, rules, End);
    }

    /// <summary>False, with the tip, for no reply (time-out) or a failed one (the server's message, or
    /// "未知错误-" and the code); true for a code of 0 or less.</summary>
    public static bool CheckDtoValid(ResponseDto? dto)
    {
        if (dto == null)
        {
            SdkProxyModule.ShowTips("请求超时");
            return false;
        }
        if (dto.code <= 0) return true;
        SdkProxyModule.ShowTips(string.IsNullOrEmpty(dto.msg) ? "未知错误-" + dto.code.ToString(CultureInfo.InvariantCulture) : dto.msg);
        return false;
    }

    /// <summary>The SMS request's signature: the upper-case MD5 of aid|appId|phone|data|salt (values unescaped).</summary>
    public static string SmsSign(string aid, string appId, string phone, string data, string salt)
        => MD5Hashing.HashString(aid + "|" + appId + "|" + phone + "|" + data + "|" + salt).ToUpperInvariant();

    /// <summary>Shows a tip through the scripts' <c>main.tip</c>, cut to what a tip shows (tips carry the servers'
    /// messages); without it the tip only reaches the log.</summary>
    internal static void ScriptTip(string text) => S.Tips.Show(text);

    /// <summary>An error text with the request's query taken out (an HTTP error may quote the whole URL).</summary>
    static string Scrub(string message, string url, string where)
    {
        message = message.Replace(url, where, StringComparison.Ordinal);
        int q = url.IndexOf('?');
        return q < 0 ? message : message.Replace(url[q..], "", StringComparison.Ordinal);
    }

    static string WithoutQuery(string url)
    {
        int cut = url.IndexOf('?');
        return cut < 0 ? url : url[..cut];
    }

    /// <summary>An https URL, or an http one on this machine (the local account server).</summary>
    public static bool IsSecureOrLocal(string url) => GameSetting.IsSecureOrLoopback(url);

    static string HostOf(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Host : "an unreadable address";
}
