/*
 * Drives an AccountServer over loopback HTTP to pin down how it numbers publisher orders and how
 * it checks app store receipts. Each test class starts its own server on port 0 in the constructor
 * and hands the resulting address to the base class, whose helpers send the requests. The tests
 * read both the HTTP answer and the lists the server keeps, so a refused request must also leave
 * no record. A receipt is checked against an order that the same server numbered, so the receipt
 * test places one first.
 */
using System.Net;
using System.Text.Json;
using DevServers.Account;
using DevServers.Pay;

namespace DevServers.Tests;

public sealed class PublisherOrderBookTests : LoopbackServerTests
{
    readonly AccountServer server = new();

    public PublisherOrderBookTests() => server.Start(0);

    protected override string BaseUrl => server.BaseUrl;

    public override void Dispose()
    {
        base.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Ends in an open "customInfo=", so a test appends the value it wants to try. The sid is
    /// written "s%2b1" because a bare plus in a query can be read as a space.
    /// </summary>
    const string Order = "payWay=appstore&appId=6&sid=s%2b1&appOrderId=PO1&serverId=101&playerId=9&deliverUrl=&payAmount=6&customInfo=";

    [Fact]
    public async Task The_account_server_numbers_an_order_with_a_readable_custom_info()
    {
        // The appended escapes decode to {"account":"a"}, which is readable JSON.
        var (_, body) = await Get(AccountServer.Prefix + PublisherOrderBook.Path + "?" + Order + "%7b%22account%22%3a%22a%22%7d");
        string id = JsonDocument.Parse(body).RootElement.GetProperty("item").GetProperty("orderId").GetString()!;
        Assert.Equal((id, "appstore", "PO1"), server.PublisherOrders.Orders.Select(o => (o.OrderId, o.PayWay, o.AppOrderId)).Single());
        // The server keeps the values unescaped: "s%2b1" went out and "s+1" is found.
        Assert.Equal("s+1", server.LastValues(PublisherOrderBook.Path)!["sid"]);
    }

    /// <summary>
    /// One fault per row: a customInfo that is not JSON, missing pairs, and an appId that is not a
    /// number. The last row sends a readable "{}", so only its appId can cause the refusal.
    /// </summary>
    [Theory]
    [InlineData(Order + "notjson")]
    [InlineData("payWay=appstore&appId=6")]
    [InlineData("payWay=appstore&appId=x&sid=s&appOrderId=PO1&serverId=101&playerId=9&deliverUrl=&payAmount=6&customInfo=%7b%7d")]
    public async Task An_order_without_its_pairs_or_a_readable_custom_info_is_refused(string query)
    {
        Assert.Equal(HttpStatusCode.BadRequest, (await Get(AccountServer.Prefix + PublisherOrderBook.Path + "?" + query)).status);
        Assert.Empty(server.PublisherOrders.Orders);
    }
}

/// <summary>The receipt checks of app store purchases at the account server.</summary>
public sealed class ReceiptChecksTests : LoopbackServerTests
{
    readonly AccountServer server = new();

    public ReceiptChecksTests() => server.Start(0);

    protected override string BaseUrl => server.BaseUrl;

    public override void Dispose()
    {
        base.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Base64 may contain "+", "/" and "=", so the receipt is escaped before it goes into a form
    /// body.
    /// </summary>
    static string Receipt(string transactionId) =>
        Uri.EscapeDataString("SIMRECEIPT." + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("{\"transactionId\":\"" + transactionId + "\",\"productId\":\"gold6\"}")));

    async Task<string> Order()
    {
        var (_, body) = await Get(AccountServer.Prefix + PublisherOrderBook.Path + "?payWay=appstore&appId=6&sid=s&appOrderId=G1&serverId=1&playerId=9&deliverUrl=&payAmount=6&customInfo=%7b%7d");
        return JsonDocument.Parse(body).RootElement.GetProperty("item").GetProperty("orderId").GetString()!;
    }

    [Fact]
    public async Task A_receipt_is_accepted_once_for_an_issued_order_or_its_game_order_and_refused_otherwise()
    {
        string order = await Order();
        string path = AccountServer.Prefix + ReceiptChecks.PublisherPath;
        async Task<int> Check(string receipt, string orderId) =>
            Code((await PostForm(path, $"receipt={receipt}&orderId={orderId}&appId=6&deviceId=d1&local=CN&price=CNY_6")).body);

        Assert.Equal(ReceiptChecks.Accepted, await Check(Receipt("t1"), order));
        Assert.Equal(ReceiptChecks.AlreadyHandled, await Check(Receipt("t1"), order));
        // "G1" is the appOrderId that Order() sent, so this names the same order by its other id.
        // It is accepted although t1 was already taken for that order: a transaction counts once,
        // not the order.
        Assert.Equal(ReceiptChecks.Accepted, await Check(Receipt("t2"), "G1"));
        Assert.Equal(ReceiptChecks.NoSuchOrder, await Check(Receipt("t3"), "OS999"));
        Assert.Equal(ReceiptChecks.BadReceipt, await Check("forged", order));
        Assert.Equal(["receipt", "orderId", "appId", "deviceId", "local", "price"], server.Receipts.Checks[0].Keys);
        // This path takes the form without "local" and "price".
        Assert.Equal(ReceiptChecks.Accepted,
            Code((await PostForm(AccountServer.Prefix + ReceiptChecks.IntegrationPath, $"receipt={Receipt("t4")}&orderId={order}&appId=6&deviceId=d1")).body));
    }

    /// <summary>
    /// The rows leave out deviceId, send a bare space inside a value, and give receipt twice.
    /// </summary>
    [Theory]
    [InlineData("receipt=x&orderId=1&appId=6")]
    [InlineData("receipt=a b&orderId=1&appId=6&deviceId=d")]
    [InlineData("receipt=x&receipt=y&orderId=1&appId=6&deviceId=d")]
    public async Task A_form_without_its_fields_or_unescaped_is_refused(string form)
    {
        Assert.Equal(HttpStatusCode.BadRequest, (await PostForm(AccountServer.Prefix + ReceiptChecks.PublisherPath, form)).status);
        Assert.Empty(server.Receipts.Checks);
    }

    [Fact]
    public async Task A_check_is_a_post()
    {
        // The query also lacks fields, yet the answer is 405 and not 400, so the method decides
        // first.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await Get(AccountServer.Prefix + ReceiptChecks.PublisherPath + "?receipt=x")).status);
    }
}
