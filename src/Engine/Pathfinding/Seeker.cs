using System.Numerics;
using Engine.Core;

namespace Engine.Pathfinding;

/// <summary>
/// A mover's path requester: asks the path finder for paths that enter only nodes whose tag bit is set in
/// <see cref="traversableTags"/>, smooths each result and hands it to <see cref="pathCallback"/> (or the callback
/// given to <see cref="StartPath"/>) on the main thread. A new request supersedes the one still running.
/// </summary>
public class Seeker : MonoBehaviour
{
    /// <summary>Bit n set: tag n may be crossed (walking 1, flying 3).</summary>
    public int traversableTags = -1;
    public OnPathDelegate? pathCallback;
    /// <summary>The smoothing step applied to every result; none leaves the node centres.</summary>
    public PathSmoothing? smoothing;
    /// <summary>The path finder to ask; found in the scene on first need when not set.</summary>
    public AstarPath? pathFinder;

    PathResult? running;
    int runningId;

    /// <summary>Asks for a path; the result arrives on the main thread in a later frame step of the path finder.</summary>
    public PathResult StartPath(Vector3 start, Vector3 end, OnPathDelegate? callback = null)
    {
        var finder = pathFinder ? pathFinder : pathFinder = FindPathFinder();
        if (finder == null) throw new InvalidOperationException("no path finder (AstarPath) in the scene");
        if (running != null && running.requestId == runningId) running.cancelled = true;
        var p = finder.Request(this, start, end, traversableTags, callback ?? pathCallback, smoothing);
        running = p;
        runningId = p.requestId;
        return p;
    }

    /// <summary>Drops the running request: its result is not delivered.</summary>
    public void CancelCurrentPathRequest()
    {
        if (running != null && running.requestId == runningId) running.cancelled = true;
        running = null;
    }

    internal bool IsCurrent(PathResult p) => ReferenceEquals(running, p) && p.requestId == runningId;
    internal void OnDelivered(PathResult p) { if (IsCurrent(p)) running = null; }

    static AstarPath? FindPathFinder()
    {
        foreach (var root in SceneManager.AllRoots())
            if (root.GetComponentInChildren<AstarPath>(true) is { } p) return p;
        return null;
    }

    protected internal override void OnDestroy() => CancelCurrentPathRequest();

    /// <summary>A copy has no request running: the original's request stays the original's to cancel.</summary>
    protected internal override void OnCloned(Component original) => running = null;
}
