using Engine.Core;
using Engine.Rendering;

namespace Framework.Launcher.Hosting;

/// <summary>
/// The services of one run of the client: the frame loop, the clock, the logger, the asset catalog and manager, the
/// updater, the HTTP and network managers, the script host and the other per-run services, each created on first use
/// and disposed with the host. The static <c>Instance</c> members that the scripts name answer the current host's
/// service, so a new host starts from fresh services and disposing it leaves nothing behind.
/// </summary>
/// <remarks>
/// The per-frame and set-up steps of the script host run in the order of <see cref="Steps"/>; the game layer adds its
/// own through <see cref="IHostModule"/>, since this layer cannot name it. The running host belongs to the flow that
/// created it, as its engine run does: the code it calls and the work it starts see it, and hosts of other flows
/// (tests in parallel) never do.
/// </remarks>
public sealed class ClientHost : IDisposable
{
    static readonly AsyncLocal<ClientHost?> current = new();

    readonly object gate = new();
    readonly Dictionary<Type, object?> services = new();
    readonly List<object> created = new();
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
        current.Value = this;
    }

    /// <summary>The running host of the calling flow; a script-facing <c>Instance</c> answers its service.</summary>
    public static ClientHost Current => current.Value is { disposed: false } h ? h
        : throw new InvalidOperationException("no client host is running: create one (new ClientHost(...)) first");

    /// <summary>The running host of the calling flow, or null between runs.</summary>
    public static ClientHost? CurrentOrNull => current.Value is { disposed: false } h ? h : null;

    public HostOptions Options { get; }
    public IClock Clock { get; }
    public EngineLoop Loop { get; }

    /// <summary>The ordered steps the script host runs at set-up, every frame, every late frame and at shut-down.</summary>
    public HostSteps Steps { get; } = new();

    /// <summary>The service of a type, created on first use.</summary>
    public T Service<T>() where T : class, new() => Service(static () => new T());

    /// <summary>The service of a type, made by <paramref name="create"/> on first use.</summary>
    public T Service<T>(Func<T> create) where T : class
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (services.TryGetValue(typeof(T), out var s) && s is T found) return found;
        }
        var made = create();
        lock (gate)
        {
            if (services.TryGetValue(typeof(T), out var s) && s is T raced) return raced;
            services[typeof(T)] = made;
            created.Add(made);
            return made;
        }
    }

    /// <summary>
    /// The running host's settings object of a type; between runs (a parser used on its own, a fuzz harness) the
    /// defaults, in a fresh object whose changes last only as long as the caller keeps it.
    /// </summary>
    public static T SettingsOf<T>() where T : class, new() => CurrentOrNull?.Service<T>() ?? new T();

    /// <summary>The service of a type if one has been created or set, else null.</summary>
    public T? Find<T>() where T : class
    {
        lock (gate) return services.TryGetValue(typeof(T), out var s) ? s as T : null;
    }

    /// <summary>Sets (or with null clears) the service of a type, for services that create themselves.</summary>
    public void Set<T>(T? service) where T : class
    {
        lock (gate)
        {
            if (disposed) return;
            services[typeof(T)] = service;
        }
    }

    /// <summary>Lets a module register its services and steps once per host.</summary>
    public void Use(IHostModule module)
    {
        lock (gate) if (!modules.Add(module.GetType())) return;
        module.Register(this);
    }

    public bool Uses<T>() where T : IHostModule
    {
        lock (gate) return modules.Contains(typeof(T));
    }

    /// <summary>Called with the path of every file the framework writes (the platform layer sets it: on iOS the file
    /// is excluded from the device backup). The lower folders call <see cref="NotifyFileWritten"/>, naming no platform.</summary>
    public Action<string>? FileWritten { get; set; }

    /// <summary>Hands a written file to the running host's hook; nothing between runs.</summary>
    public static void NotifyFileWritten(string path) => CurrentOrNull?.FileWritten?.Invoke(path);

    /// <summary>Runs one frame on the host's clock.</summary>
    public void Frame() => Loop.Frame();

    /// <summary>Destroys the run's scene objects, disposes the services this host created, the newest first, then the
    /// frame loop with its engine run.</summary>
    public void Dispose()
    {
        object[] toDispose;
        lock (gate)
        {
            if (disposed) return;
            toDispose = created.ToArray();
        }
        var before = current.Value;
        current.Value = this;
        var run = Loop.EngineRun;
        try
        {
            // Disposing from another flow serves this run for the while; the run's own flow goes back to the run
            // that was current before it.
            using (EngineRun.CurrentOrNull == run ? default : run.Enter())
            {
                Loop.EngineRun.DestroySceneObjects();
                for (int i = toDispose.Length - 1; i >= 0; i--)
                {
                    try { (toDispose[i] as IDisposable)?.Dispose(); }
                    catch (Exception e) { Console.Error.WriteLine($"{toDispose[i].GetType().Name} failed to close: {e.Message}"); }
                }
                lock (gate)
                {
                    disposed = true;
                    services.Clear();
                    created.Clear();
                }
                Steps.Clear();
                Loop.Dispose();
            }
        }
        finally { current.Value = before == this ? null : before; }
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
