/*
 * Checks the single request overlay behind the static calls of RequestLoadingTip. Setup has to
 * come first, since it builds the object under the tips root that Show, Stop and Reset work on.
 * Show counts a request in under a name, Stop counts it out, and the overlay hides once the count
 * is 0; Reset, or a timed Show running out, clears the count at once. The last test drives the
 * same overlay through real requests on a loopback socket, where the request frame does the
 * counting.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Core;
using Engine.UI;
using Framework.Game.Account;
using Framework.Game.Login.Requests;
using Framework.Game.Tests.Assets;
using Framework.Game.UI;
using Framework.Game.UI.Dialogs;
using Framework.Launcher.Net;

namespace Framework.Game.Tests.UI.Dialogs;

/// <summary>The request overlay from its template under the game root's tips root.</summary>
public sealed class RequestLoadingTipTests : IDisposable, IClassFixture<PoolContent>
{
    readonly DialogScene s;

    public RequestLoadingTipTests(PoolContent content) => s = new DialogScene(content);

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Null until Setup has run, so the checks for a missing overlay read Instance directly.
    /// </summary>
    static RequestLoadingTip Tip => RequestLoadingTip.Instance!;

    [Fact]
    public void Before_set_up_nothing_happens_and_set_up_builds_one_hidden_overlay_over_every_layer()
    {
        // With no overlay built, these three calls must return quietly; the empty error list at
        // the end of the test covers them too.
        RequestLoadingTip.Show("a", true, true);
        RequestLoadingTip.Stop("a");
        RequestLoadingTip.Reset();
        Assert.Null(RequestLoadingTip.Instance);

        RequestLoadingTip.Setup();
        var go = Tip.gameObject;
        Assert.Equal(RequestLoadingTip.ObjectName, go.name);
        Assert.Same(LayerManager.Root!.UITipsRoot!.transform, go.transform.parent);
        Assert.False(Tip.IsShown);
        int depth = go.GetComponent<UIPanel>()!.depth;
        // The bound is (value + 10) * 10, so a layer of value 5 would need a depth of at least
        // 150.
        foreach (var layer in Enum.GetValues<UILayerType>()) Assert.True(depth >= ((int)layer + 10) * 10, layer.ToString());
        Assert.True(depth > SdkModuleMgr.Instance.SdkTopLayer);

        // A second set-up keeps the overlay that exists; one that was destroyed is built again.
        RequestLoadingTip.Setup();
        Assert.Same(go, Tip.gameObject);
        Assert.Single(LayerManager.Root.UITipsRoot.GetComponentsInChildren<RequestLoadingTip>(true));
        // DestroyImmediate takes effect within the call, so the next Setup already finds no
        // overlay and builds another.
        EngineObject.DestroyImmediate(go);
        RequestLoadingTip.Setup();
        Assert.NotNull(RequestLoadingTip.Instance);
        Assert.NotSame(go, Tip.gameObject);
        Assert.Empty(s.Errors);
    }

    [Theory]
    [InlineData(550505)]
    [InlineData(551100)]
    public void The_overlay_lies_over_the_account_screens_wherever_their_layer_is(int accountLayer)
    {
        Framework.Launcher.Settings.GameSetting.OSKA_SDK_UILayer = accountLayer;
        RequestLoadingTip.Setup();
        int depth = Tip.gameObject.GetComponent<UIPanel>()!.depth;
        // The higher of the two tops is taken before AboveAccountTop is added, so the overlay
        // clears both the account screens and the module layers.
        Assert.Equal(Math.Max(SdkModuleMgr.Instance.SdkTopLayer, RequestLoadingTip.ModuleLayersTop) + RequestLoadingTip.AboveAccountTop, depth);
        Assert.True(depth > SdkModuleMgr.Instance.SdkTopLayer);
    }

    [Fact]
    public void Without_a_tips_root_set_up_says_so_and_builds_nothing()
    {
        EngineObject.DestroyImmediate(LayerManager.Root!.UITipsRoot!);
        LayerManager.Root.UITipsRoot = null;
        RequestLoadingTip.Setup();
        Assert.Null(RequestLoadingTip.Instance);
        Assert.Contains("RequestLoadingTip Setup not find parent", s.Errors);
    }

    // Steps: "show TIP FLAGS" (c spinner, b blocker, - neither), "stop TIP", "reset".
    [Theory]
    [InlineData("show a c; show b c; stop a", true, 1, "b")]
    [InlineData("show a c; show b c; stop a; stop b", false, 0, "")]
    [InlineData("show a cb; show b -; stop b", true, 1, "a")]
    [InlineData("show a c; reset; stop a; show b c", true, 1, "b")]
    [InlineData("show a c; reset; show a c; stop x", true, 1, "a")]
    [InlineData("stop x", false, 0, "")]
    [InlineData("stop x; show a b", true, 1, "a")]
    [InlineData("show a c; show a b; stop a", true, 1, "a")]
    [InlineData("show a c; show b cb; reset", false, 0, "")]
    public void Requests_count_in_and_out_and_the_overlay_shows_while_any_is_pending(string steps, bool shown, int count, string tips)
    {
        RequestLoadingTip.Setup();
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var p = step.Split(' ');
            switch (p[0])
            {
                case "show": RequestLoadingTip.Show(p[1], p[2].Contains('c'), p[2].Contains('b')); break;
                case "stop": RequestLoadingTip.Stop(p[1]); break;
                default: RequestLoadingTip.Reset(); break;
            }
        }
        // Stopping a name that is not pending changes nothing, and a stop with none pending does
        // not push the count below 0, so the next show gives 1. A name shown twice is held twice:
        // one stop of "a" leaves a count of 1 and "a" in the list.
        Assert.Equal((shown, count, tips), (Tip.IsShown, Tip.LoadingCount, string.Join(",", Tip.TipList)));
    }

    [Fact]
    public void The_last_show_decides_the_spinner_and_the_blocker()
    {
        RequestLoadingTip.Setup();
        var v = Tip.View!;
        RequestLoadingTip.Show("a", true, false);
        Assert.Equal((true, false), (v.LoadingGroup!.activeSelf, v.BlackSprite!.enabled));
        // Request a is still pending here, yet its spinner goes off: the flags are replaced, not
        // merged.
        RequestLoadingTip.Show("b", false, true);
        Assert.Equal((false, true), (v.LoadingGroup.activeSelf, v.BlackSprite.enabled));
    }

    [Fact]
    public void The_blocker_takes_the_taps_meant_for_a_dialog_beneath_it()
    {
        RequestLoadingTip.Setup();
        var answers = new List<string>();
        ProxyWindowModule.OpenMessageWindow("底下的对话框", "", () => answers.Add("ok"));
        var ok = DialogScene.Controller<WindowPrefabController>(ProxyWindowModule.NAME_WindowPrefab)!.View!.OKButton!;
        RequestLoadingTip.Show("login", true, true);
        s.Tap(ok);
        Assert.Empty(answers);
        RequestLoadingTip.Stop("login");
        s.Tap(ok);
        Assert.Equal(new[] { "ok" }, answers);
    }

    [Fact]
    public void An_automatic_close_resets_the_overlay_and_a_later_one_replaces_the_pending_one()
    {
        RequestLoadingTip.Setup();
        RequestLoadingTip.Show("a", true, false);
        // This close would fall due at 1 s. The show at 0.5 s replaces it with one due at 2.5 s,
        // so at 1.5 s the overlay still stands with three requests counted.
        RequestLoadingTip.Show("b", true, false, 1);
        s.Run(0.5);
        RequestLoadingTip.Show("c", true, false, 2);
        s.Run(1);
        Assert.True(Tip.IsShown);
        Assert.Equal(3, Tip.LoadingCount);
        // At 2.7 s the close has run and set the count to 0, although no request was stopped.
        s.Run(1.2);
        Assert.False(Tip.IsShown);
        Assert.Equal(0, Tip.LoadingCount);
        Assert.False(Tip.IsCallPending(RequestLoadingTip.AutoResetCall));
        // The count starts again from 0.
        RequestLoadingTip.Show("d", true, false);
        RequestLoadingTip.Stop("d");
        Assert.False(Tip.IsShown);
    }

    [Fact]
    public void A_reset_cancels_the_pending_automatic_close()
    {
        RequestLoadingTip.Setup();
        RequestLoadingTip.Show("a", true, false, 1);
        RequestLoadingTip.Reset();
        RequestLoadingTip.Show("b", false, true);
        // The cancelled close was due at 1 s; had it survived the reset, it would have hidden
        // request b by now.
        s.Run(1.5);
        Assert.True(Tip.IsShown);
    }

    [Fact]
    public void Overlapping_requests_of_the_request_frame_hold_the_overlay_until_the_last_ends_and_a_failure_counts_out()
    {
        RequestLoadingTip.Setup();
        HttpController.Instance.Setup();
        // Port 0 lets the system pick a free port. The listener accepts the connection but sends
        // no answer, which keeps the first request pending for as long as the test wants.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        var answers = new List<string>();
        ServiceProviderManager.RequestJson($"http://127.0.0.1:{port}/held", "held", t => answers.Add("held " + (t ?? "none")), needLock: true, refresh: true);
        // An address without a scheme fails with no server involved, and its callback gets null,
        // recorded as "none".
        ServiceProviderManager.RequestJson("nohost", "failing", t => answers.Add("failing " + (t ?? "none")), needLock: true, refresh: true);
        // Blocks until the held request has connected, so that closing the socket later ends that
        // very request.
        var held = silent.AcceptTcpClient();
        s.Frames(5);
        Assert.Equal(new[] { "failing none" }, answers);
        Assert.True(Tip.IsShown);
        Assert.Equal(1, Tip.LoadingCount);
        held.Close();
        silent.Stop();
        // The dropped connection is noticed in real time, not scene time, so each turn sleeps 10
        // ms and then runs a frame to deliver the answer. The limit of 300 turns, about 3 s, keeps
        // a lost answer from hanging the test.
        for (int i = 0; i < 300 && answers.Count < 2; i++)
        {
            Thread.Sleep(10);
            s.Frames(1);
        }
        Assert.Equal("held none", answers[^1]);
        Assert.False(Tip.IsShown);
        // The request frame keeps a count of its own, which must return to 0 along with the
        // overlay's.
        Assert.Equal(0, RequestOverlay.Current.OpenCount);
    }
}
