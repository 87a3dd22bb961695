/*
 * Covers the rules by which SdkProxyModule decides what a request from the game leads to: a
 * screen, a tip, or nothing. The decision rests on the saved accounts, the type and binding of the
 * logged-in account, and the state of the toolbar. Opened wraps each call and turns its effect
 * into one path, so tests compare paths whether or not the screen exists in this build.
 */
using Framework.Game.Account;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Framework.Game.Tests.Account;

public sealed class SdkProxyModuleTests : IDisposable
{
    readonly AccountHarness h = new(screens: true);

    public void Dispose() => h.Dispose();

    /// <summary>The screen the call opened on top of the stack, or the one it named as not built yet, or none.</summary>
    string? Opened(Action open)
    {
        // The log is cleared so that a "no screen" line from an earlier call cannot be taken for
        // this one's result.
        h.Log.Clear();
        var before = h.OpenScreens;
        open();
        var notBuilt = h.Lines.Where(l => l.Contains("has no screen in this build")).Select(l => l.Split(' ').First(w => w.StartsWith("UI/"))).LastOrDefault();
        // A path named in the log wins over the stack. A top screen that was already open before
        // the call counts as none, so reopening it gives null.
        return notBuilt ?? (h.OpenScreens.LastOrDefault() is { } top && !before.Contains(top) ? top : null);
    }

    [Fact]
    public void The_login_opens_the_choice_without_saved_accounts_and_tries_the_automatic_login_once()
    {
        Assert.Equal(SdkProxyModule.SelectLoginView, Opened(SdkProxyModule.OpenLogin));
        h.Model.GetLastAccount().Add(new Framework.Game.Account.SdkAccountDto.AccountDto { _uid = "u1" });
        Assert.Equal(SdkProxyModule.QuickLoginView, Opened(SdkProxyModule.OpenLogin)); // the first call spent it
    }

    [Fact]
    public void With_saved_accounts_the_first_login_is_automatic_and_every_later_one_the_saved_accounts()
    {
        h.Model.GetLastAccount().Add(new Framework.Game.Account.SdkAccountDto.AccountDto { _uid = "u1" });
        Assert.Equal(SdkProxyModule.AutoLoginView, Opened(SdkLoginMessage.Instance.C2SdkLogin));
        Assert.Equal(SdkProxyModule.QuickLoginView, Opened(SdkLoginMessage.Instance.C2SdkLogin));
    }

    [Theory]
    [InlineData(null, false, "由于您当前使用的不是临时账号，无法进行绑定操作", false)]
    [InlineData(AccountType.phone, false, "由于您当前使用的不是临时账号，无法进行绑定操作", false)]
    [InlineData(AccountType.device, true, "账号已绑定", false)]
    [InlineData(AccountType.device, false, null, true)]
    public void Binding_is_offered_only_to_an_unbound_device_account_after_the_toolbar_expands(AccountType? type, bool bound, string? tip, bool opens)
    {
        // A null type leaves nobody logged in, which earns the same tip as a phone account.
        if (type is { } t) h.LogIn(t, bound);
        var path = Opened(() =>
        {
            SdkProxyModule.OpenBind();
            // 1.2 s of game time lets the toolbar expand; the bind screen opens only after that,
            // so checking at once would find nothing.
            h.Frames(12, 0.1);
        });
        Assert.Equal(tip, h.Tip);
        Assert.Equal(opens ? SdkProxyModule.BindView : null, path);
        Assert.Equal(opens, h.Toolbar._isExpand);
    }

    [Fact]
    public void The_user_centre_opens_nothing_while_the_toolbar_is_hidden()
    {
        // Nobody is logged in yet, so the toolbar is hidden. The same frames run in both halves,
        // which rules out that the screen was merely late.
        Assert.Null(Opened(() => { SdkProxyModule.OpenGameCenter(); h.Frames(12, 0.1); }));
        h.LogIn(AccountType.phone);
        Assert.Equal(SdkProxyModule.GameCenterView, Opened(() => { SdkProxyModule.OpenGameCenter(); h.Frames(12, 0.1); }));
    }

    [Fact]
    public void A_password_change_is_only_for_a_phone_account()
    {
        h.LogIn(AccountType.device);
        Assert.Null(Opened(SdkProxyModule.OpenModifyPassword));
        Assert.Equal("非注册账号，不能修改密码", h.Tip);
        h.LogIn(AccountType.phone);
        Assert.Equal(SdkProxyModule.ModifyPasswordView, Opened(SdkProxyModule.OpenModifyPassword));
    }
}
