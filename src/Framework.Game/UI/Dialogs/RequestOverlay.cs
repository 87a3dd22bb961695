using Framework.Game.Logging;
using Framework.Launcher.Services;

namespace Framework.Game.UI.Dialogs;

/// <summary>What draws the request overlay: told the overlay's state after every change.</summary>
public interface IRequestOverlayView
{
    /// <summary>Shows or hides the overlay; while shown, the spinner and the input blocker as the last hold asked.</summary>
    void Display(bool shown, bool showCircle, bool boxCollider);

    /// <summary>Resets the overlay after <paramref name="seconds"/>, replacing a pending automatic reset; 0 or less
    /// cancels the pending one.</summary>
    void ScheduleReset(float seconds);
}

/// <summary>
/// The one count of the request-loading overlay: the holds of the requests that keep it up, in the order they came
/// in. Every show adds a hold, every stop releases one, a reset releases all. A stop that matches no hold (it came
/// after a reset, or its request never held the overlay) changes nothing, so a stale stop never takes down a newer
/// request's hold. The request frame releases the very hold it took (<see cref="Release"/>); the scripts' stops
/// release the oldest hold of the same tip text. One per run (the run's composition makes it); the view that draws it
/// (<see cref="RequestLoadingTip"/>) installs itself with <see cref="Use"/>.
/// </summary>
public sealed class RequestOverlay
{
    /// <summary>One request's hold on the overlay.</summary>
    public sealed class Hold
    {
        internal Hold(string tip) => Tip = tip;
        public string Tip { get; }
    }

    readonly List<Hold> holds = new();
    IRequestOverlayView? view;
    bool showCircle, boxCollider;

    public static RequestOverlay Current => HostServices.Current.Get<RequestOverlay>();

    /// <summary>Holds open now.</summary>
    public int OpenCount => holds.Count;

    public int OpenCountOf(string tipText) => holds.Count(h => h.Tip == tipText);

    /// <summary>The tips of the open holds, oldest first.</summary>
    public IEnumerable<string> Tips => holds.Select(h => h.Tip);

    public bool IsShown => holds.Count > 0;

    /// <summary>Installs the view that draws the overlay (none: only the count moves). A new view starts hidden, as it
    /// is built, and shows from the next hold on; holds taken before it existed still count and are released as
    /// usual. Installing the view already installed changes nothing.</summary>
    public void Use(IRequestOverlayView? overlayView)
    {
        if (ReferenceEquals(view, overlayView)) return;
        view = overlayView;
        view?.Display(false, showCircle, boxCollider);
    }

    /// <summary>Drops <paramref name="overlayView"/> when it is the installed view.</summary>
    public void Unuse(IRequestOverlayView overlayView)
    {
        if (ReferenceEquals(view, overlayView)) view = null;
    }

    /// <summary>Adds a hold. The spinner and the blocker follow the last hold's flags; with neither asked for nothing
    /// is held. An automatic close time above 0 resets the overlay after that many seconds (replacing a pending one).</summary>
    public Hold? Show(string tip, bool circle = true, bool blocker = true, float autoCloseTime = 0)
    {
        if (!circle && !blocker) return null;
        var hold = new Hold(tip ?? "");
        holds.Add(hold);
        showCircle = circle;
        boxCollider = blocker;
        view?.Display(true, showCircle, boxCollider);
        if (autoCloseTime > 0) view?.ScheduleReset(autoCloseTime);
        return hold;
    }

    /// <summary>Releases the oldest hold of <paramref name="tip"/>; none of that text: nothing changes.</summary>
    public void Stop(string tip)
    {
        int i = holds.FindIndex(h => h.Tip == (tip ?? ""));
        if (i >= 0) ReleaseAt(i);
    }

    /// <summary>Releases <paramref name="hold"/> when it is still held (a reset may have released it already).</summary>
    public void Release(Hold? hold)
    {
        int i = hold == null ? -1 : holds.IndexOf(hold);
        if (i >= 0) ReleaseAt(i);
    }

    void ReleaseAt(int i)
    {
        holds.RemoveAt(i);
        GameDebuger.Log("RequestLoadingTipStop " + holds.Count);
        if (holds.Count == 0) Reset();
    }

    /// <summary>Releases every hold and hides the overlay.</summary>
    public void Reset()
    {
        holds.Clear();
        view?.Display(false, showCircle, boxCollider);
        view?.ScheduleReset(0);
    }
}
