using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>A dynamic font's glyph texture on the window's fonts read on the CPU: glyphs made once, packed with their
/// coverage, and a texture that grows in place and says so.</summary>
public sealed class GlyphAtlasTests : IDisposable
{
    const string Latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    const string Cjk = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    readonly FontSet fonts = new(Latin, Cjk);

    public void Dispose() => fonts.Dispose();

    static int Coverage(Texture2D t, CharacterInfo g)
    {
        int x0 = (int)MathF.Round(g.uv.x * t.width), y0 = (int)MathF.Round(g.uv.y * t.height), sum = 0;
        for (int y = 0; y < g.height; y++)
            for (int x = 0; x < g.width; x++) sum += t.Pixels[((y0 + y) * t.width + x0 + x) * 4 + 3];
        return sum;
    }

    [Fact]
    public void Glyphs_are_made_once_into_one_texture_that_grows_in_place_and_says_so()
    {
        var atlas = new GlyphAtlas(() => fonts);
        var texture = atlas.Texture;
        int rebuilt = 0;
        atlas.Rebuilt += () => rebuilt++;
        atlas.Request("A中", 32);
        var a = atlas.Get('A', 32);
        Assert.True(a.width > 0 && a.height > 0 && a.advance > 0);
        Assert.True(Coverage(texture, a) > 0, "the glyph's coverage is in the texture's alpha");
        Assert.Equal(255, texture.Pixels[0]); // white: the colour comes from the vertices
        Assert.Equal(0, rebuilt);
        int before = texture.Revision;
        Assert.Equal(a.uv, atlas.Get('A', 32).uv);
        Assert.Equal(before, texture.Revision); // a glyph already there is not made again

        // Large glyphs fill the starting texture: it grows, the glyphs move, the same texture object is kept.
        atlas.Request(string.Concat(Enumerable.Range(0x4E00, 60).Select(c => (char)c)), 64);
        Assert.True(rebuilt > 0);
        Assert.Same(texture, atlas.Texture);
        Assert.True(texture.width > GlyphAtlas.StartSize);
        var moved = atlas.Get('A', 32);
        Assert.True(Coverage(texture, moved) > 0);

        // A hostile size is made at the largest glyph size.
        Assert.Equal(GlyphAtlas.MaxGlyphSize, atlas.Get('B', 100_000).size);
    }

    [Fact]
    public void Without_font_files_glyphs_take_the_estimated_room_and_draw_nothing()
    {
        var atlas = new GlyphAtlas(() => null);
        var a = atlas.Get('A', 20);
        var zh = atlas.Get('中', 20);
        Assert.Equal((0, 10f, 20f), (a.width, a.advance, zh.advance));
    }

    [Fact]
    public void A_font_asset_makes_glyphs_from_its_bytes_and_its_rebuilt_texture_reaches_the_run()
    {
        using var loop = new EngineLoop(new HeadlessRenderer(), new ScriptedInput(), new ManualClock());
        var font = new Font(File.ReadAllBytes(Latin), "DejaVu");
        var told = new List<Font>();
        Font.textureRebuilt += told.Add;
        Assert.Equal("GUI/Text Shader", font.material.shaderName);
        Assert.Same(font.texture, font.material.mainTexture);
        Assert.True(font.GetCharacterInfo('W', out var w, 24) && w.width > 0);
        font.RequestCharactersInTexture(string.Concat(Enumerable.Range(33, 90).Select(c => (char)c)), 120);
        Assert.Contains(font, told);
        Font.textureRebuilt -= told.Add;
        EngineObject.DestroyImmediate(font);
    }
}
