using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace DevServers.Pay;

/// <summary>One order the pay server issued.</summary>
public sealed record PayOrder(string OrderId, string PlayerId, string PayItemId, string Money, string PayWay, bool QrPay)
{
    public bool Confirmed { get; set; }
}

/// <summary>
/// The game's pay server on loopback for development and tests, under "/r5": order ids ("/gpayc/order/id.json", whose
/// signature it recomputes from the sorted pairs and checks), pay items, QQ-payment deductions and the QR-code
/// payment confirmation (with its "x-tarnwise-qr: pay" header); the publisher's order path is the account server's
/// (<see cref="PublisherOrderBook"/>). Every value must arrive escaped (a raw reserved character or a repeated key is
/// refused with 400). Scripted faults per path: <see cref="JsonDevServer.SetFault"/> or "/_control/fault?path=&amp;fault=".
/// Neither queries nor answers are printed: they carry sessions and tokens.
/// </summary>
public sealed class PayServer : JsonDevServer
{
    public const string Prefix = "/r5";
    public const string OrderIdPath = "/gpayc/order/id.json", ItemsPath = "/gpayc/order/items.json", DeductionsPath = "/gpayc/pay/tencent.json",
        ConfirmPath = "/gpayc/order/confirm.json";
    public const int Ok = 0, BadSign = 21, UnknownOrder = 22, BadAmount = 23;

    /// <summary>Keys every order-id request carries, besides "sign" and the optional "ext".</summary>
    public static readonly string[] OrderKeys =
    [
        "accountType", "age", "appTypeId", "brand", "channel", "country", "currencyType", "deviceId", "gender", "grade", "imei", "language", "mac",
        "money", "netType", "operators", "osVersion", "p", "payItemId", "payWay", "platform", "playerId", "productDesc", "productName", "province",
        "resolution", "roleClass", "roleRace",
    ];

    readonly ConcurrentDictionary<string, PayOrder> orders = new(StringComparer.Ordinal);
    int nextOrder;

    /// <summary>What the client's pay setting should hold.</summary>
    public string PayServerUrl => BaseUrl + Prefix;
    public IReadOnlyCollection<PayOrder> Orders => orders.Values.ToArray();

    public PayOrder? OrderOf(string orderId) => orders.GetValueOrDefault(orderId);

    /// <summary>The signature of an order-id request: the lower-case MD5 of the sorted unescaped pairs without
    /// "playerId" and "sign", followed by "&amp;" and the player id.</summary>
    public static string Sign(IReadOnlyDictionary<string, string> values)
    {
        var text = new StringBuilder();
        foreach (var key in values.Keys.Where(k => k != "playerId" && k != "sign").Order(StringComparer.Ordinal))
        {
            if (text.Length > 0) text.Append('&');
            text.Append(key).Append('=').Append(values[key]);
        }
        text.Append('&').Append(values.GetValueOrDefault("playerId") ?? "");
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    static readonly IReadOnlySet<string> Served =
        new HashSet<string>([Prefix + OrderIdPath, Prefix + ItemsPath, Prefix + DeductionsPath, Prefix + ConfirmPath], StringComparer.Ordinal);
    protected override IReadOnlySet<string> ServedPaths => Served;

    protected override (int, string) Answer(string path, HttpRequest req)
    {
        if (!StrictQuery.TryParse(req.QueryString.Value, out var q, out string? problem)) return (400, problem!);
        RememberValues(path, q);
        switch (path)
        {
            case Prefix + OrderIdPath:
            {
                if (q.Missing([.. OrderKeys, "sign"]) is { } m) return (400, m);
                var unknown = q.Values.Keys.Where(k => k != "sign" && k != "ext" && !OrderKeys.Contains(k)).ToArray();
                if (unknown.Length > 0) return (400, "unknown keys: " + string.Join(", ", unknown));
                if (!q.Ints("appTypeId", "grade", "accountType", "platform", "netType")) return (400, "appTypeId, grade, accountType, platform and netType are numbers");
                if (q["sign"] != Sign(q.Values)) return (200, Json(new { code = BadSign, msg = "bad sign" }));
                if (!decimal.TryParse(q["money"], NumberStyles.Number, CultureInfo.InvariantCulture, out var money) || money <= 0)
                    return (200, Json(new { code = BadAmount, msg = "bad amount" }));
                string id = "PO" + Interlocked.Increment(ref nextOrder).ToString("D6", CultureInfo.InvariantCulture);
                bool qr = req.Headers["x-tarnwise-qr"] == "pay";
                orders[id] = new PayOrder(id, q["playerId"], q["payItemId"], q["money"], q["payWay"], qr);
                return (200, Json(new { code = Ok, msg = "ok", orderId = id, extra = new { payItemId = q["payItemId"], money, qrPay = qr } }));
            }
            case Prefix + ItemsPath:
                if (q.Missing("channel", "bundleId") is { } mi) return (400, mi);
                return (200, Json(new
                {
                    items = new object[]
                    {
                        new { id = "gold6", cent = 600, gold = 60, goldOfAddition = 0, gameShopItemId = 1001 },
                        new { id = "gold30", cent = 3000, gold = 300, goldOfAddition = 30, gameShopItemId = 1002 },
                    },
                }));
            case Prefix + DeductionsPath:
                if (q.Missing("openid", "openkey", "pf", "pfkey", "playerId", "money", "payWay", "payItemId") is { } md) return (400, md);
                if (!long.TryParse(q["playerId"], out _) || !int.TryParse(q["money"], out int cents)) return (400, "playerId and money are numbers");
                return (200, Json(new { ret = 0, msg = "ok", billno = "B" + q["playerId"] + "-" + q["payItemId"], balance = 1000 - cents }));
            case Prefix + ConfirmPath:
            {
                if (req.Headers["x-tarnwise-qr"] != "pay") return (400, "x-tarnwise-qr: pay expected");
                if (q.Missing("orderId") is { } mc) return (400, mc);
                if (!orders.TryGetValue(q["orderId"], out var order)) return (200, Json(new { code = UnknownOrder, msg = "unknown order" }));
                order.Confirmed = true;
                return (200, Json(new { code = Ok, msg = "confirmed" }));
            }
            default:
                return (404, "no such path");
        }
    }
}
