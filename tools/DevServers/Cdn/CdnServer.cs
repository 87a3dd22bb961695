/*
 * Answers file requests from a folder and can spoil the answers on purpose, for testing how a
 * client copes. Handle takes each request: control paths go to Control and leave no trace in the
 * log, "/d" goes to HttpDns, and the rest get at most one fault rule from Rule and are answered by
 * Serve. The body runs through a CountingStream, and Handle logs the outcome even when the answer
 * was cut off. The lock guards the rules, the http-dns table and the log, while the counters use
 * interlocked operations, so settings may change while requests run.
 */
using System.Text;
using System.Text.Json;

namespace DevServers.Cdn;

/// <summary>One answered request of the log.</summary>
public sealed record CdnLogEntry(DateTime StartUtc, double DurationMs, string Method, string Path, string Query, string Host,
    int Status, long BytesSent, FaultKind Fault, int Concurrent, IReadOnlyDictionary<string, string> Headers);

/// <summary>
/// A local CDN and configuration server on loopback. It serves one content tree at "/" and again under each of the
/// roots "/master", "/slave" and "/source" (mirrors of one tree; a root that has a folder of its own in the tree is
/// served from that folder instead, for roots that differ). Per-path fault rules (set in code, from a file or by POSTing JSON to
/// "/_control/faults") change answers; "/d?dn=HOST" is a fake http-dns service; every request is logged with its
/// times, and the peak number of requests in flight is kept. "/_control/log" gives the log as JSON.
/// </summary>
public sealed class CdnServer : IAsyncDisposable, IDisposable
{
    public static readonly string[] Roots = ["master", "slave", "source"];

    readonly string root;
    /// <summary>
    /// Guards rules, dns and log. Nothing is awaited while it is held.
    /// </summary>
    readonly object gate = new();
    /// <summary>
    /// Replaced as a whole by SetRules and AddRule, never changed in place.
    /// </summary>
    List<FaultRule> rules = new();
    readonly Dictionary<string, string> dns = new(StringComparer.OrdinalIgnoreCase);
    // The log in the order the requests came (a request is logged once answered, and a client may read its answer
    // and send the next one before that): arrival numbers keep later answers of earlier requests in place.
    readonly List<(long arrival, CdnLogEntry entry)> log = new();
    /// <summary>
    /// Not reset by ClearLog, so requests that span a clear still sort correctly among later ones.
    /// </summary>
    long arrivals;
    WebApplication? app;
    int inFlight;
    int peak;

    public CdnServer(string contentRoot)
    {
        root = Path.GetFullPath(contentRoot);
    }

    public string ContentRoot => root;
    public int Port { get; private set; }
    public string BaseUrl => "http://127.0.0.1:" + Port;
    public string RootUrl(string name) => BaseUrl + "/" + name;

    /// <summary>The answer for hosts without one of their own in the http-dns table; null: the empty answer.</summary>
    public string? DefaultDnsAnswer { get; set; }

    public int PeakConcurrency => Volatile.Read(ref peak);
    public int InFlight => Volatile.Read(ref inFlight);

    public IReadOnlyList<CdnLogEntry> Log
    {
        get { lock (gate) return log.Select(l => l.entry).ToArray(); }
    }

    public IReadOnlyList<FaultRule> Rules
    {
        get { lock (gate) return rules.ToArray(); }
    }

    public void ClearLog()
    {
        // Requests still running are logged when they end, after the clear. The peak next moves
        // when a request arrives: with 3 still in flight, that one sets it to 4.
        lock (gate) log.Clear();
        Interlocked.Exchange(ref peak, 0);
    }

    public void SetRules(IEnumerable<FaultRule> list)
    {
        // Copied before the lock is taken, so the caller's sequence is not run under it, and if it
        // throws the old rules stay.
        var copy = list.ToList();
        lock (gate) rules = copy;
    }

    public void AddRule(FaultRule rule)
    {
        lock (gate) rules = [.. rules, rule];
    }

    public void ClearRules() => SetRules([]);

    /// <summary>Replaces the rules with those of a JSON file (an array of rules).</summary>
    public void LoadRules(string file) => SetRules(FaultRule.ParseList(File.ReadAllText(file)));

    /// <summary>
    /// A null answer removes the host, which then gets DefaultDnsAnswer again. Host names match
    /// without regard to case.
    /// </summary>
    public void SetDnsAnswer(string host, string? answer)
    {
        lock (gate)
        {
            if (answer == null) dns.Remove(host);
            else dns[host] = answer;
        }
    }

    /// <summary>Starts listening on 127.0.0.1; port 0 takes a free one. Gives the bound port.</summary>
    public int Start(int port = 0)
    {
        // Disposal sets app back to null, after which Start is allowed again with the rules and
        // log kept. The null rate passed below lifts Kestrel's minimum response rate, so a client
        // that reads slowly is not disconnected for it.
        if (app != null) throw new InvalidOperationException("already started");
        (app, Port) = LoopbackWebHost.Start(port, Handle, k => k.Limits.MinResponseDataRate = null);
        return Port;
    }

    /// <summary>
    /// The exchange lets just one caller take the running app; a second disposal passes null on.
    /// </summary>
    public ValueTask DisposeAsync() => LoopbackWebHost.StopAsync(Interlocked.Exchange(ref app, null));

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    async Task Handle(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "/";
        // Answered before any counting, so reading the log does not add to it or raise the peak.
        if (path.StartsWith("/_control/", StringComparison.Ordinal))
        {
            await Control(context, path);
            return;
        }
        var start = DateTime.UtcNow;
        long arrival = Interlocked.Increment(ref arrivals);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Includes this request itself, so a lone request logs a Concurrent of 1.
        int now = Interlocked.Increment(ref inFlight);
        // Raises the peak without a lock. If another request changed it between the read and the
        // swap, the loop reads again: with peak 2 and rivals at 3 and 4, the one at 3 stops once
        // it sees 4.
        for (int p = Volatile.Read(ref peak); now > p && Interlocked.CompareExchange(ref peak, now, p) != p; p = Volatile.Read(ref peak)) { }
        // Put in place before anything is written, so texts and file bytes are both counted.
        var counter = new CountingStream(context.Response.Body);
        context.Response.Body = counter;
        FaultKind applied = FaultKind.None;
        try
        {
            if (path == "/d") await HttpDns(context);
            else
            {
                var rule = Rule(path);
                // Kept outside the try for the log entry, which names the fault even if Serve then
                // finds no file and answers 404.
                applied = rule?.Fault ?? FaultKind.None;
                await Serve(context, path, rule);
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        finally
        {
            // Reached for stalled and aborted requests too, as their cancellation and I/O
            // exceptions are swallowed above. The status is whatever was set by then: a reset
            // before any answer logs 200 with 0 bytes.
            var entry = new CdnLogEntry(start, watch.Elapsed.TotalMilliseconds, context.Request.Method, path,
                context.Request.QueryString.Value ?? "", context.Request.Headers.Host.ToString(),
                context.Response.StatusCode, counter.Written, applied, now,
                context.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase));
            lock (gate)
            {
                // Searches from the end, where a late answer usually belongs: with arrivals 1 and
                // 3 logged, 2 goes in between.
                int at = log.Count;
                while (at > 0 && log[at - 1].arrival > arrival) at--;
                log.Insert(at, (arrival, entry));
            }
            // Out of flight only once logged: a client may hold the whole answer before this handler returns, and a
            // caller that waits for no request in flight then finds each answered request in the log.
            Interlocked.Decrement(ref inFlight);
        }
    }

    Task HttpDns(HttpContext context)
    {
        string host = context.Request.Query["dn"].ToString();
        string? answer;
        lock (gate) answer = dns.TryGetValue(host, out var a) ? a : DefaultDnsAnswer;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(answer ?? "", context.RequestAborted);
    }

    FaultRule? Rule(string path)
    {
        FaultRule[] snapshot;
        // Copied so that Matches and TryApply run outside the lock.
        lock (gate) snapshot = rules.ToArray();
        // List order decides. A rule that matches but whose TryApply says no is passed over, and a
        // later one may still take the request.
        foreach (var r in snapshot)
            if (r.Matches(path) && r.TryApply()) return r;
        return null;
    }

    /// <summary>The file a path names, or null when it names none (or would leave the tree).</summary>
    string? FileOf(string path)
    {
        var segments = path.Split('/', StringSplitOptions.RemoveEmptyEntries).ToList();
        // Without a "master" folder in the tree, "/master/a/b.bin" and "/a/b.bin" name the same
        // file. With one, the segment stays and the file comes from that folder.
        if (segments.Count > 0 && Roots.Contains(segments[0]) && !Directory.Exists(Path.Combine(root, segments[0]))) segments.RemoveAt(0);
        if (segments.Count == 0) return null;
        // Checked before combining, because Path.Combine drops what came before a rooted part, and
        // a backslash or colon has a meaning of its own in Windows paths.
        foreach (var s in segments)
            if (s is "." or ".." || s.Contains('\\') || s.Contains('\0') || s.Contains(':')) return null;
        var full = Path.GetFullPath(Path.Combine(root, Path.Combine(segments.ToArray())));
        // The separator matters: without it a neighbour such as "/srv/cdn2" would pass as lying
        // inside "/srv/cdn".
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    async Task Serve(HttpContext context, string path, FaultRule? rule)
    {
        var ct = context.RequestAborted;
        var kind = rule?.Fault ?? FaultKind.None;
        var response = context.Response;
        // Faults that need no file come first, so they work for paths that name none. Delay only
        // waits and goes on to the file; Reset and Stall with a positive At wait for the second
        // switch, which cuts inside the body.
        switch (kind)
        {
            case FaultKind.Status:
                await WriteStatus(response, rule!.Status, rule.Body, ct);
                return;
            case FaultKind.Html200:
                response.StatusCode = 200;
                response.ContentType = "text/html";
                await response.WriteAsync("<html><head><title>Access denied</title></head><body>blocked by the gateway</body></html>", ct);
                return;
            case FaultKind.Reset when rule!.At <= 0:
                context.Abort();
                return;
            case FaultKind.Stall when rule!.At <= 0:
                // Ends only by cancellation, when the connection goes away or is aborted. Handle
                // catches that and logs the request.
                await Task.Delay(Timeout.Infinite, ct);
                return;
            case FaultKind.Delay:
                await Task.Delay(Math.Max(0, rule!.DelayMs), ct);
                break;
        }

        var file = FileOf(path);
        if (file == null)
        {
            await WriteStatus(response, 404, "text", ct);
            return;
        }
        // A private copy in memory, so Corrupt below changes the answer and not the file on disk.
        byte[] content = await File.ReadAllBytesAsync(file, ct);
        response.StatusCode = 200;
        response.ContentType = "application/octet-stream";
        // Announces the full length whatever the fault, so a client can tell that a cut body is
        // short.
        response.ContentLength = content.Length;
        switch (kind)
        {
            case FaultKind.Trickle:
            {
                // At least 1, or the loop would not advance. Ten bytes in chunks of 4 go out as 4,
                // 4 and 2 with two pauses, none after the last.
                int chunk = Math.Max(1, rule!.ChunkBytes);
                for (int i = 0; i < content.Length; i += chunk)
                {
                    await response.Body.WriteAsync(content.AsMemory(i, Math.Min(chunk, content.Length - i)), ct);
                    await response.Body.FlushAsync(ct);
                    if (i + chunk < content.Length) await Task.Delay(Math.Max(0, rule.DelayMs), ct);
                }
                return;
            }
            case FaultKind.Stall:
                // An At past the end sends the whole body, yet the request still hangs until the
                // client leaves.
                await response.Body.WriteAsync(content.AsMemory(0, (int)Math.Min(rule!.At, content.Length)), ct);
                await response.Body.FlushAsync(ct);
                await Task.Delay(Timeout.Infinite, ct);
                return;
            case FaultKind.Truncate:
            case FaultKind.Reset:
                // Holds back at least one byte of a non-empty file: At 100 on a 40-byte file sends
                // 39. The flush pushes those bytes out before the abort ends the connection.
                await response.Body.WriteAsync(content.AsMemory(0, (int)Math.Min(Math.Max(0, rule!.At), Math.Max(0, content.Length - 1))), ct);
                await response.Body.FlushAsync(ct);
                context.Abort();
                return;
            case FaultKind.Corrupt:
                // At wraps round the length, so 25 in a 10-byte file hits index 5. Flipping all
                // eight bits guarantees a different byte, and the length stays right. An empty
                // file is skipped, as the remainder would divide by zero.
                if (content.Length > 0) content[(int)(Math.Max(0, rule!.At) % content.Length)] ^= 0xFF;
                break;
        }
        await response.Body.WriteAsync(content, ct);
        return;
    }

    static Task WriteStatus(HttpResponse response, int status, string body, CancellationToken ct)
    {
        response.StatusCode = status;
        string reason = ReasonPhrases(status);
        // Any body name not listed falls to plain text, such as "404 Not Found".
        switch (body)
        {
            case "html":
                response.ContentType = "text/html";
                return response.WriteAsync($"<html>\r\n<head><title>{status} {reason}</title></head>\r\n<body><center><h1>{status} {reason}</h1></center></body>\r\n</html>\r\n", ct);
            case "json":
                response.ContentType = "application/json";
                return response.WriteAsync(JsonSerializer.Serialize(new { code = status, message = reason }), ct);
            case "none":
                response.ContentLength = 0;
                return Task.CompletedTask;
            default:
                response.ContentType = "text/plain";
                return response.WriteAsync(status + " " + reason, ct);
        }
    }

    /// <summary>
    /// A code without a known phrase gives an empty string, so 599 reads "599 Error".
    /// </summary>
    static string ReasonPhrases(int status) => Microsoft.AspNetCore.WebUtilities.ReasonPhrases.GetReasonPhrase(status) is { Length: > 0 } r ? r : "Error";

    async Task Control(HttpContext context, string path)
    {
        var request = context.Request;
        var response = context.Response;
        response.ContentType = "application/json";
        try
        {
            // Path and method are matched together, so a known path with another method also ends
            // in the 404 below.
            switch (path, request.Method)
            {
                case ("/_control/faults", "GET"):
                    await response.WriteAsync(JsonSerializer.Serialize(Rules, FaultRule.Json));
                    return;
                case ("/_control/faults", "POST" or "PUT"):
                {
                    using var reader = new StreamReader(request.Body, Encoding.UTF8);
                    // Parsed before the rules are replaced: bad JSON throws first, gives a 400 and
                    // leaves the old rules in force.
                    SetRules(FaultRule.ParseList(await reader.ReadToEndAsync()));
                    await response.WriteAsync("{\"ok\":true}");
                    return;
                }
                case ("/_control/faults", "DELETE"):
                    ClearRules();
                    await response.WriteAsync("{\"ok\":true}");
                    return;
                case ("/_control/log", "GET"):
                    await response.WriteAsync(JsonSerializer.Serialize(new { peak = PeakConcurrency, entries = Log }, FaultRule.Json));
                    return;
                case ("/_control/log", "DELETE"):
                    ClearLog();
                    await response.WriteAsync("{\"ok\":true}");
                    return;
                case ("/_control/dns", "POST"):
                {
                    using var reader = new StreamReader(request.Body, Encoding.UTF8);
                    // Adds to the table instead of replacing it, and a null value removes its
                    // host. A body of JSON null changes nothing.
                    var map = JsonSerializer.Deserialize<Dictionary<string, string?>>(await reader.ReadToEndAsync()) ?? new();
                    foreach (var (host, answer) in map) SetDnsAnswer(host, answer);
                    await response.WriteAsync("{\"ok\":true}");
                    return;
                }
            }
            response.StatusCode = 404;
            await response.WriteAsync("{\"error\":\"unknown control route\"}");
        }
        catch (JsonException e)
        {
            response.StatusCode = 400;
            await response.WriteAsync(JsonSerializer.Serialize(new { error = e.Message }));
        }
    }

    /// <summary>Counts the body bytes written to the client.</summary>
    sealed class CountingStream(Stream inner) : Stream
    {
        long written;
        public long Written => Interlocked.Read(ref written);
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken ct) => inner.FlushAsync(ct);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count);
            // Added after the inner write returns, so a write that throws is not counted.
            Interlocked.Add(ref written, count);
        }
        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
        {
            await inner.WriteAsync(buffer, ct);
            Interlocked.Add(ref written, buffer.Length);
        }
        /// <summary>
        /// Passes through the overload above, so the bytes are counted once and the write stays
        /// asynchronous.
        /// </summary>
        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct)
            => WriteAsync(buffer.AsMemory(offset, count), ct).AsTask();
    }
}
