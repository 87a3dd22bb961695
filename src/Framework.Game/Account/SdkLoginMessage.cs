using Framework.Launcher.Json;
using Framework.Launcher.Services;
using Framework.Game.Account.SdkAccountDto;
using Framework.Game.Logging;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;
using Framework.Launcher.Login;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;
using Engine.Core;
using Engine.UI;

namespace Framework.Game.Account;

/// <summary>
/// The one door between the account SDK and the rest of the framework: the channel SDK manager and the payment
/// manager call its game-to-SDK operations, the account SDK reports back through the <c>Sdk2C…</c> operations, and
/// the account requests take their URLs, the game id and the device id from it. It holds no state.
/// </summary>
public abstract class SdkLoginMessageBase
{
    public abstract void Sdk2CLogin(bool bGuest, string sid);
    public abstract void Sdk2CLogout();
    public abstract void Sdk2CReLogin();
    public abstract void Sdk2CLoginForQR();
    public abstract int GetGameID();
    public abstract int GetLayer();
    public virtual bool GetIsSupportQRLogin() => false;

    // ---- game to SDK ----

    /// <summary>Builds the account SDK's root under <paramref name="root"/> (once).</summary>
    public void C2SdkInitRoot(GameObject? root) => SdkModuleMgr.Instance.InitRoot(root);

    /// <summary>Closes every account screen at once, then opens the first login screen.</summary>
    public void C2SdkLogin()
    {
        SdkProxyModule.ClearModule();
        SdkProxyModule.OpenLogin();
    }

    public void C2SdkBind() => SdkProxyModule.OpenBind();
    public void C2SdkUserCenter() => SdkProxyModule.OpenGameCenter();
    public bool IsSupportUserCenter() => true;
    public void C2SdkEnterBBS() => SdkProxyModule.OpenBBS();
    public bool IsSupportBBS() => true;

    /// <summary>Forgets the logged-in account and closes every account screen; saved accounts stay.</summary>
    public void C2SdkLogout() => SdkAccountModel.Instance.Game2Logout();

    public void C2SdkRegister() { }

    /// <summary>The device id.</summary>
    public string GetUUID() => PlatformAPI.GetDeviceUID();

    public void GetPay() { }

    public bool IsRealAuth() => SdkAccountModel.Instance.IsRealAuth();

    /// <summary>On Android: no multi-package id is set; false on every other platform.</summary>
    public bool IsIngotAuth() => Application.platform == RuntimePlatform.Android && AgencyPlatform.IsMultiPackageNull();

    public void OpenRealAuth(Action<bool> callback) => SdkProxyModule.OpenOfficialCardView(callback);
    public void OpenPayView(Action<int> callback) => SdkProxyModule.OpnePaySelectView(callback);

    /// <summary>The logged-in account's kind as a number; 0 (free) when nobody is logged in.</summary>
    public int GetCurAccountType() => SdkAccountModel.Instance.loginAccount is { } a ? (int)a.type : (int)AccountDto.AccountType.free;

    /// <summary>False, with the tip, for a temporary device account that is not bound; true otherwise (also with
    /// nobody logged in).</summary>
    public bool CheckCanPay()
    {
        var model = SdkAccountModel.Instance;
        if (model.IsTempLogin() && !model.IsBound())
        {
            SdkProxyModule.ShowTips("快捷登录账号不允许充值，请先绑定手机成为正式账号");
            return false;
        }
        return true;
    }

    /// <summary>True while at least one account screen is open.</summary>
    public bool HashModuleShow() => SdkProxyModule.HasModuleShow();

    public void ClearModule() => SdkProxyModule.ClearModule();

    // ---- the account server's URLs, read anew on every call ----

    public string GetServerUrl() => GameSetting.OSKASDK_SERVER;
    public string GetRegistUrl() => GetServerUrl() + "/sdkc/account/register.json";
    public string GetFindPasswordUrl() => GetServerUrl() + "/sdkc/account/findPassword.json";
    public string GetModifyPasswordUrl() => GetServerUrl() + "/sdkc/account/updatePassword.json";
    public string GetLoginUrl() => GetServerUrl() + "/sdkc/account/login.json";
    public string GetBoundUrl() => GetServerUrl() + "/sdkc/account/bound.json";
    public string GetNameAuthedUrl() => GetServerUrl() + "/sdkc/account/realNameAuth.json";
    public string GetCheckSessionUrl() => GetServerUrl() + "/sdkc/account/checkSession.json";
    public string GetQQLoginUrl() => GetServerUrl() + "/sdkc/account/qqlogin";
    public string GetPhoneCodeUrl() => GetServerUrl() + "/sdkc/account/phoneVerifyCode.json";
    public string GetSendVerifyCodeUrl() => GetServerUrl() + "/sdkc/account/smsCode.json";
    public string GetBindMobileNum() => GetServerUrl() + "/sdkc/account/showPhone.json";
    public string GetChannelExtUrl() => GetServerUrl() + "/sdkc/area/info.json";
    public string GetEnterBBSUrl() => GetServerUrl() + "/sdkc/ucenter/enterbbs";
}

/// <summary>
/// Where the account SDK's reports go in the rest of the game: the channel SDK manager and the login flow. The run's
/// composition fills it, so the account SDK names neither.
/// </summary>
public interface IAccountReports
{
    /// <summary>A finished account login with its session id; the login flow takes it as not a QR-code login.</summary>
    void LoginSucceeded(string sid);
    /// <summary>The player left the account: the game goes back to its login scene with the login module open.</summary>
    void LoggedOut();
    /// <summary>The game runs on the publisher channel.</summary>
    bool IsPublisherChannel { get; }
    /// <summary>The channel login failed.</summary>
    void LoginFailed();
    /// <summary>Takes this build's own settings record over (the QR-code build's login), then <paramref name="onFinish"/>;
    /// a record that does not fit gives <paramref name="onError"/> the player's message.</summary>
    void TakeOverOwnSettings(Action onFinish, Action<string> onError);
    /// <summary>A phone login is being sent: the login flow keeps its name, password digest (in memory only) and saving
    /// choice for the channel's relogin.</summary>
    void KeepPhoneLogin(string account, string passwordDigest, bool save);
}

/// <summary>The bridge of this build: reports reach the channel SDK manager and the login flow.</summary>
public sealed class SdkLoginMessage(IAccountReports reports) : SdkLoginMessageBase
{
    /// <summary>The run's bridge (the run's composition makes it with the reports' receiver).</summary>
    public static SdkLoginMessage Instance => HostServices.Current.Get<SdkLoginMessage>();

    /// <summary>Reports a finished login, always as not a guest (a device login included).</summary>
    public override void Sdk2CLogin(bool bGuest, string sid) => reports.LoginSucceeded(sid);

    /// <summary>Sends the game back to its login scene with the login module open.</summary>
    public override void Sdk2CLogout() => reports.LoggedOut();

    public override void Sdk2CReLogin() { }

    /// <summary>The QR-code build hands over to its QR-code login; the publisher channel restarts the account
    /// login; any other channel reports a failed login.</summary>
    public override void Sdk2CLoginForQR()
    {
        GameDebuger.Log("SdkLoginMessage Sdk2CLoginForQR");
        if (GameSetting.QRcodeLogin)
        {
            reports.TakeOverOwnSettings(() => Sdk2CMessage("login2Show", "login json="), error => ProxyWindowModule.OpenMessageWindow(error, "", Sdk2CLoginForQR, UIWidget.Pivot.Left, null, UILayerType.Dialogue, false));
            return;
        }
        if (reports.IsPublisherChannel) C2SdkLogin();
        else reports.LoginFailed();
    }

    /// <summary>Hands the scripts a message of the account SDK, {"type":<paramref name="type"/>,"code":"0","data":{}},
    /// and logs it after <paramref name="label"/>.</summary>
    public void Sdk2CMessage(string type, string label)
    {
        string json = ScriptMessage.Write(type, "{}");
        GameDebuger.Log(label + json);
        SPSDK.OnSdkCallback(json);
    }

    /// <summary>The phone login's name, digest and saving choice, kept by the login flow for the channel's relogin.</summary>
    public void Sdk2CKeepPhoneLogin(string account, string passwordDigest, bool save) => reports.KeepPhoneLogin(account, passwordDigest, save);

    public override int GetGameID() => GameSetting.APP_ID;
    public override int GetLayer() => GameSetting.OSKA_SDK_UILayer;
    public override bool GetIsSupportQRLogin() => GameSetting.QRcodeLogin;
}
