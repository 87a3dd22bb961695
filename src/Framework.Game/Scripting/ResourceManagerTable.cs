/*
 * Lets scripts load and release assets through a dictionary of callbacks published as a Lua
 * module. A callback reads its arguments from the Lua stack and returns how many results it pushed
 * there, so 0 gives the script nothing back. Load and SpawnUIGo return their object directly,
 * while LoadAsync and LoadStreamingAssetsTexture take an id first and pass the asset to
 * GlobalEventHanlder.CallAsset with that id and the path.
 */
using Engine.Core;
using Engine.IO;
using Framework.Game.Assets;
using Framework.Game.Events;
using Framework.Launcher.Assets;
using Framework.Launcher.Logging;
using Framework.Launcher.Settings;
using LuaRuntime;
using static Framework.Game.Scripting.ScriptArgs;

namespace Framework.Game.Scripting;

/// <summary>The script table <c>ResourceManager</c> over the resource facade; its queued loads answer through the
/// global script callback.</summary>
public static class ResourceManagerTable
{
    /// <summary>The script table <c>ResourceManager</c>.</summary>
    public static void Register(LuaState state)
    {
        // Entries wrapped in Exact refuse a wrong count before their body runs: Load("a", "b")
        // fails with "'Load' takes 1 argument, got 2". Unwrapped entries never look at the count,
        // so surplus arguments go unnoticed.
        var f = new Dictionary<string, LuaCallback>
        {
            ["GetPersistentDataPath"] = (s, L) => LuaState.PushString(L, GameResPath.persistentDataPath),
            ["IsExist"] = Exact(1, "IsExist", (s, L) => LuaState.PushBoolean(L, ResourceManager.IsExist(Text(L, 1, "IsExist")))),
            ["Load"] = Exact(1, "Load", (s, L) => s.PushValue(L, ResourceManager.Load(Text(L, 1, "Load")))),
            ["SpawnUIGo"] = Exact(2, "SpawnUIGo", (s, L) =>
                s.PushValue(L, ResourceManager.SpawnUIGo(Text(L, 1, "SpawnUIGo"), (GameObject?)s.CheckObject(L, 2, "SpawnUIGo", typeof(GameObject))))),
            ["LoadAsync"] = Exact(3, "LoadAsync", ScriptLoadAsync),
            ["LoadStreamingAssetsTexture"] = Exact(2, "LoadStreamingAssetsTexture", (s, L) =>
            {
                int id = (int)LuaState.CheckNumber(L, 1, "LoadStreamingAssetsTexture");
                var path = Text(L, 2, "LoadStreamingAssetsTexture");
                // The load completes inside this call, so CallAsset runs before control returns to
                // the script, unlike a queued load.
                GlobalEventHanlder.CallAsset(id, path, AssetManager.LoadStreamingAssetsTexture(path));
                return 0;
            }),
            ["CleanLoadQueue"] = (s, L) => { ResourceManager.Manager.CleanLoadQueue(); return 0; },
            ["UnloadAtlas"] = (s, L) => { ResourceManager.UnloadAtlas(LuaState.CheckBoolean(L, 1, "UnloadAtlas")); return 0; },
            ["UnloadUnusedAssetBundle"] = (s, L) => { ResourceManager.Manager.UnloadUnusedAssetBundle(); return 0; },
            ["UnloadUnusedAssets"] = (s, L) => { AssetMemory.UnloadUnusedAssets(); return 0; },
            ["UnloadAsset"] = (s, L) =>
            {
                // A managed object that is no EngineObject becomes null through the cast, and null
                // passes the type check below.
                var asset = s.ToManagedObject(L, 1) as EngineObject;
                if (asset is GameObject or Component) throw new LuaScriptError("UnloadAsset takes an asset, not a scene object or component");
                AssetMemory.UnloadAsset(asset);
                return 0;
            },
            ["AddAssetBundleRef"] = (s, L) => { ResourceManager.AddAssetBundleRef(Text(L, 1, "AddAssetBundleRef")); return 0; },
            ["DelAssetBundleRef"] = (s, L) => { ResourceManager.DelAssetBundleRef(Text(L, 1, "DelAssetBundleRef")); return 0; },
            ["UnloadAssetBundle"] = (s, L) => { ResourceManager.UnloadAssetBundle(Text(L, 1, "UnloadAssetBundle"), LuaState.CheckBoolean(L, 2, "UnloadAssetBundle")); return 0; },
        };
        // Registration has to precede Require, which finds the module by this name; the assignment
        // then makes it a global that scripts use without calling require.
        state.RegisterModule("ResourceManager", f);
        state["ResourceManager"] = state.Require("ResourceManager");
    }

    static int ScriptLoadAsync(LuaState s, IntPtr L)
    {
        int id = (int)LuaState.CheckNumber(L, 1, "LoadAsync");
        var path = Text(L, 2, "LoadAsync");
        float priority = (float)LuaState.CheckNumber(L, 3, "LoadAsync");
        ResourceManager.Manager.LoadAssetAsync(path, asset => GlobalEventHanlder.CallAsset(id, path, asset), () =>
        {
            // Failure is answered too, with a null asset under the same id, so the script can end
            // its wait.
            GlobalEventHanlder.CallAsset(id, path, null);
            GameDebug.LogError("LoadAssetAsync Error! " + path);
        }, null, priority);
        return 0;
    }
}
