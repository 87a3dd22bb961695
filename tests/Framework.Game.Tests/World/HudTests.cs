/*
 * Tests three camera-related components: screen elements that follow a world target, extra cameras
 * stacked on a main camera, and billboards. The Hud tests build a game camera and a UI camera with
 * Cameras, attach an element to a target with NewHud, and run one frame so that it joins the
 * static Hud.hudList. After that, Hud.CallUpdateAll repositions or hides the listed elements
 * without further frames. Each test owns a ScriptHostFixture, which has to exist before any object
 * is created.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Framework.Game.Tests.Scripting;
using Framework.Game.World;

namespace Framework.Game.Tests.World;

public sealed class HudTests
{
    // A game camera at the origin showing 10 by 10 world units on an 800 by 800 screen; a UI camera whose world is
    // the screen's pixels around its centre.
    static (Camera game, Camera ui) Cameras()
    {
        // The square screen gives simple factors: 10 world units over 800 pixels is 80 pixels a
        // unit for the game camera, and a UI half height of 400 makes one UI unit one pixel.
        Screen.SetResolution(800, 800, false);
        var game = new GameObject("game").AddComponent<Camera>();
        game.transform.position = new Vector3(0, 0, -10);
        game.orthographicSize = 5;
        var ui = new GameObject("ui").AddComponent<Camera>();
        ui.orthographicSize = 400;
        ui.cullingMask = 0;
        return (game, ui);
    }

    static Hud NewHud(Camera game, Camera ui, Vector3 at, int layer = 0)
    {
        var target = new GameObject("target") { layer = layer };
        target.transform.position = at;
        var parent = new GameObject("plates");
        // The parent's depth of 7 shows whether the element stays in its parent's plane: its local
        // z has to be 0 after placing, while its world z is 7.
        parent.transform.position = new Vector3(0, 0, 7);
        var go = new GameObject("plate");
        go.transform.SetParent(parent.transform, false);
        var hud = go.AddComponent<Hud>();
        (hud.target, hud.gameCamera, hud.uiCamera) = (target.transform, game, ui);
        return hud;
    }

    /// <summary>
    /// In view, (2.5, -2.5) times 80 gives (200, -200). For the half-width camera the target sits
    /// in the middle of the left half, at pixel 200 of 800, which is 200 - 400 = -200 from the
    /// centre. The point at x = 6 lies beyond the half width of 5, and z = -20 is behind the camera
    /// at z = -10.
    /// </summary>
    public static TheoryData<string, Vector3, int, bool, Rect, bool, Vector2> Cases => new()
    {
        // case, target, its layer, camera enabled, camera rectangle, shown, where in UI pixels (x, y)
        { "in view", new Vector3(2.5f, -2.5f, 0), 0, true, new Rect(0, 0, 1, 1), true, new Vector2(200, -200) },
        { "behind the camera", new Vector3(0, 0, -20), 0, true, new Rect(0, 0, 1, 1), false, default },
        { "outside the view", new Vector3(6, 0, 0), 0, true, new Rect(0, 0, 1, 1), false, default },
        { "a layer the camera does not draw", new Vector3(0, 0, 0), 9, true, new Rect(0, 0, 1, 1), false, default },
        { "camera disabled", new Vector3(0, 0, 0), 0, false, new Rect(0, 0, 1, 1), false, default },
        { "the left half of the screen", new Vector3(0, 0, 0), 0, true, new Rect(0, 0, 0.5f, 1), true, new Vector2(-200, 0) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_element_shows_where_the_game_camera_sees_its_target_and_hides_otherwise(string why, Vector3 at, int layer, bool enabled, Rect rect, bool shown, Vector2 where)
    {
        using var fx = new ScriptHostFixture();
        var (game, ui) = Cameras();
        // Draws every layer but 9, the layer used by the hidden-layer case.
        game.cullingMask = ~(1 << 9);
        game.enabled = enabled;
        game.rect = rect;
        var hud = NewHud(game, ui, at, layer);
        fx.Frames(1); // it starts: joins the list and is placed once
        Assert.Contains(hud, Hud.hudList);
        Assert.Equal(shown, hud.gameObject.activeSelf);
        // A hidden element's position has no meaning, so the hidden cases end here.
        if (!shown) return;
        var p = hud.transform.position;
        Assert.Equal(where.X, p.X, 2);
        Assert.Equal(where.Y, p.Y, 2);
        Assert.Equal(0f, hud.transform.localPosition.Z);
        Assert.True(why.Length > 0);
    }

    [Fact]
    public void Hidden_elements_come_back_with_their_target_and_a_frozen_one_stays_as_it_is()
    {
        using var fx = new ScriptHostFixture();
        var (game, ui) = Cameras();
        var hud = NewHud(game, ui, new Vector3(1, 1, 0));
        var other = NewHud(game, ui, new Vector3(2, 2, 0));
        fx.Frames(1);
        Assert.Equal([hud, other], Hud.hudList);
        // z = -30 is behind the camera at -10, so the element hides. It stays in hudList while
        // inactive, which is how the next CallUpdateAll can find it and show it again.
        hud.target!.position = new Vector3(0, 0, -30);
        Hud.CallUpdateAll();
        Assert.False(hud.gameObject.activeSelf);
        hud.target.position = new Vector3(-2.5f, 0, 0);
        Hud.CallUpdateAll();
        Assert.True(hud.gameObject.activeSelf);
        Assert.Equal(-200f, hud.transform.position.X, 2);

        // With isAutoUpdate off the update skips the element altogether: a target behind the
        // camera neither hides nor moves it.
        hud.isAutoUpdate = false;
        hud.target.position = new Vector3(0, 0, -30);
        Hud.CallUpdateAll();
        Assert.True(hud.gameObject.activeSelf);
        Assert.Equal(-200f, hud.transform.position.X, 2);

        // Destruction is seen after the next frame. The element then leaves the static list and
        // drops its target, so the list does not keep dead elements.
        EngineObject.Destroy(hud.gameObject);
        fx.Frames(1);
        Assert.Equal([other], Hud.hudList);
        Assert.Null(hud.target);
    }

    [Fact]
    public void Attached_cameras_stack_by_depth_and_the_setters_leave_the_main_camera()
    {
        using var fx = new ScriptHostFixture();
        var go = new GameObject("MainCam");
        var main = go.AddComponent<Camera>();
        main.clearFlags = CameraClearFlags.SolidColor;
        main.orthographicSize = 7;
        var handler = go.AddComponent<AttachCameraHandler>();
        // The background colour belongs to the lowest attached camera, so setting it before any is
        // attached throws.
        Assert.Throws<InvalidOperationException>(() => handler.SetBackgroudColor(Color.white));

        // The depths are deliberately out of order: bgCamera must be the one with the lowest
        // depth, -1, not the first or last created, while attachCameras keeps the order of
        // creation.
        var five = handler.NewAttachCamera(1 << 3, 5);
        var minus = handler.NewAttachCamera(1 << 4, -1);
        var three = handler.NewAttachCamera(1 << 5, 3);
        Assert.Same(main, handler.camera);
        Assert.Same(minus, handler.bgCamera);
        // Cameras draw from the lowest depth up, so only the bottom one clears to a colour. The
        // main camera changes from SolidColor to Depth, as clearing colour again would wipe what
        // lies beneath it.
        Assert.Equal([CameraClearFlags.Depth, CameraClearFlags.Depth, CameraClearFlags.SolidColor, CameraClearFlags.Depth],
            new[] { main, five, minus, three }.Select(c => c.clearFlags));
        Assert.Equal(["attachCamera1", "attachCamera2", "attachCamera3"], handler.attachCameras.Select(c => c.gameObject.name));
        Assert.Equal([5f, -1f, 3f], handler.attachCameras.Select(c => c.depth));
        Assert.Equal([1 << 3, 1 << 4, 1 << 5], handler.attachCameras.Select(c => c.cullingMask));
        // Each attached camera takes the main camera's orthographic size of 7 and becomes a child
        // of its object, so it moves along with it.
        Assert.All(handler.attachCameras, c => Assert.Equal((7f, go.transform), (c.orthographicSize, c.transform.parent)));

        // The setters reach the attached cameras only: the main camera keeps its field of view of
        // 60 and its full rectangle, and its background colour stays null.
        handler.SetEnabled(false);
        handler.SetFieldOfView(30);
        handler.SetRect(new Rect(0, 0, 0.5f, 0.5f));
        handler.SetBackgroudColor(new Color(0.2f, 0.3f, 0.4f));
        Assert.True(main.enabled);
        Assert.Equal((60f, 1f), (main.fieldOfView, main.rect.width));
        Assert.All(handler.attachCameras, c => Assert.Equal((false, 30f, 0.5f), (c.enabled, c.fieldOfView, c.rect.width)));
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), handler.GetBackgroundColor());
        Assert.Null(main.backgroundColor);
    }

    [Fact]
    public void A_billboard_faces_the_main_camera_or_away_and_disables_itself_without_one()
    {
        using var fx = new ScriptHostFixture();
        // No main camera exists yet, so the first frame finds nothing to face and switches the
        // component off.
        var lonely = new GameObject("lonely").AddComponent<FaceToCamera>();
        fx.Frames(1);
        Assert.False(lonely.enabled);

        var camGo = new GameObject("cam") { tag = Camera.MainCameraTag };
        camGo.AddComponent<Camera>();
        // All objects stand at the origin, so the expected direction can only come from the
        // camera's rotation: a billboard takes over the camera's forward vector, or its opposite
        // with reverseFace. The comparison allows for rounding in the rotation.
        camGo.transform.rotation = Rotation.FromEuler(new Vector3(0, 90, 0));
        var face = new GameObject("face").AddComponent<FaceToCamera>();
        var away = new GameObject("away").AddComponent<FaceToCamera>();
        away.reverseFace = true;
        fx.Frames(1);
        var camForward = camGo.transform.forward;
        Assert.True(Vector3.Distance(camForward, face.transform.forward) < 1e-4f);
        Assert.True(Vector3.Distance(-camForward, away.transform.forward) < 1e-4f);
    }
}
