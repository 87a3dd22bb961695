using System.Numerics;

namespace Engine.Pathfinding;

/// <summary>What a search looked for. Requesters ask for paths from a start to an end; receivers check the kind.</summary>
public enum PathKind { FromTo = 0 }

/// <summary>Receives a finished path on the main thread.</summary>
public delegate void OnPathDelegate(PathResult path);

/// <summary>
/// One path search and its result. Results are pooled: a receiver that keeps a path past its callback claims it
/// and releases it when done; a path nobody claimed goes back to the pool after the callback.
/// </summary>
public sealed class PathResult
{
    readonly List<object> claims = new();
    internal PathPool? pool;

    /// <summary>True when no path was found (or the search was cancelled); <see cref="errorLog"/> says why.</summary>
    public bool error { get; internal set; }
    public string errorLog { get; internal set; } = "";
    /// <summary>The path's world points, start first (after the requester's smoothing).</summary>
    public List<Vector3> vectorPath { get; } = new();
    /// <summary>The node indices of the path in the graph, start first.</summary>
    public List<int> path { get; } = new();
    /// <summary>The number of moves of the path (-1 when none was found).</summary>
    public int length { get; internal set; } = -1;
    public Vector3 startPoint { get; internal set; }
    public Vector3 endPoint { get; internal set; }
    public int traversableTags { get; internal set; }
    public PathKind kind { get; internal set; } = PathKind.FromTo;

    internal GridGraph? graph;
    internal OnPathDelegate? callback;
    internal Seeker? seeker;
    internal int requestId;
    internal PathSmoothing? smoothing;
    internal volatile bool cancelled;

    public int ClaimCount => claims.Count;
    /// <summary>Whether the path is waiting in its pool (not to be read any more).</summary>
    public bool IsPooled { get; internal set; }

    public void Claim(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (IsPooled) throw new InvalidOperationException("the path was already released to its pool");
        if (claims.Contains(owner)) throw new InvalidOperationException("the path is already claimed by this owner");
        claims.Add(owner);
    }

    /// <summary>Releases a claim; the last release returns the path to its pool.</summary>
    public void Release(object owner)
    {
        if (!claims.Remove(owner)) throw new InvalidOperationException("the path is not claimed by this owner");
        if (claims.Count == 0) pool?.Return(this);
    }

    internal void Reset()
    {
        error = false; errorLog = ""; length = -1;
        vectorPath.Clear(); path.Clear(); claims.Clear();
        graph = null; callback = null; seeker = null; smoothing = null; cancelled = false;
    }
}

/// <summary>Finished paths kept for reuse.</summary>
sealed class PathPool
{
    readonly Stack<PathResult> free = new();
    readonly object gate = new();

    public int FreeCount { get { lock (gate) return free.Count; } }

    public PathResult Get()
    {
        PathResult? p = null;
        lock (gate) if (free.Count > 0) p = free.Pop();
        p ??= new PathResult { pool = this };
        p.IsPooled = false;
        return p;
    }

    public void Return(PathResult p)
    {
        if (p.IsPooled) return;
        p.Reset();
        p.IsPooled = true;
        lock (gate) free.Push(p);
    }
}

/// <summary>
/// The smoothing a requester applies to its results: each segment is cut into pieces of at most
/// <see cref="maxSegmentLength"/>, then for <see cref="iterations"/> rounds every inner point moves by
/// <see cref="offset"/> of the way toward the middle of its two neighbours. Start and end stay.
/// </summary>
public sealed class PathSmoothing
{
    public enum SmoothType { Offset = 0 }

    public SmoothType smoothType = SmoothType.Offset;
    public float maxSegmentLength = 0.7f;
    public int iterations = 2;
    public float offset = 0.5f;

    internal void Apply(List<Vector3> points, List<Vector3> scratch)
    {
        if (points.Count < 3) return;
        scratch.Clear();
        float seg = maxSegmentLength > 0 ? maxSegmentLength : float.MaxValue;
        for (int i = 0; i < points.Count - 1; i++)
        {
            var a = points[i]; var b = points[i + 1];
            int pieces = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / seg));
            for (int k = 0; k < pieces; k++) scratch.Add(Vector3.Lerp(a, b, k / (float)pieces));
        }
        scratch.Add(points[^1]);
        float t = Math.Clamp(offset, 0f, 1f);
        for (int it = 0; it < iterations; it++)
        {
            var prev = scratch[0];
            for (int i = 1; i < scratch.Count - 1; i++)
            {
                var here = scratch[i];
                var mid = (prev + scratch[i + 1]) * 0.5f;
                scratch[i] = here + (mid - here) * t;
                prev = here;
            }
        }
        points.Clear();
        points.AddRange(scratch);
    }
}
