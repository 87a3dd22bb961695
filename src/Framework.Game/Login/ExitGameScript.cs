using Framework.Launcher.Json;
using Framework.Launcher.Services;
using System.Globalization;
using Engine.Core;
using Engine.IO;
using Engine.UI;
using Framework.Game.Logging;
using Framework.Game.Timing;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;
using Framework.Launcher.IO;
using Framework.Launcher.Login;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;
using Framework.Launcher.Timing;
using Framework.Launcher.UI;

namespace Framework.Game.Login;

/// <summary>
/// Ends a game session: answers the back key with the channel's exit dialog or the framework's own exit
/// confirmation, quits the application, logs the player out and returns to the login module after dropping the
/// game state in a fixed order, and shows the dialogs that follow a lost game-server connection. A component on the
/// game root, added by the channel SDK manager's start-up.
/// </summary>
public sealed class ExitGameScript : MonoBehaviour
{
    /// <summary>The connection flags of a run, which outlive one exit component; the run's composition makes it.</summary>
    public sealed class Flags
    {
        public bool CheckConnected, NeedReturnToLogin, WaitForReConnect, reConnecting, forceCheck;
    }

    /// <summary>What the exit flow drops and starts again: the timers of both layers, the module pool, the module
    /// manager and the screen fitting; the run's composition hands them when the component holds itself.</summary>
    public sealed class Services(Singleton<JSTimer> gameTimers, Singleton<CSTimer> launcherTimers, Singleton<UIModulePool> modulePool,
        UIModuleManager modules, ScreenResizeManager screens)
    {
        public JSTimer GameTimers => gameTimers.Get()!;
        public CSTimer? LauncherTimers => launcherTimers.Get();
        public UIModulePool ModulePool => modulePool.Get()!;
        public UIModuleManager Modules => modules;
        public ScreenResizeManager Screens => screens;
    }

    static Flags F => HostServices.Current.Get<Flags>();
    Services services = null!;

    /// <summary>Hands the exit flow what it drops and starts again.</summary>
    public void Use(Services collaborators) => services = collaborators;

    public const string ExitConfirmText = "退出游戏\n\n离线自动挂机";
    /// <summary>The script message of a relogin, as <see cref="ScriptMessage.Write"/> writes type "logout" with data {}.</summary>
    public const string LogoutMessage = """{"type":"logout","code":"0","data":{}}""";
    const string CheckClickFlagCall = nameof(CheckClickFlag);
    const float ClickGuardSeconds = 0.5f;

    /// <summary>The component, none before it is created.</summary>
    public static ExitGameScript? Instance => HostServices.Current.One<ExitGameScript>().Find();

    /// <summary>Set once a game-server connection is verified or a closed connection is to be checked.</summary>
    public static bool CheckConnected { get => F.CheckConnected; set => F.CheckConnected = value; }
    public static bool NeedReturnToLogin { get => F.NeedReturnToLogin; set => F.NeedReturnToLogin = value; }
    /// <summary>True while a reconnection dialog waits for the player.</summary>
    public static bool WaitForReConnect { get => F.WaitForReConnect; set => F.WaitForReConnect = value; }
    /// <summary>A reconnection is under way: set by <see cref="CheckReConnect"/>, cleared when the connection is
    /// verified, fails or closes, and by a relogin.</summary>
    public static bool reConnecting { get => F.reConnecting; set => F.reConnecting = value; }
    /// <summary>The last closed connection must end in a relogin.</summary>
    public static bool forceCheck { get => F.forceCheck; set => F.forceCheck = value; }

    public bool isClick;
    public int ReConnectTryCount;
    public int ReConnectMaxCount = 2;
    public int ReConnectTipMaxCount = 5;
    /// <summary>Called first on every relogin; set by the scripts.</summary>
    public Action? LogOutNotify;
    bool _exited;
    bool _relogin;
    bool _confirmOpen;

    public event Action<ByteArray>? onDownloadVersionFinish { add { } remove { } }

    protected override void Awake()
    {
        HostServices.Current.One<ExitGameScript>().Hold(this);
        ReConnectMaxCount = 2;
        UICamera.onKey += OnPressKey;
        if (!Application.isMobilePlatform) UICamera.onScreenResize += OnScreenResize;
    }

    protected override void OnDestroy()
    {
        UICamera.onKey -= OnPressKey;
        UICamera.onScreenResize -= OnScreenResize;
        HostServices.CurrentOrNull?.One<ExitGameScript>().Release(this);
    }

    protected override void OnApplicationQuit() => DisposeOnApplicationQuit();

    static void OnScreenResize() { }

    // ---- exit ----------------------------------------------------------------------------------------------------

    /// <summary>The back key (Escape) opens the exit dialogue on a phone build outside the editor, or anywhere with
    /// the exit debug switch on.</summary>
    public void OnPressKey(GameObject? go, KeyCode key)
    {
        if (key != KeyCode.Escape) return;
        if ((!Application.isEditor && IsPhoneBuild) || GameDebuger.DebugForExit) OpenExitDialogue();
    }

    /// <summary>True when the packaged settings name a platform other than Windows; a run without them is no phone
    /// build.</summary>
    static bool IsPhoneBuild
    {
        get
        {
            try { return !GameSetting.IsOriginWinPlatform; }
            catch (SettingsNotLoadedException) { return false; }
        }
    }

    public void OpenExitDialogue()
    {
        // A confirmation closed without an answer (another dialog took its window, a relogin closed it) holds the
        // guard no longer.
        if (_confirmOpen && !ConfirmationShown)
        {
            _confirmOpen = false;
            isClick = false;
        }
        if (isClick) return;
        isClick = true;
        GameDebuger.Log("InputKey is Escape");
        if (GameDebuger.DebugForLogout)
        {
            isClick = false;
            SPSdkManager.Instance.CallbackLogout(true);
        }
        else if (GameDebuger.DebugForDisconnect) isClick = false;
        else DoExiter();
    }

    /// <summary>Asks the channel for its exit dialog; the click guard ends at the latest 0.5 s later.</summary>
    public void DoExiter()
    {
        CancelCallAfter(CheckClickFlagCall);
        CallAfter(CheckClickFlagCall, ClickGuardSeconds, CheckClickFlag);
        SPSdkManager.Instance.DoExiter(OnExitResult, OnNoExiter);
    }

    void OnExitResult(bool exited)
    {
        isClick = false;
        if (exited) HanderExitGame(false);
    }

    void OnNoExiter()
    {
        CancelCallAfter(CheckClickFlagCall);
        OpenExitConfirmWindow();
    }

    /// <summary>The framework's own exit confirmation. It holds the click guard until it is answered, and a second
    /// one never opens over it.</summary>
    public void OpenExitConfirmWindow()
    {
        isClick = true;
        if (_confirmOpen && ConfirmationShown) return;
        _confirmOpen = true;
        ProxyWindowModule.OpenConfirmWindow(ExitConfirmText, "", () =>
        {
            _confirmOpen = false;
            isClick = false;
            HanderExitGame(true);
        }, () =>
        {
            _confirmOpen = false;
            isClick = false;
        }, UIWidget.Pivot.Left, null, null, 0, true, false, null, true, false, null);
    }

    bool ConfirmationShown => services.Modules.IsModuleOpened(ProxyWindowModule.NAME_WindowPrefab);

    public void HanderExitGame(bool exitSDK)
    {
        if (exitSDK) SPSdkManager.Instance.Exit();
        LoginManager.Instance.RemoveListener();
        CheckConnected = false;
        ExitGame();
    }

    /// <summary>Drops the session (login result, session id, pay extra), then quits once.</summary>
    public void ExitGame()
    {
        var s = ServerManager.Instance;
        s.loginAccountDto = null;
        s.sid = null;
        s.payExt = "";
        DoExitGame();
    }

    /// <summary>Asks the application to quit, once per run.</summary>
    public void DoExitGame()
    {
        if (_exited) return;
        _exited = true;
        Application.Quit();
    }

    /// <summary>The launcher's dialog with the tip; OK quits through the channel, cancel only closes.</summary>
    public static void OpenExitTipWindow(string tip) =>
        BuiltInDialogueViewController.OpenView(tip, () => Instance?.HanderExitGame(true), () => { }, UIWidget.Pivot.Left, "确定", "取消");

    public void CheckClickFlag()
    {
        if (!isClick) return;
        GameDebuger.Log("Check isClick and set false");
        isClick = false;
    }

    public void ChangeIsClick() => isClick = false;
    public void EnableClick() => isClick = false;

    // ---- relogin -------------------------------------------------------------------------------------------------

    /// <summary>Opens the login module.</summary>
    public void Login() => ProxyLoginModule.Open();

    /// <summary>Relogin; with <paramref name="needLogout"/> after the channel confirmed the logout.</summary>
    public void ReloginAccount(bool needLogout, bool isOpen)
    {
        if (!needLogout)
        {
            DoReloginAccount(true, isOpen);
            return;
        }
        SPSdkManager.Instance.Logout(success =>
        {
            if (success) DoReloginAccount(true, isOpen);
            else ProxyWindowModule.OpenMessageWindow("账号退出失败", "", null, UIWidget.Pivot.Left, null, UILayerType.Dialogue, false);
        });
    }

    /// <summary>Drops the login result (and with <paramref name="cleanSid"/> the session id and pay extra), then the
    /// relogin sequence. The phone account's name and digest stay for the channel's automatic relogin.</summary>
    public void DoReloginAccount(bool cleanSid, bool isOpen)
    {
        var s = ServerManager.Instance;
        s.loginAccountDto = null;
        if (cleanSid)
        {
            s.sid = null;
            s.payExt = "";
        }
        HanderRelogin(isOpen);
    }

    /// <summary>The relogin sequence: the scripts' notice, the game state dropped in its fixed order, the "logout"
    /// message, then the return to login.</summary>
    public void HanderRelogin(bool isOpen)
    {
        GameDebuger.Log("HanderRelogin");
        LogOutNotify?.Invoke();
        _relogin = false;
        reConnecting = false;
        DisposeOnReLogin();
        GotoLoginScene(isOpen);
    }

    public void GotoLoginScene(bool isOpen)
    {
        if (_relogin) return;
        _relogin = true;
        LoginManager.Instance.GotoLoginScene(isOpen);
    }

    public void DisposeOnReLogin()
    {
        GameDebuger.Log("DisposeOnReLogin");
        DisposeSceneData();
        DisposeModuleData();
        SavePlayerData();
        services.GameTimers.Dispose();
        services.ModulePool.SetupTimer();
        services.Screens.StartPolling(); // the landscape side is followed again after the timers were cleared
        LoginManager.Instance.RemoveListener();
        SPSDK.OnSdkCallback(LogoutMessage);
    }

    public void DisposeOnReconnect()
    {
        GameDebuger.Log("DisposeOnReconnect");
        DisposeModuleData();
    }

    public void DisposeModuleData()
    {
        GameDebuger.Log("DisposeModuleData");
        LoginManager.LeaveState = 0;
        services.Modules.Dispose();
    }

    public void DisposeSceneData() => GameDebuger.Log("DisposeSceneData");

    public void SavePlayerData()
    {
        GameDebuger.Log("SavePlayerData");
        PlayerPrefs.Save();
    }

    /// <summary>On quit: the preferences saved, every timer cleared, the screen's sleep setting given back and the
    /// power listener removed.</summary>
    public void DisposeOnApplicationQuit()
    {
        GameDebuger.Log("DisposeOnApplicationQuit");
        SavePlayerData();
        services.GameTimers.Dispose();
        services.LauncherTimers?.Dispose();
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        PlatformAPI.UnregisterPower();
    }

    // ---- connection loss -----------------------------------------------------------------------------------------

    public void OpenServerCloseTip(string tip, bool checkSid) =>
        ProxyWindowModule.OpenSimpleMessageWindow(tip, () =>
        {
            if (checkSid && SPSdkManager.Instance.IsKickClearSid()) DoReloginAccount(true, true);
            else HanderRelogin(true);
        }, UIWidget.Pivot.Left, null, UILayerType.TopDialogue);

    /// <summary>The reconnection dialog after a lost connection: the first attempts are the scripts' alone (a log
    /// line), the next ones are offered with a count-down, the last ones without.</summary>
    public void OpenReloginTip()
    {
        string text = LoginManager.CloseState is 3 or 5 ? "无法连接服务器，请检查网络设置" : "网络不稳定，请重新连接";
        if (forceCheck) text = "网络中断了，请重新游戏";
        text += "[" + LoginManager.CloseState.ToString(CultureInfo.InvariantCulture) + "]";
        if (forceCheck)
        {
            ProxyWindowModule.OpenSimpleMessageWindow(text, () => HanderRelogin(true), UIWidget.Pivot.Left, null, UILayerType.TopDialogue);
            return;
        }
        if (reConnecting) return;
        WaitForReConnect = true;
        if (ReConnectTryCount < ReConnectMaxCount && Application.isPlaying)
        {
            DelayCheckReConnect();
            return;
        }
        if (ReConnectTryCount < ReConnectTipMaxCount)
            ProxyWindowModule.OpenSimpleConfirmWindow(text, DelayCheckReConnect, () => HanderRelogin(true), UIWidget.Pivot.Left,
                "重连", "返回登陆", 20 * ReConnectTryCount, UILayerType.Dialogue, true);
        else
            ProxyWindowModule.OpenSimpleConfirmWindow(text, () =>
            {
                ReConnectTryCount = 0;
                DelayCheckReConnect();
            }, () => HanderRelogin(true), UIWidget.Pivot.Left, "重新连接", "返回登陆", 0, UILayerType.Dialogue, false);
    }

    /// <summary>A log line only: the reconnection itself is the scripts'.</summary>
    public void DelayCheckReConnect() => GameDebuger.Log("DelayCheckReConnect ReConnectTryCount=" + ReConnectTryCount);

    /// <summary>The bookkeeping of one reconnection attempt; nothing after a duplicate login (leave state 5).</summary>
    public void CheckReConnect()
    {
        if (LoginManager.LeaveState == 5) return;
        ReConnectTryCount++;
        DisposeOnReconnect();
        reConnecting = true;
        WaitForReConnect = false;
    }

    public void CheckReloginWhenConnectClose(bool forceCheck_)
    {
        forceCheck = forceCheck_;
        if (forceCheck) reConnecting = true;
        if (reConnecting) CheckConnected = true;
    }

    /// <summary>The simple message dialog with the tip; OK relogs in (with <paramref name="exitAccount"/> through
    /// the channel's logout when <paramref name="needLogout"/>).</summary>
    public static void OpenReloginTipWindow(string tip, bool exitAccount, bool needLogout) =>
        ProxyWindowModule.OpenSimpleMessageWindow(tip, () =>
        {
            if (Instance is not { } exit) return;
            if (!exitAccount) exit.HanderRelogin(true);
            else exit.ReloginAccount(needLogout, true);
        }, UIWidget.Pivot.Left, null, UILayerType.TopDialogue);

    public void DumpPlayerInfo() { }
    public void FixedAnimatorDeactiveBug() { }
    public void CheckPatchVersion() { }
    public void OnDownloadVersionFinish(ByteArray data) { }
}
