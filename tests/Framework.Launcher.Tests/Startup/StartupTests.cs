/*
 * Runs the launcher's start-up inside a LauncherHarness, with simulated device, Java side, clock
 * and dialogs, and checks where it stops, what it shows and what it leaves on disk. A test changes
 * the simulator or the files before the launcher starts, then advances frames until a stage, a log
 * line or a dialog is reached, and answers dialogs through ClickOk and ClickCancel. The normal
 * path ends with a GameRoot object that carries LuaMain; the failure paths end in a dialog whose
 * button sets QuitRequested on the loop. Device state lives in the static DeviceSimulator.Current,
 * so it can also be changed while a launcher is running.
 */
using Engine.Core;
using Engine.Native;
using Engine.UI;
using Framework.Launcher.Assets;
using Framework.Launcher.Startup;
using Framework.Launcher.UI;

namespace Framework.Launcher.Tests.Startup;

public sealed class StartupTests
{
    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer)]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void Start_up_creates_the_game_root_with_the_script_host(RuntimePlatform platform)
    {
        using var h = new LauncherHarness(platform);
        h.RunToGameRoot();
        // The device bridge has no memory answer on iOS (0): that is unknown, not low, so no warning stands in the way.
        Assert.Null(h.Dialog);
        var root = h.Launcher.GameRoot!;
        Assert.Equal("GameRoot", root.name);
        // Two checks in one: there is a single LuaMain in the whole scene, and it woke once.
        // Creating the root twice, or waking the component again, would fail here.
        Assert.Equal(1, Assert.Single(SceneSearch.FindObjectsOfType<LuaMain>()).Awakes);
        Assert.Same(root, root.GetComponent<LuaMain>()!.gameObject);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.Contains(h.Log, l => l.text == "LoadAndriodUpdateInfo :False");
        // The journal holds the Java calls in order. Android must open with UnityInitFinish, while
        // Windows and iOS must make no Java call at all.
        var calls = JavaSimulator.Journal;
        if (platform == RuntimePlatform.Android)
            Assert.Equal(("com.tarnwise.k4.TWSDKPlugin", "UnityInitFinish"), (calls[0].ClassName, calls[0].Method));
        else
            Assert.Empty(calls);
        if (platform == RuntimePlatform.WindowsPlayer) Assert.Equal((960, 600), (Screen.width, Screen.height));
    }

    /// <summary>
    /// The second launcher starts on a copy of the first one's persistent folder, so the firstrun
    /// marker is already there and the tip is the short one. The copy is made inside the using
    /// block, before the first harness is disposed, and the test deletes it itself in the finally
    /// block.
    /// </summary>
    [Fact]
    public void First_run_writes_the_marker_and_later_runs_show_the_short_tip()
    {
        string persistent;
        using (var first = new LauncherHarness(RuntimePlatform.Android))
        {
            first.RunToGameRoot();
            Assert.Equal("首次載入遊戲可能需要等待較長時間（本過程不消耗流量）", first.Tip);
            Assert.True(File.Exists(Path.Combine(first.Persistent, "firstrun")));
            persistent = Path.Combine(Path.GetTempPath(), "launcher-second-" + Guid.NewGuid().ToString("N"));
            CopyDir(first.Persistent, persistent);
        }
        try
        {
            using var second = new LauncherHarness(RuntimePlatform.Android, persistent: persistent);
            second.RunToGameRoot();
            Assert.Equal("載入公共資源", second.Tip);
        }
        finally { Directory.Delete(persistent, true); }
    }

    [Fact]
    public void No_network_on_a_phone_waits_for_retry_and_quit_ends_the_game()
    {
        using (var h = new LauncherHarness(RuntimePlatform.Android, s => s.networkType = "NONE"))
        {
            h.Frames(3);
            Assert.Equal("網路異常，請檢查網路後重新連接", h.Dialog!.Message);
            Assert.Equal(("重新連接", "退出遊戲"), (h.Dialog.OkLabel, h.Dialog.CancelLabel));
            // Retrying while the type is still NONE must bring the dialog back and keep the stage,
            // so a click alone does not get past the check.
            h.ClickOk();
            h.Frames(2);
            Assert.NotNull(h.Dialog);
            Assert.Equal("network check", h.Launcher.Stage);

            // The network comes back under the running launcher; the next retry reads the new type
            // and start-up goes on to the end.
            DeviceSimulator.Current.networkType = "WIFI";
            h.ClickOk();
            h.RunToGameRoot();
        }

        using var quitter = new LauncherHarness(RuntimePlatform.Android, s => s.networkType = "NONE");
        quitter.Frames(3);
        quitter.ClickCancel();
        Assert.True(quitter.Loop.QuitRequested);
    }

    /// <summary>
    /// The limit is 153,600 KB, which is 150 MB: exactly that much passes and one KB less warns.
    /// The log shows whole MB by integer division, so 153,599 is logged as 149. Both 1 and 0 are
    /// logged as 0, yet 1 warns and 0 does not, because 0 means that the amount is unknown.
    /// </summary>
    [Theory]
    [InlineData(153_600L, false)]
    [InlineData(153_599L, true)]
    [InlineData(1L, true)]
    [InlineData(0L, false)]
    public void Low_free_memory_warns_and_continue_goes_on(long freeKB, bool warns)
    {
        using var h = new LauncherHarness(RuntimePlatform.Android, s => s.freeMemoryKB = freeKB);
        h.RunUntil(() => h.Log.Any(l => l.text.StartsWith("PhoneFreeMemory : ")));
        Assert.Contains(h.Log, l => l.text == "PhoneFreeMemory : " + freeKB / 1024);
        if (warns)
        {
            Assert.Equal("memory check", h.Launcher.Stage);
            Assert.StartsWith("您的手機剩餘記憶體剩餘較低", h.Dialog!.Message);
            Assert.Equal(UIWidget.Pivot.Left, h.Dialog.MessagePivot);
            // The roles are the reverse of the network dialog: here OK quits and Cancel continues,
            // which is why the test clicks Cancel to go on.
            Assert.Equal(("退出", "繼續"), (h.Dialog.OkLabel, h.Dialog.CancelLabel));
            h.ClickCancel();
        }
        h.RunToGameRoot();
        Assert.Null(h.Dialog);
    }

    /// <summary>
    /// With 1 KB free the memory check would warn, and a first run would write its marker. No
    /// dialog and no firstrun file therefore show that both steps are skipped in this mode.
    /// </summary>
    [Fact]
    public void Editor_local_mode_goes_from_the_network_check_straight_to_the_game_root()
    {
        using var h = new LauncherHarness(RuntimePlatform.Android, s => s.freeMemoryKB = 1,
            beforeStart: _ => AssetManager.ResLoadMode = AssetManager.LoadMode.EditorLocal);
        h.RunToGameRoot();
        Assert.Null(h.Dialog);
        Assert.False(File.Exists(Path.Combine(h.Persistent, "firstrun")));
    }

    /// <summary>
    /// The record is deleted before the launcher starts, so settings fail ahead of the loading
    /// view. The dialog has no cancel button, and neither the view nor the firstrun marker may
    /// exist afterwards.
    /// </summary>
    [Fact]
    public void A_missing_settings_record_is_shown_and_ok_quits_without_writing_state()
    {
        using var h = new LauncherHarness(RuntimePlatform.WindowsPlayer,
            beforeStart: x => File.Delete(Path.Combine(x.Content, "Resources", "Setting", "GameSettingDataV2.txt")));
        h.Frames(2);
        Assert.Equal("讀取遊戲設定失敗，請重新安裝遊戲", h.Dialog!.Message);
        Assert.False(h.Dialog.CancelShown);
        Assert.Contains(h.Log, l => l.type == LogType.Error && l.text.Contains("Setting/GameSettingDataV2 is missing or unreadable"));
        // The leading space belongs to the logged text; the comparison is exact.
        Assert.Contains(h.Log, l => l.type == LogType.Error && l.text == " GameSettingData Setup Error !!");
        h.ClickOk();
        Assert.True(h.Loop.QuitRequested);
        Assert.False(File.Exists(Path.Combine(h.Persistent, "firstrun")));
        Assert.Null(GameLauncherViewController.Instance);
    }

    /// <summary>
    /// Covers three ways to fail: text that is no JSON, JSON whose root is an array, and an object
    /// with a value of the wrong type. Each one must stop start-up with the same settings dialog
    /// and an error that names the file.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"FrameworkVersion\":\"x\"}")]
    public void A_bad_project_configuration_is_shown_and_ok_quits(string text)
    {
        using var h = new LauncherHarness(RuntimePlatform.WindowsPlayer,
            beforeStart: x => File.WriteAllText(Path.Combine(x.Content, "StreamingAssets", "Textures", "ProjectIconConfig.bytes"), text));
        h.Frames(2);
        Assert.Equal(GameLauncher.SettingsFailedText, h.Dialog!.Message);
        Assert.Contains(h.Log, l => l.type == LogType.Error && l.text.Contains("ProjectIconConfig.bytes"));
        h.ClickOk();
        Assert.True(h.Loop.QuitRequested);
    }

    /// <summary>
    /// The JSON is cut off in the middle. Unlike a bad project configuration this does not stop
    /// start-up: the error is logged, androidUpdateInfo stays null and the launcher reaches the
    /// game root.
    /// </summary>
    [Fact]
    public void A_corrupt_update_info_file_is_ignored()
    {
        using var h = new LauncherHarness(RuntimePlatform.Android,
            beforeStart: x => File.WriteAllText(Path.Combine(x.Persistent, GameLauncher.androidUpdateFileName), "{\"cndUrls\": 12"));
        h.RunToGameRoot();
        Assert.Null(GameLauncher.androidUpdateInfo);
        Assert.Contains(h.Log, l => l.type == LogType.Error && l.text.Contains("andriodUpdateInfo.json"));
        Assert.Contains(h.Log, l => l.text == "LoadAndriodUpdateInfo :False");
    }

    [Fact]
    public void Escape_opens_the_quit_dialog_and_cancel_only_logs()
    {
        using var h = new LauncherHarness(RuntimePlatform.WindowsPlayer);
        h.RunToGameRoot();
        h.Input.TapKey(KeyCode.Escape);
        h.Frames(1);
        Assert.Equal("退出遊戲", h.Dialog!.Message);
        Assert.Equal(("确定", "取消"), (h.Dialog.OkLabel, h.Dialog.CancelLabel));
        h.ClickCancel();
        Assert.Contains(h.Log, l => l.text == "Cancel ExitGame");
        Assert.False(h.Loop.QuitRequested);
        // A second Escape has to open the dialog again, so cancelling must leave the key handling
        // in working order.
        h.Input.TapKey(KeyCode.Escape);
        h.Frames(1);
        h.ClickOk();
        Assert.True(h.Loop.QuitRequested);
    }

    [Fact]
    public void A_missing_script_host_is_shown_instead_of_a_loading_tip_for_ever()
    {
        using var h = new LauncherHarness(RuntimePlatform.WindowsPlayer, registerScriptHost: false);
        h.RunUntil(() => h.Dialog != null);
        Assert.Equal("game root failed", h.Launcher.Stage);
        Assert.Contains("Framework.Game", h.Dialog!.Message);
        // One more frame lets the renderer draw the dialog, so the next check is on text that
        // reached the screen and not just on the dialog object.
        h.Frames(1);
        Assert.Contains(h.Renderer.LastFrameTexts, t => t.Contains("Framework.Game"));
        h.ClickOk();
        Assert.True(h.Loop.QuitRequested);
    }

    /// <summary>
    /// A message is shown first and the game quits when OK is clicked; an empty message has nothing
    /// to show, so ShowError requests the quit at once. The second case needs its own harness
    /// because the first has already asked to quit.
    /// </summary>
    [Fact]
    public void Fatal_update_errors_quit_at_once_or_after_the_dialog()
    {
        using (var h = new LauncherHarness(RuntimePlatform.WindowsPlayer))
        {
            h.RunToGameRoot();
            h.Launcher.ShowError("配置下載失敗");
            Assert.Equal("配置下載失敗", h.Dialog!.Message);
            Assert.False(h.Dialog.CancelShown);
            Assert.False(h.Loop.QuitRequested);
            h.ClickOk();
            Assert.True(h.Loop.QuitRequested);
        }

        using var h2 = new LauncherHarness(RuntimePlatform.WindowsPlayer);
        h2.RunToGameRoot();
        h2.Launcher.ShowError("");
        Assert.Null(h2.Dialog);
        Assert.True(h2.Loop.QuitRequested);
    }

    /// <summary>
    /// Opening the dialog while it is open reuses the same object and replaces its text, buttons
    /// and callbacks. The callbacks add 1 and 10, so a total of 10 after one click proves that the
    /// first callback was dropped and not run as well.
    /// </summary>
    [Fact]
    public void The_dialog_refills_in_place_and_spaces_its_labels_by_length()
    {
        using var h = new LauncherHarness(RuntimePlatform.WindowsPlayer);
        h.RunToGameRoot();
        int okRuns = 0;
        BuiltInDialogueViewController.OpenView("one", () => okRuns++);
        var first = h.Dialog;
        BuiltInDialogueViewController.OpenView("two", () => okRuns += 10, () => { }, UIWidget.Pivot.Left, "重新連接", "取消");
        Assert.Same(first, h.Dialog);
        Assert.Equal("two", h.Dialog!.Message);
        Assert.True(h.Dialog.CancelShown);
        // With the cancel button shown again, OK is back at its place in the template, not left in the middle.
        Assert.Equal(new System.Numerics.Vector3(103, -48, 0), h.Dialog.OkButton.transform.localPosition);
        h.ClickOk();
        Assert.Equal(10, okRuns);
        Assert.Null(h.Dialog);
        // The spacing shrinks as the label grows: one or two characters give 12, three give 6 and
        // four give 1.
        Assert.Equal([12, 12, 6, 1], new[] { "确", "确定", "重試了", "重新連接" }.Select(BuiltInDialogueViewController.LetterSpacing));
    }

    [Fact]
    public void A_restart_request_off_android_relaunches_the_process()
    {
        int relaunches = 0;
        using var h = new LauncherHarness(RuntimePlatform.WindowsPlayer, beforeStart: _ => ApplicationRestart.Handler = () => { relaunches++; return true; });
        h.Frames(2);
        // RequestRestart is not public, so it is found by its name as a string; renaming it breaks
        // this test at run time and not at build time. The handler set above counts the call in
        // place of a real relaunch, and the device's own restart counter must stay at 0.
        typeof(GameLauncher).GetMethod("RequestRestart", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(h.Launcher, null);
        Assert.Equal(1, relaunches);
        Assert.Equal(0, DeviceSimulator.RestartRequests);
    }

    /// <summary>
    /// Copies a folder with its subfolders by calling itself for each one. File.Copy is used
    /// without overwrite, so a file that already exists in the target makes it throw; pass a new
    /// folder.
    /// </summary>
    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
