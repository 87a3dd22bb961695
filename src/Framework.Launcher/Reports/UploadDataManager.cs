using Engine.Core;

namespace Framework.Launcher.Reports;

/// <summary>The client report uploader.</summary>
public sealed partial class UploadDataManager : MonoBehaviour
{
    public static UploadDataManager? Instance { get; private set; }

    public static void CreateInstance()
    {
        if (Instance) { Debug.LogError("UploadDataManager.Instance already exist"); return; }
        var go = new GameObject(nameof(UploadDataManager));
        Instance = go.AddComponent<UploadDataManager>();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    internal static void ResetForTests() => Instance = null;
}
