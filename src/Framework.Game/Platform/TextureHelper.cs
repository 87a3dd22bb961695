using Engine.Core;
using Engine.Rendering;
using Framework.Launcher.Logging;

namespace Framework.Game.Platform;

/// <summary>Texture resizing for pictures the player picks.</summary>
public static class TextureHelper
{
    /// <summary>A new texture of the target size in the source's format, each pixel the source's bilinear sample at
    /// (column ÷ target width, row ÷ target height); the source is destroyed when asked. Null for none; on a failure
    /// (logged) the source itself.</summary>
    public static Texture2D? ResizeTexture(Texture2D? source, int targetWidth, int targetHeight, bool destroySource)
    {
        if (source == null) return null;
        try
        {
            var result = new Texture2D(targetWidth, targetHeight, source.format, false) { name = source.name };
            source.SampleBilinearInto(result);
            result.Apply();
            if (destroySource) EngineObject.Destroy(source);
            return result;
        }
        catch (Exception e)
        {
            GameDebug.LogException(e);
            return source;
        }
    }

    /// <summary>The texture itself when it fits the limits; otherwise scaled down by the smaller of the two ratios,
    /// each side truncated but at least one pixel (a very narrow picture would otherwise truncate to none, fail to
    /// resize and stay at its full size).</summary>
    public static Texture2D? LimitingTextureSize(Texture2D? tex, int limitedWidth, int limitedHeight, bool destroySource)
    {
        if (tex == null || (tex.width <= limitedWidth && tex.height <= limitedHeight)) return tex;
        float scale = Math.Min(limitedWidth / (float)tex.width, limitedHeight / (float)tex.height);
        return ResizeTexture(tex, Math.Max(1, (int)(scale * tex.width)), Math.Max(1, (int)(scale * tex.height)), destroySource);
    }
}
