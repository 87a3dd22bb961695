/*
 * Exercises the login requests of ServiceProviderManager against the server that SsoHarness
 * exposes, checking what each callback receives, what the server was sent, how many overlays stay
 * open and what the log keeps. Most theories go by name: the Requests table gives the server path,
 * which is used to set a fault, and a start, which Run calls before stepping frames until an
 * answer comes. A fault is set per path and stays until it is replaced or set to None, so tests
 * that need the normal answer again must clear it. Tests that need particular arguments or values
 * call the request methods through the harness instead of the table.
 */
using Framework.Game.Net;
using DevServers.Sso;
using Framework.Game.Login.Requests;
using Engine.Core;
using Framework.Launcher.Net;
using Framework.Launcher.Settings;

namespace Framework.Game.Tests.Login.Requests;

public sealed class SsoRequestsTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so every case starts with its
    /// own harness, server and log. The static table below cannot see this field, which is why its
    /// starts take the harness as an argument.
    /// </summary>
    readonly SsoHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Goes out as the password of the name login. One test checks that the server receives it
    /// unchanged, another that it never turns up in the log.
    /// </summary>
    const string Digest = "5f4dcc3b5aa765d61d8327deb882cf99";

    /// <summary>Each request by name: its server path and a start that hands its record (or none) on.</summary>
    static readonly Dictionary<string, (string path, Action<SsoHarness, Action<object?>> start)> Requests = new()
    {
        ["device login"] = ("/sdkc/account/login.json", (h, cb) => ServiceProviderManager.RequestSdkAccountLogin("dev-1", 7, 3, 100, r => cb(r))),
        ["name login"] = ("/sdkc/account/login.json", (h, cb) => ServiceProviderManager.RequestSdkAccountLogin("青 云&x=1", Digest, 7, 3, 100, r => cb(r))),
        ["activate"] = ("/sdkc/account/activate.json", (h, cb) => ServiceProviderManager.RequestVerifyCode(h.Sid(), "246810", r => cb(r))),
        ["gm token"] = ("/gsso/Qp7wNrt2YhMaX5c.jsp", (h, cb) => ServiceProviderManager.RequestTokenByGM("9001", "gm-dev", r => cb(r))),
        ["sso login"] = ("/gssoc/account/login.json", (h, cb) => SsoLogin(h.Sid(), "", r => cb(r))),
        ["channel pack"] = ("/gssoc/app/channelPackInfo.json", (h, cb) => ServiceProviderManager.RequestChannelPackInfo("pack 1", r => cb(r))),
        ["qr sid"] = ("/gsso/qr/sid.jsp", (h, cb) => ServiceProviderManager.RequestQRCodeSid(r => cb(r))),
        ["qr verify"] = ("/gsso/qr/verify.jsp", (h, cb) => ServiceProviderManager.RequestQRCodeLoginState(QrSid(h), r => cb(r))),
        ["qr login"] = ("/gsso/qr/login.jsp", (h, cb) => ServiceProviderManager.RequestQRCodeLogin(QrSid(h), h.Server.TokenOf(h.Sid())!, r => cb(r))),
        ["qr confirm"] = ("/gsso/qr/confirm.jsp", (h, cb) => ServiceProviderManager.RequestQRCodeEnsureLogin(QrSid(h), "e+x/t=", r => cb(r))),
    };

    /// <summary>
    /// Only the names go to xunit, and the tests look the entry up again in Requests. A new entry
    /// in the table therefore joins the theories that use this list, and the log check as well,
    /// without further work.
    /// </summary>
    public static TheoryData<string> RequestNames => new(Requests.Keys);

    /// <summary>
    /// Fixes every argument but the session id, the multi-package id and the callback. "pp" is the
    /// sub-channel the server must see when the multi-package id is null or empty.
    /// </summary>
    static void SsoLogin(string sid, string multiPackageId, Action<LoginAccountDto?> cb)
        => ServiceProviderManager.RequestSsoAccountLogin(sid, "10001", "corewell", multiPackageId, "device", 7, 2, "dev-1", "pp", "moorvale.app", "1.2.3", "pk", cb);

    /// <summary>
    /// Opens a new QR session and returns its id, which the server puts in msg. This is a complete
    /// request of its own that ends before the caller's request starts, so it needs a working
    /// /gsso/qr/sid.jsp: a fault there would leave no record to read.
    /// </summary>
    static string QrSid(SsoHarness h) => h.Answer<QrVerifyDto>(ServiceProviderManager.RequestQRCodeSid)!.msg!;

    /// <summary>
    /// Starts one named request and returns all the answers its callback received, so that callers
    /// can check both the value and the count. dt is the time one frame takes; larger steps reach a
    /// deadline in fewer frames.
    /// </summary>
    static List<object?> Run(SsoHarness h, string name, double dt = 0.05)
    {
        var (_, start) = Requests[name];
        var answers = new List<object?>();
        start(h, answers.Add);
        h.RunUntil(() => answers.Count > 0, dt);
        // Goes on for three frames after the first answer, so that a callback wrongly called a
        // second time is caught by the count.
        h.Frames(3);
        return answers;
    }

    /// <summary>
    /// The table hands every answer on as a plain object, so the type of the record picks the
    /// check. A request with a new record type needs its own case here, or the default branch fails
    /// the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(RequestNames))]
    public void Every_request_answers_its_record_once_and_closes_the_overlay(string name)
    {
        var answer = Assert.Single(Run(h, name));
        Assert.NotNull(answer);
        Assert.Equal(0, h.OpenOverlays);
        switch (answer)
        {
            // Three entries end here: both account logins and the activation.
            case AccountResponse a: Assert.Equal(0, a.code); Assert.NotNull(a.data?.sid); break;
            case LoginAccountDto l: Assert.Equal(2, l.players.Count); Assert.Equal("青云客", l.players[0].nickname); break;
            case string token: Assert.Equal("GMTOKEN-DEV", token); break;
            // The file name contains the pack id that was sent, "pack 1", so the blank survived
            // the trip to the server.
            case ChannelPackInfo c: Assert.Equal("notice_pack 1.txt", c.noticeFileName); Assert.True(c.paySwitch); break;
            case QrVerifyDto q: Assert.NotNull(q.msg); break;
            default: Assert.Fail("unexpected answer " + answer.GetType()); break;
        }
    }

    /// <summary>
    /// Two failures must each give a single null, and a slow answer must still give its record. The
    /// game master token is the exception: its answer is plain text, so a body that is not JSON is
    /// a valid token.
    /// </summary>
    [Theory]
    [MemberData(nameof(RequestNames))]
    public void Each_scripted_fault_gives_none_once_and_closes_the_overlay(string name)
    {
        string path = Requests[name].path;
        foreach (var fault in new[] { SsoFault.NotJson, SsoFault.ErrorCode })
        {
            h.Server.SetFault(path, fault, status: 503);
            var answers = Run(h, name);
            // Checks the count first, with the fault's name in the message, and lets any "gm
            // token" answer pass. The next lines settle its value: "this is not json" for NotJson,
            // null for ErrorCode.
            Assert.True(answers.Count == 1 && (answers[0] == null || name == "gm token"), $"{fault}: {answers.Count} answers");
            if (name == "gm token" && fault == SsoFault.NotJson) Assert.Equal("this is not json", answers[0]);
            else Assert.Null(answers[0]);
            Assert.Equal(0, h.OpenOverlays);
            h.Server.SetFault(path, SsoFault.None);
        }
        // A delay of 300 ms is no failure, so here the request has to come back with its record.
        h.Server.SetFault(path, SsoFault.Slow, delayMs: 300);
        Assert.NotNull(Assert.Single(Run(h, name)));
        Assert.Equal(0, h.OpenOverlays);
    }

    /// <summary>
    /// Three requests times four faults give twelve cases. "qr login" has to stay among them,
    /// because the check for a single request at the end of the theory applies to that name alone.
    /// </summary>
    public static TheoryData<string, SsoFault> HostileAnswers()
    {
        var data = new TheoryData<string, SsoFault>();
        foreach (var name in new[] { "device login", "sso login", "qr login" })
            foreach (var fault in new[] { SsoFault.Trickle, SsoFault.Endless, SsoFault.Huge, SsoFault.Close })
                data.Add(name, fault);
        return data;
    }

    /// <summary>
    /// Covers answers that arrive too slowly, do not end, are too large or are cut off. Frames of 1
    /// s let the deadline pass in few steps, and 8 &lt;&lt; 20 sets the body size to 8,388,608
    /// bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileAnswers))]
    public void A_hostile_answer_ends_the_request_with_none_inside_its_deadline(string name, SsoFault fault)
    {
        string path = Requests[name].path;
        // A byte every 200 ms is a byte every few frames of 1 s: the stall rule alone would never end it.
        h.Server.SetFault(path, fault, delayMs: 200, bytes: 8 << 20);
        // Read before Run, so the measured span also includes the QR session request that "qr
        // login" makes first and the frames Run adds after the answer. All of that has to fit into
        // the 5 s allowed on top of the deadline.
        double start = h.Clock.Now;
        Assert.Null(Assert.Single(Run(h, name, dt: 1)));
        Assert.Equal(0, h.OpenOverlays);
        Assert.InRange(h.Clock.Now - start, 0, RequestKinds.Sso.DeadlineSeconds + 5);
        // The QR-code login changes the server's state: one request, however the connection ended.
        if (name == "qr login") Assert.Equal(1, h.Server.Requests.Count(p => p == path));
    }

    /// <summary>
    /// The body is valid JSON with text where code needs a number, so reading it into the record
    /// fails. The log line may say which type, which address, where and how long, but must not
    /// quote the body.
    /// </summary>
    [Fact]
    public void An_answer_that_does_not_read_is_logged_as_one_line_without_its_text()
    {
        h.Server.SetFault("/gssoc/account/login.json", SsoFault.Answer, body: """{"code":"secret-looking text"}""");
        Assert.Null(h.Answer<LoginAccountDto>(cb => SsoLogin("sid", "", cb)));
        var line = Assert.Single(h.Log.Entries, e => e.text.StartsWith("JsHelper.ToObject", StringComparison.Ordinal));
        Assert.Equal(LogType.Error, line.type);
        // The body counts 30 characters: 8 for {"code":, 21 for the quoted text and 1 for the
        // closing brace. Changing the body above changes the numbers here.
        Assert.Equal("JsHelper.ToObject<LoginAccountDto> from " + h.Server.SsoServerUrl
            + "/gssoc/account/login.json: not readable JSON (InvalidOperationException) at line 1, byte 30, 30 characters", line.text);
        // A logged exception could carry the text in its own message, so no entry of that type may
        // exist either.
        Assert.DoesNotContain(h.Log.Entries, e => e.type == LogType.Exception || e.text.Contains("secret-looking"));
    }

    /// <summary>
    /// The server gives no answer at all, so only the client's own time limit can end the request.
    /// Frames of 5 s bring that limit close quickly.
    /// </summary>
    [Theory]
    [InlineData("sso login")]
    [InlineData("qr verify")]
    public void A_request_the_server_never_answers_times_out_to_none(string name)
    {
        h.Server.SetFault(Requests[name].path, SsoFault.TimeOut);
        Assert.Null(Assert.Single(Run(h, name, dt: 5)));
        Assert.Equal(0, h.OpenOverlays);
    }

    /// <summary>
    /// A missing players field reads as an empty list and a missing token as null. An array at the
    /// top level, a code of the wrong type and an empty body each give null instead of a record.
    /// </summary>
    [Theory]
    [InlineData("""{"code":0,"players":[]}""", true)]
    [InlineData("""{"code":0}""", true)]
    [InlineData("[1,2]", false)]
    [InlineData("""{"code":"zero"}""", false)]
    [InlineData("", false)]
    public void Login_answers_map_by_field_name_and_unreadable_ones_give_none(string body, bool readable)
    {
        string sid = h.Sid();
        h.Server.SetFault("/gssoc/account/login.json", SsoFault.Answer, body: body);
        var dto = h.Answer<LoginAccountDto>(cb => SsoLogin(sid, "", cb));
        if (!readable) { Assert.Null(dto); return; }
        Assert.NotNull(dto);
        Assert.Equal(0, dto!.code);
        Assert.Null(dto.token);
        Assert.Empty(dto.players);
    }

    [Fact]
    public void Ids_with_reserved_characters_reach_the_server_as_they_are()
    {
        // The server's session ids hold "+" and "/" and it refuses values that arrive unescaped or repeated keys.
        string sid = h.Sid();
        // Makes sure the sample id really holds a reserved character; without one, the comparison
        // below would prove nothing about escaping. The check for "/" in the QR id does the same.
        Assert.Contains('+', sid);
        Assert.Equal(0, h.Answer<AccountResponse>(cb => ServiceProviderManager.RequestVerifyCode(sid, "246810", cb))!.code);
        Assert.Equal(sid, h.Server.LastValues("/sdkc/account/activate.json")!["sid"]);

        // Sent unescaped, this name would end at "a" and add a second password key. The server
        // must see the whole text as the name and still find Digest as the password.
        Assert.NotNull(h.Answer<AccountResponse>(cb => ServiceProviderManager.RequestSdkAccountLogin("a&password=x b", Digest, 7, 3, 100, cb)));
        var login = h.Server.LastValues("/sdkc/account/login.json")!;
        Assert.Equal("a&password=x b", login["name"]);
        Assert.Equal(Digest, login["password"]);

        string qr = QrSid(h);
        Assert.Contains('/', qr);
        Assert.Equal(SsoServer.QrWaiting, h.Answer<QrVerifyDto>(cb => ServiceProviderManager.RequestQRCodeLoginState(qr, cb))!.code);
        Assert.Equal(qr, h.Server.LastValues("/gsso/qr/verify.jsp")!["sid"]);
    }

    /// <summary>
    /// An empty or null multi-package id falls back to "pp", the value SsoLogin passes; "mp_7"
    /// takes its place.
    /// </summary>
    [Theory]
    [InlineData("", "pp")]
    [InlineData(null, "pp")]
    [InlineData("mp_7", "mp_7")]
    public void The_sub_channel_is_the_multi_package_id_when_there_is_one(string? multi, string expected)
    {
        string sid = h.Sid();
        Assert.NotNull(h.Answer<LoginAccountDto>(cb => SsoLogin(sid, multi!, cb)));
        var values = h.Server.LastValues("/gssoc/account/login.json")!;
        Assert.Equal(expected, values["subChannel"]);
        Assert.Equal(sid, values["sid"]);
        Assert.Equal("Desktop", values["deviceModel"]);
        // Compares the keys as a sequence, so their order counts as well as their names. A
        // parameter added to the request, or moved, has to be changed here too.
        Assert.Equal(["sid", "aid", "channel", "subChannel", "packId", "loginWay", "appId", "platform", "deviceId", "bundleId", "version", "p",
            "deviceModel", "os"], values.Keys);
    }

    /// <summary>
    /// Carriage returns and line feeds are both removed, inside the text and at its end:
    /// "AB\r\nC\nD\r\n" becomes "ABCD".
    /// </summary>
    [Fact]
    public void The_game_master_token_loses_its_line_breaks_and_a_refusal_gives_none()
    {
        h.Server.SetFault("/gsso/Qp7wNrt2YhMaX5c.jsp", SsoFault.Answer, body: "AB\r\nC\nD\r\n");
        Assert.Equal("ABCD", h.Answer<string>(cb => ServiceProviderManager.RequestTokenByGM("9001", "gm-dev", cb)));
        // The scripted body would also answer the next call, so it must go before the server
        // itself can refuse the wrong key.
        h.Server.SetFault("/gsso/Qp7wNrt2YhMaX5c.jsp", SsoFault.None);
        Assert.Null(h.Answer<string>(cb => ServiceProviderManager.RequestTokenByGM("9001", "wrong", cb)));
    }

    /// <summary>
    /// An empty path must still answer the callback, with null, so that a caller is not left
    /// waiting. The server's request count stays the same and the error names the missing setting.
    /// </summary>
    [Fact]
    public void Without_the_game_master_path_in_the_deployment_settings_nothing_is_sent()
    {
        DeploymentSettings.Current.SsoGmTokenPath = "";
        int before = h.Server.Requests.Count;
        Assert.Null(h.Answer<string>(cb => ServiceProviderManager.RequestTokenByGM("9001", "gm-dev", cb)));
        Assert.Equal(before, h.Server.Requests.Count);
        Assert.Contains(h.Errors, l => l.Contains("SsoGmTokenPath is not set"));
    }

    /// <summary>
    /// The path has to match on both sides: the new server listens on GmTokenPath and the client
    /// builds its address from SsoGmTokenPath. "Zz9" becomes /gsso/Zz9.jsp, which the last request
    /// of the new server confirms.
    /// </summary>
    [Fact]
    public void The_game_master_token_path_comes_from_the_deployment_settings()
    {
        var other = h.Use(new SsoOptions { GmTokenPath = "Zz9" });
        DeploymentSettings.Current.SsoGmTokenPath = "Zz9";
        Assert.Equal("GMTOKEN-DEV", h.Answer<string>(cb => ServiceProviderManager.RequestTokenByGM("1", "gm-dev", cb)));
        Assert.Equal("/gsso/Zz9.jsp", other.Requests[^1]);
    }

    /// <summary>
    /// Follows one session through its states, asking for the state after each step: waiting, then
    /// scanned after the login, then code 0 after the confirm. Only the confirmed answer is checked
    /// for the account, its token and the extra text given with the confirm.
    /// </summary>
    [Fact]
    public void The_qr_exchange_runs_through_waiting_scanned_and_confirmed()
    {
        string token = h.Server.TokenOf(h.Sid())!;
        string qr = QrSid(h);
        QrVerifyDto Verify() => h.Answer<QrVerifyDto>(cb => ServiceProviderManager.RequestQRCodeLoginState(qr, cb))!;

        Assert.Equal(SsoServer.QrWaiting, Verify().code);
        Assert.Equal(0, h.Answer<QrVerifyDto>(cb => ServiceProviderManager.RequestQRCodeLogin(qr, token, cb))!.code);
        Assert.Equal(SsoServer.QrScanned, Verify().code);
        Assert.Equal(0, h.Answer<QrVerifyDto>(cb => ServiceProviderManager.RequestQRCodeEnsureLogin(qr, "a+b/c=", cb))!.code);
        var done = Verify();
        Assert.Equal(0, done.code);
        Assert.Equal("a+b/c=", done.clientExtra);
        Assert.Equal(token, done.loginAccount!.token);
        Assert.Equal(2, done.loginAccount.players.Count);
        // A second confirm of a confirmed session is refused.
        Assert.NotEqual(0, h.Answer<QrVerifyDto>(cb => ServiceProviderManager.RequestQRCodeEnsureLogin(qr, "x", cb))!.code);
    }

    /// <summary>
    /// Reaches expiry in two ways: the server is told to expire a running session, and then a
    /// second server gives its codes a lifetime of zero. In the first case the login is refused
    /// with the same code as the state request.
    /// </summary>
    [Fact]
    public void An_expired_code_answers_expired_and_cannot_be_logged_in()
    {
        string token = h.Server.TokenOf(h.Sid())!;
        string qr = QrSid(h);
        Assert.True(h.Server.Expire(qr));
        Assert.Equal(SsoServer.QrExpired, h.Answer<QrVerifyDto>(cb => ServiceProviderManager.RequestQRCodeLoginState(qr, cb))!.code);
        Assert.Equal(SsoServer.QrExpired, h.Answer<QrVerifyDto>(cb => ServiceProviderManager.RequestQRCodeLogin(qr, token, cb))!.code);

        h.Use(new SsoOptions { QrLifetime = TimeSpan.Zero });
        string old = h.Answer<QrVerifyDto>(ServiceProviderManager.RequestQRCodeSid)!.msg!;
        // Lets real time move past the moment of issue, so that a code with no lifetime is over
        // whether or not the limit itself still counts as valid.
        Thread.Sleep(5);
        Assert.Equal(SsoServer.QrExpired, h.Answer<QrVerifyDto>(cb => ServiceProviderManager.RequestQRCodeLoginState(old, cb))!.code);
    }

    /// <summary>
    /// The login starts first but is held back by 400 ms, so the later request finishes before it.
    /// The count must go 2, 1, 0; an overlay closed by the first answer would show as 0 too early.
    /// </summary>
    [Fact]
    public void The_overlay_stays_up_until_every_locked_request_has_answered_in_any_order()
    {
        string sid = h.Sid();
        h.Server.SetFault("/gssoc/account/login.json", SsoFault.Slow, delayMs: 400);
        var slow = new List<LoginAccountDto?>();
        var quick = new List<AccountResponse?>();
        SsoLogin(sid, "", slow.Add);
        ServiceProviderManager.RequestVerifyCode(sid, "246810", quick.Add);
        Assert.Equal(2, h.OpenOverlays);
        h.RunUntil(() => quick.Count > 0);
        Assert.Empty(slow);
        Assert.Equal(1, h.OpenOverlays);
        h.RunUntil(() => slow.Count > 0);
        Assert.Equal(0, h.OpenOverlays);
        // The channel package request holds no overlay.
        ServiceProviderManager.RequestChannelPackInfo("p", _ => { });
        Assert.Equal(0, h.OpenOverlays);
    }

    /// <summary>
    /// Answers are stored under the name given with the request, here "N". A refresh that fails
    /// hands null to its callback but must leave the stored text alone.
    /// </summary>
    [Fact]
    public void A_failed_request_keeps_the_last_answer_of_its_name()
    {
        var first = h.Answers<string>(cb => ServiceProviderManager.RequestJson(h.Server.SsoServerUrl + "/gsso/qr/sid.jsp", "N", cb, false, true));
        h.Server.SetFault("/gsso/qr/sid.jsp", SsoFault.ErrorCode);
        Assert.Null(Assert.Single(h.Answers<string>(cb => ServiceProviderManager.RequestJson(h.Server.SsoServerUrl + "/gsso/qr/sid.jsp", "N", cb, false, true))));
        Assert.Equal(first[0], ServiceProviderManager.GetCachedJson("N"));
        // Without refresh the stored answer comes back at once, no request sent.
        int sent = h.Server.Requests.Count;
        var cached = new List<string?>();
        // The error fault is still set on this path, so the right text can only come from the
        // store. The unchanged request count confirms it.
        ServiceProviderManager.RequestJson(h.Server.SsoServerUrl + "/gsso/qr/sid.jsp", "N", cached.Add, false, refresh: false);
        Assert.Equal([first[0]], cached);
        Assert.Equal(sent, h.Server.Requests.Count);
    }

    /// <summary>
    /// Runs every request once with success and then several failures, and searches both the log
    /// entries and the files in the Log folder for each secret used on the way.
    /// </summary>
    [Fact]
    public void No_secret_of_any_request_reaches_a_log()
    {
        string sid = h.Sid();
        string token = h.Server.TokenOf(sid)!;
        foreach (var name in Requests.Keys) Run(h, name);
        Assert.NotNull(h.Answer<AccountResponse>(cb => ServiceProviderManager.RequestVerifyCode(sid, "246810", cb)));
        // Failures log the request too: retried error answers and a time-out.
        h.Server.SetFault("/sdkc/account/activate.json", SsoFault.ErrorCode);
        Assert.Null(h.Answer<AccountResponse>(cb => ServiceProviderManager.RequestVerifyCode(sid, "246810", cb)));
        h.Server.SetFault("/gssoc/account/login.json", SsoFault.NotJson);
        Assert.Null(h.Answer<LoginAccountDto>(cb => SsoLogin(sid, "", cb)));
        Assert.Null(h.Answer<string>(cb => ServiceProviderManager.RequestTokenByGM("9001", "wrong-gm-secret", cb)));
        Engine.Core.Debug.Log("end of requests");

        var text = string.Join("\n", h.Log.Entries.Select(e => e.text));
        // Proves that a failed request was really logged, so the searches below run over text that
        // covers the failure case.
        Assert.Contains("Error RequestJson url=" + h.Server.SsoServerUrl + "/sdkc/account/activate.json error=", text);
        // A run that made no Log folder gives an empty text here, where GetFiles would throw.
        string logFiles = Directory.Exists(h.P("Log"))
            ? string.Join("\n", Directory.GetFiles(h.P("Log")).Select(File.ReadAllText)) : "";
        // The session id holds reserved characters, so its escaped forms differ from the raw one
        // and a search for the raw id alone would miss them. A new request with a secret argument
        // needs that value added to this list.
        foreach (var secret in new[] { sid, Uri.EscapeDataString(sid), UrlEscape.Escape(sid), token, Digest, "246810", "gm-dev", "wrong-gm-secret", "GMTOKEN-DEV" })
        {
            Assert.DoesNotContain(secret, text);
            Assert.DoesNotContain(secret, logFiles);
        }
    }
}
