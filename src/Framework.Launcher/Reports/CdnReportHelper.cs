using System.Net.Sockets;
using Framework.Launcher.Services;
using Engine.Core;
using Engine.Net;
using Framework.Launcher.Logging;
using Framework.Launcher.Net;
using Framework.Launcher.Settings;
using Framework.Launcher.Strings;

namespace Framework.Launcher.Reports;

/// <summary>
/// Reports a failed CDN download, with the addresses the failing host resolves to, to the report URL. Inactive until
/// <see cref="Setup"/> gives it a URL. Only requests for files under the CDN roots and the configuration server are
/// reported, and without their query: every other request (logins, orders, the account server) carries sessions,
/// digests and signatures in its query, and none of it leaves the client in a report. The host is resolved on a
/// worker thread with a time-out; the request goes out on the main thread. A failed report is not reported again.
/// </summary>
public static class CdnReportHelper
{
    public const int ResolveTimeoutMilliseconds = 3000;

    /// <summary>Whether <paramref name="url"/> asks for a file of the CDN: under one of the CDN roots or the
    /// configuration server of the settings (case-insensitive, at a path boundary).</summary>
    public static bool IsCdnFile(string url)
    {
        if (string.IsNullOrEmpty(url)) return false;
        var roots = new List<string>(GameSetting.CDN_SERVER_LIST) { GameSetting.CDN_SERVER, GameSetting.CONFIG_SERVER };
        foreach (var root in roots)
        {
            if (string.IsNullOrEmpty(root)) continue;
            string r = root.TrimEnd('/');
            if (url.Length > r.Length && url.StartsWith(r, StringComparison.OrdinalIgnoreCase) && url[r.Length] is '/' or '?') return true;
        }
        return false;
    }

    /// <summary>The URL without its query and fragment.</summary>
    public static string WithoutQuery(string url)
    {
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }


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
            if (!IsCdnFile(url)) return;
            string reported = WithoutQuery(url);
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
                void Send() => SendReport(target, nodeIp, reported, msg);
                if (loop != null) loop.Post(Send); else Send();
            });
        }

        void SendReport(string target, string nodeIp, string url, string msg)
        {
            string request = target + "?nodeIp=" + nodeIp + "&requestUrl=" + Uri.EscapeDataString(url) + "&msg=" + Uri.EscapeDataString(msg);
            GameDebug.Log("CdnReportHelper requestUrl=" + UrlText.Redact(request));
            // The answer is the report server's word: its size is capped by the report's rules and its log line clipped.
            CdnReport.AsReport(() => http.DownLoadWith(RequestKinds.CdnReport, request,
                body => GameDebug.Log("CdnReportHelper " + UrlText.Clip(body.ToEncodingString())), null));
        }
    }
}
