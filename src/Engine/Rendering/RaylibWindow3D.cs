/*
 * Draws meshes in perspective views through raylib, keeping a GPU copy of each mesh it has drawn.
 * BeginView3D sets viewport, matrices and depth state, DrawMesh3D draws one mesh at a time with
 * one reused material, and EndView3D puts the 2D state back; draws outside an open view are
 * ignored. DrawMesh3D gets its mesh from Gpu, which calls Build and uploads on first use or after
 * a change. SweepMeshes advances the frame count by which idle copies are judged, and Dispose3D
 * frees what is left.
 */
using System.Numerics;
using Engine.Core;
using Raylib_cs;
using Color = Engine.Core.Color;

namespace Engine.Rendering;

/// <summary>
/// The window's perspective views: meshes uploaded once to the GPU (again when their revision changes, freed when
/// they were destroyed or went undrawn for a while), drawn with the engine's model shader: the main texture at its
/// scale and offset, vertex colours and tint, the guide texture, the hue shifts, the lightmap or the flat ambient,
/// and the fog by view distance. When the shader does not compile, raylib's plain textured shader draws instead.
/// </summary>
public sealed unsafe partial class RaylibWindow : IWorld3DRenderer
{
    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents keep separate GPU copies and a
    /// destroyed mesh can still be looked up and removed.
    /// </summary>
    readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// SweepMeshes gathers the meshes to free here first, so that the dictionary does not change
    /// while it is enumerated.
    /// </summary>
    readonly List<Mesh> meshSweep = new();
    int frame;
    // Meshes not drawn for this many frames are freed (a dropped mesh is never destroyed).
    const int MeshIdleFrames = 600, SweepEvery = 120;

    sealed class GpuMesh
    {
        /// <summary>
        /// The struct as it stood after the upload: it holds the array pointers and GPU ids that
        /// UnloadMesh needs to free them.
        /// </summary>
        public Raylib_cs.Mesh mesh;
        public int revision;
        public int lastDrawn;
    }

    /// <summary>
    /// Set before the compile is attempted, so a failing shader is tried and logged once rather
    /// than at every view.
    /// </summary>
    bool shaderTried;
    Raylib_cs.Shader modelShader;
    bool shaderOk;
    Raylib_cs.Material material;
    bool materialMade;
    Locations loc;
    /// <summary>
    /// The 2D matrices read at the start of a view, already in raylib's layout; EndView3D sets them
    /// back without a transpose.
    /// </summary>
    Matrix4x4 savedProjection, savedModelview;
    bool viewOpen;

    /// <summary>
    /// Uniform locations looked up once after the compile. A name the compiled shader lacks gives
    /// -1, and OpenGL ignores values set there.
    /// </summary>
    struct Locations
    {
        public int mainST, lightST, tint, useLightmap, useGuide, lit, ambient, fogMode, fogColor, fogParams, useHue, hueR, hueG, hueB, hueA;
    }

    /// <summary>
    /// The vertex attributes, mvp, matModel and matView carry raylib's default names, so raylib
    /// finds and fills them itself; the other uniforms are set through Locations. The guide texture
    /// uses the unscaled uvBase, so the main texture's scale and offset do not move it.
    /// </summary>
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform vec4 mainST;
        uniform vec4 lightST;
        out vec2 uvMain;
        out vec2 uvBase;
        out vec2 uvLight;
        out vec4 colour;
        out float viewDistance;
        void main()
        {
            uvBase = vertexTexCoord;
            uvMain = vertexTexCoord * mainST.xy + mainST.zw;
            uvLight = vertexTexCoord2 * lightST.xy + lightST.zw;
            colour = vertexColor;
            viewDistance = length((matView * matModel * vec4(vertexPosition, 1.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The hue shift of one vector: x the hue turned in sixths of a turn, y the saturation, z the value, w how much of
    // the shifted colour replaces the colour (0: none, so the default (0, 1, 1, 0) and a zero vector change nothing).
    const string FragmentShader = """
        #version 330
        in vec2 uvMain;
        in vec2 uvBase;
        in vec2 uvLight;
        in vec4 colour;
        in float viewDistance;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform sampler2D texture2;
        uniform vec4 tint;
        uniform int useLightmap;
        uniform int useGuide;
        uniform int lit;
        uniform vec4 ambient;
        uniform int fogMode;
        uniform vec4 fogColor;
        uniform vec3 fogParams;
        uniform int useHue;
        uniform vec4 hueR;
        uniform vec4 hueG;
        uniform vec4 hueB;
        uniform vec4 hueA;
        out vec4 finalColor;
        vec3 shiftHue(vec3 c, vec4 h)
        {
            float k = clamp(h.w, 0.0, 1.0);
            if (k <= 0.0) return c;
            float a = h.x * 1.04719755;
            float v = h.z;
            float u = h.y * h.z * cos(a);
            float w = h.y * h.z * sin(a);
            vec3 r = vec3(0.299 * v + 0.701 * u + 0.168 * w, 0.587 * v - 0.587 * u + 0.330 * w, 0.114 * v - 0.114 * u - 0.497 * w);
            vec3 g = vec3(0.299 * v - 0.299 * u - 0.328 * w, 0.587 * v + 0.413 * u + 0.035 * w, 0.114 * v - 0.114 * u + 0.292 * w);
            vec3 b = vec3(0.299 * v - 0.300 * u + 1.250 * w, 0.587 * v - 0.588 * u - 1.050 * w, 0.114 * v + 0.886 * u - 0.203 * w);
            return mix(c, clamp(vec3(dot(r, c), dot(g, c), dot(b, c)), 0.0, 1.0), k);
        }
        void main()
        {
            vec4 c = texture(texture0, uvMain) * colour * tint;
            if (useGuide == 1) c *= texture(texture2, uvBase);
            if (useHue == 1)
            {
                c.rgb = shiftHue(c.rgb, hueR);
                c.rgb = shiftHue(c.rgb, hueG);
                c.rgb = shiftHue(c.rgb, hueB);
                c.rgb = shiftHue(c.rgb, hueA);
            }
            if (lit == 1)
            {
                if (useLightmap == 1) c.rgb *= texture(texture1, uvLight).rgb;
                else c.rgb *= ambient.rgb;
                float f = 1.0;
                if (fogMode == 1) f = (fogParams.z - viewDistance) / max(fogParams.z - fogParams.y, 0.0001);
                else if (fogMode == 2) f = exp(-fogParams.x * viewDistance);
                else if (fogMode == 3) { float d = fogParams.x * viewDistance; f = exp(-d * d); }
                c.rgb = mix(fogColor.rgb, c.rgb, clamp(f, 0.0, 1.0));
            }
            if (c.a < 0.004) discard;
            finalColor = c;
        }
        """;

    void EnsureShader()
    {
        if (shaderTried) return;
        shaderTried = true;
        modelShader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        // When a compile fails, raylib can hand back its default shader instead of id 0, so both
        // ids count as failure.
        shaderOk = modelShader.Id != 0 && modelShader.Id != Rlgl.GetShaderIdDefault();
        if (!shaderOk)
        {
            Debug.LogError("the model shader did not compile; models are drawn with plain textures (no lightmap, fog or hue)");
            modelShader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        }
        else
        {
            loc = new Locations
            {
                mainST = Raylib.GetShaderLocation(modelShader, "mainST"), lightST = Raylib.GetShaderLocation(modelShader, "lightST"),
                tint = Raylib.GetShaderLocation(modelShader, "tint"), useLightmap = Raylib.GetShaderLocation(modelShader, "useLightmap"),
                useGuide = Raylib.GetShaderLocation(modelShader, "useGuide"), lit = Raylib.GetShaderLocation(modelShader, "lit"),
                ambient = Raylib.GetShaderLocation(modelShader, "ambient"), fogMode = Raylib.GetShaderLocation(modelShader, "fogMode"),
                fogColor = Raylib.GetShaderLocation(modelShader, "fogColor"), fogParams = Raylib.GetShaderLocation(modelShader, "fogParams"),
                useHue = Raylib.GetShaderLocation(modelShader, "useHue"), hueR = Raylib.GetShaderLocation(modelShader, "hueR"),
                hueG = Raylib.GetShaderLocation(modelShader, "hueG"), hueB = Raylib.GetShaderLocation(modelShader, "hueB"),
                hueA = Raylib.GetShaderLocation(modelShader, "hueA"),
            };
        }
        // One material serves all draws; DrawMesh3D overwrites its maps each time. raylib ties the
        // samplers texture0, texture1 and texture2 to the albedo, metalness and normal maps, which
        // is why the lightmap and the guide travel in the last two.
        material = Raylib.LoadMaterialDefault();
        material.Shader = modelShader;
        materialMade = true;
    }

    static Vector4 V(Color c) => new(c.r, c.g, c.b, c.a);

    public void BeginView3D(in View3D view)
    {
        EnsureShader();
        // Flushes the 2D shapes batched so far, which would otherwise be drawn later under this
        // view's matrices and depth state.
        Rlgl.DrawRenderBatchActive();
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelview = Rlgl.GetMatrixModelview();
        viewOpen = true;
        var v = view.Viewport;
        int x = (int)MathF.Floor(v.x), y = (int)MathF.Floor(v.y);
        // Rounds outwards so that partly covered pixels belong to the view: x 10.4 and width 20.3
        // end at 30.7, giving x = 10 and w = 31 - 10 = 21. A negative size becomes 0.
        int w = Math.Max(0, (int)MathF.Ceiling(v.x + v.width) - x), h = Math.Max(0, (int)MathF.Ceiling(v.y + v.height) - y);
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        // ClearScreenBuffers clears colour and depth together, within the scissor rectangle set
        // above. To clear depth alone, colour writes are masked off around the call; with neither
        // option, both buffers keep what earlier views drew.
        if (view.ClearColor is { } bg)
        {
            Rlgl.ClearColor(bg.R8, bg.G8, bg.B8, 255);
            Rlgl.ClearScreenBuffers();
        }
        else if (view.ClearDepth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        // The engine's matrices multiply row vectors (model, then view, then projection), while
        // raylib expects the transposed layout; the model matrix in DrawMesh3D is turned the same
        // way.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Triangles show from both sides, whatever their winding.
        Rlgl.DisableBackfaceCulling();
        // These values hold for the whole view: uniforms stay in the shader program between draws,
        // so DrawMesh3D sets just what differs per mesh.
        if (shaderOk)
        {
            var s = modelShader;
            Raylib.SetShaderValue(s, loc.ambient, V(view.Ambient), ShaderUniformDataType.Vec4);
            // The number picks the shader's branch: 1 is linear, 2 exponential, 3 exponential
            // squared, and any other leaves the colour unfogged. The order of ViewFog's values
            // must match.
            Raylib.SetShaderValue(s, loc.fogMode, (int)view.Fog, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(s, loc.fogColor, V(view.FogColor), ShaderUniformDataType.Vec4);
            // Packed as x density, y start, z end. Linear fog with start 10 and end 50 at distance
            // 20 gives (50 - 20) / (50 - 10) = 0.75, so a quarter of the fog colour is mixed in.
            Raylib.SetShaderValue(s, loc.fogParams, new Vector3(view.FogDensity, view.FogStart, view.FogEnd), ShaderUniformDataType.Vec3);
        }
    }

    public void DrawMesh3D(in MeshDraw3D draw)
    {
        if (!viewOpen) return;
        if (Gpu(draw.Mesh) is not { } gpuMesh) return;
        var maps = material.Maps;
        maps[(int)MaterialMapIndex.Albedo].Texture = draw.MainTexture != null ? Upload(draw.MainTexture) : WhiteTexture;
        // The model shader takes its tint from a uniform, so the material colour stays white; the
        // default shader multiplies by the material colour, so there the tint goes in here.
        maps[(int)MaterialMapIndex.Albedo].Color = shaderOk ? new Raylib_cs.Color(255, 255, 255, 255) : new Raylib_cs.Color(draw.Tint.R8, draw.Tint.G8, draw.Tint.B8, draw.Tint.A8);
        // An empty texture has id 0, which raylib does not bind; the useLightmap and useGuide
        // flags below keep the shader from sampling the missing map.
        maps[(int)MaterialMapIndex.Metalness].Texture = shaderOk && draw.Lightmap != null ? Upload(draw.Lightmap) : default;
        maps[(int)MaterialMapIndex.Normal].Texture = shaderOk && draw.Guide != null ? Upload(draw.Guide) : default;
        if (shaderOk)
        {
            var s = modelShader;
            Raylib.SetShaderValue(s, loc.mainST, draw.MainScaleOffset, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(s, loc.lightST, draw.LightmapScaleOffset, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(s, loc.tint, V(draw.Tint), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(s, loc.useLightmap, draw.Lightmap != null ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(s, loc.useGuide, draw.Guide != null ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(s, loc.lit, draw.Lit ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(s, loc.useHue, draw.Hue ? 1 : 0, ShaderUniformDataType.Int);
            if (draw.Hue)
            {
                Raylib.SetShaderValue(s, loc.hueR, draw.HueR, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(s, loc.hueG, draw.HueG, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(s, loc.hueB, draw.HueB, ShaderUniformDataType.Vec4);
                Raylib.SetShaderValue(s, loc.hueA, draw.HueA, ShaderUniformDataType.Vec4);
            }
        }
        // Transparent meshes are still hidden by nearer opaque ones but write no depth, so they do
        // not block what is drawn after them. Set for each draw, so no mesh inherits the previous
        // one's choice.
        if (draw.Transparent) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
        Raylib.DrawMesh(gpuMesh, material, Matrix4x4.Transpose(draw.Model));
    }

    public void EndView3D()
    {
        if (!viewOpen) return;
        viewOpen = false;
        Rlgl.DrawRenderBatchActive();
        // A transparent last draw may have left depth writes off, and the next view's clear, which
        // runs before BeginView3D enables them, would then leave the old depth in place.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
    }

    /// <summary>
    /// raylib's built-in white texel: multiplying by it leaves just the vertex colour and tint for
    /// meshes without a main texture.
    /// </summary>
    static Raylib_cs.Texture2D WhiteTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>The mesh on the GPU, uploaded now when it is new or changed; null when it has no triangles.</summary>
    Raylib_cs.Mesh? Gpu(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var entry) && entry.revision == mesh.Revision)
        {
            entry.lastDrawn = frame;
            return entry.mesh;
        }
        // The outdated copy goes before the emptiness test, so a mesh that has lost its triangles
        // also gives up its GPU memory.
        if (entry != null) { Raylib.UnloadMesh(entry.mesh); meshes.Remove(mesh); }
        if (mesh.Triangles.Length == 0 || mesh.vertexCount == 0) return null;
        var gpu = Build(mesh);
        // Fills in the GPU ids through the ref, so the struct must be stored after this call, not
        // before.
        Raylib.UploadMesh(ref gpu, false);
        meshes[mesh] = new GpuMesh { mesh = gpu, revision = mesh.Revision, lastDrawn = frame };
        return gpu;
    }

    // The mesh's arrays in raylib's memory (raylib frees them with the mesh). A mesh of more vertices than 16-bit
    // indices reach is drawn unindexed, its vertices repeated per triangle.
    static Raylib_cs.Mesh Build(Mesh mesh)
    {
        var verts = mesh.Vertices;
        var uv = mesh.UV;
        var uv2 = mesh.UV2;
        var colors = mesh.Colors;
        var tris = mesh.Triangles;
        // With 70000 vertices and 120000 triangle indices, n becomes 120000 and output vertex 5 is
        // a copy of vertex tris[5]; Indices then stays null, and raylib draws the vertices in
        // order.
        bool indexed = verts.Length <= ushort.MaxValue;
        int n = indexed ? verts.Length : tris.Length;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = tris.Length / 3 };
        // These arrays must come from raylib's allocator, because UnloadMesh releases them with
        // its counterpart.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.TexCoords2 = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (int k = 0; k < n; k++)
        {
            int i = indexed ? k : tris[k];
            var p = verts[i];
            m.Vertices[k * 3] = p.X; m.Vertices[k * 3 + 1] = p.Y; m.Vertices[k * 3 + 2] = p.Z;
            // Coordinate and colour arrays may be shorter than the vertices: missing coordinates
            // become zero and missing colours white, which leaves the texture unchanged when
            // multiplied.
            var t = i < uv.Length ? uv[i] : Vector2.Zero;
            m.TexCoords[k * 2] = t.X; m.TexCoords[k * 2 + 1] = t.Y;
            var t2 = i < uv2.Length ? uv2[i] : Vector2.Zero;
            m.TexCoords2[k * 2] = t2.X; m.TexCoords2[k * 2 + 1] = t2.Y;
            var c = i < colors.Length ? colors[i] : Color.white;
            m.Colors[k * 4] = c.R8; m.Colors[k * 4 + 1] = c.G8; m.Colors[k * 4 + 2] = c.B8; m.Colors[k * 4 + 3] = c.A8;
        }
        if (indexed)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * sizeof(ushort)));
            for (int k = 0; k < tris.Length; k++) m.Indices[k] = (ushort)tris[k];
        }
        return m;
    }

    /// <summary>Counts the frame and now and then frees the GPU meshes of destroyed meshes and of meshes long undrawn.</summary>
    void SweepMeshes()
    {
        frame++;
        // Idle meshes are found only on every 120th frame: one last drawn at frame 10 is kept at
        // 600 (590 idle) and freed at 720 (710 idle). Drawing it again uploads it anew.
        if (frame % SweepEvery != 0 || meshes.Count == 0) return;
        meshSweep.Clear();
        foreach (var (mesh, entry) in meshes)
            if (!mesh || frame - entry.lastDrawn > MeshIdleFrames) meshSweep.Add(mesh);
        foreach (var mesh in meshSweep) FreeMesh(mesh);
        meshSweep.Clear();
    }

    /// <summary>
    /// Does nothing for a mesh that has no GPU copy.
    /// </summary>
    void FreeMesh(Mesh mesh)
    {
        if (meshes.Remove(mesh, out var entry)) Raylib.UnloadMesh(entry.mesh);
    }

    void Dispose3D()
    {
        foreach (var entry in meshes.Values) Raylib.UnloadMesh(entry.mesh);
        meshes.Clear();
        // Only a shader compiled here is unloaded, never raylib's default; clearing the flag keeps
        // a second call from unloading it twice.
        if (shaderOk) Raylib.UnloadShader(modelShader);
        shaderOk = false;
        if (materialMade)
        {
            // The material's maps were raylib's; its shader is ours (freed above) or the default one.
            material.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            // UnloadMaterial also unloads the textures still in its maps, and those belong to the
            // texture uploads, so the slots are emptied first.
            for (int i = 0; i < 12; i++) material.Maps[i].Texture = default;
            Raylib.UnloadMaterial(material);
            materialMade = false;
        }
    }
}
