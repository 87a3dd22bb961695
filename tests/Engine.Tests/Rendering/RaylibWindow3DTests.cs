using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The window is the process's own (one raylib window at a time): its tests run alone.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

[Collection("Window")]
public sealed class RaylibWindow3DTests
{
    [Fact]
    public void The_drawing_after_a_perspective_view_fills_a_window_made_wider_since_it_opened()
    {
        Assert.SkipWhen(!RaylibWindow.DisplayAvailable, "no display (./test starts Xvfb)");
        var root = Directory.CreateTempSubdirectory("window3d-").FullName;
        try
        {
            using var run = new EngineRun();
            using var window = new RaylibWindow("window 3d", 320, 200, null, null);
            Screen.SetResolution(480, 200, false);
            var view = new View3D("cam", new Rect(0, 0, 480, 200), new Color(0, 0, 1, 1), true, Matrix4x4.Identity,
                Matrix4x4.CreatePerspectiveFieldOfView(1f, 480 / 200f, 0.3f, 100f), ViewFog.None, Color.white, 0, 0, 0, Color.white);
            var shot = Path.Combine(root, "shot.png");
            // The window takes its new size within a few frames (the display answers the resize in its own time).
            for (int i = 0; i < 60 && !File.Exists(shot); i++)
            {
                bool resized = Raylib_cs.Raylib.GetRenderWidth() == 480;
                window.BeginFrame();
                window.BeginView3D(view);
                window.EndView3D();
                // A 2D square at the right end of the wider window, as a UI widget over the 3D view draws.
                window.FillRect(new Rect(420, 80, 40, 40), new Color(1, 0, 0, 1));
                if (resized) window.CaptureNextFrameTo = shot;
                window.EndFrame();
            }
            Assert.True(File.Exists(shot), "the window never took its new width");
            Assert.Null(window.LastCaptureError);
            var (w, h, px) = ImageCodec.Decode(File.ReadAllBytes(shot))!.Value;
            Assert.Equal((480, 200), (w, h));
            (int r, int g, int b) At(int x, int y) { int i = (y * w + x) * 4; return (px[i], px[i + 1], px[i + 2]); }
            Assert.Equal((255, 0, 0), At(440, 100)); // the square where it was drawn, not squeezed toward the left
            Assert.Equal((0, 0, 255), At(300, 100)); // the view's background where the square is not
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
