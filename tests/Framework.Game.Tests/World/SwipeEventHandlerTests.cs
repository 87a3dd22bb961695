/*
 * Plays gestures into a SwipeEventHandler through its IUIEventReceiver calls and checks which
 * direction it settles on and who hears about it. The constructor points both outputs, the message
 * and the callback, at one list on Target, so their order is checked as well. Swipe runs a whole
 * gesture on the fixture's clock, hands back what was heard and empties the list for the next one.
 * One handler serves all gestures of a test, so changes to its mask, target or method name last
 * until the test sets them again.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Framework.Game.Tests.Scripting;
using Framework.Game.World;

namespace Framework.Game.Tests.World;

public sealed class SwipeEventHandlerTests : IDisposable
{
    public sealed class Target : MonoBehaviour
    {
        public readonly List<string> got = new();
        public void OnSwipe(SwipeDirection d) => got.Add("message " + d);
        public void Turned(SwipeDirection d) => got.Add("turned " + d);
        /// <summary>
        /// Private on purpose, so that a message of this name finds a method it must not call.
        /// </summary>
        void Hidden(SwipeDirection d) => got.Add("hidden " + d);
        public void Touch() => Hidden(SwipeDirection.None);
    }

    readonly ScriptHostFixture fx = new();
    readonly SwipeEventHandler swipe;
    readonly Target target;

    public SwipeEventHandlerTests()
    {
        swipe = new GameObject("area").AddComponent<SwipeEventHandler>();
        target = new GameObject("target").AddComponent<Target>();
        swipe._target = target.gameObject;
        swipe._validDirections = SwipeDirection.All;
        swipe.onSwipe = d => target.got.Add("callback " + d);
    }

    public void Dispose() => fx.Dispose();

    static Vector2 Step(float degrees, float length) =>
        new Vector2(MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180)) * length;

    /// <summary>A press, the drag steps (each after its seconds) and the release; what the target heard.</summary>
    List<string> Swipe(params (double after, Vector2 step)[] steps)
    {
        IUIEventReceiver r = swipe;
        r.OnPress(true);
        foreach (var (after, step) in steps)
        {
            // The clock moves before the step, so a step's speed is its length over its own
            // seconds: 1.5 in 2 seconds gives 0.75.
            fx.Clock.Advance(after);
            r.OnDrag(step);
        }
        r.OnPress(false);
        // Copied first, because the list belongs to the target and is cleared next.
        var got = target.got.ToList();
        target.got.Clear();
        return got;
    }

    /// <summary>
    /// The cases fit a limit of 1 - tolerance on the cosine to an axis: 0.2 gives 0.8, which 30
    /// degrees passes (0.87) and 40 misses (0.77). At 45 degrees and 0.3, Right and Up both pass
    /// (0.71) and Right comes first. At 100 degrees Left (0.17) is met before the closer Up (0.98).
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f, SwipeDirection.Right)]
    [InlineData(30f, 0.2f, SwipeDirection.Right)]
    [InlineData(40f, 0.2f, SwipeDirection.None)]
    [InlineData(180f, 0.2f, SwipeDirection.Left)]
    [InlineData(90f, 0.2f, SwipeDirection.Up)]
    [InlineData(-90f, 0.2f, SwipeDirection.Down)]
    [InlineData(45f, 0.3f, SwipeDirection.Right)]
    [InlineData(100f, 2f, SwipeDirection.Left)] // the threshold stops at 0: the first axis not against it
    public void A_direction_is_the_first_axis_it_lies_within_the_tolerance_of(float degrees, float tolerance, SwipeDirection expected) =>
        Assert.Equal(expected, swipe.GetSwipeDirection(new Vector3(Step(degrees, 1), 0), tolerance));

    [Fact]
    public void One_steady_direction_goes_to_the_target_and_the_callback_at_the_release()
    {
        // The 0.9 long step down does not count against the steps to the right that follow it.
        Assert.Equal(["message Right", "callback Right"], Swipe((0.1, new Vector2(0, -0.9f)), (0.1, new Vector2(5, 0)), (0.1, Step(30, 8))));
        Assert.Empty(Swipe((0.1, new Vector2(5, 0)), (0.1, new Vector2(0, 5)))); // turned from right to up
        Assert.Empty(Swipe((0.1, Step(40, 8))));
        Assert.Empty(Swipe((2, new Vector2(1.5f, 0)))); // 0.75 pixels a second
        Assert.Equal(0.75f, swipe.Velocity, 4);
        Assert.Equal(["message Down", "callback Down"], Swipe((0.5, new Vector2(0, -3)))); // a rejection lasts one press
        Assert.Empty(Swipe()); // no step: no direction

        swipe._validDirections = SwipeDirection.Horizontal;
        Assert.Empty(Swipe((0.1, new Vector2(0, 5))));
        swipe._validDirections = SwipeDirection.None;
        Assert.False(swipe.IsValidDirection(SwipeDirection.Right));
        Assert.Empty(Swipe((0.1, new Vector2(5, 0))));
    }

    [Fact]
    public void The_message_reaches_only_public_methods_of_its_name()
    {
        swipe._methodName = "Turned";
        Assert.Equal(["turned Left", "callback Left"], Swipe((0.1, new Vector2(-5, 0))));
        swipe._methodName = "Hidden";
        // A method that cannot be reached silences only the message; the callback still runs.
        Assert.Equal(["callback Left"], Swipe((0.1, new Vector2(-5, 0))));
        swipe._methodName = "";
        Assert.Equal(["callback Left"], Swipe((0.1, new Vector2(-5, 0))));
        swipe._target = null;
        swipe._methodName = "OnSwipe";
        Assert.Equal(["callback Up"], Swipe((0.1, new Vector2(0, 5))));
        EngineObject.DestroyImmediate(swipe.gameObject);
        // Destroying the object also drops the callback, and with it the reference to the target.
        Assert.Null(swipe.onSwipe);
    }
}
