/*
 * Feeds scripted taps, touches, mouse clicks and key presses to the UI and checks which objects
 * hear them and in which order. A test builds its objects around the origin, runs a Frame() so
 * they are in place, sends input, runs further frames, and then compares what was recorded.
 * Handlers write short strings such as "click:front" into the shared log, so one sequence
 * comparison covers both the events and their order. xUnit makes a new instance of the class for
 * each test, so the log starts empty every time. Later tests replace the listener with buttons,
 * toggles, pop-up lists and triggers, whose callback lists write to the same log or to a counter.
 */
using System.Numerics;
using Engine.UI;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.UI;

public sealed class EventTests : UITestBase
{
    readonly List<string> log = new();

    /// <summary>
    /// Builds a sprite that can be hit and records its events. The collider is what makes it a
    /// target for the pointer; the listener turns a callback into a "kind:name" string. These exact
    /// strings are what the tests compare, so changing a prefix here breaks the expected sequences
    /// and the filters on "click", "double" and "hover".
    /// </summary>
    UISprite Target(string name, int w, int h, int depth = 0, float x = 0, float y = 0, Transform? parent = null)
    {
        var s = Rect(name, parent, w, h, depth, x, y);
        BoxCollider.AddTo(s.gameObject);
        var l = UIEventListener.Get(s.gameObject);
        l.onClick = go => log.Add("click:" + go.name);
        l.onPress = (go, p) => log.Add((p ? "press:" : "release:") + go.name);
        l.onDragStart = go => log.Add("dragstart:" + go.name);
        l.onDrag = (go, d) => log.Add($"drag:{go.name}:{d.X},{d.Y}");
        l.onDragEnd = go => log.Add("dragend:" + go.name);
        l.onDragOver = go => log.Add("over:" + go.name);
        l.onDragOut = go => log.Add("out:" + go.name);
        // The dragged object may be null, in which case nothing follows the "<". A drop of
        // "source" on "bin" is logged as "drop:bin<source": receiver first, then what was dropped.
        l.onDrop = (go, d) => log.Add($"drop:{go.name}<{d?.name}");
        l.onDoubleClick = go => log.Add("double:" + go.name);
        l.onHover = (go, o) => log.Add((o ? "hover:" : "unhover:") + go.name);
        l.onTooltip = (go, show) => log.Add((show ? "tooltip:" : "untooltip:") + go.name);
        return s;
    }

    /// <summary>
    /// Panel depth decides before widget depth. At (0, 0) both "deep" and "front" lie under the
    /// tap, and "front" wins with depth 0 against 100 because its panel has depth 5. At (80, 80)
    /// the tap is outside "front", which reaches only to 50, so "deep", which reaches to 100, takes
    /// it. "side" spans x 275 to 325 and stays out of the log in spite of its depth of 1000.
    /// </summary>
    [Fact]
    public void A_tap_reaches_the_top_most_object_under_overlaps_by_panel_then_depth()
    {
        var low = Add<UIPanel>("LowPanel");
        var high = Add<UIPanel>("HighPanel");
        high.depth = 5;
        Target("deep", 200, 200, depth: 100, parent: low.transform);
        Target("front", 100, 100, depth: 0, parent: high.transform);
        Target("side", 50, 50, depth: 1000, x: 300);
        Frame();
        camera.Tap(At(0, 0));
        Frame();
        camera.Tap(At(80, 80));
        Frame();
        // A tap ends with "unhover", since no finger stays over the object after the release. The
        // mouse test further down expects no such entry, because its pointer remains where it
        // clicked.
        Assert.Equal(["hover:front", "press:front", "release:front", "click:front",
            "unhover:front", "hover:deep", "press:deep", "release:deep", "click:deep", "unhover:deep"], log);
        Assert.Equal("deep", camera.lastHit.gameObject?.name);
    }

    /// <summary>
    /// The clip region is 100 by 100 around the panel's origin, so it ends at x 50, while "hidden"
    /// spans 70 to 170. The tap at x 120 is therefore inside the object but outside the region, and
    /// it must fall through to "behind", which reaches to 150 and lies in no clipping panel.
    /// </summary>
    [Fact]
    public void Objects_outside_a_clipping_panel_region_do_not_take_events()
    {
        var clip = Add<UIPanel>("Clip");
        clip.clipping = UIPanel.Clipping.SoftClip;
        clip.baseClipRegion = new Vector4(0, 0, 100, 100);
        Target("hidden", 100, 100, x: 120, parent: clip.transform);
        Target("behind", 300, 300, depth: -1);
        Frame();
        camera.Tap(At(120, 0));
        Frame();
        Assert.Contains("click:behind", log);
        Assert.DoesNotContain("click:hidden", log);
    }

    /// <summary>
    /// Drag deltas run from the pointer's previous position, not from the press. The move to -190
    /// produces no event, yet it counts as the previous position: the next one, to (-160, 10),
    /// reports 30,10 rather than 40,10. The jump to x 200 then reports 360,0.
    /// </summary>
    [Fact]
    public void A_drag_starts_past_the_threshold_moves_in_world_units_and_drops_on_what_is_under_it()
    {
        Target("source", 100, 100, x: -200);
        Target("bin", 100, 100, x: 200);
        Frame();
        camera.Touch(0, TouchPhase.Began, At(-200, 0));
        Frame();
        camera.Touch(0, TouchPhase.Moved, At(-190, 0)); // under the threshold
        Frame();
        camera.Touch(0, TouchPhase.Moved, At(-160, 10));
        Frame();
        camera.Touch(0, TouchPhase.Moved, At(200, 10));
        Frame();
        camera.Touch(0, TouchPhase.Ended, At(200, 10));
        Frame();
        // "out" and "over" come after the drag event of the same move. At the end, the release and
        // the drag end go to the source before the bin hears the drop, and no click follows a
        // drag. The filter on "hover" removes "unhover" entries as well.
        Assert.Equal(["press:source", "dragstart:source", "drag:source:30,10", "drag:source:360,0", "out:source", "over:bin",
            "release:source", "dragend:source", "drop:bin<source"], log.Where(l => !l.Contains("hover")));
    }

    /// <summary>
    /// A double click uses up its pair of taps. The first three taps come 0.1 apart: the second
    /// completes a double click, but the third does not form another with the second and gives only
    /// a click. The last tap comes after a further pause of 1 and is again a plain click.
    /// </summary>
    [Fact]
    public void Two_quick_taps_are_a_double_click_and_a_slow_second_tap_is_not()
    {
        Target("b", 100, 100);
        Frame();
        camera.Tap(At(0, 0));
        Frame(0.1);
        camera.Tap(At(0, 0));
        Frame(0.1);
        camera.Tap(At(0, 0));
        Frame(0.1);
        Frame(1);
        camera.Tap(At(0, 0));
        Frame(0.1);
        Assert.Equal(["click:b", "click:b", "double:b", "click:b", "click:b"], log.Where(l => l.StartsWith("click") || l.StartsWith("double")));
    }

    /// <summary>
    /// Both fingers go down and up before a single Frame(). Finger 1 is released first, so "right"
    /// is clicked first; if the pressed object were kept in one place for all touches, the second
    /// Began would overwrite "left" and its click would be lost.
    /// </summary>
    [Fact]
    public void Touches_of_two_fingers_are_tracked_apart()
    {
        Target("left", 100, 100, x: -200);
        Target("right", 100, 100, x: 200);
        Frame();
        camera.Touch(0, TouchPhase.Began, At(-200, 0));
        camera.Touch(1, TouchPhase.Began, At(200, 0));
        camera.Touch(1, TouchPhase.Ended, At(200, 0));
        camera.Touch(0, TouchPhase.Ended, At(-200, 0));
        Frame();
        Assert.Equal(["click:right", "click:left"], log.Where(l => l.StartsWith("click")));
    }

    [Fact]
    public void The_mouse_of_the_window_clicks_and_hovers()
    {
        Target("b", 100, 100);
        Frame();
        ((ScriptedInput)Input.Source).Click(At(0, 0));
        Frames(3);
        Assert.Equal(["hover:b", "press:b", "release:b", "click:b"], log);
    }

    /// <summary>
    /// Time is passed in steps: after the rest of 0.5 there is no tooltip yet, and after two more
    /// steps of 0.6 there is exactly one, so the second of them must not show it again. Moving to
    /// "b" hides the tooltip before "a" loses the hover and "b" gains it.
    /// </summary>
    [Fact]
    public void A_pointer_resting_over_an_object_shows_its_tooltip_once_and_hides_it_on_leaving()
    {
        Target("a", 100, 100);
        Target("b", 100, 100, x: 200);
        Frame();
        var input = (ScriptedInput)Input.Source;
        input.Click(At(0, 0));
        Frames(2);
        Frame(0.5);
        Assert.DoesNotContain("tooltip:a", log);
        Frame(0.6);
        Frame(0.6);
        Assert.Single(log, "tooltip:a");
        input.Click(At(200, 0));
        Frames(2);
        Assert.Equal(["untooltip:a", "unhover:a", "hover:b"], log.SkipWhile(l => l != "untooltip:a").Take(3));
    }

    /// <summary>
    /// Checks the rules of a click list: adding the same delegate twice keeps one entry, a handler
    /// that throws does not stop those after it, and the list may be changed while it runs.
    /// </summary>
    [Fact]
    public void Button_click_lists_run_in_order_and_can_be_added_to_set_and_emptied()
    {
        var s = Rect("btn", null, 100, 100);
        var button = s.gameObject.AddComponent<UIButton>();
        Action a = () => log.Add("a"), b = () => log.Add("b");
        EventDelegate.Add(button.onClick, a);
        EventDelegate.Add(button.onClick, a);
        EventDelegate.Add(button.onClick, () => throw new InvalidOperationException("handler fails"));
        // At this point in the run the last entry is b, so this handler takes b out of the list,
        // not itself. The log still ends with "b", which shows that the run in progress does not
        // lose an entry removed ahead of it.
        EventDelegate.Add(button.onClick, () => { log.Add("self-removing"); button.onClick.RemoveAt(button.onClick.Count - 1); });
        EventDelegate.Add(button.onClick, b);
        Frame();
        camera.Tap(At(0, 0));
        Frame();
        Assert.Equal(["a", "self-removing", "b"], log);
        log.Clear();
        // Set replaces the whole list rather than adding to it: the notification that follows logs
        // one "b" and nothing from the earlier handlers.
        EventDelegate.Set(button.onClick, b);
        UICamera.Notify(button);
        Assert.Equal(["b"], log);
        button.onClick.Clear();
        button.isEnabled = false;
        UICamera.Notify(button);
        // The log was not cleared after the previous check, so the one "b" here is still the entry
        // from the first Notify; the second added nothing.
        Assert.Equal(["b"], log);
    }

    /// <summary>
    /// The collider and the button state are switched separately, and the test needs both: the
    /// disabled collider lets the tap through to "behind", while SetState changes the state and the
    /// colour. The sprite gets its colour before the button is added, and this is the colour that
    /// Normal must restore.
    /// </summary>
    [Fact]
    public void A_button_switched_off_with_its_collider_shows_disabled_lets_taps_through_and_comes_back_normal()
    {
        var behind = Target("behind", 300, 300, depth: -1);
        var s = Rect("resend", null, 100, 40);
        var box = BoxCollider.AddTo(s.gameObject);
        s.color = Color.FromBytes(240, 140, 70);
        var button = s.gameObject.AddComponent<UIButton>();
        button.disabledColor = Color.FromBytes(90, 90, 90);
        button.hover = Color.FromBytes(255, 170, 100);
        EventDelegate.Set(button.onClick, () => log.Add("resend"));
        Frame();
        box.enabled = false;
        button.SetState(UIButton.State.Disabled, true);
        // Checked without a Frame() in between, so the change of state must set the sprite's
        // colour at once instead of fading to it.
        Assert.Equal((UIButton.State.Disabled, Color.FromBytes(90, 90, 90)), (button.state, s.color));
        ((IUIEventReceiver)button).OnHover(true); // a pointer that rests on it changes nothing
        Assert.Equal(Color.FromBytes(90, 90, 90), s.color);
        camera.Tap(At(0, 0));
        Frame();
        Assert.Equal(["click:behind"], log.Where(l => l.StartsWith("click") || l == "resend"));

        log.Clear();
        box.enabled = true;
        button.SetState(UIButton.State.Normal, true);
        Assert.Equal((UIButton.State.Normal, Color.FromBytes(240, 140, 70)), (button.state, s.color));
        camera.Tap(At(0, 0));
        Frame();
        Assert.Equal(["resend"], log.Where(l => l.StartsWith("click") || l == "resend"));
    }

    /// <summary>
    /// Switching "b" on switches "a" off, and "a" reports first. The log holds no "a=True", so
    /// being active from the start is not announced as a change. The second tap on "b" leaves its
    /// value and the log as they were.
    /// </summary>
    [Fact]
    public void Toggles_of_a_group_act_as_radio_buttons()
    {
        UIToggle Toggle(string n, float x)
        {
            var s = Rect(n, null, 50, 50, x: x);
            BoxCollider.AddTo(s.gameObject);
            var t = s.gameObject.AddComponent<UIToggle>();
            t.group = 1;
            t.onChange.Add(() => log.Add($"{n}={t.value}"));
            return t;
        }
        var a = Toggle("a", -100);
        var b = Toggle("b", 100);
        a.startsActive = true;
        Frame();
        camera.Tap(At(100, 0));
        Frame();
        camera.Tap(At(100, 0)); // a grouped toggle that is on stays on
        Frame();
        Assert.Equal((false, true), (a.value, b.value));
        Assert.Equal(["a=False", "b=True"], log);
        Assert.Same(b, UIToggle.GetActiveToggle(1));
    }

    /// <summary>
    /// The bar spans x -100 to 100. A press at -40 lies 60 of 200 along it, or 0.3; five steps
    /// allow 0, 0.25, 0.5, 0.75 and 1, so the value becomes 0.25, and the fill of the foreground
    /// sprite follows it.
    /// </summary>
    [Fact]
    public void A_draggable_progress_bar_takes_its_value_from_the_pointer_in_steps()
    {
        var bg = Rect("bar", null, 200, 20);
        BoxCollider.AddTo(bg.gameObject);
        var fg = Rect("fill", bg.transform, 200, 20);
        fg.type = UISprite.Type.Filled;
        var bar = bg.gameObject.AddComponent<UIProgressBar>();
        bar.backgroundWidget = bg;
        bar.foregroundWidget = fg;
        bar.isDraggable = true;
        bar.numberOfSteps = 5;
        int changes = 0;
        bar.onChange.Add(() => changes++);
        Frame();
        camera.Touch(0, TouchPhase.Began, At(-100 + 60, 0));
        Frame();
        Assert.Equal(0.25f, bar.value);
        Assert.Equal(0.25f, fg.fillAmount);
        camera.Touch(0, TouchPhase.Moved, At(100, 0));
        camera.Touch(0, TouchPhase.Ended, At(100, 0));
        Frame();
        Assert.Equal(1f, bar.value);
        // One change comes from the press and one from the move to the end. The release at the
        // same point leaves the value at 1 and must not be counted.
        Assert.Equal(2, changes);
    }

    /// <summary>A pop-up list of three items at y 100 under the parent, whose changes go to the log.</summary>
    UIPopupList Popup(Transform? parent)
    {
        var s = Rect("popup", parent, 200, 30, depth: 2, y: 100);
        BoxCollider.AddTo(s.gameObject);
        var popup = s.gameObject.AddComponent<UIPopupList>();
        popup.items.AddRange(["一", "Two", "三"]);
        popup.onChange.Add(() => log.Add(popup.value));
        return popup;
    }

    /// <summary>
    /// The list sits at y 100 and is 30 high, so its lower edge is at 85. The second tap is aimed
    /// at y 38, in the middle of the second item below it, which is "Two". Choosing an item reports
    /// the value once and closes the list.
    /// </summary>
    [Fact]
    public void A_popup_list_opens_its_items_and_a_tap_on_one_sets_the_value()
    {
        var popup = Popup(null);
        Frame();
        camera.Tap(At(0, 100));
        Frame();
        Assert.True(popup.isOpen);
        Frame();
        Assert.Contains("Two", renderer.LastFrameTexts);
        // Items lie below the widget, one item height each.
        camera.Tap(At(0, 100 - 15 - 2 - 30 - 15));
        Frame();
        Assert.Equal(["Two"], log);
        Assert.False(popup.isOpen);
    }

    /// <summary>
    /// The opened items must lie above the dialog for input as well as for drawing. The backdrop
    /// fills the screen and logs "backdrop" for a click it gets, so a list opened beneath it would
    /// show up as a wrong log entry and as a list that is still open.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5_505_010)]
    [InlineData(int.MaxValue - 1)]
    public void A_popup_list_opens_above_the_dialog_that_holds_it_whatever_its_depth(int dialogDepth)
    {
        // A dialog module: its panel, a full-screen backdrop that takes every tap, and a list inside.
        var dialog = Add<UIPanel>("Dialog");
        dialog.depth = dialogDepth;
        var backdrop = Rect("Backdrop", dialog.transform, 960, 600, depth: 0);
        BoxCollider.AddTo(backdrop.gameObject);
        backdrop.gameObject.AddComponent<UIEventTrigger>().onClick.Add(() => log.Add("backdrop"));
        var upper = Add<UIPanel>("DialogContent", dialog.transform);
        // The comparison guards against integer overflow, where adding one would wrap to a
        // negative depth. With the largest case, int.MaxValue - 1, the content panel gets
        // int.MaxValue, so no higher int is left for the list to use as a panel depth.
        upper.depth = dialogDepth + 1 > dialogDepth ? dialogDepth + 1 : dialogDepth;
        var popup = Popup(upper.transform);
        Frame();
        camera.Tap(At(0, 100));
        Frame();
        Assert.True(popup.isOpen);
        camera.Tap(At(0, 100 - 15 - 2 - 30 - 15));
        Frame();
        Assert.Equal(["Two"], log);
        Assert.False(popup.isOpen);
    }

    [Fact]
    public void An_event_trigger_runs_its_click_list()
    {
        var s = Rect("mask", null, 960, 600, depth: -10);
        BoxCollider.AddTo(s.gameObject);
        s.gameObject.AddComponent<UIEventTrigger>().onClick.Add(() => log.Add("mask"));
        Frame();
        camera.Tap(At(300, 200));
        Frame();
        Assert.Equal(["mask"], log);
    }

    /// <summary>
    /// Disabling the trigger and disabling the collider do different things. The collider alone
    /// decides whether the sprite takes the tap; the trigger only decides whether its click list
    /// runs. The red value of 200 identifies the sprite among the drawn rectangles at the end.
    /// </summary>
    [Fact]
    public void A_switched_off_trigger_stays_drawn_and_no_longer_reacts()
    {
        var mask = Rect("mask", null, 960, 600, depth: -10);
        BoxCollider.AddTo(mask.gameObject);
        mask.gameObject.AddComponent<UIEventTrigger>().onClick.Add(() => log.Add("mask"));
        var sprite = Rect("ok", null, 100, 40, depth: 1);
        sprite.color = new Color(200 / 255f, 0, 0);
        var collider = BoxCollider.AddTo(sprite.gameObject);
        var trigger = sprite.gameObject.AddComponent<UIEventTrigger>();
        trigger.onClick.Add(() => log.Add("ok"));
        Frame();
        camera.Tap(At(0, 0));
        Frame();
        Assert.Equal(["ok"], log);

        // The trigger switched off: it still takes the tap, so nothing under it hears it either.
        trigger.enabled = false;
        camera.Tap(At(0, 0));
        Frame();
        Assert.Equal(["ok"], log);
        // The collider switched off as well: the tap goes through to what lies under the sprite.
        collider.enabled = false;
        camera.Tap(At(0, 0));
        Frame();
        Assert.Equal(["ok", "mask"], log);
        Assert.Contains(renderer.LastFrame, c => c.Kind == DrawKind.Rect && c.Color.R8 == 200);
    }

    /// <summary>
    /// Key presses are reported with the selected object's name, or "none" before the tap has
    /// selected "field". The resize must be heard once although two frames run after it.
    /// </summary>
    [Fact]
    public void Every_key_press_is_announced_with_the_focused_object_or_none_and_a_resize_once_per_change()
    {
        var heard = new List<string>();
        Action<GameObject?, KeyCode> onKey = (go, key) => heard.Add((go?.name ?? "none") + ":" + key);
        Action onResize = () => heard.Add("resize:" + Screen.width + "x" + Screen.height);
        UICamera.onKey += onKey;
        UICamera.onScreenResize += onResize;
        var input = (ScriptedInput)Input.Source;
        Frame();
        input.TapKey(KeyCode.Escape);
        Frame();
        var field = Target("field", 100, 100);
        camera.Tap(At(0, 0));
        Frame();
        input.TapKey(KeyCode.Return);
        input.TapKey(KeyCode.A); // not a key the camera reads
        Frame();
        Screen.SetResolution(800, 480, false);
        Frames(2);
        // Both events are static and outlive this test, so handlers left attached would go on
        // hearing input from other tests. The Escape and the resize sent after this point also
        // show that detached handlers hear nothing: the list stays at three entries.
        UICamera.onKey -= onKey;
        UICamera.onScreenResize -= onResize;
        input.TapKey(KeyCode.Escape);
        Screen.SetResolution(960, 600, false);
        Frame();
        Assert.Equal(["none:Escape", "field:Return", "resize:800x480"], heard);
        Assert.Same(field.gameObject, camera.selectedObject);
    }
}
