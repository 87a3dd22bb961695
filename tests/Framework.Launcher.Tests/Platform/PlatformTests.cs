/*
 * Runs the device-facing platform calls against simulated Android, iOS and desktop environments
 * inside a headless client host. Each test picks a platform, usually installs the device simulator
 * and calls PlatformAPI.Setup, then checks returned values, the Java call journal, captured log
 * lines or the messages a script callback receives. Messages from the native side go in through
 * NativeMessages.Send and are checked after the manual clock has moved and one frame has run. The
 * platform, the simulators and the SPSDK callback are static state, so the order of these steps
 * matters within a test.
 */
using Engine.Core;
using Framework.Launcher.Hosting;
using Engine.Native;
using Engine.Rendering;
using Framework.Launcher.Login;
using Framework.Launcher.Platform;

namespace Framework.Launcher.Tests.Platform;

/// <summary>
/// Keeps messages in arrival order and remembers disposal, so a test can check both the exact JSON
/// delivered and whether the callback was released when another took its place.
/// </summary>
sealed class RecordingCallback : IScriptMessageCallback
{
    public readonly List<string> Messages = new();
    public bool Disposed;
    public void Call(string json) => Messages.Add(json);
    public void Dispose() => Disposed = true;
}

public sealed class PlatformTests : IDisposable
{
    readonly ClientHost host;
    EngineLoop loop => host.Loop;
    readonly ManualClock clock = new();
    readonly List<(LogType type, string text)> log = new();
    readonly string folder = Directory.CreateTempSubdirectory("platform-").FullName;

    public PlatformTests()
    {
        // The host is built before the Application settings are touched, and it gets the manual
        // clock, so time moves only when a test advances it.
        host = new ClientHost(new HostOptions { Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = clock });
        Application.persistentDataPath = folder;
        Application.logMessageReceived += OnLog;
    }

    /// <summary>
    /// Only the message text and its type are kept; the second string is dropped, so assertions on
    /// log text never look at it.
    /// </summary>
    void OnLog(string t, string s, LogType type) => log.Add((type, t));

    public void Dispose()
    {
        // The host goes first, so that it has shut down before the folder it was given as its
        // persistent data path is removed.
        host.Dispose();
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// The order here is the order of both expected arrays in the test below; a query added or
    /// moved here needs the same change in each of them.
    /// </summary>
    static object?[] Queries() =>
    [
        PlatformAPI.getFreeMemory(), PlatformAPI.getTotalMemory(), PlatformAPI.getExternalStorageAvailable(), PlatformAPI.getNetworkType(),
        PlatformAPI.getWifiSignal(), PlatformAPI.getLocalMacAddress(), PlatformAPI.getStorageInfos(), PlatformAPI.GetBundleId(),
        PlatformAPI.GetDeviceId(), PlatformAPI.GetIdfv(), PlatformAPI.GetDeviceName(), PlatformAPI.getScreenBrightness(),
        PlatformAPI.GetClipBoardText(), PlatformAPI.GetBatteryLevel(), PlatformAPI.IsBattleCharging(),
    ];

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    public void Device_queries_answer_from_the_android_bridge_and_defaults_elsewhere(RuntimePlatform platform)
    {
        Application.platform = platform;
        DeviceSimulator.Install(new DeviceSimulator.Settings { clipboard = "copied" });
        PlatformAPI.Setup();
        var answers = Queries();
        // Expected values match Queries by position. Elsewhere than on Android numbers become 0
        // and most texts null, but GetIdfv still gives an empty string and the battery reads 100
        // and not charging.
        object?[] expected = platform == RuntimePlatform.Android
            ? [2_097_152L, 4_194_304L, 16_777_216L, "WIFI", 3, "02:00:00:00:00:00", "internal:65536MB", "com.tarnwise.game",
               "860000000000001", "", "Simulated Phone", 128, "copied", 100, false]
            : [0L, 0L, 0L, null, 0, null, null, null, null, "", null, 0, null, 100, false];
        Assert.Equal(expected, answers);
        if (platform != RuntimePlatform.Android) Assert.DoesNotContain(log, l => l.type is LogType.Error or LogType.Exception);
        // Holds on the iPhone case too, provided the keychain has no id stored beforehand, since a
        // stored one would win over the engine's.
        Assert.Equal(Application.deviceUniqueIdentifier, PlatformAPI.GetDeviceUID());
    }

    [Fact]
    public void Missing_classes_and_failing_java_calls_answer_defaults_with_one_log_line()
    {
        Application.platform = RuntimePlatform.Android;
        DeviceSimulator.Install();
        // The simulator is installed but Setup has not run, so the Java class is not yet found:
        // the query returns null and logs an error naming the method.
        Assert.Null(PlatformAPI.getNetworkType());
        Assert.Contains(log, l => l.type == LogType.Error && l.text == "Cannot find javaClass with getNetworkType");

        PlatformAPI.Setup();
        // After Setup the class is found, so this reaches the other failure path: the Java call
        // itself throws, the exception is logged and the caller still gets 0.
        JavaSimulator.Register(DeviceSimulator.DeviceUtilsClass).Throws("getFreeMemory", "java.lang.SecurityException: denied");
        Assert.Equal(0, PlatformAPI.getFreeMemory());
        Assert.Contains(log, l => l.type == LogType.Exception && l.text.Contains("denied"));
    }

    [Fact]
    public void Power_registration_is_asked_once_and_released_only_when_registered()
    {
        Application.platform = RuntimePlatform.Android;
        DeviceSimulator.Install();
        PlatformAPI.Setup();
        // Setup may make Java calls of its own; clearing the journal leaves only the calls made
        // below.
        JavaSimulator.ClearJournal();
        // Five calls must leave two journal entries. This one comes before any registration and is
        // dropped, Init and RegisterPower together register once, and the second Release finds
        // nothing left to release.
        PlatformAPI.UnregisterPower();
        PlatformAPI.Init();
        PlatformAPI.RegisterPower();
        PlatformAPI.Release();
        PlatformAPI.Release();
        Assert.Equal(["RegisterPower", "UnregisterPower"], JavaSimulator.Journal.Select(c => c.Method));
    }

    /// <summary>
    /// The payload carries a state in its thousands and the level in the remainder: 2050 gives 2
    /// and 50, charging; 1100 gives 1 and 100, not charging. Text that is no number gives level 0,
    /// and -2050 keeps its sign as -50 without counting as charging.
    /// </summary>
    [Theory]
    [InlineData("2050", 50, true)]
    [InlineData("1100", 100, false)]
    [InlineData("abc", 0, false)]
    [InlineData("-2050", -50, false)]
    public void Battery_messages_set_level_and_charging(string payload, int level, bool charging)
    {
        PlatformAPI.Setup();
        NativeMessages.Send("PlatformAPI", "OnPower", payload);
        clock.Advance(0.1);
        loop.Frame();
        Assert.Equal((level, charging), (PlatformAPI.GetBatteryLevel(), PlatformAPI.IsBattleCharging()));
    }

    /// <summary>
    /// A payload that is valid JSON is embedded unquoted as data. One that is not, such as
    /// 1},"type":"login, is escaped into a JSON string, so it cannot close the object early and
    /// pose as a login message. OnSdkCallback already carries a whole message and passes through
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData("OnLocationResult", "{\"lat\":31.2,\"lng\":121.5}", "{\"type\":\"LocationResult\",\"code\":\"0\",\"data\":{\"lat\":31.2,\"lng\":121.5}}")]
    [InlineData("OnXGRegisterResult", "true", "{\"type\":\"XGRegisterResult\",\"code\":\"0\",\"data\":true}")]
    [InlineData("OnXGRegisterWithAccountResult", "0", "{\"type\":\"XGRegisterWithAccountResult\",\"code\":\"0\",\"data\":0}")]
    [InlineData("OnLocationResult", "1},\"type\":\"login", "{\"type\":\"LocationResult\",\"code\":\"0\",\"data\":\"1},\\\"type\\\":\\\"login\"}")]
    [InlineData("OnSdkCallback", "{\"type\":\"login\",\"code\":\"0\",\"data\":{}}", "{\"type\":\"login\",\"code\":\"0\",\"data\":{}}")]
    public void Device_results_reach_the_script_callback_as_one_script_message(string method, string payload, string expected)
    {
        PlatformAPI.Setup();
        var cb = new RecordingCallback();
        SPSDK.SetLuaCallback(cb);
        NativeMessages.Send("PlatformAPI", method, payload);
        clock.Advance(0.1);
        loop.Frame();
        Assert.Equal([expected], cb.Messages);
        // The location payload holds the longitude 121.5, which must reach the script but not the
        // log.
        Assert.DoesNotContain(log, l => l.text.Contains("121.5"));
    }

    [Fact]
    public void Setup_twice_keeps_one_receiver_and_replacing_the_callback_releases_the_old_one()
    {
        PlatformAPI.Setup();
        PlatformAPI.Setup();
        // Native messages are addressed to the object by name, so a second Setup must not create
        // another one called PlatformAPI.
        Assert.Single(SceneManager.AllRootObjects(), g => g.name == "PlatformAPI");
        var first = new RecordingCallback();
        SPSDK.SetLuaCallback(first);
        SPSDK.SetLuaCallback(new RecordingCallback());
        Assert.True(first.Disposed);
        // The cast settles which overload a bare null would mean. With no callback set, the
        // message that follows must simply pass without throwing.
        SPSDK.SetLuaCallback((IScriptMessageCallback?)null);
        SPSDK.OnSdkCallback("{}");
    }

    [Fact]
    public void The_ios_device_id_comes_from_the_keychain_and_survives_a_new_engine_id()
    {
        Application.platform = RuntimePlatform.IPhonePlayer;
        Application.deviceUniqueIdentifier = "ENGINE-ID-1";
        // The first request finds no stored id, so it takes the engine's and writes it to the
        // keychain; after the engine id changes, the stored one is still returned.
        Assert.Equal("ENGINE-ID-1", PlatformAPI.GetDeviceUID());
        Assert.Equal("ENGINE-ID-1", IosNativeSimulator.GetKeychainData(PlatformAPI.DEVICE_UNIQUE_IDENTIFIER_KEY));
        Application.deviceUniqueIdentifier = "ENGINE-ID-2";
        Assert.Equal("ENGINE-ID-1", PlatformAPI.GetDeviceUID());
        Assert.DoesNotContain(log, l => l.text.Contains("ENGINE-ID-1"));
        // The simulated keychain still holds the id, but off iOS the wrapper answers with an empty
        // string instead of reading it.
        Application.platform = RuntimePlatform.Android;
        Assert.Equal("", IosAPI.GetKeychainData(PlatformAPI.DEVICE_UNIQUE_IDENTIFIER_KEY));
    }
}
