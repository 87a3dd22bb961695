using Framework.Launcher.Services;
using Framework.Launcher.Timing;

namespace Framework.Game.UI.Dialogs;

/// <summary>
/// What the dialogs use beyond the UI: the game layer's named timers, a tip shown through the scripts' "main.tip",
/// and the exit flow's return to the login screen. The game layer's composition makes it for a run; the dialog
/// proxy hands it to each dialog it opens; a test makes its own.
/// </summary>
public sealed class DialogServices(Func<FrameTimers> timers, Action<string> tip, Action<bool> relogin)
{
    /// <summary>The timers of the run (asked each time, so a timer object made again is never held stale).</summary>
    public FrameTimers Timers => timers();

    /// <summary>Shows a tip through the scripts.</summary>
    public void Tip(string text) => tip(text);

    /// <summary>Leaves the game for the login screen, the login module opened again when <paramref name="isOpen"/>.</summary>
    public void Relogin(bool isOpen) => relogin(isOpen);

    /// <summary>The run's dialog services (the game layer's composition makes them), or none between runs.</summary>
    public static DialogServices? OfRun => HostServices.CurrentOrNull?.Get<DialogServices>();
}

/// <summary>
/// Base of the dialogs that use the run's <see cref="DialogServices"/>: the proxy hands them over before it opens
/// the dialog; a dialog opened some other way takes the run's own.
/// </summary>
public abstract class DialogController<T> : MonoViewController<T>, IDialogController where T : BaseView, new()
{
    DialogServices? _services;

    /// <summary>Hands the dialog the services it works with.</summary>
    public void Use(DialogServices services) => _services = services;

    protected DialogServices Services => _services ??= DialogServices.OfRun
        ?? throw new InvalidOperationException(GetType().Name + ": the dialog services of the run are not set up");

    protected FrameTimers Timers => Services.Timers;

    /// <summary>The timers when the services are set up, else none (a disposal never fails for their lack).</summary>
    protected FrameTimers? TimersOrNull => (_services ?? DialogServices.OfRun)?.Timers;
}

/// <summary>A dialog the proxy hands the run's services to.</summary>
public interface IDialogController
{
    void Use(DialogServices services);
}
