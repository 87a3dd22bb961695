using System.Net;
using Framework.Launcher.Compression;
using LuaRuntime;

namespace Framework.Launcher.Net;

/// <summary>One request of the runner: method, URL, headers and, once done, its body.</summary>
public sealed class Request
{
    public const string HTTP_GET_METHOD = "GET";
    public const string HTTP_POST_METHOD = "POST";

    public string httpMethod;
    readonly string url;
    readonly IDictionary<string, object?>? headers;
    Dictionary<string, string>? _headerDic;
    public bool sent;
    volatile bool _isDone = true;
    public float progress;
    public Exception? exception;
    byte[]? _bytes;
    public bool isAppQuit;

    // Kept on the record; not used.
    public bool lzma_uncompress;
    public int MAXIMUMREDIRECTS = 10;
    [LuaName("_dataReceiveHander")]
    public object? _dataReceiveHandler;
    public int _receiveLen = 1024;

    /// <summary>Bytes seen at the attempt's last progress change (a body of unknown length moves these only).</summary>
    internal long progressBytes;

    public Request(string method, string url, IDictionary<string, object?>? headers = null)
    {
        httpMethod = method;
        this.url = url;
        this.headers = headers;
    }

    public Request(string method, string url, IDictionary<string, string>? headers)
        : this(method, url, headers?.ToDictionary(kv => kv.Key, kv => (object?)kv.Value)) { }

    public string requestURL => url;

    /// <summary>The headers as texts, converted once and reused; none without headers.</summary>
    public Dictionary<string, string>? Headers
    {
        get
        {
            if (headers == null) return null;
            return _headerDic ??= headers.ToDictionary(kv => kv.Key, kv => kv.Value?.ToString() ?? "");
        }
    }

    /// <summary>When set, the connection goes to this address; the URL's host stays the request's host (TLS included).</summary>
    public IPAddress? ConnectAddress { get; set; }

    /// <summary>The deadline, body cap and resending of this kind of request.</summary>
    public RequestRules Rules { get; set; } = RequestKinds.General;

    /// <summary>A CDN failure report's own request: its failure is never reported again.</summary>
    public bool IsReport { get; set; }

    public bool isDone => _isDone;

    public byte[]? bytes
    {
        get => _isDone ? Volatile.Read(ref _bytes) : null;
        set => Volatile.Write(ref _bytes, value);
    }

    /// <summary>Inflates the body (zlib) on the thread pool; <see cref="isDone"/> is false until it has ended. A failure
    /// is kept in <see cref="exception"/> and the body stays as it was.</summary>
    public void Uncompress()
    {
        if (sent) throw new InvalidOperationException("Request has already completed.");
        sent = true;
        _isDone = false;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { Volatile.Write(ref _bytes, ZipLibUtils.Uncompress(Volatile.Read(ref _bytes))); }
            catch (Exception e) { exception = e; }
            finally { _isDone = true; }
        });
    }

    public void Receive() { }
    public void ReceiveFragments() { }
    public void Send() { }
}

/// <summary>The failure of a request, with the runner's text as its message.</summary>
public sealed class HttpRequestFailure(string message, Exception? inner = null) : Exception(message, inner);
