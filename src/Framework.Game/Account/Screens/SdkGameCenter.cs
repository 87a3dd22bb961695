using System.Globalization;
using Engine.UI;

namespace Framework.Game.Account.Screens;

/// <summary>The user centre: the account's nickname and UID over a background, and four actions.</summary>
public sealed class SdkGameCenterView : SdkScreenView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkGameCenterView.prefab";

    public UIButton? BindBtn, ModifyPasswordBtn, ChangeAccountBtn, ModifyNameBtn;
    public UISprite? AvatarIcon, InfoBgSprite;
    public UILabel? NameLabel, UIDLabel;

    protected override void InitElementBinding()
    {
        BindBtn = Get<UIButton>("BtnGrid/BindBtn");
        ModifyPasswordBtn = Get<UIButton>("BtnGrid/ModifyPasswordBtn");
        ChangeAccountBtn = Get<UIButton>("BtnGrid/ChangeAccountBtn");
        ModifyNameBtn = Get<UIButton>("BtnGrid/ModifyNameBtn");
        AvatarIcon = Get<UISprite>("AccountInfo/AvatarIcon");
        NameLabel = Get<UILabel>("AccountInfo/NameLabel");
        UIDLabel = Get<UILabel>("AccountInfo/UIDLabel");
        InfoBgSprite = Get<UISprite>("AccountInfo/bg");
    }
}

/// <summary>
/// The user centre's actions: switch account, change the password, bind the account; the nickname button does
/// nothing. The nickname is the server's text: the template's label prints it with colour codes off, so a nickname
/// cannot restyle the screen.
/// </summary>
public sealed class SdkGameCenterController : SdkScreenController<SdkGameCenterView>
{
    /// <summary>What the background is wider than the wider label.</summary>
    public const int InfoMargin = 120;

    protected override void RegisterEvent()
    {
        OnClick(_view!.ChangeAccountBtn, OnChangeAccount);
        OnClick(_view.ModifyNameBtn, OnModifyName);
        OnClick(_view.ModifyPasswordBtn, OnModifyPassword);
        OnClick(_view.BindBtn, OnBindAccount);
    }

    /// <summary>Shows the logged-in account's nickname and UID; without one the template's texts stay.</summary>
    public void RefreshShow()
    {
        if (Model.loginAccount is not { } account || _view == null) return;
        var session = account.loginSeesionDto;
        if (_view.NameLabel is { } name) name.text = string.Format(CultureInfo.InvariantCulture, "昵称：{0}", session?.nickname);
        if (_view.UIDLabel is { } uid) uid.text = string.Format(CultureInfo.InvariantCulture, "UID：{0}", session?.uid);
        if (_view.InfoBgSprite is { } bg)
            bg.width = Math.Max(_view.NameLabel?.width ?? 0, _view.UIDLabel?.width ?? 0) + InfoMargin;
    }

    public void OnChangeAccount() => Model.ChangeAccount();

    public void OnModifyName() { }

    public void OnModifyPassword() => SdkProxyModule.OpenModifyPassword();

    public void OnBindAccount() => SdkProxyModule.OpenBind();
}
