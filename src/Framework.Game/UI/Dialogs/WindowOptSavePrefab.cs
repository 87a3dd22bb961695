/*
 * Asks a question with a check box and gives the box's state to whichever handler answers, OK or
 * Cancel. OpenOptSaveWindow fills the view and stores the handlers; the two buttons and the
 * count-down's callback end in Answer, which reads the box, stops the count-down, closes the
 * window and calls the handler. The close button is routed by DialogText according to the flags
 * stored at opening, and can also be given a plain close that calls no handler.
 */
using System.Numerics;
using Engine.UI;
using Framework.Launcher.Timing;
using Framework.Launcher.UI;

namespace Framework.Game.UI.Dialogs;

/// <summary>The option-save dialog's elements ("WindowOptSavePrefab").</summary>
public sealed class WindowOptSavePrefab : BaseView
{
    public const string NAME = "WindowOptSavePrefab";

    public UILabel? TitleLabel;
    public UILabel? InfoLabel;
    public UIButton? CancelButton;
    public UIButton? OKButton;
    public UILabel? CancelLabel;
    public UILabel? OKLabel;
    public UIButton? CloseBtn;
    public UIToggle? SelectToggle;
    public UILabel? ToggleLabel;

    /// <summary>
    /// CloseBtn hangs directly under the root while the other elements are under ContentFrame, and
    /// the two button labels and the toggle's caption are children of their controls.
    /// </summary>
    protected override void InitElementBinding()
    {
        TitleLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentFrame/TitleLabel");
        InfoLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentFrame/InfoLabel");
        CancelButton = GameObjectExt.FindScript<UIButton>(gameObject, "ContentFrame/CancelButton");
        OKButton = GameObjectExt.FindScript<UIButton>(gameObject, "ContentFrame/OKButton");
        CancelLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentFrame/CancelButton/CancelLabel");
        OKLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentFrame/OKButton/OKLabel");
        CloseBtn = GameObjectExt.FindScript<UIButton>(gameObject, "CloseBtn");
        SelectToggle = GameObjectExt.FindScript<UIToggle>(gameObject, "ContentFrame/SelectToggle");
        ToggleLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentFrame/SelectToggle/ToggleLabel");
    }
}

/// <summary>
/// The option-save dialog: a question whose answer carries the state of its check box, so that the caller can
/// remember the player's choice. Answers after it has closed, with the toggle's state at the moment of the answer.
/// </summary>
public sealed class WindowOptSavePrefabController : DialogController<WindowOptSavePrefab>
{
    /// <summary>The dialog's own count-down name, apart from the confirmation and simple dialogs', so that an answer
    /// in one of them never ends this one's count-down.</summary>
    public const string TimerName = "WindowOptSavePrefabTime";
    /// <summary>
    /// Reads "do not remind again"; a caller's toggleStr replaces it.
    /// </summary>
    public const string DefaultToggleLabel = "不再提示";
    public static readonly Vector3 OkPlace = new(103, -91, 0);

    bool _isComfirmWin;
    /// <summary>
    /// Decides, together with the flag above, what the close button does; both are set afresh by
    /// each opening.
    /// </summary>
    bool _isCloseCallCancelHandler = true;
    Action<bool>? _onOk, _onCancel;
    FrameTimers.CdTask? _cd;

    /// <summary>
    /// An opening assigns these fields anew, so subscribe after OpenOptSaveWindow, not before.
    /// </summary>
    public event Action<bool>? OnOkHandler { add => _onOk += value; remove => _onOk -= value; }
    public event Action<bool>? OnCancelHandler { add => _onCancel += value; remove => _onCancel -= value; }

    /// <summary>
    /// The box starts unticked here; opening the window changes only its caption, not its state.
    /// </summary>
    protected override void InitView() => _view!.SelectToggle?.Set(false);

    protected override void RegisterEvent()
    {
        EventDelegate.Set(_view!.OKButton?.onClick!, OnClickOkButton);
        EventDelegate.Set(_view.CancelButton?.onClick!, OnClickCancelButton);
        EventDelegate.Set(_view.CloseBtn?.onClick!, OnClickCloseButton);
    }

    protected override void OnDispose() => StopCountDown();

    public void OpenOptSaveWindow(string msg, string title = "", Action<bool>? onHandler = null, Action<bool>? cancelHandler = null,
        UIWidget.Pivot pivot = UIWidget.Pivot.Left, string okLabelStr = ProxyWindowModule.DefaultOkLabel,
        string cancelLabelStr = ProxyWindowModule.DefaultCancelLabel, string toggleStr = DefaultToggleLabel, int time = 0,
        bool isCloseCallCancelHandler = true)
    {
        // An earlier count-down would otherwise go on and answer the new question through
        // OnClickCancelButton.
        StopCountDown();
        _isComfirmWin = true;
        _isCloseCallCancelHandler = isCloseCallCancelHandler;
        var v = _view!;
        DialogText.SetMessage(v.InfoLabel, msg, pivot);
        if (v.TitleLabel != null) v.TitleLabel.text = title ?? "";
        DialogText.SetButtonLabel(v.OKLabel, okLabelStr);
        if (v.OKButton != null) v.OKButton.transform.localPosition = OkPlace;
        if (v.ToggleLabel != null) v.ToggleLabel.text = toggleStr ?? "";
        // Only Cancel can count down here: time 5 starts it with the cancel click as callback,
        // time 0 just writes the label. The callback ends in Answer, so a count-down also reports
        // the box's state.
        if (time > 0) _cd = DialogText.StartCountDown(Timers, TimerName, v.CancelLabel, cancelLabelStr, time, OnClickCancelButton);
        else DialogText.SetButtonLabel(v.CancelLabel, cancelLabelStr);
        v.OKButton?.gameObject.SetActive(true);
        v.CancelButton?.gameObject.SetActive(true);
        _onOk = onHandler;
        _onCancel = cancelHandler;
    }

    public int GetLabelSpacingX(string text) => DialogText.GetLabelSpacingX(text);

    void OnClickOkButton() => Answer(_onOk);

    void OnClickCancelButton() => Answer(_onCancel);

    /// <summary>
    /// Hands over both flags and three actions: answer as Cancel, answer as OK, or the lambda,
    /// which stops the count-down and closes without calling a handler, so the box's state is not
    /// reported.
    /// </summary>
    void OnClickCloseButton() => DialogText.AnswerCloseButton(_isCloseCallCancelHandler, _isComfirmWin, OnClickCancelButton, OnClickOkButton, () =>
    {
        StopCountDown();
        ProxyWindowModule.closeOptWin();
    });

    void Answer(Action<bool>? handler)
    {
        // Read before the close, while the view still stands; a missing toggle counts as unticked.
        // A ticked box followed by Cancel calls the cancel handler with true.
        bool state = _view?.SelectToggle?.value ?? false;
        StopCountDown();
        ProxyWindowModule.closeOptWin();
        // Runs after the close so that the handler can open the same dialog again without having
        // it closed by this answer.
        handler?.Invoke(state);
    }

    void StopCountDown()
    {
        // Skipped when this opening started no count-down, and the field is cleared so that a
        // second stop does nothing.
        if (_cd != null) DialogText.CancelOwnCountDown(Timers, TimerName, _cd);
        _cd = null;
    }
}
