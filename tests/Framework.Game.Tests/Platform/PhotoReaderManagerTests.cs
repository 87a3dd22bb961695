/*
 * Drives the photo reader, the texture limiter and the image picker against a simulated phone. A
 * test picks a platform, shapes the simulated picture through `settings.photos`, starts a request
 * with `Crop` or `Compress` and then runs host frames, because off the desktop the answer comes
 * only after some frames. Answers travel through the Lua function `onPhoto` into the Lua table
 * `answers`, which `Answers` reads back. The settings object stays shared with the installed
 * simulator, so a test changes it before it makes its request.
 */
using System.Buffers.Binary;
using Engine.Core;
using Engine.Native;
using Engine.Rendering;
using Framework.Game.Events;
using Framework.Game.Platform;
using LuaRuntime;
using Testing;
using static Framework.Game.Platform.PhotoReaderManager;

namespace Framework.Game.Tests.Platform;

public sealed class PhotoReaderManagerTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly LuaState lua = new();
    readonly DeviceSimulator.Settings settings = new();

    /// <summary>
    /// The Lua function must exist before a request looks it up, and it appends rather than
    /// overwrites, so a duplicate answer shows up as a second entry. The delay of 2 frames is why
    /// the tests run three or more frames before they expect an answer. The 1920-pixel screen width
    /// is what the picker test later converts to points.
    /// </summary>
    public PhotoReaderManagerTests()
    {
        lua.DoString("answers = {} function onPhoto(r) answers[#answers + 1] = r end");
        settings.photos.frames = 2;
        settings.baseFolder = host.Root;
        DeviceSimulator.Install(settings);
        Screen.SetResolution(1920, 1080, false);
    }

    public void Dispose()
    {
        lua.Dispose();
        host.Dispose();
    }

    List<PickImageResult> Answers
    {
        get
        {
            var t = lua.GetTable("answers")!;
            // Lua arrays start at 1, hence the range. A Lua number arrives boxed as a double and
            // can only be unboxed as one, so the cast goes through double and int before it
            // reaches the enum.
            return Enumerable.Range(1, t.Length).Select(i => (PickImageResult)(int)(double)t[i]!).ToList();
        }
    }

    LuaFunction Callback => lua.GetFunction("onPhoto")!;

    void Crop(string file, float w = 200, float h = 200) => Instance.ReadAndCropPhoto(file, w, h, Callback);
    void Compress(string file, float w, float h) => Instance.ReadAndCompressPhoto(file, w, h, Callback);

    /// <summary>
    /// Gives null when there is no file, so comparing the result with a header also proves that the
    /// file was written.
    /// </summary>
    static ImageHeader? HeaderOf(string path) => File.Exists(path) ? ImageHeader.Read(File.ReadAllBytes(path), out _) : null;

    [Theory]
    [InlineData(RuntimePlatform.WindowsEditor, false, PickImageResult.CROP_SUCC)]
    [InlineData(RuntimePlatform.WindowsEditor, true, PickImageResult.COMPRESS_SUCC)]
    [InlineData(RuntimePlatform.WindowsPlayer, false, PickImageResult.NotSupported)]
    [InlineData(RuntimePlatform.LinuxPlayer, true, PickImageResult.NotSupported)]
    public void Editors_and_desktops_answer_at_once_and_write_nothing(RuntimePlatform platform, bool compress, PickImageResult expected)
    {
        Application.platform = platform;
        var folder = host.Temp.P("pick");
        if (compress) Compress("file://" + folder + "/b.jpg", 100, 100);
        else Crop("file://" + folder + "/b.jpg");
        Assert.Equal([expected], Answers);
        // The request names a folder that was never created, so its absence shows that not even
        // the directory was prepared.
        Assert.False(Directory.Exists(folder));
        // Five frames outlast the simulator's delay of 2, so a late second answer would be caught
        // by the next assertion.
        host.Frames(5);
        Assert.Single(Answers);
    }

    [Fact]
    public void On_android_the_java_reader_writes_the_file_and_its_answer_is_taken_once()
    {
        Application.platform = RuntimePlatform.Android;
        // The simulated reader answers two times here; the single entry in `Answers` shows that
        // the second one is dropped.
        settings.photos.answer = "twice";
        settings.photos.pictureWidth = settings.photos.pictureHeight = 64;
        var path = host.Temp.P("a", "avatar.jpg");
        Crop("file://" + path);
        host.Frames(6);
        Assert.Equal([PickImageResult.CROP_SUCC], Answers);
        // The expected 640×480 is neither the 64×64 picture nor the 200×200 request: on this path
        // the file comes from the simulated Java reader, not from the C# resizing that the iOS
        // tests check.
        Assert.Equal(new ImageHeader(ImageKind.Jpeg, 640, 480), HeaderOf(path));
        Assert.Contains(host.Lines, l => l == "OnMobilePhotoCallback result=CROP_SUCC");

        // A reader that cannot be called, and empty arguments, answer NotSupported at once.
        Crop("");
        // Has to follow the successful crop, since from here on the Java class cannot be found.
        // The earlier `Crop("")` fails for another reason, its empty path, and so leaves a
        // different error line.
        JavaSimulator.Unregister(PhotoReaderSimulator.ClassName);
        Crop(path);
        Assert.Equal([PickImageResult.CROP_SUCC, PickImageResult.NotSupported, PickImageResult.NotSupported], Answers);
        Assert.Contains(host.Errors, e => e.Contains(MobilePhotoReader.ArgumentError));
        Assert.Contains(host.Errors, e => e.Contains("ClassNotFoundException"));
    }

    /// <summary>
    /// Names match without regard to case, and "4" is read as the number of a member. Text that is
    /// empty, unknown or a number outside the enum (99, -1) falls back to Cancel, so a waiting
    /// script still gets an answer.
    /// </summary>
    [Theory]
    [InlineData("crop_succ", PickImageResult.CROP_SUCC)]
    [InlineData("COMPRESS_SUCC", PickImageResult.COMPRESS_SUCC)]
    [InlineData("illegal", PickImageResult.ILLEGAL)]
    [InlineData("4", PickImageResult.NotSupported)]
    [InlineData("", PickImageResult.Cancel)]
    [InlineData("99", PickImageResult.Cancel)]
    [InlineData("-1", PickImageResult.Cancel)]
    [InlineData("picked", PickImageResult.Cancel)]
    public void The_android_answer_is_a_member_name_in_any_case_or_its_number(string text, PickImageResult expected)
    {
        Instance.SetCallback(Callback);
        Instance.OnMobilePhotoCallback(text);
        // The first answer used up the callback, so this valid second one must not add an entry.
        Instance.OnMobilePhotoCallback("CROP_SUCC");
        Assert.Equal([expected], Answers);
    }

    [Fact]
    public void On_ios_a_large_picture_is_shrunk_to_the_request_and_the_size_limit()
    {
        Application.platform = RuntimePlatform.IPhonePlayer;
        settings.photos.answer = "twice";
        var compressed = host.Temp.P("c.jpg");
        Compress("file://" + compressed, 800, 800);
        host.FramesUntil(() => Answers.Count > 0);
        // The picture is 4:3, so fitting it into 800×800 lets the width decide: 800 wide and 800 ×
        // 3/4 = 600 high. The request is a box to fit into, not the exact size of the result.
        Assert.Equal(new ImageHeader(ImageKind.Jpeg, 800, 600), HeaderOf(compressed));
        // The native side's second answer finds no request: nothing is written again.
        File.Delete(compressed);
        host.Frames(4);
        Assert.False(File.Exists(compressed));

        // A crop of the whole picture (in points, 2 pixels each) is limited to 2048 pixels.
        var cropped = host.Temp.P("d.jpg");
        Crop("file://" + cropped, 4000, 3000);
        host.Frames(6);
        Assert.Equal([PickImageResult.COMPRESS_SUCC, PickImageResult.CROP_SUCC], Answers);
        // 4000×3000 points are 8000×6000 pixels. The longer side sets the ratio, 2048 / 8000 =
        // 0.256, and 6000 × 0.256 = 1536.
        Assert.Equal(new ImageHeader(ImageKind.Jpeg, 2048, 1536), HeaderOf(cropped));
    }

    [Fact]
    public void A_relative_path_left_by_the_file_url_rule_is_taken_from_the_root()
    {
        Application.platform = RuntimePlatform.IPhonePlayer;
        settings.photos.pictureWidth = 40;
        settings.photos.pictureHeight = 30;
        var path = host.Temp.P("root", "e.jpg");
        // The test needs an absolute path with a leading slash, as on Unix-like systems; a path
        // with a drive letter would stop here.
        Assert.StartsWith("/", path);
        Crop("file:///" + path.TrimStart('/'));
        Assert.Equal(path.TrimStart('/'), Instance._curFileKey);
        host.Frames(3);
        Assert.Equal([PickImageResult.CROP_SUCC], Answers);
        Assert.NotNull(HeaderOf(path));
    }

    /// <summary>A PNG of well-formed chunks whose header announces width × height.</summary>
    static byte[] AnnouncedPng(uint width, uint height)
    {
        // Lays out one PNG chunk: 4 bytes of big-endian body length, 4 of type, the body and 4 of
        // CRC-32, hence 12 + body. The CRC covers type and body but not the length; for the empty
        // IEND chunk it runs over just the 4 type bytes.
        static byte[] Chunk(string type, byte[] body)
        {
            var c = new byte[12 + body.Length];
            BinaryPrimitives.WriteUInt32BigEndian(c, (uint)body.Length);
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(c, 4);
            body.CopyTo(c, 8);
            BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8 + body.Length), System.IO.Hashing.Crc32.HashToUInt32(c.AsSpan(4, 4 + body.Length)));
            return c;
        }
        // The 13-byte PNG header: width at 0, height at 4, then bit depth 8 and colour type 6
        // (RGBA). The last three bytes stay 0, the standard compression and filter methods without
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        // The IDAT body has only 8 bytes, so a file announcing 10000×10000 pixels stays tiny. The
        // checksums are right, which leaves the announced size as the thing to refuse.
        return [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, .. Chunk("IHDR", ihdr), .. Chunk("IDAT", [0x78, 0x9C, 3, 0, 0, 0, 0, 1]), .. Chunk("IEND", [])];
    }

    /// <summary>
    /// The first value is a label used in the failure message. A null file means that the picture
    /// itself is good and the target path is what fails.
    /// </summary>
    public static TheoryData<string, byte[]?> RefusedPictures()
    {
        var jpeg = ImageCodec.EncodeJpeg(40, 30, new byte[40 * 30 * 4], 80);
        return new()
        {
            { "no picture", System.Text.Encoding.UTF8.GetBytes("a letter, not a photo") },
            { "truncated", jpeg[..(jpeg.Length / 2)] },
            { "over the pixel bound", AnnouncedPng(10000, 10000) },
            { "unwritable target", null },
        };
    }

    [Theory]
    [MemberData(nameof(RefusedPictures))]
    public void A_picked_file_that_is_no_whole_picture_or_cannot_be_written_answers_illegal_once_and_writes_nothing(string what, byte[]? file)
    {
        Application.platform = RuntimePlatform.IPhonePlayer;
        settings.photos.answer = "twice";
        var path = host.Temp.P("f.jpg");
        if (file != null)
        {
            // Points the simulated device at a folder whose only file is the bad one, so that is
            // what gets picked.
            Directory.CreateDirectory(host.Temp.P("photos"));
            File.WriteAllBytes(host.Temp.P("photos", "picked.bin"), file);
            settings.photos.folder = "photos";
        }
        else
        {
            settings.photos.pictureWidth = settings.photos.pictureHeight = 8;
            // `file` is a plain file, so nothing can be created beneath it and writing
            // `file/f.jpg` must fail. The simulated 8×8 picture is valid, which isolates the write
            // error.
            File.WriteAllText(host.Temp.P("file"), "");
            path = host.Temp.P("file", "f.jpg");
        }
        Compress(path, 100, 100);
        host.Frames(6);
        Assert.Equal([PickImageResult.ILLEGAL], Answers);
        Assert.False(File.Exists(path), what);
    }

    [Fact]
    public void Texture_limits_keep_a_fitting_texture_and_shrink_by_the_smaller_ratio()
    {
        var t = new Texture2D(100, 50);
        // A texture exactly at the limit comes back as the same object, not as a copy, so a caller
        // cannot assume that the result is a new texture.
        Assert.Same(t, TextureHelper.LimitingTextureSize(t, 100, 50, true));
        var big = new Texture2D(400, 300);
        var limited = TextureHelper.LimitingTextureSize(big, 80, 80, true)!;
        // The ratios are 80 / 400 = 0.2 and 80 / 300 ≈ 0.27; the smaller one keeps both sides
        // within 80, giving 80×60.
        Assert.Equal((80, 60), (limited.width, limited.height));
        // A very narrow picture keeps a pixel of its short side rather than staying at its full size.
        var narrow = TextureHelper.LimitingTextureSize(new Texture2D(16, 6000), 64, 48, true)!;
        // The ratio is 48 / 6000 = 0.008, and 16 × 0.008 = 0.128 would come to 0 pixels, so the
        // width is held at 1.
        Assert.Equal((1, 48), (narrow.width, narrow.height));
        Assert.Null(TextureHelper.ResizeTexture(null, 1, 1, true));
    }

    [Fact]
    public void The_picker_reports_saves_and_ignores_a_request_while_one_waits()
    {
        Application.platform = RuntimePlatform.IPhonePlayer;
        var picker = ImagePickerManager.Instance;
        var saved = new List<bool>();
        picker.OnImageSaved += saved.Add;
        picker.OnImageSaveFailed("");
        picker.OnImageSaveSuccess("");
        picker.SaveTextureToCameraRoll(new Texture2D(4, 4));
        host.Frames(3);
        Assert.Equal([true, false, false], saved);
        Assert.Contains(IosNativeSimulator.GallerySaves, s => s.StartsWith("camera-roll:", StringComparison.Ordinal));

        var picked = new List<bool>();
        picker.OnImagePicked += (ok, _) => picked.Add(ok);
        settings.photos.pictureWidth = settings.photos.pictureHeight = 8;
        picker.PickImage(ImagePickerManager.ImageSource.Album, 0, 0, false);
        // Made while the first request still waits, so it is ignored: one pick event arrives, not
        // two.
        picker.PickImage(ImagePickerManager.ImageSource.Album, 0, 0, false);
        host.Frames(6);
        Assert.Equal([true], picked);
        // On iOS sizes are in points of 2 pixels, so 1920 becomes 960 and 1000 becomes 500. On
        // Android, below, pixels pass through and 1000.7 is cut to 1000.
        Assert.Equal(960, ImagePickerManager.ScreenWidth);
        Assert.Equal(500, ImagePickerManager.ConvertPixelToPoint(1000, true));
        Application.platform = RuntimePlatform.Android;
        Assert.Equal((1920, 1000), (ImagePickerManager.ScreenWidth, ImagePickerManager.ConvertPixelToPoint(1000.7f, false)));
    }

    [Fact]
    public void The_quit_fan_out_makes_the_reader_when_it_never_was_and_ends_its_subscription()
    {
        GameEventHandler.CreateInstance();
        // This test has not touched the reader yet, so the quit call has to cope with creating it;
        // the next line checks that this logs no error naming it.
        GameEventHandler.CallApplicationQuit();
        Assert.DoesNotContain(host.Errors, e => e.Contains("PhotoReaderManager"));
        Application.platform = RuntimePlatform.IPhonePlayer;
        settings.photos.pictureWidth = settings.photos.pictureHeight = 8;
        // The request itself still starts after the quit. Four frames are enough for the picker to
        // answer, so an empty list means that the subscription is gone, not that the answer is
        // late.
        Crop(host.Temp.P("g.jpg"));
        host.Frames(4);
        Assert.Empty(Answers); // the picker's answer no longer reaches the reader
    }
}
