/*
 * Checks how engine-level events reach their receivers: the late-update list, the global event
 * callback into Lua, the focus, pause, quit and click callbacks, and the shutdown steps run on
 * quit. Tests use a headless ClientHost with scripted input and a manual clock. The constructor
 * subscribes OnLog, so failures that are caught and logged instead of thrown collect in errors,
 * where the tests look for them. Dispose clears the global callback while the Lua state that holds
 * the function is still alive, then disposes that state, then the host.
 */
using Engine.Core;
using Engine.Rendering;
using Framework.Launcher.Hosting;
using Engine.UI;
using Framework.Game.Events;
using Framework.Launcher.UI;
using LuaRuntime;

namespace Framework.Game.Tests.Events;

/// <summary>
/// Logs its name before running Step, so an object whose Step throws or changes the list still
/// shows up in the log for that pass.
/// </summary>
sealed class LateObj(string name, List<string> log) : UpdateManager.ILateUpdateObj
{
    public LinkedListNode<UpdateManager.ILateUpdateObj>? node { get; set; }
    public Action? Step;
    public void CustomLateUpdate() { log.Add(name); Step?.Invoke(); }
}

public sealed class ApplicationEventsTests : IDisposable
{
    readonly ClientHost host = new(new HostOptions { Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = new ManualClock() });
    EngineLoop loop => host.Loop;
    readonly LuaState lua = new();
    readonly List<string> errors = new();

    public ApplicationEventsTests() => Application.logMessageReceived += OnLog;

    void OnLog(string t, string s, LogType type) { if (type is LogType.Error or LogType.Exception) errors.Add(t); }

    public void Dispose()
    {
        GlobalEventHanlder.SetCallback(null);
        lua.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Each row pairs a change made during one pass with the names that pass must log. The two rows
    /// that add d differ because of timing: added while a runs, d is reached in the same pass;
    /// added while c, the last node, runs, it is not.
    /// </summary>
    public static TheoryData<string, string[]> Mutations => new()
    {
        { "none", ["a", "b", "c"] },
        { "a removes itself", ["a", "b", "c"] },
        { "a removes b", ["a", "c"] },
        { "a adds d", ["a", "b", "c", "d"] },
        { "c adds d", ["a", "b", "c"] },
        { "b throws", ["a", "b", "c"] },
        { "a adds a again", ["a", "b", "c"] },
    };

    [Theory]
    [MemberData(nameof(Mutations))]
    public void Late_update_pass_survives_mutations_during_the_pass(string mutation, string[] expected)
    {
        var log = new List<string>();
        var a = new LateObj("a", log); var b = new LateObj("b", log); var c = new LateObj("c", log); var d = new LateObj("d", log);
        foreach (var o in new[] { a, b, c }) UpdateManager.Add(o);
        switch (mutation)
        {
            case "a removes itself": a.Step = () => UpdateManager.Remove(a); break;
            case "a removes b": a.Step = () => UpdateManager.Remove(b); break;
            case "a adds d": a.Step = () => UpdateManager.Add(d); break;
            case "c adds d": c.Step = () => UpdateManager.Add(d); break;
            case "b throws": b.Step = () => throw new InvalidOperationException("late boom"); break;
            case "a adds a again": a.Step = () => UpdateManager.Add(a); break;
        }
        UpdateManager.CallLateUpdate();
        Assert.Equal(expected, log);
        // The exception from b must be logged rather than escape CallLateUpdate, and the other
        // rows must log no such error.
        Assert.Equal(mutation == "b throws", errors.Any(e => e.Contains("late boom")));
        // The cursor has to be back to null after each kind of pass, including the one with a
        // throwing object.
        Assert.Null(UpdateManager.curLinkedNode);
        // Adding a while it is already listed leaves three entries, not four.
        if (mutation == "a adds a again") Assert.Equal(3, UpdateManager.lateUpdateList.Count);
    }

    [Fact]
    public void Removed_nodes_are_reused_and_removing_twice_or_never_added_does_nothing()
    {
        var log = new List<string>();
        var a = new LateObj("a", log); var b = new LateObj("b", log);
        UpdateManager.Remove(a);
        UpdateManager.Add(a);
        // Keeps the list node before Remove sets a.node to null, so that it can be compared by
        // reference with the node b receives.
        var node = a.node;
        UpdateManager.Remove(a);
        UpdateManager.Remove(a);
        Assert.Null(a.node);
        UpdateManager.Add(b);
        Assert.Same(node, b.node);
        // Two Remove calls on a must put its node into the spare list just once. Adding b takes
        // that one node, so a second entry would be left over here.
        Assert.Empty(UpdateManager.unUseList);
    }

    [Fact]
    public void Global_callback_gets_the_id_first_and_nothing_happens_while_unset()
    {
        // Runs with no callback set, so the check is simply that it does not throw.
        GlobalEventHanlder.Call(1, 2);
        // The script joins its arguments with commas, counting them with select('#') so that a nil
        // argument would still be counted. Call(7, 3, true) is therefore recorded as "7,3,true".
        lua.DoString("calls = {} function onEvent(...) local t = {...} for i = 1, select('#', ...) do t[i] = tostring(t[i]) end calls[#calls + 1] = table.concat(t, ',') end");
        GlobalEventHanlder.SetCallback(lua.GetFunction("onEvent"));
        GlobalEventHanlder.Call(7);
        GlobalEventHanlder.Call(7, 3, true);
        GlobalEventHanlder.Call("ev", 4, "x");
        GlobalEventHanlder.Call(9, "text");
        var calls = lua.GetTable("calls")!;
        // Lua arrays start at 1, hence the range.
        Assert.Equal(["7", "7,3,true", "ev,4,x", "9,text"], Enumerable.Range(1, calls.Length).Select(i => (string)calls[i]!));
    }

    [Fact]
    public void Engine_events_and_clicks_reach_the_script_callbacks_and_script_errors_stay_at_the_edge()
    {
        GameEventHandler.CreateInstance();
        // A second creation logs an error and does not throw; the first instance stays usable for
        // the rest of the test.
        GameEventHandler.CreateInstance();
        Assert.Contains("GameEventHandler.Instance already exist", errors);
        lua.DoString("""
            seen = {}
            function onFocus(f) seen[#seen + 1] = 'focus:' .. tostring(f) end
            function onPause(p) seen[#seen + 1] = 'pause:' .. tostring(p) end
            function onQuit(...) seen[#seen + 1] = 'quit:' .. select('#', ...) end
            function onClick(go) error('click handler broke') end
            """);
        var h = GameEventHandler.Instance!;
        h.SetApplicationFocusCallback(lua.GetFunction("onFocus"));
        h.SetApplicationPauseCallback(lua.GetFunction("onPause"));
        h.SetApplicationQuitCallback(lua.GetFunction("onQuit"));
        var first = lua.GetFunction("onClick")!;
        h.SetClickCallback(first);
        loop.BroadcastFocus(false);
        loop.BroadcastPause(true);
        loop.BroadcastPause(false);
        var button = new GameObject("btn");
        button.AddComponent<UISprite>();
        UICamera.Notify(button.AddComponent<UIButton>());
        Assert.Contains(errors, e => e.Contains("click handler broke"));
        // Setting a new click callback releases the previous Lua function, which is why first was
        // kept for the IsAlive check. No click follows, so onFocus adds no extra entry to seen.
        h.SetClickCallback(lua.GetFunction("onFocus"));
        Assert.False(first.IsAlive);
        Application.Quit();
        // The quit entry is looked for only after the loop has run a frame. It reads "quit:0"
        // because the script callback gets no arguments.
        loop.Frame();
        var seen = lua.GetTable("seen")!;
        Assert.Equal(["focus:false", "pause:true", "pause:false", "quit:0"], Enumerable.Range(1, seen.Length).Select(i => (string)seen[i]!));
    }

    [Fact]
    public void Quit_fan_out_goes_on_past_missing_and_failing_services_in_order()
    {
        GameEventHandler.CreateInstance();
        var order = new List<string>();
        // Each step is a function that returns the shutdown action, or null when the service is
        // missing. The four steps cover success, a throwing action, a missing service and success
        // again, so "http" in the log proves that neither failure stopped the run.
        host.Get<GameEventHandler.ShutdownSteps>()
            .Add("ZipManager", () => () => order.Add("zip"))
            .Add("AssetUpdate", () => () => throw new IOException("disk gone"))
            .Add("PhotoReaderManager", () => null)
            .Add("HttpController", () => () => order.Add("http"));
        GameEventHandler.CallApplicationQuit();
        Assert.Equal(["zip", "http"], order);
        Assert.Contains(errors, e => e.Contains("AssetUpdate failed") && e.Contains("disk gone"));
        Assert.Contains(errors, e => e.Contains("PhotoReaderManager is not there"));
    }
}
