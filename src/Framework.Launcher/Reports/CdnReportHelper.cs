using System.Net.Sockets;
using Framework.Launcher.Services;
using Engine.Core;
using Engine.Net;
using Framework.Launcher.Logging;
using Framework.Launcher.Net;
using Framework.Launcher.Strings;

namespace Framework.Launcher.Reports;

/// <summary>
/// Reports a failed CDN download, with the addresses the failing host resolves to, to the report URL. Inactive until
/// <see cref="Setup"/> gives it a URL. The host is resolved on a worker thread with a time-out; the request goes
/// out on the main thread. A failed report is not reported again.
/// </summary>
public static class CdnReportHelper
{
    public const int ResolveTimeoutMilliseconds = 3000;

    static State S => HostServices.Current.Get<State>();

    public static string? reportUrl => S.reportUrl;
    public static void Setup(string? url) => S.Setup(url);
    public static void Report(string url, string msg) => S.Report(url, msg);

    /// <summary>CdnReportHelper's state and logic in a run; the run's composition makes it, and the members above forward to it.</summary>
    /// <param name="cdn">The HTTP layer's report sender, which <see cref="Setup"/> fills.</param>
    /// <param name="http">The HTTP controller the reports go out through.</param>
    public sealed class State(CdnReport.Sender cdn, HttpController http)
    {
        public string? reportUrl;

        /// <summary>Sets the report URL and makes this the CDN failure sender.</summary>
        public void Setup(string? url)
        {
            reportUrl = url;
            cdn.Report = Report;
        }

        public void Report(string url, string msg)
        {
            GameDebug.Log(string.Format("CdnReport url:{0} error:{1}", UrlText.Redact(url), msg));
            var target = reportUrl;
            if (string.IsNullOrEmpty(target) || url.Contains(target, StringComparison.Ordinal)) return;
            var loop = EngineLoop.Current;
            string host = StringHelper.GetHostFromUrl(url);
            _ = Task.Run(async () =>
            {
                string nodeIp = "";
                try
                {
                    var addrs = await HostResolver.ResolveAsync(host, TimeSpan.FromMilliseconds(ResolveTimeoutMilliseconds)).ConfigureAwait(false);
                    nodeIp = string.Join(",", addrs.Select(a => a.ToString()));
                }
                catch (Exception e) when (e is SocketException or ArgumentException)
                {
                    GameDebug.LogErrorInMainThread("CdnReportHelper GetHostByNameException=" + e);
                }
                void Send() => SendReport(target, nodeIp, url, msg);
                if (loop != null) loop.Post(Send); else Send();
            });
        }

        void SendReport(string target, string nodeIp, string url, string msg)
        {
            string request = target + "?nodeIp=" + nodeIp + "&requestUrl=" + Uri.EscapeDataString(url) + "&msg=" + Uri.EscapeDataString(msg);
            GameDebug.Log("CdnReportHelper requestUrl=" + UrlText.Redact(request));
            CdnReport.AsReport(() => http.DownLoad(request, body => GameDebug.Log("CdnReportHelper " + body.ToEncodingString()),
                null, null, false, SimpleWWW.ConnectionType.Short_Connect, null));
        }
    }
}
