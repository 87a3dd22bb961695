/*
 * Runs one editing session at a time over a copy of gridRef. BeginEditMode makes the copy, the
 * setters change its pixels, and EndEditMode encodes it to PNG if asked and then destroys it.
 * Pixel access is gated by Inside, so outside a session writes do nothing and reads give black.
 * The path graphs are hidden while a session runs.
 */
using System.Numerics;
using Engine.Core;
using Engine.Pathfinding;
using Engine.Rendering;

namespace Framework.Game.World.GridMapAuthoring;

/// <summary>
/// Paints a working copy of a grid reference texture, pixel by pixel or channel by channel; saving writes the copy as
/// PNG, named after the reference texture, to <see cref="outputFolder"/>. Pixels change on the copy only (not uploaded).
/// </summary>
public sealed class GridMapBrushTool : MonoBehaviour
{
    public enum ColorChannel { R = 0, G = 1, B = 2, A = 3 }

    public bool _inEditMode;
    public Texture2D? gridRef;
    public float nodeSize = 0.32f;
    public float threshold = 0.2f;
    Texture2D? _gridRefTemp;
    public int Height, Width;
    /// <summary>The folder saves go to; unset, a save fails with a logged error.</summary>
    public string? outputFolder;

    public Texture2D? GridRefTemp => _gridRefTemp;

    public AstarPath? astarPath => SceneSearch.FindObjectsOfType<AstarPath>().FirstOrDefault();

    public void BeginEditMode()
    {
        // A second call during a session stops here; going on would replace the copy and lose its
        // unsaved edits.
        if (gridRef == null || _inEditMode) return;
        _inEditMode = true;
        if (astarPath is { } p) p.showGraphs = false;
        Width = gridRef.width;
        Height = gridRef.height;
        _gridRefTemp = gridRef.Copy();
    }

    public void EndEditMode(bool save)
    {
        _inEditMode = false;
        if (astarPath is { } p) p.showGraphs = true;
        Width = Height = 0;
        if (save)
        {
            try
            {
                // Reached when a save is asked for with no session open; the catch below logs it.
                if (_gridRefTemp == null) throw new InvalidOperationException("there is no working texture to save");
                var path = GridMapOutput.Write(outputFolder, (gridRef?.name is { Length: > 0 } n ? n : "gridRef") + ".png", _gridRefTemp.EncodeToPNG());
                Debug.Log("GridMapBrushTool: saved " + path);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                Debug.LogException(e);
            }
        }
        // Runs after a logged save failure too, and must follow the save, which encodes this copy.
        if (_gridRefTemp != null) Destroy(_gridRefTemp);
        _gridRefTemp = null;
    }

    bool Inside(int x, int y) => _gridRefTemp != null && x >= 0 && y >= 0 && x < _gridRefTemp.width && y < _gridRefTemp.height;

    public Color GetPixelColor(int x, int y) => Inside(x, y) ? _gridRefTemp!.GetPixel(x, y) : Color.black;

    /// <summary>
    /// With nodeSize 0.32, a local X of 0.7 gives 2.19, so x = 2. Outside a session Width and
    /// Height are 0, so the result is false and both indices are 0.
    /// </summary>
    public bool GetTileIndexByWorldPos(Vector3 position, out int x, out int y) =>
        GridTiles.IndexOf(transform, position, nodeSize, Width, Height, out x, out y);

    public void SetColor(int x, int y, Color c)
    {
        if (Inside(x, y)) _gridRefTemp!.SetPixel(x, y, c);
    }

    public void SetColorChannel(int x, int y, float val, ColorChannel channel)
    {
        if (!Inside(x, y)) return;
        // The whole colour is read first so that the other three channels keep their values.
        var c = _gridRefTemp!.GetPixel(x, y);
        switch (channel)
        {
            case ColorChannel.R: c.r = val; break;
            case ColorChannel.G: c.g = val; break;
            case ColorChannel.B: c.b = val; break;
            case ColorChannel.A: c.a = val; break;
        }
        _gridRefTemp.SetPixel(x, y, c);
    }

    public void SetRectColor(int x0, int y0, int x1, int y1, Color c)
    {
        if (_gridRefTemp == null) return;
        // Corners (3,1) and (1,2) cover x 1 to 3 and y 1 to 2, six pixels if the texture is large
        // enough.
        foreach (var (x, y) in GridTiles.Rect(x0, y0, x1, y1, _gridRefTemp.width, _gridRefTemp.height)) SetColor(x, y, c);
    }

    public void SetRectColorChannel(int x0, int y0, int x1, int y1, float val, ColorChannel channel)
    {
        if (_gridRefTemp == null) return;
        foreach (var (x, y) in GridTiles.Rect(x0, y0, x1, y1, _gridRefTemp.width, _gridRefTemp.height)) SetColorChannel(x, y, val, channel);
    }
}
