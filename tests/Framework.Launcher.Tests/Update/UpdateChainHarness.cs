using Testing;
using ContentBuilder;
using DevServers.Cdn;
using Engine.Core;
using Engine.Native;
using Framework.Launcher.Net;
using Framework.Launcher.Settings;
using Framework.Launcher.Update;

namespace Framework.Launcher.Tests.Update;

/// <summary>
/// The hot-update component on a frame loop with a manual clock, a persistent folder and a package folder, and the
/// local CDN on a loopback port chosen at run time serving a CDN tree signed with a key made for the test. Frames
/// wait (boundedly, in real time) for network activity before the clock moves.
/// </summary>
public sealed class UpdateHarness : HeadlessHost
{
    public const string ResDir = "r5";
    public static readonly (string priv, string pub) Key = UpdateSigning.CreateKey();

    readonly LocalServers servers = new();
    public string Package => Path.Combine(Root, "package");
    public string CdnDir => Path.Combine(Root, "cdn");
    public CdnServer Cdn { get; }
    public CdnTree Tree { get; }
    /// <summary>The updater's error reports (not the engine log).</summary>
    public new List<string> Errors { get; } = new();
    public List<string> Tips { get; } = new();
    /// <summary>The engine log so far, in order.</summary>
    public new List<(LogType type, string text)> Log => base.Log.Entries;
    public List<(string url, string msg)> Reports { get; } = new();

    public UpdateHarness(RuntimePlatform platform = RuntimePlatform.WindowsPlayer) : base(platform: platform)
    {
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(CdnDir);
        Application.streamingAssetsPath = Package;
        Application.dataPath = Root;
        DeviceSimulator.Install(new DeviceSimulator.Settings());
        UpdateSigning.PublicKeyPem = Key.pub;
        GameSetting.ResDir = ResDir;
        Cdn = servers.Cdn(CdnDir);
        Tree = new CdnTree(CdnDir, ResDir, Key.priv);
        CdnReport.Report = (url, msg) => Reports.Add((url, msg));
    }

    public new IEnumerable<string> Lines => Log.Select(l => l.text);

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

    public int Hits(string path) => Settled().Count(e => e.Path == path);
    public int HitsUnder(string prefix) => Settled().Count(e => e.Path.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>The CDN's log once the requests in flight are logged: the client can hold an answer before the server
    /// has logged it. A request the CDN holds on purpose (a stall) is waited for a second at most.</summary>
    IReadOnlyList<CdnLogEntry> Settled()
    {
        SpinWait.SpinUntil(() => Cdn.InFlight == 0, 1000);
        return Cdn.Log;
    }

    public void Frame(double dt = 0.1) => FrameAfterWork(dt);

    public void RunUntil(Func<bool> condition, int maxFrames = 1500)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Frame();
        Assert.True(condition(), $"not reached within {maxFrames} frames; cdn requests: {string.Join(",", Cdn.Log.Select(e => e.Path + ":" + e.Status))}; errors: {string.Join(" | ", Errors)}; log:\n" + string.Join("\n", Lines.TakeLast(10)));
    }

    /// <summary>Runs frames until the flag is set or an error was reported.</summary>
    public void RunUntilDoneOrError(Func<bool> done, int maxFrames = 1500) => RunUntil(() => done() || Errors.Count > 0, maxFrames);

    public override void Dispose()
    {
        base.Dispose();
        servers.Dispose();
    }
}
