using Engine.Core;

namespace Framework.Launcher.Timing;

/// <summary>The launcher layer's named timers (see <see cref="FrameTimers"/>).</summary>
public class CSTimer : FrameTimers
{
    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class HostStateOf
    {
        public CSTimer? _instance;
        public bool _isQuit;
    }
    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.Current.Service<HostStateOf>();

    static CSTimer? _instance { get => HostState._instance; set => HostState._instance = value; }
    static bool _isQuit { get => HostState._isQuit; set => HostState._isQuit = value; }

    /// <summary>The single timer object: a live one, else the first found in the scene (extra copies are
    /// destroyed), else a new object "CSTimer" kept across scene loads. Once the application quits nothing is
    /// created: callers get what is held, or none.</summary>
    public static CSTimer? Instance
    {
        get
        {
            if (_instance) return _instance;
            if (_isQuit) return _instance;
            var found = SceneSearch.FindObjectsOfType<CSTimer>();
            if (found.Count > 0)
            {
                _instance = found[0];
                for (int i = 1; i < found.Count; i++) DestroyImmediate(found[i].gameObject);
                return _instance;
            }
            var go = new GameObject(nameof(CSTimer));
            DontDestroyOnLoad(go);
            _instance = go.AddComponent<CSTimer>();
            return _instance;
        }
    }

    public static void DoApplicationQuit() => _isQuit = true;
}
