using System.Numerics;
using System.Text;
using Engine.Pathfinding;
using Framework.Launcher.Logging;

namespace Framework.Game.World;

/// <summary>
/// The key of a cached path: the whole-unit end and start of a walk and the map's number. Each part is kept whole,
/// so two routes never share a key, however wide the map.
/// </summary>
internal readonly record struct PathKey(int endX, int endY, int startX, int startY, int mapId);

/// <summary>
/// The grid queries of a loaded map over its navigation graph (node (c, r) at index c + r × <see cref="xGrid"/>,
/// a world coordinate's cell the coordinate / <see cref="graphSize"/> truncated toward zero), and the cache of paths
/// found for repeated walks.
/// </summary>
public partial class Map2D
{
    /// <summary>The map whose cached paths stay when the cache is cleared.</summary>
    internal const int KeepCachedPathsMapId = 1010;
    /// <summary>Points the nearest-walkable spiral tests before it gives up.</summary>
    const int SpiralPoints = 256;

    /// <summary>The path finder that took this map's graph.</summary>
    AstarPath? navFinder;
    readonly Dictionary<PathKey, List<Vector3>> cachedPaths = new();
    readonly Dictionary<PathKey, int> seekRecords = new();
    /// <summary>Changes whenever a path is cached or the cache cleared, so that a walker can keep its lookup.</summary>
    internal int CacheVersion { get; private set; }

    uint[]? Nodes => (navFinder ?? pathFinder ?? AstarPathManager.Instance?.astarPath)?.data.gridGraph?.nodeFlags;

    /// <summary>A world coordinate's cell; a coordinate that is not a finite number lies in no cell (int.MinValue).</summary>
    int Cell(float world)
    {
        float q = world / graphSize;
        // Truncation toward zero: -graphSize..0 is cell 0. Out-of-range values saturate, far outside any grid.
        return float.IsFinite(q) ? (int)q : int.MinValue;
    }

    /// <summary>The cell (column, row) of a world point.</summary>
    public Vector2 World2GridPos(Vector2 pos) => new(Cell(pos.X), Cell(pos.Y));

    /// <summary>Whether a world point lies on the grid.</summary>
    public bool IsInMapArea(float fx, float fy) => InGrid(Cell(fx), Cell(fy));

    bool InGrid(int x, int y) => x >= 0 && x < xGrid && y >= 0 && y < yGrid;

    /// <summary>Whether the cell of a world point is walkable ground: its walkable bit set and tag 0.</summary>
    public bool IsWalkable(float fx, float fy) => IsWalkable(Cell(fx), Cell(fy));

    /// <summary>Whether a cell is walkable ground: on the grid, its walkable bit set and tag 0 (sky cells are not).</summary>
    public bool IsWalkable(int x, int y) =>
        TryGetNode(Nodes, x, y, out uint f) && NodeFlags.Walkable(f) && NodeFlags.Tag(f) == AstarPathManager.LayerGround;

    /// <summary>Whether the cell of a world point is marked see-through.</summary>
    public bool IsTransparent(float fx, float fy) => TryGetNode(Nodes, Cell(fx), Cell(fy), out uint f) && NodeFlags.Transparent(f);

    /// <summary>The flags of cell (x, y); false for a cell off the grid or beyond the graph's nodes.</summary>
    bool TryGetNode(uint[]? nodes, int x, int y, out uint flags)
    {
        long i = x + (long)y * xGrid;
        bool found = InGrid(x, y) && nodes != null && i < nodes.Length;
        flags = found ? nodes![i] : 0;
        return found;
    }

    /// <summary>
    /// Whether a straight line between two points stays on walkable ground: n = the cell distance truncated (at
    /// least 1) points are sampled from the start cell to the end cell; the start cell is not tested, the end cell is.
    /// </summary>
    public bool IsLinePath(Vector3 startPos, Vector3 endPos)
    {
        int ax = Cell(startPos.X), ay = Cell(startPos.Y), bx = Cell(endPos.X), by = Cell(endPos.Y);
        if (ax == int.MinValue || ay == int.MinValue) return false;
        // The end cell is always tested, so an end off the grid fails; answering at once also spares a walk of
        // billions of samples toward a far-away end.
        if (!IsWalkable(bx, by)) return false;
        var a = new Vector2(ax, ay);
        var b = new Vector2(bx, by);
        int n = Math.Max(1, (int)Vector2.Distance(a, b));
        for (int i = 1; i <= n; i++)
        {
            var p = a + (b - a) * i / n;
            if (!IsWalkable((int)p.X, (int)p.Y)) return false;
        }
        return true;
    }

    /// <summary>
    /// The nearest walkable point on a square spiral of one-world-unit steps around (posx, posy): (0, 0), (1, 0),
    /// (1, −1), (0, −1), (−1, −1), (−1, 0), (−1, 1), (0, 1), (1, 1), (2, 1), … ; (−1, −1) when none of 256 points is.
    /// </summary>
    public Vector2 GetNearWalkablePos(float posx, float posy)
    {
        int j = 0, k = 0, dir = 1;
        for (int tested = 0; tested < SpiralPoints; tested++)
        {
            if (IsWalkable(posx + j, posy + k)) return new Vector2(posx + j, posy + k);
            switch (dir)
            {
                case 1: j++; break;
                case 2: k--; break;
                case 3: j--; break;
                default: k++; break;
            }
            if (j + k == 0 || (j <= 0 && j == k) || (j > 0 && j == k + 1)) dir = dir % 4 + 1;
        }
        return new Vector2(-1, -1);
    }

    /// <summary>Logs the node count and grid size, then the see-through map, top row first ("1" see-through).</summary>
    public void PrintMapData()
    {
        var nodes = Nodes;
        int count = nodes?.Length ?? 0;
        GameDebug.Log("length " + count + " " + xGrid + " " + yGrid);
        var sb = new StringBuilder(Math.Max(0, yGrid) * (Math.Max(0, xGrid) + 1));
        for (int y = yGrid - 1; y >= 0; y--)
        {
            for (int x = 0; x < xGrid; x++)
                sb.Append(TryGetNode(nodes, x, y, out uint f) && NodeFlags.Transparent(f) ? '1' : '0');
            sb.Append('\n');
        }
        GameDebug.Log(sb.ToString());
    }

    /// <summary>The key of a walk [end x, end y, start x, start y] on this map.</summary>
    internal PathKey GetPathKey(int[] posArray) => new(posArray[0], posArray[1], posArray[2], posArray[3], mapId);

    /// <summary>The cached path of a walk, or none.</summary>
    internal List<Vector3>? GetCachePath(int[] posArray) =>
        posArray is { Length: >= 4 } && cachedPaths.TryGetValue(GetPathKey(posArray), out var p) ? p : null;

    /// <summary>Counts a search of a walk; from the second search of the same walk on, its path is cached.</summary>
    internal void AddSeekRecord(int[] posArray, List<Vector3> path)
    {
        if (posArray is not { Length: >= 4 }) return;
        var key = GetPathKey(posArray);
        int count = seekRecords.TryGetValue(key, out var record) ? Math.Max(record + 1, 3) : 1;
        seekRecords[key] = count;
        if (count >= 3) AddCachePath(key, path);
    }

    /// <summary>Caches a copy of a path under its key unless one is cached; map 1010's paths are kept when clearing.</summary>
    internal void AddCachePath(PathKey key, List<Vector3> path)
    {
        if (cachedPaths.ContainsKey(key)) return;
        cachedPaths[key] = new List<Vector3>(path);
        CacheVersion++;
    }

    /// <summary>Drops every seek record and every cached path except those of map 1010.</summary>
    internal void ClearCachePath()
    {
        seekRecords.Clear();
        CacheVersion++;
        foreach (var (key, list) in cachedPaths)
        {
            if (key.mapId == KeepCachedPathsMapId) continue;
            cachedPaths.Remove(key);
            list.Clear();
        }
    }

    /// <summary>The number of cached paths (for tests and tools).</summary>
    internal int CachedPathCount => cachedPaths.Count;
}
