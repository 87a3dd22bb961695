using Engine.Core;
using Framework.Launcher.Timing;

namespace Framework.Game.Timing;

/// <summary>The game layer's named timers (see <see cref="FrameTimers"/>): its own object, sharing no state with the
/// launcher layer's <see cref="CSTimer"/>.</summary>
public class JSTimer : FrameTimers
{
    /// <summary>This class's state in the current run, owned by the host.</summary>
    sealed class HostStateOf
    {
        public JSTimer? _instance;
    }
    static HostStateOf HostState => Framework.Launcher.Hosting.ClientHost.Current.Service<HostStateOf>();

    static JSTimer? _instance { get => HostState._instance; set => HostState._instance = value; }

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
}
