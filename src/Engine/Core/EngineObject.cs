namespace Engine.Core;

/// <summary>Base of everything that lives in a scene: a name, an identity and a destroyed state.</summary>
/// <summary>How an object is shown and kept by tools.</summary>
[Flags]
public enum HideFlags { None = 0, HideInHierarchy = 1, HideInInspector = 2, DontSaveInEditor = 4, NotEditable = 8, DontSaveInBuild = 16, DontUnloadUnusedAsset = 32, DontSave = 52, HideAndDontSave = 61 }

public abstract class EngineObject
{
    static int nextId;
    internal bool destroyed;
    internal bool destroyQueued;

    protected EngineObject() { InstanceId = Interlocked.Increment(ref nextId); }

    public int InstanceId { get; private set; }

    internal void ResetIdentity()
    {
        InstanceId = Interlocked.Increment(ref nextId);
        destroyed = destroyQueued = false;
    }
    public virtual string name { get; set; } = "";

    /// <summary>How the object is kept: <see cref="HideFlags.DontSave"/> marks an object made at run time that no saved scene holds.</summary>
    public HideFlags hideFlags;

    /// <summary>False once the object was destroyed (the engine's "fake null").</summary>
    public bool IsAlive => !destroyed;

    public static implicit operator bool(EngineObject? o) => o is { destroyed: false };

    /// <summary>Destroys an object at the end of the current frame (a scene object with all its children and components).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.destroyed || obj.destroyQueued) return;
        obj.destroyQueued = true;
        EngineLoop.Current?.QueueDestroy(obj);
        if (EngineLoop.Current == null) DestroyImmediate(obj);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null || obj.destroyed) return;
        obj.DestroyNow();
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null) return;
        go.transform.root.gameObject.dontDestroyOnLoad = true;
    }

    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
        => (T)Instantiator.Clone(original, parent);

    internal abstract void DestroyNow();

    public override string ToString() => $"{name} ({GetType().Name})";
}
