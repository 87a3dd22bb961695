using Engine.Core;

namespace Engine.Rendering;

/// <summary>How a texture keeps its pixels. The pixels are always four bytes in memory; a format without alpha
/// keeps alpha at 255.</summary>
public enum TextureFormat { RGB24 = 3, RGBA32 = 4, ARGB32 = 5 }

/// <summary>How a texture is sampled between its pixels when it is drawn scaled.</summary>
public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }

/// <summary>
/// Pixel access as scripts and framework code expect it of a texture: rows counted from the bottom (row 0 is the
/// bottom row, <see cref="GetPixels32"/> gives it first), bilinear samples at normalised coordinates, resizing,
/// reading back a render target, and PNG and JPEG files.
/// </summary>
public sealed partial class Texture2D
{
    TextureFormat textureFormat = TextureFormat.RGBA32;
    FilterMode filter = FilterMode.Point;

    /// <summary>A texture of a size and format; a mipmap chain is not kept (the engine draws none).</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain) : this(width, height)
    {
        textureFormat = format;
        if (!HasAlpha) Array.Fill(Pixels, (byte)255);
    }

    public TextureFormat format => textureFormat;

    bool HasAlpha => textureFormat != TextureFormat.RGB24;

    public FilterMode filterMode
    {
        get => filter;
        set { if (filter != value) { filter = value; Apply(); } }
    }

    /// <summary>Gives the texture a new size; its pixels are cleared (opaque black without alpha).</summary>
    public bool Resize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth), "a texture needs a positive size");
        if (newWidth != width || newHeight != height)
        {
            width = newWidth;
            height = newHeight;
            Pixels = new byte[checked(newWidth * newHeight * 4)];
        }
        else Array.Clear(Pixels);
        if (!HasAlpha) Array.Fill(Pixels, (byte)255);
        Apply();
        return true;
    }

    /// <summary>Every pixel, the bottom row first.</summary>
    public Color32[] GetPixels32()
    {
        var result = new Color32[width * height];
        var px = Pixels;
        for (int row = 0; row < height; row++)
        {
            int src = (height - 1 - row) * width * 4, dst = row * width;
            for (int x = 0; x < width; x++, src += 4)
                result[dst + x] = new Color32(px[src], px[src + 1], px[src + 2], px[src + 3]);
        }
        return result;
    }

    /// <summary>Sets every pixel, the bottom row first; the array must hold exactly width × height colours.
    /// Takes effect when drawn after <see cref="Apply"/>.</summary>
    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != width * height)
            throw new ArgumentException($"{colors.Length} colours for a texture of {width} x {height} pixels", nameof(colors));
        var px = Pixels;
        bool alpha = HasAlpha;
        for (int row = 0; row < height; row++)
        {
            int src = row * width, dst = (height - 1 - row) * width * 4;
            for (int x = 0; x < width; x++, dst += 4)
            {
                var c = colors[src + x];
                px[dst] = c.r;
                px[dst + 1] = c.g;
                px[dst + 2] = c.b;
                px[dst + 3] = alpha ? c.a : (byte)255;
            }
        }
    }

    /// <summary>The pixel at column x and row y (from the bottom); outside the texture as its wrap mode says.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(Wrap(x, width), Wrap(y, height));
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = Index(x, y);
        Pixels[i] = color.R8;
        Pixels[i + 1] = color.G8;
        Pixels[i + 2] = color.B8;
        Pixels[i + 3] = HasAlpha ? color.A8 : (byte)255;
    }

    /// <summary>The bilinear sample at normalised coordinates (u across from the left, v up from the bottom; pixel
    /// centres at (i + 0.5) ÷ size); past the edges as the wrap mode says.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var (x0, x1, fx) = Axis(u, width);
        var (y0, y1, fy) = Axis(v, height);
        Span<float> c = stackalloc float[4];
        Blend(Pixels, Index(x0, y0), Index(x1, y0), Index(x0, y1), Index(x1, y1), fx, fy, c);
        return new Color(c[0], c[1], c[2], c[3]);
    }

    /// <summary>Fills <paramref name="target"/> with bilinear samples of this texture at (column ÷ target width,
    /// row ÷ target height), exactly as <see cref="GetPixelBilinear"/> gives them, one axis table at a time.</summary>
    public void SampleBilinearInto(Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(target);
        int tw = target.width, th = target.height;
        var xs = new (int x0, int x1, float f)[tw];
        for (int j = 0; j < tw; j++) xs[j] = Axis(j / (float)tw, width);
        var src = Pixels;
        var dst = target.Pixels;
        bool alpha = target.HasAlpha;
        Span<float> c = stackalloc float[4];
        for (int i = 0; i < th; i++)
        {
            var (y0, y1, fy) = Axis(i / (float)th, height);
            int row0 = (height - 1 - y0) * width * 4, row1 = (height - 1 - y1) * width * 4;
            int d = (th - 1 - i) * tw * 4;
            for (int j = 0; j < tw; j++, d += 4)
            {
                var (x0, x1, fx) = xs[j];
                Blend(src, row0 + x0 * 4, row0 + x1 * 4, row1 + x0 * 4, row1 + x1 * 4, fx, fy, c);
                dst[d] = ToByte(c[0]);
                dst[d + 1] = ToByte(c[1]);
                dst[d + 2] = ToByte(c[2]);
                dst[d + 3] = alpha ? ToByte(c[3]) : (byte)255;
            }
        }
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static void Blend(byte[] px, int p00, int p10, int p01, int p11, float fx, float fy, Span<float> result)
    {
        for (int k = 0; k < 4; k++)
        {
            float bottom = px[p00 + k] + (px[p10 + k] - px[p00 + k]) * fx;
            float top = px[p01 + k] + (px[p11 + k] - px[p01 + k]) * fx;
            result[k] = (bottom + (top - bottom) * fy) / 255f;
        }
    }

    (int i0, int i1, float f) Axis(float t, int size)
    {
        float p = t * size - 0.5f;
        float floor = MathF.Floor(p);
        int i = (int)floor;
        return (Wrap(i, size), Wrap(i + 1, size), p - floor);
    }

    int Wrap(int i, int size) => wrapMode == TextureWrapMode.Clamp
        ? Math.Clamp(i, 0, size - 1)
        : ((i % size) + size) % size;

    int Index(int x, int y) => ((height - 1 - y) * width + x) * 4;

    /// <summary>Reads a rectangle of the active render target (origin at its bottom left), or without one of the
    /// screen's frame kept by <see cref="ScreenReadback"/>, into this texture at (destX, destY) from the bottom left;
    /// what falls outside either is skipped (a screen without kept pixels reads as nothing). Takes effect after
    /// <see cref="Apply"/>.</summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var (rtWidth, rtHeight, rtPixels) = RenderTexture.active is { } rt ? (rt.width, rt.height, rt.Pixels)
            : ScreenReadback.Last ?? (0, 0, Array.Empty<byte>());
        int sx = (int)source.x, sy = (int)source.y, w = (int)source.width, h = (int)source.height;
        bool alpha = HasAlpha;
        for (int row = 0; row < h; row++)
        {
            int ry = sy + row, ty = destY + row;
            if ((uint)ry >= (uint)rtHeight || (uint)ty >= (uint)height) continue;
            for (int col = 0; col < w; col++)
            {
                int rx = sx + col, tx = destX + col;
                if ((uint)rx >= (uint)rtWidth || (uint)tx >= (uint)width) continue;
                int s = ((rtHeight - 1 - ry) * rtWidth + rx) * 4, d = Index(tx, ty);
                Pixels[d] = rtPixels[s];
                Pixels[d + 1] = rtPixels[s + 1];
                Pixels[d + 2] = rtPixels[s + 2];
                Pixels[d + 3] = alpha ? rtPixels[s + 3] : (byte)255;
            }
        }
    }

    /// <summary>The texture as a PNG file.</summary>
    /// <summary>A new texture of the same size and format holding a copy of the pixels.</summary>
    public Texture2D Copy() => new(width, height, textureFormat, false) { name = name, Pixels = (byte[])Pixels.Clone() };

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(width, height, Pixels);

    /// <summary>The texture as a baseline JPEG file at a quality from 1 to 100.</summary>
    public byte[] EncodeToJPG(int quality = 75) => ImageCodec.EncodeJpeg(width, height, Pixels, Math.Clamp(quality, 1, 100));

    /// <summary>Takes the size and pixels of a PNG or JPEG file; false (the texture unchanged) when the bytes are not
    /// a complete picture or announce more than <paramref name="maxPixels"/> pixels.</summary>
    public bool LoadImage(byte[] data, long maxPixels = long.MaxValue) => LoadImage(data, maxPixels, out _);

    public bool LoadImage(byte[] data, long maxPixels, out string error)
    {
        if (ImageCodec.DecodeChecked(data, maxPixels, out error) is not { } img) return false;
        width = img.width;
        height = img.height;
        Pixels = img.rgba;
        if (!HasAlpha)
            for (int i = 3; i < Pixels.Length; i += 4) Pixels[i] = 255;
        Apply();
        return true;
    }
}
