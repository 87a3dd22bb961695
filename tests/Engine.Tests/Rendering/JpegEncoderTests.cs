/*
 * Encodes a synthetic picture as JPEG, decodes it again and compares the colours by mean absolute
 * difference. Picture supplies the input and MeanError the measure, and both work on RGBA bytes,
 * four to a pixel.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class JpegEncoderTests
{
    // Smooth ramps in red and green, hard-edged squares in blue (long zero runs and large coefficients).
    static byte[] Picture(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int p = (y * w + x) * 4;
            // The ramp runs from 0 to 255 across the width. Max keeps a picture one pixel wide
            // from dividing by zero.
            rgba[p] = (byte)(x * 255 / Math.Max(1, w - 1));
            rgba[p + 1] = (byte)(y * 255 / Math.Max(1, h - 1));
            rgba[p + 2] = (byte)((x / 4 + y / 4) % 2 * 200);
            rgba[p + 3] = 255;
        }
        return rgba;
    }

    static double MeanError(byte[] a, byte[] b)
    {
        double sum = 0;
        int n = 0;
        for (int i = 0; i < a.Length; i++)
        {
            // JPEG stores no alpha, so the fourth byte of each pixel is left out of the mean.
            if (i % 4 == 3) continue;
            sum += Math.Abs(a[i] - b[i]);
            n++;
        }
        return sum / n;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(8, 8)]
    [InlineData(37, 23)]
    [InlineData(300, 9)]
    public void EncodedImages_DecodeToTheirSize_CloseToTheirPixels(int w, int h)
    {
        // Sizes such as 37 x 23 do not fill whole 8 x 8 blocks, so partial blocks at the edges are
        // covered too.
        var rgba = Picture(w, h);
        var back = ImageCodec.Decode(ImageCodec.EncodeJpeg(w, h, rgba, 95));
        Assert.NotNull(back);
        Assert.Equal((w, h), (back.Value.width, back.Value.height));
        double error = MeanError(rgba, back.Value.rgba);
        Assert.True(error < 6, $"mean error {error:F2}");
    }

    [Fact]
    public void Quality_TradesSizeForFidelity_AndIsClamped()
    {
        var rgba = Picture(64, 64);
        var sizes = new List<int>();
        var errors = new List<double>();
        // The outer two values lie outside the quality range and must still encode, giving the
        // smallest and the largest file.
        foreach (int q in new[] { -5, 10, 50, 95, 500 })
        {
            var jpg = ImageCodec.EncodeJpeg(64, 64, rgba, q);
            Assert.Equal([0xFF, 0xD8], jpg[..2]);
            Assert.Equal([0xFF, 0xD9], jpg[^2..]);
            sizes.Add(jpg.Length);
            errors.Add(MeanError(rgba, ImageCodec.Decode(jpg)!.Value.rgba));
        }
        Assert.True(sizes[0] < sizes[1] && sizes[1] < sizes[2] && sizes[2] < sizes[3] && sizes[3] < sizes[4], string.Join(", ", sizes));
        Assert.True(errors[0] > errors[2] && errors[2] > errors[4], string.Join(", ", errors.Select(e => e.ToString("F2"))));
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageCodec.EncodeJpeg(0, 4, rgba, 80));
        // The buffer holds 64 x 64 pixels, 256 bytes too few for a width of 65.
        Assert.Throws<ArgumentException>(() => ImageCodec.EncodeJpeg(65, 64, rgba, 80));
    }
}
