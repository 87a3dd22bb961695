/*
 * Tests the stack of account screens: the depth each one gets, the slide in and out, the switch
 * between the small and the big area, and the background collider that follows the stack. Screens
 * are opened through h.Stack, or through SdkProxyModule.OpenModule when a controller is needed,
 * and are judged by panel depths, positions and the open names. Slides and object destruction
 * advance only with h.Frames, so the frames between a call and its assertion are part of each
 * test.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Framework.Game.Account;
using Framework.Launcher.Settings;

namespace Framework.Game.Tests.Account;

public sealed class SdkModuleMgrTests : IDisposable
{
    readonly AccountHarness h = new();

    public void Dispose() => h.Dispose();

    // The default account layer 550505 is a layer number: its panels start at 5505050.
    const int Layer = 5505050;

    static int RootDepth(GameObject go) => go.GetComponent<UIPanel>()!.depth;
    /// <summary>
    /// Lowest and highest panel depth of a screen; passing true includes panels on inactive
    /// children, which would otherwise escape the check.
    /// </summary>
    static (int, int) Depths(GameObject go) => (go.GetComponentsInChildren<UIPanel>(true).Min(p => p.depth), go.GetComponentsInChildren<UIPanel>(true).Max(p => p.depth));

    Vector3 Pos(GameObject go) => go.transform.position;

    [Fact]
    public void Screens_stack_by_depth_and_every_one_but_the_bottom_slides_in_and_out()
    {
        var bg = SdkBaseController.BgColliderGo!;
        Assert.False(bg.activeSelf);
        var a = h.Stack.OpenModule(AccountHarness.SelectLogin)!;
        // Each screen gets a band of ten depths above the layer: the first starts at 5505060 and
        // the second at 5505070. A template whose panels span 0 to 2 therefore stays clear of the
        // next screen.
        Assert.Equal((Layer + 10, Layer + 12), Depths(a));
        Assert.Equal(SdkBaseController.SmallAreaPos, Pos(a)); // the bottom screen does not slide
        Assert.True(bg.activeSelf);

        var b = h.Stack.OpenModule(AccountHarness.PlatformLogin)!;
        Assert.Equal((Layer + 20, Layer + 22), Depths(b));
        Assert.Equal(SdkBaseController.SmallAreaHidePos, Pos(b));
        h.Frames(3, 0.1);
        // After 0.3 s of 0.5 s the slide is 60% done, so 40% of the hidden offset is left; this
        // counts on a resting Y of 0.
        Assert.Equal(SdkBaseController.SmallAreaHidePos.Y * 0.4f, Pos(b).Y, 2); // linear: 0.3 s of 0.5 s
        // Three more frames make 0.6 s, past the end of the slide, so the position must stop
        // exactly at rest and not overshoot.
        h.Frames(3, 0.1);
        Assert.Equal(SdkBaseController.SmallAreaPos, Pos(b));

        h.Stack.CloseModuleSlow(AccountHarness.PlatformLogin);
        // A slow close keeps the screen in the stack until its slide has ended, so code that asks
        // right after the call still sees it as open.
        Assert.True(h.Stack.IsModuleOpen(AccountHarness.PlatformLogin));
        h.Frames(6, 0.1);
        Assert.False(h.Stack.IsModuleOpen(AccountHarness.PlatformLogin));
        Assert.Equal(SdkBaseController.SmallAreaHidePos, Pos(b));
        // The collider depends on the stack and not on the screen that closed: the login choice is
        // still open beneath.
        Assert.True(bg.activeSelf);

        h.Stack.CloseModuleSlow(AccountHarness.SelectLogin); // the only screen goes at once
        Assert.False(h.Stack.HashModuleShow());
        Assert.False(bg.activeSelf);
        // Destruction takes effect with the next frame. The check after it uses the object's
        // conversion to bool, which is false once the object is destroyed, although the C#
        // reference is not null.
        h.Frames(1);
        Assert.False(a);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_screen_of_the_other_area_closes_the_open_ones_at_once_and_opens_as_the_bottom()
    {
        var a = h.Stack.OpenModule(AccountHarness.SelectLogin)!;
        h.Stack.OpenModule(AccountHarness.PlatformLogin);
        // The game centre belongs to the big area, so both small screens go without a slide. It
        // then counts as the bottom screen: it stands at its resting place at once and its depth
        // starts again at the layer plus 10.
        var c = h.Stack.OpenModule(AccountHarness.GameCenter)!;
        Assert.Equal([AccountHarness.GameCenter], h.Stack.OpenNames);
        Assert.Equal(SdkModuleType.ModuleType.BigArea, h.Stack.CurModuleType);
        Assert.Equal(SdkBaseController.BigAreaGo, c.transform.parent!.gameObject);
        Assert.Equal(SdkBaseController.BigAreaPos, Pos(c));
        Assert.Equal(Layer + 10, RootDepth(c));
        h.Frames(1);
        Assert.False(a);
    }

    [Fact]
    public void Reopening_a_covered_screen_closes_those_above_topmost_first_and_keeps_its_controller()
    {
        var under = SdkProxyModule.OpenModule<CountingController>(AccountHarness.SelectLogin)!;
        var mid = SdkProxyModule.OpenModule<CountingController>(AccountHarness.PlatformLogin)!;
        var top = SdkProxyModule.OpenModule<CountingController>(AccountHarness.Register)!;
        var order = new List<string>();
        // The recorders write the object's name to the shared list when it is destroyed, which
        // gives the order in which the covering screens went.
        mid.gameObject.AddComponent<Framework.Game.Tests.UI.DestroyRecorder>().sink = order;
        top.gameObject.AddComponent<Framework.Game.Tests.UI.DestroyRecorder>().sink = order;

        var again = SdkProxyModule.OpenModule<CountingController>(AccountHarness.SelectLogin);
        Assert.Same(under, again);
        Assert.Equal(1, under.Inits);
        // The controllers are disposed within the call itself, before any frame runs, whereas the
        // destruction order can be read only after the frame below.
        Assert.Equal((1, 1), (mid.Disposals, top.Disposals));
        Assert.Equal([AccountHarness.SelectLogin], h.Stack.OpenNames);
        h.Frames(1);
        // Instantiated templates carry a "(Clone)" suffix, which is cut before comparing. The
        // register screen was on top, so it comes first.
        Assert.Equal(["SdkPlatformRegisterView", "SdkPlatformLoginView"], order.Select(n => n.Replace("(Clone)", "")));
    }

    [Fact]
    public void Opening_a_screen_while_it_slides_out_gives_the_sliding_object_which_still_closes()
    {
        h.Stack.OpenModule(AccountHarness.SelectLogin);
        var b = h.Stack.OpenModule(AccountHarness.PlatformLogin)!;
        // Six frames finish the slide in, so the slide out starts from rest. Reopening 0.2 s into
        // it returns the same object but does not cancel the close: after four more frames, 0.6 s
        // in all, the screen is gone.
        h.Frames(6, 0.1);
        h.Stack.CloseModuleSlow(AccountHarness.PlatformLogin);
        h.Frames(2, 0.1);
        Assert.Same(b, h.Stack.OpenModule(AccountHarness.PlatformLogin));
        h.Frames(4, 0.1);
        Assert.False(h.Stack.IsModuleOpen(AccountHarness.PlatformLogin));
    }

    [Fact]
    public void A_template_that_does_not_load_opens_nothing_leaves_the_stack_and_is_logged_once()
    {
        const string missing = SdkModuleType.Prefix + "SdkOfficialView.prefab"; // big area: it would clear the small one
        var a = h.Stack.OpenModule(AccountHarness.SelectLogin)!;
        // The template has to be loaded before the area is switched. Were the small area cleared
        // first, a failed load would leave the player with no screen at all.
        Assert.Null(h.Stack.OpenModule(missing));
        Assert.Null(SdkProxyModule.OpenModule<CountingController>(missing));
        Assert.Equal([AccountHarness.SelectLogin], h.Stack.OpenNames);
        Assert.Equal(SdkModuleType.ModuleType.SmallArea, h.Stack.CurModuleType);
        Assert.True(a);
        // Two attempts were made, one through each entry point, yet only one error may name the
        // path.
        Assert.Single(h.Errors, e => e.Contains(missing));
    }

    [Fact]
    public void Closing_what_is_not_open_only_refreshes_the_collider()
    {
        h.Stack.ClearModule();
        h.Stack.CloseModule("UI/SdkAcccountPrefabs/Nothing.prefab");
        h.Stack.CloseModuleSlow("UI/SdkAcccountPrefabs/Nothing.prefab");
        Assert.False(SdkBaseController.BgColliderGo!.activeSelf);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void The_root_the_overlay_and_the_box_take_the_account_layer_and_the_box_500_more()
    {
        var root = SdkBaseController.Instance!.gameObject;
        Assert.Equal(Layer, RootDepth(root));
        // With the default layer this is 5505550, which puts the overlay and the box above the
        // bands of the screens.
        Assert.Equal(Layer + 500, h.Stack.SdkTopLayer);
        Assert.Equal(Layer + 500, RootDepth(h.Overlay.gameObject));
        Assert.Equal(Layer + 500, RootDepth(h.Box.gameObject));
        Assert.Equal(SdkLoadingTip.NAME, h.Overlay.gameObject.name);
        Assert.Same(root.transform, h.Overlay.transform.parent);
        Assert.Equal(UiRootLayer(), root.layer);
        // The harness has already built the root, so this second call must find it and add no
        // other child with an SdkBaseController.
        SdkLoginMessage.Instance.C2SdkInitRoot(h.UiRoot); // once only
        Assert.Single(h.UiRoot.transform.Children, c => c.gameObject.GetComponent<SdkBaseController>() != null);
    }

    int UiRootLayer() => h.UiRoot.layer;

    [Fact]
    public void The_background_collider_blocks_the_games_buttons_while_a_screen_is_open()
    {
        var game = new GameObject("GameButton");
        game.transform.SetParent(h.UiRoot.transform, false);
        // This lies 30 below the account layer's first depth, so an open account screen's collider
        // is hit before this button.
        game.AddComponent<UIPanel>().depth = 5505020; // a main module
        var w = game.AddComponent<UISprite>();
        w.width = 200;
        w.height = 100;
        BoxCollider.AddTo(game);
        int clicks = 0;
        game.AddComponent<UIButton>().onClick.Add(() => clicks++);

        h.Camera.Tap(new Vector2(480, 300));
        h.Frames(1);
        Assert.Equal(1, clicks);
        h.Stack.OpenModule(AccountHarness.SelectLogin);
        h.Camera.Tap(new Vector2(480, 300));
        h.Frames(1);
        // The same point is tapped three times and only the stack changes in between, so the
        // missing click is due to the open screen and the later one to its closing.
        Assert.Equal(1, clicks);
        h.Stack.ClearModule();
        h.Camera.Tap(new Vector2(480, 300));
        h.Frames(1);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_behind_layer_shows_with_the_collider_one_below_the_account_layer()
    {
        // The root is built from its template once, so this test needs a harness without one: the
        // altered template must be registered before C2SdkInitRoot asks for it.
        h.Dispose();
        using var h2 = new AccountHarness(buildRoot: false);
        var path = SdkBaseView.NAME;
        Engine.IO.Resources.RegisterTemplate(path, () =>
        {
            var root = Engine.Assets.TemplateSource.Build(File.ReadAllText(Path.Combine(Testing.TestContent.RepoContent, "Bundles", "ui", "sdkbaseview", "SdkBaseView.prefab")));
            // the content's root has no behind layer: this one adds it
            var behind = new GameObject("BehindLayer");
            behind.transform.SetParent(root.transform, false);
            behind.AddComponent<UIPanel>().depth = 3;
            // It starts inactive, so finding it active later proves that opening a screen switched
            // it on.
            behind.SetActive(false);
            return root;
        });
        SdkLoginMessage.Instance.C2SdkInitRoot(h2.UiRoot);
        var go = SdkBaseController.BgBehindLayerGo!;
        h2.Stack.OpenModule(AccountHarness.SelectLogin);
        Assert.True(go.activeSelf);
        // For layer 550505 this gives 5505049, one below the first account depth; the 3 set in the
        // template is overwritten.
        Assert.Equal(GameSetting.OSKA_SDK_UILayer * 10 - 1, SdkBaseController.BgBehindLayer!.depth);
        h2.Stack.ClearModule();
        Assert.False(go.activeSelf);
    }
}
