using System.Globalization;
using Engine.Core;
using Engine.UI;
using Framework.Launcher.UI;

namespace Framework.Game.UI.Dialogs;

/// <summary>The number confirmation's elements ("NumberConfirmView").</summary>
public sealed class NumberConfirmView : BaseView
{
    public const string NAME = "NumberConfirmView";

    public UILabel? RandomLabel;
    public UIButton? CloseBtn;
    public UILabel? titleLbl;
    public UILabel? descriptionLabel;
    public UILabel? detailLabel;
    public UIInput? NumInput;
    public UIButton? cancelBtn;
    public UIButton? confirmBtn;

    protected override void InitElementBinding()
    {
        RandomLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentBg/RandomLabel");
        CloseBtn = GameObjectExt.FindScript<UIButton>(gameObject, "ContentBg/CloseBtn");
        titleLbl = GameObjectExt.FindScript<UILabel>(gameObject, "ContentBg/titleLbl");
        descriptionLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentBg/descriptionLabel");
        detailLabel = GameObjectExt.FindScript<UILabel>(gameObject, "ContentBg/detailLabel");
        NumInput = GameObjectExt.FindScript<UIInput>(gameObject, "ContentBg/NumInput");
        cancelBtn = GameObjectExt.FindScript<UIButton>(gameObject, "ContentBg/ButtonGroup/cancelBtn");
        confirmBtn = GameObjectExt.FindScript<UIButton>(gameObject, "ContentBg/ButtonGroup/confirmBtn");
    }
}

/// <summary>
/// The number confirmation: a random four-digit code that the player types before a consequential action goes
/// ahead. The code is valid for 180 s; after that the right code gets a new one instead. A guard against slips, not a
/// security control: the code is shown on the screen.
/// </summary>
public sealed class NumberConfirmViewController : DialogController<NumberConfirmView>
{
    /// <summary>The code's count-down, the name as the scripts know it.</summary>
    public const string TimerName = "NumberConfirViewTimer";
    public const float CodeLifetime = 180f;
    public const int CodeMin = 1000, CodeMaxExclusive = 9999;
    public const int CodeLength = 4;
    public const string EmptyTip = "请输入验证码";
    public const string WrongTip = "验证码输入错误";
    public const string ExpiredTip = "验证码已超时，请重新输入";

    /// <summary>The shown code is still valid.</summary>
    public bool mUseable;
    Action? mCallBack;

    protected override void InitView()
    {
        if (_view!.NumInput is not { } field) return;
        field.characterLimit = CodeLength;
        field.validation = UIInput.Validation.Integer;
    }

    protected override void RegisterEvent()
    {
        EventDelegate.Set(_view!.confirmBtn?.onClick!, OnClickConfirmBtn);
        EventDelegate.Set(_view.cancelBtn?.onClick!, OnClickCancelBtn);
        EventDelegate.Set(_view.CloseBtn?.onClick!, OnClickCancelBtn);
    }

    protected override void OnDispose()
    {
        TimersOrNull?.CancelCd(TimerName);
        mUseable = false;
    }

    /// <summary>Fills the texts, keeps the action and shows a new code.</summary>
    public void Open(string pTitleName, string pDecription, string pDetail, Action? pCallBack)
    {
        var v = _view!;
        if (v.titleLbl != null) v.titleLbl.text = pTitleName ?? "";
        if (v.descriptionLabel != null) v.descriptionLabel.text = pDecription ?? "";
        if (v.detailLabel != null) v.detailLabel.text = pDetail ?? "";
        mCallBack = pCallBack;
        GetRandomNum();
    }

    /// <summary>A new code, valid for <see cref="CodeLifetime"/> seconds from now.</summary>
    void GetRandomNum()
    {
        int code = RandomNumbers.Range(CodeMin, CodeMaxExclusive);
        if (_view!.RandomLabel != null) _view.RandomLabel.text = code.ToString(CultureInfo.InvariantCulture);
        mUseable = true;
        Timers.SetupCoolDown(TimerName, CodeLifetime, null, TimerFinish, 0.1f, false);
    }

    void TimerFinish() => mUseable = false;

    void OnClickConfirmBtn()
    {
        var v = _view!;
        string typed = v.NumInput?.value ?? "";
        if (typed.Length == 0) Services.Tip(EmptyTip);
        else if (!string.Equals(typed, v.RandomLabel?.text ?? "", StringComparison.Ordinal)) Services.Tip(WrongTip);
        else if (mUseable)
        {
            mCallBack?.Invoke();
            ProxyWindowModule.CloseNumberConfirmWindow();
        }
        else
        {
            Services.Tip(ExpiredTip);
            GetRandomNum();
        }
    }

    void OnClickCancelBtn() => ProxyWindowModule.CloseNumberConfirmWindow();
}
