using Engine.Core;

namespace Engine.Rendering;

/// <summary>What a mesh renderer draws with: a shader name, a colour and named textures ("_MainTex" the image).</summary>
public sealed class Material : EngineObject
{
    public const string MainTexProperty = "_MainTex";
    readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public Material(string shaderName = "Unlit/Texture") { this.shaderName = shaderName; name = shaderName; }

    /// <summary>A copy with the same shader, colour and textures.</summary>
    public Material(Material source) : this(source.shaderName)
    {
        color = source.color;
        name = source.name;
        foreach (var (k, v) in source.textures) textures[k] = v;
    }

    public string shaderName { get; }
    public Color color = Color.white;

    public Texture2D? mainTexture { get => GetTexture(MainTexProperty); set => SetTexture(MainTexProperty, value); }

    public Texture2D? GetTexture(string property) => textures.TryGetValue(property, out var t) && t ? t : null;
    public void SetTexture(string property, Texture2D? texture) => textures[property] = texture;
    public bool HasProperty(string property) => property == MainTexProperty || textures.ContainsKey(property);

    internal override void DestroyNow() => destroyed = true;
}
