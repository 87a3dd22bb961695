using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// What a renderer offers beyond <see cref="IRenderer"/> for the UI: a clip rectangle for what follows and drawing
/// a part of a texture (atlas sprites, sliced borders, bitmap-font glyphs).
/// </summary>
public interface IClippingRenderer
{
    /// <summary>Clips everything drawn after it to the screen rectangle; null draws unclipped again.</summary>
    void SetClip(Rect? clip);
    /// <summary>Draws the source rectangle (texture pixels, top-left origin) of a texture into a screen rectangle.</summary>
    void DrawTextureRegion(Texture2D texture, Rect source, Rect rect, Color tint);
}

/// <summary>Rectangle helpers shared by the renderers and the UI.</summary>
public static class RectMath
{
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.x, b.x), y0 = Math.Max(a.y, b.y);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
