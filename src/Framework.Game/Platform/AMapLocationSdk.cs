using Engine.Core;
using Engine.Native;

namespace Framework.Game.Platform;

/// <summary>
/// Location updates from the location SDK's Java class, called directly: a failure is the caller's error (thrown to
/// the calling script). Off Android every call fails with a clear error, and so does every call but
/// <see cref="Init"/> before it. Results arrive as the native message "OnLocationResult" to "PlatformAPI".
/// </summary>
public static class AMapLocationSdk
{
    public const string SDK_JAVA_CLASS = LocationSimulator.ClassName;
    const string ActivityClass = "com.tarnwise.k4.UnityPlayerActivity", CurrentActivityField = "currentActivity";

    /// <summary>The class handle of the run, made by the first <see cref="Init"/> (the run's services hold it).</summary>
    public sealed class State
    {
        internal AndroidJavaClass? cls;
    }

    static State S => Framework.Launcher.Hosting.ClientHost.Current.Service<State>();

    public static AndroidJavaClass? m_Cls => S.cls;

    public static void Init()
    {
        Debug.Log("AMapLocationSdk Init");
        OnAndroidOnly();
        var s = S;
        s.cls ??= new AndroidJavaClass(SDK_JAVA_CLASS);
        var activity = new AndroidJavaClass(ActivityClass).GetStatic<AndroidJavaObject>(CurrentActivityField);
        s.cls.CallStatic("initLocation", activity);
    }

    public static void SetLocationOption(string option)
    {
        Debug.Log("AMapLocationSdk SetLocationOption " + option);
        Class().CallStatic("setLocationOption", option);
    }

    public static string? GetLocationOption() => Class().CallStatic<string>("getLoctionOption");

    public static void SetLocationOptionDefatult()
    {
        Debug.Log("AMapLocationSdk SetLocationOptionDefatult");
        Class().CallStatic("setDefaultOption");
    }

    public static void StartLocation()
    {
        Debug.Log("AMapLocationSdk StartLocation");
        Class().CallStatic("startLocation");
    }

    public static void StopLocation()
    {
        Debug.Log("AMapLocationSdk StopLocation");
        Class().CallStatic("stopLocation");
    }

    public static void DestroyLocation()
    {
        Debug.Log("AMapLocationSdk DestroyLocation");
        Class().CallStatic("destroyLocation");
    }

    static AndroidJavaClass Class()
    {
        OnAndroidOnly();
        return S.cls ?? throw new InvalidOperationException("AMapLocationSdk: call Init before any other location call");
    }

    static void OnAndroidOnly()
    {
        if (Application.platform != RuntimePlatform.Android)
            throw new PlatformNotSupportedException("AMapLocationSdk: location is only available on Android");
    }
}
