/*
 * Checks Engine.Net.WebRequest directly, without the retry layer, against the local CDN server or
 * a bare TCP listener where the test needs the raw bytes or its own TLS handshake. Run sends a
 * request and blocks until isDone, after which the result properties are compared. The recurring
 * rule is the split between an answer with an error status (isHttpError) and a transfer that broke
 * or never began (isNetworkError).
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using DevServers.Cdn;
using WebRequest = Engine.Net.WebRequest;

namespace Framework.Launcher.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    readonly NetHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Waits in real time without stepping frames, so completion must not depend on the manual
    /// clock. The 10 s bound turns a hanging request into a failed test.
    /// </summary>
    static WebRequest Run(WebRequest r)
    {
        r.SendWebRequest();
        Assert.True(SpinWait.SpinUntil(() => r.isDone, 10000), "the request did not end");
        return r;
    }

    [Fact]
    public void Responses_of_any_status_are_told_apart_from_transport_failures()
    {
        h.Put("ok.txt", "fine");
        h.Rule("/gone.txt", FaultKind.Status, r => { r.Status = 404; r.Body = "json"; });
        // The server cuts the ten-byte body short, so the transfer counts as a network error
        // although an answer had begun.
        h.Rule("/cut.txt", FaultKind.Truncate, r => r.At = 2);
        h.Put("cut.txt", "0123456789");

        var ok = Run(WebRequest.Get(h.Url("/ok.txt")));
        Assert.False(ok.isNetworkError || ok.isHttpError);
        Assert.Equal((200, "fine", 1f), (ok.responseCode, ok.text, ok.downloadProgress));

        // An error status is still a complete answer: its body stays readable, and error holds the
        // status line.
        var gone = Run(WebRequest.Get(h.Url("/gone.txt")));
        Assert.True(gone.isHttpError);
        Assert.False(gone.isNetworkError);
        Assert.Equal("HTTP/1.1 404 Not Found", gone.error);
        Assert.Contains("\"code\":404", gone.text);

        var cut = Run(WebRequest.Get(h.Url("/cut.txt")));
        Assert.True(cut.isNetworkError);

        var unknown = Run(WebRequest.Get("http://unknown.test/x"));
        Assert.True(unknown.isNetworkError);
        // The lookup count shows that the name went through the harness's table resolver, which
        // does not know it.
        Assert.True(h.Resolver.Lookups["unknown.test"] > 0);

        var file = Run(WebRequest.Get("file://" + Path.Combine(h.Content, "ok.txt")));
        Assert.Equal("fine", file.text);
        Assert.True(Run(WebRequest.Get("file://" + Path.Combine(h.Content, "none.txt"))).isNetworkError);
    }

    [Fact]
    public void A_steered_request_connects_to_its_address_and_keeps_its_host()
    {
        h.Put("s.txt", "steered");
        // The address to connect to is given, so the name is never looked up, yet the Host header
        // still carries nowhere.test with the port.
        var r = Run(new WebRequest($"http://nowhere.test:{h.Cdn.Port}/s.txt") { connectAddress = IPAddress.Loopback });
        Assert.Equal("steered", r.text);
        Assert.False(h.Resolver.Lookups.ContainsKey("nowhere.test"));
        h.WaitForHits("/s.txt", 1);
        Assert.Equal($"nowhere.test:{h.Cdn.Port}", h.Cdn.Log.Single(e => e.Path == "/s.txt").Host);
    }

    [Fact]
    public void Time_out_abort_and_size_limit_end_as_transport_failures()
    {
        h.Put("big.bin", new byte[5000]);
        h.Rule("/stall.bin", FaultKind.Stall);
        // The time-out is in real seconds: the harness clock does not move here, and the request
        // still ends within Run's 10 s.
        var timedOut = Run(new WebRequest(h.Url("/stall.bin")) { timeout = 1 });
        Assert.Equal("Request timeout", timedOut.error);

        // The abort follows the send at once, so it may land before or after the server has seen
        // the request; the error text must be the same either way.
        var aborted = WebRequest.Get(h.Url("/stall.bin"));
        aborted.SendWebRequest();
        aborted.Abort();
        Assert.True(SpinWait.SpinUntil(() => aborted.isDone, 5000));
        Assert.Equal("Request aborted", aborted.error);

        // 5000 bytes against a cap of 4096. The flag isBodyTooLarge lets a caller tell this
        // failure from other network errors without parsing the text.
        var big = Run(new WebRequest(h.Url("/big.bin")) { maxBodySize = 4096 });
        Assert.True(big.isNetworkError);
        Assert.Contains("the body of 5000 bytes is larger than the cap of 4096 bytes", big.error);
        Assert.True(big.isBodyTooLarge);
    }

    [Fact]
    public void A_report_post_reads_none_of_its_answer()
    {
        // An 8 MiB body sent in 256 KiB chunks is far from finished when the status arrives, so
        // zero downloaded bytes shows that the post ends on the status alone.
        h.Put("answer.bin", new byte[8 << 20]);
        h.Rule("/answer.bin", FaultKind.Trickle, r => { r.ChunkBytes = 256 * 1024; r.DelayMs = 5; });
        var post = Framework.Launcher.Reports.ReportPost.Send(h.Url("/answer.bin"), "report"u8.ToArray(), "application/json")!;
        Assert.True(SpinWait.SpinUntil(() => post.isDone, 10000), "the post did not end");
        Assert.Equal((200L, 0L, 0), (post.responseCode, post.downloadedBytes, post.bytes!.Length));
    }

    [Fact]
    public void Only_a_failure_before_the_request_left_counts_as_a_connect_failure()
    {
        // A refused port and an unknown name both fail before anything is sent, so repeating such
        // a request cannot make a server act twice.
        var refused = Run(WebRequest.Get($"http://127.0.0.1:{Testing.LocalServers.ClosedPort()}/x"));
        var unknown = Run(WebRequest.Get("http://unknown.test/x"));
        // The connection is accepted and then closed without an answer, so the server may have
        // acted on the request: a network error, but no connect failure. With sendOnce set,
        // exactly one hit must be logged.
        h.Rule("/closed.txt", FaultKind.Reset, r => r.At = 0);
        var closed = Run(new WebRequest(h.Url("/closed.txt")) { sendOnce = true });
        Assert.Equal((true, true, false), (refused.isConnectFailure, unknown.isConnectFailure, closed.isConnectFailure));
        Assert.True(closed.isNetworkError);
        h.WaitForHits("/closed.txt", 1);
    }

    [Fact]
    public async Task Form_posts_send_their_fields_and_headers()
    {
        // Port 0 lets the system choose a free port, which is read back after Start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var post = WebRequest.PostForm($"http://127.0.0.1:{port}/form", [new("name", "a b&c"), new("n", "1")]);
        post.SetRequestHeader("X-Token", "t");
        post.SendWebRequest();
        using var peer = await listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(5));
        var stream = peer.GetStream();
        var text = new StringBuilder();
        var buffer = new byte[4096];
        // TCP may deliver headers and body in separate pieces, so reading goes on until the last
        // field has arrived; a read of 0 bytes means the peer closed, and would otherwise loop
        // forever.
        while (!text.ToString().Contains("n=1"))
        {
            int n = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(5));
            if (n == 0) break;
            text.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        // Connection: close and the exact length of 2 let the client finish the answer without
        // waiting for more.
        await stream.WriteAsync("HTTP/1.1 201 Created\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray());
        Assert.True(SpinWait.SpinUntil(() => post.isDone, 5000));
        string request = text.ToString();
        Assert.StartsWith("POST /form HTTP/1.1", request);
        Assert.Contains("Content-Type: application/x-www-form-urlencoded", request);
        Assert.Contains("X-Token: t", request);
        // A space becomes %20 and & becomes %26; a bare & would split the value "a b&c" into two
        // fields.
        Assert.EndsWith("name=a%20b%26c&n=1", request);
        Assert.Equal((201L, "ok"), (post.responseCode, post.text));
    }

    [Fact]
    public async Task A_certificate_that_does_not_check_out_is_never_accepted()
    {
        using var key = RSA.Create(2048);
        var req = new CertificateRequest("CN=cdn.test", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // The name matches the requested host and the dates are valid, so the missing trusted
        // issuer is what remains to reject.
        using var cert = req.CreateSelfSigned(DateTimeOffset.Now.AddDays(-1), DateTimeOffset.Now.AddDays(1));
        using var pfx = X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = Task.Run(async () =>
        {
            using var peer = await listener.AcceptTcpClientAsync();
            using var tls = new SslStream(peer.GetStream());
            // The handshake is expected to break when the client refuses the certificate, and
            // whether the server side throws does not matter: the verdict is read from the
            // client's request.
            try { await tls.AuthenticateAsServerAsync(pfx); } catch (Exception) { }
        });
        var r = new WebRequest($"https://{NetHarness.Host}:{port}/x") { connectAddress = IPAddress.Loopback };
        Run(r);
        Assert.True(r.isNetworkError);
        Assert.Contains("SSL", r.error, StringComparison.OrdinalIgnoreCase);
        await server.WaitAsync(TimeSpan.FromSeconds(5));
    }
}
