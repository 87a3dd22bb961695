using System.Collections.Frozen;
using Framework.Launcher.Services;
using Engine.Core;
using Framework.Game.Assets;
using Framework.Game.Logging;
using Framework.Game.Timing;

namespace Framework.Game.UI;

/// <summary>The keep times of closed modules, in seconds, by module name. The table is empty: every module is
/// destroyed when it closes.</summary>
public static class UIModulePoolDefinition
{
    public enum ModulePoolType
    {
        NeverDestroy = int.MaxValue,
        Destroy = -1,
        Default = 30,
    }

    static readonly FrozenDictionary<string, int> _moduleDict = FrozenDictionary<string, int>.Empty;

    /// <summary>Names never reused from the timed pool (empty).</summary>
    public static readonly FrozenDictionary<string, int> SharePrefabDict = FrozenDictionary<string, int>.Empty;

    /// <summary>The table's keep time, <see cref="ModulePoolType.Destroy"/> for a name it does not hold.</summary>
    public static int GetModulePoolTime(string moduleName) =>
        _moduleDict.TryGetValue(moduleName, out var t) ? t : (int)ModulePoolType.Destroy;
}

/// <summary>
/// Decides what becomes of a module's root object when the module manager closes it: held hidden for its keep time
/// (at most <see cref="Capacity"/> at once; a repeating one-second timer ages them), held for the rest of the run, or
/// destroyed. Lives on its own object "_UIModulePool", kept across scene loads; it owns what it holds.
/// </summary>
public sealed class UIModulePool : MonoBehaviour
{
    public const string CheckTaskName = "CheckModuleTime";
    public const float CheckFrequence = 1;
    public const int Capacity = 5;
    public const string ObjectName = "_UIModulePool";

    public sealed class ModuleInstance
    {
        public GameObject Module;
        public float LeftTime;

        public ModuleInstance(GameObject module, float leftTime)
        {
            Module = module;
            LeftTime = leftTime;
        }
    }

    /// <summary>This class's state in the current run, owned by the host.</summary>
    Transform? _root;
    Dictionary<string, ModuleInstance> _moduleDict = new(StringComparer.Ordinal);
    Dictionary<string, GameObject> _neverDestroyModuleDict = new(StringComparer.Ordinal);
    readonly List<string> _tempCheckList = new();

    /// <summary>The keep time of a module name (the definition's table; tests give their own).</summary>
    internal Func<string, int> KeepTimeOf = UIModulePoolDefinition.GetModulePoolTime;

    Singleton<JSTimer>? timers;
    Singleton<ResourcePoolManager>? pools;

    /// <summary>The pool; made on first use, and again after <see cref="Dispose"/>.</summary>
    public static UIModulePool Instance => HostServices.Current.One<UIModulePool>().Get()!;

    /// <summary>Hands the pool the game layer's timers, which age what it holds (the aging timer starts here), and the
    /// object pools its modules load from.</summary>
    public void Use(Singleton<JSTimer> timerService, Singleton<ResourcePoolManager> objectPools)
    {
        timers = timerService;
        pools = objectPools;
        SetupTimer();
    }

    protected override void Awake()
    {
        _root = transform;
        _moduleDict = new Dictionary<string, ModuleInstance>(StringComparer.Ordinal);
        _neverDestroyModuleDict = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        _tempCheckList.Clear();
    }

    protected override void OnDestroy() => HostServices.CurrentOrNull?.One<UIModulePool>().Release(this);

    /// <summary>Installs the aging timer unless a timer of its name is listed (a cancelled one stays listed until the
    /// timers' next frame update).</summary>
    public void SetupTimer()
    {
        if (timers?.Get() is not { } t) return;
        if (!t.IsTimerExist(CheckTaskName)) t.SetupTimer(CheckTaskName, CheckModuleTime, CheckFrequence, false);
    }

    public bool HasModuleInPool(string moduleName) =>
        _moduleDict.ContainsKey(moduleName) || _neverDestroyModuleDict.ContainsKey(moduleName);

    /// <summary>The held object of that name, taken out and activated; null when none is held.</summary>
    public GameObject? OpenModule(string moduleName)
    {
        if (UIModulePoolDefinition.SharePrefabDict.ContainsKey(moduleName) && _moduleDict.Remove(moduleName, out var shared))
            DestroyModule(shared.Module, false);
        if (_moduleDict.Remove(moduleName, out var timed) && timed.Module)
        {
            timed.Module.SetActive(true);
            return timed.Module;
        }
        if (_neverDestroyModuleDict.Remove(moduleName, out var kept) && kept)
        {
            kept.SetActive(true);
            return kept;
        }
        return null;
    }

    /// <summary>Holds or destroys the closing module's root object by the keep time of its name.</summary>
    public void CloseModule(string moduleName, GameObject? module)
    {
        if (module == null || !module) return;
        int time = KeepTimeOf(moduleName);
        if (HasModuleInPool(moduleName))
        {
            GameDebuger.LogError(string.Format("{0} 情况特殊，需要特殊处理！", moduleName));
            DestroyModule(module, false);
            return;
        }
        if (time == (int)UIModulePoolDefinition.ModulePoolType.NeverDestroy)
        {
            Hold(module);
            _neverDestroyModuleDict[moduleName] = module;
            return;
        }
        if (time == (int)UIModulePoolDefinition.ModulePoolType.Destroy)
        {
            DestroyModule(module, false);
            return;
        }
        if (_moduleDict.Count >= Capacity)
        {
            string? smallest = null;
            float least = float.MaxValue;
            foreach (var (name, held) in _moduleDict)
                if (smallest == null || held.LeftTime < least) { smallest = name; least = held.LeftTime; }
            if (least > time)
            {
                DestroyModule(module, false);
                return;
            }
            if (_moduleDict.Remove(smallest!, out var evicted)) DestroyModule(evicted.Module, false);
        }
        Hold(module);
        _moduleDict[moduleName] = new ModuleInstance(module, time);
    }

    void Hold(GameObject module)
    {
        module.SetActive(false);
        if (_root) module.transform.SetParent(_root, true);
    }

    /// <summary>The module's template (not an instance), or none.</summary>
    public GameObject? CreateModule(string moduleName) => pools?.Get()?.LoadUI(moduleName);

    /// <summary>Destroys an existing object (at the end of the frame), then lets the resource pools unload; <paramref name="gc"/> has no effect.</summary>
    public void DestroyModule(GameObject? go, bool gc)
    {
        if (go == null || !go) return;
        Destroy(go);
        ResourcePoolManager.UnloadAssetsAndGC(false);
    }

    /// <summary>Destroys everything held, timed and kept for the run.</summary>
    public void Clear()
    {
        foreach (var held in _moduleDict.Values) DestroyModule(held.Module, false);
        foreach (var kept in _neverDestroyModuleDict.Values) DestroyModule(kept, false);
        _moduleDict.Clear();
        _neverDestroyModuleDict.Clear();
    }

    /// <summary>Stops the aging timer, destroys what is held and the pool's object, and forgets the pool.</summary>
    public void Dispose()
    {
        timers?.Get()?.CancelTimer(CheckTaskName);
        Clear();
        if (_root) Destroy(gameObject);
        HostServices.CurrentOrNull?.One<UIModulePool>().Release(this);
    }

    /// <summary>One aging tick: every timed object loses exactly one second; those at 0 or less are destroyed.</summary>
    void CheckModuleTime()
    {
        _tempCheckList.AddRange(_moduleDict.Keys);
        foreach (var name in _tempCheckList)
        {
            if (!_moduleDict.TryGetValue(name, out var held)) continue;
            held.LeftTime -= 1;
            if (held.LeftTime <= 0)
            {
                _moduleDict.Remove(name);
                DestroyModule(held.Module, false);
            }
        }
        _tempCheckList.Clear();
    }
}
