using Framework.Launcher.Hosting;
using System.Text;
using Engine.Core;
using Framework.Launcher.Logging;

namespace Framework.Launcher.Tests.Logging;

/// <summary>
/// A fresh logger per test: its own temporary log folder, a manual clock at 2026-01-02 03:04:05, a frame loop
/// (so the test thread is the main thread) and the engine console captured.
/// </summary>
sealed class LogFixture : IDisposable
{
    readonly StringWriter console = new();
    ClientHost host;

    public LogFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "gamedebug-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Folder = Path.Combine(Root, "Log");
        Clock = new ManualClock(new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Local));
        host = new ClientHost(new HostOptions { Clock = Clock });
        Engine.Core.Debug.ConsoleWriter = console;
        GameDebug.UseLogFolder(Folder);
    }

    /// <summary>Ends this run and starts the next one on the same clock, logging into <paramref name="folder"/>
    /// (the fixture's own log folder by default).</summary>
    public void NewRun(string? folder = null)
    {
        host.Dispose();
        host = new ClientHost(new HostOptions { Clock = Clock });
        Engine.Core.Debug.ConsoleWriter = console;
        GameDebug.UseLogFolder(folder ?? Folder);
    }

    public string Root { get; }
    public string Folder { get; }
    public ManualClock Clock { get; }
    public EngineLoop Loop => host.Loop;

    public string Console => console.ToString();
    public string[] ConsoleLines => console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(l => l.TrimEnd('\r')).ToArray();

    public string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>The names of the files in the log folder, sorted.</summary>
    public string[] Files => Directory.Exists(Folder)
        ? Directory.GetFiles(Folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray()
        : [];

    public string[] LinesOf(string name) => File.ReadAllLines(PathOf(name), Encoding.UTF8);

    public string TextOf(string name) => File.ReadAllText(PathOf(name), Encoding.UTF8);

    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
