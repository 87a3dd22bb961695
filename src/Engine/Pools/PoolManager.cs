using Engine.Core;

namespace Engine.Pools;

/// <summary>The run's table of named pools.</summary>
public static class PoolManager
{
    public static SpawnPoolsDict Pools => EngineRun.Current.Pools;
}

/// <summary>Pools by name. A pool leaves the table when its group object is destroyed.</summary>
public sealed class SpawnPoolsDict
{
    readonly Dictionary<string, SpawnPool> pools = new(StringComparer.Ordinal);

    /// <summary>Creates a pool on a new group object of that name (a root object of the active scene).</summary>
    public SpawnPool Create(string poolName)
    {
        ArgumentException.ThrowIfNullOrEmpty(poolName);
        if (TryGetValue(poolName, out _)) throw new InvalidOperationException($"a pool named {poolName} already exists");
        var go = new GameObject(poolName);
        var pool = go.AddComponent<SpawnPool>();
        pool.poolName = poolName;
        pools[poolName] = pool;
        return pool;
    }

    public bool TryGetValue(string poolName, out SpawnPool pool)
    {
        if (pools.TryGetValue(poolName, out var p) && p) { pool = p; return true; }
        pools.Remove(poolName);
        pool = null!;
        return false;
    }

    public bool ContainsKey(string poolName) => TryGetValue(poolName, out _);

    public SpawnPool this[string poolName] =>
        TryGetValue(poolName, out var p) ? p : throw new KeyNotFoundException($"no pool named {poolName}");

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var p in pools.Values) if (p) n++;
            return n;
        }
    }

    /// <summary>Destroys a pool's group object with all its instances; false when there is no such pool.</summary>
    public bool Destroy(string poolName)
    {
        if (!TryGetValue(poolName, out var pool)) return false;
        pools.Remove(poolName);
        EngineObject.Destroy(pool.gameObject);
        return true;
    }

    internal void Forget(SpawnPool pool)
    {
        if (pools.TryGetValue(pool.poolName, out var p) && ReferenceEquals(p, pool)) pools.Remove(pool.poolName);
    }
}
