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

    [Fact]
    public void The_camera_takes_its_aspect_from_the_window()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        Assert.Equal(Screen.width / (float)Screen.height, cam.aspect);
        Assert.Equal(cam.orthographicSize * cam.aspect, cam.HalfWidth);
    }
}
