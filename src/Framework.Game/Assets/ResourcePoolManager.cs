using Engine.Assets;
using Engine.Core;
using Engine.IO;
using Engine.Pools;
using Framework.Game.Timing;
using Framework.Launcher.Assets;
using Framework.Launcher.Logging;
using Framework.Launcher.Services;
using Framework.Launcher.UI;

namespace Framework.Game.Assets;

/// <summary>
/// Pools of scene-object instances for UI, models, effects and scene pieces, one template pool per asset path, on
/// its own object "ResourcePoolManager" kept across scene loads. A repeating timer removes destroyed instances from
/// every template pool every 5 s. The pools own their instances; the templates' archives belong to the asset
/// manager and the pools take no reference on them: a caller that needs a template's archive to stay open while
/// it spawns holds a reference itself (<see cref="ResourceManager.AddAssetBundleRef"/>). Main thread only.
/// </summary>
public sealed class ResourcePoolManager : MonoBehaviour
{
    public enum PoolType { UI = 0, Model = 1, Effect = 2, Scene = 3 }

    public const int WARNING_MEMORY = 70;
    public const float ForceUnloadInterval = 300f;
    public const string ClearDestroyPoolItemTimer = "ClearDestroyPoolItemTimer";
    const float PurgePeriod = 5f;
    const float CachePriority = 101;
    const float SceneEffectPriority = 100;

    static readonly PoolType[] KindOrder = [PoolType.UI, PoolType.Model, PoolType.Effect, PoolType.Scene];
    static readonly PoolType[] SweepOrder = [PoolType.Effect, PoolType.Scene, PoolType.Model, PoolType.UI];

    Transform? _poolMgrTrans;
    Dictionary<PoolType, SpawnPool>? _spawnPools;
    internal readonly PrefabPoolConfig _poolConfig = new();
    public float lastUnloadAssetTime;

    JSTimer.TimerTask? _timer;
    JSTimer.OnTimerUpdate? _purge;
    readonly List<PrefabPool> _unloadList = new();
    Singleton<AssetManager>? assets;

    /// <summary>The manager, created on first use; none once the application quits.</summary>
    public static ResourcePoolManager? Instance => HostServices.Current.One<ResourcePoolManager>().Get();

    /// <summary>Hands the pools the asset manager their templates load through and the timers that purge them; the
    /// purge timer starts here.</summary>
    public void Use(Singleton<AssetManager> assetManager, Singleton<JSTimer> timers)
    {
        assets = assetManager;
        _timer = timers.Get()!.SetupTimer(ClearDestroyPoolItemTimer, _purge, PurgePeriod, false);
    }

    protected override void Awake()
    {
        _poolMgrTrans = transform;
        _purge = ClearDestroyPoolItem;
    }

    protected override void OnApplicationQuit()
    {
        HostServices.CurrentOrNull?.One<ResourcePoolManager>().Quit();
        Debug.Log("ResourcePoolManager OnApplicationQuit");
        StopTimer();
    }

    protected override void OnDestroy()
    {
        // A manager that is gone must not leave its purge running on a timer that outlives it.
        StopTimer();
        HostServices.CurrentOrNull?.One<ResourcePoolManager>().Release(this);
    }

    void StopTimer()
    {
        if (_timer != null && _timer.onUpdate == _purge) _timer.Dispose();
        _timer = null;
    }

    // ---- set-up and purge ----

    /// <summary>Creates the pools "UI", "Model", "Effect" and "Scene" under the manager's object; later calls do nothing.</summary>
    public void Setup()
    {
        if (_spawnPools != null) return;
        _spawnPools = new Dictionary<PoolType, SpawnPool>(5);
        foreach (var kind in KindOrder)
        {
            var pool = PoolManager.Pools.Create(kind.ToString());
            pool.group.SetParent(_poolMgrTrans ?? transform, false);
            _spawnPools[kind] = pool;
        }
    }

    /// <summary>Removes the destroyed instances from the spawned and despawned lists of every template pool.</summary>
    internal void ClearDestroyPoolItem()
    {
        if (_spawnPools == null) return;
        foreach (var kind in KindOrder)
            if (_spawnPools.TryGetValue(kind, out var pool) && pool) ClearDestroyItem(pool);
    }

    static void ClearDestroyItem(SpawnPool pool)
    {
        var list = pool.prefabPools;
        for (int i = 0; i < list.Count; i++)
        {
            ClearDestroyItemByList(list[i].spawned);
            ClearDestroyItemByList(list[i].despawned);
        }
    }

    static void ClearDestroyItemByList(List<Transform> items)
    {
        for (int i = 0; i < items.Count;)
        {
            if (!items[i]) items.RemoveAt(i);
            else i++;
        }
    }

    internal SpawnPool? PoolOf(PoolType kind) =>
        _spawnPools != null && _spawnPools.TryGetValue(kind, out var pool) && pool ? pool : null;

    // ---- UI templates ----

    /// <summary>The UI template of that name (the template itself, not an instance), or none: an asset path
    /// ("UI/Login/LoginViewNull.prefab") or a bare template name ("WindowPrefab", read as "UI/WindowPrefab.prefab").</summary>
    public GameObject? LoadUI(string name) => string.IsNullOrEmpty(name) ? null : LoadTemplate(UIAssetPath(name));

    /// <summary>The asset path of a UI template name: a name with a "/" is a path already; a bare name is the
    /// template "UI/NAME.prefab".</summary>
    public static string UIAssetPath(string name) => name.Contains('/') ? name : "UI/" + name + ".prefab";

    /// <summary>Does nothing; kept for the UI framework, which calls it when modules close.</summary>
    public static AsyncOperation? UnloadAssetsAndGC(bool forceGC) => null;

    GameObject? LoadTemplate(string assetPath)
    {
        var manager = assets?.Find();
        if (manager == null) { GameDebug.LogError("ResourcePoolManager: the asset manager has not been created; cannot load " + assetPath); return null; }
        return manager.LoadAsset(assetPath, AssetKind.Template) is GameObject go && go ? go : null;
    }

    // ---- models ----

    public Transform? SpawnModel(string assetPath) => SpawnSync(assetPath, PoolType.Model, _poolConfig.GetPoolOption(assetPath));
    public GameObject? SpawnModelGo(string assetPath, GameObject? parent) => Attach(SpawnModel(assetPath), parent, false);
    public AssetHandler? SpawnModelAsync(string assetPath, Action<GameObject?>? getter, OnLoadError? onError, float priority = 100) =>
        SpawnAsync(assetPath, PoolType.Model, getter, onError, _poolConfig.GetPoolOption(assetPath), priority, false);
    public AssetHandler? CacheModel(string assetPath) =>
        SpawnAsync(assetPath, PoolType.Model, null, null, _poolConfig.GetPoolOption(assetPath), CachePriority, false);
    public void DespawnModel(Transform? instance) => DespawnInternal(instance, PoolType.Model);
    public void DespawnModel(GameObject? obj) => DespawnInternal(TransformOf(obj), PoolType.Model);

    // ---- effects ----

    public Transform? SpawnEffect(string assetPath) => SpawnSync(assetPath, PoolType.Effect, _poolConfig.GetPoolOption(assetPath));
    public GameObject? SpawnEffectGo(string assetPath, GameObject? parent) => Attach(SpawnEffect(assetPath), parent, false);
    public AssetHandler? SpawnEffectAsync(string assetPath, Action<GameObject?>? getter, OnLoadError? onError, float priority = 100) =>
        SpawnAsync(assetPath, PoolType.Effect, getter, onError, _poolConfig.GetPoolOption(assetPath), priority, false);
    public AssetHandler? CacheEffect(string assetPath) =>
        SpawnAsync(assetPath, PoolType.Effect, null, null, _poolConfig.GetPoolOption(assetPath), CachePriority, false);
    public AssetHandler? SpawnSceneEffectAsync(string assetPath, Action<GameObject?>? getter, OnLoadError? onError) =>
        SpawnAsync(assetPath, PoolType.Effect, getter, onError, _poolConfig.GetPoolOption(assetPath), SceneEffectPriority, false);
    public void DespawnEffect(GameObject? obj, bool unloadAssetImmediate) => DespawnAndUnloadAssets(TransformOf(obj), PoolType.Effect, unloadAssetImmediate);

    // ---- UI ----

    public Transform? SpawnUI(string assetPath) => SpawnSync(assetPath, PoolType.UI, _poolConfig.GetPoolOption(assetPath));
    public GameObject? SpawnUIGo(string assetPath, GameObject? parent) => Attach(SpawnUI(assetPath), parent, true);
    public AssetHandler? SpawnUIAsync(string assetPath, Action<GameObject?>? getter, OnLoadError? onError, float priority = 100) =>
        SpawnAsync(assetPath, PoolType.UI, getter, onError, _poolConfig.GetPoolOption(assetPath), priority, false);
    public void DespawnUI(GameObject? obj) => DespawnInternal(TransformOf(obj), PoolType.UI);

    // ---- scene pieces ----

    /// <summary>Does nothing and answers none.</summary>
    public AssetHandler? LoadScene(string assetName, OnLoadFinish? onFinish, OnLoadError? onError, float priority = 100) => null;
    /// <summary>Does nothing and answers none.</summary>
    public AssetHandler? SpawnSceneAsync(string assetPath, Action<GameObject?>? getter, OnLoadError? onError, float priority = 100) => null;
    public void DespawnScene(GameObject? obj, bool unloadAssetImmediate) => DespawnAndUnloadAssets(TransformOf(obj), PoolType.Scene, unloadAssetImmediate);

    // ---- any kind ----

    /// <summary>Loads the template and creates its template pool without spawning; <paramref name="unloadBundle"/> has no effect.</summary>
    public AssetHandler? CacheAsync(string assetPath, PoolType kind, PrefabPoolOption? option, bool unloadBundle = false) =>
        SpawnAsync(assetPath, kind, null, null, option, CachePriority, unloadBundle);

    /// <summary>The pool sweep: destroys the template pools that may be unloaded and have no spawned instance.</summary>
    public void OnChangeScene() => UnloadUnusedPoolAndAsset();

    public void TryUnloadPoolAndAsset() { }

    public bool CheckCanUnload() => false;

    // ---- inner steps ----

    static Transform? TransformOf(GameObject? obj) => obj is null ? null : obj.transform;

    static GameObject? Attach(Transform? instance, GameObject? parent, bool activate)
    {
        if (instance is null) return null;
        var go = instance.gameObject;
        if (activate) go.SetActive(true);
        if (parent != null) parent.AddPoolChild(go, 0, 0, 0);
        return go;
    }

    bool TryGetPool(PoolType kind, out SpawnPool pool)
    {
        pool = null!;
        if (!this || _spawnPools == null || !_spawnPools.TryGetValue(kind, out var p) || !p) return false;
        pool = p;
        return true;
    }

    static PrefabPool CreatePrefabPool(SpawnPool pool, GameObject template, string assetPath, PrefabPoolOption? option)
    {
        var pp = new PrefabPool(template.transform, assetPath);
        option?.CopyTo(pp);
        pool.CreatePrefabPool(pp);
        return pp;
    }

    Transform? SpawnSync(string assetPath, PoolType kind, PrefabPoolOption? option)
    {
        if (!TryGetPool(kind, out var pool)) return null;
        var pp = pool.GetPrefabPool(assetPath);
        if (pp == null)
        {
            var template = LoadTemplate(assetPath);
            if (template == null) return null;
            pp = CreatePrefabPool(pool, template, assetPath, option);
        }
        return pool.Spawn(pp);
    }

    AssetHandler? SpawnAsync(string assetPath, PoolType kind, Action<GameObject?>? getter, OnLoadError? onError,
        PrefabPoolOption? option, float priority, bool unloadBundle)
    {
        if (!TryGetPool(kind, out var pool)) return null;
        var existing = pool.GetPrefabPool(assetPath);
        if (existing != null)
        {
            if (getter != null) getter(pool.Spawn(existing).gameObject);
            return null;
        }
        var manager = assets?.Find();
        if (manager == null)
        {
            GameDebug.LogError("ResourcePoolManager: the asset manager has not been created; cannot load " + assetPath);
            onError?.Invoke();
            return null;
        }
        return manager.LoadAssetAsync(assetPath, asset =>
        {
            // The manager or its pool may be gone by the time the load answers.
            if (!TryGetPool(kind, out var p)) { onError?.Invoke(); return; }
            var pp = p.GetPrefabPool(assetPath);
            if (pp == null)
            {
                if (asset is not GameObject template || !template) { onError?.Invoke(); return; }
                pp = CreatePrefabPool(p, template, assetPath, option);
            }
            if (getter != null) getter(p.Spawn(pp).gameObject);
        }, () => onError?.Invoke(), AssetKind.Template, priority);
    }

    PrefabPool? DespawnInternal(Transform? instance, PoolType kind)
    {
        if (instance is null || !TryGetPool(kind, out var pool)) return null;
        return pool.Despawn(instance);
    }

    void DespawnAndUnloadAssets(Transform? instance, PoolType kind, bool unloadAssetImmediate)
    {
        var pp = DespawnInternal(instance, kind);
        if (pp == null || !unloadAssetImmediate || pp.spawnedCount > 0) return;
        pp.spawnPool?.DestroyPrefabPool(pp);
    }

    void UnloadUnusedPoolAndAsset()
    {
        foreach (var kind in SweepOrder) UnloadUnusedPool(kind);
        lastUnloadAssetTime = Time.realtimeSinceStartup;
    }

    void UnloadUnusedPool(PoolType kind)
    {
        if (!TryGetPool(kind, out var pool)) return;
        _unloadList.Clear();
        var list = pool.prefabPools;
        for (int i = 0; i < list.Count; i++)
            if (list[i].spawnedCount == 0 && _poolConfig.GetPoolOption(list[i].bundleName).unloadChangeScene) _unloadList.Add(list[i]);
        foreach (var pp in _unloadList) pool.DestroyPrefabPool(pp);
        _unloadList.Clear();
    }
}
