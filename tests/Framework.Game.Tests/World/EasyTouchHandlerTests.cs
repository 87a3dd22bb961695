/*
 * Checks EasyTouchHandler, which turns touches into calls of a Lua function with a kind and two
 * positions, and answers picks of world objects for scripts. The constructor registers the handler
 * in a Lua state and defines onTouch, which stores each call as a line of text. Tests call Init,
 * set the callback, queue scripted input, run frames and compare the stored lines. Release drops
 * the callback, so it has to be set again before anything is reported.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Framework.Game.Scripting;
using Framework.Game.Tests.Scripting;
using Framework.Game.World;
using LuaRuntime;

namespace Framework.Game.Tests.World;

public sealed class EasyTouchHandlerTests : IDisposable
{
    readonly ScriptHostFixture fx = new();
    readonly LuaState lua = new(LuaMain.StateSettings());
    readonly Camera cam;

    public EasyTouchHandlerTests()
    {
        EasyTouchHandler.Register(lua);
        // The lambda reads the field when a script calls camera(), so it may be registered before
        // the camera is created below.
        lua.RegisterFunction("camera", (s, L) => s.PushValue(L, cam));
        // Stores a call as "kind,x1,y1,x2,y2"; the %g format writes whole coordinates without
        // decimals, which keeps the expected strings short.
        lua.DoString("""
            calls = {}
            function onTouch(kind, x1, y1, x2, y2)
              calls[#calls + 1] = string.format("%d,%g,%g,%g,%g", kind, x1, y1, x2, y2)
            end
            """);
        var camGo = new GameObject("cam");
        // Stands behind z = 0, so bodies placed at zero or greater depth lie in front of the
        // camera.
        camGo.transform.position = new Vector3(0, 0, -10);
        cam = camGo.AddComponent<Camera>();
    }

    public void Dispose()
    {
        // Released first because the handler holds a function of this Lua state, which must still
        // exist when that function is let go.
        EasyTouchHandler.Release();
        lua.Dispose();
        fx.Dispose();
    }

    /// <summary>
    /// Hands over the stored lines and empties the list, so each call returns only what came since
    /// the one before.
    /// </summary>
    string[] Calls() => LuaCalls.Take(lua);

    void Listen()
    {
        EasyTouchHandler.Init();
        EasyTouchHandler.SetCallback(lua.GetFunction("onTouch"));
    }

    /// <summary>A box of the world under a screen point, with a rigid body on the object above it.</summary>
    GameObject BodyAt(Vector2 screen, float z = 0, string name = "body")
    {
        // The collider sits on a child and the rigid body on its parent, so a pick that returns
        // the parent shows that the search goes up from the collider.
        var body = new GameObject(name);
        body.AddComponent<Rigidbody>();
        var part = new GameObject(name + "-part");
        part.transform.SetParent(body.transform, false);
        // The screen point gives x and y, and z is replaced, so several bodies can stand behind
        // one point at different distances.
        part.transform.position = cam.ScreenToWorldPoint(screen) with { Z = z };
        part.AddComponent<WorldBoxCollider>().size = new Vector3(1, 1, 0);
        return body;
    }

    static (int, TouchPhase, Vector2) F(int id, TouchPhase phase, float x, float y) => (id, phase, new Vector2(x, y));
    const TouchPhase Began = TouchPhase.Began, Moved = TouchPhase.Moved, Ended = TouchPhase.Ended;

    /// <summary>
    /// Each inner array is one frame's touches, and an empty one is a frame without input. In the
    /// swipe row the first move, to (320, 300), gives two calls: kind 8 with the cached start (300,
    /// 300), then kind 3 with the current position. On release, kind 9 carries the cached start
    /// again and kind 2 the final (340, 310).
    /// </summary>
    public static TheoryData<string, (int, TouchPhase, Vector2)[][], string[]> Sequences => new()
    {
        {
            "one touch-down per touch, reported again after its touch-up",
            [[F(0, Began, 10, 20)], [], [F(0, Ended, 10, 20)], [F(0, Began, 30, 40)], [F(0, Ended, 30, 40)]],
            ["1,10,20,0,0", "2,10,20,0,0", "1,30,40,0,0", "2,30,40,0,0"]
        },
        {
            // The second finger's touch-down is not reported (the latch); its touch-up resets the positions, so the
            // first finger's drag reports zeros.
            "a second finger: the fingers' own positions, then a drag after the touch-up",
            [[F(0, Began, 100, 100)], [F(1, Began, 300, 300)], [F(1, Ended, 300, 300)], [F(0, Moved, 120, 100)], [F(0, Ended, 120, 100)]],
            ["1,100,100,0,0", "10,100,100,300,300", "11,100,100,300,300", "2,100,100,300,300", "7,0,0,0,0", "2,120,100,0,0"]
        },
        {
            "a swipe reports the finger's current position, the others the cached ones",
            [[F(0, Began, 300, 300)], [F(0, Moved, 320, 300)], [F(0, Moved, 340, 310)], [F(0, Ended, 340, 310)]],
            ["1,300,300,0,0", "8,300,300,0,0", "3,320,300,0,0", "3,340,310,0,0", "9,300,300,0,0", "2,340,310,0,0"]
        },
        {
            "three touches report zeros",
            [[F(0, Began, 1, 1), F(1, Began, 2, 2), F(2, Began, 3, 3)], [F(0, Ended, 1, 1), F(1, Ended, 2, 2), F(2, Ended, 3, 3)]],
            ["1,0,0,0,0", "2,0,0,0,0", "2,0,0,0,0", "2,0,0,0,0"]
        },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Scripted_touches_reach_the_callback_as_kind_and_two_positions(string what, (int, TouchPhase, Vector2)[][] frames, string[] expected)
    {
        Listen();
        EasyTouchHandler.AddCamera(cam, false);
        // Rows that begin at (100, 100) touch this body and become drags; the swipe row begins at
        // (300, 300), away from it.
        BodyAt(new Vector2(100, 100));
        foreach (var frame in frames)
        {
            // All frames are queued first and then played one by one, so the number of frames run
            // below equals the number queued.
            if (frame.Length == 0) fx.Input.Wait();
            else fx.Input.Touch(frame);
        }
        fx.Frames(frames.Length, 1 / 60.0);
        Assert.True(expected.SequenceEqual(Calls()), what);
        Assert.Equal(0, EasyTouchHandler.GetTouchCount());
    }

    [Fact]
    public void The_simulated_pointer_reports_no_second_position()
    {
        Listen();
        // Holding this key makes the pointer produce a second touch, mirrored through the screen
        // centre.
        fx.Input.PressKey(KeyCode.LeftAlt);
        fx.Input.PressPointer(new Vector2(100, 100));
        fx.Input.ReleasePointer(new Vector2(100, 100));
        fx.Frames(2, 1 / 60.0);
        Assert.Equal(2, EasyTouchHandler.GetTouchCount());
        fx.Frames(1, 1 / 60.0);
        // The pointer at (100, 100) is mirrored to (width - 100, height - 100), and their midpoint
        // is the screen centre. Kinds 10 and 11 carry that midpoint with zeros after it, whereas
        // two real fingers report both of their own positions.
        float cx = Screen.width / 2f, cy = Screen.height / 2f, mx = Screen.width - 100, my = Screen.height - 100;
        Assert.Equal([$"10,{cx},{cy},0,0", "1,100,100,0,0", $"11,{cx},{cy},0,0", "2,100,100,0,0", $"2,{mx},{my},0,0"], Calls());
    }

    [Fact]
    public void Init_after_release_reports_once_and_nothing_reaches_the_callback_of_the_state_before()
    {
        EasyTouchHandler.Init();
        // The second Init must not subscribe again, or each touch would be reported twice.
        EasyTouchHandler.Init();
        var first = lua.GetFunction("onTouch")!;
        EasyTouchHandler.SetCallback(first);
        fx.Input.Click(new Vector2(5, 5));
        // A click takes two frames, one for the touch-down and one for the touch-up.
        fx.Frames(2, 1 / 60.0);
        Assert.Equal(["1,5,5,0,0", "2,5,5,0,0"], Calls());

        EasyTouchHandler.Release();
        // Release frees the Lua function itself, not only the handler's reference to it.
        Assert.False(first.IsAlive);
        fx.Input.Click(new Vector2(5, 5));
        fx.Frames(2, 1 / 60.0);
        EasyTouchHandler.Init(); // the callback went with the release
        fx.Input.Click(new Vector2(6, 6));
        fx.Frames(2, 1 / 60.0);
        Assert.Empty(Calls());

        EasyTouchHandler.SetCallback(lua.GetFunction("onTouch"));
        fx.Input.Click(new Vector2(7, 7));
        fx.Frames(2, 1 / 60.0);
        Assert.Equal(["1,7,7,0,0", "2,7,7,0,0"], Calls());
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_next_gesture_still_reaches_it_until_it_is_cleared()
    {
        Listen();
        lua.DoString("fail = true");
        // Wraps the recording function. The flag is cleared before the error is raised, so only
        // the first call fails and later ones are recorded.
        lua.DoString("""
            local record = onTouch
            function onTouch(...) if fail then fail = false error("touch failed") end record(...) end
            """);
        var f = lua.GetFunction("onTouch")!;
        EasyTouchHandler.SetCallback(f);
        fx.Input.Click(new Vector2(5, 5));
        fx.Frames(2, 1 / 60.0);
        // The touch-down was lost to the error, but the touch-up of the same click still arrives.
        Assert.Equal(["2,5,5,0,0"], Calls());
        Assert.Contains(fx.Errors, e => e.Contains("touch failed", StringComparison.Ordinal));

        // Clearing the callback frees the replaced function, just as Release does.
        EasyTouchHandler.SetCallback(null);
        Assert.False(f.IsAlive);
        fx.Input.Click(new Vector2(5, 5));
        fx.Frames(2, 1 / 60.0);
        Assert.Empty(Calls());
    }

    [Fact]
    public void Picks_answer_the_rigid_bodys_object_and_points_or_no_value_at_all()
    {
        var at = new Vector2(200, 150);
        // Both bodies lie behind the same screen point. The camera is at z = -10, so the one at z
        // = 5 is hit before the one at z = 20.
        BodyAt(at, z: 20, name: "far");
        BodyAt(at, z: 5, name: "near");
        lua.DoString($"x, y = {at.X}, {at.Y}");
        // Select returns two values, the body's object and the hit point. The name is "near" and
        // not "near-part", so the object with the rigid body is returned.
        Assert.Equal("near 5 2", lua.DoString("local go, p = EasyTouchHandler.Select(camera(), x, y, -1) return go.name .. ' ' .. p.z .. ' ' .. select('#', EasyTouchHandler.Select(camera(), x, y, -1))")[0]);
        // The table is flat, with object and point alternating, so two hits give four entries.
        Assert.Equal("4 far 20 near 5", lua.DoString("local t = EasyTouchHandler.SelectMultiple(camera(), x, y, 0xFFFFFFFF) return #t .. ' ' .. t[1].name .. ' ' .. t[2].z .. ' ' .. t[3].name .. ' ' .. t[4].z")[0]);
        // Without a hit nothing at all is returned, not even nil; select('#') is used because it
        // can tell the two apart.
        Assert.Equal(0.0, lua.DoString("return select('#', EasyTouchHandler.Select(camera(), 1, 1, -1))")[0]);
        Assert.Equal(0.0, lua.DoString("return select('#', EasyTouchHandler.SelectMultiple(camera(), 1, 1, -1))")[0]);
        Assert.Equal(0.0, lua.DoString("return select('#', EasyTouchHandler.Select(camera(), x, y, 2))")[0]); // layer 0 left out

        // Wrong arguments must raise a Lua error that names the expected type. The 1.5 fails as a
        // layer mask because it is no whole number.
        foreach (var (call, error) in new[]
                 {
                     ("EasyTouchHandler.Select('cam', 1, 2, 3)", "Camera expected"),
                     ("EasyTouchHandler.Select(nil, 1, 2, 3)", "Camera expected"),
                     ("EasyTouchHandler.SelectMultiple(camera(), 'a', 2, 3)", "number expected"),
                     ("EasyTouchHandler.Select(camera(), 1, 2, 1.5)", "no integer representation"),
                 })
        {
            var e = Assert.Throws<LuaException>(() => lua.DoString(call));
            Assert.Contains(error, e.Message, StringComparison.Ordinal);
        }
    }
}
