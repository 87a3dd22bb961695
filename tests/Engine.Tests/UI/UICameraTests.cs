/*
 * Checks how the UI camera turns touches into presses, drags and clicks, and how its picking
 * chooses among overlapping boxes. Button makes a sprite with a collider whose listener writes to
 * the shared log, so a test can compare the order of events as well as their content.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class UICameraTests : UITestBase
{
    readonly List<string> log = new();

    UISprite Button(string name, int depth, float x = 0)
    {
        var s = Rect(name, null, 100, 100, depth, x);
        BoxCollider.AddTo(s.gameObject);
        var l = UIEventListener.Get(s.gameObject);
        l.onClick = go => log.Add("click:" + go.name);
        l.onDrag = (go, d) => log.Add($"drag:{go.name}:{d.X},{d.Y}");
        return s;
    }

    [Fact]
    public void The_fingers_of_a_touch_screen_press_drag_and_click_and_the_pointer_is_left_alone()
    {
        Button("a", 0);
        Button("b", 0, x: 300);
        var input = (ScriptedInput)Input.Source;
        Frame();
        input.Touch((4, TouchPhase.Began, At(0, 0)), (9, TouchPhase.Began, At(300, 0)));
        input.Touch((9, TouchPhase.Moved, At(350, 10)));
        // Finger 4 is listed first, so its click is logged before the drag of finger 9. That drag
        // reports the step since the last move, 360 - 350 = 10, and not the distance from the
        // press.
        input.Touch((4, TouchPhase.Ended, At(0, 0)), (9, TouchPhase.Moved, At(360, 10)));
        input.Touch((9, TouchPhase.Ended, At(360, 10)));
        input.Click(At(300, 0)); // the pointer of a touch-screen device stands for no finger
        Frames(6);
        Assert.Equal(["drag:b:50,10", "click:a", "drag:b:10,0"], log);
    }

    [Fact]
    public void A_hit_check_passes_what_it_refuses_to_what_lies_below_and_picks_leave_the_last_hit()
    {
        Button("below", 0);
        var round = Button("round", 5);
        round.hitCheck = p => p.X < 20;
        Frame();
        Assert.Equal("round", camera.Raycast(At(0, 0))?.name);
        Assert.Equal("below", camera.Pick(At(30, 0))?.name);
        // Pick has just returned "below", yet the last hit is still the one Raycast stored.
        Assert.Equal("round", camera.lastHit.gameObject?.name);
        Assert.Same(round.gameObject.GetComponent<BoxCollider>(), camera.lastHit.collider);

        // The camera's ray meets every UI box under the point, in the UI's order, with the widget depth ignored.
        var hits = camera.RaycastAll(camera.ScreenPointToRay(At(10, 10)), camera.farClipPlane - camera.nearClipPlane, -1);
        Assert.Equal([("below", new Vector3(10, 10, 0)), ("round", new Vector3(10, 10, 0))], hits.Select(h => (h.collider.name, h.point)));
        // The same ray cut to a length of 5 ends before it reaches the boxes at z = 0.
        Assert.Empty(camera.RaycastAll(camera.ScreenPointToRay(At(10, 10)), 5, -1));
        round.hitCheck = _ => throw new InvalidOperationException("broken check");
        Assert.Equal("below", camera.Pick(At(0, 0))?.name); // a failing check refuses, logged
    }
}
