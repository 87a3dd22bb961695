/*
 * Checks the height table of a 3D map on its own, then whole map loads: configuration, heights,
 * navigation graph, model and lightmaps. The load tests get their files from memory: Files fills a
 * MapAssets, NewMap hands its Load method to a Map3D, and LoadAsync reads through it. Loading
 * changes state shared by the whole process, namely the current map, the path manager's graph, and
 * the lightmap and render settings. Each load test therefore creates a ScriptHostFixture and then
 * the path manager instance before it makes a map.
 */
using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Pathfinding;
using Engine.Rendering;
using Framework.Game.Tests.Scripting;
using Framework.Game.World;
using LuaRuntime;

namespace Framework.Game.Tests.World;

public sealed class Map3DTests
{
    /// <summary>
    /// The outer keys are x and the inner keys z, both with two decimals, and heights are strings.
    /// No step is given, so the default applies. The entry "oops" at x 0.70, z 0.35 is there for
    /// the case of a height that cannot be read.
    /// </summary>
    const string Table = """
        {"data":{"0.00":{"0.00":"1.5"},"0.35":{"0.00":"2.25","0.70":"3"},"0.70":{"0.70":"4.5","1.05":"5","0.35":"oops"},
                 "1.05":{"1.05":"6"}},
         "minPos":{"x":0,"y":0,"z":0},"maxPos":{"x":1.05,"y":0,"z":1.05}}
        """;

    /// <summary>
    /// A coordinate is divided by the step, rounded to a whole step with halves going to the even
    /// one, and turned back into a key: 0.525 is 1.5 steps, so 2, so "0.70". The bounds are tested
    /// on the raw value; without that, the tiny negative z would round to key "0.00" and find 1.5.
    /// At x 1.05 and z 0 the column "1.05" is reached but holds no row "0.00", so the answer is 0.
    /// </summary>
    public static TheoryData<string, float, float, float> Heights => new()
    {
        // case, x, z, height
        { "a sample point", 0.35f, 0.7f, 3f },
        { "1.5 steps round to the even 2", 0.525f, 0.7f, 4.5f },
        { "2.5 steps round to the even 2 as well", 0.875f, 0.7f, 4.5f },
        { "0.5 steps round to 0", 0.175f, 0f, 1.5f },
        { "the highest corner is inside", 1.05f, 1.05f, 6f },
        { "just past the highest corner", MathF.BitIncrement(1.05f), 1.05f, 0f },
        { "just below the lowest corner", 0f, MathF.BitDecrement(0f), 0f },
        { "no column for the key", 0.35f * 3, 0f, 0f },
        { "no row in the column", 0f, 0.35f, 0f },
        { "a height that is not a number", 0.7f, 0.35f, 0f },
        { "not a number", float.NaN, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Heights))]
    public void Heights_come_from_the_nearest_sample_with_two_decimal_keys(string why, float x, float z, float expected)
    {
        var t = Map3DHeightData.Parse(Table);
        Assert.Equal(Map3DHeightData.DefaultStep, t.step);
        // Compares exactly, without tolerance, since heights are read from the table and not
        // interpolated between samples.
        Assert.True(expected == t.GetHeight(x, z), $"{why}: {t.GetHeight(x, z)}");
    }

    [Fact]
    public void Keys_and_heights_read_the_same_under_a_culture_with_decimal_commas()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes 0,70 for this number. A key formatted that way would match no column,
            // and heights parsed that way would be misread, so both must ignore the current
            // culture.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal("0.70", Map3DHeightData.Key(0, 0.35f, 0.525f));
            Assert.Equal(4.5f, Map3DHeightData.Parse(Table).GetHeight(0.7f, 0.7f));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// Faults in the structure are refused at parsing with a message naming the faulty part. A
    /// single height that is not a number, such as "oops" in Table, is let through and answers 0
    /// when asked for. A step of zero or less is refused because coordinates are divided by it.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":", "not valid JSON")]
    [InlineData("[1]", "not a JSON object")]
    [InlineData("{\"step\":0}", "step")]
    [InlineData("{\"step\":-0.35}", "step")]
    [InlineData("{\"minPos\":{\"x\":\"NaN\"}}", "minPos.x")]
    [InlineData("{\"data\":{\"0.00\":5}}", "column \"0.00\"")]
    [InlineData("{\"data\":[]}", "\"data\"")]
    public void A_damaged_table_is_refused_with_what_is_wrong(string json, string says)
    {
        var e = Assert.Throws<InvalidDataException>(() => Map3DHeightData.Parse(json));
        Assert.Contains(says, e.Message, StringComparison.Ordinal);
    }

    /// <summary>The files of a 3D map: configuration, height table, an 8 × 6 ground graph of node size 1 centred at
    /// (1, 0, 2) (its lower corner at (−3, −1)), a model of two renderers.</summary>
    static MapAssets Files(int id, GridGraph? graph = null)
    {
        var a = new MapAssets();
        a.Text($"Map3d/{id}/map3d_config_{id}.bytes", $"{{\"mapid\":{id}}}");
        a.Text($"Map3d/{id}/map3d_height_{id}.bytes", Table);
        // The graph is serialized here, so marks have to be made before Files is called. Changing
        // the graph object afterwards does not reach the archive.
        a.Bytes($"Map3d/{id}/map3d_nav_{id}.bytes", GraphSerializer.SerializeToBytes([graph ?? Ground()]));
        // The model is a function and not a finished object, so it is built when a load asks for
        // it.
        a.Files[$"Map3d/{id}/map3d_{id}.prefab"] = () => TemplateSource.Build("""
            {"name":"m","position":[1,0,0],"components":[{"type":"MeshRenderer","fields":{"mesh":"Cube"}}],
             "children":[{"name":"c","components":[{"type":"MeshRenderer","fields":{"mesh":"Cube"}}]}]}
            """);
        return a;
    }

    /// <summary>
    /// Flags are stored row by row, so the cell at column c and row r has index c + r * 8. The
    /// callback edits them before the graph is built from them.
    /// </summary>
    static GridGraph Ground(Action<uint[]>? mark = null)
    {
        var flags = Enumerable.Repeat(1u, 8 * 6).ToArray();
        mark?.Invoke(flags);
        return new GridGraph(8, 6, 1f, new Vector3(1, 0, 2), GridPlane.XZ, flags);
    }

    static Map3D NewMap(MapAssets assets)
    {
        var map = new GameObject("map3d").AddComponent<Map3D>();
        // The loader must be in place before LoadAsync, which reads its files through it during
        // the call.
        map.assetLoader = assets.Load;
        return map;
    }

    [Fact]
    public void LoadAsync_reads_every_file_in_the_call_and_calls_back_with_100_a_frame_later()
    {
        using var fx = new ScriptHostFixture();
        AstarPathManager.CreateInstance();
        using var lua = new LuaState();
        lua.DoString("got = nil function done(n) got = n end");
        var map = NewMap(Files(3001));
        var done = lua.GetFunction("done")!;
        map.LoadAsync(3001, 2, true, done);
        Assert.Same(map, Map3D.CurrentMap);
        Assert.Equal((3001, 2, 3001), (map.mapid, map.lightmapid, map.Config!.mapid));
        // The offset is the graph's lower corner negated: (−3, −1) becomes (3, 1). Adding it to a
        // world position makes cell coordinates count from 0.
        Assert.Equal((8, 6, 1f, new Vector2(3, 1)), (map.xGrid, map.yGrid, map.graphSize, map.gridOffset));
        Assert.Equal(4.5f, map.GetHeight(0.7f, 0.7f));
        var model = map.ModelTransform!;
        // The loaded object is renamed from "m" to "Model" and placed under the map, and it keeps
        // the position from its prefab.
        Assert.Equal(("Model", map.transform, new Vector3(1, 0, 0)), (model.name, model.parent, model.position));
        // Everything above was ready without a frame having run, while the callback is still
        // outstanding. A script can therefore rely on LoadAsync returning before its callback
        // runs.
        Assert.Null(lua.DoString("return got")[0]);
        fx.Frames(2);
        Assert.Equal(100.0, lua.DoString("return got")[0]);
        // The map releases the Lua function once it has called it, so the caller must not use that
        // handle again.
        Assert.False(done.IsAlive);
        Assert.Empty(fx.Errors);
        Assert.Empty(map.GetTransfer());
    }

    [Fact]
    public void Grid_cells_count_from_the_graphs_lower_corner_and_lines_are_walked_cell_by_cell()
    {
        using var fx = new ScriptHostFixture();
        AstarPathManager.CreateInstance();
        // Column 4 is blocked on rows 0 to 4; row 5 is sky.
        var graph = Ground(f => { for (int r = 0; r < 5; r++) f[4 + r * 8] = NodeFlags.WithWalkable(1, false); for (int c = 0; c < 8; c++) f[c + 5 * 8] = NodeFlags.WithTag(1, 1); });
        var map = NewMap(Files(3002, graph));
        map.LoadAsync(3002, 0, true, null);
        // Height plays no part: y 7 comes back as 0, and the lower corner itself is cell (0, 0).
        Assert.Equal(new Vector3(0, 0, 0), map.World2GridPos(new Vector3(-3, 7, -1)));
        // Adding the offset (3, 1) gives 7.9 and 4.5, which are cut down to cell (7, 4).
        Assert.Equal(new Vector3(7, 0, 4), map.World2GridPos(new Vector3(4.9f, 0, 3.5f)));
        Assert.Equal(graph.NodeAt(new Vector3(0.5f, 0, 1.5f)), ((int)map.World2GridPos(new Vector3(0.5f, 0, 1.5f)).X, (int)map.World2GridPos(new Vector3(0.5f, 0, 1.5f)).Z));
        Assert.True(map.IsWalkable(0, 0));
        Assert.False(map.IsWalkable(4, 2));   // blocked
        Assert.False(map.IsWalkable(0, 5));   // sky
        Assert.False(map.IsWalkable(8, 0));   // off the grid
        // This line runs from cell (0, 0) to cell (2, 3) and stays left of the blocked column. The
        // next one ends in cell (7, 0) and has to cross column 4 on row 0.
        Assert.True(map.IsLinePath(new Vector3(-3, 0, -1), new Vector3(-0.5f, 0, 2.5f)));
        Assert.False(map.IsLinePath(new Vector3(-3, 0, -1), new Vector3(4.5f, 0, -1)));
        Assert.False(map.IsLinePath(new Vector3(-3, 0, -1), new Vector3(float.NaN, 0, 0)));
        // An end far beyond any cell number gives false, as does one that is not a number, so such
        // input cannot send the cell-by-cell walk off without end.
        Assert.False(map.IsLinePath(new Vector3(-3, 0, -1), new Vector3(1e30f, 0, 0)));
    }

    [Fact]
    public void A_load_without_the_graph_keeps_the_previous_graph_and_answers_height_0()
    {
        using var fx = new ScriptHostFixture();
        AstarPathManager.CreateInstance();
        var first = NewMap(Files(3001));
        first.LoadAsync(3001, 0, true, null);
        // The graph belongs to the shared path manager and not to the map, so it stays in use when
        // another map is loaded without its own.
        var graph = AstarPathManager.Instance!.astarPath.data.gridGraph;
        var assets = Files(3003);
        var second = NewMap(assets);
        second.LoadAsync(3003, 0, false, null);
        Assert.Same(second, Map3D.CurrentMap);
        Assert.Same(graph, AstarPathManager.Instance.astarPath.data.gridGraph);
        Assert.Equal(0f, second.GetHeight(0.7f, 0.7f));
        // With the third argument false, the height table and the archive are not even asked for,
        // rather than loaded and then ignored.
        Assert.DoesNotContain(assets.Asked, p => p.Contains("height", StringComparison.Ordinal) || p.Contains("nav", StringComparison.Ordinal));
        // The same map loaded again without its graph forgets its height table too.
        first.LoadAsync(3001, 0, false, null);
        Assert.Equal(0f, first.GetHeight(0.7f, 0.7f));
        // Makes the second map current again, so that the following Release comes from a map that
        // is not current and must leave CurrentMap alone.
        second.LoadAsync(3003, 0, false, null);
        first.Release();
        Assert.Same(second, Map3D.CurrentMap);   // only the current map lets go
        second.Release();
        Assert.Null(Map3D.CurrentMap);
    }

    /// <summary>
    /// In the first three rows the archive is missing as well, so the load logs more than one line.
    /// The test therefore looks for the expected line among all errors and does not count them.
    /// </summary>
    public static TheoryData<string, string?, string?, byte[]?, string> Damaged => new()
    {
        // case, configuration, height table, archive (null: missing), the error line's start
        { "configuration missing", null, Table, null, "加载Map3d/5/map3d_config_5.bytes错误" },
        { "configuration not JSON", "{mapid:", Table, null, "加载Map3d/5/map3d_config_5.bytes错误" },
        { "height table not JSON", "{}", "{\"data\":{", null, "加载Map3d/5/map3d_height_5.bytes错误" },
        { "archive missing", "{}", Table, null, "地图加载错误 Map3d/5/map3d_nav_5.bytes" },
        { "archive truncated", "{}", Table, [3, 0, 0, 0, 9], "地图加载错误 Map3d/5/map3d_nav_5.bytes" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_files_are_logged_with_their_path_and_the_load_goes_on_to_its_callback(string why, string? config, string? table, byte[]? archive, string error)
    {
        using var fx = new ScriptHostFixture();
        AstarPathManager.CreateInstance();
        // Loads a sound map first, so there is a graph in use that the damaged load could wrongly
        // replace.
        var before = NewMap(Files(4));
        before.LoadAsync(4, 0, true, null);
        var graph = AstarPathManager.Instance!.astarPath.data.gridGraph;
        var assets = new MapAssets();
        if (config != null) assets.Text("Map3d/5/map3d_config_5.bytes", config);
        if (table != null) assets.Text("Map3d/5/map3d_height_5.bytes", table);
        if (archive != null) assets.Bytes("Map3d/5/map3d_nav_5.bytes", archive);
        using var lua = new LuaState();
        lua.DoString("called = false function done() called = true end");
        var map = NewMap(assets);
        // A marker value: if the archive cannot be read, the grid fields must keep what they held,
        // so 9 has to survive while the others stay at their defaults.
        map.xGrid = 9;
        map.LoadAsync(5, 0, true, lua.GetFunction("done"));
        fx.Frames(2);
        Assert.True(lua.DoString("return called")[0] is true, why);
        Assert.Contains(fx.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
        Assert.Same(graph, AstarPathManager.Instance.astarPath.data.gridGraph);
        // Picks the two archive rows by the start of their error line. Their height table is
        // sound, so heights answer 4.5 although the graph failed to load.
        if (error.StartsWith("地图", StringComparison.Ordinal))
            Assert.Equal((9, 0, 0f, Vector2.Zero, 4.5f), (map.xGrid, map.yGrid, map.graphSize, map.gridOffset, map.GetHeight(0.7f, 0.7f)));
    }

    /// <summary>
    /// The two entries in modelLightList match the two renderers of the model in Files. The near
    /// and far lists differ in length on purpose, to show how entries without a partner are filled.
    /// </summary>
    const string Lightmap = """
        {"name":"lightmap","components":[{"type":"Map3DLightmapData","fields":{
          "nearTextureList":["n0","n1","n2"],"farTextureList":["f0","f1"],
          "modelLightList":[{"index":1,"scaleOffset":[0.5,0.5,0.25,0]},{"index":2,"scaleOffset":[1,1,0,0.5]}],
          "renderData":{"ambientMode":"Trilight","ambientLight":"#336699","ambientIntensity":1.5,"ambientSkyColor":"#102030",
            "ambientEquatorColor":"#405060","ambientGroundColor":"#708090","defaultReflectionResolution":256,"fog":true,
            "fogColor":"#8899AA","fogDensity":0.05,"fogEndDistance":60,"fogMode":"Linear","fogStartDistance":10,"haloStrength":0.25}}}]}
        """;

    /// <summary>
    /// Stands in for asset lookup: each name in the template becomes a texture of that name, so the
    /// installed lightmaps can be told apart by name.
    /// </summary>
    static EngineObject? Texture(string name, Type type) => new Texture2D(1, 1) { name = name };

    [Fact]
    public void Lightmaps_install_their_entries_the_models_parts_and_the_render_settings_until_release()
    {
        using var fx = new ScriptHostFixture();
        AstarPathManager.CreateInstance();
        // The template names its component as text, so the type has to be registered before the
        // load builds the prefab.
        ComponentTypes.Register(typeof(Map3DLightmapData).Assembly);
        var assets = Files(3001);
        // The file name is made of the map id and the lightmap id, the first two arguments of
        // LoadAsync.
        assets.Files["Map3d/3001/lightmap_3001_2.prefab"] = () => TemplateSource.Build(Lightmap, Texture);
        var map = NewMap(assets);
        map.LoadAsync(3001, 2, true, null);
        // 3 near and 2 far maps: 3 entries, the third without a colour map.
        Assert.Equal(["n0", "n1", "n2"], LightmapSettings.lightmaps.Select(l => l.lightmapDir!.name));
        Assert.Equal(["f0", "f1", null], LightmapSettings.lightmaps.Select(l => l.lightmapColor?.name));
        var renderers = map.ModelTransform!.gameObject.GetComponentsInChildren<MeshRenderer>(true);
        // Entries are matched to renderers by position in the list, parent before child: the
        // model's root gets index 1 and its child index 2.
        Assert.Equal([(1, new Vector4(0.5f, 0.5f, 0.25f, 0)), (2, new Vector4(1, 1, 0, 0.5f))], renderers.Select(r => (r.lightmapIndex, r.lightmapScaleOffset)));
        Assert.Equal((AmbientMode.Trilight, 1.5f, 256, true, FogMode.Linear, 0.05f, 10f, 60f, 0.25f),
            (RenderSettings.ambientMode, RenderSettings.ambientIntensity, RenderSettings.defaultReflectionResolution, RenderSettings.fog,
             RenderSettings.fogMode, RenderSettings.fogDensity, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.haloStrength));
        Assert.Equal(TemplateSource.ParseColor("#336699"), RenderSettings.ambientLight);
        Assert.Equal(TemplateSource.ParseColor("#8899AA"), RenderSettings.fogColor);
        Assert.Equal(TemplateSource.ParseColor("#708090"), RenderSettings.ambientGroundColor);

        map.Release();
        // These settings are global, so Release puts them back to their defaults. Otherwise the
        // next map would show this one's fog and ambient light.
        Assert.Empty(LightmapSettings.lightmaps);
        Assert.Equal((LightmapsMode.NonDirectional, AmbientMode.Flat, 1f, false), (LightmapSettings.lightmapsMode, RenderSettings.ambientMode, RenderSettings.ambientIntensity, RenderSettings.fog));
        Assert.Equal(Color.white, RenderSettings.ambientLight);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void A_model_whose_renderer_count_does_not_match_keeps_its_lightmap_indices()
    {
        using var fx = new ScriptHostFixture();
        AstarPathManager.CreateInstance();
        ComponentTypes.Register(typeof(Map3DLightmapData).Assembly);
        var assets = Files(3001);
        // Cuts the first entry out, leaving one for two renderers. The text to replace must match
        // Lightmap character for character, or nothing is removed and the counts agree again.
        assets.Files["Map3d/3001/lightmap_3001_0.prefab"] = () => TemplateSource.Build(Lightmap.Replace("""{"index":1,"scaleOffset":[0.5,0.5,0.25,0]},""", ""), Texture);
        var map = NewMap(assets);
        map.LoadAsync(3001, 0, false, null);
        // Index −1 and scale (1, 1, 0, 0) are a renderer's untouched values: on a mismatch no
        // renderer is changed, not even the one that an entry could have served.
        Assert.All(map.ModelTransform!.gameObject.GetComponentsInChildren<MeshRenderer>(true), r => Assert.Equal((-1, new Vector4(1, 1, 0, 0)), (r.lightmapIndex, r.lightmapScaleOffset)));
        // The mismatch affects the model alone. The lightmap entries and the render settings are
        // still installed, even on a load without the graph.
        Assert.Equal(3, LightmapSettings.lightmaps.Length);
        Assert.True(RenderSettings.fog);
    }
}
