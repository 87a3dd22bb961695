using System.Collections;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Engine.Core;
using Engine.IO;
using Framework.Launcher.Compression;
using Framework.Launcher.Logging;
using Framework.Launcher.Services;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Update;

/// <summary>
/// One zip extraction job on the thread pool. Every entry is checked before anything is written: names that would
/// leave the output folder (rooted, "..", drive letters, backslashes, NUL, empty segments) and archives beyond
/// <see cref="MaxEntryCount"/> entries or <see cref="MaxTotalSize"/> bytes are refused whole. Files are extracted into
/// a temporary folder inside the output folder and moved into place once all of them are complete; on an error the
/// temporary folder is deleted, so no partial file ever stands under a final name. Every file is held to its entry's
/// record: exactly the size it declares and the CRC-32 it declares. A job given the names the archive should hold
/// extracts those only, leaves every other entry unwritten, and fails when one of them is missing. A temporary folder
/// that a killed run left behind is deleted by the next job that extracts into the same folder.
/// </summary>
public sealed class ZipProxy
{
    /// <summary>The zip jobs of a run, their log and their limits (tests lower them); the run's composition makes it.</summary>
    public sealed class Jobs
    {
        public readonly List<ZipProxy> AllProxyList = new();
        public bool LogMessage;
        public readonly StringBuilder LogBuilder = new();
        public int MaxEntryCount = 20000;
        public long MaxTotalSize = 2L * 1024 * 1024 * 1024;
    }

    static Jobs S => HostServices.SettingsOf<Jobs>();

    public static List<ZipProxy> AllProxyList => S.AllProxyList;
    public static bool LogMessage { get => S.LogMessage; set => S.LogMessage = value; }
    public static StringBuilder LogBuilder => S.LogBuilder;

    /// <summary>Most entries (files and folders) an archive may hold.</summary>
    public static int MaxEntryCount { get => S.MaxEntryCount; set => S.MaxEntryCount = value; }
    /// <summary>Most bytes an archive may extract to, summed over its files.</summary>
    public static long MaxTotalSize { get => S.MaxTotalSize; set => S.MaxTotalSize = value; }

    const int CopyBuffer = 4096;
    /// <summary>Temporary folders of running jobs; any other one found in an output folder was left by a killed run.</summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> liveTemps = new(StringComparer.Ordinal);
    internal const string TempPrefix = ".unzip-";

    readonly string mZipFile;
    readonly Stream? mInputStream;
    readonly string mOutFolder;
    bool mIsDone;
    bool mIsError;
    long mTotalCount;
    long mCompletedCount;
    readonly Action<ZipProxy>? mFinishCallback;
    readonly Action<Exception>? mErrorCallback;
    /// <summary>The file entries to extract; null extracts every one.</summary>
    readonly HashSet<string>? mOnly;
    Exception? mException;

    ZipProxy(string zipFile, Stream? input, string outFolder, Action<ZipProxy>? finish, Action<Exception>? error, IEnumerable<string>? only = null)
    {
        mOnly = only == null ? null : new HashSet<string>(only, StringComparer.Ordinal);
        mZipFile = zipFile;
        mInputStream = input;
        mOutFolder = outFolder;
        mFinishCallback = finish;
        mErrorCallback = error;
    }

    public string ZipFile => mZipFile;
    public string OutFolder => mOutFolder;
    public bool IsDone => Volatile.Read(ref mIsDone);
    public bool IsError => IsDone && mIsError;
    public Exception? Exception => IsDone ? mException : null;
    public long TotalCount => Interlocked.Read(ref mTotalCount);
    public long CompletedCount => Interlocked.Read(ref mCompletedCount);

    public float Progress
    {
        get
        {
            long total = TotalCount;
            return total == 0 ? 0f : (float)CompletedCount / total;
        }
    }

    public static ZipProxy Extract(string zipFile, string outFolder, Action<ZipProxy>? finishCallback, Action<Exception>? errorCallback)
        => Start(new ZipProxy(zipFile, null, outFolder, finishCallback, errorCallback));

    public static ZipProxy Extract(string zipFile, string outFolder, Stream inputStream, Action<ZipProxy>? finishCallback, Action<Exception>? errorCallback)
        => Start(new ZipProxy(zipFile, inputStream ?? throw new ArgumentNullException(nameof(inputStream)), outFolder, finishCallback, errorCallback));

    /// <summary>A job that extracts only the file entries named in <paramref name="only"/> (names relative to the
    /// output folder) and fails when the archive lacks one of them.</summary>
    public static ZipProxy Extract(string zipFile, string outFolder, Stream inputStream, IEnumerable<string> only, Action<ZipProxy>? finishCallback, Action<Exception>? errorCallback)
        => Start(new ZipProxy(zipFile, inputStream ?? throw new ArgumentNullException(nameof(inputStream)), outFolder, finishCallback, errorCallback,
            only ?? throw new ArgumentNullException(nameof(only))));

    static ZipProxy Start(ZipProxy job)
    {
        lock (AllProxyList) AllProxyList.Add(job);
        // A pool thread, tracked by the frame loop so that frames on a manual clock (tests) wait for it.
        EngineLoop.RunInBackground(() => { job.Work(); return 0; });
        return job;
    }

    /// <summary>Jobs not yet delivered (the list is changed on the main thread only).</summary>
    public static bool HasTask() => AllProxyList.Count > 0;

    void Work()
    {
        string? temp = null;
        try
        {
            using var source = mInputStream ?? new FileStream(mZipFile, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var zip = new ZipArchive(source, ZipArchiveMode.Read, false, Encoding.UTF8);
            var entries = zip.Entries;
            if (entries.Count > MaxEntryCount)
                throw new InvalidDataException($"the archive holds {entries.Count} entries, more than {MaxEntryCount}");
            var plan = new List<(ZipArchiveEntry entry, string name, bool write)>(entries.Count);
            long declared = 0;
            foreach (var entry in entries)
            {
                var (name, folder) = CheckEntryName(entry.FullName);
                bool write = !folder && (mOnly == null || mOnly.Contains(name));
                if (write) declared = checked(declared + entry.Length);
                plan.Add((entry, name, write));
            }
            if (declared > MaxTotalSize) throw new InvalidDataException($"the archive extracts to {declared} bytes, more than {MaxTotalSize}");
            if (mOnly != null)
                foreach (var wanted in mOnly)
                    if (!plan.Exists(p => p.write && p.name == wanted)) throw new InvalidDataException("the archive does not hold " + wanted);
            Interlocked.Exchange(ref mTotalCount, plan.Count);

            Directory.CreateDirectory(mOutFolder);
            temp = Path.GetFullPath(Path.Combine(mOutFolder, TempPrefix + Guid.NewGuid().ToString("N")));
            // Registered before it exists, so that a job sweeping the same folder never takes it for a leftover.
            liveTemps[temp] = 0;
            Directory.CreateDirectory(temp);
            SweepLeftovers(mOutFolder);
            var files = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var buffer = new byte[CopyBuffer];
            long written = 0;
            foreach (var (entry, name, write) in plan)
            {
                if (write)
                {
                    string target = GameResPath.JoinUnder(temp, name);
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    using (var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None))
                        written += ZipLibUtils.CopyEntry(entry, output, buffer, MaxTotalSize - written);
                    if (seen.Add(name)) files.Add(name);
                }
                Interlocked.Increment(ref mCompletedCount);
            }
            foreach (var name in files)
            {
                string target = GameResPath.JoinUnder(mOutFolder, name);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(GameResPath.JoinUnder(temp, name), target, true);
            }
        }
        catch (Exception e)
        {
            mException = e;
            mIsError = true;
        }
        finally
        {
            if (temp != null)
            {
                try { if (Directory.Exists(temp)) Directory.Delete(temp, true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                liveTemps.TryRemove(temp, out _);
            }
            Volatile.Write(ref mIsDone, true);
        }
    }

    /// <summary>Deletes temporary folders of jobs that a killed run left in the output folder.</summary>
    static void SweepLeftovers(string outFolder)
    {
        foreach (var dir in Directory.EnumerateDirectories(outFolder, TempPrefix + "*"))
        {
            var full = Path.GetFullPath(dir);
            if (liveTemps.ContainsKey(full)) continue;
            try { Directory.Delete(full, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The entry's relative name and whether it is a folder; refuses a name that would leave the folder.</summary>
    internal static (string name, bool folder) CheckEntryName(string fullName)
    {
        bool folder = fullName.EndsWith('/');
        string name = folder ? fullName.TrimEnd('/') : fullName;
        if (!GameResPath.IsSafeRelativeName(name) || name.StartsWith(TempPrefix, StringComparison.Ordinal))
            throw new InvalidDataException("the zip entry \"" + fullName.Replace("\0", "\\0") + "\" would be written outside the output folder");
        return (name, folder);
    }

    /// <summary>One poll pass on the main thread: delivers finished jobs (a failing callback is logged and its job
    /// still leaves the list) and gives the overall progress.</summary>
    public static float CheckOutZipProxyList()
    {
        if (AllProxyList.Count == 0) return 0f;
        lock (AllProxyList)
        {
            var jobs = AllProxyList.ToArray();
            var finished = new List<ZipProxy>();
            float sum = 0;
            foreach (var job in jobs)
            {
                if (job.IsDone)
                {
                    try
                    {
                        if (job.mIsError) job.mErrorCallback?.Invoke(job.mException!);
                        else job.mFinishCallback?.Invoke(job);
                    }
                    catch (Exception e) { GameDebug.LogException(e); }
                    finished.Add(job);
                    AddLogMessage(string.Format(CultureInfo.InvariantCulture, "Name:{0}\nFinish", job.mZipFile));
                    sum += 1;
                }
                else
                {
                    float p = job.Progress;
                    AddLogMessage(string.Format(CultureInfo.InvariantCulture, "Name:{0}\nProgress:{1}", job.mZipFile, p));
                    sum += p;
                }
            }
            float total = sum / jobs.Length;
            AddLogMessage(string.Format(CultureInfo.InvariantCulture, "Total Progress:{0}", total));
            foreach (var job in finished) AllProxyList.Remove(job);
            PrintLogMessage();
            return total;
        }
    }

    public static void AddLogMessage(string log)
    {
        if (LogMessage) LogBuilder.AppendLine(log);
    }

    public static void PrintLogMessage()
    {
        if (!LogMessage) return;
        GameDebug.Log(LogBuilder.ToString());
        LogBuilder.Clear();
    }
}

/// <summary>
/// Polls the zip jobs every 0.2 s on the main thread while extraction work is expected, delivers their results and
/// keeps the overall progress. One per process, on the scene object "ZipManager".
/// </summary>
public sealed class ZipManager : MonoBehaviour
{
    public const float PollInterval = 0.2f;
    public const string StopRefused = "当前还存在解压中的任务，无法停止";

    Coroutine? _checkCoroutine;
    /// <summary>A stop was refused while jobs ran: the poll ends after delivering the last one.</summary>
    bool _stopWhenIdle;

    public float Progress { get; private set; }

    /// <summary>The one poller: a live one, else the first found in the scene (extra copies are destroyed), else a
    /// new object "ZipManager" kept across scene loads; none once the application quits.</summary>
    public static ZipManager? Instance => HostServices.Current.One<ZipManager>().Get() is { } z && z ? z : null;

    public ZipProxy Extract(string zipFile, string outFolder, Action<ZipProxy>? finishCallback, Action<Exception>? errorCallback)
        => ZipProxy.Extract(zipFile, outFolder, finishCallback, errorCallback);

    public ZipProxy Extract(string zipFile, string outFolder, Stream inputStream, Action<ZipProxy>? finishCallback, Action<Exception>? errorCallback)
        => ZipProxy.Extract(zipFile, outFolder, inputStream, finishCallback, errorCallback);

    public ZipProxy Extract(string zipFile, string outFolder, Stream inputStream, IEnumerable<string> only, Action<ZipProxy>? finishCallback, Action<Exception>? errorCallback)
        => ZipProxy.Extract(zipFile, outFolder, inputStream, only, finishCallback, errorCallback);

    public bool HasTask => ZipProxy.HasTask();

    public bool IsWorking => _checkCoroutine is { IsDone: false };

    public void StarWork()
    {
        _stopWhenIdle = false;
        if (IsWorking) return;
        _checkCoroutine = StartCoroutine(ZipUpdate());
    }

    /// <summary>Stops the poll. Jobs that have ended but wait for the next pass are delivered first, since the
    /// caller's batch is over; while a job still runs the stop is refused with a log line and the poll ends by itself
    /// once the last job is delivered.</summary>
    public void StopWork()
    {
        if (_checkCoroutine == null) return;
        if (ZipProxy.HasTask()) Progress = ZipProxy.CheckOutZipProxyList();
        if (ZipProxy.HasTask())
        {
            GameDebug.Log(StopRefused);
            _stopWhenIdle = true;
            return;
        }
        StopCoroutine(_checkCoroutine);
        _checkCoroutine = null;
    }

    IEnumerator ZipUpdate()
    {
        while (true)
        {
            yield return new WaitForSeconds(PollInterval);
            Progress = ZipProxy.CheckOutZipProxyList();
            if (_stopWhenIdle && !ZipProxy.HasTask())
            {
                _stopWhenIdle = false;
                _checkCoroutine = null;
                yield break;
            }
        }
    }

    public void DoApplicationQuit() => HostServices.CurrentOrNull?.One<ZipManager>().Quit();

    protected override void OnDestroy() => HostServices.CurrentOrNull?.One<ZipManager>().Release(this);

    /// <summary>A zip archive of one file, entry named by the file's name; written atomically.</summary>
    public static void CompressFile(string inputFile, string outputFile, int compressLevel)
        => WriteArchive(outputFile, compressLevel, [(inputFile, Path.GetFileName(inputFile))]);

    /// <summary>A zip archive of the files, each entry named by its file name.</summary>
    public static void CompressFiles(string outputFile, IEnumerable<string> files, int compressLevel)
        => WriteArchive(outputFile, compressLevel, files.Select(f => (f, Path.GetFileName(f))));

    /// <summary>A zip archive of the folder's files that match the pattern, sub-folders included, named relative to it.</summary>
    public static void CompressFolder(string outputFile, string folderName, string searchPattern, int compressLevel)
    {
        string root = Path.GetFullPath(folderName);
        WriteArchive(outputFile, compressLevel, Directory.EnumerateFiles(root, searchPattern, SearchOption.AllDirectories)
            .Select(f => (f, Path.GetRelativePath(root, f).Replace('\\', '/'))));
    }

    static void WriteArchive(string outputFile, int level, IEnumerable<(string path, string name)> files)
    {
        var compression = level <= 0 ? CompressionLevel.NoCompression : level < 5 ? CompressionLevel.Fastest
            : level < 9 ? CompressionLevel.Optimal : CompressionLevel.SmallestSize;
        var dir = Path.GetDirectoryName(Path.GetFullPath(outputFile));
        if (dir != null) Directory.CreateDirectory(dir);
        var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, true, Encoding.UTF8))
            foreach (var (path, name) in files)
            {
                var info = new FileInfo(path);
                var entry = zip.CreateEntry(name, compression);
                entry.LastWriteTime = info.LastWriteTime;
                using var src = info.OpenRead();
                using var dst = entry.Open();
                src.CopyTo(dst, 4096);
            }
        AtomicFile.WriteAllBytes(outputFile, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }
}
