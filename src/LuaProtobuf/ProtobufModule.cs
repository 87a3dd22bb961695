/*
 * Gives Lua scripts a protobuf codec driven by descriptors they register at run time. Register
 * rebuilds the message and enum lookups, which the encode, decode and enum callbacks search by
 * full name, so a type has to be registered before it is used. Encoding runs from Encode through
 * EncodeFields to WriteValue, which calls Encode again for a nested message; decoding recurses the
 * same way between Decode and ReadValue. Values travel on the Lua stack in both directions, so a
 * helper that leaves one slot too many or too few breaks the relative indices of its callers.
 */
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaRuntime;
using static LuaRuntime.LuaApi;

namespace LuaProtobuf;

/// <summary>
/// The protobuf module (C entry name luaopen_protobuf_c, <c>require "protobuf.c"</c>): scripts register compiled
/// descriptor sets and encode and decode messages between Lua tables and bytes. Google.Protobuf offers descriptors
/// and the wire format but no dynamic message, so the descriptor-driven codec is written here.
/// </summary>
/// <remarks>
/// Messages nest at most <see cref="MaxDepth"/> deep both ways, and encoding refuses a table that contains itself:
/// either ends the call with a script error naming the field path, never the process with a stack overflow.
/// </remarks>
public sealed class ProtobufModule
{
    public const string ModuleName = "protobuf.c";
    /// <summary>The deepest message nesting encoded or decoded (Google.Protobuf's own default recursion limit).</summary>
    public const int MaxDepth = 100;
    /// <summary>
    /// Above this a double can no longer hold each integer: 9007199254740993 would round to
    /// 9007199254740992. Int and UInt refuse larger numbers, and Push64 and PushU64 switch to
    /// decimal strings at the same limit, so a decoded value can be encoded again unchanged.
    /// </summary>
    const double MaxExact = 9007199254740992d; // 2^53

    /// <summary>
    /// Serialized file descriptors by file name, kept so that a later Register can rebuild them
    /// together with new files that import them.
    /// </summary>
    readonly Dictionary<string, ByteString> files = new();
    /// <summary>
    /// Keyed by full name without a leading dot, nested types included. Emptied and refilled by
    /// each successful Register.
    /// </summary>
    readonly Dictionary<string, MessageDescriptor> messages = new();
    readonly Dictionary<string, EnumDescriptor> enums = new();
    readonly Func<string, byte[]?>? readProto;

    // The tables of the messages being encoded, outermost first: a table met again is a cycle.
    readonly HashSet<IntPtr> encoding = new();

    ProtobufModule(Func<string, byte[]?>? readProto) => this.readProto = readProto;

    /// <summary>Opens the module in a state. <paramref name="readProto"/> answers .pb files for <c>loadfile</c>.</summary>
    public static void Open(LuaState state, Func<string, byte[]?>? readProto = null)
    {
        // One instance per call, captured by the callbacks below, so the types registered through
        // one opened module are not visible through another.
        var pb = new ProtobufModule(readProto);
        state.RegisterModule(ModuleName, new Dictionary<string, LuaCallback>
        {
            ["register"] = (s, L) => { pb.Register(LuaState.CheckBytes(L, 1, "register") ?? throw new LuaScriptError("bad argument #1 to 'register' (string expected, got nil)")); return 0; },
            ["loadfile"] = (s, L) =>
            {
                string name = LuaState.CheckString(L, 1, "loadfile") ?? throw new LuaScriptError("bad argument #1 to 'loadfile' (string expected, got nil)");
                // A missing reader and a reader that answers null end in the same script error.
                var bytes = pb.readProto?.Invoke(name) ?? throw new LuaScriptError($"cannot open {name}");
                pb.Register(bytes);
                return 0;
            },
            ["encode"] = (s, L) =>
            {
                var d = pb.Message(LuaState.CheckString(L, 1, "encode"));
                if (lua_type(L, 2) != LUA_TTABLE) throw new LuaScriptError($"bad argument #2 to 'encode' (table expected, got {TypeName(lua_type(L, 2))})");
                // The set belongs to the module and outlives the call, so it has to start empty: a
                // leftover address could make an unrelated table look like a cycle.
                pb.encoding.Clear();
                // The path starts as the message's full name and grows on the way down, giving
                // errors such as "encode pkg.Msg.items[3]: integer expected". Depth starts at 1,
                // so the outermost message counts towards MaxDepth.
                try { lua_pushbytes(L, pb.Encode(L, 2, d, d.FullName, 1)); }
                finally { pb.encoding.Clear(); }
                return 1;
            },
            ["decode"] = (s, L) =>
            {
                var d = pb.Message(LuaState.CheckString(L, 1, "decode"));
                var bytes = LuaState.CheckBytes(L, 2, "decode") ?? throw new LuaScriptError("bad argument #2 to 'decode' (string expected, got nil)");
                try { pb.Decode(L, new CodedInputStream(bytes), d, d.FullName, 1); }
                catch (InvalidProtocolBufferException e) { throw new LuaScriptError($"decode {d.FullName}: {e.Message}"); }
                return 1;
            },
            ["enum"] = (s, L) =>
            {
                string type = LuaState.CheckString(L, 1, "enum") ?? "";
                if (!pb.enums.TryGetValue(type, out var e)) throw new LuaScriptError($"unknown enum type '{type}'");
                // Looks up in either direction: a number gives the name, a string gives the
                // number. The type test is on the Lua type, so the string "1" is searched as a
                // name. An unknown value answers nil, while an unknown enum type is an error.
                if (lua_type(L, 2) == LUA_TNUMBER)
                {
                    var v = e.FindValueByNumber((int)lua_tonumber(L, 2));
                    if (v == null) lua_pushnil(L); else lua_pushstring(L, v.Name);
                }
                else
                {
                    var v = e.FindValueByName(LuaState.CheckString(L, 2, "enum") ?? "");
                    if (v == null) lua_pushnil(L); else lua_pushnumber(L, v.Number);
                }
                return 1;
            },
        });
    }

    /// <summary>
    /// Finds a descriptor for encode and decode. Descriptors write fully qualified names with a
    /// leading dot, but FullName has none, so ".pkg.Msg" is looked up as "pkg.Msg".
    /// </summary>
    MessageDescriptor Message(string? name)
    {
        name ??= "";
        if (name.StartsWith('.')) name = name[1..];
        return messages.TryGetValue(name, out var d) ? d : throw new LuaScriptError($"unknown message type '{name}'");
    }

    /// <summary>
    /// Adds a descriptor set to what is already registered, then rebuilds the whole collection,
    /// because new files may import earlier ones and descriptors link to each other directly. A
    /// file with a known name replaces the earlier one.
    /// </summary>
    void Register(byte[] descriptorSet)
    {
        FileDescriptorSet set;
        try { set = FileDescriptorSet.Parser.ParseFrom(descriptorSet); }
        catch (InvalidProtocolBufferException e) { throw new LuaScriptError("not a descriptor set: " + e.Message); }
        // Works on a copy, so a set that fails to build leaves the registered files, messages and
        // enums as they were.
        var all = new Dictionary<string, ByteString>(files);
        foreach (var f in set.File) all[f.Name] = f.ToByteString();
        IReadOnlyList<FileDescriptor> built;
        // Ordered parses the files again and runs inside this try, so its parse failures are
        // reported like those of the build.
        try { built = FileDescriptor.BuildFromByteStrings(Ordered(all)); }
        catch (Exception e) when (e is DescriptorValidationException or ArgumentException or InvalidProtocolBufferException)
        { throw new LuaScriptError("bad descriptor set: " + e.Message); }
        // The build has succeeded, so the new state can be taken over. The lookups are cleared
        // first because a replaced file may no longer declare some of its former types.
        files.Clear();
        foreach (var (k, v) in all) files[k] = v;
        messages.Clear();
        enums.Clear();
        foreach (var fd in built)
        {
            foreach (var m in fd.MessageTypes) AddMessage(m);
            foreach (var e in fd.EnumTypes) enums[e.FullName] = e;
        }
    }

    // Dependencies before dependants, as BuildFromByteStrings asks.
    static IEnumerable<ByteString> Ordered(Dictionary<string, ByteString> all)
    {
        // Parsed just to read the import lists; the bytes handed on are those from the input
        // dictionary.
        var protos = all.ToDictionary(kv => kv.Key, kv => FileDescriptorProto.Parser.ParseFrom(kv.Value));
        var done = new HashSet<string>();
        var order = new List<ByteString>();
        void Visit(string name, int depth)
        {
            // An import that is not in the collection is passed over here and left to the build to
            // judge.
            if (depth > 64 || done.Contains(name) || !protos.TryGetValue(name, out var p)) return;
            // Marked before its imports are visited, so files that import each other do not
            // recurse without end.
            done.Add(name);
            foreach (var d in p.Dependency) Visit(d, depth + 1);
            // Added after its imports. If a.proto imports b.proto, visiting a first emits b and
            // then a, and the later visit to b does nothing.
            order.Add(all[name]);
        }
        // Sorting by ordinal name makes the order depend on the files alone, not on how the
        // dictionary enumerates them.
        foreach (var n in all.Keys.OrderBy(k => k, StringComparer.Ordinal)) Visit(n, 0);
        return order;
    }

    /// <summary>
    /// Indexes a message and recurses into its nested types, since FileDescriptor.MessageTypes
    /// lists just the top level. Enums declared inside messages are collected here too.
    /// </summary>
    void AddMessage(MessageDescriptor m)
    {
        messages[m.FullName] = m;
        foreach (var n in m.NestedTypes) AddMessage(n);
        foreach (var e in m.EnumTypes) enums[e.FullName] = e;
    }

    // ---- encode -----------------------------------------------------------------------------------------------------

    byte[] Encode(IntPtr L, int table, MessageDescriptor d, string path, int depth)
    {
        // Depth 100 is still encoded; 101 throws.
        if (depth > MaxDepth) throw new LuaScriptError($"encode {path}: messages nest deeper than {MaxDepth}");
        IntPtr self = lua_topointer(L, table);
        // Add answers false when the table is already being encoded further out. With t.child = t,
        // the second entry fails with the path ending in ".child".
        if (!encoding.Add(self)) throw new LuaScriptError($"encode {path}: the table contains itself (a cycle)");
        try { return EncodeFields(L, table, d, path, depth); }
        finally { encoding.Remove(self); }
    }

    byte[] EncodeFields(IntPtr L, int table, MessageDescriptor d, string path, int depth)
    {
        using var ms = new MemoryStream();
        var output = new CodedOutputStream(ms);
        // Lua guarantees a callback a limited number of free slots, and each nesting level keeps
        // some in use during recursion, so each level reserves its own.
        lua_checkstack(L, 8);
        // Driven by the descriptor rather than the table: output follows field numbers, and table
        // keys that name no field are ignored.
        foreach (var f in d.Fields.InFieldNumberOrder())
        {
            lua_pushstring(L, f.Name);
            // A raw read, so an __index metamethod is not consulted and no script code runs here.
            lua_rawget(L, table);
            // Kept as an absolute index. The finally block drops the stack to just below it, which
            // also cleans up after the continue and after a throw from deeper down.
            int v = lua_gettop(L);
            string fieldPath = path + "." + f.Name;
            try
            {
                // Nil means absent and writes nothing. Other values are written even when they
                // equal the protobuf default, so 0 and false appear in the output.
                if (lua_type(L, v) == LUA_TNIL) continue;
                if (f.IsMap) EncodeMap(L, v, f, output, fieldPath, depth);
                else if (f.IsRepeated)
                {
                    if (lua_type(L, v) != LUA_TTABLE) throw Bad(fieldPath, "table");
                    // A nil inside this length is not skipped; it fails the type check of its
                    // element.
                    int n = (int)lua_objlen(L, v);
                    // With n = 0 the else branch runs zero times and nothing is written, so after
                    // a round trip an empty list is missing from the decoded table.
                    if (f.IsPacked && IsPackable(f.FieldType) && n > 0)
                    {
                        // The byte length goes in front of the packed elements, so they are
                        // collected in a buffer first.
                        using var inner = new MemoryStream();
                        var io = new CodedOutputStream(inner);
                        // Passes false for tag, because packed elements share the one tag written
                        // for the block.
                        for (int i = 1; i <= n; i++) { lua_rawgeti(L, v, i); WriteValue(L, lua_gettop(L), f, io, Item(fieldPath, i), false, depth); lua_pop(L, 1); }
                        io.Flush();
                        output.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
                        output.WriteBytes(ByteString.CopyFrom(inner.ToArray()));
                    }
                    else
                        for (int i = 1; i <= n; i++) { lua_rawgeti(L, v, i); WriteValue(L, lua_gettop(L), f, output, Item(fieldPath, i), true, depth); lua_pop(L, 1); }
                }
                else WriteValue(L, v, f, output, fieldPath, true, depth);
            }
            finally { lua_settop(L, v - 1); }
        }
        // CodedOutputStream buffers its writes; without the flush the end of the message would be
        // missing from the array.
        output.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Indices are 1-based as in Lua, so the path points at the element the script author sees.
    /// </summary>
    static string Item(string path, int i) => path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]";

    /// <summary>
    /// Writes a map as protobuf defines it on the wire: a repeated entry message with the key as
    /// field 1 and the value as field 2. Entries come out in lua_next order, which Lua does not
    /// specify, so equal maps may yield different bytes.
    /// </summary>
    void EncodeMap(IntPtr L, int v, FieldDescriptor f, CodedOutputStream output, string path, int depth)
    {
        if (lua_type(L, v) != LUA_TTABLE) throw Bad(path, "table");
        var entry = f.MessageType;
        var kf = entry.FindFieldByNumber(1);
        var vf = entry.FindFieldByNumber(2);
        lua_pushnil(L);
        while (lua_next(L, v) != 0)
        {
            int val = lua_gettop(L), key = val - 1;
            using var inner = new MemoryStream();
            var io = new CodedOutputStream(inner);
            string entryPath = path + "[" + (lua_type(L, key) == LUA_TSTRING || lua_type(L, key) == LUA_TNUMBER ? lua_tostring(L, key) : TypeName(lua_type(L, key))) + "]";
            WriteValue(L, key, kf, io, entryPath, true, depth);
            WriteValue(L, val, vf, io, entryPath, true, depth);
            io.Flush();
            output.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
            output.WriteBytes(ByteString.CopyFrom(inner.ToArray()));
            // Drops the value but keeps the key, which lua_next needs to find the following entry.
            lua_settop(L, key);
        }
    }

    /// <summary>
    /// Excludes the types whose elements need their own length or end marker. Decode needs this
    /// test too, since the wire type alone cannot tell a packed block from a single string or
    /// message.
    /// </summary>
    static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in a throw expression
    /// and the compiler sees that the path ends.
    /// </summary>
    static LuaScriptError Bad(string path, string expected) => new($"encode {path}: {expected} expected");

    /// <summary>Writes one value of field <paramref name="f"/>; <paramref name="path"/> names the value (the field's
    /// path, with the index of a repeated element or the key of a map entry).</summary>
    void WriteValue(IntPtr L, int idx, FieldDescriptor f, CodedOutputStream o, string path, bool tag, int depth)
    {
        int t = lua_type(L, idx);
        // Some cases below write the tag before the value is checked. A failed check throws, and
        // the partly filled buffers are abandoned with it.
        void Tag(WireFormat.WireType w) { if (tag) o.WriteTag(f.FieldNumber, w); }
        switch (f.FieldType)
        {
            case FieldType.Double: Tag(WireFormat.WireType.Fixed64); o.WriteDouble(Num(L, idx, path)); break;
            case FieldType.Float: Tag(WireFormat.WireType.Fixed32); o.WriteFloat((float)Num(L, idx, path)); break;
            case FieldType.Int32: Tag(WireFormat.WireType.Varint); o.WriteInt32((int)Int(L, idx, path)); break;
            case FieldType.SInt32: Tag(WireFormat.WireType.Varint); o.WriteSInt32((int)Int(L, idx, path)); break;
            case FieldType.UInt32: Tag(WireFormat.WireType.Varint); o.WriteUInt32((uint)Int(L, idx, path)); break;
            case FieldType.Fixed32: Tag(WireFormat.WireType.Fixed32); o.WriteFixed32((uint)Int(L, idx, path)); break;
            case FieldType.SFixed32: Tag(WireFormat.WireType.Fixed32); o.WriteSFixed32((int)Int(L, idx, path)); break;
            case FieldType.Int64: Tag(WireFormat.WireType.Varint); o.WriteInt64(Int(L, idx, path)); break;
            case FieldType.SInt64: Tag(WireFormat.WireType.Varint); o.WriteSInt64(Int(L, idx, path)); break;
            case FieldType.SFixed64: Tag(WireFormat.WireType.Fixed64); o.WriteSFixed64(Int(L, idx, path)); break;
            case FieldType.UInt64: Tag(WireFormat.WireType.Varint); o.WriteUInt64(UInt(L, idx, path)); break;
            case FieldType.Fixed64: Tag(WireFormat.WireType.Fixed64); o.WriteFixed64(UInt(L, idx, path)); break;
            case FieldType.Bool:
                if (t != LUA_TBOOLEAN) throw Bad(path, "boolean");
                Tag(WireFormat.WireType.Varint); o.WriteBool(lua_toboolean(L, idx) != 0); break;
            case FieldType.String:
                if (t != LUA_TSTRING) throw Bad(path, "string");
                // A protobuf string and a bytes field look the same on the wire, so the Lua
                // string's bytes are copied as they are, without a trip through a .NET string.
                Tag(WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(lua_tospan(L, idx))); break;
            case FieldType.Bytes:
                if (t != LUA_TSTRING) throw Bad(path, "string");
                Tag(WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(lua_tospan(L, idx))); break;
            case FieldType.Enum:
                int number;
                // A number is not looked up in the enum. Decode hands over undeclared values as
                // numbers, and this lets them be encoded again.
                if (t == LUA_TNUMBER) number = (int)lua_tonumber(L, idx);
                else if (t == LUA_TSTRING)
                    number = f.EnumType.FindValueByName(lua_tostring(L, idx)!)?.Number
                             ?? throw new LuaScriptError($"encode {path}: no value '{lua_tostring(L, idx)}' in {f.EnumType.FullName}");
                else throw Bad(path, "enum name or number");
                Tag(WireFormat.WireType.Varint); o.WriteEnum(number); break;
            case FieldType.Message:
                if (t != LUA_TTABLE) throw Bad(path, "table");
                // Encoded before the tag is written, because the length must precede the content.
                // The raised depth feeds the nesting check at the top of Encode.
                var bytes = Encode(L, idx, f.MessageType, path, depth + 1);
                Tag(WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(bytes)); break;
            default: throw new LuaScriptError($"encode {path}: groups are not supported");
        }
    }

    /// <summary>
    /// Tests the Lua type first because lua_tonumber would also convert a string such as "5", which
    /// is refused here.
    /// </summary>
    static double Num(IntPtr L, int idx, string path) =>
        lua_type(L, idx) == LUA_TNUMBER ? lua_tonumber(L, idx) : throw Bad(path, "number");

    // 64-bit values: numbers when exact, decimal strings beyond 2^53.
    static long Int(IntPtr L, int idx, string path)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER)
        {
            double d = lua_tonumber(L, idx);
            // The first test rejects fractions such as 3.5 and also NaN, which is unequal to
            // itself; the second rejects infinities and numbers too large to be exact.
            if (d != Math.Floor(d) || Math.Abs(d) > MaxExact) throw Bad(path, "integer");
            return (long)d;
        }
        // Accepts digits with an optional sign and no spaces, independent of the machine's
        // culture. "9223372036854775807" passes here although the same value as a number would be
        // refused.
        if (t == LUA_TSTRING && long.TryParse(lua_tostring(L, idx), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v)) return v;
        throw Bad(path, "integer");
    }

    static ulong UInt(IntPtr L, int idx, string path)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER)
        {
            double d = lua_tonumber(L, idx);
            if (d != Math.Floor(d) || d < 0 || d > MaxExact) throw Bad(path, "unsigned integer");
            return (ulong)d;
        }
        // Digits alone are allowed, so "-1" fails, while "18446744073709551615", the largest
        // ulong, passes.
        if (t == LUA_TSTRING && ulong.TryParse(lua_tostring(L, idx), NumberStyles.None, CultureInfo.InvariantCulture, out ulong v)) return v;
        throw Bad(path, "unsigned integer");
    }

    // ---- decode -----------------------------------------------------------------------------------------------------

    void Decode(IntPtr L, CodedInputStream input, MessageDescriptor d, string path, int depth)
    {
        if (depth > MaxDepth) throw new LuaScriptError($"decode {path}: messages nest deeper than {MaxDepth}");
        lua_checkstack(L, 8);
        lua_newtable(L);
        int table = lua_gettop(L);
        uint tag;
        // ReadTag answers 0 at the end of the input, which is why nested messages and map entries
        // get a stream of their own.
        while ((tag = input.ReadTag()) != 0)
        {
            var f = d.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            // The content must still be consumed to reach the next tag. Unknown fields are
            // dropped, so they do not survive decoding and encoding again.
            if (f == null) { input.SkipLastField(); continue; }
            var wire = WireFormat.GetTagWireType(tag);
            if (f.IsMap)
            {
                var entry = f.MessageType;
                using var sub = new CodedInputStream(input.ReadBytes().ToByteArray());
                // An entry may leave out its key or value, so both slots start with defaults. In a
                // map from string to int32, an entry holding just the key "a" gives a = 0.
                PushDefault(L, entry.FindFieldByNumber(1));
                PushDefault(L, entry.FindFieldByNumber(2));
                uint t2;
                while ((t2 = sub.ReadTag()) != 0)
                {
                    int n = WireFormat.GetTagFieldNumber(t2);
                    // With the new value on top, the stack is key, value, new. Index -3 therefore
                    // replaces the key and -2 the value, and the height returns to two slots in
                    // whichever order the fields arrive.
                    if (n is 1 or 2) { ReadValue(L, sub, entry.FindFieldByNumber(n), path + "." + f.Name, depth); lua_replace(L, n == 1 ? -3 : -2); }
                    else sub.SkipLastField();
                }
                EnsureTable(L, table, f.Name);
                // Turns key, value, map into map, key, value, the order lua_rawset needs. A
                // repeated key overwrites the earlier entry.
                lua_insert(L, -3);
                lua_rawset(L, -3);
                lua_pop(L, 1);
            }
            else if (f.IsRepeated)
            {
                EnsureTable(L, table, f.Name);
                int list = lua_gettop(L);
                // Goes by the wire type, not by the field's packed option, so both forms are read.
                // Blocks and single elements append to the same list: [1, 2] followed by [3] gives
                // 1, 2, 3.
                if (wire == WireFormat.WireType.LengthDelimited && IsPackable(f.FieldType))
                {
                    using var sub = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!sub.IsAtEnd) { ReadValue(L, sub, f, Item(path + "." + f.Name, (int)lua_objlen(L, list) + 1), depth); lua_rawseti(L, list, (int)lua_objlen(L, list) + 1); }
                }
                else { ReadValue(L, input, f, Item(path + "." + f.Name, (int)lua_objlen(L, list) + 1), depth); lua_rawseti(L, list, (int)lua_objlen(L, list) + 1); }
                lua_pop(L, 1);
            }
            else
            {
                // The name goes below the value, as lua_rawset expects. A nil pushed for an
                // unsupported group leaves the field unset.
                lua_pushstring(L, f.Name);
                ReadValue(L, input, f, path + "." + f.Name, depth);
                lua_rawset(L, table);
            }
        }
    }

    /// <summary>
    /// Pushes the table stored under the field name, creating and storing it on first use, so later
    /// occurrences of the field add to it. The caller must pop it, and the table argument must be
    /// an absolute index because the stack grows here.
    /// </summary>
    static void EnsureTable(IntPtr L, int table, string name)
    {
        lua_pushstring(L, name);
        lua_rawget(L, table);
        if (lua_type(L, -1) == LUA_TTABLE) return;
        lua_pop(L, 1);
        lua_newtable(L);
        lua_pushstring(L, name);
        // Pushes a second reference because lua_rawset pops the one it stores; the first stays on
        // top for the caller.
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
    }

    /// <summary>
    /// Pushes the value of a missing map key or map value, in the same Lua type that ReadValue
    /// would give.
    /// </summary>
    static void PushDefault(IntPtr L, FieldDescriptor f)
    {
        switch (f.FieldType)
        {
            case FieldType.String or FieldType.Bytes: lua_pushstring(L, ""); break;
            case FieldType.Bool: lua_pushboolean(L, 0); break;
            case FieldType.Message: lua_newtable(L); break;
            case FieldType.Enum: PushEnum(L, f, 0); break;
            default: lua_pushnumber(L, 0); break;
        }
    }

    /// <summary>
    /// Gives the declared name, or the bare number when the enum has none for it. WriteValue
    /// accepts both forms.
    /// </summary>
    static void PushEnum(IntPtr L, FieldDescriptor f, int n)
    {
        var v = f.EnumType.FindValueByNumber(n);
        if (v != null) lua_pushstring(L, v.Name); else lua_pushnumber(L, n);
    }

    /// <summary>
    /// Pushes a number while it is exact, else a decimal string: 9007199254740992 stays a number
    /// and 9007199254740993 becomes a string. Scripts must expect either type from a 64-bit field.
    /// </summary>
    static void Push64(IntPtr L, long v)
    {
        if (v >= -(1L << 53) && v <= 1L << 53) lua_pushnumber(L, v);
        else lua_pushstring(L, v.ToString(CultureInfo.InvariantCulture));
    }

    static void PushU64(IntPtr L, ulong v)
    {
        if (v <= 1UL << 53) lua_pushnumber(L, v);
        else lua_pushstring(L, v.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Pushes exactly one Lua value in each case, which the relative indices in Decode depend on.
    /// The path serves just the depth error of a nested message.
    /// </summary>
    void ReadValue(IntPtr L, CodedInputStream i, FieldDescriptor f, string path, int depth)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: lua_pushnumber(L, i.ReadDouble()); break;
            // Widened to double without rounding, so a float field holding 0.1 reaches the script
            // as about 0.10000000149.
            case FieldType.Float: lua_pushnumber(L, i.ReadFloat()); break;
            case FieldType.Int32: lua_pushnumber(L, i.ReadInt32()); break;
            case FieldType.SInt32: lua_pushnumber(L, i.ReadSInt32()); break;
            case FieldType.UInt32: lua_pushnumber(L, i.ReadUInt32()); break;
            case FieldType.Fixed32: lua_pushnumber(L, i.ReadFixed32()); break;
            case FieldType.SFixed32: lua_pushnumber(L, i.ReadSFixed32()); break;
            case FieldType.Int64: Push64(L, i.ReadInt64()); break;
            case FieldType.SInt64: Push64(L, i.ReadSInt64()); break;
            case FieldType.SFixed64: Push64(L, i.ReadSFixed64()); break;
            case FieldType.UInt64: PushU64(L, i.ReadUInt64()); break;
            case FieldType.Fixed64: PushU64(L, i.ReadFixed64()); break;
            case FieldType.Bool: lua_pushboolean(L, i.ReadBool() ? 1 : 0); break;
            case FieldType.String:
            case FieldType.Bytes: lua_pushbytes(L, i.ReadBytes().Span); break;
            case FieldType.Enum: PushEnum(L, f, i.ReadEnum()); break;
            case FieldType.Message:
                // The nested bytes get their own stream, so the inner Decode stops at the end of
                // this message and not of the outer one.
                using (var sub = new CodedInputStream(i.ReadBytes().ToByteArray())) Decode(L, sub, f.MessageType, path, depth + 1);
                break;
            // A group is skipped up to its end tag so that reading can go on. The nil keeps the
            // rule of one pushed value.
            default: i.SkipLastField(); lua_pushnil(L); break;
        }
    }
}
