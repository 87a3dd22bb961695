using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>Queries over the 2D colliders of the active scene objects.</summary>
public static class Physics2D
{
    /// <summary>Fills <paramref name="results"/> with the enabled colliders on active objects of the mask's layers that
    /// hold the point, in scene order, up to its length; returns how many were written.</summary>
    public static int OverlapPointNonAlloc(Vector2 point, Collider2D?[] results, int layerMask = -1)
    {
        int n = 0;
        foreach (var root in SceneManager.AllRoots())
        {
            if (n >= results.Length) break;
            Collect(root, point, results, layerMask, ref n);
        }
        for (int i = n; i < results.Length; i++) results[i] = null;
        return n;
    }

    /// <summary>The first collider holding the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = -1)
    {
        var one = new Collider2D?[1];
        return OverlapPointNonAlloc(point, one, layerMask) > 0 ? one[0] : null;
    }

    static void Collect(GameObject go, Vector2 point, Collider2D?[] results, int mask, ref int n)
    {
        if (!go.activeSelf || n >= results.Length) return;
        if ((uint)go.layer < 32 && (mask & (1 << go.layer)) != 0)
            foreach (var c in go.GetComponents<Collider2D>())
            {
                if (n >= results.Length) return;
                if (c.enabled && c.OverlapPoint(point)) results[n++] = c;
            }
        for (int i = 0; i < go.transform.childCount; i++) Collect(go.transform.GetChild(i).gameObject, point, results, mask, ref n);
    }
}
