using System.Numerics;
using Framework.Game.World;
using LuaRuntime;

namespace Framework.Game.Tests.World;

public sealed class Map2DGridTests
{
    // Column 3 is a wall from row 0 to row 20; cells (10..12, 10..12) are sky; (20..21, 5..6) see-through.
    static TestMap NewMap(int id = TestMap.Id) => new(g =>
    {
        TestMap.Set(g, 3, 0, 3, 20, TestMap.Blocked);
        TestMap.Set(g, 10, 10, 12, 12, TestMap.Sky);
        TestMap.Set(g, 20, 5, 21, 6, TestMap.SeeThrough);
    }, id);

    [Fact]
    public void Cells_truncate_toward_zero_and_the_queries_answer_per_cell()
    {
        using var t = NewMap();
        var map = t.Map;
        foreach (var (x, y, cx, cy) in new[]
                 {
                     (-0.1f, 0f, 0, 0), (-0.31f, -0.31f, 0, 0), (-0.33f, 0f, -1, 0), (0.33f, 0.64f, 1, 2),
                     (10.23f, 0f, 31, 0), (10.24f, 0f, 32, 0),
                 })
            Assert.Equal(new Vector2(cx, cy), map.World2GridPos(new Vector2(x, y)));

        // (x, y, in the map area, walkable, see-through)
        foreach (var (x, y, inArea, walkable, seeThrough) in new[]
                 {
                     (-0.1f, 0f, true, true, false),        // cell (0, 0), not outside
                     (-0.33f, 0f, false, false, false),
                     (1.0f, 1.0f, true, false, false),         // column 3: the wall
                     (1.0f, 6.8f, true, true, false),        // column 3, row 21: past the wall
                     (3.5f, 3.5f, true, false, false),       // sky is not walkable ground
                     (6.5f, 1.7f, true, true, true),
                     (10.3f, 1f, false, false, false),
                     (float.NaN, 1f, false, false, false), (1f, float.PositiveInfinity, false, false, false),
                     (3e9f, 1f, false, false, false),
                 })
        {
            Assert.Equal(inArea, map.IsInMapArea(x, y));
            Assert.Equal(walkable, map.IsWalkable(x, y));
            Assert.Equal(seeThrough, map.IsTransparent(x, y));
        }
        Assert.False(map.IsWalkable(3, 0));
        Assert.True(map.IsWalkable(4, 0));
        Assert.False(map.IsWalkable(-1, 0));
        Assert.False(map.IsWalkable(0, 32));
    }

    [Fact]
    public void Scripts_calling_IsWalkable_with_numbers_reach_the_world_form()
    {
        using var t = NewMap();
        using var lua = new LuaState();
        lua.BindClass(typeof(Map2D));
        lua["map"] = t.Map;
        // World x 1 is cell 3 (the wall); cell 1 would be walkable.
        Assert.Equal(false, lua.DoString("return map:IsWalkable(1, 0)")[0]);
        Assert.Equal(true, lua.DoString("return map:IsWalkable(0.5, 0)")[0]);
        Assert.Equal("3 2", lua.DoString("local p = map:World2GridPos({ x = 1, y = 0.7 }) return p.x .. ' ' .. p.y")[0]);
    }

    [Fact]
    public void A_straight_line_tests_the_cells_it_crosses_but_not_its_start()
    {
        using var t = NewMap();
        var map = t.Map;
        foreach (var (from, to, free) in new[]
                 {
                     (new Vector3(0.1f, 1f, 0), new Vector3(3f, 1f, 0), false),   // through the wall
                     (new Vector3(0.1f, 7f, 0), new Vector3(3f, 7f, 0), true),    // above it
                     (new Vector3(1.0f, 1f, 0), new Vector3(3f, 1f, 0), true),    // starts in the wall: the start is not tested
                     (new Vector3(3f, 1f, 0), new Vector3(1.0f, 1f, 0), false),   // ends in it
                     (new Vector3(1.0f, 1f, 0), new Vector3(1.01f, 1.01f, 0), false), // one cell: tested once, as the end
                     (new Vector3(5f, 5f, 0), new Vector3(5.1f, 5.1f, 0), true),
                     (new Vector3(2f, 2f, 0), new Vector3(4.5f, 4.5f, 0), false), // across the sky
                     (new Vector3(5f, 5f, 0), new Vector3(50f, 5f, 0), false),    // off the grid
                     (new Vector3(-3e9f, 5f, 0), new Vector3(5f, 5f, 0), false),  // far start: answers at once
                     (new Vector3(float.NaN, 5f, 0), new Vector3(5f, 5f, 0), false),
                 })
            Assert.Equal(free, map.IsLinePath(from, to));
    }

    [Fact]
    public void The_nearest_walkable_point_spirals_out_in_whole_units()
    {
        using var t = new TestMap(g => TestMap.Set(g, 0, 0, 31, 31, TestMap.Blocked));
        var map = t.Map;
        // Every cell blocked: all 256 points of the spiral fail.
        Assert.Equal(new Vector2(-1, -1), map.GetNearWalkablePos(5.1f, 5.1f));

        // The spiral's order: opening one point at a time finds them in this order.
        var order = new[] { (0, 0), (1, 0), (1, -1), (0, -1), (-1, -1), (-1, 0), (-1, 1), (0, 1), (1, 1), (2, 1), (2, 0), (2, -1), (2, -2), (1, -2) };
        for (int i = order.Length - 1; i >= 0; i--)
        {
            var (j, k) = order[i];
            int c = (int)((5.1f + j) / TestMap.NodeSize), r = (int)((5.1f + k) / TestMap.NodeSize);
            t.Graph.nodeFlags[c + r * TestMap.Nodes] = 1;
            Assert.Equal(new Vector2(5.1f + j, 5.1f + k), map.GetNearWalkablePos(5.1f, 5.1f));
        }
    }

    [Fact]
    public void PrintMapData_logs_the_size_and_the_see_through_cells_top_row_first()
    {
        using var t = new TestMap(g => { TestMap.Set(g, 0, 0, 0, 0, TestMap.SeeThrough); TestMap.Set(g, 31, 31, 31, 31, TestMap.SeeThrough); }, tiles: 4);
        t.Map.PrintMapData();
        var texts = t.Host.Log.Entries.Select(e => e.text).ToList();
        Assert.Contains("length 1024 32 32", texts);
        var rows = Enumerable.Range(0, 32).Select(r => r == 0 ? new string('0', 31) + "1" : r == 31 ? "1" + new string('0', 31) : new string('0', 32));
        Assert.Contains(string.Concat(rows.Select(r => r + "\n")), texts);
    }

    static List<Vector3> Path(params float[] xy) => Enumerable.Range(0, xy.Length / 2).Select(i => new Vector3(xy[2 * i], xy[2 * i + 1], 0)).ToList();

    [Fact]
    public void The_second_search_of_a_walk_caches_its_path_under_all_five_numbers()
    {
        using var t = NewMap();
        var map = t.Map;
        int[] walk = [10, 12, 3, 4];
        Assert.Equal(new PathKey(10, 12, 3, 4, TestMap.Id), map.GetPathKey(walk));
        var first = Path(3, 4, 10, 12);
        map.AddSeekRecord(walk, first);
        Assert.Null(map.GetCachePath(walk));
        map.AddSeekRecord(walk, first);
        var cached = map.GetCachePath(walk)!;
        Assert.Equal(first, cached);
        first.Clear();
        Assert.Equal(2, cached.Count); // a copy
        map.AddSeekRecord(walk, Path(1, 1));
        Assert.Equal(2, map.GetCachePath(walk)!.Count); // the first cached path stays

        // Routes that shared one decimal key (end x + end y × 100 + …): (150, 0) and (50, 1) give 150 either way.
        int[] a = [150, 0, 0, 0], b = [50, 1, 0, 0];
        map.AddSeekRecord(a, Path(150, 0)); map.AddSeekRecord(a, Path(150, 0));
        map.AddSeekRecord(b, Path(50, 1)); map.AddSeekRecord(b, Path(50, 1));
        Assert.Equal(150, map.GetCachePath(a)![0].X);
        Assert.Equal(50, map.GetCachePath(b)![0].X);
        Assert.Null(map.GetCachePath([-50, 2, 0, 0]));
    }

    [Theory]
    [InlineData(TestMap.Id, 0)]
    [InlineData(1010, 1)]
    public void Clearing_drops_the_seek_records_and_every_path_but_those_of_map_1010(int id, int kept)
    {
        using var t = NewMap(id);
        var map = t.Map;
        int[] walk = [5, 5, 1, 1];
        map.AddSeekRecord(walk, Path(1, 1, 5, 5));
        map.AddSeekRecord(walk, Path(1, 1, 5, 5));
        int[] once = [6, 6, 1, 1];
        map.AddSeekRecord(once, Path(1, 1, 6, 6));
        map.ClearCachePath();
        Assert.Equal(kept, map.CachedPathCount);
        // The seek record of the walk searched once is gone: its next search counts as the first again.
        map.AddSeekRecord(once, Path(1, 1, 6, 6));
        Assert.Null(map.GetCachePath(once));
    }
}
