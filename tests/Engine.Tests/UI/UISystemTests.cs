/*
 * Checks that the UI pass draws all sound widgets when others hold unusual text or throw, and that
 * a steady state allocates nothing. The constructor hooks the application's log, so a test can
 * count the errors a failing widget causes. Drawn rectangles are recognised by the red channel of
 * their colour, 7 for the box and 9 for the Broken widgets, and texts by their content.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The frame's UI pass: one widget's text or failure never keeps the other widgets from the frame.</summary>
public sealed class UISystemTests : UITestBase
{
    /// <summary>
    /// OnLog and Errors both lock this list, so a message logged from another thread cannot change
    /// it while it is being read.
    /// </summary>
    readonly List<(LogType type, string text)> logged = new();

    public UISystemTests() => Application.logMessageReceived += OnLog;

    void OnLog(string text, string stack, LogType type) { lock (logged) logged.Add((type, text)); }

    List<string> Errors() { lock (logged) return logged.Where(e => e.type is LogType.Error or LogType.Exception).Select(e => e.text).ToList(); }

    UILabel Label(string name, string text, float y)
    {
        var l = Add<UILabel>(name, null, 0, y);
        l.text = text;
        l.width = 300;
        return l;
    }

    [Fact]
    public void Labels_with_emoji_and_rare_characters_draw_with_every_other_widget()
    {
        var panel = Add<UIPanel>("Panel");
        Rect("Box", panel.transform, 50, 20, 0, 0, 100).color = Color.FromBytes(7, 0, 0);
        // Passing true keeps the world position, so the label stays at the height it was given
        // before it had a parent.
        Label("Before", "普通 plain", 60).transform.SetParent(panel.transform, true);
        var emoji = Label("Emoji", "表情 😀 罕用字 𠮷 end", 20);
        emoji.transform.SetParent(panel.transform, true);
        emoji.width = 60; // wraps between the glyphs
        Label("After", "之后 after", -60).transform.SetParent(panel.transform, true);
        Frames(3);

        var texts = renderer.LastFrameTexts.ToList();
        Assert.Contains("普通 plain", texts);
        Assert.Contains("之后 after", texts);
        Assert.Contains(Drawn, c => c.Kind != DrawKind.Text && c.Color.R8 == 7);
        // The wrapped lines are joined again and compared without spaces, because wrapping drops
        // the spaces at its breaks.
        var printed = string.Concat(emoji.Layout.Lines.Select((_, i) => emoji.Layout.LineText(i)));
        Assert.Equal("表情 😀 罕用字 𠮷 end".Replace(" ", ""), printed.Replace(" ", ""));
        Assert.Contains(texts, t => t.Contains("😀"));
        Assert.Contains(texts, t => t.Contains("𠮷"));
        Assert.Empty(Errors());
    }

    [Fact]
    public void Dragging_a_clipped_scroll_view_and_switching_label_texts_allocate_nothing_per_frame()
    {
        var panel = Add<UIPanel>("Scroll");
        panel.clipping = UIPanel.Clipping.SoftClip;
        panel.baseClipRegion = new System.Numerics.Vector4(0, 0, 200, 100);
        panel.gameObject.AddComponent<UIScrollView>().movement = UIScrollView.Movement.Vertical;
        for (int i = 0; i < 10; i++)
        {
            var item = Rect("Item" + i, panel.transform, 200, 40, y: 30 - 45 * i);
            BoxCollider.AddTo(item.gameObject);
            item.gameObject.AddComponent<UIDragScrollView>();
            var l = Add<UILabel>("Label", item.transform);
            l.text = $"第{i}项 Item {i}";
        }
        // With a threshold of 1 the steps of 3 units below are enough to start the drag.
        camera.touchDragThreshold = 1;
        // Labels that switch between texts made beforehand: plain, and with markup (runs of their own).
        var plain = Label("Plain", "", 200);
        var marked = Label("Marked", "", -200);
        string[] plainTexts = ["得分 Score 1000", "得分 Score 1500 😀"], markedTexts = ["[ffd25a]得分[-] 1000", "[ffd25a]得分[-] 1500"];
        var finger = At(0, 30);
        camera.Touch(0, TouchPhase.Began, finger);
        int frame = 0;
        void Step()
        {
            frame++;
            // The direction turns every ten frames, so the finger swings between 27 above and 3
            // below its start and the drag never runs away from the content.
            finger.Y += frame / 10 % 2 == 0 ? 3 : -3;
            camera.Touch(0, TouchPhase.Moved, finger);
            // The texts alternate between two ready-made strings, so the label sees a change each
            // frame while the test itself builds no string.
            plain.text = plainTexts[frame & 1];
            marked.text = markedTexts[frame & 1];
            Frame();
        }
        // Long enough for every path of the steady state to have run once (delegates cached on first use).
        for (int i = 0; i < 150; i++) Step();
        // Without this check the count below could be zero just because no drag was going on.
        Assert.True(panel.gameObject.GetComponent<UIScrollView>()!.isDragging);
        Assert.Equal(0, Allocations.InSteadyState(() => { for (int i = 0; i < 60; i++) Step(); }));
    }

    /// <summary>A widget that fails in its layout or its drawing.</summary>
    sealed class Broken : UIWidget
    {
        public bool failLayout, failDraw;
        /// <summary>
        /// Layout and drawing fail through separate flags, because each is a step of its own in the
        /// frame and either may throw.
        /// </summary>
        protected override void OnLayout() { if (failLayout) throw new InvalidOperationException("layout broke"); }
        public override void Draw(IRenderer renderer)
        {
            if (failDraw) throw new InvalidOperationException("drawing broke");
            renderer.FillRect(ScreenRect, Color.FromBytes(9, 0, 0));
        }
    }

    [Fact]
    public void A_widget_that_fails_is_left_out_and_logged_once_while_the_others_draw()
    {
        var panel = Add<UIPanel>("Panel");
        var layoutFails = Add<Broken>("LayoutFails", panel.transform);
        layoutFails.failLayout = true;
        layoutFails.depth = 1;
        var drawFails = Add<Broken>("DrawFails", panel.transform);
        drawFails.failDraw = true;
        drawFails.depth = 2;
        var fine = Add<Broken>("Fine", panel.transform, 0, 100);
        fine.depth = 3;
        Label("Text", "其余 the rest", -100).transform.SetParent(panel.transform, true);
        Frames(4);

        Assert.Contains("其余 the rest", renderer.LastFrameTexts);
        // The two failing widgets would draw in the same colour, so a single match means that
        // "Fine" alone was drawn.
        Assert.Single(Drawn, c => c.Color.R8 == 9);
        Assert.True(fine.isVisibleOnScreen);
        Assert.False(layoutFails.isVisibleOnScreen);
        Assert.False(drawFails.isVisibleOnScreen);
        var errors = Errors();
        // Two widgets failed in each of four frames, yet there are two errors: one for each
        // widget, not one for each frame.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("\"LayoutFails\"") && e.Contains("layout broke"));
        Assert.Contains(errors, e => e.Contains("\"DrawFails\"") && e.Contains("drawing broke"));

        // Mended, it is drawn again.
        drawFails.failDraw = false;
        Frame();
        Assert.True(drawFails.isVisibleOnScreen);
        // The mended widget now draws beside "Fine"; the one whose layout fails is still left out.
        Assert.Equal(2, Drawn.Count(c => c.Color.R8 == 9));
    }
}
