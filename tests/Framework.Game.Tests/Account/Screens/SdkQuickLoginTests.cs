/*
 * Tests the login screen that lists saved accounts: choosing a row, deleting one, logging in with
 * the stored session, and the ways on to other logins. OpenOn puts accounts into the model and
 * opens the screen on them, and Rows reads back the names that are showing. The model's list and
 * the screen's rows share one order with the newest first, so an index into one stands for the
 * same account in the other. Tests that really log in create their account at the server before
 * they call OpenOn.
 */
using Framework.Game.Account;
using Framework.Game.Account.Screens;
using Framework.Game.Account.SdkAccountDto;
using Framework.Game.Login;
using Framework.Game.UI;
using Testing;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Framework.Game.Tests.Account.Screens;

/// <summary>The saved-accounts login screen: its rows, the selection, deleting and the session login.</summary>
public sealed class SdkQuickLoginTests : IDisposable
{
    readonly AccountHarness h = new(screens: true);

    public void Dispose() => h.Dispose();

    /// <summary>Saved accounts, newest first, and the screen opened on them (the automatic login spent).</summary>
    SdkQuickLoginController OpenOn(params string[] uids)
    {
        // Each account is added at the end, so the first id given is the newest. An account
        // already saved by an earlier login stays ahead of them.
        foreach (var uid in uids)
            h.Model.GetLastAccount().Add(new AccountDto { type = AccountType.phone, _uid = uid, _name = "name-" + uid, _sid = "sid-" + uid });
        SdkProxyModule._isFirstLogin = false;
        SdkProxyModule.OpenLogin();
        return h.Open<SdkQuickLoginController>(SdkQuickLoginView.NAME)!;
    }

    /// <summary>
    /// Skips hidden rows, since a deleted account's row stays in the list as an inactive object.
    /// </summary>
    static string[] Rows(SdkQuickLoginController c) =>
        c._lastItemList.Where(r => r.gameObject.activeSelf).Select(r => r.View!.LastLabel!.text).ToArray();

    [Fact]
    public void Three_saved_accounts_make_three_rows_with_the_newest_selected_and_a_row_tap_selects_and_closes_the_list()
    {
        var c = OpenOn("a", "b", "c");
        var v = c.View!;
        Assert.Equal(["name-a", "name-b", "name-c"], Rows(c));
        Assert.Equal(("name-a", "device-icon"), (v.LastLabel!.text, v.LastIcon!.spriteName));
        Assert.False(v.AccountGrid!.gameObject.activeSelf);
        Assert.False(v.BackBtn_UIButton!.gameObject.activeSelf); // only the QR-code build has the way back

        h.Tap(v.LastAccountBtn!);
        Assert.True(v.AccountGrid.gameObject.activeSelf);
        // The grid lays the rows out downwards, one under the other.
        var ys = c._lastItemList.Select(r => r.transform.localPosition.Y).ToArray();
        // Y grows upwards, so falling values mean that each row is below the one before it.
        Assert.True(ys[0] > ys[1] && ys[1] > ys[2]);
        h.Tap(c._lastItemList[2].View!.LastAccountItemBtn!);
        Assert.Equal(("name-c", false), (v.LastLabel.text, v.AccountGrid.gameObject.activeSelf));
        // The same object as in the model is required, not one with equal fields.
        Assert.Same(h.Model.GetLastAccount()[2], c._selectAccount);
    }

    [Fact]
    public void Deleting_another_row_hides_the_last_row_and_selects_the_newest_again()
    {
        var c = OpenOn("a", "b", "c");
        // Selects the middle account first, so that the return to the newest can be seen: b still
        // exists after c is deleted, but the selection goes to a.
        c.SetSelectAccount(h.Model.GetLastAccount()[1]);
        h.Tap(c.View!.LastAccountBtn!);
        h.Tap(c._lastItemList[2].View!.DeleteBtn!);
        Assert.Equal(["name-a", "name-b"], Rows(c));
        // The row object is still there and merely inactive, ready to be left out by Rows.
        Assert.False(c._lastItemList[2].gameObject.activeSelf);
        Assert.Equal("name-a", c.View.LastLabel!.text);
        Assert.False(c.View.AccountGrid!.gameObject.activeSelf);
        // Reads the stored text back, which shows that the deletion was saved and not just made in
        // memory.
        Assert.Equal(["a", "b"], SdkAccountModel.ParseAccountList(Engine.IO.PlayerPrefs.GetString(SdkAccountModel.LOGINCACHE_KEY)).Select(a => a.UID));
    }

    [Fact]
    public void Deleting_the_only_account_closes_the_screen_and_opens_the_login_choice()
    {
        var c = OpenOn("a");
        // Opens the list, which is closed at first, without a tap; the delete button to be tapped
        // is on a row inside it.
        c.SwitchAccountGrid();
        h.Tap(c._lastItemList[0].View!.DeleteBtn!);
        Assert.Empty(h.Model.GetLastAccount());
        Assert.Equal([SdkSelectLoginView.NAME], h.OpenScreens);
    }

    [Fact]
    public void The_login_checks_the_selected_session_and_logs_only_its_name_and_uid()
    {
        _ = h.Server;
        h.RegisterAndLogIn("13800138000", "pw");
        // Taken while the account is logged in, because its id and session are needed for the
        // checks after the logout.
        var saved = h.Model.loginAccount!;
        h.Model.Game2Logout();
        var c = OpenOn("u-other");
        c.SetSelectAccount(h.Model.GetLastAccount()[0]);
        h.Tap(c.View!.LoginBtn!);
        h.Calm();
        Assert.Equal(saved.UID, h.Model.GetUid());
        Assert.Empty(h.OpenScreens);
        Assert.Contains("SdkQuickLogin OnLogin name:13800138000 uid:" + saved.UID, h.Lines);
        // The session id must stay out of the log, since it is enough to log in without a
        // password.
        Assert.DoesNotContain(h.Lines, l => l.Contains(saved.Sid));
        // The account stays first and the others keep their places.
        Assert.Equal([saved.UID, "u-other"], h.Model.GetLastAccount().Select(a => a.UID));
    }

    [Fact]
    public void An_expired_session_of_the_selected_account_removes_it_and_selects_the_newest_left()
    {
        _ = h.Server;
        h.RegisterAndLogIn("13800138000", "pw");
        string uid = h.Model.GetUid();
        h.Model.Game2Logout();
        // Ends the session at the server alone; the saved account still holds the old one, so the
        // failure shows up when the login button is tapped.
        h.Server.Expire(uid);
        // The expired account was saved first and so is selected on opening, with u-other behind
        // it to take its place.
        var c = OpenOn("u-other");
        h.Tap(c.View!.LoginBtn!);
        h.Calm();
        Assert.Equal("登录已过期，请重新登录", h.Tip);
        Assert.Equal(["u-other"], h.Model.GetLastAccount().Select(a => a.UID));
        Assert.Equal(["name-u-other"], Rows(c));
        Assert.Equal("name-u-other", c.View!.LastLabel!.text);
        // The screen stays open because one account is left; with none left after a deletion, the
        // login choice opens instead.
        Assert.Equal([SdkQuickLoginView.NAME], h.OpenScreens);
    }

    [Fact]
    public void The_phone_login_and_the_registration_open_above_and_the_qq_button_reaches_the_qq_login()
    {
        var c = OpenOn("a");
        h.Tap(c.View!.PlatformBtn!);
        Assert.Equal([SdkQuickLoginView.NAME, SdkPlatformLoginView.NAME], h.OpenScreens);
        h.Frames(6, 0.1);
        // The phone login is closed by its own back button first, so that the registration opens
        // directly above the saved accounts.
        h.Tap(h.Open<SdkPlatformLoginController>(SdkPlatformLoginView.NAME)!.View!.BackBtn!);
        h.Frames(6, 0.1);
        h.Tap(c.View.RegBtn!);
        Assert.Equal([SdkQuickLoginView.NAME, SdkPlatformRegisterView.NAME], h.OpenScreens);
        h.Frames(6, 0.1);
        h.Stack.CloseModule(SdkPlatformRegisterView.NAME);
        h.Frames(1); // the closed screen goes at the end of the frame
        // The QQ button opens the QQ login page: the built-in web module on the QQ open platform's authorization page.
        foreach (var path in new[] { BuiltInWebView.NAME, UIModuleManager.BgMaskPath }) TestContent.RegisterUiTemplate(path);
        h.Tap(c.View.TencentBtn!);
        Assert.True(UIModuleManager.Instance.IsModuleCacheContainsModule(BuiltInWebView.NAME));
        // A callback is waiting for the result, so the button has started a login and not merely
        // opened a page.
        Assert.NotNull(QQLoginHelper.LoginFinishCallBack);
        // The logged address ends at the path, so nothing that follows it in the request is
        // written to the log.
        Assert.Contains(h.Lines, l => l.StartsWith("GuideWisp URL:") && l.EndsWith("/oauth2.0/authorize"));
    }
}
