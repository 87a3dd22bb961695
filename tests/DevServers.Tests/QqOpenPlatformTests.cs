/*
 * Runs the QQ login from end to end: the platform's authorization page issues a code through a
 * redirect, and the account server's login page exchanges that code for a player. The platform is
 * started first because the account server receives it in its options. One HTTP client that does
 * not follow redirects plays the browser, so a test can read the redirect address and request it
 * itself, even twice. The login page answers with HTML, from which LoginPage takes the JSON reply
 * that the tests check.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using DevServers.Account;

namespace DevServers.Tests;

/// <summary>The QQ open platform's stand-in and the account server's QQ login page that takes its codes.</summary>
public sealed class QqOpenPlatformTests : IDisposable
{
    readonly QqOpenPlatform qq = new();
    readonly AccountServer account;
    /// <summary>
    /// With automatic redirects on, the client would spend the code on the login page before the
    /// test could see it.
    /// </summary>
    readonly HttpClient client = new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(10) };

    public QqOpenPlatformTests()
    {
        qq.Start(0);
        account = new AccountServer(new AccountOptions { Qq = qq });
        account.Start(0);
    }

    public void Dispose()
    {
        client.Dispose();
        account.Dispose();
        qq.Dispose();
    }

    /// <summary>
    /// Computed on each use because the address is known only once the account server has started.
    /// It is escaped as a whole: it carries its own "?" and "=", which would otherwise mix with the
    /// outer query.
    /// </summary>
    string Redirect => Uri.EscapeDataString(account.AccountServerUrl + AccountServer.QqLoginPath + "?deviceId=dev-1");

    async Task<HttpResponseMessage> Authorize(string query) => await client.GetAsync(qq.BaseUrl + QqOpenPlatform.AuthorizePath + "?" + query);

    [Theory]
    [InlineData("response_type=code&client_id=580247116&redirect_uri={r}&scope=get_user_info&display=mobile", "missing: state")]
    [InlineData("response_type=token&client_id=580247116&redirect_uri={r}&scope=get_user_info&state=6", "response_type must be code")]
    [InlineData("response_type=code&client_id=1&redirect_uri={r}&scope=get_user_info&state=6", "unknown client_id")]
    [InlineData("response_type=code&client_id=580247116&redirect_uri=http://127.0.0.1/x&scope=get_user_info&state=6", "the value of redirect_uri is not escaped")]
    [InlineData("response_type=code&client_id=580247116&redirect_uri=ftp%3a%2f%2fh%2fx&scope=get_user_info&state=6", "redirect_uri is not an http(s) address")]
    public async Task The_authorization_page_refuses_a_request_it_cannot_take(string query, string why)
    {
        // Attribute arguments must be constants, so the rows carry "{r}" and the running server's
        // address is put in here.
        using var res = await Authorize(query.Replace("{r}", Redirect));
        Assert.Equal(HttpStatusCode.BadRequest, res.StatusCode);
        Assert.Contains(why, await res.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_code_of_the_authorization_page_logs_its_qq_player_in_once_at_the_account_server()
    {
        using var res = await Authorize($"response_type=code&client_id=580247116&redirect_uri={Redirect}&scope=get_user_info&display=mobile&state=6");
        Assert.Equal(HttpStatusCode.Found, res.StatusCode);
        string location = res.Headers.Location!.OriginalString;
        // The redirect address already has a query, so code and state are joined on with "&", and
        // deviceId comes back unchanged in front of them.
        var m = Regex.Match(location, "^" + Regex.Escape(account.AccountServerUrl + AccountServer.QqLoginPath) + @"\?deviceId=dev-1&code=([0-9a-f]{32})&state=6$");
        Assert.True(m.Success, location);

        var first = await LoginPage(location);
        Assert.Equal(AccountServer.Ok, first.GetProperty("code").GetInt32());
        string uid = first.GetProperty("item").GetProperty("uid").GetString()!;
        // The login binds the account to the device id carried through the redirect, with type 4.
        Assert.Equal((uid, 4), (account.AccountOf("dev-1")!.Value.uid, account.AccountOf("dev-1")!.Value.type));
        // Requesting the same address again replays a used code.
        Assert.Equal(AccountServer.BadCode, (await LoginPage(location)).GetProperty("code").GetInt32());

        // This code is fresh, so the refusal can come only from the state, 7 instead of 6.
        using var again = await Authorize($"response_type=code&client_id=580247116&redirect_uri={Redirect}&scope=get_user_info&state=7");
        var wrongState = await LoginPage(again.Headers.Location!.OriginalString);
        Assert.Equal(AccountServer.BadForm, wrongState.GetProperty("code").GetInt32());
        using var third = await Authorize($"response_type=code&client_id=580247116&redirect_uri={Redirect}&scope=get_user_info&state=6");
        // A new code for the same player and device gives the uid of the first login, not a new
        // account.
        Assert.Equal(uid, (await LoginPage(third.Headers.Location!.OriginalString)).GetProperty("item").GetProperty("uid").GetString());
        // Both servers list their requests without the query, so no code shows up in those lists.
        Assert.DoesNotContain(qq.Requests.Concat(account.Requests), p => p.Contains('?'));
    }

    /// <summary>The account server's QQ login page: an HTML page whose refresh sends "logincallback" with the login
    /// reply in "msg".</summary>
    async Task<JsonElement> LoginPage(string url)
    {
        // Refusals arrive with status 200 too; only "code" inside the message tells them from a
        // login.
        using var res = await client.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        Assert.StartsWith("text/html", res.Content.Headers.ContentType!.ToString());
        string page = await res.Content.ReadAsStringAsync();
        // The message is percent-escaped, so it cannot contain a bare quote and the match may run
        // up to the closing one.
        var m = Regex.Match(page, "content=\"0; url=webview://logincallback\\?msg=([^\"]+)\"");
        Assert.True(m.Success, page);
        return JsonDocument.Parse(Uri.UnescapeDataString(m.Groups[1].Value)).RootElement;
    }
}
