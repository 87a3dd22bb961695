using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using DevServers.Cdn;
using Engine.Core;
using Engine.Net;
using Engine.Rendering;
using Framework.Launcher.Startup;
using Framework.Launcher.Update;
using WebRequest = Engine.Net.WebRequest;

namespace Bench;

/// <summary>
/// A resource update of 500 bundles (50 KB to 5 MB, log-uniform; the count can be lowered with UPDATE_BENCH_BUNDLES)
/// from the local CDN through the hot-update component on a frame loop, against
/// <c>curl --parallel --parallel-max 5</c> fetching the same files from the same server. The client's peak working
/// set is printed at the end.
/// </summary>
public class UpdateBenchmarks
{
    string folder = "";
    CdnServer? cdn;
    CdnTree? tree;
    string curlConfig = "";
    EngineLoop? loop;
    readonly ManualClock clock = new();

    static int Count => int.TryParse(Environment.GetEnvironmentVariable("UPDATE_BENCH_BUNDLES"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 500;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "bench-update-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var key = UpdateSigning.CreateKey();
        tree = new CdnTree(Path.Combine(folder, "cdn"), "r5", key.privatePem);
        var rng = new Random(3);
        var bundles = new List<CdnTree.Bundle>();
        for (int i = 0; i < Count; i++)
        {
            int size = (int)(50 * 1024 * Math.Pow(100, rng.NextDouble()));
            var bytes = new byte[size];
            rng.NextBytes(bytes);
            bundles.Add(new CdnTree.Bundle($"res{i % 10}/bundle{i}", bytes));
        }
        var config = tree.WriteResources(2, bundles);
        cdn = new CdnServer(Path.Combine(folder, "cdn"));
        cdn.Start(0);
        var root = cdn.RootUrl("master") + "/r5/android";
        var lines = config.Manifest.Values.Select((info, i) => $"url = \"{UpdatePaths.Bundle(root, info)}\"\noutput = \"{Path.Combine(folder, "curl", i.ToString(CultureInfo.InvariantCulture))}\"");
        curlConfig = Path.Combine(folder, "curl.cfg");
        File.WriteAllText(curlConfig, string.Join("\n", lines) + "\n");

        Application.platform = RuntimePlatform.WindowsPlayer;
        Application.persistentDataPath = Path.Combine(folder, "persistent");
        GameResPath.PersistentOverride = Application.persistentDataPath;
        Engine.Core.Debug.ConsoleWriter = TextWriter.Null;
        loop = new EngineLoop(new HeadlessRenderer(), new ScriptedInput(), clock);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"note Update: client peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB");
        loop?.Dispose();
        cdn?.Dispose();
        Directory.Delete(folder, true);
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        Directory.CreateDirectory(Path.Combine(folder, "curl"));
        using var p = Process.Start(new ProcessStartInfo("curl", ["--parallel", "--parallel-max", "5", "-s", "-f", "-K", curlConfig])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.StandardError.ReadToEnd());
        Directory.Delete(Path.Combine(folder, "curl"), true);
        return p.ExitCode;
    }

    [Benchmark]
    public int ClientUpdate()
    {
        var persistent = Application.persistentDataPath;
        if (Directory.Exists(persistent)) Directory.Delete(persistent, true);
        Directory.CreateDirectory(persistent);
        AssetUpdate.ResetForTests();
        AssetUpdate.CreateInstance();
        var u = AssetUpdate.Instance!;
        string? error = null;
        u.SetLogHanlder(null, e => error = e);
        u.Setup([cdn!.RootUrl("master") + "/r5/android"]);
        u.CurResConfig = new ResConfig { Version = 1 };
        u._versionConfig = new VersionConfig { resVersion = 2 };
        bool done = false;
        u.UpdateGameRes(() => done = true);
        while (!done && error == null)
        {
            if (WebRequest.RunningCount > 0) WebRequest.WaitForActivity(WebRequest.Activity, 20);
            clock.Advance(1 / 60.0);
            loop!.Frame();
        }
        if (error != null) throw new InvalidOperationException(error);
        EngineObject.DestroyImmediate(u.gameObject);
        return u.CurResConfig!.Manifest.Count;
    }
}
