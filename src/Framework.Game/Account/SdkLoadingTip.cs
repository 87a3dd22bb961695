using Engine.Core;
using Framework.Launcher.Services;
using Engine.UI;
using Framework.Game.Assets;
using Framework.Game.UI;
using Framework.Launcher.UI;

namespace Framework.Game.Account;

/// <summary>The account loading overlay: a spinner group and an input blocker.</summary>
public sealed class SdkLoadingTip : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkLoadingTip.prefab";

    public Transform? LoadingGroup_Transform;
    public UILabel? TipLabel_UILabel;
    public UISprite? CircleSprite_UISprite, BgSprite_UISprite;
    public BoxCollider? BlackSprite_BoxCollider;

    protected override void InitElementBinding()
    {
        var t = transform!;
        LoadingGroup_Transform = t.Find("LoadingGroup");
        TipLabel_UILabel = t.Find("LoadingGroup/TipLabel")?.gameObject.GetComponent<UILabel>();
        CircleSprite_UISprite = t.Find("LoadingGroup/CircleSprite")?.gameObject.GetComponent<UISprite>();
        BgSprite_UISprite = t.Find("LoadingGroup/BgSprite")?.gameObject.GetComponent<UISprite>();
        BlackSprite_BoxCollider = t.Find("BlackSprite")?.gameObject.GetComponent<BoxCollider>();
    }
}

/// <summary>
/// The counted loading overlay of the account requests: every show counts one up, every stop one down, and the
/// overlay hides when the count reaches 0 (or at a reset). The tip texts are recorded; the label keeps the
/// template's own text.
/// </summary>
public sealed class SdkLoadingTipController : MonoBehaviour
{
    const string ResetCall = "_Reset";

    static SdkLoadingTipController? _instance
    {
        get => HostServices.Current.One<SdkLoadingTipController>().Find();
        set => HostServices.Current.One<SdkLoadingTipController>().Hold(value);
    }

    public int _loadingCount;
    public GameObject? _mGo;
    public readonly List<string> _tipList = new();
    public SdkLoadingTip? _view;

    /// <summary>The overlay of this run, or none while it is not built.</summary>
    public static SdkLoadingTipController? Current => _instance;

    /// <summary>Builds the overlay under <paramref name="parent"/>; a missing template leaves it unbuilt.</summary>
    public static void Setup(GameObject? parent)
    {
        if (ResourceManager.Load(SdkLoadingTip.NAME) is not GameObject template) return;
        if (parent == null || !parent)
        {
            Debug.LogError("SdkLoadingTipController Setup not find parent");
            return;
        }
        template.SetActive(true);
        var copy = GameObjectExt.AddChild(parent, template)!;
        copy.name = SdkLoadingTip.NAME;
        copy.SetActive(true);
        _instance = copy.GetMissingComponent<SdkLoadingTipController>();
        _instance.InitView();
        UIWidget.AdjustDepth(copy, SdkModuleMgr.Instance.SdkTopLayer);
    }

    /// <summary>Counts one request and shows the overlay; a call with neither spinner nor blocker does nothing.</summary>
    public static void Show(string tip, bool showCircle, bool boxCollider, float autoCloseTime)
    {
        if (showCircle || boxCollider) _instance?._Show(tip, showCircle, boxCollider, autoCloseTime);
    }

    public static void Stop(string tip) => _instance?._Stop(tip);

    public static void Reset() => _instance?._Reset();

    public void InitView()
    {
        _mGo = gameObject;
        _view = new SdkLoadingTip();
        _view.Setup(transform);
        _mGo.SetActive(false);
    }

    public void _Show(string tip, bool showCircle, bool boxCollider, float autoCloseTime)
    {
        _loadingCount++;
        _view?.LoadingGroup_Transform?.gameObject.SetActive(showCircle);
        if (_view?.BlackSprite_BoxCollider is { } blocker) blocker.enabled = boxCollider;
        _tipList.Add(tip);
        _mGo?.SetActive(true);
        if (autoCloseTime > 0) CallAfter(ResetCall, autoCloseTime, _Reset);
    }

    public void _Stop(string tip)
    {
        _loadingCount--;
        _tipList.Remove(tip);
        if (_loadingCount <= 0) _Reset();
    }

    public void _Reset()
    {
        _tipList.Clear();
        _loadingCount = 0;
        _mGo?.SetActive(false);
        CancelCallAfter(ResetCall);
    }

    public void UpdateTip() { }

    /// <summary>True while the overlay shows.</summary>
    public bool IsShown => _mGo != null && _mGo && _mGo.activeSelf;
}
