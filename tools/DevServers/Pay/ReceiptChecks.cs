using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;

namespace DevServers.Pay;

/// <summary>One receipt check the server answered: the path, the form's field names in their order, its values and
/// the code of the answer.</summary>
public sealed record ReceiptCheck(string Path, IReadOnlyList<string> Keys, IReadOnlyDictionary<string, string> Values, int Code);

/// <summary>
/// The receipt checks of app store purchases: the publisher's ("/sdkc/pay/appstore") and the one outside the
/// publisher channel ("/sdkc/integration/appstore/1048"), both under the account server's "/v1". A form POST with
/// "receipt", "orderId", "appId" and "deviceId" (and, for a product the store loaded, "local" and "price") answers
/// {code, msg}: 0 accepted, 2 no such order (neither an order number the publisher issued nor the game order one was
/// issued for), 8 the transaction was accepted before, 5 a receipt that is not the simulated store's.
/// </summary>
public sealed class ReceiptChecks
{
    public const string PublisherPath = "/sdkc/pay/appstore";
    public const string IntegrationPath = "/sdkc/integration/appstore/1048";
    public const int Accepted = 0, NoSuchOrder = 2, BadReceipt = 5, AlreadyHandled = 8;
    public static readonly string[] Keys = ["receipt", "orderId", "appId", "deviceId"];
    const int MaxFormBytes = 256 * 1024;
    const string ReceiptPrefix = "SIMRECEIPT.";

    readonly ConcurrentQueue<ReceiptCheck> checks = new();
    readonly ConcurrentDictionary<string, string> accepted = new(StringComparer.Ordinal);

    /// <summary>Every check answered, in order.</summary>
    public IReadOnlyList<ReceiptCheck> Checks => checks.ToArray();
    /// <summary>Transaction identifier to the order it was accepted for.</summary>
    public IReadOnlyDictionary<string, string> AcceptedTransactions => accepted;

    internal (int status, string body) Answer(string path, HttpRequest req, PublisherOrderBook orders)
    {
        if (!HttpMethods.IsPost(req.Method)) return (405, "a receipt check is a POST");
        if (req.ContentLength is > MaxFormBytes) return (413, "the form is too large");
        string body;
        using (var reader = new StreamReader(req.Body, Encoding.UTF8))
            body = reader.ReadToEndAsync().GetAwaiter().GetResult();
        if (body.Length > MaxFormBytes) return (413, "the form is too large");
        if (!StrictQuery.TryParse(body, out var q, out string? problem)) return (400, problem!);
        if (q.Missing(Keys) is { } m) return (400, m);
        var keys = body.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')[0]).ToArray();
        int code = Check(q, orders, out string msg);
        checks.Enqueue(new ReceiptCheck(path, keys, q.Values, code));
        return (200, JsonSerializer.Serialize(new { code, msg }));
    }

    int Check(StrictQuery q, PublisherOrderBook orders, out string msg)
    {
        if (TransactionOf(q["receipt"]) is not { } transaction) { msg = "收据无效"; return BadReceipt; }
        if (!orders.Has(q["orderId"])) { msg = "订单不存在"; return NoSuchOrder; }
        if (!accepted.TryAdd(transaction, q["orderId"])) { msg = "已处理"; return AlreadyHandled; }
        msg = "ok";
        return Accepted;
    }

    /// <summary>The transaction identifier a receipt of the simulated store names, or none.</summary>
    static string? TransactionOf(string receipt)
    {
        if (!receipt.StartsWith(ReceiptPrefix, StringComparison.Ordinal)) return null;
        try
        {
            using var doc = JsonDocument.Parse(Convert.FromBase64String(receipt[ReceiptPrefix.Length..]));
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("transactionId", out var t)
                   && t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 } id ? id : null;
        }
        catch (Exception e) when (e is FormatException or JsonException) { return null; }
    }
}
