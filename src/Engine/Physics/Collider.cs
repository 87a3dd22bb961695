using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// A shape that rays hit. It belongs to the rigid body on its object or the nearest one above it, so that a body
/// made of several child colliders answers as one.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>The rigid body this collider is part of: the nearest on its object or above it; null without one.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Rigidbody>() is { } body) return body;
            return null;
        }
    }

    PhysicsScene? scene;

    // A collider joins the world of the frame loop it is made in, and leaves it when removed.
    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        scene = EngineLoop.Current?.Physics;
        scene?.Add(this);
    }

    protected override void OnRemoved() => scene?.Remove(this);

    /// <summary>The world box the collider covers: its centre and half its size along each axis.</summary>
    public abstract (Vector3 center, Vector3 extents) bounds { get; }

    /// <summary>Where the ray enters the collider within the distance; a ray that starts inside does not hit it.</summary>
    public virtual bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (c, e) = bounds;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        for (int i = 0; i < 3; i++)
        {
            float o = Axis(ray.origin, i), d = Axis(ray.direction, i), lo = Axis(c, i) - Axis(e, i), hi = Axis(c, i) + Axis(e, i);
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float t0 = (lo - o) / d, t1 = (hi - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t0 > enter) { enter = t0; axis = i; }
            exit = Math.Min(exit, t1);
            if (enter > exit) return false;
        }
        if (enter < 0 || enter > maxDistance) return false;
        var normal = Vector3.Zero;
        SetAxis(ref normal, axis, Axis(ray.direction, axis) > 0 ? -1 : 1);
        hit = new RaycastHit { collider = this, point = ray.GetPoint(enter), normal = normal, distance = enter };
        return true;
    }

    static float Axis(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;
    static void SetAxis(ref Vector3 v, int i, float value) { if (i == 0) v.X = value; else if (i == 1) v.Y = value; else v.Z = value; }

    /// <summary>The world box of a local box (centre and size in the object's units) on an object.</summary>
    protected static (Vector3 center, Vector3 extents) WorldBox(Transform t, Vector3 center, Vector3 size)
    {
        var s = t.LossyScale;
        return (t.position + center * s, Vector3.Abs(size * s) / 2);
    }
}

/// <summary>An axis-aligned box in the world that rays hit: <see cref="size"/> around <see cref="center"/> (local units).</summary>
public sealed class WorldBoxCollider : Collider
{
    public Vector3 size = Vector3.One;
    public Vector3 center;

    public override (Vector3 center, Vector3 extents) bounds => WorldBox(transform, center, size);
}

/// <summary>Makes its object and the colliders on it and below it one body: a ray that hits any of them answers this
/// body's object.</summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic = true;
}

/// <summary>A 2D collider: a shape on the x-y plane that can be switched off.</summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 offset;

    /// <summary>Whether a world point lies inside the shape (edges included).</summary>
    public abstract bool OverlapPoint(Vector2 point);
}

/// <summary>A 2D box of <see cref="size"/> (before the object's scale) around <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    public override bool OverlapPoint(Vector2 point)
    {
        var t = transform;
        var s = t.LossyScale;
        var c = t.position + new Vector3(offset.X * s.X, offset.Y * s.Y, 0);
        float hx = MathF.Abs(size.X * s.X) / 2, hy = MathF.Abs(size.Y * s.Y) / 2;
        return point.X >= c.X - hx && point.X <= c.X + hx && point.Y >= c.Y - hy && point.Y <= c.Y + hy;
    }
}
