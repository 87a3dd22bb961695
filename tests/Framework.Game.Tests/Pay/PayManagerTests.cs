/*
 * Checks how PayManager turns a charge into a payment: which pay way a platform and channel lead
 * to, what the Android plugin is handed, and what the player is told at the end. The main tests
 * charge through PayManager.ChargeByOrderJsonDto and read the result from log lines, recorded
 * plugin calls and the local server's order book. Tips are tested with a script host that records
 * main.tip, and the loading tip in a dialog scene over the sample content. Channel, framework
 * version and simulators are static state, so a test writes its settings after building its host
 * and before it charges.
 */
using Framework.Game.Net;
using System.Text.Json;
using DevServers.Sso;
using DevServers.Account;
using DevServers.Pay;
using Engine.Core;
using Framework.Game.Pay;
using Framework.Game.Tests.Login.Requests;
using Framework.Game.Tests.Assets;
using Framework.Game.Tests.Scripting;
using Framework.Game.UI.Dialogs;
using Framework.Launcher.Login;
using Framework.Launcher.Net;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;
using LuaRuntime;
using Testing;

namespace Framework.Game.Tests.Pay;

public sealed class PayManagerTests
{
    /// <summary>
    /// Holds the seven members a charge requires. The quotes and Chinese text in the role name, and
    /// the query in the callback URL, show whether values survive being nested in JSON and escaped.
    /// </summary>
    const string Extra = """{"oskaPayCallbackURL":"https://pay.example/cb?a=1","account":"traveller","customTitle":"60 元宝","ad_app_id":"1001","active_id":"0","system_id":"1","role_name":"旅人 \"A\""}""";

    /// <summary>
    /// The session text contains + and /, which escaping could damage, and is distinctive enough to
    /// search the log for.
    /// </summary>
    static void Charge(string orderId = "PO7", string extra = Extra) =>
        PayManager.Instance.ChargeByOrderJsonDto("gold6", 2, "sid+/secret", orderId, "101", "10001", "6", extra);

    /// <summary>
    /// Judged by the log line and not by the plugin's calls, because off Android SPSDK.DoPay is
    /// reached without a plugin being called.
    /// </summary>
    static bool DoPayReached(HeadlessHost h) => h.Lines.Any(l => l.Contains("SPSDK DoPay oska:"));

    /// <summary>
    /// The two plugin ways differ in the oska flag that DoPay logs. AppStore shows as an "appstore"
    /// order on the server, Nothing as the QR code line, and PayView through IosUseWechatAliPay
    /// together with the absence of the other signs.
    /// </summary>
    public enum PayPath { Plugin, PublisherPlugin, AppStore, PayView, Nothing }

    /// <summary>(build, device, channel, sub-channel, in-page switch, framework version) and the way the order is
    /// paid. The iOS publisher edition needs both settings "oska" (the sub-channel "0" is the publisher channel for
    /// the account checks, not for the pay ways), and the in-page methods a framework of 26657 or later.</summary>
    public static TheoryData<GameSetting.PlatformType, RuntimePlatform, string, string, bool, int, PayPath> PathCases => new()
    {
        { GameSetting.PlatformType.Android, RuntimePlatform.Android, "corewell", "corewell", false, 27000, PayPath.Plugin },
        { GameSetting.PlatformType.Android, RuntimePlatform.Android, "xiaomi", "abc", true, 27000, PayPath.Plugin },
        { GameSetting.PlatformType.Android, RuntimePlatform.Android, "oska", "oska", true, 27000, PayPath.PublisherPlugin },
        { GameSetting.PlatformType.Win, RuntimePlatform.WindowsPlayer, "corewell", "corewell", false, 27000, PayPath.Nothing },
        { GameSetting.PlatformType.Win, RuntimePlatform.Android, "xiaomi", "abc", false, 27000, PayPath.Nothing },
        { GameSetting.PlatformType.IOS, RuntimePlatform.IPhonePlayer, "oska", "oska", true, 27000, PayPath.PayView },
        { GameSetting.PlatformType.IOS, RuntimePlatform.IPhonePlayer, "oska", "oska", true, 26000, PayPath.AppStore },
        { GameSetting.PlatformType.IOS, RuntimePlatform.IPhonePlayer, "oska", "oska", false, 27000, PayPath.AppStore },
        { GameSetting.PlatformType.IOS, RuntimePlatform.IPhonePlayer, "oska", "0", true, 27000, PayPath.PublisherPlugin },
        { GameSetting.PlatformType.IOS, RuntimePlatform.IPhonePlayer, "xiaomi", "abc", true, 27000, PayPath.Plugin },
    };

    /// <summary>
    /// Traced for iOS with "oska" in both settings and the switch on: framework 27000 gives the
    /// in-page view, while 26000 lies below 26657 and falls back to the app store, as does turning
    /// the switch off. The build type outranks the device: a Win build on an Android device still
    /// ends at Nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(PathCases))]
    public void The_pay_way_follows_the_platform_and_the_channel(GameSetting.PlatformType build, RuntimePlatform device, string channel, string sub,
        bool paySwitch, int framework, PayPath path)
    {
        using var h = new PayHarness(build, device);
        // Off Android the channel reads "errorID" after the channel SDK manager's start-up: these settings stand in
        // for what a publisher iOS build would hold.
        GameSetting.Channel = channel;
        GameSetting.SubChannel = sub;
        GameSetting.PAY_SWITCH = paySwitch;
        FrameworkVersion.ver = framework;
        PayManager.Instance.SetupForOska();
        // Both predicates are compared in one go, so a case where the two were true together would
        // fail.
        Assert.Equal((path == PayPath.PayView, path == PayPath.AppStore), (PayManager.IosUseWechatAliPay(), PayManager.SupportInAppPurchase()));

        Charge();
        h.Frames(2);
        // This way first needs an order number from the server, which takes an unknown number of
        // frames; two are not enough to count on.
        if (path == PayPath.AppStore) h.RunUntil(() => h.Lines.Any(l => l.Contains("ChargeByIOSInAppPurchase")));
        Assert.Equal(path is PayPath.Plugin or PayPath.PublisherPlugin, DoPayReached(h));
        Assert.Equal(path == PayPath.PublisherPlugin, h.Lines.Any(l => l.Contains("SPSDK DoPay oska:True")));
        // An order in the book is expected for the app store way alone; the in-page view books
        // none before the player has chosen a pay method.
        Assert.Equal(path == PayPath.AppStore ? ["appstore"] : [], h.PublisherOrders.Orders.Select(o => o.PayWay));
        Assert.Equal(path == PayPath.Nothing, h.Lines.Any(l => l.Contains("pays by QR code")));
        // No plugin off Android; nobody is logged in to the publisher's account SDK, which the Android edition
        // without a multi-package id lets pay, while the iOS edition first asks for the real-name form.
        Assert.Equal(path is PayPath.Plugin or PayPath.PublisherPlugin && device == RuntimePlatform.Android ? 1 : 0, h.PluginCalls("DoPay").Count);
        // The version is static, so without this the value of the last case would carry over into
        // tests that run later in the process.
        FrameworkVersion.ver = 27000;
    }

    [Fact]
    public void A_plugin_order_hands_the_plugin_its_pay_record_member_by_member()
    {
        using var h = new PayHarness();
        GameSetting.Channel = "xiaomi";
        GameSetting.SubChannel = "abc";
        // The plugin's sub-channel and the area flag below are joined into the campaign id
        // "abc_cn" expected further down.
        Engine.Native.DeviceSimulator.Current.subChannelId = "abc";
        SPSDK.ChannelAreaFlag = "cn";
        TrackingIOHelper.appID = "key1";
        Charge();

        var record = JsonDocument.Parse(Assert.Single(h.PluginCalls("DoPay"))!).RootElement;
        var members = record.EnumerateObject().ToList();
        // Numbers travel as text too, for example a count of 2 as "2", so a member that became a
        // JSON number would fail here.
        Assert.All(members, m => Assert.Equal(JsonValueKind.String, m.Value.ValueKind));
        // A null value marks a member whose content is checked separately below; its name and
        // position still count.
        var expected = new (string, string?)[]
        {
            ("appOrderId", "PO7"), ("productId", "gold6"), ("productName", "元宝"), ("productDes", "用于购买特殊道具"), ("gainGold", "0"),
            ("productPrice", "6"), ("productCount", "2"), ("serverId", "101"), ("extraJson", null), ("appId", "6"), ("sid", "sid+/secret"),
            ("playerId", "10001"), ("balance", "0"), ("appKey", "key1"), ("returnUrl", "https://pay.example/cb?a=1"), ("deliverUrl", ""),
            ("payCustomInfo", null),
        };
        // Compares names in order, so a member added, dropped or moved is noticed.
        Assert.Equal(expected.Select(e => e.Item1), members.Select(m => m.Name));
        foreach (var (name, value) in expected.Where(e => e.Item2 != null)) Assert.Equal(value, record.GetProperty(name).GetString());

        // extraJson is JSON text inside a JSON string, hence the second parse. Its paymentTile
        // comes from customTitle of the extra text.
        var extra = JsonDocument.Parse(record.GetProperty("extraJson").GetString()!).RootElement;
        Assert.Equal(["oskaPayCallbackURL", "account", "nivsdkOrderId", "gameOrderExtend", "gameOrderDesc", "productExtend", "paymentTile", "sdk", "appKey",
            "campaignid", "useOskaReyun", "ad_app_id", "active_id", "system_id", "role_name"], extra.EnumerateObject().Select(m => m.Name));
        // Looks at the raw text to pin the type: useOskaReyun is a real boolean, unlike the string
        // members of the outer record.
        Assert.Contains("\"useOskaReyun\":true", record.GetProperty("extraJson").GetString());
        Assert.Contains("\"nivsdkOrderId\":\"\"", record.GetProperty("extraJson").GetString());
        Assert.Equal(("60 元宝", "1", "key1", "abc_cn", "旅人 \"A\""), (extra.GetProperty("paymentTile").GetString(), extra.GetProperty("sdk").GetString(),
            extra.GetProperty("appKey").GetString(), extra.GetProperty("campaignid").GetString(), extra.GetProperty("role_name").GetString()));

        // The custom info is the extra text without the callback URL and the custom title, then
        // percent-escaped; unescaping has to give back exactly the five remaining members.
        Assert.Equal("""{"account":"traveller","ad_app_id":"1001","active_id":"0","system_id":"1","role_name":"旅人 \"A\""}""",
            UrlEscape.Unescape(record.GetProperty("payCustomInfo").GetString()));
        // After escaping, nothing but these ASCII characters may remain, so the Chinese name and
        // the quotes must have become % sequences.
        Assert.Matches(@"^[A-Za-z0-9()*\-._~+%]*$", record.GetProperty("payCustomInfo").GetString());
        // The record carries the session: no log line does.
        Assert.DoesNotContain(h.Lines, l => l.Contains("sid+/secret"));
    }

    /// <summary>
    /// An empty sub-channel becomes "_default_". A non-empty flag is appended with its own
    /// underscore, which explains the double one in "_default__cn"; an empty flag adds nothing.
    /// </summary>
    [Theory]
    [InlineData("abc", "cn", "abc_cn")]
    [InlineData("abc", "", "abc")]
    [InlineData("", "", "_default_")]
    [InlineData("", "cn", "_default__cn")]
    public void The_campaign_id_is_the_plugins_sub_channel_or_the_default_then_the_area_flag(string sub, string flag, string expected)
    {
        using var h = new PayHarness();
        Engine.Native.DeviceSimulator.Current.subChannelId = sub;
        SPSDK.ChannelAreaFlag = flag;
        Charge();
        var record = JsonDocument.Parse(Assert.Single(h.PluginCalls("DoPay"))!).RootElement;
        Assert.Equal(expected, JsonDocument.Parse(record.GetProperty("extraJson").GetString()!).RootElement.GetProperty("campaignid").GetString());
    }

    /// <summary>
    /// Covers text that does not parse, JSON that is not an object, one required member renamed and
    /// therefore missing, a lone surrogate that is valid JSON syntax but no valid string, and null.
    /// </summary>
    public static TheoryData<string?> BadExtras => new()
    {
        "not json",
        "[1,2]",
        "\"text\"",
        Extra.Replace("\"role_name\"", "\"roleName\""),
        Extra.Replace("\"oskaPayCallbackURL\"", "\"url\""),
        Extra.Replace("\"account\":\"", "\"account\":\"\\ud800"), // an escape of half a character
        null!,
    };

    [Theory]
    [MemberData(nameof(BadExtras))]
    public void An_extra_text_that_is_no_object_with_the_seven_members_is_an_error_and_sends_nothing(string? extra)
    {
        using var h = new PayHarness();
        // The error comes before anything is sent, so neither the DoPay log line nor a plugin call
        // may exist afterwards.
        var e = Assert.Throws<LuaScriptError>(() => Charge(extra: extra!));
        Assert.StartsWith("ChargeByOrderJsonDto: the extra text", e.Message);
        Assert.False(DoPayReached(h));
        Assert.Empty(h.PluginCalls("DoPay"));
    }

    /// <summary>
    /// The order id is looked at before the extra text: "not json" would throw with a real id, but
    /// with an empty or null one the charge just ends.
    /// </summary>
    [Fact]
    public void An_empty_order_id_sends_nothing_whatever_the_extra_text()
    {
        using var h = new PayHarness();
        Charge(orderId: "", extra: "not json");
        PayManager.Instance.ChargeByOrderJsonDto("gold6", 1, "s", null!, "101", "10001", "6", Extra);
        Assert.False(DoPayReached(h));
    }

    [Fact]
    public void The_manager_is_made_once_per_run()
    {
        using (var h = new HeadlessHost(drawing: false))
        {
            PayManager.CreateInstance();
            var first = PayManager.Instance;
            PayManager.CreateInstance();
            Assert.Same(first, PayManager.Instance);
            // Exactly one complaint for two calls: the first made the manager, the second was
            // refused and left it in place.
            Assert.Single(h.Lines, l => l.Contains("PayManager.Instance already exist"));
            // Marks the first run's manager, so the empty table in the next host proves that a new
            // one is in use.
            first.productIdDic["gold6"] = 6;
        }
        using var next = new HeadlessHost(drawing: false);
        Assert.Empty(PayManager.Instance.productIdDic);
    }

    /// <summary>A script host whose main.tip records its text, with a local account server for the publisher's orders.</summary>
    sealed class TipHost : IDisposable
    {
        /// <summary>
        /// The script's tip function puts "tip:" before the text, so that Tips can pick its calls
        /// out of everything else recorded.
        /// </summary>
        public readonly ScriptHostFixture Fx = new("local M = {} function M.tip(t) rec('tip:' .. t) end return M");
        readonly LocalServers servers = new();
        public readonly AccountServer Server;

        /// <summary>
        /// The server has to be running before its address can be written to the settings, and the
        /// first frame lets the script host start before the tests call into it.
        /// </summary>
        public TipHost()
        {
            Fx.AddHost();
            Fx.Frames(1);
            Server = servers.Account();
            HttpController.Instance.Setup();
            GameSetting.OSKASDK_SERVER = Server.AccountServerUrl;
            GameSetting._gameSettingData = new GameSettingData { platformType = GameSetting.PlatformType.IOS };
        }

        public List<string> Tips => Fx.Calls.Where(c => c.StartsWith("tip:", StringComparison.Ordinal)).Select(c => c[4..]).ToList();

        public void Dispose()
        {
            servers.Dispose();
            Fx.Dispose();
        }
    }

    [Fact]
    public void A_successful_pay_shows_its_tip_and_a_failed_one_none()
    {
        using var t = new TipHost();
        PayManager.Instance.OnPayResult(false);
        Assert.Empty(t.Tips);
        PayManager.Instance.OnPayResult(true);
        Assert.Equal([PayManager.PaySuccessTip], t.Tips);
    }

    /// <summary>
    /// Choices 0 and 1 send no request. Choice 2 asks the publisher for an order, and a msg in the
    /// answer is shown as a tip even when its code is 0.
    /// </summary>
    [Theory]
    [InlineData(0, null, 0, "")]
    [InlineData(1, null, 0, "")]
    [InlineData(2, null, 1, "")]
    [InlineData(2, """{"code":5,"msg":"余额不足"}""", 1, "余额不足")]
    [InlineData(2, """{"code":0,"msg":"no item"}""", 1, "no item")]
    public void The_in_page_pay_ways_prepare_the_order_and_end_without_a_page(int choice, string? reply, int requests, string tip)
    {
        using var t = new TipHost();
        // Without a scripted reply the server answers by itself and books the order, which is the
        // case where the pay way can be checked below.
        if (reply != null) t.Server.SetFault(PublisherOrderBook.Path, SsoFault.Answer, body: reply);
        PayManager.Instance.OnPayMethodChosen(choice, "6", "s+1", "PO7", "101", "10001", "https://cb", "{\"account\":\"a\"}", "6");
        // Both loops are bounded at 200 frames, so a lost request fails an assertion instead of
        // hanging. With no request expected, this one ends at once.
        for (int i = 0; i < 200 && t.Server.Requests.Count < requests; i++) t.Fx.FrameAfterWork(0.05, idleSleep: true);
        // The server has seen the request; its answer still has to come back, however busy the machine.
        for (int i = 0; i < 200 && Engine.Net.WebRequest.RunningCount > 0; i++) t.Fx.FrameAfterWork(0.05, idleSleep: true);
        t.Fx.Frames(3);
        Assert.Equal(requests, t.Server.Requests.Count);
        if (reply == null && requests > 0) Assert.Equal("wechatH5", t.Server.PublisherOrders.Orders.Single().PayWay);
        Assert.Equal(tip == "" ? [] : [tip], t.Tips);
    }
}

/// <summary>The request-loading tip the scripts show before a charge, over the built sample content.</summary>
public sealed class PayLoadingTipTests : IDisposable, IClassFixture<PoolContent>
{
    readonly Framework.Game.Tests.UI.Dialogs.DialogScene s;

    public PayLoadingTipTests(PoolContent content)
    {
        s = new Framework.Game.Tests.UI.Dialogs.DialogScene(content);
        // The tip has to be set up within the scene before a test can show it.
        RequestLoadingTip.Setup();
        GameSetting._gameSettingData = new GameSettingData { platformType = GameSetting.PlatformType.Android };
    }

    public void Dispose() => s.Dispose();

    public static TheoryData<string> Endings => new() { "paid", "not paid", "empty order id", "bad extra text" };

    /// <summary>
    /// Four exits are covered: both pay results, the silent return for an empty order id, and the
    /// exception for an extra text without the required members. A path that left the tip up would
    /// keep covering the screen after the charge had ended.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void Every_end_of_a_charge_takes_the_loading_tip_down(string ending)
    {
        RequestLoadingTip.Show("RequestPay", true, true, 0);
        // Makes sure the tip is really up first; otherwise the final assertion would pass without
        // proving anything.
        Assert.True(RequestLoadingTip.Instance!.IsShown);
        var pay = PayManager.Instance;
        switch (ending)
        {
            case "paid": pay.OnPayResult(true); break;
            case "not paid": pay.OnPayResult(false); break;
            case "empty order id": pay.ChargeByOrderJsonDto("gold6", 1, "s", "", "101", "10001", "6", "{}"); break;
            default: Assert.Throws<LuaScriptError>(() => pay.ChargeByOrderJsonDto("gold6", 1, "s", "PO1", "101", "10001", "6", "{}")); break;
        }
        Assert.False(RequestLoadingTip.Instance.IsShown);
    }
}
