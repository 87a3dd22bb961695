using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine.Assets;
using Engine.Core;
using Engine.Pathfinding;
using Engine.Rendering;

namespace ContentBuilder;

/// <summary>
/// The 3D maps. Each folder content/Maps3d/ID holds "map3d.json" (<see cref="Map3dSource"/>: the map's lower corner,
/// its width and depth in world units, one graph node a unit, the height table's step, the height image and its
/// range, the ground's layer images and their weights image, the water, the props, the baked lightmap variants),
/// "height.png" (greyscale, the top row the map's far edge, +z), "walkable.png" (one pixel a graph node, white
/// walkable, the top row the far edge), the ground layers and "splat.png" (the weight of layer 1, 2, 3 in red, green,
/// blue). They become the bundles of "Map3d/ID/map3d_config_ID.bytes", "map3d_height_ID.bytes" (heights keyed as
/// the game's Map3DHeightData reads them), "map3d_nav_ID.bytes" (one grid graph in the x-z plane: water and props
/// are not walkable), "map3d_ID.prefab" (the terrain mesh through the height table's samples with its collider, the
/// water, the props) and one "lightmap_ID_L.prefab" a variant (the game's Map3DLightmapData with the lightmap baked
/// here: the sun's shading of the height field, soft shadows of the hills and props, the sky's light). An optional
/// "walkers.json" beside the folders gives the walkers' figures, "Model/walker3d_NAME.prefab".
/// </summary>
public sealed partial class ContentBuild
{
    public const string Maps3dSource = "Maps3d";
    public const string Map3dSourceFile = "map3d.json";
    public const string WalkersSourceFile = "walkers.json";

    sealed class Map3dSource
    {
        public Corner minPos { get; set; } = new();
        public int width { get; set; }
        public int depth { get; set; }
        public float step { get; set; } = Map3dDefaultStep;
        public HeightSource height { get; set; } = new();
        public GroundSource ground { get; set; } = new();
        public WaterSource? water { get; set; }
        public List<PropSource> props { get; set; } = new();
        public List<LightmapSource> lightmaps { get; set; } = new();
    }

    sealed class Corner { public float x { get; set; } public float z { get; set; } }
    sealed class Direction { public float x { get; set; } public float y { get; set; } = 1; public float z { get; set; } }

    sealed class HeightSource
    {
        public string image { get; set; } = "height.png";
        /// <summary>The heights of black and of white.</summary>
        public float low { get; set; }
        public float high { get; set; } = 1;
    }

    sealed class GroundSource
    {
        /// <summary>The side of the ground texture in pixels.</summary>
        public int size { get; set; } = 1024;
        /// <summary>World units a layer image covers before it repeats.</summary>
        public float tile { get; set; } = 4;
        public List<string> layers { get; set; } = new();
        public string splat { get; set; } = "splat.png";
    }

    sealed class WaterSource
    {
        public float level { get; set; }
        public string color { get; set; } = "#3F78A8C8";
    }

    sealed class PropSource
    {
        public string kind { get; set; } = "";
        public float x { get; set; }
        public float z { get; set; }
        public float size { get; set; } = 1;
    }

    sealed class LightmapSource
    {
        public int id { get; set; }
        public int size { get; set; } = 1024;
        /// <summary>Toward the sun.</summary>
        public Direction sun { get; set; } = new();
        public string sunColor { get; set; } = "#FFF2DC";
        public string skyColor { get; set; } = "#6A7A90";
        /// <summary>The spread of the sun's directions, in radians: how soft the shadows are.</summary>
        public float softness { get; set; } = 0.05f;
        public string ambient { get; set; } = "#FFFFFF";
        public FogSource fog { get; set; } = new();
    }

    sealed class FogSource
    {
        public bool on { get; set; } = true;
        public string color { get; set; } = "#B8C4D0";
        public string mode { get; set; } = "Linear";
        public float start { get; set; } = 15;
        public float end { get; set; } = 50;
        public float density { get; set; } = 0.02f;
    }

    sealed class WalkersSource { public List<FigureSource> walkers { get; set; } = new(); }

    sealed class FigureSource
    {
        public string name { get; set; } = "";
        public string body { get; set; } = "#3B6FB6";
        public string head { get; set; } = "#F0C8A0";
        public string? hat { get; set; }
    }

    /// <summary>The largest map side in world units (graph nodes).</summary>
    public const int MaxMap3dSide = 512;
    /// <summary>The height table's step when a map gives none, and the most samples a table may hold: the reader's
    /// (the game's Map3DHeightData; the build names nothing of the game layer).</summary>
    public const float Map3dDefaultStep = 0.35f;
    public const int Map3dMaxSamples = 4 * 1024 * 1024;

    /// <summary>A height sample's coordinate as its table key: two decimals, invariant culture (the reader's rule).</summary>
    public static string Map3dHeightKey(float coordinate) => coordinate.ToString("F2", CultureInfo.InvariantCulture);

    IEnumerable<GeneratedBundle> BuildMap3dBundles()
    {
        var root = Path.Combine(Source, Maps3dSource);
        if (!Directory.Exists(root)) yield break;
        var walkers = Path.Combine(root, WalkersSourceFile);
        if (File.Exists(walkers))
            foreach (var b in BuildWalkerFigures(walkers)) yield return b;
        foreach (var dir in Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal))
        {
            var id = Path.GetFileName(dir);
            if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int mapId))
                throw new ContentException($"{dir}: a 3D map folder is named by its map number");
            foreach (var b in new Map3dBuild(dir, mapId).Bundles()) yield return b;
            log.WriteLine($"3D map {id}: built");
        }
    }

    static IEnumerable<GeneratedBundle> BuildWalkerFigures(string path)
    {
        var source = ReadJson<WalkersSource>(path, ReadRequired(path));
        foreach (var f in source.walkers)
        {
            if (f.name.Length == 0 || !f.name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9'))
                throw new ContentException($"{path}: the walker name \"{f.name}\" is not lower-case letters and digits");
            var name = "walker3d_" + f.name;
            var mesh = Map3dShapes.Figure(ColourIn(path, f.body), ColourIn(path, f.head), f.hat == null ? null : ColourIn(path, f.hat));
            var template = new TemplateNode(name) { Children = { new TemplateNode("Body") { Mesh = "figure_" + f.name, Material = "figure" } } };
            yield return new GeneratedBundle("model/" + name, Path.GetDirectoryName(path)!,
            [
                (name + ".prefab", template.ToJson()),
                ("figure_" + f.name + ".mesh", MeshSource.Encode(mesh)),
                ("figure.mat", Map3dBuild.MaterialJson("white", Material.DefaultShader, Color.white, Material.GeometryQueue)),
                ("white.png", ImageCodec.EncodePng(4, 4, Enumerable.Repeat((byte)255, 64).ToArray())),
            ]);
        }
    }

    static Color ColourIn(string file, string text)
    {
        try { return TemplateSource.ParseColor(text); }
        catch (FormatException e) { throw new ContentException($"{file}: {e.Message}"); }
    }

    /// <summary>An object of a generated template: its place, its mesh, material and collider, its children.</summary>
    sealed class TemplateNode(string name)
    {
        public string Name = name;
        public Vector3 Position;
        public float Scale = 1;
        public string? Mesh, Material;
        public bool Collider;
        public readonly List<TemplateNode> Children = new();
        public readonly List<(string type, Dictionary<string, object> fields)> Extra = new();

        /// <summary>This node and every node below it, in hierarchy order (as the engine lists renderers).</summary>
        public IEnumerable<TemplateNode> InOrder() => Children.SelectMany(c => c.InOrder()).Prepend(this);

        object Json()
        {
            var o = new Dictionary<string, object> { ["name"] = Name };
            if (Position != Vector3.Zero) o["position"] = new[] { Position.X, Position.Y, Position.Z };
            if (Scale != 1) o["scale"] = new[] { Scale, Scale, Scale };
            var components = new List<object>();
            if (Mesh != null)
            {
                components.Add(new Dictionary<string, object> { ["type"] = "MeshFilter", ["fields"] = new Dictionary<string, object> { ["sharedMesh"] = Mesh } });
                components.Add(new Dictionary<string, object> { ["type"] = "MeshRenderer", ["fields"] = new Dictionary<string, object> { ["sharedMaterial"] = Material! } });
                if (Collider) components.Add(new Dictionary<string, object> { ["type"] = "MeshCollider", ["fields"] = new Dictionary<string, object> { ["sharedMesh"] = Mesh } });
            }
            foreach (var (type, fields) in Extra) components.Add(new Dictionary<string, object> { ["type"] = type, ["fields"] = fields });
            if (components.Count > 0) o["components"] = components;
            if (Children.Count > 0) o["children"] = Children.Select(c => c.Json()).ToList();
            return o;
        }

        public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(Json(), new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>One 3D map folder's build.</summary>
    sealed partial class Map3dBuild(string dir, int mapId)
    {
        readonly string sourcePath = Path.Combine(dir, Map3dSourceFile);
        Map3dSource src = null!;
        /// <summary>The height table's samples along x and z, and their heights as the table writes and reads them.</summary>
        float[] xs = [], zs = [];
        float[,] heights = new float[0, 0];
        float MaxX => src.minPos.x + src.width;
        float MaxZ => src.minPos.z + src.depth;

        string Id => mapId.ToString(CultureInfo.InvariantCulture);
        string File(string name) => Path.Combine(dir, name);
        ContentException Bad(string what) => new($"{sourcePath}: {what}");

        public IEnumerable<GeneratedBundle> Bundles()
        {
            src = ReadJson<Map3dSource>(sourcePath, ReadRequired(sourcePath));
            Check();
            SampleHeights();
            var id = Id;
            var bundles = new List<GeneratedBundle>
            {
                new("map3d/map3d_config_" + id, dir, [($"map3d_config_{id}.bytes", Encoding.UTF8.GetBytes($"{{\"mapid\":{id}}}"))]),
                new("map3d/map3d_height_" + id, dir, [($"map3d_height_{id}.bytes", HeightTable())]),
                new("map3d/map3d_nav_" + id, dir, [($"map3d_nav_{id}.bytes", GraphSerializer.SerializeToBytes([Graph()]))]),
            };
            var (model, modelFiles) = Model();
            bundles.Add(new("map3d/map3d_" + id, dir, modelFiles));
            foreach (var l in src.lightmaps) bundles.Add(Lightmap(l, model));
            return bundles;
        }

        void Check()
        {
            if (src.width <= 0 || src.depth <= 0 || src.width > MaxMap3dSide || src.depth > MaxMap3dSide || src.width % 2 != 0 || src.depth % 2 != 0)
                throw Bad($"the map is {src.width} × {src.depth} units: both sides even, from 2 to {MaxMap3dSide}");
            if (!float.IsFinite(src.minPos.x) || !float.IsFinite(src.minPos.z)) throw Bad("minPos is not a point");
            // Keys have two decimals: samples closer than that would share keys.
            if (!(src.step >= 0.02f) || !float.IsFinite(src.step)) throw Bad($"the step {src.step} is below 0.02 (keys have two decimals) or not a number");
            long samples = (long)(src.width / src.step + 1) * (long)(src.depth / src.step + 1);
            if (samples > Map3dMaxSamples) throw Bad($"{samples} height samples, at most {Map3dMaxSamples}");
            if (!float.IsFinite(src.height.low) || !float.IsFinite(src.height.high)) throw Bad("the height range is not numbers");
            if (src.ground.size is < 16 or > 4096) throw Bad($"the ground texture of {src.ground.size} pixels: 16 to 4096");
            if (!(src.ground.tile > 0)) throw Bad("the ground layers' tile size is not positive");
            if (src.ground.layers.Count is < 1 or > 3) throw Bad($"{src.ground.layers.Count} ground layers: 1 to 3");
            foreach (var p in src.props)
            {
                if (p.kind is not ("tree" or "rock")) throw Bad($"a prop of kind \"{p.kind}\" (tree or rock)");
                if (!(p.x >= src.minPos.x && p.x <= MaxX && p.z >= src.minPos.z && p.z <= MaxZ)) throw Bad($"the {p.kind} at ({p.x}, {p.z}) is outside the map");
                if (!(p.size > 0) || p.size > 10) throw Bad($"the {p.kind} at ({p.x}, {p.z}) has the size {p.size}");
            }
            if (src.lightmaps.Count == 0) throw Bad("no lightmap variant");
            if (src.lightmaps.Select(l => l.id).Distinct().Count() != src.lightmaps.Count || src.lightmaps.Any(l => l.id < 0))
                throw Bad("lightmap variants need distinct numbers from 0");
            foreach (var l in src.lightmaps)
            {
                if (l.size is < 16 or > 4096) throw Bad($"lightmap {l.id}: {l.size} pixels, 16 to 4096");
                if (!(new Vector3(l.sun.x, l.sun.y, l.sun.z).Length() > 0) || l.sun.y <= 0) throw Bad($"lightmap {l.id}: the sun must stand above the ground");
                if (!Enum.TryParse<FogMode>(l.fog.mode, out _)) throw Bad($"lightmap {l.id}: the fog mode \"{l.fog.mode}\" (Linear, Exponential, ExponentialSquared)");
                if (!(l.softness >= 0 && l.softness < 1)) throw Bad($"lightmap {l.id}: the softness {l.softness}");
            }
        }

        Color Colour(string text) => ColourIn(sourcePath, text);

        (int width, int height, byte[] rgba) Image(string name)
        {
            var path = File(name);
            if (!System.IO.File.Exists(path)) throw new ContentException("missing " + path);
            return ImageCodec.Decode(System.IO.File.ReadAllBytes(path)) ?? throw new ContentException(path + " is not an image");
        }

        /// <summary>The samples: x = minPos.x + i × step in single precision (the reader's rule), every height read
        /// from the image and written with three decimals, kept as it reads back.</summary>
        void SampleHeights()
        {
            var img = Image(src.height.image);
            int nx = (int)MathF.Floor(src.width / src.step + 1e-4f) + 1, nz = (int)MathF.Floor(src.depth / src.step + 1e-4f) + 1;
            xs = new float[nx];
            zs = new float[nz];
            for (int i = 0; i < nx; i++) xs[i] = src.minPos.x + (float)i * src.step;
            for (int j = 0; j < nz; j++) zs[j] = src.minPos.z + (float)j * src.step;
            heights = new float[nx, nz];
            for (int i = 0; i < nx; i++)
                for (int j = 0; j < nz; j++)
                {
                    float u = (xs[i] - src.minPos.x) / src.width * (img.width - 1);
                    float v = (MaxZ - zs[j]) / src.depth * (img.height - 1);
                    float grey = Bilinear(img, u, v, 0) / 255f;
                    heights[i, j] = float.Parse(HeightText(src.height.low + (src.height.high - src.height.low) * grey), CultureInfo.InvariantCulture);
                }
        }

        static string HeightText(float h) => h.ToString("0.###", CultureInfo.InvariantCulture);

        byte[] HeightTable()
        {
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteStartObject("data");
                var keys = new HashSet<string>(StringComparer.Ordinal);
                for (int i = 0; i < xs.Length; i++)
                {
                    var xKey = Map3dHeightKey(xs[i]);
                    if (!keys.Add(xKey)) throw Bad($"two samples share the key {xKey}");
                    w.WriteStartObject(xKey);
                    for (int j = 0; j < zs.Length; j++) w.WriteString(Map3dHeightKey(zs[j]), HeightText(heights[i, j]));
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                void Point(string name, float x, float z)
                {
                    w.WriteStartObject(name);
                    w.WriteNumber("x", x);
                    w.WriteNumber("y", 0);
                    w.WriteNumber("z", z);
                    w.WriteEndObject();
                }
                Point("minPos", xs[0], zs[0]);
                Point("maxPos", xs[^1], zs[^1]);
                w.WriteNumber("step", src.step);
                w.WriteEndObject();
            }
            return buffer.ToArray();
        }

        /// <summary>The ground's height at a point between the samples, as the terrain mesh's triangles pass it.</summary>
        public float HeightAt(float x, float z)
        {
            float fi = Math.Clamp((x - src.minPos.x) / src.step, 0, xs.Length - 1), fj = Math.Clamp((z - src.minPos.z) / src.step, 0, zs.Length - 1);
            int i = Math.Min((int)fi, xs.Length - 2), j = Math.Min((int)fj, zs.Length - 2);
            float a = fi - i, b = fj - j;
            return (heights[i, j] * (1 - a) + heights[i + 1, j] * a) * (1 - b) + (heights[i, j + 1] * (1 - a) + heights[i + 1, j + 1] * a) * b;
        }

        float WaterLevel => src.water?.level ?? float.NegativeInfinity;

        static float PropRadius(PropSource p) => (p.kind == "tree" ? 0.7f : 0.8f) * p.size;

        /// <summary>One node a unit, even width and depth, its centre's y equal to its z: the map's grid offset is
        /// exact. A node is walkable where the mask is white, the ground is above the water and no prop stands.</summary>
        GridGraph Graph()
        {
            var mask = Image("walkable.png");
            if (mask.width != src.width || mask.height != src.depth)
                throw new ContentException($"{File("walkable.png")} is {mask.width} × {mask.height}, the map's graph is {src.width} × {src.depth} nodes");
            float cz = src.minPos.z + src.depth / 2f;
            var graph = new GridGraph(src.width, src.depth, 1, new Vector3(src.minPos.x + src.width / 2f, cz, cz), GridPlane.XZ);
            for (int r = 0; r < src.depth; r++)
                for (int c = 0; c < src.width; c++)
                {
                    float x = src.minPos.x + c + 0.5f, z = src.minPos.z + r + 0.5f;
                    bool open = mask.rgba[((src.depth - 1 - r) * mask.width + c) * 4] > 127 && HeightAt(x, z) > WaterLevel + 0.05f
                                && !src.props.Any(p => Vector2.Distance(new(p.x, p.z), new(x, z)) < PropRadius(p));
                    graph.nodeFlags[c + r * src.width] = NodeFlags.WithWalkable(0, open);
                }
            graph.FloodFillAreas();
            return graph;
        }
    }
}
