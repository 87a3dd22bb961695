/*
 * Checks the behaviour of input fields, scroll views, grids, tweens and labels, with one class for
 * each group. The tests build widgets in code, feed touches and keys through the camera or the
 * scripted input, and advance the clock by frames. Input sent to the scripted source, and most
 * layout and tween work, takes effect in the next Frame, so the order of input, Frame and check
 * matters. Expected sizes follow from the headless font metrics: a CJK character is as wide as the
 * font size and a Latin one half of that.
 */
using System.Numerics;
using Engine.UI;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.UI;

public sealed class InputFieldTests : UITestBase
{
    /// <summary>
    /// The collider lets a tap find the field, and the label shows the value or, while that is
    /// empty, the default text.
    /// </summary>
    UIInput Field(UIInput.Validation v = UIInput.Validation.None, int limit = 0)
    {
        var s = Rect("field", null, 200, 30);
        BoxCollider.AddTo(s.gameObject);
        var input = s.gameObject.AddComponent<UIInput>();
        input.validation = v;
        input.characterLimit = limit;
        input.label = Add<UILabel>("label", s.transform);
        input.defaultText = "请输入名字";
        return input;
    }

    /// <summary>
    /// A minus is taken only at the start, so "-12a3-" gives "-123", and a second dot is dropped,
    /// so "1.2.3" gives "1.23". Username turns capitals to lower case and drops the underscore.
    /// Name sets a capital at the start of a word and closes up double spaces.
    /// </summary>
    [Theory]
    [InlineData(UIInput.Validation.None, 0, "任意 text!", "任意 text!")]
    [InlineData(UIInput.Validation.Integer, 0, "-12a3-", "-123")]
    [InlineData(UIInput.Validation.Float, 0, "1.2.3", "1.23")]
    [InlineData(UIInput.Validation.Float, 0, "-0.5-", "-0.5")]
    [InlineData(UIInput.Validation.Alphanumeric, 0, "ab c!1中", "abc1")]
    [InlineData(UIInput.Validation.Username, 0, "AbC_1", "abc1")]
    [InlineData(UIInput.Validation.Name, 0, "john  o'neil", "John O'neil")]
    [InlineData(UIInput.Validation.Filename, 0, "a/b:c?.txt", "abc.txt")]
    [InlineData(UIInput.Validation.None, 5, "abcdefg", "abcde")]
    [InlineData(UIInput.Validation.None, 3, "中文字符", "中文字")]
    public void Typed_characters_are_checked_one_by_one(UIInput.Validation v, int limit, string typed, string expected)
    {
        var input = Field(v, limit);
        Frame();
        input.isSelected = true;
        input.Type(typed);
        Assert.Equal(expected, input.value);
    }

    [Fact]
    public void A_custom_validator_replaces_or_refuses_characters()
    {
        var input = Field();
        // Returning '\0' refuses the character; any other result is entered in place of the one
        // typed.
        input.onValidate = (text, pos, ch) => ch == 'x' ? '\0' : char.ToUpperInvariant(ch);
        input.isSelected = true;
        input.Type("axbxc");
        Assert.Equal("ABC", input.value);
    }

    [Fact]
    public void Keys_and_typed_text_reach_the_selected_field_and_return_submits()
    {
        var input = Field();
        var events = new List<string>();
        input.onChange.Add(() => events.Add("change:" + input.value));
        input.onSubmit.Add(() => events.Add("submit:" + input.value));
        input.onFocusChange.Add(f => events.Add("focus:" + f));
        Frame();
        Assert.Equal("请输入名字", input.label!.text);
        camera.Tap(At(0, 0));
        var keys = (ScriptedInput)Input.Source;
        // The typed text waits in the input source until the next Frame hands it to the selected
        // field, so the tap must come first.
        keys.Type("hi");
        Frame();
        Frame();
        keys.TapKey(KeyCode.Backspace);
        Frame();
        keys.TapKey(KeyCode.Return);
        Frame();
        // Both letters arrived in one frame and cause a single change event.
        Assert.Equal(["focus:True", "change:hi", "change:h", "submit:h"], events);
        // The bar is the cursor, which the label shows while the field is selected and drops when
        // the selection goes.
        Assert.Equal("h|", input.label.text);
        camera.selectedObject = null;
        Assert.False(input.isSelected);
        Assert.Equal("h", input.label.text);
    }

    [Fact]
    public void A_tap_on_empty_space_takes_the_focus_from_the_field_and_typed_text_goes_nowhere()
    {
        var input = Field();
        var focus = new List<bool>();
        input.onFocusChange.Add(focus.Add);
        var keys = (ScriptedInput)Input.Source;
        Frame();
        Assert.False(UICamera.inputHasFocus);
        camera.Tap(At(0, 0));
        keys.Type("ab");
        Frame();
        Assert.Equal("ab", input.value);
        Assert.True(UICamera.inputHasFocus);
        // The field covers 200 by 30 around the centre, so this point hits nothing and the
        // selection is cleared.
        camera.Tap(At(300, -200));
        Frame();
        Assert.False(UICamera.inputHasFocus);
        keys.Type("cd");
        Frame();
        keys.TapKey(KeyCode.Backspace);
        Frame();
        Assert.Equal("ab", input.value);
        Assert.False(input.isSelected);
        Assert.Null(camera.selectedObject);
        Assert.Equal([true, false], focus);
    }

    [Fact]
    public void Pairs_are_typed_deleted_crossed_and_hidden_whole()
    {
        // The limit counts UTF-16 units: a, 😀 and b take four of the five. The c after the refused
        // 𠮷 is left out as well.
        var input = Field(limit: 5);
        input.isSelected = true;
        input.Type("a😀\uD83Db𠮷c");
        // The lone half is not typed, and 𠮷 (two units) no longer fits the limit of five, nor does half of it.
        Assert.Equal("a😀b", input.value);
        // Selecting the field again puts the cursor at the end. One step left then passes b, and
        // Backspace removes both units of 😀.
        input.isSelected = false;
        input.isSelected = true;
        var keys = new Action<KeyCode>(k => ((IUIEventReceiver)input).OnKey(k));
        keys(KeyCode.LeftArrow);
        keys(KeyCode.Backspace);
        Assert.Equal("ab", input.value);
        input.value = "😀😀";
        input.cursorPosition = 0;
        keys(KeyCode.Delete);
        Assert.Equal("😀", input.value);
        input.inputType = UIInput.InputType.Password;
        input.value = "x😀y";
        // Position 3 is after x and the two units of 😀. The password shows one star for each
        // glyph, so the cursor appears after the second star.
        input.cursorPosition = 3;
        input.value = input.value; // shows the label again
        Assert.Equal("**|*", input.label!.text);
        input.characterLimit = 2;
        // The text needs three units. Cutting it at two would split the pair, so the whole pair
        // goes.
        input.value = "a😀";
        Assert.Equal("a", input.value);
    }

    [Fact]
    public void A_field_whose_collider_is_off_takes_no_focus_from_a_tap_and_no_typed_text()
    {
        var input = Field();
        input.value = "*******8000";
        input.gameObject.GetComponent<BoxCollider>()!.enabled = false;
        var keys = (ScriptedInput)Input.Source;
        Frame();
        camera.Tap(At(0, 0));
        keys.Type("12");
        Frame();
        Frame();
        Assert.Equal(("*******8000", false), (input.value, input.isSelected));
        Assert.Null(camera.selectedObject);
    }

    [Fact]
    public void A_value_set_in_code_keeps_the_limit_and_the_validation()
    {
        // Letters are dropped before the limit is applied: "12ab345" gives 1, 2, 3, 4, and the 5
        // is one too many.
        var input = Field(UIInput.Validation.Integer, 4);
        input.value = "12ab345";
        Assert.Equal("1234", input.value);
        input.SelectAll();
        input.isSelected = true;
        // The typed 9 must replace the selected text. Added to it, the digit would be refused, as
        // the value already has its four characters.
        input.SelectAll();
        input.Type("9");
        Assert.Equal("9", input.value);
    }
}

public sealed class ScrollViewTests : UITestBase
{
    /// <summary>
    /// Lines the items up from the top or the left edge of a 200 by 200 window. With a size of 50
    /// the first vertical item is centred at 100 - 25 = 75 and the next at 25. Each has a collider
    /// and a drag component, so a touch on an item moves the view.
    /// </summary>
    UIScrollView View(UIScrollView.Movement movement, int items, int itemSize, out List<UISprite> children)
    {
        var panel = Add<UIPanel>("Scroll");
        panel.clipping = UIPanel.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 200, 200);
        var view = panel.gameObject.AddComponent<UIScrollView>();
        view.movement = movement;
        children = new List<UISprite>();
        for (int i = 0; i < items; i++)
        {
            var s = movement == UIScrollView.Movement.Vertical
                ? Rect("item" + i, panel.transform, 200, itemSize, y: 100 - itemSize / 2f - i * itemSize)
                : Rect("item" + i, panel.transform, itemSize, 200, x: -100 + itemSize / 2f + i * itemSize);
            BoxCollider.AddTo(s.gameObject);
            s.gameObject.AddComponent<UIDragScrollView>();
            children.Add(s);
        }
        camera.touchDragThreshold = 1;
        return view;
    }

    [Fact]
    public void After_a_release_the_content_carries_on_with_the_drag_speed_and_slows_to_a_stop()
    {
        // Ten items of 50 make 500 units in a window of 200, which leaves 300 to travel. The drag
        // of 100 and the 133 that follow stay inside that, so no edge disturbs the momentum.
        var view = View(UIScrollView.Movement.Vertical, 10, 50, out _);
        var events = new List<string>();
        view.onDragStarted = () => events.Add("started");
        view.onDragFinished = () => events.Add("finished");
        view.onStoppedMoving = () => events.Add("stopped");
        int moves = 0;
        view.onMomentumMove = () => moves++;
        Frame();
        var clipBefore = view.panel.WorldClipRect;
        camera.Touch(0, TouchPhase.Began, At(0, 0));
        Frame();
        for (int i = 1; i <= 5; i++)
        {
            camera.Touch(0, TouchPhase.Moved, At(0, 20 * i));
            Frame();
        }
        float released = view.transform.localPosition.Y;
        Assert.Equal(100, released, 1);
        camera.Touch(0, TouchPhase.Ended, At(0, 100));
        // 20 units a frame at 60 frames a second: 1,200 a second, dying away at 9 a second: about 133 more.
        Frames(120);
        float travelled = view.transform.localPosition.Y - released;
        Assert.InRange(travelled, 110, 150);
        Assert.Equal(Vector2.Zero, view.currentMomentum);
        Assert.Equal(["started", "finished", "stopped"], events);
        Assert.True(moves > 10);
        // The panel itself has moved with its content, yet its clip window must stay in place on
        // the screen.
        Assert.Equal(clipBefore, view.panel.WorldClipRect);
    }

    [Fact]
    public void Content_dragged_past_its_edge_springs_back()
    {
        var view = View(UIScrollView.Movement.Vertical, 10, 50, out var items);
        Frame();
        camera.Touch(0, TouchPhase.Began, At(0, 0));
        // Dragging down from the start pulls the first item away from the top edge at once, so the
        // whole 80 counts as past the edge.
        camera.Touch(0, TouchPhase.Moved, At(0, -80));
        Frame();
        Assert.Equal(-40, view.transform.localPosition.Y, 1); // half speed past the edge
        camera.Touch(0, TouchPhase.Ended, At(0, -80));
        Frames(90);
        Assert.Equal(0, view.transform.localPosition.Y, 1);
        // Taking half the item's height from its top gives its centre, which must be back at the
        // 75 it started from.
        Assert.Equal(75, items[0].WorldRect.t - 25, 1);
    }

    [Fact]
    public void Centre_on_child_brings_the_nearest_child_to_the_middle_after_a_drag()
    {
        var panel = Add<UIPanel>("Scroll");
        panel.clipping = UIPanel.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 100, 100);
        var view = panel.gameObject.AddComponent<UIScrollView>();
        view.movement = UIScrollView.Movement.Horizontal;
        var grid = Add<UIGrid>("Grid", panel.transform);
        grid.cellWidth = 100;
        grid.maxPerLine = 0;
        for (int i = 0; i < 5; i++)
        {
            var s = Rect("page" + i, grid.transform, 100, 100);
            BoxCollider.AddTo(s.gameObject);
            s.gameObject.AddComponent<UIDragScrollView>();
        }
        var centre = grid.gameObject.AddComponent<UICenterOnChild>();
        GameObject? centred = null;
        centre.onCenter = go => centred = go;
        camera.touchDragThreshold = 1;
        Frame();
        camera.Touch(0, TouchPhase.Began, At(0, 0));
        // The pages stand at 0, 100, 200 and so on. After 130 to the left page1 is at -30 and
        // page2 at 70, so page1 is the nearest to the middle.
        camera.Touch(0, TouchPhase.Moved, At(-130, 0));
        camera.Touch(0, TouchPhase.Ended, At(-130, 0));
        Frames(120);
        Assert.Equal("page1", centred?.name);
        Assert.Equal(0, grid.transform.Find("page1")!.position.X, 1);
    }

    [Fact]
    public void Wrap_content_recycles_items_within_the_index_range()
    {
        var view = View(UIScrollView.Movement.Vertical, 0, 50, out _);
        // No items come from View, as the rows are made here. At 75 the first row of 50 touches
        // the top of the window at 100.
        var wrap = Add<UIWrapContent>("Wrap", view.transform, 0, 75);
        wrap.itemSize = 50;
        wrap.minIndex = 0;
        wrap.maxIndex = 19;
        wrap.cullContent = false;
        // Six rows cover 300 units, more than the window's 200, so there are rows to spare for
        // recycling.
        for (int i = 0; i < 6; i++)
        {
            var s = Rect("row" + i, wrap.transform, 200, 50);
            BoxCollider.AddTo(s.gameObject);
            s.gameObject.AddComponent<UIDragScrollView>();
        }
        var inits = new List<(string, int, int)>();
        wrap.onInitializeItem = (go, wrapIndex, real) => inits.Add((go.name, wrapIndex, real));
        Frame();
        Assert.Equal([0, 1, 2, 3, 4, 5], inits.Select(i => i.Item3));
        inits.Clear();
        // The rows' centres move from 75, 25, -25 and so on to 275, 225, 175 and so on. The first
        // three are taken from the top to the bottom, 300 lower, and become the real rows 6, 7 and
        // 8.
        view.MoveRelative(new Vector3(0, 200, 0));
        Assert.Equal([("row0", 0, 6), ("row1", 1, 7), ("row2", 2, 8)], inits);
        inits.Clear();
        view.MoveRelative(new Vector3(0, -600, 0));
        // Above the first row nothing is recycled into negative rows.
        Assert.All(inits, i => Assert.InRange(i.Item3, 0, 19));
    }
}

public sealed class GridAndTweenTests : UITestBase
{
    [Fact]
    public void A_grid_places_active_children_in_rows_sorted_by_name()
    {
        var grid = Add<UIGrid>("Grid");
        grid.cellWidth = 100;
        grid.cellHeight = 50;
        grid.maxPerLine = 2;
        grid.sorting = UIGrid.Sorting.Alphabetic;
        // The children are added in reverse, so the expected order can come from nothing but the
        // sorting.
        foreach (var n in new[] { "e", "d", "c", "b", "a", "hidden" }) Rect(n, grid.transform, 10, 10);
        grid.transform.Find("hidden")!.gameObject.SetActive(false);
        Frame();
        string Pos(string n) { var p = grid.transform.Find(n)!.localPosition; return $"{p.X},{p.Y}"; }
        // Cells fill each row from the left and rows go downwards, so the third child is at 0,-50.
        // The hidden child takes no cell.
        Assert.Equal(["0,0", "100,0", "0,-50", "100,-50", "0,-100"], new[] { "a", "b", "c", "d", "e" }.Select(Pos));
        // Two columns and three rows span 100 by 100 between the outer cells, so centring moves
        // each cell by -50,50. The new pivot is applied in the next frame because repositionNow
        // asks for it.
        grid.pivot = UIWidget.Pivot.Center;
        grid.repositionNow = true;
        Frame();
        Assert.Equal(["-50,50", "50,50", "-50,0", "50,0", "-50,-50"], new[] { "a", "b", "c", "d", "e" }.Select(Pos));
    }

    [Fact]
    public void Tweens_wait_their_delay_follow_their_ease_and_finish_once()
    {
        var go = new GameObject("moved");
        var tw = TweenPosition.Begin(go, 1f, new Vector3(100, 0, 0));
        tw.delay = 0.5f;
        tw.method = UITweener.Method.SineIn;
        int finished = 0;
        tw.onFinished.Add(() => finished++);
        Frame(0.25);
        Frame(0.25);
        Assert.Equal(0, go.transform.localPosition.X, 3);
        Frame(0.5);
        // The delay used up the first 0.5 seconds, so this is halfway through the tween. The sine
        // ease gives 1 - cos(45°) there, about 29.3 of the 100.
        Assert.Equal(100 * (1 - MathF.Cos(MathF.PI / 4)), go.transform.localPosition.X, 2);
        // A full second passes with half a second of the tween left, which shows that it stops at
        // its target and reports its end once.
        Frames(10, 0.1);
        Assert.Equal(100, go.transform.localPosition.X, 3);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Alpha_vector_and_local_y_tweens_and_stop_all()
    {
        var w = Rect("w", null, 10, 10);
        var child = Rect("c", w.transform, 10, 10);
        TweenAlpha.Begin(w.gameObject, 1f, 0f);
        var seen = new List<Vector3>();
        TweenVector.Begin(w.gameObject, 1f, Vector3.Zero, new Vector3(10, 20, 0), v => seen.Add(v));
        TweenPositionY.Begin(child.gameObject, 1f, 50);
        Frame(0.5);
        // The child has no alpha tween of its own; its final alpha follows the parent's, halfway
        // from 1 to 0.
        Assert.Equal(0.5f, child.finalAlpha, 2);
        Assert.Equal(new Vector3(5, 10, 0), seen[^1]);
        Assert.Equal(25, child.transform.localPosition.Y, 2);
        // Stopping at the parent also stops the tween that runs on the child.
        UITweener.StopAll(w.transform);
        Frame(0.5);
        Assert.Equal(25, child.transform.localPosition.Y, 2);
        Assert.Equal(0.5f, w.alpha, 2);
    }

    [Fact]
    public void A_local_y_tween_begun_again_every_frame_toward_the_same_y_arrives_and_a_new_y_starts_over()
    {
        var go = new GameObject("row");
        for (int i = 0; i < 20; i++)
        {
            // Delay and duration take 0.25 seconds, about 15 of these 20 frames. If each call
            // started over, the delay of 0.05 would never run out in steps of 1/60 and the object
            // would stay at 0.
            TweenPositionY.Begin(go, 0.2f, 80).delay = 0.05f;
            Frame();
        }
        Assert.Equal(80, go.transform.localPosition.Y, 3);
        var tw = TweenPositionY.Begin(go, 0.2f, 40);
        Assert.Equal((80f, 40f, 0f), (tw.from, tw.to, tw.tweenFactor));
    }
}

public sealed class LabelTests : UITestBase
{
    UILabel Label(string text, int w, int h, UILabel.Overflow o, int maxLines = 0)
    {
        var l = Add<UILabel>("label");
        l.fontSize = 20;
        l.spacingY = 4;
        l.width = w;
        l.height = h;
        l.overflowMethod = o;
        l.maxLineCount = maxLines;
        l.text = text;
        return l;
    }

    /// <summary>
    /// At font size 20 these ten characters are 200 wide.
    /// </summary>
    const string Ten = "一二三四五六七八九十";

    /// <summary>
    /// A width of 100 holds five characters at size 20, so growing in height gives two lines: 20 +
    /// 4 + 20 = 44. Shrinking goes down to size 10, where all ten fit in one line. In the last row
    /// the box has height to spare, and it is the limit of one line that forces the same size.
    /// </summary>
    [Theory]
    [InlineData(UILabel.Overflow.ResizeHeight, 100, 30, 0, "一二三四五\n六七八九十", 100, 44, 20)]
    [InlineData(UILabel.Overflow.ClampContent, 100, 30, 0, "一二三四五", 100, 30, 20)]
    [InlineData(UILabel.Overflow.ShrinkContent, 100, 20, 0, Ten, 100, 20, 10)]
    [InlineData(UILabel.Overflow.ResizeFreely, 100, 30, 0, Ten, 200, 20, 20)]
    [InlineData(UILabel.Overflow.ResizeHeight, 100, 30, 1, "一二三四五", 100, 20, 20)]
    [InlineData(UILabel.Overflow.ShrinkContent, 100, 100, 1, Ten, 100, 100, 10)]
    public void Overflow_modes_shrink_clamp_or_resize(UILabel.Overflow o, int w, int h, int maxLines, string printed, int width, int height, float size)
    {
        var l = Label(Ten, w, h, o, maxLines);
        Frame();
        Assert.Equal(printed, l.processedText);
        Assert.Equal((width, height), (l.width, l.height));
        Assert.Equal(size, l.finalFontSize);
    }

    [Fact]
    public void Drawing_sends_one_text_per_styled_run_with_its_colour_and_effects_under_it()
    {
        var l = Label("[ff0000]红[-]and white", 300, 30, UILabel.Overflow.ResizeHeight);
        l.effectStyle = UILabel.Effect.Shadow;
        Frame();
        var texts = renderer.LastFrame.Where(c => c.Kind == DrawKind.Text).Select(c => (c.Text, c.Color.R8, c.Color.G8)).ToList();
        // The shadow of both runs is sent before the runs themselves, so it lies under them; its
        // red and green are 0.
        Assert.Equal([("红", 0, 0), ("and white", 0, 0), ("红", 255, 0), ("and white", 255, 255)], texts);
        Assert.Equal(new Vector2(20 + 9 * 10, 20), l.printedSize);
        // Tags have no width: 中 is 20 and the two letters 10 each.
        Assert.Equal(new Vector2(40, 20), l.CalculatePrintedSize("中a[b]b[/b]"));
    }

    [Fact]
    public void A_freely_resizing_label_has_its_width_as_soon_as_its_text_is_set()
    {
        var l = Label("一二", 300, 30, UILabel.Overflow.ResizeFreely);
        Frame();
        Assert.Equal(40, l.width);
        l.text = Ten;
        // There is no Frame between setting the text and this check, so reading the width must
        // already take the new text into account.
        Assert.Equal(200, l.width);
        l.text = "[ff0000]一[-]";
        Assert.Equal(20, l.width);
        l.supportEncoding = false;
        l.text = "[b]一";
        // With markup off the three characters of [b] are printed and measured.
        Assert.Equal(20 + 3 * 10, l.width);
    }

    [Fact]
    public void A_steady_label_is_not_printed_again()
    {
        var l = Label(string.Concat(Enumerable.Repeat("中文 Latin ", 50)), 300, 30, UILabel.Overflow.ResizeHeight);
        // These frames let the first printing and layout happen before the count starts.
        Frames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(3);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 2000);
        l.text = "changed";
        Frame();
        Assert.Equal("changed", l.processedText);
    }

    [Fact]
    public void Symbols_in_TrueType_text_are_drawn_from_their_atlas_in_the_line()
    {
        var atlas = new UIAtlas { name = "emoji", texture = new Texture2D(32, 16) { name = "emojiTex" } };
        atlas.AddSprite(new UISpriteData { name = "smile", x = 0, y = 0, width = 16, height = 16 });
        var symbols = new UIFont { atlas = atlas, size = 16, lineHeight = 16 };
        symbols.AddSymbol(":)", "smile");
        var l = Label("你好:)world", 300, 30, UILabel.Overflow.ResizeFreely);
        l.symbolFont = symbols;
        Frame();
        // The symbol splits the text around it into two pieces, each drawn on its own.
        Assert.Equal(["你好", "world"], renderer.LastFrameTexts);
        var smile = renderer.LastFrame.Single(c => c.Kind == DrawKind.Texture);
        Assert.Equal("emojiTex", smile.Texture);
        // The 16 unit sprite is scaled to the label's font size of 20.
        Assert.Equal((20f, 20f), (smile.Rect.width, smile.Rect.height));
        Assert.Equal(20 * 2 + 20 + 5 * 10, l.width);
        l.symbolStyle = UILabel.SymbolStyle.None;
        Frame();
        Assert.Equal(["你好:)world"], renderer.LastFrameTexts);
    }

    [Fact]
    public void Bitmap_fonts_draw_glyphs_from_their_texture_and_lack_nothing()
    {
        var font = new UIFont { texture = new Texture2D(64, 64) { name = "fontTex" }, size = 16, lineHeight = 16 };
        font.glyphs['A'] = new BMGlyph { x = 0, y = 0, width = 8, height = 16, advance = 9 };
        font.glyphs['B'] = new BMGlyph { x = 8, y = 0, width = 8, height = 16, advance = 9 };
        var l = Label("AB中", 300, 30, UILabel.Overflow.ResizeFreely);
        l.bitmapFont = font;
        // Twice the font's own size of 16, so an advance of 9 becomes 18 and the line height 32.
        l.fontSize = 32;
        Frame();
        Assert.Equal(2, renderer.LastFrame.Count(c => c.Kind == DrawKind.Texture && c.Texture == "fontTex"));
        // The font has no glyph for 中, so it is drawn as text and takes a full 32 in the width.
        Assert.Contains("中", renderer.LastFrameTexts);
        Assert.Equal(18 + 18 + 32, l.width);
        Assert.Equal(32, l.height);
    }
}
