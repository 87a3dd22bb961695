/*
 * Tests how the HTTP controller finds a host and starts a request, using a local server with
 * scripted faults and a counting resolver, both held by NetHarness. A host is resolved locally
 * first and then through HTTP DNS, served here at /d. HostMap keeps the outcome: an empty string
 * for a host that resolved locally, or the address to connect to. Get starts a download whose body
 * or error ends up in a list, Settle runs frames until enough of them have ended, and the
 * assertions then read the map, the server's log and the lookup counts.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using DevServers.Cdn;
using Engine.Core;
using Engine.Net;
using Framework.Launcher.Net;
using Testing;

namespace Framework.Launcher.Tests.Net;

public sealed class HttpControllerTests : IDisposable
{
    const string DnsOnly = "dnsonly.test";
    readonly NetHarness h = new();
    readonly HttpController c;
    readonly List<string> bodies = new();
    readonly List<string> errors = new();

    public HttpControllerTests()
    {
        // Field initialisers run before this body, so the harness already exists when the instance
        // is fetched and set up.
        c = HttpController.Instance;
        c.Setup();
        // Sends HTTP DNS queries to the local server, which replies with what a test passed to
        // SetDnsAnswer.
        HttpController.HttpDnsEndpoint = h.Cdn.BaseUrl;
        h.Put("master/a.txt", "A");
    }

    public void Dispose() => h.Dispose();

    string DnsUrl(string path) => $"http://{DnsOnly}:{h.Cdn.Port}{path}";

    /// <summary>
    /// The result tells whether a request was started, not whether it succeeded; the outcome is
    /// found in the two lists.
    /// </summary>
    bool Get(string url) => c.DownLoad(url, b => bodies.Add(b.ToUTF8String()), null, e => errors.Add(e.Message));

    /// <summary>Lookups of the controller itself: each connection to a named host resolves it too (every request
    /// here closes its connection), and those are taken off.</summary>
    int ControllerLookups(string host)
    {
        // Running requests may still add lookups or log entries, so the counts are compared once
        // none is left, or after 5 seconds.
        SpinWait.SpinUntil(() => Engine.Net.WebRequest.RunningCount == 0, 5000);
        // Two requests to a locally resolved host give three lookups, one by the controller and
        // one per connection: 3 - 2 = 1. Requests to /d are not taken off, as they are the HTTP
        // DNS queries.
        return h.Resolver.Lookups.GetValueOrDefault(host) - h.Cdn.Log.Count(e => e.Host.StartsWith(host + ":") && e.Path != "/d");
    }

    /// <summary>
    /// The number is the total ended since the test began, successes and failures together, so a
    /// second request waits for 2.
    /// </summary>
    void Settle(int ended) => h.RunUntil(() => bodies.Count + errors.Count >= ended);

    [Fact]
    public void A_locally_resolved_host_is_looked_up_once_and_requested_by_its_url()
    {
        Assert.True(Get(h.Url("/master/a.txt")));
        Settle(1);
        Assert.True(Get(h.Url("/master/a.txt")));
        Settle(2);
        Assert.Equal(["A", "A"], bodies);
        h.WaitForHits("/master/a.txt", 2);
        Assert.Equal(1, ControllerLookups(NetHarness.Host));
        Assert.Equal("", c.HostMap[NetHarness.Host]);
        Assert.All(h.Cdn.Log, e => Assert.Equal($"{NetHarness.Host}:{h.Cdn.Port}", e.Host));
        Assert.Equal(0, h.Hits("/d"));
    }

    // Name resolution once blocked the frame for as long as the resolver took.
    [Fact]
    public void A_host_name_resolves_on_a_worker_thread_while_the_frames_go_on()
    {
        using var gate = new ManualResetEventSlim();
        using var entered = new ManualResetEventSlim();
        int mainThread = Environment.CurrentManagedThreadId, resolverThread = 0;
        HostResolver.Current = new FuncHostResolver(host =>
        {
            if (!host.Equals("slow.test", StringComparison.OrdinalIgnoreCase)) throw new SocketException((int)SocketError.HostNotFound);
            // Records the first lookup only, as the connection resolves the name again later. The
            // thread id is stored before the event is set, so it can be read once the wait has
            // returned.
            if (!entered.IsSet) { resolverThread = Environment.CurrentManagedThreadId; entered.Set(); }
            // The time limit keeps a failing test from hanging, and is longer than the 4 seconds
            // allowed to the frames below.
            gate.Wait(TimeSpan.FromSeconds(5));
            return [IPAddress.Loopback];
        });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(Get($"http://slow.test:{h.Cdn.Port}/master/a.txt"));
        for (int i = 0; i < 5; i++) h.Frame();
        // The resolver holds each lookup 5 s: frames that waited for it would take that long.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(4), $"the frames waited {watch.Elapsed} for the resolver");
        // The gate is still closed, so neither a result nor a request may exist yet.
        Assert.Empty(bodies);
        Assert.Equal(0, h.Hits("/master/a.txt"));
        // The lookup is held until the worker that runs it has started (a loaded machine may start it late).
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)), "the resolver was never called");
        gate.Set();
        Settle(1);
        Assert.Equal(["A"], bodies);
        Assert.NotEqual(0, resolverThread);
        Assert.NotEqual(mainThread, resolverThread);
        Assert.Equal("", c.HostMap["slow.test"]);
    }

    [Fact]
    public void A_host_only_http_dns_knows_goes_to_the_address_with_its_name_in_the_host_header()
    {
        // Two addresses are answered; the first is the one used and kept in the map.
        h.Cdn.SetDnsAnswer(DnsOnly, "127.0.0.1;10.255.255.1");
        h.Put("master/dnsonly.test/b.txt", "B");
        string url = DnsUrl("/master/dnsonly.test/b.txt?h=dnsonly.test");
        Get(url);
        Settle(1);
        Assert.Equal(["B"], bodies);
        Assert.Equal("127.0.0.1", c.HostMap[DnsOnly]);
        h.WaitForHits("/master/dnsonly.test/b.txt", 1);
        var entry = h.Cdn.Log.Single(e => e.Path == "/master/dnsonly.test/b.txt");
        // Only the host was replaced: the path and query still name the host.
        Assert.Equal($"{DnsOnly}:{h.Cdn.Port}", entry.Host);
        Assert.Equal("?h=dnsonly.test", entry.Query);
        Assert.Contains(h.Lines, l => l == "本地dns解析失败，尝试用httpdns host=" + DnsOnly);
        Assert.Contains(h.Lines, l => l == $"GetHttpDns host={DnsOnly} ips=127.0.0.1;10.255.255.1 ip=127.0.0.1");

        // The second request takes the address from the map, so the HTTP DNS and resolver counts
        // below stay at 1.
        Get(url);
        Settle(2);
        Assert.Equal(1, h.Hits("/d"));
        Assert.Equal(1, h.Resolver.Lookups[DnsOnly]);
    }

    /// <summary>
    /// The rows are an empty answer, a host name, and a name that begins like an address; the last
    /// would pass a check that looked at the start only.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("evil.example.com")]
    [InlineData("127.0.0.1.evil.example")]
    public void An_http_dns_answer_that_is_not_an_address_fails_cleanly(string answer)
    {
        h.Cdn.SetDnsAnswer(DnsOnly, answer);
        Get(DnsUrl("/master/a.txt"));
        Settle(1);
        Assert.Equal(["httpdns解析失败 host=" + DnsOnly], errors);
        // A failed lookup leaves nothing in the map, so a bad answer cannot be reused by a later
        // request.
        Assert.False(c.HostMap.ContainsKey(DnsOnly));
        Assert.Equal(0, h.Hits("/master/a.txt"));
    }

    [Fact]
    public void Two_requests_before_the_first_answer_each_look_up_and_the_map_keeps_the_later()
    {
        h.Cdn.SetDnsAnswer(DnsOnly, "127.0.0.1");
        // The delay keeps the first answer outstanding while the second request starts, so the
        // second finds no map entry and asks for itself.
        h.Rule("/d", FaultKind.Delay, r => r.DelayMs = 50);
        Get(DnsUrl("/master/a.txt"));
        Get(DnsUrl("/master/a.txt"));
        Settle(2);
        Assert.Equal(["A", "A"], bodies);
        Assert.Equal(2, h.Hits("/d"));
        Assert.Equal("127.0.0.1", c.HostMap[DnsOnly]);
    }

    [Fact]
    public void A_failed_request_forgets_its_host_and_logs_without_query_values()
    {
        h.Rule("/master/missing.txt", FaultKind.Status, r => { r.Status = 404; r.Body = "json"; });
        Get(h.Url("/master/missing.txt?token=SECRET123&ver=7"));
        Settle(1);
        Assert.Single(errors);
        Assert.False(c.HostMap.ContainsKey(NetHarness.Host));
        // The token's value is masked while ver=7 stays readable, and the URL keeps its shape.
        Assert.Contains(h.Log, l => l.type == LogType.Error && l.text.StartsWith("RequestException url=" + h.Url("/master/missing.txt?token=***&ver=7")));
        Assert.DoesNotContain(h.Lines, l => l.Contains("SECRET123"));

        Get(h.Url("/master/a.txt"));
        Settle(2);
        h.WaitForHits("/master/a.txt", 1);
        // The failure removed the host's entry, so the second request looked it up anew; a kept
        // entry would give 1.
        Assert.Equal(2, ControllerLookups(NetHarness.Host));
    }

    [Fact]
    public void Urls_without_host_and_a_missing_runner_start_nothing()
    {
        Assert.False(Get("ftp://files.test/a"));
        Assert.Equal(["host is null url=ftp://files.test/a"], errors);

        // No Setup is called on this new instance, so it has nothing to run a download with. It
        // returns false and logs a line but does not call the error callback, which is why errors
        // still holds one entry.
        h.NewHttpController();
        Assert.False(HttpController.Instance.DownLoad(h.Url("/master/a.txt"), null, null, e => errors.Add(e.Message)));
        Assert.Contains(h.Lines, l => l == "Http Controller is NULL ");
        Assert.Single(errors);
    }

    [Fact]
    public void A_failing_report_is_never_reported_again()
    {
        int reports = 0;
        h.Rule("/report*", FaultKind.Status, r => r.Status = 500);
        h.Rule("/master/gone.bin", FaultKind.Reset);
        // The report is itself a download that fails, so reporting its failure as well would loop
        // without end.
        CdnReport.Report = (url, msg) =>
        {
            reports++;
            HttpController.Instance.DownLoad(h.Url("/report?requestUrl=" + Uri.EscapeDataString(url)), null, null, null);
        };
        Get(h.Url("/master/gone.bin"));
        Settle(1);
        // The three hits are the tries of a single report request, not three reports.
        h.RunUntil(() => h.Hits("/report") == 3 && Engine.Net.WebRequest.RunningCount == 0);
        // Extra frames give a wrongly repeated report time to start before the counts are checked.
        for (int i = 0; i < 20; i++) h.Frame();
        Assert.Equal(1, reports);
        Assert.Equal(3, h.Hits("/report"));
    }

    [Fact]
    public void The_callers_headers_are_left_as_they_were()
    {
        h.Cdn.SetDnsAnswer(DnsOnly, "127.0.0.1");
        var headers = new Dictionary<string, string> { ["X-Caller"] = "1" };
        c.DownLoad(DnsUrl("/master/a.txt"), b => bodies.Add(b.ToUTF8String()), null, null, false, SimpleWWW.ConnectionType.Short_Connect, headers);
        Settle(1);
        // A request to an HTTP DNS address needs a Host header of its own, which must not turn up
        // in the caller's dictionary.
        Assert.Equal(["X-Caller"], headers.Keys);
        h.WaitForHits("/master/a.txt", 1);
        Assert.Equal("1", h.Cdn.Log.Single(e => e.Path == "/master/a.txt").Headers["X-Caller"]);
    }

    [Fact]
    public async Task An_https_request_to_an_http_dns_address_keeps_its_host_for_tls()
    {
        using var key = ECDsa.Create();
        // Self-signed and issued for another name, so the client has reason to refuse it.
        using var cert = new CertificateRequest("CN=other.test", key, HashAlgorithmName.SHA256).CreateSelfSigned(DateTimeOffset.Now.AddDays(-1), DateTimeOffset.Now.AddDays(1));
        using var pfx = X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var serverNames = new List<string>();
        var server = Task.Run(async () =>
        {
            // One pass for each connection the client tries. With fewer than three the server task
            // would not end, and the wait below would time out.
            for (int i = 0; i < 3; i++)
            {
                using var peer = await listener.AcceptTcpClientAsync();
                using var tls = new SslStream(peer.GetStream());
                var options = new SslServerAuthenticationOptions
                {
                    ServerCertificateSelectionCallback = (_, name) => { lock (serverNames) serverNames.Add(name ?? ""); return pfx; },
                };
                // The handshake is expected to fail when the client refuses the certificate;
                // swallowing that lets the loop accept the next try.
                try { await tls.AuthenticateAsServerAsync(options); } catch (Exception) { }
            }
        });
        h.Cdn.SetDnsAnswer("secure.test", "127.0.0.1");
        Get($"https://secure.test:{port}/x");
        Settle(1);
        await server.WaitAsync(TimeSpan.FromSeconds(10));
        // The connection went to the answered address, TLS asked for the host name, and the certificate was refused.
        Assert.Equal(["secure.test", "secure.test", "secure.test"], serverNames);
        Assert.Single(errors);
        Assert.Empty(bodies);
    }
}
