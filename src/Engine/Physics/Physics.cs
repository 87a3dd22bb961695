using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>A ray: a start point and a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        float len = direction.Length();
        this.direction = len > 0 ? direction / len : Vector3.UnitZ;
    }

    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => $"Origin: {origin}, Dir: {direction}";
}

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    /// <summary>The texture coordinate of the hit point: a mesh collider's, interpolated across the triangle hit; zero for other shapes.</summary>
    public Vector2 textureCoord;

    /// <summary>The rigid body the hit collider is part of, or null.</summary>
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    /// <summary>The transform of the rigid body when the collider is part of one, else the collider's own.</summary>
    public readonly Transform transform => rigidbody?.transform ?? collider.transform;
}

/// <summary>
/// The world's colliders of one frame loop, in the order they were added. Ray casts test every active and enabled
/// collider on the layers of the mask; casting for all hits answers them in that order, not by distance.
/// </summary>
public sealed class PhysicsScene
{
    internal readonly List<Collider> colliders = new();

    internal void Add(Collider c) => colliders.Add(c);
    internal void Remove(Collider c) => colliders.Remove(c);

    /// <summary>The nearest hit along the ray within the distance, on the layers of the mask.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers)
        => Cast(colliders, ray, out hit, maxDistance, layerMask);

    /// <summary>Every hit along the ray within the distance, on the layers of the mask, in the scene's order.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = Physics.AllLayers)
        => CastAll(colliders, ray, maxDistance, layerMask);

    /// <summary>The nearest hit among <paramref name="candidates"/> (the first of equal distances).</summary>
    public static bool Cast<T>(List<T> candidates, Ray ray, out RaycastHit hit, float maxDistance, int layerMask) where T : Collider
    {
        hit = default;
        bool found = false;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (!Physics.Takes(candidates[i], layerMask) || !candidates[i].Raycast(ray, maxDistance, out var h)) continue;
            if (found && h.distance >= hit.distance) continue;
            hit = h;
            found = true;
        }
        return found;
    }

    /// <summary>Every hit among <paramref name="candidates"/>, in their order.</summary>
    public static RaycastHit[] CastAll<T>(List<T> candidates, Ray ray, float maxDistance, int layerMask) where T : Collider
    {
        List<RaycastHit>? hits = null;
        for (int i = 0; i < candidates.Count; i++)
            if (Physics.Takes(candidates[i], layerMask) && candidates[i].Raycast(ray, maxDistance, out var h)) (hits ??= new()).Add(h);
        return hits?.ToArray() ?? [];
    }
}

/// <summary>Ray casts against the colliders of the running frame loop's world.</summary>
public static class Physics
{
    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = -1;

    static PhysicsScene? Scene => EngineLoop.Current?.Physics;

    /// <summary>The nearest hit along the ray (unlimited by default) on the layers of the mask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        hit = default;
        return Scene?.Raycast(ray, out hit, maxDistance, layerMask) ?? false;
    }

    /// <summary>Every hit along the ray (unlimited by default) on the layers of the mask, in the world's order.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
        => Scene?.RaycastAll(ray, maxDistance, layerMask) ?? [];

    internal static bool Takes(Collider c, int layerMask) =>
        !c.destroyed && c.isActiveAndEnabled && (layerMask & (1 << (c.gameObject.layer & 31))) != 0;
}
