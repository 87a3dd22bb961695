using Framework.Game.Logging;
using Framework.Launcher.Strings;
using LuaRuntime;

namespace Framework.Game.Events;

/// <summary>
/// The scripts' tip line: the script function <c>main.tip</c>, looked up by its name in the script host's state and
/// called with one text, cut to what a tip shows (tips carry the servers' messages); without a state or without the
/// function the tip reaches the log only. The run's composition
/// hands it the script host's state.
/// </summary>
public sealed class ScriptTip(Func<LuaState?> state)
{
    public void Show(string text)
    {
        text = ShownText.Clip(text);
        using var tip = state()?.GetFunction("main.tip");
        if (tip == null)
        {
            GameDebuger.Log("main.tip: " + text);
            return;
        }
        try { tip.Call(text); }
        catch (LuaException e) { GameDebuger.LogError("main.tip: " + e.Message); }
    }
}
