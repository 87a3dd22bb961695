using Engine.Core;

namespace Framework.Launcher.Timing;

/// <summary>The launcher layer's named timers (see <see cref="FrameTimers"/>).</summary>
public class CSTimer : FrameTimers
{
    static CSTimer? _instance;
    static bool _isQuit;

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

    /// <summary>Forgets the single object and the quit mark (tests).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        _isQuit = false;
    }
}
