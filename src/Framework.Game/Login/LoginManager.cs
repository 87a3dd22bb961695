using Framework.Game.Logging;
using Framework.Launcher.Services;
using Framework.Game.Net;
using Framework.Game.Login.Requests;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;
using Framework.Game.World.GamePlot;
using Engine.UI;
using Framework.Launcher.Strings;

namespace Framework.Game.Login;

/// <summary>
/// The login session's event hub: the game-server token, the QR-login flag, progress texts for a loading screen, the
/// status codes of the last leave and close of the game-server connection and the return to the login module. The
/// scripts drive the game-server connection; its handlers here are entry points they call.
/// </summary>
public sealed class LoginManager
{
    public static LoginManager Instance => HostServices.Current.Get<LoginManager>();

    readonly Singleton<LayerManager> layers;
    uint _leaveState, _closeState;

    public const string ERROR_time_out = "链接超时";
    public const string ERROR_socket_error = "网络错误";
    public const string ERROR_socket_close = "网络已断开";
    public const string ERROR_sid_error = "用户账号错误";
    public const string ERROR_user_invalid = "用户无效";
    public const float CanLoginWaitTime = 600;

    /// <summary>The leave status of the game-server connection (5: a duplicate login).</summary>
    public static uint LeaveState { get => Instance._leaveState; set => Instance._leaveState = value; }
    /// <summary>The close status of the connection (3: connect time-out, 5: closed while connecting).</summary>
    public static uint CloseState { get => Instance._closeState; set => Instance._closeState = value; }

    public string? Token { get; set; }
    public string? LoginId { get; set; }
    public bool IsQrLogin { get; set; }
    public uint VeState { get; set; }
    public bool KeepSocket { get; private set; } = true;

    public AccountPlayerDto? _accountPlayerDto;
    public PayExtInfo? PayExtInfo;
    public bool _afterLogin, _reLogin;
    readonly HashSet<string> _requestingDataSet = new(StringComparer.Ordinal);
    public Action? _onLoadCreateFinish;

    public event Action<string>? OnLoginMessage;
    public event Action<float>? OnLoginProcess;
    public event Action? OnReloginSuccess;

    /// <summary>The login session's hub over the game root's layers, whose UI mode a relogin reads.</summary>
    public LoginManager(Singleton<LayerManager> layers) => this.layers = layers;

    /// <summary>Returns to the login module: drops the session's listeners and the request overlay; with
    /// <paramref name="isOpen"/> opens the login module. The session store stays as the caller left it.</summary>
    public void GotoLoginScene(bool isOpen)
    {
        GameDebuger.Log("GotoLoginScene!!!");
        ExitGameScript.CheckConnected = false;
        RemoveListener();
        _onLoadCreateFinish = null;
        RequestLoadingTip.Reset();
        if (isOpen) ProxyLoginModule.Open();
    }

    public void RemoveListener()
    {
        var sdk = SPSdkManager.Instance;
        sdk.OnLoginSuccess -= OnLoginSuccess;
        sdk.OnLogoutNotify -= OnLogout;
    }

    /// <summary>The game-server connection is up: checks the token; a verified connection ends any reconnection.</summary>
    public void HandleOnVEConnected()
    {
        GameDebuger.Log("OnVEConnected");
        PrintLog("账号验证中，请稍候...");
        KeepSocket = false;
        OnRequestTokenCallback(Token, "");
        ExitGameScript.CheckConnected = true;
        ExitGameScript.NeedReturnToLogin = false;
        ExitGameScript.WaitForReConnect = false;
        ExitGameScript.reConnecting = false;
    }

    public void OnRequestTokenCallback(string? token, string? errorMsg)
    {
        Token = token;
        if (token != null) return;
        // The game server's message, cut to what the dialog shows.
        errorMsg = ShownText.Clip(errorMsg);
        PrintLog("账号验证失败:" + errorMsg);
        KeepSocket = false;
        ProxyWindowModule.OpenSimpleMessageWindow("账号验证失败:" + errorMsg, () => GotoLoginScene(true), UIWidget.Pivot.Left, null, UILayerType.TopDialogue);
    }

    public void HandleOnVeError(string? msg)
    {
        RemoveListener();
        _onLoadCreateFinish = null;
        PrintLog(msg);
        KeepSocket = false;
        ExitGameScript.reConnecting = false;
    }

    /// <summary>The connection closed: before any game screen (UI mode NULL) the relogin dialog with the status;
    /// in a game mode only the flag that the exit flow checks.</summary>
    public void HandleOnVeCloseed(uint status)
    {
        ExitGameScript.reConnecting = false;
        if (layers.Find() is { } layerManager && layerManager.CurUIMode != UIMode.NULL)
        {
            ExitGameScript.CheckConnected = true;
            return;
        }
        string text = status is VeNet.EventObject.Close_status_ConnectOutTime or VeNet.EventObject.Close_status_StarConnectClose ? "无法连接服务器，请检查网络设置[{0}]" : "网络中断, 请重新进入游戏[{0}]";
        ExitGameScript.OpenReloginTipWindow(string.Format(System.Globalization.CultureInfo.InvariantCulture, text, status), false, false);
    }

    public void HandleOnStateEvent(uint state) => VeState = state;

    public void ShowMessageBox(string? msg)
    {
        PrintLog(msg);
        KeepSocket = false;
    }

    public void PrintLog(string? msg)
    {
        GameDebuger.Log(msg);
        OnLoginMessage?.Invoke(msg ?? "");
    }

    public void DataLoadingMessage(string msg) => OnLoginMessage?.Invoke(msg);
    public void DataLoadingMsgProcess(float msgProcess) => OnLoginProcess?.Invoke(msgProcess);

    public void ConnectSocket() => ProxyLoginModule.Show();

    public void OnPreLoadDataFinish()
    {
        GameDebuger.Log("OnPreLoadDataFinish");
        if (_accountPlayerDto == null) ProxyLoginModule.Show();
    }

    public void OnLoadCreateFinish() => RequestLoadingTip.Reset();
    public void InitRequestDataFlag() => _requestingDataSet.Clear();
    public void AfterLogin() => _requestingDataSet.Clear();

    public void RemoveRequestDataFlag(string key)
    {
        _requestingDataSet.Remove(key);
        GameDebuger.Log("_requestingDataSet.Count = " + _requestingDataSet.Count + " key=" + key);
    }

    public void EnterScene()
    {
        RequestLoadingTip.Reset();
        GameDebuger.Log("EnterScene");
        if (_reLogin) OnReloginSuccess?.Invoke();
        PrintLog("载入场景资源...");
    }

    public void CallBackReLogin() => OnReloginSuccess?.Invoke();

    public void OnLoginSuccess(bool isGuest, string? sid) => ProxyWindowModule.closeSimpleWinForTop();

    public void OnLogout(bool success)
    {
        if (success) ExitGameScript.OpenReloginTipWindow(LoginController.LoggedOutText, true, false);
    }

    public void Destroy()
    {
        RemoveListener();
        _onLoadCreateFinish = null;
    }

    public bool SupportRelogin() => false;

    public void Connect() { }
    public void ReConnect() { }
    public void CloseSocket() { }
    public void UpdateStaticData() { }
    public void OnAllStaticDataFinish() { }
    public void OnFinishPlot(Plot plot) { }
}
