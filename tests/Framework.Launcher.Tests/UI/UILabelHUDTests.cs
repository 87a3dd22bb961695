using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Framework.Launcher.UI;
using Testing;

namespace Framework.Launcher.Tests.UI;

/// <summary>HUD labels on a headless host: marked on change and rebuilt once a late frame, their queue, shared
/// materials, sizes and effect copies.</summary>
public sealed class UILabelHUDTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly UIFont font;
    readonly Font engineFont = Font.ForRenderer(() => null, "estimate");

    public UILabelHUDTests()
    {
        // A bitmap font of 40 units: "W" 101 wide, "i" 20 (its glyphs 4 vertices each), lines 40 high.
        var tex = new Texture2D(256, 64) { name = "fontTex" };
        font = new UIFont { name = "bitmap", texture = tex, size = 40, lineHeight = 40, material = new Material(Font.TextShader) { mainTexture = tex } };
        font.glyphs['W'] = new BMGlyph { x = 0, y = 0, width = 90, height = 40, advance = 101 };
        font.glyphs['i'] = new BMGlyph { x = 100, y = 0, width = 10, height = 40, advance = 20 };
    }

    public void Dispose() => host.Dispose();

    // The script host runs the registry after the scripts' late frame; a bare host runs it here.
    void LateFrame() { host.Frames(1); UpdateManager.CallLateUpdate(); }

    UILabelHUD Label(string text, Transform? parent = null)
    {
        var go = new GameObject("hud");
        if (parent != null) go.transform.SetParent(parent, false);
        var l = go.AddComponent<UILabelHUD>();
        l.bitmapFont = font;
        l.mFontSize = 40;
        l.text = text;
        return l;
    }

    [Fact]
    public void A_change_marks_the_label_once_and_the_next_late_frame_rebuilds_it_once()
    {
        var l = Label("W");
        Assert.True(l.markChange);
        LateFrame();
        Assert.False(l.markChange);
        Assert.Null(l.node);
        int revision = l.mesh!.Revision;
        l.text = "W";
        Assert.False(l.markChange); // the same text marks nothing
        l.text = "Wi";
        l.text = "iW";
        Assert.Single(UpdateManager.lateUpdateList, x => ReferenceEquals(x, l));
        LateFrame();
        Assert.False(l.markChange);
        Assert.Equal(8, l.mesh.vertexCount);
        Assert.True(l.mesh.Revision > revision);
        revision = l.mesh.Revision;
        LateFrame();
        Assert.Equal(revision, l.mesh.Revision); // clean: not rebuilt

        // A font without material draws nothing and stays marked, out of the registry.
        l.bitmapFont = new UIFont { name = "bare" };
        l.fontSize = 20;
        LateFrame();
        Assert.True(l.markChange);
        Assert.Null(l.node);
    }

    [Fact]
    public void A_copy_of_a_live_label_has_a_mesh_of_its_own_and_marks_itself()
    {
        var l = Label("W");
        var copy = EngineObject.Instantiate(l.gameObject).GetComponent<UILabelHUD>()!;
        copy.text = "Wi";
        LateFrame();
        Assert.NotSame(l.mesh, copy.mesh);
        Assert.Equal((4, 8), (l.mesh!.vertexCount, copy.mesh!.vertexCount));
    }

    [Fact]
    public void The_queue_comes_from_a_start_at_panel_above_and_each_font_and_queue_shares_one_material()
    {
        var panel = new GameObject("panel").AddComponent<UIPanel>();
        panel.renderQueue = UIPanel.RenderQueue.StartAt;
        panel.startingRenderQueue = 3000;
        var under = Label("W", panel.transform);
        var free = Label("W");
        var other = new GameObject("auto").AddComponent<UIPanel>();
        var underAuto = Label("i", other.transform);
        LateFrame();
        Assert.Equal(3000, under.meshRenderer!.sharedMaterial!.renderQueue);
        Assert.Equal(UILabelHUD.DefaultRenderQueue, free.meshRenderer!.sharedMaterial!.renderQueue);
        Assert.Same(free.meshRenderer.sharedMaterial, underAuto.meshRenderer!.sharedMaterial);
        Assert.NotSame(under.meshRenderer.sharedMaterial, free.meshRenderer.sharedMaterial);
        // "GUI/Text Shader" is drawn with "Unlit/Text", over the font's texture.
        Assert.Equal(("Unlit/Text", "fontTex"), (free.meshRenderer.sharedMaterial.shaderName, free.meshRenderer.sharedMaterial.mainTexture!.name));

        // The world camera draws the label's mesh in its queue.
        var cam = new GameObject("cam");
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        host.Frames(1);
        Assert.Contains(host.Renderer.LastFrame, c => c is { Kind: DrawKind.Mesh, Queue: 3000 });
        Assert.Equal(2, host.Renderer.LastFrame.Count(c => c is { Kind: DrawKind.Mesh, Queue: UILabelHUD.DefaultRenderQueue }));
    }

    [Fact]
    public void Resize_freely_makes_the_box_even_and_centres_the_text_lifted_by_its_height()
    {
        var l = Label("W");
        LateFrame();
        Assert.Equal(new Vector2(101, 40), l.mCalculatedSize);
        Assert.Equal((102, 40), (l.mWidth, l.mHeight));
        // The glyph from (0, 0) to (90, -40) is lifted by 40, then moved by (-51, -20).
        var v = l.mesh!.Vertices;
        Assert.Equal([new(-51, -20, 0), new(-51, 20, 0), new(39, 20, 0), new(39, -20, 0)], v.ToArray());
        Assert.Equal([0, 1, 2, 2, 3, 0], l.mesh.Triangles.ToArray());

        l.alignment = TextAlign.Left;
        LateFrame();
        Assert.Equal(new Vector3(0, 0, 0), l.mesh.Vertices[0]);
    }

    [Theory]
    [InlineData(UILabel.Effect.None, 1)]
    [InlineData(UILabel.Effect.Shadow, 2)]
    [InlineData(UILabel.Effect.Outline, 5)]
    [InlineData(UILabel.Effect.Outline8, 9)]
    public void Effects_add_their_copies_under_the_text(UILabel.Effect effect, int copies)
    {
        var l = Label("Wi");
        l.effectStyle = effect;
        l.effectColor = new Color(0, 0, 0, 0.8f);
        LateFrame();
        Assert.Equal(8 * copies, l.mesh!.vertexCount);
        var cols = l.mesh.Colors;
        // The text is the last copy, in its own colour; the ones before it take the effect colour.
        Assert.Equal(Color.white, cols[^1]);
        if (copies > 1) Assert.Equal(new Color(0, 0, 0, 0.8f), cols[0]);
    }

    [Fact]
    public void A_shadow_over_a_half_transparent_glyph_takes_the_effect_alpha_times_the_glyph_alpha_and_a_rebuilt_font_marks_every_label()
    {
        var l = Label("W");
        l.effectStyle = UILabel.Effect.Shadow;
        l.effectColor = new Color(0, 0, 0, 0.8f);
        l.mColor = new Color(1, 1, 1, 0.5f);
        l.markChange = true;
        LateFrame();
        Assert.Equal(0.4f, l.mesh!.Colors[0].a, 4);
        Assert.Equal(new Vector3(1, -1, 0), l.mesh.Vertices[0] - l.mesh.Vertices[4]); // moved by (1, -1)

        engineFont.RequestCharactersInTexture(string.Concat(Enumerable.Range(0x4E00, 300).Select(c => (char)c)), 1);
        Assert.False(l.markChange); // without pixels nothing was made again
        var dejaVu = new Font(File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"), "DejaVu");
        dejaVu.RequestCharactersInTexture(string.Concat(Enumerable.Range(33, 90).Select(c => (char)c)), 120);
        Assert.True(l.markChange);
        EngineObject.DestroyImmediate(dejaVu);
    }
}
