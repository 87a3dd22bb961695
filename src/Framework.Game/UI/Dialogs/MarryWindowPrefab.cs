/*
 * Looks up the marriage dialog's elements by path and connects its buttons to a controller that
 * can fill in the content text and close the window. The view's binding has to run before the
 * controller registers its events, because registration dereferences the view without a check. The
 * close button and both time-out methods end in one helper, which asks ProxyWindowModule to close
 * the module by name. The controller keeps no state of its own.
 */
using Engine.Core;
using Engine.UI;
using Framework.Launcher.UI;

namespace Framework.Game.UI.Dialogs;

/// <summary>The marriage dialog's elements ("MarryWindowPrefab").</summary>
public sealed class MarryWindowPrefab : BaseView
{
    public UILabel? ContentLbl;
    public UILabel? TopLbl;
    public UIButton? OkBtn;
    public UILabel? RemainTimeLbl;
    public UILabel? ExtraLbl;
    public GameObject? ProposeMarriage;
    public GameObject? MarriageCosts;
    public UIButton? PayAllBtn;
    public UIButton? PayHalfBtn;
    public UIButton? CloseBtn;
    public UISprite? OkSprite;
    public UISprite? PayAllSprite;
    public UISprite? PayHalfSprite;
    public GameObject? ExtraBg;
    public UISprite? CloseSprite;

    protected override void InitElementBinding()
    {
        // Paths are relative to this view's root object, so renaming or moving a node in the
        // prefab means changing its string here.
        ContentLbl = GameObjectExt.FindScript<UILabel>(gameObject, "Content/ContentBg/ContentLbl");
        TopLbl = GameObjectExt.FindScript<UILabel>(gameObject, "Content/ProposeMarriage/TopLbl");
        OkBtn = GameObjectExt.FindScript<UIButton>(gameObject, "Content/ProposeMarriage/OkBtn");
        RemainTimeLbl = GameObjectExt.FindScript<UILabel>(gameObject, "Content/RemainTimeLbl");
        ExtraLbl = GameObjectExt.FindScript<UILabel>(gameObject, "Content/ExtraBg/ExtraLbl");
        // The two groups are fetched as plain objects, not components: TopLbl and OkBtn sit
        // beneath this one, and the two pay buttons beneath MarriageCosts.
        ProposeMarriage = GameObjectExt.FindCom(gameObject, "Content/ProposeMarriage");
        MarriageCosts = GameObjectExt.FindCom(gameObject, "Content/MarriageCosts");
        PayAllBtn = GameObjectExt.FindScript<UIButton>(gameObject, "Content/MarriageCosts/PayAllBtn");
        PayHalfBtn = GameObjectExt.FindScript<UIButton>(gameObject, "Content/MarriageCosts/PayHalfBtn");
        CloseBtn = GameObjectExt.FindScript<UIButton>(gameObject, "Content/CloseBtn");
        // Same path as OkBtn: button and sprite are two components of one node, as with the pay
        // and close pairs below.
        OkSprite = GameObjectExt.FindScript<UISprite>(gameObject, "Content/ProposeMarriage/OkBtn");
        PayAllSprite = GameObjectExt.FindScript<UISprite>(gameObject, "Content/MarriageCosts/PayAllBtn");
        PayHalfSprite = GameObjectExt.FindScript<UISprite>(gameObject, "Content/MarriageCosts/PayHalfBtn");
        ExtraBg = GameObjectExt.FindCom(gameObject, "Content/ExtraBg");
        CloseSprite = GameObjectExt.FindScript<UISprite>(gameObject, "Content/CloseBtn");
    }
}

/// <summary>
/// The marriage dialog: a frame for the proposal and the marriage costs whose flow lies with the scripts. Only its
/// close paths act; the proposal, payment and cool-down operations do nothing. Opened by its module name through the
/// module manager, the scripts adding this controller (<c>GameObjectExt.GetMissingComponent</c> with the class).
/// </summary>
public sealed class MarryWindowPrefabController : MonoViewController<MarryWindowPrefab>
{
    public const string MarryOathStr = "此后无论环境是好是坏、富贵还是贫贱、健康还是疾病、都会忠贞不渝地爱着对方、珍惜对方、白头偕老吗？";
    public const string MarryCoolDown = "MarryCoolDown";
    public const float MarryCoolDownTime = 30f;
    public const float PayMarryCostsTime = 60f;
    public const string PayMarryCostsCoolDown = "PayMarryCostsCoolDown";

    protected override void RegisterEvent()
    {
        // Set replaces a button's handlers instead of adding to them, so registering again does
        // not make one click run a handler twice.
        EventDelegate.Set(_view!.OkBtn?.onClick!, OnOkBtnClick);
        EventDelegate.Set(_view.PayAllBtn?.onClick!, OnPayAllBtnClick);
        EventDelegate.Set(_view.PayHalfBtn?.onClick!, OnPayHalfBtnClick);
        EventDelegate.Set(_view.CloseBtn?.onClick!, OnCloseBtnClick);
    }

    internal void SetContent(string contentStr)
    {
        // A null string is shown as empty text; without a view or label the call does nothing.
        if (_view?.ContentLbl != null) _view.ContentLbl.text = contentStr ?? "";
    }

    void OnCloseBtnClick() => CloseView();

    /// <summary>
    /// Closing goes by module name, not through this instance.
    /// </summary>
    void CloseView() => ProxyWindowModule.CloseMarryWindow();

    void OnOkBtnClick() { }

    void OnPayAllBtnClick() { }

    void OnPayHalfBtnClick() { }

    void SetupPromisedToMarryCoolDown() { }

    void PromisedToMarryTimeOut() => CloseView();

    void ChangeToPayView() { }

    void SetupPayMarryCostsCoolDown() { }

    /// <summary>
    /// Running out of time takes the same way out as the close button, and no payment step runs
    /// first.
    /// </summary>
    void PayCostsTimeOut() => CloseView();
}
