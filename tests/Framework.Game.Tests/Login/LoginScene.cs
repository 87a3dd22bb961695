using System.Text.Json;
using Engine.Core;
using Engine.Native;
using Engine.UI;
using Framework.Game.Assets;
using Framework.Game.Login;
using Framework.Game.Tests.Assets;
using Framework.Game.UI;
using Framework.Launcher.Login;
using Framework.Launcher.Settings;
using Framework.Launcher.UI;
using Testing;

namespace Framework.Game.Tests.Login;

/// <summary>Records every script message the framework hands to the scripts.</summary>
sealed class MessageRecorder : IScriptMessageCallback
{
    public readonly List<string> Messages = new();
    public Action<string>? OnMessage { get; set; }

    public void Call(string json)
    {
        Messages.Add(json);
        OnMessage?.Invoke(json);
    }

    public IEnumerable<string> Types => Messages.Select(m => JsonDocument.Parse(m).RootElement.GetProperty("type").GetString()!);

    public void Dispose() { }
}

/// <summary>
/// A headless run over the built sample content on a manual clock: the game root from its template, a channel (the
/// plugin simulator answering as that channel on Android, or the own channel on Windows), the script messages
/// recorded, and the channel SDK manager started, so that the layer manager and the exit component sit on the root
/// and modules and dialogs open from their real templates.
/// </summary>
sealed class LoginScene : HeadlessHost
{
    public const string PluginChannel = "xiaomi";
    public readonly MessageRecorder Messages = new();
    public readonly GameObject GameRootObject;

    public LoginScene(PoolContent content, string channel = PluginChannel, RuntimePlatform? platform = null,
        Action<DeviceSimulator.Settings>? simulator = null) : base()
    {
        bool own = channel == AgencyPlatform.Channel_tarnwise;
        Application.platform = platform ?? (own ? RuntimePlatform.WindowsPlayer : RuntimePlatform.Android);
        Application.dataPath = content.Built;
        Application.streamingAssetsPath = Path.Combine(content.Built, "StreamingAssets");
        var settings = new DeviceSimulator.Settings { channelId = channel, subChannelId = own ? "" : "xm01" };
        simulator?.Invoke(settings);
        DeviceSimulator.Install(settings);
        PoolContent.UsePackagedAssets();
        LauncherTemplates.Register();
        // The package's settings: the channel and the build's own platform (Android for a plugin channel).
        var file = Path.Combine(content.Built, "Resources", "Setting", "GameSettingDataV2.txt");
        int platformType = Application.platform == RuntimePlatform.Android ? 2 : 1;
        File.WriteAllText(file, $$"""{"channel":"{{channel}}","platformType":{{platformType}},"domainType":"dev","httpRoot":"http://127.0.0.1:1","resdir":"r5"}""");
        GameSetting.Setup();
        GameRootObject = EngineObject.Instantiate((GameObject)ResourceManager.Load("UI/GameRoot.prefab")!);
        GameRootObject.name = GameRoot.NAME;
        SPSDK.SetLuaCallback(Messages);
        SPSdkManager.Instance.Init();
        Frames(1);
    }

    public static SPSdkManager Sdk => SPSdkManager.Instance;
    public static ServerManager Session => ServerManager.Instance;
    public static ExitGameScript Exit => ExitGameScript.Instance!;
    public static UIModuleManager Modules => UIModuleManager.Instance;

    /// <summary>The modules open now (shown or hidden), by name.</summary>
    public static string[] OpenModules => Modules.uiInfoDic.Keys.Where(Modules.IsModuleCacheContainsModule).Order(StringComparer.Ordinal).ToArray();

    public static bool IsOpen(string module) => Modules.IsModuleCacheContainsModule(module);

    /// <summary>The texts of the labels of an open module.</summary>
    public static string[] TextsOf(string module) =>
        Modules.GetModuleByName(module)?.GetComponentsInChildren<UILabel>(true).Select(l => l.text).ToArray() ?? [];

    /// <summary>Clicks the button of an open module whose object name contains <paramref name="part"/> ("OK",
    /// "Cancel"), as a tap would, and runs a frame.</summary>
    public void Click(string module, string part)
    {
        var go = Modules.GetModuleByName(module) ?? throw new InvalidOperationException(module + " is not open");
        var button = go.GetComponentsInChildren<UIButton>(true).First(b => b.gameObject.name.Contains(part, StringComparison.Ordinal));
        UICamera.Notify(button.gameObject);
        Frames(1);
    }

    /// <summary>The console lines that carry one of the texts, in order.</summary>
    public string[] LinesWith(params string[] texts) => Lines.Where(l => texts.Any(t => l.Contains(t, StringComparison.Ordinal))).ToArray();

    public override void Dispose()
    {
        base.Dispose();
    }
}
