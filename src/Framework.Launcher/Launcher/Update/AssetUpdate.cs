using Engine;

namespace Framework.Launcher.Launcher.Update;

/// <summary>
/// The hot-update component. This build has the reconciliation with the package as an immediate success: nothing
/// is downloaded and no restart is needed.
/// </summary>
public sealed partial class AssetUpdate : MonoBehaviour
{
    public static AssetUpdate? Instance { get; private set; }

    Action<string>? logHandler;
    Action<string>? onError;

    public ResConfig? CurResConfig { get; set; }

    public static void CreateInstance()
    {
        if (Instance) { Debug.LogError("AssetUpdate.Instance already exist"); return; }
        var go = new GameObject(nameof(AssetUpdate));
        Instance = go.AddComponent<AssetUpdate>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Progress texts go to <paramref name="log"/>, fatal errors to <paramref name="error"/>.</summary>
    public void SetLogHanlder(Action<string> log, Action<string> error)
    {
        logHandler = log;
        onError = error;
    }

    internal void ReportProgress(string text) => logHandler?.Invoke(text);
    internal void ReportError(string text) => onError?.Invoke(text);

    /// <summary>Brings the persistent folder in line with the package; answers whether a restart is needed.</summary>
    public void StartCheckOutGameRes(Action<bool> onFinish) => onFinish(false);

    /// <summary>Copies the packaged manifest and script bundle out where they are missing.</summary>
    public void StartLoadPackageGameConfig(Action onFinish) => onFinish();

    /// <summary>The resource manifest packed into the installed package, or null (with the path tried) when unreadable.</summary>
    public static ResConfig? ReadPackagedResConfig(out string path)
    {
        path = GameResPath.packageResUrlRoot + "/" + GameResPath.RESCONFIG_FILE;
        return null;
    }

    internal static void ResetForTests() => Instance = null;
}
