using Engine.Core;
using Engine.Native;
using Engine.Rendering;
using Framework.Launcher.Services;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;
using Level = ZXing.QrCode.Internal.ErrorCorrectionLevel;

namespace Framework.Game.Platform;

/// <summary>
/// QR codes for the scripts: textures of a text's code at a fixed size, and the text of a code in a texture, in raw
/// pixels, or in the centre of a camera's picture. Decoding gives the library's result record (its <c>Text</c> is the
/// decoded text), or null when there is no readable code.
/// </summary>
public static class ZiradidQRCodeUtil
{
    public enum ErrorCorrectionType { L = 0, M = 1, Q = 2, H = 3 }

    /// <summary>The library's levels, indexed by <see cref="ErrorCorrectionType"/>.</summary>
    public static readonly Level[] ErrorCorrectionLevelList = [Level.L, Level.M, Level.Q, Level.H];

    static State S => HostServices.Current.Get<State>();

    /// <summary>The shared decode texture; none before the first decode of raw pixels.</summary>
    public static Texture2D? Texture => S.Texture;

    /// <summary>The run's one texture that every decode of raw pixels reuses; the run's composition makes it, and
    /// <see cref="Decode(Color32[], int, int)"/> forwards to it.</summary>
    public sealed class State
    {
        Texture2D? texture;

        public Texture2D? Texture => texture;

        public Result? Decode(Color32[] colors, int width, int height)
        {
            Debug.Log("倒数第二步 Decode width, height: " + width + ", " + height);
            if (colors == null || width <= 0 || height <= 0 || colors.Length != width * height)
                throw new ArgumentException($"{colors?.Length ?? 0} pixels are not a picture of {width} x {height}", nameof(colors));
            if (texture == null)
            {
                Debug.Log("倒数第二步 _texture2D为空，要实例化");
                texture = new Texture2D(1, 1, TextureFormat.RGBA32, false) { name = "QRDecode" };
            }
            if (texture.width != width || texture.height != height) texture.Resize(width, height);
            texture.SetPixels32(colors);
            texture.Apply();
            return ZiradidQRCodeUtil.Decode(texture);
        }
    }

    public static Texture2D Encode(string msg, int size) => Encode(msg, size, size, ErrorCorrectionType.L);

    /// <summary>
    /// The code of <paramref name="msg"/> at width × height pixels with the level of <paramref name="type"/>. A text
    /// that ISO-8859-1 holds is encoded in it (the library's default); any other is encoded as UTF-8 and marked so
    /// (ECI), where the default would turn its characters into "?". A text too long for the level is an error.
    /// </summary>
    public static Texture2D Encode(string msg, int width, int height, ErrorCorrectionType type)
    {
        var hints = new Dictionary<EncodeHintType, object> { [EncodeHintType.ERROR_CORRECTION] = LevelOf(type) };
        if (!FitsLatin1(msg ?? "")) hints[EncodeHintType.CHARACTER_SET] = "UTF-8";
        var matrix = new QRCodeWriter().encode(msg ?? "", BarcodeFormat.QR_CODE, width, height, hints);
        var texture = new Texture2D(matrix.Width, matrix.Height, TextureFormat.RGBA32, false) { name = "QRCode" };
        var px = texture.Pixels;
        for (int y = 0; y < matrix.Height; y++)
            for (int x = 0; x < matrix.Width; x++)
            {
                int i = (y * matrix.Width + x) * 4;
                byte v = matrix[x, y] ? (byte)0 : (byte)255;
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = 255;
            }
        texture.Apply();
        return texture;
    }

    internal static Level LevelOf(ErrorCorrectionType type) =>
        (int)type is >= 0 and < 4 ? ErrorCorrectionLevelList[(int)type] : Level.L;

    static bool FitsLatin1(string text)
    {
        foreach (char c in text) if (c > 0xFF) return false;
        return true;
    }

    /// <summary>The code in a texture, or null (no texture, no code, a code without text, any failure).</summary>
    public static Result? Decode(Texture2D? tex)
    {
        if (tex == null) return null;
        Debug.Log("最后一步 Decode tex: " + tex.name);
        try
        {
            var result = Reader().Decode(new RGBLuminanceSource(tex.Pixels, tex.width, tex.height, RGBLuminanceSource.BitmapFormat.RGBA32));
            return result?.Text != null ? result : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    static BarcodeReaderGeneric Reader() => new()
    {
        Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true },
    };

    /// <summary>The code in raw 32-bit pixels (the bottom row first), decoded through the shared texture.</summary>
    public static Result? Decode(Color32[] colors, int width, int height) => S.Decode(colors, width, height);

    /// <summary>The code in the centre of the camera's current picture, cropped to cropWidth × cropHeight.</summary>
    public static Result? Decode(WebCamTexture? tex, int cropWidth, int cropHeight)
    {
        if (tex == null) return null;
        Debug.Log("最开始 Decode tex: " + tex.name);
        return Decode(tex.GetPixels32(), tex.width, tex.height, cropWidth, cropHeight);
    }

    /// <summary>The code in the centre cropWidth × cropHeight of raw pixels of oWidth × oHeight (rows from the bottom);
    /// a crop larger than the picture, or pixels that do not fill it, is an error.</summary>
    public static Result? Decode(Color32[] oldColors, int oWidth, int oHeight, int cropWidth, int cropHeight)
    {
        Debug.Log("最开始 Decode oldColors: " + (oldColors?.Length ?? 0));
        var crop = CenterCrop(oldColors!, oWidth, oHeight, cropWidth, cropHeight);
        return Decode(crop, cropWidth, cropHeight);
    }

    /// <summary>The first pixel of the centre crop: oWidth ÷ 2 + oWidth × (oHeight ÷ 2 − cropHeight ÷ 2) − cropWidth ÷ 2.</summary>
    public static int CropStart(int oWidth, int oHeight, int cropWidth, int cropHeight) =>
        oWidth / 2 + oWidth * (oHeight / 2 - cropHeight / 2) - cropWidth / 2;

    internal static Color32[] CenterCrop(Color32[] source, int oWidth, int oHeight, int cropWidth, int cropHeight)
    {
        if (source == null || oWidth <= 0 || oHeight <= 0 || source.Length != oWidth * oHeight)
            throw new ArgumentException($"{source?.Length ?? 0} pixels are not a picture of {oWidth} x {oHeight}", nameof(source));
        if (cropWidth <= 0 || cropHeight <= 0 || cropWidth > oWidth || cropHeight > oHeight)
            throw new ArgumentOutOfRangeException(nameof(cropWidth), $"a crop of {cropWidth} x {cropHeight} does not fit a picture of {oWidth} x {oHeight}");
        int start = CropStart(oWidth, oHeight, cropWidth, cropHeight);
        var crop = new Color32[cropWidth * cropHeight];
        for (int r = 0; r < cropHeight; r++) Array.Copy(source, start + r * oWidth, crop, r * cropWidth, cropWidth);
        return crop;
    }
}

/// <summary>A second QR helper over the same library: codes with a chosen character set and no quiet zone, drawn a
/// quarter turn round (readers accept it), and decoding with rotation.</summary>
public static class ZXingUtils
{
    public enum ErrorCorrectionType { L = 0, M = 1, Q = 2, H = 3 }

    public static Texture2D EncodeQR(string encodeText, int size, ErrorCorrectionType type, string character)
    {
        var hints = new Dictionary<EncodeHintType, object>
        {
            [EncodeHintType.ERROR_CORRECTION] = ZiradidQRCodeUtil.LevelOf((ZiradidQRCodeUtil.ErrorCorrectionType)type),
            [EncodeHintType.CHARACTER_SET] = string.IsNullOrEmpty(character) ? "UTF-8" : character,
            [EncodeHintType.MARGIN] = 0,
        };
        var matrix = new QRCodeWriter().encode(encodeText ?? "", BarcodeFormat.QR_CODE, size, size, hints);
        var texture = new Texture2D(matrix.Width, matrix.Height, TextureFormat.RGBA32, false) { name = "QRCode" };
        var colors = new Color32[matrix.Width * matrix.Height];
        var black = new Color32(0, 0, 0, 255);
        var white = new Color32(255, 255, 255, 255);
        // Column c, row r (from the bottom) shows the cell at x = r, y = c.
        for (int r = 0; r < matrix.Height; r++)
            for (int c = 0; c < matrix.Width; c++)
                colors[r * matrix.Width + c] = r < matrix.Width && c < matrix.Height && matrix[r, c] ? black : white;
        texture.SetPixels32(colors);
        texture.Apply();
        return texture;
    }

    /// <summary>The code in a texture (UTF-8, rotations tried, no inverted picture), or null.</summary>
    public static Result? DecodeQR(Texture2D? texture)
    {
        if (texture == null) return null;
        try
        {
            var reader = new BarcodeReaderGeneric
            {
                AutoRotate = true,
                Options = new DecodingOptions { CharacterSet = "UTF-8", PossibleFormats = [BarcodeFormat.QR_CODE], TryInverted = false },
            };
            var result = reader.Decode(new RGBLuminanceSource(texture.Pixels, texture.width, texture.height, RGBLuminanceSource.BitmapFormat.RGBA32));
            return result?.Text != null ? result : null;
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }
}

/// <summary>A logo laid over the centre of a QR picture.</summary>
public static class ZXingHelper
{
    /// <summary>A new texture of the back's size with the front over its centre; null when either is missing or the
    /// front is larger than the back.</summary>
    public static Texture2D? CombineQRTexture(Texture2D? backTexture, Texture2D? frontTexture)
    {
        if (backTexture == null || frontTexture == null) return null;
        if (frontTexture.width > backTexture.width || frontTexture.height > backTexture.height) return null;
        var result = new Texture2D(backTexture.width, backTexture.height, TextureFormat.RGBA32, false);
        var pixels = backTexture.GetPixels32();
        var front = frontTexture.GetPixels32();
        int ox = (int)Math.Floor((backTexture.width - frontTexture.width) * 0.5), oy = (int)Math.Floor((backTexture.height - frontTexture.height) * 0.5);
        for (int y = 0; y < frontTexture.height; y++)
            for (int x = 0; x < frontTexture.width; x++)
            {
                int b = (oy + y) * backTexture.width + ox + x;
                pixels[b] = GetCombineColor(pixels[b], front[y * frontTexture.width + x]);
            }
        result.SetPixels32(pixels);
        result.Apply();
        return result;
    }

    /// <summary>The colour of one logo pixel: the logo's own, made opaque, or opaque white where the logo is
    /// transparent.</summary>
    public static Color GetCombineColor(Color bColor, Color fColor) =>
        fColor.a != 0 ? new Color(fColor.r, fColor.g, fColor.b, 1) : Color.white;
}
