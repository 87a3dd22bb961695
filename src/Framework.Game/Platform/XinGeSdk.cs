using Engine.Core;
using Engine.Native;
using Framework.Launcher.Logging;
using Framework.Launcher.Platform;
using Framework.Launcher.Services;
using Framework.Launcher.Settings;

namespace Framework.Game.Platform;

/// <summary>
/// Push notifications: registration of the device (with or without an account) and tags. Each operation logs its
/// name, then goes to the Android push bridge on Android and to the iOS SDK on iOS; elsewhere nothing happens. The
/// registration results come back as native messages to "PlatformAPI" and reach the scripts as script messages.
/// </summary>
public static class XinGeSdk
{
    static bool OnAndroid => Application.platform == RuntimePlatform.Android;
    static bool OnIos => Application.platform == RuntimePlatform.IPhonePlayer;

    public static void Setup() => Call("XinGeSdk:Setup", XinGeAndroidSdk.Setup, XinGeIOSSdk.Setup);

    public static void EnableDebug(bool enable) =>
        Call("XinGeSdk:EnableDebug", () => XinGeAndroidSdk.EnableDebug(enable), () => XinGeIOSSdk.EnableDebug(enable));

    public static void Register() => Call("XinGeSdk:Register", XinGeAndroidSdk.Register, XinGeIOSSdk.Register);

    public static void RegisterWithAccount(string account) =>
        Call("XinGeSdk:RegisterWithAccount", () => XinGeAndroidSdk.RegisterWithAccount(account), () => XinGeIOSSdk.RegisterWithAccount(account));

    public static void SetTag(string tagName) =>
        Call("XinGeSdk:SetTag" + tagName, () => XinGeAndroidSdk.SetTag(tagName), () => XinGeIOSSdk.SetTag(tagName));

    public static void DeleteTag(string tagName) =>
        Call("XinGeSdk:DeleteTag" + tagName, () => XinGeAndroidSdk.DeleteTag(tagName), () => XinGeIOSSdk.DeleteTag(tagName));

    /// <summary>Logs the operation, then hands it to the platform's SDK.</summary>
    static void Call(string operation, Action android, Action ios)
    {
        GameDebug.Log(operation);
        if (OnAndroid) android();
        else if (OnIos) ios();
    }
}

/// <summary>The Android push bridge: static Java calls through the device bridge's one call helper, which degrades
/// every failure to a log line. Before <see cref="Setup"/> the class is not bound and each call logs so.</summary>
public static class XinGeAndroidSdk
{
    public const string SDK_JAVA_CLASS = PushSimulator.ClassName;

    static State S => HostServices.Current.Get<State>();

    public static AndroidJavaClass? cls => S.cls;

    /// <summary>Binds the bridge class and hands it the service's access id and key (deployment settings; the key is
    /// never logged). Without them the bridge is bound but not set up, and the missing setting is logged.</summary>
    public static void Setup() => S.Setup();

    public static void EnableDebug(bool enable) => AndroidAPI.CallStatic(S.cls, "enableDebug", enable);
    public static void Register() => AndroidAPI.CallStatic(S.cls, "RegisterPush");
    public static void RegisterWithAccount(string account) => AndroidAPI.CallStatic(S.cls, "RegisterPushWithAccount", account);
    public static void SetTag(string tagName) => AndroidAPI.CallStatic(S.cls, "SetTag", tagName);
    public static void DeleteTag(string tagName) => AndroidAPI.CallStatic(S.cls, "DeleteTag", tagName);

    /// <summary>The bridge of a run: the bound class, set up with the deployment's push credentials, which the run's
    /// composition hands it. The members above forward to it.</summary>
    public sealed class State(DeploymentSettings deployment)
    {
        public AndroidJavaClass? cls { get; private set; }

        public void Setup()
        {
            Debug.Log("XinGeAndroidSdk:Setup 1");
            cls = AndroidAPI.GetAndroidJavaClass(SDK_JAVA_CLASS);
            Debug.Log("XinGeAndroidSdk:Setup 2");
            var d = deployment;
            if (DeploymentSettings.Require(d.PushAccessId, nameof(d.PushAccessId), "XinGeAndroidSdk.Setup") is not { } id
                || DeploymentSettings.Require(d.PushAccessKey, nameof(d.PushAccessKey), "XinGeAndroidSdk.Setup") is not { } key) return;
            AndroidAPI.CallStatic(cls, "Setup", id, key);
        }
    }
}

/// <summary>The iOS push SDK; this build's package carries none, so its operations do nothing.</summary>
public static class XinGeIOSSdk
{
    public static string appid => DeploymentSettings.Current.PushAccessId;
    public static string appKey => DeploymentSettings.Current.PushAccessKey;

    public static void Setup() { }
    public static void EnableDebug(bool enable) { }
    public static void Register() { }
    public static void RegisterWithAccount(string account) { }
    public static void SetTag(string tagName) { }
    public static void DeleteTag(string tagName) { }
}
