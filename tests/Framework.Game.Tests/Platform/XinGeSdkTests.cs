/*
 * Checks the push and location wrappers against a simulated device. Calls on Android go through a
 * simulated Java bridge whose journal records class, method and arguments, so a test can see what
 * was sent. Results come back some frames later as JSON text through the callback given to
 * `SPSDK`, which stores them in the Lua table `messages` for `Messages` to parse. Other platforms
 * are tested for what happens instead: push only logs, while location throws.
 */
using System.Text.Json;
using Engine.Core;
using Engine.Native;
using Framework.Game.Platform;
using Framework.Launcher.Login;
using Framework.Launcher.Platform;
using LuaRuntime;
using Testing;

namespace Framework.Game.Tests.Platform;

/// <summary>Push and location: the calls, their log lines, and their results as script messages.</summary>
public sealed class XinGeSdkTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly LuaState lua = new();
    readonly DeviceSimulator.Settings settings = new();

    /// <summary>
    /// The simulator is installed before `PlatformAPI.Setup` runs. `XinGeSdk.Setup` is left to the
    /// tests, because one of them checks the calls made before it. Binding `AMapLocationSdk` lets a
    /// script call it by name, which the last test does.
    /// </summary>
    public XinGeSdkTests()
    {
        settings.push.frames = 2;
        settings.location.everyFrames = 2;
        DeviceSimulator.Install(settings);
        PlatformAPI.Setup();
        lua.BindClass(typeof(AMapLocationSdk));
        Framework.Launcher.Settings.DeploymentSettings.Current.PushAccessId = "2100318457";
        Framework.Launcher.Settings.DeploymentSettings.Current.PushAccessKey = "A7K2QX9M4TBE";
        lua.DoString("messages = {} function onSdk(json) messages[#messages + 1] = json end");
        SPSDK.SetLuaCallback(lua.GetFunction("onSdk"));
    }

    public void Dispose()
    {
        // The cast settles which overload null is meant for. The callback is static, so it is
        // cleared before the Lua state that owns it is disposed.
        SPSDK.SetLuaCallback((LuaFunction?)null);
        lua.Dispose();
        host.Dispose();
    }

    List<JsonElement> Messages
    {
        get
        {
            var t = lua.GetTable("messages")!;
            return Enumerable.Range(1, t.Length).Select(i => JsonDocument.Parse((string)t[i]!).RootElement).ToList();
        }
    }

    /// <summary>
    /// A lazy query: the journal is filtered again at each use, so it includes calls made since the
    /// last look.
    /// </summary>
    IEnumerable<JavaCall> PushCalls => JavaSimulator.Journal.Where(c => c.ClassName == XinGeAndroidSdk.SDK_JAVA_CLASS);

    [Fact]
    public void On_android_push_registers_through_the_bridge_and_the_result_reaches_the_scripts()
    {
        Application.platform = RuntimePlatform.Android;
        XinGeSdk.Setup();
        XinGeSdk.EnableDebug(true);
        XinGeSdk.SetTag("vip");
        XinGeSdk.Register();
        XinGeSdk.RegisterWithAccount("u1");
        // The journal keeps the order of the calls. The names sent to Java differ from the C# ones
        // in places, `RegisterPush` for `Register` and `enableDebug` for `EnableDebug`, so
        // renaming a C# method must leave these strings alone.
        Assert.Equal(["Setup", "enableDebug", "SetTag", "RegisterPush", "RegisterPushWithAccount"], PushCalls.Select(c => c.Method));
        Assert.Equal(["2100318457", "A7K2QX9M4TBE"], PushCalls.First().Args);
        Assert.Equal(["XinGeAndroidSdk:Setup 1", "XinGeAndroidSdk:Setup 2"], host.Lines.Where(l => l.StartsWith("XinGeAndroidSdk", StringComparison.Ordinal)));
        Assert.Contains(host.Lines, l => l == "XinGeSdk:SetTagvip");
        // The access key does go to Java as an argument, but it must not appear in the log.
        Assert.DoesNotContain(host.Lines, l => l.Contains("A7K2QX9M4TBE"));

        // Matches `settings.push.frames`, set to 2 in the constructor; fewer frames would end
        // before the results arrive.
        host.Frames(2);
        Assert.Equal(["XGRegisterResult", "XGRegisterWithAccountResult"], Messages.Select(m => m.GetProperty("type").GetString()));
        var data = Messages[0].GetProperty("data");
        // The outer code is a string while the one inside `data` is a number, so scripts have to
        // compare them differently.
        Assert.Equal(("0", 0, "sim-push-token-3c9e1f"), (Messages[0].GetProperty("code").GetString(), data.GetProperty("code").GetInt32(), data.GetProperty("token").GetString()));
        Assert.Equal("u1", Messages[1].GetProperty("data").GetProperty("account").GetString());
    }

    [Fact]
    public void On_android_before_setup_every_push_call_says_the_class_is_missing()
    {
        Application.platform = RuntimePlatform.Android;
        // `Setup` is skipped on purpose. Each call then logs one error naming the Java method it
        // wanted, and nothing reaches the bridge.
        XinGeSdk.Register();
        XinGeSdk.DeleteTag("vip");
        Assert.Equal(["[error] Cannot find javaClass with RegisterPush", "[error] Cannot find javaClass with DeleteTag"], host.Errors);
        Assert.Empty(PushCalls);
    }

    [Fact]
    public void Without_its_credentials_push_is_not_set_up_and_says_so()
    {
        Application.platform = RuntimePlatform.Android;
        Framework.Launcher.Settings.DeploymentSettings.Current.PushAccessKey = "";
        XinGeSdk.Setup();
        // The missing key is noticed before Java is called, so the journal holds not even the
        // `Setup` entry.
        Assert.Empty(PushCalls);
        Assert.Contains(host.Errors, e => e.Contains("PushAccessKey is not set"));
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void Elsewhere_push_only_logs(RuntimePlatform platform)
    {
        Application.platform = platform;
        XinGeSdk.Setup();
        XinGeSdk.Register();
        Assert.Equal(["XinGeSdk:Setup", "XinGeSdk:Register"], host.Lines.Where(l => l.StartsWith("XinGeSdk", StringComparison.Ordinal)));
        // The whole journal is checked, not just the push class, so no Java call of another kind
        // may slip in on these platforms either.
        Assert.Empty(JavaSimulator.Journal);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Location_results_reach_the_script_callback_until_stopped()
    {
        Application.platform = RuntimePlatform.Android;
        // On Android the order matters: starting before `Init` throws to the caller instead of
        // logging as push does.
        Assert.Throws<InvalidOperationException>(AMapLocationSdk.StartLocation);
        AMapLocationSdk.Init();
        AMapLocationSdk.SetLocationOption("{\"interval\":1000}");
        Assert.Equal("{\"interval\":1000}", AMapLocationSdk.GetLocationOption());
        AMapLocationSdk.StartLocation();
        host.Frames(4);
        AMapLocationSdk.StopLocation();
        host.Frames(4);
        // A result comes every 2 frames, so 4 frames give 4 / 2 = 2. The four frames after
        // `StopLocation` would have raised the count to 4 had it kept running.
        Assert.Equal(2, Messages.Count);
        Assert.Equal(("LocationResult", "0"), (Messages[0].GetProperty("type").GetString(), Messages[0].GetProperty("code").GetString()));
        Assert.Equal(121.4737, Messages[0].GetProperty("data").GetProperty("longitude").GetDouble());
        Assert.Contains(host.Lines, l => l == "AMapLocationSdk SetLocationOption {\"interval\":1000}");
    }

    [Fact]
    public void Off_android_every_location_call_fails_to_its_caller()
    {
        Application.platform = RuntimePlatform.IPhonePlayer;
        Assert.Throws<PlatformNotSupportedException>(AMapLocationSdk.Init);
        Assert.Throws<PlatformNotSupportedException>(() => AMapLocationSdk.GetLocationOption());
        // A script's call raises the error in the script.
        lua.DoString("ok, err = pcall(function() AMapLocationSdk.StartLocation() end)");
        // `pcall` catches the error within Lua, so `DoString` returns normally and the script
        // finds false in `ok` and the message in `err`.
        Assert.False((bool)lua["ok"]!);
        Assert.Contains("only available on Android", (string)lua["err"]!);
    }
}
