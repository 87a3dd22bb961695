/*
 * Checks how panels order, batch, clip and fade their widgets, and how anchors, the UI root and
 * colliders follow sizes. A test builds a small hierarchy, runs a Frame() to lay it out and draw
 * it, and reads the renderer's last frame or the widgets themselves. Screen positions are in
 * pixels with the origin of the UI at the middle of the screen, so on a 960 by 600 screen without
 * a UIRoot the point x 0 is pixel 480. Where draw order or visibility matters, a widget carries a
 * number in its red channel by which it is found again among the draw commands.
 */
using System.Numerics;
using Engine.UI;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.UI;

public sealed class PanelTests : UITestBase
{
    /// <summary>
    /// Stores a widget's number in the red channel, and DrawnIds reads it back in draw order. The
    /// cast to byte limits the numbers to 0 to 255.
    /// </summary>
    static Color Id(int id) => Color.FromBytes((byte)id, 0, 0);
    List<int> DrawnIds() => renderer.LastFrame.Where(c => c.Kind == DrawKind.Rect).Select(c => (int)c.Color.R8).ToList();

    /// <summary>
    /// Panels with a fixed queue are placed by it, whatever their depth, and the others are
    /// numbered from 3000 in order of depth. Inside a panel widget depth counts: 10 is drawn before
    /// 11. Raising B from 0 to 2 moves it behind A, whose depth is 1.
    /// </summary>
    [Fact]
    public void Panels_draw_by_render_queue_then_depth_and_widgets_by_depth_inside_their_panel()
    {
        var a = Panel("A", 1);
        var b = Panel("B", 0);
        var c = Panel("C", 5);
        c.renderQueue = UIPanel.RenderQueue.Explicit;
        c.startingRenderQueue = 2000;
        var d = Panel("D", -3);
        d.renderQueue = UIPanel.RenderQueue.StartAt;
        d.startingRenderQueue = 2500;
        Rect("a-hi", a.transform, 10, 10, depth: 50).color = Id(11);
        Rect("a-lo", a.transform, 10, 10, depth: -50).color = Id(10);
        Rect("b", b.transform, 10, 10, depth: 1000).color = Id(20);
        Rect("c", c.transform, 10, 10).color = Id(30);
        Rect("d", d.transform, 10, 10).color = Id(40);
        Rect("loose", null, 10, 10, depth: 999).color = Id(1);
        Frame();
        // Explicit queue 2000 first, then D from 2500; widgets outside panels start the automatic queues at 3000.
        Assert.Equal([30, 40, 1, 20, 10, 11], DrawnIds());
        b.depth = 2;
        Frame();
        Assert.Equal([30, 40, 1, 10, 11, 20], DrawnIds());
        // Five draw calls for six rectangles: the two of panel A share one.
        Assert.Equal([2000, 2500, 3000, 3001, 3002], loop.UI.LastDrawCalls.Select(d => d.renderQueue));
    }

    /// <summary>
    /// The depth of the panels outranks that of the widgets: "w" has depth -100 but belongs to the
    /// inner panel, which draws after the outer one, so it comes on top of "o" with depth 100.
    /// </summary>
    [Fact]
    public void A_nested_panel_draws_its_own_widgets_and_the_panel_lookup_finds_the_nearest()
    {
        var outer = Panel("Outer", 0);
        var inner = Panel("Inner", 1, outer.transform);
        var w = Rect("w", inner.transform, 10, 10, depth: -100);
        w.color = Id(2);
        Rect("o", outer.transform, 10, 10, depth: 100).color = Id(1);
        Frame();
        Assert.Same(inner, UIPanel.Find(w.transform));
        Assert.Same(outer, inner.ParentPanel);
        Assert.Equal([1, 2], DrawnIds());
    }

    /// <summary>
    /// A draw call is a run of neighbours in depth order with the same texture. The label at depth
    /// 1 cuts the run of three sprites in two, which makes three calls; at depth 10 it lies behind
    /// the run, which leaves two.
    /// </summary>
    [Fact]
    public void Widgets_of_one_texture_in_a_row_share_a_draw_call_and_a_label_between_them_splits_it()
    {
        var atlas = new UIAtlas { name = "ui", texture = new Texture2D(4, 4) { name = "uiTex" } };
        atlas.sprites["s"] = new Rect(0, 0, 4, 4);
        var p = Panel("P", 0);
        for (int i = 0; i < 3; i++)
        {
            var s = Rect("s" + i, p.transform, 10, 10, depth: i);
            s.atlas = atlas;
            s.spriteName = "s";
        }
        Frame();
        Assert.Equal(1, p.drawCallCount);
        var label = Add<UILabel>("l", p.transform);
        label.text = "x";
        label.depth = 1;
        Frame();
        Assert.Equal(3, p.drawCallCount);
        label.depth = 10;
        Frame();
        Assert.Equal(2, p.drawCallCount);
        Assert.Equal(2, loop.UI.DrawCallCount);
        // The renderer still receives one command per sprite: sharing a draw call changes the
        // count, not the commands.
        Assert.Equal(3, renderer.LastFrame.Count(c => c.Kind == DrawKind.Texture && c.Texture == "uiTex"));
    }

    /// <summary>
    /// The region spans -50 to 50. "across" spans 10 to 110, so 40 units of it remain, starting at
    /// pixel 480 + 10 = 490. "outside" starts at 190 and is not drawn at all.
    /// </summary>
    [Fact]
    public void A_clipping_panel_cuts_what_crosses_its_edge_and_skips_what_lies_outside()
    {
        var p = Panel("Clip", 0);
        p.clipping = UIPanel.Clipping.SoftClip;
        p.baseClipRegion = new Vector4(0, 0, 100, 100);
        Rect("inside", p.transform, 50, 50).color = Id(1);
        Rect("across", p.transform, 100, 20, x: 60).color = Id(2);
        Rect("outside", p.transform, 20, 20, x: 200).color = Id(3);
        Frame();
        var drawn = renderer.LastFrame.Where(c => c.Kind == DrawKind.Rect).ToDictionary(c => (int)c.Color.R8, c => c.Rect);
        Assert.Equal([1, 2], drawn.Keys.Order());
        Assert.Equal((490f, 40f), (drawn[2].x, drawn[2].width));
        Assert.True(p.IsVisible(At(0, 0)));
        Assert.False(p.IsVisible(At(80, 0)));
        // Moving the clip offset moves the region and tells the listener.
        int moved = 0;
        p.onClipMove = _ => moved++;
        // The region now spans 100 to 200. "across" still shows its last 10 units and "outside"
        // its first 10, while "inside" ends at 25 and drops out. The listener must be called once
        // for the change.
        p.clipOffset = new Vector2(150, 0);
        Frame();
        Assert.Equal(1, moved);
        Assert.Equal([2, 3], renderer.LastFrame.Where(c => c.Kind == DrawKind.Rect).Select(c => (int)c.Color.R8).Order());
    }

    /// <summary>
    /// The outer region spans -50 to 50 and the inner 0 to 100, so they share 0 to 50: pixel 480,
    /// width 50. The widget is 300 wide so that it is cut on both sides.
    /// </summary>
    [Fact]
    public void Nested_clipping_panels_clip_to_the_overlap_of_both_regions()
    {
        var outer = Panel("Outer", 0);
        outer.clipping = UIPanel.Clipping.SoftClip;
        outer.baseClipRegion = new Vector4(0, 0, 100, 100);
        var inner = Panel("Inner", 1, outer.transform);
        inner.clipping = UIPanel.Clipping.SoftClip;
        inner.baseClipRegion = new Vector4(50, 0, 100, 100);
        Rect("w", inner.transform, 300, 10).color = Id(1);
        Frame();
        var r = renderer.LastFrame.Single(c => c.Kind == DrawKind.Rect).Rect;
        Assert.Equal((480f, 50f), (r.x, r.width));
    }

    [Fact]
    public void Anchors_follow_the_screen_and_their_target_after_a_resize()
    {
        var full = Rect("full", null, 10, 10);
        // With null as target the edges are anchored to the screen. The offsets are left, bottom,
        // right and top, so 960 by 600 becomes 940 by 580.
        full.SetAnchor(null, 10, 10, -10, -10);
        var parent = Rect("target", null, 200, 100);
        var child = Rect("child", parent.transform, 10, 10);
        child.pivot = UIWidget.Pivot.BottomLeft;
        // Here an edge is given as a pair, a relative position on the target and an offset. Left
        // is the target's right edge plus 5 and right the same edge plus 45, which gives a width
        // of 40; bottom and top take the target's full height of 100. With the target's right edge
        // at 100, the bottom left pivot lands at 105.
        child.SetAnchor(parent.transform, 1, 5, 0, 0, 1, 45, 1, 0);
        var once = Rect("once", null, 10, 10);
        once.SetAnchor(null, 0, 0, 0, 0);
        once.updateAnchors = UIRect.AnchorUpdate.OnStart;
        Frame();
        Assert.Equal((940, 580), (full.width, full.height));
        Assert.Equal((40, 100), (child.width, child.height));
        Assert.Equal(new Vector3(105, -50, 0), child.transform.position);
        Screen.SetResolution(800, 400, false);
        parent.width = 300;
        Frame();
        Assert.Equal((780, 380), (full.width, full.height));
        Assert.Equal(new Vector3(155, -50, 0), child.transform.position);
        Assert.Equal((960, 600), (once.width, once.height));
        // An anchor updated only at the start keeps 960 by 600 through the resize, until it is
        // updated explicitly here.
        UIPanel.UpdateAnchorsUnder(once.gameObject);
        Assert.Equal((800, 400), (once.width, once.height));
    }

    /// <summary>
    /// No Frame() runs here, so the root's scale and the area's anchors are brought up to date by
    /// hand. The area is 400 by 200 units, or 800 by 400 pixels, around the middle of the screen at
    /// (640, 360). Corner 0 is therefore (240, 160) and corner 2, diagonally opposite, (1040, 560).
    /// </summary>
    [Fact]
    public void A_widgets_corners_become_screen_points_from_the_bottom_left_through_its_anchor_camera()
    {
        Screen.SetResolution(1280, 720, false);
        var root = new GameObject("UIRoot");
        root.AddComponent<UIRoot>().manualHeight = 360; // two pixels a unit
        var area = Rect("Area", Rect("Frame", root.transform, 500, 300).transform, 10, 10);
        area.SetAnchor(area.transform.parent, 50, 50, -50, -50);
        area.updateAnchors = UIRect.AnchorUpdate.OnStart;
        root.GetComponent<UIRoot>()!.UpdateScale();
        area.UpdateAnchors();
        Assert.Same(camera, area.anchorCamera);
        var corners = area.worldCorners;
        Assert.Equal((new Vector3(240, 160, 0), new Vector3(1040, 560, 0)),
            (area.anchorCamera!.WorldToScreenPoint(corners[0]), area.anchorCamera.WorldToScreenPoint(corners[2])));
    }

    /// <summary>
    /// Offsets count in units of the root, not in pixels. The screen of 1200 pixels is 600 units
    /// wide, and 50 less on either side leaves 500. The inner sprite loses 10 units at left and
    /// right and 20 at top and bottom, so 200 by 100 becomes 180 by 60.
    /// </summary>
    [Fact]
    public void Anchor_offsets_are_in_units_of_the_ui_root_that_fits_the_screen()
    {
        Screen.SetResolution(1200, 1200, false);
        var root = new GameObject("UIRoot");
        root.AddComponent<UIRoot>().manualHeight = 600; // two pixels a unit
        var frame = Rect("Frame", root.transform, 200, 100);
        var inner = Rect("Inner", frame.transform, 10, 10);
        inner.SetAnchor(frame.transform, 10, 20, -10, -20);
        var full = Rect("Full", root.transform, 10, 10);
        full.SetAnchor(null, 50, 0, -50, 0);
        Frame();
        Assert.Equal((180, 60), (inner.width, inner.height));
        Assert.Equal((1200 / 2 - 100, 600), (full.width, full.height));
    }

    /// <summary>
    /// A reference inside the copied hierarchy must point to the copy's own part: the label's
    /// anchor target is the Frame of its own card, so the labels end up at -300 and 300. Text and
    /// layout are not shared either, and the template keeps its text.
    /// </summary>
    [Fact]
    public void Copies_of_a_template_print_their_own_text_and_anchor_to_their_own_parts()
    {
        var template = new GameObject("Card");
        var frame = Rect("Frame", template.transform, 200, 100);
        var label = Add<UILabel>("Label", frame.transform);
        label.SetAnchor(frame.transform, 10, 10, -10, -10);
        label.text = "模板 template";
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        a.transform.localPosition = new Vector3(-300, 0, 0);
        b.transform.localPosition = new Vector3(300, 0, 0);
        // Switched off only after copying, so the copies are active and the template's own text
        // does not appear among those drawn.
        template.SetActive(false);
        var la = a.transform.Find("Frame/Label")!.gameObject.GetComponent<UILabel>()!;
        var lb = b.transform.Find("Frame/Label")!.gameObject.GetComponent<UILabel>()!;
        la.text = "甲 first";
        lb.text = "乙 second";
        Frame();
        Assert.Same(a.transform.Find("Frame"), la.leftAnchor.target);
        Assert.Equal(new[] { "甲 first", "乙 second" }.Order(StringComparer.Ordinal), renderer.LastFrameTexts.Order(StringComparer.Ordinal));
        Assert.Equal((-300f, 300f), (la.transform.position.X, lb.transform.position.X));
        Assert.Equal("模板 template", label.text);
        Assert.NotSame(la.Layout, lb.Layout);
    }

    /// <summary>
    /// The child's own alpha is left alone, so its final alpha is 0.5 from the panel times 0.5 from
    /// the parent, or 0.25. With the panel at 0, no draw command is issued at all.
    /// </summary>
    [Fact]
    public void Alpha_multiplies_down_through_panels_and_widgets()
    {
        var p = Panel("P", 0);
        p.alpha = 0.5f;
        var parent = Rect("parent", p.transform, 10, 10);
        parent.alpha = 0.5f;
        var child = Rect("child", parent.transform, 10, 10);
        Frame();
        Assert.Equal(0.25f, child.finalAlpha, 3);
        Assert.Equal(0.25f, renderer.LastFrame.Last().Color.a, 2);
        p.alpha = 0;
        Frame();
        Assert.Empty(renderer.LastFrame);
    }

    /// <summary>
    /// A design height of 300 on a screen of 600 pixels gives two pixels a unit, and the adjustment
    /// is the inverse, 0.5. The sprite's centre at 50 units is 100 pixels right of the middle, and
    /// half its width of 200 pixels takes its left edge back to 480.
    /// </summary>
    [Fact]
    public void The_ui_root_scales_its_design_height_to_the_screen()
    {
        var root = Add<UIRoot>("Root");
        root.manualHeight = 300;
        var w = Rect("w", root.transform, 100, 50, x: 50);
        Frame();
        Assert.Equal(0.5f, UIRoot.GetPixelSizeAdjustment(w.gameObject));
        var r = w.ScreenRect;
        Assert.Equal((480f + 100 - 100, 200f, 100f), (r.x, r.width, r.height));
    }

    /// <summary>
    /// The return value tells what was moved: 1 for panels, 2 for widgets. The amount is added to
    /// the present depth, so 3 becomes 13 and 2 becomes 7.
    /// </summary>
    [Fact]
    public void Depth_adjustment_moves_panels_or_else_widgets()
    {
        var view = new GameObject("view");
        var p = Panel("p", 3, view.transform);
        Assert.Equal(1, UIWidget.AdjustDepth(view, 10));
        Assert.Equal(13, p.depth);
        var plain = new GameObject("plain");
        var w = Rect("w", plain.transform, 1, 1, depth: 2);
        Assert.Equal(2, UIWidget.AdjustDepth(plain, 5));
        Assert.Equal(7, w.depth);
    }

    /// <summary>
    /// The width changes after the collider was added, so the box must be fitted again during the
    /// frame. With the pivot at the top left, the middle of a 200 by 40 widget lies at (100, -20)
    /// from it.
    /// </summary>
    [Fact]
    public void A_box_collider_follows_the_size_and_pivot_of_its_widget()
    {
        var w = Rect("w", null, 100, 40);
        w.pivot = UIWidget.Pivot.TopLeft;
        var box = BoxCollider.AddTo(w.gameObject);
        w.width = 200;
        Frame();
        Assert.Equal(new Vector3(200, 40, 0), box.size);
        Assert.Equal(new Vector3(100, -20, 0), box.center);
    }
}
