using LuaRuntime;
using static LuaRuntime.LuaApi;

namespace Framework.Game.Scripting;

/// <summary>Argument rules shared by the hand-written script tables.</summary>
public static class ScriptArgs
{
    /// <summary>Wraps a function that refuses any call with another number of arguments.</summary>
    public static LuaCallback Exact(int count, string name, LuaCallback body) => (s, L) =>
    {
        int n = lua_gettop(L);
        if (n != count) throw new LuaScriptError($"'{name}' takes {count} argument{(count == 1 ? "" : "s")}, got {n}");
        return body(s, L);
    };

    /// <summary>A text argument that must be there.</summary>
    public static string Text(IntPtr L, int idx, string fn) =>
        LuaState.CheckString(L, idx, fn) ?? throw new LuaScriptError($"bad argument #{idx} to '{fn}' (string expected, got nil)");
}
