/*
 * Checks the effect layers of Map2D: which templates a load asks for, where their instances land,
 * and which bundle references are taken and dropped. EffectAssets is a loader under the test's
 * control; it holds back the callbacks and logs requests and reference changes as text. A test
 * builds a map through NewMap, calls Load, then completes the callbacks with Finish or by hand, so
 * it decides whether a template arrives before or after a switch or a release. Assertions then
 * read the layers through map.Effects and count log entries.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Framework.Game.Assets;
using Framework.Game.Tests.Scripting;
using Framework.Game.World;

namespace Framework.Game.Tests.World;

/// <summary>Effect templates that load when the test says, and the bundle references taken and dropped.</summary>
sealed class EffectAssets : IMapEffectAssets
{
    public readonly List<(string path, OnLoadAssetCallback callback)> Pending = new();
    public readonly List<string> Log = new();

    /// <summary>
    /// Never calls back from inside the request, so the map has to cope with instances that do not
    /// exist yet.
    /// </summary>
    public void LoadAsync(string path, OnLoadAssetCallback callback) { Log.Add("load " + path); Pending.Add((path, callback)); }
    public void AddAssetBundleRef(string path) => Log.Add("add " + path);
    public void DelAssetBundleRef(string path) => Log.Add("del " + path);

    /// <summary>Finishes every pending load: a template for each path, except the failing ones.</summary>
    public void Finish(params string[] failing)
    {
        // Copied and cleared first: a callback may ask for another load, which would otherwise
        // change the list being walked. Such a request waits for the next call.
        var now = Pending.ToList();
        Pending.Clear();
        foreach (var (path, callback) in now)
        {
            if (failing.Contains(path)) callback(null, LoadErrorCode.AssetLoadFail);
            else callback(TemplateSource.Build($"{{\"name\":\"{Path.GetFileNameWithoutExtension(path)}\"}}"), LoadErrorCode.None);
        }
    }

    /// <summary>
    /// Matches the whole entry, verb included, so "add X" and "del X" are counted apart and repeats
    /// count.
    /// </summary>
    public int Count(string entry) => Log.Count(l => l == entry);
}

public sealed class Map2DEffectTests
{
    /// <summary>
    /// Five effects over three layers. The leaf template appears twice, and broken has no position,
    /// rotation or scale.
    /// </summary>
    const string Config = """
        {"xTile":2,"yTile":2,
         "bgEffectList":[{"name":"Effect/map/fog.prefab","pos":{"x":1,"y":2},"rotation":{"x":0,"y":0,"z":90},"scale":{"x":2,"y":2,"z":1}}],
         "fgEffectList":[{"name":"Effect/map/leaf.prefab","pos":{"x":3,"y":4}},{"name":"Effect/map/leaf.prefab","pos":{"x":5,"y":6}}],
         "tfEffectList":[{"name":"Effect/map/glow.prefab","pos":{"x":7,"y":8}},{"name":"Effect/map/broken.prefab"}]}
        """;

    static (Map2D map, EffectAssets effects) NewMap(int id)
    {
        var assets = MapAssets.For(id, 2, 2);
        // Overwrites the plain configuration that For stored under the same path, so it has to
        // come after For.
        assets.Text($"Map2d/ConfigData/se_config_{id}.bytes", Config);
        var effects = new EffectAssets();
        var map = new GameObject("map").AddComponent<Map2D>();
        map.assetLoader = assets.Load;
        map.effectAssets = effects;
        return (map, effects);
    }

    [Fact]
    public void A_new_map_shows_its_third_layer_at_once_and_the_other_two_after_the_scripts_ask_for_them()
    {
        using var fx = new ScriptHostFixture();
        AstarPathManager.CreateInstance();
        var (map, assets) = NewMap(21);
        map.Load(21, default);
        Assert.Equal(["load Effect/map/fog.prefab", "load Effect/map/leaf.prefab", "load Effect/map/leaf.prefab", "load Effect/map/glow.prefab", "load Effect/map/broken.prefab"], assets.Log);
        assets.Finish("Effect/map/broken.prefab");
        var m = map.Effects!;
        var root = GameObject.Find("MapEffect21")!;
        Assert.Same(root, m.EffectRoot);
        Assert.Null(root.transform.parent);
        Assert.Equal((90f, 0f, 90f), (m.BgRoot!.transform.position.Z, m.FgRoot!.transform.position.Z, m.TgRoot!.transform.position.Z));
        Assert.Equal((false, false, true), (m.BgRoot.activeSelf, m.FgRoot.activeSelf, m.TgRoot.activeSelf));

        var fog = m.bgList[0].Instance!;
        Assert.Same(m.BgRoot.transform, fog.transform.parent);
        Assert.Equal(new Vector3(1, 2, 0), fog.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 1), fog.transform.localScale);
        Assert.Equal(90f, fog.transform.eulerAngles.Z, 3);
        // The layer sits at z 90 and the effect at local (7, 8, 0), which gives this world
        // position.
        Assert.Equal(new Vector3(7, 8, 90), m.tgList[0].Instance!.transform.position);
        Assert.Null(m.tgList[1].Instance);
        // The same template twice takes two references; a failed load takes none.
        Assert.Equal(2, assets.Count("add Effect/map/leaf.prefab"));
        Assert.Equal(0, assets.Count("add Effect/map/broken.prefab"));

        map.SetMapEffectNodeActive(true);
        Assert.Equal((true, true, true), (m.BgRoot.activeSelf, m.FgRoot.activeSelf, m.TgRoot.activeSelf));
        map.SetMapEffectGoActive(false);
        Assert.False(root.activeSelf);

        // Every later map starts with all three layers shown.
        var (next, nextAssets) = NewMap(22);
        next.Load(22, default);
        Assert.True(next.Effects!.BgRoot!.activeSelf && next.Effects.FgRoot!.activeSelf);
        // The switch outlives a map, as the second one has just shown, so it is put back for tests
        // that expect two layers hidden.
        map.SetMapEffectNodeActive(false);
    }

    [Fact]
    public void Release_drops_one_reference_per_effect_even_for_failed_loads_and_a_late_load_places_nothing()
    {
        using var fx = new ScriptHostFixture();
        AstarPathManager.CreateInstance();
        var (map, assets) = NewMap(23);
        map.Load(23, default);
        // The background's template arrives before the release, the others after it.
        var first = assets.Pending[0];
        // Taken out of the queue so that Finish does not call it a second time.
        assets.Pending.RemoveAt(0);
        first.callback(TemplateSource.Build("{\"name\":\"fog\"}"), LoadErrorCode.None);
        var fog = map.Effects!.bgList[0].Instance!;
        map.Release();
        Assert.Null(map.Effects);
        assets.Finish();
        // Gives the destruction of the objects a frame to take effect before they are looked up.
        fx.Frames(1);
        Assert.False(fog);
        Assert.Null(GameObject.Find("MapEffect23"));
        Assert.Equal(1, assets.Count("add Effect/map/fog.prefab"));
        Assert.Equal(0, assets.Count("add Effect/map/leaf.prefab") + assets.Count("add Effect/map/glow.prefab"));
        // Drops follow the configured entries, not the adds: leaf was added 0 times here and is
        // dropped twice.
        Assert.Equal(1, assets.Count("del Effect/map/fog.prefab"));
        Assert.Equal(2, assets.Count("del Effect/map/leaf.prefab"));
        Assert.Equal(1, assets.Count("del Effect/map/broken.prefab"));
    }

    [Fact]
    public void A_map_without_a_configuration_has_empty_layers_and_the_switches_before_the_effect_step_do_nothing()
    {
        using var fx = new ScriptHostFixture();
        var map = new GameObject("map").AddComponent<Map2D>();
        map.effectAssets = new EffectAssets();
        map.SetMapEffectGoActive(false); // before the effect step: nothing to switch
        map.assetLoader = _ => null;
        map.Load(24, default);
        Assert.Empty(map.Effects!.bgList.Concat(map.Effects.fgList).Concat(map.Effects.tgList));
        // The switch thrown before the load was not remembered: the root starts active.
        Assert.True(map.Effects.EffectRoot!.activeSelf);
    }
}
