/*
 * Drives an NGUIJoystick with simulated touches and checks its sizes, thumb position, events and
 * fading. Stick builds the control and records its events in one list. Drag and Release then feed
 * touches to the UICamera, running a frame after each so that it is handled. The test framework
 * creates a new instance of the class for each test, so the fixture, the camera and the event list
 * start afresh.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Framework.Game.Tests.Scripting;
using Framework.Game.World;

namespace Framework.Game.Tests.World;

public sealed class NGUIJoystickTests : IDisposable
{
    readonly ScriptHostFixture fx = new();
    readonly UICamera camera;
    readonly List<string> events = new();
    /// <summary>
    /// The stick's place in UI units. Touches are aimed relative to it, so a drag offset can be
    /// compared directly with JoystickAxis.
    /// </summary>
    static readonly Vector2 Centre = new(-330, -170);

    public NGUIJoystickTests() => camera = new GameObject("UICamera").AddComponent<UICamera>();

    public void Dispose() => fx.Dispose();

    /// <summary>A stick as the joystick template has it (a root touch area, "bg" and "thumb"), under a parent away from
    /// the origin; its component set up before it wakes.</summary>
    NGUIJoystick Stick(bool limit = true, int radius = 100)
    {
        var parent = new GameObject("UIRoot");
        var root = new GameObject("Joystick");
        root.transform.SetParent(parent.transform, false);
        root.transform.localPosition = new Vector3(Centre, 0);
        // Kept inactive until the end of the method, so that the component wakes with its sprites,
        // radius and limit already assigned.
        root.SetActive(false);
        var area = root.AddComponent<UISprite>();
        area.width = area.height = 400;
        BoxCollider.AddTo(root);
        UISprite Child(string name)
        {
            var go = new GameObject(name);
            go.transform.SetParent(root.transform, false);
            // Placed off centre on purpose: the sizing test expects zero, which shows that the
            // stick centres its sprites itself.
            go.transform.localPosition = new Vector3(7, 7, 0);
            return go.AddComponent<UISprite>();
        }
        var j = root.AddComponent<NGUIJoystick>();
        j.bg = Child("bg");
        j.thumb = Child("thumb");
        j.isLimitRange = limit;
        j._radius = radius;
        j.OnMoveStart += () => events.Add("start");
        j.OnHolding += () => events.Add("holding");
        j.OnMoveEnd += () => events.Add("end");
        root.SetActive(true);
        return j;
    }

    /// <summary>
    /// Touches are given in screen pixels while the tests think in UI units, so each position is
    /// converted here.
    /// </summary>
    static Vector2 At(Vector2 ui) => UISystem.WorldToScreen(new Vector3(ui, 0));

    /// <summary>Presses the stick's centre, drags by the offset in three frames, holds a frame and lets go.</summary>
    void Drag(Vector2 offset)
    {
        // The finger is still down on return, so a test can check the held state and then call
        // Release with the same offset. The moves go by thirds: an offset of 300 passes through
        // 100 and 200.
        camera.Touch(0, TouchPhase.Began, At(Centre));
        fx.Frames(1, 0.05);
        for (int i = 1; i <= 3; i++)
        {
            camera.Touch(0, TouchPhase.Moved, At(Centre + offset * i / 3));
            fx.Frames(1, 0.05);
        }
        fx.Frames(1, 0.05);
    }

    void Release(Vector2 offset)
    {
        camera.Touch(0, TouchPhase.Ended, At(Centre + offset));
        fx.Frames(1, 0.05);
    }

    [Fact]
    public void A_new_stick_sizes_its_sprites_by_the_radius_and_waits_dimmed()
    {
        var j = Stick();
        // The background is twice the radius and the thumb 0.4 of that: 100 gives 200 and 80, 50
        // gives 100 and 40.
        Assert.Equal((200, 200, 80, 80), (j.bg!.width, j.bg.height, j.thumb!.width, j.thumb.height));
        Assert.Equal((Vector3.Zero, Vector3.Zero), (j.bg.transform.localPosition, j.thumb.transform.localPosition));
        Assert.Equal(0.3f, j._root!.alpha);
        j.Radius = 50;
        Assert.Equal((50, 100, 100, 40, 40), (j.Radius, j.bg.width, j.bg.height, j.thumb.width, j.thumb.height));
        j.SetJoystickSize(33);
        Assert.Equal((66, 26), (j.bg.width, j.thumb.width)); // 26.4 cut to a whole unit
    }

    [Fact]
    public void A_drag_lights_the_stick_clamps_the_thumb_to_the_radius_and_fades_after_the_drag()
    {
        var j = Stick();
        Drag(new Vector2(300, 0));
        Assert.True(j.IsPressed && j.IsHolding);
        Assert.Equal(1f, j._root!.alpha);
        // The finger is 300 units out, but the limit holds the axis and the thumb at the radius of
        // 100.
        Assert.Equal(new Vector2(100, 0), j.JoystickAxis);
        Assert.Equal(new Vector3(100, 0, 0), j.thumb!.transform.localPosition);
        Assert.Equal(Vector3.UnitX, j.Forward);
        Assert.Equal("start", events[0]);
        Assert.True(events.Count(e => e == "holding") >= 3);

        Release(new Vector2(300, 0));
        Assert.False(j.IsPressed || j.IsHolding);
        Assert.Equal("end", events[^1]);
        Assert.Equal(new Vector2(100, 0), j.JoystickAxis); // nothing recentres it
        // Twelve frames of 0.05 make 0.6 seconds, enough for the fade to reach its resting alpha.
        // The count taken after it must then stay the same, as no holding event may follow the
        // end.
        fx.Frames(12, 0.05);
        Assert.Equal(0.3f, j._root.alpha, 3);
        int holding = events.Count(e => e == "holding");
        fx.Frames(2, 0.05);
        Assert.Equal(holding, events.Count(e => e == "holding"));
    }

    [Fact]
    public void Without_the_limit_the_thumb_follows_the_finger_and_a_drag_during_the_fade_keeps_the_stick_lit()
    {
        var j = Stick(limit: false);
        Drag(new Vector2(0, 300));
        Assert.Equal(new Vector2(0, 300), j.JoystickAxis);
        // The stick's upward direction becomes +z in the world, as its rightward one becomes +x.
        Assert.Equal(Vector3.UnitZ, j.Forward);
        Release(new Vector2(0, 300));
        fx.Frames(2, 0.05); // the fade has begun
        Drag(new Vector2(-40, 0));
        // These frames would be long enough for the earlier fade to finish, so an alpha of 1 shows
        // that the new drag cancelled it.
        fx.Frames(12, 0.05);
        Assert.Equal(1f, j._root!.alpha);
        Assert.Equal(new Vector2(-40, 0), j.JoystickAxis);
    }

    [Fact]
    public void A_switched_off_stick_records_only_its_press_and_a_pause_ends_the_hold()
    {
        var j = Stick();
        j.SetActive(false);
        Assert.True(j.IsDisable);
        Drag(new Vector2(60, 0));
        Assert.True(j.IsPressed);
        Assert.False(j.IsHolding);
        Assert.Equal(Vector2.Zero, j.JoystickAxis);
        Assert.Empty(events);
        // Ends the touch while the stick is still off, so that the next drag begins with a fresh
        // press.
        Release(new Vector2(60, 0));

        j.SetActive(true);
        Drag(new Vector2(60, 0));
        Assert.True(j.IsHolding);
        // The finger has not been lifted here, so it is the pause alone that ends the hold.
        fx.Loop.BroadcastPause(true);
        Assert.False(j.IsHolding);
    }
}
