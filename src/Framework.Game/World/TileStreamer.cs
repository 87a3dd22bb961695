using System.Numerics;

namespace Framework.Game.World;

/// <summary>A window of tile columns and rows (inclusive); empty when first > last.</summary>
public readonly record struct TileWindow(int firstColumn, int lastColumn, int firstRow, int lastRow)
{
    public bool Contains(int c, int r) => c >= firstColumn && c <= lastColumn && r >= firstRow && r <= lastRow;

    /// <summary>
    /// The tiles around (x, y) at a ratio of the camera's half extents, in single precision:
    /// columns floor((x ∓ halfWidth·ratio)·100 / gridPixel) clamped to 0 and xTile − 1, rows likewise.
    /// </summary>
    public static TileWindow Around(Vector3 pos, float ratio, float halfWidth, float halfHeight, int gridPixel, int xTile, int yTile)
    {
        float px = gridPixel;
        int c0 = Math.Max((int)MathF.Floor((pos.X - halfWidth * ratio) * 100f / px), 0);
        int c1 = Math.Min((int)MathF.Floor((pos.X + halfWidth * ratio) * 100f / px), xTile - 1);
        int r0 = Math.Max((int)MathF.Floor((pos.Y - halfHeight * ratio) * 100f / px), 0);
        int r1 = Math.Min((int)MathF.Floor((pos.Y + halfHeight * ratio) * 100f / px), yTile - 1);
        return new TileWindow(c0, c1, r0, r1);
    }
}

/// <summary>
/// Which cells of a tile grid hold a placed tile, kept per column as a sorted list of rows, with the sorted list of
/// columns that hold any. The unload choice then looks only at placed tiles instead of every cell of the map, and
/// picks the same tiles as walking every column and its rows in order.
/// </summary>
public sealed class TilePlacement
{
    readonly List<int>?[] rows;
    readonly List<int> columns = new();

    public TilePlacement(int xTile, int yTile)
    {
        XTile = xTile;
        YTile = yTile;
        rows = new List<int>?[xTile];
    }

    public int XTile { get; }
    public int YTile { get; }
    public int Count { get; private set; }

    public bool IsPlaced(int c, int r) => rows[c] is { } list && list.BinarySearch(r) >= 0;

    public void Add(int c, int r)
    {
        var list = rows[c] ??= new List<int>(8);
        int i = list.BinarySearch(r);
        if (i >= 0) return;
        if (list.Count == 0) columns.Insert(~columns.BinarySearch(c), c);
        list.Insert(~i, r);
        Count++;
    }

    public void Remove(int c, int r)
    {
        var list = rows[c];
        if (list == null) return;
        int i = list.BinarySearch(r);
        if (i < 0) return;
        list.RemoveAt(i);
        Count--;
        if (list.Count == 0) columns.RemoveAt(columns.BinarySearch(c));
    }

    /// <summary>
    /// For each column in order, the first placed tile (lowest row) outside the window: at most one per column.
    /// The cells go into <paramref name="result"/> (cleared first).
    /// </summary>
    public void CollectUnloads(in TileWindow w, List<(int column, int row)> result)
    {
        result.Clear();
        foreach (int c in columns)
        {
            var list = rows[c]!;
            if (c < w.firstColumn || c > w.lastColumn) { result.Add((c, list[0])); continue; }
            if (list[0] < w.firstRow) { result.Add((c, list[0])); continue; }
            if (list[^1] > w.lastRow)
            {
                int i = list.BinarySearch(w.lastRow + 1);
                result.Add((c, list[i >= 0 ? i : ~i]));
            }
        }
    }

    /// <summary>
    /// The plain form of the same choice: every column from 0, every row from 0, the first placed tile outside the
    /// window. It looks at every cell of the map; kept to check the fast form against.
    /// </summary>
    public static void CollectUnloadsFullScan(Func<int, int, bool> isPlaced, int xTile, int yTile, in TileWindow w, List<(int column, int row)> result)
    {
        result.Clear();
        for (int c = 0; c < xTile; c++)
            for (int r = 0; r < yTile; r++)
                if (isPlaced(c, r) && (c < w.firstColumn || c > w.lastColumn || r < w.firstRow || r > w.lastRow))
                {
                    result.Add((c, r));
                    break;
                }
    }
}
