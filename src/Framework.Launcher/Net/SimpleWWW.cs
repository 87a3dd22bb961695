using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Net;
using Framework.Launcher.Logging;
using LuaRuntime;

namespace Framework.Launcher.Net;

/// <summary>
/// The request runner: each GET is a step sequence on this component, polled at the end of every frame, with up to
/// <see cref="MAXIMUMREDIRECTS"/> attempts. An attempt fails on a transport failure, an error status (not 2xx) or when
/// its progress has not moved for more than <see cref="RequestTimeoutSeconds"/>; attempts are a second of unscaled
/// time apart. The request's <see cref="RequestRules"/> bound it as a whole: past its deadline it ends as a time-out
/// however its bytes move, a body beyond its cap ends it at once, and a request that changes the server's state is
/// sent again only after an attempt that never reached the server. A 2xx body that starts with "&lt;html&gt;" fails
/// at once. A request that fails for good is reported to <see cref="CdnReport"/> unless it is a report's own request.
/// </summary>
public sealed class SimpleWWW : MonoBehaviour
{
    public enum ConnectionType { Continued_Connect = 0, Short_Connect = 1 }

    public const double RequestTimeoutSeconds = 15.0;
    public const float RetryPauseSeconds = 1f;
    public const string TimeoutText = "请求超时";

    public int MAXIMUMREDIRECTS = 3;
    readonly Dictionary<Request, long> _RequestTimeoutMaps = new();
    public readonly List<Action> onQuit = new();
    public readonly Request?[] requestList = new Request?[20];

    static readonly byte[] HtmlTag = "<html>"u8.ToArray();

    /// <summary>Now, in ticks of 100 ns of the engine clock (unscaled).</summary>
    static long NowTicks => (long)(Time.Clock.Now * TimeSpan.TicksPerSecond);

    public void Receive(Request? request, Action<byte[]?>? bytesDelegate, Action<float>? progressDelegate, Action<Exception>? errorDelegate,
        bool uncompress, ConnectionType connectType)
    {
        if (request == null) return;
        StartCoroutine(ReceiveRoutine(request, bytesDelegate, progressDelegate, errorDelegate, uncompress, connectType));
    }

    public void Send(Request? request, byte[] data, Action? action, Action<Exception>? errorDelegate)
    {
        if (request == null) return;
        StartCoroutine(SendRoutine(request, data, action, errorDelegate));
    }

    public static bool StartsWithHtml(byte[]? body) => body != null && body.AsSpan().StartsWith(HtmlTag);

    IEnumerator ReceiveRoutine(Request request, Action<byte[]?>? onBytes, Action<float>? onProgress, Action<Exception>? onError,
        bool uncompress, ConnectionType type)
    {
        bool isReport = request.IsReport || CdnReport.Reporting;
        var rules = request.Rules;
        int slot = AddRequestList(request);
        int attempts = 0;
        long deadline = NowTicks + (long)(rules.DeadlineSeconds * TimeSpan.TicksPerSecond);
        WebRequest? get = null;
        try
        {
            while (attempts < MAXIMUMREDIRECTS)
            {
                attempts++;
                request.progress = 0;
                request.progressBytes = 0;
                AddRequestTimeout(request);
                get = new WebRequest(request.requestURL, Request.HTTP_GET_METHOD)
                {
                    connectAddress = request.ConnectAddress,
                    maxBodySize = rules.MaxBodySize,
                    sendOnce = rules.ChangesState,
                };
                var headers = AttemptHeaders(request, type);
                string? headerError = null;
                if (headers != null)
                    foreach (var (k, v) in headers)
                    {
                        try { get.SetRequestHeader(k, v); }
                        catch (Exception e) { headerError = e.Message; }
                    }
                if (headerError != null)
                {
                    // A header the client cannot send fails the same way on every attempt.
                    Fail(request, headerError, onError, isReport);
                    yield break;
                }
                get.SendWebRequest();

                bool stalled = false, expired = false;
                while (!get.isDone)
                {
                    if (PastDeadline(request, deadline, rules)) { expired = true; break; }
                    if (CheckRequestTimeout(request, get.downloadProgress, get.downloadedBytes)) { stalled = true; break; }
                    onProgress?.Invoke(get.downloadProgress);
                    yield return new WaitForEndOfFrame();
                }

                if (!stalled && !expired && !get.isNetworkError && !get.isHttpError)
                {
                    var body = get.bytes ?? [];
                    if (StartsWithHtml(body))
                    {
                        // One line: the page itself (which may quote the request) is neither logged nor passed on.
                        Fail(request, HtmlPageText(body.Length), onError, isReport);
                        yield break;
                    }
                    request.bytes = body;
                    get.Dispose();
                    get = null;
                    if (uncompress)
                    {
                        request.Uncompress();
                        while (!request.isDone) yield return new WaitForEndOfFrame();
                        if (request.exception != null)
                        {
                            Fail(request, "Uncompress error: " + request.exception.Message, onError, isReport);
                            yield break;
                        }
                    }
                    onProgress?.Invoke(1f);
                    onBytes?.Invoke(request.bytes);
                    yield break;
                }

                bool timedOut = stalled || expired;
                string failure = timedOut ? TimeoutText : get.error ?? "request failed";
                // Sent again: not past the deadline, not refused for its size (the next answer would be refused too),
                // and for a request that changes the server's state only when the server cannot have seen it.
                bool again = attempts < MAXIMUMREDIRECTS && !expired && !get.isBodyTooLarge
                             && (!rules.ChangesState || (!timedOut && get.isConnectFailure));
                get.Abort();
                get.Dispose();
                get = null;
                if (again)
                {
                    string line = timedOut ? "TimeOut Try again Link url : {0} , time : {1}" : "Try again Link url : {0} , time : {1}";
                    GameDebug.Log(string.Format(CultureInfo.InvariantCulture, line, UrlText.Redact(request.requestURL), attempts));
                    // Unscaled: a paused game (time scale 0) must not hold its requests for ever.
                    yield return new WaitForSecondsRealtime(RetryPauseSeconds);
                    if (!PastDeadline(request, deadline, rules)) continue;
                    failure = TimeoutText;
                }
                Fail(request, failure, onError, isReport);
                yield break;
            }
        }
        finally
        {
            get?.Abort();
            get?.Dispose();
            RemoveRequestTimeout(request);
            ClearRequestList(slot);
        }
    }

    /// <summary>The failure text of a 2xx answer that is an HTML page: what it was and its length.</summary>
    public static string HtmlPageText(int length) =>
        string.Format(CultureInfo.InvariantCulture, "the answer is an HTML page ({0} bytes)", length);

    /// <summary>True once the request's whole deadline has passed (logged once).</summary>
    static bool PastDeadline(Request request, long deadline, RequestRules rules)
    {
        if (NowTicks <= deadline) return false;
        GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "deadline of {0} s passed url : {1}", rules.DeadlineSeconds, UrlText.Redact(request.requestURL)));
        return true;
    }

    static void Fail(Request request, string text, Action<Exception>? onError, bool isReport)
    {
        if (!isReport) CdnReport.Send(request.requestURL, text);
        onError?.Invoke(new HttpRequestFailure(text));
    }

    static Dictionary<string, string>? AttemptHeaders(Request request, ConnectionType type)
    {
        var given = request.Headers;
        if (type != ConnectionType.Short_Connect) return given;
        var copy = given == null ? new Dictionary<string, string>() : new Dictionary<string, string>(given);
        copy["Connection"] = "close";
        return copy;
    }

    IEnumerator SendRoutine(Request request, byte[] data, Action? action, Action<Exception>? onError)
    {
        int slot = AddRequestList(request);
        var post = WebRequest.Post(request.requestURL, data, "application/octet-stream");
        try
        {
            post.SetRequestHeader("Content-Length", data.Length.ToString(CultureInfo.InvariantCulture));
            post.SetRequestHeader("Connection", "close");
            yield return post.SendWebRequest();
            if (post.isNetworkError || post.isHttpError) onError?.Invoke(new HttpRequestFailure(post.error ?? "upload failed"));
            else action?.Invoke();
        }
        finally
        {
            post.Dispose();
            ClearRequestList(slot);
        }
    }

    /// <summary>True when the attempt's progress has not changed for more than 15 s as of the previous poll.</summary>
    public bool CheckRequestTimeout(Request request, float progress) => CheckRequestTimeout(request, progress, request.progressBytes);

    internal bool CheckRequestTimeout(Request request, float progress, long bytes)
    {
        if (!_RequestTimeoutMaps.TryGetValue(request, out long since)) return false;
        long now = NowTicks;
        double elapsed = (now - since) / (double)TimeSpan.TicksPerSecond;
        if (progress != request.progress || bytes != request.progressBytes)
        {
            _RequestTimeoutMaps[request] = now;
            request.progress = progress;
            request.progressBytes = bytes;
        }
        if (elapsed > RequestTimeoutSeconds)
        {
            GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "passTime={0} checkTime={1}", elapsed, RequestTimeoutSeconds));
            return true;
        }
        return false;
    }

    public void AddRequestTimeout(Request request) => _RequestTimeoutMaps[request] = NowTicks;
    public void RemoveRequestTimeout(Request request) => _RequestTimeoutMaps.Remove(request);

    [LuaName("AddRequstList")]
    public int AddRequestList(Request request)
    {
        for (int i = 0; i < requestList.Length; i++)
            if (requestList[i] == null) { requestList[i] = request; return i; }
        return -1;
    }

    [LuaName("ClearRequstList")]
    public void ClearRequestList(int index)
    {
        if (index >= 0 && index < requestList.Length) requestList[index] = null;
    }

    public void OnQuit(Action callback) => onQuit.Add(callback);

    public void DoApplicationQuit()
    {
        foreach (var r in requestList) if (r != null) r.isAppQuit = true;
    }

    internal int RunningTimeouts => _RequestTimeoutMaps.Count;
}
