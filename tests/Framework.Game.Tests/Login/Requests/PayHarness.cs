using DevServers.Account;
using DevServers.Pay;
using Engine.Core;
using Engine.Native;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;

namespace Framework.Game.Tests.Login.Requests;

/// <summary>A headless run of a packaged build of a platform whose pay and publisher settings point at a local pay
/// server and a local account server (the publisher's order numbers), with the simulated device installed.</summary>
sealed class PayHarness : ServerHarness
{
    public PayServer Server { get; }
    public AccountServer Account { get; }
    public PublisherOrderBook PublisherOrders => Account.PublisherOrders;

    public PayHarness(GameSetting.PlatformType build = GameSetting.PlatformType.Android, RuntimePlatform device = RuntimePlatform.Android)
    {
        Server = servers.Pay();
        GameSetting.PAY_SERVER = Server.PayServerUrl;
        Account = servers.Account();
        GameSetting.OSKASDK_SERVER = Account.AccountServerUrl;
        GameSetting._gameSettingData = new GameSettingData { channel = "corewell", platformType = build };
        GameSetting.Platform = build;
        Application.platform = device;
        DeviceSimulator.Install();
        AndroidAPI.Setup();
        JavaSimulator.ClearJournal();
    }

    /// <summary>The text arguments of the plugin's calls of one method, in order.</summary>
    public List<string?> PluginCalls(string method) =>
        JavaSimulator.Journal.Where(c => c.ClassName == DeviceSimulator.ChannelPluginClass && c.Method == method).Select(c => c.Args.Length > 0 ? c.Args[0] as string : null).ToList();

    public override void Dispose()
    {
        base.Dispose();
    }
}
