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

/// <summary>One printed line: its character range in <see cref="TextLayout.Chars"/> and its width.</summary>
public struct PrintedLine
{
    public int start, end;
    public float width;
    public bool endsParagraph;
}

/// <summary>What the printer needs of a font: character advances and the line height at a size.</summary>
public interface IGlyphMetrics
{
    float Advance(int ch, float size);
    float LineHeight(float size);
}

/// <summary>
/// The text printer: markup ([RRGGBB] and [RRGGBBAA] colours closed by [-], [b]...[/b] bold; [i], [u], [s], [c] and
/// their closing tags are recognised and left out), symbols, line breaking and alignment. One layout reuses its
/// buffers, so printing the same or a shorter text again allocates nothing.
/// </summary>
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
        public UIFont? symbols;
    }

    // Parsed text: characters with their style and symbol.
    char[] chars = new char[64];
    int[] style = new int[64];
    BMSymbol?[] symbolAt = new BMSymbol?[64];
    float[] advance = new float[64];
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
        Parse(text ?? "", s);
        float size = s.fontSize;
        LineHeight = metrics.LineHeight(size);
        for (int i = 0; i < count; i++)
        {
            if (symbolAt[i] is { } sym) advance[i] = SymbolAdvance(sym, s.symbols, size);
            else if (chars[i] == '\n' || IsTrail(i)) advance[i] = 0;
            else advance[i] = metrics.Advance(CodePointAt(i), size);
        }
        BreakLines(s);
        Limit(s);
        BuildRuns(s);
    }

    static float SymbolAdvance(BMSymbol sym, UIFont? font, float size)
    {
        if (font?.atlas?.GetSprite(sym.spriteName) is not { } sp || sp.height == 0) return size;
        float k = size / Math.Max(1, font.lineHeight);
        return (sym.advance > 0 ? sym.advance : sp.width) * k;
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
    }

    void Parse(string text, in Settings s)
    {
        Ensure(text.Length + 1);
        count = 0;
        styles.Clear();
        colorStack.Clear();
        var color = s.color;
        bool bold = false;
        int current = AddStyle(color, bold);
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\r') continue;
            if (s.encoding && ch == '[' && ParseTag(text, i, ref color, ref bold, s.color) is int len and > 0)
            {
                current = AddStyle(color, bold);
                i += len - 1;
                continue;
            }
            if (s.symbols != null && s.symbols.symbols.Count > 0 && s.symbols.MatchSymbol(text, i) is { } sym)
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
    int ParseTag(string t, int i, ref Color color, ref bool bold, Color baseColor)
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
            case "/b": bold = false; return len;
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

    void BreakLines(in Settings s)
    {
        lines.Clear();
        float max = s.maxWidth;
        int lineStart = 0;
        for (int p = 0; p <= count; p++)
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
        lines.Add(new PrintedLine { start = start, end = e, width = width });
    }

    void Limit(in Settings s)
    {
        FitsAll = true;
        int keep = lines.Count;
        if (s.maxLines > 0 && keep > s.maxLines) keep = s.maxLines;
        if (s.maxHeight > 0)
        {
            int fit = (int)MathF.Floor((s.maxHeight + s.spacingY + 0.01f) / (LineHeight + s.spacingY));
            keep = Math.Min(keep, Math.Max(fit, 0));
        }
        if (keep < lines.Count) { FitsAll = false; lines.RemoveRange(keep, lines.Count - keep); }
        float w = 0;
        foreach (var l in lines) w = Math.Max(w, l.width);
        int n = lines.Count;
        PrintedSize = new Vector2(w, n == 0 ? 0 : n * LineHeight + (n - 1) * s.spacingY);
    }

    void BuildRuns(in Settings s)
    {
        runs.Clear();
        float blockW = s.maxWidth > 0 ? s.maxWidth : PrintedSize.X;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            int n = GlyphCount(line.start, line.end);
            float x = 0, extra = 0;
            switch (s.alignment)
            {
                case TextAlign.Center: x = (blockW - line.width) / 2; break;
                case TextAlign.Right: x = blockW - line.width; break;
                case TextAlign.Justified when !line.endsParagraph && n > 1 && line.width > blockW * 0.65f:
                    extra = (blockW - line.width) / (n - 1);
                    break;
            }
            x = MathF.Round(x);
            float y = li * (LineHeight + s.spacingY);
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

    /// <summary>The glyphs (code points and symbols) in a range.</summary>
    int GlyphCount(int start, int end)
    {
        int n = 0;
        for (int i = start; i < end; i++) if (!IsTrail(i)) n++;
        return n;
    }
}
