/*
 * Checks that a dragged handle moves its target, that momentum carries the target on after the
 * release, and that cancelling or disabling stops this. DragBy plays a horizontal drag through the
 * camera frame by frame, and the tests then read the target's position. The last test is apart
 * from this and checks a scale tween.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class UIDragObjectTests : UITestBase
{
    readonly UIDragObject drag;
    readonly Transform target;

    public UIDragObjectTests()
    {
        target = new GameObject("Target").transform;
        // The handle is a child of the target, so it travels along under the finger.
        var handle = Rect("Handle", target, 80, 80);
        BoxCollider.AddTo(handle.gameObject);
        drag = handle.gameObject.AddComponent<UIDragObject>();
        drag.target = target;
    }

    /// <summary>
    /// Spreads dx over evenly spaced moves with a frame after each, which gives the drag a speed.
    /// With release false the finger stays down and the caller must end the touch.
    /// </summary>
    void DragBy(float dx, int steps, bool release = true)
    {
        camera.Touch(0, TouchPhase.Began, At(0, 0));
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            camera.Touch(0, TouchPhase.Moved, At(dx * i / steps, 0));
            Frame();
        }
        if (!release) return;
        camera.Touch(0, TouchPhase.Ended, At(dx, 0));
        Frame();
    }

    [Fact]
    public void The_target_follows_the_pointer_and_moves_on_with_the_drags_momentum_until_it_rests()
    {
        DragBy(200, 10, release: false);
        float before = target.position.X; // the part of the move under the touch drag threshold does not move it
        camera.Touch(0, TouchPhase.Moved, At(260, 0));
        Frame();
        Assert.Equal(before + 60, target.position.X, 1);
        camera.Touch(0, TouchPhase.Ended, At(260, 0));
        Frame();
        float released = target.position.X;
        Frames(5);
        Assert.True(target.position.X > released, "momentum carries on");
        Frames(120);
        Assert.False(drag.isMoving);
        float rest = target.position.X;
        Frames(10);
        Assert.Equal(rest, target.position.X);
        Assert.Equal(0, target.position.Y);
    }

    [Fact]
    public void Cancelling_stops_the_remaining_movement_at_once()
    {
        DragBy(200, 10);
        Assert.True(drag.isMoving);
        drag.CancelMovement();
        float at = target.position.X;
        Frames(10);
        Assert.Equal(at, target.position.X);
    }

    [Fact]
    public void A_disabled_drag_object_neither_follows_nor_moves_on()
    {
        drag.enabled = false;
        DragBy(200, 10);
        Frames(10);
        Assert.Equal(Vector3.Zero, target.position);
    }

    [Fact]
    public void A_scale_tween_is_linear_and_finishes_once_at_its_scale()
    {
        var go = new GameObject("Bar");
        go.transform.localScale = new Vector3(0, 1, 1);
        int done = 0;
        var tw = TweenScale.Begin(go, 0.5f, Vector3.One);
        tw.onFinished.Add(() => done++);
        // Three frames of 0.1 are 0.6 of the 0.5 second tween. The next five run past its end,
        // where the scale must stop at one and the callback must not repeat.
        Frames(3, 0.1);
        Assert.Equal(0.6f, go.transform.localScale.X, 3);
        Frames(5, 0.1);
        Assert.Equal((Vector3.One, 1), (go.transform.localScale, done));
    }
}
