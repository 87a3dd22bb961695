using Framework.Launcher.Services;

namespace Framework.Launcher.Timing;

/// <summary>The launcher layer's named timers (see <see cref="FrameTimers"/>).</summary>
public class CSTimer : FrameTimers
{
    /// <summary>The single timer object: a live one, else the first found in the scene (extra copies are
    /// destroyed), else a new object "CSTimer" kept across scene loads. Once the application quits nothing is
    /// created: callers get what is held, or none.</summary>
    public static CSTimer? Instance => HostServices.Current.One<CSTimer>().Get();

    public static void DoApplicationQuit() => HostServices.Current.One<CSTimer>().Quit();
}
