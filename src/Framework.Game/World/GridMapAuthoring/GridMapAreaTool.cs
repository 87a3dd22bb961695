using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.IO;
using Engine.Pathfinding;
using Engine.Rendering;

namespace Framework.Game.World.GridMapAuthoring;

/// <summary>
/// Edits the per-cell values of a 2D map's grid, held as a grid text, and marks the cells of value 1 with cubes. The
/// grid's size is its reference texture's; saving writes the text, named after the text asset, to
/// <see cref="outputFolder"/>.
/// </summary>
public sealed class GridMapAreaTool : MonoBehaviour
{
    public float _minX, _maxX, _minY, _maxY;

    public static readonly Color[] ColorChannnel =
    [
        new(1, 1, 1, 0.2f), new(1, 0, 0, 0.2f), new(0, 1, 0, 0.2f), new(0, 0, 1, 0.2f), new(1, 1, 0, 0.2f), new(0, 1, 1, 0.2f),
    ];

    public bool _inEditMode;
    public Texture2D? gridRef;
    public float nodeSize = 0.32f;
    public float threshold = 0.2f;
    public GameObject? _cubes;
    public Dictionary<string, GameObject> redColor = new();
    public int Height, Width;
    public TextAsset? textAssetData;
    public int[,]? lineData;
    /// <summary>The folder saves go to; unset, a save fails with a logged error.</summary>
    public string? outputFolder;

    public AstarPath? astarPath => SceneSearch.FindObjectsOfType<AstarPath>().FirstOrDefault();

    protected override void Start()
    {
        _cubes = GameObject.Find("_Cubes") ?? new GameObject("_Cubes");
    }

    public void BeginEditMode()
    {
        if (textAssetData == null || _inEditMode) return;
        int w = gridRef != null ? gridRef.width : 0, h = gridRef != null ? gridRef.height : 0;
        int[,] cells;
        try { cells = GridMapText.Parse(textAssetData.text, w, h); }
        catch (GridMapTextException e)
        {
            // Nothing of a faulty text is loaded: the tool stays out of edit mode with its old cells.
            Debug.LogError($"GridMapAreaTool: the grid text {textAssetData.name} is refused, {e.Message}");
            return;
        }
        _inEditMode = true;
        SetGraphDisplay(false);
        Width = w;
        Height = h;
        lineData = cells;
    }

    public void EndEditMode(bool save)
    {
        _inEditMode = false;
        SetGraphDisplay(true);
        Width = Height = 0;
        if (!save) return;
        try
        {
            if (lineData == null) throw new InvalidOperationException("there is no grid to save");
            var text = GridMapText.Format(lineData);
            Debug.Log(text);
            var path = GridMapOutput.Write(outputFolder, (textAssetData?.name is { Length: > 0 } n ? n : "grid") + ".txt", Encoding.UTF8.GetBytes(text));
            Debug.Log("GridMapAreaTool: saved " + path);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Debug.LogException(e);
        }
    }

    void SetGraphDisplay(bool show)
    {
        if (astarPath is { } p) p.showGraphs = show;
    }

    /// <summary>Drops the grid text.</summary>
    public void Clear() => textAssetData = null;

    bool Inside(int x, int y) => lineData != null && x >= 0 && y >= 0 && x < lineData.GetLength(0) && y < lineData.GetLength(1);

    public Color GetPixelColor(int x, int y)
    {
        if (!Inside(x, y)) return Color.black;
        AddCube(x, y);
        return ColorChannnel[lineData![x, y]];
    }

    public void AddCube(int x, int y)
    {
        if (!Inside(x, y)) return;
        var key = "x=" + x + ",y=" + y;
        bool has = redColor.TryGetValue(key, out var cube);
        if (lineData![x, y] == 1)
        {
            if (has) return;
            float wx = x * 0.32f + 0.16f, wy = y * 0.32f + 0.16f;
            cube = Primitives.Create(PrimitiveType.Cube);
            redColor[key] = cube;
            cube.name = string.Format("编辑点({0},{1})__实际点({2},{3})", x, y, wx, wy);
            cube.transform.position = new Vector3(wx, wy, 0);
            // A marker the size of its cell, so that neighbouring markers stay apart on screen.
            cube.transform.localScale = new Vector3(nodeSize * 0.8f, nodeSize * 0.8f, nodeSize * 0.8f);
            if (_cubes != null) cube.transform.SetParent(_cubes.transform, true);
        }
        else if (has)
        {
            DestroyImmediate(cube);
            redColor.Remove(key);
        }
    }

    /// <summary>Shows or hides every marker cube.</summary>
    public void ShowCube(bool show)
    {
        foreach (var cube in redColor.Values) cube.SetActive(show);
    }

    public bool GetTileIndexByWorldPos(Vector3 position, out int x, out int y) =>
        GridTiles.IndexOf(transform, position, nodeSize, Width, Height, out x, out y);

    /// <summary>Sets one cell; a cell outside the grid or a value outside 0 to 5 is refused with a warning.</summary>
    public void SetValue(int x, int y, int value)
    {
        if (!Inside(x, y) || value < 0 || value > GridMapText.MaxValue)
        {
            Debug.LogWarning($"GridMapAreaTool: SetValue({x}, {y}, {value}) is outside the grid or the values 0 to {GridMapText.MaxValue}");
            return;
        }
        lineData![x, y] = value;
    }

    /// <summary>Sets every cell of the rectangle between two corners (both included, in any order), within the grid.</summary>
    public void SetRectValue(int x0, int y0, int x1, int y1, int val)
    {
        if (lineData == null) return;
        foreach (var (x, y) in GridTiles.Rect(x0, y0, x1, y1, lineData.GetLength(0), lineData.GetLength(1))) SetValue(x, y, val);
    }
}

/// <summary>Cell arithmetic shared by the authoring tools.</summary>
static class GridTiles
{
    /// <summary>The cell under a world point: its local position over the cell size, truncated toward zero; true when
    /// inside the grid, the indices then clamped to it.</summary>
    public static bool IndexOf(Transform tool, Vector3 position, float nodeSize, int width, int height, out int x, out int y)
    {
        var local = tool.InverseTransformPoint(position);
        x = (int)(local.X / nodeSize);
        y = (int)(local.Y / nodeSize);
        bool inside = x >= 0 && x < width && y >= 0 && y < height;
        x = Math.Clamp(x, 0, Math.Max(0, width - 1));
        y = Math.Clamp(y, 0, Math.Max(0, height - 1));
        return inside;
    }

    /// <summary>The cells of the rectangle between two corners, both included, clipped to the grid.</summary>
    public static IEnumerable<(int x, int y)> Rect(int x0, int y0, int x1, int y1, int width, int height)
    {
        int xa = Math.Max(0, Math.Min(x0, x1)), xb = Math.Min(width - 1, Math.Max(x0, x1));
        int ya = Math.Max(0, Math.Min(y0, y1)), yb = Math.Min(height - 1, Math.Max(y0, y1));
        for (int x = xa; x <= xb; x++)
            for (int y = ya; y <= yb; y++) yield return (x, y);
    }
}
