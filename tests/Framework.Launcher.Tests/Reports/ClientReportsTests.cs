/*
 * Sends the client's operation logs, analytics records and CDN failure reports to a local report
 * server and checks what arrives there. Reports leave asynchronously, so a test triggers one and
 * then pumps frames through FramesUntil until the server or the log shows the result. The engine's
 * time comes from a manual clock, while the requests themselves take real time. Checks cover key
 * order, derived values, behaviour when the endpoint is down, and which addresses may be reported
 * with what part of their query.
 */
using Engine.Net;
using Framework.Launcher.Hosting;
using System.Net;
using System.Text.Json;
using DevServers.Report;
using Engine.Core;
using Engine.Native;
using Engine.Rendering;
using Framework.Launcher.Login;
using Framework.Launcher.Net;
using Framework.Launcher.Reports;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Tests.Reports;

// Not beside other classes: they switch the engine's platform, which the device facts of the reports read.
public sealed class ClientReportsTests : IDisposable
{
    readonly ClientHost host;
    EngineLoop loop => host.Loop;
    readonly ManualClock clock = new();
    readonly ReportServer server = new();
    /// <summary>
    /// Guarded by a lock on itself in OnLog and Lines, since log lines may be raised from request
    /// threads while a test reads.
    /// </summary>
    readonly List<(LogType type, string text)> log = new();

    public ClientReportsTests()
    {
        host = new ClientHost(new HostOptions { Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = clock });
        // The server has to be running before its base address is copied into the settings. Both
        // report kinds go to the same server, which tells them apart by kind.
        server.Start();
        DeploymentSettings.Current.LogServer = DeploymentSettings.Current.DataServer = server.BaseUrl;
        Application.logMessageReceived += OnLog;
    }

    void OnLog(string t, string s, LogType type) { lock (log) log.Add((type, t)); }

    /// <summary>
    /// Returns a copy made under the lock, so callers can enumerate it while further lines arrive.
    /// </summary>
    string[] Lines() { lock (log) return log.Select(l => l.text).ToArray(); }

    /// <summary>
    /// The host is stopped before the server, so the client side shuts down while its endpoint
    /// still exists.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    /// <summary>Runs frames until the condition holds (a few seconds of real time at most: requests are real).</summary>
    void FramesUntil(Func<bool> done, string what)
    {
        // The deadline uses real time, because the manual clock moves only inside this loop and
        // says nothing about how long a request takes.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            // Each pass moves engine time by a sixtieth of a second; the short sleep afterwards
            // gives the real request time to progress.
            clock.Advance(1 / 60.0);
            loop.Frame();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Properties are enumerated in document order, so comparing this list checks the order of the
    /// keys as well as their presence.
    /// </summary>
    static List<string> Keys(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToList();

    [Fact]
    public void A_channel_login_sends_the_operation_log_with_its_keys_in_order()
    {
        // The report's network type comes from the device bridge, which answers WIFI only with the
        // Android platform, the simulator and Setup in place.
        Application.platform = RuntimePlatform.Android;
        DeviceSimulator.Install();
        Framework.Launcher.Platform.PlatformAPI.Setup();
        SPSDK.Login();
        FramesUntil(() => server.OfKind("log").Count > 0, "the operation log");
        var report = server.OfKind("log")[0];
        Assert.Equal("POST", report.Method);
        using var doc = JsonDocument.Parse(report.Body);
        var r = doc.RootElement;
        Assert.Equal(["account", "channel", "pid", "operate", "time", "device", "net", "error", "platform", "mac"], Keys(r));
        Assert.Equal((0, 4, 11, "WIFI"), (r.GetProperty("pid").GetInt32(), r.GetProperty("operate").GetInt32(),
            r.GetProperty("platform").GetInt32(), r.GetProperty("net").GetString()));
        // Only the shape of the time is checked, since its value depends on when the test runs.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", r.GetProperty("time").GetString());
        Assert.Contains(JavaSimulator.Journal, c => c.ClassName == SPSDK.SDK_JAVA_CLASS && c.Method == "Login");
        // The report body is also written to the log, prefixed with json:, and begins with the
        // account key.
        Assert.Contains(Lines(), l => l.StartsWith("json:{\"account\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_update_end_record_counts_the_seconds_since_the_start_and_keeps_the_start_version()
    {
        // Starting stores the start time and the version before the update; the end record reads
        // both. The 12.5 seconds advanced in between must come back as the duration.
        LogMgr.UpdateGameStartLog("1.0.1", "1.0.2");
        clock.Advance(12.5);
        LogMgr.UpdateGameEndLog("ignored", "1.0.2", true, 4096);
        // The two records are separate requests and may arrive in either order, so the test waits
        // for both and picks the end record by its analytype.
        FramesUntil(() => server.OfKind("log").Count == 2, "both analytics records");
        var end = server.OfKind("log").Select(x => JsonDocument.Parse(x.Body).RootElement)
            .Single(e => e.GetProperty("analytype").GetString() == "UpdateGameEnd");
        var data = end.GetProperty("data");
        Assert.Equal("analylog", end.GetProperty("logtype").GetString());
        Assert.Equal(["time", "update_result", "duration", "update_package", "net", "ip", "device_model", "udid", "os",
                      "app_channel", "sub_channel", "version_before", "version_after", "plat"], Keys(data));
        Assert.Equal(12.5, data.GetProperty("duration").GetDouble(), 3);
        // The first argument of the end call, "ignored", must not appear: version_before comes
        // from what the start call kept.
        Assert.Equal(LogMgr.beforeVersion, data.GetProperty("version_before").GetString());
        Assert.Equal((true, 4096L, "1"), (data.GetProperty("update_result").GetBoolean(), data.GetProperty("update_package").GetInt64(),
            data.GetProperty("plat").GetString()));
    }

    [Fact]
    public void Client_data_records_carry_their_keys_in_order_and_the_package_size_in_kilobytes()
    {
        Application.platform = RuntimePlatform.Android;
        // The empty sub channel is deliberate: the record must carry the text null for it, as
        // checked below.
        DeviceSimulator.Install(new DeviceSimulator.Settings { channelId = "xiaomi", subChannelId = "" });
        UploadDataManager.CreateInstance();
        var up = UploadDataManager.Instance!;
        up.StartUpdateUpload("1", "2");
        // The size is given in bytes and sent in kilobytes of 1024: 2,048,000 / 1024 = 2000,
        // written as 2000kb.
        up.patchSize = 2_048_000;
        up.EndUpdateUpload("1", "2");
        // Waits for the client's own result lines rather than for arrival, because one of them is
        // asserted at the end and is logged only once the post has finished.
        FramesUntil(() => Lines().Count(l => l.StartsWith("UploadDataManager.PostTask:", StringComparison.Ordinal)) == 2, "both posts");

        var records = server.OfKind("data");
        // The content type says form data although the body is parsed below as plain JSON; the
        // test pins both.
        Assert.All(records, r => Assert.Equal("application/x-www-form-urlencoded", r.ContentType));
        // Chosen by the log name found in the body, so the arrival order of the two posts does not
        // matter.
        var start = JsonDocument.Parse(records.Single(r => r.Body.Contains("UpdateGameStart")).Body).RootElement;
        var end = JsonDocument.Parse(records.Single(r => r.Body.Contains("UpdateGameEnd")).Body).RootElement;
        Assert.Equal(["logname", "net", "version_before", "version_after", "content", "ip", "device_model", "udid", "os",
                      "app_channel", "sub_channel", "plat"], Keys(start));
        Assert.Equal(("xiaomi", "null", "1"), (start.GetProperty("app_channel").GetString(), start.GetProperty("sub_channel").GetString(),
            start.GetProperty("plat").GetString()));
        Assert.Equal("2000kb", end.GetProperty("update_package").GetString());
        // Nothing after result: means the post succeeded; a failure would add its text there.
        Assert.Contains("UploadDataManager.PostTask:UpdateGameEnd,result:", Lines());
    }

    [Fact]
    public void A_report_endpoint_that_is_down_costs_no_frame_and_only_the_post_line_says_so()
    {
        int port;
        // Port 0 lets the system pick a free port. The listener is closed again at once, so the
        // address is valid but nobody answers on it.
        using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; }
        DeploymentSettings.Current.LogServer = DeploymentSettings.Current.DataServer = "http://127.0.0.1:" + port;
        UploadDataManager.CreateInstance();
        var t0 = DateTime.UtcNow;
        LogMgr.SendLog(1);
        UploadDataManager.Instance!.StartGameUpload("1.0");
        // Both calls must return without waiting for the connection to fail; one second is a wide
        // margin for slow machines.
        Assert.True(DateTime.UtcNow - t0 < TimeSpan.FromSeconds(1), "a report blocked its caller");
        FramesUntil(() => Lines().Any(l => l.StartsWith("UploadDataManager.PostTask:StartGame,result:", StringComparison.Ordinal)), "the failed post");
        var line = Lines().Single(l => l.StartsWith("UploadDataManager.PostTask:StartGame", StringComparison.Ordinal));
        // The line must be longer than its bare prefix, meaning an error text follows. The failure
        // may appear only there, not as an error or exception entry.
        Assert.NotEqual("UploadDataManager.PostTask:StartGame,result:", line);
        Assert.DoesNotContain(log, l => l.type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Cdn_failures_are_only_logged_without_a_report_url_and_reported_with_every_address_once_set()
    {
        HttpController.Instance.Setup();
        // With no report address the helper still logs the failure, but nothing is sent. The value
        // of token is masked in that line.
        CdnReportHelper.Setup(null);
        CdnReport.Send("http://cdn-a.example.test/r5/a.bin?token=x", "Load url error");
        Assert.Contains("CdnReport url:http://cdn-a.example.test/r5/a.bin?token=*** error:Load url error", Lines());
        Assert.Empty(server.Received);

        CdnReportHelper.Setup(server.CdnReportUrl);
        GameSetting.CDN_SERVER_LIST = ["http://cdn-a.example.test/r5"];
        // A fixed table replaces real name lookup, so the node addresses in the report are known
        // beforehand.
        HostResolver.Current = new TableHostResolver().Add("cdn-a.example.test", IPAddress.Parse("10.0.0.7"), IPAddress.Parse("10.0.0.8"));
        CdnReport.Send("http://cdn-a.example.test/r5/b.bin", "timeout");
        FramesUntil(() => server.OfKind("cdn").Count > 0, "the CDN report");
        var q = server.OfKind("cdn")[0].Query;
        // Both resolved addresses are joined by a comma, and the request address is escaped so
        // that its own characters cannot break the query. Only the start is compared, which leaves
        // room for later parameters.
        Assert.StartsWith("?nodeIp=10.0.0.7,10.0.0.8&requestUrl=" + Uri.EscapeDataString("http://cdn-a.example.test/r5/b.bin") + "&msg=timeout", q);

        // A failure of the report address itself must not cause another report, or an unreachable
        // report server would keep producing new ones.
        CdnReport.Send(server.CdnReportUrl + "?nodeIp=", "its own failure");
        // An absent report cannot be waited for, so ten more frames give an unwanted one the
        // chance to show up.
        for (int i = 0; i < 10; i++) { clock.Advance(0.1); loop.Frame(); }
        Assert.Single(server.OfKind("cdn"));
    }

    /// <summary>Only files of the CDN roots and the configuration server are reported, and without their query:
    /// logins, orders and account requests carry sessions, digests and signatures there.</summary>
    [Fact]
    public void Only_cdn_files_are_reported_and_never_with_a_query_value()
    {
        HttpController.Instance.Setup();
        CdnReportHelper.Setup(server.CdnReportUrl);
        HostResolver.Current = new TableHostResolver().Add("cdn-a.example.test", IPAddress.Loopback).Add("cdn-b.example.test", IPAddress.Loopback)
            .Add("conf.example.test", IPAddress.Loopback);
        // The second root differs in host case and has a trailing slash, yet the lower-case
        // address sent below must still match it.
        GameSetting.CDN_SERVER_LIST = ["http://cdn-a.example.test/r5/android", "http://CDN-B.example.test/r5/android/"];
        GameSetting.CONFIG_SERVER = "http://conf.example.test/r5/android";
        // None of these lies under a CDN root or the configuration server. The third shares the
        // text r5/android, but its folder is androidx, so a bare prefix comparison would wrongly
        // accept it.
        string[] secretsOnly =
        [
            "http://pay.example.test/r5/order?playerId=1&sign=0123456789abcdef0123456789abcdef",
            "http://acc.example.test/v1/sdkc/account/login.json?gameId=6&name=a&password=digest-d1g3st",
            "http://cdn-a.example.test/r5/androidx/a.bin?sid=s3cr3t", // not under the root: a look-alike path
            "http://sso.example.test/r5/gm?p=gm-t0ken",
        ];
        foreach (var url in secretsOnly) CdnReport.Send(url, "Load url error");
        // Each of these three lies under an allowed root, and two carry a query that has to be cut
        // before sending.
        CdnReport.Send("http://cdn-a.example.test/r5/android/ui/a.bin?ver=638&token=t0k3n", "timeout");
        CdnReport.Send("http://cdn-b.example.test/r5/android/resConfig.jz", "timeout");
        CdnReport.Send("http://conf.example.test/r5/android/servers/staticconfig.txt?ver=1&code=c0d3", "timeout");
        FramesUntil(() => server.OfKind("cdn").Count >= 3, "the CDN reports");
        // The wait above ends at three reports; these extra frames let a fourth arrive, so the
        // exact count means something.
        for (int i = 0; i < 10; i++) { clock.Advance(0.1); loop.Frame(); }
        // Unescaped before searching, so a secret hidden by percent encoding would be found too.
        var reported = server.OfKind("cdn").Select(r => Uri.UnescapeDataString(r.Query)).ToList();
        Assert.Equal(3, reported.Count);
        Assert.Contains(reported, q => q.Contains("requestUrl=http://cdn-a.example.test/r5/android/ui/a.bin&msg=timeout", StringComparison.Ordinal));
        Assert.Contains(reported, q => q.Contains("requestUrl=http://conf.example.test/r5/android/servers/staticconfig.txt&msg=", StringComparison.Ordinal));
        foreach (var secret in new[] { "s3cr3t", "0123456789abcdef", "d1g3st", "gm-t0ken", "t0k3n", "c0d3", "sign=", "password" })
        {
            Assert.DoesNotContain(reported, q => q.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(Lines(), l => l.Contains(secret, StringComparison.Ordinal) && !l.StartsWith("CdnReport url:", StringComparison.Ordinal));
        }
    }

    /// <summary>The request runner itself: a login that fails for good is not reported, however its query reads.</summary>
    [Fact]
    public void A_failing_login_request_reaches_no_report()
    {
        HttpController.Instance.Setup();
        CdnReportHelper.Setup(server.CdnReportUrl);
        // The CDN root uses the same host and port as the login address, so only the path tells
        // them apart: sdkc/account is not under r5/android.
        GameSetting.CDN_SERVER_LIST = ["http://127.0.0.1:1/r5/android"];
        int failed = 0;
        // The runner calls the failure handler once it has given up; the counter must reach
        // exactly 1 before the absence of a report is checked.
        HttpController.Instance.DownLoad("http://127.0.0.1:1/sdkc/account/login.json?name=a&password=d1g3st", _ => { }, null, _ => failed++);
        FramesUntil(() => failed == 1, "the failed login");
        // Polls for up to 100 short steps, about a second of real time, and stops early if a
        // report does appear, so that the assertion fails quickly.
        for (int i = 0; i < 100 && server.OfKind("cdn").Count == 0; i++) { clock.Advance(0.02); loop.Frame(); Thread.Sleep(10); }
        Assert.Empty(server.OfKind("cdn"));
    }
}
