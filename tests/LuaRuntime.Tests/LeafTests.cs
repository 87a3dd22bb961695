
/*
 * Tests leaf functions: C# methods that Lua calls by a direct route, on condition that they do not
 * call back into Lua. Leaves holds static methods marked for that route, and LeafTests checks
 * their conversions, errors, side effects and refusal to re-enter Lua. UnmarkedLeafTests does the
 * same for Node and its relatives, whose members the binder classifies itself. Both check that a
 * leaf raises script errors that name the calling line, and that the state still works afterwards.
 * The static Current fields hand a leaf the running state, so tests set them just before use and
 * clear them in a finally block.
 */
namespace LuaRuntime.Tests;

public static class Leaves
{
    public static int Bumps;
    public static Func<LuaState>? Current;

    [LuaLeaf] public static double Add(double a, double b) => a + b;
    [LuaLeaf] public static int Whole(int x) => x;
    /// <summary>
    /// Mixes four numeric widths and gives each its own decimal place, so a misplaced or badly
    /// converted argument shows. Mixed(1, 2, 0.5, 3) is 1 + 20 + 50 + 3000 = 3071.
    /// </summary>
    [LuaLeaf] public static long Mixed(byte a, short b, float c, long d) => a + b * 10 + (long)(c * 100) + d * 1000;
    [LuaLeaf] public static Mode Flip(Mode m) => m == Mode.On ? Mode.Off : Mode.On;
    [LuaLeaf] public static bool Not(bool b) => !b;
    [LuaLeaf] public static void Bump() => Bumps++;
    [LuaLeaf] public static double Nan() => double.NaN;
    /// <summary>
    /// Throws to show that a C# exception inside a leaf turns into a script error carrying the
    /// exception's type name and message.
    /// </summary>
    [LuaLeaf] public static double Fail(double x) => throw new InvalidOperationException("no " + x);
    /// <summary>
    /// Breaks the leaf rule on purpose by running a chunk from inside a leaf. It needs Current to
    /// be set first.
    /// </summary>
    [LuaLeaf] public static double CallsBack() => (double)Current!().DoString("return 1")[0]!;
    // Not a leaf's signature: bound as a C function instead.
    [LuaLeaf] public static string Text(double x) => "t" + x;
}

public class LeafTests
{
    static LuaState NewState()
    {
        var lua = new LuaState();
        // Bound through a Type value because C# does not allow a static class as a type argument.
        lua.BindClass(typeof(Leaves), "L");
        return lua;
    }

    /// <summary>
    /// Whole shows that fractions are cut towards zero, 2.9 to 2 and -2.9 to -2. Bump must return
    /// no values at all, not a nil. The upvalue row checks that L.Add really is called through a
    /// cdata, since a fallback to a C function would give the same sums. The 2000-call loops cover
    /// repeated calls, the second one after a collection that must not free anything the leaf
    /// needs.
    /// </summary>
    [Theory]
    [InlineData("return L.Add(2, 3.5)", 5.5)]
    [InlineData("return L.Whole(2.9)", 2.0)]
    [InlineData("return L.Whole(-2.9)", -2.0)]
    [InlineData("return L.Mixed(1, 2, 0.5, 3)", 3071.0)]
    [InlineData("return L.Flip(3)", 0.0)]
    [InlineData("return L.Flip(0)", 3.0)]
    [InlineData("return L.Not(true)", false)]
    [InlineData("return L.Not(nil)", true)]
    [InlineData("return select('#', L.Bump())", 0.0)]
    [InlineData("local x = L.Nan() return x ~= x", true)]
    [InlineData("return L.Text(1)", "t1")]
    [InlineData("for i = 1, 20 do local n, v = debug.getupvalue(L.Add, i) if n == 'f' then return type(v) end end", "cdata")]
    [InlineData("local x = 0 for i = 1, 2000 do x = L.Add(x, 1) end return x", 2000.0)]
    [InlineData("collectgarbage() collectgarbage() local x = 0 for i = 1, 2000 do x = L.Add(x, 1) end return x", 2000.0)]
    public void Leaves_AnswerAsBoundMethods(string code, object expected)
    {
        using var lua = NewState();
        Assert.Equal(expected, lua.DoString(code)[0]);
    }

    /// <summary>
    /// Whole messages are compared, so the chunk:1 prefix is part of the promise: the error points
    /// to the script's calling line. The loop row makes 399 good calls before passing a table, so
    /// the argument check must still hold once the loop is hot.
    /// </summary>
    [Theory]
    [InlineData("L.Add(1)", "chunk:1: 'Add' takes 2 arguments, got 1")]
    [InlineData("L.Add(1, 2, 3)", "chunk:1: 'Add' takes 2 arguments, got 3")]
    [InlineData("L.Add(1, '2')", "chunk:1: bad argument #2 to 'Add' (number expected, got string)")]
    [InlineData("L.Not(0)", "chunk:1: bad argument #1 to 'Not' (boolean expected, got number)")]
    [InlineData("L.Fail(4)", "chunk:1: InvalidOperationException: no 4")]
    [InlineData("local x = 0 for i = 1, 500 do x = L.Add(x, i < 400 and 1 or {}) end", "chunk:1: bad argument #2 to 'Add' (number expected, got table)")]
    public void LeafErrors_AreScriptErrorsAtTheCaller_AndTheStateGoesOn(string code, string message)
    {
        using var lua = NewState();
        var e = Assert.Throws<LuaException>(() => lua.DoString(code));
        Assert.Equal(message, e.Message);
        Assert.Equal(7.0, lua.DoString("return L.Add(3, 4)")[0]);
    }

    [Fact]
    public void VoidLeaf_RunsItsSideEffect_AndALeafCallingIntoLuaIsRefused()
    {
        using var lua = NewState();
        // The counter is static and may hold calls from other tests, so it is reset before the
        // exact count.
        Leaves.Bumps = 0;
        lua.DoString("for i = 1, 300 do L.Bump() end");
        Assert.Equal(300, Leaves.Bumps);

        Leaves.Current = () => lua;
        try
        {
            var e = Assert.Throws<LuaException>(() => lua.DoString("return L.CallsBack()"));
            Assert.Contains("a leaf function must not call into Lua", e.Message);
            // The refusal must leave the state usable, so an ordinary chunk is run straight after
            // it.
            Assert.Equal(1.0, lua.DoString("return 1")[0]);
        }
        finally { Leaves.Current = null; }
    }

    [Fact]
    public void RegisteredLeaf_IgnoresExtraArguments()
    {
        using var lua = new LuaState();
        lua.RegisterLeaf("T.Half", (double x) => x / 2);
        // A leaf registered by hand drops the extra argument and answers 5 / 2 = 2.5, whereas a
        // bound leaf such as L.Add reports a wrong count.
        Assert.Equal(2.5, lua.DoString("return T.Half(5, 'extra')")[0]);
        // A string parameter does not fit a leaf. Here that fails at registration, while the
        // binder quietly binds L.Text as a C function.
        Assert.Throws<ArgumentException>(() => lua.RegisterLeaf("T.Bad", (string s) => 1.0));
    }

    /// <summary>
    /// Checks that require cannot load the module, then searches for a leaked reference to it. The
    /// walk starts from the registry, the globals and L.Add, and follows table keys, values,
    /// metatables and function upvalues. A table with both 'cast' and 'typeof' counts as the
    /// module. The seen table stops cycles, and the depth limit of 6 means that anything nested
    /// deeper is not examined.
    /// </summary>
    [Fact]
    public void ScriptsNeverReachTheFfiModule()
    {
        using var lua = NewState();
        Assert.Throws<LuaException>(() => lua.DoString("return require 'ffi'"));
        // Nothing in the registry, the globals or the leaves' upvalues is the module (it has 'cast').
        Assert.Equal(false, lua.DoString("""
            local seen, found = {}, false
            local function visit(v, depth)
              if depth > 6 or seen[v] then return end
              local t = type(v)
              if t ~= "table" and t ~= "function" then return end
              seen[v] = true
              if t == "table" then
                if rawget(v, "cast") and rawget(v, "typeof") then found = true end
                for k, x in next, v do visit(k, depth + 1) visit(x, depth + 1) end
                local mt = debug.getmetatable(v)
                if mt then visit(mt, depth + 1) end
              else
                local i = 1
                while true do
                  local name, x = debug.getupvalue(v, i)
                  if name == nil then break end
                  visit(x, depth + 1)
                  i = i + 1
                end
              end
            end
            visit(debug.getregistry(), 0)
            visit(_G, 0)
            visit(L.Add, 0)
            return found
            """)[0]);
    }
}

/// <summary>Members the binder calls as leaves without a mark: instance members, framework objects passed and
/// answered, getters and setters, and the errors a C function would raise.</summary>
public class UnmarkedLeafTests
{
    static LuaState NewState()
    {
        var lua = new LuaState();
        lua.BindClass(typeof(Node));
        lua.BindClass(typeof(LoudNode));
        // QuietOnly serves as a userdata of an unrelated class, for the rows that pass the wrong
        // kind of object.
        lua.BindClass(typeof(QuietOnly));
        return lua;
    }

    [Fact]
    public void Leaves_pass_and_answer_framework_objects_as_the_same_userdata()
    {
        using var lua = NewState();
        // Comparing with == checks that an object returned by a leaf is the userdata the script
        // already has, not a second wrapper. The last loop sets and reads Scale 3000 times, so a
        // stale or skipped read would spoil the sum of 4501500.
        Assert.Equal(true, lua.DoString("""
            local a, b = Node.New(), Node.New()
            assert(a:Attach(b) == b, "an answered object is its userdata")
            assert(b.Parent == a and a.Parent == nil)
            assert(a:Has(b) and not a:Has(nil) and not b:Has(a))
            a.Count = 3
            assert(a:Add(2) == 5 and a.Count == 5)
            a.Next = b
            assert(a.Next == b)
            a.Next = nil
            assert(a.Next == nil and a.Fixed == 4)
            -- An object scripts never held comes back as a new userdata, the same one on every read.
            local c = a:Spawn()
            assert(c.Parent == a and c ~= a and c ~= b)
            a.Next = c
            assert(a.Next == c)
            Node.Made = 7
            assert(Node.Made == 7 and Node.Twice(21) == 42)
            -- In a loop the trace compiles; the answers stay right.
            local s = 0
            for i = 1, 3000 do a.Scale = i s = s + a.Scale end
            assert(s == 3000 * 3001 / 2)
            return true
            """)[0]);
    }

    /// <summary>
    /// Calling with a dot puts the first argument in self's place, which gives the 'bad self'
    /// message. The two property rows expect no chunk prefix, and the comparison is by ending, so
    /// whatever comes before their text is left open.
    /// </summary>
    [Theory]
    [InlineData("local a = Node.New() a.Attach(1, a)", "chunk:1: calling 'Attach' on bad self (Node expected, got number; use ':' to call methods)")]
    [InlineData("local a = Node.New() a.Attach(QuietOnly.New(), a)", "chunk:1: calling 'Attach' on bad self (Node expected, got userdata; use ':' to call methods)")]
    [InlineData("Node.New():Attach({})", "chunk:1: bad argument #2 to 'Attach' (Node expected, got table)")]
    [InlineData("Node.New():Attach(QuietOnly.New())", "chunk:1: bad argument #2 to 'Attach' (Node expected, got userdata)")]
    [InlineData("Node.New():Attach()", "chunk:1: 'Attach' takes 1 argument, got 0")]
    [InlineData("Node.New():Add(1, 2)", "chunk:1: 'Add' takes 1 argument, got 2")]
    [InlineData("Node.New().Count = 'x'", "bad argument #2 to 'set' (number expected, got string)")]
    [InlineData("Node.New().Next = 5", "bad argument #2 to 'set' (Node expected, got number)")]
    [InlineData("Node.Twice(true)", "chunk:1: bad argument #1 to 'Twice' (number expected, got boolean)")]
    public void Leaf_errors_are_the_C_functions_errors(string code, string message)
    {
        using var lua = NewState();
        var e = Assert.Throws<LuaException>(() => lua.DoString(code));
        Assert.EndsWith(message, e.Message);
        Assert.Equal(8.0, lua.DoString("return Node.Twice(4)")[0]);
    }

    [Fact]
    public void A_leaf_that_reaches_a_script_after_all_is_refused_and_the_state_goes_on()
    {
        using var lua = NewState();
        // LoudNode.ToString runs a chunk through this field. Described joins Next to a string,
        // which calls ToString, so a method classed as a leaf ends up inside Lua.
        Node.Current = () => lua;
        try
        {
            var e = Assert.Throws<LuaException>(() => lua.DoString("local a = Node.New() a.Next = LoudNode.New() return a:Described()"));
            Assert.Contains("a leaf function must not call into Lua", e.Message);
            // With Next left null the same leaf never reaches a script and returns the length of
            // an empty string, 0.
            Assert.Equal(0.0, lua.DoString("return Node.New():Described()")[0]);
        }
        finally { Node.Current = null; }
    }

    /// <summary>A userdata collected while its object lives on: the object's next userdata gets an id of its own, so the
    /// old one's late finaliser releases nothing the new one needs.</summary>
    [Fact]
    public void A_late_finaliser_leaves_the_objects_new_userdata_alone()
    {
        using var lua = NewState();
        var node = new Node();
        lua["x"] = node;
        // Remembers the id of the first userdata, which is needed below both to clear its cache
        // entry and to play its finaliser.
        long first = lua.objectIds[node];
        // The collector cleared the weak cache entry; the finaliser has not run yet.
        IntPtr L = lua.Pointer;
        // Sets the cache entry for the first id to nil. The table is pushed, then nil, so the
        // table sits at -2; lua_rawseti pops the nil and lua_pop the table, leaving the stack as
        // it was.
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, lua.ObjectCacheRef);
        LuaApi.lua_pushnil(L);
        LuaApi.lua_rawseti(L, -2, (int)first);
        LuaApi.lua_pop(L, 1);
        // With no cached userdata to reuse, this push has to make a new one with a new id. If it
        // took the first id again, the release below would drop the object from under y.
        lua["y"] = node;
        lua.ReleaseObjectId(first); // the late finaliser
        Assert.Same(node, lua.DoString("return y")[0]);
        // Passing y as self to a leaf checks that the leaf's own lookup of the object still works,
        // not just the conversion back to C#.
        Assert.Equal(true, lua.DoString("return y:Attach(Node.New()).Parent == y")[0]);
    }
}
