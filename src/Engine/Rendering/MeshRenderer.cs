using Engine.Core;

namespace Engine.Rendering;

/// <summary>The meshes the engine draws.</summary>
public enum PrimitiveMesh
{
    /// <summary>A square of side 1 centred on its origin, in the object's x-y plane, facing the camera.</summary>
    Quad = 0,
}

/// <summary>Draws a mesh with a material, seen by the world cameras while its object is active.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh mesh = PrimitiveMesh.Quad;
    public bool enabled = true;
    /// <summary>The material shared with every copy of the template; <see cref="material"/> makes this renderer's own.</summary>
    public Material? sharedMaterial;
    Material? own;

    /// <summary>This renderer's own copy of its material (made on first use), so that its texture is its own.</summary>
    public Material material
    {
        get
        {
            if (own == null || !own)
            {
                own = sharedMaterial != null && sharedMaterial ? new Material(sharedMaterial) : new Material();
                sharedMaterial = own;
            }
            return own;
        }
        set { own = value; sharedMaterial = value; }
    }

    protected internal override void OnCloned(Component original) => own = null;
}

/// <summary>An axis-aligned box in the world (not a UI hit box) that covers an object's area for picks: <see cref="size"/> around <see cref="center"/> (local).</summary>
public sealed class WorldBoxCollider : Component
{
    public System.Numerics.Vector3 size = System.Numerics.Vector3.One;
    public System.Numerics.Vector3 center;
    public bool enabled = true;
}
