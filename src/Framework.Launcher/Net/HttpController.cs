using System.Collections;
using System.Net;
using Engine.Core;
using Engine.Net;
using Framework.Launcher.IO;
using Framework.Launcher.Logging;
using Framework.Launcher.Services;
using Framework.Launcher.Strings;

namespace Framework.Launcher.Net;

/// <summary>
/// The front door for the framework's own HTTP GETs. Each host is resolved once and remembered: a host the local
/// resolver answers is requested by its URL unchanged; one it cannot answer is looked up through the http-dns service
/// and requested at the answered address with its name in the "Host" header. A request that fails forgets its host.
/// An http-dns answer counts only when it is a literal IP address. Only the URL's host is replaced, and only for http:
/// an https request keeps its URL (so the certificate is checked against the host name) and is steered to the address
/// at connect time.
/// </summary>
public sealed partial class HttpController
{
    public const string HTTP_GET_METHOD = "Get";
    public const string HTTP_POST_METHOD = "Post";

    /// <summary>The run's controller, created on first use.</summary>
    public static HttpController Instance => HostServices.Current.Get<HttpController>();

    /// <summary>Scheme and host of the http-dns service that answers "/d?dn="; empty: no service, a host the
    /// local resolver cannot answer then fails.</summary>
    public static string HttpDnsEndpoint { get => Instance.httpDnsEndpoint; set => Instance.httpDnsEndpoint = value; }

    string httpDnsEndpoint = "";

    SimpleWWW? _httpController;
    Dictionary<string, string> _HostMaps = new(StringComparer.OrdinalIgnoreCase);

    public bool IsSetup => _httpController;
    public SimpleWWW? httpController => _httpController ? _httpController : null;

    public void Setup()
    {
        var go = new GameObject("SimpleWWW");
        EngineObject.DontDestroyOnLoad(go);
        _httpController = go.AddComponent<SimpleWWW>();
        _HostMaps = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
    }

    internal IReadOnlyDictionary<string, string> HostMap => _HostMaps;

    /// <summary>Starts a GET with the rules of a request that names no kind (<see cref="RequestKinds.General"/>);
    /// false when nothing was started (no runner, or a URL without host, which also calls
    /// <paramref name="errorCallBack"/>).</summary>
    public bool DownLoad(string uri, Action<ByteArray>? downLoadFinishCallBack, Action<float>? progressCallBack, Action<Exception>? errorCallBack,
        bool isNeedUncompress = false, SimpleWWW.ConnectionType type = SimpleWWW.ConnectionType.Short_Connect,
        IDictionary<string, string>? headers = null)
        => Start(uri, downLoadFinishCallBack, progressCallBack, errorCallBack, isNeedUncompress, type, headers, RequestKinds.General);

    /// <summary>Starts a GET on a short connection with the deadline, body cap and resending of one kind of request;
    /// false when nothing was started, as for <see cref="DownLoad"/>.</summary>
    public bool DownLoadWith(RequestRules rules, string uri, Action<ByteArray>? finish, Action<Exception>? error,
        IDictionary<string, string>? headers = null)
        => Start(uri, finish, null, error, false, SimpleWWW.ConnectionType.Short_Connect, headers, rules);

    bool Start(string uri, Action<ByteArray>? downLoadFinishCallBack, Action<float>? progressCallBack, Action<Exception>? errorCallBack,
        bool isNeedUncompress, SimpleWWW.ConnectionType type, IDictionary<string, string>? headers, RequestRules rules)
    {
        if (httpController == null)
        {
            GameDebug.Log("Http Controller is NULL ");
            return false;
        }
        bool isReport = CdnReport.Reporting;
        string host = StringHelper.GetHostFromUrl(uri);
        if (host.Length == 0)
        {
            string text = "host is null url=" + UrlText.Redact(uri);
            GameDebug.Log(text);
            errorCallBack?.Invoke(new HttpRequestFailure(text));
            return false;
        }
        var call = new Call(downLoadFinishCallBack, progressCallBack, errorCallBack, isNeedUncompress, type, isReport, rules);
        if (_HostMaps.TryGetValue(host, out var address))
        {
            if (address.Length > 0) RequestWithIpAndHost(uri, address, host, headers, call);
            else RequestWithUrl(uri, headers, call);
            return true;
        }
        // A literal address resolves to itself at once; a name is resolved on a worker thread, and the request goes
        // on in a later frame: the frame never waits for the resolver.
        if (IPAddress.TryParse(host.Trim('[', ']'), out _))
        {
            _HostMaps[host] = "";
            RequestWithUrl(uri, headers, call);
            return true;
        }
        httpController.StartCoroutine(ResolveThenRequest(uri, host, headers, call));
        return true;
    }

    /// <summary>Lookups of names under way, shared by the requests that wait for the same name.</summary>
    readonly Dictionary<string, Task<IPAddress[]>> _pendingLookups = new(StringComparer.OrdinalIgnoreCase);

    IEnumerator ResolveThenRequest(string uri, string host, IDictionary<string, string>? headers, Call call)
    {
        if (!_pendingLookups.TryGetValue(host, out var lookup))
            _pendingLookups[host] = lookup = HostResolver.ResolveAsync(host, HostResolver.DefaultTimeout);
        while (!lookup.IsCompleted) yield return null;
        if (_pendingLookups.TryGetValue(host, out var same) && same == lookup) _pendingLookups.Remove(host);
        bool resolved = LocalAddress(lookup).Length > 0;
        try
        {
            if (resolved)
            {
                _HostMaps[host] = "";
                RequestWithUrl(uri, headers, call);
            }
            else ResolveByHttpDns(uri, host, headers, call);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Already logged where it was raised; the caller, which had its true, hears of it here.
            call.Error?.Invoke(e);
        }
    }

    void ResolveByHttpDns(string uri, string host, IDictionary<string, string>? headers, Call call)
    {
        GameDebug.Log("本地dns解析失败，尝试用httpdns host=" + host);
        GetHttpDns(host, ip =>
        {
            if (string.IsNullOrEmpty(ip))
            {
                string text = "httpdns解析失败 host=" + host;
                GameDebug.Log(text);
                call.Error?.Invoke(new HttpRequestFailure(text));
                return;
            }
            _HostMaps[host] = ip;
            RequestWithIpAndHost(uri, ip, host, headers, call);
        }, call.IsReport);
    }

    /// <summary>What one GET was asked for, handed through host resolution to the runner.</summary>
    sealed record Call(Action<ByteArray>? Finish, Action<float>? Progress, Action<Exception>? Error, bool Uncompress,
        SimpleWWW.ConnectionType Type, bool IsReport, RequestRules Rules);

    /// <summary>A POST of raw bytes through the runner (no retry, no time-out).</summary>
    public bool UpLoad(string url, byte[] dataString, Action? uploadFinishCallBack, Action<Exception>? errorCallBack)
    {
        if (httpController == null)
        {
            GameDebug.Log("Http Controller is null ");
            return false;
        }
        try
        {
            httpController.Send(new Request(Request.HTTP_POST_METHOD, url, (IDictionary<string, object?>?)null), dataString, uploadFinishCallBack, errorCallBack);
            return true;
        }
        catch (Exception e)
        {
            GameDebug.LogException(e);
            throw;
        }
    }

    public void RequestWithUrl(string uri, Action<ByteArray>? finish, Action<float>? progress, Action<Exception>? error,
        bool isNeedUncompress, SimpleWWW.ConnectionType type, IDictionary<string, string>? headers)
        => RequestWithUrl(uri, headers, new Call(finish, progress, error, isNeedUncompress, type, CdnReport.Reporting, RequestKinds.General));

    void RequestWithUrl(string uri, IDictionary<string, string>? headers, Call call, IPAddress? connectTo = null, string? callerUrl = null)
    {
        string reportedUrl = callerUrl ?? uri;
        var runner = httpController ?? throw new InvalidOperationException("the HTTP controller is not set up");
        try
        {
            var request = new Request(Request.HTTP_GET_METHOD, uri, headers) { ConnectAddress = connectTo, IsReport = call.IsReport, Rules = call.Rules };
            runner.Receive(request,
                bytes => call.Finish?.Invoke(new ByteArray(bytes)),
                call.Progress,
                e => OnRequestFailed(reportedUrl, e, call.Error),
                call.Uncompress, call.Type);
        }
        catch (Exception e)
        {
            RemoveHostMap(reportedUrl);
            GameDebug.LogException(e);
            throw;
        }
    }

    public void RequestWithIpAndHost(string uri, string ip, string host, Action<ByteArray>? finish, Action<float>? progress,
        Action<Exception>? error, bool isNeedUncompress, SimpleWWW.ConnectionType type, IDictionary<string, string>? headers)
        => RequestWithIpAndHost(uri, ip, host, headers, new Call(finish, progress, error, isNeedUncompress, type, CdnReport.Reporting, RequestKinds.General));

    void RequestWithIpAndHost(string uri, string ip, string host, IDictionary<string, string>? headers, Call call)
    {
        GameDebug.Log("url= " + UrlText.Redact(uri) + " ip=" + ip);
        if (!ip.Contains('.') || !IPAddress.TryParse(ip, out var address) || !Uri.TryCreate(uri, UriKind.Absolute, out var parsed))
        {
            RequestWithUrl(uri, headers, call);
            return;
        }
        // The caller's map stays as it was.
        var withHost = headers == null ? new Dictionary<string, string>() : new Dictionary<string, string>(headers);
        withHost["Host"] = parsed.IsDefaultPort ? host : host + ":" + parsed.Port;
        if (parsed.Scheme == Uri.UriSchemeHttp)
        {
            var b = new UriBuilder(parsed) { Host = ip };
            RequestWithUrl(b.Uri.AbsoluteUri, withHost, call, null, uri);
        }
        else
        {
            // https: the URL keeps the host name, so TLS checks the certificate against it; only the connection moves.
            RequestWithUrl(uri, withHost, call, address, uri);
        }
    }

    void OnRequestFailed(string url, Exception e, Action<Exception>? error)
    {
        RemoveHostMap(url);
        GameDebug.LogError(string.Format("RequestException url={0} Exception={1}", UrlText.Redact(url), e));
        error?.Invoke(e);
    }

    /// <summary>The first address the local resolver gives, or "" (logged) when it gives none. It waits for the
    /// resolver; requests of this controller do not use it, they resolve on a worker thread.</summary>
    public string GetHostAddress(string host)
    {
        var lookup = HostResolver.ResolveAsync(host, HostResolver.DefaultTimeout);
        try { lookup.Wait(); }
        catch (AggregateException) { }
        return LocalAddress(lookup);
    }

    /// <summary>The first address of a finished lookup, or "" (logged) when it failed or gave none.</summary>
    static string LocalAddress(Task<IPAddress[]> lookup)
    {
        if (lookup.IsCompletedSuccessfully) return lookup.Result.Length > 0 ? lookup.Result[0].ToString() : "";
        var e = lookup.Exception?.InnerException ?? lookup.Exception ?? (Exception)new OperationCanceledException();
        GameDebug.Log(string.Format("有可能是断网：{0}", e.Message));
        return "";
    }

    public void GetHttpDns(string host, Action<string> callback) => GetHttpDns(host, callback, CdnReport.Reporting);

    void GetHttpDns(string host, Action<string> callback, bool isReport)
    {
        var runner = httpController;
        if (runner == null || string.IsNullOrEmpty(httpDnsEndpoint))
        {
            GameDebug.Log(string.Format("GetHttpDns host={0} error", host));
            callback("");
            return;
        }
        try
        {
            var request = new Request(Request.HTTP_GET_METHOD, httpDnsEndpoint.TrimEnd('/') + "/d?dn=" + Uri.EscapeDataString(host),
                (IDictionary<string, object?>?)null) { IsReport = isReport, Rules = RequestKinds.HttpDns };
            runner.Receive(request, bytes =>
            {
                string text = bytes == null ? "" : new ByteArray(bytes).ToUTF8String();
                string ip = text.Length == 0 ? "" : text.Split(';')[0].Trim();
                GameDebug.Log(string.Format("GetHttpDns host={0} ips={1} ip={2}", host, UrlText.Clip(text, 256), UrlText.Clip(ip, 64)));
                // An answer is used only when it is a literal address; anything else could send the request anywhere.
                if (ip.Length > 0 && !IPAddress.TryParse(ip, out _))
                {
                    GameDebug.LogError(string.Format("GetHttpDns host={0} answer is not an IP address", host));
                    ip = "";
                }
                callback(ip);
            }, null, _ =>
            {
                GameDebug.Log(string.Format("GetHttpDns host={0} error", host));
                callback("");
            }, false, SimpleWWW.ConnectionType.Short_Connect);
        }
        catch (Exception e)
        {
            GameDebug.LogException(e);
            GameDebug.Log(string.Format("GetHttpDns host={0} Exception", host));
            callback("");
        }
    }

    public void RemoveHostMap(string url)
    {
        string host = StringHelper.GetHostFromUrl(url);
        if (host.Length > 0) _HostMaps.Remove(host);
    }
}
