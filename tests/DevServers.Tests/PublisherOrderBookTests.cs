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

    const string Order = "payWay=appstore&appId=6&sid=s%2b1&appOrderId=PO1&serverId=101&playerId=9&deliverUrl=&payAmount=6&customInfo=";

    [Fact]
    public async Task The_account_server_numbers_an_order_with_a_readable_custom_info()
    {
        var (_, body) = await Get(AccountServer.Prefix + PublisherOrderBook.Path + "?" + Order + "%7b%22account%22%3a%22a%22%7d");
        string id = JsonDocument.Parse(body).RootElement.GetProperty("item").GetProperty("orderId").GetString()!;
        Assert.Equal((id, "appstore", "PO1"), server.PublisherOrders.Orders.Select(o => (o.OrderId, o.PayWay, o.AppOrderId)).Single());
        Assert.Equal("s+1", server.LastValues(PublisherOrderBook.Path)!["sid"]);
    }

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
