using Engine.Core;
using Engine.Native;
using Framework.Launcher.Startup;

namespace Framework.Launcher.Tests.Startup;

/// <summary>
/// The start-up path in its fixed order, read from what the simulators and the engine saw: the channel plugin's and
/// the device bridge's Java journal, the launcher's log lines, the screen settings and the service objects as they
/// appear in the scene.
/// </summary>
public sealed class StartupOrderTests
{
    /// <summary>Runs a start-up to the game root and answers one timeline of Java calls, log lines and checkpoints.</summary>
    static List<string> Timeline(RuntimePlatform platform)
    {
        var timeline = new List<string>();
        int seen = 0;
        string? tip = null;
        void Tip()
        {
            var now = Framework.Launcher.UI.GameLauncherViewController.Instance is { } v && v.view.tipsLbl.gameObject.activeSelf ? v.view.tipsLbl.text : null;
            if (now != tip && now is { Length: > 0 }) timeline.Add("tip " + now);
            tip = now;
        }
        void Drain()
        {
            var j = JavaSimulator.Journal;
            for (; seen < j.Count; seen++) timeline.Add("java " + j[seen].ClassName[(j[seen].ClassName.LastIndexOf('.') + 1)..] + "." + j[seen].Method);
        }
        void OnLog(string text, string stack, LogType type)
        {
            Drain();
            Tip();
            timeline.Add(text);
            // The screen is set up before the settings are read: at the project configuration's first line.
            if (text.StartsWith("Config FrameworkVersion", StringComparison.Ordinal))
                timeline.Add($"screen {Screen.width}x{Screen.height} sleep {Screen.sleepTimeout}");
            // The services of the set-up step exist, in their order, when the launcher moves on.
            if (text == "GameLauncher: services")
                timeline.Add("objects " + string.Join(" ", SceneManager.AllRootObjects().Select(o => o.name)
                    .Where(n => n is "PlatformAPI" or "SimpleWWW" or "UploadDataManager" or "AssetManager" or "AssetUpdate")));
        }
        using var h = new LauncherHarness(platform, beforeStart: _ => Application.logMessageReceived += OnLog);
        try
        {
            for (int i = 0; i < 200 && GameLauncher.Instance?.Stage != "game root created"; i++)
            {
                Drain();
                Tip();
                h.Frames(1);
            }
            Drain();
            Assert.Equal("game root created", GameLauncher.Instance?.Stage);
            timeline.Add("root " + string.Join(" ", h.Launcher.GameRoot!.GetComponents<Component>().Select(c => c.GetType().Name)));
        }
        finally { Application.logMessageReceived -= OnLog; }
        return timeline;
    }

    /// <summary>Each expected line occurs in the timeline after the one before it.</summary>
    static void InOrder(List<string> timeline, params string[] expected)
    {
        int at = -1;
        foreach (var e in expected)
        {
            int next = timeline.FindIndex(at + 1, l => l == e || e.EndsWith('*') && l.StartsWith(e[..^1], StringComparison.Ordinal));
            Assert.True(next >= 0, $"\"{e}\" does not follow \"{(at >= 0 ? timeline[at] : "the start")}\" in:\n" + string.Join("\n", timeline));
            at = next;
        }
    }

    [Fact]
    public void Android_start_up_runs_its_twelve_steps_in_order()
    {
        var t = Timeline(RuntimePlatform.Android);
        InOrder(t,
            "java TWSDKPlugin.UnityInitFinish",                                          // 1 engine ready
            "Config FrameworkVersion = 27000", "screen *",                                   // 2 before 3: project configuration
            "java TWSDKPlugin.GetAppName",                                                // 3 settings
            "objects PlatformAPI SimpleWWW UploadDataManager AssetManager AssetUpdate",   // 4 services, in order
            "tip 初始化遊戲", "GameLauncher: loading view",                                // 5
            "GameLauncher: network check", "java DeviceUtils.getNetworkType",             // 6
            "LoadAndriodUpdateInfo :False",                                               // 7
            "GameLauncher: reconciliation", "tip 验证游戏资源完整性",                       // 8: the updater's tips reach the view
            "GameLauncher: memory check", "java DeviceUtils.getFreeMemory", "PhoneFreeMemory : 2048", // 9
            "GameLauncher: first run", "tip 首次載入遊戲可能需要等待較長時間（本過程不消耗流量）",    // 10
            "GameLauncher: preload",                                                      // 11
            "GameLauncher: game root created", "root Transform LuaMain");                 // 12
        Assert.EndsWith($"sleep {SleepTimeout.NeverSleep}", t.First(l => l.StartsWith("screen ", StringComparison.Ordinal)));
        // The network check and the memory check are asked once each; nothing else reaches the device bridge first.
        Assert.Single(t, l => l == "java DeviceUtils.getNetworkType");
        Assert.Equal("java TWSDKPlugin.UnityInitFinish", t.First(l => l.StartsWith("java ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Windows_start_up_sets_its_window_first_and_asks_no_device_bridge()
    {
        var t = Timeline(RuntimePlatform.WindowsPlayer);
        InOrder(t,
            "Config FrameworkVersion = 27000", $"screen 960x600 sleep {SleepTimeout.NeverSleep}",
            "objects PlatformAPI SimpleWWW UploadDataManager AssetManager AssetUpdate",
            "GameLauncher: loading view", "GameLauncher: network check", "LoadAndriodUpdateInfo :False",
            "GameLauncher: reconciliation", "GameLauncher: memory check", "GameLauncher: first run",
            "GameLauncher: preload", "GameLauncher: game root created", "root Transform LuaMain");
        Assert.DoesNotContain(t, l => l.StartsWith("java ", StringComparison.Ordinal) || l.StartsWith("PhoneFreeMemory", StringComparison.Ordinal));
    }
}
