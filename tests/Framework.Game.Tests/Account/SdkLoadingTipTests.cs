/*
 * Exercises the account loading overlay through the static calls of SdkLoadingTipController and
 * the message box through SdkProxyModule.ShowTips. Results are read off the overlay, its view and
 * the box that AccountHarness exposes. xUnit builds a new instance of the class for each case, so
 * a case starts with its own harness and Dispose tears it down. Time passes only where a test
 * calls h.Frames, which makes the automatic close predictable.
 */
using Engine.UI;
using Framework.Game.Account;

namespace Framework.Game.Tests.Account;

public sealed class SdkLoadingTipTests : IDisposable
{
    readonly AccountHarness h = new();

    public void Dispose() => h.Dispose();

    // Steps: "+a" shows tip a with spinner and blocker, "+a-" shows it with neither, "-a" stops it, "r" resets.
    [Theory]
    [InlineData("+a", 1, true, "a")]
    [InlineData("+a +b -a", 1, true, "b")]
    [InlineData("+a +b -a -b", 0, false, "")]
    [InlineData("+a- ", 0, false, "")]
    [InlineData("-x", 0, false, "")]
    [InlineData("+a -x", 0, false, "")]
    [InlineData("-a -a +b", 1, true, "b")]
    [InlineData("+a +a -a", 1, true, "a")]
    [InlineData("+a +b r", 0, false, "")]
    public void The_overlay_counts_shows_and_stops(string steps, int count, bool shown, string tips)
    {
        // For "+a +b -a" the count goes 1, 2, 1 and the list keeps "b". In "-a -a +b" the two
        // stops find nothing and must not push the count below zero, or the show would not end at
        // 1.
        foreach (var s in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Trim takes the signs off both ends, so "+a-" still names tip a, while the trailing
            // '-' turns spinner and blocker off together. Such a show is not counted, hence 0 and
            // hidden.
            if (s == "r") SdkLoadingTipController.Reset();
            else if (s[0] == '+') SdkLoadingTipController.Show(s.Trim('+', '-'), !s.EndsWith('-'), !s.EndsWith('-'), 0);
            else SdkLoadingTipController.Stop(s[1..]);
        }
        Assert.Equal((count, shown, tips), (h.Overlay._loadingCount, h.Overlay.IsShown, string.Join(",", h.Overlay._tipList)));
    }

    [Fact]
    public void The_spinner_and_the_blocker_follow_each_show_and_the_label_keeps_its_text()
    {
        var view = h.Overlay._view!;
        string label = view.TipLabel_UILabel!.text;
        SdkLoadingTipController.Show("登录中", false, true, 0);
        Assert.False(view.LoadingGroup_Transform!.gameObject.activeSelf);
        Assert.True(view.BlackSprite_BoxCollider!.enabled);
        SdkLoadingTipController.Show("登录中", true, false, 0);
        Assert.True(view.LoadingGroup_Transform.gameObject.activeSelf);
        Assert.False(view.BlackSprite_BoxCollider.enabled);
        Assert.Equal(label, view.TipLabel_UILabel.text);
    }

    [Fact]
    public void An_automatic_close_resets_after_its_game_time_and_a_later_one_replaces_it()
    {
        SdkLoadingTipController.Show("a", true, true, 1f);
        // The second show comes at 0.5 s. After 8 more frames 1.3 s have passed since the first,
        // whose reset would have fired at 1.0 s, but only 0.8 s since the second. Four more frames
        // bring that to 1.2 s.
        h.Frames(5, 0.1);
        SdkLoadingTipController.Show("b", true, true, 1f); // the pending reset starts again
        h.Frames(8, 0.1);
        Assert.True(h.Overlay.IsShown);
        h.Frames(4, 0.1);
        Assert.False(h.Overlay.IsShown);
        // Two shows were counted and no stop was called, so zero proves a full reset and not a
        // single decrement.
        Assert.Equal(0, h.Overlay._loadingCount);
    }

    [Fact]
    public void The_message_box_shows_one_tip_a_new_one_replaces_it_and_its_button_hides_it()
    {
        Assert.Null(h.Tip);
        SdkProxyModule.ShowTips("请求超时");
        SdkProxyModule.ShowTips("绑定成功");
        Assert.Equal("绑定成功", h.Tip);
        UICamera.Notify(h.Box.View!.commitBtn!);
        Assert.Null(h.Tip);
    }

    [Fact]
    public void Without_a_root_the_overlay_and_the_box_do_nothing()
    {
        // The class's harness goes first so that the bare one is the only one alive. xUnit calls
        // Dispose again after the test, so disposing a harness twice has to be harmless.
        h.Dispose();
        using var bare = new AccountHarness(buildRoot: false);
        SdkLoadingTipController.Show("a", true, true, 0);
        SdkLoadingTipController.Stop("a");
        SdkProxyModule.ShowTips("x");
        Assert.Null(SdkLoadingTipController.Current);
        Assert.Null(SdkNotifyTipController.Instance);
        Assert.Empty(bare.Errors);
        SdkLoadingTipController.Setup(null);
        // Single also proves that the earlier calls logged nothing: the one error comes from
        // Setup(null).
        Assert.Contains("SdkLoadingTipController Setup not find parent", bare.Errors.Single());
    }
}
