using Engine.Core;
using Engine.Native;
using Engine.Rendering;
using Engine.UI;
using Framework.Game.World;
using Framework.Launcher.Startup;
using Framework.Launcher.UI;
using Testing;

namespace Integration;

/// <summary>The sample's chat, tips and HUD name on the Android build, run headless in this process on the built
/// content: the hero's name drawn in its queue, two tips rising and going, and the chat field edited in the
/// simulated native text box.</summary>
public sealed class SampleChatTests
{
    [Fact]
    public void The_hero_is_named_in_the_world_two_tips_rise_and_go_and_the_chat_field_edits_in_the_native_box()
    {
        // A renderer with the window's fonts, so that the name's glyphs have pixels to be drawn from.
        using var fonts = new FontSet(Path.Combine(ClientProcess.Content, "Fonts", "DejaVuSans.ttf"), Path.Combine(ClientProcess.Content, "Fonts", "DroidSansFallbackFull.ttf"));
        var renderer = new HeadlessRenderer(fonts);
        using var host = new HeadlessHost(renderer: renderer);
        Application.platform = RuntimePlatform.Android;
        Application.dataPath = ClientProcess.Content;
        Application.streamingAssetsPath = Path.Combine(ClientProcess.Content, "StreamingAssets");
        DeviceSimulator.Install(DeviceSimulator.LoadSettings(Path.Combine(ClientProcess.Content, "simulator.json")));
        Screen.SetResolution(1920, 1080, false);
        _ = typeof(Map2DWalker).Assembly; // the game assembly of this process serves the launcher
        LauncherScene.Register();
        SceneManager.LoadScene(LauncherScene.Name);
        bool Ready() => GameObject.Find("Hero/HudName/HudLabel") != null && GameObject.Find("GameRoot/UIRoot/FloatTips/Stack") != null;
        Assert.True(host.FramesUntil(Ready, 900), string.Join("\n", host.Lines.TakeLast(30)));

        // The name is the walker's child, a mesh of its own drawn by the map camera in queue 2450.
        host.Frames(2);
        var name = GameObject.Find("Hero/HudName/HudLabel")!.GetComponent<UILabelHUD>()!;
        Assert.Equal("#Y旅人#n Lv.7", name.text);
        // The companion's name is a HUD element of its own, placed over the companion where the map camera sees it.
        var companion = GameObject.Find("CompanionName")!.GetComponent<Hud>()!;
        Assert.Equal("#G同伴#n Lv.5", GameObject.Find("CompanionName/HudLabel")!.GetComponent<UILabelHUD>()!.text);
        Assert.True(companion.gameObject.activeSelf);
        var at = companion.transform.position;
        var walker = companion.target!.position;
        Assert.Equal((walker.X, walker.Y), (at.X, at.Y));
        var drawn = renderer.LastFrame.Where(c => c is { Kind: DrawKind.Mesh, Text: "HudLabel" }).ToList();
        Assert.Equal(2, drawn.Count);
        Assert.All(drawn, d => Assert.Equal(UILabelHUD.DefaultRenderQueue, d.Queue));
        // 旅人Lv.7 and 同伴Lv.5: six glyphs each, each with four outline copies under it.
        Assert.All(drawn, d => Assert.Equal(6 * 4 * 5, d.Vertices));

        // Two tips: the older one rises above the newer one as it comes, and both go after their stay.
        var tips = GameObject.Find("GameRoot/UIRoot/FloatTips/Stack")!.GetComponent<FloatTipText>()!;
        Assert.True(host.FramesUntil(() => tips.mList.Count == 2, 400));
        var older = tips.mList[0];
        float before = older.root.localPosition.Y;
        host.Frames(30);
        Assert.True(older.root.localPosition.Y > before + 10, $"the older tip rose from {before} to {older.root.localPosition.Y}");
        Assert.Equal(35, tips.mList[1].root.localPosition.Y);
        Assert.True(host.FramesUntil(() => tips.mList.Count == 0, 6 * 60));
        Assert.All(tips.mUnused, e => Assert.False(e.root.gameObject.activeSelf));

        // The chat field on a 1080-pixel screen whose first UI root shows 720 units: the box's text is 36 pixels.
        var field = GameObject.Find("GameRoot/UIRoot/ChatPanel/Window/Input")!.GetComponent<UIInput>()!;
        var line = GameObject.Find("GameRoot/UIRoot/ChatPanel/Window/Line")!.GetComponent<UILabel>()!;
        UIRoot.list[0].manualHeight = 720;
        JavaSimulator.ClearJournal();
        field.isSelected = true;
        host.Frames(3);
        var show = Assert.Single(JavaSimulator.Journal, c => c.Method == "ShowEditDialog");
        var style = ((AndroidJavaObject)show.Args[1]!).Simulator;
        Assert.Equal((36f, 40, 19, 1), ((float)style.GetField("textSize")!, style.GetField("maxLength"), style.GetField("alignment"), style.GetField("inputReturn")));
        host.Input.Type("见面 #12 #Rok#n");
        host.Frames(3);
        Assert.Equal("见面 #12 #Rok#n", field.value);
        host.Input.TapKey(KeyCode.Return);
        host.Frames(3);
        Assert.Equal("旅人：见面 #12_00 #Rok#n", line.text);
        Assert.Equal("", field.value);
        Assert.Contains(host.Lines, l => l.Contains("chat: sent message 1"));
    }
}
