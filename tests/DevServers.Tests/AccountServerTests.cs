/*
 * Exercises the development account server over loopback HTTP: query checks, registration, login,
 * session renewal and faults set by command. Each test instance starts its own server, so
 * accounts, codes and faults don't carry over between cases. Requests go through the base class's
 * Get, which uses the BaseUrl given here. Paths under /_control steer the server and stand in for
 * what a player would get elsewhere, such as the code sent to a phone.
 */
using System.Net;
using System.Text.Json;
using DevServers.Account;

namespace DevServers.Tests;

public sealed class AccountServerTests : LoopbackServerTests
{
    readonly AccountServer server = new();

    /// <summary>
    /// Port 0 lets the system pick a free port, so BaseUrl is right only after this call.
    /// </summary>
    public AccountServerTests() => server.Start(0);

    protected override string BaseUrl => server.BaseUrl;

    public override void Dispose()
    {
        // The base class is torn down while the server still runs; the server goes last.
        base.Dispose();
        server.Dispose();
    }

    static JsonElement Json(string body) => JsonDocument.Parse(body).RootElement;

    /// <summary>
    /// Password digests go in this form, 32 lowercase hexadecimal digits. The same digits in
    /// capitals are answered with BadPassword.
    /// </summary>
    const string Digest = "5f4dcc3b5aa765d61d8327deb882cf99";
    const string A = "/v1/sdkc/account/";

    /// <summary>
    /// A well-formed request that is refused still gets status 200, with the reason in the body's
    /// code. Status 400 is for a broken query, such as a slash in the name, a repeated name or no
    /// deviceId, and 404 for an unknown path. A code of −1 means the body isn't checked.
    /// </summary>
    [Theory]
    [InlineData(A + "login.json?gameId=6&name=dev-1&type=3&deviceId=dev-1", 200, AccountServer.Ok)]
    [InlineData(A + "login.json?gameId=6&name=13800138000&password=" + Digest + "&type=1&deviceId=d", 200, AccountServer.WrongPassword)]
    [InlineData(A + "login.json?gameId=6&name=a&password=5F9706BFAF87B74CDA08AE7B830DC6D0&type=1&deviceId=d", 200, AccountServer.BadPassword)]
    [InlineData(A + "login.json?gameId=6&name=a&password=plain&type=1&deviceId=d", 200, AccountServer.BadPassword)]
    [InlineData(A + "login.json?gameId=6&name=a/b&type=3&deviceId=d", 400, -1)]
    [InlineData(A + "login.json?gameId=6&name=a&type=3&deviceId=d&name=b", 400, -1)]
    [InlineData(A + "login.json?gameId=6&name=a&type=3", 400, -1)]
    [InlineData(A + "checkSession.json?gameId=6&token=nope&deviceId=d", 200, AccountServer.BadSession)]
    [InlineData(A + "register.json?gameId=6&name=13800138000&password=" + Digest + "&type=1&verifyCode=000000&deviceId=d", 200, AccountServer.BadCode)]
    [InlineData(A + "register.json?gameId=6&name=138&password=" + Digest + "&type=1&verifyCode=000000&deviceId=d", 200, AccountServer.BadForm)]
    [InlineData(A + "phoneVerifyCode.json?phone=13800138000", 200, AccountServer.Ok)]
    [InlineData(A + "smsCode.json?aid=1&appId=6&phone=13800138000&data=x&sign=00", 200, AccountServer.BadSign)]
    [InlineData(A + "realNameAuth.json?sid=nope&realName=x&idCardNo=1", 200, AccountServer.BadSession)]
    [InlineData("/v1/sdkc/area/info.json?appId=6&channel=3&p=oska", 200, AccountServer.Ok)]
    [InlineData(A + "nothing.json", 404, -1)]
    public async Task Each_path_checks_its_query(string url, int status, int code)
    {
        var (s, body) = await Get(url);
        Assert.Equal(status, (int)s);
        if (code >= 0) Assert.Equal(code, Code(body));
    }

    [Fact]
    public async Task An_account_registers_logs_in_and_its_session_expires_by_command()
    {
        // No code has been asked for yet, so there is none to show.
        Assert.Equal("refused", (await Get("/_control/code?phone=13800138000")).body);
        await Get(A + "phoneVerifyCode.json?phone=13800138000");
        string code = (await Get("/_control/code?phone=13800138000")).body;
        Assert.Matches("^[0-9]{6}$", code);
        var reg = await Get(A + $"register.json?gameId=6&name=13800138000&password={Digest}&type=1&verifyCode={code}&deviceId=d");
        Assert.Equal(AccountServer.Ok, Code(reg.body));
        // Registering used the code up, so the same request a second time fails on it.
        Assert.Equal(AccountServer.BadCode, Code((await Get(A + $"register.json?gameId=6&name=13800138000&password={Digest}&type=1&verifyCode={code}&deviceId=d")).body));

        Assert.Equal(HttpStatusCode.BadRequest, (await Get(A + "login.json?gameId=6&name=13800138000&type=1&deviceId=d")).status);
        var login = Json((await Get(A + $"login.json?gameId=6&name=13800138000&password={Digest}&type=1&deviceId=d")).body).GetProperty("item");
        string token = login.GetProperty("accountSession").GetString()!;
        string uid = login.GetProperty("uid").GetString()!;
        // A plus sign in a query reads as a space, so session ids must be escaped before they are
        // sent back. The server issues ids with a plus, which would expose a caller that forgets
        // this.
        Assert.Contains('+', login.GetProperty("sid").GetString()!);
        var check = await Get(A + $"checkSession.json?gameId=6&token={Uri.EscapeDataString(token)}&deviceId=d");
        Assert.Equal(uid, Json(check.body).GetProperty("item").GetProperty("uid").GetString());
        // The last login's session id serves as the token too, once: every answer issues a new one.
        string sid = Json(check.body).GetProperty("item").GetProperty("sid").GetString()!;
        Assert.Equal(uid, Json((await Get(A + $"checkSession.json?gameId=6&token={Uri.EscapeDataString(sid)}&deviceId=d")).body).GetProperty("item").GetProperty("uid").GetString());
        Assert.Equal(AccountServer.BadSession, Code((await Get(A + $"checkSession.json?gameId=6&token={Uri.EscapeDataString(sid)}&deviceId=d")).body));
        Assert.Equal("ok", (await Get("/_control/expire?uid=" + uid)).body);
        // An expired session gets its own code, distinct from BadSession for a token the server
        // doesn't accept.
        Assert.Equal(AccountServer.SessionExpired, Code((await Get(A + $"checkSession.json?gameId=6&token={Uri.EscapeDataString(token)}&deviceId=d")).body));
        Assert.Equal(0, server.RefusedPasswords);
        // Requests are recorded without the /v1 prefix. The /_control call made first is not among
        // them.
        Assert.Equal(["/sdkc/account/phoneVerifyCode.json", "/sdkc/account/register.json", "/sdkc/account/register.json"], server.Requests.Take(3));
    }

    [Fact]
    public async Task A_fault_set_by_command_answers_for_its_path_until_cleared()
    {
        // The fault's path leaves out /v1, though the requests it answers carry it. The body is
        // sent percent-encoded and returned decoded; the next fault for the path replaces this
        // one.
        Assert.Equal("ok", (await Get("/_control/fault?path=/sdkc/area/info.json&fault=answer&body=%7B%22code%22%3A5%7D")).body);
        Assert.Equal("{\"code\":5}", (await Get("/v1/sdkc/area/info.json?appId=6&channel=3&p=oska")).body);
        await Get("/_control/fault?path=/sdkc/area/info.json&fault=errorcode&status=503");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Get("/v1/sdkc/area/info.json?appId=6&channel=3&p=oska")).status);
        await Get("/_control/fault?path=/sdkc/area/info.json&fault=none");
        Assert.Equal(AccountServer.Ok, Code((await Get("/v1/sdkc/area/info.json?appId=6&channel=3&p=oska")).body));
        // The first command names an unknown kind of fault, the second a known kind for a path the
        // server doesn't serve.
        Assert.Equal("refused", (await Get("/_control/fault?path=/x&fault=sideways")).body);
        Assert.Equal("refused", (await Get("/_control/fault?path=/sdkc/account/nowhere.json&fault=timeout")).body);
    }
}
