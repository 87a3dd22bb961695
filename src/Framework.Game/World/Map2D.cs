using System.Collections;
using Framework.Launcher.Services;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.IO;
using Engine.Pathfinding;
using Engine.Physics;
using Engine.Rendering;
using Framework.Game.Assets;
using Framework.Launcher.Logging;
using LuaRuntime;

namespace Framework.Game.World;

/// <summary>
/// One 2D tile map: loads its configuration and navigation graph by map number, places the map object, streams the
/// ground tiles around the camera every late frame and answers the transfer rectangles. 100 pixels make a world
/// unit; a tile is <see cref="gridPixel"/> pixels a side; the map lies in the x-y plane from (0, 0) to
/// (<see cref="width"/>, <see cref="height"/>).
/// </summary>
public partial class Map2D : MonoBehaviour
{
    public const string ConfigPathFormat = "Map2d/ConfigData/se_config_{0}.bytes";
    public const string NavPathFormat = "Map2d/ConfigData/nav_{0}.bytes";
    public const string TilePathFormat = "Map2d/{0}/tilemap_{0}/tile_{0}_{1}_{2}.png";
    const float TileUnits = 2.56f;
    static readonly Vector3 MapObjectPosition = new(1.28f, 1.28f, 100f);

    public int mapId;
    public float width;
    public float height;
    public int xTile;
    public int yTile;
    public int xGrid;
    public int yGrid;
    public float graphSize;
    public int gridPixel = 256;
    public LuaFunction? luaCallback;

    /// <summary>The maps' shared state in a run; the run's composition makes it.</summary>
    public sealed class Maps
    {
        public Map2D? CurrentMap;
        public float cameraHalfWidth = 5f, cameraHalfHeight = 5f;
        public bool isActiveMapEffect;
    }

    /// <summary>The maps' state of the current run (a walker keeps it, so that its frame step need not ask the run).</summary>
    internal static Maps HostState => HostServices.Current.Get<Maps>();

    /// <summary>The map loaded last.</summary>
    public static Map2D? CurrentMap { get => HostState.CurrentMap; private set => HostState.CurrentMap = value; }
    /// <summary>Half the visible width in world units (5 until the camera sets it).</summary>
    public static float cameraHalfWidth { get => HostState.cameraHalfWidth; set => HostState.cameraHalfWidth = value; }
    /// <summary>Half the visible height in world units (5 until the camera sets it).</summary>
    public static float cameraHalfHeight { get => HostState.cameraHalfHeight; set => HostState.cameraHalfHeight = value; }
    /// <summary>Whether the effect roots of new maps start active.</summary>
    public static bool isActiveMapEffect { get => HostState.isActiveMapEffect; set => HostState.isActiveMapEffect = value; }

    public bool isReleased { get; private set; }

    GridMapConfig? config;
    GameObject? mapGo;
    Transform? mapTrans;
    Map2DTile?[,]? tiles;
    TilePlacement? placement;
    readonly List<(int column, int row)> unloads = new();
    bool initDone, configDone, navDone, effectDone;
    // Set once this map found the tile template missing: its later tiles neither ask nor log again.
    bool tileTemplateMissing;
    Coroutine? loading;
    Map2DEffectManager? effects;

    /// <summary>How assets are loaded (the resource facade; a test gives its own).</summary>
    internal Func<string, EngineObject?> assetLoader = ResourceManager.Load;
    /// <summary>How the effects load their templates and hold their bundles (the resource facade; a test gives its own).</summary>
    internal IMapEffectAssets? effectAssets;
    /// <summary>The path finder that takes the navigation graph; the manager's when not set.</summary>
    internal AstarPath? pathFinder;
    /// <summary>Chooses the tiles to unload by walking every cell of the map (the plain form, for comparison).</summary>
    internal bool fullScanUnload;

    public bool InitDone => initDone;
    public GridMapConfig? Config => config;
    /// <summary>The tile placed at a cell, or none.</summary>
    public Map2DTile? GetTile(int column, int row) => tiles?[column, row];
    public int PlacedTileCount => placement?.Count ?? 0;
    /// <summary>The effect manager, from the effect step to <see cref="Release"/>.</summary>
    public Map2DEffectManager? Effects => effects;

    /// <summary>Loads at once: configuration, navigation graph, the whole window of tiles around pos, effects.</summary>
    public void Load(int mapid, Vector3 pos)
    {
        Remember(mapid);
        LoadConfig();
        LoadNavigation();
        if (tiles != null) Stream(pos, 1.0f, true);
        LoadMapEffect();
        initDone = true;
        CurrentMap = this;
    }

    /// <summary>
    /// Loads as a step sequence: the first step (inside this call) reads the configuration, graph and effects and
    /// makes this the current map; one frame later the callback is called. Tiles come with the late updates.
    /// </summary>
    public void LoadAsync(int mapid, Vector3 pos, LuaFunction? callback)
    {
        Remember(mapid);
        if (luaCallback != null && luaCallback.IsAlive) luaCallback.Dispose();
        luaCallback = callback;
        if (loading != null) StopCoroutine(loading);
        loading = null;
        // The first step runs inside this call: a new step sequence runs up to its first yield at once.
        loading = StartCoroutine(LoadSteps());
    }

    IEnumerator LoadSteps()
    {
        LoadConfig();
        LoadNavigation();
        LoadMapEffect();
        initDone = true;
        CurrentMap = this;
        yield return null;
        CallScript(luaCallback);
    }

    /// <summary>Calls a script function without arguments, if it lives; its error is logged with the script's stack.</summary>
    internal static void CallScript(LuaFunction? f)
    {
        if (f == null || !f.IsAlive || !f.BeginPCall()) return;
        try { f.PCall(); }
        catch (LuaException e) { GameDebug.LogError(e.Message + "\n" + e.LuaStackTrace); }
        finally { f.EndPCall(); }
    }

    void Remember(int mapid)
    {
        mapGo = gameObject;
        mapTrans = transform;
        mapId = mapid;
    }

    string MapPath(string format) => string.Format(CultureInfo.InvariantCulture, format, mapId);

    EngineObject? LoadAsset(string path) => LoadAsset(assetLoader, path);

    /// <summary>Loads a map file; a loader's failure is logged with the path and counts as nothing loaded.</summary>
    internal static EngineObject? LoadAsset(Func<string, EngineObject?> loader, string path)
    {
        try { return loader(path); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            GameDebug.LogError($"加载{path}错误: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Hands a map's navigation archive to the path finder (the manager's when none is given), which replaces all
    /// its graphs. A missing or damaged archive is logged with its path ("地图加载错误 …") and leaves the finder's
    /// graphs as they were: the archive is read whole before anything is replaced. Answers the finder that took it.
    /// </summary>
    internal static AstarPath? LoadGraphs(Func<string, EngineObject?> loader, string path, AstarPath? pathFinder)
    {
        if (LoadAsset(loader, path) is not TextAsset text) { GameDebug.LogError("地图加载错误 " + path); return null; }
        try
        {
            var finder = pathFinder ?? AstarPathManager.Instance?.astarPath;
            if (finder == null) { GameDebug.LogError("地图加载错误 " + path + ": no path finder"); return null; }
            finder.data.DeserializeGraphs(text.bytes);
            return finder;
        }
        catch (NavigationFormatException e)
        {
            GameDebug.LogError("地图加载错误 " + path + ": " + e.Message);
            return null;
        }
        finally { AssetMemory.UnloadAsset(text); }
    }

    void LoadConfig()
    {
        if (configDone) return;
        configDone = true;
        var path = MapPath(ConfigPathFormat);
        var asset = LoadAsset(path);
        if (asset == null) { GameDebug.LogError(string.Format("加载{0}错误", path)); return; }
        if (asset is not TextAsset text) return;
        try
        {
            var c = GridMapConfig.Parse(text.text);
            config = c;
            xTile = c.xTile;
            yTile = c.yTile;
            width = xTile * gridPixel / 100f;
            height = yTile * gridPixel / 100f;
            tiles = new Map2DTile?[xTile, yTile];
            placement = new TilePlacement(xTile, yTile);
        }
        catch (InvalidDataException e)
        {
            // A damaged configuration counts as a missing one: no tiles, no transfers, no effects.
            GameDebug.LogError(string.Format("加载{0}错误", path) + ": " + e.Message);
        }
        finally { AssetMemory.UnloadAsset(text); }
    }

    void LoadNavigation()
    {
        if (navDone) return;
        navDone = true;
        // A damaged archive counts as a missing one: the graph facts keep their values, the map is not moved.
        var finder = LoadGraphs(assetLoader, MapPath(NavPathFormat), pathFinder);
        if (finder == null) return;
        navFinder = finder;
        var g = finder.data.gridGraph;
        if (g != null)
        {
            xGrid = g.width;
            yGrid = g.depth;
            graphSize = g.nodeSize;
        }
        mapTrans!.position = MapObjectPosition;
        var box = mapGo!.GetComponent<WorldBoxCollider>() ?? mapGo.AddComponent<WorldBoxCollider>();
        box.size = new Vector3(width, height, 0);
        box.center = new Vector3(width / 2 - 1.28f, height / 2 - 1.28f, 0);
    }

    /// <summary>The effect step (once per component).</summary>
    public void LoadMapEffect()
    {
        if (effectDone) return;
        effectDone = true;
        effects = new Map2DEffectManager(mapId, mapGo, effectAssets);
        effects.SetMapEffectNodeActive(isActiveMapEffect);
        if (config == null) return;
        effects.LoadBgEffect(config.bgEffectList);
        effects.LoadFgEffect(config.fgEffectList);
        effects.LoadTgEffect(config.tfEffectList);
    }

    /// <summary>Shows or hides this map's whole effect root; nothing before the effect step.</summary>
    public void SetMapEffectGoActive(bool show) => effects?.SetMapEffectGoActive(show);

    /// <summary>Shows or hides the background and foreground effects of this map and of every later map.</summary>
    public void SetMapEffectNodeActive(bool active)
    {
        isActiveMapEffect = active;
        effects?.SetMapEffectNodeActive(active);
    }

    /// <summary>Takes the map down: recycles every tile, drops the effects, destroys the map object.</summary>
    public void Release()
    {
        ClearCachePath();
        if (tiles != null)
        {
            for (int c = 0; c < tiles.GetLength(0); c++)
                for (int r = 0; r < tiles.GetLength(1); r++)
                    tiles[c, r]?.Recycle();
            tiles = null;
            placement = null;
        }
        effects?.Release();
        effects = null;
        if (CurrentMap == this) CurrentMap = null;
        if (mapGo != null && mapGo) Destroy(mapGo);
        mapGo = null;
        mapTrans = null;
        isReleased = true;
    }

    /// <summary>The transfer rectangles, 1-based, each {x min, x max, y min, y max}; empty without a configuration.</summary>
    public List<double[]> GetTransfer()
    {
        var list = new List<double[]>();
        if (config == null) return list;
        foreach (var t in config.transferList)
        {
            var p = t.pos ?? new JsonVector2();
            var s = t.size ?? new JsonVector2();
            list.Add([p.x - s.x * 0.5f, p.x + s.x * 0.5f, p.y - s.y * 0.5f, p.y + s.y * 0.5f]);
        }
        return list;
    }

    public List<GridMapTransferData>? GetTransferList() => config?.transferList;

    /// <summary>The number of the first transfer rectangle containing pos (edges included), 0 when none.</summary>
    public int GetPos2Transfer(Vector2 pos)
    {
        if (config == null) return 0;
        foreach (var t in config.transferList)
        {
            var p = t.pos ?? new JsonVector2();
            var s = t.size ?? new JsonVector2();
            if (p.x - s.x * 0.5f <= pos.X && pos.X <= p.x + s.x * 0.5f && p.y - s.y * 0.5f <= pos.Y && pos.Y <= p.y + s.y * 0.5f)
                return t.idx;
        }
        return 0;
    }

    /// <summary>One streaming step around pos: unload outside 1.3 camera halves (at most one tile a column), then
    /// load inside 1.2 (one tile), or inside 1.0 every missing tile when <paramref name="loadAll"/>. The 2D camera
    /// drives it; the scripts do not see it.</summary>
    internal void CallLateUpdate(Vector3 pos, bool loadAll)
    {
        if (!initDone || tiles == null || isReleased) return;
        Stream(pos, loadAll ? 1.0f : 1.2f, loadAll);
    }

    void Stream(Vector3 pos, float loadRatio, bool loadAll)
    {
        var grid = tiles!;
        var placed = placement!;
        var outer = TileWindow.Around(pos, 1.3f, cameraHalfWidth, cameraHalfHeight, gridPixel, xTile, yTile);
        if (fullScanUnload) TilePlacement.CollectUnloadsFullScan((c, r) => grid[c, r] != null, xTile, yTile, outer, unloads);
        else placed.CollectUnloads(outer, unloads);
        foreach (var (c, r) in unloads)
        {
            grid[c, r]?.Recycle();
            grid[c, r] = null;
            placed.Remove(c, r);
        }
        var w = TileWindow.Around(pos, loadRatio, cameraHalfWidth, cameraHalfHeight, gridPixel, xTile, yTile);
        for (int c = w.firstColumn; c <= w.lastColumn; c++)
            for (int r = w.firstRow; r <= w.lastRow; r++)
            {
                if (grid[c, r] != null) continue;
                LoadTile(c, r);
                if (!loadAll) return;
            }
    }

    void LoadTile(int c, int r)
    {
        var tile = tiles![c, r];
        if (tile == null)
        {
            tile = Map2DTile.Get(assetLoader, ref tileTemplateMissing);
            tile.cacheGameObject.name = c.ToString(CultureInfo.InvariantCulture) + "_" + r.ToString(CultureInfo.InvariantCulture);
            tile.cacheTransform.SetParent(mapTrans, false);
            tile.cacheTransform.localRotation = Quaternion.Identity;
            tile.cacheTransform.localScale = new Vector3(TileUnits, TileUnits, TileUnits);
            tile.cacheTransform.localPosition = new Vector3(c * TileUnits, r * TileUnits, 0);
            tiles[c, r] = tile;
            placement!.Add(c, r);
        }
        var path = string.Format(CultureInfo.InvariantCulture, TilePathFormat, mapId, c, r);
        if (LoadAsset(path) is Texture2D tex)
        {
            tex.wrapMode = TextureWrapMode.Clamp;
            tile.SetTexture(tex);
        }
    }

    protected override void OnDestroy()
    {
        if (HostServices.CurrentOrNull != null && CurrentMap == this) CurrentMap = null;
    }
}
