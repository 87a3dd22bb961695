/*
 * Exercises Map2D through loading, tile streaming, transfer rectangles and release, with assets
 * built in memory. MapAssets answers the map's loader by path and notes what was asked; NewMap
 * connects it to a fresh component, and a test then calls Load or LoadAsync. Streaming is driven
 * either by fx.Frames or by direct calls to CallLateUpdate with a chosen camera position.
 * Map2D.CurrentMap, the camera half extents and the tile pool are static and outlive a test, so
 * tests that change the half extents set them back to 5, and pool sizes are compared with a count
 * taken earlier.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.IO;
using Engine.Pathfinding;
using Engine.Physics;
using Engine.Rendering;
using Framework.Game.Tests.Scripting;
using Framework.Game.World;
using LuaRuntime;

namespace Framework.Game.Tests.World;

/// <summary>The assets of one test map, and what was asked for.</summary>
sealed class MapAssets
{
    /// <summary>
    /// Holds factories, not objects, so a second request for a path gets a new object and not one
    /// already destroyed.
    /// </summary>
    public readonly Dictionary<string, Func<EngineObject?>> Files = new(StringComparer.Ordinal);
    /// <summary>
    /// Failed and repeated requests are kept too; tests count them to prove a file is read once or
    /// a missing image is not retried.
    /// </summary>
    public readonly List<string> Asked = new();
    public readonly List<Texture2D> Textures = new();

    /// <summary>
    /// Looks up the registered files first, then makes up a tile image for a path with "/tilemap_"
    /// in it unless Missing lists it, and otherwise answers null as for a missing file.
    /// </summary>
    public EngineObject? Load(string path)
    {
        Asked.Add(path);
        if (Files.TryGetValue(path, out var f)) return f();
        if (path.Contains("/tilemap_", StringComparison.Ordinal) && !Missing.Contains(path))
        {
            // The path becomes the texture's name, which lets tests tell which image a tile shows
            // or a frame draws.
            var t = new Texture2D(1, 1) { name = path };
            Textures.Add(t);
            return t;
        }
        return null;
    }

    public readonly HashSet<string> Missing = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers a configuration, a navigation archive and the tile template for one map. transfers
    /// is raw JSON for the inside of the list; null leaves the list empty.
    /// </summary>
    public static MapAssets For(int id, int xTile, int yTile, string? transfers = null, GridGraph? graph = null)
    {
        var a = new MapAssets();
        var config = $"{{\"id\":\"{id}\",\"xTile\":{xTile},\"yTile\":{yTile},\"transferList\":[{transfers}]}}";
        a.Text($"Map2d/ConfigData/se_config_{id}.bytes", config);
        // A tile is 2.56 units wide and so spans 8 cells of 0.32; the centre is half the map's
        // size. For 6 by 6 tiles that is 48 by 48 cells centred on (7.68, 7.68).
        var g = graph ?? new GridGraph(xTile * 8, yTile * 8, 0.32f, new Vector3(xTile * 1.28f, yTile * 1.28f, 0));
        a.Bytes($"Map2d/ConfigData/nav_{id}.bytes", GraphSerializer.SerializeToBytes([g]));
        a.Files["Map2d/grid/mapgrid.prefab"] = () =>
            TemplateSource.Build("{\"name\":\"mapgrid\",\"components\":[{\"type\":\"MeshRenderer\",\"fields\":{\"mesh\":\"Quad\"}}]}");
        return a;
    }

    public void Text(string path, string text) => Bytes(path, Encoding.UTF8.GetBytes(text));
    public void Bytes(string path, byte[] bytes) => Files[path] = () => new TextAsset(bytes, path);
}

public sealed class Map2DTests
{
    static Map2D NewMap(MapAssets assets, string name = "map")
    {
        var map = new GameObject(name).AddComponent<Map2D>();
        map.assetLoader = assets.Load;
        return map;
    }

    [Fact]
    public void A_map_of_40_by_25_tiles_measures_102_4_by_64_and_its_collider_is_centred_on_it()
    {
        using var fx = new ScriptHostFixture();
        AstarPathManager.CreateInstance();
        var assets = MapAssets.For(7, 40, 25, graph: new GridGraph(320, 200, 0.32f, new Vector3(51.2f, 32f, 0)));
        var map = NewMap(assets);
        map.Load(7, new Vector3(0, 0, 0));
        Assert.Same(map, Map2D.CurrentMap);
        Assert.Equal((40, 25, 102.4f, 64f), (map.xTile, map.yTile, map.width, map.height));
        Assert.Equal((320, 200, 0.32f), (map.xGrid, map.yGrid, map.graphSize));
        Assert.Equal(new Vector3(1.28f, 1.28f, 100), map.transform.position);
        var box = map.gameObject.GetComponent<WorldBoxCollider>()!;
        Assert.Equal(new Vector3(102.4f, 64, 0), box.size);
        // Local to the map's own offset of 1.28: 102.4 / 2 - 1.28 = 49.92, and 64 / 2 - 1.28 =
        // 30.72. In world space the box then runs from 0 to 102.4 and from 0 to 64.
        Assert.Equal(49.92f, box.center.X, 4);
        Assert.Equal(30.72f, box.center.Y, 4);
        Assert.Same(AstarPathManager.Instance!.astarPath.data.gridGraph, AstarPathManager.Instance.astarPath.data.Graphs[0]);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void LoadAsync_twice_stops_the_first_disposes_its_callback_reads_once_and_calls_back_a_frame_later()
    {
        using var fx = new ScriptHostFixture();
        AstarPathManager.CreateInstance();
        using var lua = new LuaState();
        lua.DoString("calls = {} function first() calls[#calls + 1] = 'first' end function second() calls[#calls + 1] = 'second' end");
        var assets = MapAssets.For(3, 4, 4);
        var map = NewMap(assets);
        var first = lua.GetFunction("first")!;
        map.LoadAsync(3, default, first);
        Assert.Same(map, Map2D.CurrentMap);
        // The data is ready when LoadAsync returns; the callback and the tiles still wait for
        // frames.
        Assert.True(map.InitDone);
        map.LoadAsync(3, default, lua.GetFunction("second"));
        Assert.False(first.IsAlive);
        Assert.Equal(0.0, lua.DoString("return #calls")[0]);
        Assert.Equal(0, map.PlacedTileCount); // tiles come with the late updates
        // More frames than the callback needs, so that a second call would show up in the count.
        fx.Frames(3);
        Assert.Equal(1.0, lua.DoString("return #calls")[0]);
        Assert.Equal("second", lua.DoString("return calls[1]")[0]);
        Assert.Single(assets.Asked, p => p.Contains("se_config", StringComparison.Ordinal));
        Assert.Single(assets.Asked, p => p.Contains("nav_", StringComparison.Ordinal));
    }

    public static TheoryData<string, string?, byte[]?, string> Damaged => new()
    {
        // case, configuration (null: missing), archive (null: missing), the error line's start
        { "configuration missing", null, [0, 0, 0, 0], "加载Map2d/ConfigData/se_config_5.bytes错误" },
        { "configuration not JSON", "{xTile:", [0, 0, 0, 0], "加载Map2d/ConfigData/se_config_5.bytes错误" },
        { "negative tile count", "{\"xTile\":-1,\"yTile\":2}", [0, 0, 0, 0], "加载Map2d/ConfigData/se_config_5.bytes错误" },
        { "too wide", "{\"xTile\":4097,\"yTile\":1}", [0, 0, 0, 0], "加载Map2d/ConfigData/se_config_5.bytes错误" },
        { "too many tiles", "{\"xTile\":4096,\"yTile\":4096}", [0, 0, 0, 0], "加载Map2d/ConfigData/se_config_5.bytes错误" },
        { "archive missing", "{\"xTile\":2,\"yTile\":2}", null, "地图加载错误 Map2d/ConfigData/nav_5.bytes" },
        { "archive truncated", "{\"xTile\":2,\"yTile\":2}", [3, 0, 0, 0, 9], "地图加载错误 Map2d/ConfigData/nav_5.bytes" },
        { "archive without graphs' entries", "{\"xTile\":2,\"yTile\":2}", [1, 0, 0, 0, 1, (byte)'x', 0, 0, 0, 0], "地图加载错误 Map2d/ConfigData/nav_5.bytes" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_files_are_logged_with_their_path_and_the_load_goes_on_to_its_callback(string why, string? config, byte[]? archive, string error)
    {
        using var fx = new ScriptHostFixture();
        AstarPathManager.CreateInstance();
        var assets = new MapAssets();
        // A null leaves the path unregistered, so the loader answers null for it.
        if (config != null) assets.Text("Map2d/ConfigData/se_config_5.bytes", config);
        if (archive != null) assets.Bytes("Map2d/ConfigData/nav_5.bytes", archive);
        using var lua = new LuaState();
        lua.DoString("called = false function done() called = true end");
        var map = NewMap(assets);
        map.LoadAsync(5, default, lua.GetFunction("done"));
        fx.Frames(2);
        Assert.Equal(true, lua.DoString("return called")[0]);
        Assert.Contains(fx.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
        Assert.Same(map, Map2D.CurrentMap);
        // The error text tells which file was bad. A bad archive leaves the grid size, position
        // and collider unset; a bad configuration leaves no transfer data and nothing to stream.
        if (error.StartsWith("地图", StringComparison.Ordinal))
        {
            Assert.Equal((0, 0, Vector3.Zero), (map.xGrid, map.yGrid, map.transform.position));
            Assert.Null(map.gameObject.GetComponent<WorldBoxCollider>());
        }
        else
        {
            Assert.Null(map.GetTransferList());
            Assert.Empty(map.GetTransfer());
            Assert.Equal(0, map.GetPos2Transfer(default));
            map.CallLateUpdate(default, true); // no grid: nothing streams, nothing raises
            Assert.Equal(0, map.PlacedTileCount);
        }
        Assert.NotNull(why);
    }

    [Fact]
    public void Transfers_answer_rectangles_and_the_first_one_containing_a_point()
    {
        using var fx = new ScriptHostFixture();
        AstarPathManager.CreateInstance();
        // A rectangle of negative size (first here) contains no point; the rest of the map stands.
        var assets = MapAssets.For(9, 2, 2,
            "{\"idx\":3,\"pos\":{\"x\":2,\"y\":3},\"size\":{\"x\":-2,\"y\":4}}," +
            "{\"idx\":4,\"pos\":{\"x\":2,\"y\":3},\"size\":{\"x\":2,\"y\":4}}," +
            "{\"idx\":5,\"pos\":{\"x\":2.5,\"y\":3},\"size\":{\"x\":2,\"y\":2}}," +
            "{\"idx\":6,\"pos\":{\"x\":8,\"y\":8},\"size\":{\"x\":0,\"y\":0}}");
        var map = NewMap(assets);
        map.Load(9, default);
        // A rectangle is centred on pos and its edges count as inside. Index 4 covers x 1 to 3 and
        // y 1 to 5, index 5 covers 1.5 to 3.5 and 2 to 4, so (2, 3) lies in both and the earlier
        // entry wins. The zero-sized index 6 holds just its own point, and 0 means no hit.
        foreach (var (x, y, idx) in new[] { (2f, 3f, 4), (1f, 1f, 4), (3.4f, 3f, 5), (3.5f, 4f, 5), (3.6f, 3f, 0), (8f, 8f, 6), (8.01f, 8f, 0) })
            Assert.Equal(idx, map.GetPos2Transfer(new Vector2(x, y)));
        Assert.Equal(4, map.GetTransferList()!.Count);
        Assert.Equal(4, map.PlacedTileCount);
        Assert.Empty(fx.Errors);

        // The scripts see the rectangles as a table of {x min, x max, y min, y max}, and the map's variables.
        using var lua = new LuaState();
        lua.BindClass(typeof(Map2D));
        lua["map"] = map;
        // The negative size comes through unsorted: 2 - (-2 / 2) = 3 as the minimum and 1 as the
        // maximum, which is why no point can lie inside.
        Assert.Equal("3,1,1,5|1,3,1,5|1.5,3.5,2,4|8,8,8,8|4", lua.DoString("""
            local t = map:GetTransfer()
            local parts = {}
            for i, r in ipairs(t) do parts[i] = table.concat(r, ",") end
            return table.concat(parts, "|") .. "|" .. #t
            """)[0]);
        Assert.Equal("9 2 2 5.12 256 false true", lua.DoString(
            "return string.format('%d %d %d %.2f %d %s %s', map.mapId, map.xTile, map.yTile, map.width, map.gridPixel, tostring(map.isReleased), tostring(Map2D.CurrentMap == map))")[0]);
        Assert.Throws<LuaException>(() => lua.DoString("Map2D.CurrentMap = nil"));
        Assert.Throws<LuaException>(() => lua.DoString("map.isReleased = true"));
        Assert.Equal(true, lua.DoString("return map.CallLateUpdate == nil")[0]); // the camera's, not the scripts'
        Assert.Equal(true, lua.DoString("return map.Load ~= nil and map.GetTransferList ~= nil")[0]);
        lua.DoString("Map2D.cameraHalfWidth = 7 map.mapId = 10");
        Assert.Equal((7f, 10), (Map2D.cameraHalfWidth, map.mapId));
        // Static, so a 7 left here would widen the window of later tests.
        Map2D.cameraHalfWidth = 5;
    }

    [Fact]
    public void Load_places_the_window_around_the_position_with_clamped_images_and_release_recycles_everything()
    {
        using var fx = new ScriptHostFixture();
        AstarPathManager.CreateInstance();
        var assets = MapAssets.For(11, 6, 6);
        assets.Missing.Add("Map2d/11/tilemap_11/tile_11_1_1.png");
        var map = NewMap(assets);
        map.Load(11, new Vector3(0, 0, 0));
        // Around (0, 0) with half extents 5: columns and rows 0 to floor(5 × 100 / 256) = 1 at ratio 1.
        Assert.Equal(4, map.PlacedTileCount);
        var tile = map.GetTile(1, 0)!;
        Assert.Equal("1_0", tile.cacheGameObject.name);
        Assert.Same(map.transform, tile.cacheTransform.parent);
        Assert.Equal(new Vector3(2.56f, 0, 0), tile.cacheTransform.localPosition);
        Assert.Equal(new Vector3(2.56f), tile.cacheTransform.localScale);
        Assert.True(tile.isDone);
        Assert.Equal(TextureWrapMode.Clamp, tile.mat.mainTexture!.wrapMode);
        Assert.Equal("Map2d/11/tilemap_11/tile_11_1_0.png", tile.mat.GetTexture("_MainTex")!.name);
        // A tile without its image is still placed and counted; only isDone stays false.
        var missing = map.GetTile(1, 1)!;
        Assert.False(missing.isDone);
        int asked = assets.Asked.Count(p => p.EndsWith("tile_11_1_1.png", StringComparison.Ordinal));
        // With loadAll false the window uses ratio 1.2: floor(5 × 1.2 × 100 / 256) = 2, so columns
        // and rows 0 to 2. Each call adds one tile, and five calls take the 4 tiles to 9.
        for (int i = 0; i < 5; i++) map.CallLateUpdate(default, false);
        Assert.Equal(asked, assets.Asked.Count(p => p.EndsWith("tile_11_1_1.png", StringComparison.Ordinal))); // not retried
        Assert.True(tile.cacheGameObject.activeInHierarchy);

        // The pool root hides what it holds.
        var root = Map2DTile.mapTileGo!;
        Assert.Equal(("MapTile", false, new Vector3(1.28f, 1.28f, 100)), (root.name, root.activeSelf, root.transform.position));

        // The pool is shared by the maps of the whole run, so only the change in its size is
        // checked.
        int pooled = Map2DTile.cacheTiles.Count;
        var shown = assets.Textures.ToList();
        map.Release();
        Assert.True(map.isReleased);
        Assert.Null(Map2D.CurrentMap);
        Assert.Equal(pooled + 9, Map2DTile.cacheTiles.Count);
        Assert.All(shown, t => Assert.False(t));
        Assert.Same(root.transform, tile.cacheTransform.parent);
        Assert.False(tile.cacheGameObject.activeInHierarchy);
        Assert.Null(tile.mat.mainTexture);
        // The images were gone straight after Release; the map's own object is checked after a
        // frame, when its destruction has taken effect.
        fx.Frames(1);
        Assert.False(map.gameObject);
        // A new map takes its tiles from the pool.
        var again = NewMap(MapAssets.For(12, 2, 2), "map2");
        again.Load(12, default);
        // 9 returned less the 4 that a 2 by 2 map takes.
        Assert.Equal(pooled + 5, Map2DTile.cacheTiles.Count);
    }

    [Fact]
    public void Without_a_tile_template_each_map_logs_it_once_and_still_shows_its_tiles()
    {
        using var fx = new ScriptHostFixture();
        AstarPathManager.CreateInstance();
        const string missing = "加载Map2d/grid/mapgrid.prefab错误";
        // The error log spans both maps, so the expected total grows by one per map.
        foreach (var (id, mapsSoFar) in new[] { (31, 1), (32, 2) })
        {
            var assets = MapAssets.For(id, 6, 6);
            assets.Files.Remove(Map2DTile.TilePrefabPath);
            var map = NewMap(assets, "map" + id);
            map.Load(id, new Vector3(5, 5, 0));
            // Moves the camera from x 8 to 17.5, past the right edge of the 15.36 wide map;
            // repeated placements must not ask for the template again.
            for (int i = 0; i < 20; i++) map.CallLateUpdate(new Vector3(8 + i * 0.5f, 8, 0), false);
            Assert.True(map.PlacedTileCount > 9);
            Assert.True(map.GetTile(4, 3)!.isDone);
            Assert.Equal(mapsSoFar, fx.Errors.Count(e => e == missing));
            Assert.Single(assets.Asked, p => p == Map2DTile.TilePrefabPath);
        }
    }

    [Fact]
    public void Release_before_any_load_marks_released_and_destroys_nothing()
    {
        using var fx = new ScriptHostFixture();
        var map = new GameObject("never").AddComponent<Map2D>();
        map.Release();
        // Destruction takes effect with a frame, so without one the check that the object survives
        // would prove nothing.
        fx.Frames(1);
        Assert.True(map.isReleased);
        Assert.True(map.gameObject);
        Assert.Empty(fx.Errors);
    }

    [Fact]
    public void Tiles_in_view_of_the_world_camera_are_drawn()
    {
        using var fx = new ScriptHostFixture();
        AstarPathManager.CreateInstance();
        var map = NewMap(MapAssets.For(13, 4, 4));
        map.Load(13, new Vector3(2.56f, 2.56f, 0));
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(2.56f, 2.56f, -10);
        fx.Frames(1);
        var drawn = ((HeadlessRenderer)fx.Loop.Renderer).LastFrame.Where(c => c.Kind == DrawKind.Texture).Select(c => c.Texture).ToList();
        Assert.Contains("Map2d/13/tilemap_13/tile_13_0_0.png", drawn);
        Assert.Contains("Map2d/13/tilemap_13/tile_13_1_1.png", drawn);
        Assert.Equal(map.PlacedTileCount, drawn.Count);
    }

    /// <summary>The streaming step as plainly as it can be said: every cell of the map walked every step.</summary>
    sealed class FullScanModel(int xTile, int yTile)
    {
        public readonly bool[,] Placed = new bool[xTile, yTile];

        public void Step(Vector3 pos, bool loadAll)
        {
            // Removal uses ratio 1.3 and placement at most 1.2. The gap keeps a tile on the edge
            // from being added and dropped by small camera moves.
            var outer = TileWindow.Around(pos, 1.3f, Map2D.cameraHalfWidth, Map2D.cameraHalfHeight, 256, xTile, yTile);
            // The break leaves just the row loop, so a step removes at most one tile per column,
            // the lowest row first.
            for (int c = 0; c < xTile; c++)
                for (int r = 0; r < yTile; r++)
                    if (Placed[c, r] && !outer.Contains(c, r)) { Placed[c, r] = false; break; }
            // loadAll fills the plain window in one step; otherwise one tile is placed in the
            // wider window and the step ends.
            var w = TileWindow.Around(pos, loadAll ? 1.0f : 1.2f, Map2D.cameraHalfWidth, Map2D.cameraHalfHeight, 256, xTile, yTile);
            // An empty window has last below first, so off the map nothing is placed.
            for (int c = w.firstColumn; c <= w.lastColumn; c++)
                for (int r = w.firstRow; r <= w.lastRow; r++)
                    if (!Placed[c, r]) { Placed[c, r] = true; if (!loadAll) return; }
        }
    }

    [Fact]
    public void Over_a_random_camera_walk_streaming_places_and_removes_exactly_the_tiles_of_the_full_scan()
    {
        using var fx = new ScriptHostFixture();
        AstarPathManager.CreateInstance();
        const int xTile = 30, yTile = 20;
        var map = NewMap(MapAssets.For(21, xTile, yTile));
        // LoadAsync places no tiles itself, so the map starts as empty as the model.
        map.LoadAsync(21, default, null);
        var model = new FullScanModel(xTile, yTile);
        // A fixed seed repeats the same walk, so the frame number in a failure message can be
        // reached again.
        var rng = new Random(1021);
        var pos = new Vector3(10, 10, 0);
        for (int frame = 0; frame < 600; frame++)
        {
            double roll = rng.NextDouble();
            if (roll < 0.03) pos = new Vector3(rng.NextSingle() * 90 - 6, rng.NextSingle() * 62 - 6, 0); // a jump, sometimes off the map
            else pos += new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 0) * 1.5f;
            bool loadAll = rng.NextDouble() < 0.02;
            if (frame == 300) { Map2D.cameraHalfWidth = 8; Map2D.cameraHalfHeight = 4; }
            map.CallLateUpdate(pos, loadAll);
            model.Step(pos, loadAll);
            for (int c = 0; c < xTile; c++)
                for (int r = 0; r < yTile; r++)
                    Assert.True(model.Placed[c, r] == (map.GetTile(c, r) != null), $"frame {frame}: cell ({c}, {r})");
        }
        Map2D.cameraHalfWidth = Map2D.cameraHalfHeight = 5;
        Assert.True(map.PlacedTileCount > 0);
    }

    [Fact]
    public void A_camera_jump_fills_one_tile_a_frame_and_empties_at_most_one_a_column()
    {
        using var fx = new ScriptHostFixture();
        AstarPathManager.CreateInstance();
        var map = NewMap(MapAssets.For(22, 40, 10));
        map.Load(22, new Vector3(5, 5, 0));
        var before = Cells(map);
        // At (5, 5) the load filled columns and rows 0 to 3. From x = 80 the removal window starts
        // at floor(73.5 × 100 / 256) = 28, so those four columns all lie outside it.
        map.CallLateUpdate(new Vector3(80, 5, 0), false);
        var after = Cells(map);
        var gone = before.Except(after).ToList();
        Assert.Single(after.Except(before));
        Assert.Equal(gone.Count, gone.Select(x => x.c).Distinct().Count());
        // Together with the check above: every column lost exactly one tile, 4 of the 16.
        Assert.Equal(before.Select(x => x.c).Distinct().Count(), gone.Count);
    }

    static HashSet<(int c, int r)> Cells(Map2D map)
    {
        var set = new HashSet<(int, int)>();
        for (int c = 0; c < map.xTile; c++)
            for (int r = 0; r < map.yTile; r++)
                if (map.GetTile(c, r) != null) set.Add((c, r));
        return set;
    }

    /// <summary>
    /// Bounds are floor((position ∓ 5 × ratio) × 100 / 256), with the first raised to 0 and the
    /// last lowered to 9. For -50 at ratio 1.2 the last is floor(-4400 / 256) = floor(-17.19) =
    /// -18, and for x = 500 the first is 193; neither is pulled back onto the map, so last &lt;
    /// first marks an empty window. At 20 with ratio 1 the bounds are floor(5.86) = 5 and
    /// floor(9.77) = 9.
    /// </summary>
    [Theory]
    //          x      y     ratio  c0 c1 r0 r1
    [InlineData(0f, 0f, 1.2f, 0, 2, 0, 2)]
    [InlineData(0f, 0f, 1.3f, 0, 2, 0, 2)]
    [InlineData(-50f, -50f, 1.2f, 0, -18, 0, -18)]
    [InlineData(500f, 20f, 1.0f, 193, 9, 5, 9)]
    [InlineData(20f, 12.8f, 1.0f, 5, 9, 3, 6)]
    public void The_window_is_clipped_to_the_map(float x, float y, float ratio, int c0, int c1, int r0, int r1) =>
        Assert.Equal(new TileWindow(c0, c1, r0, r1), TileWindow.Around(new Vector3(x, y, 0), ratio, 5, 5, 256, 10, 10));
}
