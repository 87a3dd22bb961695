using System.Text;
using System.Text.Json;

namespace DevServers.Report;

/// <summary>One report the server received.</summary>
public sealed record ReceivedReport(DateTime Utc, string Kind, string Method, string Path, string Query, string? ContentType, string Body);

/// <summary>
/// The report endpoints on loopback: the log endpoint ("/clientlog", a bare POST), the data-collection endpoint
/// ("/clientdata/", a JSON body) and the CDN report endpoint ("/cdnreport", a GET with its query). It answers every
/// report with 200 "ok" and keeps what it received, for tests to read and for "/_control/received" (JSON).
/// </summary>
public sealed class ReportServer : IAsyncDisposable, IDisposable
{
    public const string LogPath = "/clientlog", DataPath = "/clientdata/", CdnReportPath = "/cdnreport";
    const int MaxBodyBytes = 1 << 20;

    readonly object gate = new();
    readonly List<ReceivedReport> received = new();
    WebApplication? app;

    public int Port { get; private set; }
    public string BaseUrl => "http://127.0.0.1:" + Port;
    public string CdnReportUrl => BaseUrl + CdnReportPath;

    /// <summary>Called with each report as it arrives (the command prints it).</summary>
    public Action<ReceivedReport>? OnReport { get; set; }

    /// <summary>Answer delay in milliseconds, to play a slow endpoint.</summary>
    public int DelayMs { get; set; }

    public IReadOnlyList<ReceivedReport> Received
    {
        get { lock (gate) return received.ToArray(); }
    }

    public IReadOnlyList<ReceivedReport> OfKind(string kind)
    {
        lock (gate) return received.Where(r => r.Kind == kind).ToArray();
    }

    /// <summary>Starts listening on 127.0.0.1; port 0 takes a free one. Gives the bound port.</summary>
    public int Start(int port = 0)
    {
        if (app != null) throw new InvalidOperationException("already started");
        (app, Port) = LoopbackWebHost.Start(port, Handle);
        return Port;
    }

    async Task Handle(HttpContext context)
    {
        var req = context.Request;
        string path = req.Path.Value ?? "/";
        if (path == "/_control/received")
        {
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(JsonSerializer.Serialize(Received));
            return;
        }
        string? kind = path switch
        {
            LogPath => "log",
            DataPath => "data",
            CdnReportPath => "cdn",
            _ => null,
        };
        if (kind == null)
        {
            context.Response.StatusCode = 404;
            return;
        }
        string body = await ReadBody(req);
        var report = new ReceivedReport(DateTime.UtcNow, kind, req.Method, path, req.QueryString.Value ?? "", req.ContentType, body);
        lock (gate) received.Add(report);
        OnReport?.Invoke(report);
        if (DelayMs > 0) await Task.Delay(DelayMs, context.RequestAborted);
        await context.Response.WriteAsync("ok");
    }

    static async Task<string> ReadBody(HttpRequest req)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[8192];
        int n;
        while ((n = await req.Body.ReadAsync(buffer)) > 0)
        {
            if (ms.Length + n > MaxBodyBytes) throw new BadHttpRequestException("report body too large", 413);
            ms.Write(buffer, 0, n);
        }
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    public ValueTask DisposeAsync() => LoopbackWebHost.StopAsync(Interlocked.Exchange(ref app, null));

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
