using Engine.Core;
using Engine.Rendering;
using Framework.Launcher.Logging;
using Framework.Launcher.Hosting;
using Framework.Launcher.Startup;

namespace Testing;

/// <summary>
/// A fresh client host for one test: headless drawing, scripted input, a manual clock, its own temporary folder as
/// the persistent folder (the logger writing under it) and the engine log captured. Disposing it ends the run and
/// deletes the folder; nothing of the run is left for the next test.
/// </summary>
public class HeadlessHost : IDisposable
{
    public ClientHost Host { get; }
    public ManualClock Clock { get; }
    public ScriptedInput Input { get; } = new();
    public HeadlessRenderer Renderer { get; } = new();
    public TempFolder Temp { get; }
    public LogCapture Log { get; }

    public HeadlessHost(DateTime? clockStart = null, string? persistent = null, IRenderer? renderer = null, bool drawing = true)
    {
        Clock = new ManualClock(clockStart);
        Temp = new TempFolder("host-");
        Host = new ClientHost(new HostOptions { Renderer = drawing ? renderer ?? Renderer : null, Input = Input, Clock = Clock });
        Persistent = persistent ?? Temp.P("persistent");
        Directory.CreateDirectory(Persistent);
        Application.persistentDataPath = Persistent;
        GameResPath.PersistentOverride = Persistent;
        Log = new LogCapture();
    }

    /// <summary>The temporary folder of the run.</summary>
    public string Root => Temp.Path;
    public string Persistent { get; }
    public EngineLoop Loop => Host.Loop;

    /// <summary>The persistent folder (the logger's files go to its "Log").</summary>
    public string Folder => Persistent;
    /// <summary>A path under the persistent folder.</summary>
    public string P(params string[] parts) => Path.Combine([Persistent, .. parts]);
    /// <summary>The engine console lines so far.</summary>
    public string[] Lines => Log.Lines;
    /// <summary>The console lines of errors and exceptions so far.</summary>
    public string[] Errors => Log.Errors;

    /// <summary>Runs frames, moving the clock by <paramref name="dt"/> seconds before each.</summary>
    public void Frames(int n, double dt = 1 / 60.0)
    {
        for (int i = 0; i < n; i++)
        {
            Clock.Advance(dt);
            Host.Frame();
        }
    }

    /// <summary>Steps frames until the condition holds; false when it does not within <paramref name="maxFrames"/>.</summary>
    public bool FramesUntil(Func<bool> condition, int maxFrames = 120, double dt = 1 / 60.0)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Frames(1, dt);
        return condition();
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
        if (ClientHost.CurrentOrNull == Host) GameDebug.CallUpdate();
        Log.Dispose();
        Host.Dispose();
        Temp.Dispose();
    }
}
