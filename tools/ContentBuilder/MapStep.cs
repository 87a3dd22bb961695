using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Pathfinding;
using Engine.Rendering;

namespace ContentBuilder;

/// <summary>A bundle made by a build step rather than copied from a folder; <paramref name="GameTemplates"/>: its
/// templates hold components of the game layer, which the build cannot build to check them.</summary>
public sealed record GeneratedBundle(string Name, string Source, IReadOnlyList<(string FileName, byte[] Bytes)> Files, bool GameTemplates = false);

/// <summary>
/// The 2D maps. Each folder content/Maps/ID holds "config.json" (the map configuration, with "xTile" and "yTile"),
/// "ground.png" (the whole ground, xTile × 256 by yTile × 256 pixels), "walkable.png" (one pixel per graph node, the
/// top row the map's top) and "nav.json" ({"nodeSize": world units per node, "channels": five {"use", "factor"}
/// slots: red, green where red is 0, blue, alpha, red + green}). They become the bundles of
/// "Map2d/ConfigData/se_config_ID.bytes", "Map2d/ConfigData/nav_ID.bytes" (the navigation archive of the graph
/// scanned from the walkability image) and one per tile image "Map2d/ID/tilemap_ID/tile_ID_C_R.png".
/// </summary>
public sealed partial class ContentBuild
{
    public const string MapsSource = "Maps";
    const int TilePixels = 256;

    sealed class NavSettings
    {
        public float nodeSize { get; set; } = 0.32f;
        public List<ChannelSetting> channels { get; set; } = new();
    }

    sealed class ChannelSetting
    {
        [JsonConverter(typeof(JsonStringEnumConverter<GridTextureScan.ChannelUse>))]
        public GridTextureScan.ChannelUse use { get; set; }
        public float factor { get; set; }
    }

    sealed class MapSize { public int xTile { get; set; } public int yTile { get; set; } }

    IEnumerable<GeneratedBundle> BuildMapBundles()
    {
        var root = Path.Combine(Source, MapsSource);
        if (!Directory.Exists(root)) yield break;
        foreach (var dir in Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal))
        {
            var id = Path.GetFileName(dir);
            if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                throw new ContentException($"{dir}: a map folder is named by its map number");
            foreach (var b in BuildMap(dir, id)) yield return b;
        }
    }

    IEnumerable<GeneratedBundle> BuildMap(string dir, string id)
    {
        var configPath = Path.Combine(dir, "config.json");
        var configBytes = ReadRequired(configPath);
        var size = ReadJson<MapSize>(configPath, configBytes);
        var ground = DecodeImage(Path.Combine(dir, "ground.png"));
        if (ground.width != size.xTile * TilePixels || ground.height != size.yTile * TilePixels)
            throw new ContentException($"{dir}: ground.png is {ground.width} × {ground.height}, the configuration's {size.xTile} × {size.yTile} tiles need {size.xTile * TilePixels} × {size.yTile * TilePixels}");
        yield return new GeneratedBundle("map2d/se_config_" + id, dir, [("se_config_" + id + ".bytes", configBytes)]);
        yield return new GeneratedBundle("map2d/nav_" + id, dir, [("nav_" + id + ".bytes", BuildNavigation(dir, id, size, log))]);
        for (int c = 0; c < size.xTile; c++)
            for (int r = 0; r < size.yTile; r++)
            {
                var name = $"tile_{id}_{c}_{r}";
                yield return new GeneratedBundle("map2d/" + name, dir, [(name + ".png", CutTile(ground, c, size.yTile - 1 - r))]);
            }
        log.WriteLine($"map {id}: {size.xTile} × {size.yTile} tiles");
    }

    /// <summary>The navigation archive of a map: one grid graph scanned from its walkability image.</summary>
    public static byte[] BuildNavigation(string dir, string id, int xTile, int yTile) =>
        BuildNavigation(dir, id, new MapSize { xTile = xTile, yTile = yTile }, TextWriter.Null);

    static byte[] BuildNavigation(string dir, string id, MapSize size, TextWriter log)
    {
        var navPath = Path.Combine(dir, "nav.json");
        var nav = ReadJson<NavSettings>(navPath, ReadRequired(navPath));
        if (!(nav.nodeSize > 0) || !float.IsFinite(nav.nodeSize)) throw new ContentException($"{navPath}: node size {nav.nodeSize}");
        if (nav.channels.Count > GridTextureScan.Slots) throw new ContentException($"{navPath}: {nav.channels.Count} channel slots, at most {GridTextureScan.Slots}");
        var walk = DecodeImage(Path.Combine(dir, "walkable.png"));
        var scan = new GridTextureScan();
        for (int s = 0; s < nav.channels.Count; s++) { scan.uses[s] = nav.channels[s].use; scan.factors[s] = nav.channels[s].factor; }
        foreach (var note in scan.TagFactorNotes($"map {id} graph0")) log.WriteLine($"{navPath}: {note}");
        float mapW = size.xTile * TilePixels / 100f, mapH = size.yTile * TilePixels / 100f;
        var graph = new GridGraph(walk.width, walk.height, nav.nodeSize,
            new Vector3(walk.width * nav.nodeSize / 2, walk.height * nav.nodeSize / 2, 0), GridPlane.XY);
        if (walk.width * nav.nodeSize > mapW + 1e-3f || walk.height * nav.nodeSize > mapH + 1e-3f)
            throw new ContentException($"{dir}: walkable.png's {walk.width} × {walk.height} nodes of {nav.nodeSize} reach past the map's {mapW} × {mapH}");
        scan.Apply(graph, walk.width, walk.height, walk.rgba);
        graph.FloodFillAreas();
        return GraphSerializer.SerializeToBytes([graph]);
    }

    static byte[] CutTile((int width, int height, byte[] rgba) image, int column, int rowFromTop)
    {
        var tile = new byte[TilePixels * TilePixels * 4];
        for (int y = 0; y < TilePixels; y++)
            Buffer.BlockCopy(image.rgba, ((rowFromTop * TilePixels + y) * image.width + column * TilePixels) * 4, tile, y * TilePixels * 4, TilePixels * 4);
        return ImageCodec.EncodePng(TilePixels, TilePixels, tile);
    }

    static byte[] ReadRequired(string path) =>
        File.Exists(path) ? File.ReadAllBytes(path) : throw new ContentException("missing " + path);

    static (int width, int height, byte[] rgba) DecodeImage(string path) =>
        ImageCodec.Decode(ReadRequired(path)) ?? throw new ContentException(path + " is not an image");

    static T ReadJson<T>(string path, byte[] bytes) where T : class
    {
        try { return JsonSerializer.Deserialize<T>(bytes, settingsJson) ?? throw new ContentException(path + " is empty"); }
        catch (JsonException e) { throw new ContentException($"{path} is not valid: {e.Message}"); }
    }
}
