using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.IO;
using Engine.Native;
using Engine.Rendering;
using Engine.UI;
using Framework.Launcher.Services;

namespace Framework.Launcher.Hosting;

/// <summary>
/// One run of the client: the frame loop, the clock and the services of the run. The host is the composition root of
/// the launcher layer: it registers how each service is made and hands each its collaborators (see
/// <see cref="LauncherServices"/>); the game layer registers its own through <see cref="IHostModule"/>, since this
/// layer cannot name it. Disposing the host ends the run and disposes what it made.
/// </summary>
/// <remarks>
/// The per-frame and set-up steps of the script host run in the order of <see cref="Steps"/>.
/// </remarks>
public sealed class ClientHost : HostServices, IDisposable
{
    readonly HashSet<Type> modules = new();
    bool disposed;

    /// <summary>Creates the host of a run and makes it the current one; only one host runs at a time.</summary>
    public ClientHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        BecomeCurrent();
        ClearEngineRun();
        Clock = Options.Clock ?? new SystemClock();
        Loop = new EngineLoop(Options.Renderer, Options.Input, Clock);
        LauncherServices.Register(this);
    }

    /// <summary>
    /// The engine's facades (scene, resources, preferences, simulators, draw calls) keep the state of the run that
    /// owns them; a host starts and ends with them empty. This is the one place that clears them.
    /// </summary>
    static void ClearEngineRun()
    {
        SceneManager.Reset();
        Resources.ClearCache();
        Resources.Root = null;
        PlayerPrefs.Unload();
        ApplicationRestart.Handler = null;
        JavaSimulator.Reset();
        IosNativeSimulator.Reset();
        NativeMessages.Clear();
        CrashReport.Clear();
        Microphone.Reset();
        UIDrawCall.Reset();
        Screen.ResetRun();
        Application.ResetBrowser();
        AssetArchive.UnloadAllArchives(true);
    }

    /// <summary>The running host.</summary>
    public static new ClientHost Current => (ClientHost)HostServices.Current;

    /// <summary>The running host, or null between runs.</summary>
    public static new ClientHost? CurrentOrNull => HostServices.CurrentOrNull as ClientHost;

    public HostOptions Options { get; }
    public IClock Clock { get; }
    public EngineLoop Loop { get; }

    /// <summary>The ordered steps the script host runs at set-up, every frame, every late frame and at shut-down.</summary>
    public HostSteps Steps { get; } = new();

    /// <summary>Lets a module register its services and steps once per host.</summary>
    public void Use(IHostModule module)
    {
        lock (modules) if (!modules.Add(module.GetType())) return;
        module.Register(this);
    }

    public bool Uses<T>() where T : IHostModule
    {
        lock (modules) return modules.Contains(typeof(T));
    }

    protected override void UseModule(Type moduleType)
    {
        lock (modules) if (modules.Contains(moduleType)) return;
        Use((IHostModule)Activator.CreateInstance(moduleType)!);
    }

    /// <summary>Runs one frame on the host's clock.</summary>
    public void Frame() => Loop.Frame();

    /// <summary>Disposes the frame loop and the services this host made, the newest first.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        SceneManager.Reset();
        Loop.Dispose();
        EndServices();
        Steps.Clear();
        ClearEngineRun();
        LeaveCurrent();
    }
}

/// <summary>How a host runs: headless by default, on the system clock.</summary>
public sealed record HostOptions
{
    /// <summary>The drawing target; null draws nothing (headless).</summary>
    public IRenderer? Renderer { get; init; }
    public IInputSource? Input { get; init; }
    /// <summary>The clock of the frame loop; null is the system clock. Tests pass a <see cref="ManualClock"/>.</summary>
    public IClock? Clock { get; init; }
}

/// <summary>A part of a layer above the launcher that registers its services and steps with the host.</summary>
public interface IHostModule
{
    void Register(ClientHost host);
}

/// <summary>When a host step runs.</summary>
public enum HostPhase
{
    /// <summary>Before the script state is created.</summary>
    SetUp,
    /// <summary>Every frame, before the scripts' update.</summary>
    Frame,
    /// <summary>Every late frame, after the scripts' late update.</summary>
    LateFrame,
    /// <summary>When the script host goes.</summary>
    ShutDown,
}

/// <summary>The named steps of each phase, run in the order they were added; a step can be replaced by name.</summary>
public sealed class HostSteps
{
    readonly Dictionary<HostPhase, List<(string name, Action run)>> phases = new();

    /// <summary>Appends a step to a phase; a step of the same name in the phase is replaced where it stands.</summary>
    public void Add(HostPhase phase, string name, Action run)
    {
        var list = List(phase);
        int i = list.FindIndex(s => s.name == name);
        if (i >= 0) list[i] = (name, run);
        else list.Add((name, run));
    }

    /// <summary>Replaces a registered step (tests record or stub one); an unknown name is an error.</summary>
    public void Replace(HostPhase phase, string name, Action run)
    {
        var list = List(phase);
        int i = list.FindIndex(s => s.name == name);
        if (i < 0) throw new ArgumentException($"no {phase} step named {name}", nameof(name));
        list[i] = (name, run);
    }

    public IReadOnlyList<string> Names(HostPhase phase) => List(phase).Select(s => s.name).ToList();

    /// <summary>Runs the steps of a phase in order.</summary>
    public void Run(HostPhase phase)
    {
        var list = List(phase);
        for (int i = 0; i < list.Count; i++) list[i].run();
    }

    internal void Clear() => phases.Clear();

    List<(string name, Action run)> List(HostPhase phase)
    {
        if (!phases.TryGetValue(phase, out var list)) phases[phase] = list = new();
        return list;
    }
}
