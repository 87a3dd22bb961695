using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// An off-screen target a camera renders into (<see cref="Camera.targetTexture"/>, <see cref="Camera.Render"/>):
/// its pixels are read back with <see cref="Texture2D.ReadPixels"/> while it is <see cref="active"/>. A window draws
/// the camera's view into it; a renderer without pixels (the headless one) leaves it cleared, so only its size tells.
/// </summary>
public sealed class RenderTexture : EngineObject
{
    public RenderTexture(int width, int height, int depth)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a render target needs a positive size");
        this.width = width;
        this.height = height;
        this.depth = depth;
        Pixels = new byte[checked(width * height * 4)];
    }

    public int width { get; }
    public int height { get; }
    /// <summary>Bits of the depth buffer asked for (0: none); the engine's 2D drawing needs none.</summary>
    public int depth { get; }

    /// <summary>The rendered pixels, four bytes each, the top row first.</summary>
    internal byte[] Pixels { get; }

    /// <summary>The target that <see cref="Texture2D.ReadPixels"/> reads; none is the screen, which has no pixels to
    /// read here.</summary>
    public static RenderTexture? active { get => EngineRun.Current.RenderTargets.active; set => EngineRun.Current.RenderTargets.active = value; }

    /// <summary>Frees the target's pixels' copy in drawing memory (a render keeps none after it ends).</summary>
    public void Release() { }

    internal override void DestroyNow()
    {
        destroyed = true;
        if (EngineRun.CurrentOrNull?.RenderTargets is { } targets && targets.active == this) targets.active = null;
    }
}

/// <summary>A renderer that can draw into pixels of its own besides the screen (the window).</summary>
public interface IOffscreenRenderer
{
    /// <summary>Runs <paramref name="draw"/> against a cleared off-screen target of that size and copies its pixels
    /// (four bytes each, the top row first) into <paramref name="rgba"/>.</summary>
    void RenderOffscreen(int width, int height, Action<IRenderer> draw, byte[] rgba);
}

/// <summary>
/// The screen's pixels for <see cref="Texture2D.ReadPixels"/> without an active render target: a step sequence asks
/// for the next frame with <see cref="RequestNextFrame"/> before it waits for the end of the frame, and the window
/// keeps that frame's pixels. A renderer without pixels keeps none, and the screen then reads as black. Both the
/// request and the kept frame are the current run's.
/// </summary>
public static class ScreenReadback
{
    public static void RequestNextFrame() => EngineRun.Current.RenderTargets.screenRequested = true;

    /// <summary>Whether the window should keep the frame it is finishing for its run; clears the request.</summary>
    internal static bool TakeRequest(EngineRun run)
    {
        var targets = run.RenderTargets;
        if (!targets.screenRequested) return false;
        targets.screenRequested = false;
        return true;
    }

    internal static void Keep(EngineRun run, int width, int height, byte[] rgba) => run.RenderTargets.screen = (width, height, rgba);

    /// <summary>The kept frame of the current run (four bytes a pixel, the top row first), or null.</summary>
    internal static (int width, int height, byte[] rgba)? Last => EngineRun.Current.RenderTargets.screen;
}
