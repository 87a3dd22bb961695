/*
 * Checks how the printer splits text into lines and styled runs, with fixed glyph widths so that
 * breaks and positions can be worked out by hand. Most tests print a string through Print and read
 * back the layout's lines, runs and printed size, which Lines turns into strings to compare.
 * Tables pin down single cases, while the random tests use seeded generators and check rules that
 * hold for whatever text comes up. The last test prints twice into one layout to measure what the
 * second print allocates.
 */
using Engine.UI;
using Engine.Core;

namespace Engine.Tests.UI;

/// <summary>
/// The printer on the headless renderer's metrics: a Latin character is half the font size wide, a CJK character
/// the full size; at size 10 that is 5 and 10 units.
/// </summary>
public sealed class TextLayoutTests
{
    sealed class HeadlessMetrics : IGlyphMetrics
    {
        // The headless renderer's estimate, without making a string per character.
        public float Advance(int ch, float size) => (ch < 0x2E80 ? 0.5f : 1f) * size;
        public float LineHeight(float size) => size;
    }

    /// <summary>
    /// A maxWidth of 0 prints without wrapping, and 0 for maxHeight or maxLines sets no limit. Each
    /// call has a fresh layout, so no buffers carry over from one case to the next.
    /// </summary>
    static TextLayout Print(string text, float maxWidth, bool encoding = true, TextAlign align = TextAlign.Left, float maxHeight = 0, int maxLines = 0)
    {
        var layout = new TextLayout();
        layout.Print(text, new TextLayout.Settings
        {
            fontSize = 10, maxWidth = maxWidth, maxHeight = maxHeight, maxLines = maxLines, encoding = encoding,
            alignment = align, color = Color.white, spacingY = 2,
        }, new HeadlessMetrics());
        return layout;
    }

    static string[] Lines(TextLayout l) => Enumerable.Range(0, l.Lines.Count).Select(l.LineText).ToArray();

    /// <summary>
    /// At 60, "hello world" takes 11 × 5 = 55 and the next word would need 75. "Pay 3." would just
    /// fill 30, so that row shows that a dot between digits is no place to break, unlike the dot
    /// before "json". At 20 the comma does not fit after 你好, so 好 goes down with it. At 30 the 「
    /// would fit but may not end a line.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 60, "hello world|foo")]
    [InlineData("Hello, world", 30, "Hello,|world")]
    [InlineData("GameSettingDataV2 missing", 100, "GameSettingDataV2|missing")]
    [InlineData("Setting/GameSettingDataV2.json", 100, "Setting/|GameSettingDataV2.|json")]
    [InlineData("你好世界你好", 35, "你好世|界你好")]
    [InlineData("你好，世界", 20, "你|好，|世界")]
    [InlineData("你好「世界」", 30, "你好|「世|界」")]
    [InlineData("中文English混合", 50, "中文|English混|合")]
    [InlineData("Supercalifragilistic", 50, "Supercalif|ragilistic")]
    [InlineData("Pay 3.14 now", 30, "Pay|3.14|now")]
    [InlineData("a\n\nb", 100, "a||b")]
    [InlineData("trailing   spaces   here", 60, "trailing|spaces|here")]
    [InlineData("读取GameSettingDataV2失败，请重新安装", 100, "读取|GameSettingDataV2失|败，请重新安装")]
    public void Lines_break_at_spaces_and_punctuation_in_Latin_and_anywhere_in_CJK(string text, float width, string expected)
    {
        var lines = Lines(Print(text, width));
        // An empty paragraph counts as a line: "a||b" splits into three parts, the middle one
        // empty.
        Assert.Equal(expected.Split('|'), lines);
        foreach (var line in lines.Skip(1))
            if (line.Length > 0) Assert.False(TextLayout.IsClosing(line[0]), $"line starts with closing punctuation: {line}");
    }

    [Fact]
    public void A_line_never_starts_with_closing_punctuation_at_any_width()
    {
        const string text = "这是一个很长的句子，包含了标点符号。还有「引号」和（括号），以及English words, too!";
        for (int w = 10; w <= 200; w += 5)
        {
            var l = Print(text, w);
            for (int i = 1; i < l.Lines.Count; i++)
            {
                var line = l.LineText(i);
                // A closing mark may start a line when the line above has at most one character,
                // since moving that character down would leave nothing there.
                Assert.True(line.Length == 0 || !TextLayout.IsClosing(line[0]) || l.LineText(i - 1).Length <= 1, $"width {w}: {line}");
            }
            for (int i = 0; i < l.Lines.Count - 1; i++)
            {
                var line = l.LineText(i);
                Assert.True(line.Length <= 1 || !TextLayout.IsOpening(line[^1]), $"width {w}: {line} ends with opening punctuation");
            }
            // Spaces are removed on both sides because wrapping drops those at a break.
            Assert.Equal(text.Replace(" ", ""), string.Concat(Lines(l)).Replace(" ", ""));
        }
    }

    /// <summary>
    /// The columns are the text, whether markup is read, the expected run texts and their colours
    /// as rrggbbaa. Colours nest: in the third row the first [-] goes back from green to red, the
    /// second from red to white. A [-] with nothing to close vanishes, while an unknown or unclosed
    /// tag is printed as text. The i and u tags vanish without splitting the run.
    /// </summary>
    public static TheoryData<string, bool, string[], string[]> MarkupCases => new()
    {
        { "[ff0000]red[-] plain", true, ["red", " plain"], ["ff0000ff", "ffffffff"] },
        { "[ff000080]half", true, ["half"], ["ff000080"] },
        { "[ff0000]a[00ff00]b[-]c[-]d", true, ["a", "b", "c", "d"], ["ff0000ff", "00ff00ff", "ff0000ff", "ffffffff"] },
        { "[-]x", true, ["x"], ["ffffffff"] },
        { "[xyz]y", true, ["[xyz]y"], ["ffffffff"] },
        { "[ff0000]off", false, ["[ff0000]off"], ["ffffffff"] },
        { "a[i]b[/i][u]c[/u]", true, ["abc"], ["ffffffff"] },
        { "[ff0000", true, ["[ff0000"], ["ffffffff"] },
    };

    [Theory]
    [MemberData(nameof(MarkupCases))]
    public void Markup_sets_colours_and_is_left_out_of_the_printed_text(string text, bool encoding, string[] runs, string[] colors)
    {
        var l = Print(text, 0, encoding);
        Assert.Equal(runs, l.Runs.Select(r => l.RunText(r)));
        Assert.Equal(colors, l.Runs.Select(r => $"{r.color.R8:x2}{r.color.G8:x2}{r.color.B8:x2}{r.color.A8:x2}"));
    }

    [Fact]
    public void Bold_markup_marks_its_run()
    {
        var l = Print("a[b]bc[/b]d", 0);
        Assert.Equal([("a", false), ("bc", true), ("d", false)], l.Runs.Select(r => (l.RunText(r), r.bold)));
    }

    [Theory]
    [InlineData(TextAlign.Left, 0)]
    [InlineData(TextAlign.Center, 45)]
    [InlineData(TextAlign.Right, 90)]
    public void Alignment_places_lines_in_the_width(TextAlign align, float x)
    {
        var l = Print("ab", 100, align: align);
        // "ab" is 10 wide and leaves 90 of the 100: half goes before a centred line, the whole
        // before a right-aligned one.
        Assert.Equal(x, l.Runs[0].x);
    }

    [Fact]
    public void Justified_lines_fill_the_width_except_the_last_of_a_paragraph()
    {
        var l = Print("aaaa bbbb cccc", 50, align: TextAlign.Justified);
        Assert.Equal(["aaaa bbbb", "cccc"], Lines(l));
        // "aaaa bbbb" is 45 wide, and the missing 5 is shared among the 8 gaps between its 9
        // characters.
        Assert.Equal(5f / 8, l.Runs[0].spacing, 3);
        Assert.Equal(0, l.Runs[1].spacing);
    }

    /// <summary>
    /// Fifteen characters at five a line make three lines, 3 × 10 + 2 × 2 = 34 high. A height of 25
    /// has room for two, which take 22, and 5 is less than one line, so nothing is printed.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 34)]
    [InlineData(0, 2, 2, 22)]
    [InlineData(25, 0, 2, 22)]
    [InlineData(5, 0, 0, 0)]
    public void Height_and_line_limits_leave_out_the_lines_that_do_not_fit(float maxHeight, int maxLines, int lines, float height)
    {
        var l = Print("一二三四五六七八九十一二三四五", 50, maxHeight: maxHeight, maxLines: maxLines);
        Assert.Equal(lines, l.Lines.Count);
        Assert.Equal(height, l.PrintedSize.Y);
        Assert.Equal(lines == 3, l.FitsAll);
    }

    [Fact]
    public void Random_mixtures_of_markup_CJK_and_Latin_keep_their_text_and_their_width()
    {
        var rng = new Random(17);
        string[] pieces = ["中", "文", "，", "。", "「", "」", "a", "word", " ", "  ", "-", "/", ".", "3.14", "[ff0000]", "[-]", "[b]", "[/b]",
            "[zz]", "[", "]", "\n", "Supercalifragilistic", "ー", "！", "(", ")", "\t"];
        for (int round = 0; round < 300; round++)
        {
            var sb = new System.Text.StringBuilder();
            int n = rng.Next(0, 40);
            for (int i = 0; i < n; i++) sb.Append(pieces[rng.Next(pieces.Length)].Replace("\\n", "\n").Replace("\\t", "\t"));
            var text = sb.ToString();
            float width = rng.Next(0, 12) * 10;
            var l = Print(text, width);
            var plain = Print(text, 0);
            // Wrapping only takes out spaces at the breaks; nothing else is lost, added or reordered.
            string Squash(TextLayout t) => string.Concat(Enumerable.Range(0, t.Lines.Count).Select(t.LineText)).Replace(" ", "");
            Assert.Equal(Squash(plain), Squash(l));
            // The 0.01 absorbs float rounding. At width 10 two full-size characters already
            // measure 20, so lines of one or two chars are excused.
            foreach (var line in l.Lines)
                Assert.True(width == 0 || line.width <= width + 0.01f || line.end - line.start <= 2,
                    $"\"{text}\" at {width}: a line of {line.width}");
        }
    }

    /// <summary>The headless metrics that remember every code point they were asked for.</summary>
    sealed class RecordingMetrics : IGlyphMetrics
    {
        public readonly List<int> Asked = new();
        public float Advance(int ch, float size) { Asked.Add(ch); return (ch < 0x2E80 ? 0.5f : 1f) * size; }
        public float LineHeight(float size) => size;
    }

    [Fact]
    public void A_surrogate_pair_is_one_glyph_and_a_lone_half_prints_as_the_replacement_character()
    {
        var m = new RecordingMetrics();
        var l = new TextLayout();
        var s = new TextLayout.Settings { fontSize = 10, spacingX = 3, color = Color.white };
        l.Print("a😀𠮷b", s, m);
        Assert.Equal(['a', 0x1F600, 0x20BB7, 'b'], m.Asked);
        // Three spacings between four glyphs, none inside a pair: 5 + 10 + 10 + 5 + 3 × 3.
        Assert.Equal(39, l.PrintedSize.X);
        Assert.Equal("a😀𠮷b", l.PrintedText());

        m.Asked.Clear();
        // Each half stands beside a letter instead of its partner, so neither can be read as a
        // pair.
        l.Print("x\uD83Dy\uDE00", s, m);
        Assert.Equal("x\uFFFDy\uFFFD", l.PrintedText());
        Assert.DoesNotContain(m.Asked, cp => cp is >= 0xD800 and <= 0xDFFF);
    }

    /// <summary>
    /// The pairs measure 10, so 25 holds two of them. At width 5 a glyph wider than the limit still
    /// gets a line of its own. At 15 the 。 starts a line because the line above is a single glyph.
    /// </summary>
    [Theory]
    [InlineData("😀😀😀😀😀", 25, "😀😀|😀😀|😀")]
    [InlineData("😀😀😀", 5, "😀|😀|😀")]
    [InlineData("ab😀😀cd", 15, "ab|😀|😀|cd")]
    [InlineData("𠮷野家𠮷野家", 30, "𠮷野家|𠮷野家")]
    [InlineData("😀。😀", 15, "😀|。|😀")]
    [InlineData("emoji😀word", 30, "emoji|😀word")]
    public void Lines_never_break_between_the_halves_of_a_pair(string text, float width, string expected)
    {
        Assert.Equal(expected.Split('|'), Lines(Print(text, width)));
    }

    [Fact]
    public void Random_texts_with_pairs_keep_every_pair_whole_at_every_width()
    {
        var rng = new Random(23);
        // The lone halves can land next to each other and form a real pair, and 👍🏽 is two pairs in
        // a row.
        string[] pieces = ["😀", "𠮷", "👍🏽", "中", "a", "word", " ", "，", "。", "[ff0000]", "[-]", "\uD83D", "\uDE00", "!", "Supercalifragilistic"];
        for (int round = 0; round < 300; round++)
        {
            var sb = new System.Text.StringBuilder();
            for (int i = rng.Next(0, 30); i > 0; i--) sb.Append(pieces[rng.Next(pieces.Length)]);
            var text = sb.ToString();
            var l = Print(text, rng.Next(0, 8) * 5, align: (TextAlign)rng.Next(0, 5));
            var chars = l.Chars;
            foreach (var line in l.Lines)
            {
                // A line may start at the very end of the text, where there is no char to read,
                // hence the check against Length.
                Assert.False(line.start > 0 && line.start < chars.Length && char.IsLowSurrogate(chars[line.start]), $"\"{text}\": a line starts inside a pair");
                Assert.False(line.end > line.start && char.IsHighSurrogate(chars[line.end - 1]), $"\"{text}\": a line ends inside a pair");
            }
            foreach (var r in l.Runs) Assert.True(r.width >= 0 && float.IsFinite(r.x), $"\"{text}\": a run at {r.x}, {r.width} wide");
            for (int i = 0; i < chars.Length; i++)
                Assert.False(char.IsSurrogate(chars[i]) && !(char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]))
                             && !(char.IsLowSurrogate(chars[i]) && i > 0 && char.IsHighSurrogate(chars[i - 1])), $"\"{text}\": a lone half at {i}");
        }
    }

    [Fact]
    public void Printing_again_reuses_the_buffers()
    {
        var l = new TextLayout();
        var m = new HeadlessMetrics();
        var s = new TextLayout.Settings { fontSize = 10, maxWidth = 80, encoding = true, color = Color.white };
        string text = string.Concat(Enumerable.Repeat("[ff0000]红色[-]和 plain text，", 30));
        // The first print grows the buffers to what this text needs; the second, with the same
        // text, must fit in them.
        l.Print(text, s, m);
        long before = GC.GetAllocatedBytesForCurrentThread();
        l.Print(text, s, m);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
