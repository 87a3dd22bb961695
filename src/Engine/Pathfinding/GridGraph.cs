using System.Numerics;

namespace Engine.Pathfinding;

/// <summary>The plane a grid graph lies in: x-y for 2D maps, x-z (y up) for 3D maps.</summary>
public enum GridPlane { XY = 0, XZ = 1 }

/// <summary>
/// A grid graph: <see cref="width"/> × <see cref="depth"/> square nodes of side <see cref="nodeSize"/> centred on
/// <see cref="center"/>; node (c, r) is at index c + r × width. Moves go to the four side neighbours at one cost each.
/// </summary>
public sealed class GridGraph
{
    /// <summary>The largest node count accepted from an archive (4096 × 4096).</summary>
    public const int MaxNodes = 4096 * 4096;

    public GridGraph(int width, int depth, float nodeSize, Vector3 center, GridPlane plane = GridPlane.XY, uint[]? flags = null)
    {
        if (width <= 0 || depth <= 0 || (long)width * depth > MaxNodes)
            throw new ArgumentOutOfRangeException(nameof(width), $"a grid graph of {width} × {depth} nodes");
        if (!(nodeSize > 0) || float.IsInfinity(nodeSize)) throw new ArgumentOutOfRangeException(nameof(nodeSize));
        this.width = width;
        this.depth = depth;
        this.nodeSize = nodeSize;
        this.center = center;
        this.plane = plane;
        nodeFlags = flags ?? new uint[width * depth];
        if (nodeFlags.Length != width * depth) throw new ArgumentException("one flags word per node", nameof(flags));
    }

    public int width { get; }
    public int depth { get; }
    public float nodeSize { get; }
    public Vector3 center { get; }
    public GridPlane plane { get; }
    /// <summary>The index of this graph among the graphs of its path finder (bits 24 to 31 of every node's flags).</summary>
    public uint graphIndex { get; internal set; }
    /// <summary>The flags word of every node, index c + r × width. The graph is static while a map is loaded: code that
    /// changes the walkable bit or the tag of a node of a graph that is searched calls <see cref="NodesChanged"/>
    /// afterwards, so that the searches' prepared data are made anew.</summary>
    public uint[] nodeFlags { get; }
    public int NodeCount => nodeFlags.Length;

    int version;
    long tagsPresent = -1L << 32; // version in the high half, the tags in the low half
    internal readonly GridPreparation.Cache preparations = new();

    /// <summary>Counts the changes told by <see cref="NodesChanged"/>.</summary>
    public int Version => Volatile.Read(ref version);

    /// <summary>Tells the searches that node flags changed: what they prepared for this graph is made again before the
    /// next search.</summary>
    public void NodesChanged() => Interlocked.Increment(ref version);

    /// <summary>Makes now what searches with <paramref name="tagMask"/> read besides the nodes (done by the first such
    /// search otherwise): the map's load pays for it instead of the first walk.</summary>
    public void Prepare(int tagMask) => GridPreparation.For(this, tagMask);

    /// <summary>Bit n set when some walkable node carries tag n.</summary>
    internal int TagsPresent(int atVersion)
    {
        long known = Volatile.Read(ref tagsPresent);
        if ((int)(known >> 32) == atVersion) return (int)known;
        int tags = 0;
        foreach (uint f in nodeFlags)
            if (NodeFlags.Walkable(f)) tags |= 1 << (int)NodeFlags.Tag(f);
        Volatile.Write(ref tagsPresent, ((long)atVersion << 32) | (uint)tags);
        return tags;
    }

    public GridNode GetNode(int index) => new(index, nodeFlags[index]);
    public GridNode GetNode(int column, int row) => GetNode(column + row * width);
    public bool Contains(int column, int row) => (uint)column < (uint)width && (uint)row < (uint)depth;

    /// <summary>The world point at the centre of node (c, r).</summary>
    public Vector3 NodePosition(int column, int row)
    {
        float a = (column + 0.5f - width * 0.5f) * nodeSize, b = (row + 0.5f - depth * 0.5f) * nodeSize;
        return plane == GridPlane.XY ? center + new Vector3(a, b, 0) : center + new Vector3(a, 0, b);
    }

    public Vector3 NodePosition(int index) => NodePosition(index % width, index / width);

    /// <summary>The node that covers a world point, clamped to the grid.</summary>
    public (int column, int row) NodeAt(Vector3 world)
    {
        var d = world - center;
        float a = d.X, b = plane == GridPlane.XY ? d.Y : d.Z;
        int c = (int)MathF.Floor(a / nodeSize + width * 0.5f), r = (int)MathF.Floor(b / nodeSize + depth * 0.5f);
        if (float.IsNaN(a) || float.IsNaN(b)) (c, r) = (0, 0);
        return (Math.Clamp(c, 0, width - 1), Math.Clamp(r, 0, depth - 1));
    }

    /// <summary>
    /// The traversable node nearest to (column, row) for a requester's tag mask, looked for ring by ring out to
    /// <paramref name="maxRings"/> nodes (nearest by straight distance within the first ring that has one); the node
    /// itself when it is traversable; -1 when none lies that close.
    /// </summary>
    public int NearestTraversable(int column, int row, int tagMask, int maxRings)
    {
        if (Contains(column, row) && NodeFlags.Traversable(nodeFlags[column + row * width], tagMask)) return column + row * width;
        for (int ring = 1; ring <= maxRings; ring++)
        {
            int best = -1, bestD = int.MaxValue;
            for (int dr = -ring; dr <= ring; dr++)
                for (int dc = -ring; dc <= ring; dc++)
                {
                    if (Math.Max(Math.Abs(dc), Math.Abs(dr)) != ring) continue;
                    int c = column + dc, r = row + dr;
                    if (!Contains(c, r) || !NodeFlags.Traversable(nodeFlags[c + r * width], tagMask)) continue;
                    int d = dc * dc + dr * dr;
                    if (d < bestD) { bestD = d; best = c + r * width; }
                }
            if (best >= 0) return best;
        }
        return -1;
    }

    /// <summary>
    /// Numbers the connected regions of walkable nodes (four-way, tags ignored) from 1 into the area bits; unwalkable
    /// nodes get area 0. Two nodes of different areas have no path between them for any requester.
    /// </summary>
    public void FloodFillAreas()
    {
        var stack = new Stack<int>();
        var done = new bool[NodeCount];
        uint area = 0;
        for (int i = 0; i < NodeCount; i++)
        {
            if (done[i]) continue;
            if (!NodeFlags.Walkable(nodeFlags[i])) { nodeFlags[i] = NodeFlags.WithArea(nodeFlags[i], 0); done[i] = true; continue; }
            area = area >= (NodeFlags.AreaMask >> NodeFlags.AreaShift) ? area : area + 1;
            stack.Push(i);
            done[i] = true;
            while (stack.Count > 0)
            {
                int n = stack.Pop();
                nodeFlags[n] = NodeFlags.WithArea(nodeFlags[n], area);
                int r = n / width, c = n - r * width;
                if (c > 0) Visit(n - 1);
                if (c < width - 1) Visit(n + 1);
                if (r > 0) Visit(n - width);
                if (r < depth - 1) Visit(n + width);
            }
        }

        void Visit(int m)
        {
            if (done[m] || !NodeFlags.Walkable(nodeFlags[m])) return;
            done[m] = true;
            stack.Push(m);
        }
    }
}
