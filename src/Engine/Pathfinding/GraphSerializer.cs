/*
 * Converts a list of grid graphs to the entries of a navigation archive and back. Writing goes
 * graph by graph, setting the settings, node data and node references of each, and stores the
 * shared list of node counts last. Reading starts from the metadata, which fixes how many graphs
 * there are, then checks each graph's settings and counts before it allocates and fills the flags
 * array. The two directions share only the entry names and the byte layout, so a change to either
 * must be made in both.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine.Pathfinding;

/// <summary>
/// The path finder's graphs inside a navigation archive.
/// <list type="bullet">
/// <item>"meta.json": {"version":1,"graphs":["GridGraph", ...]}, one type name per graph.</item>
/// <item>"graph{n}.json": {"width":W,"depth":D,"nodeSize":S,"center":[x,y,z],"plane":"XY"|"XZ"}.</item>
/// <item>"graph{n}_extra.binary": int32 node count, then per node a uint32 penalty (written 0, ignored) and the
/// uint32 flags word; on reading, bits 24 to 31 become n.</item>
/// <item>"graph_references.binary": int32 graph count, then per graph its int32 node count.</item>
/// <item>"graph{n}_references.binary": int32 node count, then per stored node record the int32 index of the node it
/// belongs to (c + r × width); every index once.</item>
/// </list>
/// All integers little-endian. Every count is checked against the graph's size and the bytes present.
/// </summary>
public static class GraphSerializer
{
    /// <summary>
    /// Written to the metadata and compared for equality on reading, so raising it makes archives
    /// written with the old number unreadable.
    /// </summary>
    public const int Version = 1;
    public const string MetaEntry = "meta.json";
    public const string ReferencesEntry = "graph_references.binary";
    public static string GraphEntry(int n) => "graph" + n.ToString(CultureInfo.InvariantCulture) + ".json";
    public static string ExtraEntry(int n) => "graph" + n.ToString(CultureInfo.InvariantCulture) + "_extra.binary";
    public static string NodeReferencesEntry(int n) => "graph" + n.ToString(CultureInfo.InvariantCulture) + "_references.binary";
    /// <summary>More graphs than the eight-bit graph index can tell apart are refused.</summary>
    public const int MaxGraphs = 256;

    /// <summary>
    /// The property names here and in the settings class are the JSON keys, matched with their
    /// case, so renaming one breaks existing archives. A key absent from the JSON leaves the
    /// default: no graph list counts as zero graphs.
    /// </summary>
    sealed class Meta { public int version { get; set; } public List<string>? graphs { get; set; } }
    sealed class GraphSettings
    {
        public int width { get; set; }
        public int depth { get; set; }
        public float nodeSize { get; set; }
        public float[]? center { get; set; }
        public string? plane { get; set; }
    }

    public static NavigationArchive Serialize(IReadOnlyList<GridGraph> graphs)
    {
        var a = new NavigationArchive();
        a.Set(MetaEntry, JsonSerializer.SerializeToUtf8Bytes(new Meta { version = Version, graphs = graphs.Select(_ => "GridGraph").ToList() }));
        // One count for the list plus one per graph: two graphs take 12 bytes, with their node
        // counts at offsets 4 and 8.
        var refs = new byte[4 + 4 * graphs.Count];
        BinaryPrimitives.WriteInt32LittleEndian(refs, graphs.Count);
        for (int n = 0; n < graphs.Count; n++)
        {
            var g = graphs[n];
            BinaryPrimitives.WriteInt32LittleEndian(refs.AsSpan(4 + 4 * n), g.NodeCount);
            a.Set(GraphEntry(n), JsonSerializer.SerializeToUtf8Bytes(new GraphSettings
            {
                width = g.width, depth = g.depth, nodeSize = g.nodeSize,
                center = [g.center.X, g.center.Y, g.center.Z], plane = g.plane.ToString(),
            }));
            // Each node takes 8 bytes after the 4-byte count. Node 1 therefore has its penalty at
            // offset 12 and its flags at 16.
            var extra = new byte[4 + 8 * g.NodeCount];
            var nodeRefs = new byte[4 + 4 * g.NodeCount];
            BinaryPrimitives.WriteInt32LittleEndian(extra, g.NodeCount);
            BinaryPrimitives.WriteInt32LittleEndian(nodeRefs, g.NodeCount);
            for (int i = 0; i < g.NodeCount; i++)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(extra.AsSpan(4 + 8 * i), 0); // penalty: none exist
                // The index stamped into the flags is the graph's position in this list, whatever
                // its own graphIndex says.
                BinaryPrimitives.WriteUInt32LittleEndian(extra.AsSpan(8 + 8 * i), NodeFlags.WithGraphIndex(g.nodeFlags[i], (uint)n));
                // Records are written in node order, so each reference equals its own position;
                // the reader accepts any other order too.
                BinaryPrimitives.WriteInt32LittleEndian(nodeRefs.AsSpan(4 + 4 * i), i);
            }
            a.Set(ExtraEntry(n), extra);
            a.Set(NodeReferencesEntry(n), nodeRefs);
        }
        a.Set(ReferencesEntry, refs);
        return a;
    }

    public static byte[] SerializeToBytes(IReadOnlyList<GridGraph> graphs) => Serialize(graphs).ToBytes();

    /// <summary>Reads the graphs of an archive; raises <see cref="NavigationFormatException"/> for anything malformed.</summary>
    public static List<GridGraph> Deserialize(byte[] archiveBytes) => Deserialize(NavigationArchive.Read(archiveBytes));

    public static List<GridGraph> Deserialize(NavigationArchive archive)
    {
        var graphs = new List<GridGraph>();
        // An archive without entries means no graphs and needs no metadata. One written from an
        // empty list does have entries and passes through the checks below with a count of 0.
        if (archive.Count == 0) return graphs;
        var meta = Json<Meta>(archive, MetaEntry);
        if (meta.version != Version) throw new NavigationFormatException($"navigation archive: graph format version {meta.version} is not {Version}");
        var types = meta.graphs ?? new List<string>();
        if (types.Count > MaxGraphs) throw new NavigationFormatException($"navigation archive: {types.Count} graphs, at most {MaxGraphs}");
        var refs = Entry(archive, ReferencesEntry);
        int pos = 0;
        if (ReadInt(refs, ref pos, ReferencesEntry) != types.Count)
            throw new NavigationFormatException($"navigation archive: {ReferencesEntry} does not list {types.Count} graphs");
        for (int n = 0; n < types.Count; n++)
        {
            if (types[n] != "GridGraph") throw new NavigationFormatException($"navigation archive: graph {n} is a \"{types[n]}\", not a grid graph");
            var s = Json<GraphSettings>(archive, GraphEntry(n));
            // The product is taken as a long because an int would wrap: 65536 × 65536 would become
            // 0 and slip under the limit.
            if (s.width <= 0 || s.depth <= 0 || (long)s.width * s.depth > GridGraph.MaxNodes)
                throw new NavigationFormatException($"navigation archive: graph {n} of {s.width} × {s.depth} nodes");
            // Negating "greater than" also refuses NaN, for which a plain "less than or equal to
            // 0" would be false.
            if (!(s.nodeSize > 0) || !float.IsFinite(s.nodeSize))
                throw new NavigationFormatException($"navigation archive: graph {n} has node size {s.nodeSize}");
            // A missing centre means the origin, just as a missing plane means XY below.
            var c = s.center ?? [0, 0, 0];
            if (c.Length != 3 || !c.All(float.IsFinite)) throw new NavigationFormatException($"navigation archive: graph {n}'s centre is not three numbers");
            var plane = s.plane switch
            {
                null or "XY" => GridPlane.XY,
                "XZ" => GridPlane.XZ,
                _ => throw new NavigationFormatException($"navigation archive: graph {n}'s plane \"{s.plane}\" is neither XY nor XZ"),
            };
            int count = s.width * s.depth;
            // The position carries over from one graph to the next, so this count must be read
            // exactly once per graph, in order.
            if (ReadInt(refs, ref pos, ReferencesEntry) != count)
                throw new NavigationFormatException($"navigation archive: {ReferencesEntry} gives graph {n} another node count than {count}");
            var extra = Entry(archive, ExtraEntry(n));
            var nodeRefs = Entry(archive, NodeReferencesEntry(n));
            int ep = 0, rp = 0;
            // The order of the two tests matters: ReadInt first moves the position past the count,
            // and only then is the remainder measured. Surplus bytes at the end are accepted.
            if (ReadInt(extra, ref ep, ExtraEntry(n)) != count || extra.Length - ep < 8L * count)
                throw new NavigationFormatException($"navigation archive: {ExtraEntry(n)} does not hold {count} nodes");
            if (ReadInt(nodeRefs, ref rp, NodeReferencesEntry(n)) != count || nodeRefs.Length - rp < 4L * count)
                throw new NavigationFormatException($"navigation archive: {NodeReferencesEntry(n)} does not hold {count} node references");
            var flags = new uint[count];
            var seen = new bool[count];
            for (int i = 0; i < count; i++)
            {
                int index = BinaryPrimitives.ReadInt32LittleEndian(nodeRefs.AsSpan(rp + 4 * i));
                // The unsigned cast turns a negative index into a huge one, so one comparison
                // covers both ends. With as many records as nodes, none out of range and none
                // repeated, every node receives its flags.
                if ((uint)index >= (uint)count || seen[index])
                    throw new NavigationFormatException($"navigation archive: {NodeReferencesEntry(n)} names node {index} out of range or twice");
                seen[index] = true;
                // The penalty word before the flags is ignored: node penalties do not exist.
                uint f = BinaryPrimitives.ReadUInt32LittleEndian(extra.AsSpan(ep + 8 * i + 4));
                // Flags go to the node the record names, not to the record's position: with
                // references 2, 0, 1 the first record fills node 2. The graph bits stored in the
                // file are overwritten by n.
                flags[index] = NodeFlags.WithGraphIndex(f, (uint)n);
            }
            // Reached only once the graph has passed its checks. A later graph that fails raises
            // an exception and the list is dropped, so a caller gets all graphs or none.
            graphs.Add(new GridGraph(s.width, s.depth, s.nodeSize, new Vector3(c[0], c[1], c[2]), plane, flags) { graphIndex = (uint)n });
        }
        return graphs;
    }

    static byte[] Entry(NavigationArchive a, string name) =>
        a.Get(name) ?? throw new NavigationFormatException($"navigation archive: the entry \"{name}\" is missing");

    static T Json<T>(NavigationArchive a, string name)
    {
        // Deserialising the JSON literal null yields null rather than an exception, hence the
        // separate check.
        try { return JsonSerializer.Deserialize<T>(Entry(a, name)) ?? throw new NavigationFormatException($"navigation archive: \"{name}\" is null"); }
        catch (JsonException e) { throw new NavigationFormatException($"navigation archive: \"{name}\" is not valid: {e.Message}"); }
    }

    static int ReadInt(byte[] data, ref int pos, string what)
    {
        // Checks for four whole bytes before reading; the position advances only on success.
        if (data.Length - pos < 4) throw new NavigationFormatException($"navigation archive: {what} is cut short");
        int v = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos));
        pos += 4;
        return v;
    }
}
