/*
 * Exercises the development file server: it serves one folder under several URL roots, spoils
 * chosen answers by rule, and keeps a log of requests. The constructor writes one known file and
 * starts a server on it, so each test compares downloads with Data. Rules come from code, from a
 * control route or from a file. An answer is logged when it has ended, which may be after the
 * client has moved on, so tests read the log through SpinLog where that matters.
 */
using System.Text;
using System.Text.Json;
using DevServers.Cdn;

namespace DevServers.Tests;

public sealed class CdnServerTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("cdn-").FullName;
    readonly CdnServer server;
    /// <summary>
    /// A system proxy would stand between client and loopback server, so none is used. The timeout
    /// keeps a hung answer from hanging the test run.
    /// </summary>
    readonly HttpClient client = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// The cast wraps at 256, so byte 256 is 0 again and neighbouring bytes always differ.
    /// </summary>
    static readonly byte[] Data = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();

    public CdnServerTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "res"));
        File.WriteAllBytes(Path.Combine(root, "res", "a_1"), Data);
        File.WriteAllText(Path.Combine(root, "versionConfig.json"), "{}");
        server = new CdnServer(root);
        server.Start(0);
    }

    public void Dispose()
    {
        // The server must stop before its folder is deleted.
        client.Dispose();
        server.Dispose();
        Directory.Delete(root, true);
    }

    string Url(string path) => server.BaseUrl + path;

    /// <summary>
    /// The prefixes master, slave and source lead to the same tree as no prefix. The client itself
    /// shortens /master/../res/a_1 to /res/a_1, hence 200, while encoded slashes reach the server
    /// as sent and get 404. A folder, /res, is not served either.
    /// </summary>
    [Theory]
    [InlineData("/res/a_1", 200)]
    [InlineData("/master/res/a_1", 200)]
    [InlineData("/slave/res/a_1", 200)]
    [InlineData("/source/res/a_1", 200)]
    [InlineData("/res/missing", 404)]
    [InlineData("/res", 404)]
    [InlineData("/master/../res/a_1", 200)]
    [InlineData("/res/..%2F..%2Fetc%2Fpasswd", 404)]
    [InlineData("/res/a_1%5C..", 404)]
    public async Task Serves_the_tree_under_every_root_and_nothing_outside(string path, int status)
    {
        var response = await client.GetAsync(Url(path));
        Assert.Equal(status, (int)response.StatusCode);
        if (status == 200) Assert.Equal(Data, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Status_and_page_faults_answer_with_their_bodies()
    {
        server.SetRules([
            new FaultRule { Path = "/master/*", Fault = FaultKind.Status, Status = 404, Body = "html" },
            new FaultRule { Path = "/slave/res/a_1", Fault = FaultKind.Status, Status = 500, Body = "json" },
            new FaultRule { Path = "/source/res/a_1", Fault = FaultKind.Html200 },
        ]);
        var r404 = await client.GetAsync(Url("/master/res/a_1"));
        Assert.Equal(404, (int)r404.StatusCode);
        Assert.StartsWith("<html>", await r404.Content.ReadAsStringAsync());
        var r500 = await client.GetAsync(Url("/slave/res/a_1"));
        // The json body repeats the status as its code.
        Assert.Equal(500, JsonDocument.Parse(await r500.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetInt32());
        var page = await client.GetAsync(Url("/source/res/a_1"));
        Assert.Equal(200, (int)page.StatusCode);
        Assert.StartsWith("<html>", await page.Content.ReadAsStringAsync());
        // No rule's path matches the file without a prefix, so it arrives whole.
        Assert.Equal(Data, await client.GetByteArrayAsync(Url("/res/a_1")));
    }

    [Theory]
    [InlineData(FaultKind.Truncate)]
    [InlineData(FaultKind.Reset)]
    public async Task Cut_transfers_fail_on_the_client(FaultKind fault)
    {
        // The transfer breaks off after 100 of the 1000 bytes. The two faults may surface as
        // different exceptions, so any type passes.
        server.AddRule(new FaultRule { Path = "/res/a_1", Fault = fault, At = 100 });
        await Assert.ThrowsAnyAsync<Exception>(() => client.GetByteArrayAsync(Url("/res/a_1")));
        Assert.Equal(fault, SpinLog("/res/a_1").Fault);
    }

    [Fact]
    public async Task A_stall_holds_the_answer_until_the_client_gives_up()
    {
        server.AddRule(new FaultRule { Path = "/res/a_1", Fault = FaultKind.Stall });
        using var cts = new CancellationTokenSource();
        var answer = client.GetAsync(Url("/res/a_1"), cts.Token);
        // The client gives up once the server holds its request: on a busy machine a fixed delay can end before the
        // request has even arrived, and then the server has nothing to log.
        Assert.True(SpinWait.SpinUntil(() => server.InFlight > 0, 10_000), "the request never reached the server");
        await Task.Delay(200);
        Assert.False(answer.IsCompleted, "the stalled answer ended by itself");
        // The stall doesn't end by itself, so cancelling is what ends the request and lets the
        // server log it.
        cts.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => answer);
        Assert.Equal(FaultKind.Stall, SpinLog("/res/a_1").Fault);
    }

    [Fact]
    public async Task Corruption_trickle_and_delay_change_only_what_they_say()
    {
        // Three roots carry three faults on the same file. Corrupt alters the byte at index 7 and
        // keeps the length, Trickle sends 1000 / 250 = 4 pieces with pauses between them, and
        // Delay waits first; the last two must leave the content intact.
        server.SetRules([
            new FaultRule { Path = "/master/res/a_1", Fault = FaultKind.Corrupt, At = 7 },
            new FaultRule { Path = "/slave/res/a_1", Fault = FaultKind.Trickle, ChunkBytes = 250, DelayMs = 10 },
            new FaultRule { Path = "/source/res/a_1", Fault = FaultKind.Delay, DelayMs = 100 },
        ]);
        var corrupt = await client.GetByteArrayAsync(Url("/master/res/a_1"));
        Assert.Equal(Data.Length, corrupt.Length);
        Assert.Equal(new[] { 7 }, Enumerable.Range(0, Data.Length).Where(i => corrupt[i] != Data[i]));
        Assert.Equal(Data, await client.GetByteArrayAsync(Url("/slave/res/a_1")));
        Assert.Equal(Data, await client.GetByteArrayAsync(Url("/source/res/a_1")));
        // The limit is 90 for a delay of 100, which leaves room for coarse timers.
        Assert.True(SpinLog("/source/res/a_1").DurationMs >= 90);
    }

    [Fact]
    public async Task A_rule_limited_to_n_times_fails_the_first_n_requests()
    {
        server.AddRule(new FaultRule { Path = "/res/*", Fault = FaultKind.Status, Status = 503, Times = 2 });
        var codes = new List<int>();
        // The requests run one after another, so it is certain which two use up the rule.
        for (int i = 0; i < 3; i++) codes.Add((int)(await client.GetAsync(Url("/res/a_1"))).StatusCode);
        Assert.Equal([503, 503, 200], codes);
    }

    [Fact]
    public async Task Control_routes_set_rules_and_dns_and_give_the_log_with_peak_concurrency()
    {
        var set = await client.PostAsync(Url("/_control/faults"),
            new StringContent("""[{"path":"/res/a_1","fault":"delay","delayMs":200}]""", Encoding.UTF8, "application/json"));
        Assert.Equal(200, (int)set.StatusCode);
        Assert.Equal(FaultKind.Delay, Assert.Single(server.Rules).Fault);
        // Broken JSON is refused with 400; the delay rule set before stays in force for the
        // downloads below.
        Assert.Equal(400, (int)(await client.PostAsync(Url("/_control/faults"), new StringContent("[{"))).StatusCode);

        // Each answer is held for 200 ms, long enough for the five requests to overlap and bring
        // the peak to 5.
        await Task.WhenAll(Enumerable.Range(0, 5).Select(_ => client.GetByteArrayAsync(Url("/res/a_1"))));
        Assert.Equal(5, server.PeakConcurrency);

        await client.PostAsync(Url("/_control/dns"), new StringContent("""{"game.test":"127.0.0.1;127.0.0.2"}"""));
        Assert.Equal("127.0.0.1;127.0.0.2", await client.GetStringAsync(Url("/d?dn=game.test")));
        Assert.Equal("", await client.GetStringAsync(Url("/d?dn=other.test")));

        using var log = JsonDocument.Parse(await client.GetStringAsync(Url("/_control/log")));
        Assert.Equal(5, log.RootElement.GetProperty("peak").GetInt32());
        var entries = log.RootElement.GetProperty("entries");
        // Five downloads and two DNS queries make seven entries; the /_control calls are not
        // logged. The DNS queries ran last and in turn, so entry 6 is the second.
        Assert.Equal(7, entries.GetArrayLength());
        Assert.Equal("/d", entries[6].GetProperty("path").GetString());
        Assert.Equal("?dn=other.test", entries[6].GetProperty("query").GetString());

        await client.DeleteAsync(Url("/_control/faults"));
        await client.DeleteAsync(Url("/_control/log"));
        Assert.Empty(server.Rules);
        Assert.Empty(server.Log);
    }

    [Fact]
    public void Rules_come_from_a_file_and_the_command_line_is_checked()
    {
        var file = Path.Combine(root, "faults.json");
        File.WriteAllText(file, """[{"path":"/master/*","fault":"Reset"},{"path":"*","fault":"status","status":500,"times":1}]""");
        server.LoadRules(file);
        // Fault names are read without regard to case, and the rules keep the file's order.
        Assert.Equal([FaultKind.Reset, FaultKind.Status], server.Rules.Select(r => r.Fault));
        Assert.Equal(1, server.Rules[1].Times);

        Assert.NotNull(CdnCommand.Parse(["--root", root, "--port", "0", "--faults", file, "--dns", "a.test=127.0.0.1"]).options);
        // Parse reports a bad command line as text in its error part instead of throwing.
        Assert.Equal("--root is required", CdnCommand.Parse(["--port", "1"]).error);
        Assert.Equal("bad value for --port", CdnCommand.Parse(["--root", root, "--port", "x"]).error);
        Assert.Contains("does not exist", CdnCommand.Parse(["--root", Path.Combine(root, "none")]).error);
        Assert.Equal("bad value for --dns (HOST=ANSWER)", CdnCommand.Parse(["--root", root, "--dns", "x"]).error);
    }

    [Fact]
    public void Listens_on_loopback_only()
    {
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
        // The server was started with port 0, so Port must give the one actually taken.
        Assert.NotEqual(0, server.Port);
    }

    /// <summary>The log entry of a path; the server writes it when the answer has ended (bounded wait).</summary>
    CdnLogEntry SpinLog(string path)
    {
        CdnLogEntry? found = null;
        // Takes the latest entry for the path and stops waiting after 5 seconds; the test then
        // fails with the path named.
        SpinWait.SpinUntil(() => (found = server.Log.LastOrDefault(e => e.Path == path)) != null, 5000);
        return found ?? throw new Xunit.Sdk.XunitException("no log entry for " + path);
    }
}
