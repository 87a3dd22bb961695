using System.Diagnostics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class HeadlessWindowTests
{
    [Fact]
    public void Frames_after_a_slow_one_keep_the_target_rate_instead_of_catching_up()
    {
        using var run = new EngineRun(); // the run's target frame rate paces the window
        var window = new HeadlessWindow();
        // A slow first frame (a start-up) puts the run behind a schedule counted from the start.
        Thread.Sleep(400);
        // Timed from before the late frame, whose end starts the new schedule: a pause of this thread between that
        // frame and the watch's start would otherwise be counted against the twelve frames.
        var watch = Stopwatch.StartNew();
        window.Pace();
        for (int i = 0; i < 12; i++) window.Pace();
        // Twelve frames at 60 per second: at least a fifth of a second, however late the first one was.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(195), $"12 frames took {watch.Elapsed.TotalMilliseconds:0} ms");
    }
}
