namespace Engine.Rendering;

/// <summary>How a texture is sampled past its edges.</summary>
public enum TextureWrapMode { Repeat = 0, Clamp = 1 }

public sealed partial class Texture2D
{
    TextureWrapMode wrap;

    /// <summary>Clamp keeps the edge pixels at the edges, so neighbouring tiles show no seam of the opposite edge.</summary>
    public TextureWrapMode wrapMode
    {
        get => wrap;
        set { if (wrap != value) { wrap = value; Apply(); } }
    }
}
