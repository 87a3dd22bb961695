/*
 * Copies the camera's orientation instead of aiming at its position, so objects sharing a camera
 * turn alike wherever they stand.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Framework.Game.World;

/// <summary>Turns its object to face a camera every frame (a billboard); away from it with <see cref="reverseFace"/>.</summary>
public sealed class FaceToCamera : MonoBehaviour
{
    public Camera? targetCamera;
    public bool reverseFace;
    Transform? mTrans;
    Transform? mCamTrans;

    protected override void Start()
    {
        mTrans = transform;
        if (targetCamera == null) targetCamera = Camera.main;
        // With no camera found the component switches itself off; otherwise the transform is
        // cached, so changing targetCamera later has no effect.
        if (targetCamera == null) { enabled = false; return; }
        mCamTrans = targetCamera.transform;
    }

    protected override void Update()
    {
        if (mCamTrans == null || !mCamTrans || mTrans == null) return;
        var rot = mCamTrans.rotation;
        // An unrotated camera gives (0, 0, 1), or (0, 0, -1) when reversed.
        var look = Vector3.Transform(reverseFace ? -Vector3.UnitZ : Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        mTrans.rotation = Rotation.LookRotation(look, up);
    }
}
