using Engine.Core;
using Engine.UI;
using Framework.Launcher.Services;
using Framework.Launcher.Settings;

namespace Framework.Game.Account.Screens;

/// <summary>Where the pay-method screen writes the player's choice (the payment manager's switch "thirdPayIsAli");
/// the run's composition fills it, so the account screens name nothing of the payment.</summary>
public sealed class SdkPayChoice
{
    public Action<bool>? SetThirdPayIsAli;
}

/// <summary>The pay-method screen: Alipay, WeChat and back.</summary>
public sealed class SdkPayView : SdkScreenView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkPayView.prefab";

    public UIButton? AliPayLogin_UIButton, WechatPayLogin_UIButton, BackBtn_UIButton;

    protected override void InitElementBinding()
    {
        AliPayLogin_UIButton = Get<UIButton>("BtnGrid/AliPayLogin");
        WechatPayLogin_UIButton = Get<UIButton>("BtnGrid/WechatPayLogin");
        BackBtn_UIButton = Get<UIButton>("BackBtn");
    }
}

/// <summary>
/// The choice of an in-page pay method of the publisher's iOS edition. Each button closes the screen at once (no
/// slide) and then tells the caller: 0 closed, 1 Alipay, 2 WeChat. The two methods react only when the native
/// framework offers them; otherwise they show disabled and only the back button answers.
/// </summary>
public sealed class SdkPayController : SdkScreenController<SdkPayView>
{
    public const int Closed = 0, Alipay = 1, Wechat = 2;

    public Action<int>? _onCallback;

    protected override void InitView()
    {
        bool on = FrameworkUpgradeHelper.IsSupported(FrameworkUpgradeHelper.IOS_WX_PAY);
        foreach (var button in new[] { _view!.AliPayLogin_UIButton, _view.WechatPayLogin_UIButton })
        {
            if (button == null) continue;
            button.isEnabled = on;
            button.SetState(on ? UIButton.State.Normal : UIButton.State.Disabled, true);
        }
    }

    protected override void RegisterEvent()
    {
        OnClick(_view!.BackBtn_UIButton, OnCloceView);
        OnClick(_view.AliPayLogin_UIButton, OnAlipay);
        OnClick(_view.WechatPayLogin_UIButton, OnWechatPay);
    }

    public void SetCallback(Action<int>? onCallback) => _onCallback = onCallback;

    public void OnCloceView() => Choose(Closed, null);

    public void OnAlipay() => Choose(Alipay, true);

    public void OnWechatPay() => Choose(Wechat, false);

    void Choose(int code, bool? ali)
    {
        var callback = _onCallback;
        SdkProxyModule.CloseModuleNow(SdkPayView.NAME);
        if (ali is { } isAli) HostServices.Current.Get<SdkPayChoice>().SetThirdPayIsAli?.Invoke(isAli);
        callback?.Invoke(code);
    }
}

/// <summary>The real-name form: the name, the identity card number, commit, cancel and back.</summary>
public sealed class SdkOfficialView : SdkScreenView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkOfficialView.prefab";

    public UIButton? CancelBtn, CommitBtn, BackBtn;
    public UIInput? NameInput, CardInput;
    public UIPanel? SdkOfficialView_UIPanel;

    protected override void InitElementBinding()
    {
        CancelBtn = Get<UIButton>("CancelBtn");
        CommitBtn = Get<UIButton>("CommitBtn");
        BackBtn = Get<UIButton>("BackBtn");
        NameInput = Get<UIInput>("NameGroup/Input");
        CardInput = Get<UIInput>("CardGroup/Input");
        SdkOfficialView_UIPanel = Get<UIPanel>("");
    }
}

/// <summary>
/// The real-name form before a pay on the publisher channel. The identity card field takes the digits and the small
/// "x" only. A commit sends the name and number (the account model refuses an empty name with its tip); only an
/// accepted submission closes the form and reports true; cancel and back close it and report false (a pay waiting on
/// the form then ends unpaid, where a back without an answer left it waiting for ever). The entries are never logged,
/// and go with the form when it closes.
/// </summary>
public sealed class SdkOfficialController : SdkScreenController<SdkOfficialView>
{
    public Action<bool>? _callback;

    protected override void RegisterEvent()
    {
        OnClick(_view!.BackBtn, OnCancel);
        OnClick(_view.CommitBtn, OnCommit);
        OnClick(_view.CancelBtn, OnCancel);
        if (_view.CardInput is { } card) card.onValidate = IsValidCardNumber;
    }

    public void SetCallback(Action<bool>? callback) => _callback = callback;

    /// <summary>The identity card field's check of each typed character: digits and the small "x" are kept, anything
    /// else (the capital "X" too) is refused with the zero character.</summary>
    public char IsValidCardNumber(string text, int charIndex, char addedChar) =>
        addedChar is >= '0' and <= '9' or 'x' ? addedChar : '\0';

    public void OnCommit() =>
        Model.OnRequestRealAuth(TextOf(_view?.NameInput), TextOf(_view?.CardInput), accepted =>
        {
            if (!accepted) return;
            if (!IsClosed) CloseView();
            _callback?.Invoke(true);
        });

    public void OnCancel()
    {
        CloseView();
        _callback?.Invoke(false);
    }

    public void CloseView() => SdkProxyModule.CloseModuleSlow(SdkOfficialView.NAME);

    /// <summary>A click outside the form's own panel closes it as a cancel; nothing subscribes it.</summary>
    public void ClickEventHandler(GameObject clickGo)
    {
        if (clickGo == null || PanelOf(clickGo) == _view?.SdkOfficialView_UIPanel) return;
        CloseView();
        _callback?.Invoke(false);
    }

    static UIPanel? PanelOf(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<UIPanel>() is { } panel) return panel;
        return null;
    }

    protected override void OnDispose() { }
}
