/*
 * Times the same Step method twice, with the frame loop holding either nothing of its own or the
 * launcher scene. Each benchmark has its own setup, chosen by Target, which leaves a ready host
 * and loop in the shared fields. The launcher's setup also builds content into a temporary folder,
 * and one Cleanup serves both.
 */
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
        host = new ClientHost(new HostOptions { Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = clock });
        loop = host.Loop;
    }

    [GlobalSetup(Target = nameof(LauncherFrame))]
    public void SetupLauncher()
    {
        folder = Path.Combine(Path.GetTempPath(), "bench-frame-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(folder, "content");
        new ContentBuilder.ContentBuild(ContentBuilder.ContentBuild.FindRepositoryContent(), content, TextWriter.Null) { SkipFonts = true }.Build();
        host = new ClientHost(new HostOptions
        {
            Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = clock,
            Engine = new EngineRunOptions
            {
                Platform = RuntimePlatform.WindowsPlayer, DataPath = content,
                StreamingAssetsPath = Path.Combine(content, "StreamingAssets"), PersistentDataPath = Path.Combine(folder, "persistent"),
            },
        });
        loop = host.Loop;
        GameResPath.PersistentOverride = Application.persistentDataPath;
        DeviceSimulator.Install();
        Debug.ConsoleWriter = TextWriter.Null;
        LauncherScene.Register();
        SceneManager.LoadScene(LauncherScene.Name);
        // Thirty steps of 1/60 s pass half a second of clock time, so the scene's first frames
        // fall outside the measurement.
        for (int i = 0; i < 30; i++) Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        loop = null;
        // Only SetupLauncher sets folder, so after SetupEmpty there is nothing to delete.
        if (folder.Length > 0 && Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    void Step()
    {
        // Advancing by hand before the frame gives each one the same 1/60 s step, however long the
        // real frame took.
        clock.Advance(1 / 60.0);
        loop!.Frame();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => Step();

    [Benchmark]
    public void LauncherFrame() => Step();
}
