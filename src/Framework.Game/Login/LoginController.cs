/*
 * Carries a login from the SDK request to the scripts. Open picks one of three routes from what
 * Session holds; with no session it ends in OpenSdk, which asks the channel to log in.
 * OnLoginSuccess stores the session, swaps the subscriptions and then either sends the "login"
 * message to the scripts or applies a stored account through OnLoginSdkSuccess. Cancel and failure
 * drop the login handlers and show the login button, and OnSPLoginButtonClick starts again at
 * OpenSdk. Once logged in, a further login goes to OnSwitchLoginSuccess, which compares it with
 * the stored session id.
 */
using Framework.Launcher.Json;
using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.UI;
using Framework.Game.Logging;
using Framework.Game.Login.Requests;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;
using Framework.Launcher.Login;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;

namespace Framework.Game.Login;

/// <summary>
/// Turns a login that the channel reports into a session for the scripts. Its state is which of its handlers listen
/// to the channel SDK manager: none (idle), the login handlers (awaiting a login) or the switch, logout and relogin
/// handlers (logged in). Every subscription removes the handler first, so each listens at most once.
/// </summary>
public sealed class LoginController : MonoViewController<LoginView>
{
    public const string LoginFailText = "登陆失败";
    public const string LoggedOutText = "您已经注销了账号， 请重新游戏";
    /// <summary>
    /// Taken with nameof, so that renaming the method also renames the key passed to
    /// CancelCallAfter.
    /// </summary>
    const string CheckLoginResultCall = nameof(CheckLoginResult);

    static SPSdkManager Sdk => SPSdkManager.Instance;
    static ServerManager Session => ServerManager.Instance;

    protected override void InitView() => ResizeWindow();

    protected override void RegisterEvent()
    {
        var screens = ProxyLoginModule.S.Screens;
        screens.OnOrientationChanged -= ResizeWindow;
        // This handler stands apart from the login state: UnsubscribeAll leaves it alone, and
        // OnDispose removes it by itself.
        screens.OnOrientationChanged += ResizeWindow;
    }

    protected override void OnDispose()
    {
        ReleaseTexture(_view?.LoadingTexture_UITexture);
        ReleaseTexture(_view?.LogoTexture_UITexture);
        UnsubscribeAll();
        ProxyLoginModule.S.Screens.OnOrientationChanged -= ResizeWindow;
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Comes before the test, so the pending check is dropped on pausing and on resuming alike;
        // the tip below appears only on resuming while the SDK still waits for a result.
        CancelCallAfter(CheckLoginResultCall);
        if (!paused && Sdk.WaitingLoginResult) RequestLoadingTip.Show("", true, false, 0.5f);
    }

    // ---- subscriptions -----------------------------------------------------------------------------------------

    void UnsubscribeAll()
    {
        UnsubscribeLogin();
        Sdk.OnLoginSuccess -= OnSwitchLoginSuccess;
        Sdk.OnLogoutNotify -= OnLogout;
    }

    /// <summary>
    /// Leaves the switch and logout handlers attached. From the awaiting state this still ends in
    /// idle, because SubscribeAwaiting has already removed those two.
    /// </summary>
    void UnsubscribeLogin()
    {
        var sdk = Sdk;
        sdk.OnLoginSuccess -= OnLoginSuccess;
        sdk.OnLoginCancel -= OnLoginCancel;
        sdk.OnLoginFail -= OnLoginFail;
        sdk.OnReLogin -= OnReLogin;
    }

    void SubscribeAwaiting()
    {
        // Clears the logged-in handlers too: with OnSwitchLoginSuccess still attached, one
        // reported login would run both success handlers.
        UnsubscribeAll();
        var sdk = Sdk;
        sdk.OnLoginSuccess += OnLoginSuccess;
        sdk.OnLoginCancel += OnLoginCancel;
        sdk.OnLoginFail += OnLoginFail;
    }

    void SubscribeLoggedIn()
    {
        UnsubscribeAll();
        var sdk = Sdk;
        sdk.OnLoginSuccess += OnSwitchLoginSuccess;
        sdk.OnLogoutNotify += OnLogout;
        sdk.OnReLogin += OnReLogin;
    }

    // ---- the flow ----------------------------------------------------------------------------------------------

    /// <summary>The entry of the login flow: a stored login result is applied again, no session starts a channel
    /// login, a session is handed to the scripts.</summary>
    public void Open()
    {
        ProxyWindowModule.closeSimpleWinForTop();
        var s = Session;
        // With an account stored and QR login off, the account is applied. With no account and a
        // null or empty sid, a channel login starts. The rest, such as sid "abc" without an
        // account, or a stored account with QR login on, goes through OnLoginSuccess.
        if (s.loginAccountDto != null && !GameSetting.QRcodeLogin) OnLoginSdkSuccess(s.loginAccountDto);
        else if (s.loginAccountDto == null && string.IsNullOrEmpty(s.sid)) OnClickAccountButton();
        else OnLoginSuccess(s.isGuest, s.sid);
    }

    public void OpenSdk()
    {
        GameDebuger.Log("OpenSdk...");
        // Must precede Login, or a result reported during that call would find no handler.
        SubscribeAwaiting();
        Sdk.Login();
    }

    public void OnLoginSuccess(bool isGuest, string? sid)
    {
        ProxyWindowModule.closeSimpleWinForTop();
        // The session is stored before the handlers are swapped, because OnSwitchLoginSuccess
        // judges later logins against Session.sid.
        Session.isGuest = isGuest;
        Session.sid = sid;
        SubscribeLoggedIn();
        if (!GameSetting.QRcodeLogin || ProxyLoginModule.S.Accounts.loginAccount != null)
        {
            // The message's text carries the session id: it is handed over, never logged.
            SPSDK.OnSdkCallback(ScriptMessage.Write("login", ScriptMessage.LoginData(sid)));
            return;
        }
        if (Session.loginAccountDto is { } stored)
        {
            OnLoginSdkSuccess(stored);
            return;
        }
        // A QR-code build with neither an account login nor a stored result has nothing to apply: the login failed.
        GameDebuger.Log("OnLoginSuccess: no login result to apply on the QR-code build");
        // Undoes SubscribeLoggedIn above. UnsubscribeLogin would not be enough, as it keeps the
        // switch and logout handlers.
        UnsubscribeAll();
        ShowLoginFailed();
    }

    public void OnLoginSdkSuccess(LoginAccountDto account)
    {
        // The invariant culture keeps the id's text the same whatever the device's language.
        string aid = account.accountId.ToString(CultureInfo.InvariantCulture);
        GameDebuger.Log("OnLoginSdkSuccess uid:" + account.uid + " aid:" + aid);
        var s = Session;
        s.loginAccountDto = account;
        s.uid = account.uid ?? "";
        s.aid = aid;
        Sdk.UpdateUserInfo(s.uid);
        if (account.firstRegister) Sdk.Regster(aid, s.uid);
        if (!AgencyPlatform.IsOskaChannel()) return;
        // Copied to locals so that the callback reports this login's values, even if the session
        // has changed by the time it runs.
        string uid = s.uid;
        bool first = account.firstRegister;
        FrameworkUpgradeHelper.Call(() =>
        {
            if (IsOskaChannel()) TrackingIOHelper.Setup();
            if (first) TrackingIOHelper.Register(uid);
            else TrackingIOHelper.Login(uid);
        }, FrameworkUpgradeHelper.REYUN_VERSION);
    }

    public void OnLoginCancel()
    {
        GameDebuger.Log("OnLoginCancel...");
        UnsubscribeLogin();
        RequestLoadingTip.Show("", true, false, 0.5f);
        ShowSPLoginButton();
    }

    public void OnLoginFail()
    {
        GameDebuger.Log("OnLoginFail...");
        UnsubscribeLogin();
        ShowLoginFailed();
    }

    void ShowLoginFailed()
    {
        ProxyWindowModule.OpenMessageWindow(LoginFailText, ProxyWindowModule.DefaultTitle, null, UIWidget.Pivot.Left, null, UILayerType.Dialogue, false);
        ShowSPLoginButton();
    }

    void ShowSPLoginButton()
    {
        // The pattern rules out null; the second test uses the engine object's conversion to bool,
        // which is false once the object is destroyed.
        if (_view?.SPLoginButton_UIButton is { } b && b) b.gameObject.SetActive(true);
    }

    public void OnReLogin()
    {
        GameDebuger.Log("OnReLogin...");
        // Only listens again, without calling Login. The next reported login is then taken by
        // OnLoginSuccess as a fresh one, not by OnSwitchLoginSuccess as a switch.
        SubscribeAwaiting();
    }

    /// <summary>A login reported after the login: the same session only closes the top dialog; another one takes
    /// the session store and drops the game state.</summary>
    public void OnSwitchLoginSuccess(bool isGuest, string? sid)
    {
        if (sid == Session.sid)
        {
            ProxyWindowModule.closeSimpleWinForTop();
            return;
        }
        // Stored before DoReloginAccount, so that code reading the session from there on sees the
        // new one. Without an ExitGameScript instance only the store changes.
        Session.isGuest = isGuest;
        Session.sid = sid;
        ExitGameScript.Instance?.DoReloginAccount(false, true);
    }

    public void OnLogout(bool success)
    {
        GameDebuger.Log("OnLogout...  success:" + success);
        if (success) ExitGameScript.OpenReloginTipWindow(LoggedOutText, true, false);
    }

    public void OnClickAccountButton()
    {
        if (string.IsNullOrEmpty(Session.sid)) OpenSdk();
        else Sdk.Logout(_ => OpenSdk());
    }

    public void OnSPLoginButtonClick()
    {
        RequestLoadingTip.Show("", true, false, 1.0f);
        OpenSdk();
    }

    public void OpenAccountLogin() => OpenSdk();
    public void OnQRCodeScanBtnClick() => ProxyLoginModule.Hide();
    public void OnQRCodeScanReturn() => ProxyLoginModule.Show();

    /// <summary>
    /// A null or empty message gets the default text. OnClickAccountButton is the dialog's
    /// callback, so a retry logs out a session that is still held before it opens the SDK login.
    /// </summary>
    public void ShowErrorMsg(string? msg) =>
        ProxyWindowModule.OpenMessageWindow(string.IsNullOrEmpty(msg) ? "账号登陆失败， 请重试" : msg, "", OnClickAccountButton,
            UIWidget.Pivot.Left, null, UILayerType.Dialogue, false);

    public void ShopAccountTip(string accountTip)
    {
        if (_view?.AccountTipGroupWidget is { } group && group) group.gameObject.SetActive(true);
        if (_view?.AccountTipLabel_UILabel is { } label && label) label.text = accountTip;
    }

    public void OnLoginMessage(string msg)
    {
        if (_view?.LoadingLabel_UILabel is { } label && label) label.text = msg;
    }

    public void OnLoginProcess(float percent)
    {
        // The value reaches the slider as given, neither scaled nor clamped.
        if (_view?.loadingSlider_UISlider is { } slider && slider) slider.value = percent;
    }

    public void OnNoticeButton() => ProxyLoginModule.OpenAnnouncement();
    public void OnClickAgreementButton() => ProxyLoginModule.OpenAgreement(null);

    public bool IsOskaChannel() => AgencyPlatform.IsOskaChannel();

    public bool IsAgreementSupport() => true;

    public void CheckLoginResult()
    {
        // A result that has already arrived makes this a no-op, so a late check cannot cancel a
        // finished login.
        if (!Sdk.WaitingLoginResult) return;
        GameDebuger.Log("Check WaitingLoginResult and CancleLogin");
        Sdk.CallbackLoginCancel();
    }

    /// <summary>
    /// An iterator: nothing runs until it is stepped. With QR login it waits 0.3 seconds first;
    /// otherwise the first step opens the SDK login.
    /// </summary>
    public IEnumerator WaitOpenSDK()
    {
        if (GameSetting.QRcodeLogin) yield return new WaitForSeconds(0.3f);
        OpenSdk();
    }

    public void ResizeWindow() => ProxyLoginModule.S.Screens.ResizePanel(gameObject, false);

    /// <summary>
    /// Destroys the texture itself, not just the widget's reference, so it must not be in use
    /// elsewhere. A second call returns early because mainTexture is already null.
    /// </summary>
    public void ReleaseTexture(UITexture? uiTexture)
    {
        if (uiTexture == null || !uiTexture || uiTexture.mainTexture is not { } texture || !texture) return;
        // Detached before Destroy, so the widget never holds a destroyed texture.
        uiTexture.mainTexture = null;
        Destroy(texture);
    }

    public void HideSPLoginButton() { }
    public void HideOtherUI() { }
    public void CheckHideWithChannel() { }
    public void ShowVersion(bool show) { }
    public void LoadEffect() { }
    public void OnServerListReturn() { }
    public void OnClickMovieButton() { }
    public void OnVersionLabelButtonClick() { }
    public void GMLogic(string text) { }
    public void HideAccountUI() { }
    public void DelayShowSPLoginButton() { }
    public void CheckQRCodeScanSupport() { }
}
