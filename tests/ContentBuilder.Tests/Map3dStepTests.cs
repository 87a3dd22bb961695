/*
 * Builds a small 3D map from sources written to a temporary folder, then reads the bundles back
 * with the engine's and the game's own readers. Sources writes a valid map, Build runs the archive
 * step and reads the resource configuration it leaves, and Load finds a bundle through that
 * configuration's manifest. Expected numbers follow from the map's bounds, step and images, so a
 * change in Sources or Config shifts them. The error cases damage one thing in the same valid map
 * before building.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.IO;
using Engine.Pathfinding;
using Engine.Rendering;
using Framework.Game.World;
using Framework.Launcher.Assets;

namespace ContentBuilder.Tests;

public sealed class Map3dStepTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "map3dstep-" + Guid.NewGuid().ToString("N"));
    readonly StringWriter log = new();
    readonly EngineRun run = new();

    // The game's components, which the lightmap templates hold.
    public Map3dStepTests() => ComponentTypes.Register(typeof(Map3DLightmapData).Assembly);

    public void Dispose()
    {
        // The run ends before the folder goes, as opened archives may still hold files in it. A
        // folder that can't be deleted must not fail a test that has passed.
        run.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// With no parts this is the map folder itself. Its name, 7, is the map's id: Config doesn't
    /// hold it, yet it comes back in the bundle names and as mapid.
    /// </summary>
    string Map(params string[] parts) => Path.Combine([root, "content", "Maps3d", "7", .. parts]);

    void Write(string file, byte[] bytes)
    {
        Directory.CreateDirectory(Map());
        File.WriteAllBytes(Map(file), bytes);
    }

    void Write(string file, string text) => Write(file, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Opaque grey pixels in row order: index i is column i % w of row i / w, so with w = 5 index
    /// 17 is x 2, y 3.
    /// </summary>
    static byte[] Image(int w, int h, Func<int, int, byte> grey) =>
        ImageCodec.EncodePng(w, h, Enumerable.Range(0, w * h).SelectMany(i => { var v = grey(i % w, i / w); return new[] { v, v, v, (byte)255 }; }).ToArray());

    /// <summary>
    /// BadSources damages this text by replacing exact pieces of it. If a piece is respelled here,
    /// even by a space, its Replace finds nothing, the map stays valid and that case fails.
    /// </summary>
    const string Config = """
        {"minPos":{"x":-2,"z":-1},"width":4,"depth":4,"step":0.35,
         "height":{"image":"height.png","low":-1,"high":2},
         "ground":{"size":32,"tile":2,"layers":["grass.png"],"splat":"splat.png"},
         "water":{"level":-0.2,"color":"#4080C0C0"},
         "props":[{"kind":"tree","x":0.5,"z":1.5,"size":1},{"kind":"rock","x":-1.5,"z":2.5,"size":0.5}],
         "lightmaps":[{"id":3,"size":64,"sun":{"x":-0.5,"y":0.7,"z":-0.5},"fog":{"color":"#A0B0C0","start":5,"end":20}}]}
        """;

    /// <summary>A 4 × 4 map over x −2..2, z −1..3: the ground rises toward +x, dips below the water at its near left
    /// corner; the walkable mask blocks the far right node.</summary>
    void Sources(string config = Config)
    {
        Directory.CreateDirectory(Path.Combine(root, "content", "Bundles"));
        File.WriteAllText(Path.Combine(root, "content", "Bundles", "manifest.json"), """{"Version":1}""");
        Write("map3d.json", config);
        // Image rows run from the far edge to the near one, so columns 0 and 1 of rows 3 and 4 are
        // the near left corner. Grey 0 there gives the low height, −1, under the water at −0.2;
        // elsewhere the grey climbs with x from 100 to 180.
        Write("height.png", Image(5, 5, (x, y) => x <= 1 && y >= 3 ? (byte)0 : (byte)(100 + x * 20)));
        Write("walkable.png", Image(4, 4, (x, y) => x == 3 && y == 0 ? (byte)0 : (byte)255));
        Write("grass.png", Image(8, 8, (x, y) => (byte)(120 + x)));
        Write("splat.png", ImageCodec.EncodePng(2, 2, Enumerable.Repeat(new byte[] { 255, 0, 0, 255 }, 4).SelectMany(b => b).ToArray()));
        File.WriteAllText(Path.Combine(root, "content", "Maps3d", "walkers.json"), """{"walkers":[{"name":"scout","body":"#204080","head":"#F0C0A0","hat":"#603010"}]}""");
    }

    (ContentBuild build, ResConfig config) Build()
    {
        // Sources must have run first. The configuration is read from the build's output, so
        // bundles are looked up by the manifest the build wrote.
        var build = new ContentBuild(Path.Combine(root, "content"), Path.Combine(root, "out"), log);
        build.BuildAssetArchives();
        return (build, ResConfig.ReadFile(File.ReadAllBytes(build.ResConfigPath), true)!);
    }

    /// <summary>
    /// Opened archives by bundle name, so that several assets of one bundle share one archive
    /// within a test.
    /// </summary>
    readonly Dictionary<string, AssetArchive> open = new();

    T Load<T>((ContentBuild build, ResConfig config) b, string bundle, string asset) where T : EngineObject
    {
        if (!open.TryGetValue(bundle, out var archive))
            open[bundle] = archive = AssetArchive.LoadFromFile(Path.Combine(b.build.PackageBundleDir, b.config.Manifest[bundle].FileName))!;
        return archive.LoadAsset<T>(asset) ?? throw new InvalidOperationException($"no {typeof(T).Name} {asset} in {bundle}");
    }

    [Fact]
    public void A_map_folder_becomes_the_bundles_at_the_maps_paths_and_every_sample_is_found_by_the_readers_rule()
    {
        Sources();
        var b = Build();
        Assert.Equal(["map3d/lightmap_7_3", "map3d/map3d_7", "map3d/map3d_config_7", "map3d/map3d_height_7", "map3d/map3d_nav_7", "model/walker3d_scout"],
            b.config.Manifest.Keys.Where(k => k.StartsWith("map3d/") || k.StartsWith("model/")).Order(StringComparer.Ordinal));
        Assert.Equal(7, Map3DConfig.Parse(Load<TextAsset>(b, "map3d/map3d_config_7", "map3d_config_7").text).mapid);

        var table = Map3DHeightData.Parse(Load<TextAsset>(b, "map3d/map3d_height_7", "map3d_height_7").text);
        var terrain = Load<Mesh>(b, "map3d/map3d_7", "terrain");
        // 4 / 0.35 → samples 0 to 11 along each axis, the terrain's vertices on them.
        Assert.Equal(12 * 12, terrain.vertexCount);
        Assert.Equal(new Vector3(-2, 0, -1), table.minPos);
        // The last sample is 11 whole steps in, short of the map's edge: x ends at −2 + 3.85 =
        // 1.85, z at 2.85.
        Assert.Equal(new Vector3(-2 + 11 * 0.35f, 0, -1 + 11 * 0.35f), table.maxPos);
        Assert.Equal(12 * 12, table.SampleCount);
        // The shifted point moves 0.1, less than half the 0.35 step, so its nearest sample stays
        // the same. Min and Max keep it inside the table at the edges.
        foreach (var v in terrain.Vertices)
        {
            Assert.Equal(v.Y, table.GetHeight(v.X, v.Z));
            // A point a little off a sample reads the same sample.
            Assert.Equal(v.Y, table.GetHeight(Math.Min(v.X + 0.1f, table.maxPos.X), Math.Max(v.Z - 0.1f, table.minPos.Z)));
        }
        Assert.True(table.GetHeight(1.8f, 1) > table.GetHeight(-1.8f, 1)); // rising toward +x
        // The build's rule and limits are the reader's.
        Assert.Equal((Map3DHeightData.DefaultStep, Map3DHeightData.MaxSamples), (ContentBuild.Map3dDefaultStep, ContentBuild.Map3dMaxSamples));
        // Both sides must round alike, or the reader would look up a key the build didn't write.
        // Four values have a 5 in the third decimal, where rounding rules can differ; the fifth,
        // 0.45, is a sample's x.
        foreach (var c in new[] { 0.525f, 0.875f, -2f + 7 * 0.35f, -0.005f, 1234.565f })
            Assert.Equal(Map3DHeightData.KeyOf(c), ContentBuild.Map3dHeightKey(c));

        var graph = Assert.Single(GraphSerializer.Deserialize(Load<TextAsset>(b, "map3d/map3d_nav_7", "map3d_nav_7").bytes));
        Assert.Equal((4, 4, 1f, GridPlane.XZ), (graph.width, graph.depth, graph.nodeSize, graph.plane));
        Assert.Equal(new Vector3(0, 1, 1), graph.center); // its y equal to its z: the map's grid offset is exact
        // Node (i, j) has its centre at x = −1.5 + i, z = −0.5 + j, so (2, 2) is at (0.5, 1.5) and
        // (0, 0) at (−1.5, −0.5).
        Assert.False(graph.GetNode(3, 3).Walkable);       // the mask's top row is the far edge
        Assert.False(graph.GetNode(2, 2).Walkable);       // the tree at (0.5, 1.5)
        Assert.False(graph.GetNode(0, 0).Walkable);       // under the water
        Assert.True(graph.GetNode(2, 0).Walkable);
        Assert.True(graph.GetNode(3, 0).Walkable);
    }

    [Fact]
    public void The_model_and_its_lightmap_template_agree_renderer_by_renderer_and_props_cast_soft_shadows()
    {
        Sources();
        var b = Build();
        var model = Load<GameObject>(b, "map3d/map3d_7", "map3d_7");
        var renderers = model.GetComponentsInChildren<MeshRenderer>(true);
        Assert.Equal(["Terrain", "Water", "Tree01", "Rock01"], renderers.Select(r => r.gameObject.name));
        var terrain = renderers[0].GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Same(terrain, renderers[0].GetComponent<MeshCollider>()!.sharedMesh);
        // One lightmap covers the whole ground, so the second UV set equals the first and the
        // scale and offset checked below change nothing.
        Assert.Equal(terrain.UV.ToArray(), terrain.UV2.ToArray());
        Assert.Equal(3000, renderers[1].sharedMaterial!.renderQueue);
        Assert.NotNull(renderers[0].sharedMaterial!.mainTexture);
        var tree = renderers[2];
        Assert.Equal(Load<Mesh>(b, "map3d/map3d_7", "terrain").vertexCount, terrain.vertexCount);
        Assert.True(tree.GetComponent<MeshFilter>()!.sharedMesh!.UV2.Length > 0);

        var data = Load<GameObject>(b, "map3d/lightmap_7_3", "lightmap_7_3").GetComponent<Map3DLightmapData>()!;
        // Entries are matched to renderers by position, so the list needs one for each, in the
        // order GetComponentsInChildren gives. The water, second, takes no lightmap and has −1.
        Assert.Equal(renderers.Count, data.modelLightList.Count);
        Assert.Equal([0, -1, 0, 0], data.modelLightList.Select(l => l.index));
        Assert.Equal(new Vector4(1, 1, 0, 0), data.modelLightList[0].scaleOffset);
        Assert.Equal(0, data.modelLightList[2].scaleOffset.X); // a prop takes one texel of the ground's lightmap
        Assert.True(data.renderData.fog);
        // Config names no fog mode, so Linear here is the default.
        Assert.Equal((FogMode.Linear, 5f, 20f), (data.renderData.fogMode, data.renderData.fogStartDistance, data.renderData.fogEndDistance));
        var colour = Assert.Single(data.farTextureList);
        Assert.Single(data.nearTextureList);
        Assert.Equal((64, 64), (colour.width, colour.height));

        // The sun stands toward −x, −z: the ground just beyond the tree's crown (toward +x, +z) lies in its shadow.
        float Brightness(float x, float z)
        {
            // Turns a map position into a texel. z counts down from 3 because the first row is the
            // far edge: the shaded point (1.6, 2.6) is texel (57, 6), the sunlit one (−0.5, 0.5)
            // is (24, 40). The + 1 below picks the green byte.
            int px = (int)((x + 2) / 4 * 64), py = (int)((3 - z) / 4 * 64);
            return colour.Pixels[(py * 64 + px) * 4 + 1];
        }
        Assert.True(Brightness(1.6f, 2.6f) < Brightness(-0.5f, 0.5f) * 0.8f, $"{Brightness(1.6f, 2.6f)} in the shadow, {Brightness(-0.5f, 0.5f)} in the sun");

        var figure = Load<GameObject>(b, "model/walker3d_scout", "walker3d_scout");
        Assert.True(figure.GetComponentsInChildren<MeshRenderer>(true).Single().GetComponent<MeshFilter>()!.sharedMesh!.bounds.size.Y > 1.5f);
    }

    /// <summary>
    /// Pairs a piece of the expected message with the damage that causes it. The damage is an
    /// action on the test instance, because this method is static and the folder belongs to the
    /// instance that runs the case.
    /// </summary>
    public static TheoryData<string, Action<Map3dStepTests>> BadSources() => new()
    {
        { "map3d.json", t => File.Delete(t.Map("map3d.json")) },
        { "height.png is not an image", t => t.Write("height.png", "no image") },
        { "walkable.png is 3 × 4", t => t.Write("walkable.png", Image(3, 4, (_, _) => 255)) },
        { "both sides even", t => t.Write("map3d.json", Config.Replace("\"width\":4", "\"width\":5")) },
        { "is outside the map", t => t.Write("map3d.json", Config.Replace("\"x\":0.5,\"z\":1.5", "\"x\":9,\"z\":1.5")) },
        { "a prop of kind \"bush\"", t => t.Write("map3d.json", Config.Replace("\"kind\":\"rock\"", "\"kind\":\"bush\"")) },
        { "is not a colour", t => t.Write("map3d.json", Config.Replace("#4080C0C0", "blue")) },
        { "the fog mode \"Thick\"", t => t.Write("map3d.json", Config.Replace("\"start\":5", "\"mode\":\"Thick\",\"start\":5")) },
        { "below 0.02", t => t.Write("map3d.json", Config.Replace("\"step\":0.35", "\"step\":0.005")) },
        { "missing", t => t.Write("map3d.json", Config.Replace("\"grass.png\"", "\"moss.png\"")) },
        { "is not valid", t => t.Write("map3d.json", "{\"width\":") },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void Bad_source_input_is_a_build_error_naming_the_file(string reason, Action<Map3dStepTests> damage)
    {
        // The valid sources come first, so that the damage is the one thing wrong. The message
        // must also hold the map folder's path, to show which map is at fault.
        Sources();
        damage(this);
        var e = Assert.Throws<ContentException>(() => Build());
        Assert.Contains(reason, e.Message);
        Assert.Contains(Map(), e.Message);
    }
}
