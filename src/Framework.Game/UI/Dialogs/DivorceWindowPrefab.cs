using System.Globalization;
using System.Numerics;
using Engine.UI;
using Framework.Launcher.Timing;
using Framework.Launcher.UI;

namespace Framework.Game.UI.Dialogs;

/// <summary>The divorce dialog's elements ("DivorceWindowPrefab"): its three buttons are click triggers, each with a
/// sprite and a collider on the same object.</summary>
public sealed class DivorceWindowPrefab : BaseView
{
    public UILabel? TitleLabel;
    public UILabel? InfoLabel;
    public UIEventTrigger? CancelButton;
    public UIEventTrigger? OKButton;
    public UILabel? CancelLabel;
    public UILabel? OKLabel;
    public UIEventTrigger? CloseBtn;
    public UISprite? CancelSprite;
    public UISprite? OKSprite;
    public UILabel? CoolDownTimeLbl;
    public UISprite? CloseSprite;
    public BoxCollider? CancelCollider;
    public BoxCollider? OKCollider;
    public BoxCollider? CloseCollider;

    protected override void InitElementBinding()
    {
        TitleLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentFrame/TitleLabel");
        InfoLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentFrame/InfoLabel");
        CancelButton = GameObjectExt.FindScript<UIEventTrigger>(gameObject, "ContentFrame/CancelButton");
        OKButton = GameObjectExt.FindScript<UIEventTrigger>(gameObject, "ContentFrame/OKButton");
        CancelLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentFrame/CancelButton/CancelLabel");
        OKLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentFrame/OKButton/OKLabel");
        CloseBtn = GameObjectExt.FindScript<UIEventTrigger>(gameObject, "CloseBtn");
        CancelSprite = GameObjectExt.FindScript<UISprite>(gameObject, "ContentFrame/CancelButton");
        OKSprite = GameObjectExt.FindScript<UISprite>(gameObject, "ContentFrame/OKButton");
        CoolDownTimeLbl = GameObjectExt.FindScript<UILabel>(gameObject, "CoolDownTimeLbl");
        CloseSprite = GameObjectExt.FindScript<UISprite>(gameObject, "CloseBtn");
        CancelCollider = GameObjectExt.FindScript<BoxCollider>(gameObject, "ContentFrame/CancelButton");
        OKCollider = GameObjectExt.FindScript<BoxCollider>(gameObject, "ContentFrame/OKButton");
        CloseCollider = GameObjectExt.FindScript<BoxCollider>(gameObject, "CloseBtn");
    }
}

/// <summary>
/// The divorce dialog: a question that closes by itself 30 s after it opened, showing the seconds left, with an
/// optional count-down on Cancel. OK answers without closing: the buttons are switched off (still shown) and the
/// dialog waits until its close cool-down ends or the caller closes it. Cancel closes it and answers.
/// </summary>
public sealed class DivorceWindowPrefabController : DialogController<DivorceWindowPrefab>
{
    public const float CloseCoolDownTimer = 30f;
    public const string CloseCoolDownTime = ProxyWindowModule.DivorceCloseCoolDown;
    /// <summary>The answer count-down on Cancel.</summary>
    public const string TimerName = "DivorceWindowPrefab";
    public const float CoolDownStep = 0.1f;
    public static readonly Vector3 QuestionOkPlace = new(103, -71, 0), MessageOkPlace = new(0, -71, 0);
    /// <summary>How a switched-off trigger shows: dimmed, still there.</summary>
    public const float SwitchedOffAlpha = 0.55f;
    /// <summary>A waiting text of at most this many UTF-16 units is centred.</summary>
    public const int CentredWaitingLength = 18;

    bool _isComfirmWin;
    bool _isCloseCallCancelHandler = true;
    Action? _onOk, _onCancel;
    bool _topWin;
    // A message has no close cool-down to end its waiting, so its OK closes it.
    bool _closesOnOk;
    FrameTimers.CdTask? _cd, _coolDown;

    public event Action? OnOkHandler { add => _onOk += value; remove => _onOk -= value; }
    public event Action? OnCancelHandler { add => _onCancel += value; remove => _onCancel -= value; }

    /// <summary>What <see cref="OpenMessageWindow"/> stored; the dialog closes its one module whatever it holds.</summary>
    public bool IsTopWin => _topWin;

    protected override void RegisterEvent()
    {
        EventDelegate.Set(_view!.OKButton?.onClick!, OnClickOkButton);
        EventDelegate.Set(_view.CancelButton?.onClick!, OnClickCancelButton);
        EventDelegate.Set(_view.CloseBtn?.onClick!, OnClickCloseButton);
    }

    protected override void OnDispose()
    {
        if (TimersOrNull is not { } timers) return;
        DialogText.CancelOwnCountDown(timers, TimerName, _cd);
        DialogText.CancelOwnCountDown(timers, CloseCoolDownTime, _coolDown);
        _cd = _coolDown = null;
    }

    public void OpenConfirmWindow(string msg, string title = "", Action? onHandler = null, Action? cancelHandler = null,
        UIWidget.Pivot pivot = UIWidget.Pivot.Left, string okLabelStr = ProxyWindowModule.DefaultOkLabel,
        string cancelLabelStr = ProxyWindowModule.DefaultCancelLabel, int time = 0, bool isCloseCallCancelHandler = true)
    {
        StopAnswerCountDown();
        SetupCancelCoolDown();
        _isComfirmWin = true;
        _isCloseCallCancelHandler = isCloseCallCancelHandler;
        var v = _view!;
        SetTexts(msg, pivot, title, okLabelStr, QuestionOkPlace);
        if (time > 0) _cd = DialogText.StartCountDown(Timers, TimerName, v.CancelLabel, cancelLabelStr, time, OnClickCancelButton);
        else DialogText.SetButtonLabel(v.CancelLabel, cancelLabelStr);
        _closesOnOk = false;
        SwitchTriggers(true);
        v.OKButton?.gameObject.SetActive(true);
        v.CancelButton?.gameObject.SetActive(true);
        v.CloseBtn?.gameObject.SetActive(true);
        _onOk = onHandler;
        _onCancel = cancelHandler;
    }

    public void OpenMessageWindow(string msg, string title = "", Action? onHandler = null, UIWidget.Pivot pivot = UIWidget.Pivot.Center,
        string okLabelStr = ProxyWindowModule.DefaultOkLabel, bool justClose = false, bool topWin = false)
    {
        StopAnswerCountDown();
        _isCloseCallCancelHandler = false;
        _isComfirmWin = justClose;
        _topWin = topWin;
        var v = _view!;
        SetTexts(msg, UIWidget.Pivot.Left, title, okLabelStr, MessageOkPlace);
        _closesOnOk = true;
        SwitchTriggers(true);
        v.OKButton?.gameObject.SetActive(true);
        v.CancelButton?.gameObject.SetActive(false);
        v.CloseBtn?.gameObject.SetActive(true);
        _onOk = onHandler;
    }

    /// <summary>The waiting state with a text of its own: the buttons hidden, a short text centred.</summary>
    internal void UpdateContent(long playerId, string str)
    {
        if (BaseView.IsViewDestroy(_view)) return;
        var v = _view!;
        str ??= "";
        if (str.Length <= CentredWaitingLength && v.InfoLabel != null) DialogText.SetPivotInPlace(v.InfoLabel, UIWidget.Pivot.Center);
        v.CloseBtn?.gameObject.SetActive(false);
        v.OKButton?.gameObject.SetActive(false);
        v.CancelButton?.gameObject.SetActive(false);
        if (v.InfoLabel != null) v.InfoLabel.text = str;
    }

    public int GetLabelSpacingX(string text) => DialogText.GetLabelSpacingX(text);

    void SetTexts(string msg, UIWidget.Pivot longPivot, string title, string okLabelStr, Vector3 okPlace)
    {
        var v = _view!;
        DialogText.SetMessage(v.InfoLabel, msg, longPivot);
        if (v.TitleLabel != null) v.TitleLabel.text = title ?? "";
        DialogText.SetButtonLabel(v.OKLabel, okLabelStr);
        if (v.OKButton != null) v.OKButton.transform.localPosition = okPlace;
    }

    /// <summary>The close cool-down: the seconds left as "(N)", "0" at the end, when the dialog closes without an
    /// answer.</summary>
    void SetupCancelCoolDown()
    {
        var label = _view!.CoolDownTimeLbl;
        _coolDown = Timers.SetupCoolDown(CloseCoolDownTime, CloseCoolDownTimer, remain =>
        {
            if (BaseView.IsViewDestroy(_view) || label == null) return;
            int left = DialogText.WholeSeconds(remain);
            label.text = left > 0 ? "(" + left.ToString(CultureInfo.InvariantCulture) + ")" : "0";
        }, TimeOutCloseView, CoolDownStep, false);
        label?.gameObject.SetActive(true);
    }

    void TimeOutCloseView() => CloseWin();

    void OnClickOkButton()
    {
        var handler = _onOk;
        StopAnswerCountDown();
        if (_closesOnOk) CloseWin();
        else ChangeStateAfterClick();
        handler?.Invoke();
    }

    /// <summary>The three triggers stay shown and no longer react.</summary>
    void ChangeStateAfterClick() => SwitchTriggers(false);

    void SwitchTriggers(bool on)
    {
        var v = _view!;
        foreach (var (trigger, collider, sprite) in new[] { (v.OKButton, v.OKCollider, v.OKSprite),
                     (v.CancelButton, v.CancelCollider, v.CancelSprite), (v.CloseBtn, v.CloseCollider, v.CloseSprite) })
        {
            if (trigger != null) trigger.enabled = on;
            if (collider != null) collider.enabled = on;
            if (sprite != null) sprite.alpha = on ? 1f : SwitchedOffAlpha;
        }
    }

    void OnClickCancelButton()
    {
        var handler = _onCancel;
        StopAnswerCountDown();
        CloseWin();
        handler?.Invoke();
    }

    void OnClickCloseButton() => DialogText.AnswerCloseButton(_isCloseCallCancelHandler, _isComfirmWin, OnClickCancelButton, OnClickOkButton, () =>
    {
        StopAnswerCountDown();
        CloseWin();
    });

    /// <summary>Closes the dialog and stops its close cool-down.</summary>
    void CloseWin() => ProxyWindowModule.CloseDivorceWindow();

    void StopAnswerCountDown()
    {
        if (_cd != null) DialogText.CancelOwnCountDown(Timers, TimerName, _cd);
        _cd = null;
    }
}
