/*
 * Drives the launcher's own screens through a simulated start-up: the loading view, the built-in
 * message dialog and the update settings. Each test starts a LauncherHarness for one platform,
 * advances it by frames or up to the game root, and presses buttons through UICamera.Notify or a
 * real tap at a screen position. The checks concentrate on order, such as a view closing before
 * its handler runs, and on what is left behind afterwards. The current view is reached through
 * static Instance properties, which answer null once it has closed.
 */
using Engine.Core;
using Engine.Native;
using Engine.UI;
using Framework.Launcher.Settings;
using Framework.Launcher.Tests.Startup;
using Framework.Launcher.Startup;
using Framework.Launcher.UI;

namespace Framework.Launcher.Tests.UI;

public sealed class LauncherViewTests
{
    /// <summary>
    /// One frame is enough for the launcher to open its loading view; the throw gives a clear
    /// failure if it did not.
    /// </summary>
    static GameLauncherViewController OpenLoadingView(LauncherHarness h)
    {
        h.Frames(1);
        return GameLauncherViewController.Instance ?? throw new InvalidOperationException("no loading view");
    }

    [Fact]
    public void The_loading_view_is_built_from_its_template_and_its_panels_fill_their_texts()
    {
        using var h = new LauncherHarness(RuntimePlatform.Android);
        var c = OpenLoadingView(h);
        var v = c.view;
        Assert.Equal("立刻更新", v.UpdateRes_OkLabel.text);
        Assert.Same(UICamera.currentCamera!.transform, c.transform.parent);
        Assert.False(v.DownloadObj.activeSelf || v.UpdateTipObj.activeSelf || v.UpdateInfoObj.activeSelf || v.UpdateSlider.activeSelf);
        Assert.Equal((480, 300), (v.InitBgTexture_UITexture.mainTexture!.width, v.InitBgTexture_UITexture.mainTexture.height));

        // The update handler adds 1 and the download handler adds 10, so a total of 11 shows that
        // each ran once.
        int runs = 0;
        c.ShowUpdateInfo(() => runs++, "12.5 MB");
        Assert.True(v.UpdateInfoObj.activeSelf);
        Assert.False(v.tipsLbl.gameObject.activeSelf || v.VersionLabel_UILabel.gameObject.activeSelf);
        Assert.Equal("需要更新 12.5 MB游戏内容", v.UpdateRes_TotalSize.text);
        UICamera.Notify(v.UpdateRes_OkBtn);
        Assert.Equal(1, runs);
        Assert.False(v.UpdateInfoObj.activeSelf);

        // The percentage drives both the slider and its text: 50 gives 0.5 and "50%". The amount
        // is shown as passed in.
        c.ShowUpdateSlider(null, 50, "5 MB/10 MB");
        Assert.Equal((0.5f, "更新进度50%", "5 MB/10 MB", "正在使用WIFI网络"),
            (v.UpdateSlider_Slider.value, v.UpdateSlider_UpdatePro.text, v.UpdateSlider_Proportion.text, v.UpdateSlider_NetType.text));
        Assert.False(v.UpdateInfoObj.activeSelf);
        // A negative percentage is a case of its own: the slider goes to 0, both texts read 100%,
        // and the amount passed in is dropped.
        c.ShowUpdateSlider(null, -1, "ignored");
        Assert.Equal((0f, "更新进度100%", "100%"), (v.UpdateSlider_Slider.value, v.UpdateSlider_UpdatePro.text, v.UpdateSlider_Proportion.text));

        c.ShowDownloadTip(() => runs += 10);
        Assert.True(v.DownloadObj.activeSelf && !v.UpdateSlider.activeSelf);
        UICamera.Notify(v.UpdateTip_OkBtn);
        Assert.Equal(11, runs);

        // Held before closing, because the view cannot be asked for it afterwards. An engine
        // object converts to false once destroyed, which is how the check after the next frame
        // sees that the texture was released.
        var bg = v.InitBgTexture_UITexture.mainTexture!;
        c.ShowUpdateInfo(null, "1 KB");
        v.UpdateRes_CloseBtn.gameObject.SetActive(true); // the panels leave it hidden; the template may show it
        UICamera.Notify(v.UpdateRes_CloseBtn);
        Assert.Null(GameLauncherViewController.Instance);
        h.Frames(1);
        Assert.False(bg);
        // No view is open any more, so the call must simply return without throwing.
        GameLauncherViewController.ShowTips("nothing to show it on");
    }

    /// <summary>
    /// The first handler opens the dialog again. Were the dialog closed after its handler, that
    /// close would take the second message away with it, and the text read after the click would
    /// not be "second".
    /// </summary>
    [Fact]
    public void A_dialog_handler_runs_after_the_dialog_closed_and_may_open_it_again()
    {
        using var h = new LauncherHarness(RuntimePlatform.WindowsPlayer);
        h.RunToGameRoot();
        BuiltInDialogueViewController.OpenView("first", () => BuiltInDialogueViewController.OpenView("second"));
        Assert.Equal(new System.Numerics.Vector3(0, -48, 0), h.Dialog!.OkButtonPosition);
        h.ClickOk();
        Assert.Equal("second", h.Dialog!.Message);
        h.ClickOk();
        Assert.Null(h.Dialog);
    }

    [Fact]
    public void A_message_on_the_left_pivot_keeps_its_rectangle_inside_the_dialog_through_refills()
    {
        using var h = new LauncherHarness(RuntimePlatform.WindowsPlayer);
        h.RunToGameRoot();
        BuiltInDialogueViewController.OpenView("网络异常，连接服务器失败", () => { }, () => { });
        var label = h.Dialog!.transform.Find("SimpleWin/simple_InfoLabel")!.gameObject.GetComponent<UILabel>()!;
        // The rectangle under the default pivot is the reference for the refills below.
        var centred = label.WorldRect;
        // Left comes up twice with TopLeft between, and Center ends the list. The dialog stays
        // open, so each refill starts from the previous pivot, and a shift that added up from one
        // refill to the next would show.
        foreach (var pivot in new[] { UIWidget.Pivot.Left, UIWidget.Pivot.TopLeft, UIWidget.Pivot.Left, UIWidget.Pivot.Center })
        {
            BuiltInDialogueViewController.OpenView("网络异常，连接服务器失败", () => { }, () => { }, pivot);
            Assert.Equal(pivot, h.Dialog!.MessagePivot);
            var r = label.WorldRect;
            Assert.True(Math.Abs(r.l - centred.l) < 0.01f && Math.Abs(r.r - centred.r) < 0.01f
                && Math.Abs(r.t - centred.t) < 0.01f && Math.Abs(r.b - centred.b) < 0.01f,
                $"{pivot}: the message covers {r}, the dialog's message box {centred}");
        }
        h.ClickOk();
    }

    [Fact]
    public void The_built_in_dialog_is_modal_above_every_layer_of_the_game()
    {
        using var h = new LauncherHarness(RuntimePlatform.WindowsPlayer);
        h.RunToGameRoot();
        // A game screen far up the layers, with a button away from the dialog's box.
        var root = GameObject.Find("GameRoot/UIRoot") ?? GameObject.Find("GameRoot")!;
        GameObject Screen(string name, int depth)
        {
            var go = new GameObject(name);
            go.transform.SetParent(root.transform, false);
            go.AddComponent<UIPanel>().depth = depth;
            return go;
        }
        var shop = Screen("Shop", 5_505_500);
        var buy = new GameObject("Buy");
        buy.transform.SetParent(shop.transform, false);
        buy.transform.localPosition = new System.Numerics.Vector3(380, 230, 0);
        var sprite = buy.AddComponent<UISprite>();
        sprite.width = 120;
        sprite.height = 40;
        buy.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(120, 40, 0);
        int bought = 0;
        buy.AddComponent<UIButton>().onClick.Add(() => bought++);
        h.Frames(1);
        // Taken after a frame has run with the button in place, and reused for the later taps
        // because the button does not move.
        var at = UISystem.WorldToScreen(buy.transform.position);
        // Goes through the camera's hit test, unlike UICamera.Notify, which names its button
        // directly. Only a tap like this can show that the dialog blocks what lies under it.
        void Tap()
        {
            UICamera.currentCamera!.Tap(at);
            h.Frames(2);
        }
        Tap();
        Assert.Equal(1, bought);

        BuiltInDialogueViewController.OpenView("退出遊戲", null, () => { });
        var dialog = h.Dialog!.GetComponent<UIPanel>()!;
        Assert.True(dialog.depth > 5_505_500, $"the dialog's panel is at {dialog.depth}");
        // The tap lands outside the dialog's box, on the shop's button; the count staying at 1
        // shows that the dialog takes input over the whole screen.
        Tap();
        Assert.Equal(1, bought);
        // A screen that opens while the dialog is up goes under it too.
        var banner = Screen("Banner", 90_000_000);
        // Gives the open dialog a frame in which to rise above the banner, whose depth is far
        // higher than the shop's.
        h.Frames(1);
        Assert.True(dialog.depth > banner.GetComponent<UIPanel>()!.depth);
        Tap();
        Assert.Equal(1, bought);

        UICamera.Notify(h.Dialog!.CancelButton);
        Assert.Null(h.Dialog);
        // The same tap buys again once the dialog is gone, so the earlier misses came from the
        // dialog and not from a wrong position.
        Tap();
        Assert.Equal(2, bought);
    }

    [Theory]
    [InlineData("Button1", UpdateMode.DEV_TEST)]
    [InlineData("Button2", UpdateMode.OFFICIAL_TEST)]
    [InlineData("Button3", UpdateMode.OFFICIAL)]
    [InlineData("Button5", UpdateMode.SKIP_UPDATE)]
    public void Update_setting_buttons_close_the_view_then_hand_over_their_mode(string button, UpdateMode mode)
    {
        using var h = new LauncherHarness(RuntimePlatform.Android);
        h.Frames(1);
        var chosen = new List<UpdateMode>();
        // The handler itself asserts that the view is gone, which pins the order: close first,
        // then hand over the mode.
        UpdateSettingViewController.OpenView(m => { Assert.Null(UpdateSettingViewController.Instance); chosen.Add(m); });
        // Opening again while the view is up must not replace or add a handler. Were this one
        // used, 99 would appear in the list.
        UpdateSettingViewController.OpenView(_ => chosen.Add((UpdateMode)99));
        var view = UpdateSettingViewController.Instance!;
        Assert.Same(UICamera.currentCamera!.transform, view.transform.parent);
        UICamera.Notify(view.transform.Find(button)!.gameObject.GetComponent<UIButton>()!);
        Assert.Equal([mode], chosen);
    }

    [Fact]
    public void The_clear_button_deletes_the_downloads_and_restarts_with_the_view_left_open()
    {
        using var h = new LauncherHarness(RuntimePlatform.Android);
        h.RunToGameRoot();
        // A file inside makes the directory non-empty, so the clean-up has to delete its contents
        // too.
        Directory.CreateDirectory(GameResPath.bundleRoot);
        File.WriteAllBytes(Path.Combine(GameResPath.bundleRoot, "x_1"), [1]);
        // Opened as the launcher opens it, with the updater's clean-ups behind the clear button.
        GameLauncher.Instance!.ShowUpdateSettingView();
        UICamera.Notify(UpdateSettingViewController.Instance!.button4);
        Assert.False(Directory.Exists(GameResPath.bundleRoot));
        Assert.False(File.Exists(Path.Combine(h.Persistent, "dllVersion.json")));
        Assert.Equal(1, DeviceSimulator.RestartRequests);
        // The other buttons close the view; this one asks for a restart and leaves it open.
        Assert.NotNull(UpdateSettingViewController.Instance);
    }

    [Fact]
    public void Start_up_runs_from_the_built_archives_with_the_preload_pinned()
    {
        using var h = new LauncherHarness(RuntimePlatform.WindowsPlayer);
        h.RunToGameRoot();
        var m = Framework.Launcher.Assets.AssetManager.Instance!;
        // A count of 1 after start-up means that the preload still holds the shader bundle, in
        // contrast to the game root's bundle below.
        Assert.Equal(1, m.GetAssetBundleInfo("common/allshader").refCount);
        Assert.NotNull(m.FindShader("UI-Default"));
        // The game root's bundle was closed after the copy was made.
        Assert.False(m.abInfoDic!.ContainsKey("ui/gameroot"));
        Assert.DoesNotContain(h.Log, l => l.type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// The same helper as in the GameObjectExt tests, here inside a running launcher. The
    /// grandchild's layer shows that the whole subtree is changed, and the loose object must stay
    /// without a parent after the failed call.
    /// </summary>
    [Fact]
    public void Pool_children_take_the_parents_layer_and_a_missing_parent_changes_nothing()
    {
        using var h = new LauncherHarness(RuntimePlatform.WindowsPlayer);
        var parent = new GameObject("p") { layer = 5 };
        var child = new GameObject("c");
        var grand = new GameObject("g");
        grand.transform.SetParent(child.transform, false);
        child.transform.localScale = new System.Numerics.Vector3(3, 3, 3);
        Assert.Same(child, parent.AddPoolChild(child, 0, 0, 0));
        Assert.Same(parent.transform, child.transform.parent);
        Assert.Equal((5, 5, System.Numerics.Vector3.One), (child.layer, grand.layer, child.transform.localScale));
        var loose = new GameObject("l");
        Assert.Null(GameObjectExt.AddPoolChild(null, loose, 0, 0, 0));
        Assert.Null(loose.transform.parent);
        Assert.Contains(h.Log, l => l.text == "AddCachedChild Failed");
    }
}
