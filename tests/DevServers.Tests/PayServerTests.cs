/*
 * Checks a payment dev server through its HTTP interface: issuing signed orders, confirming QR
 * payments and answering with scripted faults. Each test gets a fresh server on a free port and
 * sends GET requests through the helpers of the base class. Malformed requests are expected to
 * fail with an HTTP status, while a wrong signature or an unknown order is reported by a code in
 * the JSON body. After a request, tests also look into the server's own order records to see what
 * it stored.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using DevServers.Pay;
using DevServers.Sso;

namespace DevServers.Tests;

public sealed class PayServerTests : LoopbackServerTests
{
    readonly PayServer server = new();

    /// <summary>
    /// The port is known only once Start has run; BaseUrl is read anew for each request, so it
    /// picks up the real address.
    /// </summary>
    public PayServerTests() => server.Start(0);

    protected override string BaseUrl => server.BaseUrl;

    public override void Dispose()
    {
        // The HTTP client goes first, so its connections are closed before the server shuts down.
        base.Dispose();
        server.Dispose();
    }

    /// <summary>An order-id query of plain values, its sign written out by hand: the pairs in key order without the
    /// player id, then "&amp;" and the player id.</summary>
    static string OrderQuery(Func<string, string>? change = null, string? sign = null)
    {
        // Values are simple and predictable: fields that get "2" or "6" are numeric, and the rest
        // are "v" plus the key's length, such as v7 for "channel".
        var pairs = PayServer.OrderKeys.ToDictionary(k => k, k => k switch
        {
            "appTypeId" or "grade" or "accountType" or "platform" or "netType" => "2",
            "money" => "6",
            "playerId" => "10001",
            _ => "v" + k.Length,
        });
        // The signature is rebuilt here without the server's own signing code, so a mistake there
        // can't hide by appearing on both sides. Ordinal order matters, because a culture's
        // sorting could place mixed-case keys differently.
        string signing = string.Join("&", pairs.Where(p => p.Key != "playerId").OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value)) + "&10001";
        sign ??= Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(signing)));
        // Changes are made after signing, so a changed value travels with the old signature:
        // money=600 is sent with the sign computed for money=6. A null from the callback keeps the
        // value.
        foreach (var k in pairs.Keys.ToArray()) pairs[k] = change?.Invoke(k) ?? pairs[k];
        return string.Join("&", pairs.Select(p => p.Key + "=" + p.Value)) + "&sign=" + sign;
    }

    [Fact]
    public async Task An_order_is_issued_only_for_its_own_signature()
    {
        var (status, body) = await Get(PayServer.Prefix + PayServer.OrderIdPath + "?" + OrderQuery());
        Assert.Equal((HttpStatusCode.OK, PayServer.Ok), (status, Code(body)));
        string id = JsonDocument.Parse(body).RootElement.GetProperty("orderId").GetString()!;
        Assert.Equal(("10001", false), (server.OrderOf(id)!.PlayerId, server.OrderOf(id)!.QrPay));

        // A changed value, a forged sign and a changed player id each break the signature.
        foreach (var query in new[] { OrderQuery(k => k == "money" ? "600" : null!), OrderQuery(sign: new string('0', 32)), OrderQuery(k => k == "playerId" ? "1" : null!) })
            Assert.Equal(PayServer.BadSign, Code((await Get(PayServer.Prefix + PayServer.OrderIdPath + "?" + query)).body));
        // Only the first request left an order; the three refused ones stored nothing.
        Assert.Single(server.Orders);
    }

    [Theory]
    [InlineData("channel", "a/b", HttpStatusCode.BadRequest)] // not escaped
    [InlineData("grade", "x", HttpStatusCode.BadRequest)]
    [InlineData("bogus", "1", HttpStatusCode.BadRequest)]
    public async Task A_malformed_order_request_is_refused(string key, string value, HttpStatusCode expected)
    {
        // Changed values also break the signature, yet a 400 is expected rather than BadSign, so
        // the form of the request must be judged first. The bogus key is added to an otherwise
        // correctly signed query.
        string query = key == "bogus" ? OrderQuery() + "&bogus=1" : OrderQuery(k => k == key ? value : null!);
        Assert.Equal(expected, (await Get(PayServer.Prefix + PayServer.OrderIdPath + "?" + query)).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Get(PayServer.Prefix + PayServer.OrderIdPath + "?channel=a")).status);
    }

    [Fact]
    public async Task The_qr_payment_confirmation_needs_its_header_and_a_known_order()
    {
        // The header sent with the order request is what marks the order as a QR payment; the
        // plain order in the first test has QrPay false.
        var (_, body) = await Get(PayServer.Prefix + PayServer.OrderIdPath + "?" + OrderQuery(), qrHeader: "pay");
        string id = JsonDocument.Parse(body).RootElement.GetProperty("orderId").GetString()!;
        Assert.True(server.OrderOf(id)!.QrPay);
        string confirm = PayServer.Prefix + PayServer.ConfirmPath + "?orderId=" + id;
        Assert.Equal(HttpStatusCode.BadRequest, (await Get(confirm)).status);
        Assert.Equal(PayServer.UnknownOrder, Code((await Get(PayServer.Prefix + PayServer.ConfirmPath + "?orderId=PO9", "pay")).body));
        // Neither the request without the header nor the one for an unknown id may have confirmed
        // this order.
        Assert.False(server.OrderOf(id)!.Confirmed);
        Assert.Equal(PayServer.Ok, Code((await Get(confirm, "pay")).body));
        Assert.True(server.OrderOf(id)!.Confirmed);
    }

    [Fact]
    public async Task A_fault_scripted_through_the_control_path_answers_until_cleared()
    {
        string items = PayServer.Prefix + PayServer.ItemsPath + "?channel=c&bundleId=b";
        // The path is escaped because it travels as a query value. It must be the full path with
        // the prefix; the bare ItemsPath is refused below.
        Assert.Equal(HttpStatusCode.OK, (await Get("/_control/fault?path=" + Uri.EscapeDataString(PayServer.Prefix + PayServer.ItemsPath) + "&fault=errorcode&status=503")).status);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Get(items)).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Get("/_control/fault?path=x&fault=bogus")).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Get("/_control/fault?path=" + Uri.EscapeDataString(PayServer.ItemsPath) + "&fault=timeout")).status);
        // Clears the fault directly on the server object, after which the same URL answers
        // normally again with its two items.
        server.SetFault(PayServer.Prefix + PayServer.ItemsPath, SsoFault.None);
        Assert.Equal(2, JsonDocument.Parse((await Get(items)).body).RootElement.GetProperty("items").GetArrayLength());
    }
}
