using Engine.Core;
using Engine.UI;
using Framework.Launcher.Timing;
using Framework.Launcher.UI;

namespace Framework.Game.UI.Dialogs;

/// <summary>The reward dialog's elements ("WindowWithRewardPrefab"): the confirmation dialog's, then the reward tip
/// and the grid of the reward items.</summary>
public sealed class WindowWithRewardPrefab : ConfirmationElements
{
    public const string NAME = "WindowWithRewardPrefab";

    public UILabel? InfoTipsLabel;
    public UIGrid? RewardItemGrid;

    protected override void InitElementBinding()
    {
        base.InitElementBinding();
        InfoTipsLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentFrame/InfoTipsLabel");
        RewardItemGrid = GameObjectExt.FindScript<UIGrid>(gameObject, "ContentFrame/ContentBg/RewardItemGrid");
    }
}

/// <summary>
/// The reward dialog: the confirmation dialog's question with a reward tip and a grid of reward items below the
/// message, an optional count-down on Cancel or a close check polled every 0.6 s. Answers after it has closed,
/// exactly one of OK, Cancel or nothing. The items are whatever the grid holds: the dialog makes none.
/// </summary>
public sealed class WindowWithRewardPrefabController : DialogController<WindowWithRewardPrefab>
{
    /// <summary>The name of the reward item template.</summary>
    public const string RewardItemCellPrefabPath = "RewardItemCell";
    /// <summary>The dialog's count-down and close check, its own name.</summary>
    public const string TimerName = "WindowWithRewardPrefab";
    public const string DefaultRewardTips = "活动奖励";
    public const float CheckPeriod = WindowPrefabController.CheckPeriod;

    bool _isComfirmWin;
    bool _isCloseCallCancelHandler = true;
    Action? _onOk, _onCancel;
    FrameTimers.CdTask? _cd;
    FrameTimers.TimerTask? _check;

    public event Action? OnOkHandler { add => _onOk += value; remove => _onOk -= value; }
    public event Action? OnCancelHandler { add => _onCancel += value; remove => _onCancel -= value; }

    protected override void RegisterEvent()
    {
        EventDelegate.Set(_view!.OKButton?.onClick!, OnClickOkButton);
        EventDelegate.Set(_view.CancelButton?.onClick!, OnClickCancelButton);
        EventDelegate.Set(_view.CloseBtn?.onClick!, OnClickCloseButton);
    }

    protected override void OnDispose() => StopTimers();

    public void OpenWindow(string msg, string title = "", Action? onHandler = null, Action? cancelHandler = null,
        UIWidget.Pivot pivot = UIWidget.Pivot.Left, string okLabelStr = ProxyWindowModule.DefaultOkLabel,
        string cancelLabelStr = ProxyWindowModule.DefaultCancelLabel, int time = 0, bool isCloseCallCancelHandler = true,
        bool isClearColor = false, List<int>? rewardList = null, string rewardTips = "")
    {
        Begin(msg, title, pivot, okLabelStr, isCloseCallCancelHandler, isClearColor);
        var v = _view!;
        if (time > 0) _cd = DialogText.StartCountDown(Timers, TimerName, v.CancelLabel, cancelLabelStr, time, OnClickCancelButton);
        else DialogText.SetButtonLabel(v.CancelLabel, cancelLabelStr);
        End(onHandler, cancelHandler, rewardList, rewardTips);
    }

    public void OpenWithCheckCallback(string msg, string title = "", Action? onHandler = null, Action? cancelHandler = null,
        UIWidget.Pivot pivot = UIWidget.Pivot.Left, string okLabelStr = ProxyWindowModule.DefaultOkLabel,
        string cancelLabelStr = ProxyWindowModule.DefaultCancelLabel, ProxyWindowModule.checkCloseHandle? checkClose = null,
        bool isCloseCallCancelHandler = true, bool isClearColor = false, List<int>? rewardList = null, string rewardTips = "")
    {
        Begin(msg, title, pivot, okLabelStr, isCloseCallCancelHandler, isClearColor);
        if (checkClose != null)
            _check = Timers.SetupTimer(TimerName, () =>
            {
                if (checkClose()) OnClickCancelButton();
            }, CheckPeriod, false);
        else DialogText.SetButtonLabel(_view!.CancelLabel, cancelLabelStr);
        End(onHandler, cancelHandler, rewardList, rewardTips);
    }

    void Begin(string msg, string title, UIWidget.Pivot pivot, string okLabelStr, bool isCloseCallCancelHandler, bool isClearColor)
    {
        StopTimers();
        _isComfirmWin = true;
        _isCloseCallCancelHandler = isCloseCallCancelHandler;
        var v = _view!;
        DialogText.SetMessage(v.InfoLabel, msg, pivot);
        if (isClearColor && v.InfoLabel != null) v.InfoLabel.color = Color.white;
        if (v.TitleLabel != null) v.TitleLabel.text = title ?? "";
        DialogText.SetButtonLabel(v.OKLabel, okLabelStr);
        DialogText.PlaceX(v.OKButton?.gameObject, WindowPrefabController.QuestionOkX);
    }

    void End(Action? onHandler, Action? cancelHandler, List<int>? rewardList, string rewardTips)
    {
        var v = _view!;
        UpdateBtnStatus(v.OKButton, true, false);
        UpdateBtnStatus(v.CancelButton, true);
        _onOk = onHandler;
        _onCancel = cancelHandler;
        if (v.InfoTipsLabel != null) v.InfoTipsLabel.text = string.IsNullOrEmpty(rewardTips) ? DefaultRewardTips : rewardTips;
        if (rewardList is { Count: > 0 }) v.RewardItemGrid?.Reposition();
        // Reported as the confirmation dialog's opening: a callback waiting for that one hears this dialog too.
        UIModuleManager.Instance.SendOpenEvent(WindowPrefab.NAME, this);
    }

    /// <summary>A visible button joins the button row and shows; an invisible one leaves it and hides.</summary>
    public void UpdateBtnStatus(UIButton? pUIButton, bool pVisible, bool pUpdateGrid = true) =>
        DialogText.PlaceButton(pUIButton, pVisible, _view!.BtnGrid, _view.transform, pUpdateGrid);

    public int GetLabelSpacingX(string text) => DialogText.GetLabelSpacingX(text);

    /// <summary>Shows the tip of a reward item; the framework's reward items have none.</summary>
    public void ShowTips(int itemId, GameObject go) { }

    void OnClickOkButton() => Answer(_onOk);

    void OnClickCancelButton() => Answer(_onCancel);

    void OnClickCloseButton() => DialogText.AnswerCloseButton(_isCloseCallCancelHandler, _isComfirmWin, OnClickCancelButton, OnClickOkButton, () =>
    {
        StopTimers();
        CloseWin();
    });

    void Answer(Action? handler)
    {
        StopTimers();
        CloseWin();
        handler?.Invoke();
    }

    /// <summary>Closes the dialog without an answer.</summary>
    void CloseWin() => ProxyWindowModule.CloseWithRewardWindow();

    void StopTimers()
    {
        if (_cd != null) DialogText.CancelOwnCountDown(Timers, TimerName, _cd);
        if (_check != null && ReferenceEquals(Timers.GetTimerTask(TimerName), _check)) Timers.CancelTimer(TimerName);
        _cd = null;
        _check = null;
    }
}
