using System.Runtime.CompilerServices;

namespace Engine.Pathfinding;

/// <summary>
/// What a grid graph's searches for one traversable-tags mask read besides the graph, made once per map (the graph
/// is static while a map is loaded; <see cref="GridGraph.NodesChanged"/> makes it be made again):
/// <list type="bullet">
/// <item>the nodes a requester may enter, on a grid with one blocked node of border all round (a search then tests
/// no bounds), row stride <see cref="Stride"/>;</item>
/// <item>the connected regions of those nodes, so that a search between two regions answers at once;</item>
/// <item>the distances from a few landmark nodes to every node of their region. For any landmark L the difference
/// |d(L, goal) − d(L, n)| is a lower bound of d(n, goal) (triangle inequality); the largest of a few of these and the
/// Manhattan distance is the search's estimate, exact far more often than the Manhattan distance alone where
/// obstacles make detours.</item>
/// </list>
/// Every node of the padded grid is addressed by its padded index: (row + 1) × stride + column.
/// </summary>
sealed class GridPreparation
{
    /// <summary>Landmarks kept per node: 16, or 8 or none on graphs whose distances would take too much memory. One
    /// node's distances lie side by side (32 bytes, half a cache line), so that a search reads them all in one go
    /// and takes the largest bound.</summary>
    public readonly int Landmarks;
    public readonly int Stride;
    public readonly int PaddedCount;
    public readonly int Width, Depth;
    /// <summary>1 where the mask may enter the node, 0 elsewhere (the border included).</summary>
    public readonly byte[] Pass;
    /// <summary>The region of each node (from 1), 0 where the mask may not enter.</summary>
    public readonly int[] Region;
    /// <summary>Distances from the landmarks, node by node: landmark k's to padded node p at p × <see cref="Landmarks"/>
    /// + k; <see cref="Unknown"/> outside the landmark's region and for a landmark whose region is too long for 16-bit
    /// distances.</summary>
    public readonly ushort[] Distance;
    /// <summary>The multiplier that divides a padded index by the stride: row = (index × it) >> 40.</summary>
    public readonly ulong RowMultiplier;
    public readonly int Version, EffectiveMask;

    public const ushort Unknown = ushort.MaxValue;

    /// <summary>How much memory the landmark distances of one mask may take.</summary>
    const long DistanceBudget = 16L << 20;

    // Made once per map: compiled optimised at once (the first tier would run it several times slower).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    GridPreparation(GridGraph graph, int effectiveMask, int version)
    {
        Version = version;
        EffectiveMask = effectiveMask;
        Width = graph.width;
        Depth = graph.depth;
        Stride = Width + 1;
        PaddedCount = (Depth + 2) * Stride;
        RowMultiplier = ((1UL << 40) + (ulong)Stride - 1) / (ulong)Stride;
        Pass = new byte[PaddedCount];
        var flags = graph.nodeFlags;
        for (int r = 0; r < Depth; r++)
        {
            int row = r * Width, padded = (r + 1) * Stride;
            for (int c = 0; c < Width; c++)
                if (NodeFlags.Traversable(flags[row + c], effectiveMask)) Pass[padded + c] = 1;
        }
        Region = new int[PaddedCount];
        var queue = new int[PaddedCount];
        var sizes = new List<int> { 0 };
        for (int p = 0; p < PaddedCount; p++)
        {
            if (Pass[p] == 0 || Region[p] != 0) continue;
            int id = sizes.Count;
            Region[p] = id;
            int head = 0, tail = 0;
            queue[tail++] = p;
            while (head < tail)
            {
                int n = queue[head++];
                int m = n - 1;
                if (Pass[m] != 0 && Region[m] == 0) { Region[m] = id; queue[tail++] = m; }
                m = n + 1;
                if (Pass[m] != 0 && Region[m] == 0) { Region[m] = id; queue[tail++] = m; }
                m = n - Stride;
                if (Pass[m] != 0 && Region[m] == 0) { Region[m] = id; queue[tail++] = m; }
                m = n + Stride;
                if (Pass[m] != 0 && Region[m] == 0) { Region[m] = id; queue[tail++] = m; }
            }
            sizes.Add(tail);
        }
        long perLandmark = (long)PaddedCount * sizeof(ushort);
        Landmarks = 16 * perLandmark <= DistanceBudget ? 16 : 8 * perLandmark <= DistanceBudget ? 8 : 0;
        Distance = Landmarks == 0 ? [] : new ushort[PaddedCount * Landmarks];
        if (Landmarks > 0) PlaceLandmarks(sizes, queue);
    }

    /// <summary>
    /// Shares the landmarks among the regions large enough to have long searches (in proportion to their size, two
    /// at least each), and places each region's farthest first: the first at the far end of a search from an
    /// arbitrary node of the region, each next one at the node farthest from those already placed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void PlaceLandmarks(List<int> sizes, int[] queue)
    {
        Array.Fill(Distance, Unknown);
        int largest = sizes.Max();
        int threshold = Math.Max(64, largest / 16);
        var regions = Enumerable.Range(1, sizes.Count - 1).Where(i => sizes[i] >= threshold)
            .OrderByDescending(i => sizes[i]).Take(Landmarks / 2).ToArray();
        if (regions.Length == 0) return;
        long total = regions.Sum(i => (long)sizes[i]);
        var quota = regions.Select(i => Math.Max(2, (int)(Landmarks * (long)sizes[i] / total))).ToArray();
        for (int k = 0; quota.Sum() > Landmarks; k = (k + 1) % quota.Length)
            if (quota[k] > 2) quota[k]--;
        for (int k = 0; quota.Sum() < Landmarks; k = (k + 1) % quota.Length) quota[k]++;

        // Each landmark's search writes its lane apart (one small array a lane); the lanes are interleaved node by
        // node at the end, in one pass over the table.
        var nearest = new int[PaddedCount];
        var dist = new int[PaddedCount];
        Array.Fill(dist, -1);
        var laneDistances = new ushort[Landmarks][];
        int lane = 0;
        for (int k = 0; k < regions.Length; k++)
        {
            int region = regions[k];
            // The first landmark: the far end of a search from an arbitrary node of the region.
            int count = Bfs(Array.IndexOf(Region, region), dist, queue);
            int landmark = queue[count - 1];
            for (int i = 0; i < count; i++) nearest[queue[i]] = int.MaxValue;
            for (int q = 0; q < quota[k]; q++, lane++)
            {
                for (int i = 0; i < count; i++) dist[queue[i]] = -1;
                count = Bfs(landmark, dist, queue);
                var own = laneDistances[lane] = new ushort[PaddedCount];
                Array.Fill(own, Unknown);
                // A region too long for 16-bit distances keeps this lane unknown: it then bounds nothing.
                bool fits = dist[queue[count - 1]] < Unknown;
                int far = landmark, farDist = -1;
                for (int i = 0; i < count; i++)
                {
                    int n = queue[i], d = dist[n];
                    if (fits) own[n] = (ushort)d;
                    if (d < nearest[n]) nearest[n] = d;
                    if (nearest[n] > farDist) { farDist = nearest[n]; far = n; }
                }
                landmark = far;
            }
            for (int i = 0; i < count; i++) dist[queue[i]] = -1;
        }
        for (int l = 0; l < Landmarks; l++)
        {
            var own = laneDistances[l];
            if (own == null) continue;
            for (int p = 0; p < PaddedCount; p++) Distance[p * Landmarks + l] = own[p];
        }
    }

    /// <summary>A breadth-first search from <paramref name="from"/> over its region: the distances into
    /// <paramref name="dist"/> (-1 there before), the reached nodes in <paramref name="queue"/> in the order reached
    /// (the last is the farthest); answers their count.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int Bfs(int from, int[] dist, int[] queue)
    {
        int head = 0, tail = 0, stride = Stride;
        var pass = Pass;
        dist[from] = 0;
        queue[tail++] = from;
        while (head < tail)
        {
            int n = queue[head++];
            int d = dist[n] + 1;
            int m = n - 1;
            if (pass[m] != 0 && dist[m] < 0) { dist[m] = d; queue[tail++] = m; }
            m = n + 1;
            if (pass[m] != 0 && dist[m] < 0) { dist[m] = d; queue[tail++] = m; }
            m = n - stride;
            if (pass[m] != 0 && dist[m] < 0) { dist[m] = d; queue[tail++] = m; }
            m = n + stride;
            if (pass[m] != 0 && dist[m] < 0) { dist[m] = d; queue[tail++] = m; }
        }
        return tail;
    }

    /// <summary>The padded index of node <paramref name="index"/> of the graph.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Pad(int index)
    {
        int r = index / Width;
        return (r + 1) * Stride + index - r * Width;
    }

    /// <summary>The graph's node index of padded index <paramref name="p"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Unpad(int p)
    {
        int row = (int)(((ulong)p * RowMultiplier) >> 40);
        return p - row * Stride + (row - 1) * Width;
    }

    /// <summary>The preparation of <paramref name="graph"/> for <paramref name="tagMask"/>: the one made before when
    /// the graph has not changed since, else a new one (made on the calling thread, once for all threads).</summary>
    public static GridPreparation For(GridGraph graph, int tagMask)
    {
        var cache = graph.preparations;
        int version = graph.Version;
        // Masks that differ only in tags no node carries search alike: they share one preparation.
        int effective = tagMask & graph.TagsPresent(version);
        foreach (var p in cache.Items)
            if (p.EffectiveMask == effective && p.Version == version) return p;
        lock (cache)
        {
            foreach (var p in cache.Items)
                if (p.EffectiveMask == effective && p.Version == version) return p;
            var made = new GridPreparation(graph, effective, version);
            cache.Add(made);
            return made;
        }
    }

    /// <summary>The preparations of one graph, newest first; a few masks at most are kept.</summary>
    internal sealed class Cache
    {
        const int Kept = 4;
        volatile GridPreparation[] items = [];

        public GridPreparation[] Items => items;

        public void Add(GridPreparation p)
        {
            var old = items;
            var kept = old.Where(x => x.Version == p.Version && x.EffectiveMask != p.EffectiveMask).Take(Kept - 1);
            items = [p, .. kept];
        }
    }
}
