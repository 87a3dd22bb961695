using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A widget that shows one named sprite of an atlas, stretched over its rectangle.</summary>
public sealed class UIAtlasSprite : UIWidget
{
    public UIAtlas? atlas;
    public string spriteName = "";

    // The sprite's pixels, cut from the atlas texture once per atlas texture and sprite.
    internal Texture2D? cut;
    (Texture2D? source, string sprite) cutFor;

    /// <summary>The name of the atlas texture this widget draws from (empty without one).</summary>
    public string TextureName => atlas != null && atlas.texture ? atlas.texture!.name : "";
    internal override string? DrawnTextureName => TextureName;
    internal override object? BatchKey => atlas?.texture;

    public override void Draw(IRenderer r)
    {
        var tex = atlas?.mainTexture;
        if (tex == null || !atlas!.sprites.TryGetValue(spriteName, out var rect)) return;
        if (cut == null || !cut || cutFor.source != tex || cutFor.sprite != spriteName)
        {
            if (cut) DestroyImmediate(cut);
            cut = Cut(tex, rect);
            cutFor = (tex, spriteName);
        }
        if (cut != null) r.DrawTexture(cut, ScreenRect, drawColor);
    }

    static Texture2D? Cut(Texture2D tex, Rect rect)
    {
        int x0 = Math.Clamp((int)rect.x, 0, tex.width), y0 = Math.Clamp((int)rect.y, 0, tex.height);
        int w = Math.Clamp((int)rect.width, 0, tex.width - x0), h = Math.Clamp((int)rect.height, 0, tex.height - y0);
        if (w <= 0 || h <= 0) return null;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            Array.Copy(tex.Pixels, ((y0 + y) * tex.width + x0) * 4, px, y * w * 4, w * 4);
        return new Texture2D(w, h, px) { name = tex.name };
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (cut) DestroyImmediate(cut);
    }
}
