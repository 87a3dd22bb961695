/*
 * Checks how the divorce dialog's two timers and its buttons interact, and that the marriage
 * dialog reacts to its close button alone. Ask opens the question through the proxy with recording
 * handlers, and the tests then tap or advance the manual clock. One timer is the optional answer
 * countdown, which ends in cancel; the other is a 30 s cool down that closes the dialog without an
 * answer. xUnit builds a new instance per test, so the scene and the answers list start fresh each
 * time.
 */
using Framework.Game.Tests.Assets;
using Framework.Game.Timing;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;
using Framework.Launcher.UI;

namespace Framework.Game.Tests.UI.Dialogs;

/// <summary>The divorce dialog and the marriage dialog from their templates.</summary>
public sealed class DivorceWindowPrefabTests : IDisposable, IClassFixture<PoolContent>
{
    readonly DialogScene s;
    readonly List<string> answers = new();

    public DivorceWindowPrefabTests(PoolContent content) => s = new DialogScene(content);

    public void Dispose() => s.Dispose();

    static DivorceWindowPrefab View => DialogScene.Controller<DivorceWindowPrefabController>(ProxyWindowModule.DivorceWindowPrefabPath)!.View!;

    static bool Open => DialogScene.IsOpen(ProxyWindowModule.DivorceWindowPrefabPath);

    static bool CoolingDown => JSTimer.Instance.IsCdExist(DivorceWindowPrefabController.CloseCoolDownTime);

    /// <summary>
    /// Stores the dialog's state at the moment the handler runs, so "ok:open" proves the handler
    /// ran with the dialog still open and "cancel:closed" that it had already closed.
    /// </summary>
    Action Rec(string what) => () => answers.Add(what + ":" + (Open ? "open" : "closed"));

    void Ask(int time = 0, bool closeCallsCancel = true) =>
        ProxyWindowModule.OpenDivorceWindow("同意解除婚姻吗？", "", Rec("ok"), Rec("cancel"), closeWinTime: time,
            isCloseCallCancelHandler: closeCallsCancel);

    [Fact]
    public void An_unanswered_question_counts_thirty_seconds_down_and_closes_without_an_answer()
    {
        Ask();
        // The label is kept in a local because View can't be looked up any more once the dialog
        // has closed, while the last text is read after that.
        var label = View.CoolDownTimeLbl!;
        Assert.True(label.gameObject.activeSelf);
        var shown = new List<string>();
        // The 700 frames of 0.05 s cap the loop at 35 s, so a dialog that never closes fails the
        // assertions instead of hanging the run.
        for (int i = 0; i < 700 && Open; i++)
        {
            s.Frames(1, 0.05);
            if (shown.Count == 0 || shown[^1] != label.text) shown.Add(label.text);
        }
        // The label must show each number once, from "(30)" down to "(1)", and end on a bare "0".
        Assert.Equal(Enumerable.Range(1, 30).Reverse().Select(n => "(" + n + ")").Append("0"), shown);
        Assert.InRange(s.Clock.Now, 30, 30.2);
        Assert.Empty(answers);
        s.Frames(1);
        Assert.False(CoolingDown);
    }

    [Fact]
    public void OK_during_the_answer_count_down_answers_once_and_leaves_the_dialog_waiting_with_its_buttons_off()
    {
        Ask(time: 10);
        s.Run(2);
        var v = View;
        s.Tap(v.OKButton!);
        Assert.Equal(["ok:open"], answers);
        Assert.False(JSTimer.Instance.IsCdExist(DivorceWindowPrefabController.TimerName));
        // The second tap on OK and the taps on cancel and close must all be ignored, though the
        // buttons are still drawn.
        foreach (var trigger in new[] { v.OKButton!, v.CancelButton!, v.CloseBtn! })
        {
            s.Tap(trigger);
            Assert.True(trigger.gameObject.activeInHierarchy); // still shown, dimmed
            Assert.Equal(DivorceWindowPrefabController.SwitchedOffAlpha, trigger.GetComponent<Engine.UI.UISprite>()!.alpha);
        }
        // These 12 s pass the end of the 10 s answer countdown, which would have added a cancel
        // had OK not stopped it.
        s.Run(12);
        Assert.Equal(["ok:open"], answers);
        Assert.True(Open);
        // With the 2 s and 12 s before, this makes 30.2 s plus a few tap frames, just past the
        // cool down, which closes the dialog without a second answer.
        s.Run(16.2);
        Assert.False(Open);
        Assert.Equal(["ok:open"], answers);
    }

    [Theory]
    [InlineData("cancel", true, "cancel:closed")]
    [InlineData("close", true, "cancel:closed")]
    [InlineData("close", false, "")]
    [InlineData("countdown", true, "cancel:closed")]
    public void Cancel_and_the_close_trigger_close_at_once_and_stop_the_cool_down(string how, bool closeCallsCancel, string expected)
    {
        Ask(how == "countdown" ? 3 : 0, closeCallsCancel);
        Assert.Equal(how == "countdown" ? "取消(3)" : "取消", View.CancelLabel!.text);
        if (how == "countdown") s.Run(3.2);
        else s.Tap(how == "cancel" ? View.CancelButton! : View.CloseBtn!);
        Assert.Equal(expected, string.Join(",", answers));
        Assert.False(Open);
        s.Frames(1);
        Assert.False(CoolingDown);
    }

    [Fact]
    public void A_message_has_no_cool_down_and_its_OK_closes_it()
    {
        // The message form is reached through the controller itself. It starts no cool down, so
        // the 40 s run below must leave it open.
        DialogScene.Modules.OpenFunModule(ProxyWindowModule.DivorceWindowPrefabPath, UILayerType.Dialogue, true, false, false)!
            .GetMissingComponent<DivorceWindowPrefabController>().OpenMessageWindow("对方已经同意", "", Rec("ok"));
        Assert.False(View.CancelButton!.gameObject.activeSelf);
        Assert.Equal(DivorceWindowPrefabController.MessageOkPlace, View.OKButton!.transform.localPosition);
        s.Run(40);
        Assert.True(Open);
        Assert.False(CoolingDown);
        s.Tap(View.OKButton);
        Assert.Equal(["ok:closed"], answers);
    }

    [Fact]
    public void The_marriage_dialog_acts_only_on_its_close_button()
    {
        var c = DialogScene.Modules.OpenFunModule<MarryWindowPrefabController>(ProxyWindowModule.MarryWindowPrefabPath, UILayerType.Dialogue, true, false)!;
        Assert.True(ProxyWindowModule.IsOpen());
        var v = c.View!;
        Assert.False(v.MarriageCosts!.activeSelf);
        s.Tap(v.OkBtn!);
        // The costs panel starts hidden and is switched on before the pay buttons are tapped;
        // those taps must neither close the dialog nor change the oath text.
        v.MarriageCosts.SetActive(true);
        s.Tap(v.PayAllBtn!);
        s.Tap(v.PayHalfBtn!);
        Assert.True(DialogScene.IsOpen(ProxyWindowModule.MarryWindowPrefabPath));
        Assert.Equal(MarryWindowPrefabController.MarryOathStr, v.ContentLbl!.text);
        s.Tap(v.CloseBtn!);
        Assert.False(ProxyWindowModule.IsOpen());
        Assert.Empty(s.Errors);
    }
}
