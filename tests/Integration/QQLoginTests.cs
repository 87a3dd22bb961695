using System.Text.Json;
using DevServers.Account;
using DevServers.Web;
using Engine.Native;
using Framework.Game.Account;
using Framework.Game.Login;
using Framework.Game.UI;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;
using Testing;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Integration;

/// <summary>The publisher channel's QQ login on the Android build against the local servers: the account SDK opens
/// the QQ open platform's authorization page in the built-in web view, which fetches it over HTTP and follows its
/// redirect to the account server's QQ login page, whose "logincallback" logs the QQ account in; a "logincallback"
/// from another host changes nothing.</summary>
public sealed class QQLoginTests : IDisposable
{
    readonly LocalServers servers = new();
    readonly QqOpenPlatform qq;
    readonly AccountServer account;
    readonly WebPageServer web;

    public QQLoginTests()
    {
        qq = servers.Qq();
        account = servers.Account(new AccountOptions { Qq = qq });
        web = servers.Web();
    }

    public void Dispose() => servers.Dispose();

    static bool WebModuleOpen => UIModuleManager.Instance.IsModuleCacheContainsModule(BuiltInWebView.NAME);
    static WebView? View => UIModuleManager.Instance.GetModuleController<BuiltInWebViewController>(BuiltInWebView.NAME)?._uniWebView;

    [Fact]
    public void The_account_sdks_qq_login_goes_through_the_authorization_page_to_one_saved_qq_login_and_another_host_changes_nothing()
    {
        var messages = new ScriptMessages();
        using var h = PublisherRun.Start(messages, account.AccountServerUrl, drawing: true, templates: [BuiltInWebView.NAME, UIModuleManager.BgMaskPath]);
        var model = SdkAccountModel.Instance;

        // A page of another host at the authorization address sends a login it made up: it is ignored.
        string planted = Uri.EscapeDataString(JsonSerializer.Serialize(new { code = 0, msg = "ok", item = new { uid = "planted", sid = "planted-sid" } }));
        web.Put("/oauth2.0/authorize", $"<title>QQ</title><meta http-equiv=refresh content=\"0;url=webview://logincallback?msg={planted}\">");
        DeploymentSettings.Current.QQLoginAuthServer = web.BaseUrl;
        model.DoQQLogin();
        PublisherRun.Until(h, () => View is { isShown: true });
        h.Frames(10);
        Assert.Contains(h.Lines, l => l.Contains("QQLoginHelper: a logincallback from " + web.BaseUrl + "/oauth2.0/authorize, not the account server's host, is ignored"));
        Assert.True(WebModuleOpen);
        Assert.False(model.IsLogin());
        Assert.Empty(model.GetLastAccount());
        Assert.DoesNotContain(messages.Received, m => m.Contains("\"type\":\"login\""));
        ProxyBuiltInWebModule.Close();

        // The QQ open platform's page: fetched over HTTP, its redirect followed to the account server's QQ login.
        DeploymentSettings.Current.QQLoginAuthServer = qq.BaseUrl;
        model.DoQQLogin();
        Assert.True(WebModuleOpen);
        PublisherRun.Until(h, model.IsLogin);
        string deviceId = PlatformAPI.GetDeviceUID();
        Assert.Contains("&redirect_uri=" + (account.AccountServerUrl + "/sdkc/account/qqlogin?deviceId=").Replace(":", "%3a").Replace("/", "%2f")
            .Replace("?", "%3f").Replace("=", "%3d") + deviceId + "&", qq.LastQuery);
        Assert.Equal((account.AccountServerUrl + "/sdkc/account/qqlogin?deviceId=" + deviceId, "6", "mobile"),
            (qq.LastValues!["redirect_uri"], qq.LastValues["state"], qq.LastValues["display"]));
        Assert.Equal(["/sdkc/account/qqlogin"], account.Requests);

        var qqAccount = account.AccountOf(deviceId)!.Value;
        var dto = model.loginAccount!;
        Assert.Equal((AccountType.qq, qqAccount.uid, 4), (dto.type, dto.loginSeesionDto!.uid, qqAccount.type));
        var saved = Assert.Single(model.GetLastAccount());
        Assert.Equal((AccountType.qq, qqAccount.uid, dto.Sid), (saved.type, saved.UID, saved.Sid));
        var login = Assert.Single(messages.Received, m => m.Contains("\"type\":\"login\""));
        Assert.Equal(dto.Sid, JsonDocument.Parse(login).RootElement.GetProperty("data").GetProperty("sessionId").GetString());
        Assert.False(WebModuleOpen);
        Assert.Null(QQLoginHelper.LoginFinishCallBack);

        var logged = PublisherRun.Logged(h);
        foreach (var secret in new[] { dto.Sid, dto.AccountSeesion, "code=" }) Assert.DoesNotContain(secret, logged);
        Assert.Contains("GuideWisp URL:" + qq.BaseUrl + "/oauth2.0/authorize", logged);
    }
}
