/*
 * Follows UI events from simulated touches and typing through UIEventHandler to the single global
 * Lua callback, and checks that the callback's answer decides which typed characters a field
 * accepts. The script host fixture supplies the UIEventCallback hook, while the callback function
 * lives in a Lua state owned by the test. The global callback is static, so Dispose clears it
 * before disposing that state.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Framework.Game.Events;
using Framework.Game.Scripting;
using Framework.Game.Tests.Scripting;
using Framework.Launcher.UI;
using LuaRuntime;

namespace Framework.Game.Tests.Events;

public sealed class UIEventCallbackTests : IDisposable
{
    readonly ScriptHostFixture fx = new();
    readonly LuaState lua = new(LuaMain.StateSettings());
    readonly UICamera camera;

    public UIEventCallbackTests()
    {
        // Arguments arrive as event id, event type and then a value; vectors become "(x y z)" and
        // objects their name. The call is recorded before the script raises its error, so the
        // character "e" still appears in calls. Only type 51 returns an answer, which is compared
        // as text because the entries were already converted.
        lua.DoString("""
            calls = {}
            function onEvent(...)
              local t = { ... }
              for i = 1, select('#', ...) do
                local v = t[i]
                t[i] = type(v) == "table" and string.format("(%g %g %g)", v.x, v.y, v.z) or type(v) == "userdata" and v.name or tostring(v)
              end
              calls[#calls + 1] = table.concat(t, ",")
              local answers = { a = "x", b = "xy", c = "" }
              if t[3] == "e" then error("no answer for e") end
              if t[2] == "51" then return answers[t[3]] end
            end
            """);
        camera = new GameObject("UICamera").AddComponent<UICamera>();
    }

    public void Dispose()
    {
        GlobalEventHanlder.SetCallback(null);
        lua.Dispose();
        fx.Dispose();
    }

    /// <summary>
    /// Taking the calls also empties the list, so each assertion sees only what came after the
    /// previous one.
    /// </summary>
    string[] Calls() => LuaCalls.Take(lua);

    static UIEventHandler Button()
    {
        var s = new GameObject("button").AddComponent<UISprite>();
        s.width = s.height = 100;
        BoxCollider.AddTo(s.gameObject);
        var h = UIEventHandler.Get(s.gameObject);
        h.SetEventID(8);
        return h;
    }

    [Fact]
    public void UI_events_reach_the_scripts_global_callback_and_its_answers_check_typed_characters()
    {
        Assert.IsType<UIEventCallback>(fx.ClientHost.Get<GlobalScriptCallbackHook>().Callback);
        GlobalEventHanlder.SetCallback(lua.GetFunction("onEvent"));
        var h = Button();
        h.AddEventType(2);
        h.AddEventType(12);
        var centre = h.gameObject.AddComponent<UICenterOnChild>();
        h.AddEventType(31);
        var at = UISystem.WorldToScreen(Vector3.Zero);
        camera.Tap(at);
        camera.Touch(0, TouchPhase.Began, at);
        camera.Touch(0, TouchPhase.Moved, at + new Vector2(45, 2));
        camera.Touch(0, TouchPhase.Ended, at + new Vector2(45, 2));
        fx.Frames(1);
        centre.onCenter!(h.gameObject);
        // The drag moves by (45, 2) on screen but arrives as (45 -2 0): the vertical sign flips
        // between screen and script. It also adds no second "8,2" entry.
        Assert.Equal(["8,2", "8,12,(45 -2 0)", "8,31,button"], Calls());

        var input = new GameObject("field").AddComponent<UIInput>();
        var field = UIEventHandler.Get(input.gameObject);
        field.SetEventID(6);
        field.AddEventType(51);
        input.Type("abcde");
        // The answers are "x" for a, "xy" for b, an empty string for c, nil for d and an error for
        // e. Only the single-character answer gets into the field, and it replaces the typed a.
        Assert.Equal("x", input.value);
        Assert.Equal(["6,51,a", "6,51,b", "6,51,c", "6,51,d", "6,51,e"], Calls());
        Assert.Single(fx.Errors, e => e.Contains("no answer for e", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_global_callback_UI_events_are_dropped_with_one_error()
    {
        var h = Button();
        h.AddEventType(2);
        var at = UISystem.WorldToScreen(Vector3.Zero);
        camera.Tap(at);
        camera.Tap(at + new Vector2(0, 300));
        camera.Tap(at);
        fx.Frames(1);
        // Several taps are dropped, yet the error is logged only once.
        Assert.Single(fx.Errors, e => e.Contains("no global callback", StringComparison.Ordinal));
        GlobalEventHanlder.SetCallback(lua.GetFunction("onEvent"));
        camera.Tap(at);
        fx.Frames(1);
        // Only the tap made after the callback was set arrives, so dropped events are not queued
        // for later delivery.
        Assert.Equal(["8,2"], Calls());
    }
}
