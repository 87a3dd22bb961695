/*
 * Checks which SPSdkManager calls reach the channel plugin, and how a pay ends, on three kinds of
 * channel: the maker's own, a plugin channel and the publisher's. On sets the channel, installs
 * the simulated device and clears the journal in which JavaSimulator records Java calls; the tests
 * then call the manager and read that journal. The second class starts on the publisher channel
 * with an account harness, because there the logged-in account decides whether a pay goes on.
 * Platform and channel are static settings, so each constructor or test sets them before it calls
 * the manager.
 */
using System.Text.Json;
using Engine.Core;
using Engine.Native;
using Framework.Game.Login;
using Framework.Game.Scripting;
using Framework.Launcher.Login;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;
using LuaRuntime;
using Testing;

namespace Framework.Game.Tests.Login;

public sealed class SPSdkManagerPayTests : IDisposable
{
    readonly HeadlessHost h = new(drawing: false);
    /// <summary>
    /// Looks the instance up at each use, so it is not touched until the harness of the running
    /// test exists.
    /// </summary>
    static SPSdkManager M => SPSdkManager.Instance;

    /// <summary>
    /// The tests start as an Android build, where calls go to the Java side; those about other
    /// platforms change this themselves.
    /// </summary>
    public SPSdkManagerPayTests() => Application.platform = RuntimePlatform.Android;

    public void Dispose()
    {
        h.Dispose();
    }

    /// <summary>Runs on a channel: "own" (the maker's), "plugin" (any other) or "publisher", with the plugin's answers.</summary>
    void On(string kind, Dictionary<string, bool>? supports = null, string pluginChannel = "xiaomi", string sub = "abc")
    {
        (GameSetting.Channel, GameSetting.SubChannel) = kind switch { "own" => ("corewell", "corewell"), "publisher" => ("oska", "oska"), _ => (pluginChannel, sub) };
        DeviceSimulator.Install(new DeviceSimulator.Settings { channelId = pluginChannel, subChannelId = sub, channelSupports = supports ?? new() });
        // Comes last, so that calls made while the device is installed do not count as calls of
        // the test.
        JavaSimulator.ClearJournal();
    }

    /// <summary>
    /// Narrows the journal to the plugin's class, which leaves out calls to the activity.
    /// </summary>
    static List<JavaCall> PluginCalls() => JavaSimulator.Journal.Where(c => c.ClassName == SPSDK.SDK_JAVA_CLASS).ToList();

    /// <summary>
    /// Pairs a call with the plugin method it should end in. Coin spending passes a null player
    /// name on purpose, to see that it arrives as a JSON null.
    /// </summary>
    static readonly Dictionary<string, (Action call, string method)> Reports = new()
    {
        ["role data"] = (() => M.SubmitRoleData("{\"role\":1}"), "SubmitRoleData"),
        ["gain coins"] = (() => M.GainGameCoin("60", "10001", "旅人", "7", "101", "2026-12-26"), "GainGameCoin"),
        ["consume coins"] = (() => M.ConsumeGameCoin("6", "10001", null!, "7", "101", "2026-12-26"), "ConsumeGameCoin"),
        ["user centre"] = (() => M.EnterUserCenter(), "EnterUserCenter"),
        ["forum"] = (() => M.EnterSdkBBS(), "EnterSdkBBS"),
        ["show toolbar"] = (() => M.ShowFloatToolBar(), "ShowFloatToolBar"),
        ["hide toolbar"] = (() => M.HideFloatToolBar(), "HideFloatToolBar"),
    };

    /// <summary>
    /// Crosses the seven reports with the three channels, 21 cases in all, so a report added to the
    /// table is tested on each channel.
    /// </summary>
    public static TheoryData<string, string> ReportCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var r in Reports.Keys) foreach (var c in new[] { "own", "plugin", "publisher" }) data.Add(r, c);
        return data;
    }

    /// <summary>
    /// Gaining and spending coins are dropped on the own channel; every other pairing must reach
    /// the plugin exactly once.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReportCases))]
    public void Reports_reach_the_plugin_once_except_coins_on_the_own_channel(string report, string channel)
    {
        On(channel);
        var (call, method) = Reports[report];
        call();
        var calls = PluginCalls();
        // Both coin methods end in "GameCoin" and no other method in the table does, so the ending
        // is enough to tell them apart.
        bool skipped = channel == "own" && method.EndsWith("GameCoin");
        Assert.Equal(skipped ? [] : [method], calls.Select(c => c.Method));
        if (method.EndsWith("GameCoin") && !skipped)
        {
            var coin = JsonDocument.Parse((string)calls[0].Args[0]!).RootElement;
            // The names are sorted first, so the order of the fields in the record does not
            // matter, but a missing or extra field fails.
            Assert.Equal(["amount", "changeTime", "playerId", "playerLevel", "playerName", "serverId"], coin.EnumerateObject().Select(m => m.Name).Order());
            Assert.Equal(method == "GainGameCoin" ? "旅人" : null, coin.GetProperty("playerName").GetString());
        }
    }

    /// <summary>
    /// The own channel answers no even when the plugin would say yes, and the publisher answers yes
    /// even when the plugin would say no. Only on a plugin channel is the plugin asked, and its
    /// answer returned.
    /// </summary>
    [Theory]
    //          channel      plugin says  centre  forum  plugin asked
    [InlineData("own", true, false, false, false)]
    [InlineData("publisher", false, true, true, false)]
    [InlineData("plugin", true, true, true, true)]
    [InlineData("plugin", false, false, false, true)]
    public void User_centre_and_forum_support_is_the_channels_own_answer_or_the_plugins(string channel, bool pluginSays, bool centre, bool forum, bool asked)
    {
        On(channel, new() { ["IsSupportUserCenter"] = pluginSays, ["IsSupportBBS"] = pluginSays, ["IsSupportShowOrHideToolbar"] = pluginSays });
        Assert.Equal((centre, forum), (M.IsSupportUserCenter(), M.IsSupportBBS()));
        // Must stay above the toolbar check: that question goes to the plugin on every channel and
        // would leave a call in the journal.
        Assert.Equal(asked, PluginCalls().Any());
        Assert.Equal(pluginSays, M.IsSupportShowOrHideToolbar()); // the toolbar is always the plugin's
    }

    /// <summary>
    /// All three conditions have to hold: the channel is "bk", the sub-channel is "7301" or
    /// "game7301", and the plugin supports a forum. The last three rows each break one of them.
    /// </summary>
    [Theory]
    [InlineData("bk", "7301", true, true)]
    [InlineData("bk", "game7301", true, true)]
    [InlineData("bk", "game7301", false, false)]
    [InlineData("bk", "7302", true, false)]
    [InlineData("xiaomi", "7301", true, false)]
    public void The_main_screen_forum_button_shows_for_two_sub_channels_of_one_channel_with_a_forum(string channel, string sub, bool forum, bool shown)
    {
        On("plugin", new() { ["IsSupportBBS"] = forum }, channel, sub);
        Assert.Equal(shown, M.IsShowMainUIBBSBtn());
    }

    /// <summary>
    /// The plugin gets the pay record unchanged, while the log gets only the channel facts. The
    /// record holds a session id, which must not show up in any line.
    /// </summary>
    [Fact]
    public void A_pay_on_a_plugin_channel_reaches_the_plugin_and_the_log_holds_no_record()
    {
        On("plugin");
        M.DoPay("{\"sid\":\"secret-sid\"}", _ => { });
        Assert.Equal(["{\"sid\":\"secret-sid\"}"], PluginCalls().Where(c => c.Method == "DoPay").Select(c => (string?)c.Args[0]));
        Assert.Contains(h.Lines, l => l.Contains("SPSDK DoPay oska:False channel:xiaomi subChannel:abc"));
        Assert.DoesNotContain(h.Lines, l => l.Contains("secret-sid"));
    }

    /// <summary>
    /// Only one callback can wait at a time. The second pay pushes out the first, which gets no
    /// answer at all; the first result then uses up the second callback, so the later false reaches
    /// nobody.
    /// </summary>
    [Fact]
    public void A_waiting_pay_callback_is_replaced_by_the_next_pay_and_answered_once()
    {
        On("plugin");
        var answers = new List<string>();
        M.DoPay("{}", ok => answers.Add("first " + ok));
        M.DoPay("{}", ok => answers.Add("second " + ok));
        M.CallbackPay(true);
        M.CallbackPay(false);
        Assert.Equal(["second True"], answers);
    }

    /// <summary>
    /// Two Java steps are expected in this order: the static field is read to get the current
    /// activity, then pay is called on it. On iOS neither takes place.
    /// </summary>
    [Fact]
    public void The_activitys_pay_reads_the_current_activity_and_calls_it_on_android_only()
    {
        On("own");
        SPSdkManager.pay("{\"p\":1}");
        Assert.Equal([(DeviceSimulator.ActivityClass, "currentActivity", JavaCallKind.StaticField), (DeviceSimulator.ActivityClass, "pay", JavaCallKind.Instance)],
            JavaSimulator.Journal.Select(c => (c.ClassName, c.Method, c.Kind)));
        Assert.Equal("{\"p\":1}", JavaSimulator.Journal[1].Args[0]);

        JavaSimulator.ClearJournal();
        Application.platform = RuntimePlatform.IPhonePlayer;
        SPSdkManager.pay("x");
        Assert.Empty(JavaSimulator.Journal);

        // An Android build without the activity class logs the error and goes on.
        Application.platform = RuntimePlatform.Android;
        // With the class gone, the lookup raises a Java exception. It has to end as a log entry,
        // because an exception leaving pay would fail this test.
        JavaSimulator.Unregister(DeviceSimulator.ActivityClass);
        SPSdkManager.pay("x");
        Assert.Contains(h.Errors, e => e.Contains("SPSdkManager.pay: java.lang.ClassNotFoundException"));
    }

    /// <summary>
    /// The scripts pass the manager as a first argument, although the C# methods called elsewhere
    /// here as SPSdkManager.pay and ModifyTrackingIOHelperAppID take only the text. The binding has
    /// to accept that form and hand on the right argument.
    /// </summary>
    [Fact]
    public void Scripts_call_pay_and_the_analytics_key_change_with_the_manager_first()
    {
        On("own");
        using var lua = new LuaState();
        LuaModules.OpenCjson(lua);
        ScriptBindings.Bind(lua);
        lua.DoString("""
            local m = SPSdkManager.Instance
            SPSdkManager.pay(m, "{\"a\":\"b\"}")
            SPSdkManager.ModifyTrackingIOHelperAppID(m, "0123abcd")
            """);
        Assert.Equal("{\"a\":\"b\"}", JavaSimulator.Journal.Single(c => c.Method == "pay").Args[0]);
        Assert.Equal("0123abcd", TrackingIOHelper.appID);
    }

    [Fact]
    public void Analytics_and_publisher_settings_go_where_they_belong()
    {
        On("plugin");
        GameSetting.MultiPackageId = "m2";
        M.TrackingioSetup();
        M.TrackingioRegister("u1");
        // Channel, sub-channel and multi-package id joined by underscores: "xiaomi", "abc" and
        // "m2".
        Assert.Equal("xiaomi_abc_m2", TrackingIOHelper.ChannelText);
        Assert.Contains(h.Lines, l => l.Contains("SPSDKManager TrackingioRegister uid:u1"));
        M.SetOskaSdkUseNew(true);
        M.SetOskaSdkCode("c2");
        M.SetOskaSdkCodePay("p3");
        Assert.Equal((true, "c2", "p3"), (GameSetting.OSKA_SDK_USE_NEW, GameSetting.OSKA_SDK_CODE, GameSetting.OSKA_SDK_CODE_PAY));
        GameSetting.ad_app_id_for_ios = "a1";
        GameSetting.ad_activity_id_for_ios = "b2";
        GameSetting.trackingIO_appId = "c3";
        Assert.Equal(("a1", "b2", "c3"), (M.GetAdAppIdForIOS(), M.GetAdActivityIdForIOS(), M.GetTrackingIOAppId()));
    }

    /// <summary>The analytics key comes from the project configuration, so a pay record carries it, until the scripts
    /// replace it.</summary>
    [Fact]
    public void The_analytics_key_of_pay_records_is_the_settings_one_until_replaced()
    {
        // Reads the key back at three points: from the helper after the setting changes, from the
        // appKey field of the record the plugin received, and from the helper again after a
        // replacement.
        On("plugin");
        GameSetting._gameSettingData = new GameSettingData { channel = "xiaomi", platformType = GameSetting.PlatformType.Android };
        GameSetting.trackingIO_appId = "7ce775441c31cfd51a18c28c736548cf";
        Assert.Equal("7ce775441c31cfd51a18c28c736548cf", TrackingIOHelper.appID);
        Framework.Game.Pay.PayManager.Instance.ChargeByOrderJsonDto("gold6", 1, "s", "PO7", "101", "10001", "6",
            """{"oskaPayCallbackURL":"u","account":"a","customTitle":"t","ad_app_id":"1","active_id":"0","system_id":"1","role_name":"r"}""");
        var record = JsonDocument.Parse((string)PluginCalls().Single(c => c.Method == "DoPay").Args[0]!).RootElement;
        Assert.Equal("7ce775441c31cfd51a18c28c736548cf", record.GetProperty("appKey").GetString());
        SPSdkManager.ModifyTrackingIOHelperAppID("ffff");
        Assert.Equal("ffff", TrackingIOHelper.appID);
    }
}

/// <summary>The publisher channel's account checks before a pay record reaches the plugin, with the account SDK's
/// templates and a canned logged-in account.</summary>
public sealed class SPSdkManagerPublisherPayTests : IDisposable
{
    readonly Account.AccountHarness h = new();

    public SPSdkManagerPublisherPayTests()
    {
        Application.platform = RuntimePlatform.Android;
        DeviceSimulator.Install();
        Framework.Launcher.Platform.AndroidAPI.Setup();
        GameSetting._gameSettingData = new GameSettingData { channel = "oska", platformType = GameSetting.PlatformType.Android };
        (GameSetting.Channel, GameSetting.SubChannel) = ("oska", "oska");
        // Setting up the device and the Android interface may itself call Java, so the journal is
        // emptied once that is done.
        JavaSimulator.ClearJournal();
    }

    public void Dispose()
    {
        h.Dispose();
    }

    /// <summary>
    /// Tells the player that a quick-login account cannot pay until a phone number is bound to it.
    /// </summary>
    const string CannotPay = "快捷登录账号不允许充值，请先绑定手机成为正式账号";

    /// <summary>
    /// An unbound device account is refused with the tip, and a bound one may pay. A phone account
    /// also needs its real-name check; without it the form opens and nothing is sent yet. With no
    /// account logged in, the order goes through.
    /// </summary>
    [Theory]
    //          account       bound  real-name  multi-package  sent   tip
    [InlineData("device", false, false, "", false, true)]
    [InlineData("device", true, false, "", true, false)]
    [InlineData("phone", false, false, "m2", false, false)] // the real-name form is asked for and waits
    [InlineData("phone", false, true, "m2", true, false)]
    [InlineData(null, false, false, "", true, false)]
    public void A_publisher_order_reaches_the_plugin_only_for_an_account_that_may_pay_and_a_refusal_ends_the_pay_at_once(string? account,
        bool bound, bool realName, string multi, bool sent, bool tip)
    {
        GameSetting.MultiPackageId = multi;
        if (account != null)
        {
            var dto = h.LogIn(Enum.Parse<Framework.Game.Account.SdkAccountDto.AccountDto.AccountType>(account), bound);
            // The real-name state belongs to the login session, so it can be set only after the
            // login has made one.
            dto.loginSeesionDto!.realNameAuthed = realName;
        }
        var answers = new List<bool>();
        SPSdkManager.Instance.DoPay("{}", answers.Add);
        // A pay sent waits for the plugin, one that asks for the real-name form waits for the form; a refused one is over.
        bool formAsked = account == "phone" && !realName;
        // Checked before the charge below, because that charge leads to another pay, which would
        // replace a callback still waiting.
        Assert.Equal(sent || formAsked ? [] : [false], answers);
        Framework.Game.Pay.PayManager.Instance.ChargeByOrderJsonDto("gold6", 1, "sid-u1", "PO7", "101", "10001", "6",
            """{"oskaPayCallbackURL":"u","account":"a","customTitle":"t","ad_app_id":"1","active_id":"0","system_id":"1","role_name":"r"}""");
        h.Frames(2);
        // Both the direct pay and the charge may have reached the plugin by now, so this asks
        // whether any call was made, not how many.
        Assert.Equal(sent, JavaSimulator.Journal.Any(c => c.ClassName == SPSDK.SDK_JAVA_CLASS && c.Method == "DoPay"));
        Assert.Equal(tip ? CannotPay : null, h.Tip);
        Assert.Contains(h.Lines, l => l.Contains("SPSDK DoPay oska:True"));
    }

    /// <summary>Off Android no channel plugin takes the record (the iOS build's own channel): nothing could ever
    /// answer, so the pay ends unpaid at once.</summary>
    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, "corewell")]
    [InlineData(RuntimePlatform.IPhonePlayer, "oska")]
    [InlineData(RuntimePlatform.WindowsPlayer, "xiaomi")]
    public void Without_a_channel_plugin_a_pay_ends_unpaid_at_once(RuntimePlatform platform, string channel)
    {
        // Replaces the Android platform set in the constructor, so this has to come before the
        // pay.
        Application.platform = platform;
        (GameSetting.Channel, GameSetting.SubChannel) = (channel, channel);
        // A bound phone account with its real name checked passes every account rule, so the false
        // answer can only come from the missing plugin.
        h.LogIn(Framework.Game.Account.SdkAccountDto.AccountDto.AccountType.phone, bound: true).loginSeesionDto!.realNameAuthed = true;
        var answers = new List<bool>();
        SPSdkManager.Instance.DoPay("{}", answers.Add);
        Assert.Equal([false], answers);
        // Searches the journal without a class filter, so a DoPay call on any Java class would
        // fail the test.
        Assert.DoesNotContain(JavaSimulator.Journal, c => c.Method == "DoPay");
    }
}
