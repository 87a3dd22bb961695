using DevServers.Game;
using Engine.Core;
using Engine.Native;
using Framework.Game.Scripting;
using Framework.Launcher.Startup;
using Testing;

namespace Integration;

/// <summary>The sample's login road in one process on a headless host: the package, the start-up up to the game
/// root, and its scripts pointed at a local game server.</summary>
static class SampleLoginRun
{
    /// <summary>Starts the client, as the Android package of channel xiaomi or the Windows package of the own channel,
    /// up to the game root, its scripts talking to the game server.</summary>
    public static void Start(HeadlessHost h, GameServer game, bool ownChannel = false)
    {
        var content = h.Temp.P("content");
        TestContent.Build(content);
        File.WriteAllText(Path.Combine(content, "Resources", "Setting", "GameSettingDataV2.txt"), ownChannel
            ? """{"channel":"corewell","platformType":1,"domainType":"dev","httpRoot":"http://127.0.0.1:1","resdir":"r5"}"""
            : """{"channel":"xiaomi","platformType":2,"domainType":"dev","httpRoot":"http://127.0.0.1:1","resdir":"r5"}""");
        Application.platform = ownChannel ? RuntimePlatform.WindowsPlayer : RuntimePlatform.Android;
        Application.dataPath = content;
        Application.streamingAssetsPath = Path.Combine(content, "StreamingAssets");
        var simulator = DeviceSimulator.LoadSettings(Path.Combine(content, "simulator.json"));
        if (!ownChannel)
        {
            simulator.channelId = "xiaomi";
            simulator.subChannelId = "xm01";
        }
        DeviceSimulator.Install(simulator);
        ComponentTypes.Register(typeof(LuaMain).Assembly);
        LauncherScene.Register();
        SceneManager.LoadScene(LauncherScene.Name);
        Until(h, () => GameLauncher.Instance?.GameRoot != null, "the game root");
        var lua = GameLauncher.Instance!.GameRoot!.GetComponent<LuaMain>()!.luaState!;
        lua["GAME_SERVER"] = "127.0.0.1:" + game.Port;
    }

    /// <summary>Frames a sixtieth of a second apart, giving the connection's threads a moment each.</summary>
    public static void Until(HeadlessHost h, Func<bool> condition, string what, int maxFrames = 1500)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            h.Frames(1);
            Thread.Sleep(1);
        }
        Assert.True(condition(), $"{what}: not reached within {maxFrames} frames; log:\n" + string.Join("\n", h.Lines.TakeLast(15)));
    }
}
