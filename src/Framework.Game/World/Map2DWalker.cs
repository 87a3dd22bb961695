using System.Numerics;
using Engine.Core;
using Engine.Pathfinding;
using Engine.Rendering;
using Framework.Launcher.Logging;
using Framework.Launcher.Strings;

namespace Framework.Game.World;

/// <summary>
/// Moves one character over the current 2D map: to a point along a straight line when the line is free, along a
/// path the map has cached, or along a path the path finder finds. Every frame it steps along its path at its speed,
/// turns <see cref="PathWalker.rotateTransform"/> toward the direction of travel, sets its depth from its height on the map
/// (z = y × √3 − fly offset) and fades its renderers on see-through ground. It can follow another walker, and tells
/// the scripts when a walk starts and ends.
/// </summary>
public class Map2DWalker : PathWalker
{
    const float DepthPerHeight = 1.7320508f;
    const float SeeThroughAlpha = 0.5f;

    public Map2DWalker? followWalker;
    /// <summary>The fade last applied; −1 makes the next one apply.</summary>
    public float curAlpha = -1f;
    /// <summary>The renderers the fade reaches (see <see cref="ModelDoneFinish"/>).</summary>
    public List<Engine.Rendering.Renderer>? renderArray;
    /// <summary>Materials the scripts register; the walker itself does not read them.</summary>
    public List<Material> alphaMaterialList = new();

    bool isIgnoreTransparent;
    bool isStraightWalk;
    float flyOffset;
    Vector3 followPos;
    /// <summary>End x, end y, start x, start y of the last <see cref="WalkTo"/>: the key of its cached path.</summary>
    int[] posRecord = new int[4];
    Map2D.Maps? maps;
    // The map's cached path for posRecord as last looked up, valid while that map and its cache version stay.
    Map2D? lookedUpOn;
    int lookedUpVersion;
    List<Vector3>? lookedUp;


    /// <summary>The current map while it lives; none otherwise.</summary>
    Map2D? CurrentMap
    {
        get
        {
            var map = (maps ??= Map2D.HostState).CurrentMap;
            return map != null && map ? map : null;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        followWalker = null;
    }

    /// <summary>A copy starts idle with its own walk record (see <see cref="PathWalker"/>).</summary>
    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        posRecord = new int[4];
        lookedUpOn = null;
        lookedUp = null;
    }

    // ---- the frame step

    protected override void Update()
    {
        if (!moveable || moveTransform == null || !moveTransform) return;
        var map = CurrentMap;
        var pos = moveTransform.position;
        if (isPathing)
        {
            float dt = Time.deltaTime;
            if (Step(map, pos, dt, out var s))
            {
                pos += s;
                Face(s, dt);
            }
            else
            {
                // The path is cleared before the end callback, so that a walk the callback starts is kept.
                var end = walkEndCallback;
                ClearPath();
                Call(end);
                // The callback may have moved or dropped the walker, or changed the map.
                if (moveTransform == null || !moveTransform) return;
                pos = moveTransform.position;
                map = CurrentMap;
            }
        }
        if (map != null && map.mapId == onMapID)
        {
            // Depth: higher on the map is farther away; the fly offset brings a flyer nearer.
            if (onMapID != 0) pos.Z = pos.Y * DepthPerHeight - flyOffset;
            SetTransparent(map.IsTransparent(pos.X, pos.Y) && !isIgnoreTransparent ? SeeThroughAlpha : 1f);
        }
        moveTransform.position = pos;
    }

    /// <summary>The step for a frame of t seconds from pos; false when the walk has arrived (or has nothing to walk).</summary>
    bool Step(Map2D? map, Vector3 pos, float t, out Vector3 step)
    {
        step = default;
        var path = PathOn(map);
        if (path == null || path.Count == 0) return false;
        int last = path.Count - 1;
        if (pathIndex > last) pathIndex = last;
        if (pathIndex < 0) pathIndex = 0;
        float d = moveSpeed * t;
        if (followWalker != null) d *= followRate;
        var p = new Vector3(pos.X, pos.Y, 0);
        var target = path[pathIndex];
        Vector3 dir;
        if (pathIndex == last)
        {
            dir = target - p;
            if (dir.Length() <= ArriveDist) return false;
        }
        else
        {
            while (pathIndex != last && (p - target).LengthSquared() < MoveNextDist * MoveNextDist)
                target = path[++pathIndex];
            dir = target - p;
            if (dir.Length() == 0) return false;
        }
        // A frame without time (a paused game) steps nowhere but keeps walking: arrival is by distance only.
        float len = dir.Length();
        step = dir * (Math.Min(len, Math.Max(0, d)) / len);
        return true;
    }

    /// <summary>Turns the model toward a step on the map (x, y become the ground's x, z): yaw only.</summary>
    void Face(Vector3 s, float dt)
    {
        if (rotateTransform == null || !rotateTransform) return;
        var v = VectorHelper.To2DSpace(s);
        if (v.LengthSquared() < 0.00001f) return;
        float t = Math.Clamp(rotateSpeed * dt, 0f, 1f);
        var current = rotateTransform.localRotation;
        if (current.X == 0 && current.Z == 0)
        {
            // Already turned about +y only (as every step leaves it): the look rotation of v is the yaw
            // atan2(v.x, v.z), and the spherical interpolation between two such turns moves the yaw along the
            // shorter way by the same share.
            float from = Rotation.Yaw(current);
            float to = MathF.Atan2(v.X, v.Z) * (180f / MathF.PI);
            float delta = ((to - from) % 360f + 540f) % 360f - 180f;
            if (MathF.Abs(delta) < 1e-4f) return;
            rotateTransform.localRotation = Rotation.FromYaw(from + delta * t);
            return;
        }
        var r = Rotation.Slerp(current, Rotation.LookRotation(v, Vector3.UnitY), t);
        rotateTransform.localRotation = Rotation.FromYaw(Rotation.Yaw(r));
    }

    /// <summary>Sets "_Alpha" to (1, 1, 1, a) on every live renderer of <see cref="renderArray"/> whose material has
    /// it, when a differs from the fade last applied.</summary>
    public void SetTransparent(float a)
    {
        if (renderArray == null || a == curAlpha) return;
        curAlpha = a;
        SetAlphaColor(new Color(1, 1, 1, a));
    }

    void SetAlphaColor(Color c)
    {
        foreach (var r in renderArray!)
        {
            if (r == null || !r) continue;
            var m = r.material;
            if (m.HasProperty(Material.AlphaProperty)) m.SetColor(Material.AlphaProperty, c);
        }
    }

    /// <summary>The fade value: reading gives 1; writing applies that fade.</summary>
    public float modelAlpha
    {
        get => 1f;
        set => SetTransparent(value);
    }

    // ---- walks

    /// <summary>The points being walked: the straight line, the map's cached path or the found path; none when idle.</summary>
    public override List<Vector3>? GetPath() => PathOn(CurrentMap);

    List<Vector3>? PathOn(Map2D? map)
    {
        if (linePath.Count > 0) return linePath;
        if (map != null && CachedOn(map) is { Count: > 0 } cached) return cached;
        return foundPath?.vectorPath;
    }

    /// <summary>The map's cached path for the last walk, looked up again only when the map or its cache changed.</summary>
    List<Vector3>? CachedOn(Map2D map)
    {
        if (!ReferenceEquals(map, lookedUpOn) || map.CacheVersion != lookedUpVersion)
        {
            lookedUp = map.GetCachePath(posRecord);
            lookedUpOn = map;
            lookedUpVersion = map.CacheVersion;
        }
        return lookedUp;
    }

    /// <summary>Walks to (x, y): straight when asked and the line is free, else along the cached path of the same
    /// walk, else along a path the path finder finds (the walk starts when it answers).</summary>
    public void WalkTo(float x, float y, bool useStraight)
    {
        if (!CanWalk(x, y, nameof(WalkTo))) return;
        var pos = moveTransform!.position;
        posRecord[0] = Whole(x);
        posRecord[1] = Whole(y);
        posRecord[2] = Whole(pos.X);
        posRecord[3] = Whole(pos.Y);
        lookedUpOn = null;
        ClearPath();
        var start = new Vector3(pos.X, pos.Y, 0);
        var end = new Vector3(x, y, 0);
        var map = CurrentMap;
        if (useStraight && map != null && map.mapId == onMapID && map.IsLinePath(start, end))
        {
            linePath.Add(end);
            StartWalking();
            return;
        }
        if (map != null && CachedOn(map) != null)
        {
            StartWalking();
            return;
        }
        try { awaiting = seeker!.StartPath(start, end); }
        catch (InvalidOperationException e) { GameDebug.LogError("Map2DWalker.WalkTo: " + e.Message); }
    }

    /// <summary>A straight walk when the start and the end lie on the map's grid (walkability is not tested).</summary>
    public void WalkTo2(float x, float y) => WalkStraight(x, y, true, nameof(WalkTo2));

    /// <summary>A straight walk without tests, on the walker's own map.</summary>
    public void WalkTo3(float x, float y) => WalkStraight(x, y, false, nameof(WalkTo3));

    void WalkStraight(float x, float y, bool insideGrid, string what)
    {
        if (!CanWalk(x, y, what)) return;
        ClearPath();
        var map = CurrentMap;
        if (map == null || map.mapId != onMapID) return;
        var pos = moveTransform!.position;
        if (insideGrid && (!map.IsInMapArea(pos.X, pos.Y) || !map.IsInMapArea(x, y))) return;
        linePath.Add(new Vector3(x, y, 0));
        StartWalking();
    }

    /// <summary>A walk needs a transform to move and a finite target (a NaN target would never be reached and would
    /// make the position NaN).</summary>
    bool CanWalk(float x, float y, string what)
    {
        if (moveTransform == null || !moveTransform) { GameDebug.LogError($"Map2DWalker.{what}: no moveTransform"); return false; }
        if (float.IsFinite(x) && float.IsFinite(y)) return true;
        GameDebug.LogError($"Map2DWalker.{what}: the target ({x}, {y}) is not a point");
        return false;
    }

    static int Whole(float v) => float.IsFinite(v) ? (int)v : 0;

    // The search is counted before the start callback, which may start another walk and release this path.
    protected override void PathFound(PathResult p) => CurrentMap?.AddSeekRecord(posRecord, p.vectorPath);

    // ---- following

    /// <summary>Follows a walker at a distance (none stops following).</summary>
    public void Follow(Map2DWalker? walker, float distance)
    {
        bool was = followWalker != null;
        followWalker = walker;
        SetFollowing(was, walker != null, distance);
    }

    protected override PathWalker? Leader => followWalker;

    /// <summary>The map's plane: x and y.</summary>
    protected override Vector3 OnGround(Vector3 p) => new(p.X, p.Y, 0);

    /// <summary>Walks to a follow point unless it is within 0.01 of the last one.</summary>
    public override void FollowTo(Vector3 endPos)
    {
        if (Vector3.Distance(endPos, followPos) <= ArriveDist) return;
        followPos = endPos;
        if (isStraightWalk) WalkTo2(endPos.X, endPos.Y);
        else WalkTo(endPos.X, endPos.Y, true);
    }

    public void SetFollowDis(float distance) => followDis = distance;
    public void SetFlyOffset(float offset) => flyOffset = offset;
    /// <summary>How following walks: straight inside the grid (true) or as <see cref="WalkTo"/> does.</summary>
    public void SetStraightWalk(bool isStraight) => isStraightWalk = isStraight;

    // ---- settings

    public void AddAlphaMaterial(Material material)
    {
        if (material != null && !alphaMaterialList.Contains(material)) alphaMaterialList.Add(material);
    }

    public void DelAlphaMaterial(Material material) => alphaMaterialList.Remove(material);
    public void ClearAlphaMaterial() => alphaMaterialList.Clear();

    /// <summary>The model is in place: the fade reaches every renderer under the walker, inactive ones included.</summary>
    public void ModelDoneFinish()
    {
        renderArray = gameObject.GetComponentsInChildren<Engine.Rendering.Renderer>(true);
        curAlpha = -1f;
    }

    public void IgnoreTransparent(bool state) => isIgnoreTransparent = state;

    /// <summary>Undoes the fade and forgets the renderers; with renderers it also stops the walk.</summary>
    public void Reset()
    {
        curAlpha = -1f;
        if (renderArray == null) return;
        SetAlphaColor(Color.white);
        renderArray = null;
        ClearPath();
    }
}
