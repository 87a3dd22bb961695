using Engine.Core;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// A font as a dynamic font: glyphs are made at the sizes asked for (<see cref="RequestCharactersInTexture"/>) into
/// its texture, which its material ("GUI/Text Shader") draws. A font asset draws from its own bytes; the window's
/// font (<see cref="UI.UISystem.WindowFont"/>) from the fonts the window draws its text with. When the texture is
/// made again, <see cref="textureRebuilt"/> tells every listener of the run.
/// </summary>
public sealed partial class Font
{
    public const string TextShader = "GUI/Text Shader";

    GlyphAtlas? atlas;
    FontSet? ownFaces;
    Func<FontSet?>? windowFaces;
    Material? fontMaterial;

    /// <summary>A font that draws with the fonts a renderer draws its text with (asked again for each new glyph).</summary>
    public static Font ForRenderer(Func<FontSet?> faces, string name) => new([], name) { windowFaces = faces };

    /// <summary>Whether the font draws from the renderer's fonts rather than bytes of its own.</summary>
    public bool isWindowFont => windowFaces != null;

    GlyphAtlas Atlas
    {
        get
        {
            if (atlas != null) return atlas;
            atlas = new GlyphAtlas(windowFaces ?? OwnFaces);
            atlas.Rebuilt += () => EngineLoop.Current?.RaiseFontTextureRebuilt(this);
            return atlas;
        }
    }

    FontSet? OwnFaces()
    {
        if (ownFaces != null || bytes.Length == 0) return ownFaces;
        try
        {
            var file = FontFile.FromBytes(bytes, name);
            ownFaces = new FontSet(file, file);
        }
        catch (ArgumentException e) { Debug.LogError($"font {name}: {e.Message}"); }
        return ownFaces;
    }

    /// <summary>The glyph texture (one object for the font's life; its size grows).</summary>
    public Texture2D texture => Atlas.Texture;

    /// <summary>The material text of this font is drawn with: the text shader over the glyph texture.</summary>
    public Material material
    {
        get
        {
            fontMaterial ??= new Material(Shader.Find(TextShader)!) { name = name + " Material", mainTexture = Atlas.Texture };
            return fontMaterial;
        }
    }

    /// <summary>Puts every character of the text into the texture at the pixel size (at most
    /// <see cref="GlyphAtlas.MaxGlyphSize"/>).</summary>
    public void RequestCharactersInTexture(string text, int size = 16) => Atlas.Request(text, size);

    /// <summary>The glyph of a code point at a size (made when it is missing); false when the font draws nothing
    /// for it.</summary>
    public bool GetCharacterInfo(int cp, out CharacterInfo info, int size = 16)
    {
        info = Atlas.Get(cp, size);
        return info.width > 0 || info.advance > 0;
    }

    void ReleaseGlyphs()
    {
        if (atlas != null) DestroyImmediate(atlas.Texture);
        atlas = null;
        ownFaces?.Dispose();
        ownFaces = null;
    }

    /// <summary>Raised, in the run that draws it, when a dynamic font's texture was made again (its glyphs moved).</summary>
    public static event Action<Font>? textureRebuilt
    {
        add { if (EngineLoop.Current is { } l) l.FontTextureRebuilt += value; }
        remove { if (EngineLoop.Current is { } l) l.FontTextureRebuilt -= value; }
    }
}

/// <summary>The style text is printed in.</summary>
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
