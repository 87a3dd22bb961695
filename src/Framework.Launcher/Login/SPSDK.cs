using Engine.Native;
using Framework.Launcher.Services;
using Framework.Launcher.Logging;
using Framework.Launcher.Platform;
using Framework.Launcher.Reports;
using Framework.Launcher.Settings;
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
    public const string SDK_JAVA_CLASS = "com.tarnwise.k4.TWSDKPlugin";

    public static void SetShenhe(bool bshenhe) { }
    public static void DoIosWechatAliPay(string payWay, string dataJson) { }

    sealed class LuaMessageCallback(LuaRuntime.LuaFunction function) : IScriptMessageCallback
    {
        public LuaRuntime.LuaFunction Function => function;

        // A message written while the function runs (its handler logs in, and the login writes the "login" message)
        // reaches it at once: the call may re-enter the function.
        public void Call(string json) => function.CallNoResults(json);

        public void Dispose() => function.Dispose();
    }

    static State S => HostServices.Current.Get<State>();

    public static string? ChannelAreaFlag { get => S.ChannelAreaFlag; set => S.ChannelAreaFlag = value; }

    /// <summary>Whether the channel plugin can be reached: only on Android, when its class exists. Without it every
    /// plugin operation does nothing, so nothing will ever answer what is sent to it.</summary>
    public static bool HasPlugin => S.HasPlugin;
    internal static void UnityInitFinish() => S.UnityInitFinish();
    public static void Setup() => S.Setup();
    public static void Init() => S.Init();
    public static void Login() => S.Login();
    public static void SwitchAccount() => S.SwitchAccount();
    public static void Bind() => S.Bind();
    public static bool IsSupportLogout() => S.IsSupportLogout();
    public static bool Logout() => S.Logout();
    public static bool DoExiter() => S.DoExiter();
    public static void Exit() => S.Exit();
    public static void Regster(string account, string uid) => S.Regster(account, uid);
    public static void UpdateUserInfo(string uid) => S.UpdateUserInfo(uid);
    public static void SubmitRoleData(string roleJson) => S.SubmitRoleData(roleJson);
    public static void GainGameCoin(string jsonStr) => S.GainGameCoin(jsonStr);
    public static void ConsumeGameCoin(string jsonStr) => S.ConsumeGameCoin(jsonStr);
    public static string GetChannelId() => S.GetChannelId();
    public static string GetSubChannelId() => S.GetSubChannelId();
    [LuaName("GetMutilPackageId")]
    public static string GetMultiPackageId() => S.GetMultiPackageId();
    public static string GetGameId() => S.GetGameId();
    public static string GetAppName() => S.GetAppName();
    public static bool IsSupportUserCenter() => S.IsSupportUserCenter();
    public static void EnterUserCenter() => S.EnterUserCenter();
    public static bool IsSupportBBS() => S.IsSupportBBS();
    public static void EnterSdkBBS() => S.EnterSdkBBS();
    public static bool IsSupportShowOrHideToolbar() => S.IsSupportShowOrHideToolbar();
    public static void ShowFloatToolBar() => S.ShowFloatToolBar();
    public static void HideFloatToolBar() => S.HideFloatToolBar();
    public static void DoPay(string json) => S.DoPay(json);
    public static LuaRuntime.LuaFunction? luaCallback { get => S.luaCallback; set => S.luaCallback = value; }
    public static IScriptMessageCallback? MessageCallback => S.MessageCallback;
    public static void SetLuaCallback(IScriptMessageCallback? function) => S.SetLuaCallback(function);
    public static void SetLuaCallback(LuaRuntime.LuaFunction? function) => S.SetLuaCallback(function);
    public static void OnSdkCallback(string json) => S.OnSdkCallback(json);

    /// <summary>SPSDK's state and logic in a run; the run's composition makes it, and the members above forward to it.</summary>
    public sealed class State : IChannelIds
    {
        AndroidJavaClass? cls;
        IScriptMessageCallback? messageCallback;
        public string? ChannelAreaFlag;

        AndroidJavaClass? PluginClass => cls ??= AndroidAPI.GetAndroidJavaClass(SDK_JAVA_CLASS);

        public bool HasPlugin => PluginClass != null;

        /// <summary>Tells the channel SDK that the engine has started (the launcher's call; not offered to the scripts).</summary>
        internal void UnityInitFinish() => AndroidAPI.CallStatic(PluginClass, "UnityInitFinish");

        /// <summary>The plugin's after-init call; a failure is logged and swallowed.</summary>
        public void Setup() => AndroidAPI.CallStatic(PluginClass, "AfterInit");
        public void Init() => Call("Init");

        /// <summary>Starts the channel login, after the client log record of a channel SDK login.</summary>
        public void Login()
        {
            LogMgr.SendLog(LogMgr.OperateChannelLogin);
            Call("Login");
        }

        public void SwitchAccount() => Call("SwitchAccount");
        public void Bind() => Call("Bind");
        public bool IsSupportLogout() => CallBool("IsSupportLogout");

        /// <summary>Asks the plugin to log out; the result comes as a script message, so this answers false.</summary>
        public bool Logout()
        {
            Call("Logout");
            return false;
        }

        /// <summary>Asks the plugin for its exit dialog; the result comes as a script message, so this answers false.</summary>
        public bool DoExiter()
        {
            Call("DoExiter");
            return false;
        }

        public void Exit() => Call("Exit");
        public void Regster(string account, string uid) => Call("Regster", account, uid);
        public void UpdateUserInfo(string uid) => Call("UpdateUserInfo", uid);
        public void SubmitRoleData(string roleJson) => Call("SubmitRoleData", roleJson);
        public void GainGameCoin(string jsonStr) => Call("GainGameCoin", jsonStr);
        public void ConsumeGameCoin(string jsonStr) => Call("ConsumeGameCoin", jsonStr);
        public string GetChannelId() => CallText("GetChannelId");
        public string GetSubChannelId() => CallText("GetSubChannelId");
        public string GetMultiPackageId() => CallText("GetMutilPackageId");
        public string GetGameId() => CallText("GetGameId");
        public string GetAppName() => CallText("GetAppName");
        public bool IsSupportUserCenter() => CallBool("IsSupportUserCenter");
        public void EnterUserCenter() => Call("EnterUserCenter");
        public bool IsSupportBBS() => CallBool("IsSupportBBS");
        public void EnterSdkBBS() => Call("EnterSdkBBS");
        public bool IsSupportShowOrHideToolbar() => CallBool("IsSupportShowOrHideToolbar");
        public void ShowFloatToolBar() => Call("ShowFloatToolBar");
        public void HideFloatToolBar() => Call("HideFloatToolBar");
        public void DoPay(string json) => Call("DoPay", json);

        // Direct calls: without the plugin class nothing happens (false / ""); an exception of the Java call reaches
        // the caller, so a script caller sees it as a script error.
        void Call(string method, params object?[] args) => PluginClass?.CallStatic(method, args);
        bool CallBool(string method) => PluginClass is { } c && c.CallStatic<bool>(method);
        string CallText(string method) => PluginClass is { } c ? c.CallStatic<string>(method) ?? "" : "";

        /// <summary>The script function that receives script messages. Writing it stores the function without
        /// releasing the one stored before (use <see cref="SetLuaCallback(LuaRuntime.LuaFunction?)"/> for that).</summary>
        public LuaRuntime.LuaFunction? luaCallback
        {
            get => (messageCallback as LuaMessageCallback)?.Function;
            set => messageCallback = value == null ? null : new LuaMessageCallback(value);
        }

        /// <summary>The receiver of script messages, whatever kind it is.</summary>
        public IScriptMessageCallback? MessageCallback => messageCallback;

        /// <summary>Stores the receiver of script messages, releasing the one stored before.</summary>
        public void SetLuaCallback(IScriptMessageCallback? function)
        {
            var old = messageCallback;
            messageCallback = function;
            if (old != null && !ReferenceEquals(old, function)) old.Dispose();
        }

        /// <summary>The scripts' form: stores a script function (releasing the one stored before); none clears it.</summary>
        public void SetLuaCallback(LuaRuntime.LuaFunction? function) =>
            SetLuaCallback(function == null ? null : new LuaMessageCallback(function));

        /// <summary>Hands one script message to the stored script function; without one the message is dropped silently.
        /// A script error inside the function is logged and does not reach the sender.</summary>
        public void OnSdkCallback(string json)
        {
            var f = messageCallback;
            if (f == null) return;
            try { f.Call(json); }
            catch (Exception e) { GameDebug.LogException(e); }
        }
    }
}
