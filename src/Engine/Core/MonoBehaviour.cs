using System.Collections;

namespace Engine.Core;

/// <summary>
/// A scripted component with the engine's life cycle: <see cref="Awake"/> when added, <see cref="Start"/> before its
/// first frame, <see cref="Update"/> and <see cref="LateUpdate"/> every frame, <see cref="OnDestroy"/> when destroyed.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool awoken;
    internal bool started;
    internal bool registered;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>Called after <see cref="Awake"/> when the component starts enabled, and when it is enabled again.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Called when an enabled component is disabled, and before <see cref="OnDestroy"/> of an enabled one.</summary>
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>Called once a frame after the drawing, to draw and handle immediate-mode GUI controls
    /// (<see cref="Rendering.GUILayout"/>).</summary>
    protected internal virtual void OnGUI() { }

    /// <summary>True when the subclass overrides <see cref="Update"/>/<see cref="LateUpdate"/>; the loop skips the others.</summary>
    internal bool HasUpdate, HasLateUpdate, HasGui;

    /// <summary>Starts a step sequence that belongs to this component and stops when it is destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("no frame loop is running");
        return loop.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) EngineLoop.Current?.Coroutines.Stop(routine);
    }

    public void StopAllCoroutines() => EngineLoop.Current?.Coroutines.StopAll(this);

    Dictionary<string, Coroutine>? delayedCalls;

    /// <summary>
    /// Calls <paramref name="action"/> once, after <paramref name="seconds"/> of scaled game time (<see cref="Time.time"/>:
    /// a paused game pauses the wait), unless cancelled or the component is destroyed first. A pending call of the same
    /// name is replaced.
    /// </summary>
    public void CallAfter(string name, float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(action);
        CancelCallAfter(name);
        delayedCalls ??= new(StringComparer.Ordinal);
        delayedCalls[name] = StartCoroutine(Delayed(name, seconds, action));
    }

    /// <summary>Drops the pending call of that name; no pending call changes nothing.</summary>
    public void CancelCallAfter(string name)
    {
        if (delayedCalls == null || !delayedCalls.Remove(name, out var pending)) return;
        StopCoroutine(pending);
    }

    /// <summary>True while a call of that name waits (a wait ended by <see cref="StopAllCoroutines"/> or by the object
    /// turning inactive is over).</summary>
    public bool IsCallPending(string name) => delayedCalls != null && delayedCalls.TryGetValue(name, out var pending) && !pending.IsDone;

    IEnumerator Delayed(string name, float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        delayedCalls?.Remove(name);
        action();
    }
}
