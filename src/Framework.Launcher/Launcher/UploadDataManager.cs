/*
 * Keeps one registered uploader component per host run: CreateInstance puts it on a new game
 * object and stores it in the current host's state, and OnDestroy clears it.
 */
using Engine;

namespace Framework.Launcher.Launcher;

/// <summary>The client report uploader.</summary>
public sealed partial class UploadDataManager : MonoBehaviour
{
    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class HostStateOf
    {
        public UploadDataManager? Instance;
    }
    /// <summary>
    /// Looked up again on every access, so Instance follows whichever host is current.
    /// </summary>
    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.Current.Service<HostStateOf>();

    public static UploadDataManager? Instance { get => HostState.Instance; private set => HostState.Instance = value; }

    public static void CreateInstance()
    {
        if (Instance) { Debug.LogError("UploadDataManager.Instance already exist"); return; }
        var go = new GameObject(nameof(UploadDataManager));
        Instance = go.AddComponent<UploadDataManager>();
    }

    protected override void OnDestroy()
    {
        // Destroying a component other than the registered one leaves the registration intact.
        if (Instance == this) Instance = null;
    }
}
