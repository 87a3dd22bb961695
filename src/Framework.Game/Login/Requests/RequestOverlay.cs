using Framework.Launcher.Services;

namespace Framework.Game.Login.Requests;

/// <summary>What the request-loading overlay offers to the request frame: shown per request, taken down per
/// request.</summary>
public interface IRequestLoadingTip
{
    void Show(string tip, bool showCircle, bool boxCollider, float autoCloseTime);
    void Stop(string tip);
}

/// <summary>
/// The request frame's way to the request-loading overlay: it counts the requests that hold the overlay open and
/// passes each show and stop on to the overlay installed with <see cref="Use"/> (the run's composition installs the
/// UI's; none: only the count moves). One per run.
/// </summary>
public sealed class RequestOverlay
{
    readonly Dictionary<string, int> open = new(StringComparer.Ordinal);
    IRequestLoadingTip? tip;

    public static RequestOverlay Current => HostServices.Current.Get<RequestOverlay>();

    /// <summary>Requests that hold the overlay open now, over all tip texts.</summary>
    public int OpenCount { get; private set; }

    public int OpenCountOf(string tipText) => open.GetValueOrDefault(tipText);

    /// <summary>Installs the overlay that shows and hides; replaces the one before.</summary>
    public void Use(IRequestLoadingTip? overlay) => tip = overlay;

    public void Show(string tipText)
    {
        open[tipText] = open.GetValueOrDefault(tipText) + 1;
        OpenCount++;
        tip?.Show(tipText, true, true, 0);
    }

    /// <summary>Ends one request's hold; a stop without a show changes nothing.</summary>
    public void Stop(string tipText)
    {
        int n = open.GetValueOrDefault(tipText);
        if (n == 0) return;
        if (n == 1) open.Remove(tipText); else open[tipText] = n - 1;
        OpenCount--;
        tip?.Stop(tipText);
    }
}
