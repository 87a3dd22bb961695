using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;

namespace ContentBuilder;

public sealed partial class ContentBuild
{
    /// <summary>A channel of an image at a point between its pixels (x, y in pixels from the top left), clamped at the edges.</summary>
    static float Bilinear((int width, int height, byte[] rgba) img, float x, float y, int channel)
    {
        x = Math.Clamp(x, 0, img.width - 1);
        y = Math.Clamp(y, 0, img.height - 1);
        int x0 = Math.Min((int)x, img.width - 1), y0 = Math.Min((int)y, img.height - 1);
        int x1 = Math.Min(x0 + 1, img.width - 1), y1 = Math.Min(y0 + 1, img.height - 1);
        float a = x - x0, b = y - y0;
        float P(int px, int py) => img.rgba[(py * img.width + px) * 4 + channel];
        return (P(x0, y0) * (1 - a) + P(x1, y0) * a) * (1 - b) + (P(x0, y1) * (1 - a) + P(x1, y1) * a) * b;
    }

    sealed partial class Map3dBuild
    {
        public static byte[] MaterialJson(string texture, string shader, Color color, int queue, FilterMode filter = FilterMode.Point) =>
            JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
            {
                ["shader"] = shader, ["color"] = Hex(color), ["renderQueue"] = queue,
                ["textures"] = new Dictionary<string, string> { [Material.MainTexProperty] = texture }, ["filter"] = filter.ToString(),
            });

        static string Hex(Color c)
        {
            Color32 b = c;
            return $"#{b.r:X2}{b.g:X2}{b.b:X2}{b.a:X2}";
        }

        /// <summary>The lightmap coordinates of a ground point: the map's rectangle, its far edge (+z) at the top.</summary>
        Vector2 LightmapUV(float x, float z) => new((x - src.minPos.x) / src.width, (MaxZ - z) / src.depth);

        Vector3 PropBase(PropSource p) => new(p.x, HeightAt(p.x, p.z) - 0.05f * p.size, p.z);

        /// <summary>The model template and its meshes, materials and textures; the template's nodes in hierarchy order.</summary>
        (TemplateNode root, IReadOnlyList<(string, byte[])> files) Model()
        {
            var files = new List<(string, byte[])>();
            var root = new TemplateNode("map3d_" + Id);
            var terrain = new TemplateNode("Terrain") { Mesh = "terrain", Material = "ground", Collider = true };
            root.Children.Add(terrain);
            files.Add(("terrain.mesh", MeshSource.Encode(TerrainMesh())));
            files.Add(("ground.mat", MaterialJson("ground", Material.DefaultShader, Color.white, Material.GeometryQueue, FilterMode.Bilinear)));
            files.Add(("ground.png", GroundTexture()));
            if (src.water is { } water && WaterMesh(water.level) is { } waterMesh)
            {
                root.Children.Add(new TemplateNode("Water") { Mesh = "water", Material = "water" });
                files.Add(("water.mesh", MeshSource.Encode(waterMesh)));
                // Drawn after the ground, seen through.
                files.Add(("water.mat", MaterialJson("water", Material.DefaultShader, Colour(water.color), 3000, FilterMode.Bilinear)));
                files.Add(("water.png", WaterTexture()));
            }
            if (src.props.Count > 0)
            {
                var props = new TemplateNode("Props");
                root.Children.Add(props);
                int trees = 0, rocks = 0;
                foreach (var p in src.props)
                {
                    var name = p.kind == "tree" ? $"Tree{++trees:00}" : $"Rock{++rocks:00}";
                    props.Children.Add(new TemplateNode(name) { Position = PropBase(p), Scale = p.size, Mesh = p.kind, Material = "props" });
                }
                var sun = Vector3.Normalize(new Vector3(src.lightmaps[0].sun.x, src.lightmaps[0].sun.y, src.lightmaps[0].sun.z));
                if (trees > 0) files.Add(("tree.mesh", MeshSource.Encode(Map3dShapes.Tree(sun))));
                if (rocks > 0) files.Add(("rock.mesh", MeshSource.Encode(Map3dShapes.Rock(sun))));
                files.Add(("props.mat", MaterialJson("white", Material.DefaultShader, Color.white, Material.GeometryQueue)));
                files.Add(("white.png", ImageCodec.EncodePng(4, 4, Enumerable.Repeat((byte)255, 64).ToArray())));
            }
            files.Insert(0, ($"map3d_{Id}.prefab", root.ToJson()));
            return (root, files);
        }

        /// <summary>One vertex a height sample at the sample's height; the texture and the lightmap both span the map.</summary>
        Mesh TerrainMesh()
        {
            int nx = xs.Length, nz = zs.Length;
            var v = new Vector3[nx * nz];
            var uv = new Vector2[v.Length];
            for (int j = 0; j < nz; j++)
                for (int i = 0; i < nx; i++)
                {
                    v[i + j * nx] = new Vector3(xs[i], heights[i, j], zs[j]);
                    uv[i + j * nx] = LightmapUV(xs[i], zs[j]);
                }
            var t = new int[(nx - 1) * (nz - 1) * 6];
            int k = 0;
            for (int j = 0; j + 1 < nz; j++)
                for (int i = 0; i + 1 < nx; i++)
                {
                    int a = i + j * nx, b = a + nx, c = b + 1, d = a + 1;
                    // Clockwise seen from above.
                    t[k++] = a; t[k++] = b; t[k++] = c;
                    t[k++] = a; t[k++] = c; t[k++] = d;
                }
            var m = new Mesh { name = "terrain", verticesArray = v, uvArray = uv, uv2Array = uv };
            m.trianglesArray = t;
            return m;
        }

        /// <summary>A flat sheet at the water level over the part of the map whose ground dips below it, a unit beyond.</summary>
        Mesh? WaterMesh(float level)
        {
            float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
            for (int i = 0; i < xs.Length; i++)
                for (int j = 0; j < zs.Length; j++)
                    if (heights[i, j] < level)
                    {
                        x0 = Math.Min(x0, xs[i]); x1 = Math.Max(x1, xs[i]);
                        z0 = Math.Min(z0, zs[j]); z1 = Math.Max(z1, zs[j]);
                    }
            if (x0 > x1) return null;
            x0 = Math.Max(src.minPos.x, x0 - 1); z0 = Math.Max(src.minPos.z, z0 - 1);
            x1 = Math.Min(MaxX, x1 + 1); z1 = Math.Min(MaxZ, z1 + 1);
            var corners = new[] { new Vector3(x0, level, z0), new Vector3(x0, level, z1), new Vector3(x1, level, z1), new Vector3(x1, level, z0) };
            var m = new Mesh { name = "water", verticesArray = corners };
            m.uvArray = corners.Select(c => new Vector2((c.X - x0) / 4, (z1 - c.Z) / 4)).ToArray();
            m.trianglesArray = [0, 1, 2, 0, 2, 3];
            return m;
        }

        /// <summary>The ground's layers blended by the weights image, each repeating every tile's worth of units.</summary>
        byte[] GroundTexture()
        {
            var layers = src.ground.layers.Select(Image).ToList();
            var splat = Image(src.ground.splat);
            int n = src.ground.size;
            var rgba = new byte[n * n * 4];
            Parallel.For(0, n, y =>
            {
                Span<float> weight = stackalloc float[3];
                for (int x = 0; x < n; x++)
                {
                    // The pixel's world point, and its place in the weights image and in each layer's repeat.
                    float wx = (x + 0.5f) / n * src.width, wz = (y + 0.5f) / n * src.depth;
                    float sx = (x + 0.5f) / n * splat.width - 0.5f, sy = (y + 0.5f) / n * splat.height - 0.5f;
                    float sum = 0;
                    for (int l = 0; l < layers.Count; l++) sum += weight[l] = Bilinear(splat, sx, sy, l);
                    if (sum <= 0) { weight[0] = sum = 1; }
                    for (int ch = 0; ch < 3; ch++)
                    {
                        float c = 0;
                        for (int l = 0; l < layers.Count; l++)
                        {
                            var img = layers[l];
                            float lx = wx / src.ground.tile * img.width % img.width, ly = wz / src.ground.tile * img.height % img.height;
                            c += weight[l] * img.rgba[((int)ly * img.width + (int)lx) * 4 + ch];
                        }
                        rgba[(y * n + x) * 4 + ch] = (byte)Math.Clamp(c / sum + 0.5f, 0, 255);
                    }
                    rgba[(y * n + x) * 4 + 3] = 255;
                }
            });
            return ImageCodec.EncodePng(n, n, rgba);
        }

        static byte[] WaterTexture()
        {
            const int n = 64;
            var rgba = new byte[n * n * 4];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Soft ripples that repeat across the texture's edges.
                    float r = 0.5f + 0.25f * MathF.Sin(2 * MathF.PI * (x / (float)n * 2 + 0.3f * MathF.Sin(2 * MathF.PI * y / n)))
                                   + 0.25f * MathF.Sin(2 * MathF.PI * (y / (float)n * 3 + x / (float)n));
                    byte v = (byte)(200 + 55 * Math.Clamp(r, 0, 1));
                    rgba.AsSpan((y * n + x) * 4, 4).Fill(v);
                    rgba[(y * n + x) * 4 + 3] = 255;
                }
            return ImageCodec.EncodePng(n, n, rgba);
        }

        /// <summary>A lightmap variant: its template (lightmaps, each model renderer's part of them, the render
        /// settings with the fog) and its two textures.</summary>
        GeneratedBundle Lightmap(LightmapSource l, TemplateNode model)
        {
            var name = $"lightmap_{Id}_{l.id.ToString(CultureInfo.InvariantCulture)}";
            var sun = Vector3.Normalize(new Vector3(l.sun.x, l.sun.y, l.sun.z));
            var lights = new List<Dictionary<string, object>>();
            foreach (var node in model.InOrder().Where(n => n.Mesh != null))
            {
                (int index, float[] scaleOffset) part = node.Name switch
                {
                    "Terrain" => (0, [1, 1, 0, 0]),
                    // The water takes the scene's ambient light; a prop the light of the ground on its sunny side.
                    "Water" => (-1, [1, 1, 0, 0]),
                    _ => (0, PropLight(node, sun)),
                };
                lights.Add(new() { ["index"] = part.index, ["scaleOffset"] = part.scaleOffset });
            }
            var fog = l.fog;
            var renderData = new Dictionary<string, object>
            {
                ["lightmapMode"] = "NonDirectional", ["ambientMode"] = "Flat", ["ambientLight"] = Hex(Colour(l.ambient)), ["ambientIntensity"] = 1,
                ["ambientEquatorColor"] = Hex(Colour(l.skyColor)), ["ambientGroundColor"] = Hex(Colour(l.skyColor)), ["ambientSkyColor"] = Hex(Colour(l.skyColor)),
                ["defaultReflectionResolution"] = 128, ["fog"] = fog.on, ["fogColor"] = Hex(Colour(fog.color)), ["fogDensity"] = fog.density,
                ["fogEndDistance"] = fog.end, ["fogMode"] = fog.mode, ["fogStartDistance"] = fog.start, ["haloStrength"] = 0.5f,
            };
            var root = new TemplateNode(name);
            root.Extra.Add(("Map3DLightmapData", new Dictionary<string, object>
            {
                ["renderData"] = renderData, ["nearTextureList"] = new[] { name + "_dir" }, ["farTextureList"] = new[] { name + "_color" },
                ["modelLightList"] = lights,
            }));
            return new GeneratedBundle("map3d/" + name, dir,
            [
                (name + ".prefab", root.ToJson()),
                (name + "_color.png", Bake(l, sun)),
                (name + "_dir.png", DirectionMap(sun)),
            ], GameTemplates: true);
        }

        /// <summary>A prop's part of the lightmap: one texel, of the ground beside it toward the sun (clear of its own shadow).</summary>
        float[] PropLight(TemplateNode node, Vector3 sun)
        {
            var flat = new Vector2(sun.X, sun.Z);
            var toward = flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : Vector2.Zero;
            var at = new Vector2(node.Position.X, node.Position.Z) + toward * 1.3f * node.Scale;
            var uv = LightmapUV(Math.Clamp(at.X, src.minPos.x, MaxX), Math.Clamp(at.Y, src.minPos.z, MaxZ));
            return [0, 0, uv.X, uv.Y];
        }

        /// <summary>The directional map: the sun's direction in every texel (x, y, z from 0 to 1).</summary>
        static byte[] DirectionMap(Vector3 sun)
        {
            const int n = 16;
            var rgba = new byte[n * n * 4];
            for (int i = 0; i < n * n; i++)
            {
                rgba[i * 4] = (byte)((sun.X + 1) * 127.5f);
                rgba[i * 4 + 1] = (byte)((sun.Y + 1) * 127.5f);
                rgba[i * 4 + 2] = (byte)((sun.Z + 1) * 127.5f);
                rgba[i * 4 + 3] = 255;
            }
            return ImageCodec.EncodePng(n, n, rgba);
        }

        /// <summary>
        /// The colour lightmap: at every point of the ground the sky's light (less under the props' crowns) plus the
        /// sun's, by the angle of the ground to it and by the share of a small cone of sun directions that neither a
        /// hill nor a prop blocks (soft shadows). Worked out on a grid a quarter of the size, then smoothed up.
        /// </summary>
        byte[] Bake(LightmapSource l, Vector3 sun)
        {
            int n = l.size, coarse = Math.Max(8, n / 4);
            Color sunColor = Colour(l.sunColor), sky = Colour(l.skyColor);
            var dirs = SunDirections(sun, l.softness);
            var blockers = src.props.Select(p =>
            {
                var b = PropBase(p);
                return p.kind == "tree" ? (centre: b + new Vector3(0, 1.75f * p.size, 0), radius: 0.8f * p.size)
                                        : (centre: b + new Vector3(0, 0.3f * p.size, 0), radius: 0.6f * p.size);
            }).ToArray();
            highest = heights.Cast<float>().Max();
            var light = new Vector3[coarse * coarse];
            Parallel.For(0, coarse, y =>
            {
                for (int x = 0; x < coarse; x++)
                {
                    float wx = src.minPos.x + (x + 0.5f) / coarse * src.width, wz = MaxZ - (y + 0.5f) / coarse * src.depth;
                    float h = HeightAt(wx, wz), d = 0.25f;
                    var normal = Vector3.Normalize(new Vector3(HeightAt(wx - d, wz) - HeightAt(wx + d, wz), 2 * d, HeightAt(wx, wz - d) - HeightAt(wx, wz + d)));
                    var p = new Vector3(wx, h + 0.03f, wz);
                    int lit = 0;
                    foreach (var dir in dirs) if (!Blocked(p, dir, blockers)) lit++;
                    float skyShare = 1;
                    foreach (var (centre, radius) in blockers)
                    {
                        float dd = Vector2.DistanceSquared(new(centre.X, centre.Z), new(wx, wz));
                        skyShare -= 0.35f * MathF.Exp(-dd / (radius * radius));
                    }
                    float lambert = MathF.Max(0, Vector3.Dot(normal, sun)) * lit / dirs.Length;
                    float skyLight = Math.Max(0.3f, skyShare) * (0.6f + 0.4f * normal.Y);
                    light[y * coarse + x] = new Vector3(sky.r, sky.g, sky.b) * skyLight + new Vector3(sunColor.r, sunColor.g, sunColor.b) * lambert;
                }
            });
            var rgba = new byte[n * n * 4];
            Parallel.For(0, n, y =>
            {
                for (int x = 0; x < n; x++)
                {
                    float cx = Math.Clamp((x + 0.5f) / n * coarse - 0.5f, 0, coarse - 1), cy = Math.Clamp((y + 0.5f) / n * coarse - 0.5f, 0, coarse - 1);
                    int x0 = Math.Min((int)cx, coarse - 2), y0 = Math.Min((int)cy, coarse - 2);
                    float a = cx - x0, b = cy - y0;
                    var c = (light[y0 * coarse + x0] * (1 - a) + light[y0 * coarse + x0 + 1] * a) * (1 - b)
                            + (light[(y0 + 1) * coarse + x0] * (1 - a) + light[(y0 + 1) * coarse + x0 + 1] * a) * b;
                    int i = (y * n + x) * 4;
                    rgba[i] = (byte)Math.Clamp(c.X * 255 + 0.5f, 0, 255);
                    rgba[i + 1] = (byte)Math.Clamp(c.Y * 255 + 0.5f, 0, 255);
                    rgba[i + 2] = (byte)Math.Clamp(c.Z * 255 + 0.5f, 0, 255);
                    rgba[i + 3] = 255;
                }
            });
            return ImageCodec.EncodePng(n, n, rgba);
        }

        static Vector3[] SunDirections(Vector3 sun, float softness)
        {
            if (softness <= 0) return [sun];
            var side = Vector3.Normalize(Vector3.Cross(sun, MathF.Abs(sun.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX));
            var up = Vector3.Cross(side, sun);
            var dirs = new Vector3[9];
            dirs[0] = sun;
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4, r = softness * (k % 2 == 0 ? 1 : 0.5f);
                dirs[k + 1] = Vector3.Normalize(sun + (side * MathF.Cos(a) + up * MathF.Sin(a)) * r);
            }
            return dirs;
        }

        float highest;

        /// <summary>Whether a hill or a prop stands between the point and the sun along the direction.</summary>
        bool Blocked(Vector3 p, Vector3 dir, (Vector3 centre, float radius)[] blockers)
        {
            foreach (var (centre, radius) in blockers)
            {
                var oc = p - centre;
                float b = Vector3.Dot(oc, dir), c = oc.LengthSquared() - radius * radius;
                if (c < 0 || (b < 0 && b * b - c > 0)) return true;
            }
            // Above the highest ground nothing of the height field blocks: the march stops there.
            for (float t = 0.4f; t < 30; t += 0.4f)
            {
                var q = p + dir * t;
                if (q.Y > highest || q.X < src.minPos.x || q.X > MaxX || q.Z < src.minPos.z || q.Z > MaxZ) return false;
                if (q.Y < HeightAt(q.X, q.Z)) return true;
            }
            return false;
        }
    }
}

/// <summary>The meshes of the props and walker figures: low polygons, flat shaded into their vertex colours by a
/// light from above and the sun's side, their second texture coordinates all at the origin (a prop takes one texel of
/// the lightmap). Triangles turn clockwise seen from outside.</summary>
static class Map3dShapes
{
    sealed class Builder(Vector3 light)
    {
        readonly List<Vector3> v = new();
        readonly List<Color> c = new();

        /// <summary>A triangle, turned to face away from <paramref name="inside"/>, shaded by its facing.</summary>
        public void Triangle(Vector3 a, Vector3 b, Vector3 d, Color colour, Vector3 inside)
        {
            var n = Vector3.Cross(b - a, d - a);
            if (n.LengthSquared() < 1e-12f) return;
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, (a + b + d) / 3 - inside) < 0) { (b, d) = (d, b); n = -n; }
            float shade = 0.55f + 0.45f * MathF.Max(0, Vector3.Dot(n, light)) + 0.1f * n.Y;
            var s = new Color(Math.Min(1, colour.r * shade), Math.Min(1, colour.g * shade), Math.Min(1, colour.b * shade), colour.a);
            v.Add(a); v.Add(b); v.Add(d);
            c.Add(s); c.Add(s); c.Add(s);
        }

        /// <summary>The side of a truncated cone (a prism when both radii agree) with its top.</summary>
        public void Frustum(Vector3 at, float r0, float r1, float y0, float y1, int sides, Color colour, float twist = 0)
        {
            var inside = at + new Vector3(0, (y0 + y1) / 2, 0);
            for (int k = 0; k < sides; k++)
            {
                Vector3 P(int i, float r, float y) { float a = (i + twist) * 2 * MathF.PI / sides; return at + new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r); }
                var a0 = P(k, r0, y0); var a1 = P(k + 1, r0, y0); var b0 = P(k, r1, y1); var b1 = P(k + 1, r1, y1);
                Triangle(a0, b0, b1, colour, inside);
                if (r1 > 0) Triangle(a0, b1, a1, colour, inside);
                else Triangle(a0, b0, a1, colour, inside);
                if (r1 > 0) Triangle(b0, b1, at + new Vector3(0, y1, 0), colour, inside);
                Triangle(a0, a1, at + new Vector3(0, y0, 0), colour, inside);
            }
        }

        /// <summary>A rounded lump: an icosahedron stretched by <paramref name="size"/>, its corners pushed by <paramref name="bumps"/>.</summary>
        public void Lump(Vector3 centre, Vector3 size, Color colour, float[]? bumps = null)
        {
            float t = (1 + MathF.Sqrt(5)) / 2;
            var p = new Vector3[]
            {
                new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0), new(0, -1, t), new(0, 1, t),
                new(0, -1, -t), new(0, 1, -t), new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
            };
            for (int i = 0; i < p.Length; i++) p[i] = centre + Vector3.Normalize(p[i]) * size * (bumps == null ? 1 : bumps[i % bumps.Length]);
            int[] f =
            [
                0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
                3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
            ];
            for (int i = 0; i < f.Length; i += 3) Triangle(p[f[i]], p[f[i + 1]], p[f[i + 2]], colour, centre);
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh { name = name, verticesArray = v.ToArray(), colorsArray = c.ToArray() };
            m.uvArray = new Vector2[v.Count];
            m.uv2Array = new Vector2[v.Count];
            m.trianglesArray = Enumerable.Range(0, v.Count).ToArray();
            m.RecalculateBounds();
            return m;
        }
    }

    static Vector3 Light(Vector3 sun) => Vector3.Normalize(sun + new Vector3(0, 0.5f, 0));

    /// <summary>A fir of unit size: a trunk and three tiers of crown, its foot at the origin.</summary>
    public static Mesh Tree(Vector3 sun)
    {
        var b = new Builder(Light(sun));
        b.Frustum(Vector3.Zero, 0.14f, 0.1f, 0, 0.9f, 6, Color.FromBytes(0x6B, 0x4A, 0x2E));
        b.Frustum(Vector3.Zero, 0.85f, 0, 0.6f, 1.8f, 8, Color.FromBytes(0x2F, 0x6B, 0x34));
        b.Frustum(Vector3.Zero, 0.68f, 0, 1.25f, 2.35f, 8, Color.FromBytes(0x37, 0x7A, 0x3B), 0.5f);
        b.Frustum(Vector3.Zero, 0.48f, 0, 1.85f, 2.85f, 8, Color.FromBytes(0x42, 0x88, 0x43));
        return b.ToMesh("tree");
    }

    /// <summary>A boulder of unit size, flattened and lumpy, half sunk at the origin.</summary>
    public static Mesh Rock(Vector3 sun)
    {
        var b = new Builder(Light(sun));
        b.Lump(new Vector3(0, 0.25f, 0), new Vector3(0.75f, 0.5f, 0.6f), Color.FromBytes(0x8E, 0x8C, 0x86), [1, 0.85f, 1.1f, 0.9f, 1.05f, 0.8f, 1.15f]);
        return b.ToMesh("rock");
    }

    /// <summary>A walker's figure, 1.8 units tall with its feet at the origin, facing +z (its pack on its back).</summary>
    public static Mesh Figure(Color body, Color head, Color? hat)
    {
        var b = new Builder(Vector3.Normalize(new Vector3(0.3f, 0.9f, 0.4f)));
        var dark = new Color(body.r * 0.55f, body.g * 0.55f, body.b * 0.55f);
        b.Frustum(new Vector3(-0.11f, 0, 0), 0.09f, 0.1f, 0, 0.5f, 6, dark);
        b.Frustum(new Vector3(0.11f, 0, 0), 0.09f, 0.1f, 0, 0.5f, 6, dark);
        b.Frustum(Vector3.Zero, 0.27f, 0.2f, 0.45f, 1.2f, 8, body, 0.5f);
        b.Lump(new Vector3(0, 1.42f, 0), new Vector3(0.2f, 0.22f, 0.2f), head);
        // The pack on the back, and the face's side marked by a nose.
        b.Lump(new Vector3(0, 0.9f, -0.26f), new Vector3(0.17f, 0.22f, 0.1f), Color.FromBytes(0x7A, 0x55, 0x33));
        b.Lump(new Vector3(0, 1.4f, 0.2f), new Vector3(0.04f, 0.04f, 0.05f), head);
        if (hat is { } h)
        {
            b.Frustum(new Vector3(0, 1.52f, 0), 0.34f, 0.34f, 0, 0.03f, 10, h);
            b.Frustum(new Vector3(0, 1.52f, 0), 0.2f, 0, 0.03f, 0.42f, 8, h);
        }
        return b.ToMesh("figure");
    }
}
