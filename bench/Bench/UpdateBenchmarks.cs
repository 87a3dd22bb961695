using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using ContentBuilder;
using Engine.Core;
using Engine.Rendering;
using Framework.Launcher.Assets;
using Framework.Launcher.Hosting;
using Framework.Launcher.Settings;
using Framework.Launcher.Update;

namespace Bench;

/// <summary>One pair a measured iteration, no pilot: each call of the suite's benchmark is a whole pair of updates.</summary>
public sealed class PairConfig : ManualConfig
{
    public const string JobId = "Pairs";

    public PairConfig()
    {
        AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(1).WithIterationCount(PairCount)
            .WithInvocationCount(1).WithUnrollFactor(1).WithToolchain(InProcessEmitToolchain.Instance).WithId(JobId));
        AddFilter(new BenchmarkDotNet.Filters.SimpleFilter(c => c.Job.Id == JobId));
    }

    public static int PairCount => int.TryParse(Environment.GetEnvironmentVariable("UPDATE_BENCH_PAIRS"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 8;
}

/// <summary>
/// A resource update of 320 bundles (50 KiB to 5 MiB, log-uniform; the count can be lowered with
/// UPDATE_BENCH_BUNDLES) as a player gets it: a plain static CDN runs in a process of its own (DevServers cdn with no
/// fault rules), and the client's frames are paced at 60 per second on the real clock. The baseline is
/// <c>curl --parallel --parallel-max 5</c> writing the same files to disk from the same server. The two run as
/// interleaved pairs (curl first in one pair, the client first in the next), so that the machine's load hits both
/// alike; the suite reports the medians and the median of the pairs' ratios, and the client's peak working set
/// during its updates over the one before the first. Whatever way the run ends, the server is stopped and the
/// suite's folder removed (the server also stops by itself once this process is gone).
/// </summary>
[Config(typeof(PairConfig))]
public class UpdateBenchmarks
{
    string folder = "";
    Process? cdn;
    string cdnRoot = "";
    string curlConfig = "";
    long largest, total;
    int count;
    long peakDuringUpdate, beforeUpdate;
    EngineLoop? loop;
    ClientHost? host;
    readonly List<(double curl, double client)> pairs = new();
    // Processor time of each run: the client's (this process, less its children) and curl's (a waited-for child).
    readonly List<(double curl, double client)> cpu = new();
    int cleaned;

    static int Count => int.TryParse(Environment.GetEnvironmentVariable("UPDATE_BENCH_BUNDLES"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 320;

    [GlobalSetup]
    public void Setup()
    {
        if (!HasCurl()) throw new InvalidOperationException("curl is not installed: the suite has no baseline");
        folder = Path.Combine(Path.GetTempPath(), "bench-update-" + Environment.ProcessId);
        // A run stopped by Ctrl-C or a kill still stops the server and removes the folder.
        Console.CancelKeyPress += OnCancel;
        AppDomain.CurrentDomain.ProcessExit += OnExit;
        try
        {
            Directory.CreateDirectory(folder);
            // The run's settings belong to its host: the host comes first.
            host = new ClientHost(new HostOptions
            {
                Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = new SystemClock(),
                Engine = new EngineRunOptions { Platform = RuntimePlatform.WindowsPlayer, PersistentDataPath = Path.Combine(folder, "persistent") },
            });
            loop = host.Loop;
            Application.targetFrameRate = 60;
            GameResPath.PersistentOverride = Application.persistentDataPath;
            Engine.Core.Debug.ConsoleWriter = TextWriter.Null;
            var key = UpdateSigning.CreateKey();
            UpdateSigning.PublicKeyPem = key.publicPem; // the run's key, as the client is given it

            var tree = new CdnTree(Path.Combine(folder, "cdn"), "r5", key.privatePem);
            // One bundle in memory at a time: the client's measured memory is not the test data's.
            var rng = new Random(3);
            IEnumerable<CdnTree.Bundle> Bundles()
            {
                for (int i = 0; i < Count; i++)
                {
                    int size = (int)(50 * 1024 * Math.Pow(102.4, rng.NextDouble()));
                    var bytes = new byte[size];
                    rng.NextBytes(bytes);
                    yield return new CdnTree.Bundle($"res{i % 10}/bundle{i}", bytes);
                }
            }
            var config = tree.WriteResources(2, Bundles());
            largest = config.Manifest.Values.Max(i => i.size);
            total = config.Manifest.Values.Sum(i => i.size);
            count = config.Manifest.Count;

            cdn = StartCdn(Path.Combine(folder, "cdn"), out int port);
            cdnRoot = $"http://127.0.0.1:{port}/master/r5/android";
            var lines = config.Manifest.Values.Select((info, i) => $"url = \"{UpdatePaths.Bundle(cdnRoot, info)}\"\noutput = \"{Path.Combine(folder, "curl", i.ToString(CultureInfo.InvariantCulture))}\"");
            curlConfig = Path.Combine(folder, "curl.cfg");
            File.WriteAllText(curlConfig, string.Join("\n", lines) + "\n");
            GC.Collect();
        }
        catch
        {
            Cleanup();
            throw;
        }
    }

    static bool HasCurl()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("curl", ["--version"]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    /// <summary>
    /// The CDN of the tools, started as its own process on a free loopback port, under a small shell that stops it
    /// within a second once this process is gone (a bench killed outright runs no clean-up of its own).
    /// </summary>
    static Process StartCdn(string root, out int port)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "DevServers.dll");
        const string watch = "parent=$1; shift; \"$@\" & child=$!; " +
            "(while kill -0 \"$parent\" 2>/dev/null && kill -0 \"$child\" 2>/dev/null; do sleep 1; done; kill \"$child\" 2>/dev/null) & " +
            "wait \"$child\"";
        var p = Process.Start(new ProcessStartInfo("sh", ["-c", watch, "sh", Environment.ProcessId.ToString(CultureInfo.InvariantCulture),
            "dotnet", dll, "cdn", "--root", root, "--port", "0"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (line.StartsWith("port ", StringComparison.Ordinal))
            {
                port = int.Parse(line[5..], CultureInfo.InvariantCulture);
                // Keep draining its output so that the server never blocks on a full pipe.
                _ = Task.Run(() => p.StandardOutput.ReadToEnd());
                _ = Task.Run(() => p.StandardError.ReadToEnd());
                return p;
            }
        }
        string error = p.StandardError.ReadToEnd();
        p.Kill(entireProcessTree: true);
        p.Dispose();
        throw new InvalidOperationException("the cdn server did not start: " + error);
    }

    void OnCancel(object? sender, ConsoleCancelEventArgs e) => Cleanup();
    void OnExit(object? sender, EventArgs e) => Cleanup();

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Interlocked.Exchange(ref cleaned, 1) != 0) return;
        Console.CancelKeyPress -= OnCancel;
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        Report();
        try { host?.Dispose(); }
        catch (Exception e) { Console.Error.WriteLine("update bench: host dispose: " + e.Message); }
        try
        {
            if (cdn is { HasExited: false }) { cdn.Kill(entireProcessTree: true); cdn.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        cdn?.Dispose();
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
        catch (IOException e) { Console.Error.WriteLine("update bench: " + e.Message); }
    }

    /// <summary>The suite's own result lines, in the form of the others: the first two pairs warm up and are left out.</summary>
    void Report()
    {
        var measured = pairs.Skip(2).ToArray();
        if (measured.Length == 0) return;
        static double Median(IEnumerable<double> xs)
        {
            var s = xs.Order().ToArray();
            return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        }
        var ratios = measured.Select(p => p.curl / p.client).ToArray();
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(ci,
            "bench Update/ClientUpdate: {0:0.0} ms, baseline Curl: {1:0.0} ms, speed ratio {2:0.00}, median of {3} interleaved pairs",
            Median(measured.Select(p => p.client)), Median(measured.Select(p => p.curl)), Median(ratios), measured.Length));
        Console.WriteLine(string.Format(ci, "note Update: {0} bundles, {1:0.0} MB; pair ratios min {2:0.00} median {3:0.00} max {4:0.00}: {5}",
            count, total / 1048576.0, ratios.Min(), Median(ratios), ratios.Max(), string.Join(" ", ratios.Select(r => r.ToString("0.00", ci)))));
        Console.WriteLine(string.Format(ci, "note Update: client {0:0} / {1:0} / {2:0} ms, curl {3:0} / {4:0} / {5:0} ms (min / median / max)",
            measured.Min(p => p.client), Median(measured.Select(p => p.client)), measured.Max(p => p.client),
            measured.Min(p => p.curl), Median(measured.Select(p => p.curl)), measured.Max(p => p.curl)));
        var cpuMeasured = cpu.Skip(2).ToArray();
        Console.WriteLine(string.Format(ci, "note Update: processor time per run (median): client {0:0} ms, curl {1:0} ms",
            Median(cpuMeasured.Select(p => p.client)), Median(cpuMeasured.Select(p => p.curl))));
        if (peakDuringUpdate > 0)
            Console.WriteLine(string.Format(ci,
                "note Update: client peak working set during the updates {0} MB ({1} MB before the first, so {2} MB for the update); largest file {3:0.0} MB; limit 64 MB + largest file = {4:0.0} MB",
                peakDuringUpdate >> 20, beforeUpdate >> 20, (peakDuringUpdate - beforeUpdate) >> 20, largest / 1048576.0, 64 + largest / 1048576.0));
    }

    /// <summary>One pair: curl and the client, in turns first.</summary>
    [Benchmark]
    public int Pair()
    {
        (double wall, double cpu) curl, client;
        if (pairs.Count % 2 == 0)
        {
            curl = Timed(PrepareCurl, Curl);
            client = Timed(PrepareClient, ClientUpdate);
        }
        else
        {
            client = Timed(PrepareClient, ClientUpdate);
            curl = Timed(PrepareCurl, Curl);
        }
        pairs.Add((curl.wall, client.wall));
        cpu.Add((curl.cpu, client.cpu));
        return pairs.Count;
    }

    /// <summary>Wall and processor milliseconds of <paramref name="run"/>, after its untimed preparation.</summary>
    static (double wall, double cpu) Timed(Action prepare, Action run)
    {
        prepare();
        var (self0, children0) = ProcessorTimes();
        var watch = Stopwatch.StartNew();
        run();
        double wall = watch.Elapsed.TotalMilliseconds;
        var (self1, children1) = ProcessorTimes();
        double children = children1 - children0;
        return (wall, children > 0 ? children : self1 - self0);
    }

    /// <summary>Processor milliseconds of this process and of its waited-for children (from /proc/self/stat).</summary>
    static (double self, double children) ProcessorTimes()
    {
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Fields 14 to 17 of the file (utime, stime, cutime, cstime), here from field 3 on.
            double tick = 1000.0 / 100;
            double Field(int n) => double.Parse(f[n - 3], CultureInfo.InvariantCulture) * tick;
            return (Field(14) + Field(15), Field(16) + Field(17));
        }
        catch (IOException) { return (0, 0); }
    }

    void PrepareCurl()
    {
        var target = Path.Combine(folder, "curl");
        if (Directory.Exists(target)) Directory.Delete(target, true);
        Directory.CreateDirectory(target);
    }

    void Curl()
    {
        using var p = Process.Start(new ProcessStartInfo("curl", ["--parallel", "--parallel-max", "5", "-s", "-f", "-K", curlConfig])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + error.Result);
    }

    void PrepareClient()
    {
        var persistent = Application.persistentDataPath;
        if (Directory.Exists(persistent)) Directory.Delete(persistent, true);
        Directory.CreateDirectory(persistent);
    }

    void ClientUpdate()
    {
        host!.Set<AssetUpdate>(null);
        AssetUpdate.CreateInstance();
        var u = AssetUpdate.Instance!;
        string? error = null;
        u.SetLogHandler(null, e => error = e);
        u.Setup([cdnRoot]);
        u.CurResConfig = new ResConfig { Version = 1 };
        u._versionConfig = new VersionConfig { resVersion = 2 };
        bool done = false;
        using var self = Process.GetCurrentProcess();
        var window = new HeadlessWindow(paced: true);
        if (beforeUpdate == 0) beforeUpdate = self.WorkingSet64;
        u.UpdateGameRes(() => done = true);
        while (!done && error == null)
        {
            loop!.Frame();
            self.Refresh();
            peakDuringUpdate = Math.Max(peakDuringUpdate, self.WorkingSet64);
            window.Pace();
        }
        if (error != null) throw new InvalidOperationException(error);
        EngineObject.DestroyImmediate(u.gameObject);
        if (u.CurResConfig!.Manifest.Count != count) throw new InvalidOperationException("the update did not bring every bundle");
    }
}
