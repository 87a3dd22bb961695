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

/// <summary>Scenes by name; loading one destroys every root object not kept with <c>DontDestroyOnLoad</c>.</summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action> builders = new();
    static Scene active = new("Empty");
    static readonly Scene persistent = new("DontDestroyOnLoad");

    public static Scene ActiveScene => active;
    /// <summary>The scene of the objects kept across loads.</summary>
    internal static Scene PersistentScene => persistent;

    /// <summary>Registers how a scene is built: the action creates its objects in the new active scene.</summary>
    public static void RegisterScene(string name, Action build) => builders[name] = build;

    public static void LoadScene(string name)
    {
        if (!builders.TryGetValue(name, out var build)) throw new ArgumentException($"no scene named {name}");
        foreach (var root in active.RootObjects.ToArray())
        {
            if (root.dontDestroyOnLoad) { active.RemoveRoot(root); persistent.AddRoot(root); }
            else EngineObject.DestroyImmediate(root);
        }
        active = new Scene(name);
        build();
    }

    /// <summary>Root objects of the active scene and of the kept-across-loads scene.</summary>
    public static IReadOnlyList<GameObject> AllRootObjects() => AllRoots().ToList();

    internal static IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in active.RootObjects.ToArray()) yield return r;
        foreach (var r in persistent.RootObjects.ToArray()) yield return r;
    }

    /// <summary>Destroys everything and starts from an empty scene (tests and restarts).</summary>
    public static void Reset()
    {
        foreach (var r in AllRoots().ToList()) EngineObject.DestroyImmediate(r);
        active = new Scene("Empty");
        builders.Clear();
    }
}
