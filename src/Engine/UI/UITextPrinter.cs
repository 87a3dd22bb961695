using System.Globalization;
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

public enum TextAlign { Automatic, Left, Center, Right, Justified }

/// <summary>One stretch of a printed line in one style, positioned relative to the top-left of the text block.</summary>
public struct PrintedRun
{
    /// <summary>Index and length in <see cref="TextLayout.Chars"/>.</summary>
    public int start, length;
    public int line;
    public float x, y, width;
    /// <summary>Extra space after every character (letter spacing plus justification).</summary>
    public float spacing;
    public Color color;
    public bool bold;
    /// <summary>The symbol drawn for this run (one placeholder character), or null for text.</summary>
    public BMSymbol? symbol;
}

/// <summary>One printed line: its character range in <see cref="TextLayout.Chars"/>, its width and its height (the
/// font's line height, or its tallest symbol's when taller; spacing not included).</summary>
public struct PrintedLine
{
    public int start, end;
    public float width, height;
    public bool endsParagraph;
}

/// <summary>The short colour codes of the text printer: "#" and a capital letter push a colour, "#n" pops it.</summary>
public interface IShortColorCodes
{
    /// <summary>The colour of a letter "A" to "Z"; false for a letter without one.</summary>
    bool TryGetColor(char letter, out Color color);
}

/// <summary>Geometry for a widget to draw: quads of four vertices (left-bottom, left-top, right-top, right-bottom) in
/// the widget's units with y up, texture coordinates (0..1 from the texture's top left) and colours.</summary>
public sealed class UIGeometry
{
    public readonly List<System.Numerics.Vector3> verts = new();
    public readonly List<System.Numerics.Vector2> uvs = new();
    public readonly List<Color> cols = new();

    public bool hasVertices => verts.Count > 0;

    /// <summary>The records given back by the widgets of destroyed panels, newest on top, kept for reuse by the next
    /// widgets made (the running frame loop's UI keeps them; empty without one).</summary>
    public static Stack<UIGeometry> cacheUIGeometry => UISystem.Current?.geometryPool ?? NoPool;
    static readonly Stack<UIGeometry> NoPool = new();

    /// <summary>A record off the pool (not cleared: its user clears it before filling it), or a new one.</summary>
    public static UIGeometry Get() => UISystem.Current?.geometryPool is { Count: > 0 } pool ? pool.Pop() : new UIGeometry();

    /// <summary>Puts a record on the pool as it is.</summary>
    public static void Recycle(UIGeometry geometry)
    {
        if (UISystem.Current?.geometryPool is { } pool) pool.Push(geometry);
    }

    // Index lists by vertex count: the same few counts come back (labels of a few lengths); the newest ten are kept.
    static readonly List<int[]> quadIndices = new();

    /// <summary>The triangle indices of quads of four vertices (0-1-2, 2-3-0 for each), for that many vertices
    /// (vertex count / 2 × 3 indices); the same array comes back for the same count.</summary>
    public static int[] QuadIndices(int vertexCount)
    {
        int quads = Math.Max(0, vertexCount) / 4;
        lock (quadIndices)
        {
            foreach (var a in quadIndices) if (a.Length == quads * 6) return a;
            var list = new int[quads * 6];
            for (int q = 0, i = 0; q < quads; q++)
            {
                int v = q * 4;
                list[i++] = v; list[i++] = v + 1; list[i++] = v + 2;
                list[i++] = v + 2; list[i++] = v + 3; list[i++] = v;
            }
            if (quadIndices.Count >= 10) quadIndices.RemoveAt(0);
            quadIndices.Add(list);
            return list;
        }
    }

    public void Clear()
    {
        verts.Clear();
        uvs.Clear();
        cols.Clear();
    }
}

/// <summary>Where a font draws a code point at a size: the quad from the pen at the line's top (x right, y down, in
/// units) and its rectangle in the font's texture (fractions from the top left).</summary>
public interface IGlyphQuads
{
    bool TryGetQuad(int cp, float size, out Rect quad, out Rect uv);
}

/// <summary>What the printer needs of a font: character advances and the line height at a size.</summary>
public interface IGlyphMetrics
{
    float Advance(int ch, float size);
    float LineHeight(float size);
}

/// <summary>
/// The text printer: markup ([RRGGBB] and [RRGGBBAA] colours closed by [-], [b]...[/b] bold; [i], [u], [s], [c] and
/// their closing tags are recognised and left out; with short colour codes, "#" and a capital letter pushes that
/// letter's colour and "#n" pops it), symbols, line breaking and alignment. One layout reuses its buffers, so
/// printing the same or a shorter text again allocates nothing.
/// </summary>
/// <remarks>
/// Symbols (emoji) are sized from the font size F and their sprite (W × H, paddings pl, pr, pt): width
/// F × W / H rounded half to even when F &gt; H, else W; height the larger of F and H; advance width + pl + pr;
/// drawn from pl across and pt − max(H − F, 0) / 2 down (so a tall one rises by half its excess), all times the
/// emoji scale. A line is as tall as its tallest symbol when that is taller than the font's line. A symbol that does
/// not fit at the start of a line ends the printing there.
/// </remarks>
/// <remarks>
/// Text is measured by code point: a surrogate pair (an emoji, a rare CJK character) is one glyph, whose advance its
/// first half carries; a lone surrogate prints as U+FFFD. Line breaking: Latin text breaks after spaces and after
/// breaking punctuation only; CJK text and emoji may break between any two characters; no line starts with closing
/// punctuation and none ends with opening punctuation. A word wider than the whole line is the one case broken
/// inside (at the last character that fits), and no line ever breaks between the two halves of a pair.
/// </remarks>
public sealed class TextLayout
{
    public struct Settings
    {
        public float fontSize;
        public float spacingX, spacingY;
        /// <summary>0: no wrapping.</summary>
        public float maxWidth;
        /// <summary>0: no height limit.</summary>
        public float maxHeight;
        /// <summary>0: any number of lines.</summary>
        public int maxLines;
        public bool encoding;
        public TextAlign alignment;
        public Color color;
        /// <summary>The font whose symbols (emoji) are matched: used only with <see cref="encoding"/> on.</summary>
        public UIFont? symbols;
        /// <summary>The scale of symbol quads and advances (0 takes 1).</summary>
        public float emojiScale;
        /// <summary>Symbols take the text's colour instead of their own (white with the text's alpha).</summary>
        public bool coloredSymbols;
        /// <summary>Every glyph bold, as if inside bold markup.</summary>
        public bool bold;
        /// <summary>The colours of the short codes "#A".."#Z" ("#n" pops); none: the codes are text.</summary>
        public IShortColorCodes? colorCodes;
    }

    // Parsed text: characters with their style and symbol.
    char[] chars = new char[64];
    int[] style = new int[64];
    BMSymbol?[] symbolAt = new BMSymbol?[64];
    float[] advance = new float[64];
    // The printed height of the symbol at each position (0 for text), worked out once a print.
    float[] symbolHeight = new float[64];
    int count;
    readonly List<(Color color, bool bold)> styles = new();
    readonly List<Color> colorStack = new();
    readonly List<PrintedLine> lines = new();
    readonly List<PrintedRun> runs = new();

    public ReadOnlySpan<char> Chars => chars.AsSpan(0, count);
    public IReadOnlyList<PrintedLine> Lines => lines;
    public IReadOnlyList<PrintedRun> Runs => runs;
    public Vector2 PrintedSize { get; private set; }
    /// <summary>False when lines were left out (height or line limit).</summary>
    public bool FitsAll { get; private set; }
    public float LineHeight { get; private set; }

    /// <summary>The printed text without markup, each line on its own ("\n" between lines).</summary>
    public string PrintedText()
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < lines.Count; i++)
        {
            if (i > 0) sb.Append('\n');
            sb.Append(chars, lines[i].start, lines[i].end - lines[i].start);
        }
        return sb.ToString();
    }

    /// <summary>The text of a line (allocates).</summary>
    public string LineText(int i) => new(chars, lines[i].start, lines[i].end - lines[i].start);
    public string RunText(in PrintedRun r) => new(chars, r.start, r.length);

    /// <summary>Lays out the text; the result is in <see cref="Lines"/>, <see cref="Runs"/> and <see cref="PrintedSize"/>.</summary>
    public void Print(string text, in Settings s, IGlyphMetrics metrics)
    {
        var symbolFont = UsesSymbols(s) ? s.symbols : null;
        Parse(text ?? "", s, symbolFont);
        float size = s.fontSize;
        LineHeight = metrics.LineHeight(size);
        float scale = s.emojiScale > 0 ? s.emojiScale : 1;
        for (int i = 0; i < count; i++)
        {
            symbolHeight[i] = 0;
            if (symbolAt[i] is { } sym)
            {
                var z = SymbolSize(sym, symbolFont, size, scale);
                advance[i] = z.advance;
                symbolHeight[i] = z.height;
            }
            else if (chars[i] == '\n' || IsTrail(i)) advance[i] = 0;
            else advance[i] = metrics.Advance(CodePointAt(i), size);
        }
        BreakLines(s);
        Limit(s);
        BuildRuns(s);
    }

    /// <summary>Whether the settings match symbols: a font with symbols, with markup on.</summary>
    static bool UsesSymbols(in Settings s) => s.encoding && s.symbols is { symbols.Count: > 0 };

    /// <summary>The printed size of a symbol (see the class remarks), scaled; a symbol whose sprite is missing takes
    /// a square of the font size.</summary>
    public static (float width, float height, float advance, float offsetX, float offsetY) SymbolSize(BMSymbol sym, UIFont? font, float fontSize, float scale)
    {
        int f = (int)MathF.Round(fontSize);
        if (font?.atlas?.GetSprite(sym.spriteName) is not { } sp || sp.height <= 0)
            return (fontSize * scale, fontSize * scale, fontSize * scale, 0, 0);
        int w = sp.width, h = sp.height;
        float pw = f > h ? MathF.Round(f * (float)w / h, MidpointRounding.ToEven) : w;
        float ph = Math.Max(f, h);
        float adv = (sym.advance > 0 ? sym.advance : pw) + sp.paddingLeft + sp.paddingRight;
        float offY = sp.paddingTop - Math.Max(h - f, 0) / 2;
        return (pw * scale, ph * scale, adv * scale, sp.paddingLeft, offY);
    }

    /// <summary>
    /// Writes the quads of the printed symbols into a geometry, in units with y up from the top left of the text
    /// block moved by (<paramref name="x0"/>, <paramref name="y0"/>): four corners each (left-bottom, left-top,
    /// right-top, right-bottom), the sprite's texture rectangle in the same order, and colours (the run's colour
    /// times <paramref name="tint"/> for coloured symbols, else white with its alpha). Answers the vertices written.
    /// </summary>
    public int FillSymbols(UIGeometry geometry, in Settings s, float x0, float y0, Color tint)
    {
        var font = UsesSymbols(s) ? s.symbols : null;
        if (font == null) return 0;
        var tex = font.atlas?.mainTexture;
        float scale = s.emojiScale > 0 ? s.emojiScale : 1;
        int before = geometry.verts.Count;
        foreach (var run in runs)
        {
            if (run.symbol is not { } sym) continue;
            var (pw, ph, _, offX, offY) = SymbolSize(sym, font, s.fontSize, scale);
            float left = x0 + run.x + offX, right = left + pw;
            float top = y0 - (run.y + offY), bottom = top - ph;
            geometry.verts.Add(new Vector3(left, bottom, 0));
            geometry.verts.Add(new Vector3(left, top, 0));
            geometry.verts.Add(new Vector3(right, top, 0));
            geometry.verts.Add(new Vector3(right, bottom, 0));
            var sp = font.atlas?.GetSprite(sym.spriteName);
            Rect uv = default;
            if (sp != null && tex != null) uv = new Rect(sp.x / (float)tex.width, sp.y / (float)tex.height, sp.width / (float)tex.width, sp.height / (float)tex.height);
            geometry.uvs.Add(new Vector2(uv.x, uv.yMax));
            geometry.uvs.Add(new Vector2(uv.x, uv.y));
            geometry.uvs.Add(new Vector2(uv.xMax, uv.y));
            geometry.uvs.Add(new Vector2(uv.xMax, uv.yMax));
            var c = s.coloredSymbols
                ? new Color(run.color.r * tint.r, run.color.g * tint.g, run.color.b * tint.b, run.color.a * tint.a)
                : new Color(1, 1, 1, run.color.a * tint.a);
            for (int k = 0; k < 4; k++) geometry.cols.Add(c);
        }
        return geometry.verts.Count - before;
    }

    // ---- markup ----

    void Ensure(int n)
    {
        if (chars.Length >= n) return;
        int cap = Math.Max(n, chars.Length * 2);
        Array.Resize(ref chars, cap);
        Array.Resize(ref style, cap);
        Array.Resize(ref symbolAt, cap);
        Array.Resize(ref advance, cap);
        Array.Resize(ref symbolHeight, cap);
    }

    void Parse(string text, in Settings s, UIFont? symbolFont)
    {
        Ensure(text.Length + 1);
        count = 0;
        styles.Clear();
        colorStack.Clear();
        var color = s.color;
        bool bold = s.bold;
        int current = AddStyle(color, bold);
        var codes = s.encoding ? s.colorCodes : null;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\r') continue;
            // Short colour codes come before the other markup: "#n" pops, "#" and a letter with a colour pushes.
            if (codes != null && ch == '#' && i + 1 < text.Length)
            {
                char next = text[i + 1];
                if (next == 'n')
                {
                    if (colorStack.Count > 0) { color = colorStack[^1]; colorStack.RemoveAt(colorStack.Count - 1); }
                    current = AddStyle(color, bold);
                    i++;
                    continue;
                }
                if (next is >= 'A' and <= 'Z' && codes.TryGetColor(next, out var coded))
                {
                    colorStack.Add(color);
                    coded.a *= s.color.a;
                    color = coded;
                    current = AddStyle(color, bold);
                    i++;
                    continue;
                }
            }
            if (s.encoding && ch == '[' && ParseTag(text, i, ref color, ref bold, s.color, s.bold) is int len and > 0)
            {
                current = AddStyle(color, bold);
                i += len - 1;
                continue;
            }
            if (symbolFont != null && symbolFont.MatchSymbol(text, i) is { } sym)
            {
                Put('\uFFFC', current, sym);
                i += sym.sequence.Length - 1;
                continue;
            }
            if (char.IsSurrogate(ch))
            {
                // A pair is kept whole; a half without its partner (cut text, bad input) is the replacement character.
                if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    Put(ch, current, null);
                    Put(text[++i], current, null);
                }
                else Put('\uFFFD', current, null);
                continue;
            }
            Put(ch, current, null);
        }
    }

    /// <summary>Whether the character at the index is the second half of a surrogate pair (part of the glyph before it).</summary>
    bool IsTrail(int i) => i > 0 && i < count && char.IsLowSurrogate(chars[i]) && char.IsHighSurrogate(chars[i - 1]);

    /// <summary>The code point that starts at the index (a pair's whole value at its first half).</summary>
    int CodePointAt(int i) =>
        char.IsHighSurrogate(chars[i]) && i + 1 < count && char.IsLowSurrogate(chars[i + 1]) ? char.ConvertToUtf32(chars[i], chars[i + 1]) : chars[i];

    /// <summary>The code point that ends just before the index.</summary>
    int CodePointBefore(int i) => IsTrail(i - 1) ? char.ConvertToUtf32(chars[i - 2], chars[i - 1]) : chars[i - 1];

    /// <summary>The spacing that comes before the character at the index: none at a line's start or inside a pair.</summary>
    float SpacingBefore(int i, int lineStart, float spacing) => i > lineStart && !IsTrail(i) ? spacing : 0;

    void Put(char ch, int st, BMSymbol? sym)
    {
        chars[count] = ch;
        style[count] = st;
        symbolAt[count] = sym;
        count++;
    }

    int AddStyle(Color c, bool bold)
    {
        if (styles.Count > 0 && styles[^1].color.Equals(c) && styles[^1].bold == bold) return styles.Count - 1;
        styles.Add((c, bold));
        return styles.Count - 1;
    }

    /// <summary>The length of a recognised tag at the index (0 when it is none), applying its effect.</summary>
    int ParseTag(string t, int i, ref Color color, ref bool bold, Color baseColor, bool allBold)
    {
        int close = t.IndexOf(']', i + 1);
        if (close < 0 || close - i > 10) return 0;
        var tag = t.AsSpan(i + 1, close - i - 1);
        int len = close - i + 1;
        switch (tag)
        {
            case "-":
                if (colorStack.Count > 0) { color = colorStack[^1]; colorStack.RemoveAt(colorStack.Count - 1); }
                else color = baseColor;
                return len;
            case "b": bold = true; return len;
            case "/b": bold = allBold; return len;
            case "i" or "/i" or "u" or "/u" or "s" or "/s" or "c" or "/c" or "sub" or "/sub" or "sup" or "/sup": return len;
        }
        if ((tag.Length == 6 || tag.Length == 8) && uint.TryParse(tag, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            colorStack.Add(color);
            var c = tag.Length == 6
                ? Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255)
                : Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            // A colour tag keeps the text's own alpha unless it gives one.
            if (tag.Length == 6) c.a = baseColor.a;
            color = c;
            return len;
        }
        return 0;
    }

    // ---- line breaking ----

    /// <summary>CJK ideographs, kana, hangul, full-width forms and CJK punctuation: breakable on both sides.</summary>
    public static bool IsCjk(char c) =>
        c is >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF' or '\uFFFC';

    /// <summary><see cref="IsCjk(char)"/> for a code point; beyond the first plane the ideographs of the CJK extensions
    /// and the emoji and pictographs, which break as ideographs do.</summary>
    public static bool IsCjk(int cp) => cp <= 0xFFFF ? IsCjk((char)cp) : cp is >= 0x1F000 and <= 0x1FAFF or >= 0x20000 and <= 0x3FFFF;

    /// <summary>Characters that may not start a line.</summary>
    public static bool IsClosing(char c) => c switch
    {
        ',' or '.' or '!' or '?' or ';' or ':' or ')' or ']' or '}' or '%' or '\'' or '"' => true,
        '，' or '。' or '、' or '！' or '？' or '；' or '：' or '）' or '」' or '』' or '】' or '》' or '〉' or '〕' or '］' or '｝'
            or '”' or '’' or '…' or '·' or 'ー' or 'ゝ' or 'ゞ' or '々' or '～' or '％' or '．' or '，' => true,
        '\u3041' or '\u3043' or '\u3045' or '\u3047' or '\u3049' or '\u3063' or '\u3083' or '\u3085' or '\u3087' => true,
        _ => false,
    };

    /// <summary>Characters that may not end a line.</summary>
    public static bool IsOpening(char c) => c is '(' or '[' or '{' or '（' or '「' or '『' or '【' or '《' or '〈' or '〔' or '［' or '｛' or '“' or '‘' or '$' or '￥' or '¥';

    /// <summary>Latin punctuation after which a line may break.</summary>
    static bool BreaksAfter(char c) => c is '-' or '/' or '\\' or ',' or '.' or ';' or ':' or '!' or '?' or ')' or ']' or '}' or '|' or '&';

    /// <summary>Whether a line may break between the characters at <paramref name="i"/> - 1 and <paramref name="i"/>.</summary>
    bool CanBreakBefore(int i)
    {
        if (IsTrail(i)) return false; // never between the halves of a pair
        char prev = chars[i - 1], cur = chars[i];
        if (IsClosing(cur) || IsOpening(prev)) return false;
        if (cur == ' ') return false; // breaks come after spaces
        if (prev == ' ' || prev == '\t') return true;
        if (IsCjk(CodePointBefore(i)) || IsCjk(CodePointAt(i))) return true;
        if (IsOpening(cur)) return prev != ' ';
        if (BreaksAfter(prev))
        {
            // Not inside a number ("3.14", "1,000") or between repeated punctuation.
            if ((prev is '.' or ',' or ':') && char.IsDigit(cur) && i >= 2 && char.IsDigit(chars[i - 2])) return false;
            return !BreaksAfter(cur);
        }
        return false;
    }

    bool stopped;

    void BreakLines(in Settings s)
    {
        lines.Clear();
        stopped = false;
        float max = s.maxWidth;
        int lineStart = 0;
        for (int p = 0; p <= count && !stopped; p++)
        {
            if (p < count && chars[p] != '\n') continue;
            WrapParagraph(lineStart, p, max, s.spacingX);
            if (lines.Count > 0) { var l = lines[^1]; l.endsParagraph = true; lines[^1] = l; }
            lineStart = p + 1;
        }
    }

    void WrapParagraph(int start, int end, float max, float spacing)
    {
        if (start == end) { AddLine(start, start, 0); return; }
        int ls = start;
        while (true)
        {
            // A symbol that does not fit at the start of an empty line ends the printing (one that a wrap carried
            // to a new line is printed there).
            if (ls == start && max > 0 && symbolAt[ls] != null && MathF.Round(advance[ls], MidpointRounding.ToEven) > max)
            {
                stopped = true;
                return;
            }
            float w = 0;
            int brk = -1, i = ls;
            for (; i < end; i++)
            {
                if (i > ls && CanBreakBefore(i)) brk = i;
                float next = w + advance[i] + SpacingBefore(i, ls, spacing);
                if (max > 0 && i > ls && next > max + 0.01f && chars[i] != ' ') break;
                w = next;
            }
            if (i >= end) { AddLine(ls, end, MeasureTrimmed(ls, end, spacing)); return; }
            int cut;
            if (brk > ls) cut = brk;
            else
            {
                // One word wider than the line: break inside it, but never before closing punctuation.
                cut = i;
                while (cut > ls + 1 && IsClosing(chars[cut])) cut--;
                // Nor inside a pair: the pair goes to the next line, or, when it alone starts the line, stays on it.
                if (IsTrail(cut)) cut = cut - 1 > ls ? cut - 1 : cut + 1;
            }
            AddLine(ls, cut, MeasureTrimmed(ls, cut, spacing));
            ls = cut;
            while (ls < end && chars[ls] == ' ') ls++;
            if (ls >= end) return;
        }
    }

    float MeasureTrimmed(int start, int end, float spacing)
    {
        while (end > start && chars[end - 1] == ' ') end--;
        float w = 0;
        for (int i = start; i < end; i++) w += advance[i] + SpacingBefore(i, start, spacing);
        return w;
    }

    void AddLine(int start, int end, float width)
    {
        int e = end;
        while (e > start && chars[e - 1] == ' ') e--;
        // The line is as tall as its tallest symbol when that is taller than the font's line.
        float h = LineHeight;
        for (int i = start; i < e; i++) h = Math.Max(h, symbolHeight[i]);
        lines.Add(new PrintedLine { start = start, end = e, width = width, height = h });
    }

    void Limit(in Settings s)
    {
        FitsAll = !stopped;
        int keep = lines.Count;
        if (s.maxLines > 0 && keep > s.maxLines) keep = s.maxLines;
        if (s.maxHeight > 0)
        {
            float used = 0;
            int fit = 0;
            for (; fit < keep; fit++)
            {
                used += lines[fit].height + (fit > 0 ? s.spacingY : 0);
                if (used > s.maxHeight + 0.01f) break;
            }
            keep = fit;
        }
        if (keep < lines.Count) { FitsAll = false; lines.RemoveRange(keep, lines.Count - keep); }
        float w = 0, h = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            w = Math.Max(w, lines[i].width);
            h += lines[i].height + (i > 0 ? s.spacingY : 0);
        }
        PrintedSize = new Vector2(w, h);
    }

    void BuildRuns(in Settings s)
    {
        runs.Clear();
        float blockW = s.maxWidth > 0 ? s.maxWidth : PrintedSize.X;
        float y = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            if (li > 0) y += lines[li - 1].height + s.spacingY;
            int n = GlyphCount(line.start, line.end);
            float x = 0, extra = 0;
            switch (s.alignment)
            {
                case TextAlign.Center: x = (blockW - line.width) / 2; break;
                case TextAlign.Right: x = blockW - line.width; break;
                // Justified lines only widen: a line wider than the block (an emoji carried onto it) keeps its spacing.
                case TextAlign.Justified when !line.endsParagraph && n > 1 && line.width > blockW * 0.65f && line.width < blockW:
                    extra = (blockW - line.width) / (n - 1);
                    break;
            }
            x = MathF.Round(x);
            int i = line.start;
            while (i < line.end)
            {
                int st = style[i];
                var sym = symbolAt[i];
                int j = i + 1;
                if (sym == null) while (j < line.end && style[j] == st && symbolAt[j] == null) j++;
                float w = 0;
                for (int k = i; k < j; k++) w += advance[k] + SpacingBefore(k, i, s.spacingX + extra);
                runs.Add(new PrintedRun
                {
                    start = i, length = j - i, line = li, x = x, y = y, width = w, spacing = s.spacingX + extra,
                    color = styles[st].color, bold = styles[st].bold, symbol = sym,
                });
                x += w + s.spacingX + extra;
                i = j;
            }
        }
    }

    /// <summary>
    /// Writes the quads of the printed glyphs into vertex, texture coordinate and colour lists, in units with y up
    /// from the top left of the text block: four corners a glyph (left-bottom, left-top, right-top, right-bottom),
    /// twice for bold (the second one unit to the right), with the run's colour (a gradient from
    /// <paramref name="gradientTop"/> at the top to <paramref name="gradientBottom"/> at the bottom when given,
    /// premultiplied by alpha when asked). Symbols and characters the glyph source lacks take their space and draw
    /// nothing. Answers the vertices written.
    /// </summary>
    public int FillGlyphs(IGlyphQuads glyphSource, float size, List<Vector3> verts, List<Vector2> uvs, List<Color> cols,
        Color? gradientTop = null, Color? gradientBottom = null, bool premultiply = false)
    {
        int before = verts.Count;
        foreach (var run in runs)
        {
            if (run.symbol != null) continue;
            float x = run.x;
            for (int i = run.start; i < run.start + run.length; i++)
            {
                if (IsTrail(i)) continue;
                x += SpacingBefore(i, run.start, run.spacing);
                int cp = CodePointAt(i);
                if (chars[i] != ' ' && chars[i] != '\n' && glyphSource.TryGetQuad(cp, size, out var q, out var uv))
                {
                    for (int copy = 0; copy < (run.bold ? 2 : 1); copy++)
                    {
                        float left = x + q.x + copy, right = left + q.width;
                        float top = -(run.y + q.y), bottom = top - q.height;
                        verts.Add(new Vector3(left, bottom, 0));
                        verts.Add(new Vector3(left, top, 0));
                        verts.Add(new Vector3(right, top, 0));
                        verts.Add(new Vector3(right, bottom, 0));
                        uvs.Add(new Vector2(uv.x, uv.yMax));
                        uvs.Add(new Vector2(uv.x, uv.y));
                        uvs.Add(new Vector2(uv.xMax, uv.y));
                        uvs.Add(new Vector2(uv.xMax, uv.yMax));
                        Color c = run.color, ct = c, cb = c;
                        if (gradientTop is { } gt && gradientBottom is { } gb) { ct = Mul(c, gt); cb = Mul(c, gb); }
                        if (premultiply) { ct = Premultiplied(ct); cb = Premultiplied(cb); }
                        cols.Add(cb);
                        cols.Add(ct);
                        cols.Add(ct);
                        cols.Add(cb);
                    }
                }
                x += advance[i];
            }
        }
        return verts.Count - before;
    }

    static Color Mul(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    static Color Premultiplied(Color c) => new(c.r * c.a, c.g * c.a, c.b * c.a, c.a);

    /// <summary>The glyphs (code points and symbols) in a range.</summary>
    int GlyphCount(int start, int end)
    {
        int n = 0;
        for (int i = start; i < end; i++) if (!IsTrail(i)) n++;
        return n;
    }
}
