using System.Numerics;
using Engine.Core;
using Framework.Launcher.Logging;
using Framework.Launcher.UI;
using LuaRuntime;

namespace Framework.Game.Events;

/// <summary>
/// The global script callback as the launcher layer's UI event forwarding reaches it: the events go through
/// <see cref="GlobalEventHanlder"/>'s calls, and an input field's character check calls the callback directly and
/// reads its answer. While the scripts have set no callback the events are dropped, with one error line per run.
/// </summary>
public sealed class UIEventCallback(GlobalEventHanlder.Callback global) : IGlobalScriptCallback
{
    bool warned;

    public void Call(int id, int type) { if (Ready()) global.Call(id, type); }
    public void Call(int id, int type, float value) { if (Ready()) global.Call(id, type, value); }
    public void Call(int id, int type, bool value) { if (Ready()) global.Call(id, type, value); }
    public void Call(int id, int type, Vector3 value) { if (Ready()) global.Call(id, type, value); }
    public void Call(int id, int type, GameObject? go) { if (Ready()) global.Call(id, type, (object?)go); }
    public void Call(int id, int type, GameObject? go, int index, int realIndex) { if (Ready()) global.Call(id, type, go, index, realIndex); }

    public string? CallForText(int id, int type, string text)
    {
        if (!Ready()) return null;
        var f = global.luaGlobalCallback!;
        if (!f.BeginPCall()) return null;
        try
        {
            f.Push(id);
            f.Push(type);
            f.Push(text);
            f.PCall();
            return f.ResultCount > 0 ? f.CheckString(0) : null;
        }
        catch (LuaException e)
        {
            GameDebug.LogError(e.Message + "\n" + e.LuaStackTrace);
            return null;
        }
        finally { f.EndPCall(); }
    }

    bool Ready()
    {
        if (global.luaGlobalCallback is { IsAlive: true }) return true;
        if (!warned)
        {
            warned = true;
            GameDebug.LogError("UI event dropped: the scripts have set no global callback (Utils.SetGlobalEventHanlder)");
        }
        return false;
    }
}
