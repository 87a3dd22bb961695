using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Renderers drawn by the UI (effects inside screens): each frame they take their place among the draw calls by
/// their materials' render queues, at the UI's coordinates, clipped to their materials' "_ClipRange".
/// </summary>
public sealed partial class UISystem
{
    readonly List<Renderer> drawnRenderers = new();
    readonly List<Renderer> uiRenderers = new();
    Vector2[] rendererPoints = new Vector2[64];
    static readonly Comparison<Renderer> ByQueue = static (a, b) => a.renderQueue.CompareTo(b.renderQueue);

    /// <summary>Has the UI draw the renderer among its draw calls in its render queue (the world cameras leave it out).
    /// Added once.</summary>
    public void DrawInUI(Renderer renderer)
    {
        if (renderer.drawnByUI) return;
        renderer.drawnByUI = true;
        drawnRenderers.Add(renderer);
    }

    /// <summary>Gives the renderer back to the world cameras.</summary>
    public void StopDrawingInUI(Renderer renderer)
    {
        renderer.drawnByUI = false;
        drawnRenderers.Remove(renderer);
    }

    void CollectRenderers()
    {
        uiRenderers.Clear();
        for (int i = drawnRenderers.Count - 1; i >= 0; i--)
        {
            var r = drawnRenderers[i];
            if (r.destroyed) { drawnRenderers.RemoveAt(i); continue; }
            if (r.enabled && r.gameObject.activeInHierarchy) uiRenderers.Add(r);
        }
        // Insertion sort by queue: stable and without allocation (a handful of effects).
        for (int i = 1; i < uiRenderers.Count; i++)
        {
            var x = uiRenderers[i];
            int j = i - 1;
            while (j >= 0 && ByQueue(uiRenderers[j], x) > 0) { uiRenderers[j + 1] = uiRenderers[j]; j--; }
            uiRenderers[j + 1] = x;
        }
    }

    // Draws the collected renderers from index `from` whose queue is below `queue`; answers the next index.
    int DrawRenderersBelow(IRenderer r, int from, int queue)
    {
        int i = from;
        for (; i < uiRenderers.Count && uiRenderers[i].renderQueue < queue; i++)
        {
            try { DrawRenderer(r, uiRenderers[i]); }
            catch (Exception e) { Debug.LogException(e, uiRenderers[i]); }
        }
        if (i > from && r is IClippingRenderer c) c.SetClip(null);
        return i;
    }

    /// <summary>The screen rectangle of a "_ClipRange" (normalized device coordinates); null for the whole screen.</summary>
    public static Rect? ClipRangeToScreen(Vector4 range)
    {
        if (range.X <= -1 && range.Y <= -1 && range.Z >= 1 && range.W >= 1) return null;
        float w = Screen.width, h = Screen.height;
        float l = (range.X + 1) * 0.5f * w, rt = (range.Z + 1) * 0.5f * w;
        float top = (1 - (range.W + 1) * 0.5f) * h, bottom = (1 - (range.Y + 1) * 0.5f) * h;
        return new Rect(l, top, Math.Max(0, rt - l), Math.Max(0, bottom - top));
    }

    void DrawRenderer(IRenderer r, Renderer renderer)
    {
        var m = renderer.sharedMaterial;
        if (r is IClippingRenderer clipper)
            clipper.SetClip(m != null && m && m.TryGetVector(Material.ClipRangeProperty, out var range) ? ClipRangeToScreen(range) : null);
        var t = renderer.transform;
        if (renderer is MeshRenderer mr && mr.FilterMesh is { } mesh)
        {
            if (r is not ITriangleRenderer tr) return;
            var verts = mesh.Vertices;
            if (verts.Length == 0 || mesh.Triangles.Length == 0) return;
            if (rendererPoints.Length < verts.Length) rendererPoints = new Vector2[Math.Max(verts.Length, rendererPoints.Length * 2)];
            var rot = t.rotation;
            var scale = t.LossyScale;
            var origin = t.position;
            for (int i = 0; i < verts.Length; i++)
                rendererPoints[i] = WorldToScreen(origin + Vector3.Transform(verts[i] * scale, rot));
            tr.DrawTriangles(m != null && m ? m.mainTexture : null, rendererPoints.AsSpan(0, verts.Length), mesh.UV, mesh.Colors,
                mesh.Triangles, renderer.gameObject.name, renderer.renderQueue);
            return;
        }
        if (!renderer.TryGetQuad(out var tex, out var size, out var tint)) return;
        var p = t.position;
        var s = t.LossyScale;
        float hw = size.X * s.X / 2, hh = size.Y * s.Y / 2;
        r.DrawTexture(tex, WorldToScreen(p.X - hw, p.Y - hh, p.X + hw, p.Y + hh), tint);
    }
}
