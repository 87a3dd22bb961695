using System.Text;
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
/// A bitmap font: glyph rectangles in a texture (or in a sprite of an atlas), a line height at its native size, and
/// symbols. Characters it lacks come from its replacement font, then from the renderer's TrueType fonts.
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

    /// <summary>The symbol whose sequence starts at the index (the longest one), or null.</summary>
    public BMSymbol? MatchSymbol(string text, int index)
    {
        BMSymbol? best = null;
        foreach (var s in symbols)
        {
            if (s.sequence.Length == 0 || (best != null && best.sequence.Length >= s.sequence.Length)) continue;
            if (string.CompareOrdinal(text, index, s.sequence, 0, s.sequence.Length) == 0 && index + s.sequence.Length <= text.Length) best = s;
        }
        return best;
    }

    /// <summary>Adds a symbol drawn as an atlas sprite.</summary>
    public void AddSymbol(string sequence, string sprite) => symbols.Add(new BMSymbol { sequence = sequence, spriteName = sprite });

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
