using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Framework.Game.UI;
using Testing;

namespace Framework.Game.Tests.UI;

/// <summary>Emoji codes of a label's text rewritten to their frames and stepped every quarter of a second (game
/// time, on a manual clock at 60 frames a second).</summary>
public sealed class EmojiAnimationTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly UILabel label;
    readonly EmojiAnimationController controller;

    public EmojiAnimationTests()
    {
        var atlas = new UIAtlas { name = "emoji", texture = new Texture2D(8, 8) };
        foreach (var name in new[] { "#12_00", "#12_01", "#12_02", "#12_03", "#1_00", "#5_00", "#smile" })
            atlas.sprites[name] = new Rect(0, 0, 4, 4);
        var emoji = new UIFont { name = "emoji", atlas = atlas };
        label = new GameObject("line").AddComponent<UILabel>();
        label.bitmapFont = new UIFont { name = "text", dynamic = true, emojiFont = emoji };
        controller = label.gameObject.AddComponent<EmojiAnimationController>();
    }

    public void Dispose() => host.Dispose();

    public static TheoryData<string, string> Rewrites => new()
    {
        { "hi #12!", "hi #12_00!" },
        { "#153", "#1_00" + "53" },        // the longest prefix with frames wins
        { "#123", "#12_00" + "3" },
        { "#999 #", "#999 #" },           // no frames at any prefix: as typed
        { "#5#5", "#5_00#5_00" },
        { "#\u0661\u0662 #1", "#\u0661\u0662 #1_00" }, // only ASCII digits make a code
    };

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void Codes_are_rewritten_to_their_first_frame(string text, string shown)
    {
        Assert.True(controller.SetEmojiText(text));
        Assert.Equal(shown, label.text);
    }

    [Fact]
    public void Every_quarter_second_each_animated_code_steps_to_its_next_frame_everywhere_in_the_text()
    {
        controller.SetEmojiText("hi #12! #12 #5");
        var seen = new List<string> { label.text };
        for (int i = 0; i < 4 * 16; i++)
        {
            host.Frames(1);
            if (label.text != seen[^1]) seen.Add(label.text);
        }
        Assert.Equal(["00", "01", "02", "03", "00"], seen.Select(t => t[7..9]));
        Assert.All(seen, t => Assert.Equal(t[7..9], t[15..17])); // both occurrences together
        Assert.All(seen, t => Assert.EndsWith("#5_00", t));       // one frame: it stays

        // A text without "#" ends the animation; no label answers false.
        Assert.False(controller.SetEmojiText("plain"));
        Assert.Null(controller._dynamicEmojiDic);
        var bare = new GameObject("bare").AddComponent<EmojiAnimationController>();
        Assert.False(bare.SetEmojiText("#12"));
    }

    [Fact]
    public void The_frames_are_counted_once_from_the_first_atlas()
    {
        EmojiDataModel.InitEmojiInfo(label.EmojiFont!.atlas);
        Assert.Equal((4, 1, 0), (EmojiDataModel.GetEmotionMaxFrameCount("#12"), EmojiDataModel.GetEmotionMaxFrameCount("#5"), EmojiDataModel.GetEmotionMaxFrameCount("#smile")));
        var other = new UIAtlas { name = "other" };
        other.sprites["#7_00"] = new Rect(0, 0, 1, 1);
        EmojiDataModel.InitEmojiInfo(other);
        Assert.Equal(0, EmojiDataModel.GetEmotionMaxFrameCount("#7"));
        Assert.Equal("#12", EmojiDataModel.StripEmojiPrefix("a#12_03"));
        Assert.Null(EmojiDataModel.StripEmojiPrefix("no code #"));
    }
}
