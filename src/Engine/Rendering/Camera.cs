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

    public float PixelsPerUnit => Screen.height / (2f * Math.Max(1e-4f, orthographicSize));
    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => orthographicSize * Screen.width / Math.Max(1f, Screen.height);

    /// <summary>Screen pixels (origin top left) of a world point.</summary>
    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var p = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector2((world.X - p.X) * ppu + Screen.width * 0.5f, Screen.height * 0.5f - (world.Y - p.Y) * ppu);
    }

    /// <summary>The world point (at the camera's depth) under a screen pixel.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var p = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector3((screen.X - Screen.width * 0.5f) / ppu + p.X, (Screen.height * 0.5f - screen.Y) / ppu + p.Y, p.Z);
    }
}

/// <summary>
/// Draws the world: every enabled camera on an active object, in depth order, shows the quads of every active mesh
/// renderer with a texture, the farthest (largest z) first. Found by walking the scene each frame, so nothing is
/// registered and a hidden branch (an inactive pool root) costs nothing below it.
/// </summary>
public static class WorldDrawing
{
    public static void Draw(IRenderer renderer)
    {
        var cameras = new List<Camera>();
        var renderers = new List<(MeshRenderer r, Vector3 pos, Vector3 scale)>();
        foreach (var root in SceneManager.AllRootObjects()) Collect(root, cameras, renderers);
        if (cameras.Count == 0) return;
        cameras.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        renderers.Sort(static (a, b) => b.pos.Z.CompareTo(a.pos.Z));
        foreach (var cam in cameras)
        {
            if (cam.backgroundColor is { } bg) renderer.FillRect(new Rect(0, 0, Screen.width, Screen.height), bg);
            foreach (var (r, pos, scale) in renderers)
            {
                var m = r.sharedMaterial;
                var tex = m?.mainTexture;
                if (m == null || tex == null) continue;
                var tl = cam.WorldToScreenPoint(pos + new Vector3(-scale.X * 0.5f, scale.Y * 0.5f, 0));
                var br = cam.WorldToScreenPoint(pos + new Vector3(scale.X * 0.5f, -scale.Y * 0.5f, 0));
                if (br.X < 0 || br.Y < 0 || tl.X > Screen.width || tl.Y > Screen.height) continue;
                renderer.DrawTexture(tex, new Rect(tl.X, tl.Y, br.X - tl.X, br.Y - tl.Y), m.color);
            }
        }
    }

    static void Collect(GameObject go, List<Camera> cameras, List<(MeshRenderer, Vector3, Vector3)> renderers)
    {
        if (!go.activeSelf || !go) return;
        foreach (var c in go.Components)
        {
            if (c is MeshRenderer { enabled: true } mr) renderers.Add((mr, go.transform.position, go.transform.LossyScale));
            else if (c is Camera { enabled: true, orthographic: true } cam) cameras.Add(cam);
        }
        foreach (var child in go.transform.Children) Collect(child.gameObject, cameras, renderers);
    }
}
