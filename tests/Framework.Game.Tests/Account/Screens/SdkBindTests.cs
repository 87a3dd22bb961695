/*
 * Drives the binding screens through taps and typed text against a local account server. The
 * checks read the tip, the stack of open screens, the requests the server recorded and the account
 * that ends up saved. DeviceLogin brings up the binding choice, and CodeEntry steps from there to
 * the phone entry. The confirm screen is reached either by a code that arrives or by opening it
 * directly and calling InitData. xUnit builds the class anew for each case, so server, login and
 * screens start afresh.
 */
using DevServers.Sso;
using Engine.IO;
using Framework.Game.Account;
using Framework.Game.Account.Screens;
using Framework.Launcher.Hashing;
using Framework.Launcher.Platform;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Framework.Game.Tests.Account.Screens;

/// <summary>The binding of a logged-in device account to a phone.</summary>
public sealed class SdkBindTests : IDisposable
{
    readonly AccountHarness h = new(screens: true);

    /// <summary>
    /// Reading the property is what starts the server and points the client's account address and
    /// SMS salt at it. DeviceLogin never touches Server itself, so without this read its login
    /// would have no local server to reach.
    /// </summary>
    public SdkBindTests() => _ = h.Server;

    public void Dispose() => h.Dispose();

    const string Phone = "13700137000", CodePath = "/sdkc/account/phoneVerifyCode.json";

    /// <summary>
    /// Counts exact matches in the server's own record, so zero means the client refused before
    /// sending.
    /// </summary>
    int Requests(string path) => h.Server.Requests.Count(p => p == path);

    /// <summary>A device login, which offers the binding choice once the toolbar has expanded.</summary>
    SdkBindView DeviceLogin()
    {
        h.Model.DoLogin("", PlatformAPI.GetDeviceUID(), AccountType.device, true);
        h.Calm();
        // Twelve frames of 0.1 s give 1.2 s, enough for the toolbar's two half-second moves. The
        // binding choice opens only after them, and Open would give null before that.
        h.Frames(12, 0.1);
        return h.Open<SdkBindController>(SdkBindView.NAME)!.View!;
    }

    SdkBindCodeView CodeEntry(SdkBindView bind)
    {
        h.Tap(bind.PhoneBtn!);
        // 0.6 s for the screen to slide in, since a tap is aimed at where the widget is at that
        // moment.
        h.Frames(6, 0.1);
        return h.Open<SdkBindCodeController>(SdkBindCodeView.NAME)!.View!;
    }

    [Fact]
    public void WeChat_and_QQ_are_not_offered_in_this_build_and_the_back_button_closes_the_choice()
    {
        var bind = DeviceLogin();
        h.Tap(bind.WeixinBtn!);
        Assert.Equal("此版本暂不支持微信绑定", h.Tip);
        // The box takes the taps while it shows, so it must be dismissed before the next button
        // can be reached.
        h.Tap(h.Box.View!.commitBtn!);
        h.Tap(bind.QQBtn!);
        Assert.Equal("此版本暂不支持QQ绑定", h.Tip);
        h.Tap(h.Box.View!.commitBtn!);
        h.Tap(bind.BackBtn!);
        Assert.Empty(h.OpenScreens);
    }

    /// <summary>
    /// The full-width row has exactly eleven characters, and .NET's char.IsDigit accepts them, so
    /// neither a length check nor that test alone would refuse it. The two plain rows have ten and
    /// twelve digits, one off on either side.
    /// </summary>
    [Theory]
    [InlineData("+8613700137000")]
    [InlineData("137 0013 7000")]
    [InlineData("137-0013-7000")]
    [InlineData("1370013700")]
    [InlineData("137001370001")]
    [InlineData("１３７００１３７０００")]
    [InlineData("")]
    public void A_number_that_is_not_eleven_ascii_digits_is_refused_and_no_code_is_asked_for(string phone)
    {
        var entry = CodeEntry(DeviceLogin());
        if (phone.Length > 0) h.TypeInto(entry.AccoutInput!, phone);
        h.Tap(entry.GetCodeBtn!);
        h.Calm();
        Assert.Equal("请输入正确的手机号", h.Tip);
        Assert.Equal(0, Requests(CodePath));
        Assert.Equal(SdkBindCodeView.NAME, h.OpenScreens[^1]);
    }

    [Fact]
    public void Binding_with_the_code_saves_the_account_as_a_phone_account_under_the_new_name()
    {
        var entry = CodeEntry(DeviceLogin());
        Assert.Equal("账号绑定", entry.TitleLabel!.text);
        // Taken before binding, to prove below that the device account keeps its uid and only its
        // type and name change.
        string uid = h.Model.GetUid();
        h.TypeInto(entry.AccoutInput!, Phone);
        h.Tap(entry.GetCodeBtn!);
        h.Calm();
        var confirm = h.Open<SdkBindConfirmController>(SdkBindConfirmView.NAME)!;
        Assert.Equal((Phone, AccountType.phone, "账号绑定"), (confirm._account, confirm._editType, confirm.View!.TitleLabel!.text));
        // The code is read from the server's side, standing in for the text message.
        h.TypeInto(confirm.View.CodeInput!, h.Server.CodeFor(Phone)!);
        h.TypeInto(confirm.View.PasswordInput!, "new pw");
        h.TypeInto(confirm.View.PasswordInput2!, "new pw");
        h.Tap(confirm.View.CommitBtn!);
        h.Calm();

        Assert.Equal("绑定成功", h.Tip);
        Assert.Empty(h.OpenScreens);
        Assert.Equal((AccountType.phone, Phone, uid), (h.Model.loginAccount!.type, h.Model.loginAccount.name, h.Model.GetUid()));
        // Parses the stored preference rather than the model's list, so the check covers what a
        // later run would load.
        var saved = SdkAccountModel.ParseAccountList(PlayerPrefs.GetString(SdkAccountModel.LOGINCACHE_KEY))[0];
        Assert.Equal((AccountType.phone, uid, Phone), (saved.type, saved.UID, saved.name));
        Assert.Equal((uid, 1, true), (h.Server.AccountOf(Phone)!.Value.uid, h.Server.AccountOf(Phone)!.Value.type, h.Server.AccountOf(Phone)!.Value.bound));
        Assert.Equal(MD5Hashing.HashString("new pw"), h.Server.PasswordsSeen[^1]);
    }

    [Fact]
    public void A_commit_with_nobody_logged_in_is_refused_before_anything_is_checked_or_sent()
    {
        // Opened directly because the usual way here needs a login. Code and passwords stay empty,
        // yet the tip is about the login, which shows that this check comes first.
        var confirm = SdkProxyModule.OpenModule<SdkBindConfirmController>(SdkBindConfirmView.NAME)!;
        confirm.InitData("账号绑定", Phone, AccountType.phone);
        h.Tap(confirm.View!.CommitBtn!);
        Assert.Equal("未登录的情况下不能绑定", h.Tip);
        Assert.Equal(0, Requests("/sdkc/account/bound.json"));
    }

    [Fact]
    public void A_code_that_arrives_after_the_entry_screen_closed_opens_no_confirmation()
    {
        var entry = CodeEntry(DeviceLogin());
        h.TypeInto(entry.AccoutInput!, Phone);
        // The 300 ms delay must be set before the tap, so that the reply is still outstanding when
        // the screen is closed two lines on.
        h.Server.SetFault(CodePath, SsoFault.Slow, delayMs: 300);
        h.Tap(entry.GetCodeBtn!);
        h.Stack.CloseModule(SdkBindCodeView.NAME);
        h.Calm();
        // Proves the request did reach the server; otherwise the missing confirmation would show
        // nothing.
        Assert.NotNull(h.Server.CodeFor(Phone));
        Assert.Equal([SdkBindView.NAME], h.OpenScreens);
    }

    [Fact]
    public void Another_kind_than_a_phone_needs_only_a_text_and_gets_no_second_code()
    {
        var entry = CodeEntry(DeviceLogin());
        // Calling InitData again on the open phone screen turns it into a mail entry.
        h.Open<SdkBindCodeController>(SdkBindCodeView.NAME)!.InitData("邮箱绑定", AccountType.mail);
        h.Tap(entry.GetCodeBtn!);
        Assert.Equal("请输入正确的邮箱", h.Tip);
        Assert.Equal(0, Requests(CodePath));

        var confirm = SdkProxyModule.OpenModule<SdkBindConfirmController>(SdkBindConfirmView.NAME)!;
        confirm.InitData("邮箱绑定", "me@example.com", AccountType.mail);
        h.Frames(6, 0.1);
        // Called directly instead of running frames until the limit ends; the tap on resend that
        // follows must still send nothing for a mail account.
        confirm.OnLimitFinish();
        h.Tap(confirm.View!.ReSendCodeBtn!);
        h.Calm();
        Assert.Equal(0, Requests(CodePath));
    }
}
