/*
 * Drives the two ways a phone account gets a new password, recovery while logged out and change
 * while logged in, through their screens and a test server. Start opens the first screen of the
 * chosen flow, the test taps for a code, and Confirm reads that code from the server and types it
 * with the new password, so these steps must run in this order. The harness holds the model, the
 * screen stack and the server, and xUnit builds the class anew for each case, so no state passes
 * between cases through it.
 */
using DevServers.Sso;
using Engine.UI;
using Framework.Game.Account;
using Framework.Game.Account.Screens;
using Framework.Launcher.Hashing;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Framework.Game.Tests.Account.Screens;

/// <summary>The password recovery from the phone login and the change for a logged-in phone account.</summary>
public sealed class SdkPasswordTests : IDisposable
{
    readonly AccountHarness h = new(screens: true);

    /// <summary>
    /// The value is dropped: the property is read for its effect, before a test opens a screen.
    /// </summary>
    public SdkPasswordTests() => _ = h.Server;

    public void Dispose() => h.Dispose();

    const string Phone = "13600136000";

    /// <summary>The first screen of the flow, open: the recovery above the phone login, nobody logged in; the
    /// change over the logged-in phone account.</summary>
    SdkPhoneEntryView Start(bool change)
    {
        // Both flows need the number registered at the server under a known password. The recovery
        // then logs out again, since it starts with nobody logged in.
        h.RegisterAndLogIn(Phone, "old pw");
        if (change)
        {
            SdkProxyModule.OpenModifyPassword();
            return h.Open<SdkModifyPasswordController>(SdkModifyPasswordView.NAME)!.View!;
        }
        h.Model.Game2Logout();
        SdkProxyModule.OpenModule<SdkPlatformLoginController>(SdkPlatformLoginView.NAME)!.OnFindPassword();
        h.Frames(6, 0.1);
        var v = h.Open<SdkFindPasswordController>(SdkFindPasswordView.NAME)!.View!;
        // Typed here because nobody is logged in to supply the number; the change takes it from
        // the logged-in account.
        h.TypeInto(v.AccoutInput!, Phone);
        return v;
    }

    /// <summary>The code and the new password typed on the confirmation of the flow, and confirmed.</summary>
    void Confirm(bool change, string newPassword)
    {
        // The server has a code for the number once the first screen has asked for one, so
        // GetCodeBtn must be tapped before Confirm is called.
        string code = h.Server.CodeFor(Phone)!;
        if (change) Type(h.Open<SdkModifyPasswordConfirmController>(SdkModifyPasswordConfirmView.NAME)!.View!);
        else Type(h.Open<SdkFindPasswordConfirmController>(SdkFindPasswordConfirmView.NAME)!.View!);
        h.Calm();

        void Type(SdkCodeConfirmView v)
        {
            h.TypeInto(v.CodeInput!, code);
            h.TypeInto(v.FirstPassword!, newPassword);
            h.TypeInto(v.PasswordInput2!, newPassword);
            h.Tap(v.ConfirmButton!);
        }
    }

    public static TheoryData<bool, string, string, string> Flows => new()
    {
        // change, the first screen, its confirmation, the confirmation's count-down
        { false, SdkFindPasswordView.NAME, SdkFindPasswordConfirmView.NAME, "SdkFindPasswordCode" },
        { true, SdkModifyPasswordView.NAME, SdkModifyPasswordConfirmView.NAME, "SdkModifyPasswordCode" },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void A_new_password_is_set_with_the_code_sent_to_the_number(bool change, string first, string confirm, string countDown)
    {
        var entry = Start(change);
        // Read before the change, because a successful change drops the account from the saved
        // list and the id is still needed for the comparisons below.
        string uid = h.Model.GetLastAccount()[0].UID;
        h.Tap(entry.GetCodeBtn!);
        h.Calm();
        Assert.Equal(Phone, h.Server.LastValues("/sdkc/account/phoneVerifyCode.json")!["phone"]);
        // Just the last two screens are compared, because the recovery has the phone login
        // underneath them.
        Assert.Equal([first, confirm], h.OpenScreens.TakeLast(2));
        Assert.NotNull(h.Stack.Timers!.GetCdTask(countDown));
        Confirm(change, "new pw");
        Assert.Null(h.Stack.Timers!.GetCdTask(countDown)); // the confirmation closed, and its count-down with it

        // The endings differ: the change logs the player out, forgets the saved account and leaves
        // no screen open, while the recovery goes back to the phone login it was opened from.
        if (change)
        {
            Assert.Equal("修改密码成功，请重新登录", h.Tip);
            Assert.False(h.Model.IsLogin());
            Assert.DoesNotContain(h.Model.GetLastAccount(), a => a.UID == uid);
            Assert.Empty(h.OpenScreens);
        }
        else
        {
            Assert.Contains("找回密码成功", h.Lines);
            Assert.False(h.Model.IsLogin());
            Assert.Equal([SdkPlatformLoginView.NAME], h.OpenScreens);
        }
        // The server took the new password's digest: the account logs in with it.
        h.Model.DoLogin(Phone, MD5Hashing.HashString("new pw"), AccountType.phone, true);
        h.Calm();
        Assert.Equal(uid, h.Model.GetUid());
    }

    [Fact]
    public void An_account_named_by_its_phone_shows_it_masked_and_locked_and_gets_the_code_at_the_full_number()
    {
        var entry = (SdkModifyPasswordView)Start(change: true);
        var input = entry.AccoutInput!;
        // The eleven digits of the number show as seven stars and the last four, 6000. The field
        // takes its text without validation and its collider is off, so the player cannot edit it.
        Assert.Equal(("*******6000", UIInput.Validation.None, false), (input.value, input.validation, input.gameObject.GetComponent<BoxCollider>()!.enabled));
        Assert.True(h.Open<SdkModifyPasswordController>(SdkModifyPasswordView.NAME)!.isUseSystemAccount);
        h.Tap(input);
        h.Input.Type("99");
        h.Frames(1);
        Assert.Equal("*******6000", input.value);
        h.Tap(entry.GetCodeBtn!);
        h.Calm();
        // The request carries the full number, so it cannot have been built from the masked text
        // in the field.
        Assert.Equal(Phone, h.Server.LastValues("/sdkc/account/phoneVerifyCode.json")!["phone"]);
    }

    [Fact]
    public void An_account_of_another_name_types_the_number_in_digits_and_it_must_be_a_phone()
    {
        h.LogIn(AccountType.phone); // named "name-u1"
        SdkProxyModule.OpenModifyPassword();
        var c = h.Open<SdkModifyPasswordController>(SdkModifyPasswordView.NAME)!;
        var input = c.View!.AccoutInput!;
        Assert.False(c.isUseSystemAccount);
        Assert.Equal(UIInput.Validation.Integer, input.validation);
        // The letter and the dash are dropped, so 13a60-0136 becomes 13600136. Eight digits are no
        // phone number, and the tap ends in a tip.
        h.TypeInto(input, "13a60-0136");
        Assert.Equal("13600136", input.value); // the dash is not the first character
        h.Tap(c.View.GetCodeBtn!);
        Assert.Equal("请输入正确的手机号", h.Tip);
        // Empty from the start of the test, which also shows that this LogIn makes no server
        // request, unlike RegisterAndLogIn.
        Assert.Empty(h.Server.Requests);
    }

    [Fact]
    public void A_failed_change_keeps_the_player_logged_in_and_the_account_saved()
    {
        var entry = Start(change: true);
        h.Tap(entry.GetCodeBtn!);
        h.Calm();
        // Set after the code has arrived, so the code request succeeds and the password update is
        // the step that fails.
        h.Server.SetFault("/sdkc/account/updatePassword.json", SsoFault.ErrorCode, status: 503);
        Confirm(change: true, "new pw");
        Assert.Equal("请求超时", h.Tip);
        Assert.True(h.Model.IsOskaLogin());
        Assert.Single(h.Model.GetLastAccount());
        // The confirmation stays on top after the failure, with the login and the saved account
        // untouched.
        Assert.Equal(SdkModifyPasswordConfirmView.NAME, h.OpenScreens[^1]);
    }
}
