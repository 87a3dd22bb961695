using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.IO;
using Engine.Pathfinding;
using Framework.Game.Assets;
using Framework.Launcher.Logging;
using Framework.Launcher.Services;
using LuaRuntime;

namespace Framework.Game.World;

/// <summary>A 3D map's configuration: its number (read and kept).</summary>
public sealed class Map3DConfig
{
    public int mapid { get; set; }

    /// <summary>Reads a configuration; raises <see cref="InvalidDataException"/> for JSON that does not map.</summary>
    public static Map3DConfig Parse(string json)
    {
        try { return JsonSerializer.Deserialize<Map3DConfig>(json) ?? throw new InvalidDataException("the 3D map configuration is null"); }
        catch (JsonException e) { throw new InvalidDataException("the 3D map configuration is not valid: " + e.Message); }
    }
}

/// <summary>
/// One 3D map in the x-z plane (y is height): loads its configuration, height table, navigation graph, model and
/// lightmaps by number, answers ground heights and straight-line walkability over its grid graph.
/// </summary>
public partial class Map3D : MonoBehaviour
{
    public const string ConfigPathFormat = "Map3d/{0}/map3d_config_{0}.bytes";
    public const string HeightPathFormat = "Map3d/{0}/map3d_height_{0}.bytes";
    public const string NavPathFormat = "Map3d/{0}/map3d_nav_{0}.bytes";
    public const string ModelPathFormat = "Map3d/{0}/map3d_{1}.prefab";
    public const string LightmapPathFormat = "Map3d/{0}/lightmap_{0}_{1}.prefab";

    /// <summary>The 3D maps' shared state in a run; the run's composition makes it.</summary>
    public sealed class Maps
    {
        public Map3D? CurrentMap;
    }

    static Maps HostState => HostServices.Current.Get<Maps>();

    /// <summary>The map loaded last.</summary>
    public static Map3D? CurrentMap { get => HostState.CurrentMap; private set => HostState.CurrentMap = value; }

    public int mapid { get; private set; }
    public int lightmapid { get; private set; }
    public int xGrid;
    public int yGrid;
    public float graphSize;
    /// <summary>Added to world x and z before dividing by <see cref="graphSize"/>.</summary>
    public Vector2 gridOffset;

    Map3DConfig? config;
    Map3DHeightData? heightData;
    Transform? modelTrans;
    AstarPath? navFinder;

    /// <summary>How assets are loaded (the resource facade; a test gives its own).</summary>
    internal Func<string, EngineObject?> assetLoader = ResourceManager.Load;
    /// <summary>The path finder that takes the navigation graph; the manager's when not set.</summary>
    internal AstarPath? pathFinder;

    public Map3DConfig? Config => config;
    public Map3DHeightData? HeightData => heightData;
    /// <summary>The instantiated model "Model", or none.</summary>
    public Transform? ModelTransform => modelTrans;

    /// <summary>
    /// Loads the map: the first step (inside this call) reads the configuration, with <paramref name="loadnav"/> the
    /// height table and navigation graph, then the model and the lightmaps; one frame later the callback is called
    /// with 100. The map is current from this call on.
    /// </summary>
    public void LoadAsync(int mapid, int lightmapid, bool loadnav, LuaFunction? callback)
    {
        this.mapid = mapid;
        this.lightmapid = lightmapid;
        CurrentMap = this;
        StartCoroutine(LoadSteps(loadnav, callback));
    }

    IEnumerator LoadSteps(bool loadnav, LuaFunction? callback)
    {
        // The height table belongs to the map number: a load without one answers 0 everywhere.
        heightData = null;
        LoadConfig();
        if (loadnav)
        {
            LoadHeight();
            LoadNavigation();
        }
        LoadModel();
        LoadLightmaps();
        yield return null;
        if (callback == null) yield break;
        try
        {
            if (callback.IsAlive && callback.BeginPCall())
            {
                try
                {
                    callback.Push(100);
                    callback.PCall();
                }
                catch (LuaException e) { GameDebug.LogError(e.Message + "\n" + e.LuaStackTrace); }
                finally { callback.EndPCall(); }
            }
        }
        finally { if (callback.IsAlive) callback.Dispose(); }
    }

    string MapPath(string format, int second) => string.Format(CultureInfo.InvariantCulture, format, mapid, second);

    EngineObject? LoadAsset(string path) => Map2D.LoadAsset(assetLoader, path);

    void LoadConfig()
    {
        var path = MapPath(ConfigPathFormat, mapid);
        var asset = LoadAsset(path);
        if (asset == null) { GameDebug.LogError(string.Format("加载{0}错误", path)); return; }
        if (asset is not TextAsset text) return;
        try { config = Map3DConfig.Parse(text.text); }
        catch (InvalidDataException e) { GameDebug.LogError(string.Format("加载{0}错误", path) + ": " + e.Message); }
        finally { AssetMemory.UnloadAsset(text); }
    }

    void LoadHeight()
    {
        var path = MapPath(HeightPathFormat, mapid);
        if (LoadAsset(path) is not TextAsset text) return;
        try { heightData = Map3DHeightData.Parse(text.text); }
        catch (InvalidDataException e) { GameDebug.LogError(string.Format("加载{0}错误", path) + ": " + e.Message); }
        finally { AssetMemory.UnloadAsset(text); }
    }

    void LoadNavigation()
    {
        var finder = Map2D.LoadGraphs(assetLoader, MapPath(NavPathFormat, mapid), pathFinder);
        if (finder == null) return;
        navFinder = finder;
        var g = finder.data.gridGraph;
        if (g == null) return;
        xGrid = g.width;
        yGrid = g.depth;
        graphSize = g.nodeSize;
        gridOffset = GridOffset(g);
    }

    /// <summary>
    /// The offset that makes (world + offset) / node size a node's column and row: the graph's lower corner is
    /// its centre less half its extent, along x and along the graph's second axis (z on the ground plane).
    /// </summary>
    internal static Vector2 GridOffset(GridGraph g)
    {
        float second = g.plane == GridPlane.XZ ? g.center.Z : g.center.Y;
        return new Vector2(g.width * g.nodeSize / 2 - g.center.X, g.depth * g.nodeSize / 2 - second);
    }

    void LoadModel()
    {
        var path = MapPath(ModelPathFormat, mapid);
        if (LoadAsset(path) is not GameObject template) return;
        var model = Instantiate(template);
        model.name = "Model";
        var t = model.transform;
        t.localPosition = template.transform.localPosition;
        t.localRotation = template.transform.localRotation;
        t.SetParent(transform, true);
        modelTrans = t;
    }

    /// <summary>Only when this map is current: it stops being current and the render settings are reset.</summary>
    public void Release()
    {
        if (CurrentMap != this) return;
        CurrentMap = null;
        ResetRenderSettings();
    }

    /// <summary>The ground height at (x, z) from the height table; 0 without one.</summary>
    public float GetHeight(float x, float z) => heightData?.GetHeight(x, z) ?? 0;

    /// <summary>3D maps have no transfer rectangles: an empty table for the scripts.</summary>
    public List<double[]> GetTransfer() => new();

    public List<GridMapTransferData> GetTransferList() => new();

    /// <summary>A world coordinate's cell along one axis; one that is not a finite number lies in no cell.</summary>
    int Cell(float world, float offset)
    {
        float q = (world + offset) / graphSize;
        return float.IsFinite(q) ? (int)q : int.MinValue;
    }

    /// <summary>The cell of a world point: (column, 0, row), truncated toward zero.</summary>
    public Vector3 World2GridPos(Vector3 pos) => new(Cell(pos.X, gridOffset.X), 0, Cell(pos.Z, gridOffset.Y));

    uint[]? Nodes => (navFinder ?? pathFinder ?? AstarPathManager.Instance?.astarPath)?.data.gridGraph?.nodeFlags;

    /// <summary>Whether a cell (column x, row y) is walkable ground: on the grid, its walkable bit set and tag 0.</summary>
    public bool IsWalkable(int x, int y)
    {
        if (x < 0 || x >= xGrid || y < 0 || y >= yGrid) return false;
        var nodes = Nodes;
        long i = x + (long)y * xGrid;
        if (nodes == null || i >= nodes.Length) return false;
        uint f = nodes[i];
        return NodeFlags.Walkable(f) && NodeFlags.Tag(f) == AstarPathManager.LayerGround;
    }

    /// <summary>
    /// Whether the straight line between two points stays on walkable ground: n = the cell distance truncated (at
    /// least 1) cells are sampled from the start's cell toward the end's; the end cell is tested, the start's not.
    /// </summary>
    public bool IsLinePath(Vector3 startPos, Vector3 endPos)
    {
        var a = World2GridPos(startPos);
        var b = World2GridPos(endPos);
        if (a.X == int.MinValue || a.Z == int.MinValue || b.X == int.MinValue || b.Z == int.MinValue) return false;
        // The end cell is always sampled: an end off the grid fails at once, without a walk toward it.
        if (!IsWalkable((int)b.X, (int)b.Z)) return false;
        int n = Math.Max(1, (int)Vector3.Distance(a, b));
        for (int i = 1; i <= n; i++)
        {
            var p = a + (b - a) * i / n;
            if (!IsWalkable((int)p.X, (int)p.Z)) return false;
        }
        return true;
    }

    protected override void OnDestroy()
    {
        if (HostServices.CurrentOrNull != null && CurrentMap == this) CurrentMap = null;
    }
}
