using Engine.Core;
using Engine.UI;
using Framework.Launcher.UI;

namespace Framework.Game.UI.Dialogs;

/// <summary>The description panel's elements: a title, a close button and a scrolling table of content cells.</summary>
public sealed class GameDescriptionView : BaseView
{
    public const string NAME = "GameDescriptionView";

    public UILabel? TitleLabel;
    public UIButton? CloseButton;
    public UIGrid? ContentTable;
    public UIScrollView? ContentScrollView;

    protected override void InitElementBinding()
    {
        TitleLabel = GameObjectExt.FindScript<UILabel>(gameObject, "TitleGroup/TitleLabel");
        CloseButton = GameObjectExt.FindScript<UIButton>(gameObject, "CloseButton");
        ContentTable = GameObjectExt.FindScript<UIGrid>(gameObject, "ContentGroup/ContentScrollView/ContentTable");
        ContentScrollView = GameObjectExt.FindScript<UIScrollView>(gameObject, "ContentGroup/ContentScrollView");
    }
}

/// <summary>The description panel's controller: it binds the close button and has no further behaviour.</summary>
public sealed class GameDescriptionContentController : MonoViewController<GameDescriptionView>
{
    public GameObject? titleCellTemplate;
    public GameObject? contentCellTemplate;
    public readonly List<UILabel> contentLabels = new();

    /// <summary>Does nothing.</summary>
    public void Open(int mainFunToolTipID) { }

    protected override void RegisterEvent() => EventDelegate.Set(_view!.CloseButton?.onClick!, OnCloseButtonClick);

    /// <summary>Does nothing.</summary>
    void OnCloseButtonClick() { }
}

/// <summary>The description panel's model: holds nothing.</summary>
public sealed class GameDescriptionModel
{
    public void Dispose() { }
}
