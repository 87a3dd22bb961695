using Engine.Core;
using Engine.UI;
using Framework.Launcher.UI;

namespace Framework.Game.UI.Dialogs;

/// <summary>The sell confirmation's elements ("SellConfirmView").</summary>
public sealed class SellConfirmView : BaseView
{
    public const string NAME = "SellConfirmView";

    public UIButton? YesBtn;
    public UIButton? CloseBtn;

    protected override void InitElementBinding()
    {
        YesBtn = GameObjectExt.FindScript<UIButton>(gameObject, "ContentBg/ButtonGroup/YesBtn");
        CloseBtn = GameObjectExt.FindScript<UIButton>(gameObject, "ContentBg/CloseBtn");
    }
}

/// <summary>
/// The sell confirmation: a yes and a close button, each closing the dialog. Opened by its module name through the
/// module manager, the scripts adding this controller (<c>GameObjectExt.GetMissingComponent</c> with the class).
/// </summary>
public sealed class SellConfirmViewController : MonoViewController<SellConfirmView>
{
    Action? yesBtnCallBack;
    Action? noBtnCallBack;
    /// <summary>Not used by the dialog.</summary>
    public const int MinGridNum = 36;

    protected override void RegisterEvent()
    {
        EventDelegate.Set(_view!.YesBtn?.onClick!, OnClickYesBtn);
        EventDelegate.Set(_view.CloseBtn?.onClick!, OnClickCloseBtn);
    }

    void OnClickYesBtn() => CloseAndCall(ref yesBtnCallBack);

    void OnClickCloseBtn() => CloseAndCall(ref noBtnCallBack);

    static void CloseAndCall(ref Action? callBack)
    {
        ProxyWindowModule.CloseSellConfirmWin();
        var call = callBack;
        callBack = null;
        call?.Invoke();
    }

    void DisplayTotalSellCell() { }

    void DisplaySellCell(GameObject pGo, int pIndex) { }
}
