using Engine.UI;
using Framework.Game.Account.SdkAccountDto;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Framework.Game.Account.Screens;

/// <summary>The login choice: the device (quick) login, the phone login and, on the QR-code build, the QR-code login.</summary>
public sealed class SdkSelectLoginView : SdkScreenView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkSelectLoginView.prefab";

    public UIButton? QuickLoginBtn, PlatformLoginBtn, QRLoginBtn, QuickLoginBtnEx, PlatformLoginBtnEx;
    public UIGrid? BtnGrid;

    protected override void InitElementBinding()
    {
        QuickLoginBtn = Get<UIButton>("BtnGrid/QuickLogin");
        PlatformLoginBtn = Get<UIButton>("BtnGrid/PlatformLogin");
        QRLoginBtn = Get<UIButton>("BtnGrid/QRLogin");
        BtnGrid = Get<UIGrid>("BtnGrid");
        QuickLoginBtnEx = Get<UIButton>("QuickLoginEx");
        PlatformLoginBtnEx = Get<UIButton>("PlatformLoginEx");
    }
}

/// <summary>The first screen without saved accounts. The QR-code build shows the three buttons of the grid; every
/// other build the two stand-alone ones.</summary>
public sealed class SdkSelectLoginController : SdkScreenController<SdkSelectLoginView>
{
    protected override void InitView()
    {
        var v = _view!;
        bool qr = Bridge.GetIsSupportQRLogin();
        foreach (var b in new[] { v.QuickLoginBtn, v.PlatformLoginBtn, v.QRLoginBtn }) b?.gameObject.SetActive(qr);
        foreach (var b in new[] { v.QuickLoginBtnEx, v.PlatformLoginBtnEx }) b?.gameObject.SetActive(!qr);
        v.BtnGrid?.Reposition();
    }

    protected override void RegisterEvent()
    {
        var v = _view!;
        OnClick(v.QuickLoginBtn, OnQuickLogin);
        OnClick(v.QuickLoginBtnEx, OnQuickLogin);
        OnClick(v.PlatformLoginBtn, OnPlatformLogin);
        OnClick(v.PlatformLoginBtnEx, OnPlatformLogin);
        OnClick(v.QRLoginBtn, OnQRLogin);
    }

    /// <summary>The device notice slides in above the choice.</summary>
    public void OnQuickLogin() => SdkProxyModule.OpenModule<SdkDeviceNoticeController>(SdkDeviceNotice.NAME);

    public void OnPlatformLogin() => SdkProxyModule.OpenModule<SdkPlatformLoginController>(SdkPlatformLoginView.NAME);

    /// <summary>Closes the choice and asks the scripts to show their QR-code login.</summary>
    public void OnQRLogin()
    {
        SdkProxyModule.CloseModuleNow(SdkSelectLoginView.NAME);
        Bridge.Sdk2CMessage("login2Show", "login json=");
    }

    /// <summary>The QQ login (no button of this screen calls it).</summary>
    public void OnQQLogin() => Model.DoQQLogin();
}

/// <summary>The notice before a device login.</summary>
public sealed class SdkDeviceNotice : SdkScreenView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkDeviceNotice.prefab";

    public UIButton? LoginButton, BackBtn;

    protected override void InitElementBinding()
    {
        LoginButton = Get<UIButton>("LoginButton");
        BackBtn = Get<UIButton>("BackBtn");
    }
}

/// <summary>Logs the device account in (saved), or slides back out.</summary>
public sealed class SdkDeviceNoticeController : SdkScreenController<SdkDeviceNotice>
{
    protected override void RegisterEvent()
    {
        OnClick(_view!.LoginButton, OnLoginBtn);
        OnClick(_view.BackBtn, OnBackBtn);
    }

    /// <summary>The device id goes as the login's name; a failed login shows its tip and the notice stays.</summary>
    public void OnLoginBtn() => Model.DoLogin("", Bridge.GetUUID(), AccountType.device, true);

    public void OnBackBtn() => SdkProxyModule.CloseModuleSlow(SdkDeviceNotice.NAME);
}

/// <summary>The automatic login of the newest saved account.</summary>
public sealed class SdkAutoLoginView : SdkScreenView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkAutoLoginView.prefab";

    public UIButton? SwichAccountBtn;
    public UILabel? AccountLabel;

    protected override void InitElementBinding()
    {
        SwichAccountBtn = Get<UIButton>("SwichAccountBtn");
        AccountLabel = Get<UILabel>("LoginGroup/AccountLabel");
    }
}

/// <summary>
/// Tries the newest saved account's session once, without the loading overlay, so that the player can switch account
/// while it runs. A reply after the screen closed is ignored. A valid session logs in; an expired one removes the
/// account (the login choice opens when none is left); any other failure shows its tip and the saved accounts.
/// </summary>
public sealed class SdkAutoLoginController : SdkScreenController<SdkAutoLoginView>
{
    public AccountDto? _autoLoginDto;

    protected override void InitView()
    {
        var saved = Model.GetLastAccount();
        if (saved.Count == 0)
        {
            OnSwitchAccount();
            return;
        }
        _autoLoginDto = saved[0];
        if (_view!.AccountLabel is { } label) label.text = "正在登录：" + _autoLoginDto.name;
        DoAutoLogin();
    }

    protected override void RegisterEvent()
    {
        if (_view != null) OnClick(_view.SwichAccountBtn, OnSwitchAccount);
    }

    public void DoAutoLogin()
    {
        if (_autoLoginDto is not { } dto) return;
        SdkService.RequestSessionLogin(dto.Sid, dto.UID, Bridge.GetUUID(), dto.type, reply => OnReply(dto, reply));
    }

    /// <summary>Tries the same account again (nothing calls it).</summary>
    public void StartLoginCoolDown() => DoAutoLogin();

    void OnReply(AccountDto dto, LoginResponseDto? reply)
    {
        if (IsClosed) return;
        CloseView();
        SdkProxyModule.ClearModule();
        if (SdkService.CheckDtoValid(reply))
        {
            Model.OnLoginSuccess(new AccountDto(reply!) { type = dto.type }, true);
            return;
        }
        if (reply is { code: ResponseDto.ACCOUNT_SESSION_EXPIRED })
        {
            Model.RemoveAccount(dto.UID);
            if (Model.GetLastAccount().Count == 0)
            {
                SdkProxyModule.OpenLogin();
                return;
            }
        }
        OpenSavedAccounts();
    }

    /// <summary>Closes this screen; the login choice without saved accounts, the saved accounts otherwise.</summary>
    public void OnSwitchAccount()
    {
        CloseView();
        if (Model.GetLastAccount().Count == 0) SdkProxyModule.OpenLogin();
        else OpenSavedAccounts();
    }

    public void CloseView() => SdkProxyModule.CloseModuleNow(SdkAutoLoginView.NAME);

    static void OpenSavedAccounts() => SdkProxyModule.OpenModule<SdkQuickLoginController>(SdkQuickLoginView.NAME);
}
