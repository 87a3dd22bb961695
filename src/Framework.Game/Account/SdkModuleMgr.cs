// STUB: the account branch builds this class.
using Framework.Launcher.Startup;

namespace Framework.Game.Account;

/// <summary>The account SDK's screen stack: only the top depth the request overlay is placed above.</summary>
public sealed class SdkModuleMgr
{
    sealed class HostStateOf
    {
        public SdkModuleMgr? _instance;
    }

    public static SdkModuleMgr Instance =>
        Framework.Launcher.Hosting.ClientHost.Current.Service<HostStateOf>()._instance ??= new SdkModuleMgr();

    /// <summary>The account layer: <see cref="GameSetting.OSKA_SDK_UILayer"/>.</summary>
    public int SdkAcountLayer => GameSetting.OSKA_SDK_UILayer;

    /// <summary>The account SDK's topmost layer: the account layer + 500.</summary>
    public int SdkTopLayer => SdkAcountLayer + 500;
}
