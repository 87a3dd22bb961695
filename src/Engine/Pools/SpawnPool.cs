using Engine.Core;

namespace Engine.Pools;

/// <summary>
/// A named pool of template pools, living on its group object: instances are created under the group, handed out
/// active and, when despawned, deactivated and put back under the group for reuse. Destroying the group object
/// destroys the pool and removes it from <see cref="PoolManager.Pools"/>. Main thread only.
/// </summary>
public sealed class SpawnPool : MonoBehaviour
{
    readonly List<PrefabPool> _prefabPools = new();
    readonly Dictionary<string, PrefabPool> _byName = new(StringComparer.Ordinal);

    public string poolName { get; internal set; } = "";

    /// <summary>The group object's transform: parent of the pool's despawned and newly made instances.</summary>
    public Transform group => transform;

    /// <summary>The template pools in the order they were registered.</summary>
    public IReadOnlyList<PrefabPool> prefabPools => _prefabPools;

    public PrefabPool? GetPrefabPool(string bundleName) =>
        _byName.TryGetValue(bundleName, out var p) ? p : null;

    /// <summary>The first template pool made from <paramref name="prefab"/>, or none.</summary>
    public PrefabPool? GetPrefabPool(Transform prefab)
    {
        for (int i = 0; i < _prefabPools.Count; i++)
            if (ReferenceEquals(_prefabPools[i].prefab, prefab)) return _prefabPools[i];
        return null;
    }

    /// <summary>Registers a template pool; one per <see cref="PrefabPool.bundleName"/>.</summary>
    public void CreatePrefabPool(PrefabPool prefabPool)
    {
        ArgumentNullException.ThrowIfNull(prefabPool);
        if (prefabPool.spawnPool != null) throw new ArgumentException($"the template pool \"{prefabPool.bundleName}\" already belongs to a pool", nameof(prefabPool));
        if (_byName.ContainsKey(prefabPool.bundleName))
            throw new ArgumentException($"the pool {poolName} already has a template pool for \"{prefabPool.bundleName}\"", nameof(prefabPool));
        prefabPool.spawnPool = this;
        _prefabPools.Add(prefabPool);
        _byName.Add(prefabPool.bundleName, prefabPool);
    }

    /// <summary>An active instance of <paramref name="prefab"/>: a despawned one reused, or a new copy. A template
    /// without a template pool gets one, keyed by its name (and its id when another template pool has that name).</summary>
    public Transform Spawn(Transform prefab)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        var pp = GetPrefabPool(prefab);
        if (pp == null)
        {
            var key = prefab.gameObject.name;
            if (_byName.ContainsKey(key)) key += "#" + prefab.InstanceId;
            pp = new PrefabPool(prefab, key);
            CreatePrefabPool(pp);
        }
        return pp.SpawnInstance(group);
    }

    public Transform Spawn(GameObject prefab) => Spawn(prefab.transform);

    /// <summary>An active instance from a template pool of this pool.</summary>
    public Transform Spawn(PrefabPool prefabPool)
    {
        ArgumentNullException.ThrowIfNull(prefabPool);
        if (prefabPool.spawnPool != this) throw new ArgumentException($"the template pool \"{prefabPool.bundleName}\" is not in the pool {poolName}", nameof(prefabPool));
        return prefabPool.SpawnInstance(group);
    }

    /// <summary>Deactivates a spawned instance and keeps it for reuse; answers its template pool, or none (with a
    /// warning) when the instance is not one of this pool's. Despawning a despawned instance changes nothing.</summary>
    public PrefabPool? Despawn(Transform instance)
    {
        if (instance is null) return null;
        for (int i = 0; i < _prefabPools.Count; i++)
            if (_prefabPools[i].DespawnInstance(instance, group)) return _prefabPools[i];
        Debug.LogWarning($"SpawnPool {poolName}: {instance.name} was not spawned by this pool");
        return null;
    }

    public PrefabPool? Despawn(GameObject instance) => instance is null ? null : Despawn(instance.transform);

    public bool IsSpawned(Transform instance)
    {
        for (int i = 0; i < _prefabPools.Count; i++)
            if (_prefabPools[i].spawned.Contains(instance)) return true;
        return false;
    }

    /// <summary>Removes a template pool and destroys its instances (at the end of the frame); the template stays.</summary>
    public void DestroyPrefabPool(PrefabPool prefabPool)
    {
        if (prefabPool is null || prefabPool.spawnPool != this) return;
        _prefabPools.Remove(prefabPool);
        _byName.Remove(prefabPool.bundleName);
        prefabPool.spawnPool = null;
        prefabPool.DestroyInstances();
    }

    protected internal override void OnDestroy()
    {
        PoolManager.Pools.Forget(this);
        foreach (var pp in _prefabPools) pp.spawnPool = null;
        _prefabPools.Clear();
        _byName.Clear();
    }
}
