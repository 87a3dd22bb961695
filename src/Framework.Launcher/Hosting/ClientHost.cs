using Engine.Core;
using Engine.Rendering;
using Framework.Launcher.Services;

namespace Framework.Launcher.Hosting;

/// <summary>
/// One run of the client: the frame loop, the clock and the services of the run. The host is the composition root of
/// the launcher layer: it registers how each service is made and hands each its collaborators (see
/// <see cref="LauncherServices"/>); the game layer registers its own through <see cref="IHostModule"/>, since this
/// layer cannot name it. Disposing the host ends the run and disposes what it made.
/// </summary>
/// <remarks>
/// The per-frame and set-up steps of the script host run in the order of <see cref="Steps"/>. The running host belongs
/// to the flow that created it, as its engine run does: the code it calls and the work it starts see it, and hosts of
/// other flows (tests in parallel) never do.
/// </remarks>
public sealed class ClientHost : HostServices, IDisposable
{
    readonly HashSet<Type> modules = new();
    bool disposed;

    /// <summary>Creates the host of a run, with the frame loop and the engine run under it, and makes it the current
    /// one of the calling flow; a flow runs one host at a time.</summary>
    public ClientHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        if (CurrentOrNull != null)
            throw new InvalidOperationException("a client host is already running: dispose it before creating another");
        Clock = Options.Clock ?? new SystemClock();
        Loop = new EngineLoop(Options.Renderer, Options.Input, Clock, Options.Run ?? new EngineRun(Options.Engine));
        BecomeCurrent();
        LauncherServices.Register(this);
    }

    /// <summary>The running host of the calling flow; a script-facing <c>Instance</c> answers its service.</summary>
    public static new ClientHost Current => (ClientHost)HostServices.Current;

    /// <summary>The running host of the calling flow, or null between runs.</summary>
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

    /// <summary>Destroys the run's scene objects, disposes the services this host made, the newest first, then the
    /// frame loop with its engine run.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var before = SwapCurrent(this);
        var run = Loop.EngineRun;
        try
        {
            // Disposing from another flow serves this run for the while; the run's own flow goes back to the run
            // that was current before it.
            using (EngineRun.CurrentOrNull == run ? default : run.Enter())
            {
                run.DestroySceneObjects();
                EndServices();
                Steps.Clear();
                Loop.Dispose();
            }
        }
        finally { SwapCurrent(before == this ? null : before); }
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
    /// <summary>The engine run the frame loop takes over (built first, e.g. to open the window on it); null builds
    /// one from <see cref="Engine"/>.</summary>
    public EngineRun? Run { get; init; }
    /// <summary>The platform and folders of the engine run that the host builds when <see cref="Run"/> is null.</summary>
    public EngineRunOptions? Engine { get; init; }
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
