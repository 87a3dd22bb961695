using System.Diagnostics;
using ContentBuilder;
using Engine.Pathfinding;

namespace Bench;

/// <summary>
/// One shortest-path search: our grid search against two plain A* searches written here as baselines, measured in
/// alternation (see <see cref="IInterleavedSuite"/>). Both baselines keep g-values, parents and a search stamp in flat
/// arrays indexed by node (reset lazily: a new stamp per search), take nodes from .NET's PriorityQueue keyed by
/// f = g + Manhattan distance, move four ways at cost 1 and build the node path; "PlainAStar" breaks no ties,
/// "PlainAStarTieBreak" prefers the larger g among equal f. Our search is judged against the faster of the two on
/// each map. The maps: random 256 × 256 grids with 5, 20, 35 and 45 % of the nodes blocked, a braided maze of
/// 256 × 256, a random 512 × 512 grid with 30 % blocked, and the sample map's graph (map 1001, walking mask). Each
/// map has 200 start and goal pairs: 180 drawn uniformly among the connected pairs of walkable nodes and 20 among the
/// pairs that no path joins (where the map has such). Before measuring, every answer of all three is checked against
/// a breadth-first search's length, and our paths step by step. One operation is one search; the preparation our
/// path finder makes when a map is loaded is timed apart and reported in a note.
/// </summary>
public sealed class PathSearchBenchmarks : IInterleavedSuite
{
    const string Suite = "PathSearch";
    const int ConnectedPairs = 180, ImpossiblePairs = 20;

    static readonly (string name, Func<GridGraph> make)[] Maps =
    [
        ("Random256_5", () => RandomGrid(256, 256, 0.05, 2565)),
        ("Random256_20", () => RandomGrid(256, 256, 0.20, 25620)),
        ("Random256_35", () => RandomGrid(256, 256, 0.35, 25635)),
        ("Random256_45", () => RandomGrid(256, 256, 0.45, 25645)),
        ("BraidedMaze256", () => BraidedMaze(256, 256, 2560)),
        ("Random512_30", () => RandomGrid(512, 512, 0.30, 51230)),
        ("SampleMap", SampleMap),
    ];

    public bool Run(Action<string> report)
    {
        bool ok = true;
        foreach (var (name, make) in Maps)
        {
            var graph = make();
            ok &= RunMap(name, graph, report);
        }
        return ok;
    }

    static bool RunMap(string name, GridGraph graph, Action<string> report)
    {
        const int mask = 1;
        var pairs = Pairs(graph, mask, new Random(name.Sum(ch => ch)));
        var expected = pairs.Select(p => Bfs(graph, p.start, p.goal, mask)).ToArray();

        // The preparation at load: the best of three (the first also compiles the preparation's code).
        var finder = new AstarData { preparedTagMasks = [mask] };
        double prepareMs = double.MaxValue;
        for (int k = 0; k < 3; k++)
        {
            graph.NodesChanged();
            var prepare = Stopwatch.StartNew();
            finder.SetGraphs([graph]);
            prepareMs = Math.Min(prepareMs, prepare.Elapsed.TotalMilliseconds);
        }
        var ours = new GridSearch();
        var plain = new PlainAStar(graph.NodeCount, tieBreak: false);
        var tie = new PlainAStar(graph.NodeCount, tieBreak: true);
        var path = new List<int>();
        long expandedOurs = 0;
        for (int i = 0; i < pairs.Length; i++)
        {
            var (s, e) = pairs[i];
            int a = ours.Find(graph, s, e, mask, path), b = plain.Find(graph, s, e, mask), c = tie.Find(graph, s, e, mask);
            expandedOurs += ours.LastExpanded;
            if (a != expected[i] || b != expected[i] || c != expected[i])
            {
                report($"bench {Suite}/GridSearchFind[Map={name}]: failed");
                Console.WriteLine($"// {name} pair {i}: breadth-first {expected[i]}, ours {a}, plain {b}, tie-break {c}");
                return false;
            }
            if (!ValidPath(graph, path, s, e, a, mask))
            {
                report($"bench {Suite}/GridSearchFind[Map={name}]: failed");
                Console.WriteLine($"// {name} pair {i}: our path is not a path of {a} moves from start to goal");
                return false;
            }
        }

        plain.StopCounting();
        tie.StopCounting();
        // One operation is a pass over all pairs, so that every round of every case searches the same pairs.
        var cases = new InterleavedCase[]
        {
            new($"PlainAStar[Map={name}]", n => { for (int k = 0; k < n; k++) foreach (var (s, e) in pairs) plain.Find(graph, s, e, mask); }),
            new($"PlainAStarTieBreak[Map={name}]", n => { for (int k = 0; k < n; k++) foreach (var (s, e) in pairs) tie.Find(graph, s, e, mask); }),
            new($"GridSearchFind[Map={name}]", n => { for (int k = 0; k < n; k++) foreach (var (s, e) in pairs) ours.Find(graph, s, e, mask, path); }),
        };
        var times = Interleaver.Measure(cases, opsPerInvoke: pairs.Length);
        var (p, t, o) = (times[0], times[1], times[2]);
        var faster = t.Median < p.Median ? t : p;
        report(Stats.Line(Suite, p, p));
        report(Stats.Line(Suite, t, p));
        report(Stats.Line(Suite, o, faster));
        report(Stats.Spread(Suite, o, faster));
        report(Stats.Spread(Suite, o, faster == p ? t : p));
        int impossible = expected.Count(x => x < 0);
        report($"note {Suite}/Map={name}: {graph.width} x {graph.depth} nodes, {pairs.Length} pairs ({impossible} without a path), " +
               $"mean length {Stats.F(expected.Where(x => x >= 0).Average(), "0.0")}, nodes expanded per search: ours " +
               $"{Stats.F((double)expandedOurs / pairs.Length, "0")}, plain {Stats.F((double)plain.Expanded / pairs.Length, "0")}, " +
               $"tie-break {Stats.F((double)tie.Expanded / pairs.Length, "0")}; preparation at load {Stats.F(prepareMs)} ms");
        return true;
    }

    static bool ValidPath(GridGraph g, List<int> path, int s, int e, int length, int mask)
    {
        if (length < 0) return path.Count == 0;
        if (path.Count != length + 1 || path[0] != s || path[^1] != e) return false;
        for (int i = 1; i < path.Count; i++)
        {
            int a = path[i - 1], b = path[i];
            if (Math.Abs(a % g.width - b % g.width) + Math.Abs(a / g.width - b / g.width) != 1) return false;
            if (!NodeFlags.Traversable(g.nodeFlags[b], mask)) return false;
        }
        return true;
    }

    /// <summary>Pairs of traversable nodes: connected ones uniformly among all connected pairs, then pairs in
    /// different regions.</summary>
    static (int start, int goal)[] Pairs(GridGraph g, int mask, Random rng)
    {
        var region = Regions(g, mask);
        var walkable = Enumerable.Range(0, g.NodeCount).Where(i => region[i] > 0).ToArray();
        var pairs = new List<(int, int)>();
        for (int tries = 0; pairs.Count < ConnectedPairs && tries < 50_000_000; tries++)
        {
            int s = walkable[rng.Next(walkable.Length)], e = walkable[rng.Next(walkable.Length)];
            if (region[s] == region[e]) pairs.Add((s, e));
        }
        int apart = 0;
        for (int tries = 0; apart < ImpossiblePairs && tries < 100_000; tries++)
        {
            int s = walkable[rng.Next(walkable.Length)], e = walkable[rng.Next(walkable.Length)];
            if (region[s] != region[e]) { pairs.Add((s, e)); apart++; }
        }
        // Shuffled, so that the searches without a path are spread among the others.
        return pairs.OrderBy(_ => rng.Next()).ToArray();
    }

    static int[] Regions(GridGraph g, int mask)
    {
        var region = new int[g.NodeCount];
        var queue = new Queue<int>();
        int next = 0;
        for (int i = 0; i < g.NodeCount; i++)
        {
            if (region[i] != 0 || !NodeFlags.Traversable(g.nodeFlags[i], mask)) continue;
            region[i] = ++next;
            queue.Enqueue(i);
            while (queue.Count > 0)
            {
                int n = queue.Dequeue();
                foreach (int m in Neighbours(g, n))
                    if (region[m] == 0 && NodeFlags.Traversable(g.nodeFlags[m], mask)) { region[m] = next; queue.Enqueue(m); }
            }
        }
        return region;
    }

    static IEnumerable<int> Neighbours(GridGraph g, int n)
    {
        int c = n % g.width, r = n / g.width;
        if (c > 0) yield return n - 1;
        if (c < g.width - 1) yield return n + 1;
        if (r > 0) yield return n - g.width;
        if (r < g.depth - 1) yield return n + g.width;
    }

    static int Bfs(GridGraph g, int s, int e, int mask)
    {
        var dist = new int[g.NodeCount];
        Array.Fill(dist, -1);
        var queue = new Queue<int>();
        dist[s] = 0;
        queue.Enqueue(s);
        while (queue.Count > 0)
        {
            int n = queue.Dequeue();
            if (n == e) return dist[n];
            foreach (int m in Neighbours(g, n))
                if (dist[m] < 0 && NodeFlags.Traversable(g.nodeFlags[m], mask)) { dist[m] = dist[n] + 1; queue.Enqueue(m); }
        }
        return -1;
    }

    static GridGraph RandomGrid(int w, int d, double blocked, int seed)
    {
        var g = new GridGraph(w, d, 1, default);
        var rng = new Random(seed);
        for (int i = 0; i < g.NodeCount; i++) g.nodeFlags[i] = rng.NextDouble() < blocked ? 0u : 1u;
        return g;
    }

    /// <summary>A maze of corridors one node wide (a depth-first maze over the odd cells), braided: every dead end is
    /// opened into a neighbouring corridor, so that routes have loops.</summary>
    static GridGraph BraidedMaze(int w, int d, int seed)
    {
        var g = new GridGraph(w, d, 1, default);
        var rng = new Random(seed);
        int cw = (w - 1) / 2, cd = (d - 1) / 2;
        int Node(int cx, int cy) => 2 * cx + 1 + (2 * cy + 1) * w;
        var seen = new bool[cw * cd];
        var stack = new Stack<(int, int)>();
        seen[0] = true;
        g.nodeFlags[Node(0, 0)] = 1;
        stack.Push((0, 0));
        var dirs = new (int dx, int dy)[] { (1, 0), (-1, 0), (0, 1), (0, -1) };
        while (stack.Count > 0)
        {
            var (x, y) = stack.Peek();
            var open = dirs.Where(q => x + q.dx >= 0 && x + q.dx < cw && y + q.dy >= 0 && y + q.dy < cd && !seen[x + q.dx + (y + q.dy) * cw]).ToArray();
            if (open.Length == 0) { stack.Pop(); continue; }
            var (dx, dy) = open[rng.Next(open.Length)];
            int nx = x + dx, ny = y + dy;
            seen[nx + ny * cw] = true;
            g.nodeFlags[Node(nx, ny)] = 1;
            g.nodeFlags[(Node(x, y) + Node(nx, ny)) / 2] = 1;
            stack.Push((nx, ny));
        }
        for (int cy = 0; cy < cd; cy++)
            for (int cx = 0; cx < cw; cx++)
            {
                int n = Node(cx, cy);
                var walls = dirs.Where(q => cx + q.dx >= 0 && cx + q.dx < cw && cy + q.dy >= 0 && cy + q.dy < cd
                                            && g.nodeFlags[n + q.dx + q.dy * w] == 0).ToArray();
                if (walls.Length != 3) continue; // not a dead end
                var (dx, dy) = walls[rng.Next(walls.Length)];
                g.nodeFlags[n + dx + dy * w] = 1;
            }
        return g;
    }

    static GridGraph SampleMap()
    {
        var dir = Path.Combine(ContentBuild.FindRepositoryContent(), ContentBuild.MapsSource, "1001");
        return GraphSerializer.Deserialize(ContentBuild.BuildNavigation(dir, "1001", 16, 10))[0];
    }

    /// <summary>A* as a textbook writes it, over flat arrays reset lazily by a search stamp.</summary>
    sealed class PlainAStar(int count, bool tieBreak)
    {
        readonly int[] g = new int[count];
        readonly int[] parent = new int[count];
        readonly int[] stamp = new int[count]; // == open: g and parent are this search's; == open + 1: closed
        readonly PriorityQueue<int, long> queue = new();
        readonly List<int> path = new();
        int open = 1;
        bool counting = true;

        /// <summary>Nodes expanded by the searches of the check, before the measurement.</summary>
        public long Expanded { get; private set; }

        public void StopCounting() => counting = false;

        public int Find(GridGraph graph, int start, int goal, int mask)
        {
            path.Clear();
            queue.Clear();
            open += 2;
            int o = open, closed = open + 1;
            int w = graph.width, d = graph.depth, gc = goal % w, gr = goal / w;
            var flags = graph.nodeFlags;
            if (!NodeFlags.Traversable(flags[start], mask) || !NodeFlags.Traversable(flags[goal], mask)) return -1;
            g[start] = 0;
            parent[start] = -1;
            stamp[start] = o;
            queue.Enqueue(start, Key(H(start), 0));
            while (queue.TryDequeue(out int n, out _))
            {
                if (stamp[n] == closed) continue;
                stamp[n] = closed;
                if (counting) Expanded++;
                if (n == goal)
                {
                    for (int p = goal; p != -1; p = parent[p]) path.Add(p);
                    path.Reverse();
                    return g[n];
                }
                int c = n % w, r = n / w;
                if (c > 0) Relax(n, n - 1);
                if (c < w - 1) Relax(n, n + 1);
                if (r > 0) Relax(n, n - w);
                if (r < d - 1) Relax(n, n + w);
            }
            return -1;

            int H(int n) => Math.Abs(n % w - gc) + Math.Abs(n / w - gr);

            void Relax(int n, int m)
            {
                int sm = stamp[m];
                if (sm == closed || !NodeFlags.Traversable(flags[m], mask)) return;
                int ng = g[n] + 1;
                if (sm == o && ng >= g[m]) return;
                g[m] = ng;
                parent[m] = n;
                stamp[m] = o;
                queue.Enqueue(m, Key(ng + H(m), ng));
            }
        }

        long Key(int f, int gValue) => tieBreak ? ((long)f << 32) - gValue : f;
    }
}
