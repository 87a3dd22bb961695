/*
 * Takes a sample screen from built content through its whole life: load, spawn under the module
 * root, fill, draw, tap and dispose. SampleModuleView finds the widgets by path, and
 * SampleModuleController uses them to add rows and count clicks. A row has its own view and a
 * controller that is a plain object rather than a component. Time comes from a manual clock, so
 * nothing is drawn or handled until Frames runs the loop.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Framework.Game.Assets;
using Framework.Game.Tests.Assets;
using Framework.Game.UI;
using Framework.Launcher.Hosting;
using Framework.Launcher.UI;

namespace Framework.Game.Tests.UI;

/// <summary>The view of the sample module screen (content/Bundles/ui/samplemodule).</summary>
public sealed class SampleModuleView : BaseView
{
    /// <summary>
    /// Filled by InitElementBinding and null before it. The paths there are relative to the view's
    /// own object and must match the prefab's hierarchy.
    /// </summary>
    public UILabel? Title, Intro, Gold, UseLabel;
    public UIButton? UseButton;
    public GameObject? Grid, ItemTemplate;

    protected override void InitElementBinding()
    {
        Title = GameObjectExt.FindScript<UILabel>(gameObject, "Window/Header/Title");
        Intro = GameObjectExt.FindScript<UILabel>(gameObject, "Window/Intro");
        Gold = GameObjectExt.FindScript<UILabel>(gameObject, "Window/Gold");
        UseLabel = GameObjectExt.FindScript<UILabel>(gameObject, "Window/UseButton/Label");
        UseButton = GameObjectExt.FindScript<UIButton>(gameObject, "Window/UseButton");
        Grid = GameObjectExt.FindCom(gameObject, "List/Grid");
        ItemTemplate = GameObjectExt.FindCom(gameObject, "List/Grid/ItemTemplate");
    }
}

/// <summary>A row of the sample module's list, driven by a plain-object controller.</summary>
public sealed class SampleRowView : BaseView
{
    public UILabel? Name, Count;

    protected override void InitElementBinding()
    {
        Name = GameObjectExt.FindScript<UILabel>(gameObject, "Name");
        Count = GameObjectExt.FindScript<UILabel>(gameObject, "Count");
    }
}

public sealed class SampleRowController(GameObject go) : MonolessViewController<SampleRowView>(go);

/// <summary>Fills the sample module screen and counts the use button's clicks.</summary>
public sealed class SampleModuleController : MonoViewController<SampleModuleView>
{
    public int uses;
    public readonly List<SampleRowController> rows = new();

    /// <summary>
    /// Needs the bound view. Clones the item template once per entry, so the template itself stays
    /// in the grid unchanged and can be reused.
    /// </summary>
    protected override void InitView()
    {
        _view!.Title!.text = "[b]背包 Inventory[/b]";
        _view.UseLabel!.text = "使用 Use";
        foreach (var (name, count) in new[] { ("治疗药水 Potion", 3), ("铁剑 Iron sword", 1), ("面包 Bread", 12) })
        {
            var row = GameObjectExt.AddChild(_view.Grid, _view.ItemTemplate)!;
            row.SetActive(true);
            // Puts the clone in the controller's cache list, which is what makes Dispose release
            // it; a row left out would outlive the controller.
            AutoCacherHelper.AddToUICacheList(row, ref mCachedUIList);
            var c = new SampleRowController(row);
            // The row's view is usable as soon as its constructor returns, since no component
            // callback has to run first.
            c.View!.Name!.text = name;
            c.View.Count!.text = "×" + count;
            rows.Add(c);
        }
        // Runs after the loop so that the grid places the full set of rows in one go.
        _view.Grid!.GetComponent<UIGrid>()!.Reposition();
    }

    protected override void RegisterEvent() => EventDelegate.Add(_view!.UseButton!.onClick, () => uses++);
}

/// <summary>The sample module screen from the built sample content, spawned under the game root's "UIRoot" and
/// driven by a view controller.</summary>
public sealed class SampleModuleTests : IDisposable, IClassFixture<PoolContent>
{
    const string Path_ = "UI/SampleModule.prefab";
    readonly ManualClock clock = new();
    readonly ClientHost host;
    EngineLoop loop => host.Loop;

    public SampleModuleTests(PoolContent content)
    {
        host = new ClientHost(new HostOptions { Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = clock });
        content.UseAsApplication();
        PoolContent.UsePackagedAssets();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Advances the clock before the frame, so that the frame sees 1/60 of a second gone by.
    /// </summary>
    void Frames(int n)
    {
        for (int i = 0; i < n; i++) { clock.Advance(1 / 60.0); loop.Frame(); }
    }

    static GameObject GameRootInstance()
    {
        var root = EngineObject.Instantiate((GameObject)ResourceManager.Load("UI/GameRoot.prefab")!);
        root.GetMissingComponent<LayerManager>();
        return root;
    }

    [Fact]
    public void The_screen_spawns_under_the_module_root_and_its_controller_fills_it_and_hears_its_button()
    {
        // Must come first: LayerManager.Root has no module root to spawn under until the game root
        // carries its manager.
        GameRootInstance();
        var parent = LayerManager.Root!.UIModuleRoot!;
        Assert.NotNull(LayerManager.Root.UITipsRoot);
        Assert.NotNull(parent.GetComponent<UIRoot>());

        var template = ResourceManager.Load(Path_);
        var module = ResourceManager.SpawnUIGo(Path_, parent)!;
        Assert.NotSame(template, module);
        // Spawning again gives a separate instance, and a null parent leaves it at the top of the
        // scene.
        var another = ResourceManager.SpawnUIGo(Path_, null)!;
        Assert.NotSame(module, another);
        Assert.Null(another.transform.parent);
        EngineObject.DestroyImmediate(another);
        Assert.Same(parent.transform, module.transform.parent);

        var c = module.GetMissingComponent<SampleModuleController>();
        // A second request returns the existing component, so the screen is not filled twice.
        Assert.Same(c, module.GetMissingComponent<SampleModuleController>());
        // The rows are there before any frame has run, so adding the controller is enough to bind
        // and fill the view.
        Assert.Equal(3, c.rows.Count);
        Frames(2);
        var texts = ((HeadlessRenderer)loop.Renderer).LastFrameTexts;
        // The title was set with [b] markup, but the drawn text no longer contains the tags.
        Assert.Contains("背包 Inventory", texts);
        Assert.Contains("铁剑 Iron sword", texts);
        Assert.Contains("×12", texts);

        // The button reacts to a tap at its place on the screen.
        var button = c.View!.UseButton!;
        // Taps the centre of the collider's screen rectangle, so the click goes through the
        // camera's hit test instead of calling the handler.
        var rect = button.GetComponent<BoxCollider>()!.ScreenRect;
        UICamera.currentCamera!.Tap(new System.Numerics.Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2));
        Frames(1);
        Assert.Equal(1, c.uses);

        // Disposal releases the rows (the cached objects) and leaves the template whole.
        var rows = c.rows.Select(r => r.gameObject).ToArray();
        c.Dispose();
        Frames(1);
        Assert.All(rows, r => Assert.False(r.IsAlive));
        Assert.All(c.rows, r => Assert.Null(r.View));
        Assert.True(template!.IsAlive);
        Assert.True(module.IsAlive);
        // Dispose removes the controller component but leaves the spawned module alive, so its
        // owner still has to destroy it.
        Assert.Null(module.GetComponent<SampleModuleController>());
    }
}
