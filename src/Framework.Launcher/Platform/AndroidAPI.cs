using Engine;
using Engine.Native;
using Framework.Launcher.Core;

namespace Framework.Launcher.Platform;

/// <summary>
/// Static calls on the app's own Java classes. Off Android every operation does nothing and answers the default of
/// its result type; a missing class or a failing call is logged and answers the default too.
/// </summary>
public static partial class AndroidAPI
{
    public const string SDK_JAVA_DeviceUtils = "com.tarnwise.android.commons.DeviceUtils";
    public const string SDK_JAVA_AssetsUtils = "com.tarnwise.android.commons.AssetsUtils";

    public static AndroidJavaClass? SDK_DeviceUtils;
    public static AndroidJavaClass? SDK_AssetsUtils;
    static bool _powerRegistered;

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

    public static long getFreeMemory() => CallStatic<long>(SDK_DeviceUtils, "getFreeMemory");
    public static long getTotalMemory() => CallStatic<long>(SDK_DeviceUtils, "getTotalMemory");
    public static string? getNetworkType() => CallStatic<string>(SDK_DeviceUtils, "getNetworkType");
    public static string? GetAndroidInternalPersistencePath() => CallStatic<string>(SDK_DeviceUtils, "GetInternalPersistencePath");

    /// <summary>Forgets the bound classes and the power registration (tests).</summary>
    internal static void ResetForTests()
    {
        SDK_DeviceUtils = SDK_AssetsUtils = null;
        _powerRegistered = false;
    }
}
