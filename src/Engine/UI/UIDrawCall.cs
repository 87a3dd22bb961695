using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// One batch of a panel's widgets drawn with one texture in one render queue, and its material (the queue, the
/// texture and the shader, clipped forms included). The UI keeps its draw calls and uses them again frame to frame.
/// The static members keep the record of atlas textures in use, so that the asset layer can free the atlas textures
/// that no draw call shows any more; that record belongs to the running frame loop's UI.
/// </summary>
public sealed class UIDrawCall
{
    /// <summary>The shader of texture and 2D-sprite widgets and the base of the clipped forms.</summary>
    public const string DefaultShader = "Unlit/Transparent Colored";
    /// <summary>The clipped forms: "Hidden/" + the shader + the mask form (" (TextureClip)", or nothing for a soft
    /// clip) + " " + the number of clipping panels.</summary>
    public const string ClippedShaderFormat = "Hidden/{0}{1} {2}";
    const string TextureClipSuffix = " (TextureClip)";

    readonly UISystem system;
    Texture2D? texture;
    string shaderBase = DefaultShader;
    int clipCount = -1;
    bool textureClip;

    internal UIDrawCall(UISystem system, Texture2D? texture)
    {
        this.system = system;
        dynamicMaterial = new Material(DefaultShader) { name = "UIDrawCall", renderQueue = UIPanel.AutomaticQueueStart };
        mainTexture = texture;
        if (!string.IsNullOrEmpty(textureName)) system.usedTextures.Add(textureName);
    }

    /// <summary>The material this draw call draws with (its own instance).</summary>
    public Material dynamicMaterial { get; }

    /// <summary>The panel whose widgets this draw call draws (none for widgets outside every panel).</summary>
    public UIPanel? panel { get; internal set; }

    /// <summary>Whether the draw call is in use: part of the last frame.</summary>
    public bool isActive { get; internal set; }

    /// <summary>The name of the main texture (kept after the texture is gone).</summary>
    public string? textureName { get; private set; }

    public int renderQueue
    {
        get => dynamicMaterial.renderQueue;
        set => dynamicMaterial.renderQueue = value;
    }

    /// <summary>The main texture: a texture that exists gives its name, and the material gets it.</summary>
    public Texture2D? mainTexture
    {
        get => texture;
        set
        {
            texture = value;
            if (value != null && value) textureName = value.name;
            dynamicMaterial.mainTexture = value;
        }
    }

    /// <summary>The shader of a form: the clipped one when there is clipping and it exists, else the base shader.</summary>
    internal static Shader? FindForm(UISystem system, string baseName, int clipping, bool mask)
    {
        Shader? s = null;
        if (clipping > 0) s = system.FindShader(string.Format(ClippedShaderFormat, baseName, mask ? TextureClipSuffix : "", clipping));
        return s ?? system.FindShader(baseName);
    }

    /// <summary>Takes the shader and the texture afresh at the next frame.</summary>
    internal void Invalidate()
    {
        clipCount = -1;
        mainTexture = null;
    }

    // Finds the shader again only when the form changed, so a steady screen looks nothing up.
    internal void SetShader(string baseName, int clipping, bool mask)
    {
        if (clipping == clipCount && mask == textureClip && ReferenceEquals(baseName, shaderBase)) return;
        shaderBase = baseName;
        clipCount = clipping;
        textureClip = mask;
        if (system.ToolkitShader(baseName, clipping, mask) is { } s) dynamicMaterial.shader = s;
    }

    /// <summary>The toolkit's default shader through the running UI's lookup (the engine's own without one).</summary>
    public static Shader? FindDefaultShader() => UISystem.Current?.FindShader(DefaultShader) ?? Shader.Find(DefaultShader);

    /// <summary>The names of textures of live active draw calls at the last query (valid until the next one).</summary>
    public static HashSet<string> activeTextureNameSet => UISystem.Current?.activeTextures ?? Empty;
    /// <summary>The names of textures that draw calls used since the last query.</summary>
    public static HashSet<string> usedTextureNameSet => UISystem.Current?.usedTextures ?? Empty;
    /// <summary>The answer of the last query.</summary>
    public static HashSet<string> unusedTextureNameSet => UISystem.Current?.unusedTextures ?? Empty;
    static readonly HashSet<string> Empty = new();

    /// <summary>Starts recording on the current frame loop (idempotent; drawing records on its own).</summary>
    public static void Install() => _ = EngineLoop.Current?.UI;

    /// <summary>Records the textures of the widgets visible now (also done for every drawn frame).</summary>
    public static void Record() => UISystem.Current?.RecordVisibleTextures();

    /// <summary>
    /// The names of textures that draw calls used since the previous call and that no active draw call shows now;
    /// then a new period starts. The answered set is the same object each time: copy it when it must outlive the next
    /// call.
    /// </summary>
    public static IReadOnlySet<string> GetUnnsedTextureNameSet()
        => UISystem.Current?.TakeUnusedTextures() ?? (IReadOnlySet<string>)new HashSet<string>();

    /// <summary>The draw calls of the last frame.</summary>
    public static int Count => UISystem.Current?.DrawCallCount ?? 0;
}
