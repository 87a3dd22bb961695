/*
 * Tests the way of a sprite atlas from loose images to the screen. Small generated images go
 * through AtlasPacker.Pack, which gives placed sprites, pixels and a JSON description;
 * AtlasSource.Build reads that JSON back into an atlas, finding the texture by name. Malformed
 * input must be refused on both sides, and UIDraw.Sliced is checked on its own through a headless
 * renderer.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class AtlasPackerTests
{
    /// <summary>
    /// Makes an opaque block inside a transparent margin. The red byte of each opaque pixel is the
    /// first letter of the name, so a pixel in the packed atlas tells which sprite it came from.
    /// </summary>
    static AtlasPacker.SpriteImage Img(string name, int w, int h, int margin = 0, int[]? border = null)
    {
        var px = new byte[w * h * 4];
        for (int y = margin; y < h - margin; y++)
            for (int x = margin; x < w - margin; x++) { int i = (y * w + x) * 4; px[i] = (byte)name[0]; px[i + 3] = 255; }
        return new AtlasPacker.SpriteImage(name, w, h, px, border);
    }

    [Fact]
    public void Sprites_are_packed_without_overlap_and_read_back_through_the_atlas_source()
    {
        var images = new List<AtlasPacker.SpriteImage>();
        // Widths run from 5 to 44 and heights from 4 to 53, with margins of 0 to 2 to trim. The
        // index in the name keeps names unique once the letters start over: A0 and A26.
        for (int i = 0; i < 30; i++) images.Add(Img(((char)('A' + i % 26)).ToString() + i, 5 + i * 3 % 40, 4 + i * 7 % 50, i % 3));
        var result = AtlasPacker.Pack(images, "tex");
        var rects = result.Sprites.Select(s => new Rect(s.x, s.y, s.width, s.height)).ToList();
        for (int a = 0; a < rects.Count; a++)
        {
            // One pixel stays free along each edge of the atlas. In the pair check below,
            // rectangles that merely touch do not count as overlapping.
            Assert.True(rects[a].x >= 1 && rects[a].y >= 1 && rects[a].xMax <= result.Width - 1 && rects[a].yMax <= result.Height - 1);
            for (int b = a + 1; b < rects.Count; b++)
                Assert.False(rects[a].x < rects[b].xMax && rects[b].x < rects[a].xMax && rects[a].y < rects[b].yMax && rects[b].y < rects[a].yMax,
                    $"{result.Sprites[a].name} overlaps {result.Sprites[b].name}");
        }
        foreach (var s in result.Sprites)
            Assert.Equal((byte)s.name[0], result.Rgba[(s.y * result.Width + s.x) * 4]);
        var tex = new Texture2D(result.Width, result.Height, result.Rgba) { name = "tex" };
        var atlas = AtlasSource.Build(result.Json, "a", (n, _) => n == "tex" ? tex : null);
        Assert.Equal(30, atlas.sprites.Count);
        var first = result.Sprites.First(s => s.name == "B1");
        var read = atlas.GetSprite("B1")!;
        Assert.Equal((first.x, first.y, first.paddingLeft, first.paddingBottom), (read.x, read.y, read.paddingLeft, read.paddingBottom));
    }

    [Fact]
    public void Trimming_takes_the_padding_off_the_borders()
    {
        var r = AtlasPacker.Pack([Img("b", 30, 30, 4, [10, 10, 10, 10])], "t");
        var s = r.Sprites[0];
        // A margin of 4 on each side leaves 30 - 8 = 22 pixels. Borders are given from the
        // untrimmed edge, so 10 becomes 10 - 4 = 6.
        Assert.Equal((22, 22, 4, 6, 6), (s.width, s.height, s.paddingLeft, s.borderLeft, s.borderTop));
    }

    [Theory]
    [InlineData("same", "two sprites named")]
    [InlineData("border", "border")]
    [InlineData("size", "pixels do not match")]
    public void Bad_input_is_refused_with_a_reason(string kind, string reason)
    {
        // The borders add up to 3 + 3 = 6 on a sprite only 4 pixels a side, and 4 × 4 pixels need
        // 64 bytes where 3 are given.
        List<AtlasPacker.SpriteImage> images = kind switch
        {
            "same" => [Img("a", 4, 4), Img("a", 4, 4)],
            "border" => [Img("a", 4, 4, 0, [3, 0, 3, 0])],
            _ => [new AtlasPacker.SpriteImage("a", 4, 4, new byte[3])],
        };
        var e = Assert.Throws<ArgumentException>(() => AtlasPacker.Pack(images, "t"));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// In turn: a rectangle of three numbers, borders wider than their sprite, and no rectangle at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("""{"sprites":{"s":{"rect":[0,0,4]}}}""")]
    [InlineData("""{"sprites":{"s":{"rect":[0,0,4,4],"border":[3,0,3,0]}}}""")]
    [InlineData("""{"sprites":{"s":{"border":[1,1,1,1]}}}""")]
    public void Atlas_sources_with_bad_sprites_are_refused(string json)
    {
        Assert.Throws<InvalidDataException>(() => AtlasSource.Build(json, "a", null));
    }

    [Fact]
    public void A_sliced_sprite_draws_nine_parts_with_unstretched_corners()
    {
        var r = new HeadlessRenderer();
        r.BeginFrame();
        var tex = new Texture2D(16, 16) { name = "t" };
        UIDraw.Sliced(r, tex, new Rect(0, 0, 16, 16), new Rect(100, 100, 200, 50), 4, 4, 4, 4, 4, 4, 4, 4, true, Color.white);
        r.EndFrame();
        var parts = r.LastFrame.Select(c => c.Rect).ToList();
        Assert.Equal(9, parts.Count);
        Assert.Equal(new Rect(100, 100, 4, 4).ToString(), parts[0].ToString());
        // The fifth part is the centre, which takes all the stretch: 200 - 4 - 4 = 192 wide and 50
        // - 4 - 4 = 42 high.
        Assert.Equal(new Rect(104, 104, 192, 42).ToString(), parts[4].ToString());
    }
}
