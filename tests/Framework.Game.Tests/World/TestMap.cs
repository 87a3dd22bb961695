using System.Numerics;
using Engine.Core;
using Engine.Pathfinding;
using Framework.Game.Tests.Scripting;
using Framework.Game.World;

namespace Framework.Game.Tests.World;

/// <summary>
/// A loaded test map on a fresh host: 4 × 4 tiles (10.24 world units a side) over a graph of 32 × 32 nodes of 0.32,
/// all walkable ground except the cells a test marks. The path finder searches on the main thread, in its frame step.
/// </summary>
sealed class TestMap : IDisposable
{
    public const int Id = 2001;
    public const int Nodes = 32;
    public const float NodeSize = 0.32f;
    public readonly ScriptHostFixture Host = new();
    /// <summary>The graph the path finder holds after the load.</summary>
    public readonly GridGraph Graph;
    public readonly Map2D Map;
    public readonly AstarPath Finder;

    public TestMap(Action<GridGraph>? mark = null, int id = Id, int tiles = 4)
    {
        AstarPathManager.CreateInstance();
        Finder = AstarPathManager.Instance!.astarPath;
        Finder.threadCount = 0;
        int n = tiles * 8;
        var graph = new GridGraph(n, n, NodeSize, new Vector3(n * NodeSize / 2, n * NodeSize / 2, 0), GridPlane.XY, Enumerable.Repeat(1u, n * n).ToArray());
        mark?.Invoke(graph);
        graph.FloodFillAreas();
        var assets = MapAssets.For(id, tiles, tiles, graph: graph);
        Map = new GameObject("map").AddComponent<Map2D>();
        Map.assetLoader = assets.Load;
        Map.Load(id, default);
        // The graph the map loaded from its archive (a copy of the one built here).
        Graph = Finder.data.gridGraph!;
    }

    /// <summary>Sets the flags of the cells from (c0, r0) to (c1, r1), inclusive.</summary>
    public static void Set(GridGraph g, int c0, int r0, int c1, int r1, Func<uint, uint> change)
    {
        for (int c = c0; c <= c1; c++)
            for (int r = r0; r <= r1; r++)
                g.nodeFlags[c + r * g.width] = change(g.nodeFlags[c + r * g.width]);
    }

    public static uint Blocked(uint f) => NodeFlags.WithWalkable(f, false);
    public static uint Sky(uint f) => NodeFlags.WithTag(f, 1);
    public static uint SeeThrough(uint f) => NodeFlags.WithTransparent(f, true);

    public void Frames(int n, double dt = 1 / 60.0) => Host.Frames(n, dt);

    public void Dispose() => Host.Dispose();
}
