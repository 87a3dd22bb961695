using System.Text.Json;
using Framework.Game.Account;
using Framework.Game.Account.SdkAccountDto;
using Framework.Game.Events;
using Framework.Game.Login;
using Framework.Launcher.Settings;
using static Framework.Game.Tests.Login.WebModuleHarness;

namespace Framework.Game.Tests.Login;

public sealed class QQLoginHelperTests : IDisposable
{
    const string Server = "http://127.0.0.1:18601/v1";
    readonly WebModuleHarness h = new();
    /// <summary>
    /// Two lists stand for two callers, so a test can tell whose callback received the account.
    /// </summary>
    readonly List<AccountDto> first = new(), second = new();

    public QQLoginHelperTests() => GameSetting.OSKASDK_SERVER = Server;

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The JSON is percent-escaped as a whole because it travels as the msg value of a query; its
    /// quotes, braces and Chinese text would not survive there. Code 0 is the one that logs in.
    /// </summary>
    static string Reply(int code, string? msg, string uid = "u9") =>
        Uri.EscapeDataString(JsonSerializer.Serialize(new { code, msg, item = new { uid, sid = "sid9", accountName = "QQ用户9", accountSession = "ses9" } }));

    static void Send(string url, string? page = Server + "/sdkc/account/qqlogin?deviceId=d&code=c&state=6") =>
        GameEventCenter.SendEvent(GameEvent.BuiltInWebView_OnReceivedMessage, Message(url, page));

    [Fact]
    public void The_authorization_url_carries_the_client_id_and_the_redirect_address_escaped_once()
    {
        DeploymentSettings.Current.QQLoginAuthServer = "https://auth.example/";
        GameSetting.APP_ID = 6;
        // The setting's trailing slash must not double the one before oauth2.0. In the redirect
        // address the colon becomes %3a and the space in "dev 1" becomes +; a second escaping
        // would turn them into %253a and %2b.
        string url = QQLoginHelper.AuthorizationUrl("http://127.0.0.1:18601/v1/sdkc/account/qqlogin", "dev 1");
        Assert.Equal("https://auth.example/oauth2.0/authorize?response_type=code&client_id=580247116"
            + "&redirect_uri=http%3a%2f%2f127.0.0.1%3a18601%2fv1%2fsdkc%2faccount%2fqqlogin%3fdeviceId%3ddev+1"
            + "&scope=get_user_info&display=mobile&state=6", url);
    }

    [Fact]
    public void Two_openings_listen_once_and_only_the_second_caller_gets_the_qq_account()
    {
        QQLoginHelper.OpenLoginPage(first.Add);
        QQLoginHelper.OpenLoginPage(second.Add);
        Assert.True(IsOpen);
        Assert.StartsWith(DeploymentSettings.Current.QQLoginAuthServer + "/oauth2.0/authorize?", View!.url);
        Send("webview://logincallback?msg=" + Reply(0, "ok"));
        // The second opening replaces the first caller's callback. One entry in the second list
        // also shows that the two openings did not register two listeners.
        Assert.Empty(first);
        var dto = Assert.Single(second);
        Assert.Equal((AccountDto.AccountType.qq, "u9", "sid9", "ses9"), (dto.type, dto.loginSeesionDto!.uid, dto.Sid, dto.AccountSeesion));
        Assert.False(IsOpen);
        Assert.Null(QQLoginHelper.LoginFinishCallBack);
        // The same reply sent again finds the page closed and the callback cleared, so the count
        // stays at one.
        Send("webview://logincallback?msg=" + Reply(0, "ok"));
        Assert.Single(second);
    }

    /// <summary>
    /// The first two messages close the page without a tip, and a msg that is not JSON gives the
    /// timeout tip. A reply with code 3 and an empty msg falls back to the unknown-error text plus
    /// "-3", while code 7 with a msg shows that msg.
    /// </summary>
    [Theory]
    [InlineData("webview://close", null)]
    [InlineData("webview://logincallback", null)]
    [InlineData("webview://logincallback?msg=not%20json", "请求超时")]
    [InlineData("webview://logincallback?msg=%7B%22code%22%3A3%2C%22msg%22%3A%22%22%7D", "未知错误-3")]
    [InlineData("webview://logincallback?msg=%7B%22code%22%3A7%2C%22msg%22%3A%22%E8%B4%A6%E5%8F%B7%E9%94%99%E8%AF%AF%22%7D", "账号错误")]
    public void Any_other_message_or_a_failed_reply_ends_the_page_and_calls_nobody(string url, string? tip)
    {
        QQLoginHelper.OpenLoginPage(first.Add);
        Send(url);
        Assert.False(IsOpen);
        Assert.Empty(first);
        Assert.Equal(tip, Tip);
        Assert.Null(QQLoginHelper.LoginFinishCallBack);
    }

    [Fact]
    public void A_logincallback_of_another_host_is_ignored_and_the_page_stays()
    {
        QQLoginHelper.OpenLoginPage(first.Add);
        // The addresses differ from Server in turn by page host, by port (18602), by scheme
        // (https) and by being absent, so a match has to cover scheme and port as well as the host
        // name.
        foreach (var page in new[] { h.Url("/evil.html"), "http://127.0.0.1:18602/v1/x", "https://127.0.0.1:18601/v1/x", null })
            Send("webview://logincallback?msg=" + Reply(0, "ok", "planted"), page);
        Assert.True(IsOpen);
        Assert.Empty(first);
        // The log must name the ignored message without its payload, which carries a session.
        Assert.Contains(h.Lines, l => l.Contains("not the account server's host, is ignored") && !l.Contains("msg="));
        // The right page can still log in afterwards, so the ignored messages did not use up the
        // callback.
        Send("webview://logincallback?msg=" + Reply(0, "ok"));
        Assert.Equal("u9", Assert.Single(first).UID);
    }

    [Fact]
    public void A_page_closed_by_its_button_or_mask_leaves_no_login_for_a_later_page()
    {
        QQLoginHelper.OpenLoginPage(first.Add);
        Engine.UI.UICamera.Notify(Screen_.CloseBtn_UIButton!);
        Assert.False(IsOpen);
        Assert.Null(QQLoginHelper.LoginFinishCallBack);
        QQLoginHelper.OpenLoginPage(first.Add);
        h.Frames(30);
        // This closing goes through the mask: the tap at (5, 5) travels through the camera instead
        // of notifying a button, and the frames after it let it be handled.
        h.Camera.Tap(new System.Numerics.Vector2(5, 5));
        h.Frames(2);
        Assert.False(IsOpen);
        Assert.Null(QQLoginHelper.LoginFinishCallBack);

        // A later page of the web module (the scripts' own) sends a logincallback: no login, and it stays open.
        ProxyBuiltInWebModule.Open(h.Url("/index.html"));
        Send("webview://logincallback?msg=" + Reply(0, "ok"));
        Assert.Empty(first);
        Assert.True(IsOpen);
    }

    [Fact]
    public void The_account_sdks_qq_login_opens_the_page_and_its_account_logs_in()
    {
        // Here the callback is the account model's own, so the reply has to end up both as the
        // current login and as the one entry of its last accounts.
        SdkAccountModel.Instance.DoQQLogin();
        Assert.True(IsOpen);
        Send("webview://logincallback?msg=" + Reply(0, "ok"));
        Assert.Equal(("u9", AccountDto.AccountType.qq), (SdkAccountModel.Instance.GetUid(), SdkAccountModel.Instance.loginAccount!.type));
        Assert.Equal("u9", Assert.Single(SdkAccountModel.Instance.GetLastAccount()).UID);
    }
}
