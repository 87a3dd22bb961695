using Engine.Core;
using Engine.Rendering;

namespace Engine.Native;

/// <summary>One of the device's cameras, as the platform lists it.</summary>
public readonly struct WebCamDevice(string name, bool isFrontFacing)
{
    public string name { get; } = name;
    public bool isFrontFacing { get; } = isFrontFacing;
}

/// <summary>
/// A live picture of one of the device's cameras. It asks for a size and a frame rate (0: the camera's own); once
/// playing, its frames are the camera's picture of the simulator (a file, or a painted test picture), at the asked
/// size when one is given. A texture that is not playing gives no pixels.
/// </summary>
public sealed class WebCamTexture : EngineObject
{
    /// <summary>The largest camera picture the simulator decodes.</summary>
    const long MaxPixels = 16L * 1024 * 1024;
    const int DefaultWidth = 640, DefaultHeight = 480;

    Texture2D? frame;

    public WebCamTexture(string deviceName) { this.deviceName = deviceName ?? ""; }

    /// <summary>The device's cameras, as the simulator lists them now.</summary>
    public static WebCamDevice[] devices =>
        DeviceSimulator.Current.cameras.Select(c => new WebCamDevice(c.name, c.isFrontFacing)).ToArray();

    public string deviceName { get; set; }
    public int requestedWidth { get; set; }
    public int requestedHeight { get; set; }
    public float requestedFPS { get; set; }
    public bool isPlaying { get; private set; }

    /// <summary>The frame's size; 16 × 16 until the camera plays, as the platform reports it.</summary>
    public int width => frame?.width ?? 16;
    public int height => frame?.height ?? 16;

    /// <summary>Starts the camera; a name the device does not list is an error, as the platform reports it.</summary>
    public void Play()
    {
        if (isPlaying) return;
        var camera = DeviceSimulator.Current.cameras.FirstOrDefault(c => c.name == deviceName)
                     ?? throw new InvalidOperationException($"no camera named \"{deviceName}\"");
        frame = Frame(camera);
        isPlaying = true;
    }

    public void Stop() => isPlaying = false;
    public void Pause() => isPlaying = false;

    /// <summary>The current frame's pixels, the bottom row first; none while not playing.</summary>
    public Color32[] GetPixels32() => isPlaying && frame != null ? frame.GetPixels32() : [];

    Texture2D Frame(DeviceSimulator.CameraSettings camera)
    {
        Texture2D? picture = null;
        if (DeviceSimulator.Current.Resolve(camera.image) is { } file && File.Exists(file)
            && ImageCodec.DecodeChecked(File.ReadAllBytes(file), MaxPixels, out _) is { } img)
            picture = new Texture2D(img.width, img.height, img.rgba);
        int w = requestedWidth > 0 ? requestedWidth : picture?.width ?? DefaultWidth;
        int h = requestedHeight > 0 ? requestedHeight : picture?.height ?? DefaultHeight;
        picture ??= new Texture2D(w, h, TestPicture.Paint(w, h));
        if (picture.width == w && picture.height == h) return picture;
        var scaled = new Texture2D(w, h, TextureFormat.RGBA32, false);
        picture.SampleBilinearInto(scaled);
        return scaled;
    }

    internal override void DestroyNow()
    {
        destroyed = true;
        isPlaying = false;
        frame = null;
    }
}
