using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Framework.Game.World;

/// <summary>
/// Paints black cells into a 5 by 6 guide texture ("_SliceGuide" of its renderer's material copy) where the pointer,
/// held down, hits a mesh collider through the UI toolkit's main camera.
/// </summary>
public sealed class HolePaint : MonoBehaviour
{
    public const string SliceGuideProperty = "_SliceGuide";
    public Texture2D? mTexture;

    protected override void Start()
    {
        mTexture = new Texture2D(5, 6) { name = "SliceGuide" };
        if (gameObject.GetComponent<Renderer>() is { } r) r.material.SetTexture(SliceGuideProperty, mTexture);
        for (int y = 0; y < mTexture.height; y++)
            for (int x = 0; x < mTexture.width; x++) mTexture.SetPixel(x, y, Color.white);
        mTexture.Apply();
    }

    protected override void Update()
    {
        if (!Input.GetMouseButton(0)) return;
        if (UICamera.mainCamera is not { } cam || !cam) return;
        var p = Input.mousePosition;
        var ray = cam.ScreenPointToRay(new System.Numerics.Vector3(p.X, p.Y, 0));
        if (!Physics.Raycast(ray, out var hit)) return;
        Paint(hit);
    }

    /// <summary>Blackens the cell under a hit on a mesh collider whose object has a renderer with a material. A
    /// coordinate of 1 falls into the last cell.</summary>
    public void Paint(RaycastHit hit)
    {
        if (hit.collider is not MeshCollider mc || mc.gameObject.GetComponent<Renderer>() is not { sharedMaterial: { } } || mTexture == null || !mTexture) return;
        int x = Math.Clamp((int)(hit.textureCoord.X * mTexture.width), 0, mTexture.width - 1);
        int y = Math.Clamp((int)(hit.textureCoord.Y * mTexture.height), 0, mTexture.height - 1);
        mTexture.SetPixel(x, y, Color.black);
        mTexture.Apply();
    }
}
