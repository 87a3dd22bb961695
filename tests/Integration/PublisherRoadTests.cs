using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using ContentBuilder;
using DevServers.Account;
using DevServers.Pay;
using Testing;

namespace Integration;

/// <summary>The sample packaged for the publisher channel (as ./run --channel oska --sub-channel oska runs it), its
/// device account logged in at once (nobody plays this run): the login goes through the account SDK alone, and the buy
/// of its unbound quick account is refused and over at once.</summary>
public sealed class PublisherRoadTests : IDisposable
{
    readonly LocalServers servers = new();
    readonly AccountServer account;
    readonly PayServer pay;
    readonly TempFolder temp = new("publisher-road-");

    public PublisherRoadTests()
    {
        account = servers.Account();
        pay = servers.Pay();
    }

    public void Dispose()
    {
        servers.Dispose();
        temp.Dispose();
    }

    [Fact]
    public void The_publisher_road_logs_in_once_through_the_account_sdk_and_a_refused_buy_frees_its_button_at_once()
    {
        string content = temp.P("content");
        new ContentBuild(ContentBuild.FindRepositoryContent(), content, TextWriter.Null) { Channel = "oska", SubChannel = "oska", Platform = 2 }.Build();
        var sim = JsonNode.Parse(File.ReadAllText(Path.Combine(content, "simulator.json")))!.AsObject();
        string journal = temp.P("calls.jsonl");
        sim["callJournal"] = journal;
        string simFile = temp.P("simulator.json");
        File.WriteAllText(simFile, sim.ToJsonString());
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(2), new Dictionary<string, string> { ["SAMPLE_BUY_FRAME"] = "180", ["SAMPLE_ACCOUNT_LOGIN"] = "device" },
            "--content", content, "--platform", "android", "--headless", "--frames", "320", "--persistent", temp.P("persistent"),
            "--simulator", simFile, "--account-server", account.BaseUrl, "--pay-server", pay.BaseUrl);
        Assert.True(code == 0, output);
        var calls = File.Exists(journal) ? File.ReadAllLines(journal).Select(l => JsonDocument.Parse(l).RootElement).ToList() : [];

        // One login, the account SDK's: the plugin is never asked, the session reaches the scripts once.
        Assert.DoesNotContain(calls, c => c.GetProperty("method").GetString() == "Login");
        Assert.Single(Regex.Matches(output, "^sdk message: login,", RegexOptions.Multiline));
        Assert.Contains("login: 会话已交给脚本 (the session reached the scripts)", output);
        Assert.DoesNotContain("the plugin's", output);

        // The buy: an order, then the pay refused for the unbound quick account; nothing reaches the plugin, and the
        // button is free in the frame it was handed on.
        Assert.Single(pay.Orders);
        Assert.DoesNotContain(calls, c => c.GetProperty("method").GetString() == "DoPay");
        Assert.Contains("CallbackPay False", output);
        int handed = int.Parse(Regex.Match(output, @"pay: handed on at frame (\d+)").Groups[1].Value);
        int freed = int.Parse(Regex.Match(output, @"pay: the pay ended without an answer at frame (\d+)").Groups[1].Value);
        Assert.InRange(freed - handed, 0, 1);
        Assert.DoesNotContain("未收到支付结果", output);
    }
}
