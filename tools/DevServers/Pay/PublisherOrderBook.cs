using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;

namespace DevServers.Pay;

/// <summary>One order number the publisher's order path issued.</summary>
public sealed record PublisherOrder(string OrderId, string PayWay, string AppOrderId, string PlayerId, string PayAmount);

/// <summary>
/// The publisher's order path ("/sdkc/pay/orderid.json" under the account server's "/v1"): an order number
/// {code, msg, item: {orderId}} for every request with the pairs of an order and a readable custom info, whatever the
/// pay way. The account server answers it; kept apart so that the pay side's tests read the orders it issued.
/// </summary>
public sealed class PublisherOrderBook
{
    public const string Path = "/sdkc/pay/orderid.json";
    public const int Ok = 0;

    /// <summary>The pairs every publisher order carries.</summary>
    public static readonly string[] Keys = ["payWay", "appId", "sid", "appOrderId", "serverId", "playerId", "deliverUrl", "customInfo", "payAmount"];

    readonly ConcurrentDictionary<string, PublisherOrder> orders = new(StringComparer.Ordinal);
    int next;

    public IReadOnlyCollection<PublisherOrder> Orders => orders.Values.ToArray();

    /// <summary>Whether an order number was issued here, or names the game order one was issued for.</summary>
    public bool Has(string orderId) => orders.ContainsKey(orderId) || orders.Values.Any(o => o.AppOrderId == orderId);

    internal (int status, string body) Answer(StrictQuery q)
    {
        if (q.Missing(Keys) is { } m) return (400, m);
        if (!int.TryParse(q["appId"], out _)) return (400, "appId is a number");
        try { using var _ = JsonDocument.Parse(q["customInfo"]); }
        catch (JsonException) { return (400, "customInfo is not JSON"); }
        string id = "OS" + Interlocked.Increment(ref next).ToString("D6", CultureInfo.InvariantCulture);
        orders[id] = new PublisherOrder(id, q["payWay"], q["appOrderId"], q["playerId"], q["payAmount"]);
        return (200, JsonSerializer.Serialize(new { code = Ok, msg = "ok", item = new { orderId = id } }));
    }
}
