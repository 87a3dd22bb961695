using ContentBuilder;
using Engine.Core;
using Engine.IO;
using Engine.Native;
using Engine.Rendering;
using Engine.UI;
using Framework.Launcher.Assets;
using Framework.Launcher.Logging;
using Framework.Launcher.Login;
using Framework.Launcher.Platform;
using Framework.Launcher.Reports;
using Framework.Launcher.Startup;
using Framework.Launcher.UI;
using Framework.Launcher.Update;

namespace Framework.Launcher.Tests.Startup;

/// <summary>Stands in for the game layer's script host, which these tests do not load.</summary>
public sealed class LuaMain : MonoBehaviour
{
    public static int Started;
    protected override void Awake() => Started++;
}

/// <summary>A launcher scene on the sample content, with a manual clock, headless drawing and the device simulator.</summary>
public sealed class LauncherHarness : IDisposable
{
    public string Root { get; }
    public string Content { get; }
    public string Persistent { get; }
    public ManualClock Clock { get; } = new();
    public ScriptedInput Input { get; } = new();
    public HeadlessRenderer Renderer { get; } = new();
    public EngineLoop Loop { get; }
    public List<(LogType type, string text)> Log { get; } = new();

    public LauncherHarness(RuntimePlatform platform, Action<DeviceSimulator.Settings>? simulator = null,
        Action<LauncherHarness>? beforeStart = null, string? persistent = null, bool registerScriptHost = true)
    {
        ResetStatics();
        Root = Directory.CreateTempSubdirectory("launcher-").FullName;
        Content = Path.Combine(Root, "content");
        Persistent = persistent ?? Path.Combine(Root, "persistent");
        BuildContent(Content);

        Application.platform = platform;
        Application.dataPath = Content;
        Application.streamingAssetsPath = Path.Combine(Content, "StreamingAssets");
        Application.persistentDataPath = Persistent;
        GameResPath.PersistentOverride = Persistent;
        Directory.CreateDirectory(Persistent);

        var settings = new DeviceSimulator.Settings();
        simulator?.Invoke(settings);
        DeviceSimulator.Install(settings);
        JavaSimulator.ClearJournal();
        if (registerScriptHost) ComponentTypes.Register(typeof(LuaMain));
        else ComponentTypes.Unregister(typeof(LuaMain));

        Loop = new EngineLoop(Renderer, Input, Clock);
        Application.logMessageReceived += OnLog;
        beforeStart?.Invoke(this);
        LauncherScene.Register();
        SceneManager.LoadScene(LauncherScene.Name);
    }

    void OnLog(string text, string stack, LogType type) => Log.Add((type, text));

    public GameLauncher Launcher => GameLauncher.Instance ?? throw new InvalidOperationException("no launcher");
    public BuiltInDialogueViewController? Dialog => BuiltInDialogueViewController.Instance;
    public string? Tip => GameLauncherViewController.Instance is { } v && v.view.tipsLbl.gameObject.activeSelf ? v.view.tipsLbl.text : null;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) { Clock.Advance(1 / 60.0); Loop.Frame(); }
    }

    /// <summary>Steps frames until the condition holds; fails after a bounded number of frames.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 120)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) Frames(1);
        Assert.True(condition(), $"not reached within {maxFrames} frames; launcher stage: {GameLauncher.Instance?.Stage}");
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
    public static void BuildContent(string target)
    {
        ContentBuild.SkipFonts = true;
        try { new ContentBuild(RepoContent, target, TextWriter.Null).Build(); }
        finally { ContentBuild.SkipFonts = false; }
    }

    public static string RepoContent => ContentBuild.FindRepositoryContent();

    public static void ResetStatics()
    {
        SceneManager.Reset();
        Resources.ClearCache();
        Resources.Root = null;
        GameSetting.ResetForTests();
        ProjectIconSetting.ResetForTests();
        GameResPath.ResetForTests();
        DeploymentSettings.ResetForTests();
        SPSDK.ResetForTests();
        AndroidAPI.ResetForTests();
        AssetManager.ResetForTests();
        AssetUpdate.ResetForTests();
        UploadDataManager.ResetForTests();
        LogMgr.ResetForTests();
        CdnReportHelper.ResetForTests();
        JavaSimulator.Reset();
        PlayerPrefs.Unload();
        ApplicationRestart.Handler = null;
        LuaMain.Started = 0;
        Framework.Launcher.Logging.GameDebug.ResetForTests(null);
    }

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        SceneManager.Reset();
        Loop.Dispose();
        ResetStatics();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
