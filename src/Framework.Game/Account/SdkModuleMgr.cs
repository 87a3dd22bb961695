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

    /// <summary>The panel depth of the account layer <see cref="GameSetting.OSKA_SDK_UILayer"/> (a layer number like
    /// the module manager's, whose depth is its value × 10).</summary>
    public int SdkAcountLayer => GameSetting.OSKA_SDK_UILayer * 10;

    /// <summary>The depth above every account screen: the account layer's + 500.</summary>
    public int SdkTopLayer => SdkAcountLayer + 500;
}
