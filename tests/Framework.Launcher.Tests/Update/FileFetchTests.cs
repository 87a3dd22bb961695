using DevServers.Cdn;
using Engine.Core;
using Framework.Launcher.Tests.Net;
using Framework.Launcher.Update;
using WebRequest = Engine.Net.WebRequest;

namespace Framework.Launcher.Tests.Update;

public sealed class FileFetchTests : IDisposable
{
    readonly NetHarness h = new();
    readonly AssetUpdate update;
    readonly List<string> errors = new();
    readonly List<(long status, byte[] bytes, string text)> finished = new();
    bool ended;

    public FileFetchTests()
    {
        update = new GameObject("AssetUpdate").AddComponent<AssetUpdate>();
        h.Put("f.bin", "content of the file");
    }

    public void Dispose() => h.Dispose();

    void OnFinish(WebRequest r) => finished.Add((r.responseCode, r.bytes!.ToArray(), r.text!));
    void OnError(string e) => errors.Add(e);

    void Fetch(string path, int maxRetry = AssetUpdate.MAX_RETRYCOUNT)
    {
        var seq = update.DownloadByUnityWebRequest(h.Url(path), OnFinish, OnError, maxRetry, AssetUpdate.RETRY_DELAY);
        update.StartCoroutine(Ended(seq));
    }

    System.Collections.IEnumerator Ended(System.Collections.IEnumerator seq)
    {
        yield return seq;
        ended = true;
    }

    public static TheoryData<FaultKind, int, int, int, int, bool> Cases => new()
    {
        // fault, status, times (0 always), maxRetry, expected requests, delivered
        { FaultKind.Reset, 0, 0, 3, 3, false },
        { FaultKind.Reset, 0, 0, 1, 1, false },
        { FaultKind.Truncate, 0, 1, 3, 2, true },
        { FaultKind.Status, 503, 2, 3, 3, true },
        { FaultKind.Status, 500, 0, 3, 3, false },
        { FaultKind.Status, 429, 1, 3, 2, true },
        { FaultKind.Status, 404, 0, 3, 1, false },
        { FaultKind.Status, 403, 1, 3, 1, false },
        { FaultKind.Html200, 0, 0, 3, 1, false },
        { FaultKind.None, 0, 0, 3, 1, true },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Attempts_pauses_and_outcomes(FaultKind fault, int status, int times, int maxRetry, int requests, bool delivered)
    {
        if (fault != FaultKind.None) h.Rule("/f.bin", fault, r => { r.Status = status; r.Body = "json"; r.Times = times; r.At = 4; });
        double start = h.Clock.Now, transfers = 0;
        Fetch("/f.bin", maxRetry);
        // The frames while a transfer runs count apart: a loaded machine answers in more of them.
        for (int i = 0; i < 600 && !ended; i++)
        {
            bool busy = WebRequest.RunningCount > 0;
            h.Frame(0.25);
            if (busy) transfers += 0.25;
        }
        Assert.True(ended, "the fetch did not end");
        h.WaitForHits("/f.bin", requests);
        Assert.Equal(requests - 1, h.Count("Try again Link url : "));
        for (int i = 1; i < requests; i++) Assert.Contains(h.Lines, l => l == $"Try again Link url : {h.Url("/f.bin")} , time : {i}");
        // A pause of 2 s lies between attempts, none after the last.
        Assert.InRange(h.Clock.Now - start - transfers, 2.0 * (requests - 1), 2.0 * (requests - 1) + 1.5);
        if (delivered)
        {
            Assert.Empty(errors);
            Assert.Equal("content of the file", Assert.Single(finished).text);
        }
        else
        {
            Assert.Empty(finished);
            Assert.Equal(["Load url error:" + h.Url("/f.bin")], errors);
        }
        // The fetch itself never reports to the CDN report.
        Assert.Empty(h.Reports);
    }

    [Fact]
    public void No_attempts_allowed_makes_no_request_and_no_callback()
    {
        Fetch("/f.bin", 0);
        h.RunUntil(() => ended);
        for (int i = 0; i < 10; i++) h.Frame();
        Assert.Equal(0, h.Hits("/f.bin"));
        Assert.Empty(errors);
        Assert.Empty(finished);
    }

    [Theory]
    [InlineData("<HTML><body>capital</body>")]
    [InlineData(" <html> after a blank")]
    [InlineData("text first <html>")]
    public void Bodies_that_only_look_like_pages_are_delivered(string text)
    {
        h.Put("page.txt", text);
        Fetch("/page.txt");
        h.RunUntil(() => ended);
        Assert.Equal(text, Assert.Single(finished).text);
    }

    [Fact]
    public void A_stalled_transfer_times_out_and_is_retried()
    {
        AssetUpdate.FetchStallTimeoutSeconds = 10;
        h.Rule("/f.bin", FaultKind.Stall, r => { r.Times = 1; r.At = 3; });
        Fetch("/f.bin");
        h.RunUntil(() => h.Lines.Any(l => l.StartsWith("Load url failed: ") && l.Contains("no data for")), dt: 1, maxFrames: 200);
        // The frames step ten seconds of engine time in well under a second of real time: the retry is judged by
        // the server's answer, not by how soon a loaded machine delivers its first bytes within those frames.
        AssetUpdate.FetchStallTimeoutSeconds = 1e6;
        h.RunUntil(() => ended, dt: 1, maxFrames: 200);
        Assert.Equal("content of the file", Assert.Single(finished).text);
        Assert.Equal(1, h.Count("Try again Link url : "));
    }

    [Fact]
    public async Task A_trickling_file_ends_at_its_deadline_by_size_and_the_bundle_fetch_too()
    {
        AssetUpdate.FetchDeadlineBaseSeconds = 5;
        AssetUpdate.FetchMinBytesPerSecond = 100;
        h.Put("drip.bin", new byte[2000]);
        // A byte every 100 ms with frames of 1 s: never a stall, and 2000 bytes would take 200 s of frames.
        h.Rule("/drip.bin", FaultKind.Trickle, r => { r.ChunkBytes = 1; r.DelayMs = 100; });
        double start = h.Clock.Now;
        long seen = WebRequest.Activity;
        Fetch("/drip.bin", maxRetry: 1);
        // The length comes with the headers, before the first byte: the frames of 1 s start once it is known (on a
        // loaded machine the headers may take more than the five frames of the base deadline).
        for (int i = 0; i < 100 && WebRequest.Activity == seen; i++) h.Frame(0);
        Assert.NotEqual(seen, WebRequest.Activity);
        h.RunUntil(() => ended, dt: 1, maxFrames: 200);
        Assert.Equal("Load url error:" + h.Url("/drip.bin"), Assert.Single(errors));
        Assert.Contains(h.Lines, l => l.StartsWith("Load url failed: ") && l.Contains("not done after"));
        Assert.InRange(h.Clock.Now - start, 5 + 2000 / 100, 5 + 2000 / 100 + 3); // the announced length sets the deadline

        // Off the main thread the expected size sets it: 5 s + 200 bytes at 100 B/s.
        var fetch = update.Fetcher.FetchToFileAsync(h.Url("/drip.bin"), Path.Combine(h.Root, "drip.part"), _ => { }, CancellationToken.None, 200);
        while (!fetch.IsCompleted) h.Frame(1);
        Assert.StartsWith("Load url error:", (await fetch).Error);
        Assert.False(File.Exists(Path.Combine(h.Root, "drip.part")));
    }

    [Fact]
    public void The_pause_runs_on_unscaled_time()
    {
        Time.timeScale = 0;
        h.Rule("/f.bin", FaultKind.Reset, r => r.Times = 2);
        Fetch("/f.bin");
        h.RunUntil(() => ended, dt: 0.25);
        Assert.Single(finished);
    }

    [Fact]
    public void Simple_fetch_tests_pages_only_when_asked_and_refuses_empty_urls()
    {
        h.Put("page.html", "<html>maintenance</html>");
        update.LoadFileByWWW(h.Url("/page.html"), OnFinish, OnError, 3, 2f, false);
        h.RunUntil(() => finished.Count == 1);
        update.LoadFileByWWW(h.Url("/page.html"), OnFinish, OnError, 3, 2f, true);
        h.RunUntil(() => errors.Count == 1);
        Assert.Equal("Load url error:" + h.Url("/page.html"), errors[0]);

        update.LoadFileByWWW("", OnFinish, OnError, 3, 2f, true);
        update.LoadFileByUnityWebRequest((WebRequest?)null, OnFinish, OnError);
        Assert.Equal(["LoadFileByWWW:url is null", "LoadFileByWWW:url is null"], errors.Skip(1));
    }

    [Fact]
    public void Single_attempt_hands_any_response_over_and_reports_transport_failures()
    {
        h.Rule("/missing.html", FaultKind.Status, r => r.Status = 404);
        update.LoadFileByUnityWebRequest(h.Url("/missing.html"), OnFinish, OnError);
        h.RunUntil(() => finished.Count == 1);
        Assert.Equal(404, finished[0].status);
        Assert.StartsWith("<html>", finished[0].text);

        h.Rule("/cut.bin", FaultKind.Reset);
        update.LoadFileByUnityWebRequest(h.Url("/cut.bin"), OnFinish, OnError);
        h.RunUntil(() => errors.Count == 1);
        Assert.StartsWith("Load url:" + h.Url("/cut.bin") + "\nerror:", errors[0]);
        h.WaitForHits("/cut.bin", 1); // the server logs a reset request once it has seen the reset
    }

    [Fact]
    public void Local_files_and_query_values_in_texts()
    {
        var path = h.Put("local.bin", "local bytes");
        update.StartCoroutine(update.DownloadByUnityWebRequest("file://" + path, OnFinish, OnError, 3, 2f));
        h.RunUntil(() => finished.Count == 1);
        Assert.Equal("local bytes", finished[0].text);

        h.Rule("/signed.bin", FaultKind.Status, r => r.Status = 403);
        update.StartCoroutine(update.DownloadByUnityWebRequest(h.Url("/signed.bin?sig=TOPSECRET&ver=3"), OnFinish, OnError, 3, 2f));
        h.RunUntil(() => errors.Count == 1);
        Assert.Equal("Load url error:" + h.Url("/signed.bin?sig=***&ver=3"), errors[0]);
        Assert.DoesNotContain(h.Lines, l => l.Contains("TOPSECRET"));
    }

    [Fact]
    public void A_body_beyond_the_limit_is_a_failed_attempt()
    {
        long saved = AssetUpdate.FetchMaxBodySize;
        AssetUpdate.FetchMaxBodySize = 8;
        try
        {
            Fetch("/f.bin", 1);
            h.RunUntil(() => ended);
            // The refusal says why: the body's size and the cap.
            Assert.Equal("Load url error:" + h.Url("/f.bin") + " (the body of 19 bytes is larger than the cap of 8 bytes)", Assert.Single(errors));
        }
        finally { AssetUpdate.FetchMaxBodySize = saved; }
    }
}
