using Engine.Core;
using Engine.Rendering;

namespace Engine.IO;

/// <summary>A text or binary file loaded as an asset.</summary>
public sealed class TextAsset : EngineObject
{
    public TextAsset(byte[] bytes, string name = "") { this.bytes = bytes; this.name = name; }
    public byte[] bytes { get; }
    public string text => new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
    internal override void DestroyNow() => destroyed = true;
}

/// <summary>A run's built-in resources: the folder of built-in files and the screen templates by path.</summary>
sealed class ResourceStore
{
    public readonly Dictionary<string, Func<GameObject>> templateBuilders = new();
    public readonly Dictionary<string, GameObject> templates = new();
    public string? root;
}

/// <summary>
/// The resources built into the application: files under the "Resources" folder of the application's data folder,
/// found by path without extension, and screen templates that code registers by path. Each run has its own.
/// </summary>
public static class Resources
{
    static readonly string[] textExtensions = [".txt", ".bytes", ".json", ""];

    static ResourceStore S => EngineRun.Current.Resources;

    /// <summary>The folder of built-in files; defaults to "Resources" in <see cref="Application.dataPath"/>.</summary>
    public static string? Root { get => S.root; set => S.root = value; }
    static string RootPath => Root ?? Path.Combine(Application.dataPath, "Resources");

    /// <summary>Registers a screen template, built the first time it is loaded.</summary>
    public static void RegisterTemplate(string path, Func<GameObject> build)
    {
        var s = S;
        s.templateBuilders[path] = build;
        s.templates.Remove(path);
    }

    public static T? Load<T>(string path) where T : EngineObject
    {
        if (typeof(T) == typeof(GameObject)) return LoadTemplate(path) as T;
        if (typeof(T) == typeof(TextAsset)) return LoadText(path) as T;
        if (typeof(T) == typeof(Texture2D)) return LoadTexture(path) as T;
        return null;
    }

    static GameObject? LoadTemplate(string path)
    {
        var s = S;
        if (s.templates.TryGetValue(path, out var t) && t) return t;
        if (!s.templateBuilders.TryGetValue(path, out var build)) return null;
        // Templates live outside every scene: they are copied, never shown themselves.
        var go = build();
        go.scene?.RemoveRoot(go);
        go.scene = null;
        go.SetActiveTemplate();
        s.templates[path] = go;
        return go;
    }

    static TextAsset? LoadText(string path)
    {
        if (!IsSafeRelative(path)) return null;
        foreach (var ext in textExtensions)
        {
            var file = Path.Combine(RootPath, path + ext);
            if (File.Exists(file)) return new TextAsset(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(path));
        }
        return null;
    }

    static Texture2D? LoadTexture(string path)
    {
        if (!IsSafeRelative(path)) return null;
        foreach (var ext in new[] { ".png", ".jpg" })
        {
            var file = Path.Combine(RootPath, path + ext);
            if (File.Exists(file)) return Texture2D.Decode(File.ReadAllBytes(file), Path.GetFileName(path));
        }
        return null;
    }

    static bool IsSafeRelative(string path) =>
        !string.IsNullOrEmpty(path) && !Path.IsPathRooted(path) && !path.Contains('\\') && !path.Split('/').Any(p => p is ".." or ".");
}

/// <summary>A pending engine operation that completes on a later frame.</summary>
public sealed class AsyncOperation
{
    public bool isDone { get; internal set; }
    public event Action<AsyncOperation>? completed;
    internal void Complete() { isDone = true; completed?.Invoke(this); }
}

/// <summary>Freeing assets from memory.</summary>
public static class AssetMemory
{
    /// <summary>Frees one asset (a texture's pixels on the GPU, a text's bytes); scene objects are not assets and are refused.</summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        switch (asset)
        {
            case null: return;
            case GameObject or Component: throw new ArgumentException("UnloadAsset takes an asset, not a scene object or component");
            default: EngineObject.DestroyImmediate(asset); break;
        }
    }

    /// <summary>Starts a sweep of assets nothing refers to any more; it completes on the next frame.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        var loop = EngineLoop.Current;
        if (loop == null) { GC.Collect(); op.Complete(); return op; }
        loop.Post(() => { GC.Collect(); op.Complete(); });
        return op;
    }
}
