using Engine.Core;
using Framework.Game.Account.Screens;
using Framework.Launcher.Services;
using Framework.Game.Logging;
using Framework.Launcher.UI;
using Framework.Launcher.Strings;

namespace Framework.Game.Account;

/// <summary>
/// The facade through which the account SDK opens and closes its screens and shows its tips.
/// </summary>
public static class SdkProxyModule
{
    public const string SelectLoginView = SdkSelectLoginView.NAME;
    public const string AutoLoginView = SdkAutoLoginView.NAME;
    public const string QuickLoginView = SdkQuickLoginView.NAME;
    public const string BindView = SdkBindView.NAME;
    public const string GameCenterView = SdkGameCenterView.NAME;
    public const string ModifyPasswordView = SdkModifyPasswordView.NAME;
    public const string OfficialView = SdkOfficialView.NAME;
    public const string PayView = SdkPayView.NAME;

    /// <summary>The account screens' facade state of a run; the run's composition makes it.</summary>
    public sealed class Flags
    {
        public bool _isFirstLogin = true;
    }

    /// <summary>True until the first login screen of the run was chosen: the automatic login is tried once.</summary>
    public static bool _isFirstLogin { get => HostServices.Current.Get<Flags>()._isFirstLogin; set => HostServices.Current.Get<Flags>()._isFirstLogin = value; }

    /// <summary>Opens the screen and gives its controller of type T (found, or added and set up); none when the
    /// screen did not open.</summary>
    public static T? OpenModule<T>(string name) where T : Component, new()
    {
        var go = SdkModuleMgr.Instance.OpenModule(name);
        return go == null ? null : go.GetMissingComponent<T>();
    }

    /// <summary>The login choice without saved accounts; the automatic login on the run's first call; the saved
    /// accounts after that.</summary>
    public static void OpenLogin()
    {
        bool none = SdkAccountModel.Instance.GetLastAccount().Count == 0, first = _isFirstLogin;
        _isFirstLogin = false;
        if (none) OpenModule<SdkSelectLoginController>(SelectLoginView);
        else if (first) OpenModule<SdkAutoLoginController>(AutoLoginView);
        else OpenModule<SdkQuickLoginController>(QuickLoginView);
    }

    public static void OpenBind()
    {
        var model = SdkAccountModel.Instance;
        if (!model.IsTempLogin())
        {
            ShowTips("由于您当前使用的不是临时账号，无法进行绑定操作");
            return;
        }
        if (model.IsBound())
        {
            ShowTips("账号已绑定");
            return;
        }
        SdkBaseController.Instance?.ExpandToolBar(() => OpenModule<SdkBindController>(BindView));
    }

    /// <summary>Expands the toolbar, then opens the user centre and shows the account in it.</summary>
    public static void OpenGameCenter() =>
        SdkBaseController.Instance?.ExpandToolBar(() => OpenModule<SdkGameCenterController>(GameCenterView)?.RefreshShow());

    public static void OpenModifyPassword()
    {
        if (SdkAccountModel.Instance.IsOskaLogin()) OpenModule<SdkModifyPasswordController>(ModifyPasswordView);
        else ShowTips("非注册账号，不能修改密码");
    }

    /// <summary>The forum, with the logged-in account's sid as token and session; nothing without one.</summary>
    public static void OpenBBS()
    {
        string sid = SdkAccountModel.Instance.GetSid();
        if (!string.IsNullOrEmpty(sid)) SdkService.OpenBBS(sid, sid);
    }

    /// <summary>Closes every other account screen and opens the real-name form, which answers the callback: true
    /// after an accepted submission, false when the player cancels, nothing when the player goes back.</summary>
    public static void OpenOfficialCardView(Action<bool> callback)
    {
        ClearModule();
        OpenModule<SdkOfficialController>(OfficialView)?.SetCallback(callback);
    }

    /// <summary>Closes every other account screen and opens the pay-method choice, which answers once: 0 closed, 1
    /// Alipay, 2 WeChat.</summary>
    public static void OpnePaySelectView(Action<int> onFinish)
    {
        ClearModule();
        OpenModule<SdkPayController>(PayView)?.SetCallback(onFinish);
    }

    public static void ClearModule() => SdkModuleMgr.Instance.ClearModule();
    public static void CloseModuleSlow(string name) => SdkModuleMgr.Instance.CloseModuleSlow(name);
    public static void CloseModuleNow(string name) => SdkModuleMgr.Instance.CloseModule(name);

    /// <summary>Shows the tip in the account message box, cut to what the box shows (tips carry the account
    /// server's messages); dropped while the root is not built.</summary>
    public static void ShowTips(string tips)
    {
        if (SdkNotifyTipController.Instance is { } box) box.ShowTips(ShownText.Clip(tips));
        else GameDebuger.Log("SdkProxyModule.ShowTips: no message box yet; the tip is dropped");
    }

    public static bool HasModuleShow() => SdkModuleMgr.Instance.HashModuleShow();
}
