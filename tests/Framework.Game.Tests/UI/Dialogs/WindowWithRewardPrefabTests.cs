/*
 * Opens the reward dialog through ProxyWindowModule.OpenRewardWindow and checks its labels, its
 * countdown, its grid and which handler answers. The constructor builds a DialogScene from the
 * shared PoolContent, which Run then advances in seconds and Tap clicks. Handlers made by Rec
 * append a tag to answers, so that list shows both who was called and in what order. Some openings
 * end in the confirmation dialog instead, which is looked up under its own name.
 */
using System.Numerics;
using Engine.Core;
using Framework.Game.Tests.Assets;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;

namespace Framework.Game.Tests.UI.Dialogs;

/// <summary>The reward dialog from its template, opened through the proxy.</summary>
public sealed class WindowWithRewardPrefabTests : IDisposable, IClassFixture<PoolContent>
{
    readonly DialogScene s;
    readonly List<string> answers = new();

    public WindowWithRewardPrefabTests(PoolContent content) => s = new DialogScene(content);

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Looks the controller up again at every read, so a test that compares two openings must keep
    /// the first result in a local before it opens the second.
    /// </summary>
    static WindowWithRewardPrefabController? Dialog => DialogScene.Controller<WindowWithRewardPrefabController>(ProxyWindowModule.NAME_WindowWithRewardPrefab);

    Action Rec(string what) => () => answers.Add(what);

    [Fact]
    public void A_second_reward_dialog_closes_the_first_without_its_handlers_and_counts_afresh()
    {
        ProxyWindowModule.OpenRewardWindow("第一份奖励", "", Rec("ok1"), Rec("cancel1"), rewardList: [1], closeWinTime: 5);
        var first = Dialog!;
        s.Run(3);
        ProxyWindowModule.OpenRewardWindow("第二份奖励", "", Rec("ok2"), Rec("cancel2"), rewardList: [2], closeWinTime: 5);
        Assert.NotSame(first, Dialog);
        Assert.Equal("取消(5)", Dialog!.View!.CancelLabel!.text);
        Assert.Equal("第二份奖励", Dialog.View.InfoLabel!.text);
        // Seven seconds have passed since the first opening, beyond its 5, but four since the
        // second. An empty list therefore shows that the first countdown is gone and that being
        // replaced did not call cancel1.
        s.Run(4);
        Assert.Empty(answers);
        // 4 + 1.2 = 5.2 seconds takes the second countdown past its 5.
        s.Run(1.2);
        Assert.Equal(["cancel2"], answers);
        Assert.False(DialogScene.IsOpen(ProxyWindowModule.NAME_WindowWithRewardPrefab));
    }

    [Theory]
    [InlineData("", "活动奖励")]
    [InlineData(null, "活动奖励")]
    [InlineData("首充奖励", "首充奖励")]
    public void The_reward_tip_defaults(string? tips, string shown)
    {
        ProxyWindowModule.OpenRewardWindow("奖励", rewardList: [7], rewardTips: tips!);
        var v = Dialog!.View!;
        Assert.Equal((shown, "提示", "确定", "取消"), (v.InfoTipsLabel!.text, v.TitleLabel!.text, v.OKLabel!.text, v.CancelLabel!.text));
    }

    [Fact]
    public void The_grid_lays_out_its_active_items_only_when_a_reward_list_is_given()
    {
        ProxyWindowModule.OpenRewardWindow("奖励", rewardList: [1]);
        var grid = Dialog!.View!.RewardItemGrid!.transform;
        Transform Cell(int i) => grid.Find("RewardItemCell" + i)!;
        Cell(1).gameObject.SetActive(true);
        Cell(3).gameObject.SetActive(true);
        // A position the layout would not produce, so a cell still standing here was not laid out.
        var away = new Vector3(300, 300, 0);
        foreach (var i in new[] { 1, 2, 3 }) Cell(i).localPosition = away;
        // Goes to the controller directly, because the proxy sends an empty list to the
        // confirmation dialog.
        Dialog.OpenWindow("没有奖励", rewardList: []);
        Assert.Equal(away, Cell(1).localPosition);
        Dialog.OpenWindow("两份奖励", rewardList: [1, 3]);
        // Two active cells are centred around zero, 100 units apart. Cell 2 was not activated and
        // takes up no slot between them.
        Assert.Equal((-50f, 50f), (Cell(1).localPosition.X, Cell(3).localPosition.X));
        Assert.Equal(away, Cell(2).localPosition);
    }

    [Fact]
    public void The_opening_is_reported_under_the_confirmation_dialogs_name_once()
    {
        var heard = new List<IViewController>();
        DialogScene.Modules.RegisterOpenEvent(ProxyWindowModule.NAME_WindowPrefab, heard.Add);
        ProxyWindowModule.OpenRewardWindow("奖励", rewardList: [1]);
        var first = Dialog;
        ProxyWindowModule.OpenRewardWindow("又一份", rewardList: [1]);
        // The second opening makes a new controller but raises no second event, so the one entry
        // is the first controller.
        Assert.Same(first, Assert.Single(heard));
    }

    [Fact]
    public void Without_a_reward_list_the_confirmation_dialog_asks_and_its_count_down_answers_cancel()
    {
        ProxyWindowModule.OpenRewardWindow("没有奖励", "领取", Rec("ok"), Rec("cancel"), rewardList: [], closeWinTime: 2);
        Assert.False(DialogScene.IsOpen(ProxyWindowModule.NAME_WindowWithRewardPrefab));
        var confirm = DialogScene.Controller<WindowPrefabController>(ProxyWindowModule.NAME_WindowPrefab)!.View!;
        Assert.Equal(("领取", "没有奖励"), (confirm.TitleLabel!.text, confirm.InfoLabel!.text));
        s.Run(2.2);
        Assert.Equal(["cancel"], answers);
    }

    [Fact]
    public void A_close_check_answers_cancel_and_the_close_button_follows_the_flags()
    {
        bool done = false;
        ProxyWindowModule.OpenRewardWindow("排队领取", "", Rec("ok"), Rec("cancel"), cancelLabelStr: "不要了", rewardList: [1],
            checkCloseHandle: () => done);
        Assert.Equal("取消", Dialog!.View!.CancelLabel!.text); // the template's label stays under a check
        s.Run(1);
        Assert.Empty(answers);
        // The check closes over this variable, so setting it changes what the open dialog sees at
        // its next check.
        done = true;
        s.Run(0.7);
        Assert.Equal(["cancel"], answers);

        // With the flag off, a tap on the close button closes without an answer; the next opening
        // leaves the flag at its default and gets "cancel".
        ProxyWindowModule.OpenRewardWindow("关掉", "", Rec("ok"), Rec("cancel"), rewardList: [1], isCloseCallCancelHandler: false);
        s.Tap(Dialog!.View!.CloseBtn!);
        ProxyWindowModule.OpenRewardWindow("关掉", "", Rec("ok"), Rec("cancel"), rewardList: [1]);
        s.Tap(Dialog!.View!.CloseBtn!);
        ProxyWindowModule.OpenRewardWindow("领取", "", Rec("ok"), Rec("cancel"), rewardList: [1]);
        s.Tap(Dialog!.View!.OKButton!);
        // The first "cancel" comes from the close check, the second from the close button with
        // default flags, and "ok" from the OK button.
        Assert.Equal(["cancel", "cancel", "ok"], answers);
        Assert.False(DialogScene.IsOpen(ProxyWindowModule.NAME_WindowWithRewardPrefab));
    }
}
