using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Framework.Game.World;

/// <summary>A 2D map's configuration: tile counts, effect placements and transfer rectangles.</summary>
public sealed class GridMapConfig
{
    /// <summary>The most tiles along either side, and in all, that a map may have.</summary>
    public const int MaxTilesPerSide = 4096, MaxTiles = 1024 * 1024;

    public string? id { get; set; }
    public int xTile { get; set; }
    public int yTile { get; set; }
    public List<GridMapEffectData> fgEffectList { get; set; } = new();
    public List<GridMapEffectData> bgEffectList { get; set; } = new();
    public List<GridMapEffectData> tfEffectList { get; set; } = new();
    public List<GridMapTransferData> transferList { get; set; } = new();

    static readonly JsonSerializerOptions options = new() { NumberHandling = JsonNumberHandling.AllowReadingFromString };

    /// <summary>
    /// Reads a configuration; raises <see cref="InvalidDataException"/> for JSON that does not map and for tile counts
    /// outside 0 to 4096 each or past 1,048,576 in all. Transfer rectangles are kept as they stand: one with a
    /// negative (or not a number) size simply contains no point.
    /// </summary>
    public static GridMapConfig Parse(string json)
    {
        GridMapConfig? c;
        try { c = JsonSerializer.Deserialize<GridMapConfig>(json, options); }
        catch (JsonException e) { throw new InvalidDataException("the map configuration is not valid: " + e.Message); }
        if (c == null) throw new InvalidDataException("the map configuration is null");
        if (c.xTile < 0 || c.yTile < 0 || c.xTile > MaxTilesPerSide || c.yTile > MaxTilesPerSide || (long)c.xTile * c.yTile > MaxTiles)
            throw new InvalidDataException($"the map configuration has {c.xTile} × {c.yTile} tiles (at most {MaxTilesPerSide} a side, {MaxTiles} in all)");
        c.fgEffectList ??= new(); c.bgEffectList ??= new(); c.tfEffectList ??= new(); c.transferList ??= new();
        c.transferList.RemoveAll(t => t == null);
        return c;
    }
}

/// <summary>One effect placement: the effect template's asset path, position, rotation (degrees) and scale.</summary>
public sealed class GridMapEffectData
{
    public string? name { get; set; }
    public JsonVector2? pos { get; set; }
    public JsonVector3? rotation { get; set; }
    public JsonVector3? scale { get; set; }
}

/// <summary>A transfer rectangle: its number, centre and full size in world units.</summary>
public sealed class GridMapTransferData
{
    public int idx { get; set; }
    public JsonVector2? pos { get; set; }
    public JsonVector2? size { get; set; }
}

public sealed class JsonVector2
{
    public float x { get; set; }
    public float y { get; set; }
    public Vector2 ToVector2() => new(x, y);
}

public sealed class JsonVector3
{
    public float x { get; set; }
    public float y { get; set; }
    public float z { get; set; }
    public Vector3 ToVector3() => new(x, y, z);
}
