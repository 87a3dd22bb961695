/*
 * Builds fonts from JSON source text and a template from its own JSON, then reads the resulting
 * objects back. Resolve plays the part of the asset lookup that FontSource.Build calls for names
 * inside a source; the other builds get null instead. Sources that do not fit must end in an
 * InvalidDataException whose message says why.
 */
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.Assets;

/// <summary>Toolkit fonts in their source form: dynamic and bitmap fonts, emoji fonts made from sprite names, and
/// sources that do not fit refused with their reason.</summary>
public sealed class FontSourceTests
{
    /// <summary>
    /// Answers to one name, "emoji", as an atlas or as a font, and gives null for other names or
    /// types. The font is built from four sprite names, and its own build needs no resolver.
    /// </summary>
    static EngineObject? Resolve(string name, Type type) =>
        type == typeof(UIAtlas) && name == "emoji" ? new UIAtlas { name = "emoji" }
        : type == typeof(UIFont) && name == "emoji" ? FontSource.Build(FontSource.EmojiFont("emoji", 24, ["#12_00", "#12_01", "#5_00", "#7"]), "emoji", null)
        : null;

    [Fact]
    public void A_dynamic_font_names_its_emoji_font_whose_symbols_are_its_sprites_and_the_codes_of_first_frames()
    {
        var text = FontSource.Build("""{"dynamic":true,"size":24,"emojiFont":"emoji"}""", "TextFont", Resolve);
        Assert.True(text.isDynamic);
        Assert.Equal((24, 24), (text.defaultSize, text.lineHeight));
        var emoji = text.emojiFont!;
        // Four sprites give six symbols: "#12_00" and "#5_00" also add the bare codes "#12" and
        // "#5", while "#7" has no frame suffix and stays as it is. Sorting by ordinal keeps the
        // check free of the symbols' own order.
        Assert.Equal(["#12", "#12_00", "#12_01", "#5", "#5_00", "#7"], emoji.symbols.Select(s => s.sequence).Order(StringComparer.Ordinal));
        // "#12!" fits no framed name, so the bare code matches and shows its first frame.
        Assert.Equal("#12_00", emoji.MatchSymbol("#12!", 0)!.spriteName);
        // At index 1 both "#12" and "#12_01" fit; the longer one must win.
        Assert.Equal("#12_01", emoji.MatchSymbol("a#12_01", 1)!.spriteName);

        // Key 65 is the code point of 'A', and the last of its seven numbers, 9, is read back as
        // the advance.
        var bitmap = FontSource.Build("""{"size":16,"lineHeight":18,"glyphs":{"65":[0,0,8,16,0,1,9]}}""", "B", null);
        Assert.Equal((false, 9, 18), (bitmap.isDynamic, bitmap.glyphs['A'].advance, bitmap.lineHeight));
    }

    [Theory]
    [InlineData("[1,2]", "must be a JSON object")]
    [InlineData("""{"size":0}""", "size must be positive")]
    [InlineData("""{"glyphs":{"x":[0,0,1,1,0,0,1]}}""", "\"x\" is no code point")]
    [InlineData("""{"glyphs":{"65":[0,0,1]}}""", "glyph 65 needs")]
    [InlineData("""{"symbols":{"":"a"}}""", "a symbol needs a sequence")]
    [InlineData("""{"size":"big"}""", "font F:")]
    public void A_source_that_does_not_fit_is_refused_with_its_reason(string source, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => FontSource.Build(source, "F", null));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_template_field_takes_a_list_of_colours()
    {
        using var run = new EngineRun();
        ComponentTypes.Register(typeof(ListHolder));
        var go = TemplateSource.Build("""{"name":"T","components":[{"type":"ListHolder","fields":{"colours":["#FF0000","#00FF0080"]}}]}""");
        // Six hex digits leave alpha at 1; in the eight-digit form the last pair is alpha, so 80
        // gives 128 / 255.
        Assert.Equal([Color.red, new Color(0, 1, 0, 128 / 255f)], go.GetComponent<ListHolder>()!.colours);
        Assert.Throws<InvalidDataException>(() => TemplateSource.Build("""{"components":[{"type":"ListHolder","fields":{"colours":"#FF0000"}}]}"""));
    }
}

/// <summary>A component with a list of colours, for the template test.</summary>
public sealed class ListHolder : Component
{
    public List<Color> colours = new();
}
