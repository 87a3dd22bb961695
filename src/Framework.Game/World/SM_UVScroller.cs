/*
 * Each frame adds elapsed time times speed to two running offsets, then writes them to the
 * material through the renderer found in Start.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Framework.Game.World;

/// <summary>Scrolls the main texture of one material slot of its renderer's own materials, without wrapping.</summary>
public sealed class SM_UVScroller : MonoBehaviour
{
    public int targetMaterialSlot;
    public float speedX = 0.5f;
    public float speedY = 0.5f;
    public float timeWentX;
    public float timeWentY;
    public Renderer? renderer;

    protected override void Start() => renderer = gameObject.GetComponent<Renderer>();

    protected override void Update()
    {
        // Grows before the checks below, so the offset advances even without a renderer.
        timeWentY += Time.deltaTime * speedY;
        timeWentX += Time.deltaTime * speedX;
        if (renderer == null || !renderer) return;
        var materials = renderer.materials;
        // As unsigned, a slot of -1 becomes 4294967295, so one comparison rejects both ends.
        if ((uint)targetMaterialSlot >= (uint)materials.Length) return;
        materials[targetMaterialSlot].SetTextureOffset(Material.MainTexProperty, new Vector2(timeWentX, timeWentY));
    }
}
