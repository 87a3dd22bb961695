using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Framework.Launcher.UI;

/// <summary>A component that sets itself up when it is found or added through
/// <see cref="GameObjectExt.GetMissingComponent{T}(GameObject)"/> (the screens' controllers).</summary>
public interface IBindableComponent
{
    void BindComponent();
}

/// <summary>
/// Scene-object operations the UI framework uses everywhere: find or add a component (and set up a controller found
/// that way), find children by name or path, place objects under a parent with the parent's layer, destroy children,
/// and re-base the depths of a group of panels relative to a parent panel. Main thread only.
/// </summary>
public static class GameObjectExt
{
    /// <summary>The most objects <see cref="GetTransformRoot"/> looks at.</summary>
    public const int MaxParentLevels = 32;

    /// <summary>The object that stops <see cref="ParentPanelDepth"/>'s walk up the tree.</summary>
    public const string UICameraName = "UICamera";

    /// <summary>The T component of the object, added when it has none; a controller (<see cref="IBindableComponent"/>)
    /// is bound on every call, also when it already existed.</summary>
    public static T GetMissingComponent<T>(this GameObject go) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        var c = go.GetComponent<T>() ?? go.AddComponent<T>();
        (c as IBindableComponent)?.BindComponent();
        return c;
    }

    /// <summary>The component of that type, added when the object has none, bound as the generic form does (for scripts,
    /// which pass the class).</summary>
    public static Component GetMissingComponent(this GameObject go, Type type)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(type);
        var c = go.GetComponent(type) ?? go.AddComponent(type);
        (c as IBindableComponent)?.BindComponent();
        return c;
    }

    /// <summary>The object under <paramref name="UIcomponent"/> at a child name or "/"-path, or null.</summary>
    public static GameObject? FindCom(GameObject? UIcomponent, string childComponentName)
    {
        if (UIcomponent == null || !UIcomponent) { Debug.LogWarning("the gameobject is null"); return null; }
        var t = UIcomponent.transform.Find(childComponentName);
        return t == null ? null : t.gameObject;
    }

    /// <summary>The T component of the child at a name or "/"-path, or null.</summary>
    public static T? FindScript<T>(GameObject? UIcomponent, string childComponentName) where T : class
    {
        if (UIcomponent == null || !UIcomponent) return null;
        var t = UIcomponent.transform.Find(childComponentName);
        return t == null ? null : t.gameObject.GetComponent<T>();
    }

    /// <summary>The object itself when it has the name; else a child or path of that name; else the first hit of a
    /// depth-first search of the children in order.</summary>
    public static Transform? GetChildTransform(Transform? root, string childName)
    {
        if (root == null || !root) return null;
        if (root.gameObject.name == childName) return root;
        if (root.childCount == 0) return null;
        var direct = root.Find(childName);
        if (direct != null) return direct;
        foreach (var child in root.Children)
        {
            var hit = GetChildTransform(child, childName);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The "/"-path of <paramref name="obj"/> below <paramref name="root"/> ("" for none or the root itself).
    /// With no root, or a root that is not an ancestor, the path runs from the topmost ancestor.</summary>
    public static string GetHierarchyWithRoot(Transform? obj, Transform? root)
    {
        if (obj == null || obj == root) return "";
        var path = obj.gameObject.name;
        for (var t = obj; t.parent != null && t.parent != root; t = t.parent) path = t.parent.gameObject.name + "/" + path;
        return path;
    }

    /// <summary>Instantiates the template under the parent at the local origin with unit scale, then at the local
    /// position given; it and its descendants take the parent's layer. Null when nothing was made.</summary>
    public static GameObject? AddChild(GameObject? parent, GameObject? template, float localX, float localY, float localZ)
    {
        var go = AddChild(parent, template);
        if (go == null) return null;
        go.transform.localPosition = new Vector3(localX, localY, localZ);
        return go;
    }

    /// <summary>The toolkit's add-child: an instance of the template under the parent (none for a missing template),
    /// at the local origin with identity rotation and unit scale, in the parent's layer.</summary>
    public static GameObject? AddChild(GameObject? parent, GameObject? template)
    {
        if (template == null || !template) return null;
        var go = EngineObject.Instantiate(template, parent != null && parent ? parent.transform : null);
        var t = go.transform;
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
        if (parent != null && parent) SetLayer(go, parent.layer);
        return go;
    }

    /// <summary>Puts an existing object under a parent at a local position with identity rotation and unit scale;
    /// the child and its descendants take the parent's layer. Null child or parent: logged, nothing changes.</summary>
    public static GameObject? AddPoolChild(this GameObject? parent, GameObject? child, float x, float y, float z)
    {
        if (parent == null || child == null || !parent || !child) { Debug.Log("AddCachedChild Failed"); return null; }
        var t = child.transform;
        t.SetParent(parent.transform, false);
        t.localPosition = new Vector3(x, y, z);
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
        SetLayer(child, parent.layer);
        return child;
    }

    /// <summary>Makes <paramref name="child"/> a child of <paramref name="parent"/> at the local origin, last among its
    /// siblings for a negative index, else at that index.</summary>
    public static void ReparentTransform(Transform? parent, Transform? child, int index)
    {
        if (parent == null || child == null || !parent || !child) return;
        child.SetParent(parent, false);
        child.localPosition = Vector3.Zero;
        if (index < 0) child.SetAsLastSibling();
        else child.SetSiblingIndex(index);
    }

    public static void RemoveChildren(GameObject? go)
    {
        if (go != null && go) UIWidget.DestroyChildren(go.transform);
    }

    public static void RemoveChildren(Transform? t)
    {
        if (t != null && t) UIWidget.DestroyChildren(t);
    }

    /// <summary>Destroys the object's first T component, when it has one.</summary>
    public static void RemoveComponent<T>(GameObject? go) where T : Component
    {
        if (go == null || !go) return;
        if (go.GetComponent<T>() is { } c) EngineObject.Destroy(c);
    }

    public static void RemoveComponent<T>(Component? component) where T : Component
    {
        if (component != null && component) RemoveComponent<T>(component.gameObject);
    }

    /// <summary>Destroys every T component of the object.</summary>
    public static void RemoveAllComponent<T>(GameObject? go) where T : Component
    {
        if (go == null || !go) return;
        foreach (var c in go.GetComponents<T>()) EngineObject.Destroy(c);
    }

    public static void RemoveAllComponent<T>(Component? component) where T : Component
    {
        if (component != null && component) RemoveAllComponent<T>(component.gameObject);
    }

    /// <summary>The topmost ancestor of the component's object, looking at <see cref="MaxParentLevels"/> objects at
    /// most (the object included); null when all of them have a parent.</summary>
    public static Transform? GetTransformRoot(Component? monoCom)
    {
        if (monoCom == null || !monoCom) return null;
        var t = monoCom.transform;
        for (int i = 0; i < MaxParentLevels && t != null; i++)
        {
            if (t.parent == null) return t;
            t = t.parent;
        }
        return null;
    }

    /// <summary>The depth of the nearest panel above the object (its own is not used); the walk does not pass above an
    /// object named "UICamera". 0 without one.</summary>
    public static int ParentPanelDepth(GameObject? go)
    {
        var t = go != null && go ? go.transform : null;
        while (t != null && t.gameObject.name != UICameraName && t.parent != null)
        {
            t = t.parent;
            if (t.gameObject.GetComponent<UIPanel>() is { } panel) return panel.depth;
        }
        return 0;
    }

    /// <summary>Shifts every panel of the object and its descendants (inactive ones too) so that the lowest lies at
    /// <paramref name="depth"/>; the differences between them stay.</summary>
    public static void ResetPanelsDepth(GameObject? go, int depth)
    {
        if (go == null || !go) return;
        var panels = go.GetComponentsInChildren<UIPanel>(true);
        if (panels.Count == 0) return;
        panels.Sort((a, b) => a.depth.CompareTo(b.depth));
        int offset = panels[0].depth;
        foreach (var p in panels) p.depth = p.depth + depth - offset;
    }

    /// <summary>The object's panels start one above the nearest panel above <paramref name="parent"/>.</summary>
    public static void ResetPanelsDepth(GameObject? go, GameObject? parent)
    {
        if (go == null || parent == null || !go || !parent) return;
        ResetPanelsDepth(go, ParentPanelDepth(parent) + 1);
    }

    static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        foreach (var c in go.transform.Children) SetLayer(c.gameObject, layer);
    }
}
