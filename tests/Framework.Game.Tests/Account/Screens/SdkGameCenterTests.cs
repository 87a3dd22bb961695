/*
 * Opens the user centre mostly through the toolbar, as a player would, and checks its labels, the
 * width of its background and what its buttons lead to. No account server is started: the
 * harness's LogIn puts a canned account in the model, and OpenFromToolbar adds the nickname before
 * the centre opens and reads it. The test without an account opens the screen directly instead.
 */
using Framework.Game.Account;
using Framework.Game.Account.Screens;
using Testing;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Framework.Game.Tests.Account.Screens;

/// <summary>The user centre on its content template, opened from the toolbar's account button.</summary>
public sealed class SdkGameCenterTests : IDisposable
{
    readonly AccountHarness h = new(screens: true);

    /// <summary>
    /// The harness's list of content screens leaves the user centre out, so its template is
    /// registered here, after the harness is built and before any test opens the screen.
    /// </summary>
    public SdkGameCenterTests() => TestContent.RegisterUiTemplate(SdkGameCenterView.NAME);

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Looked up afresh at each read, and null while the centre is not open.
    /// </summary>
    SdkGameCenterController? Centre => h.Open<SdkGameCenterController>(SdkGameCenterView.NAME);

    /// <summary>Logs the account in with its nickname, taps the toolbar's icon and its account button, and gives the
    /// user centre that opened.</summary>
    SdkGameCenterController OpenFromToolbar(string nickname, string uid, AccountType type = AccountType.device)
    {
        var dto = h.LogIn(type, uid: uid);
        dto.loginSeesionDto!.nickname = nickname;
        // Tapped only while the bar is closed, because the buttons test comes through here twice
        // and may find it already open.
        if (!h.Toolbar._isExpand) h.Tap(h.Toolbar.View!.IconTrigger!);
        h.Frames(12, 0.1); // the bar moves out and opens, half a second each
        h.Tap(h.Toolbar.View!.AccountBtn!);
        h.Calm();
        return Centre!;
    }

    [Fact]
    public void The_account_button_opens_the_user_centre_with_the_nickname_and_uid_and_a_second_tap_closes_it()
    {
        var centre = OpenFromToolbar("旅人20001", "u20001");
        Assert.Equal(("昵称：旅人20001", "UID：u20001"), (centre.View!.NameLabel!.text, centre.View.UIDLabel!.text));
        Assert.Equal([SdkGameCenterView.NAME], h.OpenScreens);
        h.Tap(h.Toolbar.View!.AccountBtn!);
        h.Calm();
        Assert.Empty(h.OpenScreens);
    }

    /// <summary>
    /// The rows cover both outcomes of the maximum. With nickname and uid both empty only the
    /// prefixes "昵称：" and "UID：" are left, and the first is the wider.
    /// </summary>
    [Theory]
    [InlineData("旅", "u1234567890123456789", false)]
    [InlineData("一个很长很长很长的昵称", "u1", true)]
    [InlineData("", "", true)]
    public void The_background_is_the_wider_label_plus_120(string nickname, string uid, bool nameWider)
    {
        var v = OpenFromToolbar(nickname, uid).View!;
        int wider = Math.Max(v.NameLabel!.width, v.UIDLabel!.width);
        Assert.Equal(wider + SdkGameCenterController.InfoMargin, v.InfoBgSprite!.width);
        // Guards the rows themselves: if a font change made the other label wider, one side of the
        // maximum would go untested unnoticed.
        Assert.Equal(nameWider, v.NameLabel.width > v.UIDLabel.width);
    }

    [Fact]
    public void Without_a_logged_in_account_the_labels_keep_the_templates_texts()
    {
        var centre = SdkProxyModule.OpenModule<SdkGameCenterController>(SdkGameCenterView.NAME)!;
        // Recorded before RefreshShow, so the comparison holds whatever texts and width the
        // template carries.
        var (name, uid, width) = (centre.View!.NameLabel!.text, centre.View.UIDLabel!.text, centre.View.InfoBgSprite!.width);
        centre.RefreshShow();
        Assert.Equal((name, uid, width), (centre.View.NameLabel.text, centre.View.UIDLabel.text, centre.View.InfoBgSprite.width));
    }

    [Fact]
    public void A_nickname_with_colour_codes_is_shown_as_it_is()
    {
        var label = OpenFromToolbar("[ff0000]红[-][b]X", "u1").View!.NameLabel!;
        // With encoding off the label does not interpret bracketed codes, so the processed text
        // still contains them.
        Assert.False(label.supportEncoding);
        Assert.Equal("昵称：[ff0000]红[-][b]X", label.processedText);
    }

    [Fact]
    public void The_buttons_change_the_password_bind_or_switch_the_account_and_the_nickname_button_does_nothing()
    {
        var centre = OpenFromToolbar("旅人", "u1");
        h.Tap(centre.View!.ModifyNameBtn!);
        h.Calm();
        // The centre alone is open and no tip shows, so the tap had neither effect.
        Assert.Equal([SdkGameCenterView.NAME], h.OpenScreens);
        Assert.Null(h.Tip);

        h.Tap(centre.View.BindBtn!);
        h.Calm();
        Assert.Equal([SdkBindView.NAME], h.OpenScreens); // the small area's screen closes the big area's

        // The binding screen has closed the centre, so it is opened again with a fresh login; the
        // earlier controller is no longer the one on screen.
        var again = OpenFromToolbar("旅人", "u1");
        h.Tap(again.View!.ModifyPasswordBtn!);
        h.Calm();
        // The helper logs in a device account by default, which has no password of its own to
        // change.
        Assert.Equal("非注册账号，不能修改密码", h.Tip);
        h.Tap(h.Box.View!.commitBtn!); // the message box takes the taps while it shows

        h.Tap(again.View!.ChangeAccountBtn!);
        h.Calm();
        Assert.Null(h.Model.loginAccount);
        // Only the centre's absence is checked, leaving open which screen follows the switch.
        Assert.DoesNotContain(SdkGameCenterView.NAME, h.OpenScreens);
    }
}
