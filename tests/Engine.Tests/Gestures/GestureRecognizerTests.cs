/*
 * Plays scripted pointer, key and touch input through an EngineLoop and compares the gesture
 * events with an exact log. Input calls queue up first, and Frames then lets the loop take one
 * queued step per frame, so a test needs at least as many frames as steps. The events come from
 * the loop's own recognizer, and the constructor subscribes one formatter to them. Order within
 * the log matters as much as the positions.
 */
using System.Numerics;
using Engine.Core;
using Engine.Gestures;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Gestures;

public sealed class GestureRecognizerTests : IDisposable
{
    readonly ManualClock clock = new();
    readonly ScriptedInput input = new();
    readonly EngineLoop loop;
    readonly GestureRecognizer gestures;
    readonly List<string> log = new();

    public GestureRecognizerTests()
    {
        loop = new EngineLoop(new HeadlessRenderer(), input, clock);
        gestures = loop.Gestures;
        // An entry reads name, finger index/touch count, then x,y. "up 3/2 100,100" is finger 3
        // lifting while two touches are counted.
        void On(string name, Gesture g) => log.Add($"{name} {g.fingerIndex}/{g.touchCount} {g.position.X},{g.position.Y}");
        gestures.TouchDown += g => On("down", g);
        gestures.TouchUp += g => On("up", g);
        gestures.Swipe += g => On("swipe", g);
        gestures.SwipeStart += g => On("swipestart", g);
        gestures.SwipeEnd += g => On("swipeend", g);
        gestures.LongTapStart += g => On("longstart", g);
        gestures.LongTap += g => On("long", g);
        gestures.LongTapEnd += g => On("longend", g);
        // The name stays blank when nothing was picked.
        gestures.Drag += g => On("drag " + g.pickedObject?.name, g);
        gestures.TwoFingerDown += g => On("twodown", g);
        gestures.TwoFingerUp += g => On("twoup", g);
    }

    public void Dispose()
    {
        loop.Dispose();
    }

    /// <summary>
    /// Each frame is 0.1 s, so the count also sets how long a finger is held: 11 frames are 1.1 s.
    /// </summary>
    void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            clock.Advance(0.1);
            loop.Frame();
        }
    }

    [Fact]
    public void The_pointer_is_one_simulated_finger_that_taps_swipes_and_long_taps()
    {
        input.Click(new Vector2(10, 20));
        Frames(2);
        Assert.False(gestures.IsRealTouch);
        Assert.Equal(["down 0/1 10,20", "up 0/1 10,20"], log);

        log.Clear();
        input.PressPointer(new Vector2(10, 20));
        // Three pixels leave no trace in the log. The next position, 20 pixels from the press,
        // gives both the swipe start and the first swipe report.
        input.MovePointer(new Vector2(13, 20)); // under the threshold
        input.MovePointer(new Vector2(30, 20));
        input.Wait(); // still: no swipe report
        input.MovePointer(new Vector2(40, 25));
        input.ReleasePointer(new Vector2(40, 25));
        // Six frames for the six queued steps, the Wait included.
        Frames(6);
        Assert.Equal(["down 0/1 10,20", "swipestart 0/1 30,20", "swipe 0/1 30,20", "swipe 0/1 40,25", "swipeend 0/1 40,25", "up 0/1 40,25"], log);

        log.Clear();
        input.PressPointer(new Vector2(50, 50));
        Frames(1);
        Assert.Equal(1, gestures.TouchCount);
        Frames(11); // 1.1 s held still
        // Moving 30 pixels after the long tap turns it into a swipe, and longend has to come
        // before swipestart.
        input.MovePointer(new Vector2(80, 50));
        input.ReleasePointer(new Vector2(80, 50));
        Frames(2);
        Assert.Equal(0, gestures.TouchCount);
        Assert.Equal(["down 0/1 50,50", "longstart 0/1 50,50", "long 0/1 50,50", "longend 0/1 80,50", "swipestart 0/1 80,50",
            "swipe 0/1 80,50", "swipeend 0/1 80,50", "up 0/1 80,50"], log);
    }

    [Fact]
    public void Real_fingers_report_two_finger_gestures_and_their_own_positions()
    {
        input.Touch((3, TouchPhase.Began, new Vector2(100, 100)));
        input.Touch((7, TouchPhase.Began, new Vector2(300, 200)));
        input.Touch((7, TouchPhase.Moved, new Vector2(303, 200))); // under the threshold: no swipe
        Frames(3);
        Assert.True(gestures.IsRealTouch);
        Assert.Equal(2, gestures.TouchCount);
        Assert.Equal(new Vector2(303, 200), gestures.GetFingerPosition(7));
        // A finger that is not touching gives zero and does not throw.
        Assert.Equal(Vector2.Zero, gestures.GetFingerPosition(9));
        input.Touch((3, TouchPhase.Ended, new Vector2(100, 100)));
        // Finger 7 is still down, so these two arrive together as a count of three. Neither gets a
        // two-finger report.
        input.Touch((5, TouchPhase.Began, new Vector2(1, 1)), (6, TouchPhase.Began, new Vector2(2, 2)));
        Frames(2);
        // Two-finger events carry index -1 and the midpoint: (100 + 300) / 2 = 200 at first, 201.5
        // after finger 7 moved to 303. They come before the single finger's own event, and a
        // lifting finger is still counted, hence "up 3/2".
        Assert.Equal(["down 3/1 100,100", "twodown -1/2 200,150", "down 7/2 300,200", "twoup -1/2 201.5,150", "up 3/2 100,100",
            "down 5/3 1,1", "down 6/3 2,2"], log);
    }

    [Fact]
    public void The_pointer_with_the_two_finger_key_adds_a_finger_mirrored_around_the_centre()
    {
        // Never released in the script, so the key stays held while the pointer is pressed and
        // lifted.
        input.PressKey(KeyCode.LeftAlt);
        input.PressPointer(new Vector2(100, 100));
        input.ReleasePointer(new Vector2(100, 100));
        Frames(3);
        // Mirroring (100, 100) gives width - 100 and height - 100, so the midpoint of the two
        // fingers is the centre of the screen.
        var mirrored = new Vector2(Screen.width - 100, Screen.height - 100);
        var centre = new Vector2(Screen.width / 2f, Screen.height / 2f);
        // Both simulated fingers go down in one frame, so each already reports a count of two.
        Assert.Equal([$"twodown -1/2 {centre.X},{centre.Y}", "down 0/2 100,100", $"down 1/2 {mirrored.X},{mirrored.Y}",
            $"twoup -1/2 {centre.X},{centre.Y}", "up 0/2 100,100", $"up 1/2 {mirrored.X},{mirrored.Y}"], log);
    }

    [Fact]
    public void A_touch_that_starts_on_an_object_a_picking_camera_finds_drags_it()
    {
        var camGo = new GameObject("cam");
        camGo.transform.position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        var body = new GameObject("body");
        body.AddComponent<Rigidbody>();
        var part = new GameObject("part");
        // The collider sits on a child of the object with the Rigidbody. The pick must report the
        // body, not the part that was hit.
        part.transform.SetParent(body.transform, false);
        part.AddComponent<WorldBoxCollider>().size = new Vector3(2, 2, 0);
        gestures.AddCamera(cam, false);
        var onBody = cam.WorldToScreenPoint(Vector3.Zero);
        // 300 pixels to the side misses the collider, for a press that picks nothing.
        var beside = onBody + new Vector2(300, 0);

        input.PressPointer(onBody);
        input.MovePointer(onBody + new Vector2(20, 0));
        input.ReleasePointer(onBody + new Vector2(20, 0));
        input.PressPointer(beside);
        input.MovePointer(beside + new Vector2(20, 0));
        input.ReleasePointer(beside + new Vector2(20, 0));
        // Added after the script is queued but before a frame runs, so it still sees both presses.
        gestures.TouchDown += g => log.Add("picked " + g.pickedObject?.name);
        Frames(6);
        Assert.Contains(log, l => l.StartsWith("drag body ", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("swipestart", StringComparison.Ordinal));
        Assert.Equal(["picked body", "picked "], log.Where(l => l.StartsWith("picked", StringComparison.Ordinal)));

        gestures.RemoveCamera(cam);
        log.Clear();
        input.PressPointer(onBody);
        input.MovePointer(onBody + new Vector2(20, 0));
        Frames(2);
        // Without the picking camera, the same press and move on the body is reported as a swipe.
        Assert.Contains(log, l => l.StartsWith("swipestart", StringComparison.Ordinal));
    }
}
