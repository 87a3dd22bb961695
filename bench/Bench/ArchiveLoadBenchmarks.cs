using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// 100 archives (a 256 KiB deflated text and a 256 x 256 PNG each) opened and fully loaded while the frame loop runs
/// at 60 frames per second, as a player's client would. One operation is one such loading session, from the frame that
/// asks for the archives to the frame in which the last asset is made.
/// <para>The figure that matters is the main thread's busy time per frame (frame work without the wait for the next
/// frame), gathered over every session of a case. <c>BlockingRequests</c> does in the asking frame what the requests
/// used to do in their constructors (read, inflate, check and decode on the main thread) and is the baseline;
/// <c>WorkerRequests</c> uses the requests as they are. After both cases have run, one line compares the longest and
/// the mean main-thread frame of the two.</para>
/// </summary>
[MemoryDiagnoser]
public class ArchiveLoadBenchmarks
{
    const int Archives = 100;
    const double FrameSeconds = 1.0 / 60;
    string folder = "";
    EngineLoop? loop;
    readonly List<string> files = new();
    readonly List<double> frameMs = new();
    string measured = ""; // the case this instance ran (BenchmarkDotNet makes one instance per case)

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "bench-archive-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        loop = new EngineLoop(new HeadlessRenderer(), new ScriptedInput(), new SystemClock());
        Debug.ConsoleWriter = TextWriter.Null;
        var rng = new Random(5);
        var text = new byte[256 * 1024];
        for (int i = 0; i < text.Length; i++) text[i] = (byte)('a' + rng.Next(8)); // compresses, but not to nothing
        var pixels = new byte[256 * 256 * 4];
        rng.NextBytes(pixels);
        var png = ImageCodec.EncodePng(256, 256, pixels);
        for (int i = 0; i < Archives; i++)
        {
            var path = Path.Combine(folder, "b" + i);
            File.WriteAllBytes(path, new AssetArchiveWriter("bench/b" + i)
                .Add("text", AssetKind.TextAsset, text).Add("image", AssetKind.Texture2D, png).ToBytes());
            files.Add(path);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        loop?.Dispose();
        Directory.Delete(folder, true);
        Report();
    }

    /// <summary>The old requests: everything in the frame that asks, done a frame later.</summary>
    [Benchmark(Baseline = true)]
    public int BlockingRequests()
    {
        measured = nameof(BlockingRequests);
        int made = 0;
        var sw = Stopwatch.StartNew();
        foreach (var f in files)
        {
            var a = AssetArchive.TryOpen(f, out _)!;
            made += a.LoadAllAssets().Length;
        }
        EndFrame(sw);
        EndFrame(Stopwatch.StartNew()); // the requests report done here
        AssetArchive.UnloadAllArchives(true);
        return made;
    }

    [Benchmark]
    public int WorkerRequests()
    {
        measured = nameof(WorkerRequests);
        int made = 0;
        var sw = Stopwatch.StartNew();
        var opens = files.Select(AssetArchive.LoadFromFileAsync).ToList();
        var loads = new List<ArchiveLoadAllRequest>();
        EndFrame(sw);
        var deadline = Stopwatch.StartNew();
        while (opens.Count > 0 || loads.Count > 0)
        {
            if (deadline.Elapsed.TotalSeconds > 60) throw new TimeoutException("the archives did not load within a minute");
            sw.Restart();
            for (int i = opens.Count - 1; i >= 0; i--)
            {
                if (!opens[i].isDone) continue;
                loads.Add(opens[i].assetBundle!.LoadAllAssetsAsync());
                opens.RemoveAt(i);
            }
            for (int i = loads.Count - 1; i >= 0; i--)
            {
                if (!loads[i].isDone) continue;
                made += loads[i].allAssets.Length;
                loads.RemoveAt(i);
            }
            EndFrame(sw);
        }
        AssetArchive.UnloadAllArchives(true);
        return made;
    }

    /// <summary>Runs the engine's frame, records the main thread's busy time and waits for the next frame's start.</summary>
    void EndFrame(Stopwatch sw)
    {
        loop!.Frame();
        double busy = sw.Elapsed.TotalSeconds;
        frameMs.Add(busy * 1000);
        double left = FrameSeconds - busy;
        if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
        while (sw.Elapsed.TotalSeconds < FrameSeconds) Thread.SpinWait(20);
    }

    // Each case's figures go to a file of this run; whichever case ends second prints the comparison.
    void Report()
    {
        if (frameMs.Count == 0) return;
        string file = Path.Combine(Path.GetTempPath(), $"bench-archive-load-{Environment.ProcessId}.txt");
        File.AppendAllText(file, string.Create(CultureInfo.InvariantCulture,
            $"{measured} {frameMs.Max():0.000} {frameMs.Average():0.000} {frameMs.Count}\n"));
        frameMs.Clear();
        var rows = File.ReadAllLines(file).Select(l => l.Split(' ')).Where(p => p.Length == 4)
            .GroupBy(p => p[0]).ToDictionary(g => g.Key, g => g.Last());
        if (!rows.TryGetValue(nameof(BlockingRequests), out var before) || !rows.TryGetValue(nameof(WorkerRequests), out var after)) return;
        double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench ArchiveLoad/main thread per frame: {nameof(WorkerRequests)} longest {D(after[1]):0.00} ms, mean {D(after[2]):0.00} ms over {after[3]} frames, " +
            $"baseline {nameof(BlockingRequests)} longest {D(before[1]):0.00} ms, mean {D(before[2]):0.00} ms over {before[3]} frames, " +
            $"speed ratio {D(before[1]) / D(after[1]):0.00} (longest frame)"));
        File.Delete(file);
    }
}
