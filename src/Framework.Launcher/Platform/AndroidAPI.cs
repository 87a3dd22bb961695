/*
 * Bridges C# and script callers to static methods of two Java classes. The static members forward
 * to the State object that HostServices holds for the current run, and State's methods pass a Java
 * method name and a cached class handle to the CallStatic helpers, which check the platform, then
 * the handle, and catch what the Java call throws. Setup has to run first on Android, because it
 * fills both handles; until then the calls log an error and give defaults. The persistence path
 * lookup is the exception: it calls Java directly and has its own chain of fallbacks.
 */
using Engine.Core;
using Framework.Launcher.Services;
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
    /// <summary>
    /// Java looks these names up at run time, so the compiler checks neither them nor the method
    /// names passed to CallStatic. A name that matches no class shows up only as a logged exception
    /// in Setup and a null handle.
    /// </summary>
    public const string SDK_JAVA_DeviceUtils = "com.tarnwise.android.commons.DeviceUtils";
    public const string SDK_JAVA_AssetsUtils = "com.tarnwise.android.commons.AssetsUtils";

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

    /// <summary>
    /// Gives the caller no sign of failure: a skipped call, a null class and a caught exception all
    /// return normally, the last two leaving a log entry.
    /// </summary>
    public static void CallStatic(AndroidJavaClass? javaClass, string apiName, params object?[] args)
    {
        // The platform test comes before the null test because off Android Setup leaves the
        // handles null; in the other order each call there would log an error.
        if (!OnAndroid) return;
        if (javaClass == null)
        {
            GameDebug.LogError("Cannot find javaClass with " + apiName);
            return;
        }
        try { javaClass.CallStatic(apiName, args); }
        catch (Exception e) { GameDebug.LogException(e); }
    }

    /// <summary>
    /// For a value type the default is a real value, not null: a failed call with T as long gives 0
    /// and with bool gives false, which the caller cannot tell from a true answer of 0 or false.
    /// </summary>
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
    /// <summary>
    /// These two answer with constants and never reach Java, so they give the same result on each
    /// platform and before Setup.
    /// </summary>
    public static string getNivSDKExtra() => "";
    public static int getNivSDKChannelId() => 0;

    /// <summary>
    /// Looked up on each access and not cached, so the static members follow whichever run is
    /// current. They need a current HostServices, even off Android.
    /// </summary>
    static State S => HostServices.Current.Get<State>();

    public static AndroidJavaClass? SDK_DeviceUtils { get => S.SDK_DeviceUtils; set => S.SDK_DeviceUtils = value; }
    public static AndroidJavaClass? SDK_AssetsUtils { get => S.SDK_AssetsUtils; set => S.SDK_AssetsUtils = value; }
    public static void Setup() => S.Setup();
    public static void RestartGame() => S.RestartGame();
    public static void RegisterPower() => S.RegisterPower();
    public static void UnregisterPower() => S.UnregisterPower();
    [LuaName("GetPermisson")]
    public static void GetPermission() => S.GetPermission();
    public static void CheckWriteExternalPermission() => S.CheckWriteExternalPermission();
    public static long getFreeMemory() => S.getFreeMemory();
    public static long getTotalMemory() => S.getTotalMemory();
    public static long getExternalStorageAvailable() => S.getExternalStorageAvailable();
    public static string? getNetworkType() => S.getNetworkType();
    public static void RegisterGsmSignalStrength() => S.RegisterGsmSignalStrength();
    public static void UnregisterGsmSignalStrength() => S.UnregisterGsmSignalStrength();
    public static int getWifiSignal() => S.getWifiSignal();
    public static string? getLocalMacAddress() => S.getLocalMacAddress();
    public static string? getStorageInfos() => S.getStorageInfos();
    public static bool hasExternalStorage() => S.hasExternalStorage();
    public static string? GetAndroidInternalPersistencePath() => S.GetAndroidInternalPersistencePath();
    public static void showSettingsInstallNonMarketApps() => S.showSettingsInstallNonMarketApps();
    public static string? GetGetBundleId() => S.GetGetBundleId();
    public static string? GetDeviceUID() => S.GetDeviceUID();
    public static string? GetDeviceID() => S.GetDeviceID();
    public static string? GetDeviceName() => S.GetDeviceName();
    public static bool isAutoBrightness() => S.isAutoBrightness();
    public static void stopAutoBrightness() => S.stopAutoBrightness();
    public static void startAutoBrightness() => S.startAutoBrightness();
    public static int getScreenBrightness() => S.getScreenBrightness();
    public static void setBrightness(int brightness) => S.setBrightness(brightness);
    public static void SetClipBoardText(string text) => S.SetClipBoardText(text);
    public static string? GetClipBoardText() => S.GetClipBoardText();
    public static string? getMetaData(string name) => S.getMetaData(name);
    public static void SetEditText(string text) => S.SetEditText(text);
    public static void HideEditDialog() => S.HideEditDialog();
    /// <summary>Shows the native edit box with a text and the style's Java object.</summary>
    public static void ShowEditDialog(string text, UnityEditTextStyle style) => S.ShowEditDialog(text, style);
    public static string GetAndroidPersistencePath() => S.GetAndroidPersistencePath();

    /// <summary>AndroidAPI's state and logic in a run; the run's composition makes it, and the members above forward to it.</summary>
    public sealed class State
    {
        /// <summary>
        /// Null until Setup has run, and still null afterwards off Android or when the class could
        /// not be created.
        /// </summary>
        public AndroidJavaClass? SDK_DeviceUtils;
        public AndroidJavaClass? SDK_AssetsUtils;
        /// <summary>
        /// Pairs the register and unregister calls, so that repeated calls from C# reach Java once.
        /// Two calls of RegisterPower followed by two of UnregisterPower send one of each.
        /// </summary>
        bool _powerRegistered;

        public void Setup()
        {
            SDK_DeviceUtils = GetAndroidJavaClass(SDK_JAVA_DeviceUtils);
            SDK_AssetsUtils = GetAndroidJavaClass(SDK_JAVA_AssetsUtils);
        }

        public void RestartGame() => CallStatic(SDK_DeviceUtils, "RestartGame", 0);

        public void RegisterPower()
        {
            if (_powerRegistered) return;
            // Set before the call and whatever its outcome, since CallStatic reports no failure.
            // After a call that failed, RegisterPower does nothing until UnregisterPower has
            // cleared the flag.
            _powerRegistered = true;
            CallStatic(SDK_DeviceUtils, "RegisterPower");
        }

        public void UnregisterPower()
        {
            if (!_powerRegistered) return;
            _powerRegistered = false;
            CallStatic(SDK_DeviceUtils, "UnregisterPower");
        }

        /// <summary>
        /// The string has to match the Java method's own spelling, so renaming the C# method must
        /// leave it alone.
        /// </summary>
        public void GetPermission() => CallStatic(SDK_DeviceUtils, "GetPermisson");
        public void CheckWriteExternalPermission() => CallStatic(SDK_DeviceUtils, "CheckWriteExternalPermission");
        public long getFreeMemory() => CallStatic<long>(SDK_DeviceUtils, "getFreeMemory");
        public long getTotalMemory() => CallStatic<long>(SDK_DeviceUtils, "getTotalMemory");
        public long getExternalStorageAvailable() => CallStatic<long>(SDK_DeviceUtils, "getExternalStorageAvailable");
        public string? getNetworkType() => CallStatic<string>(SDK_DeviceUtils, "getNetworkType");
        /// <summary>
        /// Unlike the power pair, these two keep no flag, so repeated calls each go through to
        /// Java.
        /// </summary>
        public void RegisterGsmSignalStrength() => CallStatic(SDK_DeviceUtils, "RegisterGsmSignalStrength");
        public void UnregisterGsmSignalStrength() => CallStatic(SDK_DeviceUtils, "UnregisterGsmSignalStrength");
        public int getWifiSignal() => CallStatic<int>(SDK_DeviceUtils, "getWifiSignal");
        public string? getLocalMacAddress() => CallStatic<string>(SDK_DeviceUtils, "getLocalMacAddress");
        public string? getStorageInfos() => CallStatic<string>(SDK_DeviceUtils, "getStorageInfos");
        /// <summary>
        /// The Java name differs from the C# one here, as it does for GetGetBundleId, GetDeviceUID
        /// and GetDeviceID below.
        /// </summary>
        public bool hasExternalStorage() => CallStatic<bool>(SDK_DeviceUtils, "externalStorageAvailable");
        public string? GetAndroidInternalPersistencePath() => CallStatic<string>(SDK_DeviceUtils, "GetInternalPersistencePath");
        public void showSettingsInstallNonMarketApps() => CallStatic(SDK_DeviceUtils, "showSettingsInstallNonMarketApps");
        public string? GetGetBundleId() => CallStatic<string>(SDK_DeviceUtils, "GetBundleId");
        public string? GetDeviceUID() => CallStatic<string>(SDK_DeviceUtils, "getUUID");
        public string? GetDeviceID() => CallStatic<string>(SDK_DeviceUtils, "GetDeviceId");
        public string? GetDeviceName() => CallStatic<string>(SDK_DeviceUtils, "getDeviceName");
        public bool isAutoBrightness() => CallStatic<bool>(SDK_DeviceUtils, "isAutoBrightness");
        public void stopAutoBrightness() => CallStatic(SDK_DeviceUtils, "stopAutoBrightness");
        public void startAutoBrightness() => CallStatic(SDK_DeviceUtils, "startAutoBrightness");
        public int getScreenBrightness() => CallStatic<int>(SDK_DeviceUtils, "getScreenBrightness");
        public void setBrightness(int brightness) => CallStatic(SDK_DeviceUtils, "setBrightness", brightness);
        public void SetClipBoardText(string text) => CallStatic(SDK_DeviceUtils, "SetClipBoardText", text);
        public string? GetClipBoardText() => CallStatic<string>(SDK_DeviceUtils, "GetClipBoardText");
        /// <summary>
        /// Goes to the assets class, while the neighbouring methods use the device class.
        /// </summary>
        public string? getMetaData(string name) => CallStatic<string>(SDK_AssetsUtils, "getMetaData", name);
        public void SetEditText(string text) => CallStatic(SDK_DeviceUtils, "SetEditText", text);
        public void HideEditDialog() => CallStatic(SDK_DeviceUtils, "HideEditDialog");
        /// <summary>
        /// style.JavaObject is read before CallStatic is entered, so it is evaluated off Android
        /// too, and an exception from it reaches the caller instead of the log.
        /// </summary>
        public void ShowEditDialog(string text, UnityEditTextStyle style) => CallStatic(SDK_DeviceUtils, "ShowEditDialog", text, style.JavaObject);

        /// <summary>A writable folder when the engine gives none: the engine's, else the external, else the internal one.</summary>
        public string GetAndroidPersistencePath()
        {
            var path = Application.persistentDataPath;
            if (!string.IsNullOrEmpty(path)) return path;
            if (!OnAndroid) return path;
            string? external = null;
            // Called on the handle directly, so a null handle quietly gives null, without the
            // error CallStatic would log.
            try { external = SDK_DeviceUtils?.CallStatic<string>("GetExternalPersistencePath"); }
            catch (Exception e) { GameDebug.LogException(e); }
            if (!string.IsNullOrEmpty(external))
            {
                // A failed creation is swallowed because the check after it decides: a folder that
                // still does not exist sends the method on to the internal path.
                try { if (!Directory.Exists(external)) Directory.CreateDirectory(external); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                if (Directory.Exists(external)) return external;
            }
            // The ?? operator skips null but not empty text. With external "/a/b" that could not
            // be created and a null internal path, the result is "/a/b" although no such folder
            // exists; with a null handle it is the engine's empty path.
            try { return SDK_DeviceUtils?.CallStatic<string>("GetInternalPersistencePath") ?? external ?? path; }
            catch (Exception e)
            {
                GameDebug.LogException(e);
                return external ?? path;
            }
        }
    }
}
