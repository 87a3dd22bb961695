namespace Engine.Core;

/// <summary>A loaded scene: its root objects.</summary>
public sealed class Scene
{
    readonly List<GameObject> roots = new();

    internal Scene(string name) { this.name = name; }

    public string name { get; }
    public IReadOnlyList<GameObject> RootObjects => roots;

    internal void AddRoot(GameObject go)
    {
        go.scene = this;
        if (!roots.Contains(go)) roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);
}

/// <summary>The scenes of a run: the builders by name, the active scene and the kept-across-loads scene.</summary>
sealed class SceneState
{
    public readonly Dictionary<string, Action> builders = new();
    public Scene active = new("Empty");
    public readonly Scene persistent = new("DontDestroyOnLoad");

    public IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in active.RootObjects.ToArray()) yield return r;
        foreach (var r in persistent.RootObjects.ToArray()) yield return r;
    }

    /// <summary>Destroys every object of both scenes (the run ends).</summary>
    public void DestroyAll()
    {
        foreach (var r in AllRoots().ToList()) EngineObject.DestroyImmediate(r);
    }
}

/// <summary>Scenes by name; loading one destroys every root object not kept with <c>DontDestroyOnLoad</c>.</summary>
public static class SceneManager
{
    static SceneState S => EngineRun.Current.Scenes;

    public static Scene ActiveScene => S.active;
    /// <summary>The scene of the objects kept across loads.</summary>
    internal static Scene PersistentScene => S.persistent;

    /// <summary>Registers how a scene is built: the action creates its objects in the new active scene.</summary>
    public static void RegisterScene(string name, Action build) => S.builders[name] = build;

    public static void LoadScene(string name)
    {
        var s = S;
        if (!s.builders.TryGetValue(name, out var build)) throw new ArgumentException($"no scene named {name}");
        foreach (var root in s.active.RootObjects.ToArray())
        {
            if (root.dontDestroyOnLoad) { s.active.RemoveRoot(root); s.persistent.AddRoot(root); }
            else EngineObject.DestroyImmediate(root);
        }
        s.active = new Scene(name);
        build();
    }

    /// <summary>Root objects of the active scene and of the kept-across-loads scene.</summary>
    public static IReadOnlyList<GameObject> AllRootObjects() => S.AllRoots().ToList();

    internal static IEnumerable<GameObject> AllRoots() => S.AllRoots();
}
