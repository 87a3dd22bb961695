/*
 * Makes framework classes reachable from one Lua state: two modules add themselves through their
 * own Register methods, then BindClass receives the type of each further class.
 */
using Engine;
using Framework.Game.Core;
using Framework.Game.Net;
using Framework.Launcher.Core;
using Framework.Launcher.Login;
using Framework.Launcher.Platform;
using LuaRuntime;

namespace Framework.Game.Launcher.Script;

/// <summary>The framework's classes and tables as the scripts see them.</summary>
public static class ScriptBindings
{
    public static void Bind(LuaState state)
    {
        UtilsModule.Register(state);
        Assets.ResourceManager.Register(state);
        state.BindClass(typeof(TcpClient));
        state.BindClass(typeof(TcpEvent));
        state.BindClass(typeof(GameEventHandler));
        state.BindClass(typeof(SPSDK));
        state.BindClass(typeof(PlatformAPI));
        state.BindClass(typeof(FileHandler));
        state.BindClass(typeof(IOHelper));
        state.BindClass(typeof(MD5Hashing));
        state.BindClass(typeof(ByteArray));
        state.BindClass(typeof(GameDebuger));
        state.BindClass(typeof(Platform.AudioRecord));
        // Spelled out from Framework because inside this namespace the bare name Launcher means
        // Framework.Game.Launcher, and a shortened form would look for the type there.
        state.BindClass(typeof(Framework.Launcher.Launcher.Update.AssetUpdate));
        state.BindClass(typeof(Framework.Launcher.Launcher.Update.AutoUpgradeType));
    }
}
