using Framework.Launcher.Hosting;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Native;
using Engine.Rendering;
using Framework.Launcher.Settings;
using Framework.Launcher.Startup;

namespace Bench;

/// <summary>
/// One headless frame of the launcher scene (loading view and tip drawn, launcher polling its keys) against one frame
/// of an empty frame loop, with allocations per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    EngineLoop? loop;
    ClientHost? host;
    readonly ManualClock clock = new();
    string folder = "";

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty()
    {
        SceneManager.Reset();
        host = new ClientHost(new HostOptions { Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = clock });
        loop = host.Loop;
    }

    [GlobalSetup(Target = nameof(LauncherFrame))]
    public void SetupLauncher()
    {
        SceneManager.Reset();
        folder = Path.Combine(Path.GetTempPath(), "bench-frame-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(folder, "content");
        ContentBuilder.ContentBuild.SkipFonts = true;
        new ContentBuilder.ContentBuild(ContentBuilder.ContentBuild.FindRepositoryContent(), content, TextWriter.Null).Build();
        Application.platform = RuntimePlatform.WindowsPlayer;
        Application.dataPath = content;
        Application.streamingAssetsPath = Path.Combine(content, "StreamingAssets");
        Application.persistentDataPath = Path.Combine(folder, "persistent");
        Debug.ConsoleWriter = TextWriter.Null;
        // The run's settings belong to its host: the host comes first.
        host = new ClientHost(new HostOptions { Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = clock });
        loop = host.Loop;
        GameResPath.PersistentOverride = Application.persistentDataPath;
        DeviceSimulator.Install();
        LauncherScene.Register();
        SceneManager.LoadScene(LauncherScene.Name);
        for (int i = 0; i < 30; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SceneManager.Reset();
        host?.Dispose();
        loop = null;
        if (folder.Length > 0 && Directory.Exists(folder)) Directory.Delete(folder, true);
        Debug.ConsoleWriter = Console.Out;
    }

    void Step()
    {
        clock.Advance(1 / 60.0);
        loop!.Frame();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => Step();

    [Benchmark]
    public void LauncherFrame() => Step();
}
