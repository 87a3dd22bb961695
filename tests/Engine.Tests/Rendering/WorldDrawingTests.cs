/*
 * Checks how cameras and sprite renderers turn a scene into draw commands, with no window: the
 * headless renderer records the commands and the tests read them back from LastFrame. The
 * constructor starts an engine loop on a manual clock, and a test then builds its game objects,
 * runs a frame and compares order, sizes, colours and fills. Objects are never handed to the loop
 * explicitly, so the test that needs another renderer disposes the shared loop before it starts
 * its own. The camera mapping checks mostly need no frame, as they ask the camera directly.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class WorldDrawingTests : IDisposable
{
    readonly ManualClock clock = new();
    readonly HeadlessRenderer renderer = new();
    readonly EngineLoop loop;

    public WorldDrawingTests()
    {
        loop = new EngineLoop(renderer, new ScriptedInput(), clock);
    }

    public void Dispose()
    {
        loop.Dispose();
    }

    /// <summary>
    /// The clock moves before the loop runs, so the frame sees a sixtieth of a second gone by; time
    /// stands still between calls.
    /// </summary>
    void Frame() { clock.Advance(1 / 60.0); loop.Frame(); }

    /// <summary>
    /// The texture carries the object's name because a recorded draw command is identified by its
    /// texture name. The size is in pixels, and the game object is reached through the returned
    /// renderer.
    /// </summary>
    static SpriteRenderer Sprite(string name, Vector3 at, int size = 50)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = new Texture2D(size, size) { name = name };
        return r;
    }

    [Fact]
    public void Sprites_draw_farthest_first_at_their_size_and_fade_by_their_own_material()
    {
        var cam = new GameObject("cam");
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 3; // 100 pixels a unit in a 600-pixel-high window
        // Created in the order near, far, middle, so a pass cannot come from creation order. From
        // the camera at z = -10 the distances are 11, 15 and 13, which must draw as 15, 13, 11.
        // The inactive sprite would be the closest of them and must not appear at all.
        var near = Sprite("near", new Vector3(0, 0, 1));
        var far = Sprite("far", new Vector3(1, 0, 5));
        var middle = Sprite("middle", new Vector3(-1, 0, 3));
        var hidden = Sprite("hidden", new Vector3(0, 0, 0));
        hidden.gameObject.SetActive(false);
        Frame();
        var drawn = renderer.LastFrame.Where(c => c.Kind == DrawKind.Texture).ToList();
        Assert.Equal(["far", "middle", "near"], drawn.Select(c => c.Texture));
        Assert.Equal((50f, 50f), (drawn[2].Rect.width, drawn[2].Rect.height)); // 50 pixels at 100 a unit: half a unit

        // A fade on one renderer's own material reaches only that renderer.
        var shared = new Material(Material.SpriteShader);
        // Both renderers start from one shared material. Reading near.material gives that renderer
        // a material of its own, so the half alpha set on it must show in near's draw colour while
        // far and the shared material stay opaque white.
        near.sharedMaterial = shared;
        far.sharedMaterial = shared;
        Assert.True(near.material.HasProperty(Material.AlphaProperty));
        near.material.SetColor(Material.AlphaProperty, new Color(1, 1, 1, 0.5f));
        Frame();
        drawn = renderer.LastFrame.Where(c => c.Kind == DrawKind.Texture).ToList();
        Assert.Equal(0.5f, drawn.Single(c => c.Texture == "near").Color.a);
        Assert.Equal(1f, drawn.Single(c => c.Texture == "far").Color.a);
        Assert.Equal(Color.white, shared.GetColor(Material.AlphaProperty));
        // The property comes with the sprite shader: a material made without a shader does not
        // have it.
        Assert.False(new Material().HasProperty(Material.AlphaProperty));

        // Renderers are found inactive ones included when asked.
        var root = new GameObject("walker");
        // The root is active and only the child is inactive, so the two searches below differ by
        // the child's own state alone.
        hidden.transform.SetParent(root.transform, false);
        Assert.Empty(root.GetComponentsInChildren<Renderer>());
        Assert.Same(hidden, Assert.Single(root.GetComponentsInChildren<Renderer>(true)));
    }

    /// <summary>A renderer with pixels of its own: what a camera renders off screen is recorded apart.</summary>
    sealed class OffscreenRecorder : IRenderer, IOffscreenRenderer
    {
        readonly HeadlessRenderer screen = new();
        public readonly HeadlessRenderer Offscreen = new();
        public (int w, int h) Size;
        /// <summary>
        /// Screen calls are forwarded to a private recorder, so LastFrame shows only what reached
        /// the screen; drawing into a target has to be read from Offscreen.
        /// </summary>
        public IReadOnlyList<DrawCommand> LastFrame => screen.LastFrame;
        public void BeginFrame() => screen.BeginFrame();
        public void FillRect(Rect rect, Color color) => screen.FillRect(rect, color);
        public void DrawTexture(Texture2D texture, Rect rect, Color tint) => screen.DrawTexture(texture, rect, tint);
        public void DrawText(string text, Vector2 position, float fontSize, float spacing, Color color) => screen.DrawText(text, position, fontSize, spacing, color);
        public Vector2 MeasureText(string text, float fontSize, float spacing) => screen.MeasureText(text, fontSize, spacing);
        public void EndFrame() => screen.EndFrame();
        public bool SaveScreenshot(string path, out string error) => screen.SaveScreenshot(path, out error);

        public void RenderOffscreen(int width, int height, Action<IRenderer> draw, byte[] rgba)
        {
            Size = (width, height);
            Offscreen.BeginFrame();
            draw(Offscreen);
            Offscreen.EndFrame();
            // A mark in the first byte in place of real pixels: finding 255 in the target's Pixels
            // later shows that this buffer's content reaches the render texture.
            rgba[0] = 255;
        }
    }

    [Fact]
    public void A_camera_shows_only_the_layers_of_its_mask_and_renders_into_its_target_at_the_target_size()
    {
        // The loop made by the constructor must go first, since this test runs its own loop on the
        // recorder. Dispose runs on it again after the test, so disposing a loop twice has to stay
        // harmless.
        loop.Dispose();
        var recorder = new OffscreenRecorder();
        using var own = new EngineLoop(recorder, new ScriptedInput(), clock);
        var cam = new GameObject("cam");
        cam.transform.position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.orthographicSize = 3;
        Sprite("ground", Vector3.Zero);
        var shown = Sprite("shown", new Vector3(1, 0, 0));
        shown.gameObject.layer = 8;
        // The mask has one bit per layer: 1 << 8 lets through layer 8 only, so the ground sprite,
        // left on its default layer, drops out.
        camera.cullingMask = 1 << 8;
        clock.Advance(1 / 60.0);
        own.Frame();
        Assert.Equal(["shown"], recorder.LastFrame.Where(c => c.Kind == DrawKind.Texture).Select(c => c.Texture));

        // All bits set, so both sprites are visible to the camera again. Their absence from the
        // screen in the next frame can then only come from the target texture, not from the mask.
        camera.cullingMask = -1;
        var target = new RenderTexture(Screen.width / 5, Screen.height / 5, 0);
        camera.targetTexture = target;
        clock.Advance(1 / 60.0);
        own.Frame();
        Assert.DoesNotContain(recorder.LastFrame, c => c.Kind == DrawKind.Texture); // it draws into its target, not the screen
        camera.cullingMask = 1 << 8;
        // Renders at once, outside a loop frame. The mask was narrowed just before, so one sprite
        // is expected, and the check below counts commands of every kind: a recorded background
        // fill would fail it as well.
        camera.Render();
        Assert.Equal((target.width, target.height), recorder.Size);
        var drawn = Assert.Single(recorder.Offscreen.LastFrame);
        Assert.Equal(("shown", 10f), (drawn.Texture, drawn.Rect.width)); // 50 pixels on the screen, a fifth of it
        Assert.Equal(255, target.Pixels[0]);
    }

    [Fact]
    public void The_camera_takes_its_aspect_from_the_window()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        // The cast forces a float division; with two integers the ratio would be cut to a whole
        // number.
        Assert.Equal(Screen.width / (float)Screen.height, cam.aspect);
        Assert.Equal(cam.orthographicSize * cam.aspect, cam.HalfWidth);
    }

    [Fact]
    public void Cameras_map_world_and_viewport_through_their_rectangle_and_a_depth_only_camera_fills_nothing()
    {
        // Fixes the window size, as the pixel numbers below depend on it.
        Screen.SetResolution(800, 600, false);
        var go = new GameObject("cam");
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = 3;
        cam.rect = new Rect(0.5f, 0, 0.5f, 1); // the right half: 400 by 600 pixels
        // The aspect is that of the camera's own rectangle, 400 / 600, so the half width is 3 ×
        // 2/3 = 2.
        Assert.Equal(2f, cam.HalfWidth, 4);
        // x = 1 is half of the half width, so (0.5 + 1) / 2 = 0.75 across the view; z is the
        // distance from the camera. On screen that is 400 + 0.75 × 400 = 700. The way back has no
        // depth to go by and lands on the camera's own z, -10.
        Assert.Equal(new Vector3(0.75f, 0.5f, 10), cam.WorldToViewportPoint(new Vector3(1, 0, 0)));
        Assert.Equal(new Vector2(700, 300), cam.WorldToScreenPoint(new Vector3(1, 0, 0)));
        Assert.Equal(new Vector3(1, 0, -10), cam.ScreenToWorldPoint(new Vector2(700, 300)));

        // A perspective camera turned to look along +x: a point ahead on its axis is mid-view, one behind has a
        // negative z, and viewport to world goes back to the point.
        cam.orthographic = false;
        cam.fieldOfView = 90;
        go.transform.rotation = Rotation.LookRotation(Vector3.UnitX);
        var ahead = new Vector3(5, 2, -10);
        var v = cam.WorldToViewportPoint(ahead);
        Assert.Equal(0.5f, v.X, 4);
        Assert.Equal(0.7f, v.Y, 4); // 2 up at 5 ahead, a half height of 5 there
        Assert.Equal(5f, v.Z, 4);
        Assert.True(cam.WorldToViewportPoint(new Vector3(-5, 0, -10)).Z < 0);
        // The z of the viewport point is the depth to unproject at; without the 5 in it the point
        // could not be recovered.
        var back = cam.ViewportToWorldPoint(v);
        Assert.Equal(ahead.X, back.X, 3);
        Assert.Equal(ahead.Y, back.Y, 3);
        Assert.Equal(ahead.Z, back.Z, 3);

        // Drawn: an orthographic camera fills its own part of the screen, unless it clears depth only.
        cam.orthographic = true;
        go.transform.rotation = Quaternion.Identity;
        cam.backgroundColor = Color.black;
        Frame();
        // There are no sprites in this scene, so the one rectangle in the frame is the camera's
        // background fill.
        var fill = renderer.LastFrame.Single(c => c.Kind == DrawKind.Rect);
        Assert.Equal((400f, 0f, 400f, 600f), (fill.Rect.x, fill.Rect.y, fill.Rect.width, fill.Rect.height));
        cam.clearFlags = CameraClearFlags.Depth;
        Frame();
        Assert.DoesNotContain(renderer.LastFrame, c => c.Kind == DrawKind.Rect);

        // The main camera: the first enabled one tagged so, in hierarchy order.
        Assert.Null(Camera.main);
        var other = new GameObject("other");
        var child = new GameObject("main");
        child.transform.SetParent(other.transform, false);
        var tagged = child.AddComponent<Camera>();
        child.tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.main);
        tagged.enabled = false;
        Assert.Null(Camera.main);
    }
}
