using System.Numerics;
using Engine.UI;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.UI;

/// <summary>A frame loop on a headless renderer and a manual clock, with a UI camera, for the toolkit tests.</summary>
public abstract class UITestBase : IDisposable
{
    protected readonly ManualClock clock = new();
    protected readonly EngineLoop loop;
    protected readonly HeadlessRenderer renderer = new();
    protected readonly UICamera camera;

    protected UITestBase()
    {
        loop = new EngineLoop(renderer, new ScriptedInput(), clock);
        Screen.SetResolution(960, 600, false);
        camera = new GameObject("UICamera").AddComponent<UICamera>();
    }

    public virtual void Dispose()
    {
        loop.Dispose();
    }

    protected void Frame(double dt = 1 / 60.0) { clock.Advance(dt); loop.Frame(); }
    protected void Frames(int n, double dt = 1 / 60.0) { for (int i = 0; i < n; i++) Frame(dt); }

    /// <summary>The screen point of a world position (origin at the screen centre, y up).</summary>
    protected static Vector2 At(float x, float y) => UISystem.WorldToScreen(new Vector3(x, y, 0));

    protected static T Add<T>(string name, Transform? parent = null, float x = 0, float y = 0) where T : Component, new()
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go.AddComponent<T>();
    }

    protected static UIPanel Panel(string name, int depth, Transform? parent = null)
    {
        var p = Add<UIPanel>(name, parent);
        p.depth = depth;
        return p;
    }

    protected static UISprite Rect(string name, Transform? parent, int w, int h, int depth = 0, float x = 0, float y = 0)
    {
        var s = Add<UISprite>(name, parent, x, y);
        s.width = w;
        s.height = h;
        s.depth = depth;
        return s;
    }

    /// <summary>The names of the objects whose rectangles were drawn last frame, in drawing order (by rectangle colour red channel as an id).</summary>
    protected List<DrawCommand> Drawn => renderer.LastFrame.ToList();
}
