using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A sprite of an atlas: its rectangle in the atlas texture, the borders that stay unstretched and the padding around it.</summary>
public sealed class UISpriteData
{
    public string name = "";
    public int x, y, width, height;
    public int borderLeft, borderRight, borderTop, borderBottom;
    public int paddingLeft, paddingRight, paddingTop, paddingBottom;
    public bool hasBorder => (borderLeft | borderRight | borderTop | borderBottom) != 0;
    public bool hasPadding => (paddingLeft | paddingRight | paddingTop | paddingBottom) != 0;
}

/// <summary>
/// A texture atlas: a main texture, an optional alpha texture and named sprites. A main texture freed while its
/// archive stays open is read back from the archive the next time it is asked for.
/// </summary>
public sealed class UIAtlas : EngineObject
{
    public Texture2D? texture;
    public Texture2D? alphaTexture;
    /// <summary>Sprite rectangles in pixels by name.</summary>
    public readonly Dictionary<string, Rect> sprites = new(StringComparer.Ordinal);
    readonly Dictionary<string, UISpriteData> data = new(StringComparer.Ordinal);
    internal string? textureName, alphaTextureName;
    internal Func<string, Texture2D?>? reload;
    /// <summary>Pixels per unit: 1 draws each sprite pixel as one UI unit.</summary>
    public float pixelSize = 1f;

    public Texture2D? mainTexture
    {
        get
        {
            if (!texture && reload != null && textureName != null) texture = reload(textureName);
            return texture ? texture : null;
        }
    }

    /// <summary>Adds or replaces a sprite.</summary>
    public void AddSprite(UISpriteData s)
    {
        data[s.name] = s;
        sprites[s.name] = new Rect(s.x, s.y, s.width, s.height);
    }

    /// <summary>The sprite by name with its borders and padding, or null.</summary>
    public UISpriteData? GetSprite(string name)
    {
        if (data.TryGetValue(name, out var s)) return s;
        if (!sprites.TryGetValue(name, out var r)) return null;
        s = new UISpriteData { name = name, x = (int)r.x, y = (int)r.y, width = (int)r.width, height = (int)r.height };
        data[name] = s;
        return s;
    }

    /// <summary>The sprite names in ordinal order.</summary>
    public List<string> GetListOfSprites()
    {
        var names = sprites.Keys.ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    internal override void DestroyNow() => destroyed = true;
}
