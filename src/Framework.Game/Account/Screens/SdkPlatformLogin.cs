using Engine.Core;
using Engine.UI;
using Framework.Game.Logging;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Framework.Game.Account.Screens;

/// <summary>The phone-and-password login with the drop-down of the names typed before.</summary>
public sealed class SdkPlatformLoginView : SdkScreenView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkPlatformLoginView.prefab";

    public UIInput? AccoutInput, PasswordInput;
    public UIButton? FindpasswordBtn, RegisterBtn, EnterBtn, BackBtn, ExpandBtn;
    public UIGrid? AccountGrid;
    public GameObject? LastAccountGroupGo, AutoLoginCheckBox;
    public UIPanel? AccountGrid_UIPanel;
    public UIToggle? AutoLoginCheckBox_UIToggle;

    protected override void InitElementBinding()
    {
        AccoutInput = Get<UIInput>("AccoutInput");
        PasswordInput = Get<UIInput>("PasswordInput");
        FindpasswordBtn = Get<UIButton>("FindpasswordBtn");
        RegisterBtn = Get<UIButton>("RegisterBtn");
        EnterBtn = Get<UIButton>("EnterBtn");
        BackBtn = Get<UIButton>("BackBtn");
        ExpandBtn = Get<UIButton>("AccoutInput/ExpandSprite");
        AccountGrid = Get<UIGrid>("LastAccountGroup/AccountGrid");
        LastAccountGroupGo = Child("LastAccountGroup");
        AccountGrid_UIPanel = Get<UIPanel>("LastAccountGroup/AccountGrid");
        AutoLoginCheckBox = Child("AutoLoginCheckBox");
        AutoLoginCheckBox_UIToggle = Get<UIToggle>("AutoLoginCheckBox");
    }
}

/// <summary>A row of the last-entered names.</summary>
public sealed class SdkLastEnterAccountItem : SdkScreenView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkLastEnterAccountItem.prefab";

    public UIButton? LastAccountItemBtn, DeleteBtn;
    public UILabel? LastLabel;

    protected override void InitElementBinding()
    {
        LastAccountItemBtn = Get<UIButton>("");
        LastLabel = Get<UILabel>("LastLabel");
        DeleteBtn = Get<UIButton>("DeleteBtn");
    }
}

public sealed class SdkLastEnterAccountItemController(GameObject row) : SdkListRowController<SdkLastEnterAccountItem>(row)
{
    protected override UIButton? RowButton => _view?.LastAccountItemBtn;
    protected override UIButton? DeleteButton => _view?.DeleteBtn;

    public void RefreshShow(string name)
    {
        if (_view?.LastLabel is { } label) label.text = name;
    }
}

/// <summary>
/// Logs a phone account in with its name and the MD5 digest of its password; the login is always saved (the save
/// check box is hidden). The drop-down of last-entered names closes on any click outside its panel and its expand
/// button.
/// </summary>
public sealed class SdkPlatformLoginController : SdkScreenController<SdkPlatformLoginView>
{
    public readonly List<SdkLastEnterAccountItemController> _lastItemList = new();

    protected override void InitView()
    {
        var names = Model.GetLastEnterAccount();
        CreateLastListItem(names.Count);
        RefreshAccount(names);
        _view!.AutoLoginCheckBox?.SetActive(false);
    }

    protected override void RegisterEvent()
    {
        var v = _view!;
        OnClick(v.BackBtn, () => SdkProxyModule.CloseModuleSlow(SdkPlatformLoginView.NAME));
        OnClick(v.RegisterBtn, OnRegister);
        OnClick(v.FindpasswordBtn, OnFindPassword);
        OnClick(v.ExpandBtn, OnExpandBtn);
        OnClick(v.EnterBtn, OnEnterGame);
        UICamera.onClick += ClickEventHandler;
    }

    protected override void OnDispose() => UICamera.onClick -= ClickEventHandler;

    public void CreateLastListItem(int count) => _lastItemList.AddRange(SdkListRowController<SdkLastEnterAccountItem>.CreateRows(
        _view!.AccountGrid?.gameObject, SdkLastEnterAccountItem.NAME, count, row => new SdkLastEnterAccountItemController(row), OnSelectItem, OnDeleteItem));

    public void RefreshAccount(List<string> lastList)
    {
        for (int i = 0; i < _lastItemList.Count; i++)
        {
            var row = _lastItemList[i];
            bool shown = i < lastList.Count;
            if (shown) row.RefreshShow(lastList[i]);
            row.gameObject.SetActive(shown);
        }
        _view?.AccountGrid?.Reposition();
    }

    /// <summary>Any click outside the drop-down's panel and its expand button closes the drop-down.</summary>
    public void ClickEventHandler(GameObject clickGo)
    {
        if (_view == null || clickGo == null || !clickGo) return;
        if (UIPanel.Find(clickGo.transform) == _view.AccountGrid_UIPanel) return;
        if (_view.ExpandBtn != null && clickGo == _view.ExpandBtn.gameObject) return;
        SetAccountGridShow(false);
    }

    public void SetAccountGridShow(bool bShow) => _view?.LastAccountGroupGo?.SetActive(bShow);

    public void SwitchAccountGridShow()
    {
        if (_view?.LastAccountGroupGo is { } group) SetAccountGridShow(!group.activeSelf);
    }

    public void OnSelectItem(int index)
    {
        var names = Model.GetLastEnterAccount();
        if (index >= 0 && index < names.Count && _view?.AccoutInput is { } input) input.value = names[index];
        SetAccountGridShow(false);
    }

    public void OnDeleteItem(int index)
    {
        Model.DelLastEnterAccount(index);
        SetAccountGridShow(false);
        RefreshAccount(Model.GetLastEnterAccount());
    }

    public void OnFindPassword() => SdkProxyModule.OpenModule<SdkFindPasswordController>(SdkFindPasswordView.NAME);

    public void OnRegister() => SdkProxyModule.OpenModule<SdkPlatformRegisterController>(SdkPlatformRegisterView.NAME);

    public void OnExpandBtn() => SwitchAccountGridShow();

    /// <summary>Both texts must be there; the name goes as typed, the password only as its digest.</summary>
    public void OnEnterGame()
    {
        string account = TextOf(_view?.AccoutInput), text = TextOf(_view?.PasswordInput);
        if (account.Length == 0 || text.Length == 0)
        {
            SdkProxyModule.ShowTips("账号或密码为空");
            return;
        }
        string password = Digest(text);
        bool save = true;
        if (_view?.AutoLoginCheckBox is { activeSelf: true } && _view.AutoLoginCheckBox_UIToggle is { } toggle) save = toggle.value;
        Bridge.Sdk2CKeepPhoneLogin(account, password, save);
        Model.DoLogin(account, password, AccountType.phone, save);
    }
}

/// <summary>The registration's phone entry.</summary>
public sealed class SdkPlatformRegisterView : SdkScreenView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkPlatformRegisterView.prefab";

    public UIInput? AccoutInput;
    public UIButton? RegisterBtn, BackBtn;

    protected override void InitElementBinding()
    {
        AccoutInput = Get<UIInput>("AccoutInput");
        RegisterBtn = Get<UIButton>("RegisterBtn");
        BackBtn = Get<UIButton>("BackBtn");
    }
}

/// <summary>Asks for a verification code for the number as typed (it is not checked here); when it is sent and the
/// screen is still open, the confirmation opens with its cool-down.</summary>
public sealed class SdkPlatformRegisterController : SdkScreenController<SdkPlatformRegisterView>
{
    protected override void RegisterEvent()
    {
        OnClick(_view!.RegisterBtn, OnRegister);
        OnClick(_view.BackBtn, () => SdkProxyModule.CloseModuleSlow(SdkPlatformRegisterView.NAME));
    }

    public void OnRegister() => RequestCodeThenConfirm<SdkRegisterConfirmController>(TextOf(_view?.AccoutInput), SdkRegisterConfirmView.NAME);
}

/// <summary>The registration's confirmation: the code and the new password twice.</summary>
public sealed class SdkRegisterConfirmView : SdkCodeConfirmView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkRegisterConfirmView.prefab";

    protected override (string, string, string) Paths => ("RegisterBtn", "ReSendBtn", "PasswordInput");
    public UIInput? PasswordInput => FirstPassword;
    public UIButton? RegisterBtn => ConfirmButton;
    public UIButton? ReSendBtn => ResendButton;
}

/// <summary>
/// Registers the phone number with the code and the new password's digest. The new account is not logged in: the
/// phone login comes back (or opens on top) and the scripts hear "oskaRegisterResult".
/// </summary>
public sealed class SdkRegisterConfirmController : SdkPhoneCodeScreenController<SdkRegisterConfirmView>
{
    public override string CodeLimitName => "SdkRegisterCode";
    protected override string ScreenName => SdkRegisterConfirmView.NAME;

    protected override void Confirm(string code, string passwordDigest) =>
        SdkService.RequestRegister(_phone, passwordDigest, Bridge.GetUUID(), AccountType.phone, code, _ =>
        {
            // The account exists now whatever became of this screen; only an open screen brings the login back.
            if (!IsClosed) SdkProxyModule.OpenModule<SdkPlatformLoginController>(SdkPlatformLoginView.NAME);
            GameDebuger.Log("注册成功");
            Bridge.Sdk2CMessage("oskaRegisterResult", "oska register json=");
        });
}
