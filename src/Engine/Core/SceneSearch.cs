namespace Engine.Core;

/// <summary>Finds components in the loaded scenes (the active one and the objects kept across loads).</summary>
public static class SceneSearch
{
    /// <summary>Every live component of type <typeparamref name="T"/> on an active object, roots in scene order.</summary>
    public static List<T> FindObjectsOfType<T>() where T : class
    {
        var found = new List<T>();
        foreach (var root in SceneManager.AllRoots())
            if (!root.destroyed) found.AddRange(root.GetComponentsInChildren<T>());
        return found;
    }
}
