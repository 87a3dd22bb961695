using Engine.Core;
using Framework.Launcher.Services;
using Engine.UI;
using Framework.Game.Assets;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;
using Framework.Launcher.UI;

namespace Framework.Game.Account;

/// <summary>The account message box: a text and one button.</summary>
public sealed class SdkNotifyTip : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkNotifyTip.prefab";

    public UILabel? TipLabel;
    public UIButton? commitBtn;

    protected override void InitElementBinding()
    {
        var t = transform!;
        TipLabel = t.Find("TipLabel")?.gameObject.GetComponent<UILabel>();
        commitBtn = t.Find("commitBtn")?.gameObject.GetComponent<UIButton>();
    }
}

/// <summary>The account SDK's one-button message box: one tip at a time, a new tip replaces the text, the button
/// hides the box.</summary>
public sealed class SdkNotifyTipController : MonoViewController<SdkNotifyTip>
{
    static SdkNotifyTipController? _instance
    {
        get => HostServices.Current.One<SdkNotifyTipController>().Find();
        set => HostServices.Current.One<SdkNotifyTipController>().Hold(value);
    }

    /// <summary>The message box of this run, or none while it is not built.</summary>
    public static SdkNotifyTipController? Instance => _instance;

    /// <summary>Builds the box under <paramref name="parent"/>, hidden; a missing template or parent leaves it
    /// unbuilt.</summary>
    public static void Setup(GameObject? parent)
    {
        if (parent == null || !parent || ResourceManager.Load(SdkNotifyTip.NAME) is not GameObject template) return;
        var copy = GameObjectExt.AddChild(parent, template)!;
        copy.SetActive(false);
        _instance = copy.GetMissingComponent<SdkNotifyTipController>();
        UIWidget.AdjustDepth(copy, SdkModuleMgr.Instance.SdkTopLayer);
    }

    public static void SetShow(bool bShow)
    {
        if (_instance is { } box) box.gameObject.SetActive(bShow);
    }

    protected override void RegisterEvent()
    {
        if (_view?.commitBtn is { } button) EventDelegate.Set(button.onClick, CommitBtn);
    }

    /// <summary>Shows the tip. While the request overlay is up (a pay the account refused, say, opens the box under a
    /// pending request's blocker) the box is lifted above the overlay, so the player can read and answer it; otherwise
    /// it lies at its own depth.</summary>
    public void ShowTips(string tips)
    {
        SetShow(true);
        if (_view?.TipLabel is { } label) label.text = tips;
        PlaceAboveOverlay();
    }

    /// <summary>How far the box's panels are lifted above their own depths now.</summary>
    int _lift;

    RequestOverlay? requests;
    Singleton<RequestLoadingTip>? overlayView;

    /// <summary>Hands the box the request overlay it lifts itself above while a request holds it, and that
    /// overlay's view.</summary>
    public void Use(RequestOverlay requestOverlay, Singleton<RequestLoadingTip> requestOverlayView)
    {
        requests = requestOverlay;
        overlayView = requestOverlayView;
    }

    /// <summary>The box's lowest panel depth, lifted as it is now.</summary>
    int LowestDepth => gameObject.GetComponentsInChildren<UIPanel>(true).Select(p => p.depth).DefaultIfEmpty(0).Min();

    void PlaceAboveOverlay()
    {
        int wanted = 0;
        if (requests is { IsShown: true } && overlayView?.Find() is { } overlay && overlay.gameObject.GetComponent<UIPanel>() is { } panel)
            wanted = Math.Max(0, panel.depth + 1 - (LowestDepth - _lift));
        if (wanted == _lift) return;
        UIWidget.AdjustDepth(gameObject, wanted - _lift);
        _lift = wanted;
    }

    public void CommitBtn() => SetShow(false);

    public bool IsShown => gameObject.activeSelf;
    public string Text => _view?.TipLabel?.text ?? "";
}
