using System.Collections.Frozen;
using Framework.Launcher.Timing;
using Framework.Launcher.Services;
using Engine.Core;
using Engine.UI;
using Framework.Game.Assets;
using Framework.Game.Logging;
using Framework.Game.UI;
using Framework.Launcher.UI;

namespace Framework.Game.Account;

/// <summary>Which area of the account root a screen belongs to, by its template path.</summary>
public static class SdkModuleType
{
    public enum ModuleType { SmallArea = 0, BigArea = 1 }

    public const string Prefix = "UI/SdkAcccountPrefabs/";

    /// <summary>The area of every listed screen; a path not listed is in the small area.</summary>
    public static readonly FrozenDictionary<string, ModuleType> _moduleTypeDict = new Dictionary<string, ModuleType>(StringComparer.Ordinal)
    {
        [Prefix + "SdkBindView.prefab"] = ModuleType.SmallArea,
        [Prefix + "SdkBindCodeView.prefab"] = ModuleType.SmallArea,
        [Prefix + "SdkBindConfirmView.prefab"] = ModuleType.SmallArea,
        [Prefix + "SdkFindPasswordView.prefab"] = ModuleType.SmallArea,
        [Prefix + "SdkFindPasswordConfirmView.prefab"] = ModuleType.SmallArea,
        [Prefix + "SdkQuickLoginView.prefab"] = ModuleType.SmallArea,
        [Prefix + "SdkPlatformLoginView.prefab"] = ModuleType.SmallArea,
        [Prefix + "SdkPlatformRegisterView.prefab"] = ModuleType.SmallArea,
        [Prefix + "SdkRegisterConfirmView.prefab"] = ModuleType.SmallArea,
        [Prefix + "SdkSelectLoginView.prefab"] = ModuleType.SmallArea,
        [Prefix + "SdkDeviceNotice.prefab"] = ModuleType.SmallArea,
        [Prefix + "SdkGameCenterView.prefab"] = ModuleType.BigArea,
        [Prefix + "SdkModifyPasswordView.prefab"] = ModuleType.BigArea,
        [Prefix + "SdkModifyPasswordConfirmView.prefab"] = ModuleType.BigArea,
        [Prefix + "SdkOfficialView.prefab"] = ModuleType.BigArea,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    public static ModuleType GetModuleType(string name) => _moduleTypeDict.TryGetValue(name, out var t) ? t : ModuleType.SmallArea;
}

/// <summary>
/// The account screens' own stack on the account layer: screens open by template path in the small or the big area
/// of the account root, stacked by panel depth; every screen but the bottom one slides in from its area's hide
/// point and slides back before it closes. Opening a screen of the other area first closes every open one. The
/// background collider blocks the game while any account screen is open.
/// </summary>
public sealed class SdkModuleMgr
{
    /// <summary>Seconds a screen takes to slide in or out.</summary>
    public const float SlideSeconds = 0.5f;

    public static SdkModuleMgr Instance => HostServices.Current.Get<SdkModuleMgr>();

    /// <summary>The open screens: their objects by template path, and their paths in stacking order, bottom first.</summary>
    public sealed class ModuleCache
    {
        readonly SdkModuleMgr owner;
        readonly Dictionary<string, GameObject> _name2Module = new(StringComparer.Ordinal);
        readonly List<string> _nameList = new();

        internal ModuleCache(SdkModuleMgr owner) => this.owner = owner;

        public int ModuleCount => _name2Module.Count;
        public List<string> NameList => _nameList;

        public void Add(string name, GameObject module)
        {
            _name2Module[name] = module;
            _nameList.Remove(name);
            _nameList.Add(name);
        }

        public void Remove(string name)
        {
            if (!_nameList.Remove(name)) return;
            _name2Module.Remove(name);
        }

        public GameObject? GetModule(string name) => _name2Module.GetValueOrDefault(name);

        public string GetModuleName(GameObject? module)
        {
            foreach (var name in _nameList)
                if (_name2Module.TryGetValue(name, out var go) && go == module) return name;
            return "";
        }

        /// <summary>The depth of the topmost open screen's root panel, or the account layer when none is open (or
        /// its object is gone).</summary>
        public int GetNextLayer()
        {
            if (_nameList.Count == 0) return owner.SdkAcountLayer;
            var top = GetModule(_nameList[^1]);
            if (top == null || !top) return owner.SdkAcountLayer;
            return top.GetComponent<UIPanel>()?.depth ?? owner.SdkAcountLayer;
        }
    }

    SdkModuleType.ModuleType _curModuleType = SdkModuleType.ModuleType.SmallArea;
    int _layer;
    readonly ModuleCache _moduleCache;
    readonly HashSet<string> missingTemplates = new(StringComparer.Ordinal);

    readonly Singleton<LayerManager> layers;
    readonly Singleton<CSTimer> timers;
    readonly SdkLoginMessage bridge;

    /// <summary>The account screens' stack over the game root's layers, with the timers its screens run on and the
    /// bridge that gives the account layer.</summary>
    public SdkModuleMgr(Singleton<LayerManager> layers, Singleton<CSTimer> timers, SdkLoginMessage bridge)
    {
        this.layers = layers;
        this.timers = timers;
        this.bridge = bridge;
        _moduleCache = new ModuleCache(this);
    }

    /// <summary>The timers the account screens run on (the launcher layer's); none once the application quits.</summary>
    public CSTimer? Timers => timers.Get();

    /// <summary>The panel depth of the account layer, read once from the bridge. The bridge's layer is a layer
    /// number like the module manager's (550505 lies between its main and sub module layers), so its depth follows
    /// the same rule, the layer × 10: the account screens then lie above the main modules as the layer number says,
    /// where the bare number would put them under every module of the game.</summary>
    public int SdkAcountLayer
    {
        get
        {
            if (_layer == 0) _layer = LayerDepth(bridge.GetLayer());
            return _layer;
        }
    }

    int LayerDepth(int layer) => layers.Find()?.GetOriginDepthByLayerType((UILayerType)layer) ?? layer * 10;

    /// <summary>The depth of the loading overlay and the message box, above every account screen.</summary>
    public int SdkTopLayer => SdkAcountLayer + 500;

    public SdkModuleType.ModuleType CurModuleType => _curModuleType;
    public IReadOnlyList<string> OpenNames => _moduleCache.NameList;
    public int ModuleCount => _moduleCache.ModuleCount;

    // ---- the root ----

    /// <summary>Builds the account root under <paramref name="root"/> once: the root's panels on the account layer,
    /// the toolbar, the loading overlay and the message box.</summary>
    public void InitRoot(GameObject? root)
    {
        if (SdkBaseController.Instance) return;
        GameDebuger.Log("ResourceManager.Load() SdkBaseView.NAME:" + SdkBaseView.NAME);
        if (ResourceManager.Load(SdkBaseView.NAME) is not GameObject template)
        {
            GameDebuger.LogError("SdkModuleMgr.InitRoot: the template " + SdkBaseView.NAME + " did not load; the account screens cannot open");
            return;
        }
        if (root == null || !root)
        {
            GameDebuger.LogError("SdkModuleMgr.InitRoot: no parent for the account root");
            return;
        }
        template.SetActive(true);
        var copy = GameObjectExt.AddChild(root, template)!;
        copy.SetActive(true);
        if (copy.GetComponent<UIPanel>() == null) copy.AddComponent<UIPanel>();
        UIWidget.AdjustDepth(copy, SdkAcountLayer);
        SdkBaseController.Setup(copy);
        SdkLoadingTipController.Setup(copy);
        SdkNotifyTipController.Setup(copy);
    }

    // ---- opening ----

    /// <summary>
    /// Opens the screen of that template path, or brings back the open one (closing those above it), and returns its
    /// object. A template that cannot be loaded (or a root not built) opens nothing, leaves the stack as it was and
    /// gives none; its path is logged once.
    /// </summary>
    public GameObject? OpenModule(string name)
    {
        var type = SdkModuleType.GetModuleType(name);
        if (_moduleCache.GetModule(name) is { } open && open)
        {
            CloseTopperModule(name);
            return open;
        }
        var area = type == SdkModuleType.ModuleType.BigArea ? SdkBaseController.BigAreaGo : SdkBaseController.SmallAreaGo;
        if (area == null || !area)
        {
            GameDebuger.LogError("SdkModuleMgr.OpenModule " + name + ": the account root is not built");
            return null;
        }
        if (LoadTemplate(name) is not { } template) return null;
        if (type != _curModuleType) ClearModule();
        _curModuleType = type;
        template.SetActive(true);
        var copy = GameObjectExt.AddChild(area, template)!;
        copy.SetActive(true);
        if (copy.GetComponent<UIPanel>() == null) copy.AddComponent<UIPanel>();
        int depth = _moduleCache.GetNextLayer();
        UIWidget.AdjustDepth(copy, depth);
        _moduleCache.Add(name, copy);
        if (depth != SdkAcountLayer) MoveIn(copy, type);
        CheckBgColliderShow();
        return copy;
    }

    GameObject? LoadTemplate(string name)
    {
        EngineObject? asset = null;
        try { asset = ResourceManager.Load(name); }
        catch (Exception e) when (e is not OutOfMemoryException) { GameDebuger.LogError("SdkModuleMgr.OpenModule " + name + ": " + e.Message); }
        if (asset is GameObject go) return go;
        if (missingTemplates.Add(name)) GameDebuger.LogError("SdkModuleMgr.OpenModule: the screen template " + name + " did not load; nothing opens");
        return null;
    }

    /// <summary>Clears the stack when the area changes, then keeps the area.</summary>
    public void SetCurModuleType(SdkModuleType.ModuleType type)
    {
        if (type != _curModuleType) ClearModule();
        _curModuleType = type;
    }

    public bool IsModuleOpen(string name) => _moduleCache.GetModule(name) != null;
    public bool HashModuleShow() => _moduleCache.ModuleCount > 0;
    public GameObject? GetModule(string name) => _moduleCache.GetModule(name);

    // ---- sliding ----

    /// <summary>Puts the screen at its area's hide point and slides it to the area (no finish actions).</summary>
    public void MoveIn(GameObject module, SdkModuleType.ModuleType type)
    {
        bool big = type == SdkModuleType.ModuleType.BigArea;
        module.transform.position = big ? SdkBaseController.BigAreaHidePos : SdkBaseController.SmallAreaHidePos;
        var tw = TweenPosition.Begin(module, SlideSeconds, big ? SdkBaseController.BigAreaPos : SdkBaseController.SmallAreaPos, true);
        tw.method = UITweener.Method.Linear;
        tw.onFinished.Clear();
    }

    /// <summary>Slides the screen to its area's hide point; it closes when the slide ends.</summary>
    public void MoveOut(GameObject module, SdkModuleType.ModuleType type)
    {
        bool big = type == SdkModuleType.ModuleType.BigArea;
        var tw = TweenPosition.Begin(module, SlideSeconds, big ? SdkBaseController.BigAreaHidePos : SdkBaseController.SmallAreaHidePos, true);
        tw.method = UITweener.Method.Linear;
        tw.onFinished.Clear();
        tw.onFinished.Add(() => CloseModule(module));
    }

    // ---- closing ----

    /// <summary>Slides the screen out and closes it; the only open screen closes at once.</summary>
    public void CloseModuleSlow(string name)
    {
        if (_moduleCache.GetModule(name) is not { } module) return;
        if (_moduleCache.ModuleCount == 1) CloseModule(module);
        else MoveOut(module, SdkModuleType.GetModuleType(name));
    }

    public void CloseModule(string moduleName)
    {
        if (_moduleCache.GetModule(moduleName) is { } module)
        {
            var vc = GetViewController(module);
            _moduleCache.Remove(moduleName);
            vc?.Dispose();
            DestroyModule(module, false);
        }
        CheckBgColliderShow();
    }

    public void CloseModule(GameObject? module)
    {
        string name = _moduleCache.GetModuleName(module);
        if (name.Length > 0) CloseModule(name);
        else CheckBgColliderShow();
    }

    /// <summary>Closes every open screen at once, bottom first.</summary>
    public void ClearModule()
    {
        foreach (var name in _moduleCache.NameList.ToArray()) CloseModule(name);
        CheckBgColliderShow();
    }

    /// <summary>Closes the screens above <paramref name="moduleName"/>, topmost first.</summary>
    public void CloseTopperModule(string moduleName)
    {
        var above = new List<string>();
        var names = _moduleCache.NameList;
        for (int i = names.Count - 1; i >= 0 && names[i] != moduleName; i--) above.Add(names[i]);
        foreach (var name in above) CloseModule(name);
    }

    public void DestroyModule(GameObject? go, bool gc)
    {
        if (go == null || !go) return;
        EngineObject.Destroy(go);
        ResourceManager.UnloadAssetsAndGC(false);
    }

    /// <summary>The first component of the object that is a view controller, or none.</summary>
    public IViewController? GetViewController(GameObject? module)
    {
        if (module == null || !module) return null;
        foreach (var c in module.Components)
            if (c is IViewController vc && c) return vc;
        return null;
    }

    /// <summary>The background collider (and the behind layer) is shown exactly while a screen is open; the behind
    /// layer's panel lies just below the account layer's depth.</summary>
    public void CheckBgColliderShow()
    {
        bool show = _moduleCache.ModuleCount > 0;
        if (SdkBaseController.BgColliderGo is { } bg && bg) bg.SetActive(show);
        if (SdkBaseController.BgBehindLayerGo is { } behind && behind) behind.SetActive(show);
        if (SdkBaseController.BgBehindLayer is { } panel && panel) panel.depth = SdkAcountLayer - 1;
    }
}
