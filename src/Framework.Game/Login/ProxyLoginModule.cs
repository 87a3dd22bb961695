using Engine.Core;
using Framework.Game.UI;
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

    static GameObject? OpenModule() => UIModuleManager.Instance.OpenFunModule(NAME, UILayerType.DefaultModule, false, true, false);

    /// <summary>Opens the login module and starts its flow from the session store.</summary>
    public static void Open()
    {
        var go = OpenModule();
        if (go == null) return;
        go.GetMissingComponent<LoginController>().Open();
    }

    public static void Close() => UIModuleManager.Instance.CloseModule(NAME, true);
    public static void Hide() => UIModuleManager.Instance.HideModule(NAME);

    /// <summary>Shows the module again when it is open or hidden; its flow does not restart.</summary>
    public static void Show()
    {
        if (UIModuleManager.Instance.IsModuleCacheContainsModule(NAME)) OpenModule();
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
