/*
 * Checks how a label with a dynamic font prints emoji codes and short colour codes, and how its
 * text style is copied. The constructor links two fonts that the tests share: a bitmap emoji font,
 * in which "#5" stands for a sprite of 24 by 24, and a dynamic text font that refers to it.
 * Label() makes a label with the text font, and the tests change its text or settings, run a
 * Frame() so that it prints again, and read the texts, colours and rectangles the renderer
 * received.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Labels of a dynamic font with an emoji font: the "[emoticon]" child, short colour codes, the text style.</summary>
public sealed class LabelEmojiTests : UITestBase
{
    /// <summary>
    /// Knows only the letter R. The colour is set to red even when the answer is false, so a caller
    /// has to go by the return value.
    /// </summary>
    sealed class RedCodes : IShortColorCodes
    {
        public bool TryGetColor(char letter, out Color color) { color = Color.red; return letter == 'R'; }
    }

    readonly UIFont emoji, text;

    public LabelEmojiTests()
    {
        var atlas = new UIAtlas { name = "emoji", texture = new Texture2D(64, 32) { name = "emojiTex" } };
        atlas.AddSprite(new UISpriteData { name = "#5_00", width = 24, height = 24 });
        emoji = new UIFont { name = "emoji", atlas = atlas, size = 24, lineHeight = 24 };
        emoji.AddSymbol("#5", "#5_00");
        text = new UIFont { name = "text", dynamic = true, size = 24, emojiFont = emoji };
    }

    /// <summary>
    /// The font size equals that of the emoji font, so an emoji is expected at its own 24 by 24.
    /// The left pivot and the freely resizing width let the test work out the emoji's position from
    /// the label's left edge.
    /// </summary>
    UILabel Label(string value)
    {
        var l = Add<UILabel>("line");
        l.bitmapFont = text;
        l.fontSize = 24;
        l.spacingY = 0;
        l.pivot = UIWidget.Pivot.Left;
        l.overflowMethod = UILabel.Overflow.ResizeFreely;
        l.text = value;
        return l;
    }

    /// <summary>
    /// Looks the child up by name on every call and gives null until the label has made one.
    /// </summary>
    Transform? Child(UILabel l) => l.transform.Find(UILabel.EmojiChildName);

    /// <summary>
    /// The child is created on first need and then kept: without a code it is only disabled, and
    /// the same object is found afterwards. Its fillGeometry is false, yet its geometry holds the
    /// four vertices of the one emoji.
    /// </summary>
    [Fact]
    public void The_emoticon_child_comes_with_the_first_code_draws_its_quads_at_the_font_height_and_is_disabled_not_destroyed()
    {
        var l = Label("no codes here");
        Frame();
        Assert.Null(Child(l));

        l.text = "hi#5!";
        Frame();
        var child = Assert.IsType<UITexture>(Child(l)?.gameObject.GetComponent<UITexture>());
        Assert.Same(l.mEmojiTex, child);
        Assert.Equal((200, false, true), (child.depth, child.fillGeometry, child.enabled));
        Assert.Same(emoji.material, child.material);
        Assert.Equal(4, child.geometry.verts.Count);
        var quad = renderer.LastFrame.Single(c => c.Texture == "emojiTex");
        Assert.Equal((24f, 24f), (quad.Rect.width, quad.Rect.height));
        // The text is drawn around the emoji (its room kept), not the emoji itself by the label.
        Assert.Equal(["hi", "!"], renderer.LastFrameTexts);
        Assert.Equal(l.ScreenRect.x + 24, quad.Rect.x); // after "hi": two characters of half the size

        l.text = "plain again";
        Frame();
        Assert.Same(child, Child(l)?.gameObject.GetComponent<UITexture>());
        Assert.False(child.enabled);
        Assert.DoesNotContain(renderer.LastFrame, c => c.Texture == "emojiTex");

        // Colour encoding off, or no "#": no child at work; a disabled label puts it away too.
        l.text = "#5";
        l.supportEncoding = false;
        Frame();
        Assert.False(child.enabled);
        l.supportEncoding = true;
        Frame();
        Assert.True(child.enabled);
        l.enabled = false;
        // No frame runs between disabling the label and this check, so the child must be put away
        // at once and not at the next print.
        Assert.False(child.enabled);
    }

    /// <summary>
    /// Without a table the codes are printed as plain text. Setting one reprints the label although
    /// its text was not assigned again. "#R" then takes its colour from the table, while "#n"
    /// returns to white although RedCodes does not know that letter.
    /// </summary>
    [Fact]
    public void Short_colour_codes_colour_the_text_while_the_UI_has_a_table()
    {
        var l = Label("a#Rb#nc");
        Frame();
        Assert.Equal(["a#Rb#nc"], renderer.LastFrameTexts);
        loop.UI.ShortColorCodes = new RedCodes();
        Frame();
        var runs = renderer.LastFrame.Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.Equal(["a", "b", "c"], runs.Select(r => r.Text));
        Assert.Equal([Color.white, Color.red, Color.white], runs.Select(r => r.Color));
        l.textBold = true;
        Frame();
        Assert.Equal(6, renderer.LastFrame.Count(c => c.Kind == DrawKind.Text)); // bold draws every run twice
    }

    /// <summary>
    /// A font cannot be its own emoji font: the assignment is ignored and the previous one stays.
    /// Setting null is accepted, and the label then shows "#5" as ordinary characters.
    /// </summary>
    [Fact]
    public void An_emoji_font_change_reprints_its_labels_and_the_font_itself_is_refused()
    {
        var l = Label("x#5");
        Frame();
        Assert.True(l.mEmojiTex!.enabled);
        text.emojiFont = text;
        Assert.Same(emoji, text.emojiFont);
        text.emojiFont = null;
        Frame();
        Assert.False(l.mEmojiTex.enabled);
        Assert.Equal(["x#5"], renderer.LastFrameTexts);
    }

    /// <summary>
    /// The style is a dictionary that must hold the full set of keys with values of fitting types.
    /// It is applied completely or, if one entry is missing or wrong, rejected with an
    /// ArgumentException before a field changes.
    /// </summary>
    [Fact]
    public void The_text_style_goes_back_whole_or_not_at_all()
    {
        var from = Label("a");
        from.effectStyle = UILabel.Effect.Outline8;
        from.color = new Color(0.2f, 0.4f, 0.6f);
        from.textBold = true;
        from.maxLineWidth = 77;
        var style = from.GetTextStyleData();
        Assert.Equal(UILabel.TextStyleKeys.Select(k => k.key), style.Keys);

        var to = Label("b");
        to.SetTextStyleData(style);
        Assert.Equal((UILabel.Effect.Outline8, true, 77, from.color), (to.effectStyle, to.textBold, to.maxLineWidth, to.color));
        Assert.Same(text, to.bitmapFont);

        // A script's numbers: whole numbers serve integer and enum fields.
        var scripted = new Dictionary<string, object?>(style) { ["mFontSize"] = 30.0, ["mEffectStyle"] = 1.0, ["mFloatSpacingX"] = 2.0 };
        to.SetTextStyleData(scripted);
        Assert.Equal((30, UILabel.Effect.Shadow, 2f), (to.fontSize, to.effectStyle, to.floatSpacingX));

        // Four ways to be invalid: text for a number, null for a colour, a fraction for a whole
        // number, and a missing key. The dictionaries are copies, so the style itself stays
        // intact.
        foreach (var bad in new[]
        {
            new Dictionary<string, object?>(style) { ["mFontSize"] = "big" },
            new Dictionary<string, object?>(style) { ["mColor"] = null },
            new Dictionary<string, object?>(style) { ["mSpacingX"] = 1.5 },
            new Dictionary<string, object?>(style.Where(p => p.Key != "mTextBold")),
        })
        {
            // Gives the cases with an otherwise valid size a new one, 99, and leaves "big" in
            // place. The label is at 30 from the scripted style, so a partial write would be seen
            // as 99.
            bad["mFontSize"] = bad.GetValueOrDefault("mFontSize") is string ? "big" : 99;
            var e = Assert.Throws<ArgumentException>(() => to.SetTextStyleData(bad));
            Assert.Contains("text style", e.Message);
            Assert.Equal(30, to.fontSize); // nothing was written, the size before the bad key included
        }
    }
}
