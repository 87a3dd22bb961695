using Engine.Core;
using Engine.IO;
using Engine.Rendering;

namespace Engine.Native;

/// <summary>
/// The app's Android photo reader "com.tarnwise.mobilephotoreader.PhotoReaderMain", simulated. Its static
/// <c>ReadAndCropPhoto</c> and <c>ReadAndCompressPhoto</c> take the receiving object's name, the message name, the
/// file name and the current activity; the player "picks" the simulator's picture, the reader writes it as a JPEG
/// of its own size (<see cref="DeviceSimulator.PhotoSettings.androidWidth"/> × <c>androidHeight</c>: the caller's
/// sizes are not passed) and sends the message with the name of a result member: "CROP_SUCC" or "COMPRESS_SUCC",
/// "Cancel" when the player closed the picker, "ILLEGAL" when the picture is no image or the file cannot be written
/// (then nothing is written). A relative file name is taken from the file system root, as the Java side's working
/// folder is.
/// </summary>
public static class PhotoReaderSimulator
{
    public const string ClassName = "com.tarnwise.mobilephotoreader.PhotoReaderMain";

    /// <summary>The largest picture the simulated reader decodes.</summary>
    const long MaxPixels = 64L * 1024 * 1024;

    internal static void Install(DeviceSimulator.Settings settings)
    {
        JavaSimulator.Register(ClassName)
            .On("ReadAndCropPhoto", a => Read(settings, a, "CROP_SUCC"))
            .On("ReadAndCompressPhoto", a => Read(settings, a, "COMPRESS_SUCC"));
    }

    static object? Read(DeviceSimulator.Settings settings, object?[] args, string success)
    {
        if (args.Length != 4 || args[0] is not string obj || args[1] is not string method || args[2] is not string file)
            throw new AndroidJavaException("java.lang.IllegalArgumentException: ReadAndCropPhoto(String, String, String, Activity)");
        if (args[3] is not AndroidJavaObject { ClassName: DeviceSimulator.ActivityClass })
            throw new AndroidJavaException("java.lang.IllegalArgumentException: the fourth argument is not the activity");
        var photos = settings.photos;
        string result = photos.cancel ? "Cancel" : Write(settings, file, success);
        DeviceSimulator.Answer(photos.answer, photos.frames, obj, method, result);
        return null;
    }

    static string Write(DeviceSimulator.Settings settings, string file, string success)
    {
        var photos = settings.photos;
        var picked = PickedPicture.Bytes(settings);
        if (picked == null || ImageCodec.DecodeChecked(picked, MaxPixels, out _) is not { } img) return "ILLEGAL";
        var source = new Texture2D(img.width, img.height, img.rgba);
        var scaled = new Texture2D(Math.Max(1, photos.androidWidth), Math.Max(1, photos.androidHeight), TextureFormat.RGB24, false);
        source.SampleBilinearInto(scaled);
        try
        {
            var path = Path.IsPathRooted(file) ? file : Path.Combine("/", file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, scaled.EncodeToJPG(80));
            return success;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "ILLEGAL";
        }
    }
}

/// <summary>The picture the simulated player picks, as its file's bytes.</summary>
static class PickedPicture
{
    public static byte[]? Bytes(DeviceSimulator.Settings settings)
    {
        var photos = settings.photos;
        var folder = settings.Resolve(photos.folder);
        if (folder == null) return TestPicture.Jpeg(Math.Max(1, photos.pictureWidth), Math.Max(1, photos.pictureHeight));
        try
        {
            var file = photos.pick is { Length: > 0 } name
                ? Path.Combine(folder, name)
                : Directory.GetFiles(folder).OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault();
            return file != null && File.Exists(file) ? File.ReadAllBytes(file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}

/// <summary>
/// The app's iOS image picker plugin, simulated. <see cref="PickImage"/> answers "OnImagePickedEvent" to the scene
/// object "ImagePickerManager" with the picked picture as Base64 (the file's own bytes; cut to the asked size in
/// points times the screen's scale, around the centre, when editing is allowed and a size is given), or with the
/// empty text when the player cancels. Saves to the camera roll answer "OnImageSaveSuccess" for a picture and
/// "OnImageSaveFailed" otherwise; a video pick answers "OnVideoPickedEvent" with the settings' path.
/// </summary>
public static class IosImagePickerSimulator
{
    public const string ObjectName = "ImagePickerManager";

    static DeviceSimulator.Settings Settings => DeviceSimulator.Current;

    public static void PickImage(int source, bool allowsEditing, int widthPoints, int heightPoints)
    {
        var photos = Settings.photos;
        string data = "";
        if (!photos.cancel && PickedPicture.Bytes(Settings) is { } bytes)
        {
            if (allowsEditing && widthPoints > 0 && heightPoints > 0 && ImageCodec.Decode(bytes) is { } img)
                bytes = Crop(img, widthPoints * photos.iosPointScale, heightPoints * photos.iosPointScale);
            data = Convert.ToBase64String(bytes);
        }
        DeviceSimulator.Answer(photos.answer, photos.frames, ObjectName, "OnImagePickedEvent", data);
    }

    static byte[] Crop((int width, int height, byte[] rgba) img, int w, int h)
    {
        w = Math.Min(w, img.width);
        h = Math.Min(h, img.height);
        int x0 = (img.width - w) / 2, y0 = (img.height - h) / 2;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++) Array.Copy(img.rgba, ((y0 + y) * img.width + x0) * 4, px, y * w * 4, w * 4);
        return ImageCodec.EncodeJpeg(w, h, px, 90);
    }

    public static void SaveToCameraRoll(string encodedMedia)
    {
        bool saved = false;
        try
        {
            var bytes = Convert.FromBase64String(encodedMedia ?? "");
            if (ImageHeader.Read(bytes, out _) != null)
            {
                IosNativeSimulator.SaveToGallery("camera-roll:" + bytes.Length + " bytes");
                saved = true;
            }
        }
        catch (FormatException) { }
        var photos = Settings.photos;
        DeviceSimulator.Answer(photos.answer, photos.frames, ObjectName, saved ? "OnImageSaveSuccess" : "OnImageSaveFailed", "");
    }

    public static void GetVideoPathFromAlbum()
    {
        var photos = Settings.photos;
        DeviceSimulator.Answer(photos.answer, photos.frames, ObjectName, "OnVideoPickedEvent", photos.cancel ? "" : photos.videoPath);
    }

    /// <summary>The screen's size in points.</summary>
    public static int ScreenWidth() => Screen.width / Math.Max(1, Settings.photos.iosPointScale);
    public static int ScreenHeight() => Screen.height / Math.Max(1, Settings.photos.iosPointScale);
}
