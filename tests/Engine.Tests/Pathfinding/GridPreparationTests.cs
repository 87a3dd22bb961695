using Engine.Pathfinding;

namespace Engine.Tests.Pathfinding;

/// <summary>The searches over prepared graphs (regions, landmark bounds) against breadth-first lengths, and the
/// preparation made again after a change.</summary>
public sealed class GridPreparationTests
{
    static GridGraph Random(int w, int d, double blocked, int seed)
    {
        var g = new GridGraph(w, d, 1, default);
        var rng = new System.Random(seed);
        for (int i = 0; i < g.NodeCount; i++)
            g.nodeFlags[i] = rng.NextDouble() < blocked ? 0u : rng.NextDouble() < 0.1 ? NodeFlags.WithTag(1u, 1) : 1u;
        return g;
    }

    static int[] Distances(GridGraph g, int from, int mask)
    {
        var dist = Enumerable.Repeat(-1, g.NodeCount).ToArray();
        var q = new Queue<int>();
        dist[from] = 0;
        q.Enqueue(from);
        while (q.Count > 0)
        {
            int n = q.Dequeue(), c = n % g.width, r = n / g.width;
            foreach (var (mc, mr) in new[] { (c - 1, r), (c + 1, r), (c, r - 1), (c, r + 1) })
            {
                if (!g.Contains(mc, mr)) continue;
                int m = mc + mr * g.width;
                if (dist[m] >= 0 || !NodeFlags.Traversable(g.nodeFlags[m], mask)) continue;
                dist[m] = dist[n] + 1;
                q.Enqueue(m);
            }
        }
        return dist;
    }

    static void AssertPath(GridGraph g, List<int> path, int start, int goal, int length, int mask)
    {
        Assert.Equal(length + 1, path.Count);
        Assert.Equal((start, goal), (path[0], path[^1]));
        for (int i = 1; i < path.Count; i++)
        {
            Assert.Equal(1, Math.Abs(path[i - 1] % g.width - path[i] % g.width) + Math.Abs(path[i - 1] / g.width - path[i] / g.width));
            Assert.True(NodeFlags.Traversable(g.nodeFlags[path[i]], mask));
        }
    }

    /// <summary>Graphs large enough to get landmarks (and several regions), with both walkers' masks: every answer is
    /// the breadth-first length, every path a path of that length.</summary>
    [Theory]
    [InlineData(90, 70, 0.20, 1)]
    [InlineData(90, 70, 0.35, 2)]
    [InlineData(64, 64, 0.45, 3)]
    [InlineData(150, 40, 0.30, 4)]
    public void Searches_on_prepared_graphs_find_breadth_first_lengths(int w, int d, double blocked, int seed)
    {
        var g = Random(w, d, blocked, seed);
        var rng = new System.Random(seed);
        var search = new GridSearch();
        var path = new List<int>();
        foreach (int mask in new[] { 1, 3 })
            for (int k = 0; k < 12; k++)
            {
                int s = rng.Next(g.NodeCount);
                if (!NodeFlags.Traversable(g.nodeFlags[s], mask)) continue;
                var dist = Distances(g, s, mask);
                for (int j = 0; j < 20; j++)
                {
                    int e = rng.Next(g.NodeCount);
                    if (!NodeFlags.Traversable(g.nodeFlags[e], mask)) continue;
                    int length = search.Find(g, s, e, mask, path);
                    Assert.Equal(dist[e], length);
                    if (length >= 0) AssertPath(g, path, s, e, length, mask);
                    else Assert.Empty(path);
                }
            }
    }

    [Fact]
    public void A_search_between_two_regions_answers_without_expanding_a_node()
    {
        // Two open halves split by a wall.
        var g = new GridGraph(40, 20, 1, default);
        for (int i = 0; i < g.NodeCount; i++) g.nodeFlags[i] = i % 40 == 20 ? 0u : 1u;
        var search = new GridSearch();
        Assert.Equal(-1, search.Find(g, 0, 39, 1, null));
        Assert.Equal(0, search.LastExpanded);
        Assert.Equal(19, search.Find(g, 0, 19, 1, null));
    }

    /// <summary>A serpentine corridor longer than 16-bit distances: the landmarks of its region bound nothing, and the
    /// searches stay shortest.</summary>
    [Fact]
    public void A_region_too_long_for_landmark_distances_still_gets_shortest_paths()
    {
        const int w = 301, d = 440;
        var g = new GridGraph(w, d, 1, default);
        for (int r = 0; r < d; r++)
            for (int c = 0; c < w; c++)
            {
                // Rows 0, 2, 4, ... open; odd rows open at one end only, alternating sides.
                bool open = r % 2 == 0 || (r / 2 % 2 == 0 ? c == w - 1 : c == 0);
                g.nodeFlags[c + r * w] = open ? 1u : 0u;
            }
        var search = new GridSearch();
        var dist = Distances(g, 0, 1);
        int far = Enumerable.Range(0, g.NodeCount).MaxBy(i => dist[i]);
        Assert.True(dist[far] > ushort.MaxValue);
        var path = new List<int>();
        Assert.Equal(dist[far], search.Find(g, 0, far, 1, path));
        AssertPath(g, path, 0, far, dist[far], 1);
        int mid = far / 2 + 7;
        Assert.Equal(dist[mid], search.Find(g, mid, 0, 1, null));
    }

    [Fact]
    public void After_NodesChanged_searches_see_the_new_flags()
    {
        // S at the left end, G at the right end of a corridor with a door in the middle.
        var g = new GridGraph(30, 3, 1, default);
        for (int i = 0; i < g.NodeCount; i++) g.nodeFlags[i] = i / 30 == 1 ? 1u : 0u;
        int s = 30, e = 59, door = 45;
        var search = new GridSearch();
        Assert.Equal(29, search.Find(g, s, e, 1, null));

        g.nodeFlags[door] = 0;
        g.NodesChanged();
        Assert.Equal(-1, search.Find(g, s, e, 1, null));

        // A way round the door through the row beside the corridor: opened, the path takes it.
        for (int c = 0; c < 30; c++) g.nodeFlags[c] = 1;
        g.NodesChanged();
        Assert.Equal(31, search.Find(g, s, e, 1, null));
    }

    [Fact]
    public void A_texture_scan_tells_the_searches_of_its_change()
    {
        var g = new GridGraph(3, 1, 1, default, GridPlane.XY, [1u, 1u, 1u]);
        var search = new GridSearch();
        Assert.Equal(2, search.Find(g, 0, 2, 1, null));
        var scan = new GridTextureScan();
        scan.uses[0] = GridTextureScan.ChannelUse.WalkablePenalty;
        scan.factors[0] = 0.5f;
        // Red 255, 0, 255: the middle node becomes unwalkable.
        scan.Apply(g, 3, 1, [255, 0, 0, 255, 0, 0, 0, 255, 255, 0, 0, 255]);
        Assert.Equal(-1, search.Find(g, 0, 2, 1, null));
    }

    [Fact]
    public void Graphs_set_on_a_path_finder_are_prepared_for_its_masks()
    {
        var g = Random(64, 64, 0.3, 9);
        int before = g.Version;
        var data = new AstarData { preparedTagMasks = [1, 3] };
        data.SetGraphs([g]);
        // Prepared: the first search allocates nothing.
        int s = Enumerable.Range(0, g.NodeCount).First(i => NodeFlags.Traversable(g.nodeFlags[i], 1));
        var dist = Distances(g, s, 1);
        int e = Enumerable.Range(0, g.NodeCount).MaxBy(i => dist[i]);
        var search = new GridSearch();
        search.Find(g, s, e, 1, null); // grows the search's own records
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        search.Find(g, s, e, 3, null);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);
        Assert.Equal(before, g.Version);
    }
}
