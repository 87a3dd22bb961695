using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Net;
using Framework.Launcher.Logging;
using Framework.Launcher.Net;

namespace Framework.Launcher.Update;

/// <summary>
/// The GETs of the update: a retried fetch (every CDN download: 3 attempts, 2.0 s apart on unscaled time) and a single
/// attempt. A failed attempt is a transport failure, a stalled transfer (no bytes for <see cref="FetchStallTimeoutSeconds"/>)
/// or an error status: 5xx, 408 and 429 are retried, any other non-2xx status fails at once, so that an error page is
/// never handed on as content. A 2xx body that starts with "&lt;html&gt;" fails at once too. URLs in log lines and error
/// texts have their query values masked.
/// </summary>
public sealed partial class AssetUpdate
{
    /// <summary>Pause between attempts of every update download, seconds of unscaled time.</summary>
    public const float RETRY_DELAY = 2.0f;

    /// <summary>A transfer whose received bytes do not move for this long (unscaled engine time) is a failed attempt.</summary>
    public static double FetchStallTimeoutSeconds = 30;

    /// <summary>Whole-transfer backstop in seconds of real time (0: none); the connect time-out is the engine client's.</summary>
    public static int FetchTimeoutSeconds = 0;

    /// <summary>The largest body a fetch accepts.</summary>
    public static long FetchMaxBodySize = WebRequest.DefaultMaxBodySize;

    const string UrlIsNull = "LoadFileByWWW:url is null";

    /// <summary>The retried fetch over the simple request; an error status is a failed attempt; the body is tested for
    /// an HTML page only with <paramref name="converText"/>.</summary>
    public void LoadFileByWWW(string? url, Action<WebRequest>? onFinish, Action<string>? onError, int maxRetry, float retryDelay, bool converText)
    {
        if (string.IsNullOrEmpty(url))
        {
            Report(onError, UrlIsNull);
            return;
        }
        StartCoroutine(DownloadByWWW(url, onFinish, onError, maxRetry, retryDelay, converText));
    }

    internal IEnumerator DownloadByWWW(string url, Action<WebRequest>? onFinish, Action<string>? onError, int maxRetry, float retryDelay, bool converText)
        => RetriedFetch(url, onFinish, onError, maxRetry, retryDelay, converText);

    /// <summary>The retried fetch of every CDN download; the callers run it as a step sequence and wait for it.</summary>
    internal IEnumerator DownloadByUnityWebRequest(string url, Action<WebRequest>? onFinish, Action<string>? onError, int maxRetry, float retryDelay)
    {
        GameDebug.Log("DownloadByUnityWebRequest  " + UrlText.Redact(url));
        return RetriedFetch(url, onFinish, onError, maxRetry, retryDelay, true);
    }

    public void LoadFileByUnityWebRequest(string? url, Action<WebRequest>? onFinish, Action<string>? onError)
        => LoadFileByUnityWebRequest(string.IsNullOrEmpty(url) ? null : NewGet(url), onFinish, onError);

    public void LoadFileByUnityWebRequest(WebRequest? request, Action<WebRequest>? onFinish, Action<string>? onError)
    {
        if (request == null || string.IsNullOrEmpty(request.url))
        {
            Report(onError, UrlIsNull);
            return;
        }
        StartCoroutine(LoadFileByUnityWebRequestTask(request, onFinish, onError));
    }

    /// <summary>One attempt; any response goes to <paramref name="onFinish"/>, which owns the request afterwards.</summary>
    IEnumerator LoadFileByUnityWebRequestTask(WebRequest request, Action<WebRequest>? onFinish, Action<string>? onError)
    {
        var outcome = new AttemptOutcome();
        yield return Attempt(request, outcome);
        if (outcome.Transport != null)
        {
            Report(onError, string.Format(CultureInfo.InvariantCulture, "Load url:{0}\nerror:{1}", UrlText.Redact(request.url), outcome.Transport));
            request.Dispose();
            yield break;
        }
        onFinish?.Invoke(request);
    }

    static WebRequest NewGet(string url) => new(url)
    {
        maxBodySize = FetchMaxBodySize,
        timeout = FetchTimeoutSeconds,
    };

    sealed class AttemptOutcome
    {
        /// <summary>The transport failure (stall included), or null when a response arrived.</summary>
        public string? Transport;
    }

    /// <summary>Sends the request and waits, a frame at a time, until it ends or stalls.</summary>
    static IEnumerator Attempt(WebRequest request, AttemptOutcome outcome)
    {
        request.SendWebRequest();
        long lastBytes = -1;
        double since = Time.Clock.Now;
        while (!request.isDone)
        {
            long bytes = request.downloadedBytes;
            double now = Time.Clock.Now;
            if (bytes != lastBytes) { lastBytes = bytes; since = now; }
            else if (now - since > FetchStallTimeoutSeconds)
            {
                request.Abort();
                outcome.Transport = string.Format(CultureInfo.InvariantCulture, "no data for {0:0.#} s", now - since);
                yield break;
            }
            yield return null;
        }
        if (request.isNetworkError) outcome.Transport = request.error ?? "transport failure";
    }

    static bool IsRetriedStatus(long code) => code >= 500 || code == 408 || code == 429;

    IEnumerator RetriedFetch(string url, Action<WebRequest>? onFinish, Action<string>? onError, int maxRetry, float retryDelay, bool htmlTest)
    {
        int attempts = 0;
        while (attempts++ < maxRetry)
        {
            var request = NewGet(url);
            try
            {
                var outcome = new AttemptOutcome();
                yield return Attempt(request, outcome);
                string? failure = outcome.Transport;
                bool retry = failure != null;
                if (failure == null && request.isHttpError)
                {
                    failure = request.error ?? "HTTP " + request.responseCode;
                    retry = IsRetriedStatus(request.responseCode);
                }
                if (failure != null)
                {
                    GameDebug.Log("Load url failed: " + UrlText.Redact(url) + " " + failure);
                    if (retry && attempts < maxRetry)
                    {
                        GameDebug.Log(string.Format(CultureInfo.InvariantCulture, "Try again Link url : {0} , time : {1}", UrlText.Redact(url), attempts));
                        request.Dispose();
                        // Unscaled: the update goes on while the game's time scale is 0.
                        yield return new WaitForSecondsRealtime(retryDelay);
                        continue;
                    }
                    Report(onError, LoadError(request));
                    yield break;
                }
                if (htmlTest && SimpleWWW.StartsWithHtml(request.bytes))
                {
                    Report(onError, LoadError(request));
                    yield break;
                }
                onFinish?.Invoke(request);
                yield break;
            }
            finally
            {
                request.Dispose();
            }
        }
    }

    static string LoadError(WebRequest request) => string.Format(CultureInfo.InvariantCulture, "Load url error:{0}", UrlText.Redact(request.url));

    static void Report(Action<string>? onError, string text)
    {
        if (onError != null) onError(text);
        else GameDebug.LogError(text);
    }
}
