/*
 * Builds small widget trees by hand and checks what the launcher's caption adjusters, cost button,
 * slider toggle, guide binding, anchor and the button and grid extension methods do to them. Each
 * test creates its objects first, adds the component under test, then either runs a frame, for
 * work done in the frame loop, or reads the result at once, for work done in a setter or handler.
 * xUnit makes a new instance of the class for each case, so each one has its own host, which
 * Dispose ends.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Framework.Launcher.UI;
using Testing;

namespace Framework.Launcher.Tests.UI;

/// <summary>The small widgets: caption spacing, the price button, the slider switch, click handlers and fixed grids.</summary>
public sealed class SmallWidgetsTests : IDisposable
{
    /// <summary>
    /// Drawing is off because the assertions read component state and logged lines, not draw calls.
    /// </summary>
    readonly HeadlessHost host = new(drawing: false);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The object is parented before its component is added, so code that runs during AddComponent
    /// already finds the parent. Passing false keeps the local transform, which leaves the child at
    /// its parent's origin.
    /// </summary>
    static T Child<T>(GameObject parent, string name) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The characters are counted after the spaces are gone: the first caption has three characters
    /// as written but two once stripped, so it gets its font size, 24, as spacing. Four characters
    /// or one get 0.
    /// </summary>
    [Theory]
    [InlineData("确 定", 24, "确定", 24)]
    [InlineData("取消按钮", 24, "取消按钮", 0)]
    [InlineData(" 好 ", 30, "好", 0)]
    public void A_button_caption_loses_its_spaces_and_two_characters_spread_by_the_font_size(string text, int fontSize, string shown, int spacing)
    {
        var button = new GameObject("Button");
        var label = Child<UILabel>(button, "Label");
        label.text = text;
        label.fontSize = fontSize;
        button.AddComponent<ButtonLabelSpacingAdjust>();
        host.Frames(1);
        Assert.Equal((shown, spacing), (label.text, label.spacingX));
    }

    [Fact]
    public void A_caption_adjuster_follows_a_new_text_only_with_autoAdjust()
    {
        var button = new GameObject("Button");
        var label = Child<UILabel>(button, "Label");
        label.text = "确定";
        var adjust = button.AddComponent<ButtonLabelSpacingAdjust>();
        host.Frames(1);
        label.text = "确 认 吗";
        host.Frames(1);
        Assert.Equal("确 认 吗", label.text);
        // The first frame adjusted the caption once, and the later text kept its spaces. With the
        // flag on, the next frame strips it, and its three characters put the spacing back to 0.
        adjust.autoAdjust = true;
        host.Frames(1);
        Assert.Equal(("确认吗", 0), (label.text, label.spacingX));
        // With no label to work on, the component switches itself off as it is added, before a
        // frame runs.
        Assert.False(new GameObject("NoLabel").AddComponent<ButtonLabelSpacingAdjust>().enabled);
    }

    /// <summary>
    /// Two characters get a line spacing of 22 and y -10, other lengths 0 and -2. Only y is
    /// replaced: the label's x of 5 and z of 1 must survive.
    /// </summary>
    [Theory]
    [InlineData("背 包", "背包", 22, -10)]
    [InlineData("技能列表", "技能列表", 0, -2)]
    public void A_vertical_tab_caption_of_two_characters_spreads_down_the_tab(string text, string shown, int spacingY, float y)
    {
        var tab = new GameObject("Tab");
        var label = Child<UILabel>(tab, "Label");
        label.text = text;
        label.transform.localPosition = new Vector3(5, 0, 1);
        tab.AddComponent<VTabLabelSpacingAdjust>();
        host.Frames(1);
        Assert.Equal((shown, spacingY, new Vector3(5, y, 1)), (label.text, label.spacingY, label.transform.localPosition));
    }

    [Fact]
    public void A_cost_button_spreads_its_name_by_length_and_reads_its_cost_back()
    {
        // The named children exist before the button is added, because it switches itself off when
        // it finds none, as the bare object at the end shows.
        var go = new GameObject("CostButton");
        var name = Child<UILabel>(go, "NameLabel");
        Child<UILabel>(go, "CostLabel");
        var icon = Child<UISprite>(go, "CostIconSprite");
        name.text = "购 买 吧";
        var button = go.AddComponent<CostButton>();
        host.Frames(1);
        Assert.Equal(("购买吧", 8), (name.text, name.spacingX));
        // The setter spaces the name at once, with no frame between: two characters give 20, three
        // gave 8 above, four give 2.
        button.NameStr = "购买";
        Assert.Equal(20, name.spacingX);
        button.NameStr = "立即购买";
        Assert.Equal(2, name.spacingX);

        button.Cost = 250;
        Assert.Equal(("250", 250), (button.CostStr, button.Cost));
        // The cost lives in the label's text and is parsed on reading, so setting a non-number
        // succeeds and the getter throws.
        button.CostStr = "很多";
        Assert.Contains("'很多' is not a number", Assert.Throws<FormatException>(() => button.Cost).Message);
        button.CostIconSprite = "gold";
        Assert.Equal("gold", icon.spriteName);
        Assert.False(new GameObject("Bare").AddComponent<CostButton>().enabled);
    }

    [Fact]
    public void Clicking_a_closed_slider_toggle_opens_it_with_the_thumb_on_the_right()
    {
        var go = new GameObject("Toggle");
        go.AddComponent<UISprite>();
        var button = go.AddComponent<UIButton>();
        button.onClick.Add(() => { }); // the toggle's own handler replaces it
        var slider = Child<UISlider>(go, "Slider");
        var thumb = Child<UISprite>(go, "Thumb");
        var anchor = thumb.gameObject.AddComponent<UIAnchor>();
        var toggle = go.AddComponent<SliderToggle>();
        var states = new List<bool>();
        toggle.OnSliderToggleClick = states.Add;

        Assert.Single(button.onClick);
        // Running the handler list stands for a click, without a camera or a collider.
        EventDelegate.Execute(button.onClick);
        // The anchor must be enabled as well as moved to the other side, since a UIAnchor switches
        // itself off once it has placed its object.
        Assert.Equal((1f, UIAnchor.Side.Right, true), (slider.value, anchor.side, anchor.enabled));
        Assert.True(toggle.GetState());
        EventDelegate.Execute(button.onClick);
        Assert.Equal((0f, UIAnchor.Side.Left), (slider.value, anchor.side));
        Assert.Equal([true, false], states);
        Assert.Contains("SliderToggle: on", host.Lines);
        // Destroying the toggle drops its callback, so it no longer holds on to the subscriber.
        EngineObject.DestroyImmediate(go);
        Assert.Null(toggle.OnSliderToggleClick);
    }

    [Fact]
    public void SetClickHandler_makes_the_only_handler_and_RemoveClickHandler_takes_it_away()
    {
        var button = new GameObject("B").AddComponent<UIButton>();
        int a = 0, b = 0;
        button.onClick.Add(() => a++);
        // Kept in a local so that the set and the removal get the same delegate.
        Action mine = () => b++;
        button.SetClickHandler(mine);
        EventDelegate.Execute(button.onClick);
        Assert.Equal((0, 1), (a, b));
        button.RemoveClickHandler(mine);
        Assert.Empty(button.onClick);
        ((UIButton?)null).SetClickHandler(mine); // nothing to set
    }

    /// <summary>
    /// With 5 cells and 3 items, cells 0 to 2 are shown and filled and 3 and 4 are hidden. With no
    /// cells and 2 items nothing is filled, yet the grid still repositions once.
    /// </summary>
    [Theory]
    [InlineData(5, 3)]
    [InlineData(0, 2)]
    public void UpdateCellsWithFixGO_shows_and_fills_the_cells_the_data_needs(int cells, int dataLength)
    {
        var grid = new GameObject("Grid").AddComponent<UIGrid>();
        for (int i = 0; i < cells; i++) Child<UISprite>(grid.gameObject, "cell" + i);
        int repositions = 0;
        grid.onReposition = () => repositions++;
        var updated = new List<(string, int)>();
        grid.UpdateCellsWithFixGO(dataLength, (go, i) => updated.Add((go.name, i)));
        Assert.Equal(Enumerable.Range(0, Math.Min(cells, dataLength)).Select(i => ("cell" + i, i)), updated);
        Assert.Equal(Enumerable.Range(0, cells).Select(i => i < dataLength), Enumerable.Range(0, cells).Select(i => grid.transform.GetChild(i).gameObject.activeSelf));
        Assert.Equal(1, repositions);
    }

    [Fact]
    public void A_guide_object_without_an_id_logs_it()
    {
        new GameObject("Guide").AddComponent<BindGuideObject>();
        var set = new GameObject("Guide2").AddComponent<BindGuideObject>();
        // The id is set after AddComponent but before the first frame, and only the other object
        // logs, so the check runs in the frame and not on adding.
        set.guideId = 7;
        host.Frames(1);
        Assert.Single(host.Lines, l => l.Contains("未定义引导ID"));
        Assert.Equal(7, set.GetGuideId());
    }

    [Fact]
    public void An_anchor_places_its_object_on_a_side_of_its_parent_widget_once()
    {
        var bar = new GameObject("Bar").AddComponent<UISprite>();
        bar.width = 100;
        bar.height = 20;
        var thumb = Child<UISprite>(bar.gameObject, "Thumb");
        var anchor = thumb.gameObject.AddComponent<UIAnchor>();
        anchor.side = UIAnchor.Side.Right;
        host.Frames(1);
        var (l, b, r, t) = bar.WorldRect;
        // The expected point is the middle of the bar's right edge, taken from its own rectangle.
        Assert.Equal(new Vector3(r, (b + t) / 2, 0), thumb.transform.position);
        Assert.False(anchor.enabled);
    }
}
