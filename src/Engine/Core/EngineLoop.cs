using System.Collections.Concurrent;
using System.Reflection;
using Engine.Rendering;

namespace Engine.Core;

/// <summary>
/// The frame loop. One frame: time, input, queued main-thread work, <c>Start</c> of new components, <c>Update</c>,
/// step sequences, <c>LateUpdate</c>, drawing, end-of-frame sequences, then the destruction of objects destroyed
/// during the frame.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    readonly List<MonoBehaviour> behaviours = new();
    readonly List<MonoBehaviour> pendingStart = new();
    MonoBehaviour[] snapshot = new MonoBehaviour[64];
    readonly List<EngineObject> destroyQueue = new();
    readonly ConcurrentQueue<Action> mainThreadQueue = new();
    readonly List<Action> frameHooks = new();
    readonly List<Task> background = new();
    readonly WorldDrawing worldDrawing = new();
    readonly TimeState time;
    /// <summary>The loop's random numbers (<see cref="RandomNumbers"/>).</summary>
    internal Random random = new();
    double lastClock;
    bool quitRequested;
    bool quitting;

    /// <summary>Builds the frame loop of a new run (or of <paramref name="run"/>, which it then owns) and makes the
    /// run the current one of the calling flow.</summary>
    public EngineLoop(IRenderer? renderer = null, IInputSource? input = null, IClock? clock = null, EngineRun? run = null)
    {
        if (Current != null) throw new InvalidOperationException("a frame loop is already running");
        if (run is { Loop: not null }) throw new InvalidOperationException("the run already has a frame loop");
        if (run is { IsDisposed: true }) throw new ObjectDisposedException(nameof(EngineRun));
        EngineRun = run ?? new EngineRun();
        if (run != null) run.Enter();
        EngineRun.Loop = this;
        Renderer = renderer ?? new HeadlessRenderer();
        time = EngineRun.Time;
        EngineRun.Input = input ?? new ScriptedInput();
        if (clock != null) time.clock = clock;
        SettleBackgroundWork = time.clock is ManualClock;
        time.Reset();
        lastClock = time.clock.Now;
        EngineRun.MainThreadId = Environment.CurrentManagedThreadId;
        EngineRun.App.isPlaying = true;
        EngineRun.App.isQuitting = false;
    }

    bool disposed;

    /// <summary>The frame loop of the calling flow's run, or null.</summary>
    public static EngineLoop? Current => EngineRun.CurrentOrNull?.Loop is { disposed: false } l ? l : null;

    /// <summary>True on the thread that runs the current run's frames.</summary>
    public static bool IsMainThread => EngineRun.CurrentOrNull is { } r && Environment.CurrentManagedThreadId == r.MainThreadId;

    /// <summary>The engine state this loop runs on.</summary>
    public EngineRun EngineRun { get; }

    /// <summary>Makes the loop's run current for the call, unless it is already (which costs nothing).</summary>
    EngineRun.Scope Enter() => EngineRun.CurrentOrNull == EngineRun ? default : EngineRun.Enter();

    public IRenderer Renderer { get; }
    public CoroutineScheduler Coroutines { get; } = new();
    public bool QuitRequested => quitRequested;

    /// <summary>Runs an action on the main thread at the start of the next frame (callable from any thread).</summary>
    public void Post(Action action) => mainThreadQueue.Enqueue(action);

    /// <summary>
    /// Whether each frame first waits for the worker-thread work that requests started before it (see
    /// <see cref="RunInBackground{T}"/>). On by default under a manual clock, so that tests step frames
    /// deterministically; off under the system clock, where the main thread never waits for workers.
    /// </summary>
    public bool SettleBackgroundWork { get; set; }

    /// <summary>Runs <paramref name="work"/> on a worker thread for a request that the main thread polls on later
    /// frames; the running loop keeps track of it for <see cref="SettleBackgroundWork"/>.</summary>
    public static Task<T> RunInBackground<T>(Func<T> work)
    {
        var task = Task.Run(work);
        if (Current is { } loop) lock (loop.background) loop.background.Add(task);
        return task;
    }

    void Settle()
    {
        Task[] pending;
        lock (background)
        {
            pending = background.ToArray();
            background.Clear();
        }
        if (!SettleBackgroundWork || pending.Length == 0) return;
        try
        {
            if (!Task.WaitAll(pending, TimeSpan.FromSeconds(30))) Debug.LogError("background work still runs after 30 s; the frame goes on");
        }
        catch (AggregateException) { } // a failed task reports through its request
    }

    /// <summary>Adds a callback that runs every frame after the input step and before <c>Update</c>.</summary>
    public void AddFrameHook(Action hook) => frameHooks.Add(hook);
    public void RemoveFrameHook(Action hook) => frameHooks.Remove(hook);

    UI.UISystem? ui;
    /// <summary>The UI of this loop (widgets, panels, event cameras), created on first use.</summary>
    public UI.UISystem UI => ui ??= new UI.UISystem(this);

    /// <summary>Raised when a dynamic font's glyph texture was made again (its glyphs moved): text drawn as meshes
    /// with it is made again.</summary>
    internal event Action<Assets.Font>? FontTextureRebuilt;

    internal void RaiseFontTextureRebuilt(Assets.Font font)
    {
        var handlers = FontTextureRebuilt;
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<Assets.Font>)h)(font); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    Physics.PhysicsScene? physics;
    /// <summary>The world's colliders of this loop, which ray casts test.</summary>
    public Physics.PhysicsScene Physics => physics ??= new Physics.PhysicsScene();

    Gestures.GestureRecognizer? gestures;
    /// <summary>The touch gestures of this loop, recognised from its input every frame once asked for.</summary>
    public Gestures.GestureRecognizer Gestures => gestures ??= new Gestures.GestureRecognizer(this);

    /// <summary>Draw callbacks in order, after <c>LateUpdate</c>; the UI toolkit draws through one.</summary>
    public event Action<IRenderer>? Drawing;

    internal void RequestQuit() => quitRequested = true;

    /// <summary>Runs one frame with the time elapsed on the clock since the previous one.</summary>
    public void Frame()
    {
        using var entered = Enter();
        EngineRun.MainThreadId = Environment.CurrentManagedThreadId;
        Settle();
        var t = time;
        double now = t.clock.Now;
        float unscaled = (float)Math.Max(0, now - lastClock);
        lastClock = now;
        t.unscaledDeltaTime = unscaled;
        float dt = Math.Min(unscaled, t.maximumDeltaTime) * t.scale;
        t.deltaTime = dt;
        t.time += dt;
        t.unscaledTime += unscaled;
        t.frameCount++;

        EngineRun.Input.Poll();
        while (mainThreadQueue.TryDequeue(out var work)) Guard(work);
        EngineRun.Messages.Deliver();
        for (int i = 0; i < frameHooks.Count; i++) Guard(frameHooks[i]);

        RunPendingStarts();
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var b = snapshot[i];
            if (b.HasUpdate && b.started && b.isActiveAndEnabled) Call(b, static x => x.Update());
        }
        Coroutines.Tick(t.time, t.clock.Now);
        RunPendingStarts();
        n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var b = snapshot[i];
            if (b.HasLateUpdate && b.started && b.isActiveAndEnabled) Call(b, static x => x.LateUpdate());
        }
        Array.Clear(snapshot, 0, n);

        Renderer.BeginFrame();
        try { worldDrawing.Draw(Renderer); }
        catch (Exception e) { Debug.LogException(e); }
        try { Drawing?.Invoke(Renderer); }
        catch (Exception e) { Debug.LogException(e); }
        GuiPass();
        Renderer.EndFrame();

        Coroutines.TickEndOfFrame();
        FlushDestroyed();
        if (quitRequested && !quitting) BroadcastQuit();
    }

    /// <summary>The immediate-mode GUI of the frame: each started, enabled component with an <c>OnGUI</c> draws its
    /// controls over everything else, its layout starting at the top left.</summary>
    void GuiPass()
    {
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var b = snapshot[i];
            if (!b.HasGui || !b.started || !b.isActiveAndEnabled) continue;
            using (ImmediateGui.Begin(Renderer)) Call(b, static x => x.OnGUI());
        }
        Array.Clear(snapshot, 0, n);
    }

    int Snapshot()
    {
        if (snapshot.Length < behaviours.Count) snapshot = new MonoBehaviour[behaviours.Count * 2];
        behaviours.CopyTo(snapshot);
        return behaviours.Count;
    }

    void RunPendingStarts()
    {
        for (int guard = 0; pendingStart.Count > 0 && guard < 16; guard++)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var b in batch)
            {
                if (b.destroyed || b.started) continue;
                if (!b.isActiveAndEnabled) { b.registered = false; continue; }
                b.started = true;
                Call(b, static x => x.Start());
            }
        }
    }

    static void Call(MonoBehaviour b, Action<MonoBehaviour> step)
    {
        try { step(b); }
        catch (Exception e) { Debug.LogException(e, b); }
    }

    static void Guard(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal void Unregister(MonoBehaviour b)
    {
        behaviours.Remove(b);
        pendingStart.Remove(b);
    }

    internal void QueueDestroy(EngineObject obj) => destroyQueue.Add(obj);

    void FlushDestroyed()
    {
        for (int i = 0; i < destroyQueue.Count; i++) destroyQueue[i].DestroyNow();
        destroyQueue.Clear();
    }

    internal static void Awaken(MonoBehaviour b)
    {
        var (u, l, g) = OverrideInfo(b.GetType());
        b.HasUpdate = u;
        b.HasLateUpdate = l;
        b.HasGui = g;
        var loop = Current;
        if (loop != null) { loop.behaviours.Add(b); b.registered = true; }
        if (!b.gameObject.activeInHierarchy) return;
        b.awoken = true;
        Call(b, static x => x.Awake());
        if (!b.destroyed && b.enabled) Call(b, static x => x.OnEnable());
        if (!b.destroyed) loop?.pendingStart.Add(b);
    }

    internal void OnActivated(GameObject go)
    {
        foreach (var b in go.GetComponentsInChildren<MonoBehaviour>())
        {
            if (!b.awoken && b.gameObject.activeInHierarchy)
            {
                b.awoken = true;
                Call(b, static x => x.Awake());
                if (!b.destroyed && b.enabled) Call(b, static x => x.OnEnable());
            }
            else if (b.awoken && b.enabled && !b.destroyed) Call(b, static x => x.OnEnable());
            if (!b.started && !b.destroyed) pendingStart.Add(b);
        }
    }

    /// <summary>An active object is about to go inactive: its enabled components below it are disabled.</summary>
    internal static void OnDeactivating(GameObject go)
    {
        foreach (var b in go.GetComponentsInChildren<MonoBehaviour>())
            if (b.awoken && b.enabled && !b.destroyed) Call(b, static x => x.OnDisable());
    }

    internal static void OnEnabledChanged(MonoBehaviour b, bool enabled)
    {
        if (!b.awoken || b.destroyed) return;
        // On an inactive object the component was disabled with it, and is enabled again when the object is.
        if (b.gameObject.activeInHierarchy) Call(b, enabled ? static x => x.OnEnable() : static x => x.OnDisable());
        if (enabled && !b.started) Current?.pendingStart.Add(b);
    }

    internal static void OnComponentDestroyed(MonoBehaviour b)
    {
        if (b.awoken && b.enabled && b.gameObject.activeInHierarchy) Call(b, static x => x.OnDisable());
        if (b.awoken) Call(b, static x => x.OnDestroy());
        b.StopAllCoroutines();
        Current?.behaviours.Remove(b);
    }

    public void BroadcastPause(bool paused) => Broadcast(b => b.OnApplicationPause(paused));
    public void BroadcastFocus(bool focused) => Broadcast(b => b.OnApplicationFocus(focused));

    void BroadcastQuit()
    {
        quitting = true;
        EngineRun.App.isQuitting = true;
        Broadcast(static b => b.OnApplicationQuit());
    }

    void Broadcast(Action<MonoBehaviour> step)
    {
        foreach (var b in behaviours.ToArray())
            if (!b.destroyed && b.awoken) Call(b, step);
    }

    static readonly ConcurrentDictionary<Type, (bool, bool, bool)> overrides = new();

    static (bool update, bool late, bool gui) OverrideInfo(Type t) => overrides.GetOrAdd(t, static type =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        bool Over(string name) => type.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(MonoBehaviour);
        return (Over("Update"), Over("LateUpdate"), Over("OnGUI"));
    });

    /// <summary>Runs frames until quit is requested or <paramref name="maxFrames"/> frames ran (0: no limit).</summary>
    public int Run(IWindow window, int maxFrames = 0)
    {
        using var entered = Enter();
        int frames = 0;
        while (!quitRequested)
        {
            if (window.ShouldClose) { Application.Quit(); }
            window.PollEvents(this);
            Frame();
            frames++;
            if (maxFrames > 0 && frames >= maxFrames) break;
            window.Pace();
        }
        if (!quitting) BroadcastQuit();
        return frames;
    }

    /// <summary>Destroys the run's scene objects, then ends the loop and its run (see <see cref="EngineRun.Dispose"/>).</summary>
    public void Dispose()
    {
        if (disposed) return;
        using (Enter())
        {
            EngineRun.DestroySceneObjects();
            FlushDestroyed();
        }
        disposed = true;
        EngineRun.App.isPlaying = false;
        EngineRun.Dispose();
    }
}
