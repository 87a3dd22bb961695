/*
 * Exercises the Lua protobuf module from scripts, against a small schema built in code instead of
 * a compiled .proto file. DescriptorSet serializes the schema, and NewState serves those bytes to
 * pb.loadfile in a fresh Lua state, so no test sees another's globals. The tests then run Lua
 * chunks that encode and decode, checking the values that come back, the exact wire bytes, the
 * error texts and the nesting limit.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaRuntime;

namespace LuaProtobuf.Tests;

public class ProtobufModuleTests
{
    /// <summary>
    /// Message and enum fields need a typeName, fully qualified with a leading dot as in
    /// ".game.Item". It is assigned only when given, because the generated property setter throws
    /// on null.
    /// </summary>
    static FieldDescriptorProto Field(string name, int number, FieldDescriptorProto.Types.Type type,
        FieldDescriptorProto.Types.Label label = FieldDescriptorProto.Types.Label.Optional, string? typeName = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label, JsonName = name };
        if (typeName != null) f.TypeName = typeName;
        return f;
    }

    static byte[] DescriptorSet()
    {
        var rep = FieldDescriptorProto.Types.Label.Repeated;
        var item = new DescriptorProto { Name = "Item" };
        item.Field.Add(Field("name", 1, FieldDescriptorProto.Types.Type.String));
        item.Field.Add(Field("counts", 2, FieldDescriptorProto.Types.Type.Int32, rep));
        // A protobuf map is a repeated nested message with key as field 1 and value as field 2.
        // The MapEntry option is what marks it as a map, so attrs can be a keyed Lua table instead
        // of a list of entries.
        var entry = new DescriptorProto { Name = "AttrsEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, FieldDescriptorProto.Types.Type.String));
        entry.Field.Add(Field("value", 2, FieldDescriptorProto.Types.Type.Int32));
        var bag = new DescriptorProto { Name = "Bag" };
        bag.NestedType.Add(entry);
        bag.Field.Add(Field("items", 1, FieldDescriptorProto.Types.Type.Message, rep, ".game.Item"));
        bag.Field.Add(Field("main", 2, FieldDescriptorProto.Types.Type.Message, typeName: ".game.Item"));
        bag.Field.Add(Field("big", 3, FieldDescriptorProto.Types.Type.Int64));
        bag.Field.Add(Field("color", 4, FieldDescriptorProto.Types.Type.Enum, typeName: ".game.Color"));
        bag.Field.Add(Field("blob", 5, FieldDescriptorProto.Types.Type.Bytes));
        bag.Field.Add(Field("attrs", 6, FieldDescriptorProto.Types.Type.Message, rep, ".game.Bag.AttrsEntry"));
        // Node refers to itself both singly and in a list, which lets the tests build cycles and
        // deep nesting along either path.
        var node = new DescriptorProto { Name = "Node" };
        node.Field.Add(Field("id", 1, FieldDescriptorProto.Types.Type.Int32));
        node.Field.Add(Field("child", 2, FieldDescriptorProto.Types.Type.Message, typeName: ".game.Node"));
        node.Field.Add(Field("kids", 3, FieldDescriptorProto.Types.Type.Message, rep, ".game.Node"));
        var color = new EnumDescriptorProto { Name = "Color" };
        // The first value of a proto3 enum must be zero.
        color.Value.Add(new EnumValueDescriptorProto { Name = "RED", Number = 0 });
        color.Value.Add(new EnumValueDescriptorProto { Name = "BLUE", Number = 1 });
        // Under proto3 repeated numbers are packed by default, and the wire format test relies on
        // that for counts.
        var file = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto3" };
        file.MessageType.Add(item);
        file.MessageType.Add(bag);
        file.MessageType.Add(node);
        file.EnumType.Add(color);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }

    static LuaState NewState()
    {
        var lua = new LuaState();
        var pb = DescriptorSet();
        // Knows a single name; null for the others is what makes the loadfile case with
        // proto/none.pb fail as a script error.
        ProtobufModule.Open(lua, name => name == "proto/game.pb" ? pb : null);
        // pb is deliberately global, so that later DoString chunks on the same state can use it.
        lua.DoString("pb = require 'protobuf.c' pb.loadfile('proto/game.pb')");
        return lua;
    }

    [Fact]
    public void NestedMessageWithRepeatedFields_RoundTrips()
    {
        using var lua = NewState();
        var r = lua.DoString("""
            local bytes = pb.encode("game.Bag", {
              items = { { name = "a", counts = { 1, 2, 3 } }, { name = "中", counts = {} } },
              main = { name = "m", counts = { -5 } },
              big = "9007199254740993", color = "BLUE", blob = "\0\1\255",
              attrs = { hp = 10, mp = 0 },
            })
            local t = pb.decode("game.Bag", bytes)
            return #t.items, t.items[1].name, table.concat(t.items[1].counts, ","), t.items[2].name, t.items[2].counts,
                   t.main.counts[1], t.big, t.color, t.blob == "\0\1\255", t.attrs.hp, t.attrs.mp
            """);
        // The empty counts list puts nothing on the wire and so decodes to nil. big travels as a
        // string because 9007199254740993 is 2^53 + 1, which a double cannot hold. mp = 0 still
        // comes back, since its map entry is written.
        Assert.Equal(new object?[] { 2.0, "a", "1,2,3", "中", null, -5.0, "9007199254740993", "BLUE", true, 10.0, 0.0 }, r);
    }

    [Fact]
    public void Encoding_MatchesTheWireFormat()
    {
        using var lua = NewState();
        var s = (string)lua.DoString("local b = pb.encode('game.Item', { name = 'a', counts = { 1, 2 } }) return (b:gsub('.', function(c) return string.format('%02x', c:byte()) end))")[0]!;
        // 0a is field 1, length-delimited, then length 1 and 61 for 'a'; 12 is field 2,
        // length-delimited, then length 2 and the packed values 01 02.
        Assert.Equal("0a0161120201" + "02", s);
        // Byte 16 is the tag of field 2 as a plain varint, and 172, 2 decodes as 44 + 2 * 128 =
        // 300. A decoder has to accept this form as well as the packed one.
        Assert.Equal(300.0, lua.DoString("return pb.decode('game.Item', '\\16\\172\\2').counts[1]")[0]); // unpacked form
    }

    /// <summary>
    /// Each case pairs a script with a fragment of its error. Paths in the messages use Lua's
    /// indexes, which start at 1, and put map keys in brackets. In the decode case, 10 opens the
    /// name field and 200 has its continuation bit set, so the length breaks off in the middle.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('game.Nope', {})", "unknown message type 'game.Nope'")]
    [InlineData("pb.encode('game.Item', { name = 5 })", "encode game.Item.name: string expected")]
    [InlineData("pb.encode('game.Bag', { color = 'GREEN' })", "no value 'GREEN'")]
    [InlineData("pb.encode('game.Bag', { big = 1.5 })", "integer expected")]
    [InlineData("pb.decode('game.Item', '\\10\\200')", "decode game.Item")]
    [InlineData("pb.encode('game.Bag', { items = { {}, { counts = { 1, 'x' } } } })", "encode game.Bag.items[2].counts[2]: integer expected")]
    [InlineData("pb.encode('game.Bag', { attrs = { hp = 'x' } })", "encode game.Bag.attrs[hp]: integer expected")]
    [InlineData("pb.register('garbage')", "descriptor set")]
    [InlineData("pb.loadfile('proto/none.pb')", "cannot open proto/none.pb")]
    // A recursive message reached through a self-referencing table, or nested far deeper than any real message, once
    // recursed until the process died of a stack overflow.
    [InlineData("local t = { id = 1 } t.child = t return pb.encode('game.Node', t)", "encode game.Node.child: the table contains itself")]
    [InlineData("local t = { id = 1 } t.kids = { {}, { child = t } } return pb.encode('game.Node', t)", "encode game.Node.kids[2].child: the table contains itself")]
    [InlineData("local t = {} local c = t for i = 1, 9000 do c.child = {} c = c.child end return pb.encode('game.Node', t)", "messages nest deeper than 100")]
    public void BadInput_IsAScriptError(string code, string message)
    {
        using var lua = NewState();
        var e = Assert.Throws<LuaException>(() => lua.DoString(code));
        Assert.Contains(message, e.Message);
        // The state stays usable, and a table met twice without a cycle is fine.
        Assert.Equal(2.0, lua.DoString("local leaf = { id = 2 } return pb.decode('game.Node', pb.encode('game.Node', { kids = { leaf, leaf } })).kids[2].id")[0]);
    }

    [Fact]
    public void Nesting_UpToTheLimitRoundTrips_AndDeeperBytesAreRefused()
    {
        using var lua = NewState();
        // The root is level 1, so the loop starts at 2 and the deepest id equals MaxDepth. Walking
        // down the decoded chain leaves that id in n, and expecting 100 also pins the constant.
        Assert.Equal(100.0, lua.DoString($$"""
            local t = { id = 1 } local c = t
            for i = 2, {{ProtobufModule.MaxDepth}} do c.child = { id = i } c = c.child end
            local d = pb.decode('game.Node', pb.encode('game.Node', t))
            local n = 0 while d do n = d.id d = d.child end
            return n
            """)[0]);
        // 9,000 nested messages written by hand: field 2, length-delimited, each wrapping the next.
        byte[] inner = [];
        // Built from the inside out, in C# because pb.encode refuses such depth itself: the first
        // pass gives 12 00, the second 12 02 12 00, and so on.
        for (int i = 0; i < 9000; i++)
        {
            var o = new MemoryStream();
            var co = new CodedOutputStream(o);
            co.WriteTag(2, WireFormat.WireType.LengthDelimited);
            co.WriteBytes(ByteString.CopyFrom(inner));
            // The coded stream buffers its output, so without the flush ToArray would miss bytes.
            co.Flush();
            inner = o.ToArray();
        }
        lua["deep"] = inner;
        var e = Assert.Throws<LuaException>(() => lua.DoString("return pb.decode('game.Node', deep)"));
        // With the root as level 1, a path of MaxDepth child steps names level 101, the first one
        // refused.
        Assert.Contains("decode game.Node" + string.Concat(Enumerable.Repeat(".child", ProtobufModule.MaxDepth)) + ": messages nest deeper than 100", e.Message);
    }
}
