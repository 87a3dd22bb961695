namespace Engine.Pathfinding;

/// <summary>
/// Setting node flags from an image when a grid graph is authored: pixel (c, r) of the image feeds node (c, r)
/// (row 0 is the image's bottom row, so the image reads like the map). Five channel slots, applied in order, each
/// with a use and a factor: 0 red, 1 green where red is 0 or less (else 0), 2 blue, 3 alpha, 4 red + green; values
/// are channel bytes / 255.
/// </summary>
public sealed class GridTextureScan
{
    public enum ChannelUse
    {
        None = 0,
        /// <summary>Nothing: node penalties do not exist.</summary>
        Penalty = 1,
        /// <summary>The node's height = value; grid graphs keep no per-node position, so it is recorded in <see cref="Heights"/>.</summary>
        Position = 2,
        /// <summary>walkable = value > factor.</summary>
        WalkablePenalty = 3,
        /// <summary>tag = the factor as an unsigned integer (<see cref="TagOf"/>) when value > 0, else 0.</summary>
        Tag = 4,
        /// <summary>transparent = value > 0 and factor > 0.</summary>
        Transparent = 5,
    }

    public const int Slots = 5;
    public readonly ChannelUse[] uses = new ChannelUse[Slots];
    public readonly float[] factors = new float[Slots];

    /// <summary>Heights set by a Position slot, one per node (0 elsewhere); empty when no slot is Position.</summary>
    public float[] Heights { get; private set; } = [];

    /// <summary>
    /// The tag a Tag channel's factor sets: the factor as an unsigned integer, its fraction dropped (a negative factor
    /// or one that is not a number gives 0), kept to the tag's four bits so that it never reaches the transparent bit
    /// and the graph index above them (16 gives 0, 17 gives 1).
    /// </summary>
    public static uint TagOf(float factor) => (uint)factor & (uint)NodeFlags.MaxTag;

    /// <summary>A note for each Tag channel whose factor is not a whole number from 0 to 15, with the tag it gives.</summary>
    public IEnumerable<string> TagFactorNotes(string graphName)
    {
        for (int s = 0; s < Slots; s++)
            if (uses[s] == ChannelUse.Tag && !(factors[s] >= 0 && factors[s] <= NodeFlags.MaxTag && factors[s] == MathF.Floor(factors[s])))
                yield return $"graph \"{graphName}\": slot {s} is a Tag channel with factor {factors[s]}, not a whole number from 0 to 15; it sets tag {TagOf(factors[s])}";
    }

    /// <summary>Applies the slots to every node that the image covers; nodes outside the image keep their flags.</summary>
    public void Apply(GridGraph graph, int imageWidth, int imageHeight, byte[] rgba)
    {
        if (rgba.Length != imageWidth * imageHeight * 4) throw new ArgumentException("the pixels do not match the image size", nameof(rgba));
        if (uses.Contains(ChannelUse.Position)) Heights = new float[graph.NodeCount];
        for (int r = 0; r < graph.depth; r++)
        {
            if (r >= imageHeight) break;
            int py = imageHeight - 1 - r;
            for (int c = 0; c < graph.width && c < imageWidth; c++)
            {
                int o = (py * imageWidth + c) * 4;
                float red = rgba[o] / 255f, green = rgba[o + 1] / 255f, blue = rgba[o + 2] / 255f, alpha = rgba[o + 3] / 255f;
                int index = c + r * graph.width;
                graph.nodeFlags[index] = ApplyPixel(graph.nodeFlags[index], red, green, blue, alpha, index);
            }
        }
        graph.NodesChanged();
    }

    /// <summary>The flags of one node after the five slots, fed with one pixel's channel values (0 to 1).</summary>
    public uint ApplyPixel(uint flags, float red, float green, float blue, float alpha, int index = -1)
    {
        for (int s = 0; s < Slots; s++)
        {
            float v = s switch { 0 => red, 1 => red <= 0 ? green : 0, 2 => blue, 3 => alpha, _ => red + green };
            float factor = factors[s];
            switch (uses[s])
            {
                case ChannelUse.WalkablePenalty: flags = NodeFlags.WithWalkable(flags, v > factor); break;
                case ChannelUse.Tag: flags = NodeFlags.WithTag(flags, v > 0 ? TagOf(factor) : 0); break;
                case ChannelUse.Transparent: flags = NodeFlags.WithTransparent(flags, v > 0 && factor > 0); break;
                case ChannelUse.Position: if (index >= 0 && index < Heights.Length) Heights[index] = v; break;
            }
        }
        return flags;
    }
}
