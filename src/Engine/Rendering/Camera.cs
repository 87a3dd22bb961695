using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>What a camera clears before it draws: the background (sky or solid colour), the depth only, or nothing.</summary>
public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A world camera looking along +z from its position. An orthographic one shows <see cref="orthographicSize"/> world
/// units above and below its centre, and as much across as its viewport's aspect gives; a perspective one (not
/// orthographic) sees <see cref="fieldOfView"/> degrees from bottom to top along its own rotation. It draws into the
/// normalised viewport rectangle <see cref="rect"/> of the screen (x, y from the bottom left, 0 to 1). Cameras draw in
/// <see cref="depth"/> order before the UI.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool enabled = true;
    public bool orthographic = true;
    /// <summary>Half the visible height in world units.</summary>
    public float orthographicSize = 5f;
    /// <summary>The vertical field of view of a perspective camera, in degrees.</summary>
    public float fieldOfView = 60f;
    public float depth;
    /// <summary>Filled behind the world when set and the camera clears its background; otherwise the window's own
    /// background shows.</summary>
    public Color? backgroundColor;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    /// <summary>The layers this camera shows and picks, one bit a layer (bit 8 is layer 8); all by default.</summary>
    public int cullingMask = -1;
    /// <summary>Distances along the view from the camera to the nearest and the farthest thing it shows.</summary>
    public float nearClipPlane = 0.3f, farClipPlane = 1000f;
    /// <summary>The part of the screen drawn into, normalised (x, y from the bottom left; the whole screen by default).</summary>
    public Rect rect = new(0, 0, 1, 1);
    /// <summary>When set, the camera draws into this target instead of the screen, on <see cref="Render"/>.</summary>
    public RenderTexture? targetTexture;

    /// <summary>Whether the camera shows objects of a layer.</summary>
    public bool Shows(int layer) => (uint)layer < 32 && (cullingMask & (1 << layer)) != 0;

    /// <summary>Whether it fills its background before drawing (a sky or a solid colour, not depth only or nothing).</summary>
    public bool ClearsBackground => clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor;

    /// <summary>The first enabled camera on an active object tagged "MainCamera" in the active scene, in hierarchy
    /// order; none when there is none.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var root in SceneManager.ActiveScene.RootObjects)
                if (FindMain(root) is { } c) return c;
            return null;
        }
    }

    static Camera? FindMain(GameObject go)
    {
        if (!go || !go.activeSelf) return null;
        if (go.tag == MainCameraTag && go.GetComponent<Camera>() is { enabled: true } c) return c;
        foreach (var child in go.transform.Children)
            if (FindMain(child.gameObject) is { } found) return found;
        return null;
    }

    /// <summary>Takes every setting of another camera (the engine's camera copy); the transform stays.</summary>
    public void CopyFrom(Camera other)
    {
        enabled = other.enabled;
        orthographic = other.orthographic;
        orthographicSize = other.orthographicSize;
        fieldOfView = other.fieldOfView;
        depth = other.depth;
        backgroundColor = other.backgroundColor;
        clearFlags = other.clearFlags;
        cullingMask = other.cullingMask;
        nearClipPlane = other.nearClipPlane;
        farClipPlane = other.farClipPlane;
        rect = other.rect;
        targetTexture = other.targetTexture;
    }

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

    /// <summary>The viewport in screen pixels, from the bottom left.</summary>
    public Rect pixelRect
    {
        get
        {
            float x0 = Math.Clamp(rect.x, 0, 1), y0 = Math.Clamp(rect.y, 0, 1);
            float x1 = Math.Clamp(rect.x + rect.width, 0, 1), y1 = Math.Clamp(rect.y + rect.height, 0, 1);
            return new Rect(x0 * Screen.width, y0 * Screen.height, Math.Max(0, x1 - x0) * Screen.width, Math.Max(0, y1 - y0) * Screen.height);
        }
    }

    float ViewWidth => Math.Max(1f, pixelRect.width);
    float ViewHeight => Math.Max(1f, pixelRect.height);

    public float PixelsPerUnit => ViewHeight / (2f * Math.Max(1e-4f, orthographicSize));
    /// <summary>Width over height of the view: the viewport's part of the window (or screen).</summary>
    public float aspect => ViewWidth / ViewHeight;
    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => orthographicSize * aspect;

    /// <summary>World to view space of a perspective camera: x right, y up, looking down −z (row vectors).</summary>
    public Matrix4x4 worldToCameraMatrix => ViewMath.LookFrom(transform.position, transform.rotation);

    /// <summary>View to clip space of a perspective camera: its field of view, its viewport's aspect and its planes.</summary>
    public Matrix4x4 projectionMatrix => ViewMath.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane);

    float TanHalfFov => MathF.Tan(Math.Clamp(fieldOfView, 1e-3f, 179f) * MathF.PI / 360f);

    /// <summary>
    /// The viewport point of a world point: x and y 0 to 1 across the camera's view (bottom left 0, 0), z the distance
    /// in front of the camera (negative behind it). An orthographic camera looks along +z unturned, as it draws.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = transform.position;
        if (orthographic)
            return new Vector3((world.X - p.X) / (2 * HalfWidth) + 0.5f, (world.Y - p.Y) / (2 * orthographicSize) + 0.5f, world.Z - p.Z);
        var v = Vector3.Transform(world - p, Quaternion.Inverse(transform.rotation));
        float t = TanHalfFov;
        float z = v.Z;
        // A point on the camera's plane has no projection: it lies at infinity across the view.
        float d = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        return new Vector3(v.X / (d * t * aspect) * 0.5f + 0.5f, v.Y / (d * t) * 0.5f + 0.5f, z);
    }

    /// <summary>The world point of a viewport point (z the distance in front of the camera).</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var p = transform.position;
        if (orthographic)
            return new Vector3(p.X + (viewport.X - 0.5f) * 2 * HalfWidth, p.Y + (viewport.Y - 0.5f) * 2 * orthographicSize, p.Z + viewport.Z);
        float t = TanHalfFov;
        var v = new Vector3((viewport.X - 0.5f) * 2 * viewport.Z * t * aspect, (viewport.Y - 0.5f) * 2 * viewport.Z * t, viewport.Z);
        return p + Vector3.Transform(v, transform.rotation);
    }

    /// <summary>Screen pixels (origin top left) of a world point, through the viewport rectangle.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var r = pixelRect;
        if (orthographic)
        {
            // In pixels a unit, so that whole units land on whole pixels.
            var p = transform.position;
            float ppu = PixelsPerUnit;
            return new Vector2(r.x + ViewWidth * 0.5f + (world.X - p.X) * ppu, Screen.height - r.y - ViewHeight * 0.5f - (world.Y - p.Y) * ppu);
        }
        var v = WorldToViewportPoint(world);
        return new Vector2(r.x + v.X * ViewWidth, Screen.height - (r.y + v.Y * ViewHeight));
    }

    /// <summary>The first enabled camera on an active object that shows the layer, or null.</summary>
    public static Camera? FindCameraForLayer(int layer) =>
        SceneSearch.FindObjectsOfType<Camera>().FirstOrDefault(c => c.enabled && c.gameObject.activeInHierarchy && c.Shows(layer));

    /// <summary>The world point (at the camera's depth) under a screen pixel.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var r = pixelRect;
        if (orthographic)
        {
            var p = transform.position;
            float ppu = PixelsPerUnit;
            return new Vector3((screen.X - r.x - ViewWidth * 0.5f) / ppu + p.X, (Screen.height - r.y - ViewHeight * 0.5f - screen.Y) / ppu + p.Y, p.Z);
        }
        return ViewportToWorldPoint(new Vector3((screen.X - r.x) / ViewWidth, (Screen.height - screen.Y - r.y) / ViewHeight, 0));
    }

    /// <summary>The ray through a screen pixel (origin top left): from the near plane under the pixel, along the view
    /// (+z) for an orthographic camera, away from the camera through the pixel for a perspective one.</summary>
    public Physics.Ray ScreenPointToRay(Vector3 screen)
    {
        if (!orthographic)
        {
            // A perspective camera's rays fan out from it: from the near plane under the pixel through the far one.
            var r = pixelRect;
            var v = new Vector3((screen.X - r.x) / ViewWidth, (Screen.height - screen.Y - r.y) / ViewHeight, nearClipPlane);
            var near = ViewportToWorldPoint(v);
            var far = ViewportToWorldPoint(v with { Z = farClipPlane });
            return new Physics.Ray(near, Vector3.Normalize(far - near));
        }
        var w = ScreenToWorldPoint(new Vector2(screen.X, screen.Y));
        return new Physics.Ray(w + Vector3.UnitZ * nearClipPlane, Vector3.UnitZ);
    }
}

/// <summary>
/// Draws the world: every enabled camera on an active object, in depth order, shows every enabled renderer on an
/// active object (mesh quads, sprites and meshes of mesh filters) of a layer in its culling mask, clipped to its
/// viewport. An orthographic camera draws them flat in the order of their materials' render queues, and within a
/// queue the farthest (largest z) first, so that a sprite with a smaller z is drawn over one behind it; a perspective
/// one draws them in 3D with a depth buffer (see the 3D part). Found by walking the scene each frame, so nothing is
/// registered and a hidden branch (an inactive pool root) costs nothing below it. One per frame loop; its lists are
/// reused frame to frame.
/// </summary>
public sealed partial class WorldDrawing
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

    // size: the quad's world size (scaled); quad: its size before the object's scale.
    readonly record struct Item(Texture2D? texture, Vector3 pos, Vector2 size, Color tint, int order, int queue, int layer, Mesh? mesh, Transform transform,
        Renderer renderer, Vector2 quad);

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
        {
            if (cam.targetTexture != null) continue;
            if (cam.orthographic) DrawItems(renderer, cam, 1f, 1f);
            else Draw3D(renderer, cam);
        }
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
        var pr = cam.pixelRect;
        var view = new Rect(pr.x * sx, (Screen.height - pr.y - pr.height) * sy, pr.width * sx, pr.height * sy);
        if (cam.ClearsBackground && cam.backgroundColor is { } bg) renderer.FillRect(view, bg);
        // What straddles the viewport's edge is cut there.
        var clip = renderer as IClippingRenderer;
        clip?.SetClip(view);
        try { DrawFlat(renderer, cam, sx, sy); }
        finally { clip?.SetClip(null); }
    }

    void DrawFlat(IRenderer renderer, Camera cam, float sx, float sy)
    {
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
        // A perspective view off screen is not drawn (its target is only cleared).
        if (!camera.orthographic) return;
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
        var t = it.transform;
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
            if (c is Renderer { drawnByUI: true }) continue;
            if (c is Renderer { enabled: true } r && !c.destroyed)
            {
                if (r.DrawnMesh is { } mesh)
                {
                    var m = r.sharedMaterial;
                    var tex = m != null && m ? m.mainTexture : null;
                    var tint = m != null && m ? Renderer.MaterialTint(m) : Color.white;
                    items.Add(new Item(tex, go.transform.position, default, tint, items.Count, r.renderQueue, go.layer, mesh, go.transform, r, default));
                }
                else if (r.TryGetQuad(out var tex, out var size, out var tint))
                {
                    var t = go.transform;
                    var pos = t.position;
                    var scale = t.LossyScale;
                    items.Add(new Item(tex, pos, new Vector2(size.X * scale.X, size.Y * scale.Y), tint, items.Count, r.renderQueue, go.layer, null, t, r, size));
                }
            }
            else if (c is Camera { enabled: true } cam) cameras.Add(cam);
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].gameObject);
    }
}
