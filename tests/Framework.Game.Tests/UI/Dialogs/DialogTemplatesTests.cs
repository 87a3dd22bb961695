/*
 * Guards the link between packaged dialog templates and the view classes that bind their elements.
 * Each table row pairs a template path with a view type; the test spawns the template under the
 * module root of a fresh DialogScene, lets a new view bind to it through Setup, then uses
 * reflection to list the public fields left null. A renamed or dropped element therefore fails by
 * field name, without opening the dialog through its controller.
 */
using Framework.Game.Assets;
using Framework.Game.Tests.Assets;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;

namespace Framework.Game.Tests.UI.Dialogs;

/// <summary>Every dialog template of the sample content holds every element its view binds, under each name it is
/// packaged as.</summary>
public sealed class DialogTemplatesTests : IClassFixture<PoolContent>
{
    readonly PoolContent content;

    public DialogTemplatesTests(PoolContent content) => this.content = content;

    public static TheoryData<string, Type> Templates => new()
    {
        { "UI/WindowPrefab.prefab", typeof(WindowPrefab) },
        { "UI/WindowPrefabTop.prefab", typeof(WindowPrefab) },
        { "UI/SimpleWindowPrefab.prefab", typeof(SimpleWindowPrefab) },
        { "UI/SimpleWindowPrefabTop.prefab", typeof(SimpleWindowPrefab) },
        { RequestLoadingTipPrefab.NAME, typeof(RequestLoadingTipPrefab) },
        { "UI/GameDescriptionView.prefab", typeof(GameDescriptionView) },
        { "UI/WindowInputPrefab.prefab", typeof(WindowInputPrefab) },
        { "UI/WindowOptSavePrefab.prefab", typeof(WindowOptSavePrefab) },
        { "UI/WindowWithRewardPrefab.prefab", typeof(WindowWithRewardPrefab) },
        { "UI/QueueWindowPrefab.prefab", typeof(QueueWindowPrefab) },
        { "UI/DivorceWindowPrefab.prefab", typeof(DivorceWindowPrefab) },
        { "UI/MarryWindowPrefab.prefab", typeof(MarryWindowPrefab) },
        { "UI/NumberConfirmView.prefab", typeof(NumberConfirmView) },
        { "UI/SellConfirmView.prefab", typeof(SellConfirmView) },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void The_template_binds_every_element_of_its_view(string path, Type viewType)
    {
        using var s = new DialogScene(content);
        var go = ResourceManager.SpawnUIGo(path, LayerManager.Root!.UIModuleRoot)!;
        Assert.Equal(Path.GetFileNameWithoutExtension(path), go.name);
        var view = (BaseView)Activator.CreateInstance(viewType)!;
        view.Setup(go.transform);
        // Constants are skipped as they bind nothing, and gameObject is left out by name. The
        // query runs when Assert.Empty enumerates it, so a failure prints the names of the unbound
        // fields.
        var missing = viewType.GetFields().Where(f => f.Name != nameof(BaseView.gameObject) && !f.IsLiteral && f.GetValue(view) == null)
            .Select(f => f.Name);
        Assert.Empty(missing);
    }
}
