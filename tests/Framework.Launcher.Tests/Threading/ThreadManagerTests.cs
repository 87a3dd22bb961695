/*
 * Checks how ThreadManager takes a ThreadTask from being added to being removed. A poll moves a
 * task from None to Starting and its work runs on another thread until it is Finished; a later
 * poll runs the completion on the polling thread and marks the task Dead, and the poll after that
 * drops it from the list. In normal use CSTimer drives the polls, so one test steps the manual
 * clock and the engine loop, while the others call manager.Poll directly to leave timing out.
 */
using Engine.Core;
using Framework.Launcher.Logging;
using Framework.Launcher.Threading;
using Framework.Launcher.Timing;
using State = Framework.Launcher.Threading.ThreadTask.ThreadState;
using Testing;

namespace Framework.Launcher.Tests.Threading;

public sealed class ThreadManagerTests : IDisposable
{
    readonly HeadlessHost log = new();
    ManualClock clock => log.Clock;
    readonly EngineLoop loop;
    readonly ThreadManager manager;

    public ThreadManagerTests()
    {
        loop = log.Loop;
        manager = ThreadManager.Instance;
    }

    public void Dispose() => log.Dispose();

    /// <summary>Runs frames of 0.05 s until one more poll (every 0.1 s) has run.</summary>
    void Poll()
    {
        clock.Advance(0.05);
        loop.Frame();
        clock.Advance(0.05);
        loop.Frame();
    }

    /// <summary>
    /// Waits in real time, since the manual clock has no hold on the worker thread. The ten seconds
    /// are a limit for failure and not a delay.
    /// </summary>
    static void WaitFor(ThreadTask task, State state) =>
        Assert.True(SpinWait.SpinUntil(() => task.State == state, TimeSpan.FromSeconds(10)), "task stayed " + task.State);

    [Fact]
    public void A_task_is_started_completed_and_removed_on_successive_polls_with_the_work_visible_to_the_completion()
    {
        // The gate holds the work back so that Starting can be checked over two polls without a
        // race against the worker.
        var gate = new ManualResetEventSlim();
        int[] data = new int[1];
        int seen = -1, workThread = 0, completionThread = 0;
        var task = new ThreadTask(t =>
        {
            gate.Wait();
            workThread = Environment.CurrentManagedThreadId;
            data[0] = 42;
            t.SetFinished();
        }, () => { seen = data[0]; completionThread = Environment.CurrentManagedThreadId; });

        manager.AddThread(task);
        loop.Frame(); // the timer object starts
        Assert.Equal(State.None, task.State);
        Assert.True(CSTimer.Instance!.IsTimerExist(ThreadManager.ThreadManagerTimerTask));

        Poll();
        Assert.Equal(State.Starting, task.State);
        Poll();
        Assert.Equal(State.Starting, task.State);

        gate.Set();
        WaitFor(task, State.Finished);
        clock.Advance(0.05);
        loop.Frame(); // half a period: no poll yet
        Assert.Equal(-1, seen);
        clock.Advance(0.05);
        loop.Frame();
        Assert.Equal(State.Dead, task.State);
        Assert.Equal(42, seen);
        Assert.Equal(Environment.CurrentManagedThreadId, completionThread);
        Assert.NotEqual(completionThread, workThread);
        // A Dead task is still listed after its completion has run; it takes one more poll to
        // remove it.
        Assert.Single(manager.Tasks);
        Poll();
        Assert.Empty(manager.Tasks);
    }

    /// <summary>
    /// All three tasks are Finished before the second poll, so that one poll completes them in
    /// reverse order of adding. The task added by b's completion is left at None by that poll,
    /// starts on the third and completes on the fourth.
    /// </summary>
    [Fact]
    public void Tasks_finishing_together_complete_last_to_first_and_a_task_added_by_a_completion_waits_for_the_next_poll()
    {
        var order = new List<string>();
        ThreadTask? late = null;
        var a = new ThreadTask(null, () => order.Add("a"));
        var b = new ThreadTask(null, () =>
        {
            order.Add("b");
            late = new ThreadTask(null, () => order.Add("late"));
            manager.AddThread(late);
        });
        var c = new ThreadTask(null, () => order.Add("c"));
        manager.AddThread(a);
        manager.AddThread(b);
        manager.AddThread(c);

        manager.Poll(); // starts all three; the default work finishes each at once
        foreach (var t in new[] { a, b, c }) WaitFor(t, State.Finished);
        manager.Poll();
        Assert.Equal(new[] { "c", "b", "a" }, order);
        Assert.Equal(State.None, late!.State);
        manager.Poll();
        // The worker may already have finished by now, so the check is that the task has left None
        // and not that it is Starting.
        Assert.NotEqual(State.None, late.State);
        WaitFor(late, State.Finished);
        manager.Poll();
        Assert.Equal(new[] { "c", "b", "a", "late" }, order);
    }

    [Fact]
    public void A_throwing_work_is_logged_and_reaches_its_completion_with_the_error()
    {
        Exception? reported = null;
        // Declared before it is assigned because the completion reads the variable to get at
        // Error; by the time a poll runs the completion, the task is in place.
        ThreadTask? task = null;
        task = new ThreadTask(_ => throw new IOException("disk gone"), () => reported = task!.Error);
        manager.AddThread(task);
        manager.Poll();
        WaitFor(task, State.Finished);
        manager.Poll();
        Assert.IsType<IOException>(reported);
        // The failure comes from a worker thread; CallUpdate is called before the log is read, so
        // keep this order.
        GameDebug.CallUpdate();
        Assert.Contains(log.Errors, l => l.Contains("ThreadTask failed: System.IO.IOException: disk gone"));
    }

    /// <summary>
    /// Two polls are needed even with nothing to complete: one to pass the Finished state and one
    /// to remove the task.
    /// </summary>
    [Fact]
    public void A_finished_task_without_a_completion_step_leaves_the_list()
    {
        var task = new ThreadTask();
        manager.AddThread(task);
        manager.Poll();
        WaitFor(task, State.Finished);
        manager.Poll();
        manager.Poll();
        Assert.Empty(manager.Tasks);
    }

    /// <summary>
    /// Calling ActiveFinished before the start or during the work does nothing. On a Finished task
    /// it runs the completion and sets Dead, so the later poll just removes the task and the count
    /// stays at 1.
    /// </summary>
    [Fact]
    public void ActiveFinished_runs_the_completion_only_on_a_finished_task_and_the_poll_then_removes_it()
    {
        int done = 0;
        var gate = new ManualResetEventSlim();
        var task = new ThreadTask(t => { gate.Wait(); t.SetFinished(); }, () => done++);
        task.ActiveFinished();
        manager.AddThread(task);
        manager.Poll();
        task.ActiveFinished();
        Assert.Equal(0, done);
        task.Start(); // already started: nothing
        gate.Set();
        WaitFor(task, State.Finished);
        task.ActiveFinished();
        Assert.Equal(1, done);
        Assert.Equal(State.Dead, task.State);
        manager.Poll();
        Assert.Equal(1, done);
        Assert.Empty(manager.Tasks);
    }

    /// <summary>
    /// With the timer shut down nothing would ever poll the task, so AddThread reports an error in
    /// place of throwing and the task stays at None.
    /// </summary>
    [Fact]
    public void After_quit_without_a_timer_adding_a_task_logs_and_does_not_throw()
    {
        CSTimer.DoApplicationQuit();
        var task = new ThreadTask();
        manager.AddThread(task);
        Assert.Contains(log.Errors, l => l.Contains("no timer to poll"));
        Assert.Equal(State.None, task.State);
    }
}
