using System.Globalization;
using System.Numerics;
using Engine.Core;
using Framework.Game.Assets;

namespace Framework.Game.World;

/// <summary>How map effects reach their templates: the queued load by asset path and the bundle references.</summary>
public interface IMapEffectAssets
{
    void LoadAsync(string path, OnLoadAssetCallback callback);
    void AddAssetBundleRef(string path);
    void DelAssetBundleRef(string path);
}

/// <summary>The resource facade's loads and references (the run's asset manager).</summary>
public sealed class ResourceEffectAssets : IMapEffectAssets
{
    public static readonly ResourceEffectAssets Shared = new();
    public void LoadAsync(string path, OnLoadAssetCallback callback) => ResourceManager.LoadAsync(path, callback);
    public void AddAssetBundleRef(string path) => ResourceManager.AddAssetBundleRef(path);
    public void DelAssetBundleRef(string path) => ResourceManager.DelAssetBundleRef(path);
}

/// <summary>
/// The effects of one 2D map: a root "MapEffect{id}" at the scene root with the layers "bg" (z <see cref="BG_Z"/>),
/// "fg" (z <see cref="FG_Z"/>) and "tg" (z <see cref="TG_Z"/>); each configured effect is placed under its layer once
/// its template has loaded.
/// </summary>
public sealed class Map2DEffectManager
{
    public const int BG_Z = 90;
    public const int FG_Z = 0;
    public const int TG_Z = 90;

    public int mapId;
    GameObject? mapRootGo;
    GameObject? effectRoot;
    GameObject? bg, fg, tg;
    public readonly List<Map2DEffect> bgList = new();
    public readonly List<Map2DEffect> fgList = new();
    public readonly List<Map2DEffect> tgList = new();
    readonly IMapEffectAssets assets;

    public Map2DEffectManager(int mapId, GameObject? mapRootGo, IMapEffectAssets? assets = null)
    {
        this.mapId = mapId;
        this.mapRootGo = mapRootGo;
        this.assets = assets ?? ResourceEffectAssets.Shared;
        effectRoot = new GameObject("MapEffect" + mapId.ToString(CultureInfo.InvariantCulture));
        bg = Layer("bg", BG_Z);
        fg = Layer("fg", FG_Z);
        tg = Layer("tg", TG_Z);
    }

    GameObject Layer(string name, int z)
    {
        var go = new GameObject(name);
        go.transform.SetParent(effectRoot!.transform, false);
        go.transform.position = new Vector3(0, 0, z);
        go.transform.localScale = Vector3.One;
        return go;
    }

    public GameObject? EffectRoot => effectRoot;
    public GameObject? MapRoot => mapRootGo;
    public GameObject? BgRoot => bg;
    public GameObject? FgRoot => fg;
    public GameObject? TgRoot => tg;

    /// <summary>Whether every effect's load has finished.</summary>
    public bool IsDone => bgList.All(e => e.IsDone) && fgList.All(e => e.IsDone) && tgList.All(e => e.IsDone);

    public void LoadBgEffect(List<GridMapEffectData> list) => Load(list, bg, bgList);
    public void LoadFgEffect(List<GridMapEffectData> list) => Load(list, fg, fgList);
    public void LoadTgEffect(List<GridMapEffectData> list) => Load(list, tg, tgList);

    void Load(List<GridMapEffectData> list, GameObject? root, List<Map2DEffect> into)
    {
        foreach (var data in list)
            if (data != null) into.Add(new Map2DEffect(root, data, assets));
    }

    public void SetMapEffectGoActive(bool show)
    {
        if (effectRoot != null && effectRoot) effectRoot.SetActive(show);
    }

    /// <summary>Shows or hides the background and foreground layers; the third layer stays as it is.</summary>
    public void SetMapEffectNodeActive(bool active)
    {
        if (bg != null && bg) bg.SetActive(active);
        if (fg != null && fg) fg.SetActive(active);
    }

    public void Release()
    {
        foreach (var e in bgList) e.Release();
        foreach (var e in fgList) e.Release();
        foreach (var e in tgList) e.Release();
        if (effectRoot != null && effectRoot) EngineObject.Destroy(effectRoot);
        effectRoot = null;
        mapRootGo = null;
        bg = fg = tg = null;
    }
}

/// <summary>One configured effect: loads its template, is placed under its layer and holds one bundle reference
/// while placed.</summary>
public sealed class Map2DEffect
{
    public readonly GridMapEffectData data;
    GameObject? instance;
    GameObject? layerRoot;
    readonly IMapEffectAssets assets;

    public Map2DEffect(GameObject? layerRoot, GridMapEffectData data, IMapEffectAssets assets)
    {
        this.layerRoot = layerRoot;
        this.data = data;
        this.assets = assets;
        IsDone = string.IsNullOrEmpty(data.name);
        if (IsDone) return; // no template to load; nothing is placed
        assets.LoadAsync(data.name!, OnLoaded);
    }

    public GameObject? Instance => instance;
    public GameObject? LayerRoot => layerRoot;
    /// <summary>Whether its load has finished, placed or failed (an effect without a template counts as finished).</summary>
    public bool IsDone { get; private set; }

    void OnLoaded(EngineObject? asset, LoadErrorCode error)
    {
        IsDone = true;
        if (layerRoot == null || !layerRoot) return; // released meanwhile
        if (asset is not GameObject template) return; // the asset manager has logged the failure
        var go = EngineObject.Instantiate(template);
        var t = go.transform;
        t.SetParent(layerRoot.transform, false);
        t.eulerAngles = data.rotation?.ToVector3() ?? Vector3.Zero;
        t.localScale = data.scale?.ToVector3() ?? Vector3.One;
        var p = data.pos ?? new JsonVector2();
        t.localPosition = new Vector3(p.x, p.y, 0);
        instance = go;
        assets.AddAssetBundleRef(data.name!);
    }

    public void Release()
    {
        if (instance != null && instance) EngineObject.Destroy(instance);
        instance = null;
        if (!string.IsNullOrEmpty(data.name)) assets.DelAssetBundleRef(data.name);
        layerRoot = null;
    }
}
