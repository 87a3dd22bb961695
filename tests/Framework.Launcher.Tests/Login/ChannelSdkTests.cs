/*
 * Exercises the channel SDK wrapper against a simulated Android device. OnAndroid switches the
 * platform, installs the simulator and empties the Java journal, after which each SPSDK call can
 * be read back as a JavaCall on the plugin class. Messages travel the other way through
 * OnSdkCallback to the script callback registered last. The constructor starts a host with a
 * manual clock and collects engine log messages in a list, which the tests search for errors or
 * for text that must not appear. The remaining tests cover the channel predicates and the JSON of
 * login messages.
 */
using Framework.Launcher.Json;
using Framework.Launcher.Hosting;
using System.Text.Json;
using Engine.Core;
using Engine.Native;
using Engine.Rendering;
using Framework.Launcher.Login;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;
using Framework.Launcher.Tests.Platform;

namespace Framework.Launcher.Tests.Login;

public sealed class ChannelSdkTests : IDisposable
{
    readonly ClientHost host;
    EngineLoop loop => host.Loop;
    readonly ManualClock clock = new();
    readonly List<(LogType type, string text)> log = new();

    public ChannelSdkTests()
    {
        host = new ClientHost(new HostOptions { Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = clock });
        Application.logMessageReceived += OnLog;
    }

    void OnLog(string t, string s, LogType type) => log.Add((type, t));

    public void Dispose() => host.Dispose();

    void OnAndroid(DeviceSimulator.Settings? settings = null)
    {
        Application.platform = RuntimePlatform.Android;
        DeviceSimulator.Install(settings);
        // Calls journalled during installation are dropped, so that the tests count their own
        // calls alone.
        JavaSimulator.ClearJournal();
    }

    /// <summary>
    /// The filter is lazy and reads the journal when enumerated, so it has to be evaluated after
    /// the operation under test. Calls to other Java classes are left out.
    /// </summary>
    static IEnumerable<JavaCall> PluginCalls() => JavaSimulator.Journal.Where(c => c.ClassName == SPSDK.SDK_JAVA_CLASS);

    /// <summary>
    /// Within channel "oska" the sub-channel decides: "oska" and "0" count as the plain channel,
    /// while "oskanb" and "sorrel1" each turn on their own predicate instead. "OSKA" matches none
    /// of them, so the comparison is case-sensitive.
    /// </summary>
    [Theory]
    //          channel     sub        multi   oska   bk     nb     sorrel multiNull
    [InlineData("oska", "oska", "", true, false, false, false, true)]
    [InlineData("oska", "0", "p1", true, false, false, false, false)]
    [InlineData("oska", "oskanb", "", false, false, true, false, true)]
    [InlineData("oska", "sorrel1", "", false, false, false, true, true)]
    [InlineData("OSKA", "oska", "", false, false, false, false, true)]
    [InlineData("bk", "bk", "", false, true, false, false, true)]
    [InlineData("corewell", "corewell", "", false, false, false, false, true)]
    public void Channel_predicates_follow_the_settings(string channel, string sub, string multi,
        bool oska, bool bk, bool nb, bool sorrel, bool multiNull)
    {
        GameSetting.Channel = channel;
        GameSetting.SubChannel = sub;
        GameSetting.MultiPackageId = multi;
        // Comparing the five answers as one tuple also catches a predicate that is true for a
        // channel belonging to another.
        Assert.Equal((oska, bk, nb, sorrel, multiNull),
            (AgencyPlatform.IsOskaChannel(), AgencyPlatform.IsBkChannel(), AgencyPlatform.IsOskaNBSdk(),
             AgencyPlatform.IsIosSorrelSdk(), AgencyPlatform.IsMultiPackageNull()));
    }

    /// <summary>
    /// Each row holds a label, the call, the expected Java method, its arguments and its result;
    /// calls without a result are wrapped to return null. The Java name can differ from the C# one:
    /// Setup calls AfterInit, and GetMultiPackageId calls GetMutilPackageId. Those spellings are
    /// what the plugin is asked for, so they must not be tidied up here.
    /// </summary>
    public static TheoryData<string, Func<object?>, string, object?[], object?> Operations => new()
    {
        { "Init", () => { SPSDK.Init(); return null; }, "Init", [], null },
        { "SwitchAccount", () => { SPSDK.SwitchAccount(); return null; }, "SwitchAccount", [], null },
        { "Bind", () => { SPSDK.Bind(); return null; }, "Bind", [], null },
        { "IsSupportLogout", () => SPSDK.IsSupportLogout(), "IsSupportLogout", [], true },
        { "Logout", () => SPSDK.Logout(), "Logout", [], false },
        { "DoExiter", () => SPSDK.DoExiter(), "DoExiter", [], false },
        { "Exit", () => { SPSDK.Exit(); return null; }, "Exit", [], null },
        { "Regster", () => { SPSDK.Regster("acc", "u1"); return null; }, "Regster", ["acc", "u1"], null },
        { "UpdateUserInfo", () => { SPSDK.UpdateUserInfo("u1"); return null; }, "UpdateUserInfo", ["u1"], null },
        { "SubmitRoleData", () => { SPSDK.SubmitRoleData("{\"role\":1}"); return null; }, "SubmitRoleData", ["{\"role\":1}"], null },
        { "GainGameCoin", () => { SPSDK.GainGameCoin("{\"n\":5}"); return null; }, "GainGameCoin", ["{\"n\":5}"], null },
        { "ConsumeGameCoin", () => { SPSDK.ConsumeGameCoin("{\"n\":2}"); return null; }, "ConsumeGameCoin", ["{\"n\":2}"], null },
        { "GetChannelId", () => SPSDK.GetChannelId(), "GetChannelId", [], "xiaomi" },
        { "GetSubChannelId", () => SPSDK.GetSubChannelId(), "GetSubChannelId", [], "xm01" },
        { "GetMutilPackageId", () => SPSDK.GetMultiPackageId(), "GetMutilPackageId", [], "pk9" },
        { "GetGameId", () => SPSDK.GetGameId(), "GetGameId", [], "6" },
        { "GetAppName", () => SPSDK.GetAppName(), "GetAppName", [], "旅途" },
        { "IsSupportUserCenter", () => SPSDK.IsSupportUserCenter(), "IsSupportUserCenter", [], false },
        { "EnterUserCenter", () => { SPSDK.EnterUserCenter(); return null; }, "EnterUserCenter", [], null },
        { "IsSupportBBS", () => SPSDK.IsSupportBBS(), "IsSupportBBS", [], true },
        { "EnterSdkBBS", () => { SPSDK.EnterSdkBBS(); return null; }, "EnterSdkBBS", [], null },
        { "IsSupportShowOrHideToolbar", () => SPSDK.IsSupportShowOrHideToolbar(), "IsSupportShowOrHideToolbar", [], false },
        { "ShowFloatToolBar", () => { SPSDK.ShowFloatToolBar(); return null; }, "ShowFloatToolBar", [], null },
        { "HideFloatToolBar", () => { SPSDK.HideFloatToolBar(); return null; }, "HideFloatToolBar", [], null },
        { "DoPay", () => { SPSDK.DoPay("{\"order\":\"o1\"}"); return null; }, "DoPay", ["{\"order\":\"o1\"}"], null },
        { "Setup", () => { SPSDK.Setup(); return null; }, "AfterInit", [], null },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_is_one_plugin_call_with_its_arguments(string name, Func<object?> op, string method, object?[] args, object? result)
    {
        // These values are the ones the table expects back. A support flag not listed here, such
        // as IsSupportUserCenter, answers false, and the game id "6" comes from the simulator's
        // defaults.
        OnAndroid(new DeviceSimulator.Settings
        {
            channelId = "xiaomi", subChannelId = "xm01", mutilPackageId = "pk9", appName = "旅途",
            channelSupports = new() { ["IsSupportLogout"] = true, ["IsSupportBBS"] = true },
        });
        Assert.Equal(result, op());
        // Fails on no call as well as on two, so an operation may not ask the plugin anything
        // besides its own method.
        var call = Assert.Single(PluginCalls());
        Assert.Equal(method, call.Method);
        Assert.True(args.SequenceEqual(call.Args), name + " passed other arguments");
    }

    [Fact]
    public void Without_the_plugin_class_operations_answer_defaults_and_the_class_is_looked_up_again()
    {
        DeviceSimulator.Install();
        // The simulator is installed, but on this platform the plugin class is not reached: text
        // answers are empty, flags are false, and nothing enters the journal or the error log.
        Application.platform = RuntimePlatform.WindowsPlayer;
        Assert.Equal(("", "", false, false, false), (SPSDK.GetGameId(), SPSDK.GetChannelId(), SPSDK.IsSupportBBS(), SPSDK.Logout(), SPSDK.DoExiter()));
        SPSDK.Init();
        SPSDK.SetShenhe(true);
        SPSDK.DoIosWechatAliPay("wx", "{}");
        Assert.Empty(PluginCalls());
        Assert.DoesNotContain(log, l => l.type is LogType.Error or LogType.Exception);

        // SPSDK is not reset in between, so a failed lookup that had been remembered would still
        // give an empty game id here.
        OnAndroid();
        Assert.Equal("6", SPSDK.GetGameId());
        Assert.Single(PluginCalls());
    }

    [Fact]
    public void A_java_exception_reaches_a_direct_caller_but_setup_logs_and_swallows_it()
    {
        OnAndroid();
        // AfterInit is the method behind SPSDK.Setup, so "boom" belongs to the swallowed failure
        // and "not ready" to the one that reaches the caller.
        JavaSimulator.Register(SPSDK.SDK_JAVA_CLASS).Throws("Init", "java.lang.IllegalStateException: not ready").Throws("AfterInit", "boom");
        var e = Assert.Throws<AndroidJavaException>(SPSDK.Init);
        Assert.Contains("not ready", e.Message);
        SPSDK.Setup();
        // The type pattern takes in both kinds before && applies, so the text is tested for
        // either.
        Assert.Contains(log, l => l.type is LogType.Exception or LogType.Error && l.text.Contains("boom"));
    }

    [Fact]
    public void Messages_before_registration_or_after_clearing_are_dropped_silently_and_an_erroring_receiver_is_logged()
    {
        // No callback is registered yet, so the message is lost and is not kept for the one set
        // below.
        SPSDK.OnSdkCallback("{\"type\":\"early\"}");
        var cb = new RecordingCallback();
        SPSDK.SetLuaCallback(cb);
        SPSDK.OnSdkCallback("{\"type\":\"one\"}");
        // Registering a new callback disposes the one it replaces, so the wrapper owns a callback
        // once it has been handed over.
        SPSDK.SetLuaCallback(new ThrowingCallback());
        Assert.True(cb.Disposed);
        SPSDK.OnSdkCallback("{\"type\":\"two\"}");
        SPSDK.SetLuaCallback((IScriptMessageCallback?)null);
        SPSDK.OnSdkCallback("{\"type\":\"three\"}");

        Assert.Equal(["{\"type\":\"one\"}"], cb.Messages);
        var errors = log.Where(l => l.type is LogType.Error or LogType.Exception).ToList();
        // One error in all: the throwing receiver's. It did not escape OnSdkCallback, and the
        // dropped messages "early" and "three" logged none.
        Assert.Single(errors);
        Assert.Contains("script failed", errors[0].text);
    }

    sealed class ThrowingCallback : IScriptMessageCallback
    {
        public void Call(string json) => throw new InvalidOperationException("script failed");
        public void Dispose() { }
    }

    [Fact]
    public void The_simulated_plugin_answers_through_the_platform_bridge_after_the_frames_asked_for()
    {
        OnAndroid(new DeviceSimulator.Settings
        {
            channelMessages = new() { ["Login"] = [new DeviceSimulator.ChannelMessage { frames = 3, json = "{\"type\":\"loginSuccess\"}" }] },
        });
        // The plugin's answer comes back through the platform bridge, so the bridge is set up
        // before Login is called.
        PlatformAPI.Setup();
        var cb = new RecordingCallback();
        SPSDK.SetLuaCallback(cb);
        SPSDK.Login();
        var arrived = new List<int>();
        for (int i = 1; i <= 4; i++)
        {
            clock.Advance(1 / 60.0);
            loop.Frame();
            // Notes only the first frame on which a message is present. With frames = 3 that is i
            // = 3; the fourth frame gives a repeated delivery the chance to show up in
            // cb.Messages.
            if (cb.Messages.Count > 0 && arrived.Count == 0) arrived.Add(i);
        }
        Assert.Equal([3], arrived);
        Assert.Equal(["{\"type\":\"loginSuccess\"}"], cb.Messages);
    }

    /// <summary>
    /// The first row pins the exact text, including the blank before "uid". The second has a quote
    /// and a backslash in the id and no exact text, so it is checked by parsing the message and
    /// comparing the id read back.
    /// </summary>
    [Theory]
    [InlineData("abc", "{\"type\":\"login\",\"code\":\"0\",\"data\":{\"sessionId\":\"abc\", \"uid\":\"\"}}")]
    [InlineData("a\"b\\c", null)]
    public void A_login_message_is_json_with_its_blank_and_an_escaped_session_id(string sid, string? exact)
    {
        string msg = ScriptMessage.Write("login", ScriptMessage.LoginData(sid));
        if (exact != null) Assert.Equal(exact, msg);
        using var doc = JsonDocument.Parse(msg);
        Assert.Equal(sid, doc.RootElement.GetProperty("data").GetProperty("sessionId").GetString());
        Assert.Equal("0", doc.RootElement.GetProperty("code").GetString());
    }

    [Fact]
    public void Writing_and_delivering_a_login_message_logs_no_session_id()
    {
        const string sid = "S3CR3T-session-77";
        SPSDK.SetLuaCallback(new RecordingCallback());
        SPSDK.OnSdkCallback(ScriptMessage.Write("login", ScriptMessage.LoginData(sid)));
        // Delivered again to a receiver that throws, because the error logged for it must not
        // quote the message either.
        SPSDK.SetLuaCallback(new ThrowingCallback());
        SPSDK.OnSdkCallback(ScriptMessage.Write("login", ScriptMessage.LoginData(sid)));
        // Guards the next check, which an empty log would pass without proving anything.
        Assert.NotEmpty(log);
        Assert.DoesNotContain(log, l => l.text.Contains(sid));
    }
}
