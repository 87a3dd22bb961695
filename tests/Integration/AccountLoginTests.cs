/*
 * Plays one account's life through SdkService and SdkAccountModel in two headless runs. The server
 * process and the persistent folder outlast both runs, so the second can use the session that the
 * first was given. Calls to the service only start requests; Until runs the host until their
 * answers show in the callbacks or the model. Beside the game, Control asks the server for the
 * code, expires the session and reads the password counts.
 */
using System.Text.Json;
using Framework.Game.Account;
using Framework.Launcher.Hashing;
using Framework.Launcher.Platform;
using Testing;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Integration;

/// <summary>The publisher channel's account login on the Android build against the local account server in its own
/// process: registration with the server's code, a login with the password digest, and in a second run on the
/// same persistent folder the saved account's session login, until the server expires the session.</summary>
public sealed class AccountLoginTests : IDisposable
{
    readonly DevServerProcess server = new("account");
    readonly TempFolder kept = new("account-run-");
    /// <summary>
    /// The proxy is off so that a proxy set on the machine cannot catch calls to the local server.
    /// </summary>
    readonly HttpClient control = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };

    const string Phone = "13700137000";
    static readonly string Digest = MD5Hashing.HashString("我的 password");

    public void Dispose()
    {
        control.Dispose();
        server.Dispose();
        kept.Dispose();
    }

    /// <summary>
    /// Blocks until the answer is there, and throws on an error status, so a failed control request
    /// ends the test.
    /// </summary>
    string Control(string pathAndQuery) => control.GetStringAsync(server.BaseUrl + pathAndQuery).GetAwaiter().GetResult();

    /// <summary>
    /// Each run gets the same persistent folder; that is how the saved account reaches the second
    /// one.
    /// </summary>
    HeadlessHost Run(ScriptMessages messages) => PublisherRun.Start(messages, server.BaseUrl + "/v1", kept.P("persistent"));

    static void Until(HeadlessHost h, Func<bool> done) => PublisherRun.Until(h, done);

    static string Logged(HeadlessHost h) => PublisherRun.Logged(h);

    [Fact]
    public void A_phone_account_registers_logs_in_and_comes_back_by_its_saved_session_until_it_expires()
    {
        string sid, uid, session, code;
        var first = new ScriptMessages();
        using (var h = Run(first))
        {
            // -1 means no answer yet and 0 is success, so an error code leaves Until waiting and
            // the test fails there.
            int sent = -1, registered = -1;
            SdkService.RequestPhoneCode(Phone, c => sent = c);
            Until(h, () => sent == 0);
            // Read only after the request was answered, since the server has no code to give
            // before that.
            code = Control("/_control/code?phone=" + Phone);
            SdkService.RequestRegister(Phone, Digest, SdkLoginMessage.Instance.GetUUID(), AccountType.phone, code, c => registered = c);
            Until(h, () => registered == 0);

            var model = SdkAccountModel.Instance;
            // Registering does not log the player in, so the login is a step of its own.
            model.DoLogin(Phone, Digest, AccountType.phone, true);
            Until(h, () => model.IsLogin());
            (sid, uid, session) = (model.GetSid(), model.GetUid(), model.loginAccount!.AccountSeesion);
            Assert.Contains("bGuest:False " + uid, h.Lines);
            var login = Assert.Single(first.Received, m => m.Contains("\"type\":\"login\""));
            Assert.Equal(sid, JsonDocument.Parse(login).RootElement.GetProperty("data").GetProperty("sessionId").GetString());
            Assert.True(model.IsOskaLogin());
            Assert.Equal(PlatformAPI.GetDeviceUID(), SdkLoginMessage.Instance.GetUUID());
            // The uid is absent from this list because the log is expected to show it, as checked
            // above.
            foreach (var secret in new[] { sid, session, code, Digest }) Assert.DoesNotContain(secret, Logged(h));
        }

        var second = new ScriptMessages();
        using (var h = Run(second))
        {
            var model = SdkAccountModel.Instance;
            var saved = Assert.Single(model.GetLastAccount());
            // Two different values are saved: Sid, which the scripts receive, and AccountSeesion,
            // which DoSessionLogin takes.
            Assert.Equal((AccountType.phone, uid, Phone, sid, session), (saved.type, saved.UID, saved.name, saved.Sid, saved.AccountSeesion));
            Assert.Equal([Phone], model.GetLastEnterAccount());
            model.DoSessionLogin(saved.AccountSeesion, saved.UID, saved.type);
            Until(h, () => model.IsLogin());
            Assert.Equal(uid, model.GetUid());
            string newSid = model.GetSid();
            // A session login brings a new sid, and the scripts must be given that one, not the
            // saved one.
            Assert.NotEqual(sid, newSid);
            Assert.Contains(second.Received, m => m.Contains("\"type\":\"login\"") && m.Contains(newSid));

            Assert.Equal("ok", Control("/_control/expire?uid=" + uid));
            model.Game2Logout();
            model.DoSessionLogin(saved.AccountSeesion, saved.UID, saved.type);
            // The emptied list marks the refusal, because the server's answer removes the saved
            // account. IsLogin could not serve, as it is false after the log-out already.
            Until(h, () => model.GetLastAccount().Count == 0);
            Assert.False(model.IsLogin());
            Assert.Equal("登录已过期，请重新登录", SdkNotifyTipController.Instance!.Text);
            foreach (var secret in new[] { sid, newSid, session, code, Digest }) Assert.DoesNotContain(secret, Logged(h));
        }

        var passwords = JsonDocument.Parse(Control("/_control/passwords")).RootElement;
        // Two passwords were seen, one at registration and one at the first login; the session
        // logins send none.
        Assert.Equal((2, 0), (passwords.GetProperty("seen").GetInt32(), passwords.GetProperty("refused").GetInt32()));
    }
}
