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
/// Draws the world: every enabled camera on an active object, in depth order, shows the quads of every enabled
/// renderer on an active object (mesh quads and sprites), the farthest (largest z) first, so that a sprite with a
/// smaller z is drawn over one behind it. Found by walking the scene each frame, so nothing is registered and a hidden
/// branch (an inactive pool root) costs nothing below it. A camera shows only the layers of its culling mask. One per frame loop; its lists are reused frame to frame.
/// </summary>
public sealed class WorldDrawing
{
    readonly List<Camera> cameras = new();
    readonly List<Item> items = new();
    static readonly Comparison<Camera> ByDepth = static (a, b) => a.depth.CompareTo(b.depth);
    // Farthest first; equal depths keep the scene's order, so the sort is stable by index.
    static readonly Comparison<Item> FarthestFirst = static (a, b) => a.pos.Z != b.pos.Z ? b.pos.Z.CompareTo(a.pos.Z) : a.order.CompareTo(b.order);

    readonly record struct Item(Texture2D texture, Vector3 pos, Vector2 size, Color tint, int order, int layer);

    public void Draw(IRenderer renderer)
    {
        cameras.Clear();
        items.Clear();
        // Drawing changes no scene, so the root lists are walked as they stand (no copies a frame).
        var roots = SceneManager.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        roots = SceneManager.PersistentScene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        if (cameras.Count == 0) return;
        cameras.Sort(ByDepth);
        items.Sort(FarthestFirst);
        foreach (var cam in cameras)
            if (cam.targetTexture == null) DrawItems(renderer, cam, items, 1f, 1f);
        items.Clear();
        cameras.Clear();
    }

    static void DrawItems(IRenderer renderer, Camera cam, List<Item> items, float sx, float sy)
    {
        if (cam.backgroundColor is { } bg) renderer.FillRect(new Rect(0, 0, Screen.width * sx, Screen.height * sy), bg);
        foreach (var it in items)
        {
            if (!cam.Shows(it.layer)) continue;
            var tl = cam.WorldToScreenPoint(it.pos + new Vector3(-it.size.X * 0.5f, it.size.Y * 0.5f, 0));
            var br = cam.WorldToScreenPoint(it.pos + new Vector3(it.size.X * 0.5f, -it.size.Y * 0.5f, 0));
            if (br.X < 0 || br.Y < 0 || tl.X > Screen.width || tl.Y > Screen.height) continue;
            renderer.DrawTexture(it.texture, new Rect(tl.X * sx, tl.Y * sy, (br.X - tl.X) * sx, (br.Y - tl.Y) * sy), it.tint);
        }
    }

    /// <summary>Draws one camera's view of the scene into a target of a size of its own (the screen's view scaled).</summary>
    internal static void DrawView(IRenderer renderer, Camera camera, int width, int height)
    {
        var view = new WorldDrawing();
        var roots = SceneManager.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++) view.Collect(roots[i]);
        roots = SceneManager.PersistentScene.RootObjects;
        for (int i = 0; i < roots.Count; i++) view.Collect(roots[i]);
        view.items.Sort(FarthestFirst);
        DrawItems(renderer, camera, view.items, width / (float)Math.Max(1, Screen.width), height / (float)Math.Max(1, Screen.height));
    }

    void Collect(GameObject go)
    {
        if (!go.activeSelf || !go) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Renderer { enabled: true } r && !c.destroyed && r.TryGetQuad(out var tex, out var size, out var tint))
            {
                var t = go.transform;
                var pos = t.position;
                var scale = t.LossyScale;
                items.Add(new Item(tex, pos, new Vector2(size.X * scale.X, size.Y * scale.Y), tint, items.Count, go.layer));
            }
            else if (c is Camera { enabled: true, orthographic: true } cam) cameras.Add(cam);
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].gameObject);
    }
}
