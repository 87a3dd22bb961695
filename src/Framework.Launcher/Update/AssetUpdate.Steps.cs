using System.Collections;
using Engine.Core;
using Framework.Launcher.Assets;
using Framework.Launcher.Logging;
using Framework.Launcher.Platform;

namespace Framework.Launcher.Update;

/// <summary>Helpers shared by the update steps: a retried fetch that waits, signed manifests, consent and progress.</summary>
public sealed partial class AssetUpdate
{
    public const string NetworkFailed = "网络异常，连接服务器失败";

    /// <summary>The outcome of one retried fetch: the body, or the failure text.</summary>
    public sealed class Fetched
    {
        public byte[]? bytes;
        public string? error;
        public string url = "";
        public bool Ok => bytes != null;
    }

    /// <summary>Fetches a CDN file (3 attempts, 2.0 s apart) and waits for the end.</summary>
    internal IEnumerator Fetch(string url, Fetched into)
    {
        into.url = url;
        bool done = false;
        var run = DownloadByUnityWebRequest(url,
            r => { into.bytes = r.bytes ?? []; done = true; },
            e => { into.error = e; done = true; }, MAX_RETRYCOUNT, RETRY_DELAY);
        yield return run;
        if (!done) into.error ??= "Load url error:" + Net.UrlText.Redact(url);
    }

    IEnumerator FetchThen(string url, Fetched into, Action done)
    {
        yield return Fetch(url, into);
        done();
    }

    /// <summary>Fetches a signed manifest and its detached signature; the bytes only when the signature verifies,
    /// else a fatal error (false).</summary>
    internal IEnumerator FetchSigned(string url, string signatureUrl, Fetched into)
    {
        // The manifest and its signature travel side by side.
        var sig = new Fetched();
        bool sigDone = false;
        StartCoroutine(FetchThen(signatureUrl, sig, () => sigDone = true));
        yield return Fetch(url, into);
        while (!sigDone) yield return null;
        if (!into.Ok) { ThrowFatalException(into.error!); yield break; }
        string? fault = sig.Ok ? UpdateSigning.Verify(into.bytes!, UpdateSigning.Utf8(sig.bytes!)) : "the signature could not be fetched: " + sig.error;
        if (fault != null)
        {
            into.bytes = null;
            into.error = "更新清单签名无效，已拒绝: " + Net.UrlText.Redact(url) + " (" + fault + ")";
            ThrowFatalException(into.error);
        }
    }

    /// <summary>On a phone off Wi-Fi, without consent given in this run: the update-info panel with the size; waits
    /// for OK. Desktop builds have no metered network (and no network type): they do not ask.</summary>
    internal IEnumerator AskConsent(long totalSize)
    {
        if (!Application.isMobilePlatform || PlatformAPI.getNetworkType() == PlatformAPI.NET_STATE_WIFI || _requestUpdateFlag) yield break;
        var view = LiveProgress;
        if (view == null) { _requestUpdateFlag = true; yield break; }
        bool agreed = false;
        view.AskConsent(FormatBytes(totalSize), () => agreed = true);
        while (!agreed) yield return null;
        _requestUpdateFlag = true;
    }

    // ---- the session the steps share ----

    string IUpdateSession.CdnRoot => _cdnUrlRoot;
    MiniResConfig? IUpdateSession.Mini => _miniResConfig;
    bool IUpdateSession.FatalError => _fatalError;
    IUpdateProgress? IUpdateSession.Progress => LiveProgress;
    Coroutine IUpdateSession.Run(IEnumerator sequence) => StartCoroutine(sequence);
    void IUpdateSession.Stop(Coroutine running) => StopCoroutine(running);
    IEnumerator IUpdateSession.SaveDownloadedBundle(ResInfo info, string url, byte[] body, BundleSave result) => SaveDownloadedBundle(info, url, body, result);
    IEnumerator IUpdateSession.AskConsent(long bytes) => AskConsent(bytes);
    IEnumerator IUpdateSession.Fetch(string url, Fetched into) => Fetch(url, into);
    IEnumerator IUpdateSession.ReadPackaged(string name, PackagedRead into) => ReadPackaged(name, into);
    IEnumerator IUpdateSession.FetchSigned(string url, string signatureUrl, Fetched into) => FetchSigned(url, signatureUrl, into);
    IEnumerator IUpdateSession.ExtractBundle(string url, string file, Stream archive, ExtractOutcome result) => ExtractBundle(url, file, archive, result);

    /// <summary>Where the downloads are shown (the loading view, set by the launcher); none: unseen.</summary>
    public IUpdateProgress? Progress { get; set; }

    /// <summary>The progress target unless it is a scene object that has been destroyed.</summary>
    IUpdateProgress? LiveProgress => Progress is EngineObject o && !o ? null : Progress;

    /// <summary>The progress rule of the downloads: the unit fixed at the start; percent and "{remaining}/{total} {unit}".</summary>
    public sealed class ProgressScale
    {
        readonly long start;
        readonly double unitDiv;
        readonly string total, unit;
        readonly IUpdateProgress? view;

        public ProgressScale(long startBytes, IUpdateProgress? view = null)
        {
            this.view = view;
            start = Math.Max(0, startBytes);
            var text = FormatBytes(start);
            int blank = text.LastIndexOf(' ');
            total = text[..blank];
            unit = text[(blank + 1)..];
            unitDiv = unit switch { "KB" => 1024d, "MB" => 1024d * 1024, "GB" => 1024d * 1024 * 1024, _ => 1d };
        }

        public int Percent(long remaining) => start <= 0 ? 0 : (int)Math.Floor((1 - (double)Math.Clamp(remaining, 0, start) / start) * 100);

        public string Text(long remaining) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.##}/{1} {2}",
            Math.Max(0, remaining) / unitDiv, total, unit);

        public void Show(long remaining)
        {
            view?.ShowProgress(Percent(remaining), Text(remaining));
        }
    }

    void ResetUpdatePanels() => LiveProgress?.HideProgress();

    internal static bool IsHexDigest(string? s) => s is { Length: 32 } && s.All(Uri.IsHexDigit);

    internal static bool DigestEquals(string computed, string expected) => string.Equals(computed, expected, StringComparison.OrdinalIgnoreCase);

    /// <summary>Deletes a file; an error is logged and ignored.</summary>
    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { GameDebug.LogException(e); }
    }
}
