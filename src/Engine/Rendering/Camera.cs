using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// An orthographic world camera looking along +z from its position: it shows <see cref="orthographicSize"/> world
/// units above and below its centre, and as much across as the screen's aspect gives. Cameras draw in
/// <see cref="depth"/> order before the UI.
/// </summary>
public sealed class Camera : Component
{
    public bool enabled = true;
    public bool orthographic = true;
    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize = 5f;
    public float depth;
    /// <summary>Filled behind the world when set; otherwise the window's own background shows.</summary>
    public Color? backgroundColor;
    /// <summary>The layers this camera shows and picks, one bit a layer (bit 8 is layer 8); all by default.</summary>
    public int cullingMask = -1;
    /// <summary>Distances along the view from the camera to the nearest and the farthest thing it shows.</summary>
    public float nearClipPlane = 0.3f, farClipPlane = 1000f;
    /// <summary>When set, the camera draws into this target instead of the screen, on <see cref="Render"/>.</summary>
    public RenderTexture? targetTexture;

    /// <summary>Whether the camera shows objects of a layer.</summary>
    public bool Shows(int layer) => (uint)layer < 32 && (cullingMask & (1 << layer)) != 0;

    /// <summary>
    /// Renders the camera's view once, now, into <see cref="targetTexture"/> (at the target's size, the view scaled
    /// from the screen's). The frame loop's renderer draws it when it has pixels of its own (the window); otherwise
    /// the target is only cleared. A camera without a target renders nothing here: the screen is drawn each frame.
    /// </summary>
    public void Render()
    {
        if (targetTexture is not { } target || !target) return;
        Array.Clear(target.Pixels);
        if (EngineLoop.Current?.Renderer is IOffscreenRenderer offscreen)
            offscreen.RenderOffscreen(target.width, target.height, r => WorldDrawing.DrawView(r, this, target.width, target.height), target.Pixels);
    }

    public float PixelsPerUnit => Screen.height / (2f * Math.Max(1e-4f, orthographicSize));
    /// <summary>Width over height of the view: the window's (or screen's) aspect.</summary>
    public float aspect => Screen.width / (float)Math.Max(1, Screen.height);
    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => orthographicSize * aspect;

    /// <summary>Screen pixels (origin top left) of a world point.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var p = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector2((world.X - p.X) * ppu + Screen.width * 0.5f, Screen.height * 0.5f - (world.Y - p.Y) * ppu);
    }

    /// <summary>A world point in the camera's viewport: x and y from 0 to 1 across the view (y up), z its distance in
    /// front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / Math.Max(1, Screen.width), 1 - s.Y / Math.Max(1, Screen.height), world.Z - transform.position.Z);
    }

    /// <summary>The world point at a viewport position (z: the distance in front of the camera).</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var w = ScreenToWorldPoint(new Vector2(viewport.X * Screen.width, (1 - viewport.Y) * Screen.height));
        return new Vector3(w.X, w.Y, w.Z + viewport.Z);
    }

    /// <summary>The first enabled camera on an active object that shows the layer, or null.</summary>
    public static Camera? FindCameraForLayer(int layer) =>
        SceneSearch.FindObjectsOfType<Camera>().FirstOrDefault(c => c.enabled && c.gameObject.activeInHierarchy && c.Shows(layer));

    /// <summary>The world point (at the camera's depth) under a screen pixel.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var p = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector3((screen.X - Screen.width * 0.5f) / ppu + p.X, (Screen.height * 0.5f - screen.Y) / ppu + p.Y, p.Z);
    }

    /// <summary>The ray through a screen pixel: from the near plane under the pixel along the view (+z).</summary>
    public Physics.Ray ScreenPointToRay(Vector3 screen)
    {
        var w = ScreenToWorldPoint(new Vector2(screen.X, screen.Y));
        return new Physics.Ray(w + Vector3.UnitZ * nearClipPlane, Vector3.UnitZ);
    }
}

/// <summary>
/// Draws the world: every enabled camera on an active object, in depth order, shows every enabled renderer on an
/// active object (mesh quads, sprites and meshes of mesh filters) of a layer it shows, in the order of their
/// materials' render queues, and within a queue the farthest (largest z) first, so that a sprite with a smaller z is
/// drawn over one behind it. Found by walking the scene each frame, so nothing is registered and a hidden branch (an
/// inactive pool root) costs nothing below it. One per frame loop; its lists are reused frame to frame.
/// </summary>
public sealed class WorldDrawing
{
    readonly List<Camera> cameras = new();
    readonly List<Item> items = new();
    // Screen points of the mesh being drawn, reused.
    Vector2[] points = new Vector2[64];
    Color[] tinted = new Color[64];
    static readonly Comparison<Camera> ByDepth = static (a, b) => a.depth.CompareTo(b.depth);
    // Queue first; within a queue the farthest first; equal depths keep the scene's order, so the sort is stable by index.
    static readonly Comparison<Item> Order = static (a, b) =>
        a.queue != b.queue ? a.queue.CompareTo(b.queue)
        : a.pos.Z != b.pos.Z ? b.pos.Z.CompareTo(a.pos.Z) : a.order.CompareTo(b.order);

    readonly record struct Item(Texture2D? texture, Vector3 pos, Vector2 size, Color tint, int order, int queue, int layer, Mesh? mesh, Transform? transform);

    public void Draw(IRenderer renderer)
    {
        cameras.Clear();
        items.Clear();
        // Drawing changes no scene, so the root lists are walked as they stand (no copies a frame).
        CollectScenes();
        if (cameras.Count == 0) return;
        cameras.Sort(ByDepth);
        items.Sort(Order);
        foreach (var cam in cameras)
            if (cam.targetTexture == null) DrawItems(renderer, cam, 1f, 1f);
        items.Clear();
        cameras.Clear();
    }

    void CollectScenes()
    {
        var roots = SceneManager.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        roots = SceneManager.PersistentScene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
    }

    void DrawItems(IRenderer renderer, Camera cam, float sx, float sy)
    {
        if (cam.backgroundColor is { } bg) renderer.FillRect(new Rect(0, 0, Screen.width * sx, Screen.height * sy), bg);
        foreach (var it in items)
        {
            if (!cam.Shows(it.layer)) continue;
            if (it.mesh != null) { DrawMesh(renderer, cam, it, sx, sy); continue; }
            var tl = cam.WorldToScreenPoint(it.pos + new Vector3(-it.size.X * 0.5f, it.size.Y * 0.5f, 0));
            var br = cam.WorldToScreenPoint(it.pos + new Vector3(it.size.X * 0.5f, -it.size.Y * 0.5f, 0));
            if (br.X < 0 || br.Y < 0 || tl.X > Screen.width || tl.Y > Screen.height) continue;
            renderer.DrawTexture(it.texture!, new Rect(tl.X * sx, tl.Y * sy, (br.X - tl.X) * sx, (br.Y - tl.Y) * sy), it.tint);
        }
    }

    /// <summary>Draws one camera's view of the scene into a target of a size of its own (the screen's view scaled).</summary>
    internal static void DrawView(IRenderer renderer, Camera camera, int width, int height)
    {
        var view = new WorldDrawing();
        view.CollectScenes();
        view.items.Sort(Order);
        view.DrawItems(renderer, camera, width / (float)Math.Max(1, Screen.width), height / (float)Math.Max(1, Screen.height));
    }

    // The mesh's vertices through the object's transform and the camera, tinted by the material: one call a mesh.
    void DrawMesh(IRenderer renderer, Camera cam, in Item it, float sx, float sy)
    {
        if (renderer is not ITriangleRenderer tr) return;
        var mesh = it.mesh!;
        var verts = mesh.Vertices;
        if (verts.Length == 0 || mesh.Triangles.Length == 0) return;
        if (points.Length < verts.Length) points = new Vector2[Math.Max(verts.Length, points.Length * 2)];
        var t = it.transform!;
        var rot = t.rotation;
        var scale = t.LossyScale;
        var origin = t.position;
        bool turned = rot != Quaternion.Identity;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < verts.Length; i++)
        {
            var v = verts[i] * scale;
            if (turned) v = Vector3.Transform(v, rot);
            var p = cam.WorldToScreenPoint(origin + v);
            x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
            points[i] = new Vector2(p.X * sx, p.Y * sy);
        }
        if (x1 < 0 || y1 < 0 || x0 > Screen.width || y0 > Screen.height) return;
        ReadOnlySpan<Color> colors = mesh.Colors;
        if (!it.tint.Equals(Color.white) && colors.Length > 0)
        {
            if (tinted.Length < colors.Length) tinted = new Color[Math.Max(colors.Length, tinted.Length * 2)];
            var k = it.tint;
            for (int i = 0; i < colors.Length; i++) tinted[i] = new Color(colors[i].r * k.r, colors[i].g * k.g, colors[i].b * k.b, colors[i].a * k.a);
            colors = tinted.AsSpan(0, colors.Length);
        }
        tr.DrawTriangles(it.texture, points.AsSpan(0, verts.Length), mesh.UV, colors, mesh.Triangles, t.gameObject.name, it.queue);
    }

    void Collect(GameObject go)
    {
        if (!go.activeSelf || !go) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is MeshRenderer { enabled: true } mr && !c.destroyed && mr.FilterMesh is { } mesh)
            {
                var m = mr.sharedMaterial;
                var tex = m != null && m ? m.mainTexture : null;
                var tint = m != null && m ? Renderer.MaterialTint(m) : Color.white;
                items.Add(new Item(tex, go.transform.position, default, tint, items.Count, mr.renderQueue, go.layer, mesh, go.transform));
            }
            else if (c is Renderer { enabled: true } r && !c.destroyed && r.TryGetQuad(out var tex, out var size, out var tint))
            {
                var t = go.transform;
                var pos = t.position;
                var scale = t.LossyScale;
                items.Add(new Item(tex, pos, new Vector2(size.X * scale.X, size.Y * scale.Y), tint, items.Count, r.renderQueue, go.layer, null, null));
            }
            else if (c is Camera { enabled: true, orthographic: true } cam) cameras.Add(cam);
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].gameObject);
    }
}
