/*
 * Drives walkers over a small marked grid and checks where they stand, which way they face, when
 * their Lua callbacks run, and when a path is searched, cached or dropped. A typical test makes a
 * map with NewMap, places a walker with NewWalker, and connects a Calls object whose Lua counters
 * record starts and ends. A walk call starts a straight walk or puts out a search at once;
 * movement, search answers, depth and fade come as frames are run, so it matters whether an
 * assertion stands before or after them. Maps and Lua states sit in using declarations, which
 * dispose in reverse order, the Lua state before the map.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Framework.Game.World;
using LuaRuntime;

namespace Framework.Game.Tests.World;

public sealed class Map2DWalkerTests
{
    // A wall at column 12 (x 3.84 to 4.16) from row 0 to row 24 (y up to 8): from (2, 2) to (6, 2) a path goes round
    // it. Cells (20..22, 20..22) are see-through, (25..27, 5..7) sky.
    static TestMap NewMap() => new(g =>
    {
        // The arguments are first column, first row, last column, last row, with both ends
        // included. This wall is therefore one cell wide and 25 high, and the free rows above it
        // leave a way round.
        TestMap.Set(g, 12, 0, 12, 24, TestMap.Blocked);
        // With cells 0.32 wide these span 6.4 to 7.36 on both axes, so the point (6.6, 6.6) used
        // by the fade test lies in the first of them.
        TestMap.Set(g, 20, 20, 22, 22, TestMap.SeeThrough);
        TestMap.Set(g, 25, 5, 27, 7, TestMap.Sky);
    });

    /// <summary>
    /// Counts callbacks in Lua globals rather than in C#, so a walker's call has to pass through
    /// real Lua functions to be seen. The state must outlive the frames in which a hooked walker
    /// may still call back.
    /// </summary>
    sealed class Calls : IDisposable
    {
        public readonly LuaState Lua = new();
        public Calls() => Lua.DoString("starts, ends = 0, 0 function onStart() starts = starts + 1 end function onEnd() ends = ends + 1 end");
        /// <summary>
        /// The number comes back as a boxed double. It has to be unboxed as double before the cast
        /// to int, because unboxing it straight to int would throw.
        /// </summary>
        public int Starts => (int)(double)Lua.DoString("return starts")[0]!;
        public int Ends => (int)(double)Lua.DoString("return ends")[0]!;
        public void Hook(Map2DWalker w)
        {
            w.SetWalkStartCallback(Lua.GetFunction("onStart"));
            w.SetWalkEndCallback(Lua.GetFunction("onEnd"));
        }
        public void Dispose() => Lua.Dispose();
    }

    /// <summary>
    /// Builds two levels: the root carries the walker and is what moves, while the child "Model"
    /// holds the sprite and is what turns. Keeping them apart lets tests read position and facing
    /// independently. A mapId other than TestMap.Id gives a walker that does not belong to the
    /// loaded map.
    /// </summary>
    static Map2DWalker NewWalker(float x, float y, int mapId = TestMap.Id, string name = "walker")
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0);
        var model = new GameObject("Model");
        model.transform.SetParent(go.transform, false);
        model.AddComponent<SpriteRenderer>().sprite = new Texture2D(4, 4);
        var w = go.AddComponent<Map2DWalker>();
        w.moveTransform = go.transform;
        w.rotateTransform = model.transform;
        w.SetMapID(mapId);
        return w;
    }

    /// <summary>
    /// Leaves z out because the walker rewrites it from y as depth, so a comparison of full
    /// positions would fail on a correct arrival.
    /// </summary>
    static Vector2 Flat(Map2DWalker w) => new(w.moveTransform!.position.X, w.moveTransform.position.Y);

    /// <summary>Arrived: within the arrival distance of the point.</summary>
    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) <= 0.0101f, $"expected {expected}, at {actual}");

    [Fact]
    public void A_straight_walk_starts_in_the_call_arrives_once_and_steps_at_its_speed()
    {
        using var t = NewMap();
        using var calls = new Calls();
        var w = NewWalker(1, 1);
        calls.Hook(w);
        t.Frames(1);
        w.WalkTo(2, 1, true);
        Assert.Equal(1, calls.Starts);
        Assert.False(w.IsSearching);
        // A clear straight line needs no search: the path is the target alone, ready before any
        // frame has run.
        Assert.Equal([new Vector3(2, 1, 0)], w.GetPath()!);
        t.Frames(1, 0.02);
        Assert.Equal(1.06f, Flat(w).X, 4); // 3 units a second for 0.02 s
        Assert.Equal(new Vector3(2, 1, 0), w.GetWayPoint());
        // The remaining 0.94 units take 16 more frames at 0.06 a frame. The spare frames would
        // expose an end callback that ran twice. The facing has by then 0.8 to the 17th of its 90
        // degrees left, about 2.
        t.Frames(40, 0.02);
        Assert.Equal((1, 1), (calls.Starts, calls.Ends));
        Near(new Vector2(2, 1), Flat(w));
        Assert.Equal(Vector3.Zero, w.GetWayPoint());
        Assert.Null(w.GetPath());
        // Turned toward +x by a fifth of the remaining angle a frame: within 3 degrees after 17 frames.
        Assert.InRange(w.rotateTransform!.localEulerAngles.Y, 87f, 90f);
        Assert.Equal((0f, 0f), (w.rotateTransform.localEulerAngles.X, w.rotateTransform.localEulerAngles.Z));
    }

    [Fact]
    public void A_walk_round_a_wall_is_searched_then_cached_from_its_second_search_on()
    {
        using var t = NewMap();
        using var calls = new Calls();
        var w = NewWalker(2.1f, 2.1f);
        calls.Hook(w);
        t.Frames(1);
        int searches = 0;
        for (int round = 1; round <= 3; round++)
        {
            // The walker goes back to the same start for every round, because the cached path is
            // looked up by both ends of the walk.
            w.moveTransform!.position = new Vector3(2.1f, 2.1f, 0);
            w.WalkTo(6.1f, 2.1f, true);
            if (w.IsSearching) searches++;
            Assert.True(t.Host.FramesUntil(() => calls.Ends == round, 600), $"round {round} arrives");
            Assert.Equal(round, calls.Starts);
            Assert.Equal(6.1f, Flat(w).X, 2);
        }
        Assert.Equal(2, searches); // the third walk found the path cached
        // The key is the target's whole numbers followed by the start's: (6.1, 2.1) and (2.1, 2.1)
        // give 6, 2, 2, 2.
        var cached = t.Map.GetCachePath([6, 2, 2, 2])!;
        Assert.True(cached.Count > 1);
        Assert.Contains(cached, p => p.Y > 8); // round the wall's top
        Assert.Equal(0, t.Finder.PendingCount);
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void A_late_answer_to_a_stopped_or_replaced_walk_is_dropped()
    {
        using var t = NewMap();
        using var calls = new Calls();
        var w = NewWalker(2.1f, 2.1f);
        calls.Hook(w);
        t.Frames(1);
        w.WalkTo(6.1f, 2.1f, true);
        Assert.True(w.IsSearching);
        // The search is still out here. The 30 frames that follow give its answer time to come, so
        // the untouched position and the empty cache entry show that it was dropped and not merely
        // late.
        w.StopWalk();
        t.Frames(30);
        Assert.Equal((0, false), (calls.Starts, w.IsPathing));
        Assert.Equal(new Vector2(2.1f, 2.1f), Flat(w));
        Assert.Null(t.Map.GetCachePath([6, 2, 2, 2]));

        // A straight walk given while a search is out wins over the search's answer.
        w.WalkTo(6.1f, 2.1f, true);
        w.WalkTo(2.1f, 5f, true);
        // The count is 1 and not 2: the stopped walk and the replaced one were still searching and
        // had not reached their start callback.
        Assert.Equal(1, calls.Starts);
        t.Frames(90);
        Assert.Equal((1, 1), (calls.Starts, calls.Ends));
        Near(new Vector2(2.1f, 5f), Flat(w));

        // Disabling drops the search too; enabling sets the handler again.
        w.WalkTo(6.1f, 2.1f, true);
        w.enabled = false;
        // The handler is taken off the seeker as soon as the walker is disabled, before a frame
        // runs, so an answer arriving meanwhile has nowhere to go.
        Assert.Null(w.PathSeeker!.pathCallback);
        t.Frames(10);
        w.enabled = true;
        t.Frames(10);
        Assert.Equal(1, calls.Starts);
        // So does deactivating its object.
        w.WalkTo(6.1f, 2.1f, true);
        w.gameObject.SetActive(false);
        t.Frames(10);
        w.gameObject.SetActive(true);
        Assert.NotNull(w.PathSeeker!.pathCallback);
        t.Frames(10);
        Assert.Equal(1, calls.Starts);
        // After both interruptions an ordinary searched walk must still work. It brings the second
        // end, the first having come from the walk to (2.1, 5), and leaves no request pending in
        // the finder.
        w.WalkTo(6.1f, 2.1f, true);
        Assert.True(t.Host.FramesUntil(() => calls.Ends == 2, 600));
        Assert.Equal(0, t.Finder.PendingCount);
    }

    [Fact]
    public void An_end_callback_may_start_the_next_walk()
    {
        using var t = NewMap();
        using var lua = new LuaState();
        var w = NewWalker(1, 1);
        // The class is bound before the walker is handed over, so that the script can call
        // w:WalkTo on it.
        lua.BindClass(typeof(Map2DWalker));
        lua["w"] = w;
        // The callback gives a new order while the walker is still finishing the old one, so the
        // walker's clean-up must not wipe out the new walk. The test for legs == 1 ends the chain
        // after the second leg, which is why legs finishes at 2.
        lua.DoString("legs = 0 function onEnd() legs = legs + 1 if legs == 1 then w:WalkTo(1, 2, true) end end");
        w.SetWalkEndCallback(lua.GetFunction("onEnd"));
        w.WalkTo(2, 1, true);
        t.Frames(120);
        Assert.Empty(t.Host.Errors);
        Assert.Equal(2.0, lua.DoString("return legs")[0]);
        Near(new Vector2(1, 2), Flat(w));
    }

    [Fact]
    public void Straight_walks_inside_the_grid_or_anywhere_on_the_own_map()
    {
        using var t = NewMap();
        using var calls = new Calls();
        var w = NewWalker(1, 1);
        calls.Hook(w);
        w.WalkTo2(20, 1); // outside the grid
        Assert.Equal((0, false), (calls.Starts, w.IsPathing));
        w.WalkTo2(5, 1); // across the wall: walkability is not tested
        Assert.Equal((1, true), (calls.Starts, w.IsPathing));
        // WalkTo3 accepts a point off the grid that WalkTo2 refused. It replaces the walk under
        // way, so a second start is counted without an end in between.
        w.WalkTo3(20, 1);
        Assert.Equal(2, calls.Starts);
        // The way is 19 units long, more than 6 seconds at 3 units a second, hence the large frame
        // count.
        t.Frames(420);
        Near(new Vector2(20, 1), Flat(w));

        var other = NewWalker(1, 1, mapId: 7);
        // A walker of map 7 ignores this order. IsPathing is read after the next call as well, so
        // one assertion covers both.
        other.WalkTo3(2, 1);
        other.WalkTo(2, 1, true); // another map: no straight line, a search instead
        Assert.False(other.IsPathing);
        Assert.True(other.IsSearching);

        // Coordinates that are NaN or infinite are logged and start nothing, so the start count
        // stays at 2.
        w.WalkTo(float.NaN, 1, true);
        w.WalkTo3(1, float.PositiveInfinity);
        Assert.Equal(2, t.Host.Errors.Count(e => e.Contains("is not a point", StringComparison.Ordinal)));
        Assert.Equal(2, calls.Starts);
    }

    [Fact]
    public void A_paused_frame_keeps_the_walk_and_a_frozen_walker_stays()
    {
        using var t = NewMap();
        using var calls = new Calls();
        var w = NewWalker(1, 1);
        calls.Hook(w);
        w.WalkTo(2, 1, true);
        // The time scale is global to the engine, so it is put back to 1 before the assertions,
        // where a failure would leave the test early.
        Time.timeScale = 0;
        t.Frames(5);
        Time.timeScale = 1;
        Assert.Equal((0, true), (calls.Ends, w.IsPathing));
        w.moveable = false;
        t.Frames(30);
        Assert.Equal(new Vector2(1, 1), Flat(w));
        // No new WalkTo is given: the frozen walk was kept and goes on to its end from where it
        // stood.
        w.moveable = true;
        t.Frames(30);
        Assert.Equal(1, calls.Ends);
    }

    [Fact]
    public void Depth_follows_the_height_and_the_fade_follows_the_ground()
    {
        using var t = NewMap();
        var w = NewWalker(1, 1);
        var sprite = w.GetComponentInChildren<SpriteRenderer>(true)!;
        sprite.gameObject.SetActive(false); // an inactive renderer is reached as well
        // Collects the renderers that the fade will act on. Until this has run, renderArray is not
        // filled and Reset has nothing to restore.
        w.ModelDoneFinish();
        Assert.Same(sprite, Assert.Single(w.renderArray!));
        sprite.gameObject.SetActive(true);
        // (x, y, fly offset, ignore see-through, z, alpha)
        foreach (var (x, y, fly, ignore, z, a) in new[]
                 {
                     (1f, 1f, 0f, false, 1.7320508f, 1f),
                     (1f, 4f, 0.5f, false, 4 * 1.7320508f - 0.5f, 1f),
                     (6.6f, 6.6f, 0f, false, 6.6f * 1.7320508f, 0.5f), // see-through cell
                     (6.6f, 6.6f, 0f, true, 6.6f * 1.7320508f, 1f),
                     (1f, 1f, 0f, false, 1.7320508f, 1f),
                 })
        {
            // Position, fly offset and the ignore flag are set before the frame because depth and
            // alpha are worked out during it. At y 4 with offset 0.5, z is 4 × 1.7320508 − 0.5,
            // about 6.428. The third and fourth rows share a place and differ in the flag, which
            // alone moves alpha from 0.5 to 1.
            w.moveTransform!.position = new Vector3(x, y, 0);
            w.SetFlyOffset(fly);
            w.IgnoreTransparent(ignore);
            t.Frames(1);
            Assert.Equal(z, w.moveTransform.position.Z, 4);
            Assert.Equal(a, sprite.material.GetColor(Material.AlphaProperty).a);
            Assert.Equal(a, w.curAlpha);
        }

        // A walker of map 0 keeps its z; Reset restores white and forgets the renderers.
        var idle = NewWalker(1, 3, mapId: 0);
        t.Frames(1);
        Assert.Equal(0, idle.moveTransform!.position.Z);
        // Stands the walker on see-through ground first, so its alpha is 0.5 and the return to
        // white by Reset is a visible change.
        w.moveTransform!.position = new Vector3(6.6f, 6.6f, 0);
        t.Frames(1);
        w.WalkTo(6.6f, 7f, true);
        w.Reset();
        Assert.Equal((Color.white, -1f, false), (sprite.material.GetColor(Material.AlphaProperty), w.curAlpha, w.IsPathing));
        Assert.Null(w.renderArray);
        w.WalkTo(6.6f, 7f, true);
        w.Reset(); // without renderers it leaves the walk alone
        Assert.True(w.IsPathing);
    }

    [Theory]
    [InlineData(2f, 1f, 0.5f)]
    [InlineData(2f, 3f, 0.9f)]
    [InlineData(2f, 4f, 1.3f)]
    [InlineData(2f, 10f, 1.3f)]
    [InlineData(0f, 1f, 1.3f)]
    public void The_follow_rate_grows_with_the_distance_past_the_follow_distance(float followDis, float dist, float rate) =>
        Assert.Equal(rate, Map2DWalker.FollowRate(dist, followDis), 4);

    /// <summary>
    /// The rate stays at 0.5 up to the follow distance, rises evenly, and stops at 1.3 from twice
    /// that distance on. For a follow distance of 2, a distance of 3 is halfway up: 0.5 + 0.4 =
    /// 0.9. A follow distance of 0 gives the upper rate.
    /// </summary>
    [Fact]
    public void A_follower_walks_behind_its_leader_faster_when_far()
    {
        using var t = NewMap();
        // Row y 9.5 lies above the wall's top at 8, so leader and follower can cross x 4 in a
        // straight line.
        var leader = NewWalker(2, 9.5f, name: "leader");
        var follower = NewWalker(8, 9.5f, name: "follower");
        follower.Follow(leader, 1.5f);
        leader.WalkTo(6, 9.5f, true); // faces +x: the follow point is 1.5 behind it on x
        t.Frames(3);
        Assert.False(follower.IsPathing); // the first follow step comes after 0.1 s
        t.Frames(4);
        Assert.True(follower.IsPathing);
        t.Frames(240);
        Near(new Vector2(6, 9.5f), Flat(leader));
        // The leader stops at 6 facing +x, so the follow point is 6 − 1.5 = 4.5.
        Assert.Equal(4.5f, Flat(follower).X, 1);
        Assert.True(Vector2.Distance(Flat(leader), Flat(follower)) <= 1.5f + 1);

        // Stopping to follow leaves the walker's other timed calls alone.
        bool waved = false;
        follower.CallAfter("wave", 1f, () => waved = true);
        follower.Follow(null, 0);
        leader.WalkTo(1, 9.5f, true);
        t.Frames(240);
        Assert.Equal(4.5f, Flat(follower).X, 1);
        Assert.True(waved);
    }

    [Fact]
    public void A_follower_hidden_for_a_while_follows_again_once_shown()
    {
        using var t = NewMap();
        var leader = NewWalker(2, 9.5f, name: "leader");
        var follower = NewWalker(8, 9.5f, name: "follower");
        follower.Follow(leader, 1.5f);
        leader.WalkTo(6, 9.5f, true);
        t.Frames(240);
        Assert.Equal(4.5f, Flat(follower).X, 1);

        follower.gameObject.SetActive(false); // its follow steps end with the object
        t.Frames(30);
        follower.gameObject.SetActive(true);
        leader.WalkTo(3, 9.5f, true);
        t.Frames(240);
        Near(new Vector2(3, 9.5f), Flat(leader));
        Assert.Equal(4.5f, Flat(follower).X, 1); // 1.5 behind a leader now facing −x

        // A second Follow while following changes the distance only: one sequence of steps runs.
        follower.Follow(leader, 2.5f);
        leader.WalkTo(1, 9.5f, true);
        // The leader stops at 1 facing −x, so the new distance puts the follower at 1 + 2.5 = 3.5.
        t.Frames(240);
        Assert.Equal(3.5f, Flat(follower).X, 1);
    }

    [Fact]
    public void A_copy_of_a_walker_walks_on_its_own_and_leaves_the_original_its_search_and_callbacks()
    {
        using var t = NewMap();
        using var calls = new Calls();
        var w = NewWalker(2.1f, 2.1f);
        calls.Hook(w);
        t.Frames(1);
        w.WalkTo(6.1f, 2.1f, true); // round the wall: a search is out
        Assert.True(w.IsSearching);

        // Copies the whole object while the original's search is out. The copy must start idle,
        // with its own transforms and seeker, or moving it would shift the original and its search
        // would cancel the other one.
        var copy = EngineObject.Instantiate(w.gameObject).GetComponent<Map2DWalker>()!;
        Assert.False(copy.IsSearching || copy.IsPathing);
        copy.moveTransform!.position = new Vector3(2.1f, 5f, 0);
        copy.WalkTo(2.1f, 7f, false); // a search of its own, which must not cancel the original's
        Assert.True(w.IsSearching);
        Assert.True(t.Host.FramesUntil(() => calls.Ends == 1, 600), "the original's walk arrives");
        Assert.Equal(6.1f, Flat(w).X, 2);
        Assert.True(t.Host.FramesUntil(() => !copy.IsPathing && !copy.IsSearching, 600));
        Near(new Vector2(2.1f, 7f), Flat(copy));
        Assert.Equal(1, calls.Ends); // the copy has no callbacks

        // The copy's walk record is its own: the original's walk, walked twice more, comes from the cache.
        EngineObject.Destroy(copy.gameObject);
        t.Frames(1);
        for (int round = 2; round <= 3; round++)
        {
            w.moveTransform!.position = new Vector3(2.1f, 2.1f, 0);
            w.WalkTo(6.1f, 2.1f, true);
            // Round 2 is the original's second search of this route and fills the cache, so round
            // 3 starts without searching, just as when no copy had been made.
            Assert.Equal(round == 3, !w.IsSearching);
            Assert.True(t.Host.FramesUntil(() => calls.Ends == round, 600), $"round {round} arrives");
        }
        Assert.Empty(t.Host.Errors);
    }

    [Fact]
    public void Path_modes_and_tags_set_what_a_search_may_cross()
    {
        using var t = NewMap();
        var w = NewWalker(1, 1);
        Assert.Equal(1, w.PathSeeker!.traversableTags);
        Assert.Equal(0.7f, w.PathSeeker.smoothing!.maxSegmentLength);
        Assert.Equal(2, w.PathSeeker.smoothing.iterations);
        // Modes 1 and 2 lead to the same value, and mode 0 returns to the one a new walker starts
        // with. SetTraversableTags bypasses the modes and takes its argument as it is.
        w.SetPathMode(1);
        Assert.Equal(3, w.PathSeeker.traversableTags);
        w.SetPathMode(2);
        Assert.Equal(3, w.PathSeeker.traversableTags);
        w.SetPathMode(0);
        Assert.Equal(1, w.PathSeeker.traversableTags);
        w.SetTraversableTags(5);
        Assert.Equal(5, w.PathSeeker.traversableTags);
    }

    [Fact]
    public void A_search_without_a_path_leaves_the_walker_idle_and_silent()
    {
        // This wall runs from row 0 to row 31 and leaves no gap, so the target on its far side
        // cannot be reached and the search ends without a path.
        using var t = new TestMap(g => TestMap.Set(g, 10, 0, 10, 31, TestMap.Blocked));
        using var calls = new Calls();
        var w = NewWalker(1, 1);
        calls.Hook(w);
        w.WalkTo(6, 1, true);
        t.Frames(20);
        Assert.Equal((0, false, false), (calls.Starts, w.IsPathing, w.IsSearching));
        Assert.Equal(0, t.Finder.PendingCount);
    }
}
