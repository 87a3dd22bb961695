using Engine.Core;
using Framework.Launcher.Services;
using Engine.Pathfinding;

namespace Framework.Game.World;

/// <summary>Creates and configures the path finder's global component once per process.</summary>
public sealed class AstarPathManager
{
    /// <summary>The tag of ground that walkers walk on.</summary>
    public const int LayerGround = 0;
    /// <summary>The tag of ground that only flying walkers cross.</summary>
    public const int LayerSky = 1;

    public static AstarPathManager? Instance => HostServices.Current.Find<AstarPathManager>();

    public AstarPath astarPath { get; }

    AstarPathManager(AstarPath path)
    {
        astarPath = path;
        path.heuristic = Heuristic.Manhattan;
        path.logPathResults = PathLog.None;
        path.maxFrameTime = 10f;
        path.showGraphs = false;
        path.showNavGraphs = false;
        path.debugMode = GraphDebugMode.Tags;
        // The walkers' two masks (walking and flying): their search data are made with each map's load.
        path.data.preparedTagMasks = [1 << LayerGround, (1 << LayerGround) | (1 << LayerSky)];
    }

    /// <summary>Takes the scene's path-finding component or creates one; a second call logs an error.</summary>
    public static void CreateInstance()
    {
        if (!HostServices.Current.Create<AstarPathManager>(out _)) Debug.LogError("AstarPathManager.Instance already exist");
    }

    /// <summary>The manager over the scene's path-finding component, or over a new one.</summary>
    public static AstarPathManager FromScene() => new(FindInScene() ?? new GameObject("AstarPath").AddComponent<AstarPath>());

    static AstarPath? FindInScene()
    {
        foreach (var root in SceneManager.ActiveScene.RootObjects.ToArray())
            if (root.GetComponentInChildren<AstarPath>(true) is { } p) return p;
        return null;
    }
}
