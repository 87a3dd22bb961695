using Testing;
using Framework.Launcher.Hosting;
using System.Net;
using DevServers.Cdn;
using Engine.Core;
using Engine.Net;
using Framework.Launcher.Logging;
using Framework.Launcher.Net;

namespace Framework.Launcher.Tests.Net;

/// <summary>
/// A frame loop on a manual clock, the local CDN on a loopback port chosen at run time, a table resolver that knows
/// "cdn.test" (and nothing else), a fresh HTTP controller and the log lines captured. Frames wait (boundedly, in real
/// time) for network activity before the clock moves, so a transfer that is answering is not mistaken for a stall.
/// </summary>
public sealed class NetHarness : HeadlessHost
{
    public const string Host = "cdn.test";

    readonly LocalServers servers = new();
    public string Content { get; }
    public CdnServer Cdn { get; }
    public TableHostResolver Resolver { get; } = new();
    /// <summary>The engine log so far, in order.</summary>
    public new List<(LogType type, string text)> Log => base.Log.Entries;
    public List<(string url, string msg)> Reports { get; } = new();

    public NetHarness() : base(drawing: false)
    {
        Content = Path.Combine(Root, "cdn");
        Directory.CreateDirectory(Content);
        Cdn = servers.Cdn(Content);
        Resolver.Add(Host, IPAddress.Loopback);
        HostResolver.Current = Resolver;
        GameDebug.UseLogFolder(Path.Combine(Root, "Log"));
        CdnReport.Report = (url, msg) => Reports.Add((url, msg));
    }

    /// <summary>Replaces the run's HTTP controller by a fresh one.</summary>
    public void NewHttpController() => ClientHost.Set<HttpController>(null);

    public new IEnumerable<string> Lines => Log.Select(l => l.text);
    public int Count(string prefix) => Log.Count(l => l.text.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>"http://cdn.test:PORT" + path.</summary>
    public string Url(string path) => $"http://{Host}:{Cdn.Port}{path}";

    public string Put(string name, byte[] bytes)
    {
        var path = Path.Combine(Content, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string Put(string name, string text) => Put(name, System.Text.Encoding.UTF8.GetBytes(text));

    public void Rule(string path, FaultKind fault, Action<FaultRule>? more = null)
    {
        var r = new FaultRule { Path = path, Fault = fault };
        more?.Invoke(r);
        Cdn.AddRule(r);
    }

    /// <summary>Requests the server logged for a path.</summary>
    public int Hits(string path) => Cdn.Log.Count(e => e.Path == path);

    /// <summary>One frame, <paramref name="dt"/> seconds later; waits up to 50 ms of real time for network activity
    /// first, and gives work on pool threads (inflation, extraction) a moment too.</summary>
    public void Frame(double dt = 0.05) => FrameAfterWork(dt, idleSleep: true);

    /// <summary>Steps frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public void RunUntil(Func<bool> condition, double dt = 0.05, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Frame(dt);
        Assert.True(condition(), $"not reached within {maxFrames} frames; log:\n" + string.Join("\n", Lines.TakeLast(8)));
    }

    /// <summary>Waits (real time, bounded) until the server has logged <paramref name="count"/> requests to a path:
    /// the log entry of an aborted request is written when the server notices the abort.</summary>
    public void WaitForHits(string path, int count)
    {
        SpinWait.SpinUntil(() => Hits(path) >= count, 5000);
        Assert.Equal(count, Hits(path));
    }

    public override void Dispose()
    {
        base.Dispose();
        servers.Dispose();
    }
}
