/*
 * Runs a Lua script against a bound UIEffectRenderQueue and UIPanel, and checks that the values it
 * sets read back and that attaching a target gives the effect a panel of its own depth.
 */
using Engine.Core;
using Engine.UI;
using Framework.Game.Scripting;
using Framework.Launcher.UI;
using LuaRuntime;

namespace Framework.Game.Tests.UI;

public sealed class EffectRenderQueueBindingTests
{
    [Fact]
    public void Scripts_set_an_effects_widget_queue_and_clipping_and_a_panels_reserved_queues()
    {
        using var loop = new EngineLoop(new Engine.Rendering.HeadlessRenderer(), new ScriptedInput(), new ManualClock());
        using var lua = new LuaState(new LuaStateSettings { ScriptAssemblies = [typeof(UIEffectRenderQueue).Assembly, typeof(UIPanel).Assembly] });
        ScriptBindings.Bind(lua);
        var panel = new GameObject("Panel").AddComponent<UIPanel>();
        panel.depth = 3;
        var sprite = new GameObject("Sprite");
        // The sprite must sit under the panel, since the expected effect depth is derived from
        // that panel's.
        sprite.transform.SetParent(panel.transform, false);
        sprite.AddComponent<UISprite>();
        var effect = new GameObject("Effect").AddComponent<UIEffectRenderQueue>();
        lua["effect"] = effect;
        lua["panel"] = panel;
        lua["target"] = sprite;
        var r = lua.DoString("""
            panel.uiEffectDrawCallCount = 2
            effect.needClip = true
            effect.renderQ = 3050
            effect.attachGameObject = target
            return panel.uiEffectDrawCallCount, effect.needClip, effect.renderQ, effect.attachGameObject.name
            """);
        // Lua numbers come back as doubles, hence 2.0 and 3050.0 for the whole numbers the script
        // assigned.
        Assert.Equal(new object?[] { 2.0, true, 3050.0, "Sprite" }, r);
        // One above the depth 3 of the panel that holds the target: 3 + 1 = 4.
        Assert.Equal(4, effect._panel!.depth);
    }
}
