using Engine.Core;
using Engine.Native;
using Engine.UI;
using LuaRuntime;
using static LuaRuntime.LuaApi;

namespace Framework.Game.Login;

/// <summary>
/// Places a web view over a widget of the UI or over given screen margins; the built-in web module and the scripts'
/// own pages use it. The web view is left with its address set and not loaded, its loading spinner and immersive
/// mode off.
/// </summary>
public static class UniWebViewExtHelper
{
    public const string BindingName = nameof(UniWebViewExtHelper) + "." + nameof(CreateUniWebView);
    public const string BadArguments = "invalid arguments to method: " + BindingName;

    /// <summary>A web view over the widget's screen rectangle, on the widget's object; none for a widget that is
    /// missing or not active and enabled, or that no camera shows.</summary>
    public static WebView? CreateUniWebView(UIWidget? widget, string? url)
    {
        if (widget == null || !widget || !widget.isActiveAndEnabled) return null;
        widget.UpdateAnchors();
        if (widget.anchorCamera is not { } camera) return null;
        var corners = widget.worldCorners;
        var bottomLeft = camera.WorldToScreenPoint(corners[0]);
        var topRight = camera.WorldToScreenPoint(corners[2]);
        return CreateUniWebView(widget.gameObject, url, Screen.height - topRight.Y, bottomLeft.X, bottomLeft.Y, Screen.width - topRight.X);
    }

    /// <summary>A web view on <paramref name="go"/> (its own, or one added) with the given margins from the screen's
    /// sides in pixels; none for an object that is missing or not active itself.</summary>
    public static WebView? CreateUniWebView(GameObject? go, string? url, float top, float left, float bottom, float right)
    {
        if (go == null || !go || !go.activeSelf) return null;
        var view = go.GetComponent<WebView>() ?? go.AddComponent<WebView>();
        view.insets = new WebViewEdgeInsets(WebView.ConvertPixelToPoint(top, true), WebView.ConvertPixelToPoint(left, false),
            WebView.ConvertPixelToPoint(bottom, true), WebView.ConvertPixelToPoint(right, false));
        view.SetShowSpinnerWhenLoading(false);
        view.immersiveMode = false;
        view.url = url;
        return view;
    }

    /// <summary>
    /// The scripts' <c>UniWebViewExtHelper.CreateUniWebView</c>: (widget, url) or (object, url, top, left, bottom,
    /// right); a missing widget or object may be nil, the address a string or nil. Any other argument list raises
    /// <see cref="BadArguments"/>. Answers the web view or nil.
    /// </summary>
    public static void Register(LuaState state) => state.RegisterFunction(BindingName, static (s, L) =>
    {
        int n = lua_gettop(L);
        if (n == 2 && Is<UIWidget>(s, L, 1) && IsText(L, 2))
            return s.PushValue(L, CreateUniWebView(s.ToManagedObject(L, 1) as UIWidget, lua_tostring(L, 2)));
        if (n == 6 && Is<GameObject>(s, L, 1) && IsText(L, 2) && Enumerable.Range(3, 4).All(i => lua_type(L, i) == LUA_TNUMBER))
            return s.PushValue(L, CreateUniWebView(s.ToManagedObject(L, 1) as GameObject, lua_tostring(L, 2),
                (float)lua_tonumber(L, 3), (float)lua_tonumber(L, 4), (float)lua_tonumber(L, 5), (float)lua_tonumber(L, 6)));
        throw new LuaScriptError(BadArguments);
    });

    static bool Is<T>(LuaState s, IntPtr L, int i) where T : class => lua_type(L, i) == LUA_TNIL || s.ToManagedObject(L, i) is T;

    static bool IsText(IntPtr L, int i) => lua_type(L, i) is LUA_TSTRING or LUA_TNIL;
}
