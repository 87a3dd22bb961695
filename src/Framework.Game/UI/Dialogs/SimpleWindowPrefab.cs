/*
 * Runs a small dialog without a title, either a question with OK and Cancel or a message with OK
 * alone. The view class finds the elements by child path; the controller's two Open methods fill
 * them, place the OK button and store the caller's handlers. A button click, or the callback given
 * to the count-down, goes through Answer, which stops the count-down, closes the window and only
 * then calls the handler. Both Open methods need a bound view and begin by stopping a count-down
 * left from an earlier opening.
 */
using System.Numerics;
using Engine.UI;
using Framework.Launcher.Timing;
using Framework.Launcher.UI;

namespace Framework.Game.UI.Dialogs;

/// <summary>The title-less dialog's elements ("SimpleWindowPrefab" and its top-layer copy "SimpleWindowPrefabTop").</summary>
public sealed class SimpleWindowPrefab : BaseView
{
    public UILabel? simple_InfoLabel;
    public UIButton? simple_OKButton;
    public UILabel? simple_OKLabel;
    public UIButton? simple_CancelButton;
    public UILabel? simple_CancelLabel;

    /// <summary>
    /// Paths start at the dialog's own game object, and both button labels sit under their buttons,
    /// so renaming a button in the prefab breaks two lookups.
    /// </summary>
    protected override void InitElementBinding()
    {
        simple_InfoLabel = GameObjectExt.FindScript<UILabel>(gameObject, "SimpleWin/simple_InfoLabel");
        simple_OKButton = GameObjectExt.FindScript<UIButton>(gameObject, "SimpleWin/simple_OKButton");
        simple_OKLabel = GameObjectExt.FindScript<UILabel>(gameObject, "SimpleWin/simple_OKButton/simple_OKLabel");
        simple_CancelButton = GameObjectExt.FindScript<UIButton>(gameObject, "SimpleWin/simple_CancelButton");
        simple_CancelLabel = GameObjectExt.FindScript<UILabel>(gameObject, "SimpleWin/simple_CancelButton/simple_CancelLabel");
    }
}

/// <summary>
/// The title-less dialog: a message with OK and Cancel, optionally with a count-down on one of them, or a message
/// with OK alone. Answers through its handlers after it has closed.
/// </summary>
public sealed class SimpleWindowPrefabController : MonoViewController<SimpleWindowPrefab>
{
    /// <summary>The simple dialog's own count-down name, apart from the confirmation dialog's.</summary>
    public const string TimerName = "SimpleWindowPrefabTime";
    /// <summary>
    /// At x 103 the OK button shares its row with Cancel, at x 0 it stands alone; the height is the
    /// same in both.
    /// </summary>
    public static readonly Vector3 QuestionOkPlace = new(103, -48, 0), MessageOkPlace = new(0, -48, 0);

    Action? _onOk, _onCancel;
    bool _topWin;
    FrameTimers.Task? _cd;
    ProxyWindowModule.Services? services;

    /// <summary>The run's dialog services: the timers its count-down runs on (the dialog facade's).</summary>
    ProxyWindowModule.Services Services => services ??= ProxyWindowModule.S;

    public event Action? OnOkHandler { add => _onOk += value; remove => _onOk -= value; }
    public event Action? OnCancelHandler { add => _onCancel += value; remove => _onCancel -= value; }

    public bool IsTopWin => _topWin;

    protected override void RegisterEvent()
    {
        EventDelegate.Set(_view!.simple_OKButton?.onClick!, OnClickOkButton);
        EventDelegate.Set(_view.simple_CancelButton?.onClick!, OnClickCancelButton);
    }

    protected override void OnDispose() => StopCountDown();

    public void OpenConfirmWindow(string msg, Action? onHandler = null, Action? cancelHandler = null, UIWidget.Pivot pivot = UIWidget.Pivot.Left,
        string okLabelStr = ProxyWindowModule.DefaultOkLabel, string cancelLabelStr = ProxyWindowModule.DefaultCancelLabel,
        int time = 0, bool closeWinTimeForOk = false)
    {
        StopCountDown();
        var v = _view!;
        DialogText.SetMessage(v.simple_InfoLabel, msg, UIWidget.Pivot.Left);
        DialogText.SetButtonLabel(v.simple_OKLabel, okLabelStr);
        if (v.simple_OKButton != null) v.simple_OKButton.transform.localPosition = QuestionOkPlace;
        DialogText.SetButtonLabel(v.simple_CancelLabel, cancelLabelStr);
        if (time > 0)
        {
            // Picks the one button that counts down: with time 10 and closeWinTimeForOk true, OK's
            // label and OnClickOkButton are used; with false, Cancel's label and
            // OnClickCancelButton. The other label keeps the plain text set above.
            var (label, text) = closeWinTimeForOk ? (v.simple_OKLabel, okLabelStr) : (v.simple_CancelLabel, cancelLabelStr);
            _cd = DialogText.StartCountDown(Services.Timers, TimerName, label, text, time, closeWinTimeForOk ? OnClickOkButton : OnClickCancelButton);
        }
        v.simple_OKButton?.gameObject.SetActive(true);
        v.simple_CancelButton?.gameObject.SetActive(true);
        // Assigned rather than added, so an opening drops whatever was subscribed through the
        // events before it.
        _onOk = onHandler;
        _onCancel = cancelHandler;
    }

    public void OpenMessageWindow(string msg, Action? onHandler = null, UIWidget.Pivot pivot = UIWidget.Pivot.Center,
        string okLabelStr = ProxyWindowModule.DefaultOkLabel, bool topWin = false)
    {
        StopCountDown();
        _topWin = topWin;
        var v = _view!;
        DialogText.SetMessage(v.simple_InfoLabel, msg, UIWidget.Pivot.Left);
        DialogText.SetButtonLabel(v.simple_OKLabel, okLabelStr);
        if (v.simple_OKButton != null) v.simple_OKButton.transform.localPosition = MessageOkPlace;
        v.simple_OKButton?.gameObject.SetActive(true);
        v.simple_CancelButton?.gameObject.SetActive(false);
        _onOk = onHandler;
    }

    public int GetLabelSpacingX(string text) => DialogText.GetLabelSpacingX(text);

    void OnClickOkButton() => Answer(_onOk);

    void OnClickCancelButton() => Answer(_onCancel);

    void Answer(Action? handler)
    {
        // The handler comes last so that it can open this dialog again without this answer closing
        // the new opening or stopping its count-down.
        StopCountDown();
        CloseWin();
        handler?.Invoke();
    }

    void CloseWin()
    {
        // The top-layer copy has its own close call, so the flag stored by OpenMessageWindow
        // decides which window goes.
        if (_topWin) ProxyWindowModule.closeSimpleWinForTop();
        else ProxyWindowModule.closeSimpleWin();
    }

    void StopCountDown()
    {
        // The task goes along with the name, because the name alone does not tell who started the
        // timer running under it.
        DialogText.CancelOwnCountDown(Services.Timers, TimerName, _cd);
        _cd = null;
    }
}
