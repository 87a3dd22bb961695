using Engine.Core;
using Framework.Launcher.Services;
using Engine.UI;
using Framework.Game.Assets;
using Framework.Launcher.Logging;
using Framework.Launcher.UI;

namespace Framework.Game.UI.Dialogs;

/// <summary>The request overlay's elements.</summary>
public sealed class RequestLoadingTipPrefab : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/CommonUIModule/RequestLoadingTipPrefab.prefab";

    public GameObject? LoadingGroup;
    public UILabel? TipLabel;
    public UISprite? CircleSprite;
    public UISprite? BgSprite;
    public BoxCollider? BlackSprite;

    protected override void InitElementBinding()
    {
        LoadingGroup = GameObjectExt.FindCom(gameObject, "LoadingGroup");
        TipLabel = GameObjectExt.FindScript<UILabel>(gameObject, "LoadingGroup/TipLabel");
        CircleSprite = GameObjectExt.FindScript<UISprite>(gameObject, "LoadingGroup/CircleSprite");
        BgSprite = GameObjectExt.FindScript<UISprite>(gameObject, "LoadingGroup/BgSprite");
        BlackSprite = GameObjectExt.FindScript<BoxCollider>(gameObject, "BlackSprite");
    }
}

/// <summary>
/// The overlay that shows, while server requests are pending, a spinner and an input blocker over every other
/// screen. It draws the one count of <see cref="RequestOverlay"/>: callers count requests in and out by a tip text;
/// it hides when the last one is counted out, on a reset, or after an automatic close time (scaled game time: the
/// component's delayed call). A stop that matches no pending request changes nothing. It exists once
/// <see cref="Setup"/> has built it; before that every static operation does nothing.
/// </summary>
public sealed class RequestLoadingTip : MonoBehaviour, IRequestOverlayView
{
    public const string ObjectName = "RequestLoadingTip";
    /// <summary>The name of the delayed automatic reset.</summary>
    public const string AutoResetCall = nameof(_Reset);
    /// <summary>How far above the account SDK's top depth (or the module layers' top, when higher) the overlay is drawn.</summary>
    public const int AboveAccountTop = 100;

    /// <summary>
    /// What the overlay's depth must clear besides the module layers: the depth of the layer that draws above every
    /// module (the account SDK's screens), which the account SDK fills through the run's composition. Unfilled, the
    /// overlay clears the module layers only.
    /// </summary>
    public sealed class Layering
    {
        public Func<int>? TopDepthAbove;
    }

    static RequestLoadingTip? _instance { get => HostServices.Current.One<RequestLoadingTip>().Find(); set => HostServices.Current.One<RequestLoadingTip>().Hold(value); }

    GameObject? _mGo;
    RequestLoadingTipPrefab? _view;

    static RequestOverlay Overlay => RequestOverlay.Current;

    /// <summary>The overlay of this run, or none before <see cref="Setup"/> (or after it was destroyed).</summary>
    public static RequestLoadingTip? Instance => _instance;

    /// <summary>Requests pending now: the overlay's one count.</summary>
    public int LoadingCount => Overlay.OpenCount;
    public IReadOnlyList<string> TipList => Overlay.Tips.ToList();
    public bool IsShown => _mGo != null && _mGo.activeSelf;
    public RequestLoadingTipPrefab? View => _view;

    /// <summary>
    /// The overlay's panel depth: <see cref="AboveAccountTop"/> above the account SDK's top depth, and never below the
    /// module layers' top (the depth range above the highest <see cref="UILayerType"/>): the account layer lies among
    /// the module layers, and the overlay covers every screen, dialogs and account screens alike.
    /// </summary>
    public static int PanelDepth =>
        Math.Max(HostServices.Current.Get<Layering>().TopDepthAbove?.Invoke() ?? ModuleLayersTop, ModuleLayersTop) + AboveAccountTop;

    /// <summary>The depth just above the highest module layer's range (layers lie 10 apart, 100 depths each).</summary>
    public static int ModuleLayersTop => ((int)Enum.GetValues<UILayerType>().Max() + 10) * 10;

    /// <summary>Builds the overlay under the UI tips root and installs it as the view of the request overlay. While
    /// one exists a second call keeps it; one that was destroyed is built again.</summary>
    public static void Setup()
    {
        if (_instance != null)
        {
            Overlay.Use(_instance);
            return;
        }
        if (ResourceManager.Load(RequestLoadingTipPrefab.NAME) is not GameObject template) return;
        var parent = LayerManager.Root?.UITipsRoot;
        if (parent == null)
        {
            GameDebug.LogError("RequestLoadingTip Setup not find parent");
            return;
        }
        var go = GameObjectExt.AddChild(parent, template)!;
        go.GetMissingComponent<UIPanel>().depth = PanelDepth;
        go.name = ObjectName;
        var tip = go.GetMissingComponent<RequestLoadingTip>();
        _instance = tip;
        tip.InitView();
        Overlay.Use(tip);
    }

    public static void Show(string tip, bool showCircle = false, bool boxCollider = false, float autoCloseTime = 0)
    {
        if (_instance == null || !(showCircle || boxCollider)) return;
        _instance._Show(tip, showCircle, boxCollider, autoCloseTime);
    }

    public static void Stop(string tip) => _instance?._Stop(tip);

    public static void Reset() => _instance?._Reset();

    public void InitView()
    {
        _mGo = gameObject;
        _view = new RequestLoadingTipPrefab();
        _view.Setup(transform);
        _mGo.SetActive(false);
    }

    public void _Show(string tip, bool showCircle, bool boxCollider, float autoCloseTime) => Overlay.Show(tip, showCircle, boxCollider, autoCloseTime);

    public void _Stop(string tip) => Overlay.Stop(tip);

    public void _Reset() => Overlay.Reset();

    void IRequestOverlayView.Display(bool shown, bool showCircle, bool boxCollider)
    {
        if (shown)
        {
            _view?.LoadingGroup?.SetActive(showCircle);
            if (_view?.BlackSprite != null) _view.BlackSprite.enabled = boxCollider;
        }
        if (_mGo != null) _mGo.SetActive(shown);
    }

    void IRequestOverlayView.ScheduleReset(float seconds)
    {
        if (seconds > 0) CallAfter(AutoResetCall, seconds, _Reset);
        else CancelCallAfter(AutoResetCall);
    }

    /// <summary>A destroyed overlay no longer draws the count; a new <see cref="Setup"/> builds another.</summary>
    protected override void OnDestroy() => Overlay.Unuse(this);

    /// <summary>Does nothing: the overlay does not show the tips.</summary>
    public void UpdateTip() { }
}
