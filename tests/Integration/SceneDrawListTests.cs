using Client;
using Engine.Core;
using Engine.Rendering;
using Framework.Launcher.Hosting;

namespace Integration;

/// <summary>The scenes of the catalog that need no script host, opened in this process without a window: their draw
/// lists hold the texts and the bars they show.</summary>
public sealed class SceneDrawListTests : IDisposable
{
    readonly string persistent = Directory.CreateTempSubdirectory("scene-draw-").FullName;

    public void Dispose() => Directory.Delete(persistent, true);

    static readonly Color SliderFill = Color.FromBytes(90, 170, 255);

    [Theory]
    [InlineData("Loading", new[] { "更新进度60%", "6 MB/10 MB" })]
    [InlineData("Dialog", new[] { "提示", "網路異常，請檢查網路後重新連接", "重新連接", "退出遊戲", "1.5.6.1" })]
    [InlineData("UpdateSettings", new[] { "更新設置", "開發測試", "正式測試", "正式", "清除下載並重啟", "跳過更新", "1.5.6.1" })]
    public void The_scene_draws_its_texts(string name, string[] texts)
    {
        var renderer = new HeadlessRenderer();
        using var host = new ClientHost(new HostOptions { Renderer = renderer, Input = new ScriptedInput(), Clock = new ManualClock() });
        var loop = host.Loop;
        Application.platform = RuntimePlatform.WindowsPlayer;
        Application.dataPath = ClientProcess.Content;
        Application.streamingAssetsPath = Path.Combine(ClientProcess.Content, "StreamingAssets");
        Application.persistentDataPath = persistent;
        Screen.SetResolution(960, 600, false);
        SceneCatalog.Find(name)!.Open();
        loop.Frame();
        loop.Frame();

        Assert.Superset(texts.ToHashSet(), renderer.LastFrameTexts.ToHashSet());
        // The background image is drawn first, over the whole screen.
        Assert.Equal((DrawKind.Texture, 960f, 600f), (renderer.LastFrame[0].Kind, renderer.LastFrame[0].Rect.width, renderer.LastFrame[0].Rect.height));
        // Only the loading scene shows the progress bar: filled to 60 % of its 700 pixels.
        var fills = renderer.LastFrame.Where(c => c.Kind == DrawKind.Rect && c.Color.Equals(SliderFill)).ToList();
        if (name == "Loading") Assert.Equal(420f, Assert.Single(fills).Rect.width, 0.5f);
        else Assert.Empty(fills);
    }

    [Fact]
    public void The_3D_scene_draws_each_camera_its_layers_in_its_viewport_with_lightmap_and_fog()
    {
        var renderer = new HeadlessRenderer();
        using var host = new ClientHost(new HostOptions { Renderer = renderer, Input = new ScriptedInput(), Clock = new ManualClock() });
        Screen.SetResolution(960, 600, false);
        SceneCatalog.Find("World3D")!.Open();
        host.Loop.Frame();
        host.Loop.Frame();

        var meshes = renderer.LastFrame.Where(c => c.Kind == DrawKind.Mesh3D).ToList();
        var main = meshes.Where(c => c.Camera == "Main Camera").ToList();
        var map = meshes.Where(c => c.Camera == "Map Camera").ToList();
        // The map camera (depth 1) draws after the main one, only the ground and its pin, inside the bottom right.
        Assert.True(meshes.FindLastIndex(c => c.Camera == "Main Camera") < meshes.FindIndex(c => c.Camera == "Map Camera"));
        Assert.Equal(["Ground", "MapPin"], map.Select(c => c.Text).Order());
        Assert.All(map, c => Assert.True(c.Rect.x >= 480 && c.Rect.yMax <= 600 && c.Rect.y >= 330, c.ToString()));
        // The main camera shows every box but not the pin; the ground is lightmapped, everything lit takes fog, the
        // marker sprite takes none.
        Assert.Equal(["Box0", "Box1", "Box2", "Box3", "FadedBox", "Glass", "Ground", "GuideBox", "HueBox", "Marker"], main.Select(c => c.Text).Order());
        Assert.All(main, c => Assert.Equal((c.Text == "Ground" ? 0 : -1, c.Text != "Marker"), (c.LightmapIndex, c.Fog)));
        // The boxes get smaller with distance.
        var heights = Enumerable.Range(0, 4).Select(i => main.Single(c => c.Text == "Box" + i).Rect.height).ToList();
        Assert.Equal(heights.OrderDescending(), heights);
        // The faded box is drawn at half its alpha.
        Assert.Equal(0.5f, main.Single(c => c.Text == "FadedBox").Color.a);
    }
}
