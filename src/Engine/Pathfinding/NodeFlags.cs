namespace Engine.Pathfinding;

/// <summary>
/// The flags word of a graph node: bit 0 walkable, bits 1 to 17 area (connected region), bit 18 unused, bits 19 to 22
/// tag (0 to 15), bit 23 transparent, bits 24 to 31 the index of the graph that holds the node.
/// </summary>
public static class NodeFlags
{
    public const uint WalkableMask = 1u;
    public const int AreaShift = 1;
    public const uint AreaMask = 0x1FFFFu << AreaShift;
    public const int TagShift = 19;
    public const uint TagMask = 0xFu << TagShift;
    public const uint TransparentMask = 1u << 23;
    public const int GraphIndexShift = 24;
    public const uint GraphIndexMask = 0xFFu << GraphIndexShift;
    public const int MaxTag = 15;

    public static bool Walkable(uint flags) => (flags & WalkableMask) != 0;
    public static uint Area(uint flags) => (flags & AreaMask) >> AreaShift;
    public static uint Tag(uint flags) => (flags & TagMask) >> TagShift;
    public static bool Transparent(uint flags) => (flags & TransparentMask) != 0;
    public static uint GraphIndex(uint flags) => (flags & GraphIndexMask) >> GraphIndexShift;

    public static uint WithWalkable(uint flags, bool walkable) => walkable ? flags | WalkableMask : flags & ~WalkableMask;
    public static uint WithArea(uint flags, uint area) => (flags & ~AreaMask) | ((area << AreaShift) & AreaMask);
    public static uint WithTransparent(uint flags, bool transparent) => transparent ? flags | TransparentMask : flags & ~TransparentMask;
    public static uint WithGraphIndex(uint flags, uint index) => (flags & ~GraphIndexMask) | ((index & 0xFF) << GraphIndexShift);

    /// <summary>Sets the tag; a tag outside 0 to 15 would overwrite the transparent bit and the graph index, so it is refused.</summary>
    public static uint WithTag(uint flags, uint tag)
    {
        if (tag > MaxTag) throw new ArgumentOutOfRangeException(nameof(tag), tag, "a node tag lies in 0 to 15");
        return (flags & ~TagMask) | (tag << TagShift);
    }

    /// <summary>Whether a requester with this traversable-tags mask may enter the node: walkable and its tag's bit set.</summary>
    public static bool Traversable(uint flags, int tagMask) => (flags & WalkableMask) != 0 && ((tagMask >> (int)Tag(flags)) & 1) != 0;
}

/// <summary>One node of a grid graph as the maps see it: its index in the node array and its flags word.</summary>
public readonly record struct GridNode(int NodeIndex, uint Flags)
{
    public bool Walkable => NodeFlags.Walkable(Flags);
    public uint Tag => NodeFlags.Tag(Flags);
    public bool Transparent => NodeFlags.Transparent(Flags);
    public uint Area => NodeFlags.Area(Flags);
    public uint GraphIndex => NodeFlags.GraphIndex(Flags);
    /// <summary>Node penalties do not exist: always 0.</summary>
    public uint Penalty => 0;
}
