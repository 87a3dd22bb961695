using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Client;

/// <summary>
/// A small world in perspective: a checkered ground lit by its lightmap (a warm pool of light, shadows beside the
/// boxes), boxes going away into the fog, a glass pane in front of the first box and a marker sprite over it, three
/// small boxes showing a hue shift, a fade and a guide texture over a scaled and offset texture; at the
/// bottom right a second camera looks down from above at half the width, drawing later (a higher depth), showing the
/// ground and a marker only it shows, but none of the boxes.
/// </summary>
static class World3DScene
{
    /// <summary>The layer of the boxes (the main camera shows it) and of the marker only the map camera shows.</summary>
    public const int BoxLayer = 8, MapOnlyLayer = 9;
    public const float GroundWidth = 24, GroundDepth = 60, GroundNear = -10;
    /// <summary>The boxes' distances along the ground.</summary>
    public static ReadOnlySpan<float> BoxDistances => [2, 10, 20, 34];

    static readonly Color Sky = Color.FromBytes(168, 190, 214);

    public static void Build()
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = Sky;
        RenderSettings.fogStartDistance = 6;
        RenderSettings.fogEndDistance = 48;
        RenderSettings.ambientMode = AmbientMode.Flat;
        RenderSettings.ambientLight = new Color(0.85f, 0.85f, 0.9f);
        RenderSettings.ambientIntensity = 1;
        LightmapSettings.lightmaps = [new LightmapData { lightmapColor = Lightmap() }];

        var main = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = main.AddComponent<Camera>();
        cam.orthographic = false;
        cam.fieldOfView = 55;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Sky;
        cam.cullingMask = ~(1 << MapOnlyLayer);
        cam.farClipPlane = 200;
        main.transform.position = new Vector3(0, 3.2f, -7);
        main.transform.eulerAngles = new Vector3(14, 0, 0);

        var map = new GameObject("Map Camera");
        var mc = map.AddComponent<Camera>();
        mc.orthographic = false;
        mc.fieldOfView = 60;
        mc.depth = 1;
        mc.clearFlags = CameraClearFlags.SolidColor;
        mc.backgroundColor = Color.FromBytes(30, 34, 44);
        mc.cullingMask = 1 | (1 << MapOnlyLayer);
        mc.rect = new Rect(0.5f, 0, 0.5f, 0.45f);
        map.transform.position = new Vector3(0, 16, 9);
        map.transform.eulerAngles = new Vector3(90, 0, 0);

        Ground();
        Color[] colors = [Color.FromBytes(200, 70, 60), Color.FromBytes(70, 150, 210), Color.FromBytes(230, 190, 60), Color.FromBytes(110, 190, 90)];
        for (int i = 0; i < BoxDistances.Length; i++)
        {
            var box = Primitives.Create(PrimitiveType.Cube);
            box.name = "Box" + i;
            box.layer = BoxLayer;
            box.transform.position = new Vector3(i % 2 == 0 ? -2.5f : 2.5f, 1, BoxDistances[i]);
            box.transform.localScale = new Vector3(2, 2, 2);
            box.transform.eulerAngles = new Vector3(0, 25 + 20 * i, 0);
            box.GetComponent<MeshRenderer>()!.sharedMaterial!.color = colors[i];
        }

        var glass = Primitives.Create(PrimitiveType.Quad);
        glass.name = "Glass";
        glass.layer = BoxLayer;
        glass.transform.position = new Vector3(-1.2f, 1.1f, 0);
        glass.transform.localScale = new Vector3(2.4f, 2.2f, 1);
        var gm = glass.GetComponent<MeshRenderer>()!.sharedMaterial!;
        gm.color = new Color(0.6f, 0.9f, 1f, 0.45f);
        gm.renderQueue = 3000;

        MaterialBoxes();

        var marker = new GameObject("Marker");
        marker.layer = BoxLayer;
        marker.transform.position = new Vector3(-2.5f, 2.9f, BoxDistances[0]);
        var sprite = marker.AddComponent<SpriteRenderer>();
        sprite.sprite = Diamond(32, Color.FromBytes(255, 230, 90));
        sprite.pixelsPerUnit = 40;

        var pin = Primitives.Create(PrimitiveType.Cube);
        pin.name = "MapPin";
        pin.layer = MapOnlyLayer;
        pin.transform.position = new Vector3(0, 0.5f, 6);
        pin.transform.localScale = new Vector3(2, 1, 2);
        pin.GetComponent<MeshRenderer>()!.sharedMaterial!.color = Color.FromBytes(240, 60, 200);
    }

    /// <summary>Three small boxes in a row showing the model shader's material settings: a hue shift (a third of a turn: red
    /// turned blue), a fade to 0.5 ("_ColorAlpha", as a 3D walker fades) and a guide texture with two black cells; their
    /// texture is drawn at twice its scale and half a tile offset.</summary>
    static void MaterialBoxes()
    {
        var stripes = Stripes();
        for (int i = 0; i < 3; i++)
        {
            var box = Primitives.Create(PrimitiveType.Cube);
            box.name = i switch { 0 => "HueBox", 1 => "FadedBox", _ => "GuideBox" };
            box.layer = BoxLayer;
            box.transform.position = new Vector3(1.2f + 1.8f * i, 0.6f, 5);
            box.transform.localScale = new Vector3(1.2f, 1.2f, 1.2f);
            var m = box.GetComponent<MeshRenderer>()!.material;
            m.mainTexture = stripes;
            m.SetTextureScale(Material.MainTexProperty, new Vector2(2, 2));
            m.SetTextureOffset(Material.MainTexProperty, new Vector2(0.25f, 0));
            switch (i)
            {
                case 0:
                    m.shader = Engine.Assets.Shader.Find(Engine.Assets.Shader.ModelHueShader);
                    m.SetVector("_rColor", new Vector4(2, 1, 1, 1));
                    break;
                case 1:
                    m.SetColor(WorldDrawing.ColorAlphaProperty, new Color(1, 1, 1, 0.5f));
                    break;
                default:
                    var guide = new Texture2D(5, 6) { name = "SliceGuide", filterMode = FilterMode.Point };
                    Array.Fill(guide.Pixels, (byte)255);
                    foreach (var (x, y) in new[] { (1, 1), (3, 4) })
                        for (int k = 0; k < 3; k++) guide.Pixels[(y * 5 + x) * 4 + k] = 0;
                    guide.Apply();
                    m.SetTexture(WorldDrawing.SliceGuideProperty, guide);
                    break;
            }
        }
    }

    /// <summary>Red and white stripes, two of each across.</summary>
    static Texture2D Stripes()
    {
        var px = new byte[4 * 1 * 4];
        for (int x = 0; x < 4; x++)
        {
            bool red = x % 2 == 0;
            px[x * 4] = 230; px[x * 4 + 1] = (byte)(red ? 50 : 230); px[x * 4 + 2] = (byte)(red ? 50 : 230); px[x * 4 + 3] = 255;
        }
        return new Texture2D(4, 1, px) { name = "Stripes", filterMode = FilterMode.Point };
    }

    /// <summary>The ground: one quad in the x-z plane, its checker tiled by the material's scale, its lightmap whole
    /// across it at the second texture coordinates.</summary>
    static void Ground()
    {
        var go = new GameObject("Ground");
        var mesh = new Mesh { name = "Ground" };
        float x0 = -GroundWidth / 2, x1 = GroundWidth / 2, z0 = GroundNear, z1 = GroundNear + GroundDepth;
        mesh.SetVertices((Vector3[])[new(x0, 0, z1), new(x1, 0, z1), new(x1, 0, z0), new(x0, 0, z0)]);
        Vector2[] uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.SetUVs(uv);
        mesh.SetUVs(1, uv);
        mesh.SetTriangles((int[])[0, 1, 2, 0, 2, 3]);
        mesh.RecalculateBounds();
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        var m = new Material(Material.DefaultShader) { mainTexture = Checker() };
        m.SetTextureScale(Material.MainTexProperty, new Vector2(GroundWidth / 2, GroundDepth / 2));
        r.sharedMaterial = m;
        r.lightmapIndex = 0;
        r.lightmapScaleOffset = new Vector4(1, 1, 0, 0);
    }

    static Texture2D Checker()
    {
        var px = new byte[2 * 2 * 4];
        for (int i = 0; i < 4; i++)
        {
            byte v = (byte)((i == 0 || i == 3) ? 235 : 175);
            px[i * 4] = v; px[i * 4 + 1] = v; px[i * 4 + 2] = v; px[i * 4 + 3] = 255;
        }
        return new Texture2D(2, 2, px) { name = "Checker", filterMode = FilterMode.Point };
    }

    /// <summary>A warm pool of light before the near boxes, fading to a cool dark, with soft shadows cast forward right of the boxes.</summary>
    static Texture2D Lightmap()
    {
        const int w = 48, h = 120;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Ground coordinates of the texel: x across, z along (the top row is the far edge).
                float gx = GroundWidth * ((x + 0.5f) / w - 0.5f);
                float gz = GroundNear + GroundDepth * (1 - (y + 0.5f) / h);
                float pool = MathF.Exp(-((gx + 0.5f) * (gx + 0.5f) + (gz - 0.5f) * (gz - 0.5f)) / 24f);
                float r = 0.3f + 0.75f * pool, g = 0.34f + 0.5f * pool, b = 0.55f + 0.05f * pool;
                for (int i = 0; i < BoxDistances.Length; i++)
                {
                    float bx = (i % 2 == 0 ? -2.5f : 2.5f) + 1.4f, bz = BoxDistances[i] - 1.4f;
                    float d = MathF.Sqrt((gx - bx) * (gx - bx) + (gz - bz) * (gz - bz));
                    float shade = 1 - 0.65f * Math.Clamp(2.2f - d, 0, 1);
                    r *= shade; g *= shade; b *= shade;
                }
                int o = (y * w + x) * 4;
                px[o] = (byte)Math.Clamp(r * 255, 0, 255);
                px[o + 1] = (byte)Math.Clamp(g * 255, 0, 255);
                px[o + 2] = (byte)Math.Clamp(b * 255, 0, 255);
                px[o + 3] = 255;
            }
        return new Texture2D(w, h, px) { name = "GroundLightmap", wrapMode = TextureWrapMode.Clamp };
    }

    static Texture2D Diamond(int size, Color c)
    {
        var px = new byte[size * size * 4];
        float half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                if (MathF.Abs(x + 0.5f - half) + MathF.Abs(y + 0.5f - half) > half) continue;
                int o = (y * size + x) * 4;
                px[o] = c.R8; px[o + 1] = c.G8; px[o + 2] = c.B8; px[o + 3] = 255;
            }
        return new Texture2D(size, size, px) { name = "Marker" };
    }
}
