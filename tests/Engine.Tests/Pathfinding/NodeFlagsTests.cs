/*
 * Checks the bit layout of a packed pathfinding node and the texture scan that writes into it. The
 * theories decode hand-made words, test traversal against a tag mask and set fields in a word of
 * all ones, so a setter that spills shows up as a cleared neighbour. The scan tests feed single
 * pixels to ApplyPixel and read the returned flags back through the same NodeFlags readers, so
 * they rely on those readers being right.
 */
using Engine.Pathfinding;

namespace Engine.Tests.Pathfinding;

public sealed class NodeFlagsTests
{
    [Theory]
    //        flags        walkable tag transparent area graph
    [InlineData(0x00000001u, true, 0u, false, 0u, 0u)]
    [InlineData(0x00000000u, false, 0u, false, 0u, 0u)]
    [InlineData(0x00080001u, true, 1u, false, 0u, 0u)]
    [InlineData(0x00780000u, false, 15u, false, 0u, 0u)]
    [InlineData(0x00800000u, false, 0u, true, 0u, 0u)]
    [InlineData(0x0003FFFEu, false, 0u, false, 0x1FFFFu, 0u)]
    [InlineData(0x00040000u, false, 0u, false, 0u, 0u)] // bit 18 is unused
    [InlineData(0xFF000001u, true, 0u, false, 0u, 255u)]
    [InlineData(0x07FBFFFFu, true, 15u, true, 0x1FFFFu, 7u)]
    public void Bits_read_as_the_layout_says(uint flags, bool walkable, uint tag, bool transparent, uint area, uint graph)
    {
        // Walkable is bit 0, area bits 1 to 17, tag bits 19 to 22, transparent bit 23 and graph
        // bits 24 to 31. So 0x00780000 reads as tag 15 and nothing else.
        Assert.Equal(walkable, NodeFlags.Walkable(flags));
        Assert.Equal(tag, NodeFlags.Tag(flags));
        Assert.Equal(transparent, NodeFlags.Transparent(flags));
        Assert.Equal(area, NodeFlags.Area(flags));
        Assert.Equal(graph, NodeFlags.GraphIndex(flags));
    }

    [Theory]
    [InlineData(0u, 1, true)]
    [InlineData(0u, 3, true)]
    [InlineData(1u, 1, false)]
    [InlineData(1u, 3, true)]
    [InlineData(2u, 3, false)]
    public void A_walkable_node_is_traversable_when_its_tag_bit_is_in_the_mask(uint tag, int mask, bool expected)
    {
        // The mask holds one bit per tag: tag 1 needs bit 1, which 3 has and 1 lacks.
        Assert.Equal(expected, NodeFlags.Traversable(NodeFlags.WithTag(1u, tag), mask));
        // A mask of -1 admits each tag, so only the missing walkable bit can cause this refusal.
        Assert.False(NodeFlags.Traversable(NodeFlags.WithTag(0u, tag), -1));
    }

    [Fact]
    public void Setters_touch_only_their_bits_and_a_tag_past_15_is_refused()
    {
        uint f = 0xFFFFFFFFu;
        Assert.Equal(0xFF87FFFFu | (3u << 19), NodeFlags.WithTag(f, 3));
        Assert.Equal(0xFF7FFFFFu, NodeFlags.WithTransparent(f, false));
        Assert.Equal(0x00FFFFFFu | (2u << 24), NodeFlags.WithGraphIndex(f, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => NodeFlags.WithTag(0, 16));
    }

    [Theory]
    //          use       factor value  expected tag / walkable / transparent
    [InlineData("Tag", 3f, 0.5f, 3u, true, false)]
    [InlineData("Tag", 3f, 0f, 0u, true, false)]
    [InlineData("WalkablePenalty", 0.5f, 0.6f, 0u, true, false)]
    [InlineData("WalkablePenalty", 0.5f, 0.5f, 0u, false, false)]
    [InlineData("Transparent", 1f, 0.1f, 0u, true, true)]
    [InlineData("Transparent", 0f, 0.1f, 0u, true, false)]
    [InlineData("Penalty", 9f, 1f, 0u, true, false)]
    public void Texture_scan_slots_set_the_node(string use, float factor, float value, uint tag, bool walkable, bool transparent)
    {
        var scan = new GridTextureScan();
        scan.uses[2] = Enum.Parse<GridTextureScan.ChannelUse>(use); // blue
        scan.factors[2] = factor;
        // The blue value only gates a tag: 0.5 gives the whole factor 3, zero leaves the tag
        // alone. Walkability needs a value strictly above the factor, so 0.5 against 0.5 clears
        // the bit.
        uint f = scan.ApplyPixel(NodeFlags.WalkableMask, 0, 0, value, 1);
        Assert.Equal((tag, walkable, transparent), (NodeFlags.Tag(f), NodeFlags.Walkable(f), NodeFlags.Transparent(f)));
    }

    [Fact]
    public void Texture_scan_feeds_green_only_where_red_is_zero_and_truncates_tag_factors_to_the_tag()
    {
        var scan = new GridTextureScan();
        scan.uses[1] = GridTextureScan.ChannelUse.Tag;
        scan.factors[1] = 2;
        Assert.Equal(2u, NodeFlags.Tag(scan.ApplyPixel(0, 0, 1, 0, 0)));
        Assert.Equal(0u, NodeFlags.Tag(scan.ApplyPixel(0, 0.5f, 1, 0, 0)));
        scan.uses[4] = GridTextureScan.ChannelUse.WalkablePenalty;
        scan.factors[4] = 0.9f;
        Assert.True(NodeFlags.Walkable(scan.ApplyPixel(0, 0.5f, 0.5f, 0, 0)));
        // A whole tag factor within 0 to 15 earns no note, and neither does the fractional 0.9,
        // whose slot is not a tag.
        Assert.Empty(scan.TagFactorNotes("map 7 graph0"));
        // The factor as an unsigned integer, kept to the tag's four bits: the bits above the tag stay as they were.
        foreach (var (factor, tag) in new[] { (2.5f, 2u), (15.99f, 15u), (16f, 0u), (17f, 1u), (-1f, 0u), (float.NaN, 0u) })
        {
            scan.factors[1] = factor;
            uint f = scan.ApplyPixel(NodeFlags.WalkableMask | NodeFlags.TransparentMask, 0, 1, 0, 0);
            Assert.Equal((tag, true, true), (NodeFlags.Tag(f), NodeFlags.Walkable(f), NodeFlags.Transparent(f)));
            var note = Assert.Single(scan.TagFactorNotes("map 7 graph0"));
            Assert.Contains("map 7 graph0", note);
            // The note prints the factor in the current culture, so the test must format it
            // likewise to pass where the decimal sign is a comma.
            Assert.Contains(factor.ToString(System.Globalization.CultureInfo.CurrentCulture), note);
        }
    }
}
