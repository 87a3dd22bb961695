/*
 * Runs the account requests of SdkService against a local account server that can be told to
 * answer slowly, wrongly or not at all. Tests start a request with callbacks, step the harness
 * until it settles, then compare the callback's value, the keys the server received, the tip in
 * the message box and the overlay. Two tables, Requests and ScriptRequests, give each request's
 * path and start action, so one theory can put the same faults to several requests. Code,
 * Registered and Login are the steps that bring an account into being and must run in that order
 * for a phone account.
 */
using DevServers.Sso;
using Engine.Core;
using Framework.Game.Account;
using Framework.Game.Account.SdkAccountDto;
using Framework.Launcher.Hashing;
using Framework.Launcher.Net;
using Framework.Launcher.Strings;
using Framework.Launcher.Settings;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Framework.Game.Tests.Account;

public sealed class SdkServiceTests : IDisposable
{
    readonly AccountHarness h = new();

    /// <summary>
    /// Reading the property runs its getter before any test body, so the server is there when the
    /// first request is made.
    /// </summary>
    public SdkServiceTests() => _ = h.Server;

    public void Dispose() => h.Dispose();

    const string Phone = "13800138000";
    /// <summary>
    /// Passwords reach SdkService already hashed; the tests never hand it the plain text.
    /// </summary>
    static readonly string Digest = MD5Hashing.HashString("秘密 pass");
    static readonly string NewDigest = MD5Hashing.HashString("新的 pass");
    const string Device = "dev+/1 x";

    /// <summary>
    /// Asks for a code and reads the one the server issued, in place of an SMS. Success is reported
    /// as 0, so the starting -1 tells a callback that never ran from one that did.
    /// </summary>
    string Code(string phone)
    {
        int got = -1;
        SdkService.RequestPhoneCode(phone, c => got = c);
        h.Settle();
        Assert.Equal(0, got);
        return h.Server.CodeFor(phone)!;
    }

    void Registered()
    {
        int done = -1;
        // Code(Phone) is evaluated as an argument, so the request for the code has finished before
        // the registration is sent.
        SdkService.RequestRegister(Phone, Digest, Device, AccountType.phone, Code(Phone), c => done = c);
        h.Settle();
        Assert.Equal(0, done);
    }

    AccountDto Login(string name, string password, AccountType type)
    {
        AccountDto? got = null;
        SdkService.RequestLogin(name, password, Device, type, a => got = a);
        h.Settle();
        // If the login fails its callback does not run, got stays null, and IsType ends the test
        // here and not at a later null.
        return Assert.IsType<AccountDto>(got);
    }

    [Fact]
    public void Register_login_check_bind_change_recover_and_real_name_round_trip_with_their_keys_in_order()
    {
        Registered();
        // Keys are compared as an ordered list, so a key that is added, dropped or moved fails the
        // test.
        Assert.Equal(["phone"], h.Server.LastKeys("/sdkc/account/phoneVerifyCode.json"));
        Assert.Equal(["gameId", "name", "password", "type", "verifyCode", "deviceId"], h.Server.LastKeys("/sdkc/account/register.json"));

        var phone = Login(Phone, Digest, AccountType.phone);
        Assert.Equal(["gameId", "name", "password", "type", "deviceId"], h.Server.LastKeys("/sdkc/account/login.json"));
        Assert.Equal((AccountType.phone, Phone, false), (phone.type, phone.name, phone.loginSeesionDto!.accountBound));
        // The device id contains '+', '/' and a space, characters that a missing or doubled
        // encoding would change on the way.
        Assert.Equal("dev+/1 x", h.Server.LastValues("/sdkc/account/login.json")!["deviceId"]);

        AccountDto? back = null;
        SdkService.RequestSessionLogin(phone.AccountSeesion, phone.UID, Device, AccountType.phone, a => back = a, _ => Assert.Fail("not expired"));
        h.Settle();
        Assert.Equal(["gameId", "token", "deviceId"], h.Server.LastKeys("/sdkc/account/checkSession.json"));
        Assert.Equal(phone.UID, back!.UID);

        int changed = -1;
        // The sid comes from the session check, not from the first login, which shows that the
        // renewed session can be used for further requests. A fresh code is fetched for each
        // change.
        SdkService.RequestModifyPassword(back.Sid, NewDigest, Code(Phone), c => changed = c);
        h.Settle();
        Assert.Equal(["gameId", "sid", "password", "verifyCode"], h.Server.LastKeys("/sdkc/account/updatePassword.json"));
        Assert.Equal(0, changed);
        // Logging in with the new digest proves that the server took the change, beyond the 0 in
        // its reply.
        Login(Phone, NewDigest, AccountType.phone);

        int found = -1;
        // Recovery identifies the account by name and code and needs no sid. It sets the first
        // digest again, which the next login relies on.
        SdkService.RequestFindPassword(Phone, Digest, AccountType.phone, Code(Phone), c => found = c);
        h.Settle();
        Assert.Equal(["gameId", "name", "password", "type", "verifyCode"], h.Server.LastKeys("/sdkc/account/findPassword.json"));
        Assert.Equal(0, found);
        var again = Login(Phone, Digest, AccountType.phone);

        int real = -1;
        SdkService.RequestRealNameAuth(again.Sid, "张 三", "11010519491231002X", null, c => real = c);
        h.Settle();
        Assert.Equal(["sid", "realName", "idCardNo"], h.Server.LastKeys("/sdkc/account/realNameAuth.json"));
        // A null phone number leaves the key out, as the check above shows, while an empty string
        // still sends mobileNo. Treating the two alike would change the request.
        SdkService.RequestRealNameAuth(again.Sid, "张 三", "11010519491231002X", "", c => real = c);
        h.Settle();
        Assert.Equal(["sid", "realName", "idCardNo", "mobileNo"], h.Server.LastKeys("/sdkc/account/realNameAuth.json"));
        Assert.Equal(0, real);
        // The flag is checked twice: in the server's own record, and in the reply to a new login,
        // where the client reads it.
        Assert.True(h.Server.AccountOf(Phone)!.Value.realName);
        Assert.True(Login(Phone, Digest, AccountType.phone).loginSeesionDto!.realNameAuthed);
        Assert.Null(h.Tip);
        Assert.Equal(0, h.Server.RefusedPasswords);
        // Whatever the request, the server must have seen only 32 lower-case hex digits; a plain
        // password or an upper-case digest fails here.
        Assert.All(h.Server.PasswordsSeen, p => Assert.Matches("^[0-9a-f]{32}$", p));
    }

    [Fact]
    public void A_device_login_sends_the_device_id_as_its_name_and_no_password_and_binding_makes_it_a_phone_account()
    {
        // For a device account the caller passes the id in the password's place; the request sends
        // it as the name and leaves the password key out.
        var dev = Login("", Device, AccountType.device);
        Assert.Equal(["gameId", "name", "type", "deviceId"], h.Server.LastKeys("/sdkc/account/login.json"));
        Assert.Equal(Device, h.Server.LastValues("/sdkc/account/login.json")!["name"]);
        Assert.Equal((AccountType.device, false), (dev.type, dev.loginSeesionDto!.accountBound));

        int bound = -1;
        SdkService.RequestBind(dev.Sid, Phone, Digest, AccountType.phone, Code(Phone), c => bound = c);
        h.Settle();
        Assert.Equal(["gameId", "sid", "name", "password", "type", "verifyCode"], h.Server.LastKeys("/sdkc/account/bound.json"));
        Assert.Equal(0, bound);
        // The same device logs in again after binding: the account now reports itself bound, and
        // the phone number with its password opens an account too.
        Assert.True(Login("", Device, AccountType.device).loginSeesionDto!.accountBound);
        Assert.Equal(Phone, Login(Phone, Digest, AccountType.phone).name);
    }

    // What a request reports for a reply: the tip shown and whether its success callback ran.
    public static TheoryData<string, SsoFault, string, string?, bool> Faults()
    {
        var data = new TheoryData<string, SsoFault, string, string?, bool>();
        // Eight requests with five faults each, and the slow answer for two of them, make 42
        // cases. A request added to the table is covered without further change.
        foreach (var request in Requests.Keys)
        {
            data.Add(request, SsoFault.NotJson, "", "请求超时", false);
            data.Add(request, SsoFault.ErrorCode, "", "请求超时", false);
            // With an empty message the tip is built from the code, so code 5 gives "未知错误-5"; with
            // a message, as in the next row, the server's text is shown as it is.
            data.Add(request, SsoFault.Answer, """{"code":5,"msg":""}""", "未知错误-5", false);
            data.Add(request, SsoFault.Answer, """{"code":7,"msg":"服务器维护中"}""", "服务器维护中", false);
            // Code -1 with an item counts as success: the callback runs and no tip appears. Taking
            // every code other than 0 for a failure would break this case.
            data.Add(request, SsoFault.Answer, """{"code":-1,"msg":"","item":{"sid":"x","uid":"u"}}""", null, true);
            if (request is "login" or "phone code") data.Add(request, SsoFault.Slow, "", null, true); // the server's own answer succeeds
        }
        return data;
    }

    /// <summary>Each validated request: its path and a start that reports success; the server's own answer succeeds.</summary>
    static readonly Dictionary<string, (string path, Action<Action> start)> Requests = new()
    {
        ["login"] = ("/sdkc/account/login.json", ok => SdkService.RequestLogin("", Device, Device, AccountType.device, _ => ok())),
        ["phone code"] = ("/sdkc/account/phoneVerifyCode.json", ok => SdkService.RequestPhoneCode(Phone, _ => ok())),
        ["real name"] = ("/sdkc/account/realNameAuth.json", ok => SdkService.RequestRealNameAuth("no-such-sid", "张三", "11010519491231002X", null, _ => ok())),
        ["session"] = ("/sdkc/account/checkSession.json", ok => SdkService.RequestSessionLogin("tok", "u1", Device, AccountType.phone, _ => ok(), _ => { })),
        ["register"] = ("/sdkc/account/register.json", ok => SdkService.RequestRegister(Phone, Digest, Device, AccountType.phone, "1", _ => ok())),
        ["find password"] = ("/sdkc/account/findPassword.json", ok => SdkService.RequestFindPassword(Phone, Digest, AccountType.phone, "1", _ => ok())),
        ["change password"] = ("/sdkc/account/updatePassword.json", ok => SdkService.RequestModifyPassword("sid", Digest, "1", _ => ok())),
        ["bind"] = ("/sdkc/account/bound.json", ok => SdkService.RequestBind("sid", Phone, Digest, AccountType.phone, "1", _ => ok())),
    };

    /// <summary>
    /// These requests report to the game's scripts and not to the account message box. In the last
    /// row the code is 0 but the item is a string where an object is expected, so the reply cannot
    /// be read and the general text is used.
    /// </summary>
    [Theory]
    [InlineData("sms", SsoFault.NotJson, "", "main.tip: 请求超时")]
    [InlineData("sms", SsoFault.Answer, """{"code":4,"msg":"发送太频繁"}""", "main.tip: 发送太频繁")]
    [InlineData("bound phone", SsoFault.ErrorCode, "", "main.tip: 请求超时")]
    [InlineData("bound phone", SsoFault.Answer, """{"code":6,"msg":"未绑定手机"}""", "main.tip: 未绑定手机")]
    [InlineData("area", SsoFault.NotJson, "", "error: 无法获取服务器区号")]
    [InlineData("area", SsoFault.Answer, """{"code":3,"msg":"渠道已关闭"}""", "error: 渠道已关闭")]
    [InlineData("area", SsoFault.Answer, """{"code":0,"item":"cn-east"}""", "error: 无法获取服务器区号")]
    public void The_script_requests_tell_their_failures_through_the_scripts_tip_or_the_error_callback(string request, SsoFault fault, string body, string told)
    {
        var (path, start) = ScriptRequests[request];
        h.Server.SetFault(path, fault, body: body);
        var errors = new List<string>();
        bool ok = false;
        start(() => ok = true, errors.Add);
        h.Settle();
        Assert.False(ok);
        // The prefix in the test data picks the channel: "error: " is cut off and the rest must be
        // the only error passed to the callback, while "main.tip: " is part of the line looked for
        // in the log.
        if (told.StartsWith("error: ")) Assert.Equal([told["error: ".Length..]], errors);
        else Assert.Contains(told, h.Lines);
        Assert.Null(h.Tip); // not the account message box
    }

    /// <summary>
    /// The first two requests have no error callback, so theirs is ignored here; only the area
    /// request hands its failure to the caller.
    /// </summary>
    static readonly Dictionary<string, (string path, Action<Action, Action<string>> start)> ScriptRequests = new()
    {
        ["sms"] = ("/sdkc/account/smsCode.json", (ok, _) => SdkService.RequestSendVerifyCode("a1", Phone, "6", "d", _ => ok())),
        ["bound phone"] = ("/sdkc/account/showPhone.json", (ok, _) => SdkService.RequestBindMobile("1", "6", _ => ok())),
        ["area"] = ("/sdkc/area/info.json", (ok, error) => SdkService.RequestChannelExtInfo("6", "1", "p", _ => ok(), error)),
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Every_scripted_fault_reaches_the_player_as_its_tip_and_takes_the_overlay_down(string request, SsoFault fault, string body, string? tip, bool succeeds)
    {
        var (path, start) = Requests[request];
        bool ok = false;
        if (request == "real name" && fault == SsoFault.Slow) return; // its server answer needs a session: see the round trip
        // The 150 ms keep the answer outstanding while the overlay is checked right after the
        // start.
        h.Server.SetFault(path, fault, delayMs: 150, body: body);
        start(() => ok = true);
        Assert.True(h.Overlay.IsShown); // from the start of the request until its answer is handled
        h.Settle();
        Assert.Equal((tip, succeeds), (h.Tip, ok));
        // The overlay must go down for failures as well as successes; one left up would keep
        // blocking input.
        Assert.False(h.Overlay.IsShown);
    }

    [Theory]
    [InlineData("login", SsoFault.Trickle)]
    [InlineData("login", SsoFault.Endless)]
    [InlineData("login", SsoFault.Huge)]
    [InlineData("phone code", SsoFault.Close)]
    [InlineData("phone code", SsoFault.Trickle)]
    public void A_hostile_answer_takes_the_overlay_down_with_the_time_out_tip_inside_the_deadline(string request, SsoFault fault)
    {
        var (path, start) = Requests[request];
        // A byte every 200 ms is a byte every few frames of 1 s: the stall rule alone would never end it.
        h.Server.SetFault(path, fault, delayMs: 200, bytes: 8 << 20);
        bool ok = false;
        double began = h.Clock.Now;
        start(() => ok = true);
        // Each frame moves the harness clock by a whole second, so a long deadline passes quickly
        // in real time. The limit of 120 frames ends the test if the overlay never goes down.
        h.RunUntil(() => !h.Overlay.IsShown, dt: 1, maxFrames: 120);
        Assert.Equal(("请求超时", false), (h.Tip, ok));
        // Measured on the harness clock, with 5 s allowed over the deadline for the frames that
        // notice it and handle the failure.
        Assert.InRange(h.Clock.Now - began, 0, RequestKinds.Account.DeadlineSeconds + 5);
        // Asking for a code sends an SMS: the request reaches the server once, however its connection ended.
        if (request == "phone code") Assert.Equal(1, h.Server.Requests.Count(p => p == path));
    }

    [Fact]
    public void A_long_server_message_is_cut_to_what_the_box_shows()
    {
        // The message is 100,002 characters long, far more than the box shows.
        h.Server.SetFault("/sdkc/account/login.json", SsoFault.Answer, body: "{\"code\":7,\"msg\":\"维护" + new string('中', 100_000) + "\"}");
        Requests["login"].start(() => { });
        h.Settle();
        // The first ShownText.MaxLength characters stay, the two leading ones included, and the
        // ellipsis comes on top, so the tip is one character longer than the limit.
        Assert.Equal("维护" + new string('中', ShownText.MaxLength - 2) + "…", h.Tip);
    }

    [Fact]
    public void An_expired_session_shows_its_tip_and_reports_the_uid_and_a_session_check_without_overlay_hands_the_reply_on()
    {
        var dev = Login("", Device, AccountType.device);
        h.Server.Expire(dev.UID);
        string? invalid = null;
        // This overload takes a callback for an expired session and passes it the uid, so the
        // caller knows which saved account is stale. The success callback must not run.
        SdkService.RequestSessionLogin(dev.AccountSeesion, dev.UID, Device, AccountType.device, _ => Assert.Fail("expired"), u => invalid = u);
        h.Settle();
        Assert.Equal((dev.UID, "登录已过期，请重新登录"), (invalid, h.Tip));
        // The uid serves only the local callback; the server finds the session from the token.
        Assert.DoesNotContain("uid", h.Server.LastKeys("/sdkc/account/checkSession.json"));

        LoginResponseDto? reply = new();
        // The overload with a single callback shows no overlay and no judgement of its own: it
        // hands over the reply with its code, and the caller has to look at it.
        SdkService.RequestSessionLogin(dev.AccountSeesion, dev.UID, Device, AccountType.device, r => reply = r);
        h.Frames(1);
        Assert.False(h.Overlay.IsShown);
        // The loop ends on null or on a code other than 0, because reply starts as a fresh object
        // and not as null; otherwise the wait would be over before any answer came.
        h.RunUntil(() => reply == null || reply.code != 0);
        Assert.Equal(ResponseDto.ACCOUNT_SESSION_EXPIRED, reply!.code);
        h.Server.SetFault("/sdkc/account/checkSession.json", SsoFault.NotJson);
        SdkService.RequestSessionLogin(dev.AccountSeesion, dev.UID, Device, AccountType.device, r => reply = r);
        // An answer that is not JSON arrives as null, so callers of this overload must expect
        // null.
        h.RunUntil(() => reply == null);
    }

    [Fact]
    public void Two_overlapping_requests_keep_the_overlay_until_the_later_one_and_the_later_reply_is_kept()
    {
        h.Server.SetFault("/sdkc/account/login.json", SsoFault.Slow, delayMs: 300);
        var answered = new List<string>();
        SdkService.RequestLogin("", "dev-a", "dev-a", AccountType.device, a => answered.Add(a.UID));
        // One frame between the two starts gets the first request under way before the second is
        // made.
        h.Frames(1);
        SdkService.RequestLogin("", "dev-b", "dev-b", AccountType.device, a => answered.Add(a.UID));
        h.RunUntil(() => answered.Count >= 1, dt: 0.01);
        // Both answers may be handled in the same frame, in which case the overlay is rightly down
        // already. The check therefore applies only when exactly one has come; the 0.01 s steps
        // make that likely.
        if (answered.Count == 1) Assert.True(h.Overlay.IsShown);
        h.RunUntil(() => answered.Count == 2);
        Assert.False(h.Overlay.IsShown);
        Assert.Equal(2, h.Server.Requests.Count(p => p == "/sdkc/account/login.json"));
        // The reply is cached under one name per kind of request, so the login handled last
        // overwrites the other. Comparing with the last entry of answered holds for either order
        // of arrival.
        Assert.Equal(answered[^1], SdkService.ReadReply<LoginResponseDto>(SdkService.GetCachedJson("SdkLogin"))!.item!.uid);
    }

    [Fact]
    public void Without_the_sms_salt_in_the_deployment_settings_nothing_is_sent()
    {
        _ = h.Server;
        DeploymentSettings.Current.AccountSmsSalt = "";
        SdkService.RequestSendVerifyCode("a1", Phone, "6", "d d", _ => { });
        h.Settle();
        // No query at all was recorded for the path: the request stops in the client and is not
        // sent with a worthless signature.
        Assert.Null(h.Server.LastQuery("/sdkc/account/smsCode.json"));
        Assert.Contains(h.Errors, l => l.Contains("AccountSmsSalt is not set"));
    }

    [Fact]
    public void The_sms_request_is_signed_with_the_shared_salt_and_a_wrong_salt_is_refused()
    {
        // The signature is the upper-case MD5 of account, app, phone, data and salt, with a bar
        // between them. SmsSign takes the app id before the phone, while RequestSendVerifyCode
        // takes the phone first; both are strings, so a swap would compile.
        Assert.Equal(MD5Hashing.HashString("a1|6|13800138000|d d|K4v9Qm2x").ToUpperInvariant(), SdkService.SmsSign("a1", "6", Phone, "d d", "K4v9Qm2x"));
        // This setting adds the "sdk" key at the end of the request, here and in the phone code
        // request further down, where its value is "1".
        GameSetting.OSKA_SDK_USE_NEW = true;
        int sent = -1;
        SdkService.RequestSendVerifyCode("a1", Phone, "6", "d d", c => sent = c);
        h.Settle();
        Assert.Equal(["aid", "appId", "phone", "data", "sign", "sdk"], h.Server.LastKeys("/sdkc/account/smsCode.json"));
        Assert.Equal(0, sent);
        Assert.NotNull(h.Server.CodeFor(Phone));

        // Only the client's salt changes, so the server computes another signature and refuses.
        // The callback stays silent and sent keeps its -1.
        DeploymentSettings.Current.AccountSmsSalt = "Zz9Zz9Zz";
        sent = -1;
        SdkService.RequestSendVerifyCode("a1", Phone, "6", "d d", c => sent = c);
        h.Settle();
        Assert.Equal(-1, sent);
        Assert.Contains("main.tip: 签名错误", h.Lines);
        // The salt must not show up in the log, neither the right one nor the one that was
        // refused.
        Assert.DoesNotContain(h.Lines, l => l.Contains("K4v9Qm2x") || l.Contains("Zz9Zz9Zz"));

        SdkService.RequestPhoneCode(Phone, _ => { });
        h.Settle();
        Assert.Equal(["phone", "sdk"], h.Server.LastKeys("/sdkc/account/phoneVerifyCode.json"));
        Assert.Equal("1", h.Server.LastValues("/sdkc/account/phoneVerifyCode.json")!["sdk"]);
    }

    [Fact]
    public void The_bound_phone_and_the_channel_area_are_read_and_their_failures_are_told()
    {
        var dev = Login("", Device, AccountType.device);
        SdkService.RequestBind(dev.Sid, Phone, Digest, AccountType.phone, Code(Phone), _ => { });
        h.Settle();
        string? shown = null;
        // Here the account is named by the accountId from the login reply, not by its uid or sid.
        SdkService.RequestBindMobile(dev.loginSeesionDto!.accountId!, "6", p => shown = p);
        h.Settle();
        // The middle four digits are masked, so the full number cannot be recovered from this
        // reply.
        Assert.Equal("138****8000", shown);

        SdkChannelExtInfoDto? area = null;
        string? error = null;
        SdkService.RequestChannelExtInfo("6", "12", "oska", a => area = a, e => error = e);
        h.Settle();
        Assert.Equal(["appId", "channel", "p"], h.Server.LastKeys("/sdkc/area/info.json"));
        // The channel is sent as the text "12" and read back as the number 12; error is still
        // null, so only the success callback ran.
        Assert.Equal(("cn-east", 12, (string?)null), (area!.item!.area, area.item.channelId, error));
        h.Server.SetFault("/sdkc/area/info.json", SsoFault.NotJson);
        SdkService.RequestChannelExtInfo("6", "12", "oska", a => area = null, e => error = e);
        h.Settle();
        Assert.Equal("无法获取服务器区号", error);
    }

    [Fact]
    public void No_password_digest_session_code_or_identity_number_reaches_the_log()
    {
        Registered();
        var phone = Login(Phone, Digest, AccountType.phone);
        SdkService.RequestRealNameAuth(phone.Sid, "张三", "11010519491231002X", null, _ => { });
        SdkService.RequestModifyPassword(phone.Sid, NewDigest, Code(Phone), _ => { });
        h.Settle();
        // A failing login is included on purpose: error lines quote the request, which is where
        // form values could slip into the log.
        h.Server.SetFault("/sdkc/account/login.json", SsoFault.ErrorCode, status: 503);
        SdkService.RequestLogin(Phone, Digest, Device, AccountType.phone, _ => { });
        h.Settle();
        // Both views of the log are searched, the harness's lines and the raw entries, so a secret
        // in either one fails the test.
        string log = string.Join("\n", h.Lines) + string.Join("\n", h.Log.Entries.Select(e => e.text));
        foreach (var secret in new[] { Digest, NewDigest, phone.Sid, phone.AccountSeesion, "11010519491231002X", "张三", Device })
            Assert.DoesNotContain(secret, log);
        // The failure must still be logged with its address, so silence does not pass for
        // discretion.
        Assert.Contains("RequestJson url=" + h.Server.AccountServerUrl + "/sdkc/account/login.json error=", log);
    }

    [Fact]
    public void The_forum_opens_in_the_browser_with_the_sid_only_at_an_https_or_local_account_server()
    {
        var opened = new List<string>();
        Application.UrlOpener = opened.Add;
        // The uid contains '+' and '/', which turn into %2b and %2f in the address, in lower case.
        // The sid derived from it appears twice, as token and as session.
        h.LogIn(AccountType.phone, uid: "u+/1");
        SdkLoginMessage.Instance.C2SdkEnterBBS();
        Assert.Equal(h.Server.AccountServerUrl + "/sdkc/ucenter/enterbbs?gameId=6&token=sid-u%2b%2f1&session=sid-u%2b%2f1", Assert.Single(opened));

        // Plain http to a host that is not local: the forum and the real name request both stop in
        // the client, each with its own tip. The harness server's address, used above, is accepted
        // as a local one.
        GameSetting.OSKASDK_SERVER = "http://accounts.example.com/v1";
        SdkProxyModule.OpenBBS();
        Assert.Equal(SdkService.InsecureForumTip, h.Tip);
        Assert.Equal("账号服务器未使用安全连接(https)，论坛未打开", h.Tip);
        int real = -1;
        SdkService.RequestRealNameAuth("sid", "张三", "11010519491231002X", null, c => real = c);
        // Still the one page from before, so the refused call did not reach the browser.
        Assert.Single(opened);
        Assert.Equal((-1, "账号服务器未使用安全连接(https)，实名信息未发送"), (real, h.Tip));
        // Each refusal logs one error that names the host but not the sid.
        Assert.Equal(2, h.Errors.Count(e => e.Contains("accounts.example.com") && !e.Contains("sid")));

        GameSetting.OSKASDK_SERVER = "https://accounts.example.com/v1";
        SdkProxyModule.OpenBBS();
        Assert.StartsWith("https://accounts.example.com/v1/sdkc/ucenter/enterbbs?", opened[^1]);
        Application.UrlOpener = null;

        // Without a host opener the simulated browser records the page; the log line has no session in it.
        int before = Application.OpenedUrls.Count;
        // The recorded page carries the token, as the browser needs it, while the log line must
        // end before the query.
        SdkProxyModule.OpenBBS();
        Assert.Equal(before + 1, Application.OpenedUrls.Count);
        Assert.Contains("token=sid-u%2b%2f1", Application.OpenedUrls[^1]);
        Assert.Contains("OpenURL https://accounts.example.com/v1/sdkc/ucenter/enterbbs", h.Lines);
        Assert.DoesNotContain(h.Lines, l => l.Contains("sid-u"));
    }

    [Fact]
    public void Every_url_follows_the_account_server_setting()
    {
        var b = SdkLoginMessage.Instance;
        GameSetting.OSKASDK_SERVER = "https://a.example/v1";
        // One address is read under the first server before the setting changes, so an address
        // remembered from that time would show up in the list below.
        Assert.Equal("https://a.example/v1/sdkc/account/login.json", b.GetLoginUrl());
        GameSetting.OSKASDK_SERVER = "https://b.example/v2";
        // The server's part is cut off by its length, which leaves the paths to compare in the
        // order in which the getters are called.
        Assert.Equal(
            ["/sdkc/account/register.json", "/sdkc/account/findPassword.json", "/sdkc/account/updatePassword.json", "/sdkc/account/login.json",
             "/sdkc/account/bound.json", "/sdkc/account/realNameAuth.json", "/sdkc/account/checkSession.json", "/sdkc/account/qqlogin",
             "/sdkc/account/phoneVerifyCode.json", "/sdkc/account/smsCode.json", "/sdkc/account/showPhone.json", "/sdkc/area/info.json", "/sdkc/ucenter/enterbbs"],
            new[] { b.GetRegistUrl(), b.GetFindPasswordUrl(), b.GetModifyPasswordUrl(), b.GetLoginUrl(), b.GetBoundUrl(), b.GetNameAuthedUrl(),
                b.GetCheckSessionUrl(), b.GetQQLoginUrl(), b.GetPhoneCodeUrl(), b.GetSendVerifyCodeUrl(), b.GetBindMobileNum(), b.GetChannelExtUrl(),
                b.GetEnterBBSUrl() }.Select(u => u["https://b.example/v2".Length..]));
    }
}
