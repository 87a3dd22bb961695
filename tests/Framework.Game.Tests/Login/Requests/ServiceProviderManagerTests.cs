/*
 * Checks the parts of ServiceProviderManager that need no server, together with the request
 * overlay its locked requests hold open. Query building, network types and the short system
 * version are tested as plain input and output. The request tests cover the paths where nothing
 * can be sent and the callback must still answer once with null and free the overlay. The overlay
 * tests work on its holds directly: Show returns a hold, Release gives it back and Reset drops the
 * open ones.
 */
using Engine.Native;
using Framework.Game.Login.Requests;
using Framework.Game.UI.Dialogs;
using Framework.Launcher.Net;
using Testing;

namespace Framework.Game.Tests.Login.Requests;

public sealed class ServiceProviderManagerTests : IDisposable
{
    /// <summary>
    /// This harness does not set up the HTTP controller, and one test relies on that; a test that
    /// needs the controller calls Setup itself.
    /// </summary>
    readonly HeadlessHost h = new(drawing: false);

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The signatures are fixed text, so a change in what is signed shows up here. A null value
    /// stays in the query as "a=". The last two cases have no playerId pair: the id then enters the
    /// signature alone and does not appear in the query.
    /// </summary>
    public static TheoryData<Dictionary<string, object?>, string, string> SignedCases => new()
    {
        { new() { ["b"] = 2, ["a"] = 1, ["playerId"] = 9 }, "9", "a=1&b=2&playerId=9&sign=bf2c3a07fca67e218db8074029835c18" },
        { new() { ["b"] = 2, ["a"] = null, ["playerId"] = 9 }, "9", "a=&b=2&playerId=9&sign=e906a5e8870a656ffae7e91eb5f21902" },
        // The free-text keys are escaped in the query and signed unescaped; the float amount has no trailing zeros.
        { new() { ["productName"] = "金币 x", ["money"] = 0.5f, ["brand"] = "A B" }, "7",
            "brand=A+B&money=0.5&productName=%e9%87%91%e5%b8%81+x&sign=4fb0fc5641f80e6c7e12fd416d5a4071" },
        { new() { ["a"] = 1, ["imei"] = null }, "7", "a=1&imei=&sign=9a30dd1543a99aee0be111aa8cfabfd7" },
    };

    [Theory]
    [MemberData(nameof(SignedCases))]
    public void The_signed_query_sorts_escapes_and_signs(Dictionary<string, object?> pairs, string playerId, string expected)
        => Assert.Equal(expected, ServiceProviderManager.GetSignedRequestParms(pairs, playerId));

    [Fact]
    public void The_plain_query_keeps_insertion_order_and_values_as_they_stand()
    {
        // Unlike the signed query, this one neither sorts nor escapes: "a+b" passes through
        // unchanged, so escaping is left to the caller. 6f is written as 6 and null as nothing.
        var pairs = new Dictionary<string, object?> { ["z"] = "a+b", ["a"] = 6f, ["m"] = null, ["n"] = 30.5f };
        Assert.Equal("z=a+b&a=6&m=&n=30.5", ServiceProviderManager.GetRequestParms(pairs));
        Assert.Equal("", ServiceProviderManager.GetRequestParms(new()));
    }

    /// <summary>
    /// Text outside the known names, such as "5G", and null both fall back to UNKNOWN. NONE keeps
    /// its own enum value but is reported as 5, the same number as UNKNOWN.
    /// </summary>
    [Theory]
    [InlineData("NONE", ServiceProviderManager.NetworkType.NONE, 5)]
    [InlineData("WIFI", ServiceProviderManager.NetworkType.WIFI, 1)]
    [InlineData("2G", ServiceProviderManager.NetworkType.TWOG, 2)]
    [InlineData("3G", ServiceProviderManager.NetworkType.THREEG, 3)]
    [InlineData("4G", ServiceProviderManager.NetworkType.FOURG, 4)]
    [InlineData("UNKNOWN", ServiceProviderManager.NetworkType.UNKNOWN, 5)]
    [InlineData("5G", ServiceProviderManager.NetworkType.UNKNOWN, 5)]
    [InlineData(null, ServiceProviderManager.NetworkType.UNKNOWN, 5)]
    public void Network_types_map_and_no_network_is_reported_as_unknown(string? text, ServiceProviderManager.NetworkType type, int reported)
    {
        Engine.Core.Application.platform = Engine.Core.RuntimePlatform.Android;
        DeviceSimulator.Install();
        Framework.Launcher.Platform.AndroidAPI.Setup();
        // Set after Install, because the value belongs to the simulated device that is current
        // from then on.
        DeviceSimulator.Current.networkType = text!;
        Assert.Equal(type, ServiceProviderManager.GetNetworkTypeEnum());
        Assert.Equal(reported, ServiceProviderManager.GetAnalyzingNetworkType());
    }

    /// <summary>
    /// A version needs a dot to count: the Windows text gives "10.0.19045" from the brackets and
    /// not the bare "10" before them. Text without such a number gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("Android OS 8.1.0 / API-27", "8.1.0")]
    [InlineData("iOS 17.2", "17.2")]
    [InlineData("Windows 10  (10.0.19045) 64bit", "10.0.19045")]
    [InlineData("Linux", "")]
    [InlineData("", "")]
    public void The_short_operating_system_is_its_first_version_number(string description, string expected)
        => Assert.Equal(expected, ServiceProviderManager.ShortOperatingSystem(description));

    [Fact]
    public void Without_a_set_up_controller_the_callback_still_answers_once_with_none_and_the_overlay_closes()
    {
        var answers = new List<string?>();
        ServiceProviderManager.RequestJson("http://127.0.0.1:1/x?sid=S", "N", answers.Add, needLock: true, refresh: true);
        // No frame has run yet, so the null answer must come from within the call.
        Assert.Equal([null], answers);
        Assert.Equal(0, RequestOverlay.Current.OpenCount);
    }

    [Fact]
    public void A_url_without_host_answers_none_once()
    {
        HttpController.Instance.Setup();
        var answers = new List<string?>();
        ServiceProviderManager.RequestJson("nohost", "N", answers.Add, needLock: true, refresh: true);
        // The extra frames give a second answer the chance to appear, which the comparison with a
        // single null would catch.
        h.Frames(3);
        Assert.Equal([null], answers);
        Assert.Equal(0, RequestOverlay.Current.OpenCount);
    }

    [Fact]
    public void The_overlay_tells_its_view_each_change_and_ignores_a_stray_stop()
    {
        var view = new RecordingView();
        var overlay = RequestOverlay.Current;
        overlay.Use(view);
        overlay.Stop("RequestJson");
        var first = overlay.Show("RequestJson");
        overlay.Show("RequestJson");
        overlay.Release(first);
        // Giving the same hold back twice counts once. Two shows and two releases of the first
        // hold leave 1 open, not 0.
        overlay.Release(first);
        Assert.Equal(1, overlay.OpenCount);
        Assert.Equal(["shown False", "shown True", "shown True"], view.Calls);
    }

    /// <summary>A request that ends after a reset (a pay result clears the overlay) must not take down the hold of a
    /// request that started after the reset.</summary>
    [Fact]
    public void A_request_that_ends_after_a_reset_leaves_a_newer_requests_hold()
    {
        var overlay = RequestOverlay.Current;
        var old = overlay.Show(ServiceProviderManager.LockTip);
        overlay.Reset();
        var newer = overlay.Show(ServiceProviderManager.LockTip);
        // Both holds carry the same tip, so a release matched by its text would take down the
        // newer one. It has to go by the hold itself, and the old hold ended with the reset.
        overlay.Release(old);
        Assert.Equal(1, overlay.OpenCount);
        overlay.Release(newer);
        Assert.Equal(0, overlay.OpenCount);
        Assert.DoesNotContain(h.Lines, l => l.StartsWith("RequestLoadingTipStop -", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps the shown flag of a display call and drops the rest. ScheduleReset does nothing, so no
    /// timed reset comes from this view during a test.
    /// </summary>
    sealed class RecordingView : IRequestOverlayView
    {
        public readonly List<string> Calls = new();
        public void Display(bool shown, bool showCircle, bool boxCollider) => Calls.Add("shown " + shown);
        public void ScheduleReset(float seconds) { }
    }
}
