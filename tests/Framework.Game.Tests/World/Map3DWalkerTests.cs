/*
 * Exercises Map3DWalker on a small loaded map (straight walks, searches round a wall, fading,
 * following) and HideMapWalker on plain objects. World3D builds the map, the walkers and a Lua
 * state that counts walk callbacks. A test then gives an order and advances time with Frames,
 * because movement and search answers arrive as frames run. Host, map and Lua state belong to one
 * World3D, so each walking test makes its own and disposes it at the end. Expected distances
 * follow from a speed of 3 units a second and frames of 0.02 seconds.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Pathfinding;
using Engine.Physics;
using Engine.Rendering;
using Framework.Game.Scripting;
using Framework.Game.Tests.Scripting;
using Framework.Game.World;
using LuaRuntime;

namespace Framework.Game.Tests.World;

public sealed class Map3DWalkerTests
{
    /// <summary>
    /// The asset paths, the config text, LoadAsync and SetMapID have to agree on this id for a
    /// walker to be tied to the loaded map.
    /// </summary>
    const int Id = 3100;

    /// <summary>A loaded 3D map: 16 × 16 ground nodes of 1 from (0, 0) to (16, 16), a wall at column 8 from row 0 to
    /// row 12; the ground rises by 0.1 a unit of x (sampled every 0.35).</summary>
    sealed class World3D : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host exists by the time the
        /// body creates the path manager and the map object.
        /// </summary>
        public readonly ScriptHostFixture Host = new();
        public readonly Map3D Map;
        public readonly LuaState Lua = new();

        public World3D()
        {
            AstarPathManager.CreateInstance();
            // The tests count frames, so a search answer has to come at a predictable one: the
            // blocked-line test expects it a single frame after the request.
            AstarPathManager.Instance!.astarPath.threadCount = 0;
            var flags = Enumerable.Repeat(1u, 16 * 16).ToArray();
            // A node's index is column + row * 16, so the wall takes 13 nodes, from index 8 to 8 +
            // 12 * 16 = 200. Rows 13 to 15 stay open and are the only way from one side to the
            // other.
            for (int r = 0; r <= 12; r++) flags[8 + r * 16] = NodeFlags.WithWalkable(1, false);
            var graph = new GridGraph(16, 16, 1f, new Vector3(8, 0, 8), GridPlane.XZ, flags);
            // Runs after the wall is cut, so the areas reflect the final walkability, and before
            // the graph is serialised below.
            graph.FloodFillAreas();
            var a = new MapAssets();
            a.Text($"Map3d/{Id}/map3d_config_{Id}.bytes", $"{{\"mapid\":{Id}}}");
            a.Text($"Map3d/{Id}/map3d_height_{Id}.bytes", Slope());
            a.Bytes($"Map3d/{Id}/map3d_nav_{Id}.bytes", GraphSerializer.SerializeToBytes([graph]));
            Map = new GameObject("map3d").AddComponent<Map3D>();
            // The loader must be in place before LoadAsync asks for the assets. Walker reads a
            // height right after construction with no frame in between, so the tests depend on the
            // load being finished when the constructor returns.
            Map.assetLoader = a.Load;
            Map.LoadAsync(Id, 0, true, null);
            Lua.DoString("starts, ends = 0, 0 function onStart() starts = starts + 1 end function onEnd() ends = ends + 1 end");
        }

        static string Slope()
        {
            var sb = new StringBuilder("{\"data\":{");
            // Sample 46 lies at 46 * 0.35 = 16.1, just past the map's edge at 16, so positions up
            // to the edge still have samples on both sides.
            for (int i = 0; i <= 46; i++)
            {
                float x = 0 + i * 0.35f;
                sb.Append(i > 0 ? "," : "").Append('"').Append(Map3DHeightData.KeyOf(x)).Append("\":{");
                // The outer key is x and the inner key is z, but the height uses x alone: at x =
                // 3.5 the entries are about 0.35. The invariant culture keeps a decimal point in
                // the text whatever the machine's locale.
                for (int j = 0; j <= 46; j++)
                    sb.Append(j > 0 ? "," : "").Append('"').Append(Map3DHeightData.KeyOf(j * 0.35f)).Append("\":\"")
                      .Append((x * 0.1f).ToString(CultureInfo.InvariantCulture)).Append('"');
                sb.Append('}');
            }
            return sb.Append("},\"minPos\":{\"x\":0,\"y\":0,\"z\":0},\"maxPos\":{\"x\":16,\"y\":0,\"z\":16}}").ToString();
        }

        /// <summary>
        /// The Lua number arrives as a boxed double, which has to be unboxed as double before it
        /// can be narrowed to int.
        /// </summary>
        public int Starts => (int)(double)Lua.DoString("return starts")[0]!;
        public int Ends => (int)(double)Lua.DoString("return ends")[0]!;

        public Map3DWalker Walker(float x, float z, string name = "walker")
        {
            var go = new GameObject(name);
            // Starts the walker on the slope rather than at height 0, so its first step makes no
            // vertical jump.
            go.transform.position = new Vector3(x, Map.GetHeight(x, z), z);
            var model = new GameObject("Model");
            model.transform.SetParent(go.transform, false);
            model.AddComponent<MeshRenderer>().sharedMaterial = new Material(Material.DefaultShader);
            var w = go.AddComponent<Map3DWalker>();
            w.moveTransform = go.transform;
            w.rotateTransform = model.transform;
            w.SetMapID(Id);
            w.SetWalkStartCallback(Lua.GetFunction("onStart"));
            w.SetWalkEndCallback(Lua.GetFunction("onEnd"));
            return w;
        }

        public void Frames(int n, double dt = 0.02) => Host.Frames(n, dt);

        public void Dispose()
        {
            Lua.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>
    /// Drops the height, so distances are measured on the ground plane, where the walking speed
    /// applies.
    /// </summary>
    static Vector2 Ground(Map3DWalker w) => new(w.moveTransform!.position.X, w.moveTransform.position.Z);

    [Fact]
    public void A_straight_walk_stands_on_the_height_table_at_every_step_and_ends_once()
    {
        using var t = new World3D();
        var w = t.Walker(1, 1);
        t.Frames(1);
        w.WalkTo(5, 8, true);
        // The line from (1, 1) to (5, 8) stays left of the wall at x = 8, so WalkTo sets the path
        // within the call: one point at height 0, with the start callback already counted and no
        // search pending.
        Assert.Equal([new Vector3(5, 0, 8)], w.GetPath()!);
        Assert.Equal((1, false), (t.Starts, w.IsSearching));
        var heights = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            t.Frames(1);
            var p = w.moveTransform!.position;
            // Compared without tolerance: the height must be the table's own answer for this x and
            // z, not something blended between the path's ends.
            Assert.Equal(t.Map.GetHeight(p.X, p.Z), p.Y);
            heights.Add(p.Y);
        }
        Assert.True(heights[^1] > heights[0], "the walker climbs the slope");
        // 3 units a second on the ground plane, whatever the climb.
        Assert.Equal(0.6f, Vector2.Distance(new Vector2(1, 1), Ground(w)), 3);
        // The walk is sqrt(4² + 7²), about 8.06 units, or some 135 frames. With 210 frames run in
        // total, the spare ones would also reveal a second end callback.
        t.Frames(200);
        Assert.Equal((1, 1), (t.Starts, t.Ends));
        Assert.True(Vector2.Distance(new Vector2(5, 8), Ground(w)) <= 0.0101f);
        Assert.Null(w.GetPath());
        // Facing along the walk: yaw atan2(4, 7), pitched up by the climb.
        var forward = w.rotateTransform!.forward;
        Assert.Equal(MathF.Atan2(4, 7), MathF.Atan2(forward.X, forward.Z), 2);
        Assert.True(forward.Y > 0);
    }

    [Fact]
    public void A_blocked_line_is_searched_round_the_wall_and_an_answer_after_StopWalk_is_ignored()
    {
        using var t = new World3D();
        var w = t.Walker(4, 4);
        t.Frames(1);
        w.WalkTo(12, 4, true);
        // At z = 4 the straight line crosses the wall, so the walk waits for a search and the
        // start callback is held back until the answer comes.
        Assert.True(w.IsSearching);
        Assert.Equal(0, t.Starts);
        t.Frames(1);
        Assert.Equal(1, t.Starts);
        var path = w.GetPath()!;
        Assert.All(path, p => Assert.Equal(0f, p.Y));
        Assert.Contains(path, p => p.Z > 12);   // round the wall's end
        // 600 frames allow 36 units of walking, while the way round the wall's end is roughly 20.
        t.Frames(600);
        Assert.Equal(1, t.Ends);
        Assert.True(Vector2.Distance(new Vector2(12, 4), Ground(w)) <= 0.0101f);

        // The way back is blocked too, so a search is under way when StopWalk is called. Starts
        // still being 1 after three more frames shows that the late answer did not begin a walk.
        w.WalkTo(4, 4, false);
        w.StopWalk();
        t.Frames(3);
        Assert.Equal((1, false, null), (t.Starts, w.IsPathing, w.GetPath()));
    }

    [Fact]
    public void The_fade_sets_ColorAlpha_on_the_models_renderers_once_per_value()
    {
        using var t = new World3D();
        var w = t.Walker(1, 1);
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(w.transform, false);
        hidden.AddComponent<MeshRenderer>().sharedMaterial = new Material(Material.DefaultShader);
        hidden.SetActive(false);
        var body = new GameObject("body");
        body.transform.SetParent(w.rotateTransform, false);
        body.AddComponent<SkinnedMeshRenderer>().sharedMaterial = new Material(Material.DefaultShader);
        var shadow = body.AddComponent<SpriteRenderer>();
        shadow.sharedMaterial = new Material(Material.SpriteShader);
        Assert.Equal(1f, w.modelAlpha);
        w.modelAlpha = 0.6f;
        Assert.Equal(0.6f, w.modelAlpha);
        // Mesh and skinned mesh renderers fade, the inactive one too; a sprite does not.
        var renderers = w.gameObject.GetComponentsInChildren<Engine.Rendering.Renderer>(true).Where(r => r is not SpriteRenderer).ToList();
        // The three are the Model mesh made by Walker, the mesh on the inactive object and the
        // skinned mesh on the body.
        Assert.Equal(3, renderers.Count);
        Assert.Contains(renderers, r => r is SkinnedMeshRenderer);
        Assert.False(shadow.sharedMaterial.TryGetColor(Map3DWalker.ColorAlphaProperty, out _));
        foreach (var r in renderers)
        {
            Assert.True(r.material.TryGetColor(Map3DWalker.ColorAlphaProperty, out var c));
            Assert.Equal(new Color(1, 1, 1, 0.6f), c);
            // Red serves as a marker: setting the same alpha again must leave it standing, which
            // shows that the setter skips the materials when the value has not changed.
            r.material.SetColor(Map3DWalker.ColorAlphaProperty, Color.red);
        }
        w.modelAlpha = 0.6f;
        Assert.All(renderers, r => Assert.True(r.material.TryGetColor(Map3DWalker.ColorAlphaProperty, out var c) && c.Equals(Color.red)));
    }

    [Fact]
    public void A_follower_at_twice_its_distance_walks_straight_to_its_follow_point_at_1_3_times_its_speed()
    {
        using var t = new World3D();
        var leader = t.Walker(10, 2, "leader");
        var follower = t.Walker(2, 2, "follower");
        leader.rotateTransform!.localRotation = Rotation.LookRotation(Vector3.UnitX);   // facing +x
        t.Frames(1);
        follower.Follow(leader, 4);   // 8 away: twice the distance
        follower.FollowStep();
        // The follow point lies the follow distance behind the leader's facing: 10 - 4 = 6 on x,
        // with z unchanged. The way there ends before the wall, so no search is needed.
        var point = Assert.Single(follower.GetPath()!);
        Assert.True(Vector3.Distance(new Vector3(6, 0, 2), point) < 1e-5f, $"follow point {point}");
        Assert.False(follower.IsSearching);
        var before = Ground(follower);
        t.Frames(1);
        // One frame covers 3 * 1.3 * 0.02 = 0.078 units.
        Assert.Equal(3 * 1.3f * 0.02f, Vector2.Distance(before, Ground(follower)), 4);
    }

    [Fact]
    public void HideMapWalker_switches_every_renderer_and_collider_inactive_ones_included()
    {
        using var fx = new ScriptHostFixture();
        var go = new GameObject("walker");
        var child = new GameObject("child");
        child.transform.SetParent(go.transform, false);
        child.AddComponent<MeshRenderer>();
        child.AddComponent<WorldBoxCollider>();
        // Being inactive is separate from the enabled flags checked below, which must change on
        // this child as well.
        child.SetActive(false);
        go.AddComponent<SpriteRenderer>();
        var hide = go.AddComponent<HideMapWalker>();
        hide.ActiveAllRender(false);
        Assert.All(go.GetComponentsInChildren<Engine.Rendering.Renderer>(true), r => Assert.False(r.enabled));
        Assert.All(go.GetComponentsInChildren<Collider>(true), c => Assert.False(c.enabled));
        hide.ActiveAllRender(true);
        Assert.All(go.GetComponentsInChildren<Engine.Rendering.Renderer>(true), r => Assert.True(r.enabled));
        Assert.True(child.GetComponent<WorldBoxCollider>()!.enabled);

        // A script reaches skinned mesh renderers as it reaches the other renderers, and hides them with the rest.
        using var lua = new LuaState(LuaMain.StateSettings());
        // The class is bound before the script runs, since the script calls ActiveAllRender on it.
        lua.BindClass(typeof(HideMapWalker));
        lua["walker"] = go;
        var answer = lua.DoString("""
            local Skinned = reflection.findtype("Engine.Rendering.SkinnedMeshRenderer")
            local HideMapWalker = reflection.findtype("Framework.Game.World.HideMapWalker")
            local body = walker:AddComponent(Skinned)
            walker:GetComponent(HideMapWalker):ActiveAllRender(false)
            return body.enabled, body.rootBone == nil, body.sharedMesh == nil
            """);
        Assert.Equal(new object?[] { false, true, true }, answer);
        Assert.False(go.GetComponent<SkinnedMeshRenderer>()!.enabled);
    }
}
