using System.Numerics;
using Engine.Core;
using Engine.Pathfinding;
using Engine.Rendering;
using Framework.Launcher.Logging;

namespace Framework.Game.World;

/// <summary>
/// Moves one character over the current 3D map on the ground plane x-z: along a straight line when the line is free,
/// else along a path the path finder finds, standing at the map's height table at every step. It turns its model
/// toward the direction of travel, fades its model over see-through ground of its 2D map, follows another 3D walker
/// at a distance and tells the scripts when a walk starts and ends.
/// </summary>
public class Map3DWalker : PathWalker
{
    const float SeeThroughAlpha = 0.6f;
    /// <summary>The material colour the fade sets.</summary>
    public const string ColorAlphaProperty = "_ColorAlpha";

    public Map3DWalker? followWalker;

    /// <summary>The found path's points on the ground plane (y 0), made once per path.</summary>
    readonly List<Vector3> groundPath = new();
    float alpha = 1f;
    List<Engine.Rendering.Renderer>? fadeRenderers;


    static Map3D? CurrentMap3D => Map3D.CurrentMap is { } m && m ? m : null;
    static Map2D? CurrentMap2D => Map2D.CurrentMap is { } m && m ? m : null;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        followWalker = null;
    }

    protected override void OnCloned(Component original)
    {
        base.OnCloned(original);
        groundPath.Clear();
        fadeRenderers = null;
    }

    // ---- the frame step

    protected override void Update()
    {
        if (!moveable) return;
        if (isPathing && moveTransform != null && moveTransform)
        {
            float dt = Time.deltaTime;
            if (Step(moveTransform.position, dt, out var s))
            {
                moveTransform.position += s;
                Face(s, dt);
            }
            else
            {
                // The path is cleared before the end callback, so that a walk the callback starts is kept.
                var end = walkEndCallback;
                ClearPath();
                Call(end);
            }
        }
        Fade();
    }

    /// <summary>
    /// The move for a frame of t seconds from pos: (s.x, h − pos.y, s.z), s the step on the ground plane toward the
    /// path and h the map's height where the step ends; false when the walk has arrived or has nothing to walk.
    /// Points are compared and steered to on the ground plane only.
    /// </summary>
    internal bool Step(Vector3 pos, float t, out Vector3 move)
    {
        move = default;
        var path = GetPath();
        if (path == null || path.Count == 0) return false;
        int last = path.Count - 1;
        pathIndex = Math.Clamp(pathIndex, 0, last);
        float d = moveSpeed * t;
        if (followWalker != null) d *= followRate;
        var flat = new Vector3(pos.X, 0, pos.Z);
        var target = Flat(path[pathIndex]);
        if (pathIndex == last)
        {
            if ((target - flat).Length() <= ArriveDist) return false;
        }
        else
        {
            while (pathIndex != last && (flat - target).LengthSquared() < MoveNextDist * MoveNextDist)
                target = Flat(path[++pathIndex]);
        }
        var dir = target - flat;
        float len = dir.Length();
        if (len == 0) return false;
        // A frame without time (a paused game) steps nowhere but keeps walking: arrival is by distance only.
        var s = dir * (Math.Min(len, Math.Max(0, d)) / len);
        float h = CurrentMap3D?.GetHeight(flat.X + s.X, flat.Z + s.Z) ?? 0;
        move = new Vector3(s.X, h - pos.Y, s.Z);
        return true;
    }

    static Vector3 Flat(Vector3 p) => new(p.X, 0, p.Z);

    /// <summary>Turns the model toward a move (its height change included).</summary>
    void Face(Vector3 s, float dt)
    {
        if (rotateTransform == null || !rotateTransform || s.LengthSquared() < 0.00001f) return;
        float t = Math.Clamp(rotateSpeed * dt, 0f, 1f);
        rotateTransform.localRotation = Rotation.Slerp(rotateTransform.localRotation, Rotation.LookRotation(s, Vector3.UnitY), t);
    }

    /// <summary>Over its own 2D map, the walker fades to 0.6 on see-through ground and back to 1 elsewhere.</summary>
    void Fade()
    {
        var map = CurrentMap2D;
        if (map == null || map.mapId != onMapID) return;
        var p = (moveTransform != null && moveTransform ? moveTransform : transform).position;
        SetTransparent(map.IsTransparent(p.X, p.Y) ? SeeThroughAlpha : 1f);
    }

    /// <summary>
    /// Sets "_ColorAlpha" to (1, 1, 1, a) on the walker's mesh and skinned mesh renderers that have a material
    /// (collected once, on the first fade, inactive ones included), when a differs from the fade last applied.
    /// </summary>
    public void SetTransparent(float a)
    {
        if (!this || gameObject == null || !gameObject || a == alpha) return;
        alpha = a;
        fadeRenderers ??= gameObject.GetComponentsInChildren<Engine.Rendering.Renderer>(true)
            .Where(r => r is MeshRenderer or SkinnedMeshRenderer && r.sharedMaterial != null).ToList();
        var c = new Color(1, 1, 1, a);
        foreach (var r in fadeRenderers)
            if (r != null && r) r.material.SetColor(ColorAlphaProperty, c);
    }

    /// <summary>The fade last applied (1 at first); writing applies a fade.</summary>
    public float modelAlpha
    {
        get => alpha;
        set => SetTransparent(value);
    }

    // ---- walks

    /// <summary>The points being walked: the straight line, else the found path; none when idle.</summary>
    public override List<Vector3>? GetPath() => linePath.Count > 0 ? linePath : foundPath != null ? groundPath : null;

    /// <summary>Walks to (x, 0, z): straight when asked and the map's line test passes, else along a found path
    /// (the walk starts when the path finder answers).</summary>
    public void WalkTo(float x, float z, bool useLine)
    {
        ClearPath();
        if (!float.IsFinite(x) || !float.IsFinite(z)) { GameDebug.LogError($"Map3DWalker.WalkTo: the target ({x}, {z}) is not a point"); return; }
        var end = new Vector3(x, 0, z);
        var start = (moveTransform != null && moveTransform ? moveTransform : transform).position;
        var map = CurrentMap3D;
        if (useLine && map != null && map.mapid == onMapID && map.IsLinePath(start, end))
        {
            linePath.Add(end);
            StartWalking();
            return;
        }
        try { awaiting = seeker!.StartPath(start, end); }
        catch (InvalidOperationException e) { GameDebug.LogError("Map3DWalker.WalkTo: " + e.Message); }
    }

    protected override void PathCleared() => groundPath.Clear();

    protected override void PathFound(PathResult p)
    {
        groundPath.Clear();
        foreach (var v in p.vectorPath) groundPath.Add(v);
    }

    // ---- following

    /// <summary>Follows a walker at a distance (none stops following).</summary>
    public void Follow(Map3DWalker? walker, float distance)
    {
        bool was = followWalker != null;
        followWalker = walker;
        SetFollowing(was, walker != null, distance);
    }

    protected override PathWalker? Leader => followWalker;

    protected override Vector3 OnGround(Vector3 p) => Flat(p);

    /// <summary>Walks straight to a point: no search, no line test.</summary>
    public override void FollowTo(Vector3 endPos)
    {
        ClearPath();
        linePath.Add(endPos);
        StartWalking();
    }
}

/// <summary>Switches every renderer (mesh, skinned mesh, sprite) and collider of a walker's model on or off.</summary>
public class HideMapWalker : MonoBehaviour
{
    /// <summary>Every renderer under this object, inactive ones included, then every collider likewise.</summary>
    public void ActiveAllRender(bool isActive)
    {
        foreach (var r in gameObject.GetComponentsInChildren<Engine.Rendering.Renderer>(true)) r.enabled = isActive;
        foreach (var c in gameObject.GetComponentsInChildren<Engine.Physics.Collider>(true)) c.enabled = isActive;
    }
}
