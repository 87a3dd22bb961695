using System.Collections;
using Framework.Launcher.Services;
using Engine.Core;
using Framework.Launcher.Assets;
using Framework.Launcher.IO;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Update;

public sealed partial class AssetUpdate
{
    /// <summary>Why a downloaded bundle was not kept.</summary>
    public enum BundleSaveFailure { None, Digest, Size, Path, Zip, Write }

    /// <summary>The outcome of <see cref="SaveDownloadedBundle"/>; <see cref="detail"/> is the digest or length that
    /// was found, or the error text.</summary>
    public sealed class BundleSave
    {
        public BundleSaveFailure failure;
        public string detail = "";
        public string file = "";
    }

    public sealed class ExtractOutcome
    {
        public string? error;
    }

    /// <summary>Extracts a checked zip archive into the bundle's folder; the archive must hold the bundle's file.</summary>
    internal IEnumerator ExtractBundle(string url, string file, Stream archive, ExtractOutcome result)
    {
        var zip = Zip;
        if (zip == null) { result.error = "no zip manager"; yield break; }
        zip.StarWork();
        bool done = false;
        string? error = null;
        // Only the bundle file itself is extracted: any other entry of the archive is left unwritten.
        var job = zip.Extract(url, Path.GetDirectoryName(file)!, archive, [Path.GetFileName(file)], _ => done = true, e => { error = e.Message; done = true; });
        // The poll delivers the callbacks; the job's own state is read too, so a stopped poll cannot hang the batch.
        while (!done && !job.IsDone) yield return null;
        if (!done && job.IsError) error = job.Exception?.Message ?? "extraction failed";
        if (error == null && !File.Exists(file)) error = "the archive does not hold " + Path.GetFileName(file);
        result.error = error;
    }

    /// <summary>The run's count of digests and writes on the thread pool; the run's composition makes it.</summary>
    public sealed class BackgroundWork
    {
        public int count;
    }

    /// <summary>Digests and writes of downloads still running on the thread pool (tests give them real time).</summary>
    public static int BackgroundWorkCount =>
        HostServices.CurrentOrNull?.Find<BackgroundWork>() is { } w ? Volatile.Read(ref w.count) : 0;

    /// <summary>Counts work started (or, negative, ended) on the thread pool for the running host; nothing between runs.</summary>
    internal static void TrackBackgroundWork(int delta)
    {
        if (HostServices.CurrentOrNull?.Get<BackgroundWork>() is { } w) Interlocked.Add(ref w.count, delta);
    }

    static Task<T> Background<T>(Func<T> work)
    {
        // Held by the work: it may end after the run has.
        var counter = HostServices.Current.Get<BackgroundWork>();
        Interlocked.Increment(ref counter.count);
        // Tracked by the frame loop, so that frames on a manual clock (tests) wait for it.
        return EngineLoop.RunInBackground(() =>
        {
            try { return work(); }
            finally { Interlocked.Decrement(ref counter.count); }
        });
    }

    /// <summary>
    /// Checks a downloaded bundle against its manifest entry (an MD5 it must have and match, its size) and keeps it
    /// under its CRC in the bundle folder: extracted from its zip archive, or written atomically. The digest and the
    /// write run on the thread pool, so several downloads do not queue on the main thread.
    /// </summary>
    internal IEnumerator SaveDownloadedBundle(ResInfo info, string url, byte[] body, BundleSave result)
    {
        var hashing = Background(() => Convert.ToHexString(System.Security.Cryptography.MD5.HashData(body)));
        while (!hashing.IsCompleted) yield return null;
        string md5 = hashing.Result;
        if (!IsHexDigest(info.MD5) || !DigestEquals(md5, info.MD5)) { result.failure = BundleSaveFailure.Digest; result.detail = md5; yield break; }
        if (info.size <= 0 || body.Length != info.size)
        {
            result.failure = BundleSaveFailure.Size;
            result.detail = body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield break;
        }
        try { result.file = GameResPath.JoinUnder(GameResPath.bundleRoot, info.FileName); }
        catch (UnsafePathException e) { result.failure = BundleSaveFailure.Path; result.detail = e.Message; yield break; }

        if (info.remoteZipType == CompressType.CustomZip)
        {
            var extracted = new ExtractOutcome();
            yield return ExtractBundle(url, result.file, new MemoryStream(body, writable: false), extracted);
            if (extracted.error != null) { result.failure = BundleSaveFailure.Zip; result.detail = extracted.error; }
            yield break;
        }
        var file = result.file;
        var writing = Background(() => { FileHelper.WriteAllBytes(file, body); return true; });
        while (!writing.IsCompleted) yield return null;
        if (writing.Exception?.InnerException is { } w) { result.failure = BundleSaveFailure.Write; result.detail = w.Message; }
    }
}
