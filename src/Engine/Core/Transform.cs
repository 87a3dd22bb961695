using System.Numerics;

namespace Engine.Core;

/// <summary>Position, rotation, scale and parent-child links of a scene object. A child is placed in its parent's
/// space: its local position is scaled, turned and moved by the parent's placement, and so on up the chain.</summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> children = new();
    readonly GameObject go;

    internal Transform(GameObject go) { this.go = go; Attach(go); }

    public Transform? parent { get; private set; }
    public Vector3 localPosition { get; set; }
    public Vector3 localScale { get; set; } = Vector3.One;
    public Quaternion localRotation { get; set; } = Quaternion.Identity;

    /// <summary>The local rotation as Euler angles in degrees (see <see cref="Rotation"/>).</summary>
    public Vector3 localEulerAngles { get => Rotation.ToEuler(localRotation); set => localRotation = Rotation.FromEuler(value); }

    /// <summary>The rotation in the world: the local rotations along the parent chain.</summary>
    public Quaternion rotation
    {
        get
        {
            var q = localRotation;
            for (var t = parent; t != null; t = t.parent) q = t.localRotation * q;
            return q;
        }
        set => localRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value);
    }

    public Vector3 eulerAngles { get => Rotation.ToEuler(rotation); set => rotation = Rotation.FromEuler(value); }

    /// <summary>The object's forward direction (+z turned by its world rotation).</summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>Moves the object by a distance given in world space.</summary>
    public void Translate(Vector3 worldDelta) => position += worldDelta;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IEnumerable<Transform> Children => children;

    public Transform root
    {
        get { var t = this; while (t.parent != null) t = t.parent; return t; }
    }

    /// <summary>The position in the world: the local position through the parent's placement.</summary>
    public Vector3 position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>The scale in the world: the local scales along the chain multiplied (the skew an uneven scale gives
    /// a turned child is not in it).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var t = parent; t != null; t = t.parent) s *= t.localScale;
            return s;
        }
    }

    static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>From the object's own space into the world (row vectors: a point times the matrix), as
    /// <see cref="TransformPoint"/>: the local scale, rotation and position, then the parent's matrix.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return parent == null ? m : m * parent.localToWorldMatrix;
        }
    }

    /// <summary>A point of this transform's own space (where its children's local positions are) in the world:
    /// scaled, turned and moved by this transform, then by its parent's, and so on.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = localPosition + Vector3.Transform(local * localScale, localRotation);
        return parent == null ? p : parent.TransformPoint(p);
    }

    /// <summary>A world point in this transform's own space (where its children's local positions are); an axis
    /// this transform scales to 0 gives 0.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent == null ? world : parent.InverseTransformPoint(world);
        var d = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(Div(d.X, localScale.X), Div(d.Y, localScale.Y), Div(d.Z, localScale.Z));
    }

    /// <summary>A direction of this transform's own space turned into the world (not scaled).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    /// <summary>Sets the parent; with <paramref name="worldPositionStays"/> the world placement is kept: position,
    /// rotation and scale (the local ones are set to give the same world ones under the new parent; an axis the new
    /// parent scales to 0 takes scale 0).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == this) throw new ArgumentException("a transform cannot be its own parent");
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new ArgumentException("a transform cannot be parented under its own child");
        var world = position;
        var worldRotation = rotation;
        var worldScale = LossyScale;
        var wasRoot = parent == null;
        SetParentInternal(newParent);
        if (worldPositionStays)
        {
            position = world;
            rotation = worldRotation;
            var s = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, s.X), Div(worldScale.Y, s.Y), Div(worldScale.Z, s.Z));
        }
        var scene = go.scene;
        if (newParent == null)
        {
            if (!wasRoot || scene == null) (newParent?.go.scene ?? SceneManager.ActiveScene)?.AddRoot(go);
        }
        else
        {
            scene?.RemoveRoot(go);
            SetSceneRecursive(go, newParent.go.scene);
        }
    }

    static void SetSceneRecursive(GameObject go, Scene? scene)
    {
        go.scene = scene;
        foreach (var c in go.transform.children) SetSceneRecursive(c.go, scene);
    }

    internal void SetParentInternal(Transform? newParent)
    {
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
    }

    /// <summary>The position among the parent's children (0 for an object without a parent).</summary>
    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    /// <summary>Moves the object to that position among its siblings (clamped to the list).</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        var list = parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    /// <summary>Makes the object the last of its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of child names ("SimpleWin/simple_OKButton").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children) if (!c.destroyed && c.go.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }
}
