using Engine.Core;

namespace Engine.Pools;

/// <summary>
/// The instances of one template inside a <see cref="SpawnPool"/>: those handed out (<see cref="spawned"/>) and those
/// kept, deactivated, for reuse (<see cref="despawned"/>). The pool owns the instances; the template itself belongs
/// to whoever loaded it, and the pool takes no hold on the archive it came from: a caller that needs new copies
/// after an archive is closed with its objects keeps a reference on that archive.
/// </summary>
public sealed class PrefabPool
{
    public PrefabPool(Transform prefab, string bundleName)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        ArgumentNullException.ThrowIfNull(bundleName);
        this.prefab = prefab;
        this.bundleName = bundleName;
    }

    /// <summary>The template that new instances are copied from.</summary>
    public Transform prefab { get; }

    /// <summary>The asset path (or any key) the pool was created for; a spawn pool holds one template pool per key.</summary>
    public string bundleName { get; }

    /// <summary>The spawn pool this template pool was registered with, or none.</summary>
    public SpawnPool? spawnPool { get; internal set; }

    /// <summary>Settings carried for the owner of the pool. Instances are never preloaded, capped or culled by the pool
    /// itself: they are made on demand and live until their template pool is destroyed.</summary>
    public PrefabPoolSettings settings
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }
    PrefabPoolSettings current = new();

    /// <summary>Instances handed out and not yet despawned, oldest first. Entries whose object was destroyed stay
    /// until their owner removes them.</summary>
    public List<Transform> spawned { get; } = new();

    /// <summary>Deactivated instances waiting for reuse.</summary>
    public List<Transform> despawned { get; } = new();

    public int spawnedCount => spawned.Count;
    public int despawnedCount => despawned.Count;
    public int totalCount => spawned.Count + despawned.Count;

    /// <summary>A despawned instance made active again, or a new copy of the template under <paramref name="group"/>.</summary>
    internal Transform SpawnInstance(Transform group)
    {
        // Reuse the most recently despawned live instance; destroyed ones met on the way are dropped.
        for (int i = despawned.Count - 1; i >= 0; i--)
        {
            var reused = despawned[i];
            despawned.RemoveAt(i);
            if (!reused) continue;
            spawned.Add(reused);
            reused.gameObject.SetActive(true);
            return reused;
        }
        if (!prefab) throw new InvalidOperationException($"the template of the pool \"{bundleName}\" was destroyed; no new instance can be made");
        var inst = EngineObject.Instantiate(prefab, group);
        inst.gameObject.name = prefab.gameObject.name;
        spawned.Add(inst);
        inst.gameObject.SetActive(true);
        return inst;
    }

    /// <summary>Moves a spawned instance to the despawned list, deactivated and back under <paramref name="group"/>.</summary>
    internal bool DespawnInstance(Transform instance, Transform group)
    {
        int index = spawned.IndexOf(instance);
        if (index < 0) return despawned.Contains(instance);
        spawned.RemoveAt(index);
        if (!instance) return true;
        instance.gameObject.SetActive(false);
        if (instance.parent != group && group) instance.SetParent(group, false);
        despawned.Add(instance);
        return true;
    }

    internal void DestroyInstances()
    {
        foreach (var t in spawned) if (t) EngineObject.Destroy(t.gameObject);
        foreach (var t in despawned) if (t) EngineObject.Destroy(t.gameObject);
        spawned.Clear();
        despawned.Clear();
    }
}
