/*
 * Builds a 2D map of two tiles from a temporary folder and reads its configuration, navigation
 * graph and tile textures back from the bundles. Sources writes the inputs, Build runs the archive
 * step, and Open finds a bundle's file through the manifest, so a test calls them in that order.
 * The images are tiny and drawn in code, which lets a test trace one pixel to one graph node.
 */
using Engine.Assets;
using Engine.IO;
using Engine.Pathfinding;
using Engine.Rendering;
using Framework.Launcher.Assets;

namespace ContentBuilder.Tests;

public sealed class MapStepTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "mapstep-" + Guid.NewGuid().ToString("N"));
    readonly StringWriter log = new();

    // The archives the tests open belong to a run of their own.
    readonly Engine.Core.EngineRun run = new();

    public void Dispose()
    {
        run.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    string Map(params string[] parts) => Path.Combine([root, "content", "Maps", "42", .. parts]);

    void Write(string file, byte[] bytes)
    {
        Directory.CreateDirectory(Map());
        File.WriteAllBytes(Map(file), bytes);
    }

    /// <summary>
    /// Pixel (x, y) starts at byte (y * w + x) * 4: in the 4 × 2 mask, (2, 1) starts at byte 24.
    /// </summary>
    static byte[] Image(int w, int h, Func<int, int, (byte r, byte g, byte b, byte a)> pixel)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                rgba.AsSpan((y * w + x) * 4, 4).SetValue(r, g, b, a);
            }
        return ImageCodec.EncodePng(w, h, rgba);
    }

    void Sources(float tagFactor = 1)
    {
        Directory.CreateDirectory(Path.Combine(root, "content", "Bundles"));
        // The dots climb from Maps/42 to content. .NET resolves them before it opens the file, so
        // the map folder, which the next line creates, need not exist yet.
        File.WriteAllText(Map("..", "..", "Bundles", "manifest.json"), """{"Version":1}""");
        Write("config.json", """{"id":"42","xTile":2,"yTile":1,"transferList":[{"idx":1,"pos":{"x":1,"y":1},"size":{"x":1,"y":1}}]}"""u8.ToArray());
        // The left tile red, the right one blue.
        Write("ground.png", Image(512, 256, (x, y) => x < 256 ? ((byte)200, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)200, (byte)255)));
        // 4 × 2 nodes, top row first: a wall at (1, top), water (blue: tag) at (2, bottom).
        Write("walkable.png", Image(4, 2, (x, y) => (x, y) switch
        {
            (1, 0) => (0, 0, 0, 255),
            (2, 1) => (255, 0, 255, 255),
            _ => (255, 0, 0, 255),
        }));
        // The channels are red, green and blue in that order. The water pixel differs from the
        // open ones in blue alone, so its tag comes from the third channel, scaled by tagFactor.
        Write("nav.json", System.Text.Encoding.UTF8.GetBytes($$"""
            {"nodeSize":1.28,"channels":[{"use":"WalkablePenalty","factor":0.5},{"use":"None"},{"use":"Tag","factor":{{tagFactor}}}]}
            """));
    }

    ContentBuild Build()
    {
        var build = new ContentBuild(Path.Combine(root, "content"), Path.Combine(root, "out"), log);
        build.BuildAssetArchives();
        return build;
    }

    AssetArchive Open(ContentBuild build, ResConfig config, string bundle) =>
        AssetArchive.LoadFromFile(Path.Combine(build.PackageBundleDir, config.Manifest[bundle].FileName))!;

    [Fact]
    public void A_map_folder_becomes_its_configuration_navigation_archive_and_one_bundle_a_tile()
    {
        Sources();
        var build = Build();
        var config = ResConfig.ReadFile(File.ReadAllBytes(build.ResConfigPath), true)!;
        Assert.Equal(["map2d/nav_42", "map2d/se_config_42", "map2d/tile_42_0_0", "map2d/tile_42_1_0"], config.Manifest.Keys.Order(StringComparer.Ordinal));

        var nav = (TextAsset)Open(build, config, "map2d/nav_42").LoadAsset("nav_42", AssetKind.TextAsset)!;
        var g = Assert.Single(GraphSerializer.Deserialize(nav.bytes));
        // The graph is 4 × 1.28 = 5.12 wide and 2 × 1.28 = 2.56 high, with its centre at half of
        // each.
        Assert.Equal((4, 2, 1.28f, new System.Numerics.Vector3(2.56f, 1.28f, 0)), (g.width, g.depth, g.nodeSize, g.center));
        Assert.False(g.GetNode(1, 1).Walkable);           // the image's top row is the graph's top row
        // The water pixel in the image's bottom row is node (2, 0): still walkable, but tagged.
        Assert.Equal((true, 1u), (g.GetNode(2, 0).Walkable, g.GetNode(2, 0).Tag));
        Assert.Equal(0u, g.GetNode(0, 0).Tag);
        // The wall at (1, 1) doesn't part the map, since the bottom row leads past it, so opposite
        // corners share one area. The check for non-zero rules out areas that match because none
        // was assigned.
        Assert.Equal(g.GetNode(0, 0).Area, g.GetNode(3, 1).Area);
        Assert.NotEqual(0u, g.GetNode(0, 0).Area);

        var right = (Texture2D)Open(build, config, "map2d/tile_42_1_0").LoadAsset("tile_42_1_0", AssetKind.Texture2D)!;
        Assert.Equal((256, 256, (byte)0, (byte)200), (right.width, right.height, right.Pixels[0], right.Pixels[2]));
        var text = (TextAsset)Open(build, config, "map2d/se_config_42").LoadAsset("se_config_42", AssetKind.TextAsset)!;
        Assert.Contains("\"transferList\"", text.text);
    }

    /// <summary>
    /// Blue is full at the water node, so its value is the factor itself: 2.7 loses its fraction
    /// and gives 2, 17 is 16 + 1 and gives 1, −1 gives 0. The build still succeeds and leaves one
    /// note in the log.
    /// </summary>
    [Theory]
    [InlineData(2.7f, 2u)]
    [InlineData(17f, 1u)]
    [InlineData(-1f, 0u)]
    public void A_tag_factor_that_is_not_a_whole_number_from_0_to_15_is_taken_as_its_unsigned_integer_and_noted(float factor, uint tag)
    {
        Sources(factor);
        var build = Build();
        var config = ResConfig.ReadFile(File.ReadAllBytes(build.ResConfigPath), true)!;
        var nav = (TextAsset)Open(build, config, "map2d/nav_42").LoadAsset("nav_42", AssetKind.TextAsset)!;
        var g = Assert.Single(GraphSerializer.Deserialize(nav.bytes));
        Assert.Equal(tag, g.GetNode(2, 0).Tag);
        // Node flags lie row by row, so index 2 is node (2, 0).
        Assert.False(NodeFlags.Transparent(g.nodeFlags[2]));
        var note = Assert.Single(log.ToString().Split('\n'), l => l.Contains("Tag channel", StringComparison.Ordinal));
        Assert.Contains("map 42 graph0", note);
        Assert.Contains(factor.ToString(System.Globalization.CultureInfo.CurrentCulture), note);
        Assert.Contains("tag " + tag, note);
    }

    [Fact]
    public void A_ground_image_of_another_size_than_the_tiles_is_refused()
    {
        Sources();
        // Replaces the valid image: two tiles of 256 need a width of 512, not 300.
        Write("ground.png", Image(300, 256, (_, _) => (0, 0, 0, 255)));
        Assert.Contains("ground.png", Assert.Throws<ContentException>(() => Build()).Message);
    }
}

static class SpanExtensions
{
    /// <summary>
    /// Fills the first four bytes; a shorter span throws an index error.
    /// </summary>
    public static void SetValue(this Span<byte> s, byte a, byte b, byte c, byte d) { s[0] = a; s[1] = b; s[2] = c; s[3] = d; }
}
