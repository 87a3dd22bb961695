using Framework.Launcher.Logging;
using Framework.Launcher.Services;
using Framework.Launcher.Timing;

namespace Framework.Launcher.Threading;

/// <summary>
/// Keeps the worker-thread tasks, starts them and carries them through their states from a poll on the main thread,
/// every 0.1 s of unscaled time on the repeating <see cref="CSTimer"/> timer "ThreadManagerTimerTask".
/// </summary>
public sealed class ThreadManager
{
    public const string ThreadManagerTimerTask = "ThreadManagerTimerTask";
    const float PollPeriod = 0.1f;

    readonly Singleton<CSTimer> timers;
    bool _hasSetTimerTask;
    readonly List<ThreadTask> _threadList = new();

    /// <param name="timers">The launcher layer's timers, which poll the tasks.</param>
    public ThreadManager(Singleton<CSTimer> timers) => this.timers = timers;

    /// <summary>The run's thread manager, created on first use.</summary>
    public static ThreadManager Instance => HostServices.Current.Get<ThreadManager>();

    /// <summary>The tasks in the manager's care, in order (tests).</summary>
    internal IReadOnlyList<ThreadTask> Tasks => _threadList;

    /// <summary>Adds a task; its thread starts at the next poll. Main thread only.</summary>
    public void AddThread(ThreadTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        CheckTimerTask();
        _threadList.Add(task);
    }

    void CheckTimerTask()
    {
        if (_hasSetTimerTask) return;
        var timer = timers.Get();
        if (!timer)
        {
            // After quit no timer object is made: tasks then wait unstarted, as they would after the timers' disposal.
            GameDebug.LogError("ThreadManager: no timer to poll the worker tasks; they will not start");
            return;
        }
        _hasSetTimerTask = true;
        timer!.SetupTimer(ThreadManagerTimerTask, CheckSaveFileList, PollPeriod, false);
    }

    /// <summary>The poll: last task to first; start new ones, complete finished ones, drop dead ones.</summary>
    void CheckSaveFileList()
    {
        for (int i = _threadList.Count - 1; i >= 0; i--)
        {
            if (i >= _threadList.Count) continue; // a completion step emptied the list behind the visit
            var task = _threadList[i];
            switch (task.State)
            {
                case ThreadTask.ThreadState.None:
                    task.Start();
                    break;
                case ThreadTask.ThreadState.Finished:
                    // A finished task without a completion step is marked dead too, so it leaves the list.
                    try { task.Complete(); }
                    catch (Exception e) { GameDebug.LogException(e); }
                    break;
                case ThreadTask.ThreadState.Dead:
                    _threadList.RemoveAt(i);
                    break;
            }
        }
    }

    /// <summary>Runs one poll now (tests and benchmarks).</summary>
    internal void Poll() => CheckSaveFileList();
}
