using Engine.Core;
using Engine.Native;
using Framework.Launcher.Logging;
using LuaRuntime;

namespace Framework.Launcher.Platform;

/// <summary>
/// Static calls on the app's own Java classes. Off Android every operation does nothing and answers the default of
/// its result type; a missing class or a failing call is logged and answers the default too.
/// </summary>
public static partial class AndroidAPI
{
    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class HostStateOf
    {
        public AndroidJavaClass? SDK_DeviceUtils;
        public AndroidJavaClass? SDK_AssetsUtils;
        public bool _powerRegistered;
    }
    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.Current.Service<HostStateOf>();

    public const string SDK_JAVA_DeviceUtils = "com.tarnwise.android.commons.DeviceUtils";
    public const string SDK_JAVA_AssetsUtils = "com.tarnwise.android.commons.AssetsUtils";

    public static AndroidJavaClass? SDK_DeviceUtils { get => HostState.SDK_DeviceUtils; set => HostState.SDK_DeviceUtils = value; }
    public static AndroidJavaClass? SDK_AssetsUtils { get => HostState.SDK_AssetsUtils; set => HostState.SDK_AssetsUtils = value; }
    static bool _powerRegistered { get => HostState._powerRegistered; set => HostState._powerRegistered = value; }

    static bool OnAndroid => Application.platform == RuntimePlatform.Android;

    /// <summary>The class with that name on Android; null elsewhere or when it cannot be created (logged).</summary>
    public static AndroidJavaClass? GetAndroidJavaClass(string path)
    {
        if (!OnAndroid) return null;
        try { return new AndroidJavaClass(path); }
        catch (Exception e)
        {
            GameDebug.LogException(e);
            return null;
        }
    }

    public static void CallStatic(AndroidJavaClass? javaClass, string apiName, params object?[] args)
    {
        if (!OnAndroid) return;
        if (javaClass == null)
        {
            GameDebug.LogError("Cannot find javaClass with " + apiName);
            return;
        }
        try { javaClass.CallStatic(apiName, args); }
        catch (Exception e) { GameDebug.LogException(e); }
    }

    public static T? CallStatic<T>(AndroidJavaClass? javaClass, string apiName, params object?[] args)
    {
        if (!OnAndroid) return default;
        if (javaClass == null)
        {
            GameDebug.LogError("Cannot find javaClass with " + apiName);
            return default;
        }
        try { return javaClass.CallStatic<T>(apiName, args); }
        catch (Exception e)
        {
            GameDebug.LogException(e);
            return default;
        }
    }

    public static void Setup()
    {
        SDK_DeviceUtils = GetAndroidJavaClass(SDK_JAVA_DeviceUtils);
        SDK_AssetsUtils = GetAndroidJavaClass(SDK_JAVA_AssetsUtils);
    }

    public static void RestartGame() => CallStatic(SDK_DeviceUtils, "RestartGame", 0);

    public static void RegisterPower()
    {
        if (_powerRegistered) return;
        _powerRegistered = true;
        CallStatic(SDK_DeviceUtils, "RegisterPower");
    }

    public static void UnregisterPower()
    {
        if (!_powerRegistered) return;
        _powerRegistered = false;
        CallStatic(SDK_DeviceUtils, "UnregisterPower");
    }

    [LuaName("GetPermisson")]
    public static void GetPermission() => CallStatic(SDK_DeviceUtils, "GetPermisson");
    public static void CheckWriteExternalPermission() => CallStatic(SDK_DeviceUtils, "CheckWriteExternalPermission");
    public static long getFreeMemory() => CallStatic<long>(SDK_DeviceUtils, "getFreeMemory");
    public static long getTotalMemory() => CallStatic<long>(SDK_DeviceUtils, "getTotalMemory");
    public static long getExternalStorageAvailable() => CallStatic<long>(SDK_DeviceUtils, "getExternalStorageAvailable");
    public static string? getNetworkType() => CallStatic<string>(SDK_DeviceUtils, "getNetworkType");
    public static void RegisterGsmSignalStrength() => CallStatic(SDK_DeviceUtils, "RegisterGsmSignalStrength");
    public static void UnregisterGsmSignalStrength() => CallStatic(SDK_DeviceUtils, "UnregisterGsmSignalStrength");
    public static int getWifiSignal() => CallStatic<int>(SDK_DeviceUtils, "getWifiSignal");
    public static string? getLocalMacAddress() => CallStatic<string>(SDK_DeviceUtils, "getLocalMacAddress");
    public static string? getStorageInfos() => CallStatic<string>(SDK_DeviceUtils, "getStorageInfos");
    public static bool hasExternalStorage() => CallStatic<bool>(SDK_DeviceUtils, "externalStorageAvailable");
    public static string? GetAndroidInternalPersistencePath() => CallStatic<string>(SDK_DeviceUtils, "GetInternalPersistencePath");
    public static void showSettingsInstallNonMarketApps() => CallStatic(SDK_DeviceUtils, "showSettingsInstallNonMarketApps");
    public static string? GetGetBundleId() => CallStatic<string>(SDK_DeviceUtils, "GetBundleId");
    public static string? GetDeviceUID() => CallStatic<string>(SDK_DeviceUtils, "getUUID");
    public static string? GetDeviceID() => CallStatic<string>(SDK_DeviceUtils, "GetDeviceId");
    public static string? GetDeviceName() => CallStatic<string>(SDK_DeviceUtils, "getDeviceName");
    public static bool isAutoBrightness() => CallStatic<bool>(SDK_DeviceUtils, "isAutoBrightness");
    public static void stopAutoBrightness() => CallStatic(SDK_DeviceUtils, "stopAutoBrightness");
    public static void startAutoBrightness() => CallStatic(SDK_DeviceUtils, "startAutoBrightness");
    public static int getScreenBrightness() => CallStatic<int>(SDK_DeviceUtils, "getScreenBrightness");
    public static void setBrightness(int brightness) => CallStatic(SDK_DeviceUtils, "setBrightness", brightness);
    public static void SetClipBoardText(string text) => CallStatic(SDK_DeviceUtils, "SetClipBoardText", text);
    public static string? GetClipBoardText() => CallStatic<string>(SDK_DeviceUtils, "GetClipBoardText");
    public static string? getMetaData(string name) => CallStatic<string>(SDK_AssetsUtils, "getMetaData", name);
    public static void SetEditText(string text) => CallStatic(SDK_DeviceUtils, "SetEditText", text);
    /// <summary>Shows the native edit box with a text and the style's Java object.</summary>
    public static void ShowEditDialog(string text, UnityEditTextStyle style) => CallStatic(SDK_DeviceUtils, "ShowEditDialog", text, style.JavaObject);
    public static void HideEditDialog() => CallStatic(SDK_DeviceUtils, "HideEditDialog");
    public static string getNivSDKExtra() => "";
    public static int getNivSDKChannelId() => 0;

    /// <summary>A writable folder when the engine gives none: the engine's, else the external, else the internal one.</summary>
    public static string GetAndroidPersistencePath()
    {
        var path = Application.persistentDataPath;
        if (!string.IsNullOrEmpty(path)) return path;
        if (!OnAndroid) return path;
        string? external = null;
        try { external = SDK_DeviceUtils?.CallStatic<string>("GetExternalPersistencePath"); }
        catch (Exception e) { GameDebug.LogException(e); }
        if (!string.IsNullOrEmpty(external))
        {
            try { if (!Directory.Exists(external)) Directory.CreateDirectory(external); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (Directory.Exists(external)) return external;
        }
        try { return SDK_DeviceUtils?.CallStatic<string>("GetInternalPersistencePath") ?? external ?? path; }
        catch (Exception e)
        {
            GameDebug.LogException(e);
            return external ?? path;
        }
    }
}
