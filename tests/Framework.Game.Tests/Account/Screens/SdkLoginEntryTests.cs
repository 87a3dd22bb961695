/*
 * Follows a login from OpenLogin to its end against a local account server: through the choice and
 * the device notice, or through the automatic login of a saved account. Faults set on the server's
 * login and session paths delay or replace its replies, and each must be set before the step that
 * sends the request. The automatic login tests first save accounts, log out and set the static
 * first-login flag again, then check the tip, the uid, the saved list and the screen left open.
 */
using DevServers.Sso;
using Framework.Game.Account;
using Framework.Game.Account.Screens;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Framework.Game.Tests.Account.Screens;

/// <summary>The login choice, the device notice and the automatic login against the local account server.</summary>
public sealed class SdkLoginEntryTests : IDisposable
{
    readonly AccountHarness h = new(screens: true);

    /// <summary>
    /// Read for its side effect: it starts the server and directs the client to it before any test
    /// logs in.
    /// </summary>
    public SdkLoginEntryTests() => _ = h.Server;

    public void Dispose() => h.Dispose();

    const string LoginPath = "/sdkc/account/login.json", SessionPath = "/sdkc/account/checkSession.json";
    /// <summary>
    /// Serves both as the credential of a device login, whose name is empty, and as the key under
    /// which the server knows that account.
    /// </summary>
    static string Device => PlatformAPI.GetDeviceUID();

    int Requests(string path) => h.Server.Requests.Count(p => p == path);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_choice_shows_the_grid_on_the_qr_build_and_the_two_buttons_elsewhere_and_the_qr_button_hands_over(bool qr)
    {
        // Set before OpenLogin, so that the choice is built for the build under test.
        GameSetting.QRcodeLogin = qr;
        SdkProxyModule.OpenLogin();
        var v = h.Open<SdkSelectLoginController>(SdkSelectLoginView.NAME)!.View!;
        bool Shown(Engine.UI.UIButton? b) => b!.gameObject.activeSelf;
        // For true this expects the three grid buttons active and the two Ex buttons hidden; for
        // false the reverse.
        Assert.Equal([qr, qr, qr, !qr, !qr], new[] { v.QuickLoginBtn, v.PlatformLoginBtn, v.QRLoginBtn, v.QuickLoginBtnEx, v.PlatformLoginBtnEx }.Select(Shown));
        if (!qr) return;
        // The grid lays out the buttons it shows, centred on itself.
        var xs = new[] { v.QuickLoginBtn, v.PlatformLoginBtn, v.QRLoginBtn }.Select(b => b!.transform.localPosition.X).ToArray();
        // Evenly spaced around the grid's centre the buttons sit at -d, 0 and d, so their sum is
        // 0, compared to one decimal place.
        Assert.Equal(0, xs.Sum(), 1);
        Assert.True(xs[0] < xs[1] && xs[1] < xs[2]);
        h.Tap(v.QRLoginBtn!);
        Assert.Empty(h.OpenScreens);
        // Handing over means that the login screens close and the scripts get exactly one message.
        Assert.Equal(["""{"type":"login2Show","code":"0","data":{}}"""], h.Messages);
    }

    [Fact]
    public void A_device_login_from_the_notice_blocks_a_second_tap_saves_the_account_and_offers_the_binding()
    {
        SdkProxyModule.OpenLogin();
        h.Tap(h.Open<SdkSelectLoginController>(SdkSelectLoginView.NAME)!.View!.QuickLoginBtnEx!);
        h.Frames(6, 0.1);
        var notice = h.Open<SdkDeviceNoticeController>(SdkDeviceNotice.NAME)!.View!;
        Assert.Equal([SdkSelectLoginView.NAME, SdkDeviceNotice.NAME], h.OpenScreens);

        // Keeps the request under way for 400 ms, so the second tap surely lands while the first
        // is unanswered.
        h.Server.SetFault(LoginPath, SsoFault.Slow, delayMs: 400);
        // The point is worked out once, so that both taps and the raycast hit the same spot,
        // whatever lies on top of it.
        var at = AccountHarness.PointOf(notice.LoginButton!);
        h.Camera.Tap(at);
        h.Frames(1);
        // While the request runs the overlay's blocker takes the tap, not the button.
        Assert.Equal("BlackSprite", h.Camera.Raycast(at)?.name);
        h.Camera.Tap(at);
        h.Frames(1);
        h.Calm();
        // The server's count shows that the second tap sent nothing.
        Assert.Equal(1, Requests(LoginPath));

        Assert.True(h.Model.IsTempLogin());
        Assert.Equal(h.Model.GetUid(), Assert.Single(h.Model.GetLastAccount()).UID);
        Assert.Equal(h.Server.AccountOf(Device)!.Value.uid, h.Model.GetUid());
        // The binding is offered only once the bar has expanded, which these 1.2 s cover.
        h.Frames(12, 0.1);
        Assert.True(h.Toolbar._isExpand);
        Assert.Equal([SdkBindView.NAME], h.OpenScreens);
    }

    [Fact]
    public void A_failed_device_login_shows_the_tip_and_leaves_the_notice_and_its_back_button_slides_it_out()
    {
        SdkProxyModule.OpenLogin();
        h.Open<SdkSelectLoginController>(SdkSelectLoginView.NAME)!.OnQuickLogin();
        h.Frames(6, 0.1);
        // Replaces the server's reply to the login; its msg is expected as the tip, word for word.
        h.Server.SetFault(LoginPath, SsoFault.Answer, body: """{"code":12,"msg":"设备已被封禁"}""");
        var notice = h.Open<SdkDeviceNoticeController>(SdkDeviceNotice.NAME)!.View!;
        h.Tap(notice.LoginButton!);
        h.Calm();
        Assert.Equal(("设备已被封禁", false), (h.Tip, h.Model.IsLogin()));
        Assert.Equal([SdkSelectLoginView.NAME, SdkDeviceNotice.NAME], h.OpenScreens);
        // The notice's back button cannot be tapped until the message box is gone.
        h.Tap(h.Box.View!.commitBtn!);
        h.Tap(notice.BackBtn!);
        h.Frames(6, 0.1);
        Assert.Equal([SdkSelectLoginView.NAME], h.OpenScreens);
    }

    /// <summary>Two saved accounts, the newer one a phone account the server knows; the automatic login is the run's
    /// first login.</summary>
    (string newest, string older) SaveTwoAccounts()
    {
        // Put straight into the client's list with a session the server never issued. The account
        // registered next is saved in front of it, which gives the order newest, then u-old.
        h.Model.GetLastAccount().Add(new Framework.Game.Account.SdkAccountDto.AccountDto { type = AccountType.phone, _uid = "u-old", _name = "13900139000", _sid = "gone" });
        h.RegisterAndLogIn(Phone, "pw");
        string uid = h.Model.GetUid();
        // Logging out leaves the saved list alone, which is what the automatic login needs to
        // start from.
        h.Model.Game2Logout();
        SdkProxyModule._isFirstLogin = true;
        return (uid, "u-old");
    }

    const string Phone = "13800138000";

    /// <summary>
    /// A reply's own msg becomes the tip, while an empty msg gives a text with the code, as in 77
    /// to "未知错误-77". In the last row "expire" is no reply but a mark that makes the test expire the
    /// session on the server.
    /// </summary>
    public static TheoryData<string, SsoFault, string, string?, string?, string> AutoLoginReplies => new()
    {
        // case, fault, answer body, tip, the account left logged in (its uid: newest) or none, the screen it ends on
        { "valid", SsoFault.None, "", null, "newest", "" },
        { "no answer", SsoFault.ErrorCode, "", "请求超时", null, SdkQuickLoginView.NAME },
        { "the server's message", SsoFault.Answer, """{"code":8,"msg":"会话无效"}""", "会话无效", null, SdkQuickLoginView.NAME },
        { "an unknown code", SsoFault.Answer, """{"code":77,"msg":""}""", "未知错误-77", null, SdkQuickLoginView.NAME },
        { "expired", SsoFault.None, "expire", "登录已过期，请重新登录", null, SdkQuickLoginView.NAME },
    };

    [Theory]
    [MemberData(nameof(AutoLoginReplies))]
    public void The_automatic_login_logs_in_or_falls_back_to_the_saved_accounts_with_the_tip(string name, SsoFault fault, string body, string? tip,
        string? loggedIn, string screen)
    {
        var (newest, _) = SaveTwoAccounts();
        // Expiring lets the real server refuse the session; the other rows go through SetFault,
        // where None leaves the reply as it is.
        if (body == "expire") h.Server.Expire(newest);
        else h.Server.SetFault(SessionPath, fault, status: 500, body: body);
        SdkProxyModule.OpenLogin();
        var auto = h.Open<SdkAutoLoginController>(SdkAutoLoginView.NAME)!;
        Assert.Equal("正在登录：" + Phone, auto.View!.AccountLabel!.text);
        Assert.False(h.Overlay.IsShown); // the automatic login runs without the overlay
        // The request is sent again after a failed attempt: the screen closes when its reply is there.
        h.RunUntil(() => !h.Stack.IsModuleOpen(SdkAutoLoginView.NAME));
        h.Calm();
        Assert.Equal(tip, h.Tip);
        // GetUid gives an empty text when nobody is logged in.
        Assert.Equal(loggedIn == null ? "" : newest, h.Model.GetUid());
        Assert.Equal(screen.Length == 0 ? [] : [screen], h.OpenScreens);
        // Only an expired session drops its account from the saved list. After the other failures
        // both stay, so the player can try again.
        Assert.Equal(name == "expired" ? ["u-old"] : [newest, "u-old"], h.Model.GetLastAccount().Select(a => a.UID));
    }

    [Fact]
    public void An_expired_session_of_the_only_saved_account_ends_on_the_login_choice_with_the_tip()
    {
        h.Model.DoLogin("", Device, AccountType.device, true);
        h.Calm();
        h.Model.Game2Logout();
        // The uid comes from the saved list because nobody is logged in any more.
        h.Server.Expire(h.Model.GetLastAccount()[0].UID);
        SdkProxyModule._isFirstLogin = true;
        SdkProxyModule.OpenLogin();
        h.RunUntil(() => !h.Stack.IsModuleOpen(SdkAutoLoginView.NAME));
        Assert.Equal(("登录已过期，请重新登录", false), (h.Tip, h.Model.IsLogin()));
        // With the expired account dropped nothing is left to pick from, so the login choice opens
        // instead of the list of saved accounts.
        Assert.Empty(h.Model.GetLastAccount());
        Assert.Equal([SdkSelectLoginView.NAME], h.OpenScreens);
    }

    [Fact]
    public void Switching_account_while_the_automatic_login_runs_leaves_its_late_reply_without_effect()
    {
        SaveTwoAccounts();
        // The 300 ms leave time to tap the switch button before the session reply arrives.
        h.Server.SetFault(SessionPath, SsoFault.Slow, delayMs: 300);
        SdkProxyModule.OpenLogin();
        h.Tap(h.Open<SdkAutoLoginController>(SdkAutoLoginView.NAME)!.View!.SwichAccountBtn!);
        Assert.Equal([SdkQuickLoginView.NAME], h.OpenScreens);
        // Waits until the server has recorded the request, as a check made earlier would pass
        // without any late reply to ignore.
        h.RunUntil(() => Requests(SessionPath) == 1);
        h.Calm();
        // Still one after calming down, so the abandoned login was not sent again.
        Assert.Equal(1, Requests(SessionPath));
        Assert.Equal((false, null), (h.Model.IsLogin(), h.Tip));
        Assert.Equal([SdkQuickLoginView.NAME], h.OpenScreens);
        Assert.Empty(h.Messages);
    }
}
