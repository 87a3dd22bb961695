using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A sprite of an atlas. Simple sprites stretch over the widget; sliced ones keep their borders and stretch the
/// middle (panels and buttons); tiled ones repeat; filled ones show a part (progress bars). Without an atlas or a
/// sprite of that name it fills its rectangle with its colour.
/// </summary>
public sealed class UISprite : UIWidget
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillDirection { Horizontal, Vertical }

    public UIAtlas? atlas;
    public string spriteName = "";
    public Type type = Type.Simple;
    public FillDirection fillDirection = FillDirection.Horizontal;
    float fill = 1f;
    public bool invert;
    /// <summary>Whether a sliced sprite draws its middle part.</summary>
    public bool fillCenter = true;

    public float fillAmount { get => fill; set => fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }

    public UISpriteData? GetAtlasSprite() => atlas != null && spriteName.Length > 0 ? atlas.GetSprite(spriteName) : null;

    internal override object? BatchKey => atlas?.mainTexture;
    internal override string? DrawnTextureName => atlas?.mainTexture is { } t ? t.name : null;

    /// <summary>Sets the size to the sprite's size in pixels, padding included.</summary>
    public void MakePixelPerfect()
    {
        if (GetAtlasSprite() is not { } s) return;
        width = s.width + s.paddingLeft + s.paddingRight;
        height = s.height + s.paddingTop + s.paddingBottom;
    }

    public override void Draw(IRenderer r)
    {
        var rect = ScreenRect;
        var c = drawColor;
        var tex = atlas?.mainTexture;
        var s = GetAtlasSprite();
        if (tex == null || s == null)
        {
            if (atlas == null) DrawFilledRect(r, rect, c);
            return;
        }
        // The padding is transparent space around the sprite's pixels.
        var scale = transform.LossyScale;
        float fullW = s.width + s.paddingLeft + s.paddingRight, fullH = s.height + s.paddingTop + s.paddingBottom;
        if (s.hasPadding && fullW > 0 && fullH > 0)
        {
            // Stretched sprites scale their padding with them; sliced ones keep it at its size, like their borders.
            float kx = type == Type.Sliced || type == Type.Tiled ? scale.X : rect.width / fullW;
            float ky = type == Type.Sliced || type == Type.Tiled ? scale.Y : rect.height / fullH;
            rect = new Rect(rect.x + s.paddingLeft * kx, rect.y + s.paddingTop * ky,
                Math.Max(0, rect.width - (s.paddingLeft + s.paddingRight) * kx), Math.Max(0, rect.height - (s.paddingTop + s.paddingBottom) * ky));
        }
        var src = new Rect(s.x, s.y, s.width, s.height);
        switch (type)
        {
            case Type.Sliced when s.hasBorder:
                UIDraw.Sliced(r, tex, src, rect, s.borderLeft * scale.X, s.borderTop * scale.Y, s.borderRight * scale.X, s.borderBottom * scale.Y,
                    s.borderLeft, s.borderTop, s.borderRight, s.borderBottom, fillCenter, c);
                break;
            case Type.Tiled:
                UIDraw.Tiled(r, tex, src, rect, s.width * scale.X, s.height * scale.Y, c);
                break;
            case Type.Filled:
                var (sr, dr) = FillPart(src, rect);
                if (dr.width > 0 && dr.height > 0) UIDraw.Region(r, tex, sr, dr, c);
                break;
            default:
                UIDraw.Region(r, tex, src, rect, c);
                break;
        }
    }

    void DrawFilledRect(IRenderer r, Rect rect, Color c)
    {
        if (type == Type.Filled) rect = FillPart(default, rect).dest;
        if (rect.width > 0 && rect.height > 0) r.FillRect(rect, c);
    }

    (Rect src, Rect dest) FillPart(Rect src, Rect rect)
    {
        if (fillDirection == FillDirection.Horizontal)
        {
            float dw = rect.width * fill, sw = src.width * fill;
            return invert
                ? (new Rect(src.xMax - sw, src.y, sw, src.height), new Rect(rect.xMax - dw, rect.y, dw, rect.height))
                : (new Rect(src.x, src.y, sw, src.height), new Rect(rect.x, rect.y, dw, rect.height));
        }
        float dh = rect.height * fill, sh = src.height * fill;
        // Vertical fills grow from the bottom up (down from the top when inverted).
        return invert
            ? (new Rect(src.x, src.y, src.width, sh), new Rect(rect.x, rect.y, rect.width, dh))
            : (new Rect(src.x, src.yMax - sh, src.width, sh), new Rect(rect.x, rect.yMax - dh, rect.width, dh));
    }
}

/// <summary>
/// A widget that shows a texture (its own, or its material's), or nothing without one; <see cref="uvRect"/> selects a
/// part of it (0..1). With <see cref="fillGeometry"/> off it draws the quads another widget put into its
/// <see cref="UIWidget.geometry"/> (in its units from its position, y up) instead of its rectangle.
/// </summary>
public sealed class UITexture : UIWidget
{
    public Texture2D? mainTexture;
    public Material? material;
    Assets.Shader? mShader;
    /// <summary>The shader (by default the toolkit's "Unlit/Transparent Colored", found through the UI's lookup).</summary>
    public Assets.Shader? shader
    {
        get => mShader != null && mShader ? mShader : mShader = UIDrawCall.FindDefaultShader();
        set => mShader = value;
    }
    public Rect uvRect = new(0, 0, 1, 1);
    /// <summary>Off: the widget draws <see cref="UIWidget.geometry"/>, which its owner fills.</summary>
    public bool fillGeometry = true;

    Texture2D? DrawnTexture => mainTexture ? mainTexture : material != null && material ? material.mainTexture : null;

    internal override object? BatchKey => DrawnTexture;
    internal override string? DrawnTextureName => DrawnTexture?.name;

    public void MakePixelPerfect()
    {
        if (!mainTexture) return;
        width = (int)(mainTexture!.width * uvRect.width);
        height = (int)(mainTexture.height * uvRect.height);
    }

    public override void Draw(IRenderer r)
    {
        if (!fillGeometry) { DrawGeometry(r); return; }
        if (DrawnTexture is not { } t) return;
        if (uvRect.x == 0 && uvRect.y == 0 && uvRect.width == 1 && uvRect.height == 1) r.DrawTexture(t, ScreenRect, drawColor);
        else UIDraw.Region(r, t, new Rect(uvRect.x * t.width, uvRect.y * t.height, uvRect.width * t.width, uvRect.height * t.height), ScreenRect, drawColor);
    }

    // Quads of four corners (left-bottom, left-top, right-top, right-bottom) through the widget's position and scale.
    void DrawGeometry(IRenderer r)
    {
        if (DrawnTexture is not { } t) return;
        var verts = geometry.verts;
        var uvs = geometry.uvs;
        var cols = geometry.cols;
        var p = transform.position;
        var scale = transform.LossyScale;
        var tint = drawColor;
        for (int i = 0; i + 3 < verts.Count; i += 4)
        {
            var lb = verts[i];
            var rt = verts[i + 2];
            var dest = UISystem.WorldToScreen(p.X + lb.X * scale.X, p.Y + lb.Y * scale.Y, p.X + rt.X * scale.X, p.Y + rt.Y * scale.Y);
            var src = i + 2 < uvs.Count
                ? new Rect(uvs[i + 1].X * t.width, uvs[i + 1].Y * t.height, (uvs[i + 2].X - uvs[i + 1].X) * t.width, (uvs[i].Y - uvs[i + 1].Y) * t.height)
                : new Rect(0, 0, t.width, t.height);
            var c = i < cols.Count ? cols[i] : Color.white;
            UIDraw.Region(r, t, src, dest, new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a));
        }
    }
}

/// <summary>A 2D sprite: a named rectangle of a texture (a sprite sheet) with its own pixels-per-unit.</summary>
public sealed class Sprite2D
{
    public Texture2D? texture;
    public Rect rect;
    public Vector4 border;
    public string name = "";
    public Sprite2D() { }
    public Sprite2D(Texture2D texture, Rect rect, string name = "") { this.texture = texture; this.rect = rect; this.name = name; }
}

/// <summary>A widget that draws a <see cref="Sprite2D"/> (sliced when the sprite has borders).</summary>
public sealed class UI2DSprite : UIWidget
{
    public Sprite2D? sprite2D;
    Assets.Shader? mShader;
    /// <summary>The shader (by default the toolkit's "Unlit/Transparent Colored", found through the UI's lookup).</summary>
    public Assets.Shader? shader
    {
        get => mShader != null && mShader ? mShader : mShader = UIDrawCall.FindDefaultShader();
        set => mShader = value;
    }

    internal override object? BatchKey => sprite2D?.texture;
    internal override string? DrawnTextureName => sprite2D?.texture is { } t && t ? t.name : null;

    public void MakePixelPerfect()
    {
        if (sprite2D == null) return;
        width = (int)sprite2D.rect.width;
        height = (int)sprite2D.rect.height;
    }

    public override void Draw(IRenderer r)
    {
        if (sprite2D?.texture is not { } tex || !tex) return;
        var b = sprite2D.border;
        if (b != Vector4.Zero)
            UIDraw.Sliced(r, tex, sprite2D.rect, ScreenRect, b.X, b.W, b.Z, b.Y, b.X, b.W, b.Z, b.Y, true, drawColor);
        else UIDraw.Region(r, tex, sprite2D.rect, ScreenRect, drawColor);
    }
}

/// <summary>A slider: its value, kept within 0 and 1, fills a bar. Kept for the launcher views' simple bars.</summary>
public sealed class UISlider : UIWidget
{
    float v;
    public Color foreground = Color.FromBytes(90, 170, 255);
    /// <summary>Called when the value changes.</summary>
    public List<Action> onChange = new();

    public float value
    {
        get => v;
        set
        {
            float nv = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (nv == v) return;
            v = nv;
            EventDelegate.Execute(onChange, this);
        }
    }

    public float sliderValue { get => value; set => this.value = value; }

    public override void Draw(IRenderer r)
    {
        var rect = ScreenRect;
        r.FillRect(rect, drawColor);
        var fg = foreground;
        fg.a *= frameAlpha;
        if (v > 0) r.FillRect(new Rect(rect.x, rect.y, rect.width * v, rect.height), fg);
    }
}

/// <summary>Drawing parts of textures, through the renderer's region drawing when it has one.</summary>
public static class UIDraw
{
    public static void Region(IRenderer r, Texture2D tex, Rect src, Rect dest, Color c)
    {
        if (dest.width <= 0 || dest.height <= 0 || src.width <= 0 || src.height <= 0) return;
        if (r is IClippingRenderer cr) cr.DrawTextureRegion(tex, src, dest, c);
        else r.DrawTexture(tex, dest, c);
    }

    /// <summary>Nine parts: corners unstretched (border sizes in screen pixels and in texture pixels), edges stretched one way, the middle both.</summary>
    public static void Sliced(IRenderer r, Texture2D tex, Rect src, Rect dest, float l, float t, float rr, float b,
        float sl, float st, float sr, float sb, bool center, Color c)
    {
        // A widget smaller than its borders shrinks them proportionally.
        if (l + rr > dest.width && l + rr > 0) { float k = dest.width / (l + rr); l *= k; rr *= k; }
        if (t + b > dest.height && t + b > 0) { float k = dest.height / (t + b); t *= k; b *= k; }
        Span<float> dx = [dest.x, dest.x + l, dest.xMax - rr, dest.xMax];
        Span<float> dy = [dest.y, dest.y + t, dest.yMax - b, dest.yMax];
        Span<float> sx = [src.x, src.x + sl, src.xMax - sr, src.xMax];
        Span<float> sy = [src.y, src.y + st, src.yMax - sb, src.yMax];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (!center && i == 1 && j == 1) continue;
                Region(r, tex, new Rect(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]),
                    new Rect(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]), c);
            }
    }

    public static void Tiled(IRenderer r, Texture2D tex, Rect src, Rect dest, float tileW, float tileH, Color c)
    {
        if (tileW < 1 || tileH < 1) return;
        for (float y = dest.y; y < dest.yMax; y += tileH)
            for (float x = dest.x; x < dest.xMax; x += tileW)
            {
                float w = Math.Min(tileW, dest.xMax - x), h = Math.Min(tileH, dest.yMax - y);
                Region(r, tex, new Rect(src.x, src.y, src.width * w / tileW, src.height * h / tileH), new Rect(x, y, w, h), c);
            }
    }
}
