using System.Collections;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Engine.Core;

namespace Engine.Net;

/// <summary>
/// One HTTP request of the engine: GET or POST (raw bytes or a form), request headers, progress, the body as bytes
/// or text, file:// URLs. A transport failure (no response: connection, name resolution, an interrupted or oversized
/// body, a time-out, an abort) is told apart from a response of any status. The transfer runs on the thread pool; the
/// main thread polls <see cref="isDone"/> once a frame, or yields the operation of <see cref="SendWebRequest"/> in a
/// step sequence. Host names are resolved through <see cref="HostResolver.Current"/>; certificate checks are the
/// platform's and are never switched off. A request belongs to the run it was made in: its pooled client, its
/// resolver and its activity count are that run's.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string kHttpVerbGET = "GET";
    public const string kHttpVerbPOST = "POST";

    /// <summary>The largest body a request of the run keeps in memory unless it sets its own <see cref="maxBodySize"/>.</summary>
    public static long DefaultMaxBodySize { get => EngineRun.Current.Net.defaultMaxBodySize; set => EngineRun.Current.Net.defaultMaxBodySize = value; }

    readonly NetState net = EngineRun.Current.Net;
    readonly Dictionary<string, string> requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    readonly CancellationTokenSource cts = new();
    byte[]? uploadData;
    string? uploadContentType;
    int started;
    volatile bool done;
    volatile bool aborted;
    long received;
    long length = -1;
    byte[]? body;
    string? errorText;
    bool networkError;
    bool connectFailure;
    bool bodyTooLarge;
    long status;
    Dictionary<string, string> responseHeaderMap = new(StringComparer.OrdinalIgnoreCase);
    WebRequestOperation? operation;

    public WebRequest(string url, string method = kHttpVerbGET)
    {
        ArgumentNullException.ThrowIfNull(url);
        this.url = url;
        this.method = method;
    }

    public static WebRequest Get(string url) => new(url);

    /// <summary>A POST of raw bytes with the given content type.</summary>
    public static WebRequest Post(string url, byte[] data, string contentType = "application/octet-stream")
        => new(url, kHttpVerbPOST) { uploadData = data, uploadContentType = contentType };

    /// <summary>A form POST ("application/x-www-form-urlencoded").</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v ?? ""));
        }
        return Post(url, Encoding.UTF8.GetBytes(sb.ToString()), "application/x-www-form-urlencoded");
    }

    public string url { get; }
    public string method { get; }

    /// <summary>Whole-request time-out in seconds of real time; 0 means none (the connect time-out still applies).</summary>
    public int timeout { get; set; }

    /// <summary>The body is refused (a transport failure) once it grows beyond this many bytes.</summary>
    public long maxBodySize { get; set; } = DefaultMaxBodySize;

    /// <summary>When set, the body is written to this stream as it arrives instead of being kept in memory
    /// (<see cref="bytes"/> is then empty); the caller owns the stream.</summary>
    public Stream? bodyTarget { get; set; }

    /// <summary>When false, the body is not read at all: the status and headers are kept, <see cref="bytes"/> is
    /// empty and the connection is closed (a post whose answer nobody reads).</summary>
    public bool readBody { get; set; } = true;

    /// <summary>When set, the request leaves this client at most once: the HTTP client does not send it again on a
    /// new connection after one that closed without an answer. For requests that change the server's state.</summary>
    public bool sendOnce { get; set; }
    /// <summary>Whether redirects are followed (at most 10, to http and https addresses); when false, a redirect is
    /// the answer, its status and its Location header for the caller to read.</summary>
    public bool followRedirects { get; set; } = true;

    /// <summary>When set, the connection goes to this address while the URL's host stays the request's host
    /// (Host header, TLS server name and certificate check).</summary>
    public IPAddress? connectAddress { get; set; }

    public void SetRequestHeader(string name, string value)
    {
        if (Volatile.Read(ref started) != 0) throw new InvalidOperationException("the request has already been sent");
        requestHeaders[name] = value;
    }

    public string? GetRequestHeader(string name) => requestHeaders.GetValueOrDefault(name);
    public IReadOnlyDictionary<string, string> RequestHeaders => requestHeaders;

    // ---- results; read them once isDone is true ----

    public bool isDone => done;
    /// <summary>No response: connection, name resolution, interrupted body, time-out, abort.</summary>
    public bool isNetworkError => done && networkError;
    /// <summary>The transport failure came before the request was sent (name resolution or connect): the server
    /// cannot have seen it.</summary>
    public bool isConnectFailure => done && connectFailure;
    /// <summary>The body was refused for its size (a transport failure whose <see cref="error"/> names the size and the cap).</summary>
    public bool isBodyTooLarge => done && bodyTooLarge;
    /// <summary>A response arrived whose status is not 2xx.</summary>
    public bool isHttpError => done && !networkError && (status < 200 || status > 299);
    /// <summary>The failure text: the transport error, or "HTTP/1.1 404 Not Found" for an error status; null otherwise.</summary>
    public string? error => done ? errorText : null;
    public long responseCode => Volatile.Read(ref status);
    public long downloadedBytes => Interlocked.Read(ref received);
    /// <summary>The announced body length, -1 when unknown.</summary>
    public long contentLength => Interlocked.Read(ref length);
    public float downloadProgress
    {
        get
        {
            if (done) return 1f;
            long len = contentLength;
            return len > 0 ? Math.Min(1f, (float)downloadedBytes / len) : 0f;
        }
    }
    public byte[]? bytes => done ? body : null;
    public string? text => done && body != null ? Encoding.UTF8.GetString(body) : null;
    public IReadOnlyDictionary<string, string> responseHeaders => done ? responseHeaderMap : new Dictionary<string, string>();
    public string? GetResponseHeader(string name) => done ? responseHeaderMap.GetValueOrDefault(name) : null;

    readonly TaskCompletionSource completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Ends (never faults) when the request is done, whatever its outcome.</summary>
    public Task Completion => completion.Task;

    /// <summary>Starts the transfer; the operation can be yielded by a step sequence and ends when the request is done.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) throw new InvalidOperationException("the request has already been sent");
        operation = new WebRequestOperation(this);
        Interlocked.Increment(ref net.running);
        _ = Task.Run(Run);
        return operation;
    }

    /// <summary>Cancels a running transfer; it ends as a transport failure "Request aborted".</summary>
    public void Abort()
    {
        aborted = true;
        try { cts.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        Abort();
        if (done) cts.Dispose();
    }

    async Task Run()
    {
        try
        {
            if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) await RunFile();
            else await RunHttp();
        }
        catch (Exception e)
        {
            networkError = true;
            bodyTooLarge = e is BodyTooLargeException;
            connectFailure = e is HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError or HttpRequestError.ConnectionError };
            errorText = aborted ? "Request aborted" : cts.IsCancellationRequested ? "Request timeout" : Describe(e);
        }
        finally
        {
            done = true;
            Interlocked.Decrement(ref net.running);
            net.Signal();
            completion.TrySetResult();
        }
    }

    async Task RunFile()
    {
        string path = new Uri(url).LocalPath;
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException("Cannot open the file " + path);
        if (info.Length > maxBodySize) throw TooLarge(info.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Interlocked.Exchange(ref length, info.Length);
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, true);
        body = await ReadBody(file, info.Length);
        Volatile.Write(ref status, 200);
    }

    async Task RunHttp()
    {
        var uri = new Uri(url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new NotSupportedException("unsupported URL scheme " + uri.Scheme);
        using var message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (uploadData != null)
        {
            message.Content = new ByteArrayContent(uploadData);
            if (uploadContentType != null) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(uploadContentType);
        }
        foreach (var (name, value) in requestHeaders) AddHeader(message, name, value);
        // The handler sends a request without content again, on a new connection, when one closes before an
        // answer; with content (even none) it never does.
        if (sendOnce) message.Content ??= new ByteArrayContent([]);
        if (connectAddress != null) message.Options.Set(NetState.ConnectAddressKey, connectAddress);
        if (timeout > 0) cts.CancelAfter(TimeSpan.FromSeconds(timeout));

        using var response = await (followRedirects ? net.Client : net.DirectClient).SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers) headers[h.Key] = string.Join(", ", h.Value);
        foreach (var h in response.Content.Headers) headers[h.Key] = string.Join(", ", h.Value);
        responseHeaderMap = headers;
        long announced = response.Content.Headers.ContentLength ?? -1;
        if (readBody && announced > maxBodySize) throw TooLarge(announced.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Interlocked.Exchange(ref length, announced);
        if (readBody)
            await using (var stream = await response.Content.ReadAsStreamAsync(cts.Token))
                body = await ReadBody(stream, announced);
        else body = [];
        int code = (int)response.StatusCode;
        if (code is < 200 or > 299)
            errorText = $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}".TrimEnd();
        Volatile.Write(ref status, code);
    }

    async Task<byte[]> ReadBody(Stream stream, long announced)
    {
        var sink = bodyTarget;
        var output = sink == null ? new MemoryStream(announced > 0 ? (int)Math.Min(announced, int.MaxValue) : 4096) : null;
        // A body streamed to a target (a download to disk) reads in larger pieces: each read takes whatever the socket
        // holds, so the connection drains faster and every piece costs one read, one write and one digest step.
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(sink != null ? 256 * 1024 : 64 * 1024);
        long total = 0;
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, cts.Token)) > 0)
            {
                if (total + n > maxBodySize) throw TooLarge("more than " + maxBodySize.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (sink != null) await sink.WriteAsync(buffer.AsMemory(0, n), cts.Token);
                else output!.Write(buffer, 0, n);
                total += n;
                Interlocked.Add(ref received, n);
                net.Signal();
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
        if (announced >= 0 && total != announced)
            throw new IOException($"the body ended after {total} of {announced} bytes");
        if (output == null) return [];
        return output.Length == output.Capacity ? output.GetBuffer() : output.ToArray();
    }

    /// <summary>The refusal of an oversized body, naming its size (or "more than N") and the cap.</summary>
    BodyTooLargeException TooLarge(string size) => new($"the body of {size} bytes is larger than the cap of {maxBodySize} bytes");

    sealed class BodyTooLargeException(string message) : IOException(message);

    static void AddHeader(HttpRequestMessage message, string name, string value)
    {
        if (name.Equals("Host", StringComparison.OrdinalIgnoreCase)) { message.Headers.Host = value; return; }
        if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase) && value.Equals("close", StringComparison.OrdinalIgnoreCase))
        {
            message.Headers.ConnectionClose = true;
            return;
        }
        // The client computes the length from the body itself.
        if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) return;
        if (name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
        {
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
            return;
        }
        if (!message.Headers.TryAddWithoutValidation(name, value))
            throw new ArgumentException($"the request header {name} cannot be set");
    }

    static string Describe(Exception e)
    {
        if (e is HttpRequestException { InnerException: { } inner } && inner is not HttpRequestException)
            return e.Message + " (" + inner.Message + ")";
        return e.Message;
    }

    // ---- activity of the run, for pumping frames in tests and tools ----

    /// <summary>Requests of the run sent and not yet done.</summary>
    public static int RunningCount => Volatile.Read(ref EngineRun.Current.Net.running);

    /// <summary>A counter that moves whenever any request of the run receives bytes or ends.</summary>
    public static long Activity => Interlocked.Read(ref EngineRun.Current.Net.activity);

    /// <summary>Waits (real time, at most <paramref name="milliseconds"/>) until <see cref="Activity"/> moves past
    /// <paramref name="seen"/>; true when it did.</summary>
    public static bool WaitForActivity(long seen, int milliseconds) => EngineRun.Current.Net.WaitForActivity(seen, milliseconds);
}

/// <summary>The running transfer of a request, for a step sequence to yield: it resumes once the request is done.</summary>
public sealed class WebRequestOperation : IEnumerator
{
    internal WebRequestOperation(WebRequest request) => webRequest = request;

    public WebRequest webRequest { get; }
    public bool isDone => webRequest.isDone;
    public float progress => webRequest.downloadProgress;

    public object? Current => null;
    public bool MoveNext() => !webRequest.isDone;
    public void Reset() { }
}

/// <summary>
/// The HTTP side of a run: its one pooled client under every request (made on first use, closed with the run), the
/// resolver its connections go through, the default body cap and the activity of its requests. Connections are made
/// here so that the host resolver can be replaced and a request can be steered to an address of its own.
/// </summary>
sealed class NetState : IDisposable
{
    internal static readonly HttpRequestOptionsKey<IPAddress> ConnectAddressKey = new("Engine.Net.ConnectAddress");

    HttpClient? client, direct;
    readonly object gate = new();
    volatile IHostResolver resolver = new SystemHostResolver();
    bool disposed;

    /// <summary>Connect time-out of new connections, seconds.</summary>
    public double connectTimeoutSeconds = 10;
    public long defaultMaxBodySize = 512L * 1024 * 1024;
    public int running;
    public long activity;
    readonly object activityLock = new();

    public IHostResolver Resolver
    {
        get => resolver;
        set => resolver = value ?? throw new ArgumentNullException(nameof(value));
    }

    public HttpClient Client => Pooled(ref client, true);

    /// <summary>The pooled client of requests that read redirects themselves.</summary>
    public HttpClient DirectClient => Pooled(ref direct, false);

    HttpClient Pooled(ref HttpClient? slot, bool redirects)
    {
        var c = Volatile.Read(ref slot);
        if (c != null) return c;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return slot ??= Create(redirects);
        }
    }

    HttpClient Create(bool redirects)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(connectTimeoutSeconds),
            AllowAutoRedirect = redirects,
            MaxAutomaticRedirections = 10,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            // A proxy would take the connection away from the address the request was steered to.
            UseProxy = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectCallback = Connect,
        };
        return new HttpClient(handler, true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    async ValueTask<Stream> Connect(SocketsHttpConnectionContext context, CancellationToken token)
    {
        IPAddress[] addresses;
        if (context.InitialRequestMessage.Options.TryGetValue(ConnectAddressKey, out var steered)) addresses = [steered];
        else
        {
            // The run's own resolver: the pool may open the connection on a thread that carries no run.
            addresses = await HostResolver.ResolveWith(resolver, context.DnsEndPoint.Host, HostResolver.DefaultTimeout, token);
        }
        if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound);
        Exception? last = null;
        foreach (var address in addresses)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(new IPEndPoint(address, context.DnsEndPoint.Port), token);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                socket.Dispose();
                last = e;
                if (e is OperationCanceledException) throw;
            }
        }
        throw last!;
    }

    /// <summary>Drops the pooled connections (the next request makes a new client with the current connect time-out).</summary>
    public void ResetConnections()
    {
        lock (gate)
        {
            client?.Dispose();
            direct?.Dispose();
            client = direct = null;
        }
    }

    public bool WaitForActivity(long seen, int milliseconds)
    {
        var deadline = Environment.TickCount64 + milliseconds;
        lock (activityLock)
        {
            while (Interlocked.Read(ref activity) == seen)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(activityLock, (int)left);
            }
            return true;
        }
    }

    public void Signal()
    {
        lock (activityLock)
        {
            Interlocked.Increment(ref activity);
            Monitor.PulseAll(activityLock);
        }
    }

    /// <summary>Closes the client: the run's transfers still running end as transport failures.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            client?.Dispose();
            direct?.Dispose();
            client = direct = null;
        }
    }
}

/// <summary>Settings of the run's HTTP client.</summary>
public static class WebRequestSettings
{
    /// <summary>Connect time-out of new connections in seconds (default 10); a change drops the pooled connections.</summary>
    public static double ConnectTimeoutSeconds
    {
        get => EngineRun.Current.Net.connectTimeoutSeconds;
        set
        {
            var net = EngineRun.Current.Net;
            net.connectTimeoutSeconds = value;
            net.ResetConnections();
        }
    }

    /// <summary>Closes the pooled connections.</summary>
    public static void ResetConnections() => EngineRun.Current.Net.ResetConnections();
}
