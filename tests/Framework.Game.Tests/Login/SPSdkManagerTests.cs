/*
 * Drives the channel login manager and its script bridge against a simulated Android plugin, and
 * checks what reaches the plugin, the C# handlers, the Lua scripts and the log. The constructor
 * binds a Lua state on a headless host; tests then pick a channel, mostly through OnChannel, call
 * the manager through Sdk or from Lua, and play the plugin's answer by calling the manager's
 * Callback methods. Platform, settings and the call journal are static, so a test that depends on
 * them sets them first, and the journal is cleared before calls are counted.
 */
using Framework.Launcher.Json;
using Framework.Launcher.Hosting;
using Engine.Core;
using Engine.Native;
using Engine.Rendering;
using Framework.Game.Login;
using Framework.Game.Scripting;
using Framework.Launcher.Login;
using Framework.Launcher.Settings;
using LuaRuntime;
using Framework.Game.UI;
using Testing;

namespace Framework.Game.Tests.Login;

public sealed class SPSdkManagerTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom, so the engine host exists before the Lua state
    /// and the log capture are made.
    /// </summary>
    readonly ClientHost host = new(new HostOptions { Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = new ManualClock() });
    readonly LuaState lua = new();
    readonly LogCapture log = new();
    readonly MessageRecorder messages = new();

    /// <summary>
    /// The cjson module is opened for the script that decodes messages with require "cjson"; Bind
    /// supplies the SPSDK and SPSdkManager globals the test scripts use.
    /// </summary>
    public SPSdkManagerTests()
    {
        LuaModules.OpenCjson(lua);
        ScriptBindings.Bind(lua);
    }

    /// <summary>
    /// Releases in reverse order of creation, so the host outlives the log capture and the Lua
    /// state that were made after it.
    /// </summary>
    public void Dispose()
    {
        log.Dispose();
        lua.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// The pack id joins the plugin's sub channel and the multi package id: "abc" with "x9" gives
    /// "abc_x9", while "abc_2" already starts with "abc" and stays as it is. If either part is
    /// empty the other stands alone, without an underscore. In the first row the plugin offers
    /// "xm01", yet the sub channel is "corewell", because the own channel doesn't ask the plugin.
    /// </summary>
    [Theory]
    //          channel      plugin sub  multi     channel    sub         pack
    [InlineData("corewell", "xm01", "", "corewell", "corewell", "corewell")]
    [InlineData("xiaomi", "abc", "abc_2", "xiaomi", "abc", "abc_2")]
    [InlineData("xiaomi", "abc", "x9", "xiaomi", "abc", "abc_x9")]
    [InlineData("xiaomi", "abc", "", "xiaomi", "abc", "abc")]
    [InlineData("xiaomi", "", "x9", "xiaomi", "", "x9")]
    public void Channel_queries_come_from_the_settings_on_the_own_channel_and_from_the_plugin_elsewhere(
        string channel, string pluginSub, string multi, string expChannel, string expSub, string expPack)
    {
        Application.platform = RuntimePlatform.Android;
        DeviceSimulator.Install(new DeviceSimulator.Settings { channelId = channel, subChannelId = pluginSub, mutilPackageId = multi });
        GameSetting.Channel = channel;
        GameSetting.MultiPackageId = multi;
        // Cleared after the setup, so that the journal holds only the Java calls made by the three
        // queries below.
        JavaSimulator.ClearJournal();
        var m = SPSdkManager.Instance;
        Assert.Equal((expChannel, expSub, expPack), (m.GetChannel(), m.GetSubChannel(), m.GetPackId()));
        bool own = channel == "corewell";
        // Holds in both directions: the own channel must leave the journal empty, and a plugin
        // channel must have made at least one Java call.
        Assert.Equal(own, !JavaSimulator.Journal.Any());
    }

    [Fact]
    public void A_channel_without_an_id_from_its_plugin_is_errorID_and_the_channel_table_stays_empty()
    {
        Application.platform = RuntimePlatform.Android;
        DeviceSimulator.Install(new DeviceSimulator.Settings { channelId = "" });
        GameSetting.Channel = "xiaomi";
        Assert.Equal("errorID", SPSdkManager.Instance.GetChannel());
        Assert.Equal("", SPSdkManager.GetChannelBundleId("any"));
        // Nullable, so a callback that never ran (null) differs from one that reported failure
        // (false). The value is read right after the call, so the load has to report before it
        // returns.
        bool? loaded = null;
        SPSdkManager.LoadSPChannelConfig(ok => loaded = ok);
        Assert.Equal((true, ""), (loaded, SPSdkManager.GetChannelBundleId("any")));
    }

    [Fact]
    public void Scripts_receive_messages_as_json_and_see_a_java_exception_as_a_script_error()
    {
        lua.DoString("""
            local cjson = require "cjson"
            got = {}
            SPSDK.SetLuaCallback(function(json) local m = cjson.decode(json) got[#got + 1] = m.type .. ":" .. m.data.sessionId end)
            """);
        // The session id contains a double quote, which would end the JSON string early unless the
        // writer escapes it; the script has to get the same three characters back after decoding.
        SPSDK.OnSdkCallback(ScriptMessage.Write("login", ScriptMessage.LoginData("a\"b")));
        Assert.Equal(["login:a\"b"], lua.DoString("return got[1]"));
        Assert.Equal([true], lua.DoString("return SPSDK.luaCallback ~= nil"));

        Application.platform = RuntimePlatform.Android;
        DeviceSimulator.Install();
        // The simulated Java method throws, and the call from Lua must surface as a LuaException
        // that still carries the Java message.
        JavaSimulator.Register(SPSDK.SDK_JAVA_CLASS).Throws("Bind", "java.lang.RuntimeException: no binding");
        var e = Assert.Throws<LuaException>(() => lua.DoString("SPSDK.Bind()"));
        Assert.Contains("no binding", e.Message);
        // UnityInitFinish must read as nil from Lua, which shows that the bindings don't expose it
        // to scripts.
        Assert.Equal([true], lua.DoString("return SPSDK.UnityInitFinish == nil"));
    }

    [Theory]
    // messages the handler writes while it runs (a handler that logs in writes the "login" message at once)
    [InlineData(1, false, "a< b< >b >a")]
    [InlineData(2, false, "a< b< c< >c >b >a")]
    [InlineData(1, true, "a< b< >a")] // the nested handler fails: its error is logged, the outer one goes on
    public void A_message_written_while_the_script_handler_runs_arrives_at_once_and_in_order(int nesting, bool nestedFails, string expected)
    {
        // With two dollar signs only double braces interpolate, so the single braces stay Lua
        // tables. For nesting 1, "a" enters at depth 1 and sends "b"; that enters at depth 2,
        // which is over the limit, and returns, giving "a< b< >b >a". If the nested handler fails,
        // "b<" is written but ">b" is not, and the outer handler still writes ">a".
        lua.DoString($$"""
            local names = { "a", "b", "c" }
            seen, depth = {}, 0
            SPSDK.SetLuaCallback(function(name)
              depth = depth + 1
              seen[#seen + 1] = name .. "<"
              if {{(nestedFails ? "true" : "false")}} and depth > 1 then error("nested handler failed") end
              if depth <= {{nesting}} then SPSDK.OnSdkCallback(names[depth + 1]) end
              seen[#seen + 1] = ">" .. name
              depth = depth - 1
            end)
            """);
        SPSDK.OnSdkCallback("a");
        Assert.Equal([expected], lua.DoString("return table.concat(seen, ' ')"));
        Assert.Equal(nestedFails, log.Lines.Any(l => l.Contains("nested handler failed", StringComparison.Ordinal)));
        // In the failing row depth ends at 1 instead of 0. Without the reset the next "a" would
        // start at depth 2 and raise the error itself, so the second trace would differ from the
        // first.
        lua.DoString("depth = 0"); // a failed handler never counted itself out
        SPSDK.OnSdkCallback("a"); // the stored function still takes messages afterwards
        Assert.Equal([expected + " " + expected], lua.DoString("return table.concat(seen, ' ')"));
    }

    static SPSdkManager Sdk => SPSdkManager.Instance;

    /// <summary>A channel: the plugin simulator on Android answering as that channel, or the own channel.</summary>
    static void OnChannel(string channel, string sub = "")
    {
        // The own channel runs as a Windows player and other channels as Android, where the
        // simulator answers for the plugin. The journal is cleared last, so PluginCalls counts
        // only what the test does afterwards.
        bool own = channel == AgencyPlatform.Channel_tarnwise;
        Application.platform = own ? RuntimePlatform.WindowsPlayer : RuntimePlatform.Android;
        DeviceSimulator.Install(new DeviceSimulator.Settings { channelId = channel, subChannelId = sub });
        GameSetting.Channel = channel;
        GameSetting.SubChannel = sub;
        JavaSimulator.ClearJournal();
    }

    /// <summary>
    /// Gives one string per recorded call of that method on the SDK's Java class, its arguments
    /// joined by commas; the array's length is therefore the number of calls.
    /// </summary>
    static string[] PluginCalls(string method) =>
        JavaSimulator.Journal.Where(c => c.ClassName == SPSDK.SDK_JAVA_CLASS && c.Method == method).Select(c => string.Join(",", c.Args)).ToArray();

    [Fact]
    public void Logout_callbacks_are_single_use_and_a_logout_nobody_asked_for_is_a_notice()
    {
        OnChannel("xiaomi");
        var heard = new List<string>();
        Sdk.OnLogoutNotify += ok => heard.Add("notify " + ok);
        Sdk.Logout(ok => heard.Add("first " + ok));
        Sdk.Logout(ok => heard.Add("second " + ok)); // replaces the first
        Assert.Empty(heard); // a plugin channel waits for the scripts' report
        // The first report uses up the stored callback, so the second finds none and goes to
        // OnLogoutNotify instead.
        Sdk.CallbackLogout(true);
        Sdk.CallbackLogout(true);
        Assert.Equal(["second True", "notify True"], heard);

        OnChannel("oska", "0");
        heard.Clear();
        // On this channel Logout calls the callback at once with True and still keeps it: the
        // first report below reaches it again with False, and only the second becomes a notice.
        // The OnLogoutNotify handler added above is still subscribed.
        Sdk.Logout(ok => heard.Add("oska " + ok));
        Sdk.CallbackLogout(false);
        Sdk.CallbackLogout(false);
        Assert.Equal(["oska True", "oska False", "notify False"], heard);
    }

    [Fact]
    public void Every_login_report_ends_the_wait_and_reaches_its_event_and_the_log_never_holds_the_session()
    {
        OnChannel("xiaomi");
        var heard = new List<string>();
        Sdk.OnLoginSuccess += (guest, sid) => heard.Add($"success {guest} {sid}");
        Sdk.OnLoginFail += () => heard.Add("fail");
        Sdk.OnLoginCancel += () => heard.Add("cancel");
        Sdk.OnInitCallback += (ok, p) => heard.Add($"init {ok} {p}");
        foreach (var report in new Action[] { () => Sdk.CallbackLoginSuccess(true, "sid-secret-1"), Sdk.CallbackLoginFail, Sdk.CallbackLoginCancel })
        {
            // Set again before each report, because the previous one has cleared it; otherwise the
            // check after the call would pass without proving anything.
            Sdk.WaitingLoginResult = true;
            report();
            Assert.False(Sdk.WaitingLoginResult);
        }
        Sdk.CallbackInit(false, "p");
        Sdk.Login(); // neither the publisher channel nor a QR-code build: a failure at once
        Assert.Equal(["success True sid-secret-1", "fail", "cancel", "init False p", "fail"], heard);
        // The log line names the guest flag only. The session id goes to the event's handlers but
        // must not appear in any captured line.
        Assert.Contains("CallbackLoginSuccess isGuest:True", log.Lines);
        Assert.Contains("CallbackInit False", log.Lines);
        Assert.DoesNotContain(log.Lines, l => l.Contains("sid-secret-1"));
    }

    [Fact]
    public void The_pay_callback_is_called_once()
    {
        var heard = new List<bool>();
        Sdk.OnPayCallback += heard.Add;
        // The first report empties the event's handler list, so the second one, with false, finds
        // nobody to call.
        Sdk.CallbackPay(true);
        Sdk.CallbackPay(false);
        Assert.Equal([true], heard);
    }

    [Theory]
    //          channel     supports exit dialog    exit, no-exiter   after CallbackExit(true), CallbackNoExiterProvide
    [InlineData("corewell", "", 0, 1)]
    [InlineData("xiaomi", "DoExiter", 0, 0)]
    public void The_own_channel_has_no_exit_dialog_and_a_plugin_channel_answers_through_the_scripts(string channel, string pluginCall, int exits, int noExiters)
    {
        OnChannel(channel);
        int exit = 0, noExiter = 0;
        // Both callbacks stay stored after DoExiter. On the own channel the no-exiter callback
        // runs at once and again on the later report, so it goes from 1 to 2; on a plugin channel
        // both wait, and go from 0 to 1.
        Sdk.DoExiter(_ => exit++, () => noExiter++);
        Assert.Equal((exits, noExiters), (exit, noExiter));
        Assert.Equal(pluginCall == "" ? 0 : 1, PluginCalls("DoExiter").Length);
        Sdk.CallbackExit(true);
        Sdk.CallbackNoExiterProvide();
        Assert.Equal((exits + 1, noExiters + 1), (exit, noExiter));
    }

    /// <summary>
    /// The given layer, 42, is kept only when channel and sub channel are both "oska"; the same
    /// channel with "oskanb" gets 550505, as "xiaomi" does. AfterInit reaches the plugin once in
    /// all three rows.
    /// </summary>
    [Theory]
    [InlineData("xiaomi", "", false, 550505)]
    [InlineData("oska", "oska", true, 42)]
    [InlineData("oska", "oskanb", false, 550505)]
    public void Setup_stores_the_account_layer_and_announces_the_first_run_only_on_the_publisher_channel(string channel, string sub, bool publisher, int layer)
    {
        OnChannel(channel, sub);
        SPSDK.SetLuaCallback(messages);
        Sdk.Setup(42);
        Assert.Equal(layer, GameSetting.OSKA_SDK_UILayer);
        Assert.Equal(publisher ? ["""{"type":"oskaFirstRun","code":"0","data":{}}"""] : [], messages.Messages);
        Assert.Single(PluginCalls("AfterInit"));
    }

    [Fact]
    public void Init_resolves_the_channel_and_puts_the_layer_manager_and_the_exit_component_on_the_game_root_once()
    {
        OnChannel("xiaomi", "xm01");
        // Overwrites what OnChannel stored, so the "xiaomi" expected below can only come from Init
        // asking the plugin.
        GameSetting.Channel = "packaged";
        GameSetting.MultiPackageId = "";
        Assert.Null(ExitGameScript.Instance);
        // These three calls must pass without an exception while no game root or exit component
        // exists.
        Sdk.DoLogin(); // before Init: nothing to reach
        Sdk.DoLogout();
        Sdk.DoExit();
        // Init needs this tree in place: it puts its components on the root and takes the module
        // root below it as the layer manager's UIModuleRoot.
        var root = new GameObject(GameRoot.NAME);
        var ui = new GameObject(GameRoot.ModuleRootName);
        ui.transform.SetParent(root.transform, false);
        new GameObject(GameRoot.TipsRootName).transform.SetParent(ui.transform, false);
        Sdk.Init();
        // A second Init must find the components already there; adding them again would break the
        // Assert.Single checks.
        Sdk.Init();
        Assert.Equal(("xiaomi", "xm01"), (GameSetting.Channel, GameSetting.SubChannel));
        Assert.Single(root.GetComponents<LayerManager>());
        Assert.Single(root.GetComponents<ExitGameScript>());
        Assert.Same(root.GetComponent<ExitGameScript>(), ExitGameScript.Instance);
        Assert.Same(ui, LayerManager.Root!.UIModuleRoot);
        Assert.Contains("Channel:xiaomi SubChannel:xm01", log.Lines);
    }

    /// <summary>
    /// An empty uid stops UpdateUserInfo before both its log line and the plugin call, whereas the
    /// own channel still logs and skips only the plugin. Regster logs in every row, even with an
    /// empty uid.
    /// </summary>
    [Theory]
    //          channel     uid   UpdateUserInfo calls   debug line
    [InlineData("xiaomi", "u1", 1, true)]
    [InlineData("corewell", "u1", 0, true)]
    [InlineData("xiaomi", "", 0, false)]
    public void The_user_report_reaches_the_plugin_off_the_own_channel_and_a_registration_reaches_no_plugin(string channel, string uid, int calls, bool line)
    {
        OnChannel(channel);
        Sdk.UpdateUserInfo(uid);
        Sdk.Regster("9001", uid);
        Assert.Equal(calls, PluginCalls("UpdateUserInfo").Length);
        Assert.Empty(PluginCalls("Regster"));
        Assert.Equal(line, log.Lines.Contains("SPSDK UpdateUserInfo uid=" + uid));
        Assert.Contains($"SPSDK Regster account=9001 uid={uid}", log.Lines);
    }

    /// <summary>
    /// The names serve both as Lua members and as reflection keys, so they must match the event
    /// declarations exactly.
    /// </summary>
    public static TheoryData<string> Events => new(["OnInitCallback", "OnLoginSuccess", "OnLoginFail", "OnLoginCancel", "OnReLogin",
        "OnLogoutNotify", "OnLogoutCallback", "OnExitCallback", "OnNoExiterProvideCallback", "OnPayCallback"]);

    [Theory]
    [MemberData(nameof(Events))]
    public void Scripts_add_and_remove_handlers_of_each_event_and_assigning_one_is_refused(string name)
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString($"SPSdkManager.Instance.{name} = function() end"));
        Assert.Contains($"The event 'SPSdkManager.{name}' can only appear on the left hand side of += or -= when used outside of the type 'SPSdkManager'", e.Message);
        lua.DoString($"n = 0 f = function() n = n + 1 end SPSdkManager.Instance.{name}:Add(f)");
        var info = typeof(SPSdkManager).GetEvent(name)!;
        // C# lets only the declaring type raise an event, so the test reads the private backing
        // field, which has the event's own name.
        var raise = typeof(SPSdkManager).GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        void Raise()
        {
            // Fills the handler's parameters by type, true for a bool and "x" for anything else,
            // so OnLoginSuccess is raised with (true, "x"). The field is null once the last
            // handler is removed, and nothing is invoked then.
            var d = (Delegate?)raise.GetValue(Sdk);
            d?.DynamicInvoke(info.EventHandlerType!.GetMethod("Invoke")!.GetParameters()
                .Select(p => p.ParameterType == typeof(bool) ? (object)true : "x").ToArray());
        }
        Raise();
        lua.DoString($"SPSdkManager.Instance.{name}:Remove(f)");
        Raise();
        // One call, from the raise before Remove; Lua numbers arrive in C# as doubles, hence 1.0.
        Assert.Equal([1.0], lua.DoString("return n"));
    }

    [Fact]
    public void The_hand_written_functions_take_the_manager_first()
    {
        // Called with a dot, so the manager is passed explicitly as the first argument. The last
        // call hands pay a number instead of text, which must neither raise a script error nor log
        // one.
        lua.DoString("""
            local m = SPSdkManager.Instance
            SPSdkManager.pay(m, "{\"order\":1}")
            SPSdkManager.ModifyTrackingIOHelperAppID(m, "0123456789abcdef0123456789abcdef")
            SPSdkManager.pay(m, 42)
            """);
        Assert.Empty(log.ErrorTexts);
    }

    [Fact]
    public void Scripts_reach_both_exit_forms_and_the_login_wait()
    {
        OnChannel("corewell");
        lua.DoString("""
            n = 0
            local m = SPSdkManager.Instance
            m:DoExiter()
            m:DoExiter(function(exited) end, function() n = n + 1 end)
            m.WaitingLoginResult = true
            """);
        Assert.Equal([1.0], lua.DoString("return n"));
        Assert.True(Sdk.WaitingLoginResult);
        // The two forms log different lines, so their order shows that Lua's argument count picked
        // the right overload; n is 1 because only the second form was given a callback.
        Assert.Equal(["SPSDKManager DoExiter", "SPSDKManager DoExiter 2"], log.Lines.Where(l => l.StartsWith("SPSDKManager DoExiter", StringComparison.Ordinal)));
    }
}
