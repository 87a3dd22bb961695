using System.Text.Json;
using ContentBuilder;
using DevServers.Account;
using DevServers.Pay;
using DevServers.Sso;
using Testing;

namespace Integration;

/// <summary>
/// The sample's buy button on an iOS package playing the publisher's edition (the shop sets the publisher channel
/// after the start, the in-page switch off): an order number from the local order path, a purchase in the simulated
/// store, the receipt check at the local account server, and a transaction whose check was lost handed to the scripts
/// at the next start.
/// </summary>
public sealed class AppStorePayTests : IDisposable
{
    readonly LocalServers servers = new();
    readonly PayServer pay;
    readonly AccountServer account;
    readonly TempFolder temp = new("appstore-");

    public AppStorePayTests()
    {
        pay = servers.Pay();
        account = servers.Account();
    }

    public void Dispose()
    {
        servers.Dispose();
        temp.Dispose();
    }

    string Persistent => temp.P("persistent");

    /// <summary>Runs the iOS package with the buy pressed at <paramref name="buyFrame"/> until <paramref name="done"/>
    /// holds of the output.</summary>
    string Run(string content, int buyFrame, Func<string, bool> done)
    {
        using var client = ClientProcess.StartRunning(new Dictionary<string, string> { ["SAMPLE_BUY_FRAME"] = buyFrame.ToString(), ["SAMPLE_APPSTORE"] = "1" },
            "--content", content, "--platform", "ios", "--headless", "--persistent", Persistent,
            "--pay-server", pay.BaseUrl, "--account-server", account.BaseUrl);
        bool ended = client.WaitFor(_ => done(client.Output), TimeSpan.FromMinutes(2));
        Assert.True(ended, "the run did not reach its end:\n" + client.Output);
        return client.Output;
    }

    List<(string transactionIdentifier, bool finished)> Books()
    {
        string file = Path.Combine(Persistent, ".storekit.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.EnumerateArray()
            .Select(e => (e.GetProperty("transactionIdentifier").GetString()!, e.GetProperty("finished").GetBoolean())).ToList();
    }

    [Fact]
    public void A_purchase_is_checked_and_reported_once_and_one_whose_check_was_lost_is_finished_at_the_next_start()
    {
        string content = temp.P("content");
        new ContentBuild(ContentBuild.FindRepositoryContent(), content, TextWriter.Null) { Platform = 3 }.Build();

        // The first purchase's receipt check is lost on the network: the script hears the failure and the store
        // keeps the transaction.
        account.SetFault(ReceiptChecks.PublisherPath, SsoFault.Close);
        string first = Run(content, 180, o => o.Contains("pay: app store false"));
        Assert.Contains("pay: app store set up, in-app purchase true", first);
        var publisherOrder = Assert.Single(account.PublisherOrders.Orders);
        Assert.Equal("appstore", publisherOrder.PayWay);
        Assert.Contains("PurchaseProduct .. productIdentifier: gold6, quantity: 1, orderId: " + publisherOrder.OrderId, first);
        var lost = Assert.Single(Books());
        Assert.False(lost.finished);

        // The next start: the store delivers it again, the restore callback hears it, and the script's check
        // finishes it; then a new purchase goes through and the script hears it once.
        account.SetFault(ReceiptChecks.PublisherPath, SsoFault.None);
        string next = Run(content, 400, o => o.Contains("pay: app store true"));
        Assert.Contains("pay: delivered again gold6 for order " + publisherOrder.AppOrderId, next);
        // The store hands it over twice (at its load and on the restore the scripts ask for): the first check
        // accepts it, the second hears it was handled.
        var checks = account.Receipts.Checks;
        Assert.All(checks, c => Assert.Equal(ReceiptChecks.PublisherPath, c.Path));
        var orderOf = checks.ToLookup(c => c.Values["orderId"]);
        Assert.Equal([ReceiptChecks.Accepted, ReceiptChecks.AlreadyHandled], orderOf[publisherOrder.AppOrderId].Select(c => c.Code).Order());
        var newOrder = Assert.Single(account.PublisherOrders.Orders, o => o.OrderId != publisherOrder.OrderId);
        var purchase = Assert.Single(orderOf[newOrder.OrderId]);
        Assert.Equal(ReceiptChecks.Accepted, purchase.Code);
        Assert.Equal(["receipt", "orderId", "appId", "deviceId", "local", "price"], purchase.Keys);
        Assert.Equal(("CN", "CNY_6", "6"), (purchase.Values["local"], purchase.Values["price"], purchase.Values["appId"]));
        var books = Books();
        Assert.Equal(2, books.Count);
        Assert.All(books, b => Assert.True(b.finished));
        Assert.Contains(lost.transactionIdentifier, account.Receipts.AcceptedTransactions.Keys);

        Assert.Single(next.Split('\n'), l => l.Contains("pay: app store true 支付完成，如充值成功请等待到账"));
        foreach (var c in checks) Assert.DoesNotContain(c.Values["receipt"], first + next);
    }
}
