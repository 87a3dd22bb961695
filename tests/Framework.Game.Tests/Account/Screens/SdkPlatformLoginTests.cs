/*
 * Tests the phone login, its drop-down of names used before, and the registration with its
 * confirmation, against a test server. OpenLogin brings up the login above the login choice,
 * AskCode goes on from there to the registration and requests a code, and Confirm fills in the
 * screen that an accepted request opens, so they build on each other in that order. The checks
 * look at the screen stack, the model's saved accounts and names, and the requests the server
 * recorded.
 */
using DevServers.Sso;
using Engine.UI;
using Framework.Game.Account;
using Framework.Game.Account.Screens;
using Framework.Game.Login;
using Framework.Launcher.Hashing;

namespace Framework.Game.Tests.Account.Screens;

/// <summary>The phone login with its drop-down of typed names, and the registration with its confirmation.</summary>
public sealed class SdkPlatformLoginTests : IDisposable
{
    readonly AccountHarness h = new(screens: true);

    public SdkPlatformLoginTests() => _ = h.Server;

    public void Dispose() => h.Dispose();

    const string Phone = "13800138000", CodePath = "/sdkc/account/phoneVerifyCode.json", RegisterPath = "/sdkc/account/register.json";

    /// <summary>
    /// Counts exact matches of the path, so a test can show that a request was not sent at all.
    /// </summary>
    int Requests(string path) => h.Server.Requests.Count(p => p == path);

    /// <summary>The login choice with the phone login slid in above it.</summary>
    SdkPlatformLoginView OpenLogin()
    {
        SdkProxyModule.OpenLogin();
        h.Open<SdkSelectLoginController>(SdkSelectLoginView.NAME)!.OnPlatformLogin();
        // Runs the slide of the phone login before its view is handed out, so that taps and typing
        // meet a screen that has settled.
        h.Frames(6, 0.1);
        return h.Open<SdkPlatformLoginController>(SdkPlatformLoginView.NAME)!.View!;
    }

    /// <summary>
    /// The rows are both fields empty, the password missing and the name missing; one tip serves
    /// all three.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData(Phone, "")]
    [InlineData("", "pw")]
    public void An_empty_name_or_password_is_refused_with_the_tip_and_nothing_is_sent(string account, string password)
    {
        var v = OpenLogin();
        if (account.Length > 0) h.TypeInto(v.AccoutInput!, account);
        if (password.Length > 0) h.TypeInto(v.PasswordInput!, password);
        h.Tap(v.EnterBtn!);
        h.Calm();
        Assert.Equal("账号或密码为空", h.Tip);
        Assert.Equal(0, Requests("/sdkc/account/login.json"));
    }

    [Fact]
    public void A_typed_login_sends_the_digest_saves_the_account_and_the_name_and_keeps_the_secrets_out_of_the_log()
    {
        // Creates the account at the server, then the next lines take away the login, the saved
        // account and the remembered name. What the test finds saved at the end must therefore
        // come from the typed login.
        h.RegisterAndLogIn(Phone, "我的 password");
        h.Model.Game2Logout();
        h.Model.RemoveAccount(h.Model.GetLastAccount()[0].UID);
        h.Model.DelLastEnterAccount(0);
        var v = OpenLogin();
        // The check box is not active, yet the session further down still has bSaveAccount set and
        // the account is saved.
        Assert.False(v.AutoLoginCheckBox!.activeSelf);
        h.TypeInto(v.AccoutInput!, Phone);
        h.TypeInto(v.PasswordInput!, "我的 password");
        // The password has eleven characters, two Chinese ones, a space and eight letters, so
        // eleven stars come before the bar. A mask counted in bytes would be longer.
        Assert.Equal("***********|", v.PasswordInput!.label!.text); // shown masked, a star a character
        h.Tap(v.EnterBtn!);
        h.Calm();

        string digest = MD5Hashing.HashString("我的 password");
        Assert.Equal(digest, h.Server.PasswordsSeen[^1]);
        var session = ServerManager.Instance;
        // The session keeps the digest as its password, not the text that was typed.
        Assert.Equal((Phone, digest, true), (session.account, session.password, session.bSaveAccount));
        Assert.True(h.Model.IsOskaLogin());
        Assert.Equal(h.Model.GetUid(), h.Model.GetLastAccount()[0].UID);
        Assert.Equal([Phone], h.Model.GetLastEnterAccount());
        Assert.Empty(h.OpenScreens);
        // The digest is kept out of the log like the password itself, because the server takes it
        // for the login; the session id is checked too.
        Assert.DoesNotContain(h.Lines, l => l.Contains(digest) || l.Contains("我的 password") || l.Contains(h.Model.GetSid()));
    }

    [Fact]
    public void The_drop_down_stays_for_its_expand_button_and_its_panel_and_closes_on_a_click_elsewhere()
    {
        // Saved oldest first: each new name goes to the front, so the list reads 001, 002, 003 by
        // its last digits.
        foreach (var n in new[] { "13900139003", "13900139002", "13900139001" }) h.Model.SaveLastEnterAccount(n);
        var v = OpenLogin();
        var c = h.Open<SdkPlatformLoginController>(SdkPlatformLoginView.NAME)!;
        var group = v.LastAccountGroupGo!;
        Assert.False(group.activeSelf);

        h.Tap(v.ExpandBtn!); // the button opens it, and the global click of that same tap leaves it open
        Assert.True(group.activeSelf);
        // Sends a click on a label within the panel, which must not count as one elsewhere even
        // though the label is not the row's button.
        UICamera.Notify(c._lastItemList[1].View!.LastLabel!.gameObject); // a click inside the list's panel
        Assert.True(group.activeSelf);
        h.Tap(v.PasswordInput!);
        Assert.False(group.activeSelf);

        h.Tap(v.ExpandBtn!);
        // Choosing the second row puts its name in the account field and closes the list.
        h.Tap(c._lastItemList[1].View!.LastAccountItemBtn!);
        Assert.Equal(("13900139002", false), (v.AccoutInput!.value, group.activeSelf));

        h.Tap(v.ExpandBtn!);
        h.Tap(c._lastItemList[0].View!.DeleteBtn!);
        Assert.False(group.activeSelf);
        // Rows are filtered by their active state because a row without a name can remain in the
        // list, hidden. With 001 deleted, the other two move up in their old order, on screen and
        // in the model.
        Assert.Equal(["13900139002", "13900139003"], c._lastItemList.Where(r => r.gameObject.activeSelf).Select(r => r.View!.LastLabel!.text));
        Assert.Equal(["13900139002", "13900139003"], h.Model.GetLastEnterAccount());
    }

    [Fact]
    public void The_phone_login_opens_the_registration_and_the_recovery_above_itself()
    {
        var v = OpenLogin();
        h.Tap(v.RegisterBtn!);
        Assert.Equal(SdkPlatformRegisterView.NAME, h.OpenScreens[^1]);
        h.Stack.CloseModule(SdkPlatformRegisterView.NAME);
        // A frame must pass for the closed registration to go before the next screen is opened.
        h.Frames(1);
        h.Tap(v.FindpasswordBtn!);
        Assert.Equal(SdkFindPasswordView.NAME, h.OpenScreens[^1]);
    }

    /// <summary>The registration's phone entry over the phone login, with a number typed and sent.</summary>
    SdkPlatformRegisterView AskCode(string phone)
    {
        // Ends with the code requested. If the server accepts the number, the confirmation is then
        // open on top; if it refuses, the registration stays on top with a tip.
        h.Tap(OpenLogin().RegisterBtn!);
        h.Frames(6, 0.1);
        var v = h.Open<SdkPlatformRegisterController>(SdkPlatformRegisterView.NAME)!.View!;
        h.TypeInto(v.AccoutInput!, phone);
        h.Tap(v.RegisterBtn!);
        h.Calm();
        return v;
    }

    /// <summary>
    /// A country prefix, spaces, dashes, one digit too few and one too many. The form neither
    /// cleans nor checks the number, so the format is the server's decision and its refusal becomes
    /// the tip.
    /// </summary>
    [Theory]
    [InlineData("+8613800138000")]
    [InlineData("138 0013 8000")]
    [InlineData("138-0013-8000")]
    [InlineData("1380013800")]
    [InlineData("138001380001")]
    public void The_registration_sends_the_number_as_typed_and_opens_nothing_when_the_server_refuses_it(string phone)
    {
        AskCode(phone);
        Assert.Equal(phone, h.Server.LastValues(CodePath)!["phone"]);
        Assert.Equal("手机号格式不正确", h.Tip);
        Assert.Equal(SdkPlatformRegisterView.NAME, h.OpenScreens[^1]);
    }

    /// <summary>The confirmation opened for <see cref="Phone"/>, its fields typed.</summary>
    SdkRegisterConfirmView Confirm(string code, string password1, string password2)
    {
        // The confirmation must already be open, so AskCode with an accepted number comes first.
        // Empty arguments leave their field untouched.
        var v = h.Open<SdkRegisterConfirmController>(SdkRegisterConfirmView.NAME)!.View!;
        if (code.Length > 0) h.TypeInto(v.CodeInput!, code);
        if (password1.Length > 0) h.TypeInto(v.PasswordInput!, password1);
        if (password2.Length > 0) h.TypeInto(v.PasswordInput2!, password2);
        h.Tap(v.RegisterBtn!);
        h.Calm();
        return v;
    }

    /// <summary>
    /// Each row shows which check wins. The first has differing passwords too, yet the missing code
    /// is reported; the second has two equal but empty passwords, so emptiness is checked apart
    /// from the comparison.
    /// </summary>
    [Theory]
    [InlineData("", "a", "b", "验证码不能为空")]
    [InlineData("123456", "", "", "密码不能为空")]
    [InlineData("123456", "abc", "abd", "两次密码不一致")]
    public void The_confirmation_checks_the_code_before_the_passwords_and_sends_nothing_on_a_failure(string code, string p1, string p2, string tip)
    {
        AskCode(Phone);
        h.Frames(6, 0.1);
        Confirm(code, p1, p2);
        Assert.Equal(tip, h.Tip);
        Assert.Equal(0, Requests(RegisterPath));
    }

    [Fact]
    public void A_registration_brings_the_phone_login_back_tells_the_scripts_and_neither_logs_in_nor_saves()
    {
        AskCode(Phone);
        Assert.Equal([SdkSelectLoginView.NAME, SdkPlatformLoginView.NAME, SdkPlatformRegisterView.NAME, SdkRegisterConfirmView.NAME], h.OpenScreens);
        h.Frames(6, 0.1);
        Confirm(h.Server.CodeFor(Phone)!, "pw 1", "pw 1");
        Assert.Equal([SdkSelectLoginView.NAME, SdkPlatformLoginView.NAME], h.OpenScreens);
        // The scripts get exactly one message, and its code 0 goes with the successful
        // registration.
        Assert.Equal(["""{"type":"oskaRegisterResult","code":"0","data":{}}"""], h.Messages);
        Assert.Equal(1, h.Server.AccountOf(Phone)!.Value.type);
        Assert.Equal(MD5Hashing.HashString("pw 1"), h.Server.PasswordsSeen[^1]);
        // Registering does not log in, so neither an account nor a name is saved; the player still
        // has to use the phone login that is now on top.
        Assert.False(h.Model.IsLogin());
        Assert.Empty(h.Model.GetLastAccount());
        Assert.Empty(h.Model.GetLastEnterAccount());
    }

    [Fact]
    public void A_registration_from_the_saved_accounts_ends_with_the_phone_login_on_top_of_them()
    {
        h.Model.GetLastAccount().Add(new Framework.Game.Account.SdkAccountDto.AccountDto { _uid = "u1", _name = "someone" });
        // With the automatic login out of the way and one account saved, OpenLogin shows the saved
        // accounts instead of the login choice.
        SdkProxyModule._isFirstLogin = false;
        SdkProxyModule.OpenLogin();
        h.Open<SdkQuickLoginController>(SdkQuickLoginView.NAME)!.OnRegBtn();
        h.Frames(6, 0.1);
        var v = h.Open<SdkPlatformRegisterController>(SdkPlatformRegisterView.NAME)!.View!;
        h.TypeInto(v.AccoutInput!, Phone);
        h.Tap(v.RegisterBtn!);
        h.Calm();
        Confirm(h.Server.CodeFor(Phone)!, "pw", "pw");
        // The phone login was not open: it opens on top, the registration screens left under it.
        Assert.Equal([SdkQuickLoginView.NAME, SdkPlatformRegisterView.NAME, SdkRegisterConfirmView.NAME, SdkPlatformLoginView.NAME], h.OpenScreens);
        Assert.Equal(["u1"], h.Model.GetLastAccount().Select(a => a.UID));
    }

    [Fact]
    public void A_code_that_arrives_after_the_registration_screen_closed_opens_nothing()
    {
        h.Tap(OpenLogin().RegisterBtn!);
        h.Frames(6, 0.1);
        var v = h.Open<SdkPlatformRegisterController>(SdkPlatformRegisterView.NAME)!.View!;
        h.TypeInto(v.AccoutInput!, Phone);
        // The delay keeps the answer on its way while the screen is closed two lines below; with a
        // quick answer the test could miss the case it is for.
        h.Server.SetFault(CodePath, SsoFault.Slow, delayMs: 300);
        h.Tap(v.RegisterBtn!);
        h.Stack.CloseModule(SdkPlatformRegisterView.NAME);
        h.Calm();
        // Shows that the server did issue a code, so the confirmation stayed shut because the
        // screen was gone and not because the request failed.
        Assert.NotNull(h.Server.CodeFor(Phone));
        Assert.Equal([SdkSelectLoginView.NAME, SdkPlatformLoginView.NAME], h.OpenScreens);
    }
}
