using Engine.Core;

namespace Engine.Rendering;

/// <summary>Where a glyph of a dynamic font lies in its texture and where it is drawn from the pen.</summary>
public struct CharacterInfo
{
    /// <summary>The code point and the pixel size it was made at.</summary>
    public int index, size;
    /// <summary>The image's corner from the pen at the line's top (x right, y down) and its size, in pixels of that size.</summary>
    public int offsetX, offsetY, width, height;
    public float advance;
    /// <summary>The image in the texture, as fractions of it from its top left (empty for a glyph without pixels).</summary>
    public Rect uv;
}

/// <summary>
/// The glyph images of a dynamic font: code points asked for at a pixel size are drawn from the font files once and
/// packed on shelves into one texture (white, the glyph's coverage in alpha). When the texture is full it grows to
/// twice its size, every glyph moves and <see cref="Rebuilt"/> says so (geometry made with the old texture
/// coordinates must be made again); at the largest size it starts over with only the glyphs being asked for.
/// Without font files (a renderer that only estimates text) every glyph is an empty box of the estimated advance.
/// </summary>
public sealed class GlyphAtlas
{
    public const int StartSize = 256, MaxSize = 2048;
    /// <summary>The largest pixel size a glyph is made at; larger requests are made at this size.</summary>
    public const int MaxGlyphSize = 256;
    const int Gutter = 1;
    /// <summary>The most glyphs kept; more start the texture over.</summary>
    public const int MaxGlyphs = 16384;

    readonly Func<FontSet?> fonts;
    readonly Dictionary<(int cp, int size), Glyph> glyphs = new();
    int texSize = StartSize, shelfX = Gutter, shelfY = Gutter, shelfH;
    // One texture for the atlas's life: made again at another size in place, so materials keep pointing at it.
    readonly Texture2D texture;

    sealed class Glyph
    {
        public CharacterInfo info;
        public byte[] coverage = [];
        public bool placed;
    }

    /// <param name="fonts">the font files to draw from, asked anew for each new glyph (they may come later)</param>
    public GlyphAtlas(Func<FontSet?> fonts)
    {
        this.fonts = fonts;
        texture = new Texture2D(texSize, texSize) { name = "Font Texture" };
        Whiten();
    }

    /// <summary>Raised after the texture was made again at another size or from scratch.</summary>
    public event Action? Rebuilt;

    /// <summary>The glyph texture: always the same object, whose size and pixels change.</summary>
    public Texture2D Texture => texture;

    public int GlyphCount => glyphs.Count;

    static int ClampSize(int size) => Math.Clamp(size, 1, MaxGlyphSize);

    /// <summary>Makes sure every code point of the text is in the texture at the size.</summary>
    public void Request(string text, int size)
    {
        if (string.IsNullOrEmpty(text)) return;
        size = ClampSize(size);
        bool rebuilt = false;
        foreach (var cp in FontSet.Enumerate(text))
            rebuilt |= Add(cp, size);
        if (rebuilt) Rebuilt?.Invoke();
    }

    /// <summary>The glyph of a code point at a size, made when it is missing.</summary>
    public CharacterInfo Get(int cp, int size)
    {
        size = ClampSize(size);
        if (!glyphs.ContainsKey((cp, size)) && Add(cp, size)) Rebuilt?.Invoke();
        return glyphs.TryGetValue((cp, size), out var g) ? g.info : new CharacterInfo { index = cp, size = size };
    }

    /// <summary>Whether the glyph is in the texture already (no request needed).</summary>
    public bool Has(int cp, int size) => glyphs.ContainsKey((cp, ClampSize(size)));

    // True when the texture had to be made again.
    bool Add(int cp, int size)
    {
        if (glyphs.ContainsKey((cp, size))) return false;
        var g = Draw(cp, size);
        if (glyphs.Count >= MaxGlyphs)
        {
            // So many glyphs (a flood of different characters): the texture starts over with the new one.
            StartOver(g);
            return true;
        }
        glyphs[(cp, size)] = g;
        if (g.coverage.Length == 0) return false;
        if (Place(g)) { Blit(g); texture.Apply(); return false; }
        Grow(g);
        return true;
    }

    Glyph Draw(int cp, int size)
    {
        var set = fonts();
        var g = new Glyph { info = new CharacterInfo { index = cp, size = size } };
        if (set != null)
        {
            var (face, drawn) = set.Resolve(cp);
            if (drawn < 0) return g;
            if (face >= 0 && set.Faces[face] is { } file
                && file.Rasterize(drawn, size, out var coverage, out int w, out int h, out int ox, out int oy, out float adv))
            {
                g.info.width = w;
                g.info.height = h;
                g.info.offsetX = ox;
                g.info.offsetY = oy;
                g.info.advance = adv;
                g.coverage = coverage;
                return g;
            }
        }
        // Nothing to draw from: the estimate of the headless renderer (CJK square, others half as wide).
        g.info.advance = (cp < 0x2E80 ? 0.5f : 1f) * size;
        return g;
    }

    bool Place(Glyph g)
    {
        int w = g.info.width, h = g.info.height;
        if (w + 2 * Gutter > texSize || h + 2 * Gutter > texSize) return false;
        if (shelfX + w + Gutter > texSize) { shelfX = Gutter; shelfY += shelfH + Gutter; shelfH = 0; }
        if (shelfY + h + Gutter > texSize) return false;
        g.info.uv = new Rect(shelfX / (float)texSize, shelfY / (float)texSize, w / (float)texSize, h / (float)texSize);
        g.placed = true;
        shelfX += w + Gutter;
        shelfH = Math.Max(shelfH, h);
        return true;
    }

    // White everywhere: the glyphs' coverage is the alpha.
    void Whiten()
    {
        var px = texture.Pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = px[i + 1] = px[i + 2] = 255; }
    }

    void Blit(Glyph g)
    {
        var px = texture.Pixels;
        int x0 = (int)MathF.Round(g.info.uv.x * texSize), y0 = (int)MathF.Round(g.info.uv.y * texSize);
        for (int y = 0; y < g.info.height; y++)
            for (int x = 0; x < g.info.width; x++)
                px[((y0 + y) * texSize + x0 + x) * 4 + 3] = g.coverage[y * g.info.width + x];
    }

    // Twice the size with every glyph placed again (the newest first); at the largest size, the newest alone.
    void Grow(Glyph newest)
    {
        if (texSize >= MaxSize) { StartOver(newest); return; }
        texSize *= 2;
        var all = glyphs.Values.Where(x => x.coverage.Length > 0 && x != newest).OrderByDescending(x => x.info.height).ToList();
        all.Insert(0, newest);
        Repack(all);
    }

    /// <summary>Forgets every glyph but the newest, in a texture of the starting size.</summary>
    void StartOver(Glyph newest)
    {
        glyphs.Clear();
        glyphs[(newest.info.index, newest.info.size)] = newest;
        texSize = StartSize;
        Repack(newest.coverage.Length > 0 ? [newest] : []);
    }

    void Repack(List<Glyph> all)
    {
        texture.Reinitialize(texSize, texSize);
        Whiten();
        shelfX = shelfY = Gutter;
        shelfH = 0;
        foreach (var g in all) { g.placed = false; g.info.uv = default; }
        foreach (var g in all)
            if (!Place(g)) glyphs.Remove((g.info.index, g.info.size)); // made again when asked for
        foreach (var g in all) if (g.placed) Blit(g);
        texture.Apply();
    }
}
