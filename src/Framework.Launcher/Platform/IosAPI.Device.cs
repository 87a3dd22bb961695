/*
 * Answers device queries and carries out small device actions on iOS by reading or writing the
 * native simulator's state. Each operation tests the platform first; elsewhere, actions do nothing
 * and queries return a fixed fallback. Nothing is cached here, so a query reflects the simulator's
 * state at the time of the call.
 */
using Engine.Core;
using Engine.Native;
using LuaRuntime;

namespace Framework.Launcher.Platform;

public static partial class IosAPI
{
    static bool OnIos => Application.platform == RuntimePlatform.IPhonePlayer;

    /// <summary>
    /// Null means either that the app is not on iOS or that the key is absent; the whole text is
    /// looked up as one key.
    /// </summary>
    public static string? GetValueFromInfoPlist(string keyPath) => OnIos ? IosNativeSimulator.Current.infoPlist.GetValueOrDefault(keyPath) : null;
    public static void CopyToClipboard(string value) { if (OnIos) IosNativeSimulator.Clipboard = value; }
    public static void XCodeLog(string message) { if (OnIos) IosNativeSimulator.XCodeLog(message); }
    /// <summary>
    /// Off iOS the 0 means "not known", so a low-memory check must not take it as a reading.
    /// </summary>
    public static uint GetFreeMemory() => OnIos ? IosNativeSimulator.Current.freeMemory : 0;
    public static uint GetTotalMemory() => OnIos ? IosNativeSimulator.Current.totalMemory : 0;
    public static float GetTotalDiskSpaceInBytes() => OnIos ? IosNativeSimulator.Current.totalDiskSpaceInBytes : 0;
    public static float GetFreeDiskSpaceInBytes() => OnIos ? IosNativeSimulator.Current.freeDiskSpaceInBytes : 0;
    public static int GetBatteryLevel() => OnIos ? IosNativeSimulator.Current.batteryLevel : 100;
    public static bool IsBattleCharging() => OnIos && IosNativeSimulator.Current.batteryCharging;
    public static void SaveToGallery(string path) { if (OnIos) IosNativeSimulator.SaveToGallery(path); }
    /// <summary>
    /// Off iOS this stays 255 even after SetBrightness(100), which stores nothing there.
    /// </summary>
    public static int GetBrightness() => OnIos ? IosNativeSimulator.Current.brightness : 255;
    public static void SetBrightness(int brightness) { if (OnIos) IosNativeSimulator.Current.brightness = brightness; }
    public static string GetBundleId() => OnIos ? IosNativeSimulator.Current.bundleId : "";
    public static string GetAdId() => OnIos ? IosNativeSimulator.Current.adId : "";
    public static string GetIdfv() => OnIos ? IosNativeSimulator.Current.idfv : "";
    public static void SaveKeychainData(string key, string data) { if (OnIos) IosNativeSimulator.SaveKeychainData(key, data); }
    /// <summary>
    /// PlatformAPI.GetDeviceUID takes an empty answer as "nothing stored yet" and then saves the
    /// engine's identifier under the same key.
    /// </summary>
    [LuaName("GetKeychainDarta")]
    public static string GetKeychainData(string key) => OnIos ? IosNativeSimulator.GetKeychainData(key) : "";
}

/// <summary>The Windows build's bridge: it has no operations; the facade answers its defaults there.</summary>
public static class WinAPI { }
