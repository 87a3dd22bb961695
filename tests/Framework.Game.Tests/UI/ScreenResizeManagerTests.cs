/*
 * Checks how ScreenResizeManager recognises a notched phone, derives a safe rectangle in UI units,
 * follows turns of the device and fits panels and widgets. The constructor sets the screen size
 * and builds GameRoot/UIRoot, from which pixels are converted to units. Phone then installs a
 * simulated device and has to run before the test first uses M. Turns are noticed by a polling
 * timer, so those tests advance frames of 0.05 seconds and expect the event a little after the
 * turn itself.
 */
using Engine.Core;
using Engine.IO;
using Engine.Native;
using Engine.UI;
using Framework.Game.Timing;
using Framework.Game.UI;
using Testing;

namespace Framework.Game.Tests.UI;

/// <summary>Screen fitting on simulated phones: a UI root of 600 units over a 2436 x 1125 screen.</summary>
public sealed class ScreenResizeManagerTests : IDisposable
{
    readonly HeadlessHost h = new();
    const int W = 2436, H = 1125;
    /// <summary>
    /// UI units per pixel: 600 / 1125 = 0.5333, so the full width of 2436 pixels is 1299.2 units.
    /// </summary>
    const float A = 600f / H;

    public ScreenResizeManagerTests()
    {
        // Saved preferences go to a file of this test's host, so the simulation settings written
        // by the editor test stay out of other tests.
        PlayerPrefs.FilePath = h.P("prefs.json");
        Screen.SetResolution(W, H, false);
        var root = new GameObject("GameRoot");
        var ui = new GameObject("UIRoot");
        ui.transform.SetParent(root.transform, false);
        ui.AddComponent<UIRoot>().manualHeight = 600;
    }

    public void Dispose()
    {
        h.Dispose();
    }

    /// <summary>
    /// Orientation 3 is landscape left and 4 is landscape right. When turnAtFrame is given, the
    /// device changes to turnTo at that absolute frame number, so callers add to Time.frameCount.
    /// </summary>
    static void Phone(string model, int orientation = 3, int device = 3, int turnAtFrame = 0, int turnTo = 4)
    {
        Application.platform = RuntimePlatform.IPhonePlayer;
        DeviceSimulator.Install(new DeviceSimulator.Settings
        {
            device = new() { model = model, screenWidth = W, screenHeight = H, orientation = orientation, deviceOrientation = device, turnAtFrame = turnAtFrame, turnTo = turnTo },
        });
    }

    static ScreenResizeManager M => ScreenResizeManager.Instance;

    [Theory]
    [InlineData("iPhone10,3", PhoneState.IPhoneX)]
    [InlineData("iPhone10,6", PhoneState.IPhoneX)]
    [InlineData("iPhone11,2", PhoneState.Default)]
    [InlineData("", PhoneState.Default)]
    public void The_phone_is_known_by_its_model_and_only_a_notched_one_has_a_rectangle_and_a_poll(string model, PhoneState state)
    {
        Phone(model);
        Assert.Equal(state, M.CurPhoneState);
        bool notched = state == PhoneState.IPhoneX;
        Assert.Equal(notched, M.IsNeedResize());
        Assert.Equal(notched, M.GetRect() != null);
        // The poll exists only where a turn matters: other phones have no rectangle to mirror and
        // no timer.
        Assert.Equal(notched, JSTimer.Instance.IsTimerExist(ScreenResizeManager.ScreenResizeManagerUpdate));
    }

    [Fact]
    public void The_desktop_is_no_notched_phone() => Assert.Equal(PhoneState.Default, M.CurPhoneState);

    [Fact]
    public void The_safe_rectangle_of_the_left_side_leaves_the_notch_out_and_the_right_side_mirrors_it()
    {
        Phone("iPhone10,6");
        var r = M.GetRect()!;
        Assert.False(M.IsOrientationRight());
        // X is the centre of the rectangle, not its edge. Taking 110 pixels off the left side
        // moves the centre right by half of that, 55 × 0.5333 = 29.33 units.
        Assert.Equal(55 * A, r.X, 3);
        Assert.Equal(0, r.Y, 3);
        // 2436 - 110 = 2326 pixels, or about 1240.5 units; the height is not reduced.
        Assert.Equal(A * (W - 110), r.Width, 3);
        Assert.Equal(A * H, r.Height, 3);
        Assert.Equal((110 * A, 0f, A * W, A * H), (r.Left, r.Right, r.ScreenWidth, r.ScreenHeight));
        // Flipping negates X and swaps the left and right insets, while the width stays the same.
        var f = r.Flip();
        Assert.Equal((-r.X, r.Left, r.Right, r.Width), (f.X, f.Right, f.Left, f.Width));
    }

    [Fact]
    public void A_turn_to_the_other_side_notifies_the_framework_then_the_script_once_within_a_poll()
    {
        int turnAt = Time.frameCount + 10;
        Phone("iPhone10,6", turnAtFrame: turnAt);
        using var lua = new LuaRuntime.LuaState(new LuaRuntime.LuaStateSettings { ScriptAssemblies = [typeof(ScreenResizeManager).Assembly] });
        var calls = new List<string>();
        // Reads the side inside the handler, which shows that the new side is already in place
        // when listeners are told.
        M.OnOrientationChanged += () => calls.Add("framework " + M.IsOrientationRight());
        lua.DoString("""
            heard = 0
            local m = reflection.findtype("Framework.Game.UI.ScreenResizeManager").Instance
            m:SetOnOrientationChangedCallback(function() heard = heard + 1 end)
            """);
        // Nine frames stop just short of the turn, which is set for the tenth.
        h.Frames(9, 0.05);
        Assert.Empty(calls);
        h.Frames(3, 0.05); // the turn, then at most 0.1 s
        Assert.Equal(new[] { "framework True" }, calls);
        Assert.Equal(1.0, lua.DoString("return heard")[0]);
        // The same rectangle is now mirrored, with its centre 29.33 units to the left.
        Assert.Equal(-55 * A, M.GetRect()!.X, 3);
        // Another second of polling on the new side must not raise the event again.
        h.Frames(20, 0.05);
        Assert.Single(calls);
        Assert.Contains(h.Lines, l => l.Contains("landscape side changed to right"));
    }

    [Fact]
    public void Replacing_the_script_function_releases_the_one_before()
    {
        Phone("iPhone10,3");
        using var lua = new LuaRuntime.LuaState(new LuaRuntime.LuaStateSettings { ScriptAssemblies = [typeof(ScreenResizeManager).Assembly] });
        var first = (LuaRuntime.LuaFunction)lua.DoString("return function() end")[0]!;
        var second = (LuaRuntime.LuaFunction)lua.DoString("return function() end")[0]!;
        M.SetOnOrientationChangedCallback(first);
        M.SetOnOrientationChangedCallback(second);
        // The manager owns the function it holds: setting another one disposes of the first, so a
        // script must not go on using it.
        Assert.False(first.IsAlive);
        Assert.True(second.IsAlive);
        Assert.Same(second, M.luaOnOrientationChanged);
    }

    [Fact]
    public void After_the_timers_are_cleared_a_restarted_poll_follows_the_turns_again()
    {
        int turnAt = Time.frameCount + 10;
        Phone("iPhone10,3", turnAtFrame: turnAt);
        int turns = 0;
        // Creates the manager, and with it the poll, before the timers are cleared on the next
        // line.
        M.OnOrientationChanged += () => turns++;
        JSTimer.Instance.Dispose();
        // The turn at the tenth frame passes while no timer is running, so nobody hears of it.
        h.Frames(15, 0.05);
        Assert.Equal(0, turns);
        M.StartPolling();
        h.Frames(3, 0.05);
        // The turn took place before the restart, yet it is reported once: the poll compares the
        // current side with the last one it knew.
        Assert.Equal(1, turns);
    }

    [Fact]
    public void A_relogin_clears_the_timers_and_the_poll_still_follows_the_turns()
    {
        int turnAt = Time.frameCount + 10;
        Phone("iPhone10,3", turnAtFrame: turnAt);
        int turns = 0;
        M.OnOrientationChanged += () => turns++;
        // Unlike the test above, nothing here calls StartPolling, so the poll has to be running
        // again once DisposeOnReLogin returns.
        new GameObject("ExitGame").AddComponent<Framework.Game.Login.ExitGameScript>().DisposeOnReLogin();
        h.Frames(15, 0.05);
        Assert.Equal(1, turns);
    }

    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, DeviceOrientation.LandscapeRight, 3)]
    [InlineData(ScreenOrientation.LandscapeRight, DeviceOrientation.LandscapeLeft, 4)]
    [InlineData(ScreenOrientation.Portrait, DeviceOrientation.LandscapeRight, 4)]
    [InlineData(ScreenOrientation.Portrait, DeviceOrientation.LandscapeLeft, 3)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, DeviceOrientation.FaceUp, 3)]
    public void A_portrait_screen_takes_its_side_from_the_device(ScreenOrientation screen, DeviceOrientation device, int side)
    {
        Phone("iPhone10,3", (int)screen, (int)device);
        // A landscape screen decides by itself, even when the device reports the opposite side. A
        // portrait one asks the device, and a device lying face up gives 3, the left side.
        Assert.Equal(side, ScreenResizeManager.GetScreenOrientationRuntime());
    }

    [Fact]
    public void The_editor_simulates_a_notched_phone_from_its_saved_preferences()
    {
        // The values with nothing saved yet: no side is stored, so no simulation is active.
        Assert.Equal((1, 0, false), (ScreenResizeManager.GetPhoneState(), ScreenResizeManager.GetScreenOrientation(), ScreenResizeManager.IsEditorOrientation()));
        Application.platform = RuntimePlatform.WindowsEditor;
        // Being in the editor is not enough; without saved preferences the real device model is
        // reported.
        Assert.Equal(SystemInfo.deviceModel, ScreenResizeManager.GetDeviceModel());
        ScreenResizeManager.SetPhoneState((int)PhoneState.IPhoneX);
        ScreenResizeManager.SetScreenOrientation(4);
        Assert.True(ScreenResizeManager.IsEditorOrientation());
        Assert.Equal("iPhone10,3", ScreenResizeManager.GetDeviceModel());
        Assert.Equal(4, ScreenResizeManager.GetScreenOrientationRuntime());
        Assert.True(M.IsOrientationRight());
        Assert.Equal(-55 * A, M.GetRect()!.X, 3);
        // The phone state is still saved at this point, so the side alone switches the simulation
        // off.
        ScreenResizeManager.SetScreenOrientation(1); // not a landscape side: no simulation
        Assert.False(ScreenResizeManager.IsEditorOrientation());
        Assert.NotEqual("iPhone10,3", ScreenResizeManager.GetDeviceModel());
    }

    [Fact]
    public void A_panel_is_fitted_into_the_safe_area_and_everything_under_it_is_re_anchored()
    {
        Phone("iPhone10,3");
        var module = new GameObject("Module");
        var panel = module.AddComponent<UIPanel>();
        var child = new GameObject("Bar");
        child.transform.SetParent(module.transform, false);
        var bar = child.AddComponent<UITexture>();
        // Anchored to all four edges of the module without offsets, so its width has to follow the
        // panel's clip region.
        bar.SetAnchor(module.transform, 0, 0, 0, 0);
        // Hidden on purpose, to show that re-anchoring also reaches inactive children.
        child.SetActive(false);
        M.ResizePanel(module, true);
        var r = M.GetRect()!;
        Assert.Equal(UIPanel.Clipping.SoftClip, panel.clipping);
        Assert.Equal(new System.Numerics.Vector4(r.X, r.Y, r.Width, r.Height), panel.baseClipRegion);
        // The region is about 1240.5 units wide and the widget holds whole units, so 1241 is
        // expected.
        Assert.Equal((int)MathF.Round(r.Width), bar.width);
        M.ResizePanel(module, false);
        Assert.Equal(UIPanel.Clipping.ConstrainButDontClip, panel.clipping);
    }

    [Fact]
    public void Without_insets_panels_and_widgets_stay_as_they_are()
    {
        Phone("iPhone11,2");
        var go = new GameObject("Module");
        var panel = go.AddComponent<UIPanel>();
        var w = go.AddComponent<UITexture>();
        w.SetDimensions(30, 40);
        M.ResizePanel(go, true);
        // With no safe rectangle both calls return without effect, even though a fill amount is
        // passed.
        M.ScreenFilling(w, ScreenResizeManager.ScreenFixedFill);
        Assert.Equal((UIPanel.Clipping.None, 30, 40), (panel.clipping, w.width, w.height));
    }

    // The left-bottom corner lies at minus the pivot's share of each side (x from the left, y from the bottom).
    [Theory]
    [InlineData(UIWidget.Pivot.Center, ScreenResizeManager.ScreenFixedFill, 0.5f, 0.5f)]
    [InlineData(UIWidget.Pivot.BottomLeft, 0, 0f, 0f)]
    [InlineData(UIWidget.Pivot.TopRight, 0, 1f, 1f)]
    public void Screen_filling_covers_the_whole_physical_screen_around_the_parent_origin(UIWidget.Pivot pivot, int fill, float px, float py)
    {
        Phone("iPhone10,3");
        var go = new GameObject("Fill");
        // An offset that filling has to discard: the edges checked below are measured from the
        // parent's origin, not from (70, 80).
        go.transform.localPosition = new System.Numerics.Vector3(70, 80, 0);
        var w = go.AddComponent<UITexture>();
        w.pivot = pivot;
        M.ScreenFilling(w, fill);
        var r = M.GetRect()!;
        // Uses the full screen and not the safe part, so the widget also runs under the notch. The
        // fill is added once to each dimension, not once per side.
        float width = r.ScreenWidth + fill, height = r.ScreenHeight + fill;
        Assert.Equal(((int)MathF.Round(width), (int)MathF.Round(height)), (w.width, w.height));
        var (l, b, _, _) = w.WorldRect;
        // With the top right pivot the left edge lies at -1299.2, with the bottom left one at 0.
        // The tolerance of 0.6 covers the rounding of the size to whole units.
        Assert.Equal(-px * width, l, 0.6);
        Assert.Equal(-py * height, b, 0.6);
    }

    [Fact]
    public void The_full_size_components_size_their_widget_once_from_the_screen()
    {
        var ui = GameObject.Find("GameRoot/UIRoot")!;
        var go = new GameObject("Full");
        go.transform.SetParent(ui.transform, false);
        var w = go.AddComponent<UITexture>();
        // Called directly, so the widget is sized without waiting for a frame.
        go.AddComponent<AutoBasedOnFullHeight>().UpdateOne();
        go.AddComponent<AutoBasedOnFullWidth>().UpdateOne();
        // Truncated before the margin of 10 is added: 1299.2 becomes 1309, and the height becomes
        // 610.
        Assert.Equal(((int)(A * W) + 10, (int)(A * H) + 10), (w.width, w.height));
    }
}
