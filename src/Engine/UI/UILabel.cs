using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A text widget printed with the renderer's TrueType fonts (Latin and CJK) or a bitmap font. Markup sets colours
/// and bold; the overflow mode decides what happens when the text does not fit the widget.
/// </summary>
public sealed class UILabel : UIWidget
{
    public enum Overflow { ShrinkContent, ClampContent, ResizeFreely, ResizeHeight }
    public enum Effect { None, Shadow, Outline, Outline8 }
    public enum SymbolStyle { None, Normal, Colored }

    string content = "";
    public int fontSize = 22;
    public int spacingX;
    public int spacingY = 4;
    public bool useFloatSpacing;
    public float floatSpacingX, floatSpacingY;
    public UIFont? bitmapFont;
    /// <summary>Symbols (emoticons) drawn inside TrueType text.</summary>
    public UIFont? symbolFont;
    public SymbolStyle symbolStyle = SymbolStyle.Normal;
    /// <summary>Markup: colour and bold tags. Off prints the tags as text.</summary>
    public bool supportEncoding = true;
    /// <summary>Keeps the text as it was wrapped, laid out again only when the label changes.</summary>
    public Overflow overflowMethod = Overflow.ResizeHeight;
    public TextAlign alignment = TextAlign.Automatic;
    public int maxLineCount;
    public Effect effectStyle = Effect.None;
    public Color effectColor = Color.black;
    public Vector2 effectDistance = new(1, 1);
    public bool applyGradient;
    public Color gradientTop = Color.white, gradientBottom = new(0.7f, 0.7f, 0.7f);

    /// <summary>The text; a label that resizes freely takes its new size at once, so that its width can be read
    /// right after.</summary>
    public string text
    {
        get => content;
        set
        {
            content = value ?? "";
            if (overflowMethod == Overflow.ResizeFreely) Print();
        }
    }

    TextLayout layout = new();
    readonly List<string> runTexts = new();
    (string text, int w, int h, int size, float sx, float sy, Overflow o, TextAlign a, int max, bool enc, Pivot p, UIFont? f, UIFont? sf, SymbolStyle ss) printedFor;
    bool printed;
    float printedSizePx;
    IRenderer? printedWith;

    /// <summary>The font size the text was printed at (smaller than <see cref="fontSize"/> after shrinking).</summary>
    public float finalFontSize => printed ? printedSizePx : fontSize;

    /// <summary>The size of the printed text in units.</summary>
    public Vector2 printedSize { get { Print(); return layout.PrintedSize; } }

    /// <summary>The printed text without markup, lines separated by "\n".</summary>
    public string processedText { get { Print(); return layout.PrintedText(); } }

    /// <summary>The printed lines (after wrapping and limits).</summary>
    public TextLayout Layout { get { Print(); return layout; } }

    float SpacingX => useFloatSpacing ? floatSpacingX : spacingX;
    float SpacingY => useFloatSpacing ? floatSpacingY : spacingY;

    internal override object? BatchKey => bitmapFont?.resolved.glyphTexture is { } t ? t : typeof(UILabel);

    public override void MarkAsChanged() => printed = false;

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // A copy prints into a layout of its own.
        layout = new TextLayout();
        metrics = new LabelMetrics();
        recentRuns = null;
        printed = false;
        printedWith = null;
    }

    protected override void OnLayout() => Print();

    TextAlign EffectiveAlignment => alignment != TextAlign.Automatic ? alignment : PivotOffset(pivot).x switch
    {
        0 => TextAlign.Left,
        1 => TextAlign.Right,
        _ => TextAlign.Center,
    };

    /// <summary>The size of a text printed with this label's settings within its width (or unbounded), without changing the label.</summary>
    public Vector2 CalculatePrintedSize(string value)
    {
        var probe = new TextLayout();
        var s = Settings(fontSize, overflowMethod == Overflow.ResizeFreely ? 0 : width, 0);
        probe.Print(value, s, Metrics());
        return probe.PrintedSize;
    }

    TextLayout.Settings Settings(float size, float maxW, float maxH) => new()
    {
        fontSize = size,
        spacingX = SpacingX,
        spacingY = SpacingY,
        maxWidth = maxW,
        maxHeight = maxH,
        maxLines = maxLineCount,
        encoding = supportEncoding,
        alignment = EffectiveAlignment,
        color = Color.white,
        symbols = symbolStyle == SymbolStyle.None ? null : bitmapFont?.resolved ?? symbolFont,
    };

    // The label's one metrics object, pointed at the current renderer and font before each print (so that printing
    // allocates nothing).
    LabelMetrics metrics = new();

    IGlyphMetrics Metrics()
    {
        metrics.Use(EngineLoop.Current?.Renderer ?? fallbackRenderer, system, bitmapFont?.resolved);
        return metrics;
    }

    static readonly HeadlessRenderer fallbackRenderer = new();

    /// <summary>Prints the text when it, the size or a setting changed.</summary>
    public void Print()
    {
        var r = EngineLoop.Current?.Renderer ?? fallbackRenderer;
        var key = (content, width, height, fontSize, SpacingX, SpacingY, overflowMethod, alignment, maxLineCount, supportEncoding, pivot, bitmapFont, symbolFont, symbolStyle);
        if (printed && printedFor == key && ReferenceEquals(printedWith, r)) return;
        var metrics = Metrics();
        float size = fontSize;
        switch (overflowMethod)
        {
            case Overflow.ResizeFreely:
                layout.Print(content, Settings(size, 0, 0), metrics);
                width = Math.Max(minWidth, (int)MathF.Ceiling(layout.PrintedSize.X));
                height = Math.Max(minHeight, (int)MathF.Ceiling(layout.PrintedSize.Y));
                break;
            case Overflow.ResizeHeight:
                layout.Print(content, Settings(size, width, 0), metrics);
                height = Math.Max(minHeight, (int)MathF.Ceiling(layout.PrintedSize.Y));
                break;
            case Overflow.ClampContent:
                layout.Print(content, Settings(size, width, height), metrics);
                break;
            default:
                // Shrink: the largest size (down to a quarter, at least 4) at which every line fits.
                float min = Math.Max(4, fontSize / 4f);
                for (; ; size -= 1)
                {
                    layout.Print(content, Settings(size, width, height), metrics);
                    if (layout.FitsAll || size - 1 < min) break;
                }
                break;
        }
        printedSizePx = size;
        runTexts.Clear();
        for (int i = 0; i < layout.Runs.Count; i++)
        {
            var run = layout.Runs[i];
            runTexts.Add(run.symbol != null ? "" : RunString(run));
        }
        // Keys are taken after resizing so that the next frame finds the label unchanged.
        printedFor = (content, width, height, fontSize, SpacingX, SpacingY, overflowMethod, alignment, maxLineCount, supportEncoding, pivot, bitmapFont, symbolFont, symbolStyle);
        printed = true;
        printedWith = r;
    }

    // Run texts made recently: a label that switches among a few texts (a score, a count-down) finds the strings
    // it drew before instead of making new ones.
    string?[]? recentRuns;
    int recentNext;

    /// <summary>The text of a printed run as a string: the label's own text when the run is all of it, else one made
    /// before when a recent run had the same characters.</summary>
    string RunString(in PrintedRun run)
    {
        var chars = layout.Chars.Slice(run.start, run.length);
        if (chars.SequenceEqual(content)) return content;
        recentRuns ??= new string?[8];
        foreach (var s in recentRuns)
            if (s != null && chars.SequenceEqual(s)) return s;
        var made = new string(chars);
        recentRuns[recentNext] = made;
        recentNext = (recentNext + 1) % recentRuns.Length;
        return made;
    }

    public override void Draw(IRenderer r)
    {
        if (content.Length == 0) return;
        Print();
        var rect = ScreenRect;
        var scale = transform.LossyScale;
        float k = scale.Y == 0 ? 1 : scale.Y;
        var size = layout.PrintedSize;
        var (fx, fy) = PivotOffset(pivot);
        float blockW = overflowMethod == Overflow.ResizeFreely ? size.X : width;
        float ox = rect.x + (rect.width - blockW * scale.X) * fx;
        float oy = rect.y + (rect.height - size.Y * k) * fy;
        float alphaK = frameAlpha;
        var tint = color;
        var clip = panel?.ScreenClipRect;
        var runs = layout.Runs;
        // Effects first, under the text.
        if (effectStyle != Effect.None)
        {
            var ec = effectColor;
            ec.a *= alphaK;
            int n = effectStyle switch { Effect.Shadow => 1, Effect.Outline => 4, _ => 8 };
            for (int e = 0; e < n; e++)
            {
                var d = EffectOffset(e) * effectDistance;
                for (int i = 0; i < runs.Count; i++) DrawRun(r, i, ox + d.X, oy + d.Y, k, ec, false, clip);
            }
        }
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var c = new Color(run.color.r * tint.r, run.color.g * tint.g, run.color.b * tint.b, run.color.a * tint.a * alphaK);
            DrawRun(r, i, ox, oy, k, c, applyGradient, clip);
        }
    }

    static Vector2 EffectOffset(int e) => e switch
    {
        0 => new(1, 1), 1 => new(-1, -1), 2 => new(1, -1), 3 => new(-1, 1),
        4 => new(1, 0), 5 => new(-1, 0), 6 => new(0, 1), _ => new(0, -1),
    };

    void DrawRun(IRenderer r, int index, float ox, float oy, float k, Color c, bool gradient, Rect? clip)
    {
        var run = layout.Runs[index];
        float x = ox + run.x * k, y = oy + run.y * k, size = printedSizePx * k;
        if (run.symbol != null) { DrawSymbol(r, run, x, y, size, c); return; }
        var txt = runTexts[index];
        if (bitmapFont != null) { DrawBitmapRun(r, run, x, y, k, c); return; }
        if (gradient && r is IClippingRenderer cr)
        {
            // Two bands: the top half in the top colour, the bottom half in the bottom colour.
            float lineH = layout.LineHeight * k;
            var top = new Rect(x - 2, y - 2, run.width * k + 4, lineH / 2 + 2);
            var bottom = new Rect(x - 2, y + lineH / 2, run.width * k + 4, lineH / 2 + 2);
            cr.SetClip(clip is { } cl ? RectMath.Intersect(cl, top) : top);
            DrawString(r, txt, x, y, size, run, k, Mul(c, gradientTop));
            cr.SetClip(clip is { } cl2 ? RectMath.Intersect(cl2, bottom) : bottom);
            DrawString(r, txt, x, y, size, run, k, Mul(c, gradientBottom));
            cr.SetClip(clip);
            return;
        }
        DrawString(r, txt, x, y, size, run, k, c);
    }

    static Color Mul(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    static void DrawString(IRenderer r, string txt, float x, float y, float size, in PrintedRun run, float k, Color c)
    {
        r.DrawText(txt, new Vector2(x, y), size, run.spacing * k, c);
        // Bold: drawn again one pixel to the right.
        if (run.bold) r.DrawText(txt, new Vector2(x + 1, y), size, run.spacing * k, c);
    }

    void DrawSymbol(IRenderer r, in PrintedRun run, float x, float y, float size, Color c)
    {
        var font = symbolStyle == SymbolStyle.None ? null : bitmapFont?.resolved ?? symbolFont;
        if (font?.atlas is not { } atlas || atlas.mainTexture is not { } tex || atlas.GetSprite(run.symbol!.spriteName) is not { } sp) return;
        // Symbols keep their own colours unless asked to take the text's.
        var tint = symbolStyle == SymbolStyle.Colored ? c : new Color(1, 1, 1, c.a);
        float h = size, w = sp.height == 0 ? size : sp.width * size / sp.height;
        UIDraw.Region(r, tex, new Rect(sp.x, sp.y, sp.width, sp.height), new Rect(x, y, w, h), tint);
    }

    void DrawBitmapRun(IRenderer r, in PrintedRun run, float x, float y, float k, Color c)
    {
        var font = bitmapFont!.resolved;
        var tex = font.glyphTexture;
        var (gx, gy) = font.GlyphOrigin;
        float scale = printedSizePx / Math.Max(1, font.size) * k;
        var chars = layout.Chars;
        for (int i = run.start; i < run.start + run.length; i++)
        {
            // By code point: a pair is one glyph (the printer keeps pairs whole, so both halves are in the run).
            int ch = chars[i];
            int units = 1;
            if (char.IsHighSurrogate(chars[i]) && i + 1 < run.start + run.length && char.IsLowSurrogate(chars[i + 1]))
            {
                ch = char.ConvertToUtf32(chars[i], chars[i + 1]);
                units = 2;
            }
            if (font.TryGetGlyph(ch, out var g))
            {
                if (tex != null && g.width > 0 && g.height > 0)
                {
                    var dest = new Rect(x + g.offsetX * scale, y + g.offsetY * scale, g.width * scale, g.height * scale);
                    UIDraw.Region(r, tex, new Rect(gx + g.x, gy + g.y, g.width, g.height), dest, c);
                    if (run.bold) UIDraw.Region(r, tex, new Rect(gx + g.x, gy + g.y, g.width, g.height), new Rect(dest.x + 1, dest.y, dest.width, dest.height), c);
                }
                x += g.advance * scale + run.spacing * k;
            }
            else
            {
                // A character the bitmap font lacks comes from the TrueType fonts.
                var s = new string(chars.Slice(i, units));
                r.DrawText(s, new Vector2(x, y), printedSizePx * k, 0, c);
                x += r.MeasureText(s, printedSizePx * k, 0).X + run.spacing * k;
            }
            i += units - 1;
        }
    }

    /// <summary>Advances from a bitmap font, scaled from its native size, and from the renderer's TrueType fonts for
    /// what it lacks (or for everything without one).</summary>
    sealed class LabelMetrics : IGlyphMetrics
    {
        IRenderer renderer = fallbackRenderer;
        UISystem? ui;
        UIFont? font;

        public void Use(IRenderer r, UISystem? system, UIFont? bitmap) { renderer = r; ui = system; font = bitmap; }

        public float Advance(int ch, float size)
        {
            if (font != null && font.TryGetGlyph(ch, out var g)) return g.advance * size / Math.Max(1, font.size);
            return ui != null ? ui.measure.Advance(renderer, ch, size) : TextMeasureCache.Measure(renderer, ch, size);
        }

        public float LineHeight(float size) => font != null ? font.lineHeight * size / Math.Max(1, font.size) : size;
    }
}
