using Framework.Launcher.Json;
using Engine.Core;
using Framework.Launcher.Logging;
using Framework.Launcher.Services;

namespace Framework.Launcher.Platform;

/// <summary>
/// The device facade: device facts and the restart request, forwarded to the Android device bridge (defaults
/// elsewhere); and, as a component on the scene object "PlatformAPI", the receiver of native messages.
/// </summary>
public partial class PlatformAPI : MonoBehaviour
{
    /// <summary>The device facts of a run that native messages bring (the battery), and where the receiver hands
    /// script messages on (the channel SDK bridge's one entry) and the native edit box's reports; the run's
    /// composition makes it.</summary>
    /// <param name="scriptMessages">The one entry of script messages.</param>
    /// <param name="editDialog">The run's native edit box controller.</param>
    public sealed class State(Action<string> scriptMessages, Func<UnityEditDialog.Dialog> editDialog)
    {
        public int BATTERY_STATUS_CHARGING = 2;
        public int batteryLevelOfAndroid = 100;
        public bool batteryChargingOfAndroid;
        public Action<string> ScriptMessages => scriptMessages;
        public Func<UnityEditDialog.Dialog> EditDialog => editDialog;
    }

    static State S => HostServices.Current.Get<State>();

    /// <summary>The run's device facts this receiver writes (handed when the receiver is made).</summary>
    State? state;

    public const string NET_STATE_NONE = "NONE";
    public const string NET_STATE_2G = "2G";
    public const string NET_STATE_3G = "3G";
    public const string NET_STATE_WIFI = "WIFI";
    public const string DEVICE_UNIQUE_IDENTIFIER_KEY = "oska-deviceUniqueIdentifier";
    public const string ObjectName = "PlatformAPI";

    public static int BATTERY_STATUS_CHARGING { get => S.BATTERY_STATUS_CHARGING; set => S.BATTERY_STATUS_CHARGING = value; }
    public static int batteryLevelOfAndroid { get => S.batteryLevelOfAndroid; set => S.batteryLevelOfAndroid = value; }
    public static bool batteryChargingOfAndroid { get => S.batteryChargingOfAndroid; set => S.batteryChargingOfAndroid = value; }

    /// <summary>Creates the message receiver once and binds the Java classes (again on each call).</summary>
    public static void Setup()
    {
        if (GameObject.Find(ObjectName) == null)
        {
            var go = new GameObject(ObjectName);
            DontDestroyOnLoad(go);
            go.AddComponent<PlatformAPI>().state = S;
        }
        AndroidAPI.Setup();
        if (HostServices.CurrentOrNull is { } host) host.FileWritten = IosAPI.ExcludeFromBackupUrl;
    }

    public static void Init() => RegisterPower();
    public static void Release() => UnregisterPower();
    public static void RegisterPower() => AndroidAPI.RegisterPower();
    public static void UnregisterPower() => AndroidAPI.UnregisterPower();
    public static void RestartGame() => AndroidAPI.RestartGame();

    public static int GetBatteryLevel() => batteryLevelOfAndroid;
    public static bool IsBattleCharging() => batteryChargingOfAndroid;
    public static long getFreeMemory() => AndroidAPI.getFreeMemory();
    public static long getTotalMemory() => AndroidAPI.getTotalMemory();
    public static long getExternalStorageAvailable() => AndroidAPI.getExternalStorageAvailable();
    public static string? getNetworkType() => AndroidAPI.getNetworkType();
    public static int getWifiSignal() => AndroidAPI.getWifiSignal();
    public static string? getLocalMacAddress() => AndroidAPI.getLocalMacAddress();

    public static string? getStorageInfos()
    {
        GameDebug.Log("PlatformAPI getStorageInfos");
        return AndroidAPI.getStorageInfos();
    }

    public static string? GetAndroidInternalPersistencePath() => AndroidAPI.GetAndroidInternalPersistencePath();

    public static string? GetBundleId()
    {
        try { return AndroidAPI.GetGetBundleId(); }
        catch (Exception e) { Debug.LogException(e); return ""; }
    }

    public static string? GetDeviceId()
    {
        try { return AndroidAPI.GetDeviceID(); }
        catch (Exception e) { Debug.LogException(e); return ""; }
    }

    public static string GetIdfv() => "";
    public static string? GetDeviceName() => AndroidAPI.GetDeviceName();
    public static int getScreenBrightness() => AndroidAPI.getScreenBrightness();
    public static void setBrightness(int brightness) => AndroidAPI.setBrightness(brightness);
    public static void SetClipBoardText(string text) => AndroidAPI.SetClipBoardText(text);
    public static string? GetClipBoardText() => AndroidAPI.GetClipBoardText();

    /// <summary>
    /// The device identifier: on iOS the keychain's (kept across reinstalls, stored there from the engine's on first
    /// use); elsewhere the engine's.
    /// </summary>
    public static string GetDeviceUID()
    {
        string id;
        if (Application.platform == RuntimePlatform.IPhonePlayer)
        {
            id = IosAPI.GetKeychainData(DEVICE_UNIQUE_IDENTIFIER_KEY);
            if (string.IsNullOrEmpty(id))
            {
                id = Application.deviceUniqueIdentifier;
                if (!string.IsNullOrEmpty(id)) IosAPI.SaveKeychainData(DEVICE_UNIQUE_IDENTIFIER_KEY, id);
            }
        }
        else id = Application.deviceUniqueIdentifier;
        // The identifier follows a player across reinstalls: the log shows only enough of it to tell devices apart.
        Debug.Log("PlatformAPI GetDeviceUID: " + Mask(id));
        return id;
    }

    /// <summary>A text shortened for logs: its first four characters and its length.</summary>
    public static string Mask(string? value) =>
        string.IsNullOrEmpty(value) ? "(empty)" : (value.Length <= 4 ? new string('*', value.Length) : value[..4] + "…(" + value.Length + ")");

    // Native messages to the object "PlatformAPI".

    State Facts => state ??= S;

    public void OnPower(string value)
    {
        _ = int.TryParse(value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v);
        var facts = Facts;
        facts.batteryChargingOfAndroid = v / 1000 == facts.BATTERY_STATUS_CHARGING;
        facts.batteryLevelOfAndroid = v % 1000;
    }

    public void OnXGRegisterResult(string json) => ForwardDeviceResult("XGRegisterResult", json);
    public void OnXGRegisterWithAccountResult(string json) => ForwardDeviceResult("XGRegisterWithAccountResult", json);
    public void OnLocationResult(string json) => ForwardDeviceResult("LocationResult", json);
    public void OnSdkCallback(string json) => Facts.ScriptMessages(json);

    // The native edit box's reports (its text may be a password: nothing of it is logged here).
    public void OnEditDialogShow(string _) => Facts.EditDialog().OnDialogShow();
    public void OnEditDialogHide(string _) => Facts.EditDialog().OnDialogHide();
    public void OnInputTextChanged(string text) => Facts.EditDialog().OnInputTextChanged(text);
    public void OnInputReturn(string _) => Facts.EditDialog().OnInputReturn();
    public void OnSoftInputHeight(string height) => Facts.EditDialog().OnSoftInputHeight(height);

    void ForwardDeviceResult(string type, string payload)
    {
        var text = ScriptMessage.Write(type, payload);
        // Push tokens and locations stay out of the log files: the line says what arrived, not its content.
        GameDebug.Log($"On{type} json=({text.Length} characters)");
        Facts.ScriptMessages(text);
    }
}
