using Engine.Core;

namespace Framework.Game.Scripting;

/// <summary>The binding runtime's folder and debugger settings, fixed when the class is first used. The folders
/// do not take part in finding chunks: those come from <see cref="LuaFileUtils"/>.</summary>
public static class LuaConst
{
    public static readonly string luaDir = Application.dataPath + "/Lua";
    public static readonly string pbDir = Application.dataPath + "/Lua";
    public static readonly string runtimeDir = Application.dataPath + "/Lua";
    public static readonly string osDir = "Android";
    public static readonly string luaResDir = string.Format("{0}/{1}/Lua", Application.persistentDataPath, osDir);
    public static readonly string zbsDir = luaResDir + "/mobdebug/";
    public static readonly bool openLuaSocket = true;
    public static readonly bool openZbsDebugger = false;
}
