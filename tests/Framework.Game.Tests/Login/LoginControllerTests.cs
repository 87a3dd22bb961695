/*
 * Tests how the login controller gets a session and passes it to the scripts. Opening the module
 * consults the session store first and asks the channel only when nothing is stored. From then on
 * the outcome depends on the controller's state: idle ignores a reported login, awaiting forwards
 * it once, and logged in compares the session with the current one. The tests play the channel by
 * calling the SDK manager's callbacks, then read the recorded script messages, the dialogs and the
 * console.
 */
using Framework.Launcher.Json;
using Engine.Native;
using Framework.Game.Login;
using Framework.Game.Login.Requests;
using Framework.Game.Tests.Assets;
using Framework.Game.UI.Dialogs;
using Framework.Launcher.Login;
using Framework.Launcher.Settings;

namespace Framework.Game.Tests.Login;

public sealed class LoginControllerTests : IClassFixture<PoolContent>, IDisposable
{
    readonly LoginScene scene;

    public LoginControllerTests(PoolContent content) => scene = new LoginScene(content);

    public void Dispose() => scene.Dispose();

    static SPSdkManager Sdk => LoginScene.Sdk;
    static ServerManager Session => LoginScene.Session;

    /// <summary>
    /// Builds the expected text with the framework's own writer, so tests using it check delivery;
    /// the literal JSON is pinned by the escaping theory below.
    /// </summary>
    static string LoginMessage(string sid) => ScriptMessage.Write("login", ScriptMessage.LoginData(sid));

    int PluginCalls(string method) => JavaSimulator.Journal.Count(c => c.ClassName == SPSDK.SDK_JAVA_CLASS && c.Method == method);

    /// <summary>
    /// A stored login result wins over a stored session id: the last row has both, sends no message
    /// and reports the user to the plugin. An id alone is sent to the scripts. With neither, the
    /// channel login starts, and here it fails with a dialog.
    /// </summary>
    [Theory]
    //          stored sid  stored result   messages  channel login  user report
    [InlineData("abc", false, 1, false, 0)]
    [InlineData("", false, 0, true, 0)]
    [InlineData("", true, 0, false, 1)]
    [InlineData("abc", true, 0, false, 1)]
    public void Opening_the_login_module_starts_from_the_session_store(string sid, bool stored, int messages, bool channelLogin, int userReports)
    {
        Session.sid = sid;
        if (stored) Session.loginAccountDto = new LoginAccountDto { uid = "u7", accountId = 9001 };
        // Starting the scene already makes plugin calls; clearing the journal leaves only those
        // caused by opening the module.
        JavaSimulator.ClearJournal();
        ProxyLoginModule.Open();
        Assert.Equal(messages, scene.Messages.Messages.Count);
        if (messages > 0) Assert.Equal(LoginMessage(sid), scene.Messages.Messages[0]);
        Assert.Equal(channelLogin, scene.Lines.Contains("SPSDK Login, QRcodeLogin:False"));
        Assert.Equal(channelLogin, LoginScene.IsOpen(ProxyWindowModule.NAME_WindowPrefab)); // "登陆失败"
        Assert.Equal(userReports, PluginCalls("UpdateUserInfo"));
        if (stored) Assert.Equal(("u7", "9001"), (Session.uid, Session.aid));
        Assert.True(LoginScene.IsOpen(ProxyLoginModule.NAME));
    }

    /// <summary>
    /// The expected texts are raw literals, so \n there is a two-character JSON escape while sid
    /// holds a real line break. Quotes, backslashes and line breaks are escaped; |, +, /, = and
    /// Chinese characters pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("abc", """{"type":"login","code":"0","data":{"sessionId":"abc", "uid":""}}""")]
    [InlineData("u1|a+b/c=", """{"type":"login","code":"0","data":{"sessionId":"u1|a+b/c=", "uid":""}}""")]
    [InlineData("q\"uote\\back", """{"type":"login","code":"0","data":{"sessionId":"q\"uote\\back", "uid":""}}""")]
    [InlineData("line\nbreak", """{"type":"login","code":"0","data":{"sessionId":"line\nbreak", "uid":""}}""")]
    [InlineData("会话", """{"type":"login","code":"0","data":{"sessionId":"会话", "uid":""}}""")]
    public void The_session_reaches_the_scripts_escaped_only_as_json_needs_and_is_never_logged(string sid, string message)
    {
        ProxyLoginModule.Open(); // no session: the channel login fails, the controller is idle
        LoginScene.Exit.ReloginAccount(false, false);
        // Drops what the relogin sent, so the comparison below covers the second opening only.
        scene.Messages.Messages.Clear();
        Session.sid = sid;
        ProxyLoginModule.Open();
        Assert.Equal([message], scene.Messages.Messages);
        Assert.DoesNotContain(scene.Lines, l => l.Contains(sid, StringComparison.Ordinal));
    }

    [Fact]
    public void A_login_reported_while_awaiting_reaches_the_scripts_once_however_often_the_login_was_started()
    {
        ProxyLoginModule.Open();
        var controller = LoginScene.Modules.GetModuleByName(ProxyLoginModule.NAME)!.GetComponent<LoginController>()!;
        controller.OpenSdk();
        controller.OpenSdk();
        Sdk.CallbackLoginSuccess(false, "s1"); // the failure of the last OpenSdk left it idle: nobody listens
        Assert.Empty(scene.Messages.Messages);

        // Awaiting: subscribe without asking the channel (the channel manager's own relogin).
        controller.OnReLogin();
        // Calling it twice must not subscribe twice: the single message below would otherwise be
        // doubled.
        controller.OnReLogin();
        Sdk.CallbackLoginSuccess(true, "s1");
        Assert.Equal([LoginMessage("s1")], scene.Messages.Messages);
        Assert.Equal(("s1", true), (Session.sid, Session.isGuest));
    }

    [Fact]
    public void After_the_login_the_same_session_changes_nothing_and_another_one_relogs_in_with_it()
    {
        Session.sid = "s1";
        ProxyLoginModule.Open();
        // The channel may report the session already in use; that must neither repeat the message
        // nor start a relogin.
        Sdk.CallbackLoginSuccess(false, "s1");
        Assert.Equal([LoginMessage("s1")], scene.Messages.Messages);
        Assert.DoesNotContain("HanderRelogin", scene.Lines);

        Sdk.CallbackLoginSuccess(true, "s2");
        Assert.Contains("HanderRelogin", scene.Lines);
        // The first login came from s1. The new session runs a full relogin, so the scripts see a
        // logout before the login with s2.
        Assert.Equal(["login", "logout", "login"], scene.Messages.Types);
        Assert.Equal(LoginMessage("s2"), scene.Messages.Messages[^1]);
        Assert.Equal(("s2", true), (Session.sid, Session.isGuest));

        // Logged in with s2: a logout reported by the channel offers the relogin dialog.
        Sdk.CallbackLogout(true);
        Assert.True(LoginScene.IsOpen(ProxyWindowModule.SIMPLE_NAME_WindowPrefabForTop));
        Assert.Contains(LoginController.LoggedOutText, LoginScene.TextsOf(ProxyWindowModule.SIMPLE_NAME_WindowPrefabForTop));
    }

    [Fact]
    public void A_cancelled_or_failed_login_leaves_the_controller_idle()
    {
        ProxyLoginModule.Open();
        var controller = LoginScene.Modules.GetModuleByName(ProxyLoginModule.NAME)!.GetComponent<LoginController>()!;
        // Puts the controller in the awaiting state. The cancel ends it, so the success reported
        // afterwards finds no listener.
        controller.OnReLogin();
        Sdk.CallbackLoginCancel();
        Sdk.CallbackLoginSuccess(false, "late");
        Assert.Empty(scene.Messages.Messages);
        Assert.Contains("OnLoginCancel...", scene.Lines);
    }

    [Fact]
    public void A_qr_code_build_without_a_login_result_fails_the_login_and_goes_idle()
    {
        GameSetting.QRcodeLogin = true;
        // In a QR code build a stored session id alone is not enough: no message goes out and the
        // login fails with a dialog.
        Session.sid = "s1";
        ProxyLoginModule.Open();
        Assert.Empty(scene.Messages.Messages);
        Assert.True(LoginScene.IsOpen(ProxyWindowModule.NAME_WindowPrefab));
        Assert.Contains(LoginController.LoginFailText, LoginScene.TextsOf(ProxyWindowModule.NAME_WindowPrefab));
        Sdk.CallbackLoginSuccess(false, "s2");
        Assert.Empty(scene.Messages.Messages);
        Assert.DoesNotContain(scene.Log.Entries, e => e.type == Engine.Core.LogType.Exception);

        // With a stored result the same build applies it instead.
        Session.loginAccountDto = new LoginAccountDto { uid = "u8", accountId = 5 };
        ProxyLoginModule.Open();
        Assert.Equal("5", Session.aid);
    }

    [Fact]
    public void A_resume_while_a_login_is_awaited_shows_the_loading_tip_and_a_waiting_login_can_be_cancelled()
    {
        ProxyLoginModule.Open();
        var controller = LoginScene.Modules.GetModuleByName(ProxyLoginModule.NAME)!.GetComponent<LoginController>()!;
        controller.OnReLogin();
        // Setup has to run before Instance is read, since the tip is used without a null check
        // below.
        RequestLoadingTip.Setup();
        var tip = RequestLoadingTip.Instance!;
        Sdk.WaitingLoginResult = true;
        // Going to the background shows nothing; the tip belongs to the return, while the
        // channel's answer is still outstanding.
        scene.Loop.BroadcastPause(true);
        Assert.False(tip.IsShown);
        scene.Loop.BroadcastPause(false);
        Assert.True(tip.IsShown);
        // Gives up the outstanding login: the waiting flag drops and the cancel takes the same
        // path as one reported by the channel.
        controller.CheckLoginResult();
        Assert.False(Sdk.WaitingLoginResult);
        Assert.Contains("Check WaitingLoginResult and CancleLogin", scene.Lines);
        Assert.Contains("OnLoginCancel...", scene.Lines);
    }
}
