/*
 * Exercises the static proxy that opens and closes the dialogs, with templates present and absent.
 * The first tests pair each module with its opener and closer and check which modules IsOpen
 * counts. Others run a scene without assets, where some openers fall back to the built-in dialog
 * and the rest log an error and call no handler. The remaining ones cover timers, layers and calls
 * from Lua. Each test builds its own DialogScene first, because the proxy works on the module
 * manager and timers that the scene sets up.
 */
using Framework.Game.Tests.Assets;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;
using Framework.Launcher.UI;

namespace Framework.Game.Tests.UI.Dialogs;

/// <summary>The dialog proxy over the sample content's dialog templates.</summary>
public sealed class ProxyWindowModuleTests : IClassFixture<PoolContent>
{
    readonly PoolContent content;

    public ProxyWindowModuleTests(PoolContent content) => this.content = content;

    /// <summary>
    /// The names passed here select the opener and closer below, and counted is the answer IsOpen
    /// must give while that dialog is up. The top copies are open as modules yet leave IsOpen
    /// false.
    /// </summary>
    [Theory]
    [InlineData(ProxyWindowModule.NAME_WindowPrefabForTop, false)]
    [InlineData(ProxyWindowModule.SIMPLE_NAME_WindowPrefabForTop, false)]
    [InlineData(ProxyWindowModule.NAME_WindowPrefab, true)]
    [InlineData(ProxyWindowModule.SIMPLE_NAME_WindowPrefab, true)]
    public void IsOpen_counts_the_plain_dialogs_and_not_their_top_copies(string module, bool counted)
    {
        using var s = new DialogScene(content);
        Assert.False(ProxyWindowModule.IsOpen());
        // The top copies come from the same kind of opener as the plain dialogs: passing the
        // TopDialogue layer is what selects the other module name, which the IsOpen(module)
        // assertion then confirms.
        Action open = module switch
        {
            ProxyWindowModule.NAME_WindowPrefabForTop => () => ProxyWindowModule.OpenMessageWindow("m", layer: UILayerType.TopDialogue),
            ProxyWindowModule.SIMPLE_NAME_WindowPrefabForTop => () => ProxyWindowModule.OpenSimpleMessageWindow("m", layer: UILayerType.TopDialogue),
            ProxyWindowModule.NAME_WindowPrefab => () => ProxyWindowModule.OpenConfirmWindow("m"),
            _ => () => ProxyWindowModule.OpenSimpleConfirmWindow("m"),
        };
        open();
        Assert.True(DialogScene.IsOpen(module));
        Assert.Equal(counted, ProxyWindowModule.IsOpen());
        Action close = module switch
        {
            ProxyWindowModule.NAME_WindowPrefabForTop => ProxyWindowModule.CloseForTop,
            ProxyWindowModule.SIMPLE_NAME_WindowPrefabForTop => ProxyWindowModule.closeSimpleWinForTop,
            ProxyWindowModule.NAME_WindowPrefab => ProxyWindowModule.Close,
            _ => ProxyWindowModule.closeSimpleWin,
        };
        close();
        close(); // closing a closed dialog changes nothing
        Assert.False(DialogScene.IsOpen(module));
        Assert.False(ProxyWindowModule.IsOpen());
        Assert.Empty(s.Errors);
    }

    [Theory]
    [InlineData(ProxyWindowModule.INPUT_NAME_WINDOWPREFAB, false)]
    [InlineData(ProxyWindowModule.NAME_WindowOptSavePrefab, true)]
    [InlineData(ProxyWindowModule.NAME_WindowWithRewardPrefab, false)]
    [InlineData(ProxyWindowModule.QueueWindowPrefabPath, false)]
    [InlineData(ProxyWindowModule.DivorceWindowPrefabPath, false)]
    [InlineData(ProxyWindowModule.MarryWindowPrefabPath, true)]
    [InlineData(NumberConfirmView.NAME, false)]
    [InlineData(SellConfirmView.NAME, false)]
    public void IsOpen_counts_the_option_save_and_marriage_dialogs_and_none_of_the_others(string module, bool counted)
    {
        using var s = new DialogScene(content);
        // The marriage and sell dialogs reach the last arm, which opens them by name through the
        // module manager. No controller is attached there, so opening, counting and closing must
        // work on the bare module.
        Action open = module switch
        {
            ProxyWindowModule.INPUT_NAME_WINDOWPREFAB => () => ProxyWindowModule.OpenInputWindow(),
            ProxyWindowModule.NAME_WindowOptSavePrefab => () => ProxyWindowModule.OpenOptSaveWindow("m"),
            ProxyWindowModule.NAME_WindowWithRewardPrefab => () => ProxyWindowModule.OpenRewardWindow("m", rewardList: [1]),
            ProxyWindowModule.QueueWindowPrefabPath => () => ProxyWindowModule.OpenQueueWindow("s", 1, 1),
            ProxyWindowModule.DivorceWindowPrefabPath => () => ProxyWindowModule.OpenDivorceWindow("m"),
            NumberConfirmView.NAME => () => ProxyWindowModule.OpenNumberConfirmWindow("t", "d", "x", null),
            _ => () => DialogScene.Modules.OpenFunModule(module, UILayerType.Dialogue, true, false),
        };
        open();
        Assert.True(DialogScene.IsOpen(module));
        Assert.Equal(counted, ProxyWindowModule.IsOpen());
        // In this switch the marriage dialog has its own arm, so the last one serves the sell
        // confirmation alone. A new row in the table needs a matching arm here, or it would be
        // closed with the wrong method.
        Action close = module switch
        {
            ProxyWindowModule.INPUT_NAME_WINDOWPREFAB => ProxyWindowModule.closeInputWin,
            ProxyWindowModule.NAME_WindowOptSavePrefab => ProxyWindowModule.closeOptWin,
            ProxyWindowModule.NAME_WindowWithRewardPrefab => ProxyWindowModule.CloseWithRewardWindow,
            ProxyWindowModule.QueueWindowPrefabPath => ProxyWindowModule.CloseQueueWindow,
            ProxyWindowModule.DivorceWindowPrefabPath => ProxyWindowModule.CloseDivorceWindow,
            ProxyWindowModule.MarryWindowPrefabPath => ProxyWindowModule.CloseMarryWindow,
            NumberConfirmView.NAME => ProxyWindowModule.CloseNumberConfirmWindow,
            _ => ProxyWindowModule.CloseSellConfirmWin,
        };
        close();
        // The second call finds the dialog already closed and must be harmless. The two frames run
        // further down give delayed work a chance to log an error before the log is checked.
        close();
        Assert.False(DialogScene.IsOpen(module));
        Assert.False(ProxyWindowModule.IsOpen());
        s.Frames(2);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Without_templates_the_divorce_and_reward_dialogs_fall_back_to_the_built_in_dialog_and_the_others_open_nothing()
    {
        // Without packaged assets the scene has a bare game root, so no dialog template can be
        // loaded, while the built-in dialog still works.
        using var s = new DialogScene(content, withAssets: false);
        var answers = new List<string>();
        ProxyWindowModule.OpenDivorceWindow("解除婚姻？", "标题", () => answers.Add("ok"), () => answers.Add("cancel"), okLabelStr: "同意");
        var built = BuiltInDialogueViewController.Instance!;
        Assert.Equal(("解除婚姻？", "同意", "取消"), (built.Message, built.OkLabel, built.CancelLabel));
        // The button's click handlers are executed directly, with no tap or frame, so the answer
        // is recorded before the next dialog opens.
        Engine.UI.EventDelegate.Execute(built.OkButton.onClick);
        ProxyWindowModule.OpenRewardWindow("领奖", "", () => answers.Add("reward ok"), () => answers.Add("reward cancel"), rewardList: [3]);
        // The instance is fetched again because the first built-in dialog was answered, and the
        // labels must now be the defaults: the "同意" given to the divorce question must not carry
        // over.
        built = BuiltInDialogueViewController.Instance!;
        Assert.Equal(("领奖", "确定", "取消"), (built.Message, built.OkLabel, built.CancelLabel));
        Engine.UI.EventDelegate.Execute(built.CancelButton.onClick);
        Assert.Equal(["ok", "reward cancel"], answers);

        // These openers have no fallback. Their handlers would add "x", so the unchanged answers
        // list below proves that a failed opening calls neither the OK nor the cancel handler.
        ProxyWindowModule.OpenInputWindow(0, 0, "", "不会出现", "", "", _ => answers.Add("x"), () => answers.Add("x"));
        ProxyWindowModule.OpenOptSaveWindow("不会出现", "", _ => answers.Add("x"), _ => answers.Add("x"));
        Assert.Null(ProxyWindowModule.OpenQueueWindow("晨风一区", 1, 1));
        ProxyWindowModule.OpenNumberConfirmWindow("不会出现", "", "", () => answers.Add("x"));
        s.Frames(2);
        Assert.Equal(["ok", "reward cancel"], answers);
        // Each failed opening must leave an error that names its module in quotes, which is how a
        // missing template is noticed when nothing appears on screen.
        foreach (var name in new[] { ProxyWindowModule.INPUT_NAME_WINDOWPREFAB, ProxyWindowModule.NAME_WindowOptSavePrefab,
                     ProxyWindowModule.QueueWindowPrefabPath, NumberConfirmView.NAME })
            Assert.Contains(s.Errors, e => e.Contains("\"" + name + "\" could not be opened"));
    }

    [Fact]
    public void Closing_the_divorce_dialog_stops_its_cool_down_even_when_it_is_not_open()
    {
        using var s = new DialogScene(content);
        var timers = Framework.Game.Timing.JSTimer.Instance;
        // Both timers are planted by hand with no dialog open. Closing must remove the divorce
        // cool down by its name and leave the confirm dialog's timer running, which shows that it
        // doesn't clear timers wholesale.
        timers.SetupCoolDown(ProxyWindowModule.DivorceCloseCoolDown, 30, null, null);
        timers.SetupCoolDown(WindowPrefabController.TimerName, 30, null, null);
        ProxyWindowModule.CloseDivorceWindow();
        s.Frames(1);
        Assert.False(timers.IsCdExist(ProxyWindowModule.DivorceCloseCoolDown));
        Assert.True(timers.IsCdExist(WindowPrefabController.TimerName));
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void The_dialogs_open_on_their_layers_with_a_mask_behind_them()
    {
        using var s = new DialogScene(content);
        ProxyWindowModule.OpenConfirmWindow("m");
        ProxyWindowModule.OpenMessageWindow("m", layer: UILayerType.TopDialogue);
        var confirm = DialogScene.Modules.GetModuleByName(ProxyWindowModule.NAME_WindowPrefab)!;
        var top = DialogScene.Modules.GetModuleByName(ProxyWindowModule.NAME_WindowPrefabForTop)!;
        // A panel's depth is its layer number times ten, so dialogs on the higher layer are drawn
        // above those on the lower one, with room for depths in between.
        Assert.Equal((int)UILayerType.Dialogue * 10, confirm.GetComponent<Engine.UI.UIPanel>()!.depth);
        Assert.Equal((int)UILayerType.TopDialogue * 10, top.GetComponent<Engine.UI.UIPanel>()!.depth);
        // The mask is a child object that the opening adds under the module; it is looked up by
        // this name.
        Assert.NotNull(confirm.transform.Find("ModuleBgBoxCollider"));
        Assert.Equal("WindowPrefabTop", top.name);
    }

    [Fact]
    public void Without_dialog_templates_the_openers_with_a_fallback_show_the_built_in_dialog_and_the_others_nothing()
    {
        using var s = new DialogScene(content, withAssets: false);
        var answers = new List<string>();
        // The built-in dialog takes over the message, the OK label "重试" and the default cancel
        // label, and centres the message.
        ProxyWindowModule.OpenConfirmWindow("网络断开", "标题不显示", () => answers.Add("ok"), () => answers.Add("cancel"), okLabelStr: "重试");
        var built = BuiltInDialogueViewController.Instance!;
        Assert.Equal(("网络断开", "重试", "取消", true), (built.Message, built.OkLabel, built.CancelLabel, built.CancelShown));
        Assert.Equal(Engine.UI.UIWidget.Pivot.Center, built.MessagePivot);
        Assert.DoesNotContain("标题不显示", s.Texts);
        Engine.UI.EventDelegate.Execute(built.CancelButton.onClick);
        Assert.Equal(new[] { "cancel" }, answers);

        // The message form shows OK without a cancel button, and its OK label is the default "确定"
        // again, not the "重试" of the dialog before.
        ProxyWindowModule.OpenSimpleMessageWindow("只有确定", () => answers.Add("ok"));
        built = BuiltInDialogueViewController.Instance!;
        Assert.Equal(("只有确定", "确定", false), (built.Message, built.OkLabel, built.CancelShown));
        // CloseView dismisses the dialog without answering, so "cancel" remains the sole entry
        // when the answers are compared at the end.
        BuiltInDialogueViewController.CloseView();

        // The simple confirm and the plain message have no fallback, unlike the simple message and
        // the plain confirm above. The built-in instance must therefore stay null and no handler
        // may run.
        ProxyWindowModule.OpenSimpleConfirmWindow("不会出现", () => answers.Add("x"), () => answers.Add("y"));
        ProxyWindowModule.OpenMessageWindow("也不会出现", "", () => answers.Add("z"));
        s.Frames(2);
        Assert.Null(BuiltInDialogueViewController.Instance);
        Assert.Equal(new[] { "cancel" }, answers);
        Assert.Contains(s.Errors, e => e.Contains("\"SimpleWindowPrefab\" could not be opened"));
        // The opening quote is part of the searched text, so the error about "SimpleWindowPrefab"
        // can't satisfy this check for "WindowPrefab".
        Assert.Contains(s.Errors, e => e.Contains("\"WindowPrefab\" could not be opened"));
    }

    [Fact]
    public void Scripts_open_dialogs_with_their_functions_as_handlers_and_the_trailing_defaults_left_out()
    {
        using var s = new DialogScene(content);
        using var lua = new LuaRuntime.LuaState(Framework.Game.Scripting.LuaMain.StateSettings());
        // Three openings share one answers table. The third uses the same module as the first, so
        // its handlers replace the first ones, and it ends with a check function that returns true
        // once answers has an entry. The second passes layer 550660, which opens the top copy of
        // the simple dialog.
        lua.DoString("""
            P = reflection.findtype("Framework.Game.UI.Dialogs.ProxyWindowModule")
            answers = {}
            P.OpenConfirmWindow("要走了吗？", "", function() answers[#answers + 1] = "ok" end,
              function() answers[#answers + 1] = "cancel" end, 3, nil, nil, 2)
            P.OpenSimpleMessageWindow("知道了", function() answers[#answers + 1] = "simple" end, 4, nil, 550660)
            P.OpenConfirmWindow("带检查", "", nil, function() answers[#answers + 1] = "checked" end, 3, nil, nil, 0, true, false,
              function() return #answers > 0 end)
            """);
        Assert.True(DialogScene.IsOpen(ProxyWindowModule.SIMPLE_NAME_WindowPrefabForTop));
        // This tap sets off a chain: the simple handler adds the first answer, the check function
        // then turns true, and the confirm dialog closes through its cancel handler, adding
        // "checked".
        s.Tap(DialogScene.Controller<SimpleWindowPrefabController>(ProxyWindowModule.SIMPLE_NAME_WindowPrefabForTop)!.View!.simple_OKButton!);
        // One second is enough for the check to be polled, yet shorter than the 2 s countdown of
        // the first opening, so the closing can't come from that countdown.
        s.Run(1);
        Assert.Equal(["simple", "checked"], lua.DoString("return answers[1], answers[2]").Select(x => x as string));
        Assert.False(ProxyWindowModule.IsOpen());
        // Lua numbers arrive as doubles, hence 2.0. Two entries also prove that the replaced
        // handlers of the first dialog stayed silent.
        Assert.Equal(2.0, lua.DoString("return #answers")[0]);
        Assert.True(lua.DoString("return P.IsOpen()")[0] is false);
    }
}
