using LuaRuntime;

namespace Framework.Game.Tests.Scripting;

/// <summary>What a test's script recorded in a global list of texts: taken, and the list emptied.</summary>
static class LuaCalls
{
    public static string[] Take(LuaState lua, string list = "calls")
    {
        var t = lua.GetTable(list)!;
        var r = Enumerable.Range(1, t.Length).Select(i => (string)t[i]!).ToArray();
        lua.DoString(list + " = {}");
        return r;
    }
}
