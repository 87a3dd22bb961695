using Framework.Launcher.Logging;
using Framework.Launcher.Services;

namespace Framework.Launcher.Net;

/// <summary>
/// Where failed CDN downloads are reported. The client-reports code installs its sender in <see cref="Report"/>;
/// until then a report does nothing. Requests started while a report runs are that report's own requests: the
/// HTTP layer never reports their failures, so a report endpoint that is down cannot cause endless reports.
/// </summary>
public static class CdnReport
{
    /// <summary>The run's sender of CDN failure reports; the run's composition makes it, the client-reports code
    /// installs its sender in it.</summary>
    public sealed class Sender
    {
        /// <summary>The sender: failing URL, message.</summary>
        public Action<string, string>? Report;
    }

    static Sender S => HostServices.Current.Get<Sender>();

    /// <summary>The sender: failing URL, message.</summary>
    public static Action<string, string>? Report { get => S.Report; set => S.Report = value; }

    [ThreadStatic] static int depth;

    /// <summary>True while a report is being sent on this thread.</summary>
    public static bool Reporting => depth > 0;

    /// <summary>Runs a report's own work (its request) so that the HTTP layer does not report its failure again.</summary>
    public static void AsReport(Action work)
    {
        depth++;
        try { work(); }
        finally { depth--; }
    }

    /// <summary>Sends one report through <see cref="Report"/>; never called from inside a report.</summary>
    public static void Send(string url, string message)
    {
        var sender = Report;
        if (sender == null || depth > 0) return;
        depth++;
        try { sender(url, message); }
        catch (Exception e) { GameDebug.LogException(e); }
        finally { depth--; }
    }
}
