using Framework.Launcher.Services;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Engine.Core;
using Framework.Launcher.Assets;
using Framework.Launcher.Logging;
using Framework.Launcher.Net;
using Framework.Launcher.Settings;
using WebRequest = Engine.Net.WebRequest;

namespace Framework.Launcher.Update;

/// <summary>How the update's fetches retry and when they give up. Beside the stall rule an attempt has a deadline by
/// the file's size: <see cref="DeadlineBaseSeconds"/> plus the size at <see cref="MinBytesPerSecond"/> (the size the
/// caller expects, else the announced length, else none).</summary>
public sealed record FetchRules(int MaxRetry, float RetryDelay, double StallTimeoutSeconds, int TimeoutSeconds, long MaxBodySize,
    double DeadlineBaseSeconds = 120, double MinBytesPerSecond = 16 * 1024)
{
    /// <summary>Seconds an attempt may take for a file of <paramref name="expected"/> bytes (or, unknown, of the
    /// <paramref name="announced"/> length, never beyond the body cap).</summary>
    public double DeadlineFor(long expected, long announced)
    {
        long size = expected > 0 ? expected : Math.Max(0, Math.Min(announced, MaxBodySize));
        return DeadlineBaseSeconds + size / Math.Max(1, MinBytesPerSecond);
    }
}

/// <summary>
/// The one fetcher of the update steps. Every GET follows the same rules: up to <see cref="FetchRules.MaxRetry"/>
/// attempts with a pause of <see cref="FetchRules.RetryDelay"/> seconds of unscaled engine time between them; a
/// failed attempt is a transport failure, a stalled transfer (no bytes for the stall time-out) or an error status:
/// 5xx, 408 and 429 are retried, any other non-2xx status fails at once, so that an error page is never handed on as
/// content; a 2xx body that starts with "&lt;html&gt;" fails at once when asked for. URLs in log lines and error texts
/// have their query values masked.
/// <para>A fetch runs either as a step sequence waited for a frame at a time (<see cref="Retried"/>), or wholly off
/// the main thread (<see cref="FetchToFileAsync"/>): there the body streams into a file while its MD5 is computed,
/// so neither the frame rate nor the body's size bounds a download. Off the main thread the fetcher writes no log
/// line itself: it hands its lines to a callback, which the caller delivers on the main thread.</para>
/// </summary>
public sealed class UpdateFetcher(Func<FetchRules> rules, Func<double> unscaledNow)
{
    /// <summary>The rules of the running client (the update's settings) on the engine's unscaled clock.</summary>
    public static UpdateFetcher ForClient() => new(() => new FetchRules(AssetUpdate.MAX_RETRYCOUNT, AssetUpdate.RETRY_DELAY,
        AssetUpdate.FetchStallTimeoutSeconds, AssetUpdate.FetchTimeoutSeconds, AssetUpdate.FetchMaxBodySize,
        AssetUpdate.FetchDeadlineBaseSeconds, AssetUpdate.FetchMinBytesPerSecond), () => Time.Clock.Now);

    public FetchRules Rules => rules();

    public WebRequest NewGet(string url)
    {
        var r = rules();
        return new WebRequest(url) { maxBodySize = r.MaxBodySize, timeout = r.TimeoutSeconds };
    }

    static bool IsRetriedStatus(long code) => code >= 500 || code == 408 || code == 429;

    /// <summary>The error text of a fetch that gave up; a body refused for its size says its size and the cap.</summary>
    public static string LoadError(WebRequest request)
    {
        string text = string.Format(CultureInfo.InvariantCulture, "Load url error:{0}", UrlText.Redact(request.url));
        return request.isBodyTooLarge ? text + " (" + request.error + ")" : text;
    }

    /// <summary>The transport failure (a stall included) of one attempt, or null when a response arrived.</summary>
    public sealed class AttemptOutcome
    {
        public string? Transport;
    }

    string Stalled(double seconds) => string.Format(CultureInfo.InvariantCulture, "no data for {0:0.#} s", seconds);

    static string Overdue(double seconds) => string.Format(CultureInfo.InvariantCulture, "not done after {0:0.#} s", seconds);

    /// <summary>Sends the request and waits, a frame at a time, until it ends, stalls or passes its deadline by the
    /// file's size (<paramref name="expectedBytes"/>, or the announced length when it is not known).</summary>
    public IEnumerator Attempt(WebRequest request, AttemptOutcome outcome, long expectedBytes = -1)
    {
        request.SendWebRequest();
        long lastBytes = -1;
        double since = unscaledNow(), started = since;
        var r = rules();
        while (!request.isDone)
        {
            long bytes = request.downloadedBytes;
            double now = unscaledNow();
            if (now - started > r.DeadlineFor(expectedBytes, request.contentLength))
            {
                request.Abort();
                outcome.Transport = Overdue(now - started);
                yield break;
            }
            if (bytes != lastBytes) { lastBytes = bytes; since = now; }
            else if (now - since > r.StallTimeoutSeconds)
            {
                request.Abort();
                outcome.Transport = Stalled(now - since);
                yield break;
            }
            yield return null;
        }
        if (request.isNetworkError) outcome.Transport = request.error ?? "transport failure";
    }

    /// <summary>The retried fetch as a step sequence: <paramref name="onFinish"/> gets the request (disposed after it
    /// returns), or <paramref name="onError"/> the failure text.</summary>
    public IEnumerator Retried(string url, Action<WebRequest>? onFinish, Action<string>? onError, int maxRetry, float retryDelay, bool htmlTest)
    {
        int attempts = 0;
        while (attempts++ < maxRetry)
        {
            var request = NewGet(url);
            try
            {
                var outcome = new AttemptOutcome();
                yield return Attempt(request, outcome);
                var (failure, retry) = Judge(request, outcome.Transport);
                if (failure != null)
                {
                    GameDebug.Log("Load url failed: " + UrlText.Redact(url) + " " + failure);
                    if (retry && attempts < maxRetry)
                    {
                        GameDebug.Log(RetryLine(url, attempts));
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

    static (string? failure, bool retry) Judge(WebRequest request, string? transport)
    {
        if (transport != null) return (transport, true);
        if (request.isHttpError) return (request.error ?? "HTTP " + request.responseCode, IsRetriedStatus(request.responseCode));
        return (null, false);
    }

    static string RetryLine(string url, int attempt) =>
        string.Format(CultureInfo.InvariantCulture, "Try again Link url : {0} , time : {1}", UrlText.Redact(url), attempt);

    internal static void Report(Action<string>? onError, string text)
    {
        if (onError != null) onError(text);
        else GameDebug.LogError(text);
    }

    // ---- off the main thread ----

    /// <summary>The outcome of <see cref="FetchToFileAsync"/>: the file (complete, flushed) with its length and MD5, or
    /// the failure text (the file is then gone).</summary>
    public sealed record FileFetch(string? Error, long Length, string Md5);

    /// <summary>
    /// Fetches <paramref name="url"/> into <paramref name="file"/> (created or replaced) with the retry rules, entirely
    /// off the main thread; the pauses and the stall time-out still follow the unscaled engine clock.
    /// <paramref name="log"/> receives the lines the step-sequence fetch would log, in order.
    /// </summary>
    public async Task<FileFetch> FetchToFileAsync(string url, string file, Action<string> log, CancellationToken cancel, long expectedBytes = -1)
    {
        var r = rules();
        log("DownloadByUnityWebRequest  " + UrlText.Redact(url));
        int attempts = 0;
        while (attempts++ < r.MaxRetry)
        {
            using var request = NewGet(url);
            string? failure;
            bool retry;
            FileFetch? kept = null;
            var sink = new HashingFile(file);
            try
            {
                request.bodyTarget = sink;
                string? transport = await AttemptAsync(request, r, expectedBytes, cancel);
                (failure, retry) = Judge(request, transport);
                if (failure == null)
                {
                    if (sink.StartsWithHtml()) { sink.Discard(); return new FileFetch(LoadError(request), 0, ""); }
                    kept = sink.Complete();
                    return kept;
                }
            }
            finally
            {
                if (kept == null) sink.Discard();
            }
            log("Load url failed: " + UrlText.Redact(url) + " " + failure);
            if (!retry || attempts >= r.MaxRetry) return new FileFetch(LoadError(request), 0, "");
            log(RetryLine(url, attempts));
            await WaitUnscaled(r.RetryDelay, cancel);
        }
        return new FileFetch("Load url error:" + UrlText.Redact(url), 0, "");
    }

    async Task<string?> AttemptAsync(WebRequest request, FetchRules r, long expectedBytes, CancellationToken cancel)
    {
        request.SendWebRequest();
        long lastBytes = -1;
        double since = unscaledNow(), started = since;
        var completion = request.Completion;
        while (!request.isDone)
        {
            if (cancel.IsCancellationRequested) { request.Abort(); await completion; return "Request aborted"; }
            long bytes = request.downloadedBytes;
            double now = unscaledNow();
            if (now - started > r.DeadlineFor(expectedBytes, request.contentLength))
            {
                request.Abort();
                await completion;
                return Overdue(now - started);
            }
            if (bytes != lastBytes) { lastBytes = bytes; since = now; }
            else if (now - since > r.StallTimeoutSeconds)
            {
                request.Abort();
                await completion;
                return Stalled(now - since);
            }
            // The transfer wakes this at its end; the stall check looks in a few times a second.
            await Task.WhenAny(completion, Task.Delay(50, CancellationToken.None));
        }
        return request.isNetworkError ? request.error ?? "transport failure" : null;
    }

    async Task WaitUnscaled(double seconds, CancellationToken cancel)
    {
        double until = unscaledNow() + seconds;
        while (unscaledNow() < until && !cancel.IsCancellationRequested) await Task.Delay(2, CancellationToken.None);
    }

    /// <summary>A new file that the body streams into, hashed on the way; it keeps the first bytes for the page test.</summary>
    sealed class HashingFile : Stream
    {
        readonly string path;
        readonly FileStream stream;
        readonly IncrementalHash md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        readonly byte[] head = new byte[16];
        int headLength;
        long length;
        bool discarded;

        public HashingFile(string path)
        {
            this.path = path;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        }

        public bool StartsWithHtml() => SimpleWWW.StartsWithHtml(head.AsSpan(0, headLength).ToArray());

        public FileFetch Complete()
        {
            // No flush to the disk per file: the manifest that names the file is saved durably after the batch, and
            // a bundle that a crash left damaged fails its archive check when loaded and is fetched again.
            stream.Flush(false);
            stream.Dispose();
            string digest = Convert.ToHexString(md5.GetHashAndReset());
            md5.Dispose();
            return new FileFetch(null, length, digest);
        }

        public void Discard()
        {
            if (discarded) return;
            discarded = true;
            stream.Dispose();
            md5.Dispose();
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }

        // A write lands in the page cache: done on the receiving thread, with no hop to another.
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Take(buffer.Span);
            stream.Write(buffer.Span);
            return ValueTask.CompletedTask;
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            Take(buffer.AsSpan(offset, count));
            stream.Write(buffer, offset, count);
        }

        void Take(ReadOnlySpan<byte> data)
        {
            if (headLength < head.Length)
            {
                int n = Math.Min(head.Length - headLength, data.Length);
                data[..n].CopyTo(head.AsSpan(headLength));
                headLength += n;
            }
            md5.AppendData(data);
            length += data.Length;
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => length;
        public override long Position { get => length; set => throw new NotSupportedException(); }
        public override void Flush() => stream.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

/// <summary>
/// Bundle downloads running on the thread pool, at most <c>parallel</c> at a time, each fetched into a temporary file
/// beside its place and checked there (an MD5 it must have and match, its size). A plain bundle is then renamed into
/// place; a zip-kept one is handed back as its checked archive for extraction. The main thread only takes the
/// finished ones (<see cref="TryTake"/>) and delivers the log lines (<see cref="DeliverLog"/>).
/// </summary>
public sealed partial class BundleDownloads : IDisposable
{
    /// <summary>Why a downloaded bundle was not kept.</summary>
    public enum Failure { None, Fetch, Digest, Size, Path, Write }

    /// <summary>One finished download: <see cref="File"/> is the bundle's place; <see cref="Archive"/> the checked zip
    /// archive still to extract (zip-kept bundles). <see cref="Detail"/> is the digest or length found, or the error.</summary>
    public sealed record Done(ResInfo Info, string Url, Failure Failure, string Detail, string File, string? Archive);

    readonly UpdateFetcher fetcher;
    readonly string bundleRoot;
    readonly ConcurrentQueue<Done> finished = new();
    readonly ConcurrentQueue<string> lines = new();
    readonly CancellationTokenSource cancel = new();
    int running;
    Task? all;

    public BundleDownloads(UpdateFetcher fetcher, string bundleRoot)
    {
        this.fetcher = fetcher;
        this.bundleRoot = bundleRoot;
    }

    /// <summary>Downloads running now.</summary>
    public int Running => Volatile.Read(ref running);

    public void Start(IReadOnlyList<(ResInfo info, string url)> items, int parallel)
    {
        // On the pool's own scheduler: the caller's (a frame loop's) must not run or delay the downloads.
        // Every item counts as background work from now until it is recorded (tests pump frames by it).
        AssetUpdate.TrackBackgroundWork(items.Count);
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallel), TaskScheduler = TaskScheduler.Default };
        all = Parallel.ForEachAsync(items, options,
            async (item, _) =>
            {
                if (cancel.IsCancellationRequested) { AssetUpdate.TrackBackgroundWork(-1); return; }
                Interlocked.Increment(ref running);
                try { finished.Enqueue(await Download(item.info, item.url)); }
                catch (Exception e)
                {
                    // Every item ends in a record, so that the batch that waits for them all cannot hang.
                    finished.Enqueue(new Done(item.info, item.url, Failure.Write, e.GetType().Name + ": " + e.Message, "", null));
                }
                finally
                {
                    Interlocked.Decrement(ref running);
                    AssetUpdate.TrackBackgroundWork(-1);
                }
            });
    }

    public bool TryTake(out Done done) => finished.TryDequeue(out done!);

    /// <summary>Logs the lines of the downloads so far (main thread).</summary>
    public void DeliverLog()
    {
        while (lines.TryDequeue(out var line)) GameDebug.Log(line);
    }

    async Task<Done> Download(ResInfo info, string url)
    {
        string file;
        try { file = GameResPath.JoinUnder(bundleRoot, info.FileName); }
        catch (UnsafePathException e) { return new Done(info, url, Failure.Path, e.Message, "", null); }
        string temp = TempFor(file);
        UpdateFetcher.FileFetch got;
        try { got = await fetcher.FetchToFileAsync(url, temp, lines.Enqueue, cancel.Token, info.size); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return new Done(info, url, Failure.Write, e.Message, file, null);
        }
        if (got.Error != null) return new Done(info, url, Failure.Fetch, got.Error, file, null);
        string? fault = null;
        var kind = Failure.None;
        if (!AssetUpdate.IsHexDigest(info.MD5) || !AssetUpdate.DigestEquals(got.Md5, info.MD5)) (kind, fault) = (Failure.Digest, got.Md5);
        else if (info.size <= 0 || got.Length != info.size) (kind, fault) = (Failure.Size, got.Length.ToString(CultureInfo.InvariantCulture));
        if (kind != Failure.None) { TryDelete(temp); return new Done(info, url, kind, fault!, file, null); }
        if (info.remoteZipType == CompressType.CustomZip) return new Done(info, url, Failure.None, "", file, temp);
        try
        {
            File.Move(temp, file, overwrite: true);
            HostServices.NotifyFileWritten(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            return new Done(info, url, Failure.Write, e.Message, file, null);
        }
        return new Done(info, url, Failure.None, "", file, null);
    }

    /// <summary>The partial download of a bundle's file, beside it: ".NAME.xxxxxxxx.download" (eight hexadecimal digits).</summary>
    internal static string TempFor(string file) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file))!,
        "." + Path.GetFileName(file) + "." + Guid.NewGuid().ToString("N")[..8] + ".download");

    [System.Text.RegularExpressions.GeneratedRegex(@"^\..+\.[0-9a-f]{8}\.download$", System.Text.RegularExpressions.RegexOptions.CultureInvariant)]
    private static partial System.Text.RegularExpressions.Regex TempName();

    /// <summary>Whether a file name has the shape of a partial download.</summary>
    public static bool IsTempName(string fileName) => TempName().IsMatch(fileName);

    internal static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Stops the downloads not yet begun and waits for the running ones (bounded).</summary>
    public void Dispose()
    {
        cancel.Cancel();
        try { all?.Wait(TimeSpan.FromSeconds(10)); }
        catch (AggregateException) { }
        while (finished.TryDequeue(out var d)) if (d.Archive != null) TryDelete(d.Archive);
        cancel.Dispose();
    }
}
