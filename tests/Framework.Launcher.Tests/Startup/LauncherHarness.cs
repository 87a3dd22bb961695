using Engine.Core;
using Engine.Native;
using Engine.UI;
using Framework.Launcher.Startup;
using Framework.Launcher.UI;
using Testing;

namespace Framework.Launcher.Tests.Startup;

/// <summary>Stands in for the game layer's script host, which these tests do not load.</summary>
public sealed class LuaMain : MonoBehaviour
{
    public int Awakes;
    protected override void Awake() => Awakes++;
}

/// <summary>A launcher scene on the sample content in a fresh headless host with the device simulator.</summary>
public sealed class LauncherHarness : HeadlessHost
{
    public string Content { get; }

    public LauncherHarness(RuntimePlatform platform, Action<DeviceSimulator.Settings>? simulator = null,
        Action<LauncherHarness>? beforeStart = null, string? persistent = null, bool registerScriptHost = true)
        : base(persistent: persistent)
    {
        Content = Path.Combine(Root, "content");
        BuildContent(Content);

        Application.platform = platform;
        Application.dataPath = Content;
        Application.streamingAssetsPath = Path.Combine(Content, "StreamingAssets");

        var settings = new DeviceSimulator.Settings();
        simulator?.Invoke(settings);
        DeviceSimulator.Install(settings);
        if (registerScriptHost) ComponentTypes.Register(typeof(LuaMain));

        beforeStart?.Invoke(this);
        LauncherScene.Register();
        SceneManager.LoadScene(LauncherScene.Name);
    }

    /// <summary>The engine log so far, in order.</summary>
    public new List<(LogType type, string text)> Log => base.Log.Entries;

    public GameLauncher Launcher => GameLauncher.Instance ?? throw new InvalidOperationException("no launcher");
    public BuiltInDialogueViewController? Dialog => BuiltInDialogueViewController.Instance;
    public string? Tip => GameLauncherViewController.Instance is { } v && v.view.tipsLbl.gameObject.activeSelf ? v.view.tipsLbl.text : null;

    /// <summary>Steps frames until the condition holds; fails after a bounded number of frames.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 120)
    {
        Assert.True(FramesUntil(condition, maxFrames), $"not reached within {maxFrames} frames; launcher stage: {GameLauncher.Instance?.Stage}");
    }

    public void RunToGameRoot() => RunUntil(() => GameLauncher.Instance?.Stage == "game root created");

    public void ClickOk()
    {
        Assert.NotNull(Dialog);
        UICamera.Notify(Dialog!.OkButton);
    }

    public void ClickCancel()
    {
        Assert.NotNull(Dialog);
        UICamera.Notify(Dialog!.CancelButton);
    }

    /// <summary>Builds the sample content into a folder, without the fonts (nothing draws glyphs here).</summary>
    public static void BuildContent(string target) => TestContent.Build(target);

    public static string RepoContent => TestContent.RepoContent;
}
