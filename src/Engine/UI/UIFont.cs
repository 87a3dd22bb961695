using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>One glyph of a bitmap font, in texture pixels.</summary>
public struct BMGlyph
{
    public int x, y, width, height, offsetX, offsetY, advance;
}

/// <summary>A symbol (an emoticon): a character sequence drawn as a sprite of the font's atlas.</summary>
public sealed class BMSymbol
{
    public string sequence = "";
    public string spriteName = "";
    /// <summary>Advance in font pixels; 0 takes the sprite's width.</summary>
    public int advance;
}

/// <summary>
/// A toolkit font: a bitmap font (glyph rectangles in a texture or in a sprite of an atlas, a line height at its
/// native size, and symbols) or a dynamic font (TrueType glyphs made at any size: the window's fonts, or a font asset
/// given as <see cref="dynamicFont"/>). Characters a bitmap font lacks come from its replacement font, then from the
/// renderer's TrueType fonts. A font may name an emoji font, whose symbols and atlas give the emoji of its text.
/// </summary>
public sealed class UIFont : EngineObject
{
    public Texture2D? texture;
    public UIAtlas? atlas;
    /// <summary>The atlas sprite that holds the glyphs (glyph rectangles are relative to it).</summary>
    public string spriteName = "";
    public int size = 16;
    public int lineHeight = 16;
    public readonly Dictionary<int, BMGlyph> glyphs = new();
    public readonly List<BMSymbol> symbols = new();
    /// <summary>Another font that stands in for this one (a chain; a loop ends the lookup).</summary>
    public UIFont? replacement;
    /// <summary>A dynamic font: its text is TrueType, drawn by the window's fonts (or by <see cref="dynamicFont"/>'s
    /// glyphs where text becomes geometry).</summary>
    public bool dynamic;
    /// <summary>The engine font of a dynamic font; none takes the window's (<see cref="UISystem.WindowFont"/>).</summary>
    public Font? dynamicFont;
    UIFont? mEmojiFont;
    Material? mMaterial;

    /// <summary>The font at the end of the replacement chain.</summary>
    public UIFont resolved
    {
        get
        {
            var f = this;
            for (int guard = 0; f.replacement != null && guard < 16; guard++) f = f.replacement;
            return f;
        }
    }

    /// <summary>Whether the font is dynamic (TrueType) rather than a bitmap font.</summary>
    public bool isDynamic => dynamic || dynamicFont != null;

    /// <summary>The engine font a dynamic font makes its glyphs with (the run's window font when none is given).</summary>
    public Font? dynamicEngineFont => dynamicFont != null ? dynamicFont : dynamic ? UISystem.Current?.WindowFont : null;

    /// <summary>The size the font was made for: text at this size is drawn unscaled.</summary>
    public int defaultSize => size;

    public bool hasSymbols => symbols.Count > 0;

    /// <summary>The font whose symbols and atlas give this font's emoji (none by default). Setting another font tells
    /// the labels that use this one to print again; setting the font itself is ignored.</summary>
    public UIFont? emojiFont
    {
        get => mEmojiFont;
        set
        {
            if (ReferenceEquals(value, this) || ReferenceEquals(value, mEmojiFont)) return;
            mEmojiFont = value;
            MarkAsChanged();
        }
    }

    /// <summary>Tells every label of the running UI that prints with this font to print again.</summary>
    public void MarkAsChanged()
    {
        if (UISystem.Current is not { } ui) return;
        foreach (var w in ui.Widgets)
            if (w is UILabel l && l.bitmapFont != null && (ReferenceEquals(l.bitmapFont, this) || ReferenceEquals(l.bitmapFont.resolved, this)))
                l.MarkAsChanged();
    }

    /// <summary>The material the font's text is drawn with: the one given, else for a dynamic font its engine font's
    /// ("GUI/Text Shader"), else one over the glyph texture (or the atlas texture).</summary>
    public Material? material
    {
        get
        {
            if (mMaterial != null && mMaterial) return mMaterial;
            if (isDynamic) return dynamicEngineFont?.material;
            if (glyphTexture is not { } tex) return null;
            mMaterial = new Material(UIDrawCall.FindDefaultShader()!) { name = name, mainTexture = tex };
            return mMaterial;
        }
        set => mMaterial = value;
    }

    /// <summary>Whether the font's material reads a font packed into the texture's four channels.</summary>
    public bool packedFontShader => material?.usesPackedFontShader ?? false;

    /// <summary>Whether the font's material expects premultiplied alpha.</summary>
    public bool premultipliedAlphaShader => material?.usesPremultipliedAlphaShader ?? false;

    public Texture2D? glyphTexture => atlas?.mainTexture ?? (texture ? texture : null);

    /// <summary>The glyph rectangle's origin in the texture (the atlas sprite's corner, or 0).</summary>
    internal (int x, int y) GlyphOrigin
    {
        get
        {
            if (atlas != null && atlas.GetSprite(spriteName) is { } s) return (s.x, s.y);
            return (0, 0);
        }
    }

    public bool TryGetGlyph(int ch, out BMGlyph g) => glyphs.TryGetValue(ch, out g);

    // The symbols by their first character, longest first; made again when the list changed.
    Dictionary<char, BMSymbol[]>? symbolIndex;
    // The first characters of the symbols: a bit per ASCII character, and whether any is beyond ASCII (most
    // characters of a text start no symbol, and this answers them without a lookup).
    ulong firstLow, firstHigh;
    bool firstBeyondAscii;
    int indexedCount = -1;
    BMSymbol? indexedFirst, indexedLast;

    /// <summary>The symbol whose sequence starts at the index (the longest one: "#12_00" before "#1"), or null.</summary>
    public BMSymbol? MatchSymbol(string text, int index)
    {
        if ((uint)index >= (uint)text.Length || symbols.Count == 0) return null;
        var byFirst = SymbolIndex();
        char c = text[index];
        if (c < 64 ? (firstLow & (1UL << c)) == 0 : c < 128 ? (firstHigh & (1UL << (c - 64))) == 0 : !firstBeyondAscii) return null;
        if (!byFirst.TryGetValue(c, out var candidates)) return null;
        foreach (var s in candidates)
            if (index + s.sequence.Length <= text.Length && string.CompareOrdinal(text, index, s.sequence, 0, s.sequence.Length) == 0) return s;
        return null;
    }

    Dictionary<char, BMSymbol[]> SymbolIndex()
    {
        // The list is public: a change of its length or ends is seen here (AddSymbol says so itself).
        if (symbolIndex != null && indexedCount == symbols.Count && ReferenceEquals(indexedFirst, symbols[0]) && ReferenceEquals(indexedLast, symbols[^1]))
            return symbolIndex;
        symbolIndex = symbols.Where(s => s.sequence.Length > 0).GroupBy(s => s.sequence[0])
            .ToDictionary(g => g.Key, g => g.OrderByDescending(s => s.sequence.Length).ToArray());
        firstLow = firstHigh = 0;
        firstBeyondAscii = false;
        foreach (var c in symbolIndex.Keys)
        {
            if (c < 64) firstLow |= 1UL << c;
            else if (c < 128) firstHigh |= 1UL << (c - 64);
            else firstBeyondAscii = true;
        }
        indexedCount = symbols.Count;
        indexedFirst = symbols.Count > 0 ? symbols[0] : null;
        indexedLast = symbols.Count > 0 ? symbols[^1] : null;
        return symbolIndex;
    }

    /// <summary>Adds a symbol drawn as an atlas sprite.</summary>
    public void AddSymbol(string sequence, string sprite)
    {
        symbols.Add(new BMSymbol { sequence = sequence, spriteName = sprite });
        symbolIndex = null;
    }

    /// <summary>Tells the font that its symbols were changed in place.</summary>
    public void MarkSymbolsChanged() => symbolIndex = null;

    internal override void DestroyNow() => destroyed = true;
}

/// <summary>Advances of code points in the renderer's TrueType fonts, measured once per code point and size.</summary>
internal sealed class TextMeasureCache
{
    readonly Dictionary<(int, int), float> advances = new();
    IRenderer? measuredWith;

    public float Advance(IRenderer r, int cp, float size)
    {
        if (!ReferenceEquals(r, measuredWith)) { advances.Clear(); measuredWith = r; }
        int key = (int)MathF.Round(size * 4);
        if (advances.TryGetValue((cp, key), out var w)) return w;
        w = Measure(r, cp, size);
        advances[(cp, key)] = w;
        return w;
    }

    /// <summary>The advance of one code point; a value that is no Unicode scalar (a lone surrogate) measures as U+FFFD.</summary>
    public static float Measure(IRenderer r, int cp, float size) =>
        r.MeasureText(Rune.IsValid(cp) ? char.ConvertFromUtf32(cp) : "\uFFFD", size, 0).X;
}
