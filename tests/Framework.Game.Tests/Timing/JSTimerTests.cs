/*
 * Drives the game layer's JSTimer through a hand-moved clock and an engine loop, both taken from
 * one HeadlessHost. Timers only progress when a frame runs, so Step pairs each clock advance with
 * one frame.
 */
using Engine.Core;
using Framework.Game.Timing;
using Framework.Launcher.Timing;
using Testing;

namespace Framework.Game.Tests.Timing;

public sealed class JSTimerTests : IDisposable
{
    readonly HeadlessHost console = new();
    ManualClock clock => console.Clock;
    readonly EngineLoop loop;

    public JSTimerTests()
    {
        loop = console.Loop;
    }

    public void Dispose()
    {
        console.Dispose();
    }

    void Step(double seconds, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            clock.Advance(seconds);
            loop.Frame();
        }
    }

    [Fact]
    public void Its_own_copy_ticks_timers_and_count_downs_apart_from_the_launcher_copy()
    {
        var calls = new List<string>();
        var js = JSTimer.Instance;
        Assert.Equal("JSTimer", js.gameObject.name);
        js.SetupTimer("CheckModuleTime", () => calls.Add("t"), 1f);
        js.SetupCoolDown("CloseCoolDownTime", 2f, r => calls.Add("u" + r.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)), () => calls.Add("f"), 1f);
        Assert.False(CSTimer.Instance!.IsTimerExist("CheckModuleTime"));
        loop.Frame();
        Step(0.4, 3);
        Step(5);
        // After three frames of 0.4 s, 1.2 s have passed: the 1 s timer fires and the count-down
        // reports 2 - 1.2 = 0.8. The 5 s frame fires the timer only once, despite spanning several
        // periods, and the count-down reports 0 before it finishes.
        Assert.Equal(new[] { "t", "u0.8", "t", "u0", "f" }, calls);
        CSTimer.DoApplicationQuit();
        EngineObject.DestroyImmediate(js.gameObject);
        Assert.NotSame(js, JSTimer.Instance); // the game-layer copy is created at any time
    }
}
