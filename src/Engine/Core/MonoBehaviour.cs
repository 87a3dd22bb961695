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
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>True when the subclass overrides <see cref="Update"/>/<see cref="LateUpdate"/>; the loop skips the others.</summary>
    internal bool HasUpdate, HasLateUpdate;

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
}
