/*
 * Keeps timers and count-downs in lists and calls their handlers as time passes. The setup methods
 * find or add a task by name and reset it, so arming a name again restarts the same object.
 * Cancelling a task, or a count-down running out, only clears isValid; Tick collects such tasks
 * while walking a list and takes them out after the walk, so callbacks may set up or cancel tasks
 * meanwhile. Dispose instead empties the lists at once and raises a generation number, which Tick
 * compares after callbacks to leave early. There is no locking, so calls belong on the main
 * thread.
 */
using Engine.Core;
using Framework.Launcher.Logging;
using LuaRuntime;

namespace Framework.Launcher.Timing;

/// <summary>
/// Named repeating timers and count-downs, ticked once a frame on the main thread: the machinery of the launcher
/// layer's <see cref="CSTimer"/> and the game layer's own copy, which share no state. Repeating timers and
/// count-downs are separate lists, so one name can be both. A callback that throws is logged and the pass goes on
/// with the other tasks.
/// </summary>
public abstract class FrameTimers : MonoBehaviour
{
    public delegate void OnTimerUpdate();
    public delegate void OnCdUpdate(float remain);
    public delegate void OnCdFinish();

    public class Task
    {
        public string taskName = "";
        /// <summary>
        /// A period in seconds, not a rate: handlers run once at least this much time has built up.
        /// </summary>
        [LuaName("updateFrequence")]
        public float updateFrequency = 0.1f;
        public float cumulativeTime;
        public bool isPause;
        /// <summary>
        /// True counts scaled frame time, false unscaled time.
        /// </summary>
        public bool timeScale;
        /// <summary>
        /// False marks the task for removal by a later visit in Tick; until then it stays in its
        /// list and lookups by name still find it.
        /// </summary>
        public bool isValid = true;
    }

    public class TimerTask : Task
    {
        public OnTimerUpdate? onUpdate;

        /// <summary>
        /// Sets everything but the name, so a cancelled or paused task comes back running and its
        /// earlier handlers are replaced.
        /// </summary>
        public void Reset(OnTimerUpdate? onUpdate, float updateFrequency, bool timeScale)
        {
            cumulativeTime = 0;
            this.updateFrequency = updateFrequency;
            this.onUpdate = onUpdate;
            isPause = false;
            this.timeScale = timeScale;
            isValid = true;
        }

        public void Cancel() => isValid = false;
        public void DoUpdate() => onUpdate?.Invoke();
        public void Dispose() => onUpdate = null;
    }

    public class CdTask : Task
    {
        public OnCdUpdate? onUpdate;
        public OnCdFinish? onFinished;
        public float totalTime;
        public float remainTime;

        public void Reset(float totalTime, OnCdUpdate? onUpdate, OnCdFinish? onFinished, float updateFrequency, bool timeScale)
        {
            this.totalTime = remainTime = totalTime;
            this.onUpdate = onUpdate;
            this.onFinished = onFinished;
            this.updateFrequency = updateFrequency;
            cumulativeTime = 0;
            isPause = false;
            this.timeScale = timeScale;
            isValid = true;
        }

        public void Cancel() => isValid = false;
        public void DoUpdate() => onUpdate?.Invoke(remainTime);
        public void DoFinish() => onFinished?.Invoke();

        public void Dispose()
        {
            onUpdate = null;
            onFinished = null;
        }
    }

    readonly List<TimerTask> _timerTasks = new(32);
    readonly List<CdTask> _cdTasks = new(32);
    readonly List<TimerTask> _timerToRemove = new();
    readonly List<CdTask> _coolDownToRemove = new();
    /// <summary>
    /// Raised by Dispose, so a running Tick can tell that the lists were emptied under it, even if
    /// a callback has filled them again.
    /// </summary>
    int _generation;

    public List<TimerTask> TimerTasks => _timerTasks;
    public List<CdTask> CdTasks => _cdTasks;

    /// <summary>
    /// Returns null for an empty name. An existing name restarts its period from zero, and the
    /// returned object is the one already in the list.
    /// </summary>
    public TimerTask? SetupTimer(string taskName, OnTimerUpdate? onUpdate, float updateFrequency = 0.1f, bool timeScale = false)
    {
        if (string.IsNullOrEmpty(taskName)) return null;
        var task = GetTimerTask(taskName);
        if (task == null)
        {
            task = new TimerTask { taskName = taskName };
            _timerTasks.Add(task);
        }
        task.Reset(onUpdate, updateFrequency, timeScale);
        return task;
    }

    public CdTask? SetupCoolDown(string taskName, float totalTime, OnCdUpdate? onUpdate, OnCdFinish? onFinished, float updateFrequency = 0.1f, bool timeScale = false)
    {
        if (string.IsNullOrEmpty(taskName)) return null;
        // Nothing to count: the finish handler runs at once, before this method returns, and the
        // update handler is not called. A count-down already held under the name is left as it is.
        if (totalTime <= 0)
        {
            if (onFinished != null) Guard(onFinished);
            return null;
        }
        var task = GetCdTask(taskName);
        if (task == null)
        {
            task = new CdTask { taskName = taskName };
            _cdTasks.Add(task);
        }
        task.Reset(totalTime, onUpdate, onFinished, updateFrequency, timeScale);
        return task;
    }

    public TimerTask? GetTimerTask(string taskName)
    {
        for (int i = 0; i < _timerTasks.Count; i++)
            if (string.Equals(_timerTasks[i].taskName, taskName, StringComparison.Ordinal)) return _timerTasks[i];
        return null;
    }

    public CdTask? GetCdTask(string taskName)
    {
        for (int i = 0; i < _cdTasks.Count; i++)
            if (string.Equals(_cdTasks[i].taskName, taskName, StringComparison.Ordinal)) return _cdTasks[i];
        return null;
    }

    public bool IsTimerExist(string taskName) => GetTimerTask(taskName) != null;
    public bool IsCdExist(string taskName) => GetCdTask(taskName) != null;

    public bool PauseTimer(string taskName) => SetPause(GetTimerTask(taskName), true);
    public bool ResumeTimer(string taskName) => SetPause(GetTimerTask(taskName), false);
    public bool PauseCd(string taskName) => SetPause(GetCdTask(taskName), true);
    public bool ResumeCd(string taskName) => SetPause(GetCdTask(taskName), false);

    /// <summary>
    /// Returns whether the name was found. Pausing keeps the accumulated and remaining time, so
    /// resuming goes on from there.
    /// </summary>
    static bool SetPause(Task? task, bool pause)
    {
        if (task == null) return false;
        task.isPause = pause;
        return true;
    }

    public void CancelTimer(string taskName)
    {
        var t = GetTimerTask(taskName);
        // Marked, not removed, because the call may come from a callback while Tick is walking the
        // list.
        if (t != null) t.isValid = false;
    }

    public void CancelCd(string taskName)
    {
        var t = GetCdTask(taskName);
        if (t != null) t.isValid = false;
    }

    /// <summary>
    /// Gives 0 for an unknown name as well as for a count-down that has run out.
    /// </summary>
    public float GetRemainTime(string taskName) => GetCdTask(taskName)?.remainTime ?? 0f;

    public void AddTimerUpdateHandler(string taskName, OnTimerUpdate handler)
    {
        var t = GetTimerTask(taskName);
        if (t == null) return;
        // Removing first keeps a handler from being called twice when it is added again; removing
        // one that is not there does nothing.
        t.onUpdate -= handler;
        t.onUpdate += handler;
    }

    public void RemoveTimerUpdateHandler(string taskName, OnTimerUpdate handler)
    {
        var t = GetTimerTask(taskName);
        if (t != null) t.onUpdate -= handler;
    }

    public void AddCdUpdateHandler(string taskName, OnCdUpdate handler)
    {
        var t = GetCdTask(taskName);
        if (t == null) return;
        t.onUpdate -= handler;
        t.onUpdate += handler;
    }

    public void RemoveCdUpdateHandler(string taskName, OnCdUpdate handler)
    {
        var t = GetCdTask(taskName);
        if (t != null) t.onUpdate -= handler;
    }

    public void AddCdFinishHandler(string taskName, OnCdFinish handler)
    {
        var t = GetCdTask(taskName);
        if (t == null) return;
        t.onFinished -= handler;
        t.onFinished += handler;
    }

    public void RemoveCdFinishHandler(string taskName, OnCdFinish handler)
    {
        var t = GetCdTask(taskName);
        if (t != null) t.onFinished -= handler;
    }

    /// <summary>Empties both lists at once; no callback is called. A pass that is running stops.</summary>
    public void Dispose()
    {
        _timerTasks.Clear();
        _cdTasks.Clear();
        _timerToRemove.Clear();
        _coolDownToRemove.Clear();
        _generation++;
    }

    protected override void Update() => Tick(Time.deltaTime, Time.unscaledDeltaTime);

    /// <summary>One tick: the repeating pass, its removals, then the count-down pass and its removals.</summary>
    internal void Tick(float scaled, float unscaled)
    {
        int generation = _generation;
        // The count is taken before the walk, so a timer added by a callback gets its first visit
        // in the next tick. The second bound in the loop guards against a list that shrank.
        int n = _timerTasks.Count;
        for (int i = 0; i < n && i < _timerTasks.Count; i++)
        {
            var task = _timerTasks[i];
            // Checked before the pause flag, so a timer that is both paused and cancelled is still
            // removed.
            if (!task.isValid) { _timerToRemove.Add(task); continue; }
            if (task.isPause) continue;
            task.cumulativeTime += task.timeScale ? scaled : unscaled;
            if (task.cumulativeTime < task.updateFrequency) continue;
            // Starts again from zero and drops the excess: with a period of 0.5 and frames of 0.2,
            // the sum reaches 0.6 on the third frame, the handler runs once and the extra 0.1 is
            // lost. A long frame therefore also gives one call, not several.
            task.cumulativeTime = 0;
            if (task.onUpdate != null) Guard(task.onUpdate);
            // A callback has called Dispose; going on would visit tasks that were set up after it.
            if (generation != _generation) return;
        }
        // A task re-armed by a callback after it was collected is valid again and stays.
        for (int i = 0; i < _timerToRemove.Count; i++)
        {
            var task = _timerToRemove[i];
            if (task.isValid) continue;
            task.onUpdate = null;
            _timerTasks.Remove(task);
        }
        _timerToRemove.Clear();

        // Counted after the timer pass, so a count-down set up by a timer callback already loses
        // this frame's time.
        int m = _cdTasks.Count;
        for (int i = 0; i < m && i < _cdTasks.Count; i++)
        {
            var task = _cdTasks[i];
            if (!task.isValid) { _coolDownToRemove.Add(task); continue; }
            if (task.isPause) continue;
            float dt = task.timeScale ? scaled : unscaled;
            // Remaining time falls every frame, whatever the update period; the period only spaces
            // the update calls. With a total of 1, a period of 0.5 and frames of 0.5, the first
            // tick reports 0.5 and the second reports 0 and then finishes.
            task.remainTime -= dt;
            if (task.remainTime <= 0)
            {
                task.remainTime = 0;
                // Cleared before the callbacks, so a handler that sets up the same name again
                // makes the task valid and it survives. Otherwise the next tick collects it, and
                // until then the name still exists.
                task.isValid = false;
                // The final 0 is reported even when the update period has not passed, and before
                // the finish handler.
                if (task.onUpdate != null) Guard(task.onUpdate, 0f);
                if (generation != _generation) return;
                if (task.onFinished != null) Guard(task.onFinished);
                if (generation != _generation) return;
                continue;
            }
            task.cumulativeTime += dt;
            if (task.cumulativeTime < task.updateFrequency) continue;
            task.cumulativeTime = 0;
            if (task.onUpdate != null) Guard(task.onUpdate, task.remainTime);
            if (generation != _generation) return;
        }
        for (int i = 0; i < _coolDownToRemove.Count; i++)
        {
            var task = _coolDownToRemove[i];
            // A callback may have set the name up again since the task was collected; removing it
            // now would lose the new count-down.
            if (task.isValid) continue;
            task.onUpdate = null;
            task.onFinished = null;
            _cdTasks.Remove(task);
        }
        _coolDownToRemove.Clear();
    }

    /// <summary>
    /// Catches around the whole delegate: when one of several combined handlers throws, those after
    /// it are skipped for this call, but the tick goes on.
    /// </summary>
    static void Guard(OnTimerUpdate callback)
    {
        try { callback(); }
        catch (Exception e) { GameDebug.LogException(e); }
    }

    static void Guard(OnCdUpdate callback, float remain)
    {
        try { callback(remain); }
        catch (Exception e) { GameDebug.LogException(e); }
    }

    static void Guard(OnCdFinish callback)
    {
        try { callback(); }
        catch (Exception e) { GameDebug.LogException(e); }
    }
}
