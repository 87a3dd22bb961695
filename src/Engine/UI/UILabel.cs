using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A text widget printed with the renderer's TrueType fonts (Latin and CJK) or a bitmap font. Markup sets colours
/// and bold (and, where the UI has a short-code table, "#R…#n" colours); the overflow mode decides what happens when
/// the text does not fit the widget. A dynamic toolkit font with an emoji font shows the emoji of its text in a child
/// texture widget "[emoticon]" that the label fills.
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
    /// <summary>Prints the whole text bold.</summary>
    public bool textBold;
    public FontStyle fontStyle;
    /// <summary>A dynamic engine font set directly (kept with the style; labels print with the window's fonts).</summary>
    public Font? trueTypeFont;
    /// <summary>A material of the label's own (kept with the style).</summary>
    public Material? material;
    /// <summary>Older settings kept with the style: shrink to fit, the maximum line width and height, the line width
    /// and multi-line (the overflow mode and the size decide the layout).</summary>
    public bool shrinkToFit, multiline = true;
    public int maxLineWidth, maxLineHeight, lineWidth;
    /// <summary>The child texture widget that draws the emoji; made when the text first has them.</summary>
    public UITexture? mEmojiTex;

    /// <summary>The name and depth of the emoji child.</summary>
    public const string EmojiChildName = "[emoticon]";
    public const int EmojiChildDepth = 200;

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
    (string text, int w, int h, int size, float sx, float sy, Overflow o, TextAlign a, int max, bool enc, Pivot p, UIFont? f, UIFont? sf, SymbolStyle ss, (bool bold, UIFont? emoji, IShortColorCodes? codes, FontStyle style) more) printedFor;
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

    internal override object? BatchKey => BitmapGlyphs?.glyphTexture is { } t ? t : typeof(UILabel);

    /// <summary>The bitmap font the glyphs come from: the toolkit font's last replacement unless that is dynamic.</summary>
    UIFont? BitmapGlyphs => bitmapFont?.resolved is { isDynamic: false } f ? f : null;

    /// <summary>The font whose symbols are the emoji: a bitmap font's own, a dynamic font's emoji font; none without
    /// a toolkit font.</summary>
    public UIFont? EmojiFont => bitmapFont?.resolved is { } f ? (f.isDynamic ? f.emojiFont : f) : null;

    UIFont? SymbolSource => symbolStyle == SymbolStyle.None ? null : EmojiFont ?? symbolFont;

    float EmojiScale => bitmapFont == null ? 1 : fontSize / (float)Math.Max(1, bitmapFont.resolved.defaultSize);

    /// <summary>Whether the emoji child draws the symbols (else the label draws them itself).</summary>
    bool ChildDrawsEmoji => mEmojiTex != null && mEmojiTex && mEmojiTex.enabled && mEmojiTex.gameObject.activeSelf && EmojiFont != null;

    public override void MarkAsChanged() => printed = false;

    protected internal override void OnDisable() => CleanUpEmojiTexture();

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        // A copy prints into a layout of its own.
        layout = new TextLayout();
        metrics = new LabelMetrics();
        recentRuns = null;
        printed = false;
        printedWith = null;
        // The copied child is found again by its name, or made anew.
        mEmojiTex = null;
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
        symbols = SymbolSource,
        emojiScale = EmojiScale,
        coloredSymbols = symbolStyle == SymbolStyle.Colored,
        bold = textBold || fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
        colorCodes = system?.ShortColorCodes ?? UISystem.Current?.ShortColorCodes,
    };

    // The label's one metrics object, pointed at the current renderer and font before each print (so that printing
    // allocates nothing).
    LabelMetrics metrics = new();

    IGlyphMetrics Metrics()
    {
        metrics.Use(EngineLoop.Current?.Renderer ?? fallbackRenderer, system, BitmapGlyphs);
        return metrics;
    }

    static readonly HeadlessRenderer fallbackRenderer = new();

    /// <summary>Prints the text when it, the size or a setting changed.</summary>
    public void Print()
    {
        var r = EngineLoop.Current?.Renderer ?? fallbackRenderer;
        var key = (content, width, height, fontSize, SpacingX, SpacingY, overflowMethod, alignment, maxLineCount, supportEncoding, pivot, bitmapFont, symbolFont, symbolStyle, More);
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
        printedFor = (content, width, height, fontSize, SpacingX, SpacingY, overflowMethod, alignment, maxLineCount, supportEncoding, pivot, bitmapFont, symbolFont, symbolStyle, More);
        printed = true;
        printedWith = r;
        UpdateEmoji();
        FillEmoji();
    }

    (bool, UIFont?, IShortColorCodes?, FontStyle) More => (textBold, EmojiFont, system?.ShortColorCodes ?? UISystem.Current?.ShortColorCodes, fontStyle);

    /// <summary>
    /// Makes the emoji child ready, or puts it away: a label with a dynamic toolkit font that has an emoji font, colour
    /// encoding on and a "#" in its text gets (once) a child texture widget "[emoticon]" at depth 200, anchored to the
    /// label, drawing the emoji font's material with the label's pivot; any other label disables the child it has.
    /// </summary>
    public void UpdateEmoji()
    {
        var font = bitmapFont?.resolved;
        if (font == null || !supportEncoding || !font.isDynamic || font.emojiFont == null || !content.Contains('#'))
        {
            CleanUpEmojiTexture();
            return;
        }
        if (mEmojiTex == null || !mEmojiTex)
        {
            var child = transform.Find(EmojiChildName)?.gameObject;
            if (child != null) mEmojiTex = child.GetComponent<UITexture>() ?? child.AddComponent<UITexture>();
            else
            {
                child = new GameObject(EmojiChildName);
                child.transform.SetParent(transform, false);
                child.layer = gameObject.layer;
                mEmojiTex = child.AddComponent<UITexture>();
                mEmojiTex.depth = EmojiChildDepth;
            }
            child.transform.localPosition = System.Numerics.Vector3.Zero;
            mEmojiTex.SetAnchor(transform, 0, 0, 0, 0);
            mEmojiTex.updateAnchors = AnchorUpdate.OnEnable;
            mEmojiTex.fillGeometry = false;
            mEmojiTex.depth = EmojiChildDepth;
        }
        mEmojiTex.material = font.emojiFont.material;
        mEmojiTex.pivot = pivot;
        mEmojiTex.MarkAsChanged();
        if (!mEmojiTex.gameObject.activeSelf) mEmojiTex.gameObject.SetActive(true);
        mEmojiTex.enabled = true;
    }

    /// <summary>Disables the emoji child when there is one; it stays for reuse.</summary>
    public void CleanUpEmojiTexture()
    {
        if (mEmojiTex != null && mEmojiTex) mEmojiTex.enabled = false;
    }

    // The label's part of the emoji child's geometry: the printed emoji quads, moved by the label's pivot offset.
    void FillEmoji()
    {
        if (mEmojiTex == null || !mEmojiTex) return;
        var g = mEmojiTex.geometry;
        g.Clear();
        if (!mEmojiTex.enabled) return;
        var size = layout.PrintedSize;
        var (fx, fy) = PivotOffset(pivot);
        float blockW = overflowMethod == Overflow.ResizeFreely ? size.X : width;
        var s = Settings(printedSizePx, 0, 0);
        layout.FillSymbols(g, s, -fx * blockW, fy * size.Y, new Color(color.r, color.g, color.b, 1));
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
        if (run.symbol != null) { if (!ChildDrawsEmoji) DrawSymbol(r, run, x, y, k, c); return; }
        var txt = runTexts[index];
        if (BitmapGlyphs != null) { DrawBitmapRun(r, run, x, y, k, c); return; }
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

    void DrawSymbol(IRenderer r, in PrintedRun run, float x, float y, float k, Color c)
    {
        var font = SymbolSource;
        if (font?.atlas is not { } atlas || atlas.mainTexture is not { } tex || atlas.GetSprite(run.symbol!.spriteName) is not { } sp) return;
        // Symbols keep their own colours unless asked to take the text's.
        var tint = symbolStyle == SymbolStyle.Colored ? c : new Color(1, 1, 1, c.a);
        var (w, h, _, ox, oy) = TextLayout.SymbolSize(run.symbol!, font, printedSizePx, EmojiScale);
        UIDraw.Region(r, tex, new Rect(sp.x, sp.y, sp.width, sp.height), new Rect(x + ox * k, y + oy * k, w * k, h * k), tint);
    }

    void DrawBitmapRun(IRenderer r, in PrintedRun run, float x, float y, float k, Color c)
    {
        var font = BitmapGlyphs!;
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

    /// <summary>The style fields by name, in order: what <see cref="GetTextStyleData"/> answers and
    /// <see cref="SetTextStyleData"/> needs, each with its type.</summary>
    public static readonly IReadOnlyList<(string key, Type type)> TextStyleKeys =
    [
        ("mTrueTypeFont", typeof(Font)), ("mFont", typeof(UIFont)), ("mFontSize", typeof(int)), ("mFontStyle", typeof(FontStyle)),
        ("mAlignment", typeof(TextAlign)), ("mEncoding", typeof(bool)), ("mMaxLineCount", typeof(int)), ("mEffectStyle", typeof(Effect)),
        ("mEffectColor", typeof(Color)), ("mSymbols", typeof(SymbolStyle)), ("mEffectDistance", typeof(Vector2)), ("mOverflow", typeof(Overflow)),
        ("mMaterial", typeof(Material)), ("mApplyGradient", typeof(bool)), ("mGradientTop", typeof(Color)), ("mGradientBottom", typeof(Color)),
        ("mSpacingX", typeof(int)), ("mSpacingY", typeof(int)), ("mUseFloatSpacing", typeof(bool)), ("mFloatSpacingX", typeof(float)),
        ("mFloatSpacingY", typeof(float)), ("mShrinkToFit", typeof(bool)), ("mMaxLineWidth", typeof(int)), ("mMaxLineHeight", typeof(int)),
        ("mLineWidth", typeof(int)), ("mMultiline", typeof(bool)), ("mColor", typeof(Color)), ("mTextBold", typeof(bool)),
    ];

    /// <summary>The label's style as a map from field name to value (the keys of <see cref="TextStyleKeys"/>).</summary>
    public Dictionary<string, object?> GetTextStyleData() => new()
    {
        ["mTrueTypeFont"] = trueTypeFont, ["mFont"] = bitmapFont, ["mFontSize"] = fontSize, ["mFontStyle"] = fontStyle,
        ["mAlignment"] = alignment, ["mEncoding"] = supportEncoding, ["mMaxLineCount"] = maxLineCount, ["mEffectStyle"] = effectStyle,
        ["mEffectColor"] = effectColor, ["mSymbols"] = symbolStyle, ["mEffectDistance"] = effectDistance, ["mOverflow"] = overflowMethod,
        ["mMaterial"] = material, ["mApplyGradient"] = applyGradient, ["mGradientTop"] = gradientTop, ["mGradientBottom"] = gradientBottom,
        ["mSpacingX"] = spacingX, ["mSpacingY"] = spacingY, ["mUseFloatSpacing"] = useFloatSpacing, ["mFloatSpacingX"] = floatSpacingX,
        ["mFloatSpacingY"] = floatSpacingY, ["mShrinkToFit"] = shrinkToFit, ["mMaxLineWidth"] = maxLineWidth, ["mMaxLineHeight"] = maxLineHeight,
        ["mLineWidth"] = lineWidth, ["mMultiline"] = multiline, ["mColor"] = color, ["mTextBold"] = textBold,
    };

    /// <summary>
    /// Writes a style map back (every key of <see cref="TextStyleKeys"/>, each with a value of its field's type; a
    /// whole number serves an integer field and any number a float field). Every key is checked before any field is
    /// written, so a map with a key missing or a value of another type changes nothing and raises an
    /// <see cref="ArgumentException"/> naming the key. The colour goes through <see cref="UIWidget.color"/>.
    /// </summary>
    public void SetTextStyleData(IReadOnlyDictionary<string, object?> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var v = new object?[TextStyleKeys.Count];
        for (int i = 0; i < v.Length; i++)
        {
            var (key, type) = TextStyleKeys[i];
            if (!data.TryGetValue(key, out var value)) throw new ArgumentException($"the text style has no \"{key}\"", nameof(data));
            v[i] = StyleValue(key, type, value);
        }
        int k = 0;
        trueTypeFont = (Font?)v[k++]; bitmapFont = (UIFont?)v[k++]; fontSize = (int)v[k++]!; fontStyle = (FontStyle)v[k++]!;
        alignment = (TextAlign)v[k++]!; supportEncoding = (bool)v[k++]!; maxLineCount = (int)v[k++]!; effectStyle = (Effect)v[k++]!;
        effectColor = (Color)v[k++]!; symbolStyle = (SymbolStyle)v[k++]!; effectDistance = (Vector2)v[k++]!; overflowMethod = (Overflow)v[k++]!;
        material = (Material?)v[k++]; applyGradient = (bool)v[k++]!; gradientTop = (Color)v[k++]!; gradientBottom = (Color)v[k++]!;
        spacingX = (int)v[k++]!; spacingY = (int)v[k++]!; useFloatSpacing = (bool)v[k++]!; floatSpacingX = (float)v[k++]!;
        floatSpacingY = (float)v[k++]!; shrinkToFit = (bool)v[k++]!; maxLineWidth = (int)v[k++]!; maxLineHeight = (int)v[k++]!;
        lineWidth = (int)v[k++]!; multiline = (bool)v[k++]!; color = (Color)v[k++]!; textBold = (bool)v[k++]!;
    }

    static object? StyleValue(string key, Type type, object? value)
    {
        if (value == null)
        {
            if (!type.IsValueType) return null;
        }
        else if (type.IsInstanceOfType(value)) return value;
        else if (type == typeof(int) && value is double or float or long && Convert.ToDouble(value) is var d && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue)
            return (int)d;
        else if (type == typeof(float) && value is double or int or long) return Convert.ToSingle(value, System.Globalization.CultureInfo.InvariantCulture);
        else if (type.IsEnum && value is int or long or double && Convert.ToDouble(value) is var e && e == Math.Floor(e) && Enum.IsDefined(type, (int)e))
            return Enum.ToObject(type, (int)e);
        throw new ArgumentException($"the text style's \"{key}\" must be a {type.Name}, not {(value == null ? "none" : value.GetType().Name)}", "data");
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
