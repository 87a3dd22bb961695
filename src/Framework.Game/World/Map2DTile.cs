using System.Numerics;
using Framework.Launcher.Services;
using Engine.Core;
using Engine.IO;
using Engine.Rendering;
using Framework.Game.Assets;
using Framework.Launcher.Logging;

namespace Framework.Game.World;

/// <summary>
/// One ground tile of a 2D map: an instance of the tile template whose material shows the tile image as
/// "_MainTex". Tiles are pooled under the inactive root "MapTile", which hides them, and shared by every map.
/// </summary>
public sealed class Map2DTile
{
    public const string TilePrefabPath = "Map2d/grid/mapgrid.prefab";
    public const string PoolRootName = "MapTile";
    static readonly Vector3 PoolRootPosition = new(1.28f, 1.28f, 100f);

    /// <summary>The pool shared by every map of a run; the run's composition makes it.</summary>
    public sealed class Pool
    {
        public GameObject? mapTileGo;
        public Transform? mapTileTrans;
        public GameObject? tilePrefab;
        public readonly Stack<Map2DTile> cacheTiles = new();
    }

    static Pool HostState => HostServices.Current.Get<Pool>();

    /// <summary>The pool root "MapTile", inactive, at (1.28, 1.28, 100).</summary>
    public static GameObject? mapTileGo { get => HostState.mapTileGo; set => HostState.mapTileGo = value; }
    public static Transform? mapTileTrans { get => HostState.mapTileTrans; set => HostState.mapTileTrans = value; }
    /// <summary>The tile template "Map2d/grid/mapgrid.prefab", loaded on first need.</summary>
    public static GameObject? tilePrefab { get => HostState.tilePrefab; set => HostState.tilePrefab = value; }
    /// <summary>Recycled tiles, last in first out; the pool never shrinks.</summary>
    public static Stack<Map2DTile> cacheTiles => HostState.cacheTiles;

    Map2DTile(GameObject go, Material material)
    {
        cacheGameObject = go;
        cacheTransform = go.transform;
        mat = material;
    }

    public GameObject cacheGameObject { get; }
    public Transform cacheTransform { get; }
    /// <summary>True while the tile shows an image.</summary>
    public bool isDone { get; private set; }
    public Material mat;

    /// <summary>A tile from the pool, or a new instance of the tile template.</summary>
    public static Map2DTile Get()
    {
        bool templateMissing = false;
        return Get(ResourceManager.Load, ref templateMissing);
    }

    /// <summary>
    /// A tile from the pool, or a new instance of the tile template, loaded when it is not yet. A caller that found
    /// the template missing once (<paramref name="templateMissing"/>, set here) does not ask for it again: its tiles
    /// take a plain quad, and the missing template is logged once per caller, not once per tile.
    /// </summary>
    internal static Map2DTile Get(Func<string, EngineObject?> load, ref bool templateMissing)
    {
        if (mapTileGo == null || !mapTileGo)
        {
            // First use, or the root went with a scene reset: the tiles under it went too.
            mapTileGo = new GameObject(PoolRootName);
            mapTileGo.SetActive(false);
            mapTileTrans = mapTileGo.transform;
            mapTileTrans.position = PoolRootPosition;
            cacheTiles.Clear();
        }
        while (cacheTiles.Count > 0)
        {
            var tile = cacheTiles.Pop();
            if (!tile.cacheGameObject) continue;
            tile.isDone = false;
            return tile;
        }
        if ((tilePrefab == null || !tilePrefab) && !templateMissing)
        {
            tilePrefab = LoadTemplate(load);
            templateMissing = tilePrefab == null;
        }
        var go = tilePrefab != null ? EngineObject.Instantiate(tilePrefab) : PlainQuad();
        go.transform.SetParent(mapTileTrans, false);
        var renderer = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        return new Map2DTile(go, renderer.material);
    }

    static GameObject? LoadTemplate(Func<string, EngineObject?> load)
    {
        EngineObject? t = null;
        try { t = load(TilePrefabPath); }
        catch (Exception e) when (e is not OutOfMemoryException) { GameDebug.LogException(e); }
        if (t is GameObject go) return go;
        GameDebug.LogError("加载" + TilePrefabPath + "错误");
        return null;
    }

    // Without the packaged template the tiles are still drawn: a unit quad of our own.
    static GameObject PlainQuad()
    {
        var go = new GameObject("mapgrid");
        go.AddComponent<MeshRenderer>();
        return go;
    }

    /// <summary>Shows an image; none leaves the tile empty.</summary>
    public void SetTexture(Texture2D? texture)
    {
        isDone = texture != null;
        mat.SetTexture(Material.MainTexProperty, texture);
    }

    /// <summary>Back into the pool: hidden under the pool root, its image unloaded from memory.</summary>
    public void Recycle()
    {
        if (cacheGameObject && mapTileTrans != null && mapTileTrans) cacheTransform.SetParent(mapTileTrans, false);
        isDone = false;
        if (mat.GetTexture(Material.MainTexProperty) is { } tex) AssetMemory.UnloadAsset(tex);
        mat.SetTexture(Material.MainTexProperty, null);
        if (cacheGameObject) cacheTiles.Push(this);
    }
}
