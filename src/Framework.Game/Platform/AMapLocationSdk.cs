using Engine.Core;
using Engine.Native;
using Framework.Launcher.Services;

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

    static State S => HostServices.Current.Get<State>();

    public static AndroidJavaClass? m_Cls => S.m_Cls;

    public static void Init() => S.Init();
    public static void SetLocationOption(string option) => S.SetLocationOption(option);
    public static string? GetLocationOption() => S.GetLocationOption();
    public static void SetLocationOptionDefatult() => S.SetLocationOptionDefatult();
    public static void StartLocation() => S.StartLocation();
    public static void StopLocation() => S.StopLocation();
    public static void DestroyLocation() => S.DestroyLocation();

    /// <summary>The location SDK of a run: the class handle, made by the first <see cref="Init"/>; the run's
    /// composition makes it, and the members above forward to it.</summary>
    public sealed class State
    {
        AndroidJavaClass? cls;

        public AndroidJavaClass? m_Cls => cls;

        public void Init()
        {
            Debug.Log("AMapLocationSdk Init");
            OnAndroidOnly();
            cls ??= new AndroidJavaClass(SDK_JAVA_CLASS);
            var activity = new AndroidJavaClass(ActivityClass).GetStatic<AndroidJavaObject>(CurrentActivityField);
            cls.CallStatic("initLocation", activity);
        }

        public void SetLocationOption(string option)
        {
            Debug.Log("AMapLocationSdk SetLocationOption " + option);
            Class().CallStatic("setLocationOption", option);
        }

        public string? GetLocationOption() => Class().CallStatic<string>("getLoctionOption");

        public void SetLocationOptionDefatult()
        {
            Debug.Log("AMapLocationSdk SetLocationOptionDefatult");
            Class().CallStatic("setDefaultOption");
        }

        public void StartLocation()
        {
            Debug.Log("AMapLocationSdk StartLocation");
            Class().CallStatic("startLocation");
        }

        public void StopLocation()
        {
            Debug.Log("AMapLocationSdk StopLocation");
            Class().CallStatic("stopLocation");
        }

        public void DestroyLocation()
        {
            Debug.Log("AMapLocationSdk DestroyLocation");
            Class().CallStatic("destroyLocation");
        }

        AndroidJavaClass Class()
        {
            OnAndroidOnly();
            return cls ?? throw new InvalidOperationException("AMapLocationSdk: call Init before any other location call");
        }
    }

    static void OnAndroidOnly()
    {
        if (Application.platform != RuntimePlatform.Android)
            throw new PlatformNotSupportedException("AMapLocationSdk: location is only available on Android");
    }
}
