using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Pathfinding;
using Engine.Rendering;
using Framework.Game.World;
using Framework.Launcher.Hosting;

namespace Bench;

/// <summary>
/// One tile-streaming late frame of a 200 × 200 tile map while the camera pans across it (half extents 8 × 5, as
/// in the sample window), inside a running frame loop: our step, which looks only at the placed tiles to choose the
/// ones to unload, against the same step choosing them by walking every cell of the map, column by column and row by
/// row. Both place, recycle and load the same tiles (1 × 1 images); times and allocations are per late frame.
/// </summary>
[MemoryDiagnoser]
public class TileStreamingBenchmarks
{
    const int Frames = 256;
    const int Side = 200;
    readonly ManualClock clock = new();
    ClientHost? host;
    Map2D placedScan = null!, fullScan = null!;
    Vector3[] walk = [];
    int step;

    [GlobalSetup]
    public void Setup()
    {
        host = new ClientHost(new HostOptions { Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = clock });
        Map2D.cameraHalfWidth = 8;
        Map2D.cameraHalfHeight = 5;
        var finder = new GameObject("AstarPath").AddComponent<AstarPath>();
        placedScan = Make("placed", finder, false);
        fullScan = Make("full", finder, true);
        // A slow pan along a figure over the whole map, 2 units a frame at most.
        float size = Side * 2.56f;
        walk = Enumerable.Range(0, 4096).Select(i =>
        {
            double t = i / 4096.0 * Math.PI * 2;
            return new Vector3((float)(size / 2 + size * 0.4 * Math.Sin(t)), (float)(size / 2 + size * 0.4 * Math.Sin(2 * t)), 0);
        }).ToArray();
        for (int i = 0; i < 64; i++) { placedScan.CallLateUpdate(walk[0], false); fullScan.CallLateUpdate(walk[0], false); }
    }

    static Map2D Make(string name, AstarPath finder, bool full)
    {
        var map = new GameObject(name).AddComponent<Map2D>();
        var graph = GraphSerializer.SerializeToBytes([new GridGraph(64, 64, 1, default)]);
        map.assetLoader = path => path switch
        {
            _ when path.Contains("se_config", StringComparison.Ordinal) =>
                new Engine.IO.TextAsset(System.Text.Encoding.UTF8.GetBytes($"{{\"xTile\":{Side},\"yTile\":{Side}}}")),
            _ when path.Contains("nav_", StringComparison.Ordinal) => new Engine.IO.TextAsset(graph),
            _ when path.EndsWith(".png", StringComparison.Ordinal) => new Texture2D(1, 1),
            _ => null,
        };
        map.pathFinder = finder;
        map.fullScanUnload = full;
        map.LoadAsync(1, default, null);
        return map;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        host = null;
    }

    void Run(Map2D map)
    {
        for (int i = 0; i < Frames; i++)
        {
            map.CallLateUpdate(walk[step], false);
            step = (step + 1) % walk.Length;
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void FullScanLateFrame() => Run(fullScan);

    [Benchmark(OperationsPerInvoke = Frames)]
    public void PlacedTilesLateFrame() => Run(placedScan);
}
