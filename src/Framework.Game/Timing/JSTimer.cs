using Engine.Core;
using Framework.Launcher.Timing;

namespace Framework.Game.Timing;

/// <summary>The game layer's named timers (see <see cref="FrameTimers"/>): its own object, sharing no state with the
/// launcher layer's <see cref="CSTimer"/>.</summary>
public class JSTimer : FrameTimers
{
    static JSTimer? _instance;

    /// <summary>The single timer object; when there is no live one, a new object "JSTimer" kept across scene
    /// loads is created, at any time (also while the application quits).</summary>
    public static JSTimer Instance
    {
        get
        {
            if (_instance) return _instance!;
            var go = new GameObject(nameof(JSTimer));
            DontDestroyOnLoad(go);
            _instance = go.AddComponent<JSTimer>();
            return _instance;
        }
    }

    /// <summary>Forgets the single object (tests).</summary>
    internal static void ResetForTests() => _instance = null;
}
