using Engine.Core;
using Engine.Rendering;
using Framework.Launcher.Hosting;
using Engine.UI;
using Framework.Launcher.Tests.Startup;
using Framework.Launcher.UI;

namespace Framework.Launcher.Tests.UI;

/// <summary>The window is the process's own (one raylib window at a time): its tests run alone.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

[Collection("Window")]
public sealed class LoadingViewScreenshotTests
{
    [Fact]
    public void The_loading_view_draws_its_progress_panel_in_the_window()
    {
        Assert.SkipWhen(!RaylibWindow.DisplayAvailable, "no display (./test starts Xvfb)");
        var root = Directory.CreateTempSubdirectory("loadingshot-").FullName;
        try
        {
            var content = Path.Combine(root, "content");
            LauncherHarness.BuildContent(content);
            // The run comes first, so that the window opens on it; the host's frame loop takes it over.
            var run = new EngineRun(new EngineRunOptions
            {
                DataPath = content, StreamingAssetsPath = Path.Combine(content, "StreamingAssets"), PersistentDataPath = Path.Combine(root, "persistent"),
            });
            var font = ContentBuilder.ContentBuild.FontCandidates.FirstOrDefault(File.Exists);
            using var window = new RaylibWindow("loading view", 960, 600, null, font);
            using var host = new ClientHost(new HostOptions { Renderer = window, Input = new ScriptedInput(), Clock = new ManualClock(), Run = run });
            var loop = host.Loop;
            LauncherTemplates.Register();
            var uiRoot = new GameObject("UI Root");
            uiRoot.AddComponent<UIRoot>();
            var camera = new GameObject("Camera");
            camera.transform.SetParent(uiRoot.transform, false);
            camera.AddComponent<UICamera>();

            var view = GameLauncherViewController.OpenView("1.5.6.1");
            view.ShowLoadingBg();
            view.ShowUpdateSlider(null, 60, "6 MB/10 MB");
            loop.Frame();
            var shot = Path.Combine(root, "loading.png");
            window.CaptureNextFrameTo = shot;
            loop.Frame();
            Assert.Null(window.LastCaptureError);

            var (w, h, px) = ImageCodec.Decode(File.ReadAllBytes(shot))!.Value;
            Assert.Equal((960, 600), (w, h));
            (int r, int g, int b) At(int x, int y) { int i = (y * w + x) * 4; return (px[i], px[i + 1], px[i + 2]); }
            // The slider bar (700 wide, centred 200 below the middle): filled to 60 % in its foreground colour.
            Assert.Equal((90, 170, 255), At(130 + 100, 500));
            Assert.Equal((60, 60, 70), At(130 + 600, 500));
            // The background image is drawn behind the panel.
            Assert.NotEqual((0, 0, 0), At(20, 20));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
