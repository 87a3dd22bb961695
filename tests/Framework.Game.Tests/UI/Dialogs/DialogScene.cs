using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Framework.Game.Assets;
using Framework.Game.Tests.Assets;
using Framework.Game.Timing;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;
using Framework.Launcher.Assets;
using Framework.Launcher.Hosting;
using Framework.Launcher.UI;

namespace Framework.Game.Tests.UI.Dialogs;

/// <summary>
/// A headless run over the built sample content on a manual clock, with the game root and its layer manager, so
/// that dialogs open as real modules from their templates and buttons are tapped where they are drawn.
/// </summary>
sealed class DialogScene : IDisposable
{
    public readonly ManualClock Clock = new();
    public readonly ClientHost Host;
    public readonly List<(LogType type, string text)> Log = new();
    /// <summary>The tips the dialogs asked the scripts to show, and the returns to login they asked for.</summary>
    public readonly List<string> Tips = new();
    public readonly List<bool> Relogins = new();
    public readonly ScriptedInput Input = new();

    public DialogScene(PoolContent content, bool withAssets = true)
    {
        Host = new ClientHost(new HostOptions { Renderer = new HeadlessRenderer(), Input = Input, Clock = Clock });
        Host.Set(new DialogServices(static () => JSTimer.Instance, Tips.Add, Relogins.Add));
        content.UseAsApplication();
        if (withAssets) PoolContent.UsePackagedAssets();
        else AssetManager.CreateInstance();
        LauncherTemplates.Register();
        Application.logMessageReceived += OnLog;
        var root = withAssets ? EngineObject.Instantiate((GameObject)ResourceManager.Load("UI/GameRoot.prefab")!) : BareRoot();
        root.name = GameRoot.NAME;
        root.GetMissingComponent<LayerManager>();
        Frames(1);
    }

    /// <summary>A game root without content: the module root with its event camera and the tips root.</summary>
    static GameObject BareRoot()
    {
        var root = new GameObject(GameRoot.NAME);
        var ui = new GameObject(GameRoot.ModuleRootName);
        ui.transform.SetParent(root.transform, false);
        ui.AddComponent<UIRoot>();
        var camera = new GameObject("UICamera");
        camera.transform.SetParent(ui.transform, false);
        camera.AddComponent<UICamera>();
        new GameObject(GameRoot.TipsRootName).transform.SetParent(ui.transform, false);
        return root;
    }

    void OnLog(string text, string stack, LogType type) => Log.Add((type, text));

    public IEnumerable<string> Errors => Log.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    public static UIModuleManager Modules => UIModuleManager.Instance;

    public void Frames(int n = 1, double dt = 1 / 60.0)
    {
        for (int i = 0; i < n; i++) { Clock.Advance(dt); Host.Loop.Frame(); }
    }

    /// <summary>Runs frames of <paramref name="dt"/> for about <paramref name="seconds"/>.</summary>
    public void Run(double seconds, double dt = 0.05) => Frames((int)Math.Round(seconds / dt), dt);

    /// <summary>Taps the middle of a button's collider and runs the frame that delivers it.</summary>
    public void Tap(Component button)
    {
        Frames(1);
        var rect = button.gameObject.GetComponent<BoxCollider>()!.ScreenRect;
        UICamera.currentCamera!.Tap(new Vector2(rect.x + rect.width / 2, rect.y + rect.height / 2));
        Frames(1);
    }

    public static T? Controller<T>(string module) where T : Component => Modules.GetModuleByName(module)?.GetComponent<T>();

    public static bool IsOpen(string module) => Modules.IsModuleCacheContainsModule(module);

    public IEnumerable<string> Texts => ((HeadlessRenderer)Host.Loop.Renderer).LastFrameTexts;

    public void Dispose()
    {
        Host.Dispose();
    }
}
