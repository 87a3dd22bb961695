/*
 * Checks the pay requests of ServiceProviderManager against a local pay server and a local account
 * server: how queries are signed and escaped, that a request answers once, and what happens under
 * scripted faults. The Requests table pairs a name with a server path and a start delegate, and
 * the fault tests look their request up there. SetFault and Sent pick the server by that path,
 * since publisher orders go to the account server and the rest to the pay server. PayHarness sets
 * the static game settings first, and tests that need another platform or channel override them
 * before they send.
 */
using System.Security.Cryptography;
using System.Text;
using DevServers.Sso;
using DevServers.Pay;
using Engine.Core;
using Framework.Game.Login.Requests;
using Framework.Launcher.Net;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;

namespace Framework.Game.Tests.Login.Requests;

public sealed class ServiceProviderManagerPayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each one starts its own servers and has the
    /// static settings pointed at them again.
    /// </summary>
    readonly PayHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Reckons the expected signature apart from the tested code: MD5 over the UTF-8 bytes in
    /// lower-case hex. The case of the digits matters because the queries are compared as strings.
    /// </summary>
    static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Pairs, the query they give before "&amp;sign=", and the text the sign covers before "&amp;" and the
    /// player id.</summary>
    public static TheoryData<Dictionary<string, object?>, string, string> SignedOrderCases => new()
    {
        // Plain ids and numbers: the query holds them as they are.
        { new() { ["payWay"] = "sdk", ["money"] = 6f, ["channel"] = "corewell", ["playerId"] = "10001" },
            "channel=corewell&money=6&payWay=sdk&playerId=10001", "channel=corewell&money=6&payWay=sdk" },
        // A role class with a space: "+" in the query, the space in the signed text.
        { new() { ["roleClass"] = "剑客 Swordsman", ["money"] = 0.5f, ["playerId"] = "7" },
            "money=0.5&playerId=7&roleClass=%e5%89%91%e5%ae%a2+Swordsman", "money=0.5&roleClass=剑客 Swordsman" },
        // A reserved character in any value is escaped in the query only, so it adds no key.
        { new() { ["channel"] = "a&b=c", ["productName"] = "元宝", ["playerId"] = "7" },
            "channel=a%26b%3dc&playerId=7&productName=%e5%85%83%e5%ae%9d", "channel=a&b=c&productName=元宝" },
        // The eight escaped keys of the order are escaped once, not twice.
        { new() { ["mac"] = "02:00:00", ["resolution"] = "960*600", ["playerId"] = "7" },
            "mac=02%3a00%3a00&playerId=7&resolution=960*600", "mac=02:00:00&resolution=960*600" },
    };

    [Theory]
    [MemberData(nameof(SignedOrderCases))]
    public void An_order_query_is_sorted_escaped_and_signed_over_the_plain_values(Dictionary<string, object?> pairs, string query, string signed)
    {
        string playerId = (string)pairs["playerId"]!;
        // The player id stays in the query as a normal pair, but in the signed text its pair is
        // left out and the bare value goes last. The first case signs
        // "channel=corewell&money=6&payWay=sdk&10001", while its query ends in "playerId=10001"
        // before the sign.
        Assert.Equal(query + "&sign=" + Md5(signed + "&" + playerId), ServiceProviderManager.GetSignedRequestParms(pairs, playerId));
    }

    /// <summary>
    /// The fixed arguments come back under their query names in the member-by-member test: 6f as
    /// money "6", 7 as grade, the 1 after payExt as accountType. Changing one here means changing
    /// the expected values there.
    /// </summary>
    static void Order(Action<OrderJsonDto?> cb, string payExt = "", string channel = "corewell", bool needLock = true) =>
        ServiceProviderManager.RequestOrderId(channel, "10001", "gold6", 6f, "sdk", "corewell", 6, "dev-1", 7, payExt, 1, "剑客 Swordsman", cb, needLock);

    [Fact]
    public void An_order_id_request_reaches_the_pay_server_member_by_member_and_its_signature_holds()
    {
        var order = h.Answer<OrderJsonDto>(cb => Order(cb))!;
        Assert.Equal(PayServer.Ok, order.code);
        Assert.False(h.Server.OrderOf(order.orderId!)!.QrPay); // a phone build sends no QR-pay header
        var v = h.Server.LastValues(PayServer.Prefix + PayServer.OrderIdPath)!;
        // The whole set of pairs is compared, so an added or a dropped key fails too. Values that
        // are not known are sent as empty strings instead of being left out, but an empty payExt
        // gives no ext key at all.
        var expected = new Dictionary<string, string>
        {
            ["accountType"] = "1", ["age"] = "", ["appTypeId"] = "6", ["brand"] = "Simulated Phone", ["channel"] = "corewell", ["country"] = "",
            ["currencyType"] = "", ["deviceId"] = "dev-1", ["gender"] = "", ["grade"] = "7", ["imei"] = "860000000000001", ["language"] = "",
            ["mac"] = "02:00:00:00:00:00", ["money"] = "6", ["netType"] = "1", ["operators"] = "", ["osVersion"] = "", ["p"] = "corewell",
            ["payItemId"] = "gold6", ["payWay"] = "sdk", ["platform"] = "2", ["playerId"] = "10001", ["productDesc"] = "用于购买特殊道具",
            ["productName"] = "元宝", ["province"] = "", ["resolution"] = "960*600", ["roleClass"] = "剑客 Swordsman", ["roleRace"] = "",
        };
        // The sign is taken out because it depends on the other pairs; the server's Ok answer
        // above has already covered it.
        Assert.Equal(expected, v.Where(p => p.Key != "sign").ToDictionary());
        // An extension is its own pair, in the query and in the signature (the server recomputes it).
        var withExt = h.Answer<OrderJsonDto>(cb => Order(cb, payExt: "vip&x"))!;
        Assert.Equal(PayServer.Ok, withExt.code);
        // The & in the extension is the point of this value: unescaped, the server would read ext
        // as "vip" and find a stray key "x".
        Assert.Equal("vip&x", h.Server.LastValues(PayServer.Prefix + PayServer.OrderIdPath)!["ext"]);
    }

    [Fact]
    public void A_windows_build_sends_its_order_with_the_qr_pay_header_and_confirms_a_qr_payment()
    {
        // Swapping the settings record is enough to get the QR-pay header. The platform setting
        // and the simulated device are still the Android ones from the harness, so the header
        // follows the build in this record.
        GameSetting._gameSettingData = new GameSettingData { platformType = GameSetting.PlatformType.Win };
        var order = h.Answer<OrderJsonDto>(cb => Order(cb))!;
        Assert.True(h.Server.OrderOf(order.orderId!)!.QrPay);
        ServiceProviderManager.RequestQRCodeScanPaySuccess(order.orderId!);
        // The confirmation call takes no callback, so the test runs frames until the server's own
        // record of the order changes.
        h.RunUntil(() => h.Server.OrderOf(order.orderId!)!.Confirmed);
    }

    /// <summary>Each request by name: its server path and a start that hands its record (or none) on.</summary>
    static readonly Dictionary<string, (string path, Action<Action<object?>> start)> Requests = new()
    {
        ["order id"] = (PayServer.Prefix + PayServer.OrderIdPath, cb => Order(r => cb(r))),
        ["pay items"] = (PayServer.Prefix + PayServer.ItemsPath, cb => ServiceProviderManager.RequestOrderItems("corewell", "com.tarnwise.game", r => cb(r))),
        ["deduction"] = (PayServer.Prefix + PayServer.DeductionsPath,
            cb => ServiceProviderManager.RequestDeductions("oid", "k+y/z", "pf", "pk=1", 10001, 600, "qq", "gold6", r => cb(r))),
        ["publisher order"] = (PublisherOrderBook.Path, cb => ServiceProviderManager.RequestOskaOrderId(
            "appstore", "6", "s+1/2", "PO1", "101", "10001", "ignored", "{\"account\":\"a\"}", "6", (OskaOrderJsonDto? r) => cb(r))),
        ["publisher order text"] = (PublisherOrderBook.Path, cb => ServiceProviderManager.RequestOskaOrderId(
            "wechatH5", "6", "s+1/2", "PO1", "101", "10001", "ignored", "{\"account\":\"a\"}", "6", (string? r) => cb(r))),
    };

    /// <summary>
    /// Just the names are theory data. The delegates stay in Requests and are looked up by key, so
    /// a case is a plain string that xUnit can list and run by itself.
    /// </summary>
    public static TheoryData<string> RequestNames => new(Requests.Keys);

    [Theory]
    [MemberData(nameof(RequestNames))]
    public void Every_request_answers_once_and_each_fault_gives_none_once(string name)
    {
        var (path, start) = Requests[name];
        // Answers runs a few frames past the first answer, so a callback that fires a second time
        // in them fails here.
        var answer = Assert.Single(h.Answers(start));
        switch (answer)
        {
            case OrderJsonDto o: Assert.StartsWith("PO", o.orderId); break;
            case OrderItemsJsonDto i: Assert.Equal(["gold6", "gold30"], i.items.Select(x => x.id)); Assert.Equal(300, i.items[1].gold); break;
            // The bill number joins the player id 10001 and the item gold6 from the deduction's
            // arguments, which shows that both reached the server.
            case PayResponse p: Assert.Equal((0, "B10001-gold6", 400), (p.ret, p.billno, p.balance)); break;
            case OskaOrderJsonDto d: Assert.Equal(0, d.code); Assert.NotNull(d.item?.orderId); break;
            // The text form hands on the reply body unparsed, so the test looks for the quoted key
            // instead of a member.
            case string text: Assert.Contains("\"orderId\"", text); break;
            default: Assert.Fail("unexpected answer " + answer?.GetType()); break;
        }
        Assert.Equal(0, h.OpenOverlays);
        foreach (var fault in new[] { SsoFault.NotJson, SsoFault.ErrorCode })
        {
            SetFault(path, fault);
            var answers = h.Answers(start);
            // The text form does not parse the body, so under NotJson it may hand that body on. An
            // error status must give null there too, as it does for the record forms.
            Assert.True(answers.Count == 1 && (answers[0] == null || (name == "publisher order text" && fault == SsoFault.NotJson)), $"{fault}: {answers.Count}");
            Assert.Equal(0, h.OpenOverlays);
        }
        SetFault(path, SsoFault.None);
    }

    /// <summary>Scripts a fault on the server that answers the path: the publisher's on the account server.</summary>
    void SetFault(string path, SsoFault fault)
    {
        // The same status, delay and size go with whichever fault is set, so callers choose just
        // the kind. 8 << 20 is 8,388,608 bytes, or 8 MiB.
        if (path == PublisherOrderBook.Path) h.Account.SetFault(path, fault, status: 503, delayMs: 200, bytes: 8 << 20);
        else h.Server.SetFault(path, fault, status: 503, delayMs: 200, bytes: 8 << 20);
    }

    /// <summary>
    /// Counts the requests the server has logged for exactly this path. It is 0 until the first one
    /// arrives, and a resend would raise it to 2.
    /// </summary>
    int Sent(string path) => (path == PublisherOrderBook.Path ? h.Account.Requests : h.Server.Requests).Count(p => p == path);

    /// <summary>
    /// Three requests times three faults give nine cases. They are the requests that create an
    /// order or make a deduction, where sending twice could order or charge twice; the item list is
    /// left out.
    /// </summary>
    public static TheoryData<string, SsoFault> OrdersUnderHostileAnswers()
    {
        var data = new TheoryData<string, SsoFault>();
        foreach (var name in new[] { "order id", "deduction", "publisher order" })
            foreach (var fault in new[] { SsoFault.Close, SsoFault.Trickle, SsoFault.Huge })
                data.Add(name, fault);
        return data;
    }

    [Theory]
    [MemberData(nameof(OrdersUnderHostileAnswers))]
    public void An_order_reaches_its_server_once_and_a_hostile_answer_ends_it_with_none_inside_its_deadline(string name, SsoFault fault)
    {
        var (path, start) = Requests[name];
        SetFault(path, fault);
        double began = h.Clock.Now;
        var answers = new List<object?>();
        // Started by hand instead of through h.Answers, because the wait has two phases with
        // different time steps.
        start(answers.Add);
        // Game time runs a second a frame only once the order is at its server: a slow machine may take longer than
        // the whole deadline's frames to connect, and the order would end on its deadline unsent.
        h.RunUntil(() => Sent(path) == 1 || answers.Count > 0);
        // At one second a frame the deadline passes in game time without the test waiting it out
        // in real time.
        h.RunUntil(() => answers.Count > 0, dt: 1);
        h.Frames(3);
        Assert.Null(Assert.Single(answers));
        Assert.Equal(0, h.OpenOverlays);
        // Measured on the harness's clock. The 5 extra seconds leave room for the small steps
        // before the order arrived, the one-second granularity and the three closing frames.
        Assert.InRange(h.Clock.Now - began, 0, RequestKinds.Pay.DeadlineSeconds + 5);
        // A real pause, not frames: a resend already on its way needs wall-clock time to reach the
        // server before the count is taken.
        Thread.Sleep(200);
        Assert.Equal(1, Sent(path));
    }

    [Fact]
    public void A_locked_order_holds_the_overlay_until_it_answers_and_the_log_shows_no_query()
    {
        h.Server.SetFault(PayServer.Prefix + PayServer.OrderIdPath, SsoFault.Slow, delayMs: 300);
        var answers = new List<OrderJsonDto?>();
        Order(answers.Add);
        // Checked before any frame has run, so the hold must be taken inside the call itself. The
        // 300 ms delay keeps the answer from coming first.
        Assert.Equal(1, h.OpenOverlays);
        h.RunUntil(() => answers.Count == 1);
        Assert.Equal(0, h.OpenOverlays);
        // Besides the sign, the device id is searched for, since it would show up if the query
        // were logged in part.
        Assert.DoesNotContain(h.Lines, l => l.Contains("sign=") || l.Contains("dev-1"));
        // Without the lock the count stays 0 at the very point where the locked order had 1. The
        // wait below lets the request finish before the harness is disposed.
        Order(answers.Add, needLock: false);
        Assert.Equal(0, h.OpenOverlays);
        h.RunUntil(() => answers.Count == 2);
    }

    /// <summary>Publisher order addresses: (channel, oska platform, framework version, new SDK, pay way, in-page text
    /// form) and the query after the nine common pairs.</summary>
    public static TheoryData<string, GameSetting.PlatformTypeForOska, bool, string, bool, string> OskaCases => new()
    {
        { "oska", GameSetting.PlatformTypeForOska.Android, false, "appstore", false, "&appKey=key1" },
        { "oska", GameSetting.PlatformTypeForOska.IOS, false, "appstore", false, "&campaignid=_default_&idfa=AD%2b1&idfv=V1&appKey=key1" },
        { "oska", GameSetting.PlatformTypeForOska.Android, true, "appstore", false, "&sdk=7&appKey=key1" },
        { "xiaomi", GameSetting.PlatformTypeForOska.Android, false, "appstore", false, "" },
        { "oska", GameSetting.PlatformTypeForOska.IOS, false, "wechatH5", true,
            "&campaignid=_default_&idfa=AD%2b1&idfv=V1&appKey=key1&type=ios&appName=%e6%b8%b8%e6%88%8f+G&bundleId=moorvale.app" },
        { "oska", GameSetting.PlatformTypeForOska.Android, false, "AliPayH5", true, "&appKey=key1" },
    };

    /// <summary>
    /// The rows show what adds which pair: appKey comes with the oska channel but not with xiaomi,
    /// sdk with the new SDK, and campaignid, idfa and idfv with iOS. type, appName and bundleId
    /// come with the iOS wechatH5 text form, but not with the Android AliPayH5 one.
    /// </summary>
    [Theory]
    [MemberData(nameof(OskaCases))]
    public void A_publisher_order_escapes_every_value_once_and_adds_what_its_platform_and_channel_need(string channel,
        GameSetting.PlatformTypeForOska platform, bool newSdk, string payWay, bool textForm, string tail)
    {
        GameSetting.Channel = channel;
        GameSetting.PlatformForOska = platform;
        GameSetting.OSKA_SDK_USE_NEW = newSdk;
        GameSetting.OSKA_SDK_CODE_PAY = "7";
        GameSetting.GameName = "游戏 G";
        GameSetting.BundleId = "moorvale.app";
        TrackingIOHelper.appID = "key1";
        // The harness starts as an Android device, so the iOS rows switch the platform and fill in
        // the simulated ids before the address is built. "AD+1" holds a plus so that the escape to
        // AD%2b1 can be seen.
        if (platform == GameSetting.PlatformTypeForOska.IOS)
        {
            Application.platform = RuntimePlatform.IPhonePlayer;
            Engine.Native.IosNativeSimulator.Current.adId = "AD+1";
            Engine.Native.IosNativeSimulator.Current.idfv = "V1";
        }
        string head = GameSetting.OSKASDK_SERVER + "/sdkc/pay/orderid.json?payWay=" + payWay +
                      "&appId=6&sid=s%2b1%2f2&appOrderId=PO1&serverId=101&playerId=10001&deliverUrl=&customInfo=%7b%22a%22%3a1%7d&payAmount=6";
        // The record form is compared as a finished address. The text form is sent, and the values
        // the server decoded are checked instead.
        if (!textForm)
            Assert.Equal(head + tail, ServiceProviderManager.GetOskaH5OrderUrl(payWay, "6", "s+1/2", "PO1", "101", "10001", "http://deliver", "{\"a\":1}", "6"));
        else
        {
            h.Answer<string>(cb => ServiceProviderManager.RequestOskaOrderId(payWay, "6", "s+1/2", "PO1", "101", "10001", "http://deliver", "{\"a\":1}", "6", cb));
            var v = h.Account.LastValues(PublisherOrderBook.Path)!;
            // Here the tail just tells whether a type is expected: "ios" for the wechatH5 row, and
            // no such key, hence null, for the AliPayH5 row.
            Assert.Equal(tail.Contains("type=") ? "ios" : null, v.GetValueOrDefault("type"));
            Assert.Equal(("s+1/2", ""), (v["sid"], v["deliverUrl"]));
            // The record form never carries the in-page additions.
            Assert.DoesNotContain("&type=", ServiceProviderManager.GetOskaH5OrderUrl(payWay, "6", "s", "PO1", "101", "10001", "", "{}", "6"));
        }
    }
}
