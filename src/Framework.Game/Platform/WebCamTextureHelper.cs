using Engine.Core;
using Engine.Native;

namespace Framework.Game.Platform;

/// <summary>The device's cameras and live camera textures on one of them.</summary>
public static class WebCamTextureHelper
{
    /// <summary>The camera list of the run, asked of the platform once (cameras added later are not seen).</summary>
    public sealed class State
    {
        internal WebCamDevice[]? devices;
    }

    static State S => Framework.Launcher.Hosting.ClientHost.Current.Service<State>();

    public static WebCamDevice[] WebCamDevices => S.devices ??= WebCamTexture.devices;

    public static bool HasWebCamDevices => WebCamDevices.Length > 0;

    /// <summary>A new camera texture, not yet playing, on the first camera (or, with <paramref name="onlyBackCamera"/>,
    /// the first one that does not face the player); null when none qualifies. A size is asked only when it is
    /// positive; the frame rate is <paramref name="fps"/> when positive, else 30.</summary>
    public static WebCamTexture? GetNewWebCamTexture(int width, int height, bool onlyBackCamera, int fps)
    {
        WebCamTexture? texture = null;
        try
        {
            var devices = WebCamDevices;
            int chosen = -1;
            for (int i = 0; i < devices.Length; i++)
            {
                Debug.Log("WebCamTextureHelper: camera " + i);
                if (!onlyBackCamera || !devices[i].isFrontFacing) { chosen = i; break; }
            }
            if (chosen < 0) return null;
            Debug.Log("WebCamTextureHelper: " + devices[chosen].name);
            texture = new WebCamTexture(devices[chosen].name);
            if (width > 0) texture.requestedWidth = width;
            if (height > 0) texture.requestedHeight = height;
            texture.requestedFPS = fps > 0 ? fps : 30;
        }
        catch (Exception e) { Debug.LogException(e); }
        return texture;
    }
}
