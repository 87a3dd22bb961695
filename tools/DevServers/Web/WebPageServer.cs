using System.Collections.Concurrent;
using System.Reflection;

namespace DevServers.Web;

/// <summary>
/// A web server of pages on loopback for the game's web view: the sample's pages ("/index.html" and the pages it
/// links to; "/" is the index, "/go/help" a redirect to the guide), and pages that tests put, redirect or leave
/// unanswered. Only paths are logged, never queries.
/// </summary>
public sealed class WebPageServer : IAsyncDisposable, IDisposable
{
    public const string Html = "text/html; charset=utf-8";

    sealed record Entry(int Status, string Body, string ContentType, string? Location, bool Hang);

    readonly ConcurrentDictionary<string, Entry> pages = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> requests = new();
    readonly CancellationTokenSource stopping = new();
    WebApplication? app;

    public int Port { get; private set; }
    public string BaseUrl => "http://127.0.0.1:" + Port;
    /// <summary>The sample's first page.</summary>
    public string IndexUrl => BaseUrl + "/index.html";
    /// <summary>Paths requested so far (without their query), in order.</summary>
    public IReadOnlyList<string> Requests => requests.ToArray();
    public Action<string>? OnRequest { get; set; }

    public WebPageServer()
    {
        foreach (var name in new[] { "index.html", "news.html", "help.html" }) Put("/" + name, SamplePage(name));
        Put("/", SamplePage("index.html"));
        Redirect("/go/help", "/help.html");
    }

    static string SamplePage(string name)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("DevServers.Web.Pages." + name)
            ?? throw new InvalidOperationException("the sample page " + name + " is not built in");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Serves a body at a path (a page by default).</summary>
    public void Put(string path, string body, string contentType = Html, int status = 200) =>
        pages[path] = new Entry(status, body, contentType, null, false);

    /// <summary>Answers a path with a redirect to <paramref name="location"/>.</summary>
    public void Redirect(string path, string location, int status = 302) =>
        pages[path] = new Entry(status, "", Html, location, false);

    /// <summary>Takes requests of a path and never answers them (until the server stops).</summary>
    public void Hang(string path) => pages[path] = new Entry(0, "", Html, null, true);

    public int Start(int port = 0)
    {
        if (app != null) throw new InvalidOperationException("already started");
        (app, Port) = LoopbackWebHost.Start(port, Handle);
        return Port;
    }

    async Task Handle(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "/";
        requests.Enqueue(path);
        OnRequest?.Invoke(path);
        var response = context.Response;
        if (!pages.TryGetValue(path, out var page))
        {
            response.StatusCode = 404;
            response.ContentType = Html;
            await response.WriteAsync("<html><head><title>404</title></head><body><p>没有这个网页 (no such page)</p></body></html>");
            return;
        }
        if (page.Hang)
        {
            using var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping.Token);
            try { await Task.Delay(Timeout.Infinite, both.Token); } catch (OperationCanceledException) { }
            return;
        }
        response.StatusCode = page.Status;
        if (page.Location != null) response.Headers.Location = page.Location;
        response.ContentType = page.ContentType;
        await response.WriteAsync(page.Body);
    }

    public async ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        stopping.Cancel();
        await LoopbackWebHost.StopAsync(Interlocked.Exchange(ref app, null));
        stopping.Dispose();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
