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

    void Frame() { clock.Advance(1 / 60.0); loop.Frame(); }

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
        near.sharedMaterial = shared;
        far.sharedMaterial = shared;
        Assert.True(near.material.HasProperty(Material.AlphaProperty));
        near.material.SetColor(Material.AlphaProperty, new Color(1, 1, 1, 0.5f));
        Frame();
        drawn = renderer.LastFrame.Where(c => c.Kind == DrawKind.Texture).ToList();
        Assert.Equal(0.5f, drawn.Single(c => c.Texture == "near").Color.a);
        Assert.Equal(1f, drawn.Single(c => c.Texture == "far").Color.a);
        Assert.Equal(Color.white, shared.GetColor(Material.AlphaProperty));
        Assert.False(new Material().HasProperty(Material.AlphaProperty));

        // Renderers are found inactive ones included when asked.
        var root = new GameObject("walker");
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
            rgba[0] = 255;
        }
    }

    [Fact]
    public void A_camera_shows_only_the_layers_of_its_mask_and_renders_into_its_target_at_the_target_size()
    {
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
        camera.cullingMask = 1 << 8;
        clock.Advance(1 / 60.0);
        own.Frame();
        Assert.Equal(["shown"], recorder.LastFrame.Where(c => c.Kind == DrawKind.Texture).Select(c => c.Texture));

        camera.cullingMask = -1;
        var target = new RenderTexture(Screen.width / 5, Screen.height / 5, 0);
        camera.targetTexture = target;
        clock.Advance(1 / 60.0);
        own.Frame();
        Assert.DoesNotContain(recorder.LastFrame, c => c.Kind == DrawKind.Texture); // it draws into its target, not the screen
        camera.cullingMask = 1 << 8;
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
        Assert.Equal(Screen.width / (float)Screen.height, cam.aspect);
        Assert.Equal(cam.orthographicSize * cam.aspect, cam.HalfWidth);
    }
}
