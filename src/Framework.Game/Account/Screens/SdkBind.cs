using Engine.UI;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Framework.Game.Account.Screens;

/// <summary>The choice of what to bind a device account to.</summary>
public sealed class SdkBindView : SdkScreenView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkBindView.prefab";

    public UIButton? WeixinBtn, PhoneBtn, QQBtn, BackBtn;

    protected override void InitElementBinding()
    {
        WeixinBtn = Get<UIButton>("WeixinBtn");
        PhoneBtn = Get<UIButton>("PhoneBtn");
        QQBtn = Get<UIButton>("QQBtn");
        BackBtn = Get<UIButton>("BackBtn");
    }
}

/// <summary>Only a phone can be bound in this build; WeChat and QQ say so.</summary>
public sealed class SdkBindController : SdkScreenController<SdkBindView>
{
    public const string Title = "账号绑定";

    protected override void RegisterEvent()
    {
        OnClick(_view!.BackBtn, () => SdkProxyModule.CloseModuleSlow(SdkBindView.NAME));
        OnClick(_view.WeixinBtn, OnWeixinBtn);
        OnClick(_view.QQBtn, OnQQBtn);
        OnClick(_view.PhoneBtn, OnPhoneBtn);
    }

    public void OnWeixinBtn() => SdkProxyModule.ShowTips("此版本暂不支持微信绑定");
    public void OnQQBtn() => SdkProxyModule.ShowTips("此版本暂不支持QQ绑定");

    public void OnPhoneBtn() => SdkProxyModule.OpenModule<SdkBindCodeController>(SdkBindCodeView.NAME)?.InitData(Title, AccountType.phone);
}

/// <summary>The number (or address) that receives the binding's verification code.</summary>
public sealed class SdkBindCodeView : SdkScreenView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkBindCodeView.prefab";

    public UIInput? AccoutInput;
    public UIButton? GetCodeBtn, BackBtn;
    public UILabel? TitleLabel;

    protected override void InitElementBinding()
    {
        AccoutInput = Get<UIInput>("AccoutInput");
        GetCodeBtn = Get<UIButton>("GetCodeBtn");
        BackBtn = Get<UIButton>("BackBtn");
        TitleLabel = Get<UILabel>("TitleBg/TitleLabel");
    }
}

/// <summary>A phone must be 11 ASCII digits, any other kind not empty; then a code is asked for, and when it is sent
/// and the screen is still open the confirmation opens.</summary>
public sealed class SdkBindCodeController : SdkScreenController<SdkBindCodeView>
{
    public AccountType _editType = AccountType.phone;

    public void InitData(string title, AccountType type)
    {
        _editType = type;
        if (_view?.TitleLabel is { } label) label.text = title;
    }

    protected override void RegisterEvent()
    {
        OnClick(_view!.GetCodeBtn, OnGetCode);
        OnClick(_view.BackBtn, () => SdkProxyModule.CloseModuleSlow(SdkBindCodeView.NAME));
    }

    public void OnGetCode()
    {
        string text = TextOf(_view?.AccoutInput);
        var type = _editType;
        if (!(type == AccountType.phone ? SdkAccountModel.CheckPhone(text) : SdkAccountModel.CheckEmail(text))) return;
        SdkService.RequestPhoneCode(text, _ =>
        {
            if (IsClosed) return;
            SdkProxyModule.OpenModule<SdkBindConfirmController>(SdkBindConfirmView.NAME)?.InitData(SdkBindController.Title, text, type);
        });
    }
}

/// <summary>The binding's confirmation: the code and the new password twice.</summary>
public sealed class SdkBindConfirmView : SdkCodeConfirmView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkBindConfirmView.prefab";

    public UILabel? TitleLabel;

    protected override (string, string, string) Paths => ("CommitBtn", "ReSendCodeBtn", "PasswordInput");
    public UIInput? PasswordInput => FirstPassword;
    public UIButton? CommitBtn => ConfirmButton;
    public UIButton? ReSendCodeBtn => ResendButton;

    protected override void InitElementBinding()
    {
        base.InitElementBinding();
        TitleLabel = Get<UILabel>("TitleBg/TitleLabel");
    }
}

/// <summary>Binds the logged-in device account to the number that received the code, with the new password's
/// digest; the account model closes the screens and turns the account into the bound kind under the new name.</summary>
public sealed class SdkBindConfirmController : SdkCodeScreenController<SdkBindConfirmView>
{
    public string _account = "";
    public AccountType _editType = AccountType.phone;

    public override string CodeLimitName => "SdkBindCode";
    protected override string ScreenName => SdkBindConfirmView.NAME;

    public void InitData(string title, string account, AccountType type)
    {
        _account = account;
        _editType = type;
        if (_view?.TitleLabel is { } label) label.text = title;
        StartCodeLimit();
    }

    public void CommitBtn() => OnConfirm();

    /// <summary>Nobody logged in: nothing to bind.</summary>
    protected override bool MayConfirm()
    {
        if (Model.GetSid().Length > 0) return true;
        SdkProxyModule.ShowTips("未登录的情况下不能绑定");
        return false;
    }

    protected override void Confirm(string code, string passwordDigest) => Model.OnRequestBind(Model.GetSid(), _account, passwordDigest, _editType, code);

    public void ResendCodeBtn() => OnReSendCode();

    /// <summary>Only a phone gets a code sent again.</summary>
    public override void OnReSendCode()
    {
        if (_editType == AccountType.phone) ResendCode(_account);
    }
}
