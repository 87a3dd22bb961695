/*
 * Checks how cameras turn a scene into draw commands: camera order, layers, viewports, queues,
 * clipping, lighting settings and allocations. Each test builds its scene with Perspective and
 * Box, runs Frame and reads the headless renderer's record of that frame. One test needs values
 * the record does not show, so it ends the shared loop and runs its own with a Recorder, which
 * keeps the views and draws as they are handed over. xunit makes a new instance for each test, so
 * the constructor and Dispose bracket each test with a loop.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class WorldDrawing3DTests : IDisposable
{
    readonly ManualClock clock = new();
    readonly HeadlessRenderer renderer = new();
    readonly EngineLoop loop;

    public WorldDrawing3DTests()
    {
        loop = new EngineLoop(renderer, new ScriptedInput(), clock);
        Screen.SetResolution(960, 600, false);
    }

    public void Dispose() => loop.Dispose();

    /// <summary>
    /// The clock moves first, so that the loop sees a sixtieth of a second gone by in each frame.
    /// </summary>
    void Frame() { clock.Advance(1 / 60.0); loop.Frame(); }

    /// <summary>
    /// A mask of -1 has all bits set, so by default the camera sees every layer; 1 &lt;&lt; n shows
    /// layer n alone.
    /// </summary>
    static Camera Perspective(string name, Vector3 at, float depth = 0, int mask = -1)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var c = go.AddComponent<Camera>();
        c.orthographic = false;
        c.depth = depth;
        c.cullingMask = mask;
        return c;
    }

    static MeshRenderer Box(string name, Vector3 at, int layer = 0, int queue = Material.GeometryQueue)
    {
        var go = Primitives.Create(PrimitiveType.Cube);
        go.name = name;
        go.layer = layer;
        go.transform.position = at;
        var r = go.GetComponent<MeshRenderer>()!;
        // The queue is set on the shared material, so each cube must come with a material of its
        // own. If cubes shared one, the last queue set would apply to them all and the ordering
        // tests would fail.
        r.sharedMaterial!.renderQueue = queue;
        return r;
    }

    /// <summary>
    /// Looks up LastFrame at each use, so it gives the draws of the latest Frame; keep a result in
    /// a variable to compare two frames.
    /// </summary>
    IEnumerable<DrawCommand> Meshes3D => renderer.LastFrame.Where(c => c.Kind == DrawKind.Mesh3D);

    [Fact]
    public void Perspective_and_orthographic_cameras_draw_in_depth_order_their_own_layers_cut_to_their_viewports()
    {
        // The cameras are created in the order main, side, flat, which differs from their depths
        // 5, -1 and 3, so only sorting by depth gives the expected frame. Their masks show layers
        // 0, 8 and 9, one each.
        var main = Perspective("main", new Vector3(0, 0, -10), depth: 5, mask: 1);
        main.clearFlags = CameraClearFlags.SolidColor;
        main.backgroundColor = Color.red;
        var side = Perspective("side", new Vector3(0, 0, -10), depth: -1, mask: 1 << 8);
        side.clearFlags = CameraClearFlags.Depth;
        side.rect = new Rect(0.5f, 0, 0.5f, 1);
        var flat = new GameObject("flat");
        flat.transform.position = new Vector3(0, 0, -10);
        var fc = flat.AddComponent<Camera>();
        fc.depth = 3;
        fc.cullingMask = 1 << 9;
        // Clearing nothing keeps the side camera's picture, and no background rectangle is
        // recorded for this camera.
        fc.clearFlags = CameraClearFlags.Nothing;
        var sprite = new GameObject("sprite") { layer = 9 }.AddComponent<SpriteRenderer>();
        sprite.sprite = new Texture2D(10, 10) { name = "sprite" };

        Box("centre", Vector3.Zero);
        Box("inSide", Vector3.Zero, layer: 8);
        // The box runs from x -4.9 to -3.9 and so straddles the edge of the view.
        Box("onEdge", new Vector3(-4.4f, 0, 0), layer: 8); // the view's half width at the box is 4.39
        Box("outside", new Vector3(-30, 0, 0), layer: 8);
        Frame();

        // The side camera (depth −1) first, clearing only depth; the flat one (3); the main one (5) over its background.
        var frame = renderer.LastFrame.Select(c => (c.Kind, c.Camera, c.Text ?? c.Texture)).ToList();
        // "outside" is on the side camera's layer but missing, since it lies beyond the view. The
        // rectangle is the main camera's background and has neither text nor texture; the
        // orthographic camera's sprite is a plain texture draw without a camera name.
        Assert.Equal(
        [
            (DrawKind.Mesh3D, "side", "inSide"), (DrawKind.Mesh3D, "side", "onEdge"), (DrawKind.Texture, null, "sprite"),
            (DrawKind.Rect, null, null), (DrawKind.Mesh3D, "main", "centre"),
        ], frame);
        Assert.Equal((new Rect(0, 0, 960, 600), Color.red), (renderer.LastFrame[3].Rect, renderer.LastFrame[3].Color));

        // The box in the middle of the side view: the centre of the right half; the one on the edge is cut there.
        var inSide = Meshes3D.Single(c => c.Text == "inSide").Rect;
        // The side viewport covers x 480 to 960, so its middle is 720.
        Assert.Equal(720, inSide.x + inSide.width / 2, 2);
        var onEdge = Meshes3D.Single(c => c.Text == "onEdge").Rect;
        // The cut box starts exactly at the viewport's left edge, and the width above zero shows
        // that a part of it remains.
        Assert.Equal(480, onEdge.x, 2);
        Assert.True(onEdge.width > 0);

        // The main view's box covers what the camera's own projection gives for its nearest face.
        var centre = Meshes3D.Single(c => c.Text == "centre").Rect;
        // The camera is at z -10, so the face at z -0.5 is the nearest and projects largest; its
        // top left and bottom right corners bound the whole cube.
        var tl = main.WorldToScreenPoint(new Vector3(-0.5f, 0.5f, -0.5f));
        var br = main.WorldToScreenPoint(new Vector3(0.5f, -0.5f, -0.5f));
        Assert.Equal(tl.X, centre.x, 2);
        Assert.Equal(tl.Y, centre.y, 2);
        Assert.Equal(br.X, centre.xMax, 2);
        Assert.Equal(br.Y, centre.yMax, 2);

        // A turned camera looks along its rotation: a box behind it is not drawn, one it turned to is.
        main.transform.eulerAngles = new Vector3(0, 180, 0);
        Box("behind", new Vector3(0, 0, -20));
        Frame();
        // The side camera was not turned and still draws its own boxes, hence the filter by
        // camera.
        Assert.Equal(["behind"], Meshes3D.Where(c => c.Camera == "main").Select(c => c.Text));
    }

    /// <summary>
    /// The queue decides first: "overlay" is the farthest at 40 but comes last, and "background"
    /// comes first though it is nearer than "far". Within a queue the farthest comes first, in the
    /// opaque one too: "far" at 20 before "near" at 10. The glass boxes follow at about 18.1, 12.8
    /// and 11.
    /// </summary>
    [Fact]
    public void Transparent_queues_draw_after_the_opaque_ones_farthest_from_the_camera_first()
    {
        Perspective("cam", new Vector3(0, 0, -10));
        Box("glassNear", new Vector3(0, 0, 1), queue: 3000);
        Box("near", Vector3.Zero);
        Box("overlay", new Vector3(0, 0, 30), queue: 4000);
        Box("glassFar", new Vector3(2, 0, 8), queue: 3000);
        Box("far", new Vector3(0, 0, 10));
        Box("background", new Vector3(0, 0, 5), queue: 1000);
        // Off to the side: farther from the camera (12.8) than the near glass (11), though its z is smaller.
        Box("glassSide", new Vector3(-8, 0, 0), queue: 3000);
        Frame();
        Assert.Equal(["background", "far", "near", "glassFar", "glassSide", "glassNear", "overlay"], Meshes3D.Select(c => c.Text));
    }

    /// <summary>Records the views and draws a renderer is given.</summary>
    sealed class Recorder : IRenderer, IWorld3DRenderer
    {
        public readonly List<View3D> Views = new();
        public readonly List<MeshDraw3D> Draws = new();
        /// <summary>
        /// Emptying both lists here, and not in EndFrame, leaves the last frame's calls readable
        /// after the loop has returned.
        /// </summary>
        public void BeginFrame() { Views.Clear(); Draws.Clear(); }
        public void FillRect(Rect rect, Color color) { }
        public void DrawTexture(Texture2D texture, Rect rect, Color tint) { }
        public void DrawText(string text, Vector2 position, float fontSize, float spacing, Color color) { }
        public Vector2 MeasureText(string text, float fontSize, float spacing) => default;
        public void EndFrame() { }
        public bool SaveScreenshot(string path, out string error) { error = "none"; return false; }
        public void BeginView3D(in View3D view) => Views.Add(view);
        public void DrawMesh3D(in MeshDraw3D draw) => Draws.Add(draw);
        public void EndView3D() { }
    }

    [Fact]
    public void A_mesh_takes_its_lightmap_fog_ambient_and_material_settings_a_sprite_only_its_image()
    {
        // Ends the fixture's loop so that the one made below is the only one running. Dispose
        // calls it again after the test, so EngineLoop.Dispose must bear a second call.
        loop.Dispose();
        var rec = new Recorder();
        using var own = new EngineLoop(rec, new ScriptedInput(), clock);
        var colour = new Texture2D(4, 4) { name = "lm0" };
        // Entry 0 has a colour map and entry 1 has none; with index 7 further down, which is past
        // the end, the three cases of a lookup are covered.
        LightmapSettings.lightmaps = [new LightmapData { lightmapColor = colour }, new LightmapData()];
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Exponential;
        RenderSettings.fogDensity = 0.05f;
        RenderSettings.fogColor = Color.yellow;
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.5f);
        // The intensity multiplies the colour: 0.5 * 2 gives the ambient of 1 expected in the
        // view.
        RenderSettings.ambientIntensity = 2;
        var cam = Perspective("cam", new Vector3(0, 0, -10));
        cam.clearFlags = CameraClearFlags.Nothing;

        var lit = Box("lit", Vector3.Zero);
        lit.lightmapIndex = 0;
        lit.lightmapScaleOffset = new Vector4(0.5f, 0.25f, 0.1f, 0.2f);
        var noColourMap = Box("noColourMap", Vector3.Zero);
        noColourMap.lightmapIndex = 1;
        var past = Box("past", Vector3.Zero);
        past.lightmapIndex = 7;
        var hue = Box("hue", Vector3.Zero);
        hue.material.shader = new Shader(Shader.ModelHueShader, "");
        hue.material.SetVector("_rColor", new Vector4(1, 1, 1, 0.5f));
        hue.material.SetTextureOffset(Material.MainTexProperty, new Vector2(0.25f, 0.5f));
        hue.material.SetTextureScale(Material.MainTexProperty, new Vector2(2, 3));
        hue.material.SetColor(WorldDrawing.ColorAlphaProperty, new Color(1, 1, 1, 0.6f));
        var guide = new Texture2D(5, 6) { name = "guide" };
        hue.material.SetTexture(WorldDrawing.SliceGuideProperty, guide);
        var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
        sprite.sprite = new Texture2D(50, 100) { name = "s" };
        // Set on purpose: entry 0 has a colour map, yet the sprite's draw must come without one.
        sprite.lightmapIndex = 0;
        clock.Advance(1 / 60.0);
        // The Frame helper would run the loop that has ended, so the clock is advanced and this
        // loop run by hand.
        own.Frame();

        var view = Assert.Single(rec.Views);
        // Clearing nothing reaches the renderer as no clear colour and no depth clear.
        Assert.Equal((ViewFog.Exponential, 0.05f, Color.yellow, new Color(1, 1, 1, 1), null, false),
            (view.Fog, view.FogDensity, view.FogColor, view.Ambient, view.ClearColor, view.ClearDepth));
        // ToDictionary throws on a repeated name, so this also checks that no object is drawn
        // twice.
        var d = rec.Draws.ToDictionary(x => x.Name);
        Assert.Equal((0, colour, new Vector4(0.5f, 0.25f, 0.1f, 0.2f), true), (d["lit"].LightmapIndex, d["lit"].Lightmap, d["lit"].LightmapScaleOffset, d["lit"].Lit));
        // The index is passed on as it was set even when it leads to no texture; the same holds
        // for 7 below.
        Assert.Equal((1, null), (d["noColourMap"].LightmapIndex, d["noColourMap"].Lightmap));
        Assert.Equal((7, null), (d["past"].LightmapIndex, d["past"].Lightmap));
        Assert.Same(BuiltinMeshes.Cube, d["lit"].Mesh);

        // The texture scale goes into x and y of MainScaleOffset and the offset into z and w; the
        // alpha of the colour property becomes the tint's alpha.
        var h = d["hue"];
        Assert.Equal((true, new Vector4(1, 1, 1, 0.5f), new Vector4(2, 3, 0.25f, 0.5f), 0.6f, guide),
            (h.Hue, h.HueR, h.MainScaleOffset, h.Tint.a, h.Guide));
        Assert.False(d["lit"].Hue);
        Assert.Equal(new Vector4(1, 1, 0, 0), d["lit"].MainScaleOffset);

        // A sprite is an unlit quad of its image's size: no lightmap, no fog, no ambient.
        var s = d["sprite"];
        Assert.Equal((false, null, BuiltinMeshes.Quad), (s.Lit, s.Lightmap, s.Mesh));
        // 50 x 100 pixels at 100 pixels a unit are 0.5 x 1 units, so the quad's corner at (0.5,
        // 0.5) lands at (0.25, 0.5).
        Assert.Equal(new Vector3(0.25f, 0.5f, 0), Vector3.Transform(new Vector3(0.5f, 0.5f, 0), s.Model));
    }

    [Fact]
    public void The_headless_record_says_which_draws_took_fog_and_their_lightmap()
    {
        Perspective("cam", new Vector3(0, 0, -10));
        Box("box", Vector3.Zero).lightmapIndex = 2;
        var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
        sprite.sprite = new Texture2D(10, 10) { name = "s" };
        Frame();
        // Sorted by name, since the drawing order is not the point here. No fog is expected yet,
        // so a setting left on by another test must not reach this one.
        Assert.Equal([("box", 2, false), ("sprite", -1, false)], Meshes3D.Select(c => (c.Text!, c.LightmapIndex, c.Fog)).OrderBy(x => x.Item1));
        RenderSettings.fog = true;
        Frame();
        Assert.Equal([("box", true), ("sprite", false)], Meshes3D.Select(c => (c.Text!, c.Fog)).OrderBy(x => x.Item1));
    }

    /// <summary>
    /// The ground runs from 100 behind the camera to 100 in front. Points behind the camera have no
    /// usable projection, so the rectangle has to come from the part cut off in front of it;
    /// projecting the four corners alone would give a wrong one.
    /// </summary>
    [Fact]
    public void A_ground_reaching_behind_the_camera_is_recorded_from_the_horizon_to_the_bottom_of_the_view()
    {
        var cam = Perspective("cam", new Vector3(0, 2, 0));
        var go = new GameObject("ground");
        var mesh = new Mesh();
        mesh.SetVertices((Vector3[])[new(-50, 0, 100), new(50, 0, 100), new(50, 0, -100), new(-50, 0, -100)]);
        mesh.SetTriangles((int[])[0, 1, 2, 0, 2, 3]);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        // No material is set, and the mesh is still recorded.
        go.AddComponent<MeshRenderer>();
        Frame();
        var ground = Meshes3D.Single().Rect;
        // From the far edge, just under the middle of the view, down to the bottom and across the whole width.
        var far = cam.WorldToScreenPoint(new Vector3(0, 0, 100));
        Assert.Equal((far.Y, 600f, 0f, 960f), (ground.y, ground.yMax, ground.x, ground.xMax), new ToleranceComparer(0.01f));
    }

    sealed class ToleranceComparer(float tolerance) : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            Math.Abs(a.Item1 - b.Item1) <= tolerance && Math.Abs(a.Item2 - b.Item2) <= tolerance
            && Math.Abs(a.Item3 - b.Item3) <= tolerance && Math.Abs(a.Item4 - b.Item4) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal but would hash differently, so one constant
        /// hash keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode((float, float, float, float) v) => 0;
    }

    [Fact]
    public void An_orthographic_camera_cuts_what_straddles_the_edge_of_its_viewport()
    {
        var go = new GameObject("cam");
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = 3; // 100 pixels a unit
        cam.rect = new Rect(0, 0, 0.5f, 1);
        var r = new GameObject("wide").AddComponent<SpriteRenderer>();
        r.sprite = new Texture2D(200, 50) { name = "wide" }; // two units across, centred on the view's middle (x 240)
        r.transform.position = new Vector3(2.4f, 0, 0); // 240 + 240: from 380 to 580 on screen
        Frame();
        // The viewport is the left half of the screen and ends at x 480, so the sprite's last 100
        // pixels, up to 580, are cut away.
        var drawn = renderer.LastFrame.Single(c => c.Kind == DrawKind.Texture);
        Assert.Equal((380f, 480f), (drawn.Rect.x, drawn.Rect.xMax));
    }

    [Fact]
    public void A_steady_perspective_frame_allocates_nothing()
    {
        var cam = Perspective("cam", new Vector3(0, 0, -10));
        cam.backgroundColor = Color.gray;
        RenderSettings.fog = true;
        // The 20 boxes mix both sorting groups and two lightmap indices: every third one is
        // transparent. i / 5 is an integer division and puts them in four rows of five.
        for (int i = 0; i < 20; i++) Box("b" + i, new Vector3(i % 5, i / 5, i), queue: i % 3 == 0 ? 3000 : 2000).lightmapIndex = i % 2;
        var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
        sprite.sprite = new Texture2D(10, 10);
        // These frames come before the measurement so that whatever is built or grown during the
        // first ones is not counted against the steady state.
        for (int i = 0; i < 5; i++) Frame();
        Assert.Equal(0, Allocations.InSteadyState(() => { for (int i = 0; i < 10; i++) Frame(); }));
    }
}
