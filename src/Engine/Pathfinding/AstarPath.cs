using System.Diagnostics;
using Debug = Engine.Core.Debug;
using System.Numerics;
using Engine.Core;

namespace Engine.Pathfinding;

/// <summary>How much the path finder logs about each search.</summary>
public enum PathLog { None = 0, Normal = 1, Heavy = 2, OnlyErrors = 3 }

/// <summary>How graphs would be coloured when they are drawn.</summary>
public enum GraphDebugMode { Areas = 0, Tags = 1, Walkable = 2 }

/// <summary>The graphs of a path finder.</summary>
public sealed class AstarData
{
    volatile GridGraph[] graphs = [];

    public IReadOnlyList<GridGraph> Graphs => graphs;
    /// <summary>The first grid graph, or none.</summary>
    public GridGraph? gridGraph => graphs.Length > 0 ? graphs[0] : null;

    /// <summary>Replaces every graph by those of a navigation archive. A malformed archive raises
    /// <see cref="NavigationFormatException"/> and leaves the graphs as they were.</summary>
    public void DeserializeGraphs(byte[] archiveBytes) => SetGraphs(GraphSerializer.Deserialize(archiveBytes));

    /// <summary>The traversable-tags masks whose search data are prepared with the graphs (at a map's load); a search
    /// with another mask prepares its own on first use.</summary>
    public int[] preparedTagMasks = [];

    public void SetGraphs(IReadOnlyList<GridGraph> newGraphs)
    {
        var a = newGraphs.ToArray();
        for (int i = 0; i < a.Length; i++) a[i].graphIndex = (uint)i;
        if (a.Length > 0)
            foreach (int mask in preparedTagMasks) a[0].Prepare(mask);
        graphs = a;
    }
}

/// <summary>
/// The path finder's global component: owns the graphs, runs the requesters' searches on worker threads and hands
/// the results back on the main thread, in its frame step, within <see cref="maxFrameTime"/> milliseconds a frame.
/// With <see cref="threadCount"/> 0 the searches themselves run in the frame step, within the same budget.
/// </summary>
public class AstarPath : MonoBehaviour
{
    public Heuristic heuristic = Heuristic.Manhattan;
    public PathLog logPathResults = PathLog.Normal;
    /// <summary>Milliseconds a frame spent on delivering results (and, without threads, on searching).</summary>
    public float maxFrameTime = 1f;
    public bool showGraphs = true;
    public bool showNavGraphs = true;
    public GraphDebugMode debugMode = GraphDebugMode.Areas;
    /// <summary>Worker threads, started with the first request; 0 searches on the main thread.</summary>
    public int threadCount = Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    public AstarData data { get; } = new();

    /// <summary>How far (in nodes) a start or end is moved to reach a node the requester may enter.</summary>
    public const int NearestNodeRings = 16;

    readonly PathPool pool = new();
    readonly Queue<PathResult> pending = new();
    readonly Queue<PathResult> done = new();
    readonly object gate = new();
    readonly List<Thread> workers = new();
    readonly GridSearch mainSearch = new();
    readonly List<Vector3> mainScratch = new();
    CancellationTokenSource quit = new();
    bool stopped;
    int nextRequest;

    /// <summary>Worker threads still running.</summary>
    public int AliveWorkerCount { get { lock (workers) return workers.Count(t => t.IsAlive); } }
    /// <summary>Requests not delivered yet (queued, running or finished and waiting for the main thread).</summary>
    public int PendingCount { get { lock (gate) return pending.Count + done.Count + running; } }
    int running;
    /// <summary>Requests queued or being searched (not finished yet).</summary>
    public int SearchingCount { get { lock (gate) return pending.Count + running; } }
    internal int PooledPathCount => pool.FreeCount;

    /// <summary>Queues a search; the result reaches <paramref name="callback"/> on the main thread.</summary>
    internal PathResult Request(Seeker? seeker, Vector3 start, Vector3 end, int tagMask, OnPathDelegate? callback, PathSmoothing? smoothing)
    {
        var p = pool.Get();
        p.startPoint = start; p.endPoint = end; p.traversableTags = tagMask;
        p.graph = data.gridGraph; p.callback = callback; p.seeker = seeker; p.smoothing = smoothing;
        p.requestId = ++nextRequest;
        if (stopped)
        {
            Fail(p, "the path finder has stopped");
            lock (gate) done.Enqueue(p);
            return p;
        }
        lock (gate)
        {
            pending.Enqueue(p);
            Monitor.Pulse(gate);
        }
        if (threadCount > 0) StartWorkers();
        return p;
    }

    void StartWorkers()
    {
        lock (workers)
        {
            if (workers.Count >= threadCount || stopped) return;
            var token = quit.Token;
            while (workers.Count < threadCount)
            {
                var t = new Thread(() => WorkerLoop(token)) { IsBackground = true, Name = "Path finder " + workers.Count };
                workers.Add(t);
                t.Start();
            }
        }
    }

    void WorkerLoop(CancellationToken token)
    {
        var search = new GridSearch();
        var scratch = new List<Vector3>();
        while (!token.IsCancellationRequested)
        {
            PathResult? p;
            lock (gate)
            {
                while (pending.Count == 0 && !token.IsCancellationRequested) Monitor.Wait(gate, 200);
                if (token.IsCancellationRequested) return;
                p = pending.Dequeue();
                running++;
            }
            Compute(p, search, scratch, token);
            // After quit nothing more is delivered: the path finder has stopped.
            lock (gate) { running--; if (!token.IsCancellationRequested) done.Enqueue(p); }
        }
    }

    void Compute(PathResult p, GridSearch search, List<Vector3> scratch, CancellationToken token)
    {
        var graph = p.graph;
        if (p.cancelled) { Fail(p, "cancelled"); return; }
        if (graph == null) { Fail(p, "no graph to search"); return; }
        var (sc, sr) = graph.NodeAt(p.startPoint);
        var (ec, er) = graph.NodeAt(p.endPoint);
        // A start or end on ground the requester may not enter (a mover standing on an edge, a point in a river) is
        // moved to the nearest node it may enter, as a player tapping the water expects to walk to its bank.
        int start = graph.NearestTraversable(sc, sr, p.traversableTags, NearestNodeRings);
        int end = graph.NearestTraversable(ec, er, p.traversableTags, NearestNodeRings);
        int len = start < 0 || end < 0 ? -1 : search.Find(graph, start, end, p.traversableTags, p.path, heuristic, token);
        p.length = len;
        if (len < 0) { Fail(p, token.IsCancellationRequested ? "cancelled" : "no path between the start and the end"); return; }
        foreach (var n in p.path) p.vectorPath.Add(graph.NodePosition(n));
        if (p.vectorPath.Count > 0)
        {
            // The path runs from the exact start to the exact end (where those were not moved); the node centres lie between.
            if (start == sc + sr * graph.width) p.vectorPath[0] = WithPlaneHeight(graph, p.startPoint, p.vectorPath[0]);
            if (end == ec + er * graph.width) p.vectorPath[^1] = WithPlaneHeight(graph, p.endPoint, p.vectorPath[^1]);
        }
        p.smoothing?.Apply(p.vectorPath, scratch);
    }

    static Vector3 WithPlaneHeight(GridGraph g, Vector3 exact, Vector3 node) =>
        g.plane == GridPlane.XY ? new Vector3(exact.X, exact.Y, node.Z) : new Vector3(exact.X, node.Y, exact.Z);

    static void Fail(PathResult p, string why)
    {
        p.error = true;
        p.errorLog = why;
        p.vectorPath.Clear();
        p.path.Clear();
    }

    protected internal override void Update() => Deliver();

    /// <summary>The frame step: searches (without threads) and delivers finished paths within the frame budget.</summary>
    public void Deliver()
    {
        long budget = (long)(Math.Max(0, maxFrameTime) * Stopwatch.Frequency / 1000.0);
        long startTicks = Stopwatch.GetTimestamp();
        bool first = true;
        while (first || Stopwatch.GetTimestamp() - startTicks < budget)
        {
            first = false;
            PathResult? p = null;
            lock (gate)
            {
                if (done.Count > 0) p = done.Dequeue();
                else if (threadCount <= 0 && pending.Count > 0)
                {
                    var q = pending.Dequeue();
                    Compute(q, mainSearch, mainScratch, quit.Token);
                    p = q;
                }
            }
            if (p == null) return;
            Hand(p);
        }
    }

    void Hand(PathResult p)
    {
        if (logPathResults is PathLog.Normal or PathLog.Heavy || (logPathResults == PathLog.OnlyErrors && p.error))
            Debug.Log(p.error ? "Path failed: " + p.errorLog : $"Path found: {p.length} moves, {p.vectorPath.Count} points");
        var seeker = p.seeker;
        bool current = seeker == null || (seeker && seeker.IsCurrent(p));
        p.Claim(this);
        try
        {
            if (current && !p.cancelled)
            {
                seeker?.OnDelivered(p);
                p.callback?.Invoke(p);
            }
        }
        catch (Exception e) { Debug.LogException(e); }
        finally { p.Release(this); }
    }

    /// <summary>
    /// The quit clean-up: logs on the heaviest logging level, drops every queued request, asks every worker to stop
    /// (running searches check the request now and then) and waits for them, at most two seconds each.
    /// </summary>
    public void DoApplicationQuit()
    {
        if (logPathResults == PathLog.Heavy) Debug.Log("+++ Application Quitting - Cleaning Up +++");
        Stop();
    }

    void Stop()
    {
        stopped = true;
        quit.Cancel();
        lock (gate)
        {
            pending.Clear();
            done.Clear();
            Monitor.PulseAll(gate);
        }
        Thread[] ts;
        lock (workers) ts = workers.ToArray();
        foreach (var t in ts) t.Join(TimeSpan.FromSeconds(2));
        lock (workers) workers.RemoveAll(t => !t.IsAlive);
    }

    protected internal override void OnDestroy() => Stop();
}
