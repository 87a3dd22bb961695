using LuaRuntime;
using static LuaRuntime.LuaApi;

namespace Framework.Game.Login;

public sealed partial class SPSdkManager
{
    /// <summary>
    /// The two functions of the script class that are written by hand: <c>pay(manager, payInfo)</c> and
    /// <c>ModifyTrackingIOHelperAppID(manager, newAppID)</c> take the manager first although the operations they call
    /// are static, and take their text as the script gives it (a string or a number; anything else is none).
    /// Call after binding the class.
    /// </summary>
    public static void RegisterHandWritten(LuaState state)
    {
        state.RegisterFunction(nameof(SPSdkManager) + "." + nameof(pay), (s, L) =>
        {
            pay(RawString(L, 2)!);
            return 0;
        });
        state.RegisterFunction(nameof(SPSdkManager) + "." + nameof(ModifyTrackingIOHelperAppID), (s, L) =>
        {
            ModifyTrackingIOHelperAppID(RawString(L, 2)!);
            return 0;
        });
    }

    static string? RawString(IntPtr L, int idx) =>
        lua_type(L, idx) is LUA_TSTRING or LUA_TNUMBER ? lua_tostring(L, idx) : null;
}
