using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws <see cref="sharedMesh"/> bent by <see cref="bones"/>: with bones, bone weights and bind poses, every vertex is
/// the weighted sum of where each of its bones takes it (linear blend skinning on the CPU, bone i by the mesh's bind
/// pose i), in the renderer's object's space, so that it is drawn, like a mesh renderer's mesh, through the object's
/// placement; without them the mesh as it stands. Its material's "_MainTex" and colour tint it as a mesh renderer's.
/// The skinned vertices are made when the drawing asks for them, into buffers kept from frame to frame, and only
/// when a bone, the object or the mesh moved or changed.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The mesh, shared with every copy of the template.</summary>
    public Mesh? sharedMesh;
    /// <summary>The bones, by the index the mesh's bone weights and bind poses use.</summary>
    public Transform?[] bones = [];
    /// <summary>The bone the skeleton hangs from (kept for the scripts and templates; the skinning needs only <see cref="bones"/>).</summary>
    public Transform? rootBone;

    // The drawn copy of the mesh: skinned vertices, the rest copied from the shared mesh when it changes.
    Mesh? skinned;
    Mesh? copiedFrom;
    int copiedRevision = -1;
    Matrix4x4[] boneMatrices = [], lastMatrices = [];
    bool[] boneFound = [];
    Vector3[] positions = [];
    bool haveLast;

    internal override bool TryGetQuad(out Texture2D texture, out Vector2 size, out Color tint)
    {
        texture = null!;
        size = default;
        tint = default;
        return false;
    }

    /// <summary>The mesh as drawn now: skinned when there are bones, weights and bind poses, else the shared mesh.</summary>
    internal override Mesh? DrawnMesh
    {
        get
        {
            var mesh = sharedMesh;
            if (mesh == null || !mesh) return null;
            if (!Skins(mesh)) return mesh;
            return Skin(mesh);
        }
    }

    /// <summary>The vertices as drawn now (skinned, in the object's space), into <paramref name="into"/> (the engine's BakeMesh).</summary>
    public void BakeMesh(Mesh into)
    {
        var drawn = DrawnMesh;
        if (drawn == null) { into.Clear(); return; }
        into.SetVertices(drawn.Vertices);
        into.SetUVs(drawn.UV);
        into.SetUVs(1, drawn.UV2);
        into.SetColors(drawn.Colors);
        into.SetTriangles(drawn.Triangles);
        into.bounds = drawn.bounds;
    }

    bool Skins(Mesh mesh) => bones.Length > 0 && mesh.Bindposes.Length > 0 && mesh.BoneWeights.Length > 0 && mesh.vertexCount > 0;

    Mesh Skin(Mesh mesh)
    {
        skinned ??= new Mesh { name = mesh.name };
        bool meshChanged = !ReferenceEquals(copiedFrom, mesh) || copiedRevision != mesh.Revision;
        bool moved = BoneMatrices(mesh.Bindposes);
        if (!meshChanged && !moved) return skinned;

        var source = mesh.Vertices;
        var weights = mesh.BoneWeights;
        if (positions.Length < source.Length) positions = new Vector3[source.Length];
        for (int i = 0; i < source.Length; i++)
            positions[i] = i < weights.Length ? Blend(source[i], weights[i]) : source[i];
        skinned.SetVertices(positions.AsSpan(0, source.Length));
        if (meshChanged)
        {
            skinned.name = mesh.name;
            skinned.SetUVs(mesh.UV);
            skinned.SetUVs(1, mesh.UV2);
            skinned.SetColors(mesh.Colors);
            skinned.SetTriangles(mesh.Triangles);
            copiedFrom = mesh;
            copiedRevision = mesh.Revision;
        }
        skinned.RecalculateBounds();
        return skinned;
    }

    // Per bone: from the mesh's space through the bind pose to the bone, into the world, back into this object's
    // space. A bone that is missing (none, destroyed, no bind pose) has no matrix and its weight is left out. True
    // when a matrix differs from the last skinning's.
    bool BoneMatrices(ReadOnlySpan<Matrix4x4> bindposes)
    {
        int n = bones.Length;
        if (boneMatrices.Length != n) { boneMatrices = new Matrix4x4[n]; lastMatrices = new Matrix4x4[n]; boneFound = new bool[n]; haveLast = false; }
        if (!Matrix4x4.Invert(transform.localToWorldMatrix, out var toObject)) toObject = Matrix4x4.Identity;
        bool changed = !haveLast;
        for (int i = 0; i < n; i++)
        {
            var bone = bones[i];
            bool found = bone != null && bone && i < bindposes.Length;
            var m = found ? bindposes[i] * bone!.localToWorldMatrix * toObject : default;
            boneMatrices[i] = m;
            boneFound[i] = found;
            if (!m.Equals(lastMatrices[i])) { lastMatrices[i] = m; changed = true; }
        }
        haveLast = true;
        return changed;
    }

    Vector3 Blend(Vector3 v, in BoneWeight w)
    {
        Vector3 sum = default;
        float total = 0;
        Add(ref sum, ref total, v, w.boneIndex0, w.weight0);
        Add(ref sum, ref total, v, w.boneIndex1, w.weight1);
        Add(ref sum, ref total, v, w.boneIndex2, w.weight2);
        Add(ref sum, ref total, v, w.boneIndex3, w.weight3);
        // Weights that do not add up to 1 (or bones left out) are scaled to; none at all leaves the vertex.
        return total > 0 ? sum / total : v;
    }

    void Add(ref Vector3 sum, ref float total, Vector3 v, int bone, float weight)
    {
        if (!(weight > 0) || (uint)bone >= (uint)boneMatrices.Length || !boneFound[bone]) return;
        sum += Vector3.Transform(v, boneMatrices[bone]) * weight;
        total += weight;
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        bones = (Transform?[])bones.Clone();
        skinned = null;
        copiedFrom = null;
        copiedRevision = -1;
        boneMatrices = lastMatrices = [];
        boneFound = [];
        positions = [];
        haveLast = false;
    }

    protected override void OnRemoved()
    {
        base.OnRemoved();
        if (skinned != null) DestroyImmediate(skinned);
        skinned = null;
    }
}
