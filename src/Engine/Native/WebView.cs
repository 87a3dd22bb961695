using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Net;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Native;

/// <summary>The distances of a web view's sides from the screen's sides, in the platform's units (see
/// <see cref="WebView.ConvertPixelToPoint(float, bool)"/>).</summary>
public readonly record struct WebViewEdgeInsets(int top, int left, int bottom, int right);

/// <summary>The screen side a web view slides in from, or none.</summary>
public enum WebViewTransitionEdge { None, Top, Left, Bottom, Right }

/// <summary>
/// The platform's web view, as the phone's system view would be, on an object of the scene. It loads pages over
/// HTTP (redirects followed, at most <see cref="MaxPageBytes"/> a page, <see cref="LoadTimeoutSeconds"/> a load),
/// keeps their history (load, reload, back, forward), and tells each load's end with a success flag and a message.
/// It lies over the UI, inside its insets from the screen's sides, once shown: a panel with the page's title and
/// address, and its text with its links (no browser engine: no script, no style, no image). A page talks to the game
/// by navigating to an address of <see cref="Scheme"/> (a link, a refresh or an HTTP redirect): that address is no
/// page but a <see cref="WebViewMessage"/>, raised with the address of the page that sent it. Only http and https
/// pages load. Addresses are logged without their query.
/// </summary>
public sealed class WebView : MonoBehaviour, IScreenOverlay
{
    /// <summary>The scheme of the addresses through which pages send messages.</summary>
    public const string Scheme = "webview";
    public const int MaxPageBytes = 1024 * 1024;
    public const int LoadTimeoutSeconds = 30;
    /// <summary>The longest wait a page's refresh may ask for; a longer one is not followed.</summary>
    public const double MaxRefreshSeconds = 600;
    /// <summary>Redirects a load follows before it fails.</summary>
    public const int MaxRedirects = 10;

    /// <summary>Seconds a load may take before it fails (default <see cref="LoadTimeoutSeconds"/>).</summary>
    public int loadTimeoutSeconds = LoadTimeoutSeconds;

    // ---- settings ----

    /// <summary>Where the view lies, as distances from the screen's sides in the platform's units.</summary>
    public WebViewEdgeInsets insets;
    /// <summary>The address <see cref="Load"/> loads; set to the shown page's address after each load.</summary>
    public string? url;
    public bool showSpinnerWhenLoading = true;
    public bool immersiveMode = true;
    /// <summary>Recorded only: the page is drawn at one size.</summary>
    public bool zoomEnable;
    /// <summary>Recorded only.</summary>
    public bool useWideViewPort;
    /// <summary>Recorded only.</summary>
    public bool loadWithOverviewMode;

    /// <summary>Each load's end: the view, whether the page came, and the failure's text ("" on success).</summary>
    public event Action<WebView, bool, string>? OnLoadComplete;
    /// <summary>A message a page sent.</summary>
    public event Action<WebView, WebViewMessage>? OnReceivedMessage;

    public void SetShowSpinnerWhenLoading(bool show) => showSpinnerWhenLoading = show;
    public void SetUseWideViewPort(bool use) => useWideViewPort = use;
    public void SetLoadWithOverviewMode(bool use) => loadWithOverviewMode = use;

    // ---- history ----

    enum Navigation { New, Replace, Move }

    readonly List<string> history = new();
    int index = -1;
    WebRequest? request;
    string? requestUrl;
    Navigation requestKind;
    int requestTarget;
    int redirects;
    WebRefresh? refreshDue;
    double refreshLeft;

    /// <summary>The page shown (or its error page), none before the first load ends.</summary>
    public WebPage? page { get; private set; }
    /// <summary>The address of the page shown.</summary>
    public string? currentUrl => index >= 0 ? history[index] : null;
    public bool isLoading => request != null;
    public bool CanGoBack => index > 0;
    public bool CanGoForward => index >= 0 && index < history.Count - 1;
    /// <summary>The addresses of the history, oldest first.</summary>
    public IReadOnlyList<string> History => history;

    /// <summary>Loads <paramref name="address"/> (or <see cref="url"/> when none is given) as a new history entry.</summary>
    public void Load(string? address = null) => Navigate(address ?? url, Navigation.New, 0, currentUrl);

    /// <summary>Loads the page shown again.</summary>
    public void Reload()
    {
        if (currentUrl is { } u) Navigate(u, Navigation.Replace, index, currentUrl);
        else if (requestUrl != null) Navigate(requestUrl, requestKind, requestTarget, null);
    }

    public void GoBack()
    {
        if (CanGoBack) Navigate(history[index - 1], Navigation.Move, index - 1, currentUrl);
    }

    public void GoForward()
    {
        if (CanGoForward) Navigate(history[index + 1], Navigation.Move, index + 1, currentUrl);
    }

    /// <summary>Stops the load that runs; the page shown stays.</summary>
    public void Stop()
    {
        request?.Abort();
        request?.Dispose();
        request = null;
    }

    void Navigate(string? address, Navigation kind, int target, string? from)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            Debug.LogWarning("WebView: no address to load");
            return;
        }
        address = address.Trim();
        if (IsMessage(address))
        {
            Send(address, from);
            return;
        }
        Stop();
        refreshDue = null;
        requestKind = kind;
        requestTarget = target;
        redirects = 0;
        Request(address);
    }

    void Request(string address)
    {
        requestUrl = address;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(address, WebPage.Message("无法打开网页", "只能打开 http 或 https 网址 (only http and https addresses open)"), false,
                "unsupported address " + Loggable(address));
            return;
        }
        // Redirects are read here: one may lead to a message, and the page's address is where they end.
        request = new WebRequest(uri.AbsoluteUri) { timeout = loadTimeoutSeconds, maxBodySize = MaxPageBytes, followRedirects = false };
        request.SendWebRequest();
    }

    static bool IsMessage(string address) => address.StartsWith(Scheme + ":", StringComparison.OrdinalIgnoreCase);

    void Send(string address, string? from)
    {
        var message = WebViewMessage.Parse(address, Scheme, from);
        if (message == null)
        {
            Debug.LogWarning($"WebView: a message of {address.Length} characters is longer than {WebViewMessage.MaxLength}; dropped");
            return;
        }
        try { OnReceivedMessage?.Invoke(this, message); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    protected internal override void Update()
    {
        if (request is { isDone: true } done) Answered(done);
        if (refreshDue is { } r && request == null)
        {
            refreshLeft -= Time.unscaledDeltaTime;
            if (refreshLeft <= 0)
            {
                refreshDue = null;
                string target = Resolve(currentUrl, r.Url) ?? r.Url;
                Navigate(target, Navigation.Replace, index, currentUrl);
            }
        }
        StepShow();
        TakePointer();
    }

    void Answered(WebRequest r)
    {
        request = null;
        string address = requestUrl ?? r.url;
        using (r)
        {
            long status = r.responseCode;
            if (!r.isNetworkError && status is >= 300 and < 400 && r.GetResponseHeader("Location") is { Length: > 0 } location)
            {
                string? next = Resolve(address, location.Trim());
                if (next != null && IsMessage(next))
                {
                    // A redirect to the view's own scheme: the page at the address asked for sends a message.
                    requestUrl = null;
                    Send(next, address);
                    return;
                }
                if (next == null || ++redirects > MaxRedirects)
                {
                    string why = next == null ? "a redirect to an address that does not open" : $"more than {MaxRedirects} redirects";
                    Finish(address, WebPage.Message("网页无法打开 (the page did not load)", why), false, why);
                    return;
                }
                Request(next);
                return;
            }
            if (r.isNetworkError || r.isHttpError)
            {
                string why = Scrub(r.error ?? "the page did not load", r.url);
                Finish(address, WebPage.Message("网页无法打开 (the page did not load)", why), false, why);
                return;
            }
            WebPage shown;
            try { shown = WebPage.Read(Encoding.UTF8.GetString(r.bytes ?? []), r.GetResponseHeader("Content-Type")); }
            catch (Exception e)
            {
                // The reader takes any text; this is a fault of ours, shown as a failed load.
                Debug.LogException(e, this);
                Finish(address, WebPage.Message("网页无法打开 (the page did not load)", "unreadable page"), false, "unreadable page");
                return;
            }
            Finish(address, shown, true, "");
        }
    }

    void Finish(string address, WebPage shown, bool success, string message)
    {
        switch (requestKind)
        {
            case Navigation.New:
                if (index < history.Count - 1) history.RemoveRange(index + 1, history.Count - index - 1);
                history.Add(address);
                index = history.Count - 1;
                break;
            case Navigation.Replace:
            case Navigation.Move:
                if (requestTarget >= 0 && requestTarget < history.Count) { index = requestTarget; history[index] = address; }
                else { history.Add(address); index = history.Count - 1; }
                break;
        }
        url = address;
        requestUrl = null;
        page = shown;
        layout = null;
        if (success && shown.Refresh is { } refresh && refresh.Seconds <= MaxRefreshSeconds)
        {
            refreshDue = refresh;
            refreshLeft = refresh.Seconds;
        }
        if (!success) Debug.LogWarning("WebView: " + Loggable(address) + " did not load: " + message);
        try { OnLoadComplete?.Invoke(this, success, message); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    /// <summary>An address as logs show it: without its query and fragment.</summary>
    public static string Loggable(string? address)
    {
        if (string.IsNullOrEmpty(address)) return "";
        int cut = address.IndexOfAny(['?', '#']);
        return cut < 0 ? address : address[..cut];
    }

    static string Scrub(string error, string address) =>
        address.IndexOfAny(['?', '#']) < 0 ? error : error.Replace(address, Loggable(address), StringComparison.Ordinal);

    /// <summary>A link's address against the page's, or none when it cannot be read.</summary>
    static string? Resolve(string? baseUrl, string href)
    {
        if (IsMessage(href)) return href;
        if (Uri.TryCreate(href, UriKind.Absolute, out var abs) && abs.Scheme is "http" or "https") return abs.AbsoluteUri;
        if (baseUrl != null && Uri.TryCreate(baseUrl, UriKind.Absolute, out var b) && Uri.TryCreate(b, href, out var rel)) return rel.AbsoluteUri;
        return null;
    }

    // ---- showing ----

    bool shown;
    float showFrom, showTo = 1, showTime, showDuration;
    WebViewTransitionEdge showEdge;
    Action? showFinished;
    bool transitioning;
    float visibleAlpha;

    /// <summary>Whether the view is shown (or showing).</summary>
    public bool isShown => shown;
    /// <summary>The view's opacity now (0 hidden, 1 shown).</summary>
    public float alpha => visibleAlpha;

    /// <summary>Shows the view: faded in or not, slid in from an edge or not, over <paramref name="duration"/>
    /// seconds, after which <paramref name="finishAction"/> runs. Answers false when it is shown already.</summary>
    public bool Show(bool fade = false, WebViewTransitionEdge edge = WebViewTransitionEdge.None, float duration = 0.4f, Action? finishAction = null)
    {
        if (shown) return false;
        shown = true;
        StartTransition(fade ? 0 : 1, 1, edge, duration, finishAction);
        return true;
    }

    /// <summary>Hides the view the same way; false when it is hidden already.</summary>
    public bool Hide(bool fade = false, WebViewTransitionEdge edge = WebViewTransitionEdge.None, float duration = 0.4f, Action? finishAction = null)
    {
        if (!shown) return false;
        shown = false;
        // Without a fade or a slide the view goes at once; the finish still comes after the duration.
        bool animated = fade || edge != WebViewTransitionEdge.None;
        StartTransition(animated ? 1 : 0, fade || !animated ? 0 : 1, edge, duration, finishAction);
        return true;
    }

    void StartTransition(float from, float to, WebViewTransitionEdge edge, float duration, Action? finished)
    {
        showFrom = from;
        showTo = to;
        showEdge = edge;
        showTime = 0;
        showDuration = Math.Max(0, duration);
        showFinished = finished;
        visibleAlpha = from;
        transitioning = true;
        if (showDuration == 0) EndTransition();
    }

    void StepShow()
    {
        if (!transitioning) return;
        showTime += Time.unscaledDeltaTime;
        float t = showDuration <= 0 ? 1 : Math.Clamp(showTime / showDuration, 0, 1);
        visibleAlpha = showFrom + (showTo - showFrom) * t;
        if (t >= 1) EndTransition();
    }

    void EndTransition()
    {
        showTime = showDuration;
        transitioning = false;
        visibleAlpha = shown ? 1 : 0;
        showEdge = WebViewTransitionEdge.None;
        var done = showFinished;
        showFinished = null;
        try { done?.Invoke(); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    // ---- units and place ----

    /// <summary>The platform's size of a screen pixel distance for the insets: whole pixels (fractions cut off) on
    /// Android and the desktop, points on iOS (pixels over the screen's scale).</summary>
    public static int ConvertPixelToPoint(float num, bool height) => ConvertPixelToPoint(num, height, Application.platform);

    public static int ConvertPixelToPoint(float num, bool height, RuntimePlatform platform) =>
        platform == RuntimePlatform.IPhonePlayer ? (int)(num / PixelsPerPoint(platform)) : (int)num;

    /// <summary>Screen pixels per inset unit: the iOS screen's scale (its dots per inch over 163, whole, at least 1),
    /// 1 elsewhere.</summary>
    public static float PixelsPerPoint(RuntimePlatform platform) =>
        platform == RuntimePlatform.IPhonePlayer ? Math.Max(1, MathF.Round(Screen.dpi / 163f)) : 1;

    /// <summary>The view's rectangle on the screen in pixels (top-left origin) as its insets place it, before any
    /// slide; empty when the insets leave no room.</summary>
    public Rect ScreenRect
    {
        get
        {
            float s = PixelsPerPoint(Application.platform);
            float left = insets.left * s, top = insets.top * s;
            float w = Screen.width - left - insets.right * s, h = Screen.height - top - insets.bottom * s;
            return new Rect(left, top, Math.Max(0, w), Math.Max(0, h));
        }
    }

    Rect DrawnRect
    {
        get
        {
            var r = ScreenRect;
            if (!transitioning || showEdge == WebViewTransitionEdge.None || showDuration <= 0) return r;
            float t = Math.Clamp(showTime / showDuration, 0, 1);
            float away = shown ? 1 - t : t;
            switch (showEdge)
            {
                case WebViewTransitionEdge.Top: r.y -= away * (r.y + r.height); break;
                case WebViewTransitionEdge.Bottom: r.y += away * (Screen.height - r.y); break;
                case WebViewTransitionEdge.Left: r.x -= away * (r.x + r.width); break;
                case WebViewTransitionEdge.Right: r.x += away * (Screen.width - r.x); break;
            }
            return r;
        }
    }

    bool Visible => isActiveAndEnabled && visibleAlpha > 0.001f && (shown || transitioning);

    public bool Covers(Vector2 screenPoint) => Visible && DrawnRect.Contains(screenPoint);

    // ---- the pointer: links ----

    bool pressedInside;
    Vector2 pressedAt;

    void TakePointer()
    {
        if (!Visible) { pressedInside = false; return; }
        var p = Input.mousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            pressedInside = DrawnRect.Contains(p);
            pressedAt = p;
        }
        if (Input.GetMouseButtonUp(0) && pressedInside)
        {
            pressedInside = false;
            if (Vector2.Distance(p, pressedAt) < 10) Click(p);
        }
    }

    /// <summary>A click at a screen point: a link there is followed.</summary>
    public bool Click(Vector2 screenPoint)
    {
        if (!Visible || LinkAt(screenPoint) is not { } href) return false;
        if (Resolve(currentUrl, href) is not { } target)
        {
            Debug.LogWarning("WebView: a link that leads nowhere: " + Loggable(href));
            return false;
        }
        Navigate(target, Navigation.New, 0, currentUrl);
        return true;
    }

    /// <summary>The address of the link drawn at a screen point, or none.</summary>
    public string? LinkAt(Vector2 screenPoint)
    {
        if (layout == null) return null;
        foreach (var w in layout.words)
            if (w.href != null && w.rect.Contains(screenPoint)) return w.href;
        return null;
    }

    // ---- drawing ----

    const float Padding = 16, BarHeight = 56, TitleSize = 22, AddressSize = 14, TextSize = 18, HeadingSize = 24, LineGap = 6, BlockGap = 10;
    static readonly Color Paper = Color.FromBytes(250, 250, 247), Bar = Color.FromBytes(231, 234, 240), Ink = Color.FromBytes(34, 38, 46),
        Faint = Color.FromBytes(110, 118, 130), LinkInk = Color.FromBytes(28, 90, 200), Rule = Color.FromBytes(200, 205, 214);

    sealed record Word(string text, string? href, Rect rect, float size, Color color);

    sealed class Layout
    {
        public readonly List<Word> words = new();
        public Rect area;
        public float width;
    }

    Layout? layout;

    public void DrawOverlay(IRenderer r)
    {
        if (!Visible) return;
        var rect = DrawnRect;
        if (rect.width < 1 || rect.height < 1) return;
        var clipping = r as IClippingRenderer;
        clipping?.SetClip(rect);
        float a = visibleAlpha;
        r.FillRect(rect, Fade(Paper, a));
        var bar = new Rect(rect.x, rect.y, rect.width, Math.Min(BarHeight, rect.height));
        r.FillRect(bar, Fade(Bar, a));
        r.FillRect(new Rect(rect.x, bar.yMax - 1, rect.width, 1), Fade(Rule, a));
        string title = page?.Title is { Length: > 0 } t ? t : isLoading ? "正在加载… (loading)" : "";
        r.DrawText(Fit(r, title, TitleSize, rect.width - 2 * Padding), new Vector2(rect.x + Padding, rect.y + 6), TitleSize, 1, Fade(Ink, a));
        string address = Loggable(isLoading ? requestUrl : currentUrl);
        r.DrawText(Fit(r, address, AddressSize, rect.width - 2 * Padding), new Vector2(rect.x + Padding, rect.y + 34), AddressSize, 1, Fade(Faint, a));
        if (isLoading && showSpinnerWhenLoading)
            r.DrawText("…", new Vector2(rect.xMax - Padding - 20, rect.y + 6), TitleSize, 1, Fade(Faint, a));

        var area = new Rect(rect.x + Padding, bar.yMax + Padding, rect.width - 2 * Padding, rect.height - bar.height - 2 * Padding);
        if (area.width <= 0 || area.height <= 0 || page == null) return;
        if (layout == null || layout.width != area.width || layout.area.x != area.x || layout.area.y != area.y) layout = Lay(r, page, area);
        clipping?.SetClip(Intersect(area, rect));
        foreach (var w in layout.words)
        {
            if (w.rect.y > area.yMax) break;
            if (w.rect.yMax > area.yMax + w.size) continue;
            if (w.text != " ") r.DrawText(w.text, new Vector2(w.rect.x, w.rect.y), w.size, 0, Fade(w.color, a));
            if (w.href != null) r.FillRect(new Rect(w.rect.x, w.rect.yMax, w.rect.width, 1), Fade(w.color, a));
        }
        clipping?.SetClip(null);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x = Math.Max(a.x, b.x), y = Math.Max(a.y, b.y);
        return new Rect(x, y, Math.Max(0, Math.Min(a.xMax, b.xMax) - x), Math.Max(0, Math.Min(a.yMax, b.yMax) - y));
    }

    static Color Fade(Color c, float a) => new(c.r, c.g, c.b, c.a * a);

    static string Fit(IRenderer r, string text, float size, float width)
    {
        if (width <= 0 || r.MeasureText(text, size, 1).X <= width) return text;
        int n = text.Length;
        while (n > 0 && r.MeasureText(text[..n] + "…", size, 1).X > width) n--;
        if (n > 0 && char.IsHighSurrogate(text[n - 1])) n--;
        return text[..n] + "…";
    }

    /// <summary>Lays the page's words out in the area: Latin words whole, other characters one by one, lines broken
    /// where a word does not fit; lines below the area are still laid out (they are not drawn), up to a bound.</summary>
    static Layout Lay(IRenderer r, WebPage page, Rect area)
    {
        var l = new Layout { area = area, width = area.width };
        float y = area.y;
        float bottom = area.yMax + 4 * HeadingSize;
        foreach (var block in page.Blocks)
        {
            if (y > bottom) break;
            float size = block.Kind == WebBlockKind.Heading ? HeadingSize : TextSize;
            float x = area.x, indent = 0;
            if (block.Kind == WebBlockKind.ListItem)
            {
                l.words.Add(new Word("•", null, new Rect(x, y, size, size), size, Ink));
                indent = size;
                x += indent;
            }
            foreach (var run in block.Runs)
            {
                var color = run.Href != null ? LinkInk : Ink;
                foreach (var piece in Pieces(run.Text))
                {
                    if (piece == " ")
                    {
                        float space = r.MeasureText(" ", size, 0).X;
                        // A link's spaces are part of it: underlined and clickable.
                        if (run.Href != null && x > area.x + indent) l.words.Add(new Word(" ", run.Href, new Rect(x, y, space, size), size, color));
                        x += space;
                        continue;
                    }
                    float w = r.MeasureText(piece, size, 0).X;
                    if (x + w > area.xMax && x > area.x + indent)
                    {
                        x = area.x + indent;
                        y += size + LineGap;
                    }
                    l.words.Add(new Word(piece, run.Href, new Rect(x, y, w, size), size, color));
                    x += w;
                }
            }
            y += size + LineGap + BlockGap;
        }
        return l;
    }

    /// <summary>The pieces lines may break between: runs of letters and digits of Latin scripts, single other
    /// characters (a surrogate pair kept whole), and single spaces.</summary>
    static IEnumerable<string> Pieces(string text)
    {
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == ' ') { yield return " "; i++; continue; }
            if (c < 0x2E80)
            {
                int s = i;
                while (i < text.Length && text[i] != ' ' && text[i] < 0x2E80) i++;
                yield return text[s..i];
                continue;
            }
            int len = char.IsHighSurrogate(c) && i + 1 < text.Length ? 2 : 1;
            yield return text.Substring(i, len);
            i += len;
        }
    }

    // ---- life ----

    protected internal override void Awake() => EngineLoop.Current?.UI.AddOverlay(this);

    protected internal override void OnDestroy()
    {
        Stop();
        EngineLoop.Current?.UI.RemoveOverlay(this);
        OnLoadComplete = null;
        OnReceivedMessage = null;
    }
}
