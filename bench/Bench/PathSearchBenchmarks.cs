using BenchmarkDotNet.Attributes;
using ContentBuilder;
using Engine.Pathfinding;

namespace Bench;

/// <summary>
/// One shortest-path search, our grid search against a plain single-threaded A* written here as the baseline
/// (.NET's PriorityQueue keyed by f, g-values, parents and closed flags in flat arrays indexed by node and reset for
/// each search, the same Manhattan heuristic and four-way moves, no other tricks). Two grids: 512 × 512 nodes with
/// 30 % random obstacles (seed 512), and the sample map's graph built from its walkability image. Each invocation runs
/// the same 16 far-apart connected start and goal pairs; times and allocations are per search. Before measuring,
/// every pair's length is checked to be the same for both (both are shortest), and the lengths are printed.
/// </summary>
[MemoryDiagnoser]
public class PathSearchBenchmarks
{
    const int Pairs = 16;

    [Params("Random512", "SampleMap")]
    public string Grid = "Random512";

    GridGraph graph = null!;
    (int start, int goal)[] pairs = [];
    readonly GridSearch ours = new();
    readonly List<int> ourPath = new();
    PlainAStar plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        graph = Grid == "Random512" ? RandomGrid(512, 512, 0.3, 512) : SampleMap();
        plain = new PlainAStar(graph.NodeCount);
        var rng = new Random(7);
        var chosen = new List<(int, int)>();
        int minDistance = (graph.width + graph.depth) / 2;
        while (chosen.Count < Pairs)
        {
            int s = rng.Next(graph.NodeCount), e = rng.Next(graph.NodeCount);
            if (!NodeFlags.Walkable(graph.nodeFlags[s]) || !NodeFlags.Walkable(graph.nodeFlags[e])) continue;
            if (Math.Abs(s % graph.width - e % graph.width) + Math.Abs(s / graph.width - e / graph.width) < minDistance) continue;
            if (ours.Find(graph, s, e, 1, null) < 0) continue;
            chosen.Add((s, e));
        }
        pairs = chosen.ToArray();
        var lengths = new List<int>();
        foreach (var (s, e) in pairs)
        {
            int a = ours.Find(graph, s, e, 1, ourPath), b = plain.Find(graph, s, e, 1);
            if (a != b || ourPath.Count != a + 1) throw new InvalidOperationException($"path lengths differ: ours {a}, plain A* {b}");
            lengths.Add(a);
        }
        Console.WriteLine($"// {Grid}: {graph.width} x {graph.depth} nodes, path lengths (equal for both): {string.Join(" ", lengths)}");
    }

    static GridGraph RandomGrid(int w, int d, double blocked, int seed)
    {
        var g = new GridGraph(w, d, 1, default);
        var rng = new Random(seed);
        for (int i = 0; i < g.NodeCount; i++) g.nodeFlags[i] = rng.NextDouble() < blocked ? 0u : 1u;
        return g;
    }

    static GridGraph SampleMap()
    {
        var dir = Path.Combine(ContentBuild.FindRepositoryContent(), ContentBuild.MapsSource, "1001");
        return GraphSerializer.Deserialize(ContentBuild.BuildNavigation(dir, "1001", 16, 10))[0];
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Pairs)]
    public int PlainAStarSearch()
    {
        int sum = 0;
        foreach (var (s, e) in pairs) sum += plain.Find(graph, s, e, 1);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Pairs)]
    public int GridSearchFind()
    {
        int sum = 0;
        foreach (var (s, e) in pairs) sum += ours.Find(graph, s, e, 1, ourPath);
        return sum;
    }

    /// <summary>A* as a textbook writes it, over flat arrays.</summary>
    sealed class PlainAStar(int count)
    {
        readonly int[] g = new int[count];
        readonly int[] parent = new int[count];
        readonly bool[] closed = new bool[count];
        readonly PriorityQueue<int, int> open = new();

        public int Find(GridGraph graph, int start, int goal, int mask)
        {
            Array.Fill(g, int.MaxValue);
            Array.Fill(parent, -1);
            Array.Clear(closed);
            open.Clear();
            int w = graph.width, d = graph.depth, gc = goal % w, gr = goal / w;
            var flags = graph.nodeFlags;
            g[start] = 0;
            open.Enqueue(start, H(start));
            while (open.TryDequeue(out int n, out _))
            {
                if (closed[n]) continue;
                closed[n] = true;
                if (n == goal) return g[n];
                int c = n % w, r = n / w;
                Relax(n, c > 0 ? n - 1 : -1);
                Relax(n, c < w - 1 ? n + 1 : -1);
                Relax(n, r > 0 ? n - w : -1);
                Relax(n, r < d - 1 ? n + w : -1);
            }
            return -1;

            int H(int n) => Math.Abs(n % w - gc) + Math.Abs(n / w - gr);

            void Relax(int n, int m)
            {
                if (m < 0 || closed[m] || !NodeFlags.Traversable(flags[m], mask)) return;
                int ng = g[n] + 1;
                if (ng >= g[m]) return;
                g[m] = ng;
                parent[m] = n;
                open.Enqueue(m, ng + H(m));
            }
        }
    }
}
