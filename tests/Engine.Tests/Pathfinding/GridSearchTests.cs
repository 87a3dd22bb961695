/*
 * Checks grid path finding at two levels. GridSearchTests calls GridSearch directly on maps drawn
 * as text and on random grids, and compares the lengths with hand counts or with a plain
 * breadth-first count. AstarPathTests drives whole requests: a Seeker asks an AstarPath component,
 * and the callback runs in a later EngineLoop frame, which the tests step by hand with a manual
 * clock. Its maps come from GridSearchTests.Parse, and its tests also cover who owns a result,
 * superseded requests and quitting while workers search.
 */
using System.Numerics;
using Engine.Core;
using Engine.Pathfinding;
using Engine.Rendering;

namespace Engine.Tests.Pathfinding;

public sealed class GridSearchTests
{
    /// <summary>A graph from rows of text, top row first: '.' ground, '#' blocked, '~' tag 1 (sky), 'S' start, 'G' goal.</summary>
    internal static (GridGraph graph, int start, int goal) Parse(params string[] rows)
    {
        // Start and goal stay -1 when the map has no 'S' or 'G', so a caller that needs them must
        // check.
        int w = rows[0].Length, d = rows.Length, start = -1, goal = -1;
        // Centring the graph at half its size puts its lower left corner at the world origin: node
        // (c, r) then has its centre at (c + 0.5, r + 0.5), which the world points in
        // AstarPathTests rely on.
        var g = new GridGraph(w, d, 1, new Vector3(w / 2f, d / 2f, 0));
        for (int y = 0; y < d; y++)
            for (int x = 0; x < w; x++)
            {
                // Text runs from the top down but graph rows count from the bottom up, so the last
                // string is row 0. In a map of three rows, the first string becomes row 2.
                int r = d - 1 - y, i = x + r * w;
                char ch = rows[y][x];
                g.nodeFlags[i] = ch switch { '#' => 0u, '~' => NodeFlags.WithTag(1u, 1), _ => 1u };
                if (ch == 'S') start = i;
                if (ch == 'G') goal = i;
            }
        return (g, start, goal);
    }

    /// <summary>
    /// The mask has one bit per tag: 1 admits plain ground, 3 also admits tag 1. The same river map
    /// therefore costs 8 for mask 1 (2 down, 4 across, 2 up) and 4 for mask 3, straight over. In
    /// the last map, mask -1 admits all tags and still finds no way, because a blocked node is
    /// closed to every mask.
    /// </summary>
    public static TheoryData<string[], int, int> Grids => new()
    {
        // rows, mask, shortest length (-1: none)
        { ["S..G"], 1, 3 },
        { ["S#G"], 1, -1 },
        { ["S~G"], 1, -1 },
        { ["S~G"], 3, 2 },
        { ["S.#.G",
           ".##..",
           "....."], 1, 8 },
        { ["S....",
           "####.",
           "G....",
           ".####",
           "....."], 1, 10 },
        { ["S#...",
           ".#.#.",
           ".#.#.",
           "...#G"], 1, 13 },
        { ["S~~~G",
           ".###.",
           "....."], 1, 8 },
        { ["S~~~G",
           ".###.",
           "....."], 3, 4 },
        { ["G"], 1, 0 },
        { ["#S.",
           "###",
           ".G."], -1, -1 },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Searches_find_the_shortest_length_on_hand_made_grids(string[] rows, int mask, int expected)
    {
        var (graph, start, goal) = Parse(rows);
        // The map that is just "G" has no 'S'; starting on the goal itself gives length 0 and a
        // path of one node.
        if (start < 0) start = goal;
        var path = new List<int>();
        // Both heuristics must give the same length: the estimate may change how much is searched,
        // but not the answer.
        foreach (var h in new[] { Heuristic.Manhattan, Heuristic.None })
        {
            var search = new GridSearch();
            Assert.Equal(expected, search.Find(graph, start, goal, mask, path, h));
            // A failed search must leave the list empty. The list is shared by both heuristics, so
            // nodes left over from an earlier search would show here.
            if (expected < 0) { Assert.Empty(path); continue; }
            Assert.Equal(expected + 1, path.Count);
            Assert.Equal((start, goal), (path[0], path[^1]));
            for (int i = 1; i < path.Count; i++)
            {
                int a = path[i - 1], b = path[i];
                // Neighbouring path nodes must differ by one column or one row, which rules out
                // diagonal steps, jumps and a wrap from the end of one row to the start of the
                // next.
                Assert.Equal(1, Math.Abs(a % graph.width - b % graph.width) + Math.Abs(a / graph.width - b / graph.width));
                Assert.True(NodeFlags.Traversable(graph.nodeFlags[b], mask));
            }
            // The same searcher again (its records reused) gives the same answer.
            Assert.Equal(expected, search.Find(graph, start, goal, mask, null, h));
        }
    }

    [Fact]
    public void Random_grids_agree_with_a_breadth_first_count()
    {
        var rng = new Random(20);
        // One searcher serves all 40 grids, whose sizes differ, so records left from one graph
        // must not leak into the search of the next.
        var search = new GridSearch();
        for (int round = 0; round < 40; round++)
        {
            int w = rng.Next(2, 30), d = rng.Next(2, 30);
            var g = new GridGraph(w, d, 1, default);
            for (int i = 0; i < g.NodeCount; i++) g.nodeFlags[i] = rng.NextDouble() < 0.3 ? 0u : 1u;
            int s = rng.Next(g.NodeCount), e = rng.Next(g.NodeCount);
            // The ends are opened after the random fill, since either may have landed on a blocked
            // node. They may also be the same node, where both counts give 0.
            g.nodeFlags[s] = g.nodeFlags[e] = 1u;
            Assert.Equal(Bfs(g, s, e), search.Find(g, s, e, 1, null));
        }
    }

    [Fact]
    public void Searches_allocate_nothing_once_the_buffers_have_grown()
    {
        var g = new GridGraph(200, 200, 1, default);
        var rng = new Random(5);
        for (int i = 0; i < g.NodeCount; i++) g.nodeFlags[i] = rng.NextDouble() < 0.3 ? 0u : 1u;
        g.nodeFlags[0] = g.nodeFlags[^1] = 1u;
        var search = new GridSearch();
        var path = new List<int>();
        // These searches let the searcher's buffers and the path list grow to their needed size
        // before allocations are measured.
        for (int i = 0; i < 3; i++) search.Find(g, 0, g.NodeCount - 1, 1, path);
        Assert.Equal(0, Allocations.InSteadyState(() => { for (int i = 0; i < 20; i++) search.Find(g, 0, g.NodeCount - 1, 1, path); }));
    }

    /// <summary>
    /// Gives the shortest length from s to e, or -1 if e can't be reached. It ignores tags, which
    /// agrees with a search of mask 1 here because the random grids hold just blocked nodes and
    /// plain ground.
    /// </summary>
    static int Bfs(GridGraph g, int s, int e)
    {
        var dist = Enumerable.Repeat(-1, g.NodeCount).ToArray();
        var q = new Queue<int>();
        dist[s] = 0; q.Enqueue(s);
        while (q.Count > 0)
        {
            int n = q.Dequeue(), c = n % g.width, r = n / g.width;
            foreach (var (mc, mr) in new[] { (c - 1, r), (c + 1, r), (c, r - 1), (c, r + 1) })
            {
                // The bounds are checked on column and row before they become an index: column -1
                // of row 1 would otherwise turn into the last node of row 0.
                if (!g.Contains(mc, mr)) continue;
                int m = mc + mr * g.width;
                // The -1 of an unreached node doubles as the "not visited" mark, so a node is
                // queued once, at its shortest distance.
                if (dist[m] >= 0 || !NodeFlags.Walkable(g.nodeFlags[m])) continue;
                dist[m] = dist[n] + 1; q.Enqueue(m);
            }
        }
        return dist[e];
    }

    [Fact]
    public void Node_positions_and_lookups_agree()
    {
        // Four by three nodes of 0.5 cover 2 × 1.5 units, so this centre puts the corner at zero
        // and the first node's centre at half a node, 0.25.
        var g = new GridGraph(4, 3, 0.5f, new Vector3(1, 0.75f, 0));
        Assert.Equal(new Vector3(0.25f, 0.25f, 0), g.NodePosition(0, 0));
        Assert.Equal((3, 2), g.NodeAt(g.NodePosition(3, 2)));
        Assert.Equal((0, 0), g.NodeAt(new Vector3(-50, -50, 0)));
        // Points outside clamp to the nearest edge node, even a coordinate far too large to fit an
        // integer.
        Assert.Equal((3, 2), g.NodeAt(new Vector3(float.MaxValue, 50, 0)));
        // On the XZ plane, rows run along z and y stays at the centre's height.
        var xz = new GridGraph(2, 2, 1, default, GridPlane.XZ);
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), xz.NodePosition(1, 1));
    }
}

public sealed class AstarPathTests : IDisposable
{
    readonly ManualClock clock = new();
    readonly EngineLoop loop;

    public AstarPathTests()
    {
        loop = new EngineLoop(new HeadlessRenderer(), new ScriptedInput(), clock);
    }

    public void Dispose()
    {
        loop.Dispose();
    }

    /// <summary>
    /// Results are delivered inside loop.Frame, so a test that waits without calling this gets no
    /// callback.
    /// </summary>
    void Frame() { clock.Advance(1 / 60.0); loop.Frame(); }

    (AstarPath finder, Seeker seeker) Make(int threads, params string[] rows)
    {
        var finder = new GameObject("AstarPath").AddComponent<AstarPath>();
        finder.threadCount = threads;
        finder.logPathResults = PathLog.None;
        var (g, _, _) = GridSearchTests.Parse(rows);
        // The map goes through the serialized form, so these tests also depend on GraphSerializer
        // reading back what it wrote.
        finder.data.DeserializeGraphs(GraphSerializer.SerializeToBytes([g]));
        var seeker = new GameObject("walker").AddComponent<Seeker>();
        seeker.pathFinder = finder;
        return (finder, seeker);
    }

    void FramesUntil(Func<bool> done)
    {
        // The short sleep gives worker threads real time to finish, as the manual clock advances
        // only game time. The limit of 2000 frames turns a lost result into a failed assertion
        // instead of a hang.
        for (int i = 0; i < 2000 && !done(); i++) { Frame(); if (!done()) Thread.Sleep(1); }
        Assert.True(done());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Results_arrive_on_the_main_thread_in_a_frame_step_with_world_points(int threads)
    {
        var (finder, seeker) = Make(threads, "....", ".##.", "....");
        // The callback copies out the values it needs, because an unclaimed result goes back to
        // the pool once it has been delivered.
        var got = new List<(bool error, int points, bool main, Vector3 first, Vector3 last)>();
        seeker.StartPath(new Vector3(0.5f, 0.5f, 0), new Vector3(3.5f, 2.5f, 0),
            p => got.Add((p.error, p.vectorPath.Count, EngineLoop.IsMainThread, p.vectorPath[0], p.vectorPath[^1])));
        Assert.Empty(got); // never inside the request
        FramesUntil(() => got.Count == 1);
        // From node (0, 0) to (3, 2) takes 3 + 2 = 5 steps round the block, hence 6 points.
        Assert.Equal((false, 6, true), (got[0].error, got[0].points, got[0].main));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), got[0].first);
        Assert.Equal(new Vector3(3.5f, 2.5f, 0), got[0].last);

        // Into a wall: the path ends on the centre of the nearest open node beside it.
        Vector3? end = null;
        seeker.StartPath(new Vector3(0.5f, 0.5f, 0), new Vector3(1.5f, 1.5f, 0), p => end = p.error ? null : p.vectorPath[^1]);
        FramesUntil(() => end != null);
        Assert.Equal(1f, Vector3.Distance(new Vector3(1.5f, 1.5f, 0), end!.Value), 4);

        // Where the requester may enter nothing: the error flag, no points.
        seeker.traversableTags = 0;
        PathResult? failed = null;
        // Claiming keeps the result out of the pool so that it can be read after the callback; the
        // matching Release below hands it back.
        seeker.StartPath(new Vector3(0.5f, 0.5f, 0), new Vector3(1.5f, 1.5f, 0), p => { failed = p; p.Claim(this); });
        FramesUntil(() => failed != null);
        Assert.True(failed!.error);
        Assert.Empty(failed.vectorPath);
        failed.Release(this);
        Assert.True(failed.IsPooled);
        finder.DoApplicationQuit();
    }

    [Fact]
    public void A_claimed_path_stays_until_released_and_an_unclaimed_one_goes_back_to_the_pool()
    {
        var (finder, seeker) = Make(0, "....");
        PathResult? kept = null, dropped = null;
        seeker.StartPath(new Vector3(0.5f, 0.5f, 0), new Vector3(3.5f, 0.5f, 0), p => { kept = p; p.Claim(seeker); });
        FramesUntil(() => kept != null);
        Assert.False(kept!.IsPooled);
        Assert.Equal(3, kept.length);
        seeker.StartPath(new Vector3(0.5f, 0.5f, 0), new Vector3(2.5f, 0.5f, 0), p => dropped = p);
        FramesUntil(() => dropped != null);
        Assert.True(dropped!.IsPooled);
        // A claim belongs to the object that made it. A release by another object throws and
        // leaves the seeker's claim in place, so the proper release still works.
        Assert.Throws<InvalidOperationException>(() => kept.Release(this));
        kept.Release(seeker);
        Assert.True(kept.IsPooled);
        Assert.Throws<InvalidOperationException>(() => kept.Claim(this));
    }

    [Fact]
    public void A_new_request_supersedes_the_running_one_and_smoothing_keeps_the_ends()
    {
        var (finder, seeker) = Make(0, "....", "....", "....");
        seeker.smoothing = new PathSmoothing { maxSegmentLength = 0.7f, iterations = 2 };
        var calls = new List<int>();
        seeker.StartPath(new Vector3(0.5f, 0.5f, 0), new Vector3(3.5f, 0.5f, 0), p => calls.Add(1));
        // Asked before any frame has run, this request replaces the first one, whose callback must
        // then never run.
        seeker.StartPath(new Vector3(0.5f, 0.5f, 0), new Vector3(3.5f, 2.5f, 0), p =>
        {
            calls.Add(2);
            Assert.Equal(new Vector3(0.5f, 0.5f, 0), p.vectorPath[0]);
            Assert.Equal(new Vector3(3.5f, 2.5f, 0), p.vectorPath[^1]);
            // The extra 0.01 over maxSegmentLength allows for rounding.
            for (int i = 1; i < p.vectorPath.Count; i++) Assert.True(Vector3.Distance(p.vectorPath[i - 1], p.vectorPath[i]) <= 0.71f);
        });
        FramesUntil(() => calls.Count > 0);
        // A few more frames give a late result of the superseded request the chance to show up.
        for (int i = 0; i < 3; i++) Frame();
        Assert.Equal([2], calls);
    }

    [Fact]
    public void Quit_while_searches_run_ends_every_worker()
    {
        var (finder, seeker) = Make(3, ".");
        var big = new GridGraph(1500, 1500, 1, default);
        var rng = new Random(3);
        for (int i = 0; i < big.NodeCount; i++) big.nodeFlags[i] = rng.NextDouble() < 0.2 ? 0u : 1u;
        big.nodeFlags[0] = big.nodeFlags[^1] = 1u;
        // Replaces the one-node map from Make with a graph big enough that searches are still
        // running when the quit comes.
        finder.data.SetGraphs([big]);
        // One search of the big graph to its end: what quitting must not wait for, timed on this machine now.
        var solo = System.Diagnostics.Stopwatch.StartNew();
        PathResult? one = null;
        seeker.StartPath(new Vector3(-749, -749, 0), new Vector3(749, 749, 0), p => one = p);
        // Bounded by real time rather than by FramesUntil's frame count, since this search may be
        // slow on a loaded machine.
        while (one == null && solo.Elapsed < TimeSpan.FromMinutes(1)) { Frame(); Thread.Sleep(1); }
        Assert.False(one is null or { error: true }, "the search of the big graph did not end");
        solo.Stop();
        int delivered = 0;
        // Twelve requests for three workers leave some waiting in line, so quitting has to deal
        // with both running and queued searches.
        for (int i = 0; i < 12; i++)
        {
            var s = new GameObject("w" + i).AddComponent<Seeker>();
            s.pathFinder = finder;
            s.StartPath(new Vector3(-749, -749, 0), new Vector3(749, 749, 0), _ => delivered++);
        }
        // Lets the workers take up searches. No frame runs between the requests and the quit, so
        // nothing can be delivered before it.
        Thread.Sleep(20);
        Assert.True(finder.AliveWorkerCount > 0);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        finder.DoApplicationQuit();
        Assert.Equal(0, finder.AliveWorkerCount);
        // Quitting takes less than one search (a loaded machine slows both), or under two seconds.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2) || watch.Elapsed < solo.Elapsed,
            $"the workers took {watch.Elapsed.TotalMilliseconds:0} ms to stop; one search takes {solo.Elapsed.TotalMilliseconds:0} ms");
        Frame();
        Assert.Equal(0, delivered);
        // After quit a request is answered with an error, not left waiting.
        bool? lateError = null;
        seeker.StartPath(default, default, p => lateError = p.error);
        FramesUntil(() => lateError != null);
        Assert.True(lateError);
    }
}
