using Engine.Core;
using Engine.Rendering;
using Framework.Launcher.Logging;
using Framework.Launcher.Hosting;
using Framework.Launcher.Settings;
using Framework.Launcher.Update;
using Engine.Net;

namespace Testing;

/// <summary>
/// A fresh client host for one test: headless drawing, scripted input, a manual clock, an engine run of its own on
/// the given platform with its own temporary folder as the persistent folder (the logger writing under it), and the
/// engine log captured. Disposing it ends the run and deletes the folder; nothing of the run is left for another test,
/// and tests of other classes run beside it.
/// </summary>
public class HeadlessHost : IDisposable
{
    /// <summary>The host of the run.</summary>
    public ClientHost ClientHost { get; }
    public ManualClock Clock { get; }
    public ScriptedInput Input { get; } = new();
    public HeadlessRenderer Renderer { get; } = new();
    public TempFolder Temp { get; }
    public LogCapture Log { get; }

    public HeadlessHost(DateTime? clockStart = null, string? persistent = null, IRenderer? renderer = null, bool drawing = true,
        RuntimePlatform platform = RuntimePlatform.WindowsPlayer)
    {
        Clock = new ManualClock(clockStart);
        Temp = new TempFolder("host-");
        Persistent = persistent ?? Temp.P("persistent");
        Directory.CreateDirectory(Persistent);
        ClientHost = new ClientHost(new HostOptions
        {
            Renderer = drawing ? renderer ?? Renderer : null, Input = Input, Clock = Clock,
            Engine = new EngineRunOptions { Platform = platform, PersistentDataPath = Persistent },
        });
        GameResPath.PersistentOverride = Persistent;
        Log = new LogCapture();
    }

    /// <summary>The temporary folder of the run.</summary>
    public string Root => Temp.Path;
    public string Persistent { get; }
    public EngineLoop Loop => ClientHost.Loop;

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
            ClientHost.Frame();
        }
    }

    /// <summary>
    /// One frame, <paramref name="dt"/> seconds later, after giving the work that runs outside the frames up to 50 ms
    /// of real time each: answering downloads, zip jobs and digests or writes on the thread pool (which other tests
    /// may keep busy). <paramref name="idleSleep"/> gives pool work a moment when none of them is known to run.
    /// </summary>
    public void FrameAfterWork(double dt, bool idleSleep = false)
    {
        bool waited = false;
        if (WebRequest.RunningCount > 0) { WebRequest.WaitForActivity(WebRequest.Activity, 50); waited = true; }
        if (ZipProxy.HasTask()) { SpinWait.SpinUntil(() => ZipProxy.AllProxyList.ToArray().All(j => j.IsDone), 50); waited = true; }
        if (AssetUpdate.BackgroundWorkCount > 0) { SpinWait.SpinUntil(() => AssetUpdate.BackgroundWorkCount == 0, 50); waited = true; }
        if (!waited && idleSleep) Thread.Sleep(1);
        Clock.Advance(dt);
        ClientHost.Frame();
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
        if (ClientHost.CurrentOrNull == ClientHost) GameDebug.CallUpdate();
        Log.Dispose();
        ClientHost.Dispose();
        Temp.Dispose();
    }
}
