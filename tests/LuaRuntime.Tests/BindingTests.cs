/*
 * Tests how C# members look and behave from Lua. Calc supplies the members, and NewState binds it,
 * with the Signal enum, to a fresh LuaState that the test disposes. The theories then run a short
 * chunk and compare its first result, or the message of the LuaException it raises. The later
 * tests use the state directly to follow object identity and release, type lookup through the
 * reflection table, and calls made inside coroutines. Calc's static members outlive a state, so
 * rows must not rely on what an earlier row left in them.
 */
using System.Numerics;

namespace LuaRuntime.Tests;

/// <summary>
/// The gap between the values lets a test tell the enum's number from its position: On must reach
/// scripts as 3, while its position would be 1.
/// </summary>
public enum Mode { Off = 0, On = 3 }

public class Calc
{
    public static double Add(double a, double b) => a + b;
    /// <summary>
    /// The returned word names the overload that ran. Kind(1) and Kind('a') have the same argument
    /// count and are told apart by type; Kind(1, 2) is told apart by count.
    /// </summary>
    public static string Kind(double x) => "number";
    public static string Kind(string x) => "string";
    public static string Kind(Calc x) => "calc";
    public static string Kind(double a, double b) => "two";
    /// <summary>
    /// Initialised once, so every read yields the same object. The rawequal row depends on that:
    /// scripts must get one and the same userdata from Calc.Instance and from Self().
    /// </summary>
    public static Calc Instance { get; } = new() { Name = "single" };
    public static Calc? Nothing => null;
    public static int Counter;

    public string Name { get; set; } = "";
    public int Hits;
    public Mode Mode { get; set; }
    /// <summary>
    /// Scripts assign a table with x, y and z, and read the fields back. The test weights them, 1 +
    /// 2 * 10 + 3 * 100 = 321, so that swapped axes would change the answer.
    /// </summary>
    public Vector3 Position { get; set; }
    public Calc Self() => this;
    public string Greet(string who) => Name + " greets " + who;
    public int Hit() => ++Hits;
    public Type Peek() => GetType();
    /// <summary>
    /// Appending 9 shows that bytes survive both ways. The script string 'a\0b' has three bytes, so
    /// the result has length 4, with 0 still at position 2 and 9 at position 4.
    /// </summary>
    public byte[] Bytes(byte[] input) => [.. input, 9];
    /// <summary>
    /// Passing the bound class table Calc selects this Type overload and gives "Calc"; passing a
    /// string selects the other one.
    /// </summary>
    public static string TypeName(Type t) => t.Name;
    public static string TypeName(string s) => "text " + s;

    // Documented script names that differ from the C# names.
    [LuaName("CreateInsatnce")] public static string CreateInstance() => "made";
    /// <summary>
    /// Only the attribute's name is visible to scripts. After totleSize = 9, c.TotalSize reads as
    /// nil, so the row's sum is 9 + 0 rather than 18.
    /// </summary>
    [LuaName("totleSize")] public int TotalSize { get; set; } = 7;
    [LuaName("lastestName")] public string LatestName = "v2";
}

public enum Signal { [LuaName("ConnnectSuccess")] ConnectSuccess = 1 }

public class BindingTests
{
    static LuaState NewState()
    {
        var lua = new LuaState();
        lua.BindClass<Calc>("Calc");
        lua.BindClass<Signal>("Signal");
        return lua;
    }

    /// <summary>
    /// Lua numbers come back as double, so expected values are written 5.0 or 3.0, even for an int
    /// or enum member; an int literal would not equal the boxed double. A null expectation means
    /// the script saw nil, as with a missing member, the C# name of a renamed one, or the inherited
    /// GetType.
    /// </summary>
    [Theory]
    [InlineData("return Calc.Add(2, 3)", 5.0)]
    [InlineData("return Calc.Kind(1)", "number")]
    [InlineData("return Calc.Kind('a')", "string")]
    [InlineData("return Calc.Kind(Calc.Instance)", "calc")]
    [InlineData("return Calc.Kind(1, 2)", "two")]
    [InlineData("return Calc.Instance.Name", "single")]
    [InlineData("return Calc.Instance:Greet('you')", "single greets you")]
    [InlineData("local c = Calc.New() c.Name = 'n' return c:Greet('x')", "n greets x")]
    [InlineData("local c = Calc.New() c:Hit() c:Hit() return c.Hits", 2.0)]
    [InlineData("local c = Calc.New() c.Mode = 3 return c.Mode", 3.0)]
    [InlineData("local c = Calc.New() c.Position = {x=1,y=2,z=3} local p = c.Position return p.x + p.y * 10 + p.z * 100", 321.0)]
    [InlineData("Calc.Counter = 4 return Calc.Counter", 4.0)]
    [InlineData("return Calc.Nothing == nil", true)]
    [InlineData("local c = Calc.Instance return rawequal(c, c:Self()) and rawequal(c, Calc.Instance)", true)]
    [InlineData("return Calc.Instance.Missing", null)]
    [InlineData("return Calc.TypeName(Calc)", "Calc")]
    [InlineData("return Calc.TypeName('x')", "text x")]
    [InlineData("return Calc.Instance:Peek().Assembly", null)]
    [InlineData("return Calc.Instance.GetType", null)]
    [InlineData("local s = Calc.New():Bytes('a\\0b') return #s .. ':' .. s:byte(2) .. ':' .. s:byte(4)", "4:0:9")]
    [InlineData("return Calc.CreateInsatnce()", "made")]
    [InlineData("return Calc.CreateInstance", null)]
    [InlineData("local c = Calc.New() c.totleSize = 9 return c.totleSize + (c.TotalSize or 0)", 9.0)]
    [InlineData("return Calc.New().lastestName", "v2")]
    [InlineData("return Signal.ConnnectSuccess", 1.0)]
    public void BoundClass_Members(string code, object? expected)
    {
        using var lua = NewState();
        Assert.Equal(expected, lua.DoString(code)[0]);
    }

    /// <summary>
    /// After a colon call the argument count leaves out self, but the argument position includes
    /// it. Greet(1, 2) therefore "takes 1 argument, got 2", while the table in Greet({}) is
    /// argument #2. Static calls have no self, so Kind({}) reports #1.
    /// </summary>
    [Theory]
    [InlineData("Calc.Instance.Greet('x')", "calling 'Greet' on bad self")]
    [InlineData("Calc.Instance:Greet(1, 2)", "'Greet' takes 1 argument, got 2")]
    [InlineData("Calc.Instance:Greet({})", "bad argument #2 to 'Greet' (string expected, got table)")]
    [InlineData("Calc.Kind({})", "bad argument #1 to 'Kind'")]
    [InlineData("Calc.Kind()", "no overload of 'Kind' takes 0 arguments")]
    [InlineData("Calc.Instance.Name = {}", "bad argument #2 to 'set'")]
    [InlineData("Calc.Instance.Nope = 1", "cannot set member 'Nope'")]
    [InlineData("Calc.New(1)", "invalid arguments to ctor method: Calc.New")]
    [InlineData("Calc.New('a', {})", "invalid arguments to ctor method: Calc.New")]
    public void BoundClass_ArgumentChecks_RaiseScriptErrors(string code, string message)
    {
        using var lua = NewState();
        var e = Assert.Throws<LuaException>(() => lua.DoString(code));
        Assert.Contains(message, e.Message);
        Assert.Equal(7.0, lua.DoString("return Calc.Add(3, 4)")[0]); // the state still works
    }

    [Fact]
    public void Objects_KeepIdentity_AndAreReleasedWhenScriptsDropThem()
    {
        using var lua = NewState();
        var obj = new Calc { Name = "o" };
        lua["o"] = obj;
        Assert.Same(obj, lua["o"]);
        // Copying the global copies a reference to the same userdata, so the state still holds one
        // object, not two.
        lua.DoString("o2 = o");
        Assert.Equal(true, lua.DoString("return rawequal(o, o2)")[0]);
        Assert.Equal(1, lua.HeldObjectCount);
        // Both globals must be cleared before collecting, since either one would keep the
        // userdata, and with it the held object, alive.
        lua.DoString("o = nil o2 = nil collectgarbage() collectgarbage()");
        Assert.Equal(0, lua.HeldObjectCount);
        // Handing over an object that was already released must work again, with its members
        // reachable as before.
        lua["o"] = obj;
        Assert.Equal("o", lua.DoString("return o.Name")[0]);
    }

    [Fact]
    public void Reflection_ReachesFrameworkClasses_AndRefusesSystemTypes()
    {
        // Only the assemblies that the creator names are reachable.
        using (var closed = new LuaState())
            Assert.Contains("not accessible", Assert.Throws<LuaException>(() => closed.DoString("return reflection.findtype('LuaRuntime.Tests.Calc')")).Message);
        // Naming this assembly is what makes Calc reachable; the default state above refuses the
        // same lookup.
        using var lua = new LuaState(new LuaStateSettings { ScriptAssemblies = [typeof(Calc).Assembly] });
        Assert.Equal(5.0, lua.DoString("return reflection.findtype('LuaRuntime.Tests.Calc').Add(2, 3)")[0]);

        var io = Assert.Throws<LuaException>(() => lua.DoString("return reflection.findtype('System.IO.File').ReadAllText('/etc/passwd')"));
        Assert.Contains("type 'System.IO.File' is not accessible from scripts", io.Message);
        var proc = Assert.Throws<LuaException>(() => lua.DoString("return reflection.findtype('System.Diagnostics.Process')"));
        Assert.Contains("not accessible", proc.Message);
        // An unknown name gets a different message from a refused one, so a script can tell a
        // misspelt type from a forbidden one.
        Assert.Contains("not found", Assert.Throws<LuaException>(() => lua.DoString("return reflection.findtype('No.Such')")).Message);

        // A System object handed to scripts is opaque.
        lua["t"] = typeof(string);
        Assert.Null(lua.DoString("return t.Assembly")[0]);
    }

    [Fact]
    public void Callbacks_WorkInsideCoroutines()
    {
        using var lua = NewState();
        // The first resume passes a = 1, so x is 2 and the coroutine yields "single". The second
        // makes yield return 10, so the sum is 12. Calls into C# happen before and after the
        // yield, on the coroutine's own Lua stack rather than the main one.
        var r = lua.DoString("""
            local co = coroutine.create(function(a)
              local x = Calc.Add(a, 1)
              local y = coroutine.yield(Calc.Instance.Name)
              return x + y, Calc.New():Self() ~= nil
            end)
            local ok1, name = coroutine.resume(co, 1)
            local ok2, sum, made = coroutine.resume(co, 10)
            return ok1, name, ok2, sum, made
            """);
        Assert.Equal(new object?[] { true, "single", true, 12.0, true }, r);
    }
}
