/*
 * Checks UIFollowTarget, which keeps an element where a world target is drawn, and UIPageGroup,
 * which lays out page dots, on a host that does not draw. The follower tests build their scene
 * with Follower(), after whose single frame the component has its cameras and is registered for
 * late updates. They then move the target and call CustomLateUpdate by hand, so the result can be
 * read without another frame. The dot test runs no frame at all and reads the group's children
 * directly.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Framework.Launcher.UI;
using Testing;

namespace Framework.Launcher.Tests.UI;

/// <summary>The follower keeps its element over a world point and hides its children off screen; the page dots.</summary>
public sealed class UIFollowTargetTests : IDisposable
{
    readonly HeadlessHost host = new(drawing: false);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Keeps the visibility passed to each hook call, so that Hooks[^1] tells what the latest
    /// update decided, next to the active state of the child.
    /// </summary>
    sealed class Recording : UIFollowTarget
    {
        public readonly List<bool> Hooks = new();
        protected override void OnUpdate(bool isVisible) => Hooks.Add(isVisible);
    }

    (Recording follow, GameObject child, Transform target, Camera cam) Follower(bool alwaysVisible = false)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.orthographicSize = 5;
        new GameObject("UICamera").AddComponent<UICamera>();
        var target = new GameObject("Hero").transform;
        var plate = new GameObject("NamePlate");
        var child = new GameObject("Name");
        child.transform.SetParent(plate.transform, false);
        var follow = plate.AddComponent<Recording>();
        // The target has to be set before the first frame, because a follower that has none by
        // then disables itself.
        follow.target = target;
        follow.AlwaysVisible = alwaysVisible;
        host.Frames(1);
        return (follow, child, target, cam);
    }

    [Fact]
    public void A_target_off_the_top_hides_the_children_and_coming_back_places_them_over_it()
    {
        var (follow, child, target, cam) = Follower();
        // Follower() assigns neither camera, so the component must have found both by itself.
        Assert.Same(cam, follow.gameCamera);
        Assert.NotNull(follow.uiCamera);
        Assert.Contains(follow, UpdateManager.lateUpdateList);

        target.position = new Vector3(1, 6, 0); // above the view (half height 5)
        follow.CustomLateUpdate();
        Assert.False(child.activeSelf);
        Assert.False(follow.Hooks[^1]);

        target.position = new Vector3(1, 2, 0);
        follow.CustomLateUpdate();
        Assert.True(child.activeSelf);
        Assert.True(follow.Hooks[^1]);
        // One world unit is a tenth of the view's height: the plate stands where the hero is drawn.
        var expected = UISystem.ScreenToWorld(cam.WorldToScreenPoint(target.position));
        Assert.Equal(expected.X, follow.transform.position.X, 3);
        Assert.Equal(expected.Y, follow.transform.position.Y, 3);
        Assert.Equal(0, follow.transform.localPosition.Z);

        // Disabling has to take the follower out of the registry, or late updates would go on
        // reaching it.
        follow.enabled = false;
        Assert.DoesNotContain(follow, UpdateManager.lateUpdateList);
    }

    [Fact]
    public void AlwaysVisible_places_a_target_behind_a_perspective_camera_and_never_hides_the_children()
    {
        var (follow, child, target, cam) = Follower(alwaysVisible: true);
        cam.orthographic = false;
        target.position = new Vector3(0, 0, -20); // behind the camera
        follow.CustomLateUpdate();
        Assert.True(follow.IsVisible);
        Assert.True(follow.Hooks[^1]);
        // Even a direct request to hide leaves the child active while AlwaysVisible is set.
        follow.SetVisible(false);
        Assert.True(child.activeSelf);
    }

    [Fact]
    public void With_disableIfInvisible_off_a_target_off_to_the_side_stays_shown()
    {
        var (follow, child, target, cam) = Follower();
        follow.disableIfInvisible = false;
        // x = 50 is ten times the view's half height of 5, so the target lies far outside the
        // picture but not behind the camera.
        target.position = new Vector3(50, 0, 0);
        follow.CustomLateUpdate();
        Assert.True(child.activeSelf);
        Assert.True(follow.Hooks[^1]);

        cam.orthographic = false; // a point behind a perspective camera is hidden all the same
        target.position = new Vector3(0, 0, -20);
        follow.CustomLateUpdate();
        Assert.False(child.activeSelf);
    }

    [Fact]
    public void A_follower_without_a_target_logs_and_switches_itself_off()
    {
        // Neither a target nor a camera exists here; the single frame is enough for the component
        // to notice and disable itself.
        var follow = new GameObject("Plate").AddComponent<UIFollowTarget>();
        host.Frames(1);
        Assert.False(follow.enabled);
        Assert.Single(host.Errors, e => e.Contains("Expected to have 'target' set to a valid transform"));
    }

    [Fact]
    public void Page_dots_are_named_in_order_marked_and_centred()
    {
        var group = new GameObject("Pages").AddComponent<UIPageGroup>();
        for (int i = 0; i < 3; i++) group.AddPage();
        var dots = Enumerable.Range(0, 3).Select(i => group.transform.GetChild(i).gameObject).ToArray();
        Assert.Equal(["0000000001", "0000000002", "0000000003"], dots.Select(d => d.name));
        Assert.All(dots, d => Assert.Equal(HideFlags.DontSave, d.hideFlags));
        Assert.Equal(25, group.GetComponent<UIGrid>()!.cellWidth);

        // Pages count from 0 although the names count from 1, so page 1 is the dot named
        // 0000000002.
        group.SetCurrentPage(1);
        group.SetCurrentPage(7); // outside: nothing
        Assert.Equal(["page_under", "page_choice", "page_under"], dots.Select(d => d.GetComponent<UISprite>()!.spriteName));
        Assert.Equal(1, group.GetCurrentPage());
        group.RefreshLayoutEx();
        // Three dots 25 apart span 2 * 25 = 50 between the first and the last, so centring moves
        // the group left by half of that, 25.
        Assert.Equal(-25, group.transform.localPosition.X);

        // A limit above the three existing dots hides none; a limit of 2 keeps indices 0 and 1.
        group.HideBeyond(5);
        Assert.All(dots, d => Assert.True(d.activeSelf));
        group.HideBeyond(2);
        Assert.Equal([true, true, false], dots.Select(d => d.activeSelf));

        group.ClearPage();
        // No frame has run since ClearPage, so the children must be detached at once, and -1
        // stands for no current page.
        Assert.Equal((0, -1, 0), (group.GetPageCount(), group.GetCurrentPage(), group.transform.childCount));
    }
}
