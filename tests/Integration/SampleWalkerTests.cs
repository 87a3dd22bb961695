using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Rendering;
using Framework.Game.World;
using Testing;

namespace Integration;

/// <summary>The sample's map and walkers, run headless in this process on the built content: the hero's round, the
/// companion, the camera and what is drawn.</summary>
public sealed partial class SampleWalkerTests
{
    [GeneratedRegex(@"^walker: walk (\d+) (starts, (\d+) points|arrives|to \(.*\), (\w+))$")]
    private static partial Regex WalkerLine();

    /// <summary>The sample on a headless host of its own, run until its hero stands on the map.</summary>
    static HeadlessHost StartedWithHero()
    {
        var host = new HeadlessHost(renderer: null);
        InProcessSample.Start(host);
        if (!host.FramesUntil(() => GameObject.Find("Hero") != null, 600))
        {
            string log = string.Join("\n", host.Lines.TakeLast(30));
            host.Dispose();
            Assert.Fail("no hero on the map; log:\n" + log);
        }
        return host;
    }

    [Fact]
    public void The_hero_walks_its_round_from_the_cache_with_the_companion_and_the_camera_behind()
    {
        using var host = StartedWithHero();

        var hero = GameObject.Find("Hero")!.GetComponent<Map2DWalker>()!;
        var companion = GameObject.Find("Companion")!.GetComponent<Map2DWalker>()!;
        var camera = Map2DCamera.Instance!;
        var cam = camera.GetComponent<Camera>()!;
        var map = Map2D.CurrentMap!;
        bool fadedOnSeeThrough = false;
        float farthest = 0;
        var finder = AstarPathManager.Instance!.astarPath;
        for (int frame = 0; frame < 1500 && !host.Lines.Any(l => l.Contains("walker: walk 8 ", StringComparison.Ordinal)); frame++)
        {
            // A search of this map takes well under a frame: let the path finder's threads finish as they would
            // between two frames of the player's 60.
            SpinWait.SpinUntil(() => finder.SearchingCount == 0, 100);
            host.Frames(1);
            var c = camera.transform.position;
            Assert.InRange(c.X, camera.xMin, camera.xMax);
            Assert.InRange(c.Y, camera.yMin, camera.yMax);
            farthest = Math.Max(farthest, Vector2.Distance(Flat(hero), Flat(companion)));

            var drawn = host.Renderer.LastFrame.Where(d => d.Kind == DrawKind.Texture).ToList();
            // Every tile of the camera's view is drawn (the view's tiles stream in one a frame, so from the second
            // frame after a move they are there).
            if (frame > 2) AssertViewTilesDrawn(host, cam, map);
            var p = hero.moveTransform!.position;
            var heroDrawn = drawn.Where(d => (d.Texture ?? "").Contains("hero", StringComparison.Ordinal)).ToList();
            Assert.Single(heroDrawn);
            if (map.IsTransparent(p.X, p.Y))
            {
                Assert.Equal(0.5f, heroDrawn[0].Color.a);
                fadedOnSeeThrough = true;
            }
            else Assert.Equal(1f, heroDrawn[0].Color.a);
        }

        var walks = new Dictionary<int, (string how, int points, int arrivals)>();
        foreach (var line in host.Log.Entries.Select(e => e.text))
        {
            var m = WalkerLine().Match(line);
            if (!m.Success) continue;
            int n = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            var w = walks.GetValueOrDefault(n, (how: "", points: 0, arrivals: 0));
            if (m.Groups[4].Success) w.how = m.Groups[4].Value;
            else if (m.Groups[3].Success) w.points = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
            else w.arrivals++;
            walks[n] = w;
        }
        Assert.True(walks.Count >= 8, string.Join("\n", host.Lines.Where(l => l.Contains("walker", StringComparison.Ordinal))));
        Assert.Equal("straight", walks[1].how);
        Assert.Equal(["searching", "searching", "searching", "searching", "cached", "cached"], Enumerable.Range(2, 6).Select(i => walks[i].how));
        Assert.True(walks[2].points > 1);
        Assert.Equal(walks[4].points, walks[6].points); // the cached copy of the path searched the second time
        Assert.All(Enumerable.Range(1, 7), i => Assert.Equal(1, walks[i].arrivals));
        Assert.True(fadedOnSeeThrough, "the hero crossed the see-through glade");
        Assert.True(farthest <= 1.5f + 1, $"the companion fell {farthest} behind");
        // The sample's other parts (its login road has no servers here) may log errors of their own; none of the map's,
        // the walkers' or the scripts'.
        Assert.DoesNotContain(host.Errors, e => e.Contains("Map2D", StringComparison.Ordinal) || e.Contains("walker", StringComparison.OrdinalIgnoreCase)
            || e.Contains("地图", StringComparison.Ordinal) || e.Contains(".lua:", StringComparison.Ordinal) || e.Contains("Path failed", StringComparison.Ordinal)
            || e.Contains(Map2DTile.TilePrefabPath, StringComparison.Ordinal));
        // The tiles are instances of the sample's packaged tile template.
        Assert.NotNull(Map2DTile.tilePrefab);
        Assert.Equal("mapgrid", Map2DTile.tilePrefab!.name);
    }

    /// <summary>Every tile under the camera's view is among the textures of the last frame.</summary>
    static void AssertViewTilesDrawn(HeadlessHost host, Camera cam, Map2D map)
    {
        var c = cam.transform.position;
        int c0 = (int)MathF.Floor((c.X - cam.HalfWidth) / 2.56f), c1 = (int)MathF.Floor((c.X + cam.HalfWidth) / 2.56f);
        int r0 = (int)MathF.Floor((c.Y - cam.orthographicSize) / 2.56f), r1 = (int)MathF.Floor((c.Y + cam.orthographicSize) / 2.56f);
        var tiles = host.Renderer.LastFrame.Where(d => d.Kind == DrawKind.Texture).Select(d => d.Texture ?? "")
            .Where(n => n.Contains("tile_1001_", StringComparison.Ordinal)).ToHashSet();
        for (int col = Math.Max(0, c0); col <= Math.Min(map.xTile - 1, c1); col++)
            for (int row = Math.Max(0, r0); row <= Math.Min(map.yTile - 1, r1); row++)
                Assert.Contains(tiles, n => n.EndsWith($"tile_1001_{col}_{row}", StringComparison.Ordinal) || n.Contains($"tile_1001_{col}_{row}.", StringComparison.Ordinal));
    }

    /// <summary>A window made wider (and then narrower) shows more (less) of the map: the camera's bounds follow the
    /// new view, it stays inside the map, and every tile of the new view is drawn the frame after.</summary>
    [Theory]
    [InlineData(1600, 600)]
    [InlineData(600, 600)]
    public void A_resized_window_measures_the_map_view_again_and_draws_every_tile_of_it(int width, int height)
    {
        using var host = StartedWithHero();
        host.Frames(30);
        var camera = Map2DCamera.Instance!;
        var cam = camera.GetComponent<Camera>()!;
        var map = Map2D.CurrentMap!;

        Screen.SetResolution(width, height, false);
        host.Frames(2);
        Assert.Contains(host.Lines, l => l.StartsWith("map: the view is now ", StringComparison.Ordinal));
        Assert.Equal(cam.HalfWidth, camera.xMin, 3);
        Assert.Equal(map.width - cam.HalfWidth, camera.xMax, 3);
        Assert.Equal(cam.HalfWidth, Map2D.cameraHalfWidth, 3);
        for (int i = 0; i < 60; i++)
        {
            host.Frames(1);
            Assert.InRange(camera.transform.position.X, camera.xMin, camera.xMax);
            AssertViewTilesDrawn(host, cam, map);
        }
    }

    /// <summary>A walk into the map's first transfer rectangle (where a click would send the hero) comes out in the
    /// second one, the camera on it, and does not send the hero back from there.</summary>
    [Fact]
    public void A_walk_into_a_transfer_rectangle_comes_out_in_the_other_one()
    {
        using var host = StartedWithHero();
        var hero = GameObject.Find("Hero")!.GetComponent<Map2DWalker>()!;
        var map = Map2D.CurrentMap!;
        var transfers = map.GetTransferList()!;
        var (from, to) = (transfers[0].pos!, transfers[1].pos!);
        var (fromIdx, toIdx) = (1, 2); // the rectangles' places in the configuration
        var finder = AstarPathManager.Instance!.astarPath;

        hero.WalkTo(from.x, from.y, true);
        for (int i = 0; i < 1200 && !host.Lines.Any(l => l.StartsWith("map: transfer ", StringComparison.Ordinal)); i++)
        {
            SpinWait.SpinUntil(() => finder.SearchingCount == 0, 100);
            host.Frames(1);
        }
        Assert.True(host.Lines.Contains($"map: transfer {fromIdx} to {toIdx} at ({to.x:0.0}, {to.y:0.0})"),
            $"no transfer; hero at {Flat(hero)}; log:\n" + string.Join("\n", host.Lines.Where(l => !l.StartsWith("update:", StringComparison.Ordinal)).TakeLast(12)) + "\n" + string.Join("\n", host.Errors.TakeLast(3)));
        Assert.Equal(transfers[1].idx, map.GetPos2Transfer(Flat(hero)));
        var camera = Map2DCamera.Instance!;
        Assert.True(Vector2.Distance(new Vector2(camera.transform.position.X, camera.transform.position.Y),
            new Vector2(Math.Clamp(to.x, camera.xMin, camera.xMax), Math.Clamp(to.y, camera.yMin, camera.yMax))) < 0.5f, "the camera stayed behind");
        host.Frames(60);
        Assert.Single(host.Lines, l => l.StartsWith("map: transfer ", StringComparison.Ordinal));
    }

    static Vector2 Flat(Map2DWalker w) => new(w.moveTransform!.position.X, w.moveTransform.position.Y);
}
