using DevServers.Web;
using Engine.Core;
using Engine.Native;
using Engine.Net;
using Engine.UI;
using Framework.Game.Account;
using Framework.Game.Events;
using Framework.Game.Login;
using Framework.Game.Tests.Account;
using Framework.Game.UI;
using Framework.Launcher.Assets;
using Framework.Launcher.Net;
using Framework.Launcher.Settings;
using Framework.Launcher.UI;
using Testing;

namespace Framework.Game.Tests.Login;

/// <summary>
/// A headless run on a 1280 × 720 screen for the web module: the game root with its module root (one unit a pixel),
/// event camera and layer manager, the web module's and the mask's templates, the account SDK's root (for its message
/// box), a local web server, the page messages heard on the bus and the module's closes counted.
/// </summary>
sealed class WebModuleHarness : HeadlessHost
{
    readonly LocalServers servers = new();
    public readonly WebPageServer Web;
    public readonly UICamera Camera;
    public readonly List<WebViewMessage> Published = new();
    public int Closes;
    readonly Action<WebViewMessage> onMessage;

    public WebModuleHarness() : base(drawing: true)
    {
        Screen.SetResolution(1280, 720, false);
        AssetManager.ResLoadMode = AssetManager.LoadMode.EditorLocal;
        AssetManager.CreateInstance();
        foreach (var path in AccountHarness.ContentTemplates.Append(BuiltInWebView.NAME).Append(UIModuleManager.BgMaskPath)) TestContent.RegisterUiTemplate(path);
        var root = new GameObject(GameRoot.NAME);
        var uiRoot = new GameObject(GameRoot.ModuleRootName);
        uiRoot.transform.SetParent(root.transform, false);
        uiRoot.AddComponent<UIRoot>().scalingStyle = UIRoot.Scaling.PixelPerfect;
        new GameObject(GameRoot.TipsRootName).transform.SetParent(uiRoot.transform, false);
        var cam = new GameObject("UICamera");
        cam.transform.SetParent(uiRoot.transform, false);
        Camera = cam.AddComponent<UICamera>();
        root.GetMissingComponent<LayerManager>();
        HttpController.Instance.Setup();
        SdkLoginMessage.Instance.C2SdkInitRoot(uiRoot);
        Web = servers.Web();
        // No authorization page of the QQ open platform unless a test starts one.
        DeploymentSettings.Current.QQLoginAuthServer = "http://127.0.0.1:" + LocalServers.ClosedPort();
        onMessage = Published.Add;
        GameEventCenter.AddListener(GameEvent.BuiltInWebView_OnReceivedMessage, onMessage);
        ProxyBuiltInWebModule.S.Closed += () => Closes++;
        Frames(1);
    }

    public static UIModuleManager Modules => UIModuleManager.Instance;
    public static bool IsOpen => Modules.IsModuleCacheContainsModule(BuiltInWebView.NAME);
    public static BuiltInWebViewController? Controller => Modules.GetModuleController<BuiltInWebViewController>(BuiltInWebView.NAME);
    public static WebView? View => Controller?._uniWebView;
    public static BuiltInWebView Screen_ => Controller!.View!;

    /// <summary>The account message box's text while it shows, else none.</summary>
    public static string? Tip => SdkNotifyTipController.Instance is { IsShown: true } b ? b.Text : null;

    public string Url(string path) => Web.BaseUrl + path;

    /// <summary>Frames 50 ms apart, waiting briefly for network answers, until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 400)
    {
        for (int i = 0; i < maxFrames && !condition(); i++) FrameAfterWork(0.05, idleSleep: true);
        Assert.True(condition(), "not reached; log:\n" + string.Join("\n", Lines.TakeLast(8)));
    }

    /// <summary>Runs until no load is under way, then a frame more.</summary>
    public void Settle()
    {
        RunUntil(() => WebRequest.RunningCount == 0 && View is not { isLoading: true });
        Frames(1);
    }

    /// <summary>A message as a page of <paramref name="pageUrl"/> sends it.</summary>
    public static WebViewMessage Message(string url, string? pageUrl) => WebViewMessage.Parse(url, WebView.Scheme, pageUrl)!;

    public override void Dispose()
    {
        GameEventCenter.RemoveListener(GameEvent.BuiltInWebView_OnReceivedMessage, onMessage);
        servers.Dispose();
        base.Dispose();
    }
}
