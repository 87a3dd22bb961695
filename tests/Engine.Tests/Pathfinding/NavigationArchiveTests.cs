/*
 * Checks the navigation archive's byte layout and the grid graphs stored in it. An archive is a
 * little-endian entry count followed by entries, each a length-prefixed UTF-8 name, a four-byte
 * size and the data. The first tests give NavigationArchive.Read good and damaged bytes built with
 * Int and Cat; the later ones go through GraphSerializer, editing single entries between writing
 * and reading. Damage at either level must surface as NavigationFormatException.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Pathfinding;

namespace Engine.Tests.Pathfinding;

public sealed class NavigationArchiveTests
{
    static byte[] Int(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); return b; }
    static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// A count of zero or less ends the reading at once, so the stray bytes after it raise no
    /// error.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_count_below_one_gives_an_empty_archive_whatever_follows(int count) =>
        Assert.Equal(0, NavigationArchive.Read(Cat(Int(count), [1, 2, 3])).Count);

    [Fact]
    public void Names_carry_a_seven_bit_group_length_and_a_later_entry_replaces_an_earlier_one()
    {
        var longName = new string('n', 200);
        var bytes = NavigationArchive.Write([new(longName, [7]), new("a", [1, 2]), new("a", [3])]);
        // The name length follows the four count bytes, seven bits at a time, lowest first: 200 is
        // 72 + 1 × 128, so the first byte is 72 with the continuation bit (0xC8) and the second is
        // 1.
        Assert.Equal(new byte[] { 0xC8, 0x01 }, bytes[4..6]);
        var a = NavigationArchive.Read(bytes);
        // Three entries were written, but the two named "a" fold into one when read, and the later
        // data wins.
        Assert.Equal(2, a.Count);
        Assert.Equal([3], a.Get("a"));
        Assert.Equal([7], a.Get(longName));
        Assert.Equal(bytes, NavigationArchive.Write([new(longName, [7]), new("a", [1, 2]), new("a", [3])]));
    }

    /// <summary>
    /// Each case breaks one rule of the layout. The smallest entry takes five bytes, an empty
    /// name's length plus a size, so a count of 1000 over five bytes can be refused before any
    /// entry is read. In "second entry missing", the four zero bytes left over are one short of
    /// such an entry.
    /// </summary>
    public static TheoryData<string, byte[]> Hostile => new()
    {
        { "count cut short", [1, 0] },
        { "count larger than the bytes can hold", Cat(Int(1000), [0, 0, 0, 0, 0]) },
        { "name length past the end", Cat(Int(1), [10], Encoding.UTF8.GetBytes("ab"), Int(0)) },
        { "name length varint cut short", Cat(Int(1), [0x80, 0x80, 0x80, 0x80]) },
        { "name length over five bytes", Cat(Int(1), [0x80, 0x80, 0x80, 0x80, 0x80, 0x01, 0, 0, 0, 0]) },
        { "name length negative", Cat(Int(1), [0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0, 0, 0, 0]) },
        { "size cut short", Cat(Int(1), [1, (byte)'a', 0, 0]) },
        { "negative size", Cat(Int(1), [1, (byte)'a'], Int(-5)) },
        { "size past the end", Cat(Int(1), [1, (byte)'a'], Int(3), [1, 2]) },
        { "second entry missing", Cat(Int(2), [1, (byte)'a'], Int(1), [9], [0, 0, 0, 0]) },
        { "name not UTF-8", Cat(Int(1), [2, 0xC3, 0x28], Int(0)) },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_archives_raise_the_one_format_error(string why, byte[] bytes)
    {
        // Assert.Throws wants this exact type, so an out-of-range or decoding exception escaping
        // from the reader fails the test.
        var e = Assert.Throws<NavigationFormatException>(() => NavigationArchive.Read(bytes));
        Assert.StartsWith("navigation archive", e.Message);
        Assert.NotNull(why);
    }

    [Fact]
    public void Graph_entries_round_trip_with_penalties_written_zero_and_graph_index_replaced()
    {
        var g = new GridGraph(3, 2, 0.5f, new(1, 2, 3));
        // Node 4 in a graph three wide is column 1, row 1, the node read back below.
        g.nodeFlags[4] = NodeFlags.WithTag(1u, 5) | NodeFlags.TransparentMask | (9u << 24);
        var archive = GraphSerializer.Serialize([g, new GridGraph(1, 1, 1, default)]);
        foreach (var name in new[] { "meta.json", "graph0.json", "graph0_extra.binary", "graph_references.binary", "graph0_references.binary", "graph1.json" })
            Assert.NotNull(archive.Get(name));
        var extra = archive.Get("graph0_extra.binary")!;
        // The entry holds a node count and then eight bytes per node, the penalty first and the
        // flags second, so node 4's flags start at 4 + 8 × 4 + 4 = 40.
        Assert.Equal(6, BinaryPrimitives.ReadInt32LittleEndian(extra));
        for (int i = 0; i < 6; i++) Assert.Equal(0u, BinaryPrimitives.ReadUInt32LittleEndian(extra.AsSpan(4 + 8 * i)));
        // A stored graph index that is wrong is replaced by the index of the graph being read.
        BinaryPrimitives.WriteUInt32LittleEndian(extra.AsSpan(4 + 8 * 4 + 4), NodeFlags.WithGraphIndex(g.nodeFlags[4], 77));
        BinaryPrimitives.WriteUInt32LittleEndian(extra.AsSpan(4 + 8 * 0), 12345); // a penalty is ignored
        var back = GraphSerializer.Deserialize(archive.ToBytes());
        Assert.Equal(2, back.Count);
        var b = back[0];
        Assert.Equal((3, 2, 0.5f, new System.Numerics.Vector3(1, 2, 3)), (b.width, b.depth, b.nodeSize, b.center));
        var node = b.GetNode(1, 1);
        Assert.Equal((true, 5u, true, 0u, 0u), (node.Walkable, node.Tag, node.Transparent, node.GraphIndex, node.Penalty));
        // The second graph's nodes carry index 1, their graph's place in the list.
        Assert.Equal(1u, back[1].GetNode(0).GraphIndex);
    }

    [Fact]
    public void Damaged_graph_entries_raise_the_format_error()
    {
        var good = GraphSerializer.Serialize([new GridGraph(2, 2, 1, default)]);
        // Returns a fresh copy of the good archive with one entry replaced, or removed when data
        // is null. Reading it anew from bytes keeps one case's damage out of the next.
        NavigationArchive With(string name, byte[]? data)
        {
            var a = NavigationArchive.Read(good.ToBytes());
            if (data == null) a = Without(a, name); else a.Set(name, data);
            return a;
        }
        // Among the cases, the extra data is cut to 20 bytes where four nodes need 4 + 4 × 8 = 36,
        // and the node references repeat a 0 or name a 4 where indices run from 0 to 3.
        var cases = new[]
        {
            With("meta.json", null),
            With("meta.json", "{\"version\":2,\"graphs\":[\"GridGraph\"]}"u8.ToArray()),
            With("meta.json", "{\"version\":1,\"graphs\":[\"NavMesh\"]}"u8.ToArray()),
            With("graph0.json", "{\"width\":-2,\"depth\":2,\"nodeSize\":1}"u8.ToArray()),
            With("graph0.json", "{\"width\":5000,\"depth\":5000,\"nodeSize\":1}"u8.ToArray()),
            With("graph0.json", "{\"width\":2,\"depth\":2,\"nodeSize\":0}"u8.ToArray()),
            With("graph0.json", "not json"u8.ToArray()),
            With("graph0_extra.binary", good.Get("graph0_extra.binary")![..20]),
            With("graph0_references.binary", Cat(Int(4), Int(0), Int(0), Int(1), Int(2))),
            With("graph0_references.binary", Cat(Int(4), Int(0), Int(1), Int(2), Int(4))),
            With("graph_references.binary", Cat(Int(1), Int(3))),
        };
        foreach (var a in cases) Assert.Throws<NavigationFormatException>(() => GraphSerializer.Deserialize(a));
        // An archive with no entries is no error even though meta.json is absent: it gives no
        // graphs.
        Assert.Empty(GraphSerializer.Deserialize(Int(0)));
    }

    static NavigationArchive Without(NavigationArchive a, string name)
    {
        var b = new NavigationArchive();
        foreach (var (k, v) in a.Entries) if (k != name) b.Set(k, v);
        return b;
    }
}
