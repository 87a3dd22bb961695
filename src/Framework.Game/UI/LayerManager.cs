using Engine.Core;
using Framework.Launcher.Services;
using Engine.UI;
using Framework.Game.Logging;
using Framework.Launcher.Logging;

namespace Framework.Game.UI;

/// <summary>The game root's view: the module root "UIRoot", under which every module is placed, and the tips root
/// "UIRoot/UITipsRoot" for overlays.</summary>
public sealed class GameRoot : BaseView
{
    public const string NAME = "GameRoot";
    public const string ModuleRootName = "UIRoot";
    public const string TipsRootName = "UITipsRoot";

    public GameObject? UIModuleRoot;
    public GameObject? UITipsRoot;

    protected override void InitElementBinding()
    {
        UIModuleRoot = transform?.Find(ModuleRootName)?.gameObject;
        UITipsRoot = UIModuleRoot?.transform.Find(TipsRootName)?.gameObject;
        if (UIModuleRoot == null) GameDebug.LogError($"{gameObject?.name}: the game root has no child \"{ModuleRootName}\"; modules have no parent");
        else if (UITipsRoot == null) GameDebug.LogError($"{gameObject?.name}: \"{ModuleRootName}\" has no child \"{TipsRootName}\"; overlays have no parent");
    }
}

/// <summary>
/// The component on the game root that gives the UI its fixed points: the game root view (<see cref="Root"/>), the
/// UI mode the scripts switch, and the base panel depth of each layer. The scripts reach it through the reflection
/// library.
/// </summary>
public sealed class LayerManager : MonoBehaviour
{
    GameRoot? _root;
    UIMode _uiMode = UIMode.NULL;

    /// <summary>The component, null before it is created.</summary>
    public static LayerManager? Instance => HostServices.Current.One<LayerManager>().Find();

    /// <summary>The game root view, null before the component is created.</summary>
    public static GameRoot? Root => Instance?._root;

    public UIMode CurUIMode => _uiMode;

    public event Action<UIMode>? OnChangeUIMode;

    protected override void Awake()
    {
        HostServices.Current.One<LayerManager>().Hold(this);
        _root = new GameRoot();
        _root.Setup(transform);
    }

    protected override void OnDestroy()
    {
        HostServices.CurrentOrNull?.One<LayerManager>().Release(this);
    }

    protected override void OnApplicationPause(bool paused) =>
        GameDebuger.Log("LayerManager OnApplicationPause " + (paused ? "True" : "False"));

    /// <summary>Sets the mode and tells the subscribers; the same mode again does nothing unless forced.</summary>
    public void SwitchLayerMode(UIMode mode, bool forceSwitch)
    {
        if (mode == _uiMode && !forceSwitch) return;
        _uiMode = mode;
        OnChangeUIMode?.Invoke(mode);
    }

    /// <summary>The base panel depth of the layer: its value × 10.</summary>
    public int GetOriginDepthByLayerType(UILayerType type) => (int)type * 10;

    public UILayerType GetLayerTypeByDepth(int depth) => UILayerType.DefaultModule;

    public void LockUICamera(bool isLock) { }
    public void SetUIModuleRootActive(bool b) { }
    public void ClearBattleUIHUDPanel() { }
}

/// <summary>Widget operations of the module manager.</summary>
public static class UIHelper
{
    /// <summary>The greatest depth among the panels of the object and all its descendants, inactive ones included;
    /// 0 for no object or one without panels.</summary>
    public static int GetMaxDepthWithPanelAndWidget(GameObject? go)
    {
        if (go == null || !go) return 0;
        var panels = go.GetComponentsInChildren<UIPanel>(true);
        if (panels.Count == 0) return 0;
        int max = int.MinValue;
        foreach (var p in panels) max = Math.Max(max, p.depth);
        return max;
    }

    /// <summary>Empties the click lists of every button and the change lists of every toggle and slider on the object
    /// and below it, inactive ones included; a failure on one is logged and the rest go on.</summary>
    public static void RemoveNGUIEvent(GameObject? go)
    {
        if (go == null || !go) return;
        foreach (var b in go.GetComponentsInChildren<UIButton>(true)) GameUtil.SafeRun(() => b.onClick.Clear());
        foreach (var t in go.GetComponentsInChildren<UIToggle>(true)) GameUtil.SafeRun(() => t.onChange.Clear());
        foreach (var s in go.GetComponentsInChildren<UISlider>(true)) GameUtil.SafeRun(() => s.onChange.Clear());
        foreach (var s in go.GetComponentsInChildren<UIProgressBar>(true)) GameUtil.SafeRun(() => s.onChange.Clear());
    }
}
