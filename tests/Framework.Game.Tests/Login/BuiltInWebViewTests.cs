/*
 * Drives the built-in web module through its real buttons and taps, against the web content the
 * harness serves. Loading takes frames, so a test runs Settle, RunUntil or Frames before it looks
 * at the page. Request counts are taken before an action and compared afterwards, which tells a
 * real fetch from none. Closing is seen both in IsOpen and in the harness's count of closes.
 */
using Framework.Launcher.UI;
using Engine.UI;
using Framework.Game.Login;
using Framework.Game.UI;
using static Framework.Game.Tests.Login.WebModuleHarness;

namespace Framework.Game.Tests.Login;

public sealed class BuiltInWebViewTests : IDisposable
{
    readonly WebModuleHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void The_module_shows_its_page_over_the_placeholder_and_its_buttons_move_through_the_history_and_close_it()
    {
        ProxyBuiltInWebModule.Open(h.Url("/index.html?token=SECRET"));
        Assert.Equal(UILayerType.WebScreen, Modules.uiInfoDic[BuiltInWebView.NAME]);
        var go = Modules.GetModuleByName(BuiltInWebView.NAME)!;
        Assert.NotNull(go.GetComponentsInChildren<BoxCollider>(true).FirstOrDefault(c => c.gameObject.name.StartsWith("ModuleBgBoxCollider")));
        var view = View!;
        Assert.Same(Screen_.subview_UISprite!.gameObject, view.gameObject);
        Assert.Equal((true, true, true, false, false), (view.zoomEnable, view.useWideViewPort, view.loadWithOverviewMode, view.showSpinnerWhenLoading, view.immersiveMode));
        // The view exists as soon as the module opens but stays hidden until its first load has
        // settled.
        Assert.False(view.isShown);
        h.Settle();
        Assert.True(view.isShown);
        var placeholder = Screen_.subview_UISprite!.ScreenRect;
        Assert.Equal(placeholder, view.ScreenRect);
        // The logged address ends before the query, so the token in it must not appear in a
        // console line.
        Assert.Contains("GuideWisp URL:" + h.Url("/index.html"), h.Lines);
        Assert.DoesNotContain(h.Lines, l => l.Contains("SECRET"));

        // A second page gives the history two entries, so back must return to index.html with its
        // query intact and forward to news.html.
        view.Load(h.Url("/news.html"));
        h.Settle();
        UICamera.Notify(Screen_.GoBackBtn_UIButton!);
        h.Settle();
        Assert.Equal(h.Url("/index.html?token=SECRET"), view.currentUrl);
        UICamera.Notify(Screen_.GoForwardBtn_UIButton!);
        h.Settle();
        Assert.Equal(h.Url("/news.html"), view.currentUrl);
        // Counted after the back and forward steps, so the refresh alone accounts for the one
        // extra request.
        int asked = h.Web.Requests.Count(p => p == "/news.html");
        UICamera.Notify(Screen_.RefreshBtn_UIButton!);
        h.Settle();
        Assert.Equal(asked + 1, h.Web.Requests.Count(p => p == "/news.html"));

        UICamera.Notify(Screen_.CloseBtn_UIButton!);
        Assert.False(IsOpen);
        Assert.Equal(1, h.Closes);
        h.Frames(1);
        // The module counts as closed at once, but its view is only gone after a frame has run.
        Assert.False(view);
    }

    [Fact]
    public void A_failed_load_is_logged_and_shown_and_without_an_active_placeholder_nothing_loads()
    {
        h.Web.Put("/gone.html", "<title>gone</title>", status: 404);
        ProxyBuiltInWebModule.Open(h.Url("/gone.html"));
        h.Settle();
        Assert.True(View!.isShown);
        Assert.Contains("BuiltInWebView: the page did not load: HTTP/1.1 404 Not Found", h.Lines);
        ProxyBuiltInWebModule.Close();

        var go = Modules.OpenFunModule(BuiltInWebView.NAME, UILayerType.WebScreen, true, true, false)!;
        // The placeholder has to be inactive before the controller's Open runs. Then no view is
        // created and nothing is requested, yet the module stays open and its close button still
        // works.
        go.transform.Find("Content/subview")!.gameObject.SetActive(false);
        int asked = h.Web.Requests.Count;
        go.GetMissingComponent<BuiltInWebViewController>().Open(h.Url("/index.html"));
        h.Frames(3);
        Assert.Null(View);
        Assert.Equal(asked, h.Web.Requests.Count);
        Assert.True(IsOpen);
        UICamera.Notify(Screen_.CloseBtn_UIButton!);
        Assert.False(IsOpen);
    }

    [Fact]
    public void Page_messages_reach_the_bus_as_they_came_and_the_mask_closes_the_module()
    {
        // The page redirects itself to a webview address, which arrives as a message instead of a
        // page. The host part becomes Path, the percent-encoded argument arrives decoded, and
        // PageUrl keeps the sending page's query.
        h.Web.Put("/send.html", "<meta http-equiv=refresh content=\"0;url=webview://hello?who=%E6%88%91\"><p>hi</p>");
        ProxyBuiltInWebModule.Open(h.Url("/send.html?a=1"));
        h.RunUntil(() => h.Published.Count == 1);
        var m = h.Published[0];
        Assert.Equal(("hello", "我", h.Url("/send.html?a=1")), (m.Path, m.Args["who"], m.PageUrl));
        Assert.True(IsOpen);

        // A tap on the page itself reaches the web view, not the mask under it; a tap beside it closes the module.
        h.Frames(30, 1 / 60.0);
        h.Camera.Tap(View!.ScreenRect.center);
        h.Frames(2);
        Assert.True(IsOpen);
        h.Camera.Tap(new System.Numerics.Vector2(5, 5));
        h.Frames(2);
        Assert.False(IsOpen);
        Assert.Equal(1, h.Closes);
    }
}
