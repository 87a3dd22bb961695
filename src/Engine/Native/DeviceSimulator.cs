using System.Text.Json;
using Engine.Core;

namespace Engine.Native;

/// <summary>
/// The simulated device: answers of the app's Android device class and of the channel SDK plugin, set from code
/// (tests) or from a JSON settings file (hand runs). Restart requests are recorded and raised as an event.
/// </summary>
public static partial class DeviceSimulator
{
    public const string DeviceUtilsClass = "com.tarnwise.android.commons.DeviceUtils";
    public const string AssetsUtilsClass = "com.tarnwise.android.commons.AssetsUtils";
    public const string ChannelPluginClass = "com.tarnwise.k4.TWSDKPlugin";
    /// <summary>The app's activity class; its static field "currentActivity" holds the running activity.</summary>
    public const string ActivityClass = "com.tarnwise.k4.UnityPlayerActivity", CurrentActivityField = "currentActivity";

    /// <summary>Answers of the simulator, as the settings file holds them.</summary>
    public sealed partial class Settings
    {
        public string networkType { get; set; } = "WIFI";
        public long freeMemoryKB { get; set; } = 2_097_152;
        public long totalMemoryKB { get; set; } = 4_194_304;
        public string? internalPersistencePath { get; set; }
        public long externalStorageKB { get; set; } = 16_777_216;
        public int wifiSignal { get; set; } = 3;
        public string macAddress { get; set; } = "02:00:00:00:00:00";
        public string storageInfos { get; set; } = "internal:65536MB";
        public string bundleId { get; set; } = "com.tarnwise.game";
        public string deviceId { get; set; } = "860000000000001";
        public string deviceName { get; set; } = "Simulated Phone";
        public int screenBrightness { get; set; } = 128;
        public string? clipboard { get; set; }
        public Dictionary<string, string> metaData { get; set; } = new();
        /// <summary>Answers of the iOS native functions.</summary>
        public IosNativeSimulator.Settings ios { get; set; } = new();
        /// <summary>The simulated phone itself: model, screen and orientations (on the phone platforms only).</summary>
        public DeviceProfile device { get; set; } = new();
        public bool channelPlugin { get; set; } = true;
        public string channelId { get; set; } = "corewell";
        public string subChannelId { get; set; } = "";
        public string mutilPackageId { get; set; } = "";
        public string gameId { get; set; } = "6";
        public string appName { get; set; } = "";
        /// <summary>The plugin's "IsSupport…" answers by method name ("IsSupportBBS": true); missing ones answer false.</summary>
        public Dictionary<string, bool> channelSupports { get; set; } = new();
        /// <summary>A file where the plugin and the activity append every call they receive, one JSON line each
        /// ({"class":…,"method":…,"args":[…]}): what a test reads of the simulated phone's side. None by default.</summary>
        public string? callJournal { get; set; }
        /// <summary>Messages the plugin sends back when one of its methods is called, by method name; the activity's
        /// "pay" is listed under "pay".</summary>
        public Dictionary<string, List<ChannelMessage>> channelMessages { get; set; } = new();
    }

    /// <summary>
    /// The simulated phone: the model text the platform reports, the screen size in pixels, the screen orientation
    /// and the physical device orientation (the engine's numbers: 3 landscape left, 4 landscape right), and an
    /// optional turn at a chosen frame to another side, after which both orientations answer that side.
    /// </summary>
    public sealed class DeviceProfile
    {
        /// <summary>The device model; none: <see cref="Settings.deviceName"/>.</summary>
        public string? model { get; set; }
        /// <summary>The screen size in pixels; 0 keeps the window's.</summary>
        public int screenWidth { get; set; }
        public int screenHeight { get; set; }
        public int orientation { get; set; } = (int)ScreenOrientation.LandscapeLeft;
        public int deviceOrientation { get; set; } = (int)DeviceOrientation.LandscapeLeft;
        /// <summary>The frame from which the device has turned to <see cref="turnTo"/>; 0 never.</summary>
        public int turnAtFrame { get; set; }
        public int turnTo { get; set; } = (int)ScreenOrientation.LandscapeRight;

        bool Turned => turnAtFrame > 0 && Time.frameCount >= turnAtFrame;

        public ScreenOrientation ScreenOrientationNow => (ScreenOrientation)(Turned ? turnTo : orientation);
        public DeviceOrientation DeviceOrientationNow => (DeviceOrientation)(Turned ? turnTo : deviceOrientation);
    }

    /// <summary>A JSON text the plugin sends to the platform bridge's "OnSdkCallback", <see cref="frames"/> frames
    /// after the call (at least 1).</summary>
    public sealed class ChannelMessage
    {
        public int frames { get; set; } = 1;
        public string json { get; set; } = "{}";
    }

    /// <summary>The object and method that the channel plugin's messages go to.</summary>
    public const string SdkMessageTarget = "PlatformAPI", SdkMessageMethod = "OnSdkCallback";

    /// <summary>Every static method of the channel plugin, with the kind of answer it gives.</summary>
    static readonly string[] PluginVoidMethods =
    {
        "UnityInitFinish", "AfterInit", "Init", "Login", "SwitchAccount", "Bind", "Logout", "DoExiter", "Exit", "Regster",
        "UpdateUserInfo", "SubmitRoleData", "GainGameCoin", "ConsumeGameCoin", "EnterUserCenter", "EnterSdkBBS",
        "ShowFloatToolBar", "HideFloatToolBar", "DoPay",
    };
    static readonly string[] PluginSupportMethods = { "IsSupportLogout", "IsSupportUserCenter", "IsSupportBBS", "IsSupportShowOrHideToolbar" };

    static SimulatorState S => EngineRun.Current.Simulators;

    /// <summary>The run's answers.</summary>
    public static Settings Current { get => S.device; private set => S.device = value; }
    public static int RestartRequests => Volatile.Read(ref S.restartRequests);

    /// <summary>Raised when the Java side is asked to restart the application.</summary>
    public static event Action? RestartRequested
    {
        add { var s = S; lock (s) s.restartRequested += value; }
        remove { var s = S; lock (s) s.restartRequested -= value; }
    }

    /// <summary>Registers the run's simulated Java classes with the given answers (read on every call, so they can
    /// change).</summary>
    public static void Install(Settings? settings = null)
    {
        var state = S;
        state.device = settings ?? new Settings();
        state.ios = state.device.ios;
        state.restartRequests = 0;
        var d = JavaSimulator.Register(DeviceUtilsClass);
        d.On("getNetworkType", _ => Current.networkType)
         .On("getFreeMemory", _ => Current.freeMemoryKB)
         .On("getTotalMemory", _ => Current.totalMemoryKB)
         .On("GetInternalPersistencePath", _ => Current.internalPersistencePath ?? Path.Combine(Application.persistentDataPath, "internal"))
         .On("RestartGame", _ => { Interlocked.Increment(ref state.restartRequests); state.restartRequested?.Invoke(); return null; })
         .On("RegisterPower", _ => null)
         .On("UnregisterPower", _ => null)
         .On("getExternalStorageAvailable", _ => Current.externalStorageKB)
         .On("getWifiSignal", _ => Current.wifiSignal)
         .On("getLocalMacAddress", _ => Current.macAddress)
         .On("getStorageInfos", _ => Current.storageInfos)
         .On("GetBundleId", _ => Current.bundleId)
         .On("getUUID", _ => Current.deviceId)
         .On("GetDeviceId", _ => Current.deviceId)
         .On("getDeviceName", _ => Current.deviceName)
         .On("getScreenBrightness", _ => Current.screenBrightness)
         .On("setBrightness", a => { Current.screenBrightness = Convert.ToInt32(a[0]); return null; })
         .On("SetClipBoardText", a => { Current.clipboard = a[0] as string; return null; })
         .On("GetClipBoardText", _ => Current.clipboard)
         .On("externalStorageAvailable", _ => true);
        EditDialogSimulator.Install(d);
        JavaSimulator.Register(AssetsUtilsClass).On("getMetaData", a => Current.metaData.GetValueOrDefault(a[0] as string ?? ""));
        if (Current.channelPlugin)
        {
            var plugin = JavaSimulator.Register(ChannelPluginClass);
            foreach (var m in PluginVoidMethods) { string name = m; plugin.On(name, a => { Journal(ChannelPluginClass, name, a); PushMessages(name); return null; }); }
            foreach (var m in PluginSupportMethods) { string name = m; plugin.On(name, _ => { PushMessages(name); return Current.channelSupports.GetValueOrDefault(name); }); }
            plugin.On("GetChannelId", _ => Current.channelId)
                .On("GetSubChannelId", _ => Current.subChannelId)
                .On("GetMutilPackageId", _ => Current.mutilPackageId)
                .On("GetGameId", _ => Current.gameId)
                .On("GetAppName", _ => Current.appName);
        }
        else JavaSimulator.Unregister(ChannelPluginClass);
        var activity = new JavaObjectSimulator(ActivityClass).On("pay", a => { Journal(ActivityClass, "pay", a); PushMessages("pay"); return null; });
        JavaSimulator.Register(ActivityClass).Static(CurrentActivityField, activity);
        InstallDeviceFeatures(Current);
    }

    static void Journal(string cls, string method, object?[] args)
    {
        if (Current.callJournal is not { Length: > 0 } file) return;
        var line = JsonSerializer.Serialize(new { @class = cls, method, args = args.Select(a => a?.ToString()).ToArray() });
        lock (journalLock) File.AppendAllText(file, line + "\n");
    }

    static readonly object journalLock = new();

    // The plugin answers asynchronously: the messages configured for a method go to the platform bridge a few
    // frames after the call, as the real plugin's callbacks would.
    static void PushMessages(string method)
    {
        if (!Current.channelMessages.TryGetValue(method, out var list)) return;
        foreach (var m in list) NativeMessages.SendAfterFrames(SdkMessageTarget, SdkMessageMethod, m.json, Math.Max(1, m.frames));
    }

    /// <summary>Reads the simulator's settings file; a missing file gives the defaults, a bad one an error.</summary>
    public static Settings LoadSettings(string path)
    {
        if (!File.Exists(path)) return new Settings();
        try
        {
            var settings = JsonSerializer.Deserialize<Settings>(File.ReadAllText(path), new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
                           ?? new Settings();
            settings.baseFolder = Path.GetDirectoryName(Path.GetFullPath(path));
            return settings;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"simulator settings {path} are not valid: {e.Message}", e);
        }
    }
}
