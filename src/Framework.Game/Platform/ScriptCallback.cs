using Framework.Launcher.Logging;
using LuaRuntime;

namespace Framework.Game.Platform;

/// <summary>Protected calls of the device services' script callbacks: a script error is logged at this edge and
/// goes no further.</summary>
static class ScriptCallback
{
    /// <summary>Calls <paramref name="f"/> with the arguments <paramref name="push"/> pushes (begin, push, call, end).</summary>
    public static void Call(LuaFunction? f, Action<LuaFunction> push, string where)
    {
        if (f == null || !f.IsAlive || !f.BeginPCall()) return;
        try
        {
            push(f);
            f.PCall();
        }
        catch (LuaException e) { GameDebug.LogError(where + ": " + e.Message); }
        finally { f.EndPCall(); }
    }

    /// <summary>Replaces a stored callback, disposing the old one unless it is the new one.</summary>
    public static void Replace(ref LuaFunction? slot, LuaFunction? func)
    {
        if (slot != null && !ReferenceEquals(slot, func) && slot.IsAlive) slot.Dispose();
        slot = func;
    }
}
