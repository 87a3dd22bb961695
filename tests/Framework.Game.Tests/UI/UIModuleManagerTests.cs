/*
 * Exercises UIModuleManager: depth stacking, the return stack, bulk closes, masks and callbacks,
 * first from C# and then from Lua. The constructor builds the root objects and registers
 * templates, which the manager loads when a module is first opened. Most tests feed a short
 * command string to Run and compare depths, the return stack text or a shown/hidden/closed
 * summary. The return stack records only after the layer mode is switched to GAME, so tests that
 * need it switch first. The script tests reuse the same scene by creating the first test class as
 * a field.
 */
using Engine.Core;
using Engine.UI;
using Framework.Game.UI;

namespace Framework.Game.Tests.UI;

/// <summary>The module manager over test templates: every module is a root panel and one inner panel a few depths
/// above it (A spans 4 depths, B 7, C 3, the sub modules 2).</summary>
public sealed class UIModuleManagerTests : IDisposable
{
    readonly UISceneFixture fx = new();
    readonly LayerManager layers;
    /// <summary>
    /// The value is the inner panel's depth above the root panel's 0, so a module takes one depth
    /// more than its number: A with 3 covers 4 depths.
    /// </summary>
    static readonly Dictionary<string, int> spans = new() { ["A"] = 3, ["B"] = 6, ["C"] = 2, ["s1"] = 1, ["s2"] = 1, ["D"] = 1, ["MainUIView"] = 1, ["BattleView"] = 1, ["Hud"] = 1, [UIModuleManager.LoginModule] = 1 };

    /// <summary>
    /// The fixture is a field initialiser, so the host already runs when this body creates its
    /// first objects. The tree is root, module root, tips root, named by GameRoot's constants.
    /// </summary>
    public UIModuleManagerTests()
    {
        var root = new GameObject(GameRoot.NAME);
        var ui = new GameObject(GameRoot.ModuleRootName);
        ui.transform.SetParent(root.transform, false);
        new GameObject(GameRoot.TipsRootName).transform.SetParent(ui.transform, false);
        layers = root.AddComponent<LayerManager>();
        // The lambda builds the module only when the path is first loaded, and each pass captures
        // its own name and span.
        foreach (var (name, span) in spans)
            fx.Template(Framework.Game.Assets.ResourcePoolManager.UIAssetPath(name), () => Module(name, span));
        fx.Template(UIModuleManager.BgMaskPath, () => new GameObject("ModuleBgBoxCollider"));
        // Registered apart from the table because this template needs a BaseTabWindow child, which
        // starts at local height 0.
        fx.Template("UI/Tab.prefab", () =>
        {
            var go = Module("Tab", 1);
            new GameObject("BaseTabWindow").transform.SetParent(go.transform, false);
            return go;
        });
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Depths here are relative: root 0 and inner panel at the span. The tests read the absolute
    /// depths after the manager has shifted them.
    /// </summary>
    static GameObject Module(string name, int span)
    {
        var go = new GameObject(name);
        go.AddComponent<UIPanel>().depth = 0;
        var inner = new GameObject("Inner");
        inner.transform.SetParent(go.transform, false);
        inner.AddComponent<UIPanel>().depth = span;
        return go;
    }

    /// <summary>
    /// Asks for the current singleton on each use, so no reference to an earlier test's manager is
    /// kept.
    /// </summary>
    static UIModuleManager M => UIModuleManager.Instance;

    /// <summary>
    /// Gives the lowest and highest panel depth of a module. Inactive panels are included, so
    /// hidden modules can be measured, but the module must be known to the manager, as the lookup
    /// result is not checked for null.
    /// </summary>
    static (int low, int high) Depths(string name)
    {
        var panels = M.GetModuleByName(name)!.GetComponentsInChildren<UIPanel>(true);
        return (panels.Min(p => p.depth), panels.Max(p => p.depth));
    }

    /// <summary>
    /// Names beginning with a lower-case s go to the sub module layer, the others to the default
    /// layer.
    /// </summary>
    static UILayerType LayerOf(string name) => name.StartsWith('s') ? UILayerType.SubModule : UILayerType.DefaultModule;

    /// <summary>
    /// Runs commands such as "open A; hide B" in order, each a verb and a name separated by one
    /// space. Empty pieces are dropped, so an empty string does nothing; an unknown verb is passed
    /// over without an error.
    /// </summary>
    static void Run(string ops)
    {
        foreach (var op in ops.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (verb, name) = (op.Split(' ')[0], op.Split(' ')[1]);
            switch (verb)
            {
                case "open": M.OpenFunModule(name, LayerOf(name), false, false, false); break;
                case "close": M.CloseModule(name, true); break;
                case "hide": M.HideModule(name); break;
                case "show": M.ShowModule(name); break;
            }
        }
    }

    /// <summary>
    /// Describes modules as "A:shown s1:hidden B:closed", in the order asked. Closed means that the
    /// manager no longer finds the name; shown and hidden come from the object's own active flag.
    /// </summary>
    static string Shown(params string[] names) =>
        string.Join(" ", names.Select(n => n + ":" + (M.GetModuleByName(n) is not { } go ? "closed" : go.activeSelf ? "shown" : "hidden")));

    [Fact]
    public void Modules_of_a_layer_stack_without_gaps_and_a_reopened_one_goes_on_top()
    {
        // The mode is not switched to GAME here, so opening B leaves A shown and both take room in
        // the layer.
        Run("open A; open B");
        // The layer starts at 5505010. A takes 4 depths up to 5505013, B the next 7 up to 5505020,
        // and the next free depth is 5505021.
        Assert.Equal((5505010, 5505013), Depths("A"));
        Assert.Equal((5505014, 5505020), Depths("B"));
        Assert.Equal(5505021, M.GetCurDepthByLayerType(UILayerType.DefaultModule));
        Run("open C");
        Assert.Equal((5505021, 5505023), Depths("C"));
        Run("open A");
        // Reopening A closes the gap it left: B moves down by 4 to the layer's start, C follows at
        // 5505017, and A goes on top at 5505020.
        Assert.Equal((5505010, 5505016), Depths("B"));
        Assert.Equal((5505017, 5505019), Depths("C"));
        Assert.Equal((5505020, 5505023), Depths("A"));
        // The sub module layer has its own range and is still empty, so its first depth is
        // returned.
        Assert.Equal(5505400, M.GetCurDepthByLayerType(UILayerType.SubModule));
        Assert.Contains("OpenFunModule-------A", fx.Log.Select(l => l.text));
    }

    [Fact]
    public void A_hidden_module_takes_no_room_and_comes_back_on_top_when_shown()
    {
        Run("open A; open B; open C; hide B; open D");
        // With B hidden, C moves down from 5505021 to 5505014, directly above A, and D follows at
        // 5505017.
        Assert.Equal((5505010, 5505013), Depths("A"));
        Assert.Equal((5505014, 5505016), Depths("C"));
        Assert.Equal((5505017, 5505018), Depths("D"));
        Run("show B");
        // B does not get its old place back: it starts above D's 5505018 and takes 7 depths.
        Assert.Equal((5505019, 5505025), Depths("B"));
        Run("close B; close D");
        Assert.Equal((5505014, 5505016), Depths("C")); // closing does not re-stack
        // The next free depth follows the highest module left: C ends at 5505016, so it is 5505017
        // even though B and D had reached higher.
        Assert.Equal(5505017, M.GetCurDepthByLayerType(UILayerType.DefaultModule));
    }

    // The return stack in mode GAME: A, B, C main modules, s1, s2 sub modules.
    [Theory]
    [InlineData("", "open A", "A", "A:shown")]
    [InlineData("open A", "open s1", "A, s1", "A:shown s1:shown")]
    [InlineData("open A; open s1", "open B", "A-, s1-, B", "A:hidden s1:hidden B:shown")]
    [InlineData("open A; open s1; open B", "open s2", "A-, s1-, B, s2", "A:hidden s1:hidden B:shown s2:shown")]
    [InlineData("open A; open s1; open B; open s2", "close s2", "A-, s1-, B", "B:shown s2:closed")]
    [InlineData("open A; open s1; open B", "close B", "A, s1", "A:shown s1:shown B:closed")]
    [InlineData("open A; open s1; open B", "open C", "B-, C", "A:closed s1:hidden B:hidden C:shown")]
    [InlineData("open A; open s1; open B", "open A", "B-, A", "s1:closed B:hidden A:shown")]
    [InlineData("open A; open s1; open B", "hide B", "", "A:closed s1:closed B:hidden")]
    public void The_return_stack_follows_its_table(string before, string op, string stack, string effect)
    {
        // The switch must come before the opening commands, because modules opened in an earlier
        // mode are not recorded. In the expected text a trailing minus marks an entry that the
        // stack has hidden. One main module and its sub modules are hidden and restored as a
        // group; opening a third main module closes the oldest one.
        layers.SwitchLayerMode(UIMode.GAME, false);
        Run(before);
        Run(op);
        Assert.Equal(stack, M.ReturnStackText);
        // The names are taken from the expected text itself, so Shown lists the same modules in
        // the same order and the strings can be compared whole.
        var names = effect.Split(' ').Select(e => e.Split(':')[0]).ToArray();
        Assert.Equal(effect, Shown(names));
    }

    [Fact]
    public void Closing_the_top_main_module_restores_the_group_above_it_in_depth()
    {
        layers.SwitchLayerMode(UIMode.GAME, false);
        Run("open A; open s1; open B; close B");
        // Once B is closed the default layer holds only A, which returns to the layer's first
        // depth; s1 returns on its own layer, with its own start.
        Assert.Equal((5505010, 5505013), Depths("A"));
        Assert.Equal((5505400, 5505401), Depths("s1"));
    }

    [Fact]
    public void Below_mode_game_and_on_other_layers_nothing_is_recorded()
    {
        // No switch has been made yet, so B does not hide A and s1. The later switch does not
        // record them afterwards either.
        Run("open A; open s1; open B");
        Assert.Equal("", M.ReturnStackText);
        Assert.Equal("A:shown s1:shown B:shown", Shown("A", "s1", "B"));
        layers.SwitchLayerMode(UIMode.GAME, false);
        // Even in mode GAME, a module on the Dialogue layer leaves the stack empty. Its log line
        // also has a different prefix from that of the default layer.
        M.OpenFunModule("D", UILayerType.Dialogue, false, false, false);
        Assert.Equal("", M.ReturnStackText);
        Assert.Contains("OpenModuleEx-------D", fx.Log.Select(l => l.text));
    }

    [Fact]
    public void A_name_without_template_opens_nothing_and_disturbs_nothing()
    {
        layers.SwitchLayerMode(UIMode.GAME, false);
        Run("open A; open s1");
        // A failed load must leave the stack and the open modules as they were: had A been hidden
        // before the template was looked up, this test would fail.
        Assert.Null(M.OpenFunModule("Nope", UILayerType.DefaultModule, true, true, false));
        Assert.Equal("A, s1", M.ReturnStackText);
        Assert.Equal("A:shown s1:shown", Shown("A", "s1"));
        Assert.Single(fx.Errors, e => e.Contains("Nope"));
        // An empty name also returns null, but the call is still logged, with nothing after the
        // dashes.
        Assert.Null(M.OpenFunModule("", UILayerType.DefaultModule, false, false, false));
        Assert.Contains("OpenFunModule-------", fx.Log.Select(l => l.text));
    }

    [Fact]
    public void Reopening_on_another_layer_moves_the_one_instance_and_invalid_is_refused()
    {
        var first = M.OpenFunModule("A", UILayerType.DefaultModule, false, false, false);
        var again = M.OpenFunModule("A", UILayerType.ThreeModule, false, false, false);
        Assert.Same(first, again);
        // The one object is moved to the new layer's range, and the old layer is empty again, so
        // its next free depth is back at 5505010.
        Assert.Equal((5505500, 5505503), Depths("A"));
        Assert.Equal(5505010, M.GetCurDepthByLayerType(UILayerType.DefaultModule));
        M.CloseModule("A", true);
        Assert.False(M.IsModuleCacheContainsModule("A"));
        // The refusal happens before anything is kept: B is not found under its name afterwards.
        Assert.Null(M.OpenFunModule("B", UILayerType.Invalid, false, false, false));
        Assert.Null(M.GetModuleByName("B"));
        // A layer's first depth is ten times its number, so 10 gives 100, just as 550501 gives
        // 5505010.
        Assert.Equal(100, M.GetCurDepthByLayerType((UILayerType)10)); // any integer is a layer
    }

    [Fact]
    public void A_closing_mask_ignores_clicks_for_the_guard_time()
    {
        float now = 10;
        // The manager reads its time through this delegate, so changing the local variable moves
        // its clock without running frames.
        M.GameTime = () => now;
        var a = M.OpenFunModule("A", UILayerType.DefaultModule, true, true, false)!;
        // Accepts the mask object with or without the clone suffix in its name.
        var mask = a.transform.Find("ModuleBgBoxCollider(Clone)") ?? a.transform.Find("ModuleBgBoxCollider");
        Assert.NotNull(mask);
        var widget = mask!.gameObject.GetComponent<UIWidget>()!;
        Assert.Equal(-1, widget.depth);
        Assert.NotNull(mask.gameObject.GetComponent<BoxCollider>());
        var click = Assert.Single(mask.gameObject.GetComponent<UIEventTrigger>()!.onClick);
        // The module was opened at 10. A click 0.29 s later is ignored and one 0.31 s later closes
        // it, which places the guard time between the two.
        now = 10.29f;
        click();
        Assert.True(M.IsModuleOpened("A"));
        now = 10.31f;
        click();
        Assert.False(M.IsModuleCacheContainsModule("A"));
    }

    [Fact]
    public void Bulk_closes_keep_what_they_must()
    {
        // Leaves three modules shown on the default layer and s1 hidden on its own, so each bulk
        // close meets both shown and hidden modules. It is called again before each of the next
        // two closes to bring back what the last one removed.
        void OpenAll() { foreach (var n in new[] { "A", "B", UIModuleManager.LoginModule }) M.OpenFunModule(n, UILayerType.DefaultModule, false, false, false); M.OpenFunModule("s1", UILayerType.SubModule, false, false, false); M.HideModule("s1"); }
        OpenAll();
        M.CloseOtherButThis("B");
        Assert.Equal("A:closed B:shown s1:closed", Shown("A", "B", "s1"));
        // Login survives although only B was named.
        Assert.True(M.IsModuleOpened(UIModuleManager.LoginModule));
        OpenAll();
        // With a list, only the listed names stay: Login goes too, and s1 is kept but remains
        // hidden.
        M.CloseOtherModule(["s1"]);
        Assert.Equal("A:closed B:closed s1:hidden", Shown("A", "B", "s1"));
        Assert.False(M.IsModuleCacheContainsModule(UIModuleManager.LoginModule));
        OpenAll();
        M.CloseOtherModuleWhenRelogin();
        Assert.Equal("A:closed B:closed s1:closed", Shown("A", "B", "s1"));
        Assert.True(M.IsModuleOpened(UIModuleManager.LoginModule));
        // A null list keeps nothing, so Login, the last module left, is closed as well.
        M.CloseOtherModule(null);
        Assert.False(M.IsModuleCacheContainsModule(UIModuleManager.LoginModule));
    }

    [Theory]
    [InlineData("MainUIView BattleView", true)]
    [InlineData("MainUIView BattleView A", false)]
    public void Only_base_views_count_as_the_base_ui(string open, bool expected)
    {
        foreach (var n in open.Split(' ')) M.OpenFunModule(n, UILayerType.DefaultModule, false, false, false);
        // Hud is open in both rows, so the row expecting true also shows that a module on HudLayer
        // does not count against the base UI.
        M.OpenFunModule("Hud", UILayerType.HudLayer, false, false, false);
        Assert.Equal(expected, M.checkIsOnlyBaseModule());
    }

    sealed class Vc : IViewController { public void Dispose() { } }

    [Fact]
    public void An_open_callback_fires_once()
    {
        int calls = 0;
        M.RegisterOpenEvent("A", _ => calls++);
        // The first send uses the registration up, so the second finds no callback and the count
        // stays at 1.
        M.SendOpenEvent("A", new Vc());
        M.SendOpenEvent("A", new Vc());
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_window_module_sits_eight_units_lower()
    {
        var go = M.OpenFunModule("Tab", UILayerType.DefaultModule, false, false, false)!;
        Assert.Equal(-8, go.transform.Find("BaseTabWindow")!.localPosition.Y);
        // A second open returns to the same object; the height must stay at -8 and not add up to
        // -16.
        M.OpenFunModule("Tab", UILayerType.DefaultModule, false, false, false);
        Assert.Equal(-8, go.transform.Find("BaseTabWindow")!.localPosition.Y);
    }
}

/// <summary>The manager as the scripts reach it: through the reflection library, with Lua functions as callbacks,
/// tables as name lists and the last argument of an open left out.</summary>
public sealed class UIModuleManagerScriptTests : IDisposable
{
    /// <summary>
    /// Created for its constructor, which sets up the scene and templates; disposing it shuts the
    /// host down.
    /// </summary>
    readonly UIModuleManagerTests setUp = new();

    public void Dispose() => setUp.Dispose();

    sealed class Vc : IViewController { public void Dispose() { } }

    [Fact]
    public void Scripts_open_close_and_hear_the_open_callback()
    {
        // Type lookup by name and calls on engine objects go through these assemblies, so both the
        // manager's and the engine's are listed.
        using var lua = new LuaRuntime.LuaState(new LuaRuntime.LuaStateSettings { ScriptAssemblies = [typeof(UIModuleManager).Assembly, typeof(GameObject).Assembly] });
        // Layers are passed as plain integers, 550501 for the default and 550540 for the sub
        // module layer. Two of the opens leave out the last argument and one gives it, so both
        // call forms are covered. The final close keeps A and s1 and removes B.
        lua.DoString("""
            M = reflection.findtype("Framework.Game.UI.UIModuleManager").Instance
            heard = 0
            M:RegisterOpenEvent("A", function(vc) heard = heard + 1 end)
            a = M:OpenFunModule("A", 550501, false, false)
            b = M:OpenFunModule("B", 550501, false, false, false)
            M:OpenFunModule("s1", 550540, false, false)
            M:CloseOtherModule({ "A", "s1" })
            """);
        UIModuleManager.Instance.SendOpenEvent("A", new Vc());
        UIModuleManager.Instance.SendOpenEvent("A", new Vc());
        Assert.Equal(1.0, lua.DoString("return heard")[0]);
        Assert.Equal([true, false, true], lua.DoString("return M:IsModuleOpened('A'), M:IsModuleOpened('B'), M:IsModuleOpened('s1')"));
        // The entry number in the message counts from 1, as Lua tables do, so the false after 'A'
        // is entry 2.
        var e = Assert.Throws<LuaRuntime.LuaException>(() => lua.DoString("M:CloseOtherModule({ 'A', false })"));
        Assert.Contains("entry 2: string expected", e.Message);
    }
}
