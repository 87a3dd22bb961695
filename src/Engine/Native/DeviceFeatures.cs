using System.Text.Json.Serialization;
using Engine.Core;

namespace Engine.Native;

/// <summary>How often a simulated native side answers one request: once, as the platform does, twice (a faulty
/// plugin), or never (a lost answer). Tests use the last two to check that the framework answers its caller once.</summary>
public enum SimulatedAnswer { Once, Twice, Never }

public static partial class DeviceSimulator
{
    public sealed partial class Settings
    {
        /// <summary>The folder the settings file was read from; relative paths of the simulator are taken from it.</summary>
        [JsonIgnore] public string? baseFolder { get; set; }
        /// <summary>The photo pickers of Android and iOS.</summary>
        public PhotoSettings photos { get; set; } = new();
        /// <summary>The device's cameras, in the order the platform lists them.</summary>
        public List<CameraSettings> cameras { get; set; } =
        [
            new() { name = "Back Camera", isFrontFacing = false },
            new() { name = "Front Camera", isFrontFacing = true },
        ];
        /// <summary>The push SDK's Java bridge.</summary>
        public PushSettings push { get; set; } = new();
        /// <summary>The location SDK's Java class.</summary>
        public LocationSettings location { get; set; } = new();

        /// <summary>A path of the simulator's settings: absolute as it stands, else from the settings file's folder.</summary>
        public string? Resolve(string? path) =>
            string.IsNullOrEmpty(path) ? null : Path.IsPathRooted(path) ? path : Path.Combine(baseFolder ?? Directory.GetCurrentDirectory(), path);
    }

    /// <summary>
    /// What the player picks: the picture file <see cref="pick"/> in <see cref="folder"/> (the first file by name when
    /// none is named), or, without a folder, a painted test picture of <see cref="pictureWidth"/> ×
    /// <see cref="pictureHeight"/>. The Android reader writes a JPEG of its own size (<see cref="androidWidth"/> ×
    /// <see cref="androidHeight"/>); the iOS picker hands the picture back as Base64.
    /// </summary>
    public sealed class PhotoSettings
    {
        public string? folder { get; set; }
        public string? pick { get; set; }
        public int pictureWidth { get; set; } = 4000;
        public int pictureHeight { get; set; } = 3000;
        public int androidWidth { get; set; } = 640;
        public int androidHeight { get; set; } = 480;
        /// <summary>The player closes the picker without choosing.</summary>
        public bool cancel { get; set; }
        /// <summary>once, twice or never (<see cref="SimulatedAnswer"/>).</summary>
        public string answer { get; set; } = "once";
        /// <summary>Frames between the request and the answer.</summary>
        public int frames { get; set; } = 20;
        /// <summary>Screen pixels per point of the simulated iPhone.</summary>
        public int iosPointScale { get; set; } = 2;
        /// <summary>The path the iOS picker answers when a video is asked for.</summary>
        public string videoPath { get; set; } = "/var/mobile/Media/DCIM/100APPLE/IMG_0001.MOV";
    }

    /// <summary>One camera: its name, whether it faces the player, and the picture its frames show (a file, or a
    /// painted test picture when none).</summary>
    public sealed class CameraSettings
    {
        public string name { get; set; } = "Camera";
        public bool isFrontFacing { get; set; }
        public string? image { get; set; }
    }

    /// <summary>The push bridge's answers: the device token of a registration and the delay.</summary>
    public sealed class PushSettings
    {
        public string token { get; set; } = "sim-push-token-3c9e1f";
        public string answer { get; set; } = "once";
        public int frames { get; set; } = 15;
        /// <summary>The registration fails with this code (0: it succeeds).</summary>
        public int errorCode { get; set; }
    }

    /// <summary>The location class's answers: where the device is, and how often it reports once started.</summary>
    public sealed class LocationSettings
    {
        public double latitude { get; set; } = 31.2304;
        public double longitude { get; set; } = 121.4737;
        public float accuracy { get; set; } = 25;
        public string address { get; set; } = "上海市黄浦区";
        public int everyFrames { get; set; } = 60;
        public string answer { get; set; } = "once";
    }

    static void InstallDeviceFeatures(Settings settings)
    {
        var state = S;
        state.features.End();
        state.features = new DeviceFeatureState();
        PhotoReaderSimulator.Install(settings);
        PushSimulator.Install(settings);
        LocationSimulator.Install(settings);
    }

    /// <summary>How many times to answer, by a settings text (once when it is not one of the three).</summary>
    internal static int AnswerCount(string? answer) =>
        Enum.TryParse<SimulatedAnswer>(answer, true, out var a) ? a switch { SimulatedAnswer.Twice => 2, SimulatedAnswer.Never => 0, _ => 1 } : 1;

    /// <summary>Sends one answer as many times as the settings say, each <paramref name="frames"/> frames apart.</summary>
    internal static void Answer(string answer, int frames, string objectName, string method, string text)
    {
        int count = AnswerCount(answer);
        for (int i = 1; i <= count; i++) NativeMessages.SendAfterFrames(objectName, method, text, Math.Max(1, frames) * i);
    }
}

/// <summary>Test pictures the simulators show when no file is named: a colour gradient with a grid and a disc, so
/// that a scaled or cropped copy can be told apart by eye.</summary>
public static class TestPicture
{
    /// <summary>RGBA pixels (top row first) of a painted picture of that size.</summary>
    public static byte[] Paint(int width, int height)
    {
        var px = new byte[checked(width * height * 4)];
        int cx = width / 2, cy = height / 2, r = Math.Min(width, height) / 4;
        long r2 = (long)r * r;
        int grid = Math.Max(8, Math.Min(width, height) / 12);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                long dx = x - cx, dy = y - cy;
                bool disc = dx * dx + dy * dy <= r2, line = x % grid < 2 || y % grid < 2;
                px[i] = disc ? (byte)240 : (byte)(x * 255 / Math.Max(1, width - 1));
                px[i + 1] = disc ? (byte)200 : line ? (byte)255 : (byte)(y * 255 / Math.Max(1, height - 1));
                px[i + 2] = disc ? (byte)40 : (byte)160;
                px[i + 3] = 255;
            }
        }
        return px;
    }

    /// <summary>A painted picture of that size as a JPEG file, made once per size and run.</summary>
    public static byte[] Jpeg(int width, int height)
    {
        var painted = EngineRun.Current.Simulators.paintedPictures;
        lock (painted)
            if (painted.TryGetValue((width, height), out var known)) return known;
        var jpeg = Rendering.ImageCodec.EncodeJpeg(width, height, Paint(width, height), 90);
        lock (painted) painted[(width, height)] = jpeg;
        return jpeg;
    }
}

/// <summary>The analytics SDK, simulated: it records what it is told, in order, and sends nothing anywhere.</summary>
public static class AnalyticsSimulator
{
    /// <summary>One reported event: its kind ("init", "register", "login", "paymentStart", "payment") and values.</summary>
    public sealed record Event(string Kind, IReadOnlyList<string> Values);

    public static void Init(string appId, string channel) => Add("init", appId, channel);
    public static void Register(string account) => Add("register", account);
    public static void Login(string account) => Add("login", account);
    public static void PaymentStart(string transactionId, string payType, string currency, float amount) =>
        Add("paymentStart", transactionId, payType, currency, amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public static void Payment(string transactionId, string payType, string currency, float amount) =>
        Add("payment", transactionId, payType, currency, amount.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The events reported so far in this run, oldest first (a copy).</summary>
    public static IReadOnlyList<Event> Events
    {
        get { var f = EngineRun.Current.Simulators.features; lock (f) return f.analytics.ToArray(); }
    }

    static void Add(string kind, params string?[] values)
    {
        var f = EngineRun.Current.Simulators.features;
        lock (f) f.analytics.Add(new Event(kind, values.Select(v => v ?? "").ToArray()));
    }
}
