using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace DevServers.Account;

/// <summary>Options of the account server.</summary>
public sealed class AccountOptions
{
    /// <summary>The salt SMS code requests are signed with (the client's deployment setting holds the same).</summary>
    public string SmsSalt { get; set; } = "K4v9Qm2x";
    /// <summary>The QQ open platform whose codes the QQ login takes; without one every QQ login is refused.</summary>
    public QqOpenPlatform? Qq { get; set; }
    /// <summary>The game id the client sends as the QQ login's state (its <c>GameSetting.APP_ID</c>).</summary>
    public int AppId { get; set; } = 6;
}

/// <summary>
/// The publisher's account server on loopback for development and tests: every path of the client's account
/// requests under "/v1/sdkc", over an in-memory account table, so that registration, login, session checks,
/// binding, password changes and the real-name form round-trip. Verification codes are made per phone and read by
/// tests (<see cref="CodeFor"/>, or "/_control/code?phone="). Values must arrive escaped and keys once (400
/// otherwise); a <c>password</c> that is not 32 lower-case hexadecimal digits is refused. <see cref="Expire"/> (or
/// "/_control/expire?uid=") makes an account's session answer 101. A session check takes the session id of the account's
/// last login or its account session as its token. The QQ login's redirect target
/// "/sdkc/account/qqlogin?deviceId=&amp;code=&amp;state=" takes a code of the QQ open platform once and a state that
/// is the game id, and answers a page that sends the web view the message "logincallback" with its login reply in
/// "msg" (a refusal's reply too). Scripted faults per path: <see cref="JsonDevServer.SetFault"/>
/// or "/_control/fault?path=&amp;fault=&amp;ms=&amp;status=". Only paths are logged, never queries.
/// </summary>
public sealed class AccountServer : JsonDevServer
{
    public const string Prefix = "/v1";
    public const int Ok = 0, Missing = 1, BadPassword = 2, NameTaken = 3, BadSign = 4, BadCode = 5, UnknownAccount = 6, WrongPassword = 7,
        BadSession = 8, AlreadyBound = 9, BadForm = 10, SessionExpired = 101;
    public const string QqLoginPath = "/sdkc/account/qqlogin";
    /// <summary>The scheme of the web view's page messages.</summary>
    public const string WebViewScheme = "webview";

    static readonly Regex Digest = new("^[0-9a-f]{32}$", RegexOptions.CultureInvariant);
    static readonly Regex Phone = new("^[0-9]{11}$", RegexOptions.CultureInvariant);
    static readonly Regex IdCard = new("^[0-9]{17}[0-9Xx]$", RegexOptions.CultureInvariant);

    readonly ConcurrentQueue<string> passwords = new();
    readonly ConcurrentDictionary<string, string> lastQueries = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, string> codes = new(StringComparer.Ordinal);
    readonly object gate = new();
    readonly List<Account> accounts = new();
    int refusedPasswords;

    public AccountOptions Options { get; }
    /// <summary>What the client's account server setting should hold.</summary>
    public string AccountServerUrl => BaseUrl + Prefix;
    /// <summary>The publisher's order numbers, issued at "/sdkc/pay/orderid.json".</summary>
    public Pay.PublisherOrderBook PublisherOrders { get; } = new();
    /// <summary>The app store receipt checks, at "/sdkc/pay/appstore" and "/sdkc/integration/appstore/1048".</summary>
    public Pay.ReceiptChecks Receipts { get; } = new();
    /// <summary>Every <c>password</c> value received, in order.</summary>
    public IReadOnlyList<string> PasswordsSeen => passwords.ToArray();
    /// <summary>How many requests were refused for a password that is not a lower-case digest.</summary>
    public int RefusedPasswords => Volatile.Read(ref refusedPasswords);

    sealed class Account
    {
        public long Id;
        public string Uid = "";
        public int Type;
        public string Name = "";
        public string? DeviceId;
        public string? OpenId;
        public string? PasswordDigest;
        public string Sid = "";
        public string Session = "";
        public bool Expired, Bound, RealName;
    }

    public AccountServer(AccountOptions? options = null) => Options = options ?? new AccountOptions();

    /// <summary>The raw query (without "?") of the last request to a path, as it came.</summary>
    public string? LastQuery(string path) => lastQueries.GetValueOrDefault(path);

    /// <summary>The keys of the last request to a path, in the order they came.</summary>
    public IReadOnlyList<string> LastKeys(string path) =>
        (LastQuery(path) ?? "").Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')[0]).ToArray();

    /// <summary>The verification code last sent to a phone, or none.</summary>
    public string? CodeFor(string phone) => codes.GetValueOrDefault(phone);

    /// <summary>Expires the session of the account with that uid (or that session token): its session check answers
    /// 101 from now on. False when there is no such account.</summary>
    public bool Expire(string uidOrToken)
    {
        lock (gate)
        {
            var a = accounts.FirstOrDefault(x => x.Uid == uidOrToken || x.Session == uidOrToken);
            if (a == null) return false;
            a.Expired = true;
            return true;
        }
    }

    /// <summary>Facts of an account by its name (a phone number or a device id), for tests: uid, type, bound, real
    /// name checked.</summary>
    public (string uid, int type, bool bound, bool realName)? AccountOf(string name)
    {
        lock (gate)
        {
            var a = accounts.FirstOrDefault(x => x.Name == name || x.DeviceId == name);
            return a == null ? null : (a.Uid, a.Type, a.Bound, a.RealName);
        }
    }

    static string NewId()
    {
        // Ids hold "+" and "/" on purpose: a client that does not escape them is caught at once.
        var b = RandomNumberGenerator.GetBytes(12);
        return Convert.ToBase64String(b).TrimEnd('=').Insert(4, "+/");
    }

    protected override string AnsweredPrefix => Prefix;

    /// <summary>Each answered path with the keys its request must carry.</summary>
    static readonly Dictionary<string, string[]> Needs = new(StringComparer.Ordinal)
    {
        ["/sdkc/account/login.json"] = ["gameId", "name", "password", "type", "deviceId"],
        ["/sdkc/account/checkSession.json"] = ["gameId", "token", "deviceId"],
        ["/sdkc/account/phoneVerifyCode.json"] = ["phone"],
        ["/sdkc/account/register.json"] = ["gameId", "name", "password", "type", "verifyCode", "deviceId"],
        ["/sdkc/account/findPassword.json"] = ["gameId", "name", "password", "type", "verifyCode"],
        ["/sdkc/account/updatePassword.json"] = ["gameId", "sid", "password", "verifyCode"],
        ["/sdkc/account/bound.json"] = ["gameId", "sid", "name", "password", "type", "verifyCode"],
        ["/sdkc/account/realNameAuth.json"] = ["sid", "realName", "idCardNo"],
        ["/sdkc/account/smsCode.json"] = ["aid", "appId", "phone", "data", "sign"],
        ["/sdkc/account/showPhone.json"] = ["aid", "appId"],
        ["/sdkc/area/info.json"] = ["appId", "channel", "p"],
        [QqLoginPath] = ["deviceId", "code", "state"],
    };

    static readonly IReadOnlySet<string> Served = new HashSet<string>(
        Needs.Keys.Append(Pay.PublisherOrderBook.Path).Append(Pay.ReceiptChecks.PublisherPath).Append(Pay.ReceiptChecks.IntegrationPath), StringComparer.Ordinal);
    protected override IReadOnlySet<string> ServedPaths => Served;

    static string Reply(int code, string msg, object? item = null) => JsonSerializer.Serialize(new { code, msg, item });

    protected override (int, string) Answer(string path, HttpRequest req)
    {
        if (path is Pay.ReceiptChecks.PublisherPath or Pay.ReceiptChecks.IntegrationPath) return Receipts.Answer(path, req, PublisherOrders);
        string? rawQuery = req.QueryString.Value;
        lastQueries[path] = (rawQuery ?? "").TrimStart('?');
        if (!StrictQuery.TryParse(rawQuery, out var q, out string? problem)) return (400, problem!);
        RememberValues(path, q);
        if (q.Values.TryGetValue("password", out var password))
        {
            passwords.Enqueue(password);
            if (!Digest.IsMatch(password))
            {
                Interlocked.Increment(ref refusedPasswords);
                return (200, Reply(BadPassword, "password must be a lower-case MD5 digest"));
            }
        }
        if (path == Pay.PublisherOrderBook.Path) return PublisherOrders.Answer(q);
        if (!Needs.TryGetValue(path, out var need)) return (404, "no such path");
        // A device login names the device and sends no password; every other kind needs one.
        if (path == "/sdkc/account/login.json" && q.Values.GetValueOrDefault("type") == "3") need = ["gameId", "name", "type", "deviceId"];
        if (q.Missing(need) is { } m) return (400, m);
        if (path == QqLoginPath)
        {
            lock (gate) return (200, LoginCallbackPage(QqLogin(q)));
        }
        lock (gate) return (200, AnswerLocked(path, q));
    }

    protected override string ContentTypeOf(string path) => path == QqLoginPath ? "text/html; charset=utf-8" : base.ContentTypeOf(path);

    /// <summary>The QQ login: a code of the QQ open platform, taken once, and the game id as the state; the QQ
    /// player's account (made on first use, type qq) logs in.</summary>
    string QqLogin(StrictQuery q)
    {
        string? openId = Options.Qq?.TakeCode(q["code"]);
        if (openId == null) return Reply(BadCode, "QQ授权已失效，请重新登录");
        if (q["state"] != Options.AppId.ToString(System.Globalization.CultureInfo.InvariantCulture)) return Reply(BadForm, "QQ登录参数错误");
        var a = accounts.FirstOrDefault(x => x.OpenId == openId);
        if (a == null)
        {
            a = Add(4, "", q["deviceId"], null);
            a.OpenId = openId;
        }
        return LoggedIn(a);
    }

    /// <summary>The page the QQ login ends on: it sends the web view "logincallback" with the reply in "msg", at once
    /// and by its link.</summary>
    static string LoginCallbackPage(string reply)
    {
        string message = WebViewScheme + "://logincallback?msg=" + Uri.EscapeDataString(reply);
        bool ok = JsonDocument.Parse(reply).RootElement.GetProperty("code").GetInt32() == Ok;
        string text = ok ? "登录成功，正在返回游戏…… (logged in, back to the game)" : "登录失败 (the login failed)";
        return "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>QQ登录</title>"
            + "<meta http-equiv=\"refresh\" content=\"0; url=" + message + "\"></head><body><p>" + text + "</p>"
            + "<p><a href=\"" + message + "\">返回游戏 (back to the game)</a></p></body></html>";
    }

    string AnswerLocked(string path, StrictQuery q)
    {
        switch (path)
        {
            case "/sdkc/account/login.json":
            {
                Account? a;
                if (q["type"] == "3")
                {
                    if (!q.Has("name")) return Reply(Missing, "缺少设备号");
                    a = accounts.FirstOrDefault(x => x.DeviceId == q["name"]) ?? Add(3, "", q["name"], null);
                }
                else
                {
                    a = accounts.FirstOrDefault(x => x.Name == q["name"] && x.Name.Length > 0);
                    if (a == null || a.PasswordDigest != q["password"]) return Reply(WrongPassword, "账号或密码错误");
                }
                return LoggedIn(a);
            }
            case "/sdkc/account/checkSession.json":
            {
                // The token is the session id of the account's last login (the client's saved accounts send it) or
                // its account session; each answer issues a new session id.
                var a = accounts.FirstOrDefault(x => x.Session == q["token"] || (x.Sid.Length > 0 && x.Sid == q["token"]));
                if (a == null) return Reply(BadSession, "会话无效");
                if (a.Expired) return Reply(SessionExpired, "登录已过期，请重新登录");
                return LoggedIn(a);
            }
            case "/sdkc/account/phoneVerifyCode.json":
                if (!Phone.IsMatch(q["phone"])) return Reply(BadForm, "手机号格式不正确");
                codes[q["phone"]] = RandomNumberGenerator.GetInt32(100000, 1000000).ToString();
                return Reply(Ok, "验证码已发送");
            case "/sdkc/account/smsCode.json":
            {
                string signed = q["aid"] + "|" + q["appId"] + "|" + q["phone"] + "|" + q["data"] + "|" + Options.SmsSalt;
                string sign = Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(signed)));
                if (q["sign"] != sign) return Reply(BadSign, "签名错误");
                if (!Phone.IsMatch(q["phone"])) return Reply(BadForm, "手机号格式不正确");
                codes[q["phone"]] = RandomNumberGenerator.GetInt32(100000, 1000000).ToString();
                return Reply(Ok, "验证码已发送", "");
            }
            case "/sdkc/account/register.json":
            {
                if (!Phone.IsMatch(q["name"])) return Reply(BadForm, "手机号格式不正确");
                if (!TakeCode(q["name"], q["verifyCode"])) return Reply(BadCode, "验证码错误");
                if (accounts.Any(x => x.Name == q["name"])) return Reply(NameTaken, "该手机号已注册");
                Add(1, q["name"], null, q["password"]);
                return Reply(Ok, "注册成功");
            }
            case "/sdkc/account/findPassword.json":
            {
                var a = accounts.FirstOrDefault(x => x.Name == q["name"] && x.Name.Length > 0);
                if (a == null) return Reply(UnknownAccount, "账号不存在");
                if (!TakeCode(q["name"], q["verifyCode"])) return Reply(BadCode, "验证码错误");
                a.PasswordDigest = q["password"];
                return Reply(Ok, "密码已重置");
            }
            case "/sdkc/account/updatePassword.json":
            {
                var a = BySid(q["sid"]);
                if (a == null || a.Name.Length == 0) return Reply(BadSession, "会话无效");
                if (!TakeCode(a.Name, q["verifyCode"])) return Reply(BadCode, "验证码错误");
                a.PasswordDigest = q["password"];
                return Reply(Ok, "密码已修改");
            }
            case "/sdkc/account/bound.json":
            {
                var a = BySid(q["sid"]);
                if (a == null) return Reply(BadSession, "会话无效");
                if (a.Bound || a.Type != 3) return Reply(AlreadyBound, "账号已绑定");
                if (!Phone.IsMatch(q["name"])) return Reply(BadForm, "手机号格式不正确");
                if (accounts.Any(x => x.Name == q["name"])) return Reply(NameTaken, "该手机号已注册");
                if (!TakeCode(q["name"], q["verifyCode"])) return Reply(BadCode, "验证码错误");
                a.Name = q["name"];
                a.PasswordDigest = q["password"];
                a.Type = int.TryParse(q["type"], out int t) ? t : 1;
                a.Bound = true;
                return Reply(Ok, "绑定成功");
            }
            case "/sdkc/account/realNameAuth.json":
            {
                var a = BySid(q["sid"]);
                if (a == null) return Reply(BadSession, "会话无效");
                if (!q.Has("realName") || !IdCard.IsMatch(q["idCardNo"])) return Reply(BadForm, "身份信息不正确");
                a.RealName = true;
                return Reply(Ok, "实名认证成功");
            }
            case "/sdkc/account/showPhone.json":
            {
                var a = accounts.FirstOrDefault(x => x.Id.ToString() == q["aid"]);
                if (a == null || a.Name.Length != 11) return Reply(UnknownAccount, "未绑定手机");
                return Reply(Ok, "ok", a.Name[..3] + "****" + a.Name[7..]);
            }
            default: // "/sdkc/area/info.json"
                return Reply(Ok, "ok", new
                {
                    area = "cn-east",
                    channelId = int.TryParse(q["channel"], out int c) ? c : 0,
                    close = false,
                    notice = "",
                    closeQRCodeScan = false,
                });
        }
    }

    Account Add(int type, string name, string? deviceId, string? digest)
    {
        var a = new Account { Id = 20000 + accounts.Count, Type = type, Name = name, DeviceId = deviceId, PasswordDigest = digest, Session = "ses" + NewId() };
        a.Uid = "u" + a.Id;
        accounts.Add(a);
        return a;
    }

    Account? BySid(string sid) => accounts.FirstOrDefault(x => x.Sid == sid && x.Sid.Length > 0);

    bool TakeCode(string phone, string code) => codes.TryGetValue(phone, out var c) && c == code && codes.TryRemove(phone, out _);

    /// <summary>A login answer: a fresh session id for the account and its session record.</summary>
    string LoggedIn(Account a)
    {
        a.Sid = NewId();
        string accountName = a.Name.Length > 0 ? a.Name : (a.OpenId != null ? "QQ用户" : "游客") + a.Id;
        return Reply(Ok, "ok", new
        {
            name = accountName,
            currencyName = "元宝",
            currencyRate = 10f,
            realNameAuthed = a.RealName,
            sid = a.Sid,
            uid = a.Uid,
            nickname = "旅人" + a.Id,
            accountId = a.Id.ToString(),
            accountName,
            accountSession = a.Session,
            accountBound = a.Bound,
        });
    }

    protected override async Task Control(HttpContext context, string path)
    {
        var q = context.Request.Query;
        string? text = path switch
        {
            "/_control/code" => CodeFor(q["phone"].ToString()),
            "/_control/expire" => Expire(q["uid"].ToString()) || Expire(q["token"].ToString()) ? "ok" : null,
            "/_control/fault" => SetFaultFrom(q) ? "ok" : null,
            "/_control/passwords" => JsonSerializer.Serialize(new { seen = PasswordsSeen.Count, refused = RefusedPasswords }),
            _ => null,
        };
        context.Response.StatusCode = text != null ? 200 : 400;
        await context.Response.WriteAsync(text ?? "refused");
    }

}
