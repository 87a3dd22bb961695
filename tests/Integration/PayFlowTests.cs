using Framework.Game.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using ContentBuilder;
using DevServers.Pay;
using DevServers.Sso;
using Testing;

namespace Integration;

/// <summary>The sample's buy button on the Android build: an order id from the local pay server, the pay record the
/// channel plugin receives, and the plugin's answer turned into the pay report and its tip.</summary>
public sealed class PayFlowTests : IDisposable
{
    readonly LocalServers servers = new();
    readonly PayServer pay;
    readonly TempFolder temp = new("pay-flow-");

    public PayFlowTests() => pay = servers.Pay();

    public void Dispose()
    {
        servers.Dispose();
        temp.Dispose();
    }

    sealed record Run(string Output, List<JsonElement> PluginCalls);

    /// <summary>Packages the sample as the Android build of a channel, runs it with the plugin answering a pay with
    /// <paramref name="paid"/> and the sample pressing its buy button itself, and gives the output and what the
    /// simulated phone received.</summary>
    Run Sample(string channel, bool paid)
    {
        string content = temp.P(channel);
        new ContentBuild(ContentBuild.FindRepositoryContent(), content, TextWriter.Null) { Channel = channel, Platform = 2 }.Build();
        var sim = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "simulator.json")))!.AsObject();
        string journal = temp.P(channel + "-calls.jsonl");
        sim["callJournal"] = journal;
        sim["channelMessages"]!["DoPay"] = new JsonArray(new JsonObject
        {
            ["frames"] = 20,
            ["json"] = "{\"type\":\"payResult\",\"code\":\"0\",\"data\":{\"success\":" + (paid ? "true" : "false") + "}}",
        });
        string simFile = temp.P(channel + "-simulator.json");
        File.WriteAllText(simFile, sim.ToJsonString());
        // The run lasts until the pay has ended (the sample prints the loading tip's state after the plugin's answer,
        // or the failed order), however long the order's round trip takes.
        string output;
        using (var client = ClientProcess.StartRunning(new Dictionary<string, string> { ["SAMPLE_BUY_FRAME"] = "155" },
            "--content", content, "--platform", "android", "--headless", "--persistent", temp.P(channel + "-persistent"),
            "--simulator", simFile, "--pay-server", pay.BaseUrl))
        {
            bool ended = client.WaitFor(l => l.Contains("pay: loading tip shown ") || l.Contains("pay: 下单失败"), TimeSpan.FromMinutes(2));
            output = client.Output;
            Assert.True(ended, "the pay did not end:\n" + output);
        }
        var calls = File.Exists(journal) ? File.ReadAllLines(journal).Select(l => JsonDocument.Parse(l).RootElement).ToList() : [];
        return new Run(output, calls);
    }

    static JsonElement PayRecord(Run run)
    {
        var call = Assert.Single(run.PluginCalls, c => c.GetProperty("method").GetString() == "DoPay");
        return JsonDocument.Parse(call.GetProperty("args")[0].GetString()!).RootElement;
    }

    /// <summary>The sample shows the request-loading tip before the pay and prints whether it is up once the pay has
    /// answered.</summary>
    static void LoadingTipCleared(Run run) => Assert.Contains("pay: loading tip shown false", run.Output);

    [Fact]
    public void A_plugin_channel_pays_one_order_and_shows_the_tip()
    {
        var run = Sample("xiaomi", paid: true);
        var order = Assert.Single(pay.Orders); // the server checked the signature before it issued the order
        Assert.Equal(("10001", "gold6", "6", false), (order.PlayerId, order.PayItemId, order.Money, order.QrPay));
        Assert.Equal("xiaomi", pay.LastValues(PayServer.Prefix + PayServer.OrderIdPath)!["channel"]);

        var record = PayRecord(run);
        Assert.Equal(["appOrderId", "productId", "productName", "productDes", "gainGold", "productPrice", "productCount", "serverId", "extraJson", "appId",
            "sid", "playerId", "balance", "appKey", "returnUrl", "deliverUrl", "payCustomInfo"], record.EnumerateObject().Select(m => m.Name));
        Assert.Equal((order.OrderId, "gold6", "元宝", "6", "1", "101", "sim-session-7f3a", "10001", "https://pay.example/callback"),
            (record.GetProperty("appOrderId").GetString(), record.GetProperty("productId").GetString(), record.GetProperty("productName").GetString(),
             record.GetProperty("productPrice").GetString(), record.GetProperty("productCount").GetString(), record.GetProperty("serverId").GetString(),
             record.GetProperty("sid").GetString(), record.GetProperty("playerId").GetString(), record.GetProperty("returnUrl").GetString()));
        string extra = record.GetProperty("extraJson").GetString()!;
        Assert.Contains("\"useOskaReyun\":true", extra);
        Assert.Contains("\"nivsdkOrderId\":\"\"", extra);
        Assert.Contains("\"account\":\"traveller\"", UrlEscape.Unescape(record.GetProperty("payCustomInfo").GetString()));
        Assert.DoesNotContain("sim-session-7f3a", run.Output.Replace("\"sid\":\"sim-session-7f3a\"", "")); // only the plugin's own login message holds it

        Assert.Contains("tip: 支付完成，如充值成功请等待到账", run.Output);
        LoadingTipCleared(run);
    }

    [Fact]
    public void The_own_channel_pays_through_the_plugin_too_and_a_refused_pay_shows_no_tip()
    {
        var run = Sample("corewell", paid: false);
        var order = Assert.Single(pay.Orders);
        Assert.Equal(order.OrderId, PayRecord(run).GetProperty("appOrderId").GetString());
        Assert.Contains("pay: 支付未完成 Not paid", run.Output);

        Assert.DoesNotContain("tip: ", run.Output);
        LoadingTipCleared(run);
    }

    [Fact]
    public void An_order_answer_without_an_order_id_is_a_failed_order_and_nothing_is_paid()
    {
        pay.SetFault(PayServer.Prefix + PayServer.OrderIdPath, SsoFault.Answer, body: """{"code":0,"msg":"no id"}""");
        var run = Sample("corewell", paid: true);
        Assert.Contains("pay: 下单失败 Order failed: no id", run.Output);
        Assert.DoesNotContain(run.PluginCalls, c => c.GetProperty("method").GetString() == "DoPay");
        Assert.DoesNotContain("tip: ", run.Output);
    }

    /// <summary>An order answer that takes longer than the wait for the channel's pay answer (but less than the order
    /// request's own deadline) still pays that order: the button stays locked and no "no answer" frees it meanwhile.</summary>
    [Fact]
    public void A_slow_order_answer_keeps_the_buy_locked_until_it_comes_and_pays_that_order_once()
    {
        pay.SetFault(PayServer.Prefix + PayServer.OrderIdPath, SsoFault.Trickle, delayMs: 300);
        var run = Sample("xiaomi", paid: true);
        Assert.DoesNotContain("pay: 未收到支付结果 No answer", run.Output);
        Assert.Equal(1, pay.Requests.Count(p => p == PayServer.Prefix + PayServer.OrderIdPath));
        Assert.Equal(Assert.Single(pay.Orders).OrderId, PayRecord(run).GetProperty("appOrderId").GetString());
        Assert.Contains("tip: 支付完成，如充值成功请等待到账", run.Output);
        LoadingTipCleared(run);
    }

    [Fact]
    public void One_buy_press_against_a_server_that_closes_without_answering_reaches_the_order_path_once()
    {
        pay.SetFault(PayServer.Prefix + PayServer.OrderIdPath, SsoFault.Close);
        var run = Sample("xiaomi", paid: true);
        Assert.Equal(1, pay.Requests.Count(p => p == PayServer.Prefix + PayServer.OrderIdPath));
        Assert.Contains("pay: 下单失败 Order failed: 支付服务器没有回答 no answer from the pay server", run.Output); // says why
        Assert.DoesNotContain(run.PluginCalls, c => c.GetProperty("method").GetString() == "DoPay");
        Assert.Empty(pay.Orders);
    }
}
