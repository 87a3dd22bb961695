/*
 * Writes small archives to a temporary folder, registers them in a ResConfig and times two ways of
 * getting their contents. Setup builds the host, the files and the asset manager that the
 * benchmarks rely on. DirectOpenAndRead walks the file list itself, while QueuedLoads goes through
 * AssetManager and drives the frame loop by hand, advancing the shared ManualClock before each
 * frame.
 */
using System.IO.Hashing;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Core;
using Engine.IO;
using Engine.Rendering;
using Framework.Launcher.Assets;
using Framework.Launcher.Hosting;
using Framework.Launcher.Settings;
using Framework.Launcher.Update;

namespace Bench;

/// <summary>
/// 1,000 queued loads over 100 archives (10 callers per archive) through the asset manager, stepping frames until the
/// last answer, against opening and reading the same archives directly. The frames to the last answer are printed
/// after the run; allocations per load are B/op divided by 1,000.
/// </summary>
[MemoryDiagnoser]
public class AssetQueueBenchmarks
{
    const int Archives = 100, CallersPerArchive = 10;
    string folder = "";
    EngineLoop? loop;
    ClientHost? host;
    readonly ManualClock clock = new();
    readonly List<string> files = new();
    /// <summary>
    /// Overwritten by each QueuedLoads call, so Cleanup prints the count of the last one, and 0
    /// where only the baseline ran.
    /// </summary>
    int framesToLastAnswer;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "bench-assets-" + Guid.NewGuid().ToString("N"));
        host = new ClientHost(new HostOptions
        {
            Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = clock,
            Engine = new EngineRunOptions { Platform = RuntimePlatform.WindowsPlayer, PersistentDataPath = folder },
        });
        loop = host.Loop;
        GameResPath.PersistentOverride = folder;
        Debug.ConsoleWriter = TextWriter.Null;
        AssetUpdate.CreateInstance();
        var config = new ResConfig();
        var payload = new byte[4096];
        new Random(3).NextBytes(payload);
        for (int i = 0; i < Archives; i++)
        {
            var name = "config/b" + i;
            var bytes = new AssetArchiveWriter(name).Add("b" + i, AssetKind.TextAsset, payload).ToBytes();
            // The CRC is taken over the whole archive as written to disk, not over the 4,096-byte
            // payload inside it.
            var info = new ResInfo { bundleName = name, CRC = Crc32.HashToUInt32(bytes), MD5 = "" };
            Directory.CreateDirectory(Path.GetDirectoryName(info.loadPath)!);
            File.WriteAllBytes(info.loadPath, bytes);
            files.Add(info.loadPath);
            config.Manifest[name] = info;
        }
        AssetUpdate.Instance!.CurResConfig = config;
        AssetManager.CreateInstance(AssetUpdate.Instance!.Catalog, AssetUpdate.Instance);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"AssetQueue: {framesToLastAnswer} frames from the calls to the last answer");
        host?.Dispose();
        Directory.Delete(folder, true);
    }

    [Benchmark(Baseline = true)]
    public long DirectOpenAndRead()
    {
        long total = 0;
        foreach (var f in files)
        {
            var a = AssetArchive.LoadFromFile(f)!;
            // Each archive is opened once but read ten times, so a full pass totals 100 x 10 x
            // 4,096 = 4,096,000 bytes.
            for (int k = 0; k < CallersPerArchive; k++) total += ((TextAsset)a.LoadAllAssets()[0]).bytes.Length;
            a.Unload(true);
        }
        return total;
    }

    [Benchmark]
    public int QueuedLoads()
    {
        var m = AssetManager.Instance!;
        int answered = 0;
        OnLoadFinish done = _ => answered++;
        // Ten paths share each file name and differ only in the k folder, as Config/k0/b7.txt to
        // Config/k9/b7.txt do for i = 7.
        for (int i = 0; i < Archives; i++)
            for (int k = 0; k < CallersPerArchive; k++)
                m.LoadAssetAsync($"Config/k{k}/b{i}.txt", done, null);
        int frames = 0;
        // Answers are counted by done as frames run; if some never come, the cap of 10,000 frames
        // ends the loop and the method returns fewer than 1,000.
        while (answered < Archives * CallersPerArchive && frames < 10_000) { clock.Advance(1 / 60.0); loop!.Frame(); frames++; }
        framesToLastAnswer = frames;
        m.UnloadUnusedAssetBundle();
        return answered;
    }
}
