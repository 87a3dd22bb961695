using Engine.Core;
using Engine.IO;
using Framework.Launcher.Assets;
using Framework.Launcher.Logging;
using Framework.Launcher.Platform;
using Framework.Launcher.Services;
using Framework.Launcher.UI;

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

    /// <summary>The asset manager the facade loads through: the run's (the run's composition hands its holder).</summary>
    public sealed class Assets(Singleton<AssetManager> manager)
    {
        public AssetManager? Find() => manager.Find();
    }

    static Assets A => HostServices.Current.Get<Assets>();

    /// <summary>The run's asset manager; an error before it is created.</summary>
    public static AssetManager Manager => A.Find() ?? throw new InvalidOperationException("the asset manager has not been created");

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

    static ResConfig? CatalogManifest() => A.Find()?.Catalog.Current;

    public static void UnloadAtlas(bool unloadAll)
    {
        AssetBundleInfo.UnloadUnusedAtlas(unloadAll);
        if (unloadAll) Engine.UI.UIPanel.RebuildAllPanel();
    }
}
