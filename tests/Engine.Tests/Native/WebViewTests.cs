/*
 * Runs the web view on the test frame loop against a local web server, and checks its loading,
 * history, messages, drawing and input. The constructor hooks both events to the loads and
 * messages lists, which the tests then read. LoadAndWait starts a load and uses Until to step
 * frames until a completion is reported. WordOf finds drawn text so that a link can be clicked
 * where it appears, which needs the view to be shown first.
 */
using System.Numerics;
using DevServers.Web;
using Engine.Core;
using Engine.Native;
using Engine.Net;
using Engine.Rendering;
using Engine.Tests.UI;
using Engine.UI;
using Testing;

namespace Engine.Tests.Native;

/// <summary>The web view on a frame loop, loading from the local web server.</summary>
public sealed class WebViewTests : UITestBase
{
    readonly LocalServers servers = new();
    readonly WebPageServer web;
    readonly WebView view;
    readonly List<(bool ok, string message)> loads = new();
    readonly List<WebViewMessage> messages = new();

    public WebViewTests()
    {
        web = servers.Web();
        view = new GameObject("View").AddComponent<WebView>();
        view.OnLoadComplete += (_, ok, m) => loads.Add((ok, m));
        view.OnReceivedMessage += (_, m) => messages.Add(m);
    }

    public override void Dispose()
    {
        base.Dispose();
        servers.Dispose();
    }

    string Url(string path) => web.BaseUrl + path;

    void Until(Func<bool> done)
    {
        // Requests take real time while frames take almost none, so the loop waits for network
        // activity between frames; otherwise 600 frames could pass before the server answers.
        for (int i = 0; i < 600 && !done(); i++)
        {
            if (WebRequest.RunningCount > 0) WebRequest.WaitForActivity(WebRequest.Activity, 20);
            Frame();
        }
        Assert.True(done(), "the web view did not get there");
    }

    void LoadAndWait(Action start)
    {
        // Counted before the start, so a load that fails inside the call itself is noticed too.
        int before = loads.Count;
        start();
        Until(() => loads.Count > before);
    }

    [Fact]
    public void Pages_load_over_http_with_their_redirects_and_move_through_the_history()
    {
        LoadAndWait(() => view.Load(Url("/index.html")));
        Assert.Equal((true, ""), loads[^1]);
        Assert.Equal("晨风镇公告 Town notice board", view.page!.Title);
        Assert.DoesNotContain("never run", view.page.Text);
        view.Show();
        Frame();

        // A link leads on; a redirect is followed and its end is what the history keeps.
        Assert.True(view.Click(WordOf("周")));
        Until(() => view.currentUrl == Url("/news.html"));
        LoadAndWait(() => view.Load(Url("/go/help")));
        // /go/help is absent, as its redirect ended at /help.html.
        Assert.Equal([Url("/index.html"), Url("/news.html"), Url("/help.html")], view.History);
        Assert.Equal("新手指南 Beginner's guide", view.page!.Title);

        LoadAndWait(view.GoBack);
        LoadAndWait(view.GoBack);
        // Two steps back from the third entry reach the first, so only forward is left.
        Assert.Equal((Url("/index.html"), false, true), (view.currentUrl, view.CanGoBack, view.CanGoForward));
        // At the first entry there is nowhere to go, so no load may start.
        view.GoBack();
        Assert.False(view.isLoading);
        LoadAndWait(view.GoForward);
        Assert.Equal(Url("/news.html"), view.currentUrl);

        // The server's own request count shows that a reload fetches the page again, while the
        // history keeps its three entries.
        int asked = web.Requests.Count(p => p == "/news.html");
        LoadAndWait(view.Reload);
        Assert.Equal(asked + 1, web.Requests.Count(p => p == "/news.html"));
        Assert.Equal(3, view.History.Count);

        // A new page from the middle of the history drops the pages ahead.
        LoadAndWait(() => view.Load(Url("/index.html")));
        // The view stood on the second entry, so the guide is dropped and the new page takes its
        // place, again giving three.
        Assert.Equal([Url("/index.html"), Url("/news.html"), Url("/index.html")], view.History);
        Assert.False(view.CanGoForward);
    }

    Vector2 WordOf(string text)
    {
        Frame();
        // Page text is drawn one character at a time, so only the first character is looked for.
        // The first match in the frame is taken, so that character must not appear earlier in the
        // page.
        var drawn = renderer.LastFrame.First(c => c.Kind == DrawKind.Text && c.Text == text[..1]);
        return drawn.Rect.center;
    }

    [Fact]
    public void A_failed_load_ends_as_a_failure_with_an_error_page_and_logs_no_query()
    {
        web.Put("/gone.html", "<title>gone</title>", status: 404);
        using var log = new LogCapture();
        LoadAndWait(() => view.Load(Url("/gone.html?token=SECRET")));
        Assert.Equal((false, "HTTP/1.1 404 Not Found"), loads[^1]);
        Assert.Contains("the page did not load", view.page!.Title);
        // The error page takes over the title and text, but the view still reports the address
        // that was asked for, query included.
        Assert.Equal(Url("/gone.html?token=SECRET"), view.currentUrl);

        LoadAndWait(() => view.Load("http://127.0.0.1:" + LocalServers.ClosedPort() + "/x?token=SECRET"));
        Assert.False(loads[^1].ok);

        web.Hang("/slow.html");
        view.loadTimeoutSeconds = 1;
        LoadAndWait(() => view.Load(Url("/slow.html")));
        Assert.Equal((false, "Request timeout"), loads[^1]);

        LoadAndWait(() => view.Load("file:///etc/passwd"));
        Assert.False(loads[^1].ok);
        // Each of the four failed loads has its own history entry, even the file address.
        Assert.Equal(4, view.History.Count);
        Assert.DoesNotContain(log.Lines, l => l.Contains("SECRET"));
        // The log names the path that failed, while the check above makes sure the query with its
        // token stays out.
        Assert.Contains(log.Lines, l => l.Contains("/gone.html did not load"));
    }

    [Fact]
    public void Pages_send_messages_by_refresh_redirect_and_link_with_their_own_address()
    {
        web.Put("/done.html", "<title>QQ</title><meta http-equiv=refresh content=\"0;url=webview://logincallback?msg=%7B%22code%22%3A0%7D\"><p><a href=\"webview://close?why=%E5%A5%BD\">x</a></p>");
        LoadAndWait(() => view.Load(Url("/done.html?deviceId=1")));
        Until(() => messages.Count == 1);
        var m = messages[0];
        Assert.Equal(("logincallback", "{\"code\":0}", Url("/done.html?deviceId=1")), (m.Path, m.Args["msg"], m.PageUrl));
        // The refresh to a message leaves the page and its history as they were.
        Frames(3);
        Assert.Equal([Url("/done.html?deviceId=1")], view.History);

        view.Show();
        Assert.True(view.Click(WordOf("x")));
        // The message is there as soon as Click returns; no frame is run in between.
        Assert.Equal(("close", "好"), (messages[1].Path, messages[1].Args["why"]));

        web.Redirect("/jump", "webview://jumped?to=1");
        view.Load(Url("/jump"));
        Until(() => messages.Count == 3);
        // A redirect to a message names the redirecting address as its page, not the page still
        // shown.
        Assert.Equal(("jumped", Url("/jump")), (messages[2].Path, messages[2].PageUrl));
        // Only the first page counts as a load: neither the messages nor the redirect that ended
        // in one reports a completion.
        Assert.Single(loads);
    }

    [Fact]
    public void A_shown_view_draws_inside_its_insets_over_the_ui_and_takes_the_pointer_there()
    {
        var button = Rect("Button", null, 200, 100);
        BoxCollider.AddTo(button.gameObject);
        var clicks = 0;
        button.gameObject.AddComponent<UIEventTrigger>().onClick.Add(() => clicks++);
        // The order is top, left, bottom, right. On the 960 by 600 screen that leaves x 200, y
        // 100, width 960 - 260 = 700 and height 600 - 150 = 450.
        view.insets = new WebViewEdgeInsets(100, 200, 50, 60);
        LoadAndWait(() => view.Load(Url("/index.html")));
        Frame();
        // A loaded page is not drawn until Show is called.
        Assert.DoesNotContain(renderer.LastFrame, c => c.Text == view.page!.Title);

        bool finished = false;
        // Without a fade or an edge the view is fully opaque from the first frame, yet the
        // callback still waits out the 0.4 seconds: not called after three frames of 0.1, called
        // after the fourth.
        Assert.True(view.Show(false, WebViewTransitionEdge.None, 0.4f, () => finished = true));
        Frame(0.1);
        Assert.Equal(1f, view.alpha);
        var area = new Rect(200, 100, 960 - 260, 600 - 150);
        Assert.Equal(area, view.ScreenRect);
        var title = renderer.LastFrame.Single(c => c.Text == view.page!.Title);
        Assert.True(area.Contains(new Vector2(title.Rect.x, title.Rect.y)));
        Assert.Contains(renderer.LastFrame, c => c.Kind == DrawKind.Text && c.Text == "晨" && area.Contains(c.Rect.center));
        // The view draws after the UI: its paper comes after the button.
        var drawn = renderer.LastFrame.ToList();
        Assert.True(drawn.FindIndex(c => c.Kind == DrawKind.Rect && c.Rect.Equals(area)) > drawn.FindIndex(c => c.Kind == DrawKind.Rect && c.Rect.width == 200));
        Frames(2, 0.1);
        Assert.False(finished);
        Frame(0.1);
        Assert.True(finished);

        // The button lies under the view at this point, so the view must swallow the tap; the same
        // tap after Hide reaches the button.
        camera.Tap(At(0, 0));
        Frames(2);
        Assert.Equal(0, clicks);
        Assert.True(view.Hide());
        Frame();
        camera.Tap(At(0, 0));
        Frames(2);
        Assert.Equal(1, clicks);
        Assert.DoesNotContain(renderer.LastFrame, c => c.Text == view.page!.Title);
    }

    /// <summary>
    /// Fractions are cut off, not rounded (10.9 gives 10, 239.99 gives 239), with no scaling by
    /// screen density. The second argument makes no difference to the result.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, 10.9f, 10)]
    [InlineData(RuntimePlatform.Android, 10.1f, 10)]
    [InlineData(RuntimePlatform.Android, 160f, 160)]
    [InlineData(RuntimePlatform.WindowsPlayer, 239.99f, 239)]
    [InlineData(RuntimePlatform.IPhonePlayer, 10.9f, 10)]
    public void Pixels_become_the_platform_units(RuntimePlatform platform, float pixels, int units)
    {
        Assert.Equal(units, WebView.ConvertPixelToPoint(pixels, true, platform));
        Assert.Equal(units, WebView.ConvertPixelToPoint(pixels, false, platform));
    }
}
