/*
 * Checks the login queue dialog in its two states: waiting, where it repeats the figures it is
 * given, and the enter prompt that SetCloseTime starts on the same controller. xUnit builds a new
 * instance for each case, so the scene and the recorded list start fresh, while the PoolContent
 * fixture is shared by the class. The tests open the dialog through ProxyWindowModule, move time
 * with Run or Frames, tap buttons, then compare the enter actions with the relogins the scene
 * recorded.
 */
using Framework.Game.Tests.Assets;
using Framework.Game.UI.Dialogs;

namespace Framework.Game.Tests.UI.Dialogs;

/// <summary>The login queue dialog from its template: what it shows, and where each way out leads.</summary>
public sealed class QueueWindowPrefabTests : IDisposable, IClassFixture<PoolContent>
{
    readonly DialogScene s;
    readonly List<string> entered = new();

    public QueueWindowPrefabTests(PoolContent content) => s = new DialogScene(content);

    public void Dispose() => s.Dispose();

    static bool Open => DialogScene.IsOpen(ProxyWindowModule.QueueWindowPrefabPath);

    [Theory]
    [InlineData(3725, "1小时2分5秒")]
    [InlineData(59, "59秒")]
    [InlineData(86400, "1天0秒")]
    [InlineData(125, "2分5秒")]
    [InlineData(90061, "1天1小时1分1秒")]
    [InlineData(0, "0秒")]
    [InlineData(9.95, "9秒")]
    [InlineData(-5, "0秒")]
    [InlineData(int.MaxValue, "24855天3小时14分7秒")]
    public void Durations_read_as_their_nonzero_parts_and_whole_seconds(double seconds, string text) =>
        Assert.Equal(text, QueueWindowPrefabController.DurationText(seconds));

    [Fact]
    public void The_waiting_state_shows_what_it_is_handed_and_counts_nothing_down()
    {
        var c = ProxyWindowModule.OpenQueueWindow("晨风一区", 37, 3725)!;
        var v = c.View!;
        Assert.Equal(("晨风一区", "队列位置:37", "预计等待时间:1小时2分5秒"), (v.ServerName!.text, v.QueuePositionLbl!.text, v.WaitTimeLbl!.text));
        s.Run(3);
        Assert.Equal("预计等待时间:1小时2分5秒", v.WaitTimeLbl.text);
        c.UpdateData("晨风一区", 12, 59);
        Assert.Equal(("队列位置:12", "预计等待时间:59秒"), (v.QueuePositionLbl.text, v.WaitTimeLbl.text));
    }

    [Fact]
    public void The_prompt_counts_whole_seconds_down_every_tenth_of_a_second()
    {
        var c = ProxyWindowModule.OpenQueueWindow("晨风一区", 1, 10)!;
        // SetCloseTime turns the open waiting dialog into the prompt, so it has to follow the
        // opening.
        c.SetCloseTime(10.05f, () => entered.Add("in"));
        var v = c.View!;
        Assert.Equal(("请在倒计时结束前进入游戏", "进入游戏"), (v.QueuePositionLbl!.text, v.ChangeServerBtnNameLbl!.text));
        s.Frames(2, 0.05);
        Assert.Equal("倒计时:9秒", v.WaitTimeLbl!.text); // 9.95 s left
        // Nineteen frames of 0.05 s bring 9.95 s down to 9.00, which still reads 9 because
        // fractions are dropped; two more leave 8.90, which reads 8.
        s.Frames(19, 0.05);
        Assert.Equal("倒计时:9秒", v.WaitTimeLbl.text);
        s.Frames(2, 0.05);
        Assert.Equal("倒计时:8秒", v.WaitTimeLbl.text);
        Assert.Empty(s.Relogins);
    }

    [Theory]
    [InlineData(false, "close", "", 1)]
    [InlineData(false, "change", "", 1)]
    [InlineData(true, "change", "in:open", 0)]
    [InlineData(true, "close", "", 1)]
    [InlineData(true, "runout", "", 1)]
    public void Entering_runs_the_enter_action_and_every_other_way_out_returns_to_login(bool prompt, string how, string enter, int relogins)
    {
        var c = ProxyWindowModule.OpenQueueWindow("晨风一区", 3, 90)!;
        // The action notes whether the dialog is still open when it runs; the expected "in:open"
        // means that entering comes before closing.
        if (prompt) c.SetCloseTime(5, () => entered.Add("in:" + (Open ? "open" : "closed")));
        switch (how)
        {
            case "close": s.Tap(c.View!.CloseBtn!); break;
            case "change": s.Tap(c.View!.ChangeServerBtn!); break;
            default: s.Run(5.2); break;
        }
        Assert.Equal(enter, string.Join(",", entered));
        Assert.Equal(Enumerable.Repeat(true, relogins), s.Relogins);
        Assert.False(Open);
        // Six more seconds outlast the 5 s prompt, so a count-down left alive after a tap would
        // add a relogin here.
        s.Run(6);
        Assert.Equal(relogins, s.Relogins.Count);
    }

    [Fact]
    public void A_prompt_of_no_time_leaves_at_once()
    {
        // With 0 the time is up inside SetCloseTime itself: no frame is run, yet the dialog is
        // gone and the relogin recorded.
        ProxyWindowModule.OpenQueueWindow("晨风一区", 1, 1)!.SetCloseTime(0, () => entered.Add("in"));
        Assert.Equal([true], s.Relogins);
        Assert.Empty(entered);
        Assert.False(Open);
    }
}
