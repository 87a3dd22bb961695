using Engine.Native;
using Framework.Launcher.Logging;
using Framework.Launcher.Platform;
using Framework.Launcher.Reports;
using LuaRuntime;

namespace Framework.Launcher.Login;

/// <summary>A script function that receives script messages; disposing it releases the script reference.</summary>
public interface IScriptMessageCallback : IDisposable
{
    void Call(string json);
}

/// <summary>
/// The bridge to the channel plugin: each operation is one static Java call on the plugin class, which is looked up
/// at first use and kept once found (a platform without it asks again next time). Also the one entry of script
/// messages: every message goes to the one script function the scripts registered.
/// </summary>
public partial class SPSDK
{
    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class HostStateOf
    {
        public AndroidJavaClass? cls;
        public IScriptMessageCallback? messageCallback;
        public string? ChannelAreaFlag;
    }
    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.Current.Service<HostStateOf>();

    public const string SDK_JAVA_CLASS = "com.tarnwise.k4.TWSDKPlugin";
    static AndroidJavaClass? cls { get => HostState.cls; set => HostState.cls = value; }
    static IScriptMessageCallback? messageCallback { get => HostState.messageCallback; set => HostState.messageCallback = value; }

    public static string? ChannelAreaFlag { get => HostState.ChannelAreaFlag; set => HostState.ChannelAreaFlag = value; }

    static AndroidJavaClass? PluginClass => cls ??= AndroidAPI.GetAndroidJavaClass(SDK_JAVA_CLASS);

    /// <summary>Whether the channel plugin can be reached: only on Android, when its class exists. Without it every
    /// plugin operation does nothing, so nothing will ever answer what is sent to it.</summary>
    public static bool HasPlugin => PluginClass != null;

    /// <summary>Tells the channel SDK that the engine has started (the launcher's call; not offered to the scripts).</summary>
    internal static void UnityInitFinish() => AndroidAPI.CallStatic(PluginClass, "UnityInitFinish");

    /// <summary>The plugin's after-init call; a failure is logged and swallowed.</summary>
    public static void Setup() => AndroidAPI.CallStatic(PluginClass, "AfterInit");

    public static void SetShenhe(bool bshenhe) { }
    public static void Init() => Call("Init");

    /// <summary>Starts the channel login, after the client log record of a channel SDK login.</summary>
    public static void Login()
    {
        LogMgr.SendLog(LogMgr.OperateChannelLogin);
        Call("Login");
    }

    public static void SwitchAccount() => Call("SwitchAccount");
    public static void Bind() => Call("Bind");
    public static bool IsSupportLogout() => CallBool("IsSupportLogout");

    /// <summary>Asks the plugin to log out; the result comes as a script message, so this answers false.</summary>
    public static bool Logout()
    {
        Call("Logout");
        return false;
    }

    /// <summary>Asks the plugin for its exit dialog; the result comes as a script message, so this answers false.</summary>
    public static bool DoExiter()
    {
        Call("DoExiter");
        return false;
    }

    public static void Exit() => Call("Exit");
    public static void Regster(string account, string uid) => Call("Regster", account, uid);
    public static void UpdateUserInfo(string uid) => Call("UpdateUserInfo", uid);
    public static void SubmitRoleData(string roleJson) => Call("SubmitRoleData", roleJson);
    public static void GainGameCoin(string jsonStr) => Call("GainGameCoin", jsonStr);
    public static void ConsumeGameCoin(string jsonStr) => Call("ConsumeGameCoin", jsonStr);
    public static string GetChannelId() => CallText("GetChannelId");
    public static string GetSubChannelId() => CallText("GetSubChannelId");
    [LuaName("GetMutilPackageId")]
    public static string GetMultiPackageId() => CallText("GetMutilPackageId");
    public static string GetGameId() => CallText("GetGameId");
    public static string GetAppName() => CallText("GetAppName");
    public static bool IsSupportUserCenter() => CallBool("IsSupportUserCenter");
    public static void EnterUserCenter() => Call("EnterUserCenter");
    public static bool IsSupportBBS() => CallBool("IsSupportBBS");
    public static void EnterSdkBBS() => Call("EnterSdkBBS");
    public static bool IsSupportShowOrHideToolbar() => CallBool("IsSupportShowOrHideToolbar");
    public static void ShowFloatToolBar() => Call("ShowFloatToolBar");
    public static void HideFloatToolBar() => Call("HideFloatToolBar");
    public static void DoPay(string json) => Call("DoPay", json);
    public static void DoIosWechatAliPay(string payWay, string dataJson) { }

    // Direct calls: without the plugin class nothing happens (false / ""); an exception of the Java call reaches
    // the caller, so a script caller sees it as a script error.
    static void Call(string method, params object?[] args) => PluginClass?.CallStatic(method, args);
    static bool CallBool(string method) => PluginClass is { } c && c.CallStatic<bool>(method);
    static string CallText(string method) => PluginClass is { } c ? c.CallStatic<string>(method) ?? "" : "";

    /// <summary>The script function that receives script messages. Writing it stores the function without
    /// releasing the one stored before (use <see cref="SetLuaCallback(LuaRuntime.LuaFunction?)"/> for that).</summary>
    public static LuaRuntime.LuaFunction? luaCallback
    {
        get => (messageCallback as LuaMessageCallback)?.Function;
        set => messageCallback = value == null ? null : new LuaMessageCallback(value);
    }

    /// <summary>The receiver of script messages, whatever kind it is.</summary>
    public static IScriptMessageCallback? MessageCallback => messageCallback;

    /// <summary>Stores the receiver of script messages, releasing the one stored before.</summary>
    public static void SetLuaCallback(IScriptMessageCallback? function)
    {
        var old = messageCallback;
        messageCallback = function;
        if (old != null && !ReferenceEquals(old, function)) old.Dispose();
    }

    /// <summary>The scripts' form: stores a script function (releasing the one stored before); none clears it.</summary>
    public static void SetLuaCallback(LuaRuntime.LuaFunction? function) =>
        SetLuaCallback(function == null ? null : new LuaMessageCallback(function));

    sealed class LuaMessageCallback(LuaRuntime.LuaFunction function) : IScriptMessageCallback
    {
        public LuaRuntime.LuaFunction Function => function;

        // A message written while the function runs (its handler logs in, and the login writes the "login" message)
        // reaches it at once: the call may re-enter the function.
        public void Call(string json) => function.CallNoResults(json);

        public void Dispose() => function.Dispose();
    }

    /// <summary>Hands one script message to the stored script function; without one the message is dropped silently.
    /// A script error inside the function is logged and does not reach the sender.</summary>
    public static void OnSdkCallback(string json)
    {
        var f = messageCallback;
        if (f == null) return;
        try { f.Call(json); }
        catch (Exception e) { GameDebug.LogException(e); }
    }
}
