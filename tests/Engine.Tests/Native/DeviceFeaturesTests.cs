/*
 * Drives the simulated device features through the same Java calls and camera class a game uses,
 * and checks what comes back. The constructor starts an Android loop, installs the settings with
 * short delays, and only then creates the object that receives messages. A typical test makes its
 * calls, steps the loop with Frames and compares receiver.Got, which holds the messages in order
 * of arrival. The settings object stays shared with the installed simulators, so a test steers the
 * next call by changing it.
 */
using System.Text.Json;
using Engine.Core;
using Engine.Native;
using Engine.Rendering;

namespace Engine.Tests.Native;

/// <summary>The simulated photo reader, push bridge, location class and cameras, as the framework's tests rely on
/// them: what they answer, when, and how often.</summary>
public sealed class DeviceFeaturesTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "features-" + Guid.NewGuid().ToString("N"));
    readonly ManualClock clock = new();
    readonly EngineLoop loop;
    readonly Receiver receiver;
    /// <summary>
    /// Changed by the tests after Install; the simulators must read this same object at each call,
    /// or the changes would have no effect.
    /// </summary>
    readonly DeviceSimulator.Settings settings = new();

    /// <summary>Records every native message of the names the simulators send.</summary>
    sealed class Receiver : MonoBehaviour
    {
        public readonly List<string> Got = new();
        public void Answer(string text) => Got.Add("Answer " + text);
        public void OnXGRegisterResult(string text) => Got.Add("OnXGRegisterResult " + text);
        public void OnLocationResult(string text) => Got.Add("OnLocationResult " + text);
    }

    public DeviceFeaturesTests()
    {
        Directory.CreateDirectory(folder);
        // The run has to be an Android one, because the Java classes are looked up only for that
        // platform.
        loop = new EngineLoop(new HeadlessRenderer(), new ScriptedInput(), clock, new EngineRun(new EngineRunOptions { Platform = RuntimePlatform.Android }));
        settings.baseFolder = folder;
        settings.photos.frames = 2;
        settings.push.frames = 2;
        settings.location.everyFrames = 3;
        DeviceSimulator.Install(settings);
        // Messages find their receiver by the object's name and the method's name, so both have to
        // match what the simulators and Read pass on.
        receiver = new GameObject(DeviceSimulator.SdkMessageTarget).AddComponent<Receiver>();
    }

    public void Dispose()
    {
        loop.Dispose();
        Directory.Delete(folder, true);
    }

    void Frames(int n)
    {
        // The clock moves before the frame runs, so each frame sees a sixtieth of a second gone
        // by.
        for (int i = 0; i < n; i++) { clock.Advance(1 / 60.0); loop.Frame(); }
    }

    static AndroidJavaObject Activity() =>
        new AndroidJavaClass(DeviceSimulator.ActivityClass).GetStatic<AndroidJavaObject>(DeviceSimulator.CurrentActivityField)!;

    void Read(string method, string file) =>
        new AndroidJavaClass(PhotoReaderSimulator.ClassName).CallStatic(method, DeviceSimulator.SdkMessageTarget, "Answer", file, Activity());

    [Fact]
    public void The_photo_reader_writes_a_jpeg_of_its_own_size_and_answers_as_often_as_it_is_set_to()
    {
        settings.photos.pictureWidth = 400;
        settings.photos.pictureHeight = 300;
        var target = Path.Combine(folder, "out", "a.jpg");
        Read("ReadAndCropPhoto", target);
        // The source picture is 400 by 300 but the result is 640 by 480, so the size comes from
        // the reader and not from the source. The file is there before a frame has run; only the
        // answer waits.
        Assert.Equal(new ImageHeader(ImageKind.Jpeg, 640, 480), ImageHeader.Read(File.ReadAllBytes(target), out _));
        Frames(1);
        Assert.Empty(receiver.Got);
        Frames(1);
        Assert.Equal(["Answer CROP_SUCC"], receiver.Got);

        receiver.Got.Clear();
        settings.photos.answer = "twice";
        Read("ReadAndCompressPhoto", target);
        // Each call keeps the answer mode it started with: the first still answers twice after the
        // setting becomes "never", and the second adds nothing, which leaves two messages after
        // six frames.
        settings.photos.answer = "never";
        Read("ReadAndCompressPhoto", target);
        Frames(6);
        Assert.Equal(["Answer COMPRESS_SUCC", "Answer COMPRESS_SUCC"], receiver.Got);

        // A relative name is taken from the root, as the Java side's working folder is.
        receiver.Got.Clear();
        settings.photos.answer = "once";
        Read("ReadAndCropPhoto", target.TrimStart('/'));
        Frames(2);
        Assert.Equal(["Answer CROP_SUCC"], receiver.Got);
        // The last argument must be an activity object; with a string the call itself throws
        // instead of sending an answer later.
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass(PhotoReaderSimulator.ClassName).CallStatic("ReadAndCropPhoto", "a", "b", "c", "not an activity"));
    }

    [Fact]
    public void A_picked_file_that_is_no_picture_or_cannot_be_written_answers_illegal_and_writes_nothing()
    {
        var photos = Path.Combine(folder, "photos");
        Directory.CreateDirectory(photos);
        File.WriteAllText(Path.Combine(photos, "note.jpg"), "not a picture");
        // The name is relative to baseFolder, so the reader picks note.jpg, whose content is plain
        // text despite its extension.
        settings.photos.folder = "photos";
        var target = Path.Combine(folder, "b.jpg");
        Read("ReadAndCropPhoto", target);
        Assert.False(File.Exists(target));

        settings.photos.folder = null;
        settings.photos.pictureWidth = settings.photos.pictureHeight = 8;
        // A plain file stands where the target's folder would have to be, so the picture is good
        // but the write must fail.
        File.WriteAllText(Path.Combine(folder, "file"), "");
        Read("ReadAndCropPhoto", Path.Combine(folder, "file", "under-a-file.jpg"));
        settings.photos.cancel = true;
        Read("ReadAndCropPhoto", target);
        Frames(2);
        // The answers keep the order of the calls: no picture, no writable target, then cancelled.
        Assert.Equal(["Answer ILLEGAL", "Answer ILLEGAL", "Answer Cancel"], receiver.Got);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void Push_registers_only_after_setup_and_keeps_its_tags()
    {
        var push = new AndroidJavaClass(PushSimulator.ClassName);
        push.CallStatic("RegisterPush");
        push.CallStatic("Setup", "2100318457", "A7K2QX9M4TBE");
        push.CallStatic("RegisterPush");
        push.CallStatic("SetTag", "vip");
        push.CallStatic("SetTag", "guild");
        push.CallStatic("DeleteTag", "guild");
        // Two frames match push.frames. Only the two RegisterPush calls answer, the one before
        // Setup with code -1 and the one after it with 0; Setup and the tag calls send nothing to
        // the receiver.
        Frames(2);
        Assert.Equal(2, receiver.Got.Count);
        Assert.Equal(-1, JsonDocument.Parse(receiver.Got[0]["OnXGRegisterResult ".Length..]).RootElement.GetProperty("code").GetInt32());
        var ok = JsonDocument.Parse(receiver.Got[1]["OnXGRegisterResult ".Length..]).RootElement;
        Assert.Equal((0, "sim-push-token-3c9e1f"), (ok.GetProperty("code").GetInt32(), ok.GetProperty("token").GetString()));
        Assert.Equal(["vip"], PushSimulator.Tags);
    }

    [Fact]
    public void Location_needs_its_init_and_reports_every_few_frames_until_stopped()
    {
        var location = new AndroidJavaClass(LocationSimulator.ClassName);
        Assert.Throws<AndroidJavaException>(() => location.CallStatic("startLocation"));
        location.CallStatic("initLocation", Activity());
        // The method is found by its text, so this spelling has to match the simulator's.
        Assert.Equal(LocationSimulator.DefaultOption, location.CallStatic<string>("getLoctionOption"));
        location.CallStatic("startLocation");
        Frames(7);
        // With a report every 3 frames, 7 frames give reports at the third and the sixth.
        Assert.Equal(2, receiver.Got.Count);
        var at = JsonDocument.Parse(receiver.Got[0]["OnLocationResult ".Length..]).RootElement;
        Assert.Equal(31.2304, at.GetProperty("latitude").GetDouble());
        location.CallStatic("stopLocation");
        // Nine frames would bring three more reports if the stop had not worked.
        Frames(9);
        Assert.Equal(2, receiver.Got.Count);
        location.CallStatic("destroyLocation");
        Assert.Throws<AndroidJavaException>(() => location.CallStatic("getLoctionOption"));
    }

    [Fact]
    public void Cameras_show_their_picture_at_the_asked_size_once_playing()
    {
        var picture = Path.Combine(folder, "qr.png");
        // Four by two pixels at four bytes each make the 32 bytes, so every channel, alpha
        // included, reads back as 200.
        File.WriteAllBytes(picture, ImageCodec.EncodePng(4, 2, Enumerable.Repeat((byte)200, 32).ToArray()));
        settings.cameras = [new() { name = "Front", isFrontFacing = true }, new() { name = "Back", image = "qr.png" }];
        Assert.Equal(["Front", "Back"], WebCamTexture.devices.Select(d => d.name));
        Assert.True(WebCamTexture.devices[0].isFrontFacing);

        var back = new WebCamTexture("Back");
        Assert.Empty(back.GetPixels32());
        back.Play();
        Assert.Equal((4, 2), (back.width, back.height));
        Assert.All(back.GetPixels32(), c => Assert.Equal(new Color32(200, 200, 200, 200), c));
        // This camera has no picture file, so the requested size alone decides the result; the one
        // above asked for no size and took its picture's.
        var scaled = new WebCamTexture("Front") { requestedWidth = 64, requestedHeight = 48 };
        scaled.Play();
        Assert.Equal((64, 48, 64 * 48), (scaled.width, scaled.height, scaled.GetPixels32().Length));
        Assert.Throws<InvalidOperationException>(() => new WebCamTexture("Side").Play());
    }
}
