/*
 * Checks the render queue and clip range that two components write into the materials of effects
 * shown among widgets. UIEffectRenderQueueSync sits below a widget and takes the queue of that
 * widget's draw call plus an offset, while UIEffectRenderQueue is attached to a widget elsewhere
 * and gets a panel of its own one depth higher. The helpers build panels, sprites and two-renderer
 * effects. A frame then gives the panels their queues and lets the components copy them, so queue
 * assertions mostly follow host.Frames.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Framework.Launcher.UI;
using Testing;

namespace Framework.Launcher.Tests.UI;

/// <summary>Effects inside screens: their renderers follow the queue of the widget they decorate and clip to its panel.</summary>
public sealed class UIEffectRenderQueueTests : IDisposable
{
    /// <summary>
    /// Drawing stays on here, because the last test reads the order of the renderer's frame.
    /// </summary>
    readonly HeadlessHost host = new();

    public UIEffectRenderQueueTests()
    {
        // The clip range test divides by half of this size, 400 by 300, so its expected numbers
        // hang on it.
        Screen.SetResolution(800, 600, false);
        new GameObject("UICamera").AddComponent<UICamera>();
    }

    public void Dispose() => host.Dispose();

    static T Child<T>(GameObject parent, string name) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go.AddComponent<T>();
    }

    static UIPanel Panel(string name, int depth)
    {
        var p = new GameObject(name).AddComponent<UIPanel>();
        p.depth = depth;
        return p;
    }

    /// <summary>
    /// The id goes into the red byte of the colour, which lets a drawn rectangle be traced back to
    /// its sprite.
    /// </summary>
    static UISprite Sprite(UIPanel panel, string name, byte id)
    {
        var s = Child<UISprite>(panel.gameObject, name);
        s.SetDimensions(40, 40);
        s.color = Color.FromBytes(id, 0, 0);
        return s;
    }

    // An effect of two quad renderers (one inactive) under the object.
    static (GameObject root, MeshRenderer[] renderers) Effect(GameObject parent, string name)
    {
        var root = new GameObject(name);
        root.transform.SetParent(parent.transform, false);
        var rs = new MeshRenderer[2];
        for (int i = 0; i < 2; i++)
        {
            var go = new GameObject(name + i);
            go.transform.SetParent(root.transform, false);
            go.AddComponent<MeshFilter>().sharedMesh = Quad();
            rs[i] = go.AddComponent<MeshRenderer>();
            rs[i].sharedMaterial = new Material(Engine.Assets.Shader.EffectClipShader);
        }
        // The second renderer is inactive so that the tests prove hidden renderers get the queue
        // and clip range too.
        rs[1].gameObject.SetActive(false);
        return (root, rs);
    }

    static Mesh Quad() => new() { verticesArray = [new(-10, -10, 0), new(-10, 10, 0), new(10, 10, 0), new(10, -10, 0)], trianglesArray = [0, 1, 2, 2, 3, 0] };

    [Fact]
    public void A_synced_effect_follows_its_sprites_draw_call_plus_its_offset()
    {
        var panel = Panel("P", 0);
        panel.renderQueue = UIPanel.RenderQueue.StartAt;
        panel.startingRenderQueue = 3012;
        var sprite = Sprite(panel, "sprite", 1);
        var (root, rs) = Effect(sprite.gameObject, "fx");
        // The root is off while the component is added, so its start-up code runs only at
        // SetActive(true) and already sees the offset of 1.
        root.SetActive(false);
        var sync = root.AddComponent<UIEffectRenderQueueSync>();
        sync.additiveQueue = 1;
        root.SetActive(true);
        host.Frames(1);
        // The panel is pinned to start at 3012 and its only sprite draws there, so the effect gets
        // 3012 + 1 = 3013, on the inactive renderer too.
        Assert.Equal([3013, 3013], rs.Select(r => r.material.renderQueue));
        Assert.Equal(3013, sync.renderQ);
        panel.startingRenderQueue = 3013;
        host.Frames(1);
        Assert.Equal([3014, 3014], rs.Select(r => r.material.renderQueue));
        // Disabled, it lets the widget go and no longer follows.
        sync.enabled = false;
        panel.startingRenderQueue = 3020;
        host.Frames(1);
        Assert.Null(sync._widget);
        // It keeps the last queue, 3014, instead of moving on to 3020 + 1.
        Assert.Equal(3014, sync.renderQ);
    }

    [Fact]
    public void A_synced_effect_without_a_widget_draws_at_3080_and_beside_a_plain_widget_at_its_panels_queue_a_frame_later()
    {
        var (loose, rs) = Effect(new GameObject("nothing"), "fx");
        loose.AddComponent<UIEffectRenderQueueSync>();
        // The default is written as soon as the component is added, with no frame run. Comparing
        // both the constant and the number pins the constant's value.
        Assert.Equal([UIEffectRenderQueueSync.DEFAULT_RENDERQ, 3080], rs.Select(r => r.material.renderQueue));

        // This panel's sprite takes queue 3000, which pushes the next panel to 3001 and makes its
        // queue distinguishable from the first one's.
        Panel("First", 0).gameObject.AddComponent<UISprite>();
        var panel = Panel("P", 1);
        var plain = Child<UIFollowWidget>(panel.gameObject, "plain");
        var (root, rs2) = Effect(plain.gameObject, "fx2");
        var sync = root.AddComponent<UIEffectRenderQueueSync>();
        host.Frames(1);
        Assert.Equal(3001, panel.startingRenderQueue);
        // Switching off and on starts the sync anew, now that the panel has its queue from the
        // frame before. The plain widget has no draw call to follow, so the panel's 3001 is used.
        sync.enabled = false;
        sync.enabled = true;
        host.Frames(2);
        Assert.Equal([3001, 3001], rs2.Select(r => r.material.renderQueue));
        Assert.Same(plain, sync._widget);
    }

    [Fact]
    public void The_clip_range_is_the_panels_area_on_screen_or_everything_without_clipping()
    {
        var panel = Panel("P", 0);
        panel.clipping = UIPanel.Clipping.SoftClip;
        // The region is a centre of (100, 0) and a size of 200 by 300. Divided by half the screen,
        // x from 0 to 200 becomes 0 to 0.5 and y from -150 to 150 becomes -0.5 to 0.5.
        panel.baseClipRegion = new Vector4(100, 0, 200, 300);
        var sprite = Sprite(panel, "sprite", 1);
        var (root, rs) = Effect(sprite.gameObject, "fx");
        var sync = root.AddComponent<UIEffectRenderQueueSync>();
        // The panel clips, but needClip is still off, so the range stays the whole screen and no
        // panel is looked up.
        Assert.All(rs, r => Assert.Equal(new Vector4(-1, -1, 1, 1), r.material.GetVector(Material.ClipRangeProperty)));
        Assert.Null(sync._panel);
        sync.needClip = true;
        // The flag was changed after start-up, so the test asks for the new range itself.
        sync.RecalculateEffectRegion();
        Assert.Same(panel, sync._panel);
        // x from 0 to 200 of 800 wide around the centre, y from -150 to 150 of 600.
        Assert.All(rs, r => Assert.Equal(new Vector4(0, -0.5f, 0.5f, 0.5f), r.material.GetVector(Material.ClipRangeProperty)));
    }

    [Fact]
    public void An_attached_effect_gets_its_own_panel_above_the_widgets_and_a_plain_widget_leaves_it_alone()
    {
        var panel = Panel("P", 4);
        var (root, rs) = Effect(new GameObject("Screen"), "fx");
        var queue = root.AddComponent<UIEffectRenderQueue>();
        queue.attachGameObject = Child<UIFollowWidget>(panel.gameObject, "plain").gameObject;
        // A widget that draws nothing is not accepted: no panel is added and the material keeps
        // the queue it had.
        Assert.Null(queue._widget);
        Assert.Null(root.GetComponent<UIPanel>());
        Assert.Equal(Material.GeometryQueue, rs[0].material.renderQueue);

        var sprite = Sprite(panel, "sprite", 1);
        queue.attachGameObject = sprite.gameObject;
        Assert.Same(sprite, queue._widget);
        // The panel and its depth, 4 + 1, are there at once; the queue needs a frame.
        Assert.Equal(5, queue._panel!.depth);
        host.Frames(1);
        Assert.Equal(3001, queue.renderQ);
        Assert.Equal([3001, 3001], rs.Select(r => r.material.renderQueue));
        queue.enabled = false;
        // The count reserves queues behind the panel's own draw call: 3000 for the sprite, 3001 to
        // 3003 reserved, so the effect's panel moves to 3004. While disabled the component keeps
        // 3001.
        panel.uiEffectDrawCallCount = 3;
        host.Frames(1);
        Assert.Equal(3001, queue.renderQ);
        queue.enabled = true;
        host.Frames(1);
        Assert.Equal(3004, queue.renderQ);
        // Taken before the component goes, because destroying it must destroy the material too; a
        // destroyed engine object converts to false.
        var material = rs[0].material;
        EngineObject.DestroyImmediate(queue);
        Assert.False(material);
    }

    [Fact]
    public void The_effect_draws_after_widget_As_draw_call_and_before_widget_Bs()
    {
        var a = Panel("A", 0);
        a.uiEffectDrawCallCount = 1;
        var widgetA = Sprite(a, "A", 1);
        // Depth 2 leaves depth 1 free for the attached effect's panel, one above A's 0.
        var b = Panel("B", 2);
        Sprite(b, "B", 2);
        var (root, _) = Effect(widgetA.gameObject, "sync");
        root.AddComponent<UIEffectRenderQueueSync>().additiveQueue = 1;
        // The offset was set after the component was added, so Init is run once more with it in
        // place.
        root.GetComponent<UIEffectRenderQueueSync>()!.Init();
        var (own, _) = Effect(new GameObject("Effects"), "own");
        own.AddComponent<UIEffectRenderQueue>().attachGameObject = widgetA.gameObject;
        host.Frames(2);
        // Meshes are listed by name and queue and sprites by their red byte. Each effect appears
        // once, since its second renderer is inactive.
        var drawn = host.Renderer.LastFrame
            .Where(c => c.Kind == DrawKind.Mesh || (c.Kind == DrawKind.Rect && c.Color.R8 is 1 or 2))
            .Select(c => c.Kind == DrawKind.Mesh ? $"{c.Text}@{c.Queue}" : c.Color.R8 == 1 ? "A" : "B").ToList();
        // A at 3000, its reserved 3001 for the synced effect, the attached effect's own panel 3002, B at 3003.
        Assert.Equal(["A", "sync0@3001", "own0@3002", "B"], drawn);
        // The UI's own list holds the widgets' draw calls and not the effect meshes, so the queues
        // between them show as a gap.
        Assert.Equal([3000, 3003], host.Loop.UI.LastDrawCalls.Select(d => d.renderQueue));
    }

    /// <summary>A widget that draws nothing of its own.</summary>
    sealed class UIFollowWidget : UIWidget
    {
        /// <summary>
        /// Drawing nothing leaves the widget without a draw call, the case in which the effect
        /// components cannot take a queue from it.
        /// </summary>
        public override void Draw(IRenderer renderer) { }
    }
}
