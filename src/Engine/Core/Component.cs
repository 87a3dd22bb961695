/*
 * Ties a component to its scene object and carries it through copying and destruction. Attach sets
 * the owner that gameObject, transform and name go through; without one, gameObject throws while
 * name reads as empty. Behaviour adds the enabled switch and reports its changes to the engine
 * loop.
 */
namespace Engine.Core;

/// <summary>A part of a scene object.</summary>
public abstract class Component : EngineObject
{
    GameObject? owner;

    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");
    public Transform transform => gameObject.transform;
    public override string name { get => owner?.name ?? ""; set { if (owner != null) owner.name = value; } }

    internal virtual void Attach(GameObject go) => owner = go;

    internal Component ShallowCopy()
    {
        // Copies references, not what they point to; the copy has no owner until Attach, and
        // cleared flags let it begin its own life cycle.
        var c = (Component)MemberwiseClone();
        c.owner = null;
        c.ResetIdentity();
        if (c is MonoBehaviour mb) { mb.awoken = mb.started = mb.registered = false; }
        return c;
    }

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);

    internal override void DestroyNow()
    {
        if (destroyed) return;
        // A Transform cannot go alone: its whole scene object is destroyed.
        if (this is Transform) { owner?.DestroyNow(); return; }
        // Set before the callbacks, so a nested call returns at the guard above.
        destroyed = true;
        if (this is MonoBehaviour mb) EngineLoop.OnComponentDestroyed(mb);
        OnRemoved();
        owner?.RemoveComponent(this);
    }

    /// <summary>Called once when the component is destroyed, after <c>OnDestroy</c>.</summary>
    protected virtual void OnRemoved() { }

    /// <summary>Called on the copy made by <see cref="EngineObject.Instantiate"/> after its fields were copied and remapped.</summary>
    protected internal virtual void OnCloned(Component original) { }
}

/// <summary>A component that can be enabled and disabled.</summary>
public abstract class Behaviour : Component
{
    bool enabledField = true;

    public bool enabled
    {
        get => enabledField;
        set
        {
            // Setting the same value again notifies nobody.
            if (enabledField == value) return;
            enabledField = value;
            if (this is MonoBehaviour mb) EngineLoop.OnEnabledChanged(mb, value);
        }
    }

    public bool isActiveAndEnabled => enabledField && !destroyed && gameObject.activeInHierarchy;
}
