using DevServers.Cdn;
using Engine.Core;
using Engine.Net;
using Framework.Launcher.Compression;
using Framework.Launcher.Net;

namespace Framework.Launcher.Tests.Net;

public sealed class SimpleWWWTests : IDisposable
{
    readonly NetHarness h = new();
    readonly SimpleWWW runner;
    byte[]? body;
    Exception? error;
    int bodies, errors;
    readonly List<float> progress = new();

    public SimpleWWWTests()
    {
        runner = new GameObject("SimpleWWW").AddComponent<SimpleWWW>();
    }

    public void Dispose() => h.Dispose();

    bool Ended => bodies + errors > 0;

    void Get(string path, bool uncompress = false, SimpleWWW.ConnectionType type = SimpleWWW.ConnectionType.Short_Connect,
        Dictionary<string, string>? headers = null, RequestRules? rules = null, string? url = null)
    {
        var request = new Request(Request.HTTP_GET_METHOD, url ?? h.Url(path), headers);
        if (rules != null) request.Rules = rules;
        runner.Receive(request, b => { body = b; bodies++; }, progress.Add, e => { error = e; errors++; }, uncompress, type);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_three_times_then_reports()
    {
        h.Put("stall.bin", "x");
        h.Rule("/stall.bin", FaultKind.Stall);
        double start = h.Clock.Now;
        Get("/stall.bin");
        // The clock moves only once the server holds the running attempt: on a busy machine a request can take
        // longer to arrive than the frames of its time-out, and the server would never see it. An attempt that timed
        // out ends its transfer before the next one starts (after a pause of frames): then there is nothing to wait for.
        for (int i = 0; i < 80 && !Ended; i++)
        {
            int attempt = h.Count("TimeOut Try again") + 1;
            SpinWait.SpinUntil(() => WebRequest.RunningCount == 0 || h.Hits("/stall.bin") + h.Cdn.InFlight >= attempt, 10_000);
            h.Frame(1);
        }
        Assert.True(Ended, "the request never ended; log:\n" + string.Join("\n", h.Lines.TakeLast(8)));

        Assert.Equal(1, errors);
        Assert.Equal(0, bodies);
        Assert.Equal(SimpleWWW.TimeoutText, error!.Message);
        Assert.Equal(3, h.Count("passTime="));
        Assert.Equal(2, h.Count("TimeOut Try again Link url : "));
        Assert.Contains(h.Lines, l => l.EndsWith(", time : 2"));
        // Three waits of a little over 15 s and two pauses of 1 s.
        double elapsed = h.Clock.Now - start;
        Assert.InRange(elapsed, 3 * 15 + 2, 3 * 15 + 2 + 6);
        Assert.Equal([(h.Url("/stall.bin"), SimpleWWW.TimeoutText)], h.Reports);
        h.WaitForHits("/stall.bin", 3);
        Assert.Equal(0, runner.RunningTimeouts);
        Assert.All(runner.requestList, r => Assert.Null(r));
    }

    [Fact]
    public void A_trickling_body_within_its_deadline_never_stalls_out()
    {
        var data = Enumerable.Range(0, 900).Select(i => (byte)i).ToArray();
        h.Put("slow.bin", data);
        h.Rule("/slow.bin", FaultKind.Trickle, r => { r.ChunkBytes = 30; r.DelayMs = 20; });
        double start = h.Clock.Now;
        Get("/slow.bin", rules: new RequestRules(100_000, 1 << 20));
        // Each frame moves the clock 4 s, and only once more of the body has come since the frame before (a busy
        // machine may hold a chunk back longer than a few frames take): the body keeps arriving, so the 15 s limit
        // is never reached.
        long seen = WebRequest.Activity;
        for (int i = 0; i < 400 && !Ended; i++)
        {
            if (WebRequest.RunningCount > 0) WebRequest.WaitForActivity(seen, 10_000);
            h.Frame(4);
            seen = WebRequest.Activity;
        }
        Assert.True(Ended, "the transfer never ended; log:\n" + string.Join("\n", h.Lines.TakeLast(8)));
        Assert.Equal(1, bodies);
        Assert.Equal(data, body);
        Assert.True(h.Clock.Now - start > 15, "the transfer should outlast the time-out");
        Assert.Equal(0, h.Count("TimeOut Try again"));
    }

    [Fact]
    public void A_failed_first_attempt_is_retried_once_and_delivered()
    {
        h.Put("flaky.txt", "payload");
        h.Rule("/flaky.txt", FaultKind.Status, r => { r.Status = 500; r.Times = 1; });
        Get("/flaky.txt");
        h.RunUntil(() => Ended);
        Assert.Equal(1, bodies);
        Assert.Equal("payload"u8.ToArray(), body);
        Assert.Equal(1, h.Count("Try again Link url : "));
        Assert.Equal(1f, progress[^1]);
        Assert.Empty(h.Reports);
        Assert.Equal(2, h.Hits("/flaky.txt"));
    }

    public static TheoryData<string, FaultKind, int, int, bool> Bodies => new()
    {
        // file text, fault, status, expected requests, delivered
        { "ok", FaultKind.Html200, 0, 1, false },
        { "ok", FaultKind.Status, 500, 3, false },
        { " <html>not a page", FaultKind.None, 0, 1, true },
        { "<HTML>capital", FaultKind.None, 0, 1, true },
        { "text then <html>", FaultKind.None, 0, 1, true },
        { "ok", FaultKind.Truncate, 0, 3, false },
        { "ok", FaultKind.Reset, 0, 3, false },
    };

    [Theory, MemberData(nameof(Bodies))]
    public void Html_pages_error_statuses_and_broken_transfers(string text, FaultKind fault, int status, int requests, bool delivered)
    {
        h.Put("f.txt", text + new string('.', 100));
        if (fault != FaultKind.None) h.Rule("/f.txt", fault, r => { r.Status = status; r.At = 10; });
        Get("/f.txt");
        h.RunUntil(() => Ended);
        h.WaitForHits("/f.txt", requests);
        Assert.Equal(delivered ? 1 : 0, bodies);
        Assert.Equal(delivered ? 0 : 1, errors);
        Assert.Equal(delivered ? 0 : 1, h.Reports.Count);
        Assert.Equal(requests - 1, h.Count("Try again Link url : "));
        // One line with the page's length: the page itself reaches neither the log nor the caller.
        if (fault == FaultKind.Html200)
        {
            Assert.Matches(@"^the answer is an HTML page \(\d+ bytes\)$", error!.Message);
            Assert.Equal(error.Message, h.Reports[0].msg);
            Assert.DoesNotContain(h.Lines, l => l.Contains("blocked by the gateway"));
        }
    }

    [Fact]
    public void Short_connection_without_headers_sends_connection_close_only()
    {
        h.Put("a.txt", "a");
        Get("/a.txt");
        h.RunUntil(() => Ended);
        Get("/a.txt", type: SimpleWWW.ConnectionType.Continued_Connect, headers: new() { ["X-Probe"] = "1" });
        h.RunUntil(() => bodies == 2);
        h.WaitForHits("/a.txt", 2);
        var entries = h.Cdn.Log.Where(e => e.Path == "/a.txt").ToArray();
        Assert.Equal("close", entries[0].Headers["Connection"]);
        Assert.DoesNotContain("X-Probe", entries[0].Headers.Keys);
        Assert.Equal("1", entries[1].Headers["X-Probe"]);
        Assert.False(entries[1].Headers.ContainsKey("Connection") && entries[1].Headers["Connection"] == "close");
    }

    [Fact]
    public void The_21st_concurrent_request_runs_without_a_slot()
    {
        h.Put("d.txt", "d");
        h.Rule("/d.txt", FaultKind.Delay, r => r.DelayMs = 150);
        for (int i = 0; i < 21; i++) Get("/d.txt");
        Assert.All(runner.requestList, r => Assert.NotNull(r));
        h.RunUntil(() => bodies == 21, maxFrames: 2000);
        Assert.All(runner.requestList, r => Assert.Null(r));
        Assert.Equal(0, errors);
    }

    [Fact]
    public void Bodies_are_inflated_on_request_and_a_bad_stream_is_an_error()
    {
        var plain = "inflated text"u8.ToArray();
        h.Put("z.bin", ZipLibUtils.Compress(plain)!);
        h.Put("bad.bin", "not zlib at all");
        Get("/z.bin", uncompress: true);
        h.RunUntil(() => Ended);
        Assert.Equal(plain, body);
        Get("/bad.bin", uncompress: true);
        h.RunUntil(() => errors == 1);
        Assert.StartsWith("Uncompress error", error!.Message);
        Assert.Equal(1, bodies);
    }

    [Fact]
    public void The_retry_pause_runs_while_the_game_is_paused()
    {
        h.Put("p.txt", "p");
        h.Rule("/p.txt", FaultKind.Status, r => { r.Status = 503; r.Times = 1; });
        Time.timeScale = 0;
        Get("/p.txt");
        h.RunUntil(() => Ended);
        Assert.Equal(1, bodies);
    }

    [Fact]
    public void A_trickle_past_the_deadline_ends_as_a_time_out_after_one_attempt()
    {
        h.Put("drip.bin", new byte[900]);
        h.Rule("/drip.bin", FaultKind.Trickle, r => { r.ChunkBytes = 1; r.DelayMs = 100; });
        double start = h.Clock.Now;
        Get("/drip.bin", rules: new RequestRules(30, 1 << 20));
        // A frame moves the clock 1 s, and only once a byte has come since the last one (however slowly a busy machine
        // serves the trickle), so the 15 s stall rule stays quiet and the 30 s deadline ends the request.
        for (int i = 0; i < 200 && !Ended; i++)
        {
            if (WebRequest.RunningCount > 0) WebRequest.WaitForActivity(WebRequest.Activity, 5000);
            h.Frame(1);
        }
        Assert.Equal((0, 1), (bodies, errors));
        Assert.Equal(SimpleWWW.TimeoutText, error!.Message);
        Assert.InRange(h.Clock.Now - start, 30, 33);
        Assert.Equal(0, h.Count("passTime="));
        Assert.Equal(1, h.Count("deadline of 30 s passed url : "));
        Assert.Equal([(h.Url("/drip.bin"), SimpleWWW.TimeoutText)], h.Reports);
        h.WaitForHits("/drip.bin", 1);
        Assert.Equal(0, runner.RunningTimeouts);
    }

    [Fact]
    public void A_silent_server_gets_its_three_attempts_inside_the_service_deadline()
    {
        h.Put("quiet.bin", "x");
        h.Rule("/quiet.bin", FaultKind.Stall);
        Get("/quiet.bin", rules: RequestKinds.Sso);
        h.RunUntil(() => Ended, dt: 1, maxFrames: 100);
        Assert.Equal(SimpleWWW.TimeoutText, error!.Message);
        Assert.Equal(2, h.Count("TimeOut Try again Link url : "));
        Assert.Equal(0, h.Count("deadline of "));
        h.WaitForHits("/quiet.bin", 3);
    }

    public static TheoryData<string, FaultKind> Oversized => new()
    {
        // file, fault: an announced length over the cap, and a chunked body that grows past it
        { "big.bin", FaultKind.None },
        { "big.bin", FaultKind.Trickle },
    };

    [Theory, MemberData(nameof(Oversized))]
    public void A_body_over_its_cap_fails_at_once_without_another_attempt(string file, FaultKind fault)
    {
        h.Put(file, new byte[64 * 1024]);
        if (fault == FaultKind.Trickle) h.Rule("/" + file, fault, r => { r.ChunkBytes = 4096; r.DelayMs = 1; });
        Get("/" + file, rules: new RequestRules(60, 10_000));
        h.RunUntil(() => Ended);
        Assert.Equal(1, errors);
        Assert.Contains("larger than the cap of 10000 bytes", error!.Message);
        Assert.Equal(0, h.Count("Try again Link url : "));
        h.WaitForHits("/" + file, 1);
    }

    public static TheoryData<FaultKind, bool, int> StateChanging => new()
    {
        // fault, changes state, attempts
        { FaultKind.Reset, true, 1 },         // closed without an answer: never sent again
        { FaultKind.Stall, true, 1 },         // timed out: never sent again
        { FaultKind.Status, true, 1 },        // an error status is an answer
        { FaultKind.Reset, false, 3 },        // a request that only reads has its three attempts
    };

    [Theory, MemberData(nameof(StateChanging))]
    public void A_request_that_changes_state_is_sent_once(FaultKind fault, bool changesState, int attempts)
    {
        h.Put("order.json", "{}");
        h.Rule("/order.json", fault, r => { r.At = 0; r.Status = 503; });
        Get("/order.json", rules: new RequestRules(120, 1 << 20, changesState));
        h.RunUntil(() => Ended, dt: 1, maxFrames: 200);
        Assert.Equal(1, errors);
        Assert.Equal(attempts - 1, h.Count("Try again Link url : ") + h.Count("TimeOut Try again Link url : "));
        if (changesState)
        {
            // Once per attempt: the HTTP client does not send it again on a new connection either.
            h.WaitForHits("/order.json", 1);
            Thread.Sleep(200);
            Assert.Equal(1, h.Hits("/order.json"));
        }
        else Assert.True(SpinWait.SpinUntil(() => h.Hits("/order.json") >= attempts, 5000));
    }

    [Fact]
    public void A_request_that_changes_state_is_tried_again_when_it_never_reached_the_server()
    {
        Get("", rules: RequestKinds.Pay.Once, url: $"http://{NetHarness.Host}:{Testing.LocalServers.ClosedPort()}/order.json");
        h.RunUntil(() => Ended);
        Assert.Equal(1, errors);
        Assert.Equal(2, h.Count("Try again Link url : "));
    }

    [Fact]
    public void Time_out_check_uses_the_elapsed_time_before_this_polls_progress()
    {
        var request = new Request(Request.HTTP_GET_METHOD, "http://x.test/", (IDictionary<string, object?>?)null);
        Assert.False(runner.CheckRequestTimeout(request, 0));
        runner.AddRequestTimeout(request);
        h.Clock.Advance(15.5);
        // Progress moves in this very poll: still a time-out, and the record starts again.
        Assert.True(runner.CheckRequestTimeout(request, 0.5f));
        Assert.False(runner.CheckRequestTimeout(request, 0.5f));
        h.Clock.Advance(15.5);
        Assert.True(runner.CheckRequestTimeout(request, 0.5f));
        runner.RemoveRequestTimeout(request);
        Assert.False(runner.CheckRequestTimeout(request, 0.5f));
    }
}
