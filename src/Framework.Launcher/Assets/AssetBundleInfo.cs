using Engine.Assets;
using Framework.Launcher.Services;
using Engine.Core;
using Engine.UI;

namespace Framework.Launcher.Assets;

public delegate void OnLoadFinish(EngineObject? asset);
public delegate void OnLoadError();

/// <summary>The asset manager's record of one bundle name: the open archive, its cached assets and its two counts.</summary>
public sealed class AssetBundleInfo(string bundleName)
{
    public string bundleName = bundleName;
    public AssetArchive? assetBundle;
    public EngineObject? onlyAsset;
    public EngineObject[]? assetList;
    public int loadingCount;
    public readonly Dictionary<string, int> refBundles = new(StringComparer.Ordinal);
    public List<UIAtlas>? atlasList;
    public string? atlasName;

    /// <summary>The number of holders (not the sum of their counts).</summary>
    public int refCount => refBundles.Count;

    public void AddRef(string holder) => refBundles[holder] = refBundles.GetValueOrDefault(holder) + 1;

    public void DelRef(string holder)
    {
        if (!refBundles.TryGetValue(holder, out var n)) return;
        if (n <= 1) refBundles.Remove(holder);
        else refBundles[holder] = n - 1;
    }

    public void AddLoadingCount() => loadingCount++;
    public void DelLoaingCount() => loadingCount--;

    /// <summary>Takes an opened archive and builds the atlas list.</summary>
    public void Load(AssetArchive? bundle)
    {
        assetBundle = bundle;
        if (bundle != null) LoadAtlas();
    }

    public void LoadAtlas()
    {
        if (!bundleName.StartsWith("atlas/", StringComparison.Ordinal) || assetBundle == null) return;
        atlasList = new List<UIAtlas>();
        foreach (var a in assetBundle.LoadAllAssets(AssetKind.Atlas)) if (a is UIAtlas atlas) atlasList.Add(atlas);
        foreach (var t in assetBundle.LoadAllAssets(AssetKind.Template))
            if (t is GameObject go && go.GetComponent<UIAtlasHolder>() is { atlas: { } held }) atlasList.Add(held);
        foreach (var atlas in atlasList) if (atlas.mainTexture is { } tex) atlasName = tex.name;
        if (!atlasAssetBundleList.Contains(this)) atlasAssetBundleList.Add(this);
    }

    /// <summary>Frees the main and alpha textures of the record's atlases while the bundle stays open.</summary>
    public bool UnloadAtlas()
    {
        if (atlasList == null || loadingCount > 0) return false;
        // The archive stays open: a freed main texture is read back when the atlas is asked for it again.
        foreach (var atlas in atlasList)
        {
            if (atlas.texture) assetBundle?.UnloadAsset(atlas.texture!);
            if (atlas.alphaTexture) assetBundle?.UnloadAsset(atlas.alphaTexture!);
        }
        return true;
    }

    /// <summary>Closes the bundle when nothing loads from it or holds it.</summary>
    public bool Unload(bool unloadAll)
    {
        if (loadingCount > 0 || refCount > 0) return false;
        assetBundle?.Unload(unloadAll);
        assetBundle = null;
        return true;
    }

    public EngineObject? LoadAsset(string assetName, AssetKind kind) => assetBundle?.LoadAsset(assetName, kind);

    public bool Contains(string assetName) => assetBundle?.Contains(assetName) ?? false;

    /// <summary>The cached asset of that exact stem and exact kind (the base kind matches every asset).</summary>
    public EngineObject? FindAsset(string assetName, AssetKind kind)
    {
        if (assetList == null) return null;
        var stem = AssetNameInfo.FileStem(assetName);
        foreach (var a in assetList)
            if (a && a.name == stem && (kind == AssetKind.Any || AssetKinds.Of(a) == kind)) return a;
        return null;
    }

    /// <summary>Loads and caches every asset of the open bundle (on a later frame).</summary>
    public System.Collections.IEnumerator CacheAllAssetAsync()
    {
        if (assetBundle == null) yield break;
        var req = assetBundle.LoadAllAssetsAsync();
        yield return req;
        var all = req.allAssets;
        if (all.Length == 1) onlyAsset = all[0];
        else if (all.Length > 1) assetList = all;
    }

    static Atlases S => HostServices.Current.Get<Atlases>();

    public static List<AssetBundleInfo> atlasAssetBundleList => S.atlasAssetBundleList;
    public static HashSet<string> unloadedSet => S.unloadedSet;
    public static void UnloadUnusedAtlas(bool unloadAll) => S.UnloadUnusedAtlas(unloadAll);

    /// <summary>AssetBundleInfo's state and logic in a run; the run's composition makes it, and the members above forward to it.</summary>
    public sealed class Atlases
    {
        public List<AssetBundleInfo> atlasAssetBundleList = new();
        public HashSet<string> unloadedSet = new(StringComparer.Ordinal);

        public void UnloadUnusedAtlas(bool unloadAll)
        {
            unloadedSet.Clear();
            var unused = UIDrawCall.GetUnnsedTextureNameSet();
            if (unloadAll) { foreach (var r in atlasAssetBundleList) r.UnloadAtlas(); return; }
            foreach (var r in atlasAssetBundleList)
                if (r.atlasName != null && unused.Contains(r.atlasName) && unloadedSet.Add(r.atlasName)) r.UnloadAtlas();
        }
    }
}

/// <summary>Carries a UI atlas on an atlas bundle's template.</summary>
public sealed class UIAtlasHolder : MonoBehaviour
{
    public UIAtlas? atlas;
}

/// <summary>One pending queued load of a bundle name, with its callers in arrival order.</summary>
public sealed class AssetLoadRequest(string bundleName)
{
    public string bundleName = bundleName;
    public readonly List<AssetHandler> Handlers = new();
    public bool IsValid => Handlers.Any(h => !h.disposed);
    public void RemoveHandler(AssetHandler h) => Handlers.Remove(h);
}

/// <summary>One caller's part of a queued load; disposing it drops its callbacks.</summary>
public sealed class AssetHandler
{
    public bool disposed;
    public string assetName = "";
    public string assetPath = "";
    public AssetKind type;
    public OnLoadError? onError;
    public OnLoadFinish? onFinish;

    public void Dispose() { onError = null; onFinish = null; disposed = true; }
    public void Excute(EngineObject? asset) { if (!disposed) onFinish?.Invoke(asset); }
    public void OnError() { if (!disposed) onError?.Invoke(); }
    public override string ToString() =>
        "Target: " + (onFinish?.Target?.ToString() ?? "Null") + ",Method: " + (onFinish?.Method.Name ?? "Null");
}
