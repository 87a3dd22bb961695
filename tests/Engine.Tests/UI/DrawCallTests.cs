/*
 * Follows the UI's draw calls from panels to the renderer: which render queues they take, which
 * materials, shaders and textures they carry, and how geometry records are reused. The tests build
 * panels and widgets with helpers inherited from UITestBase, run frames, and read the result from
 * the UI system's LastDrawCalls or the renderer's LastFrame. Queues are handed out panel by panel
 * from 3000, and that numbering decides where a world renderer given to the UI is drawn. Some
 * checks read static caches, so they depend on what earlier steps left there.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class DrawCallTests : UITestBase
{
    static UITexture Tex(string name, Transform parent, Texture2D texture, int depth)
    {
        var t = Add<UITexture>(name, parent);
        t.mainTexture = texture;
        t.width = t.height = 10;
        t.depth = depth;
        return t;
    }

    [Fact]
    public void Automatic_panels_take_their_draw_calls_and_reserved_queues_in_turn_even_when_empty()
    {
        var empty = Panel("Reserving", 0);
        empty.uiEffectDrawCallCount = 5;
        var a = Panel("A", 1);
        a.uiEffectDrawCallCount = 2;
        // Three different textures cannot share a draw call, so this panel makes three.
        for (int i = 0; i < 3; i++) Tex("t" + i, a.transform, new Texture2D(1, 1) { name = "tex" + i }, i);
        var b = Panel("B", 2);
        Rect("b", b.transform, 10, 10);
        Frame();
        // The empty panel draws nothing but still holds its 5 reserved queues, so A starts at
        // 3005. A takes 3 draw calls and 2 reserved queues, which puts B at 3005 + 5 = 3010.
        Assert.Equal(3000, empty.startingRenderQueue);
        Assert.Equal(3005, a.startingRenderQueue);
        Assert.Equal(3, a.drawCallCount);
        Assert.Equal(3010, b.startingRenderQueue);
        Assert.Equal([3005, 3006, 3007, 3010], loop.UI.LastDrawCalls.Select(d => d.renderQueue));
        // Each draw call's material carries its queue and texture.
        Assert.All(loop.UI.LastDrawCalls, d => Assert.Equal(d.renderQueue, d.drawCall!.dynamicMaterial.renderQueue));
        Assert.Equal(["tex0", "tex1", "tex2", null], loop.UI.LastDrawCalls.Select(d => d.drawCall!.textureName));
    }

    [Fact]
    public void The_render_callback_gets_the_draw_calls_material_and_shaders_come_from_the_installed_lookup()
    {
        var asked = new List<string>();
        var bundled = new Shader("Hidden/Unlit/Transparent Colored 1", "");
        // Records each name asked for, so the test can count lookups as well as see which shader
        // was chosen.
        loop.UI.ShaderLookup = n => { asked.Add(n); return n == bundled.name ? bundled : Shader.Find(n); };
        var clipping = Panel("Clip", 0);
        clipping.clipping = UIPanel.Clipping.SoftClip;
        clipping.baseClipRegion = new Vector4(0, 0, 200, 200);
        var w = Rect("w", clipping.transform, 10, 10);
        var seen = new List<(int queue, string shader)>();
        // The callback runs once a frame with the draw call's material, so two frames give two
        // entries.
        w.onRender += m => seen.Add((m.renderQueue, m.shaderName));
        Frames(2);
        Assert.Equal([(3000, "Hidden/Unlit/Transparent Colored 1"), (3000, "Hidden/Unlit/Transparent Colored 1")], seen);
        // Looked up once, while the form stays the same.
        Assert.Equal(["Hidden/Unlit/Transparent Colored 1"], asked);
        // A full rebuild takes the shaders afresh (the bundle's may have been unloaded).
        UIPanel.RebuildAllPanel();
        Frame();
        Assert.Equal(2, asked.Count);
        Assert.False(clipping.needsRebuild);
        // Without clipping the draw call needs another shader, and that change alone must cause a
        // new lookup.
        clipping.clipping = UIPanel.Clipping.None;
        Frame();
        Assert.Equal("Unlit/Transparent Colored", seen[^1].shader);
        Assert.Equal("Unlit/Transparent Colored", asked[^1]);
        Assert.Same(Shader.Find("Unlit/Transparent Colored"), Add<UITexture>("plain").shader);
    }

    [Fact]
    public void A_destroyed_panel_gives_its_widgets_geometry_records_to_the_next_widgets()
    {
        var panel = Panel("P", 0);
        var made = new List<UIWidget>();
        // Five widgets sit directly under the panel and five form a chain, each under the one
        // before. Hiding number 7 also makes 8 and 9 inactive in the hierarchy, so the test covers
        // nested and inactive widgets too: all ten records must come back.
        for (int i = 0; i < 10; i++) made.Add(Rect("w" + i, i < 5 ? panel.transform : made[i - 1].transform, 5, 5));
        made[7].gameObject.SetActive(false);
        // Taken before the destruction, since the widgets have no geometry afterwards.
        var records = made.Select(w => w.geometry).ToList();
        Assert.Empty(UIGeometry.cacheUIGeometry);
        EngineObject.DestroyImmediate(panel.gameObject);
        Assert.Equal(10, UIGeometry.cacheUIGeometry.Count);
        Assert.All(made, w => Assert.False(w.hasGeometry));
        var next = Enumerable.Range(0, 10).Select(i => Rect("n" + i, null, 5, 5)).ToList();
        Assert.Empty(UIGeometry.cacheUIGeometry);
        // Each new widget must hold one of the old records, and the distinct count below makes
        // sure no two share one. With the cache drained, a further widget cannot be given the
        // first record again.
        Assert.All(next, w => Assert.Contains(records, g => ReferenceEquals(g, w.geometry)));
        Assert.Equal(10, next.Select(w => w.geometry).Distinct().Count());
        Assert.NotSame(records[0], Rect("one more", null, 5, 5).geometry);
    }

    [Fact]
    public void Unused_textures_are_those_of_gone_draw_calls_not_of_live_ones_and_a_second_query_is_empty()
    {
        var panel = Panel("P", 0);
        var kept = Tex("kept", panel.transform, new Texture2D(1, 1) { name = "kept" }, 0);
        var gone = Tex("gone", panel.transform, new Texture2D(1, 1) { name = "gone" }, 1);
        var hidden = Tex("hidden", panel.transform, new Texture2D(1, 1) { name = "hidden" }, 2);
        Frame();
        // Two ways for a draw call to go: its widget destroyed, or only deactivated. Both must
        // release the texture name.
        EngineObject.DestroyImmediate(gone.gameObject);
        hidden.gameObject.SetActive(false);
        Frame();
        var first = UIDrawCall.GetUnnsedTextureNameSet();
        // Compared through copies, because the query returns the same set object each time: the
        // second call below empties the very set that first refers to.
        Assert.Equal(new[] { "gone", "hidden" }.ToHashSet(), first.ToHashSet());
        Assert.Contains("kept", UIDrawCall.activeTextureNameSet);
        Assert.Empty(UIDrawCall.usedTextureNameSet);
        Assert.Same(first, UIDrawCall.GetUnnsedTextureNameSet());
        Assert.Empty(first);
        Assert.True(kept.isVisibleOnScreen);
    }

    [Fact]
    public void Renderers_given_to_the_UI_draw_between_draw_calls_by_queue_and_not_by_the_world_camera()
    {
        new GameObject("World").AddComponent<Camera>().orthographic = true;
        var a = Panel("A", 0);
        // The red bytes 1 and 2 serve as names for the two panels' rectangles; Order reads them
        // back.
        Rect("a", a.transform, 10, 10).color = Color.FromBytes(1, 0, 0);
        var b = Panel("B", 1);
        Rect("b", b.transform, 10, 10).color = Color.FromBytes(2, 0, 0);
        var effect = new GameObject("effect");
        effect.AddComponent<MeshFilter>().sharedMesh = QuadMesh();
        var mr = effect.AddComponent<MeshRenderer>();
        mr.material.renderQueue = 3000;
        Frame();
        // Until it is given to the UI, the world camera draws the mesh. The last check of this
        // test wants a single mesh in the frame, so the camera must leave it alone afterwards.
        Assert.Contains(renderer.LastFrame, c => c.Kind == DrawKind.Mesh && c.Text == "effect" && c.Queue == 3000);
        loop.UI.DrawInUI(mr);
        Frame();
        Assert.Equal(["1", "effect", "2"], Order());
        mr.material.renderQueue = 3001;
        Frame();
        // B's draw call takes 3001 too: a renderer draws after the draw calls of its own queue.
        Assert.Equal(["1", "2", "effect"], Order());
        b.uiEffectDrawCallCount = 0;
        // Reserving one queue after A's 3000 moves B to 3002, so 3001 belongs to the effect alone
        // and it falls between the panels.
        a.uiEffectDrawCallCount = 1;
        Frame();
        Assert.Equal(["1", "effect", "2"], Order());
        Assert.Single(renderer.LastFrame, c => c.Kind == DrawKind.Mesh);
    }

    [Fact]
    public void A_steady_screen_with_clipping_panels_and_an_effect_between_them_allocates_nothing_a_frame()
    {
        var a = Panel("A", 0);
        a.clipping = UIPanel.Clipping.SoftClip;
        a.baseClipRegion = new Vector4(0, 0, 100, 100);
        a.uiEffectDrawCallCount = 1;
        for (int i = 0; i < 3; i++) Tex("t" + i, a.transform, new Texture2D(1, 1) { name = "t" + i }, i);
        Rect("b", Panel("B", 1).transform, 10, 10);
        var effect = new GameObject("effect");
        effect.AddComponent<MeshFilter>().sharedMesh = QuadMesh();
        var mr = effect.AddComponent<MeshRenderer>();
        // Panel A uses 3000 to 3002 for its three textures and reserves 3003, where the effect
        // goes; B follows at 3004.
        mr.material.renderQueue = 3003;
        mr.material.SetVector(Material.ClipRangeProperty, new Vector4(-0.5f, -0.5f, 0.5f, 0.5f));
        loop.UI.DrawInUI(mr);
        // Lets first-time work such as building the draw calls finish before allocations are
        // measured.
        Frames(3);
        Assert.Equal(0, Allocations.InSteadyState(() => Frames(10)));
    }

    /// <summary>
    /// Keeps meshes and the rectangles whose red byte is 1 or 2, in drawing order; other
    /// rectangles, such as a camera's background, are left out.
    /// </summary>
    List<string> Order() => renderer.LastFrame
        .Where(c => c.Kind is DrawKind.Rect or DrawKind.Mesh && (c.Kind == DrawKind.Mesh || c.Color.R8 is 1 or 2))
        .Select(c => c.Kind == DrawKind.Mesh ? c.Text! : c.Color.R8.ToString()).ToList();

    static Mesh QuadMesh()
    {
        var m = new Mesh();
        m.verticesArray = [new(-5, -5, 0), new(-5, 5, 0), new(5, 5, 0), new(5, -5, 0)];
        // Two triangles that share the diagonal from corner 0 to corner 2 of a square 10 units
        // wide.
        m.trianglesArray = [0, 1, 2, 2, 3, 0];
        return m;
    }

    /// <summary>
    /// A null x means that no clipping is expected, as when the range covers the whole screen or
    /// reaches past it.
    /// </summary>
    [Theory]
    [InlineData(-1, -1, 1, 1, null, null, null, null)]
    [InlineData(-2, -1.5f, 1.5f, 3, null, null, null, null)]
    [InlineData(-0.5f, -0.5f, 0.5f, 0.5f, 240f, 150f, 480f, 300f)]
    [InlineData(0, 0, 1, 1, 480f, 0f, 480f, 300f)]
    public void A_clip_range_becomes_the_screen_rectangle_it_names(float l, float b, float r, float t, float? x, float? y, float? w, float? h)
    {
        // Ranges run from -1 to 1 with y up, while the screen has y down, here on 960 by 600
        // pixels. For -0.5 to 0.5, x is (-0.5 + 1) / 2 × 960 = 240, and y is taken from the top
        // edge: (1 - 0.5) / 2 × 600 = 150.
        var rect = UISystem.ClipRangeToScreen(new Vector4(l, b, r, t));
        if (x == null) { Assert.Null(rect); return; }
        Assert.Equal(new Rect(x.Value, y!.Value, w!.Value, h!.Value), rect);
    }
}
