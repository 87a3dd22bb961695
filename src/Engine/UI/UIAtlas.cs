namespace Engine.UI;

/// <summary>A texture atlas: a main texture, an optional alpha texture and named sprite rectangles in pixels.</summary>
public sealed class UIAtlas : EngineObject
{
    public Texture2D? texture;
    public Texture2D? alphaTexture;
    public readonly Dictionary<string, Rect> sprites = new(StringComparer.Ordinal);

    public Texture2D? mainTexture => texture ? texture : null;
    internal override void DestroyNow() => destroyed = true;
}
