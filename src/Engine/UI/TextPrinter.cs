using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The toolkit's text printer as one set of settings and two operations, for what prints text into geometry of its
/// own (HUD labels) and for the scripts: a caller sets the settings completely (fonts, size, box, markup, symbols,
/// spacing, alignment, colours), lets the printer <see cref="Update()"/> its derived values, and then measures
/// (<see cref="CalculatePrintedSize"/>) or prints (<see cref="Print"/>). The settings belong to the running UI (each
/// run has its own); printing with them leaves them as they are, so a caller clears the fonts afterwards.
/// </summary>
/// <remarks>
/// Printed geometry is in units with y up from the top left of the text: lines go downwards from y = 0. Text of a
/// bitmap font takes its glyph rectangles; text of a dynamic font takes the glyphs of its engine font, made at the
/// final size. Emoji (symbols of <see cref="emojiFont"/>) go into the emoji geometry when one is given and take their
/// space otherwise.
/// </remarks>
public static class TextPrinter
{
    /// <summary>The printer's settings in one UI.</summary>
    public sealed class State
    {
        public UIFont? bitmapFont, emojiFont;
        public Font? dynamicFont;
        public int fontSize = 16;
        public FontStyle fontStyle;
        public float fontScale = 1, pixelDensity = 1;
        public TextAlign alignment = TextAlign.Left;
        public Color tint = Color.white, gradientTop = Color.white, gradientBottom = new(0.7f, 0.7f, 0.7f);
        public int rectWidth = 1_000_000, rectHeight = 1_000_000, regionWidth = 1_000_000, regionHeight = 1_000_000;
        public int maxLines;
        public bool gradient, encoding = true, premultiply, textBold;
        public UILabel.SymbolStyle symbolStyle = UILabel.SymbolStyle.Normal;
        public float spacingX, spacingY;
        public float maxEmojiHeight, emojiScale = 1;
        // Derived by Update.
        public int finalSize = 16;
        public float finalSpacingX, finalLineHeight = 16;
        public bool useSymbols;
        public readonly TextLayout layout = new();
    }

    static State S => UISystem.Current?.Printer ?? throw new InvalidOperationException("the text printer needs a running UI (a frame loop)");

    public static UIFont? bitmapFont { get => S.bitmapFont; set => S.bitmapFont = value; }
    public static Font? dynamicFont { get => S.dynamicFont; set => S.dynamicFont = value; }
    /// <summary>The font whose symbols are matched while printing.</summary>
    public static UIFont? emojiFont { get => S.emojiFont; set => S.emojiFont = value; }
    public static int fontSize { get => S.fontSize; set => S.fontSize = value; }
    public static FontStyle fontStyle { get => S.fontStyle; set => S.fontStyle = value; }
    public static float fontScale { get => S.fontScale; set => S.fontScale = value; }
    public static float pixelDensity { get => S.pixelDensity; set => S.pixelDensity = value; }
    public static TextAlign alignment { get => S.alignment; set => S.alignment = value; }
    public static Color tint { get => S.tint; set => S.tint = value; }
    public static bool gradient { get => S.gradient; set => S.gradient = value; }
    public static Color gradientTop { get => S.gradientTop; set => S.gradientTop = value; }
    public static Color gradientBottom { get => S.gradientBottom; set => S.gradientBottom = value; }
    public static int rectWidth { get => S.rectWidth; set => S.rectWidth = value; }
    public static int rectHeight { get => S.rectHeight; set => S.rectHeight = value; }
    public static int regionWidth { get => S.regionWidth; set => S.regionWidth = value; }
    public static int regionHeight { get => S.regionHeight; set => S.regionHeight = value; }
    public static int maxLines { get => S.maxLines; set => S.maxLines = value; }
    public static bool encoding { get => S.encoding; set => S.encoding = value; }
    public static bool premultiply { get => S.premultiply; set => S.premultiply = value; }
    public static UILabel.SymbolStyle symbolStyle { get => S.symbolStyle; set => S.symbolStyle = value; }
    public static float spacingX { get => S.spacingX; set => S.spacingX = value; }
    public static float spacingY { get => S.spacingY; set => S.spacingY = value; }
    /// <summary>The height of the tallest emoji printed on the current line so far.</summary>
    public static float maxEmojiHeight { get => S.maxEmojiHeight; set => S.maxEmojiHeight = value; }
    /// <summary>The scale of emoji quads and advances.</summary>
    public static float emojiScale { get => S.emojiScale; set => S.emojiScale = value; }
    /// <summary>Prints every glyph bold.</summary>
    public static bool textBold { get => S.textBold; set => S.textBold = value; }
    public static int finalSize => S.finalSize;
    public static float finalSpacingX => S.finalSpacingX;
    /// <summary>The distance from one line to the next without emoji: (font size + spacing Y) × font scale.</summary>
    public static float finalLineHeight => S.finalLineHeight;
    public static bool useSymbols => S.useSymbols;

    /// <summary>The distance to the next line: the larger of <see cref="finalLineHeight"/> and the tallest emoji of the
    /// line plus the line spacing. Reading it starts the next line: <see cref="maxEmojiHeight"/> goes back to 0.</summary>
    public static float trueLineHeight
    {
        get
        {
            var s = S;
            float h = Math.Max(s.finalLineHeight, s.maxEmojiHeight + s.spacingY * s.fontScale);
            s.maxEmojiHeight = 0;
            return h;
        }
    }

    /// <summary>Works out the derived values (final size, spacing and line height, whether symbols are used).</summary>
    public static void Update() => Update(true);

    /// <summary>As <see cref="Update()"/>; with <paramref name="request"/> the characters of a dynamic font are made
    /// at the final size when they are printed (without, printing makes them as it needs them).</summary>
    public static void Update(bool request)
    {
        var s = S;
        s.finalSize = (int)MathF.Round(s.fontSize / Math.Max(1e-3f, s.pixelDensity));
        s.finalSpacingX = s.spacingX * s.fontScale;
        s.finalLineHeight = (s.fontSize + s.spacingY) * s.fontScale;
        s.useSymbols = s.emojiFont is { hasSymbols: true } && s.encoding && s.symbolStyle != UILabel.SymbolStyle.None;
    }

    /// <summary>The size of the text as <see cref="Print"/> would print it.</summary>
    public static Vector2 CalculatePrintedSize(string text)
    {
        var s = S;
        var layout = Layout(s, text);
        s.maxEmojiHeight = 0;
        return layout.PrintedSize;
    }

    /// <summary>Prints the text: its glyph quads into the lists, its emoji quads into <paramref name="emoji"/> when
    /// one is given.</summary>
    public static void Print(string text, List<Vector3> verts, List<Vector2> uvs, List<Color> cols, UIGeometry? emoji = null)
    {
        var s = S;
        var layout = Layout(s, text);
        float size = s.fontSize * s.fontScale;
        IGlyphQuads source = s.bitmapFont != null ? new BitmapQuads(s.bitmapFont) : s.dynamicFont is { } d ? new DynamicQuads(d) : NoQuads.Instance;
        layout.FillGlyphs(source, size, verts, uvs, cols,
            s.gradient ? s.gradientTop : null, s.gradient ? s.gradientBottom : null, s.premultiply);
        if (emoji != null) layout.FillSymbols(emoji, Settings(s), 0, 0, Color.white);
        s.maxEmojiHeight = 0;
    }

    static TextLayout Layout(State s, string text)
    {
        var settings = Settings(s);
        s.layout.Print(text ?? "", settings, Metrics(s));
        return s.layout;
    }

    static TextLayout.Settings Settings(State s)
    {
        float k = s.fontScale;
        return new TextLayout.Settings
        {
            fontSize = s.fontSize * k,
            spacingX = s.spacingX * k,
            spacingY = s.spacingY * k,
            maxWidth = s.regionWidth >= 1_000_000 ? 0 : s.regionWidth,
            maxHeight = s.regionHeight >= 1_000_000 ? 0 : s.regionHeight,
            maxLines = s.maxLines,
            encoding = s.encoding,
            alignment = s.alignment == TextAlign.Automatic ? TextAlign.Left : s.alignment,
            color = s.tint,
            symbols = s.useSymbols ? s.emojiFont : null,
            emojiScale = s.emojiScale,
            coloredSymbols = s.symbolStyle == UILabel.SymbolStyle.Colored,
            bold = s.textBold || s.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
            colorCodes = UISystem.Current?.ShortColorCodes,
        };
    }

    static IGlyphMetrics Metrics(State s) =>
        s.bitmapFont != null ? new BitmapQuads(s.bitmapFont) : s.dynamicFont is { } d ? new DynamicQuads(d) : NoQuads.Instance;

    /// <summary>A bitmap font's glyphs, scaled from its native size.</summary>
    sealed class BitmapQuads(UIFont font) : IGlyphQuads, IGlyphMetrics
    {
        public float Advance(int ch, float size) => font.TryGetGlyph(ch, out var g) ? g.advance * size / Math.Max(1, font.size) : 0;
        public float LineHeight(float size) => font.lineHeight * size / Math.Max(1, font.size);

        public bool TryGetQuad(int cp, float size, out Rect quad, out Rect uv)
        {
            quad = uv = default;
            if (!font.TryGetGlyph(cp, out var g) || g.width <= 0 || g.height <= 0 || font.glyphTexture is not { } tex) return false;
            float k = size / Math.Max(1, font.size);
            var (ox, oy) = font.GlyphOrigin;
            quad = new Rect(g.offsetX * k, g.offsetY * k, g.width * k, g.height * k);
            uv = new Rect((ox + g.x) / (float)tex.width, (oy + g.y) / (float)tex.height, g.width / (float)tex.width, g.height / (float)tex.height);
            return true;
        }
    }

    /// <summary>A dynamic font's glyphs, made at the size printed (rounded to whole pixels) and scaled to it.</summary>
    sealed class DynamicQuads(Font font) : IGlyphQuads, IGlyphMetrics
    {
        static int Pixels(float size) => Math.Max(1, (int)MathF.Round(size));

        public float Advance(int ch, float size)
        {
            int px = Pixels(size);
            font.GetCharacterInfo(ch, out var info, px);
            return info.advance * size / px;
        }

        public float LineHeight(float size) => size;

        public bool TryGetQuad(int cp, float size, out Rect quad, out Rect uv)
        {
            int px = Pixels(size);
            font.GetCharacterInfo(cp, out var info, px);
            float k = size / px;
            quad = new Rect(info.offsetX * k, info.offsetY * k, info.width * k, info.height * k);
            uv = info.uv;
            return info.width > 0 && info.height > 0;
        }
    }

    /// <summary>No font: nothing is drawn and nothing takes room.</summary>
    sealed class NoQuads : IGlyphQuads, IGlyphMetrics
    {
        public static readonly NoQuads Instance = new();
        public float Advance(int ch, float size) => 0;
        public float LineHeight(float size) => size;
        public bool TryGetQuad(int cp, float size, out Rect quad, out Rect uv) { quad = uv = default; return false; }
    }
}
