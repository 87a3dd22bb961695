using System.Collections;
using Engine.Core;
using Engine.Rendering;
using Framework.Launcher.Services;

namespace Framework.Game.Platform;

/// <summary>
/// The iOS image picker: asks the native picker for a picture, a video path or a save to the camera roll, and raises
/// the answers that the native side sends to the scene object "ImagePickerManager". While a picture request is
/// pending, further requests are ignored; any answer ends the wait.
/// </summary>
public sealed class ImagePickerManager : MonoBehaviour
{
    public enum ImageSource { Library = 0, Album = 1, Camera = 2 }

    /// <summary>The largest picture the picker's answer may hold (the header is read before anything is decoded).</summary>
    public const long MaxPictureBytes = 256L * 1024 * 1024;

    /// <summary>The picker, made on first use on a scene object of its own that survives scene loads.</summary>
    public static ImagePickerManager Instance => HostServices.Current.One<ImagePickerManager>().Get()!;

    /// <summary>A picture came back (picked, its Base64 data) or the pick was cancelled (false, "").</summary>
    public event Action<bool, string>? OnImagePicked;
    /// <summary>A save to the camera roll ended: false on success, true on failure.</summary>
    public event Action<bool>? OnImageSaved;
    public event Action<string>? OnVideoPathPicked;

    public bool _isWaitngForResponce;

    static bool OnIos => Application.platform == RuntimePlatform.IPhonePlayer;

    protected override void OnDestroy() => HostServices.CurrentOrNull?.One<ImagePickerManager>().Release(this);

    public void PickImage(ImageSource source, float width, float height, bool allowsEditing)
    {
        if (_isWaitngForResponce) return;
        _isWaitngForResponce = true;
        if (OnIos) IOSImagePickerManager.PickImage((int)source, allowsEditing, ConvertPixelToPoint(width, true), ConvertPixelToPoint(height, false));
    }

    public void SaveTextureToCameraRoll(Texture2D? texture)
    {
        if (texture == null) return;
        var encoded = Convert.ToBase64String(texture.EncodeToPNG());
        if (OnIos) IOSImagePickerManager.SaveToCameraRoll(encoded);
    }

    public void SaveScreenshotToCameraRoll() => StartCoroutine(SaveScreenshot());

    IEnumerator SaveScreenshot()
    {
        ScreenReadback.RequestNextFrame();
        yield return new WaitForEndOfFrame();
        var texture = new Texture2D(Screen.width, Screen.height, TextureFormat.RGB24, false);
        texture.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
        texture.Apply();
        SaveTextureToCameraRoll(texture);
        Destroy(texture);
    }

    public void GetVideoPathFromAlbum()
    {
        if (OnIos) IOSImagePickerManager.GetVideoPathFromAlbum();
    }

    /// <summary>A texture of a Base64 PNG or JPEG, 32-bit ARGB without mipmaps; null for none, for text that is no
    /// Base64 and for bytes that are no complete picture of at most <paramref name="maxPixels"/> pixels.</summary>
    public static Texture2D? GetTexture2DFromString(string? data, long maxPixels = long.MaxValue) =>
        GetTexture2DFromString(data, maxPixels, out _);

    public static Texture2D? GetTexture2DFromString(string? data, long maxPixels, out string error)
    {
        error = "no picture";
        if (string.IsNullOrEmpty(data)) return null;
        if (data.Length / 4L * 3 > MaxPictureBytes) { error = "the picture's text is too long"; return null; }
        var bytes = DecodeString(data);
        if (bytes == null) { error = "the picture's text is not Base64"; return null; }
        var texture = new Texture2D(2, 2, TextureFormat.ARGB32, false);
        return texture.LoadImage(bytes, maxPixels, out error) ? texture : null;
    }

    /// <summary>The bytes of a Base64 text; null for none and for text that is no Base64.</summary>
    public static byte[]? DecodeString(string? data)
    {
        if (data == null) return null;
        try { return Convert.FromBase64String(data); }
        catch (FormatException) { return null; }
    }

    /// <summary>The screen's width: in points on iOS, else in pixels.</summary>
    public static int ScreenWidth => OnIos ? IOSImagePickerManager.ScreenWidth() : Screen.width;
    public static int ScreenHeight => OnIos ? IOSImagePickerManager.ScreenHeight() : Screen.height;

    /// <summary>A size in pixels as points: truncated off iOS; on iOS scaled by the screen's points per pixel.</summary>
    public static int ConvertPixelToPoint(float pixel, bool width)
    {
        if (!OnIos) return (int)pixel;
        return width ? (int)(ScreenWidth / (float)Screen.width * pixel) : (int)(ScreenHeight / (float)Screen.height * pixel);
    }

    // Native messages to the object "ImagePickerManager".

    public void OnImagePickedEvent(string data)
    {
        _isWaitngForResponce = false;
        OnImagePicked?.Invoke(!string.IsNullOrEmpty(data), data ?? "");
    }

    public void OnImageSaveSuccess(string _)
    {
        _isWaitngForResponce = false;
        OnImageSaved?.Invoke(false);
    }

    public void OnImageSaveFailed(string _)
    {
        _isWaitngForResponce = false;
        OnImageSaved?.Invoke(true);
    }

    public void OnVideoPickedEvent(string path)
    {
        _isWaitngForResponce = false;
        OnVideoPathPicked?.Invoke(path ?? "");
    }
}
