/*
 * Checks SdkLoginMessage, the bridge between the game and the account screens, in both directions:
 * logins and failures that reach SPSdkManager's events, and the answers it derives from
 * GameSetting and the platform. Each test sets the static settings it depends on before it calls
 * the bridge, and the harness is disposed after it.
 */
using Engine.Core;
using Framework.Game.Account;
using Framework.Game.Account.SdkAccountDto;
using Framework.Game.Login;
using Framework.Launcher.Settings;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Framework.Game.Tests.Account;

public sealed class SdkLoginMessageTests : IDisposable
{
    readonly AccountHarness h = new();

    public void Dispose()
    {
        h.Dispose();
    }

    static SdkLoginMessage B => SdkLoginMessage.Instance;

    [Fact]
    public void A_device_login_reaches_the_channel_sdk_manager_as_not_a_guest_and_the_qr_flag_is_cleared()
    {
        var got = new List<(bool, string)>();
        SPSdkManager.Instance.OnLoginSuccess += (g, s) => got.Add((g, s));
        LoginManager.Instance.IsQrLogin = true;
        // The three ids differ so that the assertion shows which one is passed on: the event
        // carries the sid "s1", not the uid or the account session.
        h.Model.OnLoginSuccess(new AccountDto { type = AccountType.device, _uid = "u1", _sid = "s1", _accountSeesion = "a1" }, true);
        Assert.Equal([(false, "s1")], got);
        Assert.False(LoginManager.Instance.IsQrLogin);
    }

    [Fact]
    public void Off_the_publisher_channel_the_return_from_the_saved_accounts_is_a_failed_login_and_on_it_the_login_again()
    {
        int failed = 0;
        SPSdkManager.Instance.OnLoginFail += () => failed++;
        GameSetting.Channel = "xiaomi";
        B.Sdk2CLoginForQR();
        Assert.Equal(1, failed);

        GameSetting.Channel = "oska";
        GameSetting.SubChannel = "0";
        // A different screen is opened first, so the final list shows that the login choice took
        // its place and was not merely added on top.
        h.Stack.OpenModule(AccountHarness.PlatformLogin);
        h.Log.Clear();
        B.Sdk2CLoginForQR();
        // The count stays at 1 from the first half: on this channel the same call opens a screen
        // and raises no failure.
        Assert.Equal(1, failed);
        Assert.Equal([SdkProxyModule.SelectLoginView], h.Stack.OpenNames);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "", true)]
    [InlineData(RuntimePlatform.Android, "pk2", false)]
    [InlineData(RuntimePlatform.IPhonePlayer, "", false)]
    [InlineData(RuntimePlatform.WindowsPlayer, "", false)]
    public void Ingots_are_checked_only_on_android_without_a_multi_package_id(RuntimePlatform platform, string multi, bool ingot)
    {
        // Both conditions must hold: Android with "pk2" fails on the id, and the other platforms
        // fail although their id is empty.
        Application.platform = platform;
        GameSetting.MultiPackageId = multi;
        Assert.Equal(ingot, B.IsIngotAuth());
    }

    [Fact]
    public void The_bridge_answers_its_constant_queries_and_the_settings_layer()
    {
        GameSetting.APP_ID = 17;
        GameSetting.OSKA_SDK_UILayer = 550520;
        GameSetting.QRcodeLogin = true;
        Assert.Equal((17, 550520, true, true, true), (B.GetGameID(), B.GetLayer(), B.GetIsSupportQRLogin(), B.IsSupportUserCenter(), B.IsSupportBBS()));
    }
}
