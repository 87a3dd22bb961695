using Engine.Core;
using Engine.UI;
using Framework.Game.Account.SdkAccountDto;
using Framework.Game.Logging;

namespace Framework.Game.Account.Screens;

/// <summary>The saved-accounts login: the selected account's box, its drop-down list, the login and the ways to the
/// phone login, the registration and the QQ login.</summary>
public sealed class SdkQuickLoginView : SdkScreenView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkQuickLoginView.prefab";

    public UIButton? LoginBtn, LastAccountBtn, PlatformBtn, TencentBtn, BackBtn_UIButton, RegBtn;
    public UIGrid? AccountGrid;
    public UISprite? LastIcon;
    public UILabel? LastLabel;

    protected override void InitElementBinding()
    {
        LoginBtn = Get<UIButton>("LoginButton");
        LastAccountBtn = Get<UIButton>("LastAccount");
        PlatformBtn = Get<UIButton>("PlatformBtn");
        TencentBtn = Get<UIButton>("TencentBtn");
        AccountGrid = Get<UIGrid>("AccountGrid");
        LastIcon = Get<UISprite>("LastAccount/LastIcon");
        LastLabel = Get<UILabel>("LastAccount/LastLabel");
        BackBtn_UIButton = Get<UIButton>("BackBtn");
        RegBtn = Get<UIButton>("RegButton");
    }
}

/// <summary>A row of the saved accounts' list.</summary>
public sealed class SdkLastAccountItem : SdkScreenView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkLastAccountItem.prefab";

    public UIButton? LastAccountItemBtn, DeleteBtn;
    public UILabel? LastLabel;
    public UISprite? LastIcon;

    protected override void InitElementBinding()
    {
        LastAccountItemBtn = Get<UIButton>("");
        LastLabel = Get<UILabel>("LastLabel");
        LastIcon = Get<UISprite>("LastIcon");
        DeleteBtn = Get<UIButton>("DeleteBtn");
    }
}

public sealed class SdkLastAccountItemController(GameObject row) : SdkListRowController<SdkLastAccountItem>(row)
{
    protected override UIButton? RowButton => _view?.LastAccountItemBtn;
    protected override UIButton? DeleteButton => _view?.DeleteBtn;

    /// <summary>Shows the account's name and icon.</summary>
    public void RefreshShow(AccountDto dto)
    {
        if (_view?.LastLabel is { } label) label.text = dto.name;
        if (_view?.LastIcon is { } icon) icon.spriteName = SdkAccountModel.Instance.GetAccountIcon(dto.type);
    }
}

/// <summary>
/// Logs a saved account in by its session. The rows are made once, one per saved account; every refresh shows the
/// saved accounts in order, hides the rows left over and selects the newest account. A removal while the screen is
/// open (a delete, an expired session) refreshes it; with no account left the login choice opens.
/// </summary>
public sealed class SdkQuickLoginController : SdkScreenController<SdkQuickLoginView>
{
    public readonly List<SdkLastAccountItemController> _lastItemList = new();
    public AccountDto? _selectAccount;

    protected override void InitView()
    {
        var v = _view!;
        v.BackBtn_UIButton?.gameObject.SetActive(Bridge.GetIsSupportQRLogin());
        var saved = Model.GetLastAccount();
        CreateLastListItem(saved.Count);
        RefreshAccount(saved);
    }

    protected override void RegisterEvent()
    {
        var v = _view!;
        OnClick(v.LastAccountBtn, SwitchAccountGrid);
        OnClick(v.LoginBtn, OnLogin);
        OnClick(v.PlatformBtn, OnOskaAccount);
        OnClick(v.RegBtn, OnRegBtn);
        OnClick(v.TencentBtn, OnTencentAccount);
        OnClick(v.BackBtn_UIButton, OnBackBtn);
        Model.OnRemoveAccount += OnRemoveAccount;
    }

    protected override void OnDispose() => Model.OnRemoveAccount -= OnRemoveAccount;

    public void CreateLastListItem(int count) => _lastItemList.AddRange(SdkListRowController<SdkLastAccountItem>.CreateRows(
        _view!.AccountGrid?.gameObject, SdkLastAccountItem.NAME, count, row => new SdkLastAccountItemController(row), OnSelectItem, OnDeleteItem));

    public void RefreshAccount(List<AccountDto> accountList)
    {
        for (int i = 0; i < _lastItemList.Count; i++)
        {
            var row = _lastItemList[i];
            bool shown = i < accountList.Count;
            if (shown) row.RefreshShow(accountList[i]);
            row.gameObject.SetActive(shown);
        }
        _view?.AccountGrid?.Reposition();
        if (accountList.Count > 0) SetSelectAccount(accountList[0]);
    }

    public void SetSelectAccount(AccountDto? dto)
    {
        _selectAccount = dto;
        if (_view?.LastLabel is { } label) label.text = dto?.name ?? "";
        if (_view?.LastIcon is { } icon) icon.spriteName = dto == null ? "" : Model.GetAccountIcon(dto.type);
    }

    public void OnSelectItem(int index)
    {
        var saved = Model.GetLastAccount();
        if (index >= 0 && index < saved.Count) SetSelectAccount(saved[index]);
        SwitchAccountGrid();
    }

    public void OnDeleteItem(int index)
    {
        var saved = Model.GetLastAccount();
        if (index < 0 || index >= saved.Count) return;
        var dto = saved[index];
        SwitchAccountGrid();
        Model.RemoveAccount(dto.UID);
    }

    public void OnRemoveAccount(string uid)
    {
        var saved = Model.GetLastAccount();
        if (_selectAccount != null && _selectAccount.UID == uid)
        {
            if (saved.Count == 0)
            {
                SdkProxyModule.ClearModule();
                SdkProxyModule.OpenLogin();
                return;
            }
            SetSelectAccount(saved[0]);
        }
        RefreshAccount(saved);
    }

    /// <summary>The drop-down list is the grid object's active flag.</summary>
    public void SwitchAccountGrid()
    {
        if (_view?.AccountGrid is { } grid) grid.gameObject.SetActive(!grid.gameObject.activeSelf);
    }

    /// <summary>Checks the selected account's session (with the loading overlay); the log has its name and uid, never
    /// its session id.</summary>
    public void OnLogin()
    {
        if (_selectAccount is not { } dto) return;
        GameDebuger.Log("SdkQuickLogin OnLogin name:" + dto.name + " uid:" + dto.UID);
        Model.DoSessionLogin(dto.Sid, dto.UID, dto.type);
    }

    public void OnRegBtn() => SdkProxyModule.OpenModule<SdkPlatformRegisterController>(SdkPlatformRegisterView.NAME);

    public void OnOskaAccount() => SdkProxyModule.OpenModule<SdkPlatformLoginController>(SdkPlatformLoginView.NAME);

    public void OnTencentAccount() => Model.DoQQLogin();

    /// <summary>The QR-code build's way back to its QR-code login.</summary>
    public void OnBackBtn()
    {
        SdkProxyModule.CloseModuleNow(SdkQuickLoginView.NAME);
        Bridge.Sdk2CLoginForQR();
    }
}
