/*
 * Tests the polling of hotkeys and its callbacks into Lua. The first class drives the handler
 * directly: Poll scripts the input, runs one engine frame and then calls CallUpdate, and the Lua
 * callbacks record what they receive in the calls list. The second class lets a script host do the
 * polling, to show that a callback's error does not stop the frame. Keys are added and removed
 * through queues that take effect at the start of the next poll, so a test has to poll before
 * hotkeyList changes.
 */
using Engine.Core;
using Framework.Game.Tests.Scripting;
using Framework.Game.World;
using LuaRuntime;

namespace Framework.Game.Tests.World;

public sealed class HotkeyHandlerTests : IDisposable
{
    readonly ScriptHostFixture fx = new();
    readonly LuaState lua = new();
    readonly List<string> calls = new();
    readonly HotkeyHandler keys;

    public HotkeyHandlerTests()
    {
        // Lets Lua append to the C# list. It returns 0 because it pushes no results for the Lua
        // caller.
        lua.RegisterFunction("rec", (s, L) => { calls.Add(LuaApi.lua_tostring(L, 1)!); return 0; });
        lua.DoString("""
            function down(keys) rec("down " .. table.concat(keys, ",")) end
            function up(keys) rec("up " .. table.concat(keys, ",")) end
            """);
        HotkeyHandler.CreateInstance();
        keys = HotkeyHandler.Instance!;
        // A second creation must keep the existing instance, and with it the keys and callbacks
        // already registered.
        HotkeyHandler.CreateInstance();
        Assert.Same(keys, HotkeyHandler.Instance);
        keys.SetKeyDownCallback(lua.GetFunction("down"));
        keys.SetKeyUpCallback(lua.GetFunction("up"));
    }

    public void Dispose()
    {
        // The handler's callbacks are references into the Lua state, so they are released while
        // that state still exists.
        keys.Release();
        lua.Dispose();
        fx.Dispose();
    }

    /// <summary>One frame with the scripted key changes, then the poll.</summary>
    void Poll(Action<ScriptedInput>? keysOfTheFrame = null)
    {
        // Each frame consumes one scripted step; Wait scripts a step without key changes. The
        // frame runs before CallUpdate so that the poll sees the new key state.
        if (keysOfTheFrame != null) keysOfTheFrame(fx.Input);
        else fx.Input.Wait();
        fx.Frames(1);
        keys.CallUpdate();
    }

    [Fact]
    public void Polled_keys_report_down_and_then_up_and_a_quiet_frame_calls_nothing()
    {
        keys.AddHotKey((int)KeyCode.A);
        keys.AddHotKey((int)KeyCode.B);
        // AddHotKey only queued the key, but the poll applies the queue before it reads the keys,
        // so this first tap is already seen. No "up 97" follows in the later polls.
        Poll(i => i.TapKey(KeyCode.A)); // down and up in one frame: down only
        Assert.Equal(["down 97"], calls);
        Poll(i => i.PressKey(KeyCode.B));
        Poll(i => i.PressKey(KeyCode.C)); // not polled
        Poll();
        Poll(i => i.ReleaseKey(KeyCode.B));
        Assert.Equal(["down 97", "down 98", "up 98"], calls);
        Assert.Equal([(int)KeyCode.A, (int)KeyCode.B], keys.hotkeyList);
        Assert.Equal([(int)KeyCode.B], keys.keyUpList); // the lists of the last poll
        Assert.Empty(keys.keyDownList);

        calls.Clear();
        keys.SetKeyDownCallback(null);
        Poll(i => i.PressKey(KeyCode.A));
        Poll(i => i.ReleaseKey(KeyCode.A));
        Assert.Equal(["up 97"], calls); // the key-down change was polled, not reported
        // An unknown key code is accepted into the list and must neither throw nor report anything
        // when polled.
        keys.AddHotKey(123456); // no such key: never down
        Poll(i => i.TapKey(KeyCode.Z));
        Assert.Equal(["up 97"], calls);
    }

    [Fact]
    public void Queued_additions_and_deletions_apply_at_the_next_poll_additions_first()
    {
        keys.AddHotKey(1);
        keys.AddHotKey(1);
        Assert.Equal([1], keys.addList);
        keys.CallUpdate();
        keys.AddHotKey(1); // polled already
        Assert.Empty(keys.addList);

        keys.DelHotKey(2); // neither polled nor queued
        Assert.Empty(keys.delList);

        // Key 1 is polled and key 3 is only queued, yet both deletions are accepted. The poll
        // first adds 3, giving 1 and 3, then removes both. With deletions first, 3 would be added
        // afterwards and stay.
        keys.DelHotKey(1);
        keys.AddHotKey(1); // refused while it is still polled
        keys.AddHotKey(3);
        keys.DelHotKey(3); // added and deleted before one poll
        keys.CallUpdate();
        Assert.Empty(keys.hotkeyList);
        Assert.Empty(keys.addList.Concat(keys.delList));
    }

    [Fact]
    public void Release_disposes_both_callbacks_and_keeps_the_keys()
    {
        var down = lua.GetFunction("down")!;
        keys.SetKeyDownCallback(down);
        keys.AddHotKey((int)KeyCode.A);
        // The added key is still in the queue at this point; the poll below moves it into
        // hotkeyList, so Release keeps queued keys too. Dispose calls Release again, which
        // therefore has to tolerate a second call.
        keys.Release();
        Assert.False(down.IsAlive);
        Poll(i => i.TapKey(KeyCode.A));
        Assert.Empty(calls);
        Assert.Equal([(int)KeyCode.A], keys.hotkeyList);
    }
}

public sealed class HotkeyHandlerHostTests
{
    [Fact]
    public void A_failing_key_callback_is_logged_and_the_script_hosts_frame_goes_on()
    {
        using var host = new ScriptHostFixture("""
            local M = {}
            function M.start()
              HotkeyHandler.Instance:AddHotKey(97)
              HotkeyHandler.Instance:SetKeyDownCallback(function(keys) error("key handler broke") end)
              HotkeyHandler.Instance:SetKeyUpCallback(function(keys) rec("up " .. keys[1]) end)
            end
            function M.update(dt) rec("update") end
            return M
            """);
        // Makes the class visible to the script. The hook has to be in place before AddHost, since
        // the script's start function already uses HotkeyHandler.
        host.Seams.BindClasses += s => s.BindClass(typeof(HotkeyHandler));
        host.AddHost();
        host.Frames(2);
        host.Calls.Clear();
        // Three steps for three frames: a tap, a press and a release. The tap and the press each
        // trigger the failing key-down callback, which gives two logged errors, and the release
        // still reaches the key-up callback.
        host.Input.TapKey(KeyCode.A);
        host.Input.PressKey(KeyCode.A);
        host.Input.ReleaseKey(KeyCode.A);
        host.Frames(3);
        Assert.Equal(2, host.Errors.Count(e => e.Contains("key handler broke", StringComparison.Ordinal)));
        Assert.Equal(3, host.Calls.Count(c => c == "NetworkManager.CallUpdate"));
        Assert.Equal(3, host.Calls.Count(c => c == "update"));
        Assert.Contains("up 97", host.Calls);
    }
}
