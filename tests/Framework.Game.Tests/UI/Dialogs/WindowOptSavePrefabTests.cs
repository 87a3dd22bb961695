/*
 * Checks that the toggle's state reaches whichever handler answers, that the close button obeys
 * its flag, and that the count-down runs on a timer of its own. OpenWith passes handlers that
 * write the answer, the toggle's state and whether the dialog is still open, so "ok:True:False"
 * reads as OK with the toggle on and the dialog already closed.
 */
using Framework.Game.Tests.Assets;
using Framework.Game.Timing;
using Framework.Game.UI.Dialogs;

namespace Framework.Game.Tests.UI.Dialogs;

/// <summary>The option-save dialog from its template: every answer carries the toggle's state at that moment.</summary>
public sealed class WindowOptSavePrefabTests : IDisposable, IClassFixture<PoolContent>
{
    readonly DialogScene s;
    readonly List<string> answers = new();

    public WindowOptSavePrefabTests(PoolContent content) => s = new DialogScene(content);

    public void Dispose() => s.Dispose();

    static WindowOptSavePrefab View => DialogScene.Controller<WindowOptSavePrefabController>(ProxyWindowModule.NAME_WindowOptSavePrefab)!.View!;

    static bool Open => DialogScene.IsOpen(ProxyWindowModule.NAME_WindowOptSavePrefab);

    void OpenWith(int time = 0, bool closeCallsCancel = true) =>
        ProxyWindowModule.OpenOptSaveWindow("今天不再提示吗？", "", on => answers.Add("ok:" + on + ":" + Open),
            on => answers.Add("cancel:" + on + ":" + Open), closeWinTime: time, isCloseCallCancelHandler: closeCallsCancel);

    [Theory]
    [InlineData("ok", false, true, "ok:False:False")]
    [InlineData("ok", true, true, "ok:True:False")]
    [InlineData("cancel", true, true, "cancel:True:False")]
    [InlineData("close", true, true, "cancel:True:False")]
    [InlineData("close", true, false, "")]
    [InlineData("countdown", true, true, "cancel:True:False")]
    public void Each_answer_carries_the_toggle_state_and_the_close_button_follows_its_flag(string how, bool tick, bool closeCallsCancel,
        string expected)
    {
        // A time is given in the countdown case alone, so the other cases run without a timer.
        OpenWith(how == "countdown" ? 2 : 0, closeCallsCancel);
        var v = View;
        Assert.False(v.SelectToggle!.value); // off in a new dialog
        Assert.Equal(("提示", "不再提示"), (v.TitleLabel!.text, v.ToggleLabel!.text));
        Assert.Equal(WindowOptSavePrefabController.OkPlace, v.OKButton!.transform.localPosition);
        if (tick) s.Tap(v.SelectToggle);
        switch (how)
        {
            case "ok": s.Tap(v.OKButton); break;
            case "cancel": s.Tap(v.CancelButton!); break;
            case "close": s.Tap(v.CloseBtn!); break;
            default: s.Run(2.2); break;
        }
        // With closeCallsCancel false the close button gives no answer, which joins to an empty
        // text, but the dialog must still close.
        Assert.Equal(expected, string.Join(",", answers));
        Assert.False(Open);
        Assert.False(JSTimer.Instance.IsCdExist(WindowOptSavePrefabController.TimerName));
    }

    [Fact]
    public void Its_count_down_is_its_own_and_an_answer_in_the_confirmation_dialog_leaves_it_running()
    {
        OpenWith(time: 5);
        // Both dialogs are now open with a count-down each. The tap ends the 3 s one, and as no
        // time has passed, the label of the other still reads 5.
        ProxyWindowModule.OpenConfirmWindow("另一个问题", "", () => answers.Add("confirm"), closeWinTime: 3);
        s.Tap(DialogScene.Controller<WindowPrefabController>(ProxyWindowModule.NAME_WindowPrefab)!.View!.OKButton!);
        Assert.Equal(["confirm"], answers);
        Assert.Equal("取消(5)", View.CancelLabel!.text);
        // 5.2 s is past both limits: one cancel arrives from this dialog, and the confirmation
        // adds nothing to its earlier answer.
        s.Run(5.2);
        Assert.Equal(["confirm", "cancel:False:False"], answers);
    }

    [Fact]
    public void Opening_it_again_keeps_the_toggle()
    {
        OpenWith();
        s.Tap(View.SelectToggle!);
        // Opened again while still open, the dialog keeps its tick, unlike a new one, which starts
        // with the toggle off. The handlers are replaced, so the answer reads "again".
        ProxyWindowModule.OpenOptSaveWindow("再问一次", "", on => answers.Add("again:" + on));
        Assert.True(View.SelectToggle!.value);
        s.Tap(View.OKButton!);
        Assert.Equal(["again:True"], answers);
    }
}
