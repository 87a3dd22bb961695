/*
 * Shows the general question or message dialog, with an optional remind toggle, count-down or
 * periodic close check. The two question openings share BeginQuestion and EndQuestion and differ
 * in what they put between them; OpenMessageWindow does its own setup. Buttons and timers end in
 * Answer, which stops the timers, closes the window and calls the handler, while CloseWin reports
 * the toggle first. The count-down and the close check share one timer name, so the controller
 * keeps the tasks it started and each opening stops them before it sets anything else.
 */
using Engine.Core;
using Engine.UI;
using Framework.Launcher.Timing;
using Framework.Launcher.UI;

namespace Framework.Game.UI.Dialogs;

/// <summary>The elements the confirmation dialog and the reward dialog share, at the same child paths.</summary>
public abstract class ConfirmationElements : BaseView
{
    public UILabel? TitleLabel;
    public UILabel? InfoLabel;
    public UILabel? CancelLabel;
    public UIButton? OKButton;
    public UILabel? OKLabel;
    public UIButton? CloseBtn;
    public UISprite? ContentBg;
    public UISprite? Sprite;
    public UIButton? CancelButton;
    public UIGrid? BtnGrid;

    /// <summary>
    /// Virtual lookups by path: a derived view must call this one as well, or the shared elements
    /// stay unset.
    /// </summary>
    protected override void InitElementBinding()
    {
        TitleLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentFrame/CntrTitle/TitleLabel");
        InfoLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentFrame/InfoLabel");
        CancelLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentFrame/BtnGrid/CancelButton/CancelLabel");
        OKButton = GameObjectExt.FindScript<UIButton>(gameObject, "ContentFrame/BtnGrid/OKButton");
        OKLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentFrame/BtnGrid/OKButton/OKLabel");
        CloseBtn = GameObjectExt.FindScript<UIButton>(gameObject, "CloseBtn");
        ContentBg = GameObjectExt.FindScript<UISprite>(gameObject, "ContentFrame/ContentBg");
        Sprite = GameObjectExt.FindScript<UISprite>(gameObject, "ContentFrame/Sprite");
        CancelButton = GameObjectExt.FindScript<UIButton>(gameObject, "ContentFrame/BtnGrid/CancelButton");
        BtnGrid = GameObjectExt.FindScript<UIGrid>(gameObject, "ContentFrame/BtnGrid");
    }
}

/// <summary>The confirmation and message dialog's elements ("WindowPrefab" and its top-layer copy "WindowPrefabTop").</summary>
public sealed class WindowPrefab : ConfirmationElements
{
    public const string NAME = "WindowPrefab";

    /// <summary>
    /// The toggle's container is hidden or shown as a whole, while SaveToggle inside it holds the
    /// state that is reported on closing.
    /// </summary>
    public GameObject? toggleWidget;
    public UIToggle? SaveToggle;
    public UIWidget? BtnGridFrame;

    protected override void InitElementBinding()
    {
        // Fills the shared elements first; the lines below add those that only this dialog has.
        base.InitElementBinding();
        toggleWidget = GameObjectExt.FindCom(gameObject, "ContentFrame/toggleWidget");
        SaveToggle = GameObjectExt.FindScript<UIToggle>(gameObject, "ContentFrame/toggleWidget/SaveToggle");
        // Same path as BtnGrid: one object is reached both as the grid that arranges the buttons
        // and as the widget whose anchor moves the row.
        BtnGridFrame = GameObjectExt.FindScript<UIWidget>(gameObject, "ContentFrame/BtnGrid");
    }
}

/// <summary>
/// The confirmation dialog: a question with OK and Cancel, optionally with a count-down on one button or a close
/// check, or a message with OK alone. Sits on the module's root object; answers through its handlers, exactly one
/// of them per opening, after the dialog has closed.
/// </summary>
public sealed class WindowPrefabController : MonoViewController<WindowPrefab>
{
    /// <summary>The name of the dialog's count-down and of its close-check timer (scripts may cancel it).</summary>
    public const string TimerName = "WindowPrefabTime";
    public const float CountDownStep = DialogText.CountDownStep;
    /// <summary>
    /// The interval passed to the timer for the close check, so a condition that becomes true is
    /// noticed at the next check, not at once.
    /// </summary>
    public const float CheckPeriod = 0.6f;
    public const float QuestionOkX = 103f;
    /// <summary>
    /// Top anchor offsets of the button row: -48 makes room for the remind toggle, 30 is used
    /// without it.
    /// </summary>
    public const int ToggleShownTop = -48, ToggleHiddenTop = 30;

    /// <summary>
    /// These two flags only steer the close button; OK and Cancel ignore them.
    /// </summary>
    bool _isComfirmWin;
    bool _isCloseCallCancelHandler = true;
    /// <summary>
    /// Kept from opening to closing: it sets the layout now and decides in CloseWin whether the
    /// callback is told the toggle's state.
    /// </summary>
    bool mShowNotTipToggle;
    Action<bool>? mNotTipCallBack;
    Action? _onOk, _onCancel;
    bool _topWin;
    // Which of the timer service's tasks under TimerName this dialog started: only those are its to stop.
    FrameTimers.Task? _cd, _check;
    ProxyWindowModule.Services? services;

    /// <summary>The run's dialog services: the module manager and the timers (the dialog facade's).</summary>
    ProxyWindowModule.Services Services => services ??= ProxyWindowModule.S;

    public event Action? OnOkHandler { add => _onOk += value; remove => _onOk -= value; }
    public event Action? OnCancelHandler { add => _onCancel += value; remove => _onCancel -= value; }

    /// <summary>Whether this dialog is the top-layer copy.</summary>
    public bool IsTopWin => _topWin;

    protected override void RegisterEvent()
    {
        EventDelegate.Set(_view!.OKButton?.onClick!, OnClickOkButton);
        EventDelegate.Set(_view.CancelButton?.onClick!, OnClickCancelButton);
        EventDelegate.Set(_view.CloseBtn?.onClick!, OnClickCloseButton);
    }

    /// <summary>
    /// Keeps a timer from calling back into a dialog that has been disposed.
    /// </summary>
    protected override void OnDispose() => StopTimers();

    /// <summary>
    /// Opens a question with OK and Cancel. At most one button counts down: with time 10,
    /// isAutoClose true puts it on Cancel and false on OK, and the callback is that button's own
    /// click. With time 0 both labels get plain text and the dialog waits for the player.
    /// </summary>
    public void OpenConfirmWindow(string msg, string title = "", Action? onHandler = null, Action? cancelHandler = null,
        UIWidget.Pivot pivot = UIWidget.Pivot.Left, string okLabelStr = ProxyWindowModule.DefaultOkLabel,
        string cancelLabelStr = ProxyWindowModule.DefaultCancelLabel, int time = 0, bool isCloseCallCancelHandler = true,
        bool isClearColor = false, bool isAutoClose = true, bool pShowNotTipToggle = false, Action<bool>? pNotTipCallBack = null)
    {
        BeginQuestion(msg, title, pivot, isCloseCallCancelHandler, isClearColor, pShowNotTipToggle, pNotTipCallBack);
        var v = _view!;
        DialogText.PlaceX(v.OKButton?.gameObject, QuestionOkX);
        if (time > 0 && !isAutoClose) _cd = DialogText.StartCountDown(Services.Timers, TimerName, v.OKLabel, okLabelStr, time, OnClickOkButton);
        else DialogText.SetButtonLabel(v.OKLabel, okLabelStr);
        if (time > 0 && isAutoClose) _cd = DialogText.StartCountDown(Services.Timers, TimerName, v.CancelLabel, cancelLabelStr, time, OnClickCancelButton);
        else DialogText.SetButtonLabel(v.CancelLabel, cancelLabelStr);
        EndQuestion(onHandler, cancelHandler);
    }

    /// <summary>
    /// Opens a question that can also end by itself: while it is open, checkClose is asked
    /// periodically, and its first true answers as Cancel. That answer stops the check too, through
    /// StopTimers. With a null checkClose it is an ordinary question without a count-down.
    /// </summary>
    public void OpenWithCheckCallback(string msg, string title = "", Action? onHandler = null, Action? cancelHandler = null,
        UIWidget.Pivot pivot = UIWidget.Pivot.Left, string okLabelStr = ProxyWindowModule.DefaultOkLabel,
        string cancelLabelStr = ProxyWindowModule.DefaultCancelLabel, ProxyWindowModule.checkCloseHandle? checkClose = null,
        bool isCloseCallCancelHandler = true, bool isClearColor = false, bool isAutoClose = true, bool pShowNotTipToggle = false,
        Action<bool>? pNotTipCallBack = null)
    {
        BeginQuestion(msg, title, pivot, isCloseCallCancelHandler, isClearColor, pShowNotTipToggle, pNotTipCallBack);
        var v = _view!;
        DialogText.SetButtonLabel(v.OKLabel, okLabelStr);
        DialogText.PlaceX(v.OKButton?.gameObject, QuestionOkX);
        if (checkClose != null)
        {
            // The returned task is kept because StopTimers compares it with what runs under the
            // name before cancelling.
            _check = Services.Timers.SetupTimer(TimerName, () =>
            {
                if (checkClose()) OnClickCancelButton();
            }, CheckPeriod, false);
        }
        else DialogText.SetButtonLabel(v.CancelLabel, cancelLabelStr);
        EndQuestion(onHandler, cancelHandler);
    }

    public void OpenMessageWindow(string msg, string title = "", Action? onHandler = null, UIWidget.Pivot pivot = UIWidget.Pivot.Center,
        string okLabelStr = ProxyWindowModule.DefaultOkLabel, bool justClose = false, bool topWin = false,
        bool pShowNotTipToggle = false, Action<bool>? pNotTipCallBack = null)
    {
        StopTimers();
        mNotTipCallBack = pNotTipCallBack;
        mShowNotTipToggle = pShowNotTipToggle;
        // A message has no cancel answer, so the close button is set not to use one; justClose
        // takes the place of the question flag when DialogText routes that button.
        _isCloseCallCancelHandler = false;
        _isComfirmWin = justClose;
        _topWin = topWin;
        var v = _view!;
        ShowNotTipToggle();
        DialogText.SetMessage(v.InfoLabel, msg, UIWidget.Pivot.Left);
        if (v.TitleLabel != null) v.TitleLabel.text = title ?? "";
        DialogText.SetButtonLabel(v.OKLabel, okLabelStr);
        // Back to x 0, since a question on the same instance may have moved OK to 103.
        DialogText.PlaceX(v.OKButton?.gameObject, 0);
        // The grid update is asked for only by the second call, after both buttons have been
        // placed, so the row is not arranged in a half-changed state.
        UpdateBtnStatus(v.OKButton, true, false);
        UpdateBtnStatus(v.CancelButton, false);
        _onOk = onHandler;
    }

    /// <summary>
    /// The first half of both question openings. Timers are stopped before any state changes, and
    /// the toggle flag must be stored before ShowNotTipToggle, which reads it.
    /// </summary>
    void BeginQuestion(string msg, string title, UIWidget.Pivot pivot, bool isCloseCallCancelHandler, bool isClearColor,
        bool showToggle, Action<bool>? toggleCallBack)
    {
        StopTimers();
        mNotTipCallBack = toggleCallBack;
        mShowNotTipToggle = showToggle;
        _isComfirmWin = true;
        _isCloseCallCancelHandler = isCloseCallCancelHandler;
        var v = _view!;
        ShowNotTipToggle();
        DialogText.SetMessage(v.InfoLabel, msg, pivot);
        // Only sets white; with isClearColor false the label keeps the colour it already has.
        if (isClearColor && v.InfoLabel != null) v.InfoLabel.color = Color.white;
        if (v.TitleLabel != null) v.TitleLabel.text = title ?? "";
    }

    /// <summary>
    /// The second half of both question openings: shows the two buttons and stores the handlers,
    /// replacing any added through the events earlier.
    /// </summary>
    void EndQuestion(Action? onHandler, Action? cancelHandler)
    {
        var v = _view!;
        UpdateBtnStatus(v.OKButton, true, false);
        UpdateBtnStatus(v.CancelButton, true);
        _onOk = onHandler;
        _onCancel = cancelHandler;
        // Sent last, so that whoever receives the event finds the dialog filled and its handlers
        // in place. Messages do not send it.
        Services.Modules.SendOpenEvent(WindowPrefab.NAME, this);
    }

    /// <summary>The button-label letter spacing for a text.</summary>
    public int GetLabelSpacingX(string text) => DialogText.GetLabelSpacingX(text);

    /// <summary>Shows or hides the remind toggle and moves the button row to match.</summary>
    public void ShowNotTipToggle()
    {
        var v = _view!;
        if (v.BtnGridFrame != null)
        {
            // The new offset is followed by an anchor refresh, so that the row moves now; a shown
            // toggle gives -48, a hidden one 30.
            v.BtnGridFrame.topAnchor.absolute = mShowNotTipToggle ? ToggleShownTop : ToggleHiddenTop;
            v.BtnGridFrame.ResetAndUpdateAnchors();
        }
        v.toggleWidget?.SetActive(mShowNotTipToggle);
    }

    /// <summary>A visible button joins the button row and shows; an invisible one leaves it for the view's root and hides.</summary>
    public void UpdateBtnStatus(UIButton? pUIButton, bool pVisible, bool pUpdateGrid = true)
    {
        var v = _view!;
        DialogText.PlaceButton(pUIButton, pVisible, v.BtnGrid, v.transform, pUpdateGrid);
    }

    void OnClickOkButton() => Answer(_onOk);

    void OnClickCancelButton() => Answer(_onCancel);

    /// <summary>
    /// The lambda is the close without an answer: no OK or Cancel handler runs, but CloseWin still
    /// reports the remind toggle.
    /// </summary>
    void OnClickCloseButton() => DialogText.AnswerCloseButton(_isCloseCallCancelHandler, _isComfirmWin, OnClickCancelButton, OnClickOkButton, () =>
    {
        StopTimers();
        CloseWin();
    });

    void Answer(Action? handler)
    {
        // The timers go first, so neither can answer a second time, and the handler goes last, so
        // it may open this dialog again. The handler was passed in as a value before the close and
        // is not affected by it.
        StopTimers();
        CloseWin();
        handler?.Invoke();
    }

    void CloseWin()
    {
        // Reported on OK, Cancel and plain close alike, and before the window goes because the
        // state is read from the view. With the toggle shown and ticked, Cancel gives the callback
        // true, then the window closes, then the cancel handler runs.
        if (mShowNotTipToggle && mNotTipCallBack != null) mNotTipCallBack(_view?.SaveToggle?.value ?? false);
        if (_topWin) ProxyWindowModule.CloseForTop();
        else ProxyWindowModule.Close();
    }

    /// <summary>Stops the count-down and the close check this dialog started; another dialog's timers stay.</summary>
    void StopTimers()
    {
        var timers = Services.Timers;
        DialogText.CancelOwnCountDown(timers, TimerName, _cd);
        // Cancelling works by name, and another dialog may have put its own task under that name
        // since. Only when the running task is the very one stored here is it cancelled.
        if (_check != null && ReferenceEquals(timers.GetTimerTask(TimerName), _check)) timers.CancelTimer(TimerName);
        // Forgotten after the stop, so that the next opening or the disposal does not compare
        // against old tasks.
        _cd = null;
        _check = null;
    }
}
