/*
 * Gives a mesh's world-space bounding box and finds where a ray first meets its triangles. Both
 * read the mesh's arrays and the object's matrix anew on each call and store no result. Raycast
 * visits the triangles in turn, keeping the nearest hit so far.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Rendering;

/// <summary>A collider of a mesh's triangles (both faces) in its object's placement; a hit carries the texture
/// coordinate of the point hit, interpolated from the triangle's corners.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;

    Matrix4x4 World => transform.localToWorldMatrix;

    public override (Vector3 center, Vector3 extents) bounds
    {
        get
        {
            // Without vertices, lo and hi would stay at their float limits, so a missing or empty
            // mesh gives a zero-size box at the object's position.
            if (sharedMesh is not { } mesh || !mesh || mesh.Vertices.Length == 0) return (transform.position, Vector3.Zero);
            var m = World;
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            foreach (var v in mesh.Vertices)
            {
                var w = Vector3.Transform(v, m);
                lo = Vector3.Min(lo, w);
                hi = Vector3.Max(hi, w);
            }
            // Extents are half sizes: x from -1 to 3 gives centre 1, extent 2.
            return ((lo + hi) / 2, (hi - lo) / 2);
        }
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (sharedMesh is not { } mesh || !mesh) return false;
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        var uv = mesh.UV;
        var m = World;
        float best = float.PositiveInfinity;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = Vector3.Transform(verts[tris[i]], m);
            var b = Vector3.Transform(verts[tris[i + 1]], m);
            var c = Vector3.Transform(verts[tris[i + 2]], m);
            // Möller–Trumbore: the distance along the ray and the barycentric weights of b and c.
            var e1 = b - a;
            var e2 = c - a;
            var p = Vector3.Cross(ray.direction, e2);
            float det = Vector3.Dot(e1, p);
            // Near zero, the ray is parallel to the triangle or the triangle has no area; the
            // absolute value admits both windings.
            if (MathF.Abs(det) < 1e-9f) continue;
            float inv = 1 / det;
            var s = ray.origin - a;
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(ray.direction, q) * inv;
            if (v < 0 || u + v > 1) continue;
            float t = Vector3.Dot(e2, q) * inv;
            // t is measured in lengths of ray.direction, as maxDistance must be; on a tie the
            // earlier triangle stays.
            if (t < 0 || t > maxDistance || t >= best) continue;
            best = t;
            var n = Vector3.Normalize(Vector3.Cross(e1, e2));
            if (Vector3.Dot(n, ray.direction) > 0) n = -n;
            // With u = 0.25 and v = 0.5, corners a, b and c weigh 0.25, 0.25 and 0.5.
            var tc = uv.Length > Math.Max(tris[i], Math.Max(tris[i + 1], tris[i + 2]))
                ? uv[tris[i]] * (1 - u - v) + uv[tris[i + 1]] * u + uv[tris[i + 2]] * v
                : Vector2.Zero;
            hit = new RaycastHit { collider = this, point = ray.GetPoint(t), normal = n, distance = t, textureCoord = tc };
        }
        return best < float.PositiveInfinity;
    }
}
