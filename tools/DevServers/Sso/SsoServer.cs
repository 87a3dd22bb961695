using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace DevServers.Sso;

/// <summary>What a scripted fault does to the answers of one path.</summary>
public enum SsoFault
{
    None,
    /// <summary>Answer after <see cref="SsoFaultRule.DelayMs"/>.</summary>
    Slow,
    /// <summary>Never answer; hold the request until the client gives up.</summary>
    TimeOut,
    /// <summary>Answer 200 with a text that is not JSON.</summary>
    NotJson,
    /// <summary>Answer the HTTP status <see cref="SsoFaultRule.Status"/>.</summary>
    ErrorCode,
    /// <summary>Answer 200 with the text <see cref="SsoFaultRule.Body"/> in place of the path's own answer.</summary>
    Answer,
    /// <summary>Send the path's own answer one byte at a time, <see cref="SsoFaultRule.DelayMs"/> apart (default 5 s).</summary>
    Trickle,
    /// <summary>Answer 200 with a JSON text that never ends (a "msg" that goes on until the client gives up).</summary>
    Endless,
    /// <summary>Answer 200 with a whole JSON answer of <see cref="SsoFaultRule.Bytes"/> bytes (default 200 MB), nearly all
    /// of it its "msg".</summary>
    Huge,
    /// <summary>Read the request and close the connection without an answer.</summary>
    Close,
}

public sealed record SsoFaultRule(SsoFault Fault, int DelayMs = 0, int Status = 500, string Body = "", long Bytes = 0)
{
    public const int DefaultTrickleMs = 5000;
    public const long DefaultHugeBytes = 200L * 1024 * 1024;
}

/// <summary>The states of a QR-code login session.</summary>
public enum QrState { Waiting, Scanned, Confirmed, Expired }

/// <summary>Options of the single sign-on server.</summary>
public sealed class SsoOptions
{
    /// <summary>The path segment of the game-master token page (the client's deployment setting holds the same).</summary>
    public string GmTokenPath { get; set; } = "Qp7wNrt2YhMaX5c";
    public string GmPassword { get; set; } = "gm-dev";
    public string GmToken { get; set; } = "GMTOKEN-DEV";
    /// <summary>The verification code that activates an account.</summary>
    public string VerifyCode { get; set; } = "246810";
    /// <summary>How long a QR-code session waits for its phone.</summary>
    public TimeSpan QrLifetime { get; set; } = TimeSpan.FromMinutes(2);
}

/// <summary>
/// A single sign-on server on loopback for development and tests, answering every path of the client's single
/// sign-on, activation, game-master token, channel package and QR-code login requests under "/r5". It checks each
/// path's parameters, that free-text values arrive escaped (a raw reserved character or a repeated key is refused
/// with 400), and the "x-tarnwise-qr" header of the phone's QR-code requests. QR-code sessions are a state machine
/// (waiting, scanned, confirmed, expired) that the phone's requests, a test (<see cref="Scan"/>,
/// <see cref="Confirm"/>, <see cref="Expire"/>) or the control paths ("/_control/qr/scan?sid=&amp;token=",
/// "/_control/qr/confirm?sid=&amp;extra=", "/_control/qr/expire?sid=") move on; a control request takes the id as the
/// client shows it or escaped, and a scan without a token is the server's own test phone's. Scripted faults per path:
/// <see cref="JsonDevServer.SetFault"/> or "/_control/fault?path=&amp;fault=&amp;ms=&amp;status=".
/// </summary>
public sealed class SsoServer : JsonDevServer
{
    public const string Prefix = "/r5";
    public const int Ok = 0, QrWaiting = 1, QrScanned = 2, QrExpired = 3, BadSession = 10, BadPassword = 11, BadCode = 12;

    readonly ConcurrentDictionary<string, Account> sessions = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, QrSession> qr = new(StringComparer.Ordinal);

    public SsoOptions Options { get; }
    /// <summary>What the client's single sign-on setting should hold.</summary>
    public string SsoServerUrl => BaseUrl + Prefix;

    sealed record Account(long Id, string Name, string Token);

    sealed class QrSession
    {
        public QrState State = QrState.Waiting;
        public DateTime Created = DateTime.UtcNow;
        public Account? Account;
        public string? Extra;
    }

    public SsoServer(SsoOptions? options = null) => Options = options ?? new SsoOptions();

    /// <summary>Called with each QR-code session id the server issues (the command prints it with its control path).</summary>
    public Action<string>? OnQrSession { get; set; }

    /// <summary>The server's own phone, whose token scans a code when a control request names no token.</summary>
    string PhoneToken()
    {
        lock (sessions)
        {
            var phone = sessions.Values.FirstOrDefault(a => a.Name == TestPhone);
            return phone?.Token ?? TokenOf(IssueSession(TestPhone))!;
        }
    }

    const string TestPhone = "test-phone";

    public QrState? StateOf(string sid) => qr.TryGetValue(sid, out var s) ? Current(s) : null;

    /// <summary>The phone scanned the code and logged the session in with its token; false when that does not fit.</summary>
    public bool Scan(string sid, string token)
    {
        if (!qr.TryGetValue(sid, out var s)) return false;
        var account = sessions.Values.FirstOrDefault(a => a.Token == token);
        lock (s)
        {
            if (Current(s) != QrState.Waiting || account == null) return false;
            s.State = QrState.Scanned;
            s.Account = account;
            return true;
        }
    }

    public bool Confirm(string sid, string extra)
    {
        if (!qr.TryGetValue(sid, out var s)) return false;
        lock (s)
        {
            if (Current(s) != QrState.Scanned) return false;
            s.State = QrState.Confirmed;
            s.Extra = extra;
            return true;
        }
    }

    public bool Expire(string sid)
    {
        if (!qr.TryGetValue(sid, out var s)) return false;
        lock (s) s.State = QrState.Expired;
        return true;
    }

    QrState Current(QrSession s)
    {
        lock (s)
        {
            if (s.State is QrState.Waiting or QrState.Scanned && DateTime.UtcNow - s.Created > Options.QrLifetime) s.State = QrState.Expired;
            return s.State;
        }
    }

    /// <summary>A session id the server issued for an account (what a device or name login answers).</summary>
    public string IssueSession(string name)
    {
        string sid = NewId("s+/");
        sessions[sid] = new Account(10000 + sessions.Count, name, "tok" + NewId(""));
        return sid;
    }

    public string? TokenOf(string sid) => sessions.TryGetValue(sid, out var a) ? a.Token : null;

    static string NewId(string extra)
    {
        // Ids hold "+" and "/" on purpose: a client that does not escape them is caught at once.
        var b = RandomNumberGenerator.GetBytes(12);
        return Convert.ToBase64String(b).TrimEnd('=').Insert(4, extra);
    }

    protected override string AnsweredPrefix => Prefix;

    protected override (int, string) Answer(string path, HttpRequest req)
    {
        if (!StrictQuery.TryParse(req.QueryString.Value, out var q, out string? problem)) return (400, problem!);
        RememberValues(path, q);
        string gm = "/gsso/" + Options.GmTokenPath + ".jsp";
        switch (path)
        {
            case "/sdkc/account/login.json":
            {
                if (q.Missing("appId", "cpId", "version") is { } m) return (400, m);
                if (!q.Ints("appId", "cpId", "version")) return (400, "appId, cpId and version are numbers");
                string name;
                if (q.Has("deviceId")) name = "device-" + q["deviceId"];
                else if (q.Has("name") && q.Has("password"))
                {
                    if (!Regex.IsMatch(q["password"], "^[0-9a-f]{32}$")) return (200, Json(new { code = BadPassword, msg = "password must be a digest" }));
                    name = q["name"];
                }
                else return (400, "deviceId, or name and password");
                string sid = IssueSession(name);
                return (200, Json(new { code = Ok, msg = "ok", data = new { sid, id = sessions[sid].Id, appId = int.Parse(q["appId"]) } }));
            }
            case "/sdkc/account/activate.json":
                if (q.Missing("sid", "code") is { } ma) return (400, ma);
                if (!sessions.ContainsKey(q["sid"])) return (200, Json(new { code = BadSession, msg = "unknown sid" }));
                if (q["code"] != Options.VerifyCode) return (200, Json(new { code = BadCode, msg = "wrong code" }));
                return (200, Json(new { code = Ok, msg = "ok", data = new { sid = q["sid"], id = sessions[q["sid"]].Id, appId = 0 } }));
            case "/gssoc/account/login.json":
            {
                if (q.Missing("sid", "aid", "channel", "subChannel", "packId", "loginWay", "appId", "platform", "deviceId", "bundleId", "version", "p",
                        "deviceModel", "os") is { } ml) return (400, ml);
                if (!q.Ints("appId", "platform")) return (400, "appId and platform are numbers");
                if (!sessions.TryGetValue(q["sid"], out var account)) return (200, Json(new { code = BadSession, msg = "unknown sid" }));
                return (200, Json(LoginRecord(account)));
            }
            case "/gssoc/app/channelPackInfo.json":
                if (q.Missing("packid") is { } mp) return (400, mp);
                return (200, Json(new { useCustomNotice = true, noticeFileName = "notice_" + q["packid"] + ".txt", noticeVersion = "3", paySwitch = true }));
            case "/gsso/qr/sid.jsp":
            {
                string sid = NewId("+/");
                qr[sid] = new QrSession();
                OnQrSession?.Invoke(sid);
                return (200, Json(new { code = Ok, msg = sid }));
            }
            case "/gsso/qr/verify.jsp":
            {
                if (q.Missing("sid") is { } mv) return (400, mv);
                if (!qr.TryGetValue(q["sid"], out var s)) return (200, Json(new { code = BadSession, msg = "unknown sid" }));
                return Current(s) switch
                {
                    QrState.Waiting => (200, Json(new { code = QrWaiting, msg = "waiting" })),
                    QrState.Scanned => (200, Json(new { code = QrScanned, msg = "scanned" })),
                    QrState.Expired => (200, Json(new { code = QrExpired, msg = "expired" })),
                    _ => (200, Json(new { code = Ok, msg = "confirmed", loginAccount = LoginRecord(s.Account!), clientExtra = s.Extra })),
                };
            }
            case "/gsso/qr/login.jsp":
                if (req.Headers["x-tarnwise-qr"] != "login") return (400, "x-tarnwise-qr: login expected");
                if (q.Missing("sid", "token") is { } mq) return (400, mq);
                if (!qr.ContainsKey(q["sid"])) return (200, Json(new { code = BadSession, msg = "unknown sid" }));
                return Scan(q["sid"], q["token"])
                    ? (200, Json(new { code = Ok, msg = "scanned" }))
                    : (200, Json(new { code = StateOf(q["sid"]) == QrState.Expired ? QrExpired : BadSession, msg = "cannot log this code in" }));
            case "/gsso/qr/confirm.jsp":
                if (req.Headers["x-tarnwise-qr"] != "confirm") return (400, "x-tarnwise-qr: confirm expected");
                if (q.Missing("sid", "extra") is { } mc) return (400, mc);
                if (!qr.ContainsKey(q["sid"])) return (200, Json(new { code = BadSession, msg = "unknown sid" }));
                return Confirm(q["sid"], q["extra"])
                    ? (200, Json(new { code = Ok, msg = "confirmed" }))
                    : (200, Json(new { code = StateOf(q["sid"]) == QrState.Expired ? QrExpired : BadSession, msg = "cannot confirm this code" }));
            default:
                if (path == gm)
                {
                    if (q.Missing("p", "playerId") is { } mg) return (400, mg);
                    if (q["p"] != Options.GmPassword) return (403, "wrong password");
                    return (200, Options.GmToken + "\r\n");
                }
                return (404, "no such path");
        }
    }

    static object LoginRecord(Account a) => new
    {
        code = Ok,
        msg = "ok",
        token = a.Token,
        uid = "u" + a.Id,
        firstRegister = false,
        accountId = a.Id,
        white = false,
        players = new object[]
        {
            new { id = a.Id * 10 + 1, nickname = "青云客", grade = 42, charactorId = 3, icon = 7, factionId = 2, gameServerId = 101, recentLoginTime = 1766700000000L, headPortraitIcon = "head_07" },
            new { id = a.Id * 10 + 2, nickname = "Fern", grade = 9, charactorId = 1, icon = 2, factionId = 1, gameServerId = 102, recentLoginTime = 1766600000000L, headPortraitIcon = "head_02" },
        },
    };

    protected override IReadOnlySet<string> ServedPaths => new HashSet<string>(
        ["/sdkc/account/login.json", "/sdkc/account/activate.json", "/gssoc/account/login.json", "/gssoc/app/channelPackInfo.json",
         "/gsso/qr/sid.jsp", "/gsso/qr/verify.jsp", "/gsso/qr/login.jsp", "/gsso/qr/confirm.jsp", "/gsso/" + Options.GmTokenPath + ".jsp"],
        StringComparer.Ordinal);

    protected override async Task Control(HttpContext context, string path)
    {
        var q = context.Request.Query;
        // Ids hold "+" and "/": a control request may name them as the client shows them, or escaped.
        var raw = ControlQuery.Parse(context.Request.QueryString.Value);
        string sid = raw.GetValueOrDefault("sid") ?? "";
        string token = raw.GetValueOrDefault("token") is { Length: > 0 } t ? t : PhoneToken();
        bool done = path switch
        {
            "/_control/qr/scan" => Scan(sid, token),
            "/_control/qr/confirm" => Confirm(sid, raw.GetValueOrDefault("extra") ?? ""),
            "/_control/qr/expire" => Expire(sid),
            "/_control/fault" => SetFaultFrom(q),
            _ => false,
        };
        context.Response.StatusCode = done ? 200 : 400;
        await context.Response.WriteAsync(done ? "ok" : "refused");
    }

}
