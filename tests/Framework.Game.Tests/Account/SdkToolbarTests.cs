/*
 * Checks where the account toolbar's icon rests, docks, hides and expands by stepping it through
 * an AccountHarness in simulated time. xUnit builds a new instance for each case, so the
 * constructor's phone login gives each one a fresh toolbar in the top left corner of a 1280 by 720
 * screen. A test then calls the toolbar's handlers, or sends touches through the camera, and runs
 * frames before reading the position back. Positions are local, with the origin at the screen's
 * centre and y upwards, so the icon rests at (-600, 310).
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Framework.Game.Account;
using static Framework.Game.Account.SdkAccountDto.AccountDto;

namespace Framework.Game.Tests.Account;

public sealed class SdkToolbarTests : IDisposable
{
    readonly AccountHarness h = new(width: 1280, height: 720);
    SdkToolbarController T => h.Toolbar;

    public SdkToolbarTests() => h.LogIn(AccountType.phone);

    public void Dispose() => h.Dispose();

    Vector3 At => T.transform.localPosition;
    float IconAlpha => T.View!.IconSprite!.alpha;
    /// <summary>
    /// One tick is one frame of 0.1 s; the tick counts in the tests hold for that step.
    /// </summary>
    void Ticks(int n) => h.Frames(n, 0.1);

    [Theory]
    [InlineData(1280, 720, -640, 640, 360, -360)]
    [InlineData(961, 601, -480, 480, 300, -300)]
    public void The_edges_are_integer_halves_of_the_screen_and_the_bar_rests_in_the_top_left_corner(int w, int hgt, int left, int right, int top, int bottom)
    {
        // The constructor's harness is closed before one of another size is built, and Dispose
        // runs on it again when the case ends.
        h.Dispose();
        using var other = new AccountHarness(width: w, height: hgt);
        var t = other.Toolbar;
        // Halves are cut to whole numbers: 961 gives 480 and 601 gives 300, so that bar rests at
        // (-440, 250).
        Assert.Equal((left, right, top, bottom, 40, 40), (t._leftX, t._rightX, t._topY, t._bottomY, t._iconHalfWidth, t._iconHalfHeight));
        Assert.Equal(new Vector3(left + 40, top - 50, 0), t.dependBarPos);
        Assert.Equal(new Vector3(left + 180, top - 50, 0), t.expendBarPos);
        Assert.Equal(t.dependBarPos, t.transform.localPosition);
    }

    [Fact]
    public void The_toolbar_shows_exactly_while_an_account_is_logged_in()
    {
        Assert.True(T.gameObject.activeSelf);
        h.Model.Game2Logout();
        Assert.False(T.gameObject.activeSelf);
    }

    /// <summary>
    /// The dock x is the edge less the 40 half width, 640 - 40 = 600, and x = 0 goes left. y is
    /// clamped to 360 - 40, so 500 becomes 320.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 600, 0)]
    [InlineData(0, 0, -600, 0)]
    [InlineData(-300, 500, -600, 320)]
    [InlineData(200, -500, 600, -320)]
    [InlineData(-700, 100, -600, 100)]
    public void A_drag_docks_at_the_nearer_edge_with_y_kept_on_the_screen(float x, float y, float dockX, float dockY)
    {
        T.OnIconDragStart();
        T.transform.localPosition = new Vector3(x, y, 0);
        Ticks(3);
        Assert.Equal(new Vector3(x, y, 0), At); // no dock while dragging
        T.OnIconDragEnd();
        // One tick after release is enough to set the target in dependBarPos; five more carry the
        // icon there.
        Ticks(1);
        Assert.Equal(new Vector3(dockX, dockY, 0), T.dependBarPos);
        Ticks(5);
        Assert.Equal(T.dependBarPos, At);
        Assert.Equal(1f, IconAlpha);
    }

    [Fact]
    public void Forty_ticks_after_docking_the_icon_slides_to_the_edge_at_half_alpha_and_a_drag_shows_it_again()
    {
        Ticks(40);
        Assert.Equal(new Vector3(-600, 310, 0), At);
        // Tick 41 halves the alpha while hiding begins; five more slide the icon from -600 to
        // -640, its centre on the screen edge.
        Ticks(1);
        Assert.Equal(0.5f, IconAlpha);
        Ticks(5);
        Assert.Equal(new Vector3(-640, 310, 0), At);
        Ticks(60);
        Assert.Equal(new Vector3(-640, 310, 0), At); // the count stopped
        T.OnIconDragStart();
        Assert.Equal(1f, IconAlpha);
        T.OnIconDragEnd();
        // One tick sets the dock and five move the icon. The hide count has then lost just one
        // from CHECKHIDE_TICK, so the drag restarted it.
        Ticks(6);
        Assert.Equal(new Vector3(-600, 310, 0), At);
        Assert.Equal(SdkToolbarController.CHECKHIDE_TICK, T._checkHideSec + 1);
    }

    [Fact]
    public void A_tap_expands_the_bar_after_moving_and_a_second_tap_folds_it_and_docks_again()
    {
        var bar = T.View!.BarGo!;
        T.OnClickIcon();
        Assert.False(T.View.IconDragObject!.enabled);
        T.OnClickIcon(); // ignored while animating
        // Expanding runs in two stages: five ticks move the icon 140 to the right, from -600 to
        // -460, then six stretch the bar.
        Ticks(5);
        Assert.Equal(new Vector3(-460, 310, 0), At);
        Ticks(6);
        Assert.Equal(Vector3.One, bar.transform.localScale);
        Assert.True(T._isExpand && T.CheckCanAction());
        T.OnClickIcon();
        Ticks(12);
        Assert.Equal(new Vector3(0, 1, 1), bar.transform.localScale);
        Assert.Equal(new Vector3(-600, 310, 0), At);
        Assert.True(T.View.IconDragObject.enabled);
        Assert.False(T._isExpand);
    }

    [Fact]
    public void Expanding_what_is_expanded_finishes_at_once_without_animation()
    {
        int done = 0;
        T.SetExpand(true, () => done++);
        Assert.Equal(0, done);
        Ticks(11);
        Assert.Equal(1, done);
        // The bar already has the wanted state, so the callback runs inside SetExpand, before any
        // frame.
        T.SetExpand(true, () => done++);
        Assert.Equal(2, done);
        Assert.False(T.IsAnimation());
    }

    [Fact]
    public void The_back_button_closes_the_account_screens_and_folds_the_bar()
    {
        T.SetExpand(true, null);
        Ticks(11);
        h.Stack.OpenModule(AccountHarness.GameCenter);
        UICamera.Notify(T.View!.BackBtn!);
        Assert.False(h.Stack.HashModuleShow());
        Ticks(11);
        Assert.False(T._isExpand);
    }

    [Fact]
    public void The_icon_is_dragged_by_the_pointer_and_docks_where_it_is_let_go()
    {
        var start = UISystemPoint(At);
        h.Camera.Touch(0, TouchPhase.Began, start);
        h.Frames(1, 0.1);
        for (int i = 1; i <= 10; i++)
        {
            h.Camera.Touch(0, TouchPhase.Moved, start + new Vector2(80 * i, 30 * i));
            h.Frames(1, 0.02);
        }
        Assert.True(T._isDraging);
        // The touch went from screen x 40 to 840, which is local 200. That is right of the centre,
        // so the icon must dock at 600.
        Assert.Equal(start.X + 800 - 640, At.X, 1);
        h.Camera.Touch(0, TouchPhase.Ended, start + new Vector2(800, 300));
        h.Frames(1, 0.1);
        Assert.False(T._isDraging);
        Ticks(7);
        // Docked at the right edge; the drag's momentum carried it on down a little before the dock stopped it.
        Assert.Equal(600, At.X);
        Assert.InRange(At.Y, -320, 310 - 300 - 1);
        var docked = At;
        Ticks(3);
        Assert.Equal(docked, At);
    }

    /// <summary>
    /// Turns a local position into a touch point, moving the origin to the top left and flipping y:
    /// (-600, 310) becomes (40, 50). The constants fit a 1280 by 720 screen.
    /// </summary>
    static Vector2 UISystemPoint(Vector3 local) => new(640 + local.X, 360 - local.Y);
}
