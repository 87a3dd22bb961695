using Framework.Launcher.Services;
using Framework.Launcher.Timing;

namespace Framework.Game.Timing;

/// <summary>The game layer's named timers (see <see cref="FrameTimers"/>): its own object, sharing no state with the
/// launcher layer's <see cref="CSTimer"/>.</summary>
public class JSTimer : FrameTimers
{
    /// <summary>The single timer object; when there is no live one, a new object "JSTimer" kept across scene
    /// loads is created, at any time (also while the application quits).</summary>
    public static JSTimer Instance => HostServices.Current.One<JSTimer>().Get()!;
}
