using System.Globalization;
using Engine.Core;
using Engine.Rendering;

namespace Framework.Game.World;

/// <summary>
/// Stacks extra cameras on a camera object, each drawing chosen layers at its own depth: the one with the lowest depth
/// (<see cref="bgCamera"/>) clears the background, the others clear depth only. The setters act on the attached
/// cameras, never on the main camera.
/// </summary>
public sealed class AttachCameraHandler : MonoBehaviour
{
    public Camera? camera;
    public Camera? bgCamera;
    public List<Camera> attachCameras = new();

    public Camera NewAttachCamera(int layerMask, int depth)
    {
        if (camera == null)
        {
            camera = gameObject.GetComponent<Camera>()
                     ?? throw new InvalidOperationException("AttachCameraHandler needs a camera on its own object");
            bgCamera = camera;
        }
        var go = new GameObject("attachCamera");
        go.transform.SetParent(transform, false);
        var cam = go.AddComponent<Camera>();
        cam.CopyFrom(camera);
        cam.depth = depth;
        if (bgCamera != null && depth < bgCamera.depth)
        {
            bgCamera.clearFlags = CameraClearFlags.Depth;
            bgCamera = cam;
        }
        else cam.clearFlags = CameraClearFlags.Depth;
        cam.cullingMask = layerMask;
        attachCameras.Add(cam);
        go.name = "attachCamera" + attachCameras.Count.ToString(CultureInfo.InvariantCulture);
        return cam;
    }

    public void SetRect(Rect rect)
    {
        foreach (var c in attachCameras) c.rect = rect;
    }

    public void SetEnabled(bool enabled)
    {
        foreach (var c in attachCameras) c.enabled = enabled;
    }

    public void SetFieldOfView(int fieldOfView)
    {
        foreach (var c in attachCameras) c.fieldOfView = fieldOfView;
    }

    /// <summary>The background camera's colour (so spelled for the scripts); an error before there is one.</summary>
    public void SetBackgroudColor(Color backgroundColor) => Background().backgroundColor = backgroundColor;

    public Color GetBackgroundColor() => Background().backgroundColor ?? Color.black;

    Camera Background() => bgCamera != null && bgCamera ? bgCamera
        : throw new InvalidOperationException("AttachCameraHandler has no background camera before its first NewAttachCamera");
}
