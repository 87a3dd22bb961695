using Engine.Native;
using Framework.Launcher.Logging;
using Framework.Launcher.Platform;

namespace Framework.Launcher.Login;

/// <summary>A script function that receives script messages; disposing it releases the script reference.</summary>
public interface IScriptMessageCallback : IDisposable
{
    void Call(string json);
}

/// <summary>
/// The bridge to the channel SDK's Java plugin: each operation is one static Java call of the same name on the plugin
/// class, looked up once and kept. Also the one entry of script messages.
/// </summary>
public partial class SPSDK
{
    public const string SDK_JAVA_CLASS = "com.tarnwise.k4.TWSDKPlugin";
    static AndroidJavaClass? cls;

    public static IScriptMessageCallback? luaCallback;
    public static string? ChannelAreaFlag { get; set; }

    static AndroidJavaClass? PluginClass => cls ??= AndroidAPI.GetAndroidJavaClass(SDK_JAVA_CLASS);

    /// <summary>Tells the channel SDK that the engine has started.</summary>
    public static void UnityInitFinish() => AndroidAPI.CallStatic(PluginClass, "UnityInitFinish");

    /// <summary>The plugin's after-init call.</summary>
    public static void Setup() => AndroidAPI.CallStatic(PluginClass, "AfterInit");

    public static string GetChannelId() => CallText("GetChannelId");
    public static string GetSubChannelId() => CallText("GetSubChannelId");
    public static string GetMutilPackageId() => CallText("GetMutilPackageId");
    public static string GetGameId() => CallText("GetGameId");
    public static string GetAppName() => CallText("GetAppName");

    static string CallText(string method)
    {
        var c = PluginClass;
        if (c == null) return "";
        return c.CallStatic<string>(method) ?? "";
    }

    /// <summary>Stores the script function for script messages, releasing the one stored before.</summary>
    public static void SetLuaCallback(IScriptMessageCallback? function)
    {
        if (luaCallback != null && !ReferenceEquals(luaCallback, function)) luaCallback.Dispose();
        luaCallback = function;
    }

    /// <summary>The scripts' form: stores a script function (releasing the one stored before).</summary>
    public static void SetLuaCallback(LuaRuntime.LuaFunction? function) =>
        SetLuaCallback(function == null ? null : new LuaMessageCallback(function));

    sealed class LuaMessageCallback(LuaRuntime.LuaFunction function) : IScriptMessageCallback
    {
        public void Call(string json)
        {
            if (!function.BeginPCall()) return;
            try
            {
                function.Push(json);
                function.PCall();
            }
            finally { function.EndPCall(); }
        }

        public void Dispose() => function.Dispose();
    }

    /// <summary>Hands one script message to the stored script function; without one the message is dropped.</summary>
    public static void OnSdkCallback(string json)
    {
        var f = luaCallback;
        if (f == null) return;
        try { f.Call(json); }
        catch (Exception e) { GameDebug.LogException(e); }
    }

    internal static void ResetForTests()
    {
        cls = null;
        luaCallback = null;
        ChannelAreaFlag = null;
    }
}
