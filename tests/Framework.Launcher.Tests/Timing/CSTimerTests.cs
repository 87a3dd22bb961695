/*
 * Checks CSTimer, which runs named repeating timers and named count-downs, called tasks here, once
 * per engine frame. The constructor fetches the instance and runs one frame so that it has
 * started; after that Step moves the manual clock and runs frames, which makes each tick's length
 * exact. Callbacks write to the shared calls list, whose order is what most tests compare. Setting
 * up, cancelling and pausing go by name, and a cancelled or finished task is removed on a later
 * tick, not at once.
 */
using Engine.Core;
using Framework.Launcher.Timing;
using Testing;

namespace Framework.Launcher.Tests.Timing;

public sealed class CSTimerTests : IDisposable
{
    readonly HeadlessHost log = new();
    ManualClock clock => log.Clock;
    readonly EngineLoop loop;
    readonly CSTimer timer;
    readonly List<string> calls = new();

    public CSTimerTests()
    {
        loop = log.Loop;
        timer = CSTimer.Instance!;
        loop.Frame(); // Start
    }

    public void Dispose()
    {
        log.Dispose();
    }

    /// <summary>
    /// Each frame advances by the full number of seconds, so Step(0.4, 9) covers 3.6 s in nine
    /// ticks.
    /// </summary>
    void Step(double seconds, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            clock.Advance(seconds);
            loop.Frame();
        }
    }

    /// <summary>
    /// With a period of 1 s and ticks of 0.4 s the timer fires at 1.2 s, the third frame, and
    /// starts again from zero. If the extra 0.2 s were carried over, the second call would come at
    /// frame 5 and not 6.
    /// </summary>
    [Fact]
    public void A_repeating_timer_fires_once_per_reached_period_and_drops_the_excess()
    {
        int fired = 0;
        var firedAt = new List<int>();
        timer.SetupTimer("t", () => { fired++; firedAt.Add(Time.frameCount); }, 1f);
        int start = Time.frameCount;
        Step(0.4, 9);
        Assert.Equal(new[] { start + 3, start + 6, start + 9 }, firedAt);
        // A single tick of 5 s fires once and not five times, and the 0.8 s that follow are too
        // short for another period.
        Step(5);
        Assert.Equal(4, fired);
        Step(0.4, 2);
        Assert.Equal(4, fired);
    }

    /// <summary>
    /// The first tick leaves 3 - 1.5 = 1.5 s and reports it. The next one overshoots, so the
    /// remaining time is held at 0, reported, and followed by the finish call. The record can still
    /// be looked up until the tick after that.
    /// </summary>
    [Fact]
    public void A_count_down_reports_then_finishes_and_stays_listed_until_the_next_tick()
    {
        timer.SetupCoolDown("cd", 3f, r => calls.Add("u" + r), () => calls.Add("f"), 1f);
        Step(1.5);
        Assert.Equal(new[] { "u1.5" }, calls);
        Step(5);
        Assert.Equal(new[] { "u1.5", "u0", "f" }, calls);
        Assert.True(timer.IsCdExist("cd"));
        Assert.Equal(0f, timer.GetRemainTime("cd"));
        Step(0.1);
        Assert.False(timer.IsCdExist("cd"));
        Assert.Equal(3, calls.Count);
    }

    /// <summary>
    /// A length of 0 calls the finish callback inside SetupCoolDown and returns null, because there
    /// is no record to hand out. The running count-down of the same name keeps its callback and its
    /// time, 10 - 0.2 = 9.8. An empty name is refused with null as well.
    /// </summary>
    [Fact]
    public void A_zero_length_count_down_finishes_at_once_and_leaves_a_running_one_alone()
    {
        var running = timer.SetupCoolDown("cd", 10f, null, () => calls.Add("first"))!;
        Assert.Null(timer.SetupCoolDown("cd", 0f, null, () => calls.Add("now")));
        Assert.Equal(new[] { "now" }, calls);
        Step(0.2);
        Assert.Same(running, timer.GetCdTask("cd"));
        Assert.Equal(9.8f, running.remainTime, 3);
        Assert.Null(timer.SetupTimer("", () => { }));
    }

    /// <summary>
    /// The finish callback sets up its own name again, which must survive the clean-up of the
    /// finished record. The new 2 s start in full, without the 0.5 s overshoot, so 1 s is left
    /// after the next step.
    /// </summary>
    [Fact]
    public void Setting_up_again_from_the_finish_callback_restarts_the_same_record()
    {
        CSTimer.CdTask? first = null;
        first = timer.SetupCoolDown("cd", 1f, null, () =>
        {
            calls.Add("f");
            if (calls.Count == 1) Assert.Same(first, timer.SetupCoolDown("cd", 2f, null, () => calls.Add("f2")));
        });
        Step(1.5);
        Assert.Equal(new[] { "f" }, calls);
        Step(1);
        Assert.Same(first, timer.GetCdTask("cd"));
        Assert.Equal(1f, timer.GetRemainTime("cd"), 3);
        Step(1.1);
        Assert.Equal(new[] { "f", "f2" }, calls);
    }

    /// <summary>
    /// Cancelling only marks a task until the next tick, so it is still found and can even be
    /// paused. Setting it up again before that tick revives the same record with the new length and
    /// callback, and lifts the pause: the count-down stands at 2 - 0.2 = 1.8 and "t2" fires, not
    /// "t".
    /// </summary>
    [Fact]
    public void Cancel_then_setup_before_the_next_tick_keeps_the_task_running()
    {
        var cd = timer.SetupCoolDown("cd", 5f, null, null);
        var t = timer.SetupTimer("t", () => calls.Add("t"), 0.1f);
        timer.CancelCd("cd");
        timer.CancelTimer("t");
        Assert.True(timer.IsCdExist("cd"));
        Assert.True(timer.PauseTimer("t"));
        Assert.Same(cd, timer.SetupCoolDown("cd", 2f, null, null));
        Assert.Same(t, timer.SetupTimer("t", () => calls.Add("t2"), 0.1f));
        Step(0.2);
        Assert.Equal(1.8f, timer.GetRemainTime("cd"), 3);
        Assert.Equal(new[] { "t2" }, calls);
    }

    /// <summary>
    /// Timers and count-downs are looked up separately, so cancelling one kind leaves the other
    /// kind with the same name running.
    /// </summary>
    [Fact]
    public void One_name_as_timer_and_count_down_are_separate()
    {
        timer.SetupTimer("WindowPrefabTime", () => calls.Add("t"), 0.1f);
        timer.SetupCoolDown("WindowPrefabTime", 10f, _ => calls.Add("c"), null, 0.1f);
        timer.CancelCd("WindowPrefabTime");
        Step(0.2, 2);
        Assert.Equal(new[] { "t", "t" }, calls);
        Assert.True(timer.IsTimerExist("WindowPrefabTime"));
        Assert.False(timer.IsCdExist("WindowPrefabTime"));
    }

    [Fact]
    public void Scaled_tasks_stop_with_time_scale_zero_and_paused_tasks_keep_their_times()
    {
        timer.SetupTimer("scaled", () => calls.Add("s"), 0.1f, timeScale: true);
        timer.SetupTimer("real", () => calls.Add("r"), 0.1f);
        // Not scaled, so it loses 0.2 s even while the time scale is 0. Two steps leave 4.6, the
        // paused second changes nothing, and the second after resuming leaves 3.6.
        var cd = timer.SetupCoolDown("cd", 5f, null, null)!;
        Time.timeScale = 0;
        Step(0.2);
        Assert.Equal(new[] { "r" }, calls);
        Time.timeScale = 1;
        Step(0.2);
        Assert.Equal(new[] { "r", "s", "r" }, calls);
        Assert.True(timer.PauseCd("cd"));
        Step(1);
        Assert.Equal(4.6f, cd.remainTime, 3);
        Assert.True(timer.ResumeCd("cd"));
        Step(1);
        Assert.Equal(3.6f, cd.remainTime, 3);
        Assert.False(timer.PauseTimer("unknown"));
        Assert.Equal(0f, timer.GetRemainTime("unknown"));
    }

    /// <summary>
    /// An exception from one callback must not end the pass. The count-down's own finish callback
    /// still runs after its update callback has thrown, and each of the two failures is logged
    /// once.
    /// </summary>
    [Fact]
    public void A_throwing_callback_is_logged_and_the_other_tasks_still_run()
    {
        timer.SetupTimer("bad", () => throw new InvalidOperationException("boom"), 0.1f);
        timer.SetupTimer("good", () => calls.Add("good"), 0.1f);
        timer.SetupCoolDown("cd", 0.1f, _ => throw new InvalidOperationException("boom2"), () => calls.Add("finished"));
        Step(0.2);
        Assert.Equal(new[] { "good", "finished" }, calls);
        Assert.Equal(2, log.Errors.Count(e => e.Contains("boom")));
    }

    [Fact]
    public void Cancelling_from_a_callback_and_disposing_mid_pass_are_safe()
    {
        // The callback cancels b in the same pass, before b's turn, and b must not fire although
        // it is due.
        timer.SetupTimer("a", () => { calls.Add("a"); timer.CancelTimer("b"); }, 0.1f);
        timer.SetupTimer("b", () => calls.Add("b"), 0.1f);
        Step(0.2);
        Assert.Equal(new[] { "a" }, calls);
        Assert.False(timer.IsTimerExist("b"));

        // Disposing in the middle of a pass empties both lists while they are being worked
        // through; the count-down must not run after that, and the later tick must cause no error.
        timer.SetupTimer("d", () => { calls.Add("d"); timer.Dispose(); }, 0.1f);
        timer.SetupCoolDown("cd", 5f, _ => calls.Add("cd"), null, 0f);
        Step(0.2);
        Assert.Equal(new[] { "a", "a", "d" }, calls);
        Assert.Empty(timer.TimerTasks);
        Assert.Empty(timer.CdTasks);
        Step(0.2);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Adding the same handler twice calls it once, after the timer's own callback. Removing it
    /// leaves the own callback in place.
    /// </summary>
    [Fact]
    public void Handlers_are_held_once_and_called_last()
    {
        CSTimer.OnTimerUpdate extra = () => calls.Add("extra");
        timer.SetupTimer("t", () => calls.Add("own"), 0.1f);
        timer.AddTimerUpdateHandler("t", extra);
        timer.AddTimerUpdateHandler("t", extra);
        Step(0.2);
        Assert.Equal(new[] { "own", "extra" }, calls);
        timer.RemoveTimerUpdateHandler("t", extra);
        Step(0.2);
        Assert.Equal(new[] { "own", "extra", "own" }, calls);
    }

    [Fact]
    public void Instance_adopts_the_first_copy_and_creates_none_after_quit()
    {
        // Ends the host from the constructor first, because its timer would otherwise already be
        // the instance. Dispose then runs on that host a second time when the test ends.
        log.Dispose();
        using var fresh = new HeadlessHost();
        var first = new GameObject("one").AddComponent<CSTimer>();
        var second = new GameObject("two").AddComponent<CSTimer>();
        Assert.Same(first, CSTimer.Instance);
        Assert.False(second.IsAlive);
        CSTimer.DoApplicationQuit();
        EngineObject.DestroyImmediate(first.gameObject);
        // After quit the destroyed first copy is still returned and no new CSTimer object appears,
        // so callers get a reference that is not null but no longer alive.
        Assert.Same(first, CSTimer.Instance);
        Assert.False(CSTimer.Instance!.IsAlive);
        Assert.Null(GameObject.Find("CSTimer"));
    }
}
