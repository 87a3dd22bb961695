using System.Collections;
using Engine.Core;
using Engine.Rendering;
using LuaRuntime;

namespace Framework.Game.Platform;

/// <summary>
/// Renders one camera, once, at the end of a frame into a picture a fifth of the screen's size, showing layer 8
/// only, and hands the texture to a script function; the texture then belongs to the scripts (they destroy it).
/// </summary>
public sealed class ShotHelper : MonoBehaviour
{
    /// <summary>The only layer a capture shows (culling mask 256).</summary>
    public const int CaptureLayerMask = 1 << 8;
    const float Factor = 0.2f;

    public void Capture(Camera cam, LuaFunction? callback) => StartCoroutine(CaptureCamera(cam, callback));

    public IEnumerator CaptureCamera(Camera camera, LuaFunction? callback)
    {
        yield return new WaitForEndOfFrame();
        var texture = Render(camera);
        ScriptCallback.Call(callback, f => f.PushObject(texture), "ShotHelper callback");
    }

    /// <summary>The capture itself: the camera's target, active target and culling mask are what they were after it,
    /// also when the render fails; the temporary target is freed.</summary>
    public static Texture2D Render(Camera camera)
    {
        int width = (int)(Screen.width * Factor), height = (int)(Screen.height * Factor);
        var target = new RenderTexture(Math.Max(1, width), Math.Max(1, height), 0);
        var texture = new Texture2D(target.width, target.height, TextureFormat.RGB24, false);
        int mask = camera.cullingMask;
        var previousTarget = camera.targetTexture;
        var previousActive = RenderTexture.active;
        try
        {
            camera.targetTexture = target;
            camera.cullingMask = CaptureLayerMask;
            camera.Render();
            RenderTexture.active = target;
            texture.ReadPixels(new Rect(0, 0, target.width, target.height), 0, 0);
            texture.Apply();
        }
        finally
        {
            camera.targetTexture = previousTarget;
            RenderTexture.active = previousActive;
            camera.cullingMask = mask;
            DestroyImmediate(target);
        }
        return texture;
    }
}
