using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;
using Framework.Game.World;
using Testing;

namespace Integration;

/// <summary>The sample's 3D map, run headless in this process on the built content and played with the pointer: the
/// town's button into the vale, clicks on the ground that walk the hero there at the height table's heights, the
/// companion's name hiding out of the camera's view, and the way back to the town.</summary>
public sealed partial class SampleMap3dTests
{
    [GeneratedRegex(@"^map3d: Hero3D arrives at \((-?[\d.]+), (-?[\d.]+)\), y (-?[\d.]+), table height (-?[\d.]+)$")]
    private static partial Regex HeroArrives();

    [GeneratedRegex(@"^map3d: click at \(\d+, \d+\) meets the ground at \((-?[\d.]+), (-?[\d.]+), (-?[\d.]+)\); the hero walks there$")]
    private static partial Regex ClickMeets();

    [GeneratedRegex(@"^joystick: move end, axis \(-?\d+, -?\d+\), the hero at \((-?[\d.]+), (-?[\d.]+)\)$")]
    private static partial Regex StickEnds();

    static float F(Group g) => float.Parse(g.Value, CultureInfo.InvariantCulture);

    [Fact]
    public void The_hero_walks_where_the_ground_is_clicked_at_the_tables_heights_and_the_way_back_returns_to_the_town()
    {
        using var host = new HeadlessHost(renderer: null);
        InProcessSample.Start(host);
        string Tail() => string.Join("\n", host.Lines.TakeLast(40));
        var input = host.Input;
        void Click(Vector2 screen)
        {
            input.PressPointer(screen);
            host.Frames(1);
            input.ReleasePointer(screen);
            host.Frames(1);
        }
        Assert.True(host.FramesUntil(() => host.Lines.Contains("map3d: the way to the vale is open"), 3000), Tail());
        // Without servers the sample's login fails and says so in a dialog: it goes first, as a player would close it.
        if (UIModuleManager.Instance.IsModuleOpened(ProxyWindowModule.NAME_WindowPrefabForTop))
            UIModuleManager.Instance.CloseModule(ProxyWindowModule.NAME_WindowPrefabForTop, true);
        host.Frames(2);
        var town = GameObject.Find("MapCamera")!.GetComponent<Camera>()!;
        var townGraph = (Map2D.CurrentMap!.xGrid, Map2D.CurrentMap.yGrid);

        Click(UISystem.WorldToScreen(GameObject.Find("GameRoot/UIRoot/Map3DEntry/Button")!.transform.position));
        Assert.True(host.FramesUntil(() => Map3D.CurrentMap != null && GameObject.Find("Hero3D") != null, 30), Tail());
        var map = Map3D.CurrentMap!;
        Assert.Equal((2001, 1, 48, 48), (map.mapid, map.lightmapid, map.xGrid, map.yGrid));
        Assert.False(town.enabled);
        Assert.True(RenderSettings.fog);
        var cam = GameObject.Find("Map3DCamera")!.GetComponent<Camera>()!;
        Assert.False(cam.orthographic);
        var hero = GameObject.Find("Hero3D")!.GetComponent<Map3DWalker>()!;
        // The vale on its own layer, the only one its camera draws; its renderers lit by the lightmap as the
        // lightmap template says, the water by the scene's light.
        Assert.True(cam.Shows(9) && !cam.Shows(0));
        Assert.All(hero.gameObject.GetComponentsInChildren<MeshRenderer>(true).Append(map.ModelTransform!.gameObject.GetComponentsInChildren<MeshRenderer>(true)[0]),
            r => Assert.Equal(9, r.gameObject.layer));
        var lights = map.ModelTransform!.gameObject.GetComponentsInChildren<MeshRenderer>(true);
        Assert.Equal(("Terrain", 0, new Vector4(1, 1, 0, 0)), (lights[0].gameObject.name, lights[0].lightmapIndex, lights[0].lightmapScaleOffset));
        Assert.Equal(("Water", -1), (lights[1].gameObject.name, lights[1].lightmapIndex));
        Assert.All(lights.Skip(2), r => Assert.Equal(0, r.lightmapIndex));
        Assert.NotNull(Assert.Single(LightmapSettings.lightmaps).lightmapColor);
        host.Frames(30); // the camera settles behind the hero

        // Two clicks on the ground, each walked to; on the way and at the end the hero stands at the table's height.
        int arrivals = host.Lines.Count(l => HeroArrives().IsMatch(l));
        // The last beyond the pond: no straight line, a path is searched round it.
        foreach (var (target, searched) in new[] { (new Vector3(4, 0, -7), false), (new Vector3(0, 0, -4), false), (new Vector3(12, 0, 9), true) })
        {
            var ground = target with { Y = map.GetHeight(target.X, target.Z) };
            int clicks = host.Lines.Count(l => ClickMeets().IsMatch(l));
            Click(cam.WorldToScreenPoint(ground));
            Assert.True(clicks + 1 == host.Lines.Count(l => ClickMeets().IsMatch(l)), $"a click at {cam.WorldToScreenPoint(ground)} for {ground}:\n" + Tail());
            var met = host.Lines.Select(l => ClickMeets().Match(l)).Last(m => m.Success);
            Assert.Equal(ground.X, F(met.Groups[1]), 0.15);
            Assert.Equal(ground.Z, F(met.Groups[3]), 0.15);
            if (searched)
            {
                var finder = AstarPathManager.Instance!.astarPath;
                SpinWait.SpinUntil(() => finder.SearchingCount == 0, 1000);
                host.Frames(1);
                Assert.True(hero.GetPath() is { Count: > 1 }, "no path was searched round the pond:\n" + Tail());
            }
            for (int frame = 0; frame < 900 && host.Lines.Count(l => HeroArrives().IsMatch(l)) == arrivals; frame++)
            {
                host.Frames(1);
                var p = hero.moveTransform!.position;
                Assert.Equal(map.GetHeight(p.X, p.Z), p.Y);
            }
            var arrived = host.Lines.Select(l => HeroArrives().Match(l)).Last(m => m.Success);
            Assert.Equal(++arrivals, host.Lines.Count(l => HeroArrives().IsMatch(l)));
            Assert.Equal(F(met.Groups[1]), F(arrived.Groups[1]), 0.02);
            Assert.Equal(F(met.Groups[3]), F(arrived.Groups[2]), 0.02);
            Assert.Equal(arrived.Groups[4].Value, arrived.Groups[3].Value); // y is the table's height, as logged
            var at = hero.moveTransform!.position;
            Assert.Equal(map.GetHeight(at.X, at.Z), at.Y);
        }

        // The town's thumb stick, pushed up the screen: the hero goes ahead (+z) on the ground, at the table's height.
        var stick = UISystem.WorldToScreen(new Vector3(-330, -170, 0));
        var start = hero.moveTransform!.position;
        input.PressPointer(stick);
        for (int i = 1; i <= 5; i++) input.MovePointer(stick + new Vector2(0, -12 * i));
        for (int frame = 0; frame < 40; frame++)
        {
            host.Frames(1);
            var p = hero.moveTransform.position;
            Assert.Equal(map.GetHeight(p.X, p.Z), p.Y);
        }
        input.ReleasePointer(stick + new Vector2(0, -60));
        host.Frames(2);
        var ahead = hero.moveTransform.position - start;
        Assert.True(ahead.Z > 1 && MathF.Abs(ahead.X) < 0.1f * ahead.Z, $"the stick moved the hero by {ahead}:\n" + Tail());
        // The move end tells where the vale's hero stands on the ground, and the thumb is back at the centre.
        var end = host.Lines.Select(l => StickEnds().Match(l)).Last(m => m.Success);
        var halted = hero.moveTransform.position;
        Assert.Equal(halted.X, F(end.Groups[1]), 0.01);
        Assert.Equal(halted.Z, F(end.Groups[2]), 0.01);
        Assert.Equal(Vector3.Zero, Assert.Single(SceneSearch.FindObjectsOfType<NGUIJoystick>()).thumb!.transform.localPosition);

        // A click on the sky over the far ridge: the ray passes over the map and would meet the plane of height 0
        // beyond its edge; it meets no ground of the map, and the hero stays.
        // The hero stands near the far edge, where a player saw it: the camera settles behind it.
        var stands = new Vector3(-7.5f, map.GetHeight(-7.5f, 17.5f), 17.5f);
        hero.moveTransform!.position = stands;
        host.Frames(90);
        var beyond = new Vector3(-18, 0, 50);
        var sky = cam.WorldToScreenPoint(beyond);
        Assert.True(sky.X is > 0 and < 960 && sky.Y is > 0 and < 600 && cam.WorldToViewportPoint(beyond).Z > 0, $"the sky's point is off the screen at {sky}");
        int before = host.Lines.Count(l => ClickMeets().IsMatch(l));
        Click(sky);
        host.Frames(30);
        Assert.True(before == host.Lines.Count(l => ClickMeets().IsMatch(l)), "a click on the sky walked the hero:\n" + Tail());
        Assert.Contains(host.Lines, l => l == $"map3d: click at ({sky.X:0}, {sky.Y:0}) meets no ground");
        Assert.Equal(stands, hero.moveTransform.position);

        // The companion crosses the vale: its name hides while it is out of the camera's view, the hero's shows over its head.
        var companion = GameObject.Find("Companion3D")!.transform;
        // A hidden element is an inactive object: found through the HUD list, which keeps it.
        var companionName = Hud.hudList.Single(h => h.gameObject.name == "Companion3DName").gameObject;
        Assert.True(host.FramesUntil(() => host.Lines.Contains("map3d: Companion3D's name hides: out of the camera's view"), 1200), Tail());
        Assert.False(companionName.activeSelf);
        var v = cam.WorldToViewportPoint(companion.Find("NameAnchor")!.position);
        Assert.True(v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1 || v.Z < 0, $"the companion's head is at {v} in the camera's view");
        var heroName = Hud.hudList.Single(h => h.gameObject.name == "Hero3DName").gameObject;
        Assert.True(heroName.activeSelf);
        var head = cam.WorldToScreenPoint(hero.transform.Find("NameAnchor")!.position);
        var label = UISystem.WorldToScreen(heroName.transform.position);
        Assert.True(Vector2.Distance(head, label) < 2, $"the hero's name at {label}, its head at {head}");

        // The way back, from a window narrower than the UI's layout (whose sides it cuts): the button stays inside
        // the window's right edge. The vale goes, the town's map and camera come back with the town's graph.
        Screen.SetResolution(500, 600, false);
        host.Frames(2);
        var back = UISystem.WorldToScreen(GameObject.Find("GameRoot/UIRoot/Map3DBack/Button")!.transform.position);
        Assert.InRange(back.X, 75f, 500f - 75);
        Click(back);
        Assert.True(host.FramesUntil(() => host.Lines.Contains("map3d: the town's map is back"), 30), Tail());
        Assert.Null(Map3D.CurrentMap);
        Assert.Null(GameObject.Find("Hero3D"));
        Assert.False(RenderSettings.fog);
        Assert.True(town.enabled);
        Assert.Equal(townGraph, (Map2D.CurrentMap!.xGrid, Map2D.CurrentMap.yGrid));
        Assert.Equal(townGraph.xGrid, AstarPathManager.Instance!.astarPath.data.gridGraph!.width);
        Assert.True(GameObject.Find("GameRoot/UIRoot/Map3DEntry")!.activeSelf);
        Assert.DoesNotContain(host.Errors, e => e.Contains(".lua:", StringComparison.Ordinal));
    }
}
