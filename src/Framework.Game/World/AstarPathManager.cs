using Engine.Core;

namespace Framework.Game.World;

/// <summary>The scene's path-finding component (a minimal stand-in until the grid path finder lands).</summary>
public class AstarPath : MonoBehaviour
{
    readonly List<Thread> workers = new();
    volatile bool quitting;

    public bool HasQuit => quitting;

    /// <summary>Starts a path-finding worker thread that runs <paramref name="work"/> until quit.</summary>
    public void StartWorker(Action<Func<bool>> work)
    {
        var t = new Thread(() => work(() => quitting)) { IsBackground = true, Name = "AstarPath" };
        lock (workers) workers.Add(t);
        t.Start();
    }

    /// <summary>The path finder's quit clean-up: stops its worker threads (bounded wait) and releases its data.</summary>
    public void DoApplicationQuit()
    {
        quitting = true;
        Thread[] ts;
        lock (workers) { ts = workers.ToArray(); workers.Clear(); }
        foreach (var t in ts) t.Join(TimeSpan.FromSeconds(2));
    }
}

/// <summary>Creates and holds the path-finding component.</summary>
public sealed class AstarPathManager
{
    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class HostStateOf
    {
        public AstarPathManager? Instance;
    }
    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.Current.Service<HostStateOf>();

    public static AstarPathManager? Instance { get => HostState.Instance; private set => HostState.Instance = value; }

    public AstarPath astarPath { get; }

    AstarPathManager(AstarPath path) => astarPath = path;

    /// <summary>Takes the scene's path-finding component or creates one; a second call logs an error.</summary>
    public static void CreateInstance()
    {
        if (Instance != null)
        {
            Debug.LogError("AstarPathManager.Instance already exist");
            return;
        }
        var path = FindInScene() ?? new GameObject("AstarPath").AddComponent<AstarPath>();
        Instance = new AstarPathManager(path);
    }

    static AstarPath? FindInScene()
    {
        foreach (var root in SceneManager.ActiveScene.RootObjects.ToArray())
            if (root.GetComponentInChildren<AstarPath>(true) is { } p) return p;
        return null;
    }
}
