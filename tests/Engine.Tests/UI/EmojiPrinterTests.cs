using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The printer's emoji and short colour codes, on the headless estimate (a Latin character half the font size wide,
/// a line as tall as the size): emoji sized from the font, lines as tall as their emoji, codes pushed and popped,
/// malformed codes left as text.
/// </summary>
public sealed class EmojiPrinterTests
{
    sealed class Metrics : IGlyphMetrics
    {
        public float Advance(int ch, float size) => (ch < 0x2E80 ? 0.5f : 1f) * size;
        public float LineHeight(float size) => size;
    }

    sealed class Codes : IShortColorCodes
    {
        public bool TryGetColor(char letter, out Color color)
        {
            color = letter switch { 'R' => Color.red, 'G' => new Color(0, 1, 0), _ => default };
            return letter is 'R' or 'G';
        }
    }

    static readonly UIFont Emoji = MakeEmoji();

    static UIFont MakeEmoji()
    {
        var atlas = new UIAtlas { name = "emoji", texture = new Texture2D(128, 64) { name = "emojiTex" } };
        void Sprite(string name, int x, int w, int h, int pl = 0, int pr = 0, int pt = 0) =>
            atlas.AddSprite(new UISpriteData { name = name, x = x, width = w, height = h, paddingLeft = pl, paddingRight = pr, paddingTop = pt });
        Sprite("#1", 0, 16, 16);
        Sprite("#12_00", 16, 32, 32);
        Sprite("s32", 48, 32, 32);
        Sprite("tall", 0, 48, 48);
        Sprite("pad", 80, 20, 32, pl: 2, pr: 3, pt: 1);
        var font = new UIFont { name = "emoji", atlas = atlas, size = 32, lineHeight = 32 };
        foreach (var (seq, sprite) in new[] { ("#1", "#1"), ("#12_00", "#12_00"), ("#5", "s32"), ("#9", "tall"), ("#8", "pad") })
            font.AddSymbol(seq, sprite);
        return font;
    }

    static TextLayout Print(string text, float size = 24, float maxWidth = 0, bool encoding = true, IShortColorCodes? codes = null, bool bold = false)
    {
        var layout = new TextLayout();
        layout.Print(text, Settings(size, maxWidth, encoding, codes, bold), new Metrics());
        return layout;
    }

    static TextLayout.Settings Settings(float size, float maxWidth = 0, bool encoding = true, IShortColorCodes? codes = null, bool bold = false) => new()
    {
        fontSize = size, maxWidth = maxWidth, encoding = encoding, alignment = TextAlign.Left, color = Color.white,
        symbols = Emoji, colorCodes = codes, bold = bold,
    };

    // What each run shows: a symbol's sprite in braces, text as it stands; colours as RRGGBB.
    static string Shown(TextLayout l) => string.Join("|", l.Runs.Select(r => r.symbol != null ? "{" + r.symbol.spriteName + "}" : l.RunText(r)));
    static string Colours(TextLayout l) => string.Join("|", l.Runs.Select(r => $"{r.color.R8:x2}{r.color.G8:x2}{r.color.B8:x2}"));

    public static TheoryData<string, bool, bool, string, string> CodeCases => new()
    {
        // text, codes installed, encoding, runs shown, their colours
        { "a#Rb#nc", true, true, "a|b|c", "ffffff|ff0000|ffffff" },
        { "x#ny", true, true, "xy", "ffffff" },                         // "#n" with only the base colour: nothing to pop
        { "#r#Q#", true, true, "#r#Q#", "ffffff" },                    // lower case, a letter without a colour, "#" at the end
        { "#Ra#Gb#nc#nd", true, true, "a|b|c|d", "ff0000|00ff00|ff0000|ffffff" },
        { "[0000ff]a#Rb[-]c", true, true, "a|b|c", "0000ff|ff0000|0000ff" }, // one colour stack for both kinds of markup
        { "a#Rb", false, true, "a#Rb", "ffffff" },                     // no colour table: the codes are text
        { "a#Rb#5", true, false, "a#Rb#5", "ffffff" },                 // markup off: codes and emoji are text
        { "#12_00!", true, true, "{#12_00}|!", "ffffff|ffffff" },      // the longest sequence wins over "#1"
        { "#123", true, true, "{#1}|23", "ffffff|ffffff" },
        { "#R#5#n", true, true, "{s32}", "ff0000" },
        { "#", true, true, "#", "ffffff" },
    };

    [Theory]
    [MemberData(nameof(CodeCases))]
    public void Codes_push_and_pop_colours_emoji_match_longest_first_and_anything_else_is_text(string text, bool codes, bool encoding, string shown, string colours)
    {
        var l = Print(text, encoding: encoding, codes: codes ? new Codes() : null);
        Assert.Equal((shown, colours), (Shown(l), Colours(l)));
    }

    public static TheoryData<string, float, float, float, float, float> SizeCases => new()
    {
        // symbol, font size, print width, print height, advance, drawn from the top (offset Y)
        { "#5", 24, 32, 32, 32, -4 },   // taller than the font: its own size, raised by half the excess
        { "#5", 40, 40, 40, 40, 0 },    // smaller: grown to the font's height, keeping its proportions
        { "#8", 40, 25, 40, 30, 1 },    // 40 × 20 / 32 = 25, with 2 + 3 of padding; the top padding moves it down
        { "#8", 24, 20, 32, 25, -3 },   // 1 − (32 − 24) / 2
        { "#1", 30, 30, 30, 30, 0 },
    };

    [Theory]
    [MemberData(nameof(SizeCases))]
    public void Emoji_take_the_font_height_or_their_own_and_rise_by_half_their_excess(string symbol, float size, float w, float h, float advance, float offsetY)
    {
        var sym = Emoji.symbols.Single(s => s.sequence == symbol);
        var got = TextLayout.SymbolSize(sym, Emoji, size, 1);
        Assert.Equal((w, h, advance, offsetY), (got.width, got.height, got.advance, got.offsetY));
        Assert.Equal((w * 2, advance * 2), (TextLayout.SymbolSize(sym, Emoji, size, 2).width, TextLayout.SymbolSize(sym, Emoji, size, 2).advance));
    }

    [Fact]
    public void A_line_is_as_tall_as_its_tallest_emoji_and_the_next_one_measures_only_its_own()
    {
        var l = Print("a#9\nb\nc", size: 30);
        Assert.Equal([48f, 30f, 30f], l.Lines.Select(x => x.height));
        Assert.Equal([0f, 0f, 48f, 78f], l.Runs.Select(r => r.y));
        Assert.Equal(108, l.PrintedSize.Y);
        // The emoji's quad: from the pen, raised by half of its 18 units of excess above the line's top.
        var g = new UIGeometry();
        Assert.Equal(4, l.FillSymbols(g, Settings(30), 0, 0, Color.white));
        Assert.Equal((15f, 9f, 63f, -39f), (g.verts[0].X, g.verts[1].Y, g.verts[2].X, g.verts[0].Y));
        Assert.Equal(new System.Numerics.Vector2(0, 0), g.uvs[1]);
        Assert.Equal(new System.Numerics.Vector2(48 / 128f, 48 / 64f), g.uvs[3]);
    }

    [Fact]
    public void An_emoji_that_does_not_fit_an_empty_line_ends_the_printing_but_one_after_text_wraps()
    {
        var stopped = Print("a\n#5 rest", size: 24, maxWidth: 20);
        Assert.Equal(["a"], Enumerable.Range(0, stopped.Lines.Count).Select(stopped.LineText));
        Assert.False(stopped.FitsAll);
        var wrapped = Print("ab#5", size: 24, maxWidth: 30);
        Assert.Equal(2, wrapped.Lines.Count);
        Assert.Equal("{s32}", Shown(wrapped).Split('|')[^1]);
    }

    [Fact]
    public void Emoji_quads_take_the_text_colour_only_in_coloured_style_and_bold_prints_everything_bold()
    {
        var s = Settings(24, codes: new Codes()) with { coloredSymbols = false };
        var l = new TextLayout();
        l.Print("#R#5", s, new Metrics());
        var g = new UIGeometry();
        l.FillSymbols(g, s, 0, 0, new Color(1, 1, 1, 0.5f));
        Assert.Equal(new Color(1, 1, 1, 0.5f), g.cols[0]);
        g.Clear();
        l.FillSymbols(g, s with { coloredSymbols = true }, 0, 0, Color.white);
        Assert.Equal(Color.red, g.cols[0]);

        var bold = Print("a[/b]b", bold: true);
        Assert.All(bold.Runs, r => Assert.True(r.bold));
    }
}
