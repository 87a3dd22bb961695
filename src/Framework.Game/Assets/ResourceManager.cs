using Engine.Core;
using Engine.IO;
using Framework.Game.Events;
using Framework.Launcher.Assets;
using Framework.Launcher.Logging;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;
using Framework.Launcher.UI;
using LuaRuntime;
using static Framework.Game.Scripting.ScriptArgs;

namespace Framework.Game.Assets;

public enum LoadErrorCode { None = 0, BundleLoadFail = 1, AssetLoadFail = 2, Cancel = 3 }

public delegate void OnLoadAssetCallback(EngineObject? asset, LoadErrorCode error);

/// <summary>
/// The game layer's resource facade: loads by asset path, UI objects under a parent, bundle references, unloading
/// and a memory sweep that runs only when the device is short of memory. Scripts reach it as the table
/// <c>ResourceManager</c>, whose queued loads answer through the global script callback.
/// </summary>
public static class ResourceManager
{
    public const int WARNING_MEMORY = 70;

    static AssetManager Manager => AssetManager.Instance ?? throw new InvalidOperationException("the asset manager has not been created");

    public static EngineObject? Load(string path) => Manager.LoadAsset(path);

    /// <summary>A new instance of the UI template at the path, activated and, with a parent, placed under it; the
    /// caller owns it. None for an empty path or a template that does not load.</summary>
    public static GameObject? SpawnUIGo(string path, GameObject? parent)
    {
        if (string.IsNullOrEmpty(path)) { GameDebug.LogError("SpawnUIGo failed , pPrefabName is null !"); return null; }
        if (Load(path) is not GameObject template) return null;
        var instance = EngineObject.Instantiate(template);
        instance.SetActive(true);
        if (parent != null) parent.AddPoolChild(instance, 0, 0, 0);
        return instance;
    }

    public static void LoadAsync(string path, OnLoadAssetCallback? callback)
    {
        Manager.LoadAssetAsync(path, asset => callback?.Invoke(asset, LoadErrorCode.None), () =>
        {
            callback?.Invoke(null, LoadErrorCode.AssetLoadFail);
            GameDebug.LogError("LoadAssetAsync Error! " + path);
        });
    }

    public static void AddAssetBundleRef(string path) => Manager.AddAssetBundleRef(path);
    public static void DelAssetBundleRef(string path) => Manager.DelAssetBundleRef(path);
    public static void UnloadAssetBundle(string path, bool unloadAll) => Manager.UnloadAssetBundle(path, unloadAll);

    /// <summary>Sweeps unused assets when forced, or on a phone below 70 MB of free memory; otherwise nothing. A phone
    /// that cannot tell its free memory (it reads 0 or less, as iOS always does) is not short of it.</summary>
    public static AsyncOperation? UnloadAssetsAndGC(bool forceGC)
    {
        if (!forceGC)
        {
            if (!Application.isMobilePlatform) return null;
            long freeKB = AndroidAPI.getFreeMemory();
            if (freeKB <= 0 || freeKB > WARNING_MEMORY * 1024 - 1) return null;
        }
        Debug.Log("ResourceManager UnloadUnusedAssets and GC");
        return AssetMemory.UnloadUnusedAssets();
    }

    /// <summary>Called every frame by the script host; there is nothing to do per frame.</summary>
    public static void CallUpdate() { }

    public static bool IsExist(string path)
    {
        var info = AssetNameInfo.ParseAssetPath(path);
        return info.bundleName != null && CatalogManifest()?.GetResInfo(info.bundleName) != null;
    }

    static Framework.Launcher.Assets.ResConfig? CatalogManifest() => Framework.Launcher.Assets.AssetManager.Instance?.Catalog.Current;

    public static void UnloadAtlas(bool unloadAll)
    {
        AssetBundleInfo.UnloadUnusedAtlas(unloadAll);
        if (unloadAll) Engine.UI.UIPanel.RebuildAllPanel();
    }

    /// <summary>The script table <c>ResourceManager</c>.</summary>
    public static void Register(LuaState state)
    {
        var f = new Dictionary<string, LuaCallback>
        {
            ["GetPersistentDataPath"] = (s, L) => LuaState.PushString(L, GameResPath.persistentDataPath),
            ["IsExist"] = Exact(1, "IsExist", (s, L) => LuaState.PushBoolean(L, IsExist(Text(L, 1, "IsExist")))),
            ["Load"] = Exact(1, "Load", (s, L) => s.PushValue(L, Load(Text(L, 1, "Load")))),
            ["SpawnUIGo"] = Exact(2, "SpawnUIGo", (s, L) =>
                s.PushValue(L, SpawnUIGo(Text(L, 1, "SpawnUIGo"), (GameObject?)s.CheckObject(L, 2, "SpawnUIGo", typeof(GameObject))))),
            ["LoadAsync"] = Exact(3, "LoadAsync", ScriptLoadAsync),
            ["LoadStreamingAssetsTexture"] = Exact(2, "LoadStreamingAssetsTexture", (s, L) =>
            {
                int id = (int)LuaState.CheckNumber(L, 1, "LoadStreamingAssetsTexture");
                var path = Text(L, 2, "LoadStreamingAssetsTexture");
                GlobalEventHanlder.CallAsset(id, path, AssetManager.LoadStreamingAssetsTexture(path));
                return 0;
            }),
            ["CleanLoadQueue"] = (s, L) => { Manager.CleanLoadQueue(); return 0; },
            ["UnloadAtlas"] = (s, L) => { UnloadAtlas(LuaState.CheckBoolean(L, 1, "UnloadAtlas")); return 0; },
            ["UnloadUnusedAssetBundle"] = (s, L) => { Manager.UnloadUnusedAssetBundle(); return 0; },
            ["UnloadUnusedAssets"] = (s, L) => { AssetMemory.UnloadUnusedAssets(); return 0; },
            ["UnloadAsset"] = (s, L) =>
            {
                var asset = s.ToManagedObject(L, 1) as EngineObject;
                if (asset is GameObject or Component) throw new LuaScriptError("UnloadAsset takes an asset, not a scene object or component");
                AssetMemory.UnloadAsset(asset);
                return 0;
            },
            ["AddAssetBundleRef"] = (s, L) => { AddAssetBundleRef(Text(L, 1, "AddAssetBundleRef")); return 0; },
            ["DelAssetBundleRef"] = (s, L) => { DelAssetBundleRef(Text(L, 1, "DelAssetBundleRef")); return 0; },
            ["UnloadAssetBundle"] = (s, L) => { UnloadAssetBundle(Text(L, 1, "UnloadAssetBundle"), LuaState.CheckBoolean(L, 2, "UnloadAssetBundle")); return 0; },
        };
        state.RegisterModule("ResourceManager", f);
        state["ResourceManager"] = state.Require("ResourceManager");
    }

    static int ScriptLoadAsync(LuaState s, IntPtr L)
    {
        int id = (int)LuaState.CheckNumber(L, 1, "LoadAsync");
        var path = Text(L, 2, "LoadAsync");
        float priority = (float)LuaState.CheckNumber(L, 3, "LoadAsync");
        Manager.LoadAssetAsync(path, asset => GlobalEventHanlder.CallAsset(id, path, asset), () =>
        {
            GlobalEventHanlder.CallAsset(id, path, null);
            GameDebug.LogError("LoadAssetAsync Error! " + path);
        }, null, priority);
        return 0;
    }
}
