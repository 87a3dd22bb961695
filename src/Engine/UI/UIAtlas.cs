using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A texture atlas: a main texture, an optional alpha texture and named sprite rectangles in pixels. A main texture
/// freed while its archive stays open is read back from the archive the next time it is asked for.
/// </summary>
public sealed class UIAtlas : EngineObject
{
    public Texture2D? texture;
    public Texture2D? alphaTexture;
    public readonly Dictionary<string, Rect> sprites = new(StringComparer.Ordinal);
    internal string? textureName, alphaTextureName;
    internal Func<string, Texture2D?>? reload;

    public Texture2D? mainTexture
    {
        get
        {
            if (!texture && reload != null && textureName != null) texture = reload(textureName);
            return texture ? texture : null;
        }
    }

    internal override void DestroyNow() => destroyed = true;
}
