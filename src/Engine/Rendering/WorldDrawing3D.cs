using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The 3D part of the world drawing: a perspective camera draws into its viewport with a depth buffer, after clearing
/// it as its clear flags say (sky or solid colour: its background and the depth; depth only; nothing). Opaque
/// renderers (render queue up to 2500) come first in their queue order, depth tested and writing depth; transparent
/// ones after them, farthest from the camera first, depth tested without writing depth. Meshes take the scene's
/// lightmap of their renderer, its flat ambient where they have none, and its fog; sprites and quads are drawn as
/// textured quads in the object's plane, untouched by light and fog.
/// </summary>
public sealed partial class WorldDrawing
{
    /// <summary>The last render queue of opaque geometry; higher queues are transparent.</summary>
    public const int OpaqueQueueLast = 2500;
    /// <summary>The colour that multiplies a model's colour when it fades (alpha 1 shows it whole).</summary>
    public const string ColorAlphaProperty = "_ColorAlpha";
    /// <summary>A guide texture multiplied over the main texture at the same coordinates.</summary>
    public const string SliceGuideProperty = "_SliceGuide";

    // Transparent items of the view being drawn: queue, distance from the camera, index into items; reused.
    readonly List<(int queue, float distance, int index)> transparent = new();
    static readonly Comparison<(int queue, float distance, int index)> FarFirst = static (a, b) =>
        a.queue != b.queue ? a.queue.CompareTo(b.queue)
        : a.distance != b.distance ? b.distance.CompareTo(a.distance) : a.index.CompareTo(b.index);

    void Draw3D(IRenderer renderer, Camera cam)
    {
        if (renderer is not IWorld3DRenderer r3) return;
        var view = ViewOf(cam);
        r3.BeginView3D(view);
        try
        {
            var eye = cam.transform.position;
            transparent.Clear();
            for (int i = 0; i < items.Count; i++)
            {
                var it = items[i];
                if (!cam.Shows(it.layer)) continue;
                if (it.queue > OpaqueQueueLast) { transparent.Add((it.queue, Vector3.Distance(eye, it.pos), i)); continue; }
                r3.DrawMesh3D(DrawOf(it, false));
            }
            transparent.Sort(FarFirst);
            foreach (var (_, _, index) in transparent) r3.DrawMesh3D(DrawOf(items[index], true));
        }
        finally
        {
            transparent.Clear();
            r3.EndView3D();
        }
    }

    static View3D ViewOf(Camera cam)
    {
        var s = EngineRun.Current.Lighting;
        var fog = s.fog ? (ViewFog)s.fogMode : ViewFog.None;
        var a = s.ambientLight;
        float k = s.ambientIntensity;
        // Without a background colour the window's own background shows, as under an orthographic camera.
        Color? clear = cam.ClearsBackground ? cam.backgroundColor : null;
        return new View3D(cam.gameObject.name, cam.pixelRect, clear, cam.clearFlags != CameraClearFlags.Nothing,
            cam.worldToCameraMatrix, cam.projectionMatrix, fog, s.fogColor, s.fogDensity, s.fogStartDistance, s.fogEndDistance,
            new Color(a.r * k, a.g * k, a.b * k, 1));
    }

    static MeshDraw3D DrawOf(in Item it, bool transparent)
    {
        var t = it.transform;
        var r = it.renderer;
        var m = r.sharedMaterial;
        bool hasMaterial = m != null && m;
        var scale = t.LossyScale;
        Mesh mesh;
        bool lit = true;
        if (it.mesh != null) mesh = it.mesh;
        else if (r is MeshRenderer { mesh: PrimitiveMesh.Cube }) mesh = BuiltinMeshes.Cube;
        else
        {
            mesh = BuiltinMeshes.Quad;
            scale = new Vector3(scale.X * it.quad.X, scale.Y * it.quad.Y, scale.Z);
            lit = r is MeshRenderer;
        }
        var tint = it.tint;
        var mainST = new Vector4(1, 1, 0, 0);
        Texture2D? guide = null;
        bool hue = false;
        Vector4 hr = default, hg = default, hb = default, ha = default;
        if (hasMaterial)
        {
            if (m!.TryGetColor(ColorAlphaProperty, out var fade)) tint = new Color(tint.r * fade.r, tint.g * fade.g, tint.b * fade.b, tint.a * fade.a);
            var sc = m.GetTextureScale(Material.MainTexProperty);
            var off = m.GetTextureOffset(Material.MainTexProperty);
            mainST = new Vector4(sc.X, sc.Y, off.X, off.Y);
            guide = m.GetTexture(SliceGuideProperty);
            if (m.shaderName is Shader.ModelHueShader or Shader.HueDebugShader)
            {
                hue = true;
                hr = m.GetVector("_rColor"); hg = m.GetVector("_gColor"); hb = m.GetVector("_bColor"); ha = m.GetVector("_aColor");
            }
        }
        Texture2D? lightmap = null;
        if (lit && r.lightmapIndex >= 0)
        {
            var maps = EngineRun.Current.Lighting.lightmaps;
            if (r.lightmapIndex < maps.Length && maps[r.lightmapIndex]?.lightmapColor is { } lm && lm) lightmap = lm;
        }
        return new MeshDraw3D(t.gameObject.name, mesh, ViewMath.Model(t.position, t.rotation, scale), it.texture, mainST, tint,
            r.lightmapIndex, lightmap, r.lightmapScaleOffset, guide, hue, hr, hg, hb, ha, it.queue, transparent, lit);
    }
}
