using System.Numerics;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Rendering;
using Framework.Launcher.IO;
using Framework.Launcher.Logging;
using Framework.Launcher.Services;
using LuaRuntime;

namespace Framework.Game.Platform;

/// <summary>
/// Lets the player pick a photo, cropped or shrunk, as a JPEG file at a path the scripts name, and answers the
/// scripts' callback exactly once with a <see cref="PickImageResult"/>. On Android the Java photo reader writes the
/// file and answers with a native message; on iOS the native picker hands back the picture, which is shrunk here and
/// written as a JPEG at quality 80; the editor answers success at once and writes nothing; the Windows player and
/// every other desktop answer <see cref="PickImageResult.NotSupported"/> at once. One request at a time: a new one
/// replaces the stored callback, which is never answered.
/// </summary>
public sealed partial class PhotoReaderManager : MonoBehaviour
{
    public enum PickImageResult { Cancel = 0, ILLEGAL = 1, CROP_SUCC = 2, COMPRESS_SUCC = 3, NotSupported = 4 }

    public const string ObjectName = "PhotoReaderManager";
    const string AndroidAnswer = "OnMobilePhotoCallback";

    /// <summary>The most pixels a picked picture may announce in its header; a larger one is refused (ILLEGAL) before
    /// it is decoded. Phones' cameras take at most about 50 million.</summary>
    public const long MaxPickedPixels = 64L * 1024 * 1024;

    /// <summary>The scripts' size limit of the run; it outlives a reader destroyed and made again.</summary>
    public sealed class Limits
    {
        public int MaxSize = 2048;
    }

    /// <summary>Largest width and height of a JPEG written from an iOS pick; the scripts can change it.</summary>
    public static int MaxSize { get => HostServices.Current.Get<Limits>().MaxSize; set => HostServices.Current.Get<Limits>().MaxSize = value; }

    /// <summary>The reader, made on first use on a scene object of its own that survives scene loads.</summary>
    public static PhotoReaderManager Instance => HostServices.Current.One<PhotoReaderManager>().Get()!;

    public string _curFileKey = "";
    public bool _compress;
    public Vector2 _resizeSize;
    LuaFunction? _onPhotoCallback;
    Limits limits = new();
    Singleton<ImagePickerManager>? pickers;
    ImagePickerManager? picker;

    [GeneratedRegex("^file:/{2,3}")]
    private static partial Regex FileUrlPrefix();

    /// <summary>Hands the reader the run's size limit and image picker, and subscribes to the picker's answers. The
    /// composition calls it right after making the reader, not at its first frame: an answer can arrive in the frame
    /// after the request, before the component's first frame.</summary>
    public void Use(Limits sizeLimits, Singleton<ImagePickerManager> imagePickers)
    {
        limits = sizeLimits;
        pickers = imagePickers;
        DoApplicationQuit();
        picker = imagePickers.Get();
        if (picker != null) picker.OnImagePicked += OnImagePicked;
    }

    protected override void OnDestroy()
    {
        DoApplicationQuit();
        SetCallback(null);
        HostServices.CurrentOrNull?.One<PhotoReaderManager>().Release(this);
    }

    /// <summary>Ends the subscription to the image picker (the application-quit fan-out).</summary>
    public void DoApplicationQuit()
    {
        if (picker != null) picker.OnImagePicked -= OnImagePicked;
        picker = null;
    }

    public void ReadAndCropPhoto(string fileName, float cropWidth, float cropHeight, LuaFunction? callback) =>
        PickImage(fileName, true, new Vector2(cropWidth, cropHeight), false, Vector2.Zero, callback);

    public void ReadAndCompressPhoto(string fileName, float resizeWidth, float resizeHeight, LuaFunction? callback) =>
        PickImage(fileName, false, Vector2.Zero, true, new Vector2(resizeWidth, resizeHeight), callback);

    /// <summary>Disposes the stored callback, if any, and stores the new one.</summary>
    public void SetCallback(LuaFunction? callback) => ScriptCallback.Replace(ref _onPhotoCallback, callback);

    public void PickImage(string fileName, bool allowsEditing, Vector2 cropSize, bool compress, Vector2 resizeVector, LuaFunction? callback)
    {
        _curFileKey = FileUrlPrefix().Replace(fileName ?? "", "");
        _resizeSize = resizeVector;
        _compress = compress;
        SetCallback(callback);
        switch (Application.platform)
        {
            case RuntimePlatform.WindowsEditor:
                OnPhotoCallBack(compress ? PickImageResult.COMPRESS_SUCC : PickImageResult.CROP_SUCC);
                break;
            case RuntimePlatform.IPhonePlayer:
                Picker().PickImage(ImagePickerManager.ImageSource.Album, cropSize.X, cropSize.Y, allowsEditing);
                break;
            case RuntimePlatform.Android:
                var error = allowsEditing
                    ? MobilePhotoReader.ReadAndCropPhoto(ObjectName, AndroidAnswer, _curFileKey)
                    : MobilePhotoReader.ReadAndCompressPhoto(ObjectName, AndroidAnswer, _curFileKey);
                if (error != null)
                {
                    GameDebug.LogError(error);
                    OnPhotoCallBack(PickImageResult.NotSupported);
                }
                break;
            default:
                // The Windows player, and any other desktop: no picker to ask.
                OnPhotoCallBack(PickImageResult.NotSupported);
                break;
        }
    }

    ImagePickerManager Picker() => pickers?.Get() ?? throw new InvalidOperationException("the photo reader was made without its image picker");

    /// <summary>Answers the pending request, once: a second answer finds no callback and goes nowhere.</summary>
    public void OnPhotoCallBack(PickImageResult result)
    {
        var callback = _onPhotoCallback;
        _onPhotoCallback = null;
        if (callback == null) return;
        try { ScriptCallback.Call(callback, f => f.Push((int)result), "PhotoReaderManager callback"); }
        finally { if (callback.IsAlive) callback.Dispose(); }
    }

    /// <summary>The Android photo reader's answer: a result member's name (any case) or its number; anything else is
    /// <see cref="PickImageResult.Cancel"/>.</summary>
    public void OnMobilePhotoCallback(string result)
    {
        GameDebug.Log("OnMobilePhotoCallback result=" + result);
        OnPhotoCallBack(ParseResult(result));
    }

    internal static PickImageResult ParseResult(string? text) =>
        Enum.TryParse<PickImageResult>(text?.Trim(), true, out var r) && Enum.IsDefined(r) ? r : PickImageResult.Cancel;

    /// <summary>The iOS picker's answer: shrinks the picture, writes it as a JPEG at quality 80 and answers. A picture
    /// that is no Base64, no complete PNG or JPEG, larger than <see cref="MaxPickedPixels"/>, or that cannot be
    /// written answers <see cref="PickImageResult.ILLEGAL"/> and writes nothing. An answer without a pending request
    /// (the native side answering twice) is ignored.</summary>
    void OnImagePicked(bool picked, string data)
    {
        if (_onPhotoCallback == null)
        {
            GameDebug.Log("PhotoReaderManager: a picture came with no request waiting; ignored");
            return;
        }
        if (!picked)
        {
            OnPhotoCallBack(PickImageResult.Cancel);
            return;
        }
        var texture = ImagePickerManager.GetTexture2DFromString(data, MaxPickedPixels, out var error);
        if (texture == null)
        {
            GameDebug.LogError("PhotoReaderManager: the picked picture is refused: " + error);
            OnPhotoCallBack(PickImageResult.ILLEGAL);
            return;
        }
        if (_compress) texture = TextureHelper.LimitingTextureSize(texture, (int)_resizeSize.X, (int)_resizeSize.Y, true)!;
        texture = TextureHelper.LimitingTextureSize(texture, limits.MaxSize, limits.MaxSize, true)!;
        bool written = Write(texture);
        Destroy(texture);
        OnPhotoCallBack(!written ? PickImageResult.ILLEGAL : _compress ? PickImageResult.COMPRESS_SUCC : PickImageResult.CROP_SUCC);
    }

    bool Write(Texture2D texture)
    {
        // What "^file:/{2,3}" left relative (file:///data/a.jpg gives data/a.jpg) is the path the scripts named from
        // the root, never a path in the process's working folder.
        var path = Path.IsPathRooted(_curFileKey) ? _curFileKey : Path.Combine("/", _curFileKey);
        try
        {
            FileHelper.WriteAllBytes(path, texture.EncodeToJPG(80));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            GameDebug.LogError("PhotoReaderManager: the picture cannot be written: " + e.Message);
            return false;
        }
    }
}
