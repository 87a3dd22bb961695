using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using DevServers.Game;
using Engine.Core;
using Engine.UI;
using Framework.Game.Login;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;
using Testing;

namespace Integration;

/// <summary>
/// A login through the local game server's queue in one process: the launcher's whole start-up on the Android build
/// of a plugin channel, the sample scripts, and a game server that puts each login behind two places. The player
/// answers with taps where the dialogs are drawn.
/// </summary>
public sealed partial class LoginQueueTests : IDisposable
{
    readonly LocalServers servers = new();
    readonly HeadlessHost h = new();

    public void Dispose()
    {
        h.Dispose();
        servers.Dispose();
    }

    GameServer Start(int stepMs)
    {
        var game = servers.Game(GameServerMode.Echo, o =>
        {
            o.Queue = 2;
            o.QueueStepMs = stepMs;
            o.EnterSeconds = 60;
        });
        SampleLoginRun.Start(h, game);
        // The login's round trip to the queue takes real time: frames give it 10 ms each, so the queue's dialog is up
        // well before the sample's own confirmation is due (its 150th frame).
        for (int i = 0; i < 1500 && !QueueOpen; i++)
        {
            h.Frames(1);
            Thread.Sleep(10);
        }
        Assert.True(QueueOpen, "no queue dialog; log:\n" + string.Join("\n", h.Lines.TakeLast(15)));
        Assert.DoesNotContain(h.Lines, l => l.StartsWith("dialog: opened", StringComparison.Ordinal));
        return game;
    }

    void Until(Func<bool> condition, string what, int maxFrames = 1500) => SampleLoginRun.Until(h, condition, what, maxFrames);

    /// <summary>Taps the middle of a dialog's button where it is drawn, and runs the frame that delivers it.</summary>
    void Tap(string module, string path)
    {
        var go = UIModuleManager.Instance.GetModuleByName(module) ?? throw new InvalidOperationException(module + " is not open");
        var rect = go.transform.Find(path)!.gameObject.GetComponent<BoxCollider>()!.ScreenRect;
        UICamera.currentCamera!.Tap(new Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2));
        h.Frames(2);
    }

    static string[] Texts => UIModuleManager.Instance.GetModuleByName(ProxyWindowModule.QueueWindowPrefabPath)?
        .GetComponentsInChildren<UILabel>(true).Select(l => l.text).ToArray() ?? [];

    static bool QueueOpen => UIModuleManager.Instance.IsModuleOpened(ProxyWindowModule.QueueWindowPrefabPath);

    [GeneratedRegex(@"^倒计时:(\d+)秒$")]
    private static partial Regex CountDown();

    const string Verified = "login: 游戏服务器验证了会话 (the game server verified the session)";

    [Fact]
    public void A_queued_login_waits_its_turn_and_enters_the_game_from_the_prompt()
    {
        var game = Start(stepMs: 150);
        Until(() => h.Lines.Contains("queue: the turn came, 60 s to enter"), "the turn");
        var sinceTurn = Stopwatch.StartNew();
        Assert.Equal(["queue: place 2 at 晨风一区, about 1 s", "queue: place 1 at 晨风一区, about 1 s"],
            h.Lines.Where(l => l.StartsWith("queue: place", StringComparison.Ordinal)).ToArray());
        Assert.Empty(game.Logins);
        h.Frames(8); // the prompt's count-down shows from its first tenth of a second
        Assert.Contains("请在倒计时结束前进入游戏", Texts);
        Assert.Contains("进入游戏", Texts);
        // The count-down runs on the clock from the turn's answer: a slow machine may draw these frames a second or
        // more later, so the second shown lies between 59 and what that much real time leaves.
        var shown = Texts.Select(t => CountDown().Match(t)).Single(m => m.Success);
        var seconds = int.Parse(shown.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 59 - (int)Math.Ceiling(sinceTurn.Elapsed.TotalSeconds), 59);
        Assert.Contains("晨风一区", Texts);

        // The sample's own confirmation (due at its 150th frame) shares the dialogs' window: it waits, so nothing
        // covers the prompt.
        Until(() => h.Lines.Any(l => l.StartsWith("update: frame 200 ", StringComparison.Ordinal)), "the sample's 200th frame");
        Assert.DoesNotContain(h.Lines, l => l.StartsWith("dialog: opened", StringComparison.Ordinal));
        Assert.False(UIModuleManager.Instance.IsModuleOpened(ProxyWindowModule.NAME_WindowPrefab));

        Tap(ProxyWindowModule.QueueWindowPrefabPath, "Bg/ChangeServerBtn");
        Until(() => h.Lines.Contains(Verified), "the game after entering");
        Assert.Contains("queue: entering the game", h.Lines);
        Assert.Equal(LoginManager.Instance.Token, Assert.Single(game.Logins).Token);
        Assert.False(QueueOpen);
        Assert.DoesNotContain("HanderRelogin", h.Lines);
        // In the game the confirmation opens.
        Until(() => h.Lines.Contains("dialog: opened WindowPrefab with a 10 s count-down, open true"), "the sample's confirmation after entering", 100);
    }

    [Fact]
    public void Leaving_the_queue_returns_to_the_login_module_which_waits_for_the_player()
    {
        var game = Start(stepMs: 30_000);
        Until(() => QueueOpen && Texts.Contains("队列位置:2"), "the queue dialog");
        Assert.Contains("预计等待时间:1分0秒", Texts);
        Tap(ProxyWindowModule.QueueWindowPrefabPath, "CloseBtn");
        Until(() => h.Lines.Contains("GotoLoginScene!!!"), "the return to login", 200);
        h.Frames(5);
        Assert.Contains("queue: left the queue for the login module", h.Lines);
        Assert.True(UIModuleManager.Instance.IsModuleCacheContainsModule(ProxyLoginModule.NAME));
        Assert.False(QueueOpen);
        Assert.Contains("login: 已离开排队，回到登录 (left the queue) · Enter 重新排队", h.Lines);
        Assert.Empty(game.Logins);
        Assert.Equal(1, game.Queued);

        // Enter queues again at the same server.
        h.Input.TapKey(KeyCode.Return);
        Until(() => game.Queued == 2 && QueueOpen, "the second wait in the queue");
    }
}
