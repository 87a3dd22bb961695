using System.Numerics;
using Engine.Core;
using Engine.UI;
using Framework.Launcher.Timing;

namespace Framework.Game.UI.Dialogs;

/// <summary>
/// The text rules every dialog shares: the letter spacing of button labels, the count-down label "text(N)" and its
/// timer, and the alignment of the message. Lengths are counted in UTF-16 units.
/// </summary>
public static class DialogText
{
    /// <summary>Messages shorter than this are centred.</summary>
    public const int CentredMessageLength = 19;

    /// <summary>Letter spacing of a button label: 12 up to two units, 6 for three, 1 for four or more.</summary>
    public static int GetLabelSpacingX(string? text) => (text?.Length ?? 0) switch
    {
        <= 2 => 12,
        3 => 6,
        _ => 1,
    };

    /// <summary>The label's text followed by the whole seconds left, rounded up: "取消(5)".</summary>
    public static string CountDownText(string? text, float seconds) => (text ?? "") + "(" + WholeSeconds(seconds) + ")";

    public static int WholeSeconds(float seconds) => (int)MathF.Ceiling(seconds - 1e-4f);

    /// <summary>Sets a button label and the spacing its text asks for.</summary>
    public static void SetButtonLabel(UILabel? label, string? text)
    {
        if (label == null) return;
        label.text = text ?? "";
        label.spacingX = GetLabelSpacingX(text);
    }

    /// <summary>Starts a count-down label: the whole time shown, the spacing from the whole shown text.</summary>
    public static void StartCountDownLabel(UILabel? label, string? text, float seconds)
    {
        if (label == null) return;
        var shown = CountDownText(text, seconds);
        label.text = shown;
        label.spacingX = GetLabelSpacingX(shown);
    }

    /// <summary>One update of a count-down label: the seconds left, or the plain label once none is left.</summary>
    public static void UpdateCountDownLabel(UILabel? label, string? text, float remain)
    {
        if (label == null) return;
        if (WholeSeconds(remain) <= 0) SetButtonLabel(label, text);
        else label.text = CountDownText(text, remain);
    }

    /// <summary>How often a count-down label is updated, in seconds.</summary>
    public const float CountDownStep = 1f;

    /// <summary>Starts a count-down on a button label under the timer name: the label counts the whole seconds left;
    /// when none is left it shows its plain text and the answer runs.</summary>
    public static FrameTimers.CdTask? StartCountDown(FrameTimers timers, string timerName, UILabel? label, string text, int seconds, Action answer)
    {
        StartCountDownLabel(label, text, seconds);
        return timers.SetupCoolDown(timerName, seconds, remain => UpdateCountDownLabel(label, text, remain), () =>
        {
            SetButtonLabel(label, text);
            answer();
        }, CountDownStep, false);
    }

    /// <summary>Cancels the count-down under the name only while it is <paramref name="task"/>, the one the caller
    /// started; another dialog's count-down under the same name stays.</summary>
    public static void CancelOwnCountDown(FrameTimers timers, string timerName, FrameTimers.Task? task)
    {
        if (task != null && ReferenceEquals(timers.GetCdTask(timerName), task)) timers.CancelCd(timerName);
    }

    /// <summary>A message shorter than <see cref="CentredMessageLength"/> is centred, a longer one takes
    /// <paramref name="longPivot"/>; the text box stays where the template put it.</summary>
    public static void SetMessage(UILabel? label, string? msg, UIWidget.Pivot longPivot)
    {
        if (label == null) return;
        msg ??= "";
        SetPivotInPlace(label, msg.Length < CentredMessageLength ? UIWidget.Pivot.Center : longPivot);
        label.text = msg;
    }

    /// <summary>Changes a widget's pivot and moves its object so that its rectangle stays put.</summary>
    public static void SetPivotInPlace(UIWidget w, UIWidget.Pivot pivot) => w.SetPivotInPlace(pivot);

    /// <summary>The close button of a question: Cancel when it is to answer Cancel, OK when the dialog is no question,
    /// else the dialog closes without an answer.</summary>
    public static void AnswerCloseButton(bool closeCallsCancel, bool isQuestion, Action cancel, Action ok, Action closeWithoutAnswer)
    {
        if (closeCallsCancel) cancel();
        else if (!isQuestion) ok();
        else closeWithoutAnswer();
    }

    /// <summary>Places a button of a button row: a visible one joins the row and shows, an invisible one leaves it for
    /// the view's root and hides; with <paramref name="updateGrid"/> the row then lays out its active children again.</summary>
    public static void PlaceButton(UIButton? button, bool visible, UIGrid? row, Transform? root, bool updateGrid)
    {
        if (button == null) return;
        var parent = visible ? row?.transform : root;
        if (parent != null) button.transform.SetParent(parent, false);
        button.gameObject.SetActive(visible);
        if (updateGrid) row?.Reposition();
    }

    /// <summary>Sets a local x (and the given y, when any) with z 0.</summary>
    public static void PlaceX(GameObject? go, float x, float? y = null)
    {
        if (go == null) return;
        var p = go.transform.localPosition;
        go.transform.localPosition = new Vector3(x, y ?? p.Y, 0);
    }
}
