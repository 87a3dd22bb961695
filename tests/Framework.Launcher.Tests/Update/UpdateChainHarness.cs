using ContentBuilder;
using DevServers.Cdn;
using Engine.Core;
using Engine.Native;
using Engine.Net;
using Engine.Rendering;
using Framework.Launcher.Net;
using Framework.Launcher.Reports;
using Framework.Launcher.Startup;
using Framework.Launcher.Tests.Startup;
using Framework.Launcher.Update;
using WebRequest = Engine.Net.WebRequest;

namespace Framework.Launcher.Tests.Update;

[CollectionDefinition("UpdateChain", DisableParallelization = true)]
public sealed class UpdateChainCollection;

/// <summary>
/// The hot-update component on a frame loop with a manual clock, a persistent folder and a package folder, and the
/// local CDN on a loopback port chosen at run time serving a CDN tree signed with a key made for the test. Frames
/// wait (boundedly, in real time) for network activity before the clock moves.
/// </summary>
public sealed class UpdateHarness : IDisposable
{
    public const string ResDir = "r5";
    public static readonly (string priv, string pub) Key = UpdateSigning.CreateKey();

    public string Root { get; } = Directory.CreateTempSubdirectory("update-").FullName;
    public string Persistent => Path.Combine(Root, "persistent");
    public string Package => Path.Combine(Root, "package");
    public string CdnDir => Path.Combine(Root, "cdn");
    public CdnServer Cdn { get; }
    public CdnTree Tree { get; }
    public ManualClock Clock { get; } = new();
    public EngineLoop Loop { get; }
    public List<string> Errors { get; } = new();
    public List<string> Tips { get; } = new();
    public List<(LogType type, string text)> Log { get; } = new();
    public List<(string url, string msg)> Reports { get; } = new();

    public UpdateHarness(RuntimePlatform platform = RuntimePlatform.WindowsPlayer)
    {
        LauncherHarness.ResetStatics();
        GameLauncher.ResetUpdateModeForTests();
        ZipProxy.ResetForTests();
        ZipManager.ResetForTests();
        HttpController.ResetForTests();
        typeof(GameLauncher).GetProperty(nameof(GameLauncher.androidUpdateInfo))!.GetSetMethod(true)!.Invoke(null, [null]);
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(CdnDir);
        Application.platform = platform;
        Application.streamingAssetsPath = Package;
        Application.persistentDataPath = Persistent;
        Application.dataPath = Root;
        GameResPath.PersistentOverride = Persistent;
        DeviceSimulator.Install(new DeviceSimulator.Settings());
        UpdateSigning.PublicKeyPem = Key.pub;
        GameSetting.ResDir = ResDir;
        Cdn = new CdnServer(CdnDir);
        Cdn.Start(0);
        Tree = new CdnTree(CdnDir, ResDir, Key.priv);
        Loop = new EngineLoop(new HeadlessRenderer(), new ScriptedInput(), Clock);
        Engine.Core.Debug.ConsoleWriter = TextWriter.Null;
        Application.logMessageReceived += OnLog;
        CdnReport.Report = (url, msg) => Reports.Add((url, msg));
    }

    void OnLog(string text, string stack, LogType type) => Log.Add((type, text));

    public IEnumerable<string> Lines => Log.Select(l => l.text);

    /// <summary>The CDN root of one of "master", "slave", "source" (all served from the same tree).</summary>
    public string RootUrl(string name = "master") => Cdn.RootUrl(name) + "/" + ResDir + "/android";

    /// <summary>The server path of a file of the tree under a root.</summary>
    public static string PathOf(string relative, string root = "master") => $"/{root}/{ResDir}/android/{relative}";

    public AssetUpdate Start(params string[] roots)
    {
        AssetUpdate.CreateInstance();
        var u = AssetUpdate.Instance!;
        u.SetLogHandler(Tips.Add, Errors.Add);
        u.Setup(roots.Length > 0 ? roots.ToList() : [RootUrl()]);
        return u;
    }

    public void Rule(string path, FaultKind fault, Action<FaultRule>? more = null)
    {
        var r = new FaultRule { Path = path, Fault = fault };
        more?.Invoke(r);
        Cdn.AddRule(r);
    }

    public int Hits(string path) => Cdn.Log.Count(e => e.Path == path);
    public int HitsUnder(string prefix) => Cdn.Log.Count(e => e.Path.StartsWith(prefix, StringComparison.Ordinal));

    public void Frame(double dt = 0.1)
    {
        if (WebRequest.RunningCount > 0) WebRequest.WaitForActivity(WebRequest.Activity, 50);
        // Extraction runs on the thread pool, which other tests may keep busy: give a running job real time too.
        if (ZipProxy.HasTask()) SpinWait.SpinUntil(() => ZipProxy.AllProxyList.ToArray().All(j => j.IsDone), 50);
        // Digests and writes of downloads run on the pool too.
        if (AssetUpdate.BackgroundWorkCount > 0) SpinWait.SpinUntil(() => AssetUpdate.BackgroundWorkCount == 0, 50);
        Clock.Advance(dt);
        Loop.Frame();
    }

    public void RunUntil(Func<bool> condition, int maxFrames = 1500)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Frame();
        Assert.True(condition(), $"not reached within {maxFrames} frames; cdn requests: {string.Join(",", Cdn.Log.Select(e => e.Path + ":" + e.Status))}; errors: {string.Join(" | ", Errors)}; log:\n" + string.Join("\n", Lines.TakeLast(10)));
    }

    /// <summary>Runs frames until the flag is set or an error was reported.</summary>
    public void RunUntilDoneOrError(Func<bool> done, int maxFrames = 1500) => RunUntil(() => done() || Errors.Count > 0, maxFrames);

    public string P(string name) => Path.Combine(Persistent, name);

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        CdnReport.Report = null;
        UpdateSigning.ResetForTests();
        GameLauncher.ResetUpdateModeForTests();
        Loop.Dispose();
        SceneManager.Reset();
        Cdn.Dispose();
        LauncherHarness.ResetStatics();
        Engine.Core.Debug.ConsoleWriter = Console.Out;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
