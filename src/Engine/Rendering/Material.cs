using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// What a renderer draws with: a shader name, a colour, named textures ("_MainTex" the image), named colours and a
/// render queue. A shader declares the colour properties its materials start with ("Sprites/Alpha" has "_Alpha",
/// white). The world camera draws lower queues first.
/// </summary>
public sealed class Material : EngineObject
{
    public const string MainTexProperty = "_MainTex";
    /// <summary>The colour whose channels multiply the drawn colour (a fade sets its alpha).</summary>
    public const string AlphaProperty = "_Alpha";
    public const string DefaultShader = "Unlit/Texture";
    public const string SpriteShader = "Sprites/Alpha";
    /// <summary>The queue of opaque geometry: where a material starts unless it is given another.</summary>
    public const int GeometryQueue = 2000;

    readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Material(string shaderName = DefaultShader)
    {
        this.shaderName = shaderName;
        name = shaderName;
        if (shaderName == SpriteShader) colors[AlphaProperty] = Color.white;
    }

    public Material(Shader shader) : this(shader.name) { this.shader = shader; }

    /// <summary>A copy with the same shader, colour, textures, colour properties and render queue.</summary>
    public Material(Material source) : this(source.shaderName)
    {
        color = source.color;
        name = source.name;
        shaderObject = source.shaderObject;
        renderQueue = source.renderQueue;
        foreach (var (k, v) in source.textures) textures[k] = v;
        foreach (var (k, v) in source.colors) colors[k] = v;
        foreach (var (k, v) in source.vectors) vectors[k] = v;
        foreach (var (k, v) in source.offsets) offsets[k] = v;
        foreach (var (k, v) in source.scales) scales[k] = v;
    }

    public string shaderName { get; private set; }
    Shader? shaderObject;

    /// <summary>The shader; setting one takes its name (a material keeps its queue and properties).</summary>
    public Shader? shader
    {
        get => shaderObject;
        set
        {
            shaderObject = value;
            if (value != null) shaderName = value.name;
        }
    }

    public Color color = Color.white;
    /// <summary>The order in which the world camera draws this material's renderers: lower first.</summary>
    public int renderQueue = GeometryQueue;

    /// <summary>Whether the shader reads a font packed into the four channels of its texture (such fonts draw no
    /// effects of their own).</summary>
    public bool usesPackedFontShader => shaderName.Contains("Packed", StringComparison.Ordinal);

    /// <summary>Whether the shader expects colours premultiplied by their alpha.</summary>
    public bool usesPremultipliedAlphaShader => shaderName.Contains("Premultiplied", StringComparison.Ordinal);

    public Texture2D? mainTexture { get => GetTexture(MainTexProperty); set => SetTexture(MainTexProperty, value); }

    public Texture2D? GetTexture(string property) => textures.TryGetValue(property, out var t) && t ? t : null;
    public void SetTexture(string property, Texture2D? texture) => textures[property] = texture;

    /// <summary>A colour property's value; black when the material has none of that name.</summary>
    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.black;
    public void SetColor(string property, Color value) => colors[property] = value;
    public bool TryGetColor(string property, out Color value) => colors.TryGetValue(property, out value);

    readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector2> offsets = new(StringComparer.Ordinal);

    /// <summary>A vector property; zero when it was never set.</summary>
    public Vector4 GetVector(string property) => vectors.TryGetValue(property, out var v) ? v : default;
    public void SetVector(string property, Vector4 value) => vectors[property] = value;
    public bool TryGetVector(string property, out Vector4 value) => vectors.TryGetValue(property, out value);

    /// <summary>The visible area of an effect drawn inside a screen: (left, bottom, right, top) in normalized device
    /// coordinates; (−1, −1, 1, 1) shows everything.</summary>
    public const string ClipRangeProperty = "_ClipRange";

    /// <summary>The offset of a texture property's coordinates; zero when it was never set.</summary>
    public Vector2 GetTextureOffset(string property) => offsets.TryGetValue(property, out var v) ? v : default;
    public void SetTextureOffset(string property, Vector2 value) => offsets[property] = value;

    readonly Dictionary<string, Vector2> scales = new(StringComparer.Ordinal);

    /// <summary>The scale of a texture property's coordinates; one across and up when it was never set.</summary>
    public Vector2 GetTextureScale(string property) => scales.TryGetValue(property, out var v) ? v : Vector2.One;
    public void SetTextureScale(string property, Vector2 value) => scales[property] = value;

    public bool HasProperty(string property) => property == MainTexProperty || textures.ContainsKey(property) || colors.ContainsKey(property);

    internal override void DestroyNow() => destroyed = true;
}
