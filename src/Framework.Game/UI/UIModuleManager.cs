/*
 * Opens, shows, hides and closes screens by name, one instance per name, and keeps panel depths
 * and the return stack in step with them. A lookup goes from name to recorded layer to that
 * layer's list, so the layer must be recorded before a module is added and may change only after
 * it is removed. Opening records the layer, lets the stack hide or close older screens, finds or
 * makes the object, then restacks the layer. Closing unlists the module, steps the stack back,
 * disposes the controller and hands the object to the module pool.
 */
using System.Collections.Frozen;
using Framework.Launcher.Services;
using Engine.Core;
using Engine.UI;
using Framework.Game.Assets;
using Framework.Game.Logging;
using Framework.Launcher.Logging;
using Framework.Launcher.UI;
using ModulePair = Framework.Game.Helpers.Tuple<string, Engine.Core.GameObject>;

namespace Framework.Game.UI;

/// <summary>Which modules the return stack treats as main screens and which as the sub screens opened over them.</summary>
public static class UIModuleDefinition
{
    public enum ModuleType
    {
        /// <summary>
        /// The return stack takes no part for such a module: it gets no record, and opening or
        /// closing it leaves other screens alone.
        /// </summary>
        None = 0,
        MainModule = 1,
        SubModule = 2,
    }

    /// <summary>Modules whose type does not follow from their layer.</summary>
    public static readonly FrozenDictionary<string, ModuleType> _moduleDict =
        new Dictionary<string, ModuleType>(StringComparer.Ordinal) { ["TestSdkView"] = ModuleType.SubModule }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The table's type for the name; else main on the layers 550501..550539 and sub on any other.</summary>
    public static ModuleType GetUIModuleType(string moduleName, UILayerType layerType)
    {
        // The table wins over the layer, so TestSdkView stays a sub module even on a layer such as
        // 550510 that would make it a main one.
        if (_moduleDict.TryGetValue(moduleName, out var t)) return t;
        int l = (int)layerType;
        return l >= 550501 && l <= 550539 ? ModuleType.MainModule : ModuleType.SubModule;
    }

    /// <summary>
    /// Asks the table only: a module that is main because of its layer gives false here, and
    /// IsModuleCanReturn then judges it by its layer range.
    /// </summary>
    public static bool IsMainModule(string moduleName) =>
        _moduleDict.TryGetValue(moduleName, out var t) && t == ModuleType.MainModule;
}

/// <summary>
/// Opens and closes the screens (modules) by name on their layers: each layer has its range of panel depths, the
/// open modules of a layer are stacked one above the other without gaps, a background mask can block what lies
/// behind a module, and in the UI mode GAME and above the return stack hides and restores whole groups of screens.
/// The scripts reach it through the reflection library, so its public names, parameter orders and defaults are
/// their interface.
/// </summary>
public sealed class UIModuleManager
{
    public const string BgMaskPath = "UI/SdkAcccountPrefabs/BaseUI/ModuleBgBoxCollider.prefab";
    public const string LoginModule = "UI/Login/LoginViewNull.prefab";
    /// <summary>Seconds a closing mask ignores clicks after the latest one was made.</summary>
    public const float BgMaskCloseGuard = 0.3f;

    public delegate void OnModuleOpen(IViewController vc);

    /// <summary>One entry of the return stack.</summary>
    public sealed class ModuleRecord
    {
        public string ModuleName;
        /// <summary>
        /// The start depth worked out when the record was made, or when the top main module was
        /// opened again. AdjustLayerDepth does not write it, so it can differ from the panels' real
        /// depth.
        /// </summary>
        public int Depth;
        /// <summary>
        /// Turned false when a newer main module hides this one. Restoring does not turn it back:
        /// CloseModuleEx reopens the module, which makes a new, active record.
        /// </summary>
        public bool Active;

        public ModuleRecord(string moduleName, int depth, bool active)
        {
            ModuleName = moduleName;
            Depth = depth;
            Active = active;
        }

        public override string ToString() => ModuleName + (Active ? "" : "-");
    }

    /// <summary>Base views: a screen showing only these counts as showing the base UI.</summary>
    public static readonly FrozenSet<string> BaseViewSet =
        new[] { "MainUIView", "GMTestView", "BattleDemoView", "BarrageLayer", "BattleView" }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>The manager of the current run.</summary>
    public static UIModuleManager Instance => HostServices.Current.Get<UIModuleManager>();

    /// <summary>
    /// The three services are resolved at each use instead of being kept as objects. The layer
    /// manager and the object pools may be absent, and the code using them allows for null.
    /// </summary>
    readonly Singleton<UIModulePool> modulePool;
    readonly Singleton<ResourcePoolManager> objectPools;
    readonly Singleton<LayerManager> layers;

    UIModulePool ModulePool => modulePool.Get()!;

    /// <summary>The layer each module was last opened on.</summary>
    public readonly Dictionary<string, UILayerType> uiInfoDic = new(StringComparer.Ordinal);
    /// <summary>
    /// Each layer's open and hidden modules, one pair per name. A list stays here when its last
    /// module leaves, so readers test for an empty list as well as a missing one; Invalid is never
    /// a key.
    /// </summary>
    readonly Dictionary<UILayerType, List<ModulePair>> _moduleCacheDic = new();
    /// <summary>
    /// Child panels that CloseChildModule can close, by name. They are outside the layers and the
    /// return stack, and a second panel of the same name replaces the first one's entry.
    /// </summary>
    readonly Dictionary<string, GameObject> _moduleChildCacheDic = new(StringComparer.Ordinal);
    /// <summary>
    /// Callbacks waiting for a module's open event; a null value means the callback has already
    /// been sent.
    /// </summary>
    readonly Dictionary<string, OnModuleOpen?> _openEventDic = new(StringComparer.Ordinal);
    readonly List<ModuleRecord> _returnModuleList = new();
    /// <summary>
    /// Shared by the closing masks of all modules, so making a new one restarts the guard for those
    /// already open.
    /// </summary>
    float _bgMaskCloseCreateTime;

    /// <summary>The scaled game time; replaceable so that tests drive the mask guard.</summary>
    public Func<float> GameTime = () => Time.time;

    /// <summary>The return stack, oldest first, as "A-, s1-, B" (hidden records marked).</summary>
    public string ReturnStackText => string.Join(", ", _returnModuleList);

    /// <summary>
    /// This is the live list, not a copy, so a caller must not open or close modules while
    /// enumerating it.
    /// </summary>
    public IReadOnlyList<ModuleRecord> ReturnModules => _returnModuleList;

    /// <summary>The manager over the module pool, the object pools its screens load from and the layers of the game
    /// root.</summary>
    public UIModuleManager(Singleton<UIModulePool> modulePool, Singleton<ResourcePoolManager> objectPools, Singleton<LayerManager> layers)
    {
        this.modulePool = modulePool;
        this.objectPools = objectPools;
        this.layers = layers;
    }

    // ---- opening ----------------------------------------------------------------------------------------------------

    public GameObject? OpenFunModule(string moduleName, UILayerType layerType, bool addBgMask, bool bgMaskClose, bool isDelay)
    {
        GameDebug.Log("OpenFunModule-------" + moduleName);
        if (string.IsNullOrEmpty(moduleName)) return null;
        if (layerType == UILayerType.Invalid)
        {
            GameDebug.Log($"OpenFunModule {moduleName}: the layer Invalid cannot hold a module (it could never be found or closed)");
            return null;
        }
        // Read before the table is overwritten below: the old layer is needed to find an existing
        // instance and to restack the layer it leaves. It is Invalid for a name not opened before.
        var old = GetLayerTypeByModuleName(moduleName);
        GameObject? moved = null;
        if (old != layerType && GetExistModule(moduleName) is { } there)
        {
            // One instance per name: a module reopened on another layer leaves the old layer's list.
            RemoveElementFromModuleCache(moduleName);
            // Once unlisted, the object can no longer be found by name, so this reference carries
            // it to the new layer and prevents a second instance.
            moved = there;
        }
        else if (moved == null && GetExistModule(moduleName) == null && !HasTemplate(moduleName))
        {
            // Checked before the layer table and the return stack are touched, so a wrong name
            // does not hide the screens now showing.
            GameDebug.LogError($"OpenFunModule {moduleName}: no module template of that name");
            return null;
        }
        uiInfoDic[moduleName] = layerType;
        if (moved != null) AdjustLayerDepth(old);
        int depth = GetCurDepthByLayerType(layerType);
        // Runs before the object is made or shown, because it may hide or close other modules.
        // That can change this layer's list, which is why the start depth is worked out again
        // below rather than reusing this one.
        OpenModuleEx(moduleName, depth);
        // The mask arguments count only when CreateModule runs; a module that is listed or being
        // moved keeps the mask it has.
        var go = GetExistModule(moduleName) ?? moved ?? CreateModule(moduleName, addBgMask, bgMaskClose);
        if (go != null)
        {
            // Puts the module above the layer's last one, so that the sort in AdjustLayerDepth,
            // which goes by present depth, leaves it on top when an already open module is opened
            // again.
            GameObjectExt.ResetPanelsDepth(go, GetCurDepthByLayerType(layerType));
            AddModuleToCacheDic(moduleName, go);
            go.SetActive(true);
        }
        // Must follow SetActive, since hidden modules are skipped in the restacking.
        AdjustLayerDepth(layerType);
        return go;
    }

    public GameObject? OpenFunModule(string moduleName, UILayerType layerType, bool addBgMask, bool bgMaskClose) =>
        OpenFunModule(moduleName, layerType, addBgMask, bgMaskClose, false);

    public T? OpenFunModule<T>(string moduleName, UILayerType layerType, bool addBgMask, bool bgMaskClose) where T : MonoController, new()
    {
        var go = OpenFunModule(moduleName, layerType, addBgMask, bgMaskClose, false);
        return go == null ? null : go.GetMissingComponent<T>();
    }

    /// <summary>
    /// Loads the template to learn whether it exists; a held instance in the module pool is enough
    /// by itself.
    /// </summary>
    bool HasTemplate(string name) =>
        ModulePool.HasModuleInPool(name) || objectPools.Get()?.LoadUI(name) != null;

    GameObject? CreateModule(string name, bool addBgMask, bool bgMaskClose)
    {
        GameObject? go;
        var root = LayerManager.Root?.UIModuleRoot;
        // A held instance is preferred to a new copy. It gets no new mask, because masks are added
        // only to copies made from the template.
        if (ModulePool.HasModuleInPool(name))
        {
            go = ModulePool.OpenModule(name);
            if (go != null) root.AddPoolChild(go, 0, 0, 0);
        }
        else
        {
            go = GameObjectExt.AddChild(root, objectPools.Get()?.LoadUI(name));
            if (go != null)
            {
                // Sorting and stacking go by panel depth, and a module without a panel would get
                // the sort key for hidden ones, so the root is given one.
                if (go.GetComponent<UIPanel>() == null) go.AddComponent<UIPanel>();
                if (addBgMask) AddBgMask(name, go, bgMaskClose);
            }
        }
        if (go == null) return null;
        go.SetActive(true);
        var window = go.transform.Find("BaseWindow") ?? go.transform.Find("BaseTabWindow");
        if (window != null && window.parent == go.transform)
        {
            var p = window.localPosition;
            window.localPosition = new System.Numerics.Vector3(p.X, p.Y - 8, p.Z);
        }
        return go;
    }

    /// <summary>
    /// Gives null after logging when the prefab does not load or is not a game object; both callers
    /// then carry on with an unmasked panel.
    /// </summary>
    GameObject? MakeMask(GameObject module)
    {
        var mask = GameObjectExt.AddChild(module, ResourceManager.Load(BgMaskPath) as GameObject);
        if (mask == null) GameDebug.LogError($"the background mask \"{BgMaskPath}\" did not load; {module.name} has no mask");
        return mask;
    }

    static void ShapeMask(GameObject mask, GameObject module)
    {
        var w = mask.GetComponent<UIWidget>() ?? mask.AddComponent<UITexture>(); // a texture without an image draws nothing
        // Depth -1 puts the mask behind the module's own widgets of depth 0 and above, so it
        // catches only the clicks that they leave. The anchors reach 10 units past the module on
        // each side, and the collider follows the widget's size.
        w.depth = -1;
        w.autoResizeBoxCollider = true;
        w.SetAnchor(module.transform, -10, -10, 10, 10);
        if (mask.GetComponent<BoxCollider>() == null) BoxCollider.AddTo(mask);
    }

    void AddBgMask(string name, GameObject module, bool bgMaskClose)
    {
        var mask = MakeMask(module);
        if (mask == null) return;
        if (bgMaskClose)
        {
            _bgMaskCloseCreateTime = GameTime();
            var trigger = mask.GetMissingComponent<UIEventTrigger>();
            trigger.onClick.Clear();
            trigger.onClick.Add(() =>
            {
                // With a mask made at 12.0 s, a click at 12.2 is ignored and one at 12.4 closes
                // the module. The time is scaled game time, so the guard does not run out while
                // the game is paused by a zero time scale. The close steps the return stack back
                // as well.
                if (GameTime() - _bgMaskCloseCreateTime >= BgMaskCloseGuard) CloseModule(name, true);
            });
        }
        ShapeMask(mask, module);
    }

    // ---- cache ------------------------------------------------------------------------------------------------------

    UILayerType GetLayerTypeByModuleName(string name) =>
        name != null && uiInfoDic.TryGetValue(name, out var l) ? l : UILayerType.Invalid;

    /// <summary>
    /// Hands over the list of the layer recorded for the name, or null when the name has no
    /// recorded layer or that layer has no list yet.
    /// </summary>
    void UpdateModuleCache(string name, Action<List<ModulePair>?> handler)
    {
        _moduleCacheDic.TryGetValue(GetLayerTypeByModuleName(name), out var list);
        GameUtil.SafeRun(() => handler(list));
    }

    /// <summary>
    /// Finds hidden modules too, so existing is not the same as being open; IsModuleOpened also
    /// tests the active flag.
    /// </summary>
    GameObject? GetExistModule(string name)
    {
        GameObject? found = null;
        UpdateModuleCache(name, list => found = list?.Find(p => p.p1 == name)?.p2);
        return found;
    }

    void AddModuleToCacheDic(string name, GameObject go)
    {
        var layer = GetLayerTypeByModuleName(name);
        UpdateModuleCache(name, list =>
        {
            var pair = new ModulePair(name, go);
            if (list == null)
            {
                if (layer != UILayerType.Invalid) _moduleCacheDic[layer] = new() { pair };
                return;
            }
            // A listed name is replaced in place, which keeps one entry per name. A new one goes
            // to the end, where GetCurDepthByLayerType looks for the layer's top.
            int i = list.FindIndex(p => p.p1 == name);
            if (i >= 0) list[i] = pair;
            else list.Add(pair);
        });
    }

    /// <summary>
    /// The recorded layer stays in uiInfoDic, because CloseModuleEx still needs it to tell main
    /// from sub after the module has left its list.
    /// </summary>
    void RemoveElementFromModuleCache(string name) =>
        UpdateModuleCache(name, list =>
        {
            int i = list?.FindIndex(p => p.p1 == name) ?? -1;
            if (i >= 0) list!.RemoveAt(i);
        });

    public bool IsModuleCacheContainsModule(string moduleName) => GetExistModule(moduleName) != null;

    public GameObject? GetModuleByName(string moduleName) => GetExistModule(moduleName);

    public bool IsModuleOpened(string moduleName) => GetModuleByName(moduleName) is { } go && go.activeSelf;

    public T? GetModuleController<T>(string moduleName) where T : class, IViewController =>
        GetModuleByName(moduleName)?.GetComponent<T>();

    // ---- depths -----------------------------------------------------------------------------------------------------

    int BaseDepth(UILayerType layer) => layers.Find()?.GetOriginDepthByLayerType(layer) ?? (int)layer * 10;

    /// <summary>The depth at which the layer's next module starts: one above the greatest panel depth of the layer's
    /// last module, or the layer's base depth.</summary>
    public int GetCurDepthByLayerType(UILayerType type)
    {
        if (!_moduleCacheDic.TryGetValue(type, out var list) || list.Count == 0) return BaseDepth(type);
        return UIHelper.GetMaxDepthWithPanelAndWidget(list[^1].p2) + 1;
    }

    static int FirstActivePanelDepth(GameObject go)
    {
        // A destroyed or hidden object, or one without an active panel, gets the greatest key and
        // so sorts behind the shown modules.
        if (!go || !go.activeSelf) return int.MaxValue;
        var panels = go.GetComponentsInChildren<UIPanel>(false);
        return panels.Count > 0 ? panels[0].depth : int.MaxValue;
    }

    /// <summary>Stacks the layer's shown modules one above the other from its base depth, in their present order.</summary>
    void AdjustLayerDepth(UILayerType layer)
    {
        if (!_moduleCacheDic.TryGetValue(layer, out var list)) return;
        // The order comes from the present depths, not from the list, so raising a module's depth
        // beforehand is what brings it to the front. Modules with equal keys may change places, as
        // List.Sort is not stable.
        var keyed = list.Select(p => (pair: p, key: p.p2 ? FirstActivePanelDepth(p.p2) : int.MaxValue)).ToList();
        keyed.Sort((a, b) => a.key.CompareTo(b.key));
        list.Clear();
        list.AddRange(keyed.Select(k => k.pair));
        // Without a layer manager the base is ten times the layer number, so layer 550501 starts
        // at 5505010.
        int origin = BaseDepth(layer);
        foreach (var (name, go) in list.Select(p => (p.p1, p.p2)))
        {
            if (!go || !go.activeSelf) continue;
            GameObjectExt.ResetPanelsDepth(go, origin);
            // If a module starting at 1000 has 1004 as its greatest depth, the next one starts at
            // 1005. Hidden modules are passed over and keep their old depths.
            origin = UIHelper.GetMaxDepthWithPanelAndWidget(go) + 1;
        }
    }

    // ---- show, hide, close ------------------------------------------------------------------------------------------

    public GameObject? ShowModule(string moduleName)
    {
        var go = GetModuleByName(moduleName);
        // An already shown module is returned untouched, without a new step on the return stack.
        // Only a listed module can be shown; an unknown name gives null.
        if (go == null || go.activeSelf || !uiInfoDic.TryGetValue(moduleName, out var layer)) return go;
        int depth = GetCurDepthByLayerType(layer);
        OpenModuleEx(moduleName, depth);
        GameObjectExt.ResetPanelsDepth(go, depth);
        AddModuleToCacheDic(moduleName, go);
        go.SetActive(true);
        AdjustLayerDepth(layer);
        return go;
    }

    public GameObject? HideModule(string moduleName)
    {
        var go = GetModuleByName(moduleName);
        if (go == null) return null;
        // The object stays in its layer's list, which is what lets ShowModule or the return stack
        // bring it back later.
        go.SetActive(false);
        HideModuleEx(moduleName, 0);
        return go;
    }

    public void CloseModule(string moduleName, bool withEX)
    {
        var go = GetModuleByName(moduleName);
        // A name no longer listed ends here, so closing twice does nothing the second time.
        if (go == null) return;
        GameDebuger.Log("CloseModule " + moduleName);
        go.SetActive(false);
        var vc = GetViewController(go);
        // Unlisted before the stack step, because that step may reopen older modules and their
        // depths must not be stacked on the one going away.
        RemoveElementFromModuleCache(moduleName);
        // Without this step the module's record stays on the return stack, and no hidden screen is
        // restored.
        if (withEX) CloseModuleEx(moduleName, 0);
        // Disposed before the pool gets the object, since the pool may destroy it.
        vc?.Dispose();
        ModulePool.CloseModule(moduleName, go);
    }

    static IViewController? GetViewController(GameObject go)
    {
        foreach (var c in go.Components) if (c is IViewController vc) return vc;
        return null;
    }

    // ---- child panels -----------------------------------------------------------------------------------------------

    public GameObject? AddChildPanel(string childModuleName, Transform? parent, int adjustment, bool addBgMask, bool bgMaskClose)
    {
        if (parent == null || !parent) return null;
        var template = objectPools.Get()?.LoadUI(childModuleName);
        if (template == null) return null;
        template.SetActive(true);
        var go = GameObjectExt.AddChild(parent.gameObject, template);
        if (go == null) return null;
        // The panel is placed relative to the panel its parent belongs to: adjustment 5 under a
        // panel of depth 100 gives 105, and 5 when there is none.
        int baseDepth = UIPanel.Find(parent)?.depth ?? 0;
        UIWidget.AdjustDepth(go, adjustment + baseDepth);
        // Only a panel asked for with a mask is recorded below; for any other, the caller keeps
        // the returned object and closes it itself.
        if (!addBgMask) return go;
        var mask = MakeMask(go);
        if (mask != null)
        {
            if (bgMaskClose)
            {
                var trigger = mask.GetMissingComponent<UIEventTrigger>();
                trigger.onClick.Clear();
                trigger.onClick.Add(() => CloseChildModule(childModuleName));
            }
            ShapeMask(mask, go);
            // Fits the mask to the panel once at its start instead of following it on later
            // updates.
            mask.GetComponent<UIWidget>()!.updateAnchors = UIRect.AnchorUpdate.OnStart;
        }
        _moduleChildCacheDic[childModuleName] = go;
        return go;
    }

    public void CloseChildModule(string childModuleName)
    {
        if (childModuleName == null || !_moduleChildCacheDic.Remove(childModuleName, out var go)) return;
        if (!go) return;
        go.SetActive(false);
        go.GetComponent<IViewController>()?.Dispose();
        EngineObject.Destroy(go);
        ResourcePoolManager.UnloadAssetsAndGC(false);
    }

    // ---- open callbacks ---------------------------------------------------------------------------------------------

    public void RegisterOpenEvent(string moduleName, OnModuleOpen openCallback) => _openEventDic[moduleName] = openCallback;

    public void SendOpenEvent(string moduleName, IViewController vc)
    {
        if (moduleName == null || !_openEventDic.TryGetValue(moduleName, out var cb)) return;
        // Each registration is sent once. The entry is cleared before the call, so a callback that
        // registers itself again is not wiped out afterwards.
        _openEventDic[moduleName] = null;
        cb?.Invoke(vc);
    }

    // ---- bulk closes ------------------------------------------------------------------------------------------------

    List<string> FindAllModuleNamesInMoudleCacheDic(Func<string, bool> predicate)
    {
        var names = new List<string>();
        foreach (var list in _moduleCacheDic.Values.ToList())
            GameUtil.SafeRun(() => { foreach (var p in list) if (predicate(p.p1)) names.Add(p.p1); });
        return names;
    }

    void FilterMoudleCacheDic(Func<string, bool> predicate, Action<string> handler)
    {
        // The names are gathered first because closing changes the lists being read. A hidden
        // module that the return stack reopens on the way was already gathered, so it is still
        // closed in its turn.
        foreach (var name in FindAllModuleNamesInMoudleCacheDic(predicate)) GameUtil.SafeRun(() => handler(name));
    }

    void CloseAllBut(params string[] keep) => FilterMoudleCacheDic(n => Array.IndexOf(keep, n) < 0, n => CloseModule(n, true));

    public void CloseOtherModule(List<string>? notCloseView) =>
        FilterMoudleCacheDic(n => notCloseView == null || !notCloseView.Contains(n), n => CloseModule(n, true));

    public void CloseOtherButThis(string moduleName) => CloseAllBut(LoginModule, moduleName);
    /// <summary>
    /// With nothing to keep, the login module is closed too.
    /// </summary>
    public void CloseOtherModuleWhenGuide() => CloseAllBut();
    public void CloseOtherModuleWhenNpcDialogue() => CloseAllBut(LoginModule);
    public void CloseOtherModuleWhenRelogin() => CloseAllBut(LoginModule);

    /// <summary>
    /// Hidden modules and layers below DefaultModule do not count against the result, and it is
    /// also true when nothing is open.
    /// </summary>
    public bool checkIsOnlyBaseModule()
    {
        var others = FindAllModuleNamesInMoudleCacheDic(n =>
            IsModuleOpened(n) && !BaseViewSet.Contains(n) && (int)GetLayerTypeByModuleName(n) >= (int)UILayerType.DefaultModule);
        return others.Count == 0;
    }

    public bool CheckOnlyMainUIActive() => false;

    public void Dispose()
    {
        _openEventDic.Clear();
        CloseOtherModuleWhenRelogin();
        // Cleared last, because the closes above go through the return stack and may add records
        // again. The login module is the one left open.
        _returnModuleList.Clear();
    }

    // ---- return stack -----------------------------------------------------------------------------------------------

    bool IsModuleCanReturn(string name)
    {
        // Below the GAME mode, or without a layer manager, no name takes part in the stack,
        // whatever records it holds.
        if (string.IsNullOrEmpty(name) || layers.Find() is not { } lm || lm.CurUIMode < UIMode.GAME) return false;
        return UIModuleDefinition.IsMainModule(name) || CheckLayerInRange(name, UILayerType.DefaultModule, UILayerType.FiveModule);
    }

    bool CheckLayerInRange(string name, UILayerType low, UILayerType high) =>
        uiInfoDic.TryGetValue(name, out var l) && (int)l >= (int)low && (int)l <= (int)high;

    UIModuleDefinition.ModuleType GetUIModuleType(string name) =>
        !IsModuleCanReturn(name) ? UIModuleDefinition.ModuleType.None : UIModuleDefinition.GetUIModuleType(name, GetLayerTypeByModuleName(name));

    int FindReturnModuleIndexByName(string name) => _returnModuleList.FindIndex(r => r.ModuleName == name);
    /// <summary>
    /// Types are worked out afresh from the present UI mode and layers, not stored in the records;
    /// the result is -1 when no record counts as main.
    /// </summary>
    int FindMainModuleIndex() => _returnModuleList.FindIndex(r => GetUIModuleType(r.ModuleName) == UIModuleDefinition.ModuleType.MainModule);
    int FindMainModuleLastIndex() => _returnModuleList.FindLastIndex(r => GetUIModuleType(r.ModuleName) == UIModuleDefinition.ModuleType.MainModule);

    void OpenModuleEx(string name, int depth)
    {
        while (true)
        {
            GameDebug.Log("OpenModuleEx-------" + name);
            if (!IsModuleCanReturn(name)) return;
            int index = FindReturnModuleIndexByName(name);
            var type = GetUIModuleType(name);
            if (type == UIModuleDefinition.ModuleType.SubModule)
            {
                // A sub module opened again moves to the end of the stack instead of getting a
                // second record.
                if (index >= 0) _returnModuleList.RemoveAt(index);
                _returnModuleList.Add(new ModuleRecord(name, depth, true));
                return;
            }
            if (type != UIModuleDefinition.ModuleType.MainModule) return;
            int f = FindMainModuleIndex(), l = FindMainModuleLastIndex();
            // The last main module is already in front, so only its depth changes and the subs
            // over it stay. The test for index >= 0 is needed because a new name and a stack
            // without mains both give -1.
            if (index >= 0 && index == l)
            {
                _returnModuleList[index].Depth = depth;
                GameObjectExt.ResetPanelsDepth(GetModuleByName(name), depth);
                return;
            }
            // Going back to the oldest main: with "A-, s1-, B, s2", opening A closes s1 and leaves
            // "B, s2". The code below then hides those, giving "B-, s2-, A".
            if (index >= 0 && index == f)
            {
                var taken = l > 1 ? _returnModuleList.GetRange(1, l - 1) : new List<ModuleRecord>();
                _returnModuleList.RemoveRange(0, l);
                foreach (var r in taken) CloseModule(r.ModuleName, true);
                f = FindMainModuleIndex();
                l = FindMainModuleLastIndex();
            }
            if (_returnModuleList.Count == 0)
            {
                _returnModuleList.Add(new ModuleRecord(name, depth, true));
                return;
            }
            if (f == -1 || f == l)
            {
                var copy = _returnModuleList.ToList();
                // Emptied before the hiding, so that HideModuleEx finds no records and closes
                // nothing, and so that the nested call simply adds the new record. Opening B over
                // "A, s1" gives "A-, s1-, B".
                _returnModuleList.Clear();
                foreach (var r in copy) HideModule(r.ModuleName);
                OpenModuleEx(name, depth);
                foreach (var r in copy) r.Active = false;
                _returnModuleList.InsertRange(0, copy);
                return;
            }
            // Two or more mains are listed, so the oldest group makes room: opening C over "A-, B,
            // s" closes A and keeps "B, s", and the next pass hides those, giving "B-, s-, C". The
            // copy is needed because each close removes records and would shift the indexes.
            var snapshot = _returnModuleList.ToList();
            for (int i = 0; i <= f; i++) CloseModule(snapshot[i].ModuleName, true);
            _returnModuleList.Clear();
            _returnModuleList.AddRange(snapshot.Skip(l));
        }
    }

    /// <summary>The name's record when the stack takes part in it: false when it does not, or it has no record; a
    /// sub module's record is removed here (both the close and the hide step end so for it).</summary>
    bool RecordToStep(string name, out int index, out UIModuleDefinition.ModuleType type)
    {
        index = -1;
        type = UIModuleDefinition.ModuleType.None;
        if (!IsModuleCanReturn(name)) return false;
        index = FindReturnModuleIndexByName(name);
        if (index < 0) return false;
        type = GetUIModuleType(name);
        if (type != UIModuleDefinition.ModuleType.SubModule) return true;
        _returnModuleList.RemoveAt(index);
        return false;
    }

    void CloseModuleEx(string name, int depth)
    {
        if (!RecordToStep(name, out int index, out var type)) return;
        switch (type)
        {
            // An older main module leaves only a gap in the stack; the screens in front are not
            // changed.
            case UIModuleDefinition.ModuleType.MainModule when index != FindMainModuleLastIndex():
                _returnModuleList.RemoveAt(index);
                return;
            case UIModuleDefinition.ModuleType.MainModule:
                // Closing B in "A-, s1-, B, s2" reopens A and s1 and keeps s2 behind them, giving
                // "A, s1, s2". B's own record falls between the two parts and is dropped.
                var after = _returnModuleList.Skip(index + 1).ToList();
                var before = _returnModuleList.Take(index).ToList();
                // Emptied first so that OpenModuleEx builds the records anew instead of meeting
                // the old hidden ones.
                _returnModuleList.Clear();
                foreach (var r in before)
                    if (IsModuleCacheContainsModule(r.ModuleName))
                        OpenFunModule(r.ModuleName, GetLayerTypeByModuleName(r.ModuleName), false, true, false);
                _returnModuleList.AddRange(after);
                return;
        }
    }

    void HideModuleEx(string name, int depth)
    {
        if (!RecordToStep(name, out int index, out var type)) return;
        switch (type)
        {
            case UIModuleDefinition.ModuleType.MainModule:
                // Hiding a main module gives up the way back: with "A-, s1-, B, s2", hiding B
                // closes A and s1 and leaves "s2". The records are removed before the closes, so
                // CloseModuleEx finds none and reopens nothing.
                var taken = _returnModuleList.Take(index).ToList();
                _returnModuleList.RemoveRange(0, index + 1);
                foreach (var r in taken) CloseModule(r.ModuleName, true);
                return;
        }
    }
}
