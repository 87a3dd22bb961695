using System.Text;
using Engine.UI;
using Framework.Game.Logging;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Framework.Game.Account.Screens;

/// <summary>The first screen of the password recovery and change: the phone number that gets the code.</summary>
public abstract class SdkPhoneEntryView : SdkScreenView
{
    public UIInput? AccoutInput;
    public UIButton? GetCodeBtn, BackBtn;

    protected override void InitElementBinding()
    {
        AccoutInput = Get<UIInput>("AccoutInput");
        GetCodeBtn = Get<UIButton>("GetCodeBtn");
        BackBtn = Get<UIButton>("BackBtn");
    }
}

public sealed class SdkFindPasswordView : SdkPhoneEntryView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkFindPasswordView.prefab";
}

public sealed class SdkModifyPasswordView : SdkPhoneEntryView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkModifyPasswordView.prefab";
}

/// <summary>The password recovery's phone entry: an 11-digit number gets a code, then the confirmation opens.</summary>
public sealed class SdkFindPasswordController : SdkScreenController<SdkFindPasswordView>
{
    protected override void RegisterEvent()
    {
        OnClick(_view!.GetCodeBtn, OnGetCode);
        OnClick(_view.BackBtn, () => SdkProxyModule.CloseModuleSlow(SdkFindPasswordView.NAME));
    }

    public void OnGetCode()
    {
        string number = TextOf(_view?.AccoutInput);
        if (SdkAccountModel.CheckPhone(number)) RequestCodeThenConfirm<SdkFindPasswordConfirmController>(number, SdkFindPasswordConfirmView.NAME);
    }
}

/// <summary>
/// The password change's phone entry. A logged-in account named by 11 characters (its phone number) is shown as
/// "*******" and its last four and cannot be edited; the code goes to the full name. Any other account types the
/// number, in digits.
/// </summary>
public sealed class SdkModifyPasswordController : SdkScreenController<SdkModifyPasswordView>
{
    public const string Mask = "*******";

    public bool isUseSystemAccount;

    protected override void InitView()
    {
        if (_view!.AccoutInput is not { } input) return;
        string name = Model.GetAccountName();
        // Characters are counted by code point, so that a name with a pair (an emoji) is never cut inside it.
        var runes = name.EnumerateRunes().ToArray();
        if (runes.Length == 11)
        {
            input.validation = UIInput.Validation.None;
            var tail = new StringBuilder();
            foreach (var r in runes[7..]) tail.Append(r.ToString());
            input.value = Mask + tail;
            isUseSystemAccount = true;
            if (input.gameObject.GetComponent<BoxCollider>() is { } box) box.enabled = false;
        }
        else
        {
            input.validation = UIInput.Validation.Integer;
            isUseSystemAccount = false;
        }
    }

    protected override void RegisterEvent()
    {
        OnClick(_view!.GetCodeBtn, OnGetCode);
        OnClick(_view.BackBtn, () => SdkProxyModule.CloseModuleSlow(SdkModifyPasswordView.NAME));
    }

    public void OnGetCode()
    {
        string number = isUseSystemAccount ? Model.GetAccountName() : TextOf(_view?.AccoutInput);
        if (SdkAccountModel.CheckPhone(number)) RequestCodeThenConfirm<SdkModifyPasswordConfirmController>(number, SdkModifyPasswordConfirmView.NAME);
    }
}

/// <summary>The recovery's confirmation: the code and the new password twice.</summary>
public sealed class SdkFindPasswordConfirmView : SdkCodeConfirmView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkFindPasswordConfirmView.prefab";

    protected override (string, string, string) Paths => ("ConfirmBtn", "ReSendBtn", "PasswordInput");
    public UIInput? PasswordInput => FirstPassword;
    public UIButton? ConfirmBtn => ConfirmButton;
    public UIButton? ReSendBtn => ResendButton;
}

/// <summary>Sets the new password of the number; on success the phone login comes back, nobody logged in.</summary>
public sealed class SdkFindPasswordConfirmController : SdkPhoneCodeScreenController<SdkFindPasswordConfirmView>
{
    public override string CodeLimitName => "SdkFindPasswordCode";
    protected override string ScreenName => SdkFindPasswordConfirmView.NAME;

    protected override void Confirm(string code, string passwordDigest) =>
        SdkService.RequestFindPassword(_phone, passwordDigest, AccountType.phone, code, _ =>
        {
            if (IsClosed) return;
            SdkProxyModule.OpenModule<SdkPlatformLoginController>(SdkPlatformLoginView.NAME);
            GameDebuger.Log("找回密码成功");
        });
}

/// <summary>The change's confirmation: the code and the new password twice (the resend button is "GetCodeBtn").</summary>
public sealed class SdkModifyPasswordConfirmView : SdkCodeConfirmView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkModifyPasswordConfirmView.prefab";

    protected override (string, string, string) Paths => ("ConfirmBtn", "GetCodeBtn", "PasswordInput1");
    public UIInput? PasswordInput1 => FirstPassword;
    public UIButton? ConfirmBtn => ConfirmButton;
    public UIButton? GetCodeBtn => ResendButton;
}

/// <summary>
/// Changes the logged-in account's password. On success the account leaves the saved accounts (its saved session is
/// no good any more), the player is logged out back to the game's login, and the tip asks to log in again; this step
/// needs no screen and runs whatever became of this one.
/// </summary>
public sealed class SdkModifyPasswordConfirmController : SdkPhoneCodeScreenController<SdkModifyPasswordConfirmView>
{
    public override string CodeLimitName => "SdkModifyPasswordCode";
    protected override string ScreenName => SdkModifyPasswordConfirmView.NAME;

    protected override void Confirm(string code, string passwordDigest) =>
        SdkService.RequestModifyPassword(Model.GetSid(), passwordDigest, code, _ =>
        {
            var model = Model;
            model.RemoveAccount(model.GetUid());
            model.ChangeAccount();
            SdkProxyModule.ShowTips("修改密码成功，请重新登录");
        });
}
