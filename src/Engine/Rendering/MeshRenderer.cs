using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>The meshes the engine draws.</summary>
public enum PrimitiveMesh
{
    /// <summary>A square of side 1 centred on its origin, in the object's x-y plane, facing the camera.</summary>
    Quad = 0,
    /// <summary>A cube of side 1 centred on its origin; the orthographic world cameras show its x-y face.</summary>
    Cube = 1,
}

/// <summary>The shapes <see cref="Primitives.Create"/> makes.</summary>
public enum PrimitiveType { Cube = 3, Quad = 5 }

/// <summary>Scene objects with a built-in mesh.</summary>
public static class Primitives
{
    /// <summary>A new object named after the shape with a <see cref="MeshRenderer"/> of it in plain white.</summary>
    public static GameObject Create(PrimitiveType type)
    {
        var go = new GameObject(type.ToString());
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = type == PrimitiveType.Cube ? PrimitiveMesh.Cube : PrimitiveMesh.Quad;
        r.sharedMaterial = new Material(Material.DefaultShader) { mainTexture = new Texture2D(1, 1, [255, 255, 255, 255]) { name = "Default-Primitive" } };
        return go;
    }
}

/// <summary>
/// Something the world cameras draw while its object is active: a textured quad or mesh with a material, in the order
/// of the material's render queue. Its tint is the material's colour times the material's "_Alpha" colour when the
/// shader has one.
/// </summary>
public abstract class Renderer : Component
{
    public bool enabled = true;
    /// <summary>Set when the UI draws this renderer among its draw calls in its render queue (an effect inside a
    /// screen); the world cameras then leave it out.</summary>
    public bool drawnByUI { get; internal set; }
    /// <summary>The entry of <see cref="LightmapSettings.lightmaps"/> this renderer is lit by; −1 for none.</summary>
    public int lightmapIndex = -1;
    /// <summary>Maps the mesh's second texture coordinates into its lightmap: scale x, y, then offset x, y.</summary>
    public Vector4 lightmapScaleOffset = new(1, 1, 0, 0);
    /// <summary>The material shared with every copy of the template; <see cref="material"/> makes this renderer's own.</summary>
    public Material? sharedMaterial;
    Material? own;

    /// <summary>This renderer's own copy of its material (made on first use, and again after a new shared material
    /// was given), so that changing it changes no other renderer.</summary>
    public Material material
    {
        get
        {
            if (own == null || !own || !ReferenceEquals(own, sharedMaterial))
            {
                own = sharedMaterial != null && sharedMaterial ? new Material(sharedMaterial) : new Material(DefaultShader);
                sharedMaterial = own;
            }
            return own;
        }
        set { own = value; sharedMaterial = value; }
    }

    Material?[] extraShared = [];
    Material?[] extraOwn = [];

    /// <summary>The materials of every slot (slot 0 is <see cref="sharedMaterial"/>), shared with the template's copies.</summary>
    public Material?[] sharedMaterials
    {
        get
        {
            var all = new Material?[1 + extraShared.Length];
            all[0] = sharedMaterial;
            extraShared.CopyTo(all, 1);
            return all;
        }
        set
        {
            sharedMaterial = value.Length > 0 ? value[0] : null;
            extraShared = value.Length > 1 ? value[1..] : [];
            extraOwn = new Material?[extraShared.Length];
        }
    }

    /// <summary>This renderer's own copy of every slot's material, each made on first use (as <see cref="material"/>).</summary>
    public Material[] materials
    {
        get
        {
            var all = new Material[1 + extraShared.Length];
            all[0] = material;
            for (int i = 0; i < extraShared.Length; i++)
            {
                ref var own = ref extraOwn[i];
                if (own == null || !own || !ReferenceEquals(own, extraShared[i]))
                {
                    var shared = extraShared[i];
                    own = shared != null && shared ? new Material(shared) : new Material(DefaultShader);
                    extraShared[i] = own;
                }
                all[1 + i] = own;
            }
            return all;
        }
    }

    /// <summary>Whether this renderer's slot 0 holds its own copy (made by <see cref="material"/>), which it may destroy.</summary>
    public bool HasOwnMaterial => own != null && own && ReferenceEquals(own, sharedMaterial);

    /// <summary>The shader of the material made when the renderer has none.</summary>
    protected virtual string DefaultShader => Material.DefaultShader;

    protected internal override void OnCloned(Component original)
    {
        own = null;
        extraShared = (Material?[])extraShared.Clone();
        extraOwn = new Material?[extraShared.Length];
    }

    /// <summary>The mesh this renderer draws, when it draws one (a mesh renderer's filter mesh, a skinned mesh); null
    /// draws its quad (<see cref="TryGetQuad"/>) instead.</summary>
    internal virtual Mesh? DrawnMesh => null;

    /// <summary>The image and its world size on the object's x-y plane (before the object's scale); false draws nothing.</summary>
    internal abstract bool TryGetQuad(out Texture2D texture, out Vector2 size, out Color tint);

    /// <summary>The queue the world camera draws this renderer in: its material's.</summary>
    public int renderQueue => sharedMaterial is { } m && m ? m.renderQueue : Material.GeometryQueue;

    internal static Color MaterialTint(Material m)
    {
        var c = m.color;
        if (m.TryGetColor(Material.AlphaProperty, out var a)) c = new Color(c.r * a.r, c.g * a.g, c.b * a.b, c.a * a.a);
        return c;
    }
}

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/> with its material's "_MainTex" (vertex colours times the
/// material's tint), or, on an object without one, the primitive <see cref="mesh"/>.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveMesh mesh = PrimitiveMesh.Quad;

    internal override bool TryGetQuad(out Texture2D texture, out Vector2 size, out Color tint)
    {
        var m = sharedMaterial;
        texture = m?.mainTexture!;
        size = Vector2.One;
        tint = m != null ? MaterialTint(m) : Color.white;
        return m != null && texture != null;
    }

    internal override Mesh? DrawnMesh => FilterMesh;

    /// <summary>The mesh to draw from the object's filter, or null (then the primitive is drawn).</summary>
    internal Mesh? FilterMesh
    {
        get
        {
            var comps = gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is MeshFilter { destroyed: false } f) return f.sharedMesh is { } m && m ? m : null;
            return null;
        }
    }
}

/// <summary>
/// Draws an image (<see cref="sprite"/>) in the world, <see cref="pixelsPerUnit"/> of its pixels to a world unit,
/// centred on its object and tinted by <see cref="color"/> and its material. Its default material's shader has "_Alpha".
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public Texture2D? sprite;
    public Color color = Color.white;
    public float pixelsPerUnit = 100f;

    protected override string DefaultShader => Material.SpriteShader;

    internal override bool TryGetQuad(out Texture2D texture, out Vector2 size, out Color tint)
    {
        texture = sprite!;
        if (sprite == null || !sprite || !(pixelsPerUnit > 0)) { size = default; tint = default; return false; }
        size = new Vector2(sprite.width / pixelsPerUnit, sprite.height / pixelsPerUnit);
        var m = sharedMaterial ?? material;
        var t = MaterialTint(m);
        tint = new Color(t.r * color.r, t.g * color.g, t.b * color.b, t.a * color.a);
        return true;
    }
}
