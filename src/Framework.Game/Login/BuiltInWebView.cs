using Engine.Core;
using Engine.Native;
using Engine.UI;
using Framework.Game.Events;
using Framework.Game.UI;
using Framework.Launcher.Logging;
using Framework.Launcher.Services;
using Framework.Launcher.UI;

namespace Framework.Game.Login;

/// <summary>The static entry of the built-in web view module: a page over the placeholder of its screen, with
/// buttons to close it, reload it and go back and forward, on the web screen layer over a mask that closes it.</summary>
public static class ProxyBuiltInWebModule
{
    /// <summary>What the web module works with: the module manager that opens it; and what it tells: each close of
    /// the module, however it closed (its button, its mask, <see cref="Close"/>, a close of every module).</summary>
    public sealed class Services(UIModuleManager modules)
    {
        public UIModuleManager Modules => modules;

        /// <summary>Opens the module on a page.</summary>
        public void Open(string url)
        {
            var go = modules.OpenFunModule(BuiltInWebView.NAME, UILayerType.WebScreen, true, true, false);
            if (go == null) return;
            var controller = go.GetMissingComponent<BuiltInWebViewController>();
            controller.Use(this);
            controller.Open(url);
        }

        public void Close() => modules.CloseModule(BuiltInWebView.NAME, true);

        /// <summary>The module closed.</summary>
        public event Action? Closed;

        internal void RaiseClosed()
        {
            try { Closed?.Invoke(); }
            catch (Exception e) { GameDebug.LogException(e); }
        }
    }

    /// <summary>The run's web module services (the run's composition makes them).</summary>
    public static Services S => HostServices.Current.Get<Services>();

    /// <summary>The run's services when they were made (nothing can have heard a close before), else none.</summary>
    internal static Services? Made => HostServices.CurrentOrNull?.Find<Services>();

    /// <summary>Opens the module on a page (<c>OpenFunModule</c> on the web screen layer with a mask that closes it),
    /// and the page in its controller.</summary>
    public static void Open(string url) => S.Open(url);

    public static void Close() => S.Close();
}

/// <summary>The web module's screen: the sprite that marks the page's area and the button bar.</summary>
public sealed class BuiltInWebView : BaseView
{
    public const string NAME = "UI/SdkAcccountPrefabs/BuiltInWebModule/BuiltInWebView.prefab";

    public UISprite? subview_UISprite;
    public UIButton? CloseBtn_UIButton;
    public UIButton? GoBackBtn_UIButton;
    public UIButton? GoForwardBtn_UIButton;
    public UIButton? RefreshBtn_UIButton;
    public GameObject? Bottom;

    protected override void InitElementBinding()
    {
        subview_UISprite = GameObjectExt.FindScript<UISprite>(gameObject, "Content/subview");
        CloseBtn_UIButton = GameObjectExt.FindScript<UIButton>(gameObject, "Content/Bottom/CloseBtn");
        GoBackBtn_UIButton = GameObjectExt.FindScript<UIButton>(gameObject, "Content/Bottom/GoBackBtn");
        GoForwardBtn_UIButton = GameObjectExt.FindScript<UIButton>(gameObject, "Content/Bottom/GoForwardBtn");
        RefreshBtn_UIButton = GameObjectExt.FindScript<UIButton>(gameObject, "Content/Bottom/RefreshBtn");
        Bottom = gameObject?.transform.Find("Content/Bottom")?.gameObject;
    }
}

/// <summary>
/// The web module's controller: puts a web view over the placeholder, loads the page, shows the view once the load
/// ends (a failed one too, after logging it) and publishes every message of the page on the event bus; listeners
/// decide what a message means. Its buttons close the module, reload, and go back and forward.
/// </summary>
public sealed class BuiltInWebViewController : MonoViewController<BuiltInWebView>
{
    /// <summary>The web view of the module; none before <see cref="Open"/> and after disposal.</summary>
    public WebView? _uniWebView;

    ProxyBuiltInWebModule.Services? _services;
    bool _closed;

    /// <summary>Hands the controller the web module's services it reports its close to (the module's opener does).</summary>
    public void Use(ProxyBuiltInWebModule.Services services) => _services = services;

    ProxyBuiltInWebModule.Services? Services => _services ??= ProxyBuiltInWebModule.Made;

    protected override void RegisterEvent()
    {
        var v = _view!;
        EventDelegate.Set(v.CloseBtn_UIButton?.onClick!, OnClickCloseButton);
        EventDelegate.Set(v.RefreshBtn_UIButton?.onClick!, OnRefreshBtnClick);
        EventDelegate.Set(v.GoBackBtn_UIButton?.onClick!, OnGoBackBtnClick);
        EventDelegate.Set(v.GoForwardBtn_UIButton?.onClick!, OnGoForwardBtnClick);
    }

    /// <summary>Creates the web view over the placeholder and loads the page; without a placeholder that is active
    /// and enabled nothing is created or loaded, and the module stays with its buttons.</summary>
    public void Open(string url)
    {
        _closed = false;
        // The query of a page's address may carry device ids or tokens: the log shows the address without it.
        GameDebug.Log("GuideWisp URL:" + WebView.Loggable(url));
        var view = UniWebViewExtHelper.CreateUniWebView(_view?.subview_UISprite, url);
        if (view == null) return;
        if (_uniWebView != null && _uniWebView != view) Detach(_uniWebView);
        _uniWebView = view;
        view.OnLoadComplete -= OnLoadComplete;
        view.OnLoadComplete += OnLoadComplete;
        view.OnReceivedMessage -= OnReceivedMessage;
        view.OnReceivedMessage += OnReceivedMessage;
        view.zoomEnable = true;
        view.SetUseWideViewPort(true);
        view.SetLoadWithOverviewMode(true);
        view.Load();
    }

    void OnLoadComplete(WebView view, bool success, string message)
    {
        if (!success) GameDebug.Log("BuiltInWebView: the page did not load: " + message);
        if (_uniWebView != null && _uniWebView) _uniWebView.Show(false, WebViewTransitionEdge.None, 0.4f, null);
    }

    void OnReceivedMessage(WebView view, WebViewMessage message) => GameEventCenter.SendEvent(GameEvent.BuiltInWebView_OnReceivedMessage, message);

    public void OnClickCloseButton()
    {
        if (Services is { } services) services.Close();
        else ProxyBuiltInWebModule.Close();
    }
    public void OnRefreshBtnClick() => _uniWebView?.Reload();
    public void OnGoBackBtnClick() => _uniWebView?.GoBack();
    public void OnGoForwardBtnClick() => _uniWebView?.GoForward();

    void Detach(WebView view)
    {
        if (!view) return;
        view.OnLoadComplete -= OnLoadComplete;
        view.OnReceivedMessage -= OnReceivedMessage;
    }

    protected override void OnDispose()
    {
        if (_uniWebView != null) Detach(_uniWebView);
        _uniWebView = null;
        TellClosed();
    }

    // A module destroyed without its close (the game root going) is closed all the same.
    protected override void OnDestroy() => TellClosed();

    void TellClosed()
    {
        if (_closed) return;
        _closed = true;
        Services?.RaiseClosed();
    }
}
