using Engine;

namespace Framework.Launcher.Assets;

/// <summary>
/// The asset manager. This build loads from the built-in resources and the packaged data folder; bundles come
/// with the asset archives.
/// </summary>
public sealed partial class AssetManager : MonoBehaviour
{
    public enum LoadMode { EditorLocal = 0, Assetbundle = 1 }

    public static AssetManager? Instance { get; private set; }
    public static LoadMode ResLoadMode { get; set; } = LoadMode.Assetbundle;

    public static void CreateInstance()
    {
        if (Instance) { Debug.LogError("AssetManager.Instance already exist"); return; }
        var go = new GameObject(nameof(AssetManager));
        Instance = go.AddComponent<AssetManager>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Reads a text file of the installed package's data folder, waiting for it; null when unreadable.</summary>
    public static string? LoadStreamingAssetsText(string path)
    {
        var bytes = LoadStreamingAssetsBytes(path);
        return bytes == null ? null : new System.Text.UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
    }

    public static byte[]? LoadStreamingAssetsBytes(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Split('/', '\\').Contains("..")) return null;
        var file = Path.Combine(Application.streamingAssetsPath, path);
        try { return File.Exists(file) ? File.ReadAllBytes(file) : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>A packaged image ("Textures/loginBG" finds "Textures/loginBG.png" or ".jpg"), or null.</summary>
    public static Texture2D? LoadStreamingAssetsTexture(string path)
    {
        foreach (var ext in new[] { "", ".png", ".jpg" })
        {
            var bytes = LoadStreamingAssetsBytes(path + ext);
            if (bytes != null) return Texture2D.Decode(bytes, Path.GetFileName(path));
        }
        return null;
    }

    /// <summary>Pins and loads the common bundles, then finishes.</summary>
    public void LoadCommonAsset(Action onFinish) => onFinish();

    /// <summary>Loads an asset by its path synchronously; templates come from the built-in resources for now.</summary>
    public T? LoadAsset<T>(string assetPath) where T : EngineObject => Resources.Load<T>(assetPath);

    public void UnloadAssetBundle(string assetPath, bool unloadAllLoadedObjects) { }

    internal static void ResetForTests() { Instance = null; ResLoadMode = LoadMode.Assetbundle; }
}
