using System.Runtime.CompilerServices;
using Framework.Launcher.Logging;

namespace Framework.Launcher.Threading;

/// <summary>
/// One piece of blocking work run on a thread of its own, followed by a completion step on the main thread
/// (driven by <see cref="ThreadManager"/>). A derived task sets <see cref="_targetAction"/> after the base
/// construction; its work ends by calling <see cref="SetFinished"/>.
/// </summary>
/// <remarks>
/// What the work throws is caught on its thread: the error is logged through the main-thread queue of
/// <see cref="GameDebug"/>, kept in <see cref="Error"/> and the task is marked finished, so that its completion step
/// still runs and can report the failure.
/// </remarks>
public class ThreadTask
{
    public enum ThreadState
    {
        None = 0,
        Starting = 1,
        Finished = 2,
        Dead = 3,
    }

    static readonly Action<ThreadTask> DefaultWork = static task => task.SetFinished();

    /// <summary>Written by the worker thread and the main thread; published with release, read with acquire.</summary>
    protected ThreadState _state = ThreadState.None;
    protected Action<ThreadTask>? _targetAction;
    protected Action? _finishedAction;
    Exception? _error;

    public ThreadTask(Action<ThreadTask>? targetAction = null, Action? finishedAction = null)
    {
        _targetAction = targetAction ?? DefaultWork;
        _finishedAction = finishedAction;
    }

    public ThreadState State => (ThreadState)Volatile.Read(ref Unsafe.As<ThreadState, int>(ref _state));

    /// <summary>What the work threw, or none; readable by the completion step.</summary>
    public Exception? Error => Volatile.Read(ref _error);

    internal bool HasFinishedAction => _finishedAction != null;

    void SetState(ThreadState state) => Volatile.Write(ref Unsafe.As<ThreadState, int>(ref _state), (int)state);

    /// <summary>Starts the task's thread when the task was not started yet; otherwise does nothing.</summary>
    public void Start()
    {
        if (State != ThreadState.None) return;
        SetState(ThreadState.Starting);
        var thread = new Thread(Starting) { IsBackground = true, Name = GetType().Name };
        thread.Start();
    }

    /// <summary>The thread's body: the work, called with the task itself.</summary>
    public void Starting()
    {
        try
        {
            _targetAction?.Invoke(this);
        }
        catch (Exception e)
        {
            Volatile.Write(ref _error, e);
            GameDebug.LogErrorInMainThread(GetType().Name + " failed: " + e.GetType().FullName + ": " + e.Message + "\n" + e.StackTrace);
            SetFinished();
        }
    }

    /// <summary>Marks the work done; called by the work on its own thread.</summary>
    public void SetFinished() => SetState(ThreadState.Finished);

    /// <summary>On a finished task with a completion step: marks it dead and runs the step at once on the caller's thread.</summary>
    public void ActiveFinished()
    {
        if (State != ThreadState.Finished || _finishedAction == null) return;
        SetState(ThreadState.Dead);
        _finishedAction();
    }

    /// <summary>The poll's step for a finished task: dead first, then its completion step (when it has one).</summary>
    internal void Complete()
    {
        SetState(ThreadState.Dead);
        _finishedAction?.Invoke();
    }
}
