/*
 * Checks SsoServer over loopback HTTP: the login and QR paths that clients call, and the
 * "/_control" paths that steer it from outside. A QR session is issued by sid.jsp, then scanned,
 * then confirmed, and verify.jsp reports the result; the controls make the middle steps without a
 * phone. Faults are set per path, by a control request or directly through SetFault, and change
 * how that path answers until another fault or "none" replaces them. Each test gets its own
 * server, so neither sessions nor faults carry over.
 */
using System.Net;
using System.Text.Json;
using DevServers.Sso;

namespace DevServers.Tests;

public sealed class SsoServerTests : LoopbackServerTests
{
    readonly SsoServer server = new();

    public SsoServerTests() => server.Start(0);

    protected override string BaseUrl => server.BaseUrl;

    public override void Dispose()
    {
        base.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The login rows accept this value of 32 hex digits as a password, while "plain" gives
    /// BadPassword with status 200.
    /// </summary>
    const string Digest = "5f4dcc3b5aa765d61d8327deb882cf99";

    /// <summary>
    /// Each row gives the address, the header value to send or null, the expected status and the
    /// expected "code" in the body. A code of -1 means that the body is not checked, as for the
    /// 400, 403 and 404 rows. The qr/login.jsp rows show the header at work: without it, or with
    /// "confirm", the request is refused with 400, while "login" gets as far as the session check.
    /// </summary>
    [Theory]
    [InlineData("/r5/sdkc/account/login.json?deviceId=d-1&appId=1&cpId=2&version=3", null, 200, 0)]
    [InlineData("/r5/sdkc/account/login.json?name=a%26b+c&password=" + Digest + "&appId=1&cpId=2&version=3", null, 200, 0)]
    [InlineData("/r5/sdkc/account/login.json?name=a&password=plain&appId=1&cpId=2&version=3", null, 200, SsoServer.BadPassword)]
    [InlineData("/r5/sdkc/account/login.json?deviceId=a/b&appId=1&cpId=2&version=3", null, 400, -1)]
    [InlineData("/r5/sdkc/account/login.json?deviceId=a&appId=1&cpId=2&version=3&appId=4", null, 400, -1)]
    [InlineData("/r5/sdkc/account/login.json?deviceId=a&appId=1&cpId=2", null, 400, -1)]
    [InlineData("/r5/sdkc/account/login.json?deviceId=a&appId=x&cpId=2&version=3", null, 400, -1)]
    [InlineData("/r5/sdkc/account/activate.json?sid=nope&code=246810", null, 200, SsoServer.BadSession)]
    [InlineData("/r5/gssoc/account/login.json?sid=nope", null, 400, -1)]
    [InlineData("/r5/gssoc/app/channelPackInfo.json", null, 400, -1)]
    [InlineData("/r5/gsso/qr/verify.jsp?sid=nope", null, 200, SsoServer.BadSession)]
    [InlineData("/r5/gsso/qr/login.jsp?sid=nope&token=t", null, 400, -1)]
    [InlineData("/r5/gsso/qr/login.jsp?sid=nope&token=t", "confirm", 400, -1)]
    [InlineData("/r5/gsso/qr/login.jsp?sid=nope&token=t", "login", 200, SsoServer.BadSession)]
    [InlineData("/r5/gsso/qr/confirm.jsp?sid=nope&extra=e", "login", 400, -1)]
    [InlineData("/r5/gsso/Qp7wNrt2YhMaX5c.jsp?p=wrong&playerId=1", null, 403, -1)]
    [InlineData("/r5/gsso/other.jsp?p=gm-dev&playerId=1", null, 404, -1)]
    [InlineData("/gsso/qr/sid.jsp", null, 404, -1)]
    public async Task Each_path_checks_its_parameters_escaping_and_header(string url, string? header, int status, int code)
    {
        var (s, body) = await Get(url, header);
        Assert.Equal((HttpStatusCode)status, s);
        if (code >= 0) Assert.Equal(code, Code(body));
    }

    [Fact]
    public async Task The_game_master_token_ends_in_a_line_break()
        => Assert.Equal((HttpStatusCode.OK, "GMTOKEN-DEV\r\n"), await Get("/r5/gsso/Qp7wNrt2YhMaX5c.jsp?p=gm-dev&playerId=1"));

    /// <summary>
    /// The steps build on each other: the session must be scanned before it is confirmed, and
    /// confirmed before verify.jsp answers 0 with the extra text.
    /// </summary>
    [Fact]
    public async Task The_control_paths_move_a_qr_session_and_script_faults()
    {
        // Scanning needs the token of a logged-in session, so one is issued directly and not
        // through a login request.
        string sid = server.IssueSession("n");
        string token = server.TokenOf(sid)!;
        var (_, body) = await Get("/r5/gsso/qr/sid.jsp");
        string qr = JsonDocument.Parse(body).RootElement.GetProperty("msg").GetString()!;
        Assert.Equal(QrState.Waiting, server.StateOf(qr));
        // QR ids may contain "+" and "/", so they are escaped here; the other control test sends
        // one bare.
        string e(string v) => Uri.EscapeDataString(v);
        // Out of order: confirm before scan is refused.
        Assert.Equal(HttpStatusCode.BadRequest, (await Get($"/_control/qr/confirm?sid={e(qr)}&extra=x")).status);
        Assert.Equal(HttpStatusCode.OK, (await Get($"/_control/qr/scan?sid={e(qr)}&token={e(token)}")).status);
        Assert.Equal(QrState.Scanned, server.StateOf(qr));
        Assert.Equal(HttpStatusCode.OK, (await Get($"/_control/qr/confirm?sid={e(qr)}&extra=x")).status);
        var (_, done) = await Get($"/r5/gsso/qr/verify.jsp?sid={e(qr)}");
        Assert.Equal(0, Code(done));
        Assert.Equal("x", JsonDocument.Parse(done).RootElement.GetProperty("clientExtra").GetString());

        // The fault names the path without "/r5", while the request that meets it carries the
        // prefix.
        Assert.Equal(HttpStatusCode.OK, (await Get("/_control/fault?path=/gsso/qr/sid.jsp&fault=notjson")).status);
        Assert.Equal("this is not json", (await Get("/r5/gsso/qr/sid.jsp")).body);
        // This replaces the "notjson" fault on the same path; the two do not add up.
        Assert.Equal(HttpStatusCode.OK, (await Get("/_control/fault?path=/gsso/qr/sid.jsp&fault=errorcode&status=502")).status);
        Assert.Equal(HttpStatusCode.BadGateway, (await Get("/r5/gsso/qr/sid.jsp")).status);
        Assert.Equal(HttpStatusCode.OK, (await Get("/_control/fault?path=/gsso/qr/sid.jsp&fault=none")).status);
        Assert.Equal(0, Code((await Get("/r5/gsso/qr/sid.jsp")).body));
        Assert.Equal(HttpStatusCode.BadRequest, (await Get("/_control/fault?path=/x&fault=bogus")).status);
        // Expiring works even on a confirmed session: the id that verified with 0 above now gives
        // QrExpired.
        Assert.Equal(HttpStatusCode.OK, (await Get($"/_control/qr/expire?sid={e(qr)}")).status);
        Assert.Equal(SsoServer.QrExpired, Code((await Get($"/r5/gsso/qr/verify.jsp?sid={e(qr)}")).body));
    }

    [Fact]
    public async Task The_hostile_faults_trickle_flood_and_close_as_scripted()
    {
        // The base class's Get hands back a whole body, which an endless answer never has, so this
        // client reads the stream itself.
        using var raw = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };
        const string login = "/r5/sdkc/account/login.json?deviceId=d-1&appId=1&cpId=2&version=3";
        // A whole answer of the asked size, its "msg" the filler.
        Assert.Equal(HttpStatusCode.OK, (await Get("/_control/fault?path=/sdkc/account/login.json&fault=huge&bytes=100000")).status);
        var huge = await Get(login);
        // The size asked for covers the whole JSON text, not just the filler, and the result still
        // parses.
        Assert.Equal(100_000, huge.body.Length);
        Assert.Equal(1, Code(huge.body));
        // The path's own answer, a byte at a time.
        server.SetFault("/sdkc/account/login.json", SsoFault.Trickle, delayMs: 5);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var trickled = await Get(login);
        Assert.Equal(0, Code(trickled.body));
        // A body of n bytes has n - 1 pauses between them: 101 bytes at 5 ms take at least 500 ms.
        // The length counts characters, which equals bytes as long as the answer is ASCII.
        Assert.True(watch.ElapsedMilliseconds >= 5 * (trickled.body.Length - 1), "the answer came too fast for a trickle");
        // A body without end: it goes on past any size asked for.
        server.SetFault("/sdkc/account/login.json", SsoFault.Endless);
        // ResponseHeadersRead makes GetAsync return once the headers are in; by default it would
        // wait for the end of the body.
        using (var res = await raw.GetAsync(BaseUrl + login, HttpCompletionOption.ResponseHeadersRead))
        await using (var body = await res.Content.ReadAsStreamAsync())
        {
            // The JSON opening up to the quote of "msg" is 17 bytes, so 20 bytes also show the
            // first three of the filler.
            var head = new byte[20];
            await body.ReadExactlyAsync(head);
            Assert.Equal("{\"code\":1,\"msg\":\"xxx", System.Text.Encoding.ASCII.GetString(head));
            var buffer = new byte[64 * 1024];
            // The shift binds tighter than the comparison, so reading goes on to 4,194,304 bytes,
            // far beyond the 100,000 asked for earlier. Disposing the response then ends the
            // transfer.
            long read = 0;
            while (read < 4 << 20) read += await body.ReadAsync(buffer);
        }
        // No answer at all.
        server.SetFault("/sdkc/account/login.json", SsoFault.Close);
        await Assert.ThrowsAsync<HttpRequestException>(() => raw.GetAsync(BaseUrl + login));
    }

    [Fact]
    public async Task A_control_takes_the_id_as_shown_and_a_scan_without_token_is_the_servers_phone()
    {
        var issued = new List<string>();
        // Set before the request, because the callback runs when sid.jsp issues the id.
        server.OnQrSession = issued.Add;
        var (_, body) = await Get("/r5/gsso/qr/sid.jsp");
        string qr = JsonDocument.Parse(body).RootElement.GetProperty("msg").GetString()!;
        Assert.Equal([qr], issued);
        // Guards the test itself: without a "+" in the id, the next request would not show that a
        // bare plus is kept and not read as a space.
        Assert.Contains('+', qr);
        // The id as the client shows it, "+" and "/" unescaped, and no token.
        Assert.Equal((HttpStatusCode.OK, "ok"), await Get($"/_control/qr/scan?sid={qr}"));
        Assert.Equal(QrState.Scanned, server.StateOf(qr));
        // Only the id is taken as it stands; "extra" is still unescaped, so "%20" arrives as a
        // space.
        Assert.Equal((HttpStatusCode.OK, "ok"), await Get($"/_control/qr/confirm?sid={qr}&extra=from%20curl"));
        var (_, done) = await Get($"/r5/gsso/qr/verify.jsp?sid={Uri.EscapeDataString(qr)}");
        Assert.Equal("from curl", JsonDocument.Parse(done).RootElement.GetProperty("clientExtra").GetString());
    }

    /// <summary>
    /// All three requests get an answer body, "ok" or "refused". The second row names a path that
    /// clients really request, but with its prefix, and is refused for that.
    /// </summary>
    [Theory]
    [InlineData("/gsso/qr/sid.jsp", "ok")]
    [InlineData("/r5/gsso/qr/sid.jsp", "refused")] // the prefix is not part of the path a fault names
    [InlineData("/gsso/qr/nothing.jsp", "refused")]
    public async Task A_fault_rule_is_taken_only_for_a_path_the_server_answers(string path, string answer)
        => Assert.Equal(answer, (await Get($"/_control/fault?path={Uri.EscapeDataString(path)}&fault=timeout")).body);
}
