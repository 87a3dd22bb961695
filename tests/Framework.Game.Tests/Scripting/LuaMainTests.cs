/*
 * Checks the life of the script host LuaMain: set-up, first frame, later frames, pause and resume,
 * and destruction. AddHost runs the set-up steps and the main chunk at once; the script's start
 * waits for the first frame, and initDone turns true only after it succeeds. ScriptHostFixture
 * records steps and script calls in one list, so comparing that list checks their order. The
 * failure tests let one callback throw and look at what is skipped, logged and still run in that
 * frame and the next.
 */
using Engine.Core;
using Framework.Game.Scripting;
using Framework.Game.World;
using Framework.Launcher.Logging;

namespace Framework.Game.Tests.Scripting;

/// <summary>
/// Records its late update in place of the camera's own work, which shows its position within a
/// frame. The recorder is static because AddComponent creates the object and takes no arguments.
/// </summary>
public sealed class RecordingCamera : Map2DCamera
{
    public static Action<string>? Rec;
    public override void CallLateUpdate() => Rec?.Invoke("camera");
}

public sealed class RecordingHud : Hud
{
    public static Action<string>? Rec;
    bool started;
    protected override void Start() { base.Start(); started = true; }
    /// <summary>
    /// Calls that come before Start has run are left out, so "hud" appears only for a started
    /// component.
    /// </summary>
    public override void CheckShow() { if (started) Rec?.Invoke("hud"); }
}

public class LuaMainTests
{
    /// <summary>
    /// Each callback records its name and arguments. The key code 97 is that of KeyCode.A, pressed
    /// later by the test, and cjson turns { 1, 2 } into "[1,2]", which shows that the module can be
    /// required.
    /// </summary>
    const string RecordingMain = """
        rec("main chunk")
        local cjson = require "cjson"
        local M = {}
        function M.start()
          rec("start " .. cjson.encode({ 1, 2 }))
          local hk = reflection.findtype("Framework.Game.World.HotkeyHandler").Instance
          hk:AddHotKey(97)
          hk:SetKeyDownCallback(function(keys) rec("keydown " .. keys[1]) end)
        end
        function M.update(dt) rec(string.format("update %.1f", dt)) end
        function M.lateupdate(dt) rec("lateupdate") end
        function M.pause(flag, seconds) rec(string.format("pause %s %.1f", tostring(flag), seconds)) end
        function M.tip(text) return "tip:" .. text end
        return M
        """;

    [Fact]
    public void SetUp_Frame_LateFrame_AndDestruction_RunInOrder()
    {
        using var fx = new ScriptHostFixture(RecordingMain);
        // Set before the components exist, so none of their calls is lost.
        RecordingCamera.Rec = RecordingHud.Rec = fx.Calls.Add;
        try
        {
            new GameObject("camera").AddComponent<RecordingCamera>();
            new GameObject("hud").AddComponent<RecordingHud>();
            var host = fx.AddHost();
            Assert.Same(host, LuaMain.Instance);
            // The full list fixes the order: "bind" must come before "main chunk", because the
            // chunk calls rec, which binding registers.
            Assert.Equal([
                "tween", "TcpParser.InitKeyMap", "NetworkManager.CreateInstance", "WWWRequest.CreateInstance",
                "AudioRecord.CreateInstance", "GameEventHandler.CreateInstance", "PayManager.CreateInstance",
                "PlatformAPI.Init", "SPSDK.Setup", "bind", "main chunk",
            ], fx.Calls);
            Assert.NotNull(AstarPathManager.Instance);
            Assert.NotNull(HotkeyHandler.Instance);
            Assert.True(fx.ClientHost.Find<EasyTouchHandler.Subscription>()!.IsSubscribed);
            // Set-up alone does not finish initialisation; start has not been called yet.
            Assert.False(host.initDone);

            fx.Calls.Clear();
            fx.Frames(1);
            // start and the tips come first, then the managers and the script's update with the
            // default step of 0.1 s. In the late part the script runs before camera and HUD, and
            // UpdateManager comes last.
            Assert.Equal([
                "start [1,2]", "ShowTips()",
                "NetworkManager.CallUpdate", "QiniuCloud.CallUpdate", "ResourceManager.CallUpdate", "update 0.1",
                "lateupdate", "camera", "hud", "UpdateManager.CallLateUpdate",
            ], fx.Calls);
            Assert.True(host.initDone);

            fx.Calls.Clear();
            fx.Input.PressKey(KeyCode.A);
            fx.Frames(1);
            // Key callbacks are delivered ahead of the frame's manager updates, so a script sees
            // the key before that frame's update.
            Assert.Equal("keydown 97", fx.Calls[0]);
            Assert.Equal("NetworkManager.CallUpdate", fx.Calls[1]);

            // The table returned by the chunk is reachable as the global "main", which is why a
            // dotted path finds its function.
            using (var tip = host.luaState!.GetFunction("main.tip")!)
                Assert.Equal("tip:hi", tip.Call("hi")[0]);

            fx.Calls.Clear();
            // Kept in a local because destruction sets host.luaState to null, and the state itself
            // must still be checked for disposal.
            var state = host.luaState!;
            fx.DestroyRoot();
            Assert.Equal(["PlatformAPI.Release", "AudioRecord.Release"], fx.Calls);
            Assert.True(state.IsDisposed);
            Assert.Null(host.luaState);
            Assert.False(fx.ClientHost.Find<EasyTouchHandler.Subscription>()!.IsSubscribed);
            Assert.Empty(fx.Errors);
        }
        finally { RecordingCamera.Rec = RecordingHud.Rec = null; }
    }

    [Fact]
    public void Start_IsCalledOnce_AndItsReferenceReleased_AndLogLevelIsLog()
    {
        using var fx = new ScriptHostFixture(RecordingMain);
        // Starts from another level, so the last assertion shows that the host itself sets
        // LEVEL_LOG.
        GameDebug.SetLogLevel(GameDebug.LEVEL_ERROR);
        var host = fx.AddHost();
        Assert.NotNull(host.luaStart);
        fx.Frames(3);
        Assert.Single(fx.Calls, c => c.StartsWith("start"));
        // The reference is dropped once start has run, so the three frames cannot call it again.
        Assert.Null(host.luaStart);
        Assert.Equal(GameDebug.LEVEL_LOG, GameDebug.logLevel);
    }

    [Fact]
    public void FieldsThatAreNotFunctions_AreNeverCalled()
    {
        // Values of the wrong type count as absent callbacks: the host stores null for them, logs
        // nothing and still completes its first frame.
        using var fx = new ScriptHostFixture("return { start = 1, update = 5, lateupdate = {}, pause = 'x' }");
        var host = fx.AddHost();
        Assert.Null(host.luaUpdate);
        Assert.Null(host.luaLateUpdate);
        Assert.Null(host.luaPause);
        fx.Frames(2);
        fx.Loop.BroadcastPause(false);
        Assert.True(host.initDone);
        Assert.Empty(fx.Errors);
    }

    [Theory]
    [InlineData(null, "cannot open main: No such file or directory scriptZip: main.lua")]
    [InlineData("return 42", "main: the chunk returned no table")]
    [InlineData("error('boom')", "main:1: boom")]
    public void MissingOrBadMain_IsLogged_ShownInTheFatalDialog_AndNoScriptIsCalled(string? main, string error)
    {
        using var fx = new ScriptHostFixture(main);
        var host = fx.AddHost();
        fx.Frames(2);
        fx.Loop.BroadcastPause(true);
        fx.Loop.BroadcastPause(false);
        Assert.Contains(fx.Errors, e => e.StartsWith(error));
        Assert.Null(host.luaUpdate);
        // The late step of the engine side goes on without a script, while the dialog appears once
        // for both frames.
        Assert.Contains("UpdateManager.CallLateUpdate", fx.Calls);
        Assert.Single(fx.Calls, "ShowFatalError");
        Assert.False(host.initDone);
        Assert.DoesNotContain("ShowTips()", fx.Calls);
    }

    [Fact]
    public void FailingStart_IsLoggedWithTraceback_ShowsTheDialog_AndFrameStepsNeverRun()
    {
        using var fx = new ScriptHostFixture("""
            return { start = function() error("no start") end, update = function() rec("update") end,
                     lateupdate = function() rec("lateupdate") end }
            """);
        var host = fx.AddHost();
        fx.Frames(3);
        Assert.False(host.initDone);
        // One error in three frames means that a failed start is not tried again.
        var err = Assert.Single(fx.Errors);
        Assert.Contains("main:1: no start", err);
        Assert.Contains("stack traceback:", err);
        Assert.Single(fx.Calls, "ShowFatalError");
        Assert.DoesNotContain("ShowTips()", fx.Calls);
        Assert.DoesNotContain("update", fx.Calls);
        // update and the managers' frame steps wait for initDone, which stays false here. The late
        // update does not, hence the three calls counted below.
        Assert.DoesNotContain("NetworkManager.CallUpdate", fx.Calls);
        Assert.Equal(3, fx.Calls.Count(c => c == "lateupdate"));
    }

    [Theory]
    [InlineData("return { start = function() error('no start') end }", "no start")]
    [InlineData(null, "cannot open main")]
    [InlineData("return {", "'}' expected")]
    public void FailingStartOrMain_WithTheDefaultDialog_ShowsTheError_AndEndsInQuit(string? main, string shown)
    {
        using var fx = new ScriptHostFixture();
        var scripts = new Dictionary<string, string>();
        if (main != null) scripts["main.lua"] = main;
        // Every step and seam as the client has them, but the scripts.
        new ScriptHostModule().Register(fx.ClientHost);
        fx.ClientHost.Set(new ScriptHostSeams
        {
            ReadScriptEntry = n => scripts.TryGetValue(n, out var t) ? System.Text.Encoding.UTF8.GetBytes(t) : null,
            LoadDataTable = _ => null,
        });
        fx.AddHost();
        fx.Frames(1);
        // When a dialog is open, its OK listeners are called by hand in place of a click; without
        // one the host must still end in quit.
        if (Framework.Launcher.UI.BuiltInDialogueViewController.Instance is { } dialog)
        {
            Assert.Contains(shown, dialog.Message);
            // Runs over a copy, since a listener may change the list while it is called.
            foreach (var a in dialog.OkButton.onClick.ToArray()) a();
        }
        fx.Frames(1);
        Assert.True(fx.Loop.QuitRequested);
    }

    [Fact]
    public void FailingUpdate_SkipsThatFramesRelease_TheNextFrameReleases()
    {
        using var fx = new ScriptHostFixture("""
            local n = 0
            return { update = function() n = n + 1 if n == 1 then error("first update fails") end end }
            """);
        var host = fx.AddHost();
        host.luaState!.DoString("function spare() end");
        // Disposing a function only queues its Lua reference; the queue is worked off later, in a
        // frame.
        host.luaState.GetFunction("spare")!.Dispose();
        fx.Frames(1);
        // The error in update left the frame before the release step, so the queue is still full.
        // The second update succeeds and empties it.
        Assert.Equal(2, host.luaState.PendingReleases); // the spare function and the released start
        Assert.Contains(fx.Errors, e => e.Contains("first update fails"));
        fx.Frames(1);
        Assert.Equal(0, host.luaState.PendingReleases);
        Assert.Single(fx.Errors);
    }

    [Fact]
    public void FailingLateUpdate_SkipsTheRestOfThatLateFrame()
    {
        using var fx = new ScriptHostFixture("""
            local n = 0
            return { lateupdate = function() n = n + 1 if n == 1 then error("late fails") end end }
            """);
        fx.AddHost();
        fx.Frames(1);
        // An error in the script's lateupdate ends the late frame before this step. The next frame
        // runs it, as the script throws only when n is 1.
        Assert.DoesNotContain("UpdateManager.CallLateUpdate", fx.Calls);
        fx.Frames(1);
        Assert.Contains("UpdateManager.CallLateUpdate", fx.Calls);
        Assert.Single(fx.Errors);
    }

    [Fact]
    public void Resume_PassesTheTimeAwayOnTheMonotonicClock()
    {
        using var fx = new ScriptHostFixture(RecordingMain);
        var host = fx.AddHost();
        fx.Frames(1);
        fx.Calls.Clear();
        fx.Loop.BroadcastPause(false); // no pause before: no time away
        fx.Loop.BroadcastPause(true);
        // The pause itself only stores the time; the script's pause function is called on resume,
        // so no "pause true" is recorded.
        Assert.NotEqual(default, host.pauseTime);
        fx.Clock.Advance(5);
        fx.Loop.BroadcastPause(false);
        fx.Clock.Advance(2);
        // Resuming does not clear the stored time, so this one reports 5 + 2 = 7 seconds.
        fx.Loop.BroadcastPause(false); // a second resume measures from the same pause
        Assert.Equal(["pause false 0.0", "pause false 5.0", "pause false 7.0"], fx.Calls);
        Assert.Equal(TimeSpan.FromSeconds(7), host.leftTime);
    }

    [Fact]
    public void FailingPause_IsLogged_AndTheNextResumeWorks()
    {
        using var fx = new ScriptHostFixture("""
            local n = 0
            return { pause = function(f, s) n = n + 1 if n == 1 then error("pause fails") end rec("pause ok") end }
            """);
        fx.AddHost();
        fx.Frames(1);
        // The first resume makes the script throw. The error is logged and the function kept, so
        // the second resume reaches "pause ok".
        fx.Loop.BroadcastPause(false);
        fx.Loop.BroadcastPause(false);
        Assert.Single(fx.Errors, e => e.Contains("pause fails"));
        Assert.Contains("pause ok", fx.Calls);
    }
}
