using Framework.Launcher.Json;
using Framework.Launcher.Services;
using LuaRuntime;
using Engine.Core;
using Engine.UI;
using Framework.Game.Account;
using Framework.Game.Account.SdkAccountDto;
using Framework.Game.Logging;
using Framework.Game.Login.Requests;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;
using Framework.Launcher.Login;
using Framework.Launcher.Settings;
using Framework.Launcher.Startup;
using Framework.Launcher.UI;
using Framework.Game.Assets;

namespace Framework.Game.Login;

/// <summary>One entry of the channel table.</summary>
public sealed class SPChannel
{
    public string name = "", alias = "", bundleId = "", projmods = "", symbol = "", platforms = "", domains = "";
}

/// <summary>
/// The one object through which the game talks to the channel it runs on: the maker's own channel (nothing to ask),
/// the publisher channel (the account screens inside the app) or any other channel (the channel plugin, whose answers
/// the scripts report back through the <c>Callback…</c> operations). The reports raise the events that the login
/// controller, the exit flow and the payment listen to; four of them are single callbacks that the manager itself
/// sets, replacing whatever they held. One per run, owned by the host.
/// </summary>
[LuaEventAssignError("The event '{0}.{1}' can only appear on the left hand side of += or -= when used outside of the type '{0}'")]
public sealed partial class SPSdkManager
{
    public static SPSdkManager Instance => HostServices.Current.Get<SPSdkManager>();

    readonly SdkLoginMessage account;
    readonly SdkAccountModel accounts;
    readonly Singleton<ResourcePoolManager> pools;
    readonly Singleton<GameLauncher> launcher;
    readonly Action publisherPaySetup;
    Dictionary<string, SPChannel>? _spChannelDic;

    static bool OwnChannel => AgencyPlatform.IsOwnChannel();

    /// <summary>A login is awaited: set by the scripts, cleared by every login report.</summary>
    public bool WaitingLoginResult;

    public event Action<bool, string>? OnInitCallback;
    public event Action<bool, string>? OnLoginSuccess;
    public event Action? OnLoginFail;
    public event Action? OnLoginCancel;
    public event Action? OnReLogin;
    public event Action<bool>? OnLogoutNotify;
    /// <summary>The requested logout's callback; replaced by each <see cref="Logout"/>, cleared after use.</summary>
    public event Action<bool>? OnLogoutCallback;
    /// <summary>The channel's exit dialog answered; set by the two-argument <c>DoExiter</c>.</summary>
    public event Action<bool>? OnExitCallback;
    /// <summary>The channel has no exit dialog of its own; set by the two-argument <c>DoExiter</c>.</summary>
    public event Action? OnNoExiterProvideCallback;
    /// <summary>The pay result's callback, called once by <see cref="CallbackPay"/>.</summary>
    public event Action<bool>? OnPayCallback;

    /// <summary>The manager over the account SDK's bridge and store, the object pools it sets up, the launcher whose
    /// game root it finishes, and the publisher channel's pay set-up (the run's composition hands the payment's).</summary>
    public SPSdkManager(SdkLoginMessage account, SdkAccountModel accounts, Singleton<ResourcePoolManager> pools, Singleton<GameLauncher> launcher,
        Action publisherPaySetup)
    {
        this.account = account;
        this.accounts = accounts;
        this.pools = pools;
        this.launcher = launcher;
        this.publisherPaySetup = publisherPaySetup;
    }

    static string B(bool b) => b ? "True" : "False";

    // ---- reports -------------------------------------------------------------------------------------------------

    public void CallbackInit(bool success, string param)
    {
        GameDebuger.Log("CallbackInit " + B(success));
        OnInitCallback?.Invoke(success, param);
    }

    /// <summary>A login succeeded; the session id goes to the listeners, never to the log.</summary>
    public void CallbackLoginSuccess(bool isGuest, string sid)
    {
        GameDebuger.Log("CallbackLoginSuccess isGuest:" + B(isGuest));
        WaitingLoginResult = false;
        OnLoginSuccess?.Invoke(isGuest, sid);
    }

    public void CallbackLoginFail()
    {
        GameDebuger.Log("CallbackLoginFail");
        WaitingLoginResult = false;
        OnLoginFail?.Invoke();
    }

    public void CallbackLoginCancel()
    {
        GameDebuger.Log("CallbackLoginCancel");
        WaitingLoginResult = false;
        OnLoginCancel?.Invoke();
    }

    /// <summary>The requested logout's callback once, or, with none requested, the logout notice.</summary>
    public void CallbackLogout(bool success)
    {
        GameDebuger.Log("CallbackLogout " + B(success));
        var callback = OnLogoutCallback;
        if (callback != null)
        {
            OnLogoutCallback = null;
            callback(success);
        }
        else OnLogoutNotify?.Invoke(success);
    }

    public void CallbackNoExiterProvide()
    {
        GameDebuger.Log("CallbackNoExiterProvide");
        if (IsOskaChannel() && account.HashModuleShow())
        {
            account.ClearModule();
            CallbackLoginCancel();
        }
        else OnNoExiterProvideCallback?.Invoke();
    }

    public void CallbackExit(bool success)
    {
        GameDebuger.Log("CallbackExit " + B(success));
        OnExitCallback?.Invoke(success);
    }

    public void CallbackPay(bool success)
    {
        GameDebuger.Log("CallbackPay " + B(success));
        var callback = OnPayCallback;
        OnPayCallback = null;
        callback?.Invoke(success);
    }

    // ---- start-up --------------------------------------------------------------------------------------------------

    public void Setup(int oskaSdkUILayer)
    {
        GameDebuger.Log("SPSDK Setup oskaSdkUILayer:" + oskaSdkUILayer);
        SPSDK.Setup();
        if (!IsOskaChannel()) return;
        GameSetting.OSKA_SDK_UILayer = oskaSdkUILayer;
        string json = ScriptMessage.Write("oskaFirstRun", "{}");
        GameDebuger.Log("oskaFirstRun json=" + json);
        SPSDK.OnSdkCallback(json);
    }

    /// <summary>Resolves the channel, puts the layer manager and the exit component on the game root, sets up the
    /// resource pools and, on the publisher channel, builds the account screens' root and opens the login module.</summary>
    public void Init()
    {
        GameDebuger.Log("SPSDK Init");
        GameSetting.Channel = GetChannel();
        GameSetting.SubChannel = GetSubChannel();
        GameDebuger.Log("Channel:" + GameSetting.Channel + " SubChannel:" + GameSetting.SubChannel);
        if (GameRoot() is { } root)
        {
            root.GetMissingComponent<LayerManager>();
            root.GetMissingComponent<ExitGameScript>();
        }
        else GameDebuger.LogError("SPSDK Init: there is no game root to put the layer manager and the exit component on");
        pools.Get()?.Setup();
        if (!IsOskaChannel()) return;
        account.C2SdkInitRoot(LayerManager.Root?.UIModuleRoot);
        ProxyLoginModule.Open();
    }

    /// <summary>The game root the launcher created; a run without the launcher (a tool, a test) names its root
    /// object "GameRoot" as the launcher does.</summary>
    GameObject? GameRoot()
    {
        if (launcher.Find()?.GameRoot is { } root && root) return root;
        return GameObject.Find(UI.GameRoot.NAME);
    }

    public void DoInit()
    {
        GameDebuger.Log("SPSDKManager DoInit");
        Setup(GameSetting.OSKA_SDK_UILayer);
        Init();
        if (IsOskaChannel()) publisherPaySetup();
    }

    // ---- login, logout, exit -------------------------------------------------------------------------------------

    /// <summary>The channel login: the QR-code settings check on the Windows build, the account screens on the
    /// publisher channel; elsewhere a failure at once (the scripts log in through the plugin themselves).</summary>
    public void Login()
    {
        GameDebuger.Log("SPSDK Login, QRcodeLogin:" + B(GameSetting.QRcodeLogin));
        if (GameSetting.QRcodeLogin)
            WinGameSetting.Setup(WinGameSettingData.CreateOriginWinGameSettingData(), () => { }, text =>
                ProxyWindowModule.OpenMessageWindow(text, "", Login, UIWidget.Pivot.Left, null, UILayerType.Dialogue, false));
        else if (IsOskaChannel()) account.C2SdkLogin();
        else CallbackLoginFail();
    }

    public void Bind()
    {
        GameDebuger.Log("SPSDK Bind");
        if (IsOskaChannel()) account.C2SdkBind();
    }

    public bool IsSupportLogout()
    {
        GameDebuger.Log("SPSDK IsSupportLogout");
        return true;
    }

    /// <summary>Stores the logout's callback; the publisher channel answers at once, and again on the next report.</summary>
    public void Logout(Action<bool> callback)
    {
        OnLogoutCallback = callback;
        GameDebuger.Log("SPSDK Logout");
        if (!IsOskaChannel()) return;
        account.C2SdkLogout();
        OnLogoutCallback?.Invoke(true);
    }

    public void DoLogin()
    {
        GameDebuger.Log("SPSDKManager DoLogin");
        ExitGameScript.Instance?.Login();
    }

    public void DoLogout()
    {
        GameDebuger.Log("SPSDKManager DoLogout");
        ExitGameScript.Instance?.ReloginAccount(true, true);
    }

    public void DoExiter()
    {
        GameDebuger.Log("SPSDKManager DoExiter");
        ExitGameScript.Instance?.DoExiter();
    }

    /// <summary>Stores the exit handlers; the own channel has no exit dialog, the plugin's answer comes through the
    /// scripts' reports.</summary>
    public void DoExiter(Action<bool> exitCallback, Action noExiterCallback)
    {
        OnExitCallback = exitCallback;
        OnNoExiterProvideCallback = noExiterCallback;
        GameDebuger.Log("SPSDKManager DoExiter 2");
        if (OwnChannel)
        {
            OnNoExiterProvideCallback?.Invoke();
            return;
        }
        if (SPSDK.DoExiter()) OnNoExiterProvideCallback?.Invoke();
    }

    public void DoExit()
    {
        GameDebuger.Log("SPSDKManager DoExit");
        ExitGameScript.Instance?.HanderExitGame(true);
    }

    public void Exit()
    {
        GameDebuger.Log("SPSDK Exit");
        SPSDK.Exit();
    }

    /// <summary>Relogin with the saved phone account: the game state dropped, then the account login again.</summary>
    public void DoReLogin()
    {
        GameDebuger.Log("SPSDKManager DoReLogin");
        if (ExitGameScript.Instance is not { } exit) return;
        var model = accounts;
        exit.ReloginAccount(true, false);
        OnReLogin?.Invoke();
        var s = ServerManager.Instance;
        model.DoLogin(s.account, s.password, AccountDto.AccountType.phone, s.bSaveAccount);
    }

    public void DoOskaLoginForIOS() => DoOskaLogin(GameSetting.PlatformType.IOS, "DoOskaLoginForIOS");
    public void DoOskaLoginForAndroid() => DoOskaLogin(GameSetting.PlatformType.Android, "DoOskaLoginForAndroid");

    void DoOskaLogin(GameSetting.PlatformType platform, string name)
    {
        var data = WinGameSettingData.CreateOriginWinGameSettingData();
        data.PlatformType = platform;
        data.Channel = data.SubChannel = AgencyPlatform.Channel_oska;
        WinGameSetting.Setup(data, () =>
        {
            GameDebuger.Log(name + " SdkLoginMessage.Instance.C2SdkLogin");
            account.C2SdkLogin();
        }, text => ProxyWindowModule.OpenMessageWindow(text, "", null, UIWidget.Pivot.Left, null, UILayerType.Dialogue, false));
    }

    // ---- user reports --------------------------------------------------------------------------------------------

    /// <summary>Tells the channel plugin who logged in; an empty uid is ignored, the own channel asks no plugin.</summary>
    public void UpdateUserInfo(string uid)
    {
        if (string.IsNullOrEmpty(uid)) return;
        GameDebuger.Log("SPSDK UpdateUserInfo uid=" + uid);
        if (OwnChannel) return;
        SPSDK.UpdateUserInfo(uid);
    }

    /// <summary>A first registration: a debug line only, no channel is told.</summary>
    public void Regster(string account, string uid) =>
        GameDebuger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SPSDK Regster account={0} uid={1}", account, uid));

    // ---- channel queries -----------------------------------------------------------------------------------------

    public string GetChannel()
    {
        if (OwnChannel) return GameSetting.Channel;
        var id = SPSDK.GetChannelId();
        GameDebuger.Log("SPSdkManager.GetChannel is: " + id);
        return string.IsNullOrEmpty(id) ? "errorID" : id;
    }

    public string GetSubChannel()
    {
        GameDebuger.Log("SPSDK GetSubChannelId");
        if (OwnChannel) return GameSetting.Channel;
        var id = SPSDK.GetSubChannelId();
        GameDebuger.Log("SPSDKManager GetSubChannelId is: " + id);
        return id;
    }

    [LuaName("GetMutilPackageId")]
    public string GetMultiPackageId()
    {
        GameDebuger.Log("SPSDK GetMutilPackageId");
        if (OwnChannel) return GameSetting.MultiPackageId;
        var id = SPSDK.GetMultiPackageId();
        GameDebuger.Log("SPSDK GetMutilPackageId is: " + id);
        return id;
    }

    /// <summary>The sub-channel, joined with the multi-package id unless that already contains it.</summary>
    public string GetPackId()
    {
        string sub = GetSubChannel() ?? "";
        string multi = GameSetting.MultiPackageId;
        if (string.IsNullOrEmpty(multi)) return sub;
        if (multi.Contains(sub, StringComparison.Ordinal)) return multi;
        return sub + "_" + multi;
    }

    public bool IsOskaChannel() => AgencyPlatform.IsOskaChannel();
    public bool IsBrackenlyChannel() => GetChannel() == AgencyPlatform.Channel_bk;
    public bool IsKickClearSid() => AgencyPlatform.IsBkChannel();
    public bool IsUseOskaReyun() => false;
    public static bool IsHideAgreementTitle() => GameSetting.BundleId == "moorvale.fernsong.cm";

    /// <summary>Starts an empty channel table (nothing adds entries) and reports success.</summary>
    public static void LoadSPChannelConfig(Action<bool> callback)
    {
        Instance._spChannelDic = new Dictionary<string, SPChannel>();
        callback(true);
    }

    public static string GetChannelBundleId(string id) =>
        Instance._spChannelDic is { } table && table.TryGetValue(id, out var c) ? c.bundleId : "";
}
