using Engine.Core;
using Engine.Native;
using Framework.Game.Account;
using Framework.Game.Account.SdkAccountDto;
using Framework.Game.Pay;
using Framework.Game.Tests.Assets;
using Framework.Game.Tests.UI.Dialogs;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;
using Framework.Launcher.Settings;

namespace Framework.Game.Tests.Account;

/// <summary>The account message box over the game's request overlay, from the sample's templates under the game root.</summary>
public sealed class SdkNotifyTipTests : IDisposable, IClassFixture<PoolContent>
{
    const string CannotPay = "快捷登录账号不允许充值，请先绑定手机成为正式账号";
    const string Extra = """{"oskaPayCallbackURL":"u","account":"a","customTitle":"t","ad_app_id":"1","active_id":"0","system_id":"1","role_name":"r"}""";
    readonly DialogScene s;

    public SdkNotifyTipTests(PoolContent content)
    {
        s = new DialogScene(content);
        Application.platform = RuntimePlatform.Android;
        DeviceSimulator.Install();
        Framework.Launcher.Platform.AndroidAPI.Setup();
        GameSetting._gameSettingData = new GameSettingData { channel = "oska", platformType = GameSetting.PlatformType.Android };
        (GameSetting.Channel, GameSetting.SubChannel) = ("oska", "oska");
        SdkLoginMessage.Instance.C2SdkInitRoot(LayerManager.Root!.UIModuleRoot!);
        RequestLoadingTip.Setup();
        s.Frames(1);
    }

    public void Dispose() => s.Dispose();

    static SdkNotifyTipController Box => SdkNotifyTipController.Instance!;

    static void LogInUnboundDevice() => SdkAccountModel.Instance.loginAccount = new AccountDto(new LoginResponseDto
    {
        item = new LoginSessionDto { uid = "u1", sid = "sid-u1", accountBound = false },
    }) { type = AccountDto.AccountType.device };

    /// <summary>A tip opened while a request holds the overlay lies above the overlay's blocker: its button answers
    /// the tap. Once the overlay is down the box goes back to its own depth.</summary>
    [Fact]
    public void A_tip_shown_under_a_pending_request_can_be_answered()
    {
        var hold = RequestOverlay.Current.Show("RequestJson");
        Assert.True(RequestLoadingTip.Instance!.IsShown);
        SdkProxyModule.ShowTips(CannotPay);
        s.Tap(Box.View!.commitBtn!);
        Assert.False(Box.IsShown);
        RequestOverlay.Current.Release(hold);

        SdkProxyModule.ShowTips("账号已绑定");
        int ownDepth = SdkModuleMgr.Instance.SdkTopLayer;
        Assert.All(Box.gameObject.GetComponentsInChildren<Engine.UI.UIPanel>(true), p => Assert.True(p.depth < RequestLoadingTip.PanelDepth && p.depth >= ownDepth));
        s.Tap(Box.View!.commitBtn!);
        Assert.False(Box.IsShown);
    }

    /// <summary>The sample's buy: the loading tip up, the pay refused for an unbound quick account. The pay ends at
    /// once: the loading tip is down in the same call, the box explains why and answers its button.</summary>
    [Fact]
    public void A_refused_pay_leaves_the_reason_answerable_and_takes_the_loading_tip_down()
    {
        LogInUnboundDevice();
        RequestLoadingTip.Show("RequestPay", true, true);
        PayManager.Instance.ChargeByOrderJsonDto("gold6", 1, "sid-u1", "PO7", "101", "10001", "6", Extra);
        Assert.False(RequestLoadingTip.Instance!.IsShown);
        Assert.Equal(0, RequestOverlay.Current.OpenCount);
        Assert.True(Box.IsShown);
        Assert.Equal(CannotPay, Box.Text);
        s.Tap(Box.View!.commitBtn!);
        Assert.False(Box.IsShown);
    }
}
