using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Pathfinding;
using Engine.Rendering;
using Framework.Game.World;
using Framework.Launcher.Hosting;

namespace Bench;

/// <summary>
/// 200 walkers on the current 2D map walking paths the map has cached (two laps of a circle of radius 8, a point
/// every half unit), for 1,000 frames of a running frame loop at 60 frames a second: each walker steps along its
/// path, turns its model, sets its depth and checks the see-through ground under it (a sprite each, faded where a
/// glade crosses the circles). Against the same 200 transforms moved along the same points by a plain loop with
/// the same step rule and nothing else. Times and allocations are per frame.
/// </summary>
[MemoryDiagnoser]
public class WalkerBenchmarks
{
    const int Walkers = 200;
    const int Frames = 1000;
    const float Speed = 3f;
    const float Dt = 1 / 60f;
    readonly ManualClock clock = new();
    ClientHost? host;
    Map2DWalker[] walkers = [];
    Transform[] plain = [];
    List<Vector3>[] paths = [];
    int[] plainIndex = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new ClientHost(new HostOptions { Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = clock });
        var finder = new GameObject("AstarPath").AddComponent<AstarPath>();
        finder.threadCount = 0;
        // 160 × 160 nodes of 0.5 over the 81.92-unit map; a see-through band across the middle.
        var flags = new uint[160 * 160];
        for (int i = 0; i < flags.Length; i++) flags[i] = (i / 160) is >= 75 and < 85 ? NodeFlags.WithTransparent(1u, true) : 1u;
        var graph = GraphSerializer.SerializeToBytes([new GridGraph(160, 160, 0.5f, new Vector3(40, 40, 0), GridPlane.XY, flags)]);
        var map = new GameObject("map").AddComponent<Map2D>();
        map.assetLoader = path => path switch
        {
            _ when path.Contains("se_config", StringComparison.Ordinal) =>
                new Engine.IO.TextAsset(System.Text.Encoding.UTF8.GetBytes("{\"xTile\":32,\"yTile\":32}")),
            _ when path.Contains("nav_", StringComparison.Ordinal) => new Engine.IO.TextAsset(graph),
            _ => null,
        };
        map.pathFinder = finder;
        map.Load(1, default);

        walkers = new Map2DWalker[Walkers];
        plain = new Transform[Walkers];
        paths = new List<Vector3>[Walkers];
        plainIndex = new int[Walkers];
        for (int i = 0; i < Walkers; i++)
        {
            var centre = new Vector3(10 + i % 20 * 3f, 10 + i / 20 * 6f, 0);
            var path = new List<Vector3>();
            int n = (int)(2 * MathF.PI * 8 / 0.5f);
            for (int k = 0; k <= 2 * n; k++)
            {
                float a = k * 2 * MathF.PI / n;
                path.Add(centre + new Vector3(8 * MathF.Cos(a), 8 * MathF.Sin(a), 0));
            }
            paths[i] = path;
            var start = path[0];
            var end = path[^1];
            int[] key = [(int)end.X, (int)end.Y, (int)start.X, (int)start.Y];
            map.AddSeekRecord(key, path);
            map.AddSeekRecord(key, path);

            var go = new GameObject("walker" + i);
            var model = new GameObject("Model");
            model.transform.SetParent(go.transform, false);
            model.AddComponent<SpriteRenderer>().sprite = new Texture2D(4, 4);
            var w = go.AddComponent<Map2DWalker>();
            w.moveTransform = go.transform;
            w.rotateTransform = model.transform;
            w.moveSpeed = Speed;
            w.SetMapID(1);
            w.ModelDoneFinish();
            walkers[i] = w;
            plain[i] = new GameObject("plain" + i).transform;
        }
        host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        host = null;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void WalkersOnCachedPaths()
    {
        for (int i = 0; i < Walkers; i++)
        {
            var w = walkers[i];
            w.moveTransform!.position = paths[i][0];
            w.WalkTo(paths[i][^1].X, paths[i][^1].Y, false);
        }
        for (int f = 0; f < Frames; f++)
        {
            clock.Advance(Dt);
            host!.Frame();
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void FramesWithFrozenWalkers()
    {
        foreach (var w in walkers) w.moveable = false;
        for (int f = 0; f < Frames; f++)
        {
            clock.Advance(Dt);
            host!.Frame();
        }
        foreach (var w in walkers) w.moveable = true;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void PlainWaypointLoop()
    {
        for (int i = 0; i < Walkers; i++)
        {
            plain[i].position = paths[i][0];
            plainIndex[i] = 0;
        }
        for (int f = 0; f < Frames; f++)
        {
            for (int i = 0; i < Walkers; i++)
            {
                var path = paths[i];
                var t = plain[i];
                var p = t.position;
                int k = plainIndex[i];
                while (k < path.Count - 1 && Vector3.DistanceSquared(p, path[k]) < 0.25f) k++;
                plainIndex[i] = k;
                var d = path[k] - p;
                float len = d.Length();
                if (len <= 0.01f) continue;
                t.position = p + d * (MathF.Min(len, Speed * Dt) / len);
            }
        }
    }
}
