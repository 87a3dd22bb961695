using Engine.Core;

namespace Framework.Launcher.Settings;

/// <summary>
/// Whether a feature that needs a newer iOS native framework may run: on the iPhone player only when the framework
/// version compiled into the build is at least the feature's version; on every other platform always. Also runs the
/// feature, guarded against exceptions on Android.
/// </summary>
public static class FrameworkUpgradeHelper
{
    public const int DATAEYE_VERSION = 25618;
    public const int REYUN_VERSION = 25619;
    public const int NOTIFYCATION_VERSION = 25620;
    public const int REYUN_PAY_PARAMS_VERSION = 25621;
    public const int IOS_WX_PAY = 26657;
    public const int H5_ALI_PAY = 26657;
    public const int OSKA_REYUN_PXQ = 100000;

    public static bool IsSupported(int version) =>
        Application.platform != RuntimePlatform.IPhonePlayer || FrameworkVersion.ver >= version;

    /// <summary>Runs the action; an exception's message goes to the engine log as a plain line and goes no further.</summary>
    public static void Call(Action action)
    {
        try { action(); }
        catch (Exception e) { Debug.Log(e.Message); }
    }

    /// <summary>Nothing when the version is not supported; guarded on Android; elsewhere an exception reaches the caller.</summary>
    public static void Call(Action action, int version)
    {
        if (!IsSupported(version)) return;
        if (Application.platform == RuntimePlatform.Android) Call(action);
        else action();
    }

    public static T? Get<T>(Func<T> func)
    {
        try { return func(); }
        catch (Exception e)
        {
            Debug.Log(e.Message);
            return default;
        }
    }

    public static T? Get<T>(Func<T> func, int version)
    {
        if (!IsSupported(version)) return default;
        return Application.platform == RuntimePlatform.Android ? Get(func) : func();
    }
}
