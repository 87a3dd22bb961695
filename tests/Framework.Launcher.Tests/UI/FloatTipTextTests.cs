using System.Numerics;
using Engine.Core;
using Engine.UI;
using Framework.Launcher.UI;
using Testing;

namespace Framework.Launcher.Tests.UI;

/// <summary>Floating tips on a manual clock at 60 frames a second: rows stack, the older ones move up to their place,
/// each goes 3 s after its stay, and hidden rows are used again.</summary>
public sealed class FloatTipTextTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly FloatTipText tips;
    readonly UIAtlas atlas = new() { name = "icons" };

    public FloatTipTextTests()
    {
        var row = new GameObject("Row");
        var label = new GameObject("Label").AddComponent<UILabel>();
        label.transform.SetParent(row.transform, false);
        label.overflowMethod = UILabel.Overflow.ResizeFreely;
        label.fontSize = 20;
        label.spacingY = 0;
        new GameObject("Sprite").AddComponent<UISprite>().transform.SetParent(row.transform, false);
        new GameObject("ItemSprite").AddComponent<UISprite>().transform.SetParent(row.transform, false);
        row.SetActive(false);
        tips = new GameObject("Tips").AddComponent<FloatTipText>();
        tips.tipPrefab = row;
        host.Frames(1);
    }

    public void Dispose() => host.Dispose();

    static float Y(FloatTipText.Entry e) => e.root.localPosition.Y;

    public static TheoryData<string, string, bool> Lines => new()
    {
        { new string('中', 25), new string('中', 20) + "\n" + new string('中', 5), true },
        { new string('a', 40), new string('a', 40), false },
        { "one\ntwo", "one\ntwo", true },
        // A pair is one character and is never cut in two: the 21st character, an emoji, starts the second line.
        { new string('中', 20) + "😀b", new string('中', 20) + "\n😀b", true },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Rows_break_after_twenty_wide_characters_and_several_lines_align_left(string text, string shown, bool multi)
    {
        Assert.Equal((shown, multi), FloatTipText.Wrap(text));
        tips.Add(text, atlas, "", Color.white, 2);
        var row = tips.mList.Single();
        Assert.Equal(shown, row.label!.text);
        Assert.Equal(multi ? TextAlign.Left : TextAlign.Center, row.label.alignment);
    }

    [Fact]
    public void The_older_row_reaches_its_place_above_the_newer_and_rows_go_in_their_own_time()
    {
        tips.Add("第一条", atlas, "potion", Color.white, 2);
        tips.Add("第二条", atlas, "", Color.white, 1);
        var (older, newer) = (tips.mList[0], tips.mList[1]);
        Assert.Equal(("_tip_0", "_tip_1"), (older.root.name, newer.root.name));
        Assert.Equal((21f, -92), (older.root.localPosition.X, older.sprite!.leftAnchor.absolute));
        Assert.Equal((0f, -50), (newer.root.localPosition.X, newer.sprite!.leftAnchor.absolute));
        // The tween toward the older row's place starts again every frame and still arrives (0.05 s, then 0.2 s).
        host.Frames(30);
        float h = older.label!.printedSize.Y;
        Assert.Equal(35, Y(newer));
        Assert.Equal(35 + h / 2 + h / 2 + 15, Y(older), 3);
        Assert.True(older.root.gameObject.activeSelf && newer.root.gameObject.activeSelf);

        // The newer row's stay is shorter: it goes first (after 1 + 3 s); the older one stays, now the newest.
        host.Frames(4 * 60 - 30 + 1);
        Assert.Same(older, tips.mList.Single());
        Assert.False(newer.root.gameObject.activeSelf);
        Assert.Equal(new Vector3(21, 35, 0), older.root.localPosition);
        host.Frames(60);
        Assert.Empty(tips.mList);
        Assert.False(tips.isVisible);
        Assert.Equal(new Vector3(0, 35, 0), older.root.localPosition);

        // A new tip takes a hidden row instead of a new one.
        tips.Add("第三条", atlas, "", Color.white, 1);
        Assert.Same(newer, tips.mList.Single());
        Assert.Equal(2, tips.counter);

        tips.enabled = false;
        tips.Add("ignored", atlas, "", Color.white, 1);
        Assert.Single(tips.mList);
    }
}
