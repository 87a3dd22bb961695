/*
 * Checks the titled confirmation dialog in its two kinds, question and message. It can end by its
 * buttons, by a count-down or by a check function that is polled; the handlers write to one list,
 * and several tests let extra time run afterwards to show that an ended dialog gives no second
 * answer. Opening it again while it is up reuses its controller and replaces texts, handlers and
 * timers. The last two tests cover the DialogText helpers that space the labels and write the
 * seconds.
 */
using Engine.UI;
using Framework.Game.Tests.Assets;
using Framework.Game.Timing;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;

namespace Framework.Game.Tests.UI.Dialogs;

/// <summary>The confirmation dialog from its template, opened through the proxy, answered by taps and timers.</summary>
public sealed class WindowPrefabTests : IDisposable, IClassFixture<PoolContent>
{
    readonly DialogScene s;
    readonly List<string> answers = new();

    public WindowPrefabTests(PoolContent content) => s = new DialogScene(content);

    public void Dispose() => s.Dispose();

    Action Rec(string what) => () => answers.Add(what);

    static WindowPrefabController Dialog(string name = ProxyWindowModule.NAME_WindowPrefab) =>
        DialogScene.Controller<WindowPrefabController>(name)!;

    static WindowPrefab View(string name = ProxyWindowModule.NAME_WindowPrefab) => Dialog(name).View!;

    [Theory]
    [InlineData(true, "cancel")]
    [InlineData(false, "ok")]
    public void A_count_down_shows_whole_seconds_on_its_button_and_answers_once_when_it_runs_out(bool isAutoClose, string expected)
    {
        // With isAutoClose true the count-down runs on Cancel and answers cancel; with false it
        // runs on OK and answers ok.
        ProxyWindowModule.OpenConfirmWindow("要离开吗？", "", Rec("ok"), Rec("cancel"), closeWinTime: 5, isAutoClose: isAutoClose);
        var v = View();
        var counting = isAutoClose ? v.CancelLabel! : v.OKLabel!;
        var plain = isAutoClose ? v.OKLabel! : v.CancelLabel!;
        var seen = new List<string> { counting.text };
        // The spacing follows the length of the label with its number. "确定(5)" is as long as
        // "取消(5)", so one expected value serves both cases.
        Assert.Equal(DialogText.GetLabelSpacingX("取消(5)"), counting.spacingX);
        for (int i = 0; i < 4; i++)
        {
            s.Run(1);
            seen.Add(counting.text);
        }
        var label = isAutoClose ? "取消" : "确定";
        Assert.Equal(new[] { 5, 4, 3, 2, 1 }.Select(n => label + "(" + n + ")"), seen);
        Assert.Equal(isAutoClose ? "确定" : "取消", plain.text);
        Assert.Empty(answers);
        s.Run(1.2);
        Assert.Equal(new[] { expected }, answers);
        Assert.False(DialogScene.IsOpen(ProxyWindowModule.NAME_WindowPrefab));
        // These six seconds are longer than the whole count-down, so a timer that started over
        // would show up as a second answer.
        s.Run(6);
        Assert.Single(answers);
    }

    [Fact]
    public void A_tap_during_a_count_down_stops_it_and_the_handler_runs_after_the_dialog_closed()
    {
        // Starts true, so that a false at the end can come from the handler alone, which then
        // found the dialog already closed.
        bool openWhenAnswered = true;
        ProxyWindowModule.OpenConfirmWindow("确认购买？", "商店", () =>
        {
            answers.Add("ok");
            openWhenAnswered = DialogScene.IsOpen(ProxyWindowModule.NAME_WindowPrefab);
        }, Rec("cancel"), closeWinTime: 3);
        s.Run(1);
        s.Tap(View().OKButton!);
        Assert.Equal(new[] { "ok" }, answers);
        Assert.False(openWhenAnswered);
        Assert.False(JSTimer.Instance.IsCdExist(WindowPrefabController.TimerName));
        // The 3 s limit passes here; the tap at 1 s must have removed the timer, or cancel would
        // join the list.
        s.Run(5);
        Assert.Single(answers);
    }

    [Fact]
    public void Without_a_time_no_count_down_starts_and_labels_default_and_keep_their_spacing()
    {
        // No handlers are passed and Cancel alone gets its own text, so OK and the title show
        // their defaults. Two characters are spaced at 12, three at 6.
        ProxyWindowModule.OpenConfirmWindow("继续？", cancelLabelStr: "再想想");
        var v = View();
        Assert.Equal(("确定", 12), (v.OKLabel!.text, v.OKLabel.spacingX));
        Assert.Equal(("再想想", 6), (v.CancelLabel!.text, v.CancelLabel.spacingX));
        Assert.Equal("提示", v.TitleLabel!.text);
        Assert.Equal(WindowPrefabController.QuestionOkX, v.OKButton!.transform.localPosition.X);
        Assert.False(JSTimer.Instance.IsCdExist(WindowPrefabController.TimerName));
        Assert.True(v.OKButton.gameObject.activeSelf && v.CancelButton!.gameObject.activeSelf);
        Assert.Same(v.BtnGrid!.transform, v.CancelButton.transform.parent);
        // The row lays Cancel out on the left and OK on the right.
        Assert.True(v.CancelButton.transform.localPosition.X < v.OKButton.transform.localPosition.X);
    }

    [Theory]
    [InlineData("question", true, false, "cancel")]
    [InlineData("question", false, false, "")]
    [InlineData("message", false, false, "ok")]
    [InlineData("message", false, true, "")]
    public void The_close_button_answers_by_the_dialog_kind_and_its_flags(string kind, bool closeCallsCancel, bool justClose, string expected)
    {
        var toggle = new List<bool>();
        if (kind == "question")
            ProxyWindowModule.OpenConfirmWindow("问题", "", Rec("ok"), Rec("cancel"), isCloseCallCancelHandler: closeCallsCancel,
                pShowNotTipToggle: true, pNotTipCallBack: toggle.Add);
        else
            ProxyWindowModule.OpenMessageWindow("消息", "", Rec("ok"), justClose: justClose);
        // On a question the close button calls cancel if isCloseCallCancelHandler is set; on a
        // message it answers ok unless justClose is set. The dialog closes in each case.
        s.Tap(View().CloseBtn!);
        Assert.Equal(expected, string.Join(",", answers));
        Assert.False(DialogScene.IsOpen(ProxyWindowModule.NAME_WindowPrefab));
        // A question reports its toggle even when cancel is not called. The message is given no
        // toggle callback, so its list stays empty.
        Assert.Equal(kind == "question" ? new[] { false } : Array.Empty<bool>(), toggle);
    }

    [Theory]
    [InlineData(18, "question", UIWidget.Pivot.Center)]
    [InlineData(19, "question", UIWidget.Pivot.Right)]
    [InlineData(18, "message", UIWidget.Pivot.Center)]
    [InlineData(19, "message", UIWidget.Pivot.Left)]
    public void Short_messages_are_centred_and_long_ones_take_the_pivot_of_the_opening(int length, string kind, UIWidget.Pivot expected)
    {
        // Length 18 still counts as short. At 19 a question takes the pivot it is given, while a
        // message takes Left although Right is passed.
        var msg = new string('字', length);
        if (kind == "question") ProxyWindowModule.OpenConfirmWindow(msg, pivot: UIWidget.Pivot.Right);
        else ProxyWindowModule.OpenMessageWindow(msg, pivot: UIWidget.Pivot.Right);
        var label = View().InfoLabel!;
        // The box is read under the first alignment and compared after the short message has set
        // the pivot to Center, so a shift caused by the change of pivot would show.
        var before = label.WorldRect;
        Assert.Equal(expected, label.pivot);
        Assert.Equal(msg, label.text);
        // Re-aligning keeps the text box where the template has it.
        ProxyWindowModule.OpenMessageWindow("短");
        Assert.Equal(UIWidget.Pivot.Center, label.pivot);
        Assert.Equal(before, label.WorldRect);
    }

    [Fact]
    public void A_close_check_polls_every_0_6_s_and_answers_cancel_once_when_it_holds()
    {
        int polls = 0;
        bool done = false;
        // The check function takes the place of the count-down: the time of 5 and the Cancel text
        // are passed along with it but have no effect.
        ProxyWindowModule.OpenConfirmWindow("排队中", "", Rec("ok"), Rec("cancel"), cancelLabelStr: "不排了", closeWinTime: 5,
            checkCloseHandle: () => { polls++; return done; });
        Assert.Equal("取消", View().CancelLabel!.text); // the template's label stays
        Assert.False(JSTimer.Instance.IsCdExist(WindowPrefabController.TimerName)); // no count-down with a check
        // The first poll comes 0.6 s after the opening, not at once: there are 0 polls at 0.5 s
        // and 1 at 0.7 s.
        s.Run(0.5);
        Assert.Equal(0, polls);
        s.Run(0.2);
        Assert.Equal(1, polls);
        // The next poll, at 1.2 s, sees true, answers cancel and closes the dialog; from then on
        // the number of polls must stand still.
        done = true;
        s.Run(0.6);
        Assert.Equal(new[] { "cancel" }, answers);
        int after = polls;
        s.Run(2);
        Assert.Equal(after, polls);
        Assert.False(DialogScene.IsOpen(ProxyWindowModule.NAME_WindowPrefab));
    }

    [Fact]
    public void A_check_that_never_holds_stops_polling_when_a_button_closes_the_dialog()
    {
        int polls = 0;
        ProxyWindowModule.OpenConfirmWindow("排队中", "", Rec("ok"), Rec("cancel"), checkCloseHandle: () => { polls++; return false; });
        // Polls fall at 0.6 s and 1.2 s, hence 2 by 1.3 s.
        s.Run(1.3);
        Assert.Equal(2, polls);
        s.Tap(View().OKButton!);
        s.Run(2);
        Assert.Equal(2, polls);
        Assert.Equal(new[] { "ok" }, answers);
    }

    [Fact]
    public void The_remind_toggle_moves_the_button_row_and_reports_its_state_before_the_answer()
    {
        ProxyWindowModule.OpenConfirmWindow("今日不再提示？", "", Rec("ok"), Rec("cancel"), pShowNotTipToggle: true,
            pNotTipCallBack: on => answers.Add("toggle " + on));
        var v = View();
        Assert.True(v.toggleWidget!.activeSelf);
        Assert.Equal(WindowPrefabController.ToggleShownTop, v.BtnGridFrame!.topAnchor.absolute);
        // Kept for the end of the test, where the button's height without the toggle is worked out
        // from it.
        float shownY = v.OKButton!.transform.position.Y;
        // The check mark shows the toggle's state: off at first, on after a tap.
        var check = v.SaveToggle!.transform.Find("Checkmark")!.gameObject.GetComponent<UISprite>()!;
        s.Frames(1);
        Assert.False(check.isVisibleOnScreen);
        s.Tap(v.SaveToggle!);
        Assert.True(v.SaveToggle!.value);
        s.Frames(1);
        Assert.True(check.isVisibleOnScreen);
        s.Tap(v.OKButton);
        // The order counts: the toggle's state is handed over first, so it is known by the time
        // the ok handler runs.
        Assert.Equal(new[] { "toggle True", "ok" }, answers);

        ProxyWindowModule.OpenConfirmWindow("再问一次");
        v = View();
        s.Frames(1);
        Assert.False(v.toggleWidget!.activeSelf);
        Assert.Equal(WindowPrefabController.ToggleHiddenTop, v.BtnGridFrame!.topAnchor.absolute);
        // The button must move by the difference between the two anchor constants, with 0.01 left
        // for float rounding.
        Assert.Equal(shownY + (WindowPrefabController.ToggleHiddenTop - WindowPrefabController.ToggleShownTop), v.OKButton!.transform.position.Y, 0.01);
    }

    [Fact]
    public void A_message_on_the_top_layer_is_its_own_module_and_closes_only_itself()
    {
        ProxyWindowModule.OpenConfirmWindow("下面的问题");
        ProxyWindowModule.OpenMessageWindow("上面的消息", "", Rec("ok"), layer: UILayerType.TopDialogue);
        var top = View(ProxyWindowModule.NAME_WindowPrefabForTop);
        Assert.Equal("上面的消息", top.InfoLabel!.text);
        // A message both hides Cancel and takes it out of the button row, so that OK stands alone
        // at X 0.
        Assert.False(top.CancelButton!.gameObject.activeSelf);
        Assert.NotSame(top.BtnGrid!.transform, top.CancelButton.transform.parent);
        Assert.Equal(0, top.OKButton!.transform.localPosition.X);
        Assert.True(Dialog(ProxyWindowModule.NAME_WindowPrefabForTop).IsTopWin);
        // The top copy is drawn above the question.
        Assert.True(DialogScene.Modules.GetModuleByName(ProxyWindowModule.NAME_WindowPrefabForTop)!.GetComponent<UIPanel>()!.depth
                    > DialogScene.Modules.GetModuleByName(ProxyWindowModule.NAME_WindowPrefab)!.GetComponent<UIPanel>()!.depth);
        s.Tap(top.OKButton);
        Assert.Equal(new[] { "ok" }, answers);
        // The tap must close the copy and leave the question open, although both dialogs come from
        // the same controller class.
        Assert.False(DialogScene.IsOpen(ProxyWindowModule.NAME_WindowPrefabForTop));
        Assert.True(DialogScene.IsOpen(ProxyWindowModule.NAME_WindowPrefab));
    }

    [Fact]
    public void Reopening_replaces_texts_and_handlers_and_a_new_count_down_replaces_the_running_one()
    {
        ProxyWindowModule.OpenConfirmWindow("第一次", "", Rec("ok1"), Rec("cancel1"), closeWinTime: 5);
        var first = Dialog();
        // One second of the first 5 goes by. The new opening starts from its own 2 s, not from the
        // 4 s left, and cancel1 must not run.
        s.Run(1);
        ProxyWindowModule.OpenConfirmWindow("第二次", "", Rec("ok2"), Rec("cancel2"), closeWinTime: 2);
        Assert.Same(first, Dialog());
        Assert.Equal("第二次", View().InfoLabel!.text);
        Assert.Equal("取消(2)", View().CancelLabel!.text);
        s.Run(2.2);
        Assert.Equal(new[] { "cancel2" }, answers);
    }

    [Theory]
    [InlineData("count-down", "question")]
    [InlineData("count-down", "message")]
    [InlineData("check", "question")]
    [InlineData("check", "message")]
    public void Reopening_without_a_timer_stops_the_timer_of_the_opening_before(string first, string second)
    {
        // The first opening leaves behind either a 2 s count-down or a check that would answer at
        // its first poll, after 0.6 s.
        if (first == "count-down")
            ProxyWindowModule.OpenConfirmWindow("第一次", "", Rec("ok1"), Rec("cancel1"), closeWinTime: 2);
        else
            ProxyWindowModule.OpenConfirmWindow("第一次", "", Rec("ok1"), Rec("cancel1"), checkCloseHandle: () => true);
        if (second == "question") ProxyWindowModule.OpenConfirmWindow("第二次", "", Rec("ok2"), Rec("cancel2"));
        else ProxyWindowModule.OpenMessageWindow("第二次", "", Rec("ok2"));
        // 3 s is past both moments, so an answer here would come from a timer that the second
        // opening had left running.
        s.Run(3);
        Assert.Empty(answers);
        Assert.True(DialogScene.IsOpen(ProxyWindowModule.NAME_WindowPrefab));
        if (second == "question") Assert.Equal("取消", View().CancelLabel!.text);
        s.Tap(View().OKButton!);
        Assert.Equal(new[] { "ok2" }, answers);
    }

    [Fact]
    public void Closing_the_module_from_outside_stops_its_count_down_and_answers_nothing()
    {
        ProxyWindowModule.OpenConfirmWindow("会被关掉", "", Rec("ok"), Rec("cancel"), closeWinTime: 2);
        // The close comes from the module and not from a button, so neither handler may run, not
        // even once the 2 s are over.
        ProxyWindowModule.Close();
        s.Run(3);
        Assert.Empty(answers);
        Assert.False(JSTimer.Instance.IsCdExist(WindowPrefabController.TimerName));
    }

    [Fact]
    public void The_open_event_of_the_dialog_runs_once_with_its_controller()
    {
        var seen = new List<IViewController>();
        DialogScene.Modules.RegisterOpenEvent(WindowPrefab.NAME, seen.Add);
        ProxyWindowModule.OpenConfirmWindow("事件");
        // The dialog is already open, so this call raises no second open event.
        ProxyWindowModule.OpenConfirmWindow("事件");
        Assert.Equal(new IViewController[] { Dialog() }, seen);
    }

    /// <summary>
    /// Longer labels get tighter spacing: two characters give 12, three give 6, four give 1. Digits
    /// and brackets count as well, so "OK(10)" has six characters and gives 1.
    /// </summary>
    [Theory]
    [InlineData("", 12)]
    [InlineData("好的", 12)]
    [InlineData("知道了", 6)]
    [InlineData("立即前往", 1)]
    [InlineData("OK(10)", 1)]
    public void Button_labels_space_their_letters_by_their_length(string text, int spacing) =>
        Assert.Equal(spacing, DialogText.GetLabelSpacingX(text));

    /// <summary>
    /// Rounding up keeps the label at 1 until the time is over: 0.3 gives 1 and 4.2 gives 5. A tiny
    /// excess is ignored, so 4.00001 gives 4 and a float error does not show a second too many.
    /// </summary>
    [Theory]
    [InlineData(5f, "取消(5)")]
    [InlineData(4.2f, "取消(5)")]
    [InlineData(4.00001f, "取消(4)")]
    [InlineData(0.3f, "取消(1)")]
    public void Count_down_labels_round_the_seconds_up(float remain, string expected) =>
        Assert.Equal(expected, DialogText.CountDownText("取消", remain));
}
