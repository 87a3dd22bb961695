using Engine.Core;
using Framework.Game.Account;
using Framework.Game.UI;
using Framework.Launcher.Services;
using Framework.Launcher.UI;

namespace Framework.Game.Login;

/// <summary>The static entry to the login module, an almost empty screen object on the default module layer whose
/// controller runs the login flow.</summary>
public static class ProxyLoginModule
{
    public const string NAME = "UI/Login/LoginViewNull.prefab";
    public const string NAME_TESTSDK = "TestSdkView";
    public const string NAME_Announcement = "AnnouncementView";
    public const string NAME_Agreement = "AgreementView";

    /// <summary>What the login module works with: the module manager that opens it, the screen fitting it follows and
    /// the account store its QR-code check reads; the run's composition makes it.</summary>
    public sealed class Services(UIModuleManager modules, ScreenResizeManager screens, SdkAccountModel accounts)
    {
        public UIModuleManager Modules => modules;
        public ScreenResizeManager Screens => screens;
        public SdkAccountModel Accounts => accounts;
    }

    /// <summary>The run's login-module services (the login controller takes its own from here).</summary>
    internal static Services S => HostServices.Current.Get<Services>();

    static GameObject? OpenModule() => S.Modules.OpenFunModule(NAME, UILayerType.DefaultModule, false, true, false);

    /// <summary>Opens the login module and starts its flow from the session store.</summary>
    public static void Open()
    {
        var go = OpenModule();
        if (go == null) return;
        go.GetMissingComponent<LoginController>().Open();
    }

    public static void Close() => S.Modules.CloseModule(NAME, true);
    public static void Hide() => S.Modules.HideModule(NAME);

    /// <summary>Shows the module again when it is open or hidden; its flow does not restart.</summary>
    public static void Show()
    {
        if (S.Modules.IsModuleCacheContainsModule(NAME)) OpenModule();
    }

    public static bool IsOpen() => false;

    public static void ShowAndOpenServerList() { }
    public static void OpenTestSdk() { }
    public static void CloseTestSdk() { }
    public static void OpenAnnouncement() { }
    public static void CloseAnnouncement() { }
    public static void OpenAgreement(Action? callback) { }
    public static void CloseAgreement() { }
}
