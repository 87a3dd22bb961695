using DevServers.Game;
using Engine.Core;
using Engine.Native;
using Engine.UI;
using Framework.Game.Login;
using Framework.Game.Timing;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;
using Framework.Launcher.Settings;
using Framework.Launcher.Startup;
using Testing;

namespace Integration;

/// <summary>
/// The sample's login road in one process: the Android build of a plugin channel on the channel plugin simulator,
/// the launcher's whole start-up, the sample scripts and a local game server.
/// </summary>
public sealed class LoginRoadTests : IDisposable
{
    const string PluginSession = "sim-session-7f3a";
    readonly LocalServers servers = new();
    readonly HeadlessHost h = new();

    public void Dispose()
    {
        h.Dispose();
        servers.Dispose();
    }

    /// <summary>Starts the client, as the Android package of channel xiaomi or the Windows package of the own channel,
    /// up to the game root, its scripts talking to the game server.</summary>
    GameServer Start(int? dropSeed = null, bool ownChannel = false)
    {
        var game = servers.Game(GameServerMode.Echo, o => o.DropSeed = dropSeed);
        SampleLoginRun.Start(h, game, ownChannel);
        return game;
    }

    void Until(Func<bool> condition, string what, int maxFrames = 1500) => SampleLoginRun.Until(h, condition, what, maxFrames);

    int Count(string line) => h.Lines.Count(l => l == line);

    const string Verified = "login: 游戏服务器验证了会话 (the game server verified the session)";

    /// <summary>The line at the bottom of the window that says where the road is and which keys it takes.</summary>
    static string StatusLine => GameObject.Find("LoginStatus")?.GetComponent<UILabel>()?.text ?? "";

    [Fact]
    public void A_plugin_login_reaches_the_game_server_and_a_logout_returns_to_the_login_module()
    {
        var game = Start();
        Until(() => h.Lines.Contains(Verified), "the game-server login");
        Assert.Equal(1, h.Lines.Count(l => l.StartsWith("sdk message: login,", StringComparison.Ordinal)));
        Assert.Contains("login: 会话已交给脚本 (the session reached the scripts), the plugin's: true", h.Lines);
        var login = Assert.Single(game.Logins);
        Assert.Equal(PluginSession, login.SessionId);
        Assert.Equal(login.Token, LoginManager.Instance.Token);
        Assert.EndsWith("(the game server verified the session) · L 注销 · Esc 退出", StatusLine); // a phone build's back key asks

        // The back key: one exit confirmation, however often it is pressed (after the sample's own dialog, which
        // shares its window, has answered itself).
        Until(() => h.Lines.Contains("dialog: went without an escort"), "the sample's dialog", 1000);
        for (int i = 0; i < 3; i++)
        {
            h.Input.TapKey(KeyCode.Escape);
            h.Frames(60);
        }
        Assert.Equal(1, Count("InputKey is Escape"));
        Assert.Contains(ExitGameScript.ExitConfirmText, TextsOf(ProxyWindowModule.NAME_WindowPrefab));
        Assert.Null(Framework.Launcher.UI.BuiltInDialogueViewController.Instance); // the launcher's quit dialog is gone with it
        Click(ProxyWindowModule.NAME_WindowPrefab, "Cancel");
        Assert.False(h.Loop.QuitRequested);

        // L logs out: the plugin confirms, the scripts report it, and the relogin runs in its order.
        h.Input.TapKey(KeyCode.L);
        Until(() => h.Lines.Contains("GotoLoginScene!!!"), "the return to login", 200);
        string[] steps = ["HanderRelogin", "DisposeOnReLogin", "DisposeSceneData", "DisposeModuleData", "SavePlayerData",
            "sdk message: logout, 38 bytes", "GotoLoginScene!!!"];
        Assert.Equal(steps, h.Lines.Where(steps.Contains).ToArray());
        var modulesAtReturn = OpenModules();
        int timersAtReturn = JSTimer.Instance.TimerTasks.Count(t => t.taskName != UIModulePool.CheckTaskName) + JSTimer.Instance.CdTasks.Count;
        // The login module alone: its at-once "登陆失败" is not the player's to answer while the plugin logs in, and went.
        Assert.Equal([ProxyLoginModule.NAME], modulesAtReturn);
        Assert.Equal(0, timersAtReturn);

        // The road goes on: a new plugin session, a second game-server login.
        Until(() => game.Logins.Count == 2, "the second game-server login");
        Assert.DoesNotContain(h.Lines, l => l.Contains(PluginSession, StringComparison.Ordinal) || l.Contains(login.Token!, StringComparison.Ordinal));
    }

    [Fact]
    public void On_the_own_channel_the_session_comes_from_the_single_sign_on_servers_device_login()
    {
        var sso = servers.Sso();
        DeploymentSettings.Current.SsoServer = sso.BaseUrl;
        var game = Start(ownChannel: true);
        Until(() => h.Lines.Contains(Verified), "the game-server login");
        Assert.Contains("/sdkc/account/login.json", sso.Requests);
        var login = Assert.Single(game.Logins);
        Assert.False(string.IsNullOrEmpty(login.SessionId));
        Assert.Equal(login.SessionId, ServerManager.Instance.sid);
        Assert.DoesNotContain(JavaSimulator.Journal, c => c.Method == "Login"); // the own channel asks no plugin
        Assert.DoesNotContain(h.Lines, l => l.Contains(login.SessionId, StringComparison.Ordinal));

        // The desktop run is the Windows build: the back key does nothing, once the sample's first screen ended the
        // launcher and its quit dialog with it.
        Until(() => GameLauncher.Instance == null && Framework.Launcher.UI.GameLauncherViewController.Instance == null, "the launcher's end");
        h.Input.TapKey(KeyCode.Escape);
        h.Frames(10);
        Assert.Equal(0, Count("InputKey is Escape"));
        Assert.Null(Framework.Launcher.UI.BuiltInDialogueViewController.Instance);
        // ... so the window's line offers no Esc.
        Assert.EndsWith("(the game server verified the session) · L 注销", StatusLine);

        // L logs out; the relogin's login module fails at once, but the sample is getting the session itself (slowly
        // now): the player sees the line say so, not a "登陆失败" to answer, and the new session logs in.
        sso.SetFault("/sdkc/account/login.json", DevServers.Sso.SsoFault.Slow, delayMs: 1500);
        h.Input.TapKey(KeyCode.L);
        Until(() => h.Lines.Contains("GotoLoginScene!!!"), "the return to login", 200);
        h.Frames(5);
        Assert.DoesNotContain(TextsOf(ProxyWindowModule.NAME_WindowPrefab), t => t.Contains("登陆失败", StringComparison.Ordinal));
        Assert.False(UIModuleManager.Instance.IsModuleOpened(ProxyWindowModule.NAME_WindowPrefab));
        Assert.EndsWith("正在以本机身份登录 (device login)", StatusLine);
        Until(() => Count(Verified) == 2, "the second game-server login");
    }

    /// <summary>The desktop build's single sign-on fails (an error status, an answer that is not JSON, the server's
    /// refusal): the window says so over every screen and offers to try again; the retry logs in.</summary>
    [Theory]
    [InlineData(DevServers.Sso.SsoFault.ErrorCode, "", "无法连接单点登录服务器")]
    [InlineData(DevServers.Sso.SsoFault.NotJson, "", "无法连接单点登录服务器")]
    [InlineData(DevServers.Sso.SsoFault.Answer, """{"code":7,"msg":"设备被停用"}""", "服务器拒绝了登录: 设备被停用")]
    public void A_failed_single_sign_on_is_shown_in_the_window_and_its_retry_logs_in(DevServers.Sso.SsoFault fault, string body, string why)
    {
        var sso = servers.Sso();
        sso.SetFault("/sdkc/account/login.json", fault, status: 503, body: body);
        DeploymentSettings.Current.SsoServer = sso.BaseUrl;
        var game = Start(ownChannel: true);
        Until(() => UIModuleManager.Instance.IsModuleCacheContainsModule(ProxyWindowModule.NAME_WindowPrefabForTop), "the failure dialog");
        var texts = TextsOf(ProxyWindowModule.NAME_WindowPrefabForTop);
        Assert.Contains(texts, t => t.Contains("单点登录失败", StringComparison.Ordinal) && t.Contains(why, StringComparison.Ordinal));
        Assert.Contains("重试", texts);
        Assert.Empty(game.Logins);

        sso.SetFault("/sdkc/account/login.json", DevServers.Sso.SsoFault.None);
        Click(ProxyWindowModule.NAME_WindowPrefabForTop, "OK");
        Until(() => h.Lines.Contains(Verified), "the game-server login after the retry");
        Assert.Single(game.Logins);
    }

    [Fact]
    public void A_connection_dropped_again_and_again_ends_in_the_reconnect_dialog_on_the_third_loss()
    {
        var game = Start(dropSeed: 11);
        Until(() => game.Dropped == 3, "three drops", 3000);
        Until(() => UIModuleManager.Instance.IsModuleCacheContainsModule(ProxyWindowModule.SIMPLE_NAME_WindowPrefab), "the reconnect dialog", 300);
        Assert.Equal(3, game.Logins.Count);
        Assert.Equal(["DelayCheckReConnect ReConnectTryCount=0", "DelayCheckReConnect ReConnectTryCount=1"],
            h.Lines.Where(l => l.StartsWith("DelayCheckReConnect", StringComparison.Ordinal)).ToArray());
        var texts = TextsOf(ProxyWindowModule.SIMPLE_NAME_WindowPrefab);
        Assert.Contains(texts, t => t.StartsWith("网络不稳定，请重新连接[", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.StartsWith("重连(", StringComparison.Ordinal));
        Assert.Contains("返回登陆", texts);
    }

    [Fact]
    public void A_lost_game_server_is_tried_twice_then_offered_with_reconnect_whose_ok_reconnects_once_it_is_back()
    {
        var game = Start();
        Until(() => h.Lines.Contains(Verified), "the game-server login");
        int port = game.Port;
        game.Stop();
        // The first two attempts are the scripts' own; each refused connect counts, so the third loss asks.
        Until(() => TextsOf(ProxyWindowModule.SIMPLE_NAME_WindowPrefab).Any(t => t.StartsWith("重连(", StringComparison.Ordinal)), "the reconnect dialog", 1500);
        Assert.Equal(["DelayCheckReConnect ReConnectTryCount=0", "DelayCheckReConnect ReConnectTryCount=1"],
            h.Lines.Where(l => l.StartsWith("DelayCheckReConnect", StringComparison.Ordinal)).ToArray());
        Assert.Equal(2, ExitGameScript.Instance!.ReConnectTryCount);
        // A refused connect is one line each, with no stack trace.
        Assert.Contains($"[error] TCP 127.0.0.1:{port}: Connection refused", h.Lines);
        Assert.DoesNotContain(h.Lines, l => l.Contains("System.Net.Sockets", StringComparison.Ordinal) || l.TrimStart().StartsWith("at ", StringComparison.Ordinal));

        using var back = new GameServer(game.Options);
        back.Start(port);
        Click(ProxyWindowModule.SIMPLE_NAME_WindowPrefab, "OK");
        Until(() => back.Logins.Count == 1, "the login at the server that is back", 600);
        Until(() => h.Lines.Count(l => l == Verified) == 2, "the verified session");
        Assert.False(ExitGameScript.WaitForReConnect || ExitGameScript.reConnecting);
    }

    const string NoAnswer = "login: 游戏服务器没有应答 (the game server did not answer)";

    [Fact]
    public void A_game_server_that_takes_the_connection_and_never_answers_the_login_ends_in_the_reconnect_dialog()
    {
        var game = servers.Game(GameServerMode.Stall);
        SampleLoginRun.Start(h, game, ownChannel: false);
        // Each silent login ends on its own: two reconnect without asking, the third asks.
        Until(() => TextsOf(ProxyWindowModule.SIMPLE_NAME_WindowPrefab).Any(t => t.StartsWith("重连(", StringComparison.Ordinal)), "the reconnect dialog", 4000);
        Assert.Equal(3, Count(NoAnswer));
        Assert.Equal(3u, LoginManager.CloseState);
        Assert.Equal(["DelayCheckReConnect ReConnectTryCount=0", "DelayCheckReConnect ReConnectTryCount=1"],
            h.Lines.Where(l => l.StartsWith("DelayCheckReConnect", StringComparison.Ordinal)).ToArray());
        Assert.DoesNotContain(h.Lines, l => l.Contains(Verified, StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_server_that_falls_silent_during_play_is_left_and_reconnected()
    {
        var game = Start();
        Until(() => h.Lines.Contains(Verified), "the game-server login");
        game.Options.Mode = GameServerMode.Stall; // the pings go unanswered
        Until(() => h.Lines.Contains(NoAnswer), "the time-out of the silent game", 900);
        Assert.Contains(h.Lines, l => l.StartsWith("login: the game server sent nothing for ", StringComparison.Ordinal) && l.EndsWith("(playing)", StringComparison.Ordinal));
        game.Options.Mode = GameServerMode.Echo;
        Until(() => h.Lines.Count(l => l == Verified) == 2, "the reconnected session", 900);
        Assert.Equal(2, game.Logins.Count);
    }

    /// <summary>Hostile answers to the game-server login: garbage before the answer, a duplicate answer, answers out of
    /// shape. The first login counts once; an answer that cannot be read is refused in words, with no script error.</summary>
    [Theory]
    [InlineData(true, "not json", "{\"cmd\":\"login\"", "[1,2]", "$login")]
    [InlineData(true, "$login", "$login", "{\"cmd\":\"login\",\"code\":1,\"msg\":\"late\"}")]
    [InlineData(false, "{\"cmd\":\"login\",\"code\":0,\"token\":{\"x\":1}}")]
    [InlineData(false, "{\"cmd\":\"login\",\"code\":0}")]
    [InlineData(false, "{\"cmd\":\"login\",\"code\":1,\"msg\":[1,2]}")]
    [InlineData(false, "{\"cmd\":\"login\",\"code\":\"0\",\"token\":\"abc\"}")]
    public void Hostile_answers_to_the_game_server_login_count_once_or_are_refused_in_words(bool verified, params string[] answers)
    {
        var game = servers.Game(GameServerMode.Echo, o => o.LoginAnswers = answers);
        SampleLoginRun.Start(h, game, ownChannel: false);
        if (verified)
        {
            Until(() => h.Lines.Contains(Verified), "the game-server login");
            h.Frames(60);
            Assert.Equal(1, Count(Verified));
            Assert.Equal(game.Logins.First().Token, LoginManager.Instance.Token); // the first answer's
            Assert.False(UIModuleManager.Instance.IsModuleCacheContainsModule(ProxyWindowModule.SIMPLE_NAME_WindowPrefabForTop));
        }
        else
        {
            Until(() => UIModuleManager.Instance.IsModuleCacheContainsModule(ProxyWindowModule.SIMPLE_NAME_WindowPrefabForTop), "the refusal");
            Assert.Contains("账号验证失败:游戏服务器的应答无法识别 (the answer was not understood)", TextsOf(ProxyWindowModule.SIMPLE_NAME_WindowPrefabForTop));
            Assert.Null(LoginManager.Instance.Token);
            Assert.DoesNotContain(Verified, h.Lines);
        }
        Assert.DoesNotContain(h.Lines, l => l.Contains("[error]", StringComparison.Ordinal) && l.Contains("login", StringComparison.Ordinal));
    }

    static string[] OpenModules()
    {
        var m = UIModuleManager.Instance;
        return m.uiInfoDic.Keys.Where(m.IsModuleCacheContainsModule).Order(StringComparer.Ordinal).ToArray();
    }

    static string[] TextsOf(string module) =>
        UIModuleManager.Instance.GetModuleByName(module)?.GetComponentsInChildren<Engine.UI.UILabel>(true).Select(l => l.text).ToArray() ?? [];

    void Click(string module, string part)
    {
        var go = UIModuleManager.Instance.GetModuleByName(module) ?? throw new InvalidOperationException(module + " is not open");
        var button = go.GetComponentsInChildren<Engine.UI.UIButton>(true).First(b => b.gameObject.name.Contains(part, StringComparison.Ordinal));
        Engine.UI.UICamera.Notify(button.gameObject);
        h.Frames(1);
    }
}
