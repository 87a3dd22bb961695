using System.Reflection;

namespace Framework.Launcher.Services;

/// <summary>
/// The services of one run, found by their type: the host registers how each is made (and with which collaborators),
/// each is made on first use and disposed, newest first, when the run ends. The script-facing statics and
/// <c>Instance</c> members answer from the current run; framework classes are handed what they use instead.
/// </summary>
/// <remarks>
/// This is the floor every subsystem may name; the host that composes the services sits above them all. The current
/// run belongs to the flow that created it (an async-local pointer), so runs of parallel tests never meet.
/// </remarks>
public abstract class HostServices
{
    static readonly AsyncLocal<HostServices?> current = new();

    readonly object gate = new();
    readonly Dictionary<Type, object?> services = new();
    readonly Dictionary<Type, Func<object>> factories = new();
    readonly Dictionary<Type, int> making = new();
    readonly List<object> created = new();
    readonly HashSet<Assembly> modulesSought = new();
    bool disposed;

    /// <summary>The running host's services of the calling flow; an error between runs.</summary>
    public static HostServices Current => CurrentOrNull
        ?? throw new InvalidOperationException("no client host is running: create one (new ClientHost(...)) first");

    /// <summary>The running host's services of the calling flow, or null between runs.</summary>
    public static HostServices? CurrentOrNull => current.Value is { disposed: false } c ? c : null;

    /// <summary>True once the run has ended.</summary>
    public bool IsDisposed => disposed;

    /// <summary>Makes this run the current one of the calling flow (and of the work it starts).</summary>
    protected void BecomeCurrent() => current.Value = this;

    /// <summary>Makes <paramref name="run"/> the calling flow's current run, answering the one before.</summary>
    protected static HostServices? SwapCurrent(HostServices? run)
    {
        var before = current.Value;
        current.Value = run;
        return before;
    }

    /// <summary>How the service of a type is made on first use; a later registration replaces an earlier one.</summary>
    public void Register<T>(Func<T> make) where T : class
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            factories[typeof(T)] = make;
        }
    }

    /// <summary>The service of a type, made by its registration on first use.</summary>
    public T Get<T>() where T : class
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (services.TryGetValue(typeof(T), out var s) && s is T found) return found;
        }
        var make = FactoryOf(typeof(T));
        int thread = Environment.CurrentManagedThreadId;
        lock (gate)
        {
            if (making.TryGetValue(typeof(T), out var by) && by == thread)
                throw new InvalidOperationException($"the service {typeof(T).Name} needs itself to be made: hand it a resolver instead");
            making[typeof(T)] = thread;
        }
        T made;
        try { made = (T)make(); }
        finally { lock (gate) making.Remove(typeof(T)); }
        lock (gate)
        {
            if (services.TryGetValue(typeof(T), out var s) && s is T raced) return raced;
            if (disposed) { (made as IDisposable)?.Dispose(); throw new ObjectDisposedException(GetType().Name); }
            services[typeof(T)] = made;
            created.Add(made);
            return made;
        }
    }

    /// <summary>Registers the run's one component of a type: made on an object of its own named for it (kept across
    /// scene loads unless <paramref name="keep"/> is false) and handed its collaborators by <paramref name="wire"/>.</summary>
    public void RegisterOne<T>(SingletonKind kind, Action<T>? wire = null, bool keep = true, string? name = null) where T : Engine.Core.Component, new() =>
        Register(() => new Singleton<T>(() => Singleton<T>.OnNewObject(wire, keep, name), kind));

    /// <summary>The holder of the run's one component of a type (see <see cref="Singleton{T}"/>).</summary>
    public Singleton<T> One<T>() where T : Engine.Core.Component, new() => Get<Singleton<T>>();

    /// <summary>The explicit creation of a service made once (a <c>CreateInstance</c>): false, and nothing made, when
    /// it exists already.</summary>
    public bool Create<T>(out T service) where T : class
    {
        if (Find<T>() is { } found) { service = found; return false; }
        service = Get<T>();
        return true;
    }

    /// <summary>The service of a type if it has been made or set, else null.</summary>
    public T? Find<T>() where T : class
    {
        lock (gate) return services.TryGetValue(typeof(T), out var s) ? s as T : null;
    }

    /// <summary>Sets (or with null clears) the service of a type, for services that come and go within a run (the
    /// managers on scene objects set themselves when made and clear themselves when destroyed).</summary>
    public void Set<T>(T? service) where T : class
    {
        lock (gate)
        {
            if (disposed) return;
            services[typeof(T)] = service;
        }
    }

    /// <summary>The running host's settings object of a type; between runs (a parser used on its own, a fuzz harness)
    /// the defaults, in a fresh object whose changes last only as long as the caller keeps it.</summary>
    public static T SettingsOf<T>() where T : class, new() => CurrentOrNull?.Get<T>() ?? new T();

    /// <summary>Called with the path of every file the framework writes (the platform layer sets it: on iOS the file
    /// is excluded from the device backup). The lower folders call <see cref="NotifyFileWritten"/>, naming no platform.</summary>
    public Action<string>? FileWritten { get; set; }

    /// <summary>Hands a written file to the running host's hook; nothing between runs.</summary>
    public static void NotifyFileWritten(string path) => CurrentOrNull?.FileWritten?.Invoke(path);

    /// <summary>Applies a module of a layer above (it registers that layer's services).</summary>
    protected abstract void UseModule(Type moduleType);

    /// <summary>Disposes the services this run made, the newest first, and forgets them all.</summary>
    protected void EndServices()
    {
        object[] toDispose;
        lock (gate)
        {
            if (disposed) return;
            toDispose = created.ToArray();
        }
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
            factories.Clear();
        }
    }

    /// <summary>The registration of a type; a type of a layer above that has none yet first has its layer's module
    /// (named by <see cref="HostModuleAttribute"/> on its assembly) applied.</summary>
    Func<object> FactoryOf(Type type)
    {
        if (RegisteredFactory(type) is { } make) return make;
        foreach (var assembly in AssembliesOf(type))
        {
            bool seek;
            lock (gate) seek = modulesSought.Add(assembly);
            if (seek)
                foreach (var m in assembly.GetCustomAttributes<HostModuleAttribute>()) UseModule(m.ModuleType);
        }
        return RegisteredFactory(type) ?? throw new InvalidOperationException($"no service of type {type.Name} is registered with the host");
    }

    /// <summary>The assemblies a type comes from: its own and those of its type arguments (a launcher generic made
    /// for a game type belongs to the game's module).</summary>
    static IEnumerable<Assembly> AssembliesOf(Type type)
    {
        yield return type.Assembly;
        if (!type.IsGenericType) yield break;
        foreach (var arg in type.GetGenericArguments())
            foreach (var a in AssembliesOf(arg)) yield return a;
    }

    Func<object>? RegisteredFactory(Type type)
    {
        lock (gate) return factories.TryGetValue(type, out var make) ? make : null;
    }
}

/// <summary>Names the module that registers an assembly's services with the host, so that the first use of one of
/// them registers them all (a layer the host cannot name).</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class HostModuleAttribute(Type moduleType) : Attribute
{
    public Type ModuleType { get; } = moduleType;
}
