using System.Globalization;
using Engine.Native;
using Framework.Game.Account;
using Framework.Game.Account.SdkAccountDto;
using Framework.Game.Events;
using Framework.Game.Net;
using Framework.Launcher.Logging;
using Framework.Launcher.Services;
using Framework.Launcher.Settings;

namespace Framework.Game.Login;

/// <summary>
/// The QQ login of the publisher's channel: the QQ open platform's OAuth 2.0 authorization page in the built-in web
/// view, with the account server's QQ login address as the redirect target. The account server's result page sends
/// "logincallback" with its login reply in "msg"; a valid reply becomes a QQ account record for the waiting caller.
/// Only a "logincallback" from the account server's own host (scheme, host and port) is taken; one from another
/// page is ignored. The first other message closes the page. However the page closes, the handler goes and the
/// waiting caller is dropped, so a later page never reaches it.
/// </summary>
public static class QQLoginHelper
{
    public const string QQLogin_scope = "get_user_info";
    public const string QQLogin_display = "mobile";
    /// <summary>The authorization page's path and query after the endpoint.</summary>
    public const string QQLogin_Path = "/oauth2.0/authorize?response_type=code&client_id={0}&redirect_uri={1}&scope={2}&display={3}&state={4}";
    public const string LoginCallbackPath = "logincallback";

    /// <summary>The publisher's QQ open-platform client id (the deployment setting <c>QQLoginAppId</c>).</summary>
    public static string QQLogin_APPID => DeploymentSettings.Current.QQLoginAppId;

    /// <summary>The authorization URL template: the endpoint (the deployment setting <c>QQLoginAuthServer</c>) and
    /// <see cref="QQLogin_Path"/>.</summary>
    public static string QQLogin_URL => DeploymentSettings.Current.QQLoginAuthServer.TrimEnd('/') + QQLogin_Path;

    public static string QQ_accessToken { get => S.QQ_accessToken; set => S.QQ_accessToken = value; }
    public static string QQ_OpenId { get => S.QQ_OpenId; set => S.QQ_OpenId = value; }

    /// <summary>The waiting caller, called at most once per page.</summary>
    public static Action<AccountDto>? LoginFinishCallBack { get => S.LoginFinishCallBack; set => S.LoginFinishCallBack = value; }

    /// <summary>The run's QQ login page (the run's composition makes it).</summary>
    public static Page S => HostServices.Current.Get<Page>();

    public static void OpenLoginPage(Action<AccountDto> loginFinishCallBack) => S.OpenLoginPage(loginFinishCallBack);

    public static void BuiltInWebView_OnReceivedMessage(WebViewMessage message) => S.OnReceivedMessage(message);

    /// <summary>Whether a reply is a success; shows the failure's tip otherwise ("请求超时", the reply's text, or
    /// "未知错误-" and its code).</summary>
    public static bool CheckDtoValid(ResponseDto? dto) => SdkService.CheckDtoValid(dto);

    /// <summary>The authorization URL for the account server's QQ login address and the device id: the redirect
    /// address escaped once as a whole, the state the game id.</summary>
    public static string AuthorizationUrl(string qqLoginUrl, string deviceId) =>
        string.Format(CultureInfo.InvariantCulture, QQLogin_URL, QQLogin_APPID, UrlEscape.Escape(qqLoginUrl + "?deviceId=" + deviceId),
            QQLogin_scope, QQLogin_display, GameSetting.APP_ID.ToString(CultureInfo.InvariantCulture));

    /// <summary>The page of a run: the waiting caller and the subscriptions, over the web module and the account
    /// SDK's bridge.</summary>
    public sealed class Page : IQQLoginPage
    {
        readonly ProxyBuiltInWebModule.Services web;
        readonly SdkLoginMessageBase bridge;
        readonly Action<WebViewMessage> onMessage;
        readonly Action onClosed;

        public string QQ_accessToken = "", QQ_OpenId = "";
        public Action<AccountDto>? LoginFinishCallBack;

        public Page(ProxyBuiltInWebModule.Services web, SdkLoginMessageBase bridge)
        {
            this.web = web;
            this.bridge = bridge;
            onMessage = OnReceivedMessage;
            onClosed = OnClosed;
        }

        public void OpenLoginPage(Action<AccountDto> loginFinishCallBack)
        {
            LoginFinishCallBack = loginFinishCallBack;
            string url = AuthorizationUrl(bridge.GetQQLoginUrl(), bridge.GetUUID());
            web.Closed -= onClosed;
            web.Closed += onClosed;
            web.Open(url);
            GameEventCenter.RemoveListener(GameEvent.BuiltInWebView_OnReceivedMessage, onMessage);
            GameEventCenter.AddListener(GameEvent.BuiltInWebView_OnReceivedMessage, onMessage);
        }

        /// <summary>The page's message: a "logincallback" of another host is ignored; any other message ends the
        /// page; a valid "logincallback" reply reaches the waiting caller as a QQ account.</summary>
        public void OnReceivedMessage(WebViewMessage message)
        {
            bool login = message.Path == LoginCallbackPath;
            if (login && !SameOrigin(message.PageUrl, bridge.GetQQLoginUrl()))
            {
                GameDebug.Log("QQLoginHelper: a logincallback from " + WebView.Loggable(message.PageUrl) + ", not the account server's host, is ignored");
                return;
            }
            var callback = LoginFinishCallBack;
            GameEventCenter.RemoveListener(GameEvent.BuiltInWebView_OnReceivedMessage, onMessage);
            web.Close();
            OnClosed();
            if (!login || !message.Args.TryGetValue("msg", out var msg)) return;
            if (!CheckDtoValid(SdkService.ReadReply<ResponseDto>(msg))) return;
            var reply = SdkService.ReadReply<LoginResponseDto>(msg);
            if (!CheckDtoValid(reply)) return;
            callback?.Invoke(new AccountDto(reply!) { type = AccountDto.AccountType.qq });
        }

        /// <summary>The page closed, by any way: its handler goes and the waiting caller is dropped.</summary>
        void OnClosed()
        {
            web.Closed -= onClosed;
            GameEventCenter.RemoveListener(GameEvent.BuiltInWebView_OnReceivedMessage, onMessage);
            LoginFinishCallBack = null;
        }

        /// <summary>Whether two addresses share scheme, host and port (the local servers share one host, so the port
        /// tells them apart).</summary>
        public static bool SameOrigin(string? page, string expected) =>
            Uri.TryCreate(page, UriKind.Absolute, out var a) && Uri.TryCreate(expected, UriKind.Absolute, out var b)
            && a.Scheme == b.Scheme && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;
    }
}

/// <summary>The open id record of the QQ open platform; the framework makes none.</summary>
public sealed class QQOpenIDInfo
{
    public string? client_id;
    public string? openid;
}
