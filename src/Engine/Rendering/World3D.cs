using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>How a view's fog thickens: none, or by the scene's fog mode.</summary>
public enum ViewFog { None = 0, Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>
/// One perspective camera's view as a renderer draws it: the viewport (screen pixels from the bottom left), what it
/// clears, its matrices (row vectors, as <see cref="System.Numerics"/> composes them: a point times
/// <see cref="View"/> is in view space, x right, y up, looking down −z; times <see cref="Projection"/> in clip space,
/// depth −1 at the near plane and 1 at the far one), the scene's fog and its flat ambient.
/// </summary>
public readonly record struct View3D(
    string Camera,
    Rect Viewport,
    Color? ClearColor,
    bool ClearDepth,
    Matrix4x4 View,
    Matrix4x4 Projection,
    ViewFog Fog,
    Color FogColor,
    float FogDensity,
    float FogStart,
    float FogEnd,
    Color Ambient);

/// <summary>
/// One mesh drawn in a perspective view: its mesh and model matrix, its material's main texture with that texture's
/// scale (xy) and offset (zw), the tint (the material's colour, "_Alpha" and "_ColorAlpha"), the lightmap colour map
/// sampled at the second texture coordinates times <see cref="LightmapScaleOffset"/> (xy scale, zw offset), the guide
/// texture multiplied over the main one, the four hue-shift vectors when the shader is a hue shader, and whether it is
/// transparent (drawn after the opaque ones, without writing depth). A lit one (a model, not a sprite) takes the view's
/// fog, and its ambient where it has no lightmap.
/// </summary>
public readonly record struct MeshDraw3D(
    string Name,
    Mesh Mesh,
    Matrix4x4 Model,
    Texture2D? MainTexture,
    Vector4 MainScaleOffset,
    Color Tint,
    int LightmapIndex,
    Texture2D? Lightmap,
    Vector4 LightmapScaleOffset,
    Texture2D? Guide,
    bool Hue,
    Vector4 HueR,
    Vector4 HueG,
    Vector4 HueB,
    Vector4 HueA,
    int Queue,
    bool Transparent,
    bool Lit);

/// <summary>What a renderer offers for perspective cameras: views with a depth buffer and meshes drawn in them.</summary>
public interface IWorld3DRenderer
{
    /// <summary>Starts a view: sets its viewport and clip rectangle, clears what it clears and takes its matrices.</summary>
    void BeginView3D(in View3D view);
    void DrawMesh3D(in MeshDraw3D draw);
    /// <summary>Ends the view: what is drawn next is drawn on the whole screen again, without depth.</summary>
    void EndView3D();
}

/// <summary>The meshes of the engine's primitives, for drawing them in perspective views.</summary>
internal static class BuiltinMeshes
{
    /// <summary>A square of side 1 in the x-y plane, centred, its texture upright as seen from −z.</summary>
    public static Mesh Quad { get; } = MakeQuad();
    /// <summary>A cube of side 1, centred, its texture whole on each face.</summary>
    public static Mesh Cube { get; } = MakeCube();

    static Mesh MakeQuad()
    {
        var m = new Mesh { name = "Quad" };
        m.SetVertices((Vector3[])[new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), new(-0.5f, -0.5f, 0)]);
        m.SetUVs((Vector2[])[new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        m.SetTriangles((int[])[0, 1, 2, 0, 2, 3]);
        m.RecalculateBounds();
        return m;
    }

    static Mesh MakeCube()
    {
        var m = new Mesh { name = "Cube" };
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // Each face: its normal, and two axes across it (right, up as seen from outside).
        (Vector3 n, Vector3 r, Vector3 u)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        ];
        foreach (var (n, r, u) in faces)
        {
            int b = verts.Count;
            verts.Add((n - r + u) * 0.5f); uvs.Add(new(0, 0));
            verts.Add((n + r + u) * 0.5f); uvs.Add(new(1, 0));
            verts.Add((n + r - u) * 0.5f); uvs.Add(new(1, 1));
            verts.Add((n - r - u) * 0.5f); uvs.Add(new(0, 1));
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        m.SetVertices(verts);
        m.SetUVs(uvs);
        m.SetTriangles(tris);
        m.RecalculateBounds();
        return m;
    }
}

/// <summary>The matrices of a perspective camera, for drawing and for the records of what was drawn.</summary>
public static class ViewMath
{
    /// <summary>The world-to-view matrix of a camera at a place and a rotation (it looks along its rotated +z).</summary>
    public static Matrix4x4 LookFrom(Vector3 eye, Quaternion rotation)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return new Matrix4x4(
            right.X, up.X, -forward.X, 0,
            right.Y, up.Y, -forward.Y, 0,
            right.Z, up.Z, -forward.Z, 0,
            -Vector3.Dot(right, eye), -Vector3.Dot(up, eye), Vector3.Dot(forward, eye), 1);
    }

    /// <summary>A perspective projection: the vertical field of view in degrees, width over height, near and far.</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fieldOfView, 1e-3f, 179f) * MathF.PI / 360f);
        near = Math.Max(1e-4f, near);
        far = Math.Max(near * 1.001f, far);
        return new Matrix4x4(
            f / Math.Max(1e-6f, aspect), 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>The object's placement: scale, then rotation, then position.</summary>
    public static Matrix4x4 Model(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>The screen pixel (origin top left) of a clip-space point inside a viewport (pixels from the bottom
    /// left of a screen of that height); false behind the camera.</summary>
    public static bool ToScreen(Vector4 clip, Rect viewport, float screenHeight, out Vector2 screen)
    {
        if (!(clip.W > 1e-6f)) { screen = default; return false; }
        float x = clip.X / clip.W * 0.5f + 0.5f, y = clip.Y / clip.W * 0.5f + 0.5f;
        screen = new Vector2(viewport.x + x * viewport.width, screenHeight - (viewport.y + y * viewport.height));
        return true;
    }
}
