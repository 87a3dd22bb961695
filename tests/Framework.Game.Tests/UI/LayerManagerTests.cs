/*
 * Checks LayerManager on a hand-built game root, together with two UIHelper functions that walk a
 * screen's children. The fixture supplies the engine loop and collects the log and error lines the
 * tests search. GameRootObject builds the hierarchy without the manager, so a test decides when to
 * add it and can look at the static Instance and Root beforehand.
 */
using Engine.Core;
using Engine.UI;
using Framework.Game.UI;
using Framework.Launcher.UI;

namespace Framework.Game.Tests.UI;

public sealed class LayerManagerTests : IDisposable
{
    readonly UISceneFixture fx = new();

    public void Dispose() => fx.Dispose();

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// The inner Child call returns the module root, which becomes the parent of the tips root,
    /// giving GameRoot/UIRoot/UITipsRoot. The top object is returned.
    /// </summary>
    static GameObject GameRootObject()
    {
        var root = new GameObject(GameRoot.NAME);
        Child(Child(root, GameRoot.ModuleRootName), GameRoot.TipsRootName);
        return root;
    }

    [Fact]
    public void The_manager_gives_the_game_roots_module_and_tips_roots()
    {
        // Instance and Root are static, so they have to be empty before a manager exists; a value
        // here would be left over from an earlier scene.
        Assert.Null(LayerManager.Instance);
        Assert.Null(LayerManager.Root);
        var root = GameRootObject();
        var m = root.GetMissingComponent<LayerManager>();
        Assert.Same(m, LayerManager.Instance);
        Assert.Same(root.transform.Find("UIRoot")!.gameObject, LayerManager.Root!.UIModuleRoot);
        Assert.Same(root.transform.Find("UIRoot/UITipsRoot")!.gameObject, LayerManager.Root.UITipsRoot);
        Assert.Equal(UIMode.NULL, m.CurUIMode);
        // Destroying the root takes the manager with it, and Instance must be cleared at once,
        // without a frame in between.
        EngineObject.DestroyImmediate(root);
        Assert.Null(LayerManager.Instance);
    }

    [Fact]
    public void A_game_root_without_its_ui_root_is_reported_and_leaves_the_roots_empty()
    {
        // Only the top object exists here. Root is still created, but both of its roots stay null
        // and the missing child is logged as an error.
        new GameObject("GameRoot").AddComponent<LayerManager>();
        Assert.Null(LayerManager.Root!.UIModuleRoot);
        Assert.Null(LayerManager.Root.UITipsRoot);
        Assert.Contains(fx.Errors, e => e.Contains("no child \"UIRoot\""));
    }

    [Fact]
    public void Switching_to_the_same_mode_tells_nobody_unless_forced()
    {
        var m = GameRootObject().AddComponent<LayerManager>();
        var heard = new List<UIMode>();
        m.OnChangeUIMode += heard.Add;
        // The mode starts as NULL, so this first switch is a change and is heard; the repeat below
        // it is not.
        m.SwitchLayerMode(UIMode.GAME, false);
        m.SwitchLayerMode(UIMode.GAME, false);
        Assert.Equal([UIMode.GAME], heard);
        m.SwitchLayerMode(UIMode.GAME, true);
        m.SwitchLayerMode(UIMode.BATTLE, false);
        Assert.Equal([UIMode.GAME, UIMode.GAME, UIMode.BATTLE], heard);
        Assert.Equal(UIMode.BATTLE, m.CurUIMode);
        // This method group makes a new delegate, but delegates compare by target and method, so
        // it removes the one added above.
        m.OnChangeUIMode -= heard.Add;
        m.SwitchLayerMode(UIMode.LOGIN, false);
        Assert.Equal(3, heard.Count);
    }

    [Theory]
    [InlineData(UILayerType.Dialogue, 5506000)]
    [InlineData(UILayerType.Invalid, -1000)]
    [InlineData(UILayerType.DefaultModule, 5505010)]
    [InlineData((UILayerType)7, 70)]
    public void A_layers_base_depth_is_ten_times_its_value(UILayerType layer, int depth)
    {
        var m = GameRootObject().AddComponent<LayerManager>();
        Assert.Equal(depth, m.GetOriginDepthByLayerType(layer));
        // The way back does not undo the multiplication: these depths, from -1000 to 5506000, all
        // map to DefaultModule.
        Assert.Equal(UILayerType.DefaultModule, m.GetLayerTypeByDepth(depth));
    }

    [Fact]
    public void Pause_and_resume_are_logged()
    {
        GameRootObject().AddComponent<LayerManager>();
        fx.Loop.BroadcastPause(true);
        fx.Loop.BroadcastPause(false);
        Assert.Contains(fx.Log, l => l.text.Contains("LayerManager OnApplicationPause True"));
        Assert.Contains(fx.Log, l => l.text.Contains("LayerManager OnApplicationPause False"));
    }

    [Fact]
    public void The_greatest_panel_depth_counts_hidden_panels()
    {
        var module = new GameObject("Module");
        module.AddComponent<UIPanel>().depth = 10;
        var hidden = Child(module, "Hidden");
        hidden.AddComponent<UIPanel>().depth = 14;
        // Hidden only after its panel has depth 14, the greatest here, so skipping inactive
        // children would give 10 instead.
        hidden.SetActive(false);
        Child(module, "Widget").AddComponent<UISprite>().depth = 99; // widgets do not count
        Assert.Equal(14, UIHelper.GetMaxDepthWithPanelAndWidget(module));
        // A null object and one without panels both give 0.
        Assert.Equal(0, UIHelper.GetMaxDepthWithPanelAndWidget(null));
        Assert.Equal(0, UIHelper.GetMaxDepthWithPanelAndWidget(new GameObject("Bare")));
    }

    [Fact]
    public void Widget_handlers_are_cleared_on_hidden_ones_too()
    {
        var root = new GameObject("Screen");
        var button = Child(root, "Button").AddComponent<UIButton>();
        var hidden = Child(root, "Hidden");
        var toggle = hidden.AddComponent<UIToggle>();
        var slider = Child(hidden, "Slider").AddComponent<UISlider>();
        var bar = Child(hidden, "Bar").AddComponent<UIProgressBar>();
        // The toggle, slider and bar are now inactive, so a search limited to active children
        // would clear the button alone.
        hidden.SetActive(false);
        button.onClick.Add(() => { });
        toggle.onChange.Add(() => { });
        slider.onChange.Add(() => { });
        bar.onChange.Add(() => { });
        UIHelper.RemoveNGUIEvent(root);
        Assert.Empty(button.onClick);
        Assert.Empty(toggle.onChange);
        Assert.Empty(slider.onChange);
        Assert.Empty(bar.onChange);
    }
}
