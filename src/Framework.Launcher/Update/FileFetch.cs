using System.Collections;
using Framework.Launcher.Services;
using System.Globalization;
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
    /// <summary>The download limits of a run (tests lower them); the run's composition makes it.</summary>
    public sealed class FetchLimits
    {
        public double FetchStallTimeoutSeconds = 30;
        public int FetchTimeoutSeconds = 0;
        public long FetchMaxBodySize = WebRequest.DefaultMaxBodySize;
        public double FetchDeadlineBaseSeconds = 120;
        public double FetchMinBytesPerSecond = 16 * 1024;
    }
    static FetchLimits FetchLimitsState => HostServices.SettingsOf<FetchLimits>();

    /// <summary>Pause between attempts of every update download, seconds of unscaled time.</summary>
    public const float RETRY_DELAY = 2.0f;

    /// <summary>A transfer whose received bytes do not move for this long (unscaled engine time) is a failed attempt.</summary>
    public static double FetchStallTimeoutSeconds { get => FetchLimitsState.FetchStallTimeoutSeconds; set => FetchLimitsState.FetchStallTimeoutSeconds = value; }

    /// <summary>Whole-transfer backstop in seconds of real time (0: none); the connect time-out is the engine client's.</summary>
    public static int FetchTimeoutSeconds { get => FetchLimitsState.FetchTimeoutSeconds; set => FetchLimitsState.FetchTimeoutSeconds = value; }

    /// <summary>The largest body a fetch accepts.</summary>
    public static long FetchMaxBodySize { get => FetchLimitsState.FetchMaxBodySize; set => FetchLimitsState.FetchMaxBodySize = value; }

    /// <summary>Every attempt ends after this many seconds (unscaled engine time), plus the file's size at
    /// <see cref="FetchMinBytesPerSecond"/>, however its bytes move.</summary>
    public static double FetchDeadlineBaseSeconds { get => FetchLimitsState.FetchDeadlineBaseSeconds; set => FetchLimitsState.FetchDeadlineBaseSeconds = value; }

    /// <summary>The slowest transfer rate a download's deadline allows for, bytes a second.</summary>
    public static double FetchMinBytesPerSecond { get => FetchLimitsState.FetchMinBytesPerSecond; set => FetchLimitsState.FetchMinBytesPerSecond = value; }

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
        var outcome = new UpdateFetcher.AttemptOutcome();
        yield return Attempt(request, outcome);
        if (outcome.Transport != null)
        {
            Report(onError, string.Format(CultureInfo.InvariantCulture, "Load url:{0}\nerror:{1}", UrlText.Redact(request.url), outcome.Transport));
            request.Dispose();
            yield break;
        }
        onFinish?.Invoke(request);
    }

    /// <summary>The fetcher every update step shares.</summary>
    public UpdateFetcher Fetcher { get; set; } = UpdateFetcher.ForClient();

    WebRequest NewGet(string url) => Fetcher.NewGet(url);

    IEnumerator Attempt(WebRequest request, UpdateFetcher.AttemptOutcome outcome) => Fetcher.Attempt(request, outcome);

    IEnumerator RetriedFetch(string url, Action<WebRequest>? onFinish, Action<string>? onError, int maxRetry, float retryDelay, bool htmlTest)
        => Fetcher.Retried(url, onFinish, onError, maxRetry, retryDelay, htmlTest);

    static void Report(Action<string>? onError, string text) => UpdateFetcher.Report(onError, text);
}
