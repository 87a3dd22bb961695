using System.Numerics;
using Engine.Core;

namespace Framework.Launcher.UI;

public static class GameObjectExt
{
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

    static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        foreach (var c in go.transform.Children) SetLayer(c.gameObject, layer);
    }
}
