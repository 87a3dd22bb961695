using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Pathfinding;
using LuaRuntime;

namespace Framework.Game.World;

/// <summary>
/// What the map walkers share: the path requester and its answers, the straight line or found path being walked,
/// the follow steps every 0.1 s, the scripts' start and end callbacks and the path settings.
/// </summary>
public abstract class PathWalker : MonoBehaviour
{
    protected const float MoveNextDist = 0.5f;
    protected const float ArriveDist = 0.01f;
    const float FollowInterval = 0.1f;

    public Transform? moveTransform;
    public Transform? rotateTransform;
    /// <summary>False freezes the walker.</summary>
    public bool moveable = true;
    /// <summary>World units a second.</summary>
    public float moveSpeed = 3f;
    /// <summary>Turning: interpolation factor a second.</summary>
    public float rotateSpeed = 10f;
    /// <summary>The map this walker belongs to.</summary>
    public int onMapID;

    protected Seeker? seeker;
    OnPathDelegate? onPath;
    protected PathResult? foundPath;
    /// <summary>The search whose answer may start a walk; any other answer is stale.</summary>
    protected PathResult? awaiting;
    protected int pathIndex;
    protected bool isPathing;
    /// <summary>The follow steps while they run (a deactivated object's steps end; enabling starts them again).</summary>
    Coroutine? following;
    protected float followDis;
    protected float followRate = 1f;
    protected readonly List<Vector3> linePath = new(1);
    protected LuaFunction? walkEndCallback;
    protected LuaFunction? walkStartCallback;

    /// <summary>The path requester: walking ground only until <see cref="SetPathMode"/> or <see cref="SetTraversableTags"/>.</summary>
    public Seeker? PathSeeker => seeker;
    public bool IsPathing => isPathing;
    /// <summary>True while a search for this walker's walk is out.</summary>
    public bool IsSearching => awaiting != null;

    /// <summary>The walker followed, or none.</summary>
    protected abstract PathWalker? Leader { get; }
    bool HasLeader => Leader != null;
    /// <summary>The points being walked; none when idle.</summary>
    public abstract List<Vector3>? GetPath();
    /// <summary>A point put on the map's ground plane.</summary>
    protected abstract Vector3 OnGround(Vector3 p);
    /// <summary>Walks to a follow point.</summary>
    public abstract void FollowTo(Vector3 endPos);

    /// <summary>
    /// One follow step (every 0.1 s while following), on the ground plane: the follow point lies the follow
    /// distance behind the leader's facing; a follower farther than that from the leader walks to it, faster the
    /// farther behind.
    /// </summary>
    internal void FollowStep()
    {
        var leader = Leader;
        if (leader == null || !leader || leader.moveTransform == null || !leader.moveTransform) return;
        if (moveTransform == null || !moveTransform) return;
        var s = OnGround(moveTransform.position);
        var l = OnGround(leader.moveTransform.position);
        var forward = leader.rotateTransform != null && leader.rotateTransform ? leader.rotateTransform.forward : Vector3.UnitZ;
        var f = OnGround(l - forward * followDis);
        float dist = Vector3.Distance(s, l);
        if (dist > followDis && Vector3.Distance(s, f) >= 0.1f)
        {
            followRate = FollowRate(dist, followDis);
            FollowTo(f);
        }
    }

    /// <summary>The speed factor of a follower at a distance: 0.5 at the follow distance, up to 1.3 at twice it.</summary>
    internal static float FollowRate(float dist, float followDis)
    {
        float fraction = Math.Clamp((dist - followDis) / followDis, 0f, 1f);
        if (float.IsNaN(fraction)) fraction = 1f;
        return 0.8f * fraction + 0.5f;
    }

    protected override void Awake()
    {
        seeker = gameObject.GetComponent<Seeker>() ?? gameObject.AddComponent<Seeker>();
        seeker.smoothing = new PathSmoothing { smoothType = PathSmoothing.SmoothType.Offset, maxSegmentLength = 0.7f, iterations = 2 };
        onPath = OnPathComplete;
        SetPathMode(0);
    }

    protected override void OnEnable()
    {
        if (seeker) seeker!.pathCallback = onPath;
        if (HasLeader) KeepFollowing();
    }

    protected override void OnDisable()
    {
        ClearPath();
        if (seeker) seeker!.pathCallback = null;
    }

    protected override void OnDestroy()
    {
        ClearPath();
        moveTransform = null;
        rotateTransform = null;
        following = null;
        Dispose(ref walkEndCallback);
        Dispose(ref walkStartCallback);
    }

    /// <summary>A copy starts idle and without callbacks: the original's walk, searches and script functions stay
    /// the original's (a copy that disposed them would silence the original).</summary>
    protected override void OnCloned(Component original)
    {
        foundPath = null;
        awaiting = null;
        following = null;
        isPathing = false;
        pathIndex = 0;
        linePath.Clear();
        walkEndCallback = null;
        walkStartCallback = null;
    }

    static void Dispose(ref LuaFunction? f)
    {
        if (f != null && f.IsAlive) f.Dispose();
        f = null;
    }

    protected static void Call(LuaFunction? f) => Map2D.CallScript(f);

    protected void StartWalking()
    {
        pathIndex = 0;
        isPathing = true;
        Call(walkStartCallback);
    }

    /// <summary>Stops where the walker stands; no end callback. A search still out is dropped.</summary>
    public void StopWalk() => ClearPath();

    protected void ClearPath()
    {
        if (foundPath != null)
        {
            foundPath.Release(this);
            foundPath = null;
        }
        if (awaiting != null)
        {
            // The search answers a walk that is over: its result must not start it again.
            if (seeker) seeker!.CancelCurrentPathRequest();
            awaiting = null;
        }
        pathIndex = 0;
        isPathing = false;
        linePath.Clear();
        PathCleared();
    }

    /// <summary>After the path was cleared.</summary>
    protected virtual void PathCleared() { }

    /// <summary>A path was found for the walk in hand, before the walk starts.</summary>
    protected virtual void PathFound(PathResult p) { }

    void OnPathComplete(PathResult p)
    {
        if (p == null || p.kind != PathKind.FromTo) return;
        // Only the answer to the walk in hand counts; an older one is left to the path finder, which releases it.
        if (!ReferenceEquals(p, awaiting)) return;
        awaiting = null;
        if (p.error) return;
        p.Claim(this);
        foundPath = p;
        PathFound(p);
        StartWalking();
    }

    /// <summary>Starts or stops following at a distance; a walk of an earlier follow is cleared.</summary>
    protected void SetFollowing(bool wasFollowing, bool follows, float distance)
    {
        if (wasFollowing) ClearPath();
        followDis = distance;
        if (!follows)
        {
            StopCoroutine(following);
            following = null;
            return;
        }
        KeepFollowing();
    }

    /// <summary>Starts the follow steps unless they run.</summary>
    void KeepFollowing()
    {
        if (following is { IsDone: false }) return;
        following = StartCoroutine(FollowSteps());
    }

    IEnumerator FollowSteps()
    {
        var wait = new WaitForSeconds(FollowInterval);
        while (true)
        {
            yield return wait;
            FollowStep();
        }
    }

    public void SetWalkEndCallback(LuaFunction? callback)
    {
        Dispose(ref walkEndCallback);
        walkEndCallback = callback;
    }

    public void SetWalkStartCallback(LuaFunction? callback)
    {
        Dispose(ref walkStartCallback);
        walkStartCallback = callback;
    }

    /// <summary>The point being walked to, or (0, 0, 0) when idle.</summary>
    public Vector3 GetWayPoint()
    {
        var path = GetPath();
        return path != null && pathIndex >= 0 && pathIndex < path.Count ? path[pathIndex] : Vector3.Zero;
    }

    public int GetWayPointIndex() => pathIndex;

    /// <summary>The tags the walker's searches may cross (bit n: tag n).</summary>
    public void SetTraversableTags(int tags)
    {
        if (seeker) seeker!.traversableTags = tags;
    }

    /// <summary>0 walks on ground, 1 flies over ground and sky; any other mode changes nothing.</summary>
    public void SetPathMode(int mode)
    {
        switch (mode)
        {
            case 0: SetTraversableTags(1 << AstarPathManager.LayerGround); break;
            case 1: SetTraversableTags((1 << AstarPathManager.LayerGround) | (1 << AstarPathManager.LayerSky)); break;
        }
    }

    public void SetMapID(int mapid) => onMapID = mapid;
}
