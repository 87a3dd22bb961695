using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>An axis-aligned box: its centre and size (both in the space of whoever holds it).</summary>
public struct Bounds(Vector3 center, Vector3 size) : IEquatable<Bounds>
{
    public Vector3 center = center, size = size;

    public readonly Vector3 extents => size * 0.5f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    /// <summary>Whether a point lies inside or on the box.</summary>
    public readonly bool Contains(Vector3 p)
    {
        var lo = min;
        var hi = max;
        return p.X >= lo.X && p.Y >= lo.Y && p.Z >= lo.Z && p.X <= hi.X && p.Y <= hi.Y && p.Z <= hi.Z;
    }

    public readonly bool Equals(Bounds o) => center == o.center && size == o.size;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, size);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>How a vertex follows the bones of a skinned mesh: up to four bones (indices into the renderer's bones
/// and the mesh's bind poses) with their weights.</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;

    public readonly bool Equals(BoneWeight o) =>
        boneIndex0 == o.boneIndex0 && boneIndex1 == o.boneIndex1 && boneIndex2 == o.boneIndex2 && boneIndex3 == o.boneIndex3
        && weight0.Equals(o.weight0) && weight1.Equals(o.weight1) && weight2.Equals(o.weight2) && weight3.Equals(o.weight3);
    public override readonly bool Equals(object? obj) => obj is BoneWeight b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(boneIndex0, boneIndex1, boneIndex2, boneIndex3, weight0, weight1, weight2, weight3);
}

/// <summary>
/// Triangles to draw: vertices, texture coordinates (0..1, origin at the texture's top left), vertex colours and
/// triangle indices (three per triangle), with the bounds of the vertices. The lists are the mesh's own copies;
/// setting them again replaces them. Texture coordinates and colours are optional: a mesh without them draws the
/// texture's top-left pixel and white.
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] vertices = [];
    Vector2[] uv = [];
    Vector2[] uv2 = [];
    Color[] colors = [];
    BoneWeight[] weights = [];
    Matrix4x4[] poses = [];
    int[] triangles = [];
    int count, triangleCount;

    /// <summary>Bumped when the geometry changes, so that what was made from it is made again.</summary>
    public int Revision { get; private set; }
    public Bounds bounds { get; set; }

    public int vertexCount => count;
    public ReadOnlySpan<Vector3> Vertices => vertices.AsSpan(0, count);
    public ReadOnlySpan<Vector2> UV => uv.AsSpan(0, Math.Min(uv.Length, count));
    /// <summary>The second texture coordinates (lightmap coordinates), optional as the first.</summary>
    public ReadOnlySpan<Vector2> UV2 => uv2.AsSpan(0, Math.Min(uv2.Length, count));
    public ReadOnlySpan<Color> Colors => colors.AsSpan(0, Math.Min(colors.Length, count));
    public ReadOnlySpan<int> Triangles => triangles.AsSpan(0, triangleCount);
    /// <summary>The bones each vertex follows, one entry a vertex (a vertex without one, or whose weights are all 0,
    /// stays where the mesh has it).</summary>
    public ReadOnlySpan<BoneWeight> BoneWeights => weights.AsSpan(0, Math.Min(weights.Length, count));
    /// <summary>Bind poses, one a bone: from the mesh's space into the bone's space as the bone stood when the mesh
    /// was bound to it (row vectors: a vertex times its bind pose times the bone's local-to-world matrix is where
    /// the bone takes it).</summary>
    public ReadOnlySpan<Matrix4x4> Bindposes => poses;

    /// <summary>Copies of the vertices, texture coordinates, colours and triangles (allocating, as the engine's do).</summary>
    public Vector3[] verticesArray { get => Vertices.ToArray(); set => SetVertices(value); }
    public Vector2[] uvArray { get => UV.ToArray(); set => SetUVs(value); }
    public Vector2[] uv2Array { get => UV2.ToArray(); set => SetUVs(1, value); }
    public Color[] colorsArray { get => Colors.ToArray(); set => SetColors(value); }
    public int[] trianglesArray { get => Triangles.ToArray(); set => SetTriangles(value); }
    /// <summary>Copies of the bone weights (one a vertex) and the bind poses (one a bone).</summary>
    public BoneWeight[] boneWeights { get => BoneWeights.ToArray(); set => SetBoneWeights(value); }
    public Matrix4x4[] bindposes { get => poses.ToArray(); set { poses = (value ?? []).ToArray(); Revision++; } }

    /// <summary>Empties the mesh (its buffers are kept for the next fill).</summary>
    public void Clear()
    {
        count = triangleCount = 0;
        Array.Clear(uv);
        Array.Clear(uv2);
        Array.Clear(colors);
        Array.Clear(weights);
        bounds = default;
        Revision++;
    }

    public void SetVertices(ReadOnlySpan<Vector3> v) { Copy(v, ref vertices); count = v.Length; Revision++; }
    public void SetVertices(List<Vector3> v) => SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(v));
    public void SetUVs(ReadOnlySpan<Vector2> v) => SetUVs(0, v);
    /// <summary>Sets texture coordinate set 0 (the textures') or 1 (the lightmap's).</summary>
    public void SetUVs(int channel, ReadOnlySpan<Vector2> v)
    {
        if (channel is not (0 or 1)) throw new ArgumentOutOfRangeException(nameof(channel), channel, "a mesh has texture coordinate sets 0 and 1");
        ref var set = ref channel == 0 ? ref uv : ref uv2;
        Copy(v, ref set);
        if (set.Length > v.Length) Array.Clear(set, v.Length, set.Length - v.Length);
        Revision++;
    }
    public void SetUVs(List<Vector2> v) => SetUVs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(v));
    public void SetColors(ReadOnlySpan<Color> v) { Copy(v, ref colors); if (colors.Length > v.Length) Array.Clear(colors, v.Length, colors.Length - v.Length); Revision++; }
    public void SetColors(List<Color> v) => SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(v));
    public void SetBoneWeights(ReadOnlySpan<BoneWeight> v) { Copy(v, ref weights); if (weights.Length > v.Length) Array.Clear(weights, v.Length, weights.Length - v.Length); Revision++; }

    /// <summary>Sets the triangles; an index outside the vertices is an error, as is a count that is no multiple of 3.</summary>
    public void SetTriangles(ReadOnlySpan<int> t)
    {
        if (t.Length % 3 != 0) throw new ArgumentException("the triangle list must hold three indices a triangle", nameof(t));
        foreach (var i in t)
            if ((uint)i >= (uint)count) throw new ArgumentOutOfRangeException(nameof(t), $"the index {i} is outside the mesh's {count} vertices");
        Copy(t, ref triangles);
        triangleCount = t.Length;
        Revision++;
    }

    public void SetTriangles(List<int> t) => SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(t));

    /// <summary>The bounds from the vertices (empty at the origin without vertices).</summary>
    public void RecalculateBounds()
    {
        if (count == 0) { bounds = default; return; }
        Vector3 lo = vertices[0], hi = vertices[0];
        for (int i = 1; i < count; i++)
        {
            lo = Vector3.Min(lo, vertices[i]);
            hi = Vector3.Max(hi, vertices[i]);
        }
        bounds = new Bounds((lo + hi) * 0.5f, hi - lo);
    }

    static void Copy<T>(ReadOnlySpan<T> from, ref T[] to)
    {
        if (to.Length < from.Length) to = new T[Math.Max(from.Length, to.Length * 2)];
        from.CopyTo(to);
    }

    internal override void DestroyNow() => destroyed = true;
}

/// <summary>Holds the mesh that the object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? shared;

    /// <summary>The mesh, shared with every copy of the template.</summary>
    public Mesh? sharedMesh { get => shared; set => shared = value; }

    /// <summary>The mesh (one is made when there is none).</summary>
    public Mesh mesh
    {
        get => shared != null && shared ? shared : shared = new Mesh { name = gameObject.name };
        set => shared = value;
    }
}
