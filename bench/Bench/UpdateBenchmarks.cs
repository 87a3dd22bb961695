using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Engine.Core;
using Engine.Rendering;
using Framework.Launcher.Assets;
using Framework.Launcher.Hosting;
using Framework.Launcher.Settings;
using Framework.Launcher.Update;

namespace Bench;

/// <summary>
/// A resource update of 500 bundles (50 KB to 5 MB, log-uniform; the count can be lowered with UPDATE_BENCH_BUNDLES)
/// as a player gets it: the local CDN runs in a process of its own (DevServers cdn), and the client's frames are
/// paced at 60 per second on the real clock. The baseline is <c>curl --parallel --parallel-max 5</c> fetching the
/// same files from the same server in the same run (without curl the suite has no baseline). The client's peak
/// working set during its updates is printed at the end, with the largest single file.
/// </summary>
public class UpdateBenchmarks
{
    string folder = "";
    Process? cdn;
    string cdnRoot = "";
    string curlConfig = "";
    long largest;
    long peakDuringUpdate, beforeUpdate;
    EngineLoop? loop;
    ClientHost? host;

    static int Count => int.TryParse(Environment.GetEnvironmentVariable("UPDATE_BENCH_BUNDLES"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 500;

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

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "bench-update-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var key = UpdateSigning.CreateKey();
        var tree = new CdnTree(Path.Combine(folder, "cdn"), "r5", key.privatePem);
        // One bundle in memory at a time: the client's measured memory is not the test data's.
        var rng = new Random(3);
        IEnumerable<CdnTree.Bundle> Bundles()
        {
            for (int i = 0; i < Count; i++)
            {
                int size = (int)(50 * 1024 * Math.Pow(100, rng.NextDouble()));
                var bytes = new byte[size];
                rng.NextBytes(bytes);
                yield return new CdnTree.Bundle($"res{i % 10}/bundle{i}", bytes);
            }
        }
        var config = tree.WriteResources(2, Bundles());
        largest = config.Manifest.Values.Max(i => i.size);

        cdn = StartCdn(Path.Combine(folder, "cdn"), out int port);
        cdnRoot = $"http://127.0.0.1:{port}/master/r5/android";
        var lines = config.Manifest.Values.Select((info, i) => $"url = \"{UpdatePaths.Bundle(cdnRoot, info)}\"\noutput = \"{Path.Combine(folder, "curl", i.ToString(CultureInfo.InvariantCulture))}\"");
        curlConfig = Path.Combine(folder, "curl.cfg");
        File.WriteAllText(curlConfig, string.Join("\n", lines) + "\n");

        host = new ClientHost(new HostOptions
        {
            Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = new SystemClock(),
            Engine = new EngineRunOptions { Platform = RuntimePlatform.WindowsPlayer, PersistentDataPath = Path.Combine(folder, "persistent") },
        });
        loop = host.Loop;
        UpdateSigning.PublicKeyPem = key.publicPem; // the run's key, as the client is given it
        Application.targetFrameRate = 60;
        GameResPath.PersistentOverride = Application.persistentDataPath;
        Engine.Core.Debug.ConsoleWriter = TextWriter.Null;
        GC.Collect();
    }

    /// <summary>The CDN of the tools, started as its own process on a free loopback port.</summary>
    static Process StartCdn(string root, out int port)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "DevServers.dll");
        var p = Process.Start(new ProcessStartInfo("dotnet", [dll, "cdn", "--root", root, "--port", "0"])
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
        throw new InvalidOperationException("the cdn server did not start: " + p.StandardError.ReadToEnd());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (peakDuringUpdate > 0)
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "note Update: client peak working set during the update {0} MB ({1} MB before it, so {2} MB for the update); largest file {3:0.0} MB; limit 64 MB + largest file = {4:0.0} MB",
                peakDuringUpdate >> 20, beforeUpdate >> 20, (peakDuringUpdate - beforeUpdate) >> 20, largest / 1048576.0, 64 + largest / 1048576.0));
        host?.Dispose();
        if (cdn is { HasExited: false }) { cdn.Kill(); cdn.WaitForExit(); }
        cdn?.Dispose();
        Directory.Delete(folder, true);
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        if (!HasCurl()) throw new InvalidOperationException("curl is not installed: the suite has no baseline");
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
        return u.CurResConfig!.Manifest.Count;
    }
}
