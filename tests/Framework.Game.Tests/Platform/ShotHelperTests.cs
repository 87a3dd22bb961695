/*
 * Checks screen capture and the choice of a device camera. A capture borrows a scene camera, so
 * the tests compare its culling mask, its target texture and the active render texture with their
 * values before, both after a normal capture and after a render that throws. The camera tests
 * install a simulated device with chosen cameras and read the request that the helper made from
 * its arguments.
 */
using Engine.Core;
using Engine.Native;
using Engine.Rendering;
using Framework.Game.Platform;
using LuaRuntime;
using Testing;

namespace Framework.Game.Tests.Platform;

public sealed class ShotHelperTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly LuaState lua = new();

    public void Dispose()
    {
        lua.Dispose();
        host.Dispose();
    }

    [Fact]
    public void A_capture_is_a_fifth_of_the_screen_and_leaves_the_camera_as_it_was()
    {
        Screen.SetResolution(1920, 1080, false);
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.cullingMask = 0x0F;
        var shot = new GameObject("shot").AddComponent<ShotHelper>();
        lua.DoString("shots = {} function onShot(t) shots[#shots + 1] = t end");
        shot.Capture(camera, lua.GetFunction("onShot"));
        // `Capture` only schedules the work: the callback has not run when it returns, and the
        // picture arrives once a frame has been run.
        Assert.Equal(0, lua.GetTable("shots")!.Length); // at the end of the frame
        host.Frames(1);
        var texture = Assert.IsType<Texture2D>(lua.GetTable("shots")![1]);
        // A fifth of each side: 1920 / 5 = 384 and 1080 / 5 = 216. RGB24 carries no alpha channel.
        Assert.Equal((384, 216, TextureFormat.RGB24), (texture.width, texture.height, texture.format));
        Assert.Equal((0x0F, (RenderTexture?)null, (RenderTexture?)null), (camera.cullingMask, camera.targetTexture, RenderTexture.active));
    }

    [Fact]
    public void A_camera_texture_is_made_on_the_first_camera_that_qualifies()
    {
        var settings = new DeviceSimulator.Settings { cameras = [new() { name = "Selfie", isFrontFacing = true }] };
        DeviceSimulator.Install(settings);
        Assert.True(WebCamTextureHelper.HasWebCamDevices);
        // The third argument asks for a back camera. The only device faces the front, so the
        // answer is null rather than a camera of the wrong kind.
        Assert.Null(WebCamTextureHelper.GetNewWebCamTexture(0, 0, true, 0));
        var front = WebCamTextureHelper.GetNewWebCamTexture(640, 0, false, 15)!;
        // The width and rate that were given are passed on, the height stays 0, and the texture is
        // handed over without being started.
        Assert.Equal(("Selfie", 640, 0, 15f, false), (front.deviceName, front.requestedWidth, front.requestedHeight, front.requestedFPS, front.isPlaying));

        // The list is the one seen first: a camera added later is not seen in this run.
        settings.cameras.Add(new() { name = "Rear" });
        Assert.Null(WebCamTextureHelper.GetNewWebCamTexture(0, 0, true, 0));
        Assert.Contains(host.Lines, l => l == "WebCamTextureHelper: Selfie");
    }

    [Fact]
    public void With_a_back_camera_the_texture_asks_for_30_frames_a_second_and_no_size()
    {
        DeviceSimulator.Install(new DeviceSimulator.Settings());
        var back = WebCamTextureHelper.GetNewWebCamTexture(0, 0, true, 0)!;
        // A rate of 0 is replaced by 30, whereas a width and height of 0 are passed on as they
        // are.
        Assert.Equal(("Back Camera", 0, 0, 30f), (back.deviceName, back.requestedWidth, back.requestedHeight, back.requestedFPS));
        Assert.Equal(["WebCamTextureHelper: camera 0", "WebCamTextureHelper: Back Camera"], host.Lines.Where(l => l.StartsWith("WebCamTextureHelper", StringComparison.Ordinal)));
    }
}

/// <summary>A window whose off-screen render fails: the capture must still put the camera back.</summary>
public sealed class ShotHelperFailureTests : IDisposable
{
    /// <summary>
    /// Hands its calls on to a working headless renderer except for `RenderOffscreen`, which
    /// throws. The host can therefore run normally, and the failure happens just where a capture
    /// draws the camera.
    /// </summary>
    sealed class FailingWindow : IRenderer, IOffscreenRenderer
    {
        readonly HeadlessRenderer inner = new();
        public void BeginFrame() => inner.BeginFrame();
        public void FillRect(Rect rect, Color color) => inner.FillRect(rect, color);
        public void DrawTexture(Texture2D texture, Rect rect, Color tint) => inner.DrawTexture(texture, rect, tint);
        public void DrawText(string text, System.Numerics.Vector2 position, float fontSize, float spacing, Color color) => inner.DrawText(text, position, fontSize, spacing, color);
        public System.Numerics.Vector2 MeasureText(string text, float fontSize, float spacing) => inner.MeasureText(text, fontSize, spacing);
        public void EndFrame() => inner.EndFrame();
        public bool SaveScreenshot(string path, out string error) => inner.SaveScreenshot(path, out error);
        public void RenderOffscreen(int width, int height, Action<IRenderer> draw, byte[] rgba) => throw new InvalidOperationException("the drawing context is lost");
    }

    readonly HeadlessHost host = new(renderer: new FailingWindow());

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_render_that_fails_still_puts_the_camera_back()
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.cullingMask = 5;
        // A real texture is made active first, so that restoring the earlier one can be told apart
        // from merely resetting it to null.
        var before = new RenderTexture(4, 4, 0);
        RenderTexture.active = before;
        // Calls `Render` directly, not the deferred `Capture`, so the exception reaches the test:
        // the state is restored, but the error is not swallowed.
        Assert.Throws<InvalidOperationException>(() => ShotHelper.Render(camera));
        Assert.Equal((5, (RenderTexture?)null, before), (camera.cullingMask, camera.targetTexture, RenderTexture.active));
    }
}
