using Engine.Core;
using Engine.UI;
using Framework.Game.UI;

namespace Framework.Game.Login;

/// <summary>
/// The login module's view. The login screen the player sees is the scripts' own, so the view binds none of its
/// slots: each stays empty, and every controller step that touches a widget does nothing while its slot is empty.
/// </summary>
public sealed class LoginView : BaseView
{
    public const string NAME = "LoginView";

    public UILabel? VersionLabel_UILabel;
    public Transform? StartPanel_Transform;
    public Transform? LoadingPanel_Transform;
    public UITexture? LoadingTexture_UITexture;
    public UIButton? StartGameButton_UIButton;
    public UIButton? LastLoginInfo_UIButton;
    public UILabel? LastLoginInfo_label_UILabel;
    public UISprite? LastLoginInfo_state_UISprite;
    public UIButton? MovieButton_UIButton;
    public UISlider? loadingSlider_UISlider;
    public UILabel? LoadingLabel_UILabel;
    public UIButton? AccountButton_UIButton;
    public UIButton? AgreementButton_UIButton;
    public UIButton? NoticeButton_UIButton;
    public GameObject? ButtonGroup;
    public UILabel? AccountTipLabel_UILabel;
    public UIWidget? AccountTipGroupWidget;
    public GameObject? loadingSliderThumb;
    public UILabel? LastLoginRoleInfo_label_UILabel;
    public GameObject? LastLoginRoleInfo;
    public UIButton? LastLoginRoleInfo_UIButton;
    public UITexture? LogoTexture_UITexture;
    public UIButton? VersionLabel_UIButton;
    public UILabel? LoadingTips_UILabel;
    public UIButton? SPLoginButton_UIButton;
    public UIButton? QRCodeScanBtn_UIButton;
    public UILabel? BanhaoLabel_UILabel;
    public UILabel? HealthTipLabel_UILabel;
}

/// <summary>The fields of the "login" script message's data.</summary>
public sealed class SdkLoginCallbackDto
{
    public string? sessionId;
    public string? uid;
    public string? payExt;
}
