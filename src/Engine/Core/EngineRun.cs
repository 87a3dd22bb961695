using Engine.Assets;
using Engine.Audio;
using Engine.IO;
using Engine.Native;
using Engine.Net;
using Engine.Pools;

namespace Engine.Core;

/// <summary>What a new run starts with; what is not given keeps the engine's default.</summary>
public sealed record EngineRunOptions
{
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.WindowsPlayer;
    public string DataPath { get; init; } = "";
    public string StreamingAssetsPath { get; init; } = "";
    public string PersistentDataPath { get; init; } = "";
}

/// <summary>
/// The engine's state of one run: application facts and folders, frame time, the screen, input, the log's console
/// and subscribers, the clipboard, the scenes, the preferences, the built-in resources, the open archives, the
/// simulators of the native side and their messages, the render targets and the kept screen frame, the lightmaps and render settings, the microphone,
/// the sound switch, the HTTP client and its host resolver, the pools and the component types registered by name.
/// The static facades (<see cref="Application"/>, <see cref="Time"/>, <see cref="Screen"/>, <see cref="Input"/>,
/// <see cref="SceneManager"/>, <see cref="PlayerPrefs"/>, …) answer the current run's state.
/// </summary>
/// <remarks>
/// The current run belongs to the flow that built it: the code it calls and the work it starts (tasks, the thread
/// pool, timers, threads, socket callbacks) all see it through the execution context, so runs side by side in one
/// process (tests in parallel) never see each other. A frame loop builds (or takes over) its run and disposes it
/// with itself; disposing a run destroys its scene objects, closes its archives and ends its recording and transfers.
/// </remarks>
public sealed class EngineRun : IDisposable
{
    static readonly AsyncLocal<EngineRun?> current = new();

    readonly EngineRun? outer;
    bool disposed;

    internal readonly ApplicationState App = new();
    internal readonly TimeState Time = new();
    internal readonly ScreenState Screen = new();
    internal readonly LogState Log = new();
    internal readonly ClipboardState Clipboard = new();
    internal readonly SceneState Scenes = new();
    internal readonly PreferenceStore Prefs = new();
    internal readonly ResourceStore Resources = new();
    internal readonly ArchiveRegistry Archives = new();
    internal readonly ShaderTable Shaders = new();
    internal readonly SimulatorState Simulators = new();
    internal readonly NativeMessageQueue Messages = new();
    internal readonly Rendering.RenderTargetState RenderTargets = new();
    internal readonly Rendering.LightingState Lighting = new();
    internal readonly MicrophoneState Microphone = new();
    internal readonly NetState Net = new();
    internal readonly SpawnPoolsDict Pools = new();
    internal readonly System.Collections.Concurrent.ConcurrentDictionary<string, Type> ComponentTypes = new();
    internal IInputSource Input = new ScriptedInput();
    /// <summary>Whether sounds may reach the audio device.</summary>
    internal bool AudioEnabled = true;
    /// <summary>Frees a texture's copy in the window's drawing memory; set by the window that draws this run.</summary>
    internal Action<Rendering.Texture2D>? GpuRelease;
    /// <summary>The thread that runs the frames (the one that built the run until a frame runs).</summary>
    internal int MainThreadId = Environment.CurrentManagedThreadId;
    internal EngineLoop? Loop;

    /// <summary>Builds a run and makes it the current one of the calling flow (until it is disposed).</summary>
    public EngineRun(EngineRunOptions? options = null)
    {
        var o = options ?? new EngineRunOptions();
        App.platform = o.Platform;
        App.dataPath = o.DataPath;
        App.streamingAssetsPath = o.StreamingAssetsPath;
        App.persistentDataPath = o.PersistentDataPath;
        outer = current.Value;
        current.Value = this;
    }

    /// <summary>The run of the calling flow.</summary>
    public static EngineRun Current => current.Value
        ?? throw new InvalidOperationException("no engine run: build one (new EngineRun(), a frame loop or a client host) first");

    /// <summary>The run of the calling flow, or null outside every run.</summary>
    public static EngineRun? CurrentOrNull => current.Value;

    public bool IsDisposed => disposed;

    /// <summary>Makes this run the current one of the calling flow until the scope is disposed; for code that
    /// serves a run from a flow that does not carry it.</summary>
    public Scope Enter()
    {
        var before = current.Value;
        current.Value = this;
        return new Scope(before);
    }

    /// <summary>The flow's run before <see cref="Enter"/>, put back on disposal (the default scope puts back nothing).</summary>
    public readonly struct Scope : IDisposable
    {
        readonly EngineRun? before;
        readonly bool entered;

        internal Scope(EngineRun? before)
        {
            this.before = before;
            entered = true;
        }

        public void Dispose()
        {
            if (entered) current.Value = before;
        }
    }

    /// <summary>Destroys every object of the run's scenes, their components hearing <c>OnDestroy</c> (a host ends its
    /// scene before its services).</summary>
    public void DestroySceneObjects()
    {
        using (Enter()) Scenes.DestroyAll();
    }

    /// <summary>
    /// Ends the run: its scene objects are destroyed (their components hear <c>OnDestroy</c>), its archives closed,
    /// a recording stopped, running transfers aborted; unsaved preferences are dropped. The flow's current run goes
    /// back to the one that was current when this one was built. Work the run started keeps seeing it, never another.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        using (Enter())
        {
            try { Scenes.DestroyAll(); }
            catch (Exception e) { Debug.LogException(e); }
            Archives.UnloadAll(true);
            Microphone.Stop();
            Net.Dispose();
            disposed = true;
        }
        if (current.Value == this)
        {
            var o = outer;
            while (o is { disposed: true }) o = o.outer;
            current.Value = o;
        }
    }
}
