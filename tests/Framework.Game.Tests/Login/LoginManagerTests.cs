/*
 * Tests how the login manager reacts to the connection's events: closing, token verification and
 * entering the scene. What happens depends on state set beforehand, namely the UI mode, the token
 * and the relogin flag. Failures end in the top dialog, and the return to login waits for its OK
 * button. The last test pins values and record shapes that the scripts rely on.
 */
using Framework.Game.Json;
using Framework.Game.Login;
using Framework.Game.Net;
using Framework.Game.Tests.Assets;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;

namespace Framework.Game.Tests.Login;

public sealed class LoginManagerTests : IClassFixture<PoolContent>, IDisposable
{
    readonly LoginScene scene;

    public LoginManagerTests(PoolContent content) => scene = new LoginScene(content);

    public void Dispose() => scene.Dispose();

    static LoginManager Manager => LoginManager.Instance;
    const string SimpleTop = ProxyWindowModule.SIMPLE_NAME_WindowPrefabForTop;

    /// <summary>
    /// In UI mode NULL a closure opens the top dialog with the status in brackets: 5 and 3 say the
    /// server cannot be reached, 6 and 10 that the connection broke. In the GAME and LOGIN modes no
    /// dialog opens and only CheckConnected is raised for a later check.
    /// </summary>
    [Theory]
    [InlineData(VeNet.EventObject.Close_status_StarConnectClose, UIMode.NULL, "无法连接服务器，请检查网络设置[5]")]
    [InlineData(VeNet.EventObject.Close_status_ConnectOutTime, UIMode.NULL, "无法连接服务器，请检查网络设置[3]")]
    [InlineData(VeNet.EventObject.Close_status_GameConnectClose, UIMode.NULL, "网络中断, 请重新进入游戏[6]")]
    [InlineData(VeNet.EventObject.Close_status_OtherException, UIMode.NULL, "网络中断, 请重新进入游戏[10]")]
    [InlineData(5u, UIMode.GAME, null)]
    [InlineData(6u, UIMode.LOGIN, null)]
    public void A_closed_connection_before_any_game_screen_offers_the_relogin_and_later_only_marks_the_check(uint status, UIMode mode, string? text)
    {
        LayerManager.Instance!.SwitchLayerMode(mode, false);
        ExitGameScript.CheckConnected = false;
        Manager.HandleOnVeCloseed(status);
        Assert.Equal(text == null, ExitGameScript.CheckConnected);
        Assert.Equal(text != null, LoginScene.IsOpen(SimpleTop));
        if (text == null) return;
        Assert.Contains(text, LoginScene.TextsOf(SimpleTop));
        scene.Click(SimpleTop, "OK");
        Assert.Contains("HanderRelogin", scene.Lines);
        Assert.True(LoginScene.IsOpen(ProxyLoginModule.NAME));
    }

    [Fact]
    public void A_token_is_kept_and_a_missing_one_fails_the_check_and_returns_to_login()
    {
        Manager.OnRequestTokenCallback("t1", "");
        Assert.Equal("t1", Manager.Token);
        Assert.False(LoginScene.IsOpen(SimpleTop));

        var messages = new List<string>();
        Manager.OnLoginMessage += messages.Add;
        Manager.Token = null;
        // Both flags start raised, so the assertion below shows that the failed verification
        // clears them.
        ExitGameScript.WaitForReConnect = ExitGameScript.NeedReturnToLogin = true;
        Manager.HandleOnVEConnected();
        // Verification announces itself before it looks at the token. The failure text ends at its
        // colon because no reason was given.
        Assert.Equal(["账号验证中，请稍候...", "账号验证失败:"], messages);
        Assert.False(Manager.KeepSocket);
        Assert.Equal((true, false, false), (ExitGameScript.CheckConnected, ExitGameScript.NeedReturnToLogin, ExitGameScript.WaitForReConnect));
        Assert.Contains("账号验证失败:", LoginScene.TextsOf(SimpleTop));
        // The failure only shows the dialog. The login module opens on OK, which also clears the
        // CheckConnected flag raised by the failure.
        Assert.False(LoginScene.IsOpen(ProxyLoginModule.NAME));
        scene.Click(SimpleTop, "OK");
        Assert.Contains("GotoLoginScene!!!", scene.Lines);
        Assert.True(LoginScene.IsOpen(ProxyLoginModule.NAME));
        Assert.False(ExitGameScript.CheckConnected);
    }

    /// <summary>
    /// EnterScene raises the event only when _reLogin is set, while CallBackReLogin raises it in
    /// both rows, so the total is one more than onEnter.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 1)]
    [InlineData(true, 1, 2)]
    public void Entering_the_scene_raises_the_relogin_event_only_after_a_relogin(bool relogin, int onEnter, int total)
    {
        int raised = 0;
        Manager.OnReloginSuccess += () => raised++;
        Manager._reLogin = relogin;
        Manager.EnterScene();
        Assert.Equal(onEnter, raised);
        Manager.CallBackReLogin();
        Assert.Equal(total, raised);
        Assert.Contains("EnterScene", scene.Lines);
    }

    /// <summary>The leave codes the scripts store, the plot hook they call and the script message's record form in
    /// both layers.</summary>
    [Fact]
    public void The_connection_codes_the_plot_hook_and_the_message_record_are_there_for_the_scripts()
    {
        // Scripts store these as plain numbers, so renumbering a constant would change the meaning
        // of values they already hold.
        Assert.Equal([0u, 1u, 2u, 3u, 4u, 5u], new[] { VeNet.EventObject.Leave_status_unkonwn, VeNet.EventObject.Leave_status_logout,
            VeNet.EventObject.Leave_status_disconnect, VeNet.EventObject.Leave_status_kickout, VeNet.EventObject.Leave_status_destroy,
            VeNet.EventObject.Leave_status_duplicate });
        Assert.Equal(11, typeof(VeNet.EventObject).GetFields().Count(f => f.Name.StartsWith("Close_status_", StringComparison.Ordinal)));
        LoginManager.LeaveState = VeNet.EventObject.Leave_status_duplicate;
        int lines = scene.Lines.Length;
        Manager.OnFinishPlot(new Framework.Game.World.GamePlot.Plot { id = 7, triggerType = Framework.Game.World.GamePlot.Plot.PlotTriggerType_PlotPlayOver });
        // Finishing a plot must be accepted without writing a line to the console.
        Assert.Equal(lines, scene.Lines.Length);
        const string message = """{"type":"payResult","code":0,"data":"ok"}""";
        // Each layer has its own SdkCallbackInfo and its own JSON reader. Parsing one message with
        // both and comparing the fields keeps the two records in step.
        var game = JsHelper.ToObject<SdkCallbackInfo>(message)!;
        var launcher = Framework.Launcher.Json.JsonRecords.FromJson<Framework.Launcher.Login.SdkCallbackInfo>(message)!;
        Assert.Equal(("payResult", 0, "ok"), (game.type, game.code, game.data));
        Assert.Equal((game.type, game.code, game.data), (launcher.type, launcher.code, launcher.data));
    }
}
