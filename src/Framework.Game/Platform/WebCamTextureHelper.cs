using Engine.Core;
using Engine.Native;
using Framework.Launcher.Services;

namespace Framework.Game.Platform;

/// <summary>The device's cameras and live camera textures on one of them.</summary>
public static class WebCamTextureHelper
{
    static State S => HostServices.Current.Get<State>();

    /// <summary>The device's cameras, asked of the platform once per run (cameras added later are not seen).</summary>
    public static WebCamDevice[] WebCamDevices => S.WebCamDevices;

    public static bool HasWebCamDevices => WebCamDevices.Length > 0;

    /// <summary>A new camera texture, not yet playing, on the first camera (or, with <paramref name="onlyBackCamera"/>,
    /// the first one that does not face the player); null when none qualifies. A size is asked only when it is
    /// positive; the frame rate is <paramref name="fps"/> when positive, else 30.</summary>
    public static WebCamTexture? GetNewWebCamTexture(int width, int height, bool onlyBackCamera, int fps) =>
        S.GetNewWebCamTexture(width, height, onlyBackCamera, fps);

    /// <summary>WebCamTextureHelper's state and logic in a run, the camera list asked once; the run's composition
    /// makes it, and the members above forward to it.</summary>
    public sealed class State
    {
        WebCamDevice[]? devices;

        public WebCamDevice[] WebCamDevices => devices ??= WebCamTexture.devices;

        public WebCamTexture? GetNewWebCamTexture(int width, int height, bool onlyBackCamera, int fps)
        {
            WebCamTexture? texture = null;
            try
            {
                var list = WebCamDevices;
                int chosen = -1;
                for (int i = 0; i < list.Length; i++)
                {
                    Debug.Log("WebCamTextureHelper: camera " + i);
                    if (!onlyBackCamera || !list[i].isFrontFacing) { chosen = i; break; }
                }
                if (chosen < 0) return null;
                Debug.Log("WebCamTextureHelper: " + list[chosen].name);
                texture = new WebCamTexture(list[chosen].name);
                if (width > 0) texture.requestedWidth = width;
                if (height > 0) texture.requestedHeight = height;
                texture.requestedFPS = fps > 0 ? fps : 30;
            }
            catch (Exception e) { Debug.LogException(e); }
            return texture;
        }
    }
}
