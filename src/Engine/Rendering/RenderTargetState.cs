namespace Engine.Rendering;

/// <summary>A run's render targets: the one <see cref="Texture2D.ReadPixels"/> reads, and the screen frame a step
/// asked the window to keep for it.</summary>
sealed class RenderTargetState
{
    public RenderTexture? active;
    public volatile bool screenRequested;
    public (int width, int height, byte[] rgba)? screen;
}
