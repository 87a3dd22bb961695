
namespace LuaRuntime.Tests;

public static class Leaves
{
    public static int Bumps;
    public static Func<LuaState>? Current;

    [LuaLeaf] public static double Add(double a, double b) => a + b;
    [LuaLeaf] public static int Whole(int x) => x;
    [LuaLeaf] public static long Mixed(byte a, short b, float c, long d) => a + b * 10 + (long)(c * 100) + d * 1000;
    [LuaLeaf] public static Mode Flip(Mode m) => m == Mode.On ? Mode.Off : Mode.On;
    [LuaLeaf] public static bool Not(bool b) => !b;
    [LuaLeaf] public static void Bump() => Bumps++;
    [LuaLeaf] public static double Nan() => double.NaN;
    [LuaLeaf] public static double Fail(double x) => throw new InvalidOperationException("no " + x);
    [LuaLeaf] public static double CallsBack() => (double)Current!().DoString("return 1")[0]!;
    // Not a leaf's signature: bound as a C function instead.
    [LuaLeaf] public static string Text(double x) => "t" + x;
}

public class LeafTests
{
    static LuaState NewState()
    {
        var lua = new LuaState();
        lua.BindClass(typeof(Leaves), "L");
        return lua;
    }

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
        Leaves.Bumps = 0;
        lua.DoString("for i = 1, 300 do L.Bump() end");
        Assert.Equal(300, Leaves.Bumps);

        Leaves.Current = () => lua;
        try
        {
            var e = Assert.Throws<LuaException>(() => lua.DoString("return L.CallsBack()"));
            Assert.Contains("a leaf function must not call into Lua", e.Message);
            Assert.Equal(1.0, lua.DoString("return 1")[0]);
        }
        finally { Leaves.Current = null; }
    }

    [Fact]
    public void RegisteredLeaf_IgnoresExtraArguments()
    {
        using var lua = new LuaState();
        lua.RegisterLeaf("T.Half", (double x) => x / 2);
        Assert.Equal(2.5, lua.DoString("return T.Half(5, 'extra')")[0]);
        Assert.Throws<ArgumentException>(() => lua.RegisterLeaf("T.Bad", (string s) => 1.0));
    }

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
