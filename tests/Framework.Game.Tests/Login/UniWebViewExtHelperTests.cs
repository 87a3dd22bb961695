/*
 * Checks how web views are created on a widget or a plain object, from C# and from Lua.
 * WebModuleHarness supplies a 1280 × 720 screen on which one unit is one pixel, so expected
 * margins can be worked out by hand. The widget form derives its margins from the widget's place
 * on the screen, while the object form takes them as four numbers.
 */
using Engine.Core;
using Engine.Native;
using Engine.UI;
using Framework.Game.Login;
using Framework.Game.Scripting;
using LuaRuntime;

namespace Framework.Game.Tests.Login;

public sealed class UniWebViewExtHelperTests : IDisposable
{
    readonly WebModuleHarness h = new();

    public void Dispose() => h.Dispose();

    static UISprite Widget(int w, int h, float x = 0, float y = 0)
    {
        var go = new GameObject("Area");
        go.transform.localPosition = new System.Numerics.Vector3(x, y, 0);
        var s = go.AddComponent<UISprite>();
        s.width = w;
        s.height = h;
        return s;
    }

    [Fact]
    public void A_widget_gives_its_margins_from_the_screen_sides_in_the_platforms_units()
    {
        Application.platform = RuntimePlatform.Android;
        var centred = UniWebViewExtHelper.CreateUniWebView(Widget(800, 400), "http://127.0.0.1/p?x=1")!;
        // Insets run top, left, bottom, right: (720 - 400) / 2 = 160 above and below, (1280 - 800)
        // / 2 = 240 on both sides.
        Assert.Equal(new WebViewEdgeInsets(160, 240, 160, 240), centred.insets);
        Assert.Equal(("http://127.0.0.1/p?x=1", false, false, false), (centred.url, centred.showSpinnerWhenLoading, centred.immersiveMode, centred.isLoading));

        var go = new GameObject("Margins");
        var view = UniWebViewExtHelper.CreateUniWebView(go, "u", 10.9f, 10.1f, 0.99f, 239.5f)!;
        // Fractions are cut off, not rounded: 10.9 becomes 10, 0.99 becomes 0 and 239.5 becomes
        // 239.
        Assert.Equal(new WebViewEdgeInsets(10, 10, 0, 239), view.insets);
        // An object that already has a view gets the same one back, so no second component is
        // added.
        Assert.Same(view, UniWebViewExtHelper.CreateUniWebView(go, "v", 1, 2, 3, 4));
        Assert.Single(go.GetComponents<WebView>());

        // A disabled widget, an inactive object and null all give null instead of an exception.
        var hidden = Widget(10, 10);
        hidden.enabled = false;
        var inactive = new GameObject("Off");
        inactive.SetActive(false);
        Assert.Null(UniWebViewExtHelper.CreateUniWebView(hidden, "u"));
        Assert.Null(UniWebViewExtHelper.CreateUniWebView((UIWidget?)null, "u"));
        Assert.Null(UniWebViewExtHelper.CreateUniWebView(inactive, "u", 0, 0, 0, 0));
        Assert.Null(UniWebViewExtHelper.CreateUniWebView((GameObject?)null, "u", 0, 0, 0, 0));
    }

    [Fact]
    public void The_scripts_reach_both_forms_and_any_other_argument_list_is_refused()
    {
        using var lua = new LuaState();
        ScriptBindings.Bind(lua);
        lua["widget"] = Widget(800, 400);
        lua["go"] = new GameObject("Margins");
        Assert.IsType<WebView>(lua.DoString("return UniWebViewExtHelper.CreateUniWebView(widget, 'http://a/b')")[0]);
        var margins = Assert.IsType<WebView>(lua.DoString("return UniWebViewExtHelper.CreateUniWebView(go, 'http://a/b', 1, 2, 3, 4)")[0]);
        Assert.Equal(new WebViewEdgeInsets(1, 2, 3, 4), margins.insets);
        Assert.Equal([null], lua.DoString("return UniWebViewExtHelper.CreateUniWebView(nil, 'http://a/b')"));
        // Covers wrong counts, the wrong target for a form and wrong types; even the string '4',
        // which Lua could convert to a number, is refused. A nil widget with a valid url, as
        // above, is accepted and returns nil.
        foreach (var call in new[] { "(widget)", "(go, 'u', 1, 2, 3)", "(widget, 'u', 1, 2, 3, 4)", "(go, 'u')", "(widget, 3)", "(go, 'u', 1, 2, 3, '4')", "('x', 'u')", "()" })
        {
            var e = Assert.Throws<LuaException>(() => lua.DoString("UniWebViewExtHelper.CreateUniWebView" + call));
            Assert.Contains(UniWebViewExtHelper.BadArguments, e.Message);
        }
    }
}
