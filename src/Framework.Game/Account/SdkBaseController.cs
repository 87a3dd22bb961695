using System.Numerics;
using Framework.Launcher.Services;
using Engine.Core;
using Engine.UI;
using Framework.Game.Account.SdkAccountDto;
using Framework.Game.Assets;
using Framework.Game.Logging;
using Framework.Game.UI;
using Framework.Launcher.UI;

namespace Framework.Game.Account;

/// <summary>The account root: the small and the big area with their hide points, the group that holds the toolbar,
/// the full-screen background collider and an optional panel behind the account layer.</summary>
public sealed class SdkBaseView : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/SdkBaseView.prefab";

    public Transform? SmallAreaTrans, BigAreaTrans, SmallAreaHideTrans, BigAreaHideTrans;
    public GameObject? OtherGroupGo, BgBoxCollider, BgBehindLayerGo;
    public UIPanel? BgBehindLayer;

    protected override void InitElementBinding()
    {
        var t = transform!;
        SmallAreaTrans = t.Find("SmallArea");
        BigAreaTrans = t.Find("BigArea");
        SmallAreaHideTrans = t.Find("SmallArea/HidePos");
        BigAreaHideTrans = t.Find("BigArea/HidePos");
        OtherGroupGo = t.Find("OtherGroup")?.gameObject;
        BgBoxCollider = t.Find("BgBoxCollider")?.gameObject;
        BgBehindLayerGo = t.Find("BehindLayer")?.gameObject;
        if (BgBehindLayerGo != null) BgBehindLayer = BgBehindLayerGo.GetComponent<UIPanel>();
    }
}

/// <summary>
/// Drives the account root: builds the floating toolbar once and shows it exactly while an account is logged in.
/// The account stack reads the root's areas and collider through its static members.
/// </summary>
public sealed class SdkBaseController : MonoViewController<SdkBaseView>
{
    public const string ToolbarPath = "UI/SdkAcccountPrefabs/SdkToolbar.prefab";

    /// <summary>The root's controller of this run, or none before the root is built (or after it is destroyed).</summary>
    public static SdkBaseController? Instance
    {
        get => HostServices.Current.One<SdkBaseController>().Find();
        private set => HostServices.Current.One<SdkBaseController>().Hold(value);
    }

    public SdkToolbarController? _barController;

    public static void Setup(GameObject module) => Instance = module.GetMissingComponent<SdkBaseController>();

    static SdkBaseView? RootView => Instance?.View;

    public static GameObject? SmallAreaGo => RootView?.SmallAreaTrans?.gameObject;
    public static GameObject? BigAreaGo => RootView?.BigAreaTrans?.gameObject;
    public static Vector3 SmallAreaPos => RootView?.SmallAreaTrans?.position ?? Vector3.Zero;
    public static Vector3 SmallAreaHidePos => RootView?.SmallAreaHideTrans?.position ?? SmallAreaPos;
    public static Vector3 BigAreaPos => RootView?.BigAreaTrans?.position ?? Vector3.Zero;
    public static Vector3 BigAreaHidePos => RootView?.BigAreaHideTrans?.position ?? BigAreaPos;
    public static GameObject? BgColliderGo => RootView?.BgBoxCollider;
    public static GameObject? BgBehindLayerGo => RootView?.BgBehindLayerGo;
    public static UIPanel? BgBehindLayer => RootView?.BgBehindLayer;

    protected override void InitView()
    {
        if (ResourceManager.Load(ToolbarPath) is not GameObject template)
        {
            GameDebuger.LogError("SdkBaseController: the toolbar template " + ToolbarPath + " did not load; the account SDK runs without it");
            return;
        }
        template.SetActive(true);
        var bar = GameObjectExt.AddChild(_view!.OtherGroupGo ?? gameObject, template)!;
        bar.SetActive(true);
        _barController = bar.GetMissingComponent<SdkToolbarController>();
        _barController.Open();
        OnAccountReset(null);
    }

    protected override void RegisterEvent() => SdkAccountModel.Instance.OnAccountReset += OnAccountReset;

    protected override void OnDispose() => SdkAccountModel.Instance.OnAccountReset -= OnAccountReset;

    /// <summary>The toolbar shows exactly while an account is logged in.</summary>
    public void OnAccountReset(AccountDto? dto)
    {
        if (_barController != null && _barController) _barController.gameObject.SetActive(dto != null);
    }

    /// <summary>Expands the toolbar and calls <paramref name="onFinish"/> when it is expanded (at once when it already
    /// is); while the toolbar is hidden nothing happens and <paramref name="onFinish"/> never runs.</summary>
    public void ExpandToolBar(Action? onFinish)
    {
        if (IsToolbarShown) _barController!.SetExpand(true, onFinish);
    }

    public bool IsToolbarShown => _barController != null && _barController && _barController.gameObject.activeSelf;
}
