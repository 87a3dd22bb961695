/*
 * Checks the pixel access of textures: row order, formats, bilinear sampling, resizing, decoding
 * pictures and reading back a render target. Most tests start from Ramp, whose colours encode the
 * pixel's position, so a swapped row or column shows as a wrong value. Colour arrays and
 * coordinates count rows from the bottom, while the bytes in Pixels hold the top row first, and
 * the expected indices depend on which of the two is read.
 */
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class TexturePixelsTests
{
    /// <summary>A texture whose pixel (x, y from the bottom) has red x·10, green y·10, blue 7 and alpha 200.</summary>
    static Texture2D Ramp(int w, int h, TextureFormat format = TextureFormat.RGBA32)
    {
        var t = new Texture2D(w, h, format, false);
        var colors = new Color32[w * h];
        // Row y starts at index y * w, the bottom row first, as SetPixels32 expects. The byte
        // casts wrap above 255: in the 40 wide ramp column 26 gives 260, stored as 4.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) colors[y * w + x] = new Color32((byte)(x * 10), (byte)(y * 10), 7, 200);
        t.SetPixels32(colors);
        return t;
    }

    [Fact]
    public void Pixels_read_bottom_row_first_and_a_format_without_alpha_keeps_it_opaque()
    {
        var t = Ramp(3, 2);
        var back = t.GetPixels32();
        // Pixel (2, 1) is index 5 here. In the bytes below, the top row fills 0 to 11, so pixel
        // (1, 0) of the bottom row starts at 12 + 4 = 16.
        Assert.Equal(new Color32(20, 10, 7, 200), back[1 * 3 + 2]);
        // The bottom row is stored last in memory (the top row first).
        Assert.Equal(new byte[] { 10, 0, 7, 200 }, t.Pixels[16..20]);
        Assert.Equal(Color.FromBytes(20, 10, 7, 200), t.GetPixel(2, 1));

        var rgb = Ramp(3, 2, TextureFormat.RGB24);
        // Ramp wrote alpha 200, which this format cannot hold, so it reads back as 255.
        Assert.All(rgb.GetPixels32(), c => Assert.Equal(255, c.a));
        // Six pixels need six colours; an array one short is refused.
        Assert.Throws<ArgumentException>(() => rgb.SetPixels32(new Color32[5]));
    }

    [Fact]
    public void Bilinear_samples_blend_the_four_nearest_pixels_and_the_whole_resize_gives_the_same_samples()
    {
        var t = Ramp(4, 3);
        t.wrapMode = TextureWrapMode.Clamp;
        // Half-way between the centres of columns 1 and 2 of row 1: red 15.
        var c = t.GetPixelBilinear(2 / 4f, 1.5f / 3f);
        Assert.Equal(15 / 255f, c.r, 4);
        // v = 1.5 / 3 falls on the centre of row 1, so green is that row's 10 with nothing blended
        // in from other rows.
        Assert.Equal(10 / 255f, c.g, 4);
        // At a pixel's centre the sample is the pixel.
        Assert.Equal(t.GetPixel(3, 2), t.GetPixelBilinear(3.5f / 4, 2.5f / 3));

        // The wrap mode matters at the border: for j = 0 the sample lies half a pixel left of the
        // first column's centre, where Clamp repeats column 0 and Repeat blends in column 3.
        foreach (var wrap in new[] { TextureWrapMode.Clamp, TextureWrapMode.Repeat })
        {
            t.wrapMode = wrap;
            var target = new Texture2D(7, 5, TextureFormat.RGBA32, false);
            t.SampleBilinearInto(target);
            for (int i = 0; i < 5; i++)
                for (int j = 0; j < 7; j++)
                {
                    // Target pixel (j, i) is sampled at j / 7 and i / 5, its lower left corner and
                    // not its centre. Both sides are compared as bytes, after rounding.
                    Color32 expected = t.GetPixelBilinear(j / 7f, i / 5f), actual = target.GetPixel(j, i);
                    Assert.True(expected == actual, $"{wrap} ({j}, {i}): {expected} and {actual}");
                }
        }
    }

    [Fact]
    public void Resize_gives_a_cleared_texture_of_the_new_size()
    {
        var t = Ramp(4, 3);
        int revision = t.Revision;
        t.Resize(2, 5);
        // 2 x 5 pixels of 4 bytes make 40.
        Assert.Equal((2, 5, 40), (t.width, t.height, t.Pixels.Length));
        Assert.All(t.GetPixels32(), p => Assert.Equal(default, p));
        Assert.True(t.Revision > revision);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Resize(0, 1));
    }

    [Fact]
    public void Pictures_load_only_when_whole_and_within_their_pixel_bound()
    {
        var source = Ramp(40, 30);
        var png = source.EncodeToPNG();
        var jpeg = source.EncodeToJPG(80);
        var t = new Texture2D(2, 2, TextureFormat.ARGB32, false);
        Assert.True(t.LoadImage(png));
        // PNG is lossless, so the pixels must match exactly; JPEG is not, so only its size is
        // compared below.
        Assert.Equal(source.GetPixels32(), t.GetPixels32());
        Assert.True(t.LoadImage(jpeg));
        Assert.Equal((40, 30), (t.width, t.height));

        var small = new Texture2D(2, 2);
        // The picture has 1200 pixels and the bound is 1199, so it fails by one.
        Assert.False(small.LoadImage(png, 40 * 30 - 1, out var error));
        Assert.Contains("40 x 30", error);
        // The bound cannot be what refuses this one, only the 40 bytes missing at the end. After
        // both refusals the texture still has its old size.
        Assert.False(small.LoadImage(jpeg[..(jpeg.Length - 40)], long.MaxValue, out error));
        Assert.Equal((2, 2), (small.width, small.height));
    }

    [Fact]
    public void Read_pixels_copies_the_active_target_from_its_bottom_left()
    {
        using var run = new EngineRun();
        var target = new RenderTexture(3, 2, 0);
        // Top row first in memory: the bottom-left pixel is the fourth.
        target.Pixels[3 * 4] = 99;
        target.Pixels[3 * 4 + 3] = 50;
        var t = new Texture2D(3, 2, TextureFormat.RGB24, false);
        // ReadPixels is given no source: it reads whatever target is active, so this must be set
        // first.
        RenderTexture.active = target;
        t.ReadPixels(new Rect(0, 0, 3, 2), 0, 0);
        // Index 0 is the bottom left pixel. The target's alpha of 50 is lost in RGB24 and reads as
        // 255.
        Assert.Equal(new Color32(99, 0, 0, 255), t.GetPixels32()[0]);
    }
}
