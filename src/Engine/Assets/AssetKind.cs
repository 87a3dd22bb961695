using Engine.Core;
using Engine.IO;
using Engine.Rendering;

namespace Engine.Assets;

/// <summary>
/// The exact kind of an asset in an archive. <see cref="Any"/> is the base kind that every asset matches;
/// <see cref="Texture2D"/> is a subkind of <see cref="Texture"/>.
/// </summary>
public enum AssetKind : byte
{
    Any = 0,
    Template = 1,
    Texture = 2,
    Texture2D = 3,
    AudioClip = 4,
    TextAsset = 5,
    Shader = 6,
    Atlas = 7,
    Font = 8,
    /// <summary>A toolkit font (bitmap or dynamic) in its source form (<see cref="FontSource"/>).</summary>
    UIFont = 9,
    /// <summary>A mesh in its stored form (<see cref="MeshSource"/>).</summary>
    Mesh = 10,
    /// <summary>A material in its source form (<see cref="MaterialSource"/>).</summary>
    Material = 11,
}

public static class AssetKinds
{
    /// <summary>Whether an asset of exact kind <paramref name="exact"/> answers a request for <paramref name="asked"/>
    /// (the same kind, a subkind of it, or the base kind).</summary>
    public static bool Matches(AssetKind exact, AssetKind asked) =>
        asked == AssetKind.Any || exact == asked || (asked == AssetKind.Texture && exact == AssetKind.Texture2D);

    public static bool IsDefined(byte value) => value <= (byte)AssetKind.Material;

    /// <summary>The exact kind of a loaded asset object.</summary>
    public static AssetKind Of(EngineObject asset) => asset switch
    {
        GameObject => AssetKind.Template,
        Texture2D => AssetKind.Texture2D,
        AudioClip => AssetKind.AudioClip,
        TextAsset => AssetKind.TextAsset,
        Shader => AssetKind.Shader,
        UI.UIAtlas => AssetKind.Atlas,
        Font => AssetKind.Font,
        UI.UIFont => AssetKind.UIFont,
        Mesh => AssetKind.Mesh,
        Material => AssetKind.Material,
        _ => AssetKind.Any,
    };
}

/// <summary>An audio clip; its encoded bytes are kept as they were packed.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(byte[] bytes, string name = "") { this.bytes = bytes; this.name = name; }
    public byte[] bytes { get; }
    internal override void DestroyNow() => destroyed = true;
}

/// <summary>A run's built-in shaders by name.</summary>
sealed class ShaderTable
{
    public readonly Dictionary<string, Shader> builtIn = new();
}

/// <summary>A shader: its name and source text.</summary>
public sealed class Shader : EngineObject
{
    static Dictionary<string, Shader> builtIn => EngineRun.Current.Shaders.builtIn;

    public Shader(string name, string source) { this.name = name; this.source = source; }
    public string source { get; }
    internal override void DestroyNow() => destroyed = true;

    /// <summary>The shaders the engine draws with itself: textured geometry, sprites, text and UI geometry.</summary>
    public static readonly IReadOnlyList<string> EngineShaders =
        ["Unlit/Texture", "Sprites/Alpha", "Unlit/Text", "GUI/Text Shader", "Unlit/Transparent Colored", ModelHueShader, HueDebugShader,
         "Hidden/Unlit/Transparent Colored 1", "Hidden/Unlit/Transparent Colored 2", "Hidden/Unlit/Transparent Colored 3",
         "Hidden/Unlit/Transparent Colored (TextureClip) 1", EffectClipShader];

    /// <summary>The effect shader that draws only inside its material's "_ClipRange" (effects inside screens).</summary>
    public const string EffectClipShader = "Quill/Effect/Clip Range";

    /// <summary>The model shader that shifts the hues of its texture by four colour vectors ("_rColor" to "_aColor"),
    /// and its debugging form.</summary>
    public const string ModelHueShader = "Quill/Model/ModelHue", HueDebugShader = "Quill/Unlit/Hue-Debug";

    /// <summary>The engine's own shader lookup by name: shaders registered with <see cref="RegisterBuiltIn"/>, then the
    /// engine's own (<see cref="EngineShaders"/>).</summary>
    public static Shader? Find(string name)
    {
        if (builtIn.TryGetValue(name, out var s) && s) return s;
        if (!EngineShaders.Contains(name)) return null;
        s = new Shader(name, "");
        builtIn[name] = s;
        return s;
    }
    public static void RegisterBuiltIn(Shader shader) => builtIn[shader.name] = shader;
}

/// <summary>A font file (TrueType bytes).</summary>
public sealed partial class Font : EngineObject
{
    public Font(byte[] bytes, string name = "") { this.bytes = bytes; this.name = name; }
    public byte[] bytes { get; }
    internal override void DestroyNow()
    {
        destroyed = true;
        ReleaseGlyphs();
    }
}
