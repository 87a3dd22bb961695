/*
 * Tests the exit component: offering a reconnection after a lost connection, counting the
 * attempts, tearing the game down for a relogin, and quitting. A test usually sets the flags and
 * counters first, calls an entry point, runs frames, and then reads dialogs, flags and console
 * lines. The clock is manual, so a countdown moves only with scene.Frames, and frames times
 * seconds per frame gives the time passed. The order of the teardown is read from the order of the
 * log lines.
 */
using Engine.Core;
using Engine.IO;
using Engine.Native;
using Framework.Game.Logging;
using Framework.Game.Login;
using Framework.Game.Tests.Assets;
using Framework.Game.Timing;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;
using Framework.Launcher.Login;
using Framework.Launcher.UI;

namespace Framework.Game.Tests.Login;

/// <summary>A controller that writes a line when its module is disposed.</summary>
public sealed class DisposeRecorder : MonoController
{
    public override void Dispose() => GameDebuger.Log("disposed " + gameObject.name);
}

public sealed class ExitGameScriptTests : IClassFixture<PoolContent>, IDisposable
{
    readonly PoolContent content;
    /// <summary>
    /// Not readonly, because Use replaces the scene the constructor built.
    /// </summary>
    LoginScene scene;

    public ExitGameScriptTests(PoolContent content)
    {
        this.content = content;
        scene = new LoginScene(content);
    }

    public void Dispose() => scene.Dispose();

    void Use(string channel, RuntimePlatform platform)
    {
        // The old scene goes first: both set process-wide state such as the platform and the
        // device simulator, and the new scene's values have to be the ones left standing.
        scene.Dispose();
        scene = new LoginScene(content, channel, platform);
    }

    static ExitGameScript Exit => LoginScene.Exit;
    const string Simple = ProxyWindowModule.SIMPLE_NAME_WindowPrefab, SimpleTop = ProxyWindowModule.SIMPLE_NAME_WindowPrefabForTop;

    /// <summary>
    /// Unforced, attempts 0 and 1 retry without asking. From 2 on a dialog opens whose reconnect
    /// button counts down 20 seconds per attempt: 2 gives 40, 3 gives 60, 4 gives 80. From 5 the
    /// button has no countdown and waits for the player. The bracketed number is the close state. A
    /// reconnection already under way suppresses the offer, but forceCheck overrides that and opens
    /// the top dialog.
    /// </summary>
    [Theory]
    //   tries  close  reconnecting  force   dialog      texts
    [InlineData(0, 0u, false, false, null, "DelayCheckReConnect ReConnectTryCount=0")]
    [InlineData(1, 3u, false, false, null, "DelayCheckReConnect ReConnectTryCount=1")]
    [InlineData(2, 0u, false, false, Simple, "网络不稳定，请重新连接[0]|重连(40)|返回登陆")]
    [InlineData(3, 5u, false, false, Simple, "无法连接服务器，请检查网络设置[5]|重连(60)|返回登陆")]
    [InlineData(4, 0u, false, false, Simple, "网络不稳定，请重新连接[0]|重连(80)|返回登陆")]
    [InlineData(5, 0u, false, false, Simple, "网络不稳定，请重新连接[0]|重新连接|返回登陆")]
    [InlineData(9, 0u, false, false, Simple, "网络不稳定，请重新连接[0]|重新连接|返回登陆")]
    [InlineData(2, 0u, true, false, null, "")]
    [InlineData(0, 0u, true, true, SimpleTop, "网络中断了，请重新游戏[0]")]
    [InlineData(3, 3u, false, true, SimpleTop, "网络中断了，请重新游戏[3]")]
    public void The_reconnection_offer_follows_the_attempts_made(int tries, uint closeState, bool reconnecting, bool force, string? dialog, string texts)
    {
        Exit.ReConnectTryCount = tries;
        LoginManager.CloseState = closeState;
        ExitGameScript.reConnecting = reconnecting;
        ExitGameScript.forceCheck = force;
        Exit.OpenReloginTip();
        scene.Frames(1);
        string[] dialogs = [Simple, SimpleTop];
        Assert.Equal(dialog == null ? [] : [dialog], dialogs.Where(LoginScene.IsOpen));
        if (dialog == null)
        {
            Assert.Equal(texts != "", scene.Lines.Contains(texts));
            // A silent retry marks itself as waiting; when a reconnection is already running
            // nothing new is scheduled, so the flag stays down.
            Assert.Equal(!reconnecting, ExitGameScript.WaitForReConnect);
            return;
        }
        var shown = LoginScene.TextsOf(dialog);
        foreach (var t in texts.Split('|')) Assert.Contains(t, shown);
        // Confirming the dialog without a countdown starts the count again from zero, which brings
        // back the quick retries.
        if (tries >= 5 && !force)
        {
            scene.Click(dialog, "OK");
            Assert.Equal(0, Exit.ReConnectTryCount);
        }
    }

    /// <summary>
    /// The count starts at 3. Leave state 0 raises it to 4 and turns the waiting flag into the
    /// reconnecting one. Leave state 5, the duplicate login, leaves the count and the waiting flag
    /// as they were and skips the reconnect cleanup.
    /// </summary>
    [Theory]
    [InlineData(0u, 4, true)]
    [InlineData(5u, 3, false)]
    public void A_reconnection_attempt_is_counted_unless_the_login_was_taken_over(uint leaveState, int tries, bool counted)
    {
        LoginManager.LeaveState = leaveState;
        Exit.ReConnectTryCount = 3;
        ExitGameScript.WaitForReConnect = true;
        Exit.CheckReConnect();
        Assert.Equal((tries, counted, !counted), (Exit.ReConnectTryCount, ExitGameScript.reConnecting, ExitGameScript.WaitForReConnect));
        Assert.Equal(counted, scene.Lines.Contains("DisposeOnReconnect"));
    }

    public static TheoryData<string> Clearers => new(["connected", "error", "closed", "relogin"]);

    [Theory]
    [MemberData(nameof(Clearers))]
    public void A_reconnection_ends_when_the_connection_is_verified_fails_or_closes_and_on_a_relogin(string how)
    {
        // With no token, HandleOnVEConnected takes the failed-verification path, so the
        // "connected" case needs one.
        LoginManager.Instance.Token = "t";
        Exit.CheckReConnect();
        Assert.True(ExitGameScript.reConnecting);
        switch (how)
        {
            case "connected": LoginManager.Instance.HandleOnVEConnected(); break;
            case "error": LoginManager.Instance.HandleOnVeError("网络错误"); break;
            case "closed": LoginManager.Instance.HandleOnVeCloseed(6); break;
            case "relogin": Exit.HanderRelogin(false); break;
        }
        Assert.False(ExitGameScript.reConnecting);
        // So the next loss is offered again.
        Exit.ReConnectTryCount = 2;
        // An ending such as a closed connection can bring up the top dialog; it is closed so that
        // the new offer stands alone.
        ProxyWindowModule.closeSimpleWinForTop();
        // Two attempts are the fewest that open a dialog, and a reConnecting flag left set would
        // suppress it.
        Exit.OpenReloginTip();
        Assert.True(LoginScene.IsOpen(Simple));
    }

    [Fact]
    public void A_relogin_drops_the_game_state_in_its_fixed_order_then_returns_to_login()
    {
        Exit.LogOutNotify = () => GameDebuger.Log("LogOutNotify");
        scene.Messages.OnMessage = json => GameDebuger.Log("script message " + json);
        var game = LoginScene.Modules.OpenFunModule("ModuleA", UILayerType.DefaultModule, false, false, false)!;
        // Attaches the recorder to the open module, so that its disposal leaves a line whose place
        // in the sequence can be checked.
        game.GetMissingComponent<DisposeRecorder>();
        JSTimer.Instance.SetupTimer("GameTick", () => { }, 1);
        JSTimer.Instance.SetupCoolDown("Buff", 30, null, null);
        LoginManager.LeaveState = 3;
        PlayerPrefs.SetString("lastServer", "7");
        // With the file removed, finding it again after the relogin proves that the relogin wrote
        // the preferences.
        File.Delete(PlayerPrefs.FilePath);
        LoginScene.Session.sid = "s1";
        LoginScene.Session.account = "13800000000";
        LoginScene.Session.password = "0123456789abcdef0123456789abcdef";

        LoginScene.Sdk.DoLogout();
        scene.Frames(2);
        Assert.DoesNotContain("HanderRelogin", scene.Lines); // a plugin channel waits for the scripts' report
        LoginScene.Sdk.CallbackLogout(true);

        string[] steps = ["HanderRelogin", "LogOutNotify", "DisposeOnReLogin", "DisposeSceneData", "DisposeModuleData", "disposed ModuleA",
            "SavePlayerData", "script message {\"type\":\"logout\",\"code\":\"0\",\"data\":{}}", "GotoLoginScene!!!", "OpenFunModule-------" + ProxyLoginModule.NAME];
        // LinesWith matches parts of lines, so the filter keeps exact matches only. Distinct keeps
        // the first occurrence of each, so a step logged twice does not disturb the order.
        var seen = scene.LinesWith(steps).Where(l => steps.Contains(l)).Distinct().ToArray();
        Assert.Equal(steps, seen);
        Assert.Equal(0u, LoginManager.LeaveState);
        Assert.True(File.Exists(PlayerPrefs.FilePath));
        Assert.Equal([ProxyLoginModule.NAME, ProxyWindowModule.NAME_WindowPrefab], LoginScene.OpenModules); // the login module, and its "登陆失败"
        // GameTick and the Buff cooldown are dropped with the game state; only the module pool's
        // own periodic check remains.
        Assert.Equal([UIModulePool.CheckTaskName], JSTimer.Instance.TimerTasks.Select(t => t.taskName));
        Assert.Empty(JSTimer.Instance.CdTasks);
        // The session is gone; the phone account stays for the channel's automatic relogin, and reaches no log.
        Assert.Null(LoginScene.Session.sid);
        Assert.Equal("0123456789abcdef0123456789abcdef", LoginScene.Session.password);
        Assert.DoesNotContain(scene.Lines, l => l.Contains("0123456789abcdef", StringComparison.Ordinal));
        Assert.DoesNotContain("0123456789abcdef", File.ReadAllText(PlayerPrefs.FilePath));
    }

    [Fact]
    public void A_relogin_during_the_reconnection_count_down_leaves_neither_button_able_to_answer()
    {
        Exit.ReConnectTryCount = 2;
        Exit.OpenReloginTip();
        scene.Frames(100, 0.1); // 10 of the 40 seconds
        Assert.True(LoginScene.IsOpen(Simple));
        Exit.HanderRelogin(true);
        // Counted after the direct call, which logs the line itself, so that a later increase
        // could only come from the dialog's buttons.
        int relogins = scene.Lines.Count(l => l == "HanderRelogin");
        // 600 frames of 0.1 seconds make 60 seconds, well past the 40 the countdown had, so a
        // timer that survived the relogin would have answered by now.
        scene.Frames(600, 0.1);
        Assert.False(LoginScene.IsOpen(Simple));
        Assert.DoesNotContain(scene.Lines, l => l.StartsWith("DelayCheckReConnect", StringComparison.Ordinal));
        Assert.Equal(relogins, scene.Lines.Count(l => l == "HanderRelogin"));
    }

    [Fact]
    public void Left_alone_the_count_down_answers_reconnect()
    {
        Exit.ReConnectTryCount = 2;
        Exit.OpenReloginTip();
        // 410 frames of 0.1 seconds make 41 seconds, just past the 40 that two attempts allow.
        scene.Frames(410, 0.1);
        Assert.False(LoginScene.IsOpen(Simple));
        Assert.Contains("DelayCheckReConnect ReConnectTryCount=2", scene.Lines);
    }

    [Theory]
    //          channel     platform                        debug   confirmations
    [InlineData("xiaomi", RuntimePlatform.Android, false, 1)]
    [InlineData("corewell", RuntimePlatform.WindowsPlayer, false, 0)]
    [InlineData("corewell", RuntimePlatform.WindowsPlayer, true, 1)]
    [InlineData("corewell", RuntimePlatform.WindowsEditor, false, 0)]
    public void The_back_key_opens_one_exit_confirmation_on_a_phone_build(string channel, RuntimePlatform platform, bool debug, int confirmations)
    {
        Use(channel, platform);
        GameDebuger.DebugForExit = debug;
        // Three presses must give a single confirmation. Each round waits out the click guard, so
        // the later presses are ignored because of the dialog already open and not because they
        // came too fast.
        for (int i = 0; i < 3; i++)
        {
            scene.Input.TapKey(KeyCode.Escape);
            scene.Frames(1);
            LoginScene.Sdk.CallbackNoExiterProvide(); // a plugin channel's answer: no exit dialog of its own
            scene.Frames(60); // past the click guard
        }
        Assert.Equal(confirmations, scene.Lines.Count(l => l == "InputKey is Escape"));
        Assert.Equal(confirmations == 1, LoginScene.IsOpen(ProxyWindowModule.NAME_WindowPrefab));
        // Without a confirmation there is no dialog to click, so the quitting half applies only to
        // the rows that expect one.
        if (confirmations == 0) return;
        Assert.Contains(ExitGameScript.ExitConfirmText, LoginScene.TextsOf(ProxyWindowModule.NAME_WindowPrefab));
        LoginScene.Session.sid = "s1";
        scene.Click(ProxyWindowModule.NAME_WindowPrefab, "OK");
        Assert.True(scene.Loop.QuitRequested);
        Assert.Null(LoginScene.Session.sid);
        // On the plugin channel, quitting also calls the plugin's Exit once; the Windows rows must
        // not reach the plugin.
        Assert.Equal(channel == "corewell" ? 0 : 1, JavaSimulator.Journal.Count(c => c.ClassName == SPSDK.SDK_JAVA_CLASS && c.Method == "Exit"));
    }

    [Fact]
    public void The_channel_exit_dialog_answer_quits_once()
    {
        Exit.OpenExitDialogue();
        LoginScene.Sdk.CallbackExit(false);
        // A refusal has to release isClick, or the second OpenExitDialogue would be taken for a
        // repeated click.
        Assert.False(Exit.isClick);
        Assert.False(scene.Loop.QuitRequested);
        Exit.OpenExitDialogue();
        LoginScene.Sdk.CallbackExit(true);
        Assert.True(scene.Loop.QuitRequested);
        // With the quit already requested, further exit calls must go through without an exception
        // and without raising the connection check.
        Exit.HanderExitGame(true);
        Exit.DoExitGame();
        Assert.False(ExitGameScript.CheckConnected);
    }

    [Fact]
    public void Quitting_saves_the_preferences_and_gives_the_screen_its_sleep_setting_back()
    {
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        PlayerPrefs.SetInt("volume", 3);
        File.Delete(PlayerPrefs.FilePath);
        JSTimer.Instance.SetupTimer("t", () => { });
        Exit.DoExitGame();
        scene.Frames(1);
        Assert.Equal(SleepTimeout.SystemSetting, Screen.sleepTimeout);
        Assert.True(File.Exists(PlayerPrefs.FilePath));
        // Quitting empties the timer list completely, unlike a relogin, which keeps the module
        // pool's check.
        Assert.Empty(JSTimer.Instance.TimerTasks);
        Assert.Contains("DisposeOnApplicationQuit", scene.Lines);
    }
}
