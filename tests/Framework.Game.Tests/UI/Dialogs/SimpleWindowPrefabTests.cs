/*
 * Checks the dialog without a title, opened either as a question with two buttons or as a message
 * with OK alone. Handlers made by Rec append to one list, so comparing that list shows which
 * handler ran, how often and in what order. The scene supplies the taps and the simulated time.
 * Two module names matter: the plain one, and the top copy that a message on the TopDialogue layer
 * uses.
 */
using Framework.Game.Tests.Assets;
using Framework.Game.Timing;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;
using Engine.UI;

namespace Framework.Game.Tests.UI.Dialogs;

/// <summary>The title-less dialog from its template, opened through the proxy.</summary>
public sealed class SimpleWindowPrefabTests : IDisposable, IClassFixture<PoolContent>
{
    readonly DialogScene s;
    readonly List<string> answers = new();

    public SimpleWindowPrefabTests(PoolContent content) => s = new DialogScene(content);

    public void Dispose() => s.Dispose();

    Action Rec(string what) => () => answers.Add(what);

    static SimpleWindowPrefab View(string name = ProxyWindowModule.SIMPLE_NAME_WindowPrefab) =>
        DialogScene.Controller<SimpleWindowPrefabController>(name)!.View!;

    [Theory]
    [InlineData(false, "cancel")]
    [InlineData(true, "ok")]
    public void A_count_down_runs_on_the_chosen_button_and_answers_with_it(bool onOk, string expected)
    {
        ProxyWindowModule.OpenSimpleConfirmWindow("重新登录？", Rec("ok"), Rec("cancel"), closeWinTime: 3, closeWinTimeForOk: onOk);
        // The view is held in a variable because its label and button are read again after the
        // dialog has closed.
        var v = View();
        var counting = onOk ? v.simple_OKLabel! : v.simple_CancelLabel!;
        var text = onOk ? "确定" : "取消";
        var seen = new List<string> { counting.text };
        s.Run(1);
        seen.Add(counting.text);
        s.Run(1);
        seen.Add(counting.text);
        Assert.Equal(new[] { text + "(3)", text + "(2)", text + "(1)" }, seen);
        // This passes the 3 s mark, at 3.2 s in all: the chosen button's handler runs once, the
        // dialog closes and the label loses its number.
        s.Run(1.2);
        Assert.Equal(new[] { expected }, answers);
        Assert.Equal(text, counting.text);
        Assert.False(DialogScene.IsOpen(ProxyWindowModule.SIMPLE_NAME_WindowPrefab));
        Assert.Equal(SimpleWindowPrefabController.QuestionOkPlace, v.simple_OKButton!.transform.localPosition);
    }

    [Fact]
    public void A_message_shows_ok_alone_and_long_texts_are_left_aligned_whatever_the_pivot()
    {
        // At 19 characters the text counts as long, and a message then takes Left even though
        // Right is passed.
        var msg = new string('长', 19);
        ProxyWindowModule.OpenSimpleMessageWindow(msg, Rec("ok"), UIWidget.Pivot.Right, "好");
        var v = View();
        Assert.Equal(UIWidget.Pivot.Left, v.simple_InfoLabel!.pivot);
        Assert.False(v.simple_CancelButton!.gameObject.activeSelf);
        Assert.Equal(SimpleWindowPrefabController.MessageOkPlace, v.simple_OKButton!.transform.localPosition);
        Assert.Equal(("好", 12), (v.simple_OKLabel!.text, v.simple_OKLabel.spacingX));
        s.Tap(v.simple_OKButton);
        Assert.Equal(new[] { "ok" }, answers);
    }

    [Fact]
    public void The_top_copy_closes_only_itself_and_a_question_on_the_top_layer_stays_the_plain_module()
    {
        // The TopDialogue layer alone does not pick the top copy: a question keeps the plain
        // module while a message takes the copy, so both can be open together.
        ProxyWindowModule.OpenSimpleConfirmWindow("下层", layer: UILayerType.TopDialogue);
        Assert.True(DialogScene.IsOpen(ProxyWindowModule.SIMPLE_NAME_WindowPrefab));
        Assert.False(DialogScene.IsOpen(ProxyWindowModule.SIMPLE_NAME_WindowPrefabForTop));
        ProxyWindowModule.OpenSimpleMessageWindow("上层", Rec("ok"), layer: UILayerType.TopDialogue);
        var top = View(ProxyWindowModule.SIMPLE_NAME_WindowPrefabForTop);
        s.Tap(top.simple_OKButton!);
        Assert.Equal(new[] { "ok" }, answers);
        Assert.False(DialogScene.IsOpen(ProxyWindowModule.SIMPLE_NAME_WindowPrefabForTop));
        Assert.True(DialogScene.IsOpen(ProxyWindowModule.SIMPLE_NAME_WindowPrefab));
    }

    [Theory]
    [InlineData("question")]
    [InlineData("message")]
    public void Reopening_without_a_time_stops_the_count_down_of_the_opening_before(string second)
    {
        // The second opening takes over the dialog before any time has passed. Running 3 s goes
        // beyond the 2 s set here and must answer nothing, and the tap must reach the second
        // handler, not the first.
        ProxyWindowModule.OpenSimpleConfirmWindow("第一次", Rec("ok1"), Rec("cancel1"), closeWinTime: 2);
        if (second == "question") ProxyWindowModule.OpenSimpleConfirmWindow("第二次", Rec("ok2"), Rec("cancel2"));
        else ProxyWindowModule.OpenSimpleMessageWindow("第二次", Rec("ok2"));
        s.Run(3);
        Assert.Empty(answers);
        Assert.True(DialogScene.IsOpen(ProxyWindowModule.SIMPLE_NAME_WindowPrefab));
        if (second == "question") Assert.Equal("取消", View().simple_CancelLabel!.text);
        s.Tap(View().simple_OKButton!);
        Assert.Equal(new[] { "ok2" }, answers);
    }

    [Fact]
    public void Two_dialogs_count_down_at_once_and_an_answer_in_one_leaves_the_other_counting()
    {
        ProxyWindowModule.OpenConfirmWindow("确认框", "", Rec("confirm ok"), Rec("confirm cancel"), closeWinTime: 4);
        ProxyWindowModule.OpenSimpleConfirmWindow("简单框", Rec("simple ok"), Rec("simple cancel"), closeWinTime: 2);
        s.Run(1);
        s.Tap(View().simple_OKButton!);
        Assert.Equal(new[] { "simple ok" }, answers);
        // The simple dialog was answered at 1 s; the confirmation's timer has its own name and
        // must still be there.
        Assert.True(JSTimer.Instance.IsCdExist(WindowPrefabController.TimerName));
        // At 4.2 s the confirmation's 4 s have run out. The simple dialog's limit of 2 s has
        // passed too, but adds no second answer.
        s.Run(3.2);
        Assert.Equal(new[] { "simple ok", "confirm cancel" }, answers);

        // And the other way round: the confirmation answers, the simple dialog still answers by itself.
        answers.Clear();
        ProxyWindowModule.OpenSimpleConfirmWindow("简单框", Rec("simple ok"), Rec("simple cancel"), closeWinTime: 2);
        ProxyWindowModule.OpenConfirmWindow("确认框", "", Rec("confirm ok"), Rec("confirm cancel"), closeWinTime: 4);
        s.Tap(DialogScene.Controller<WindowPrefabController>(ProxyWindowModule.NAME_WindowPrefab)!.View!.OKButton!);
        // 2.2 s is past the simple dialog's limit and short of the confirmation's 4 s, whose
        // count-down the tap has already ended.
        s.Run(2.2);
        Assert.Equal(new[] { "confirm ok", "simple cancel" }, answers);
    }
}
