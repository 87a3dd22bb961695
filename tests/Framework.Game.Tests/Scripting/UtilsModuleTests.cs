/*
 * Checks the Utils and Timer tables that UtilsModule.Register puts into a Lua state, by running
 * snippets and comparing the results or the raised LuaException. The constructor starts a headless
 * host on a manual clock and then registers the module, so time-dependent results can be computed
 * exactly. Application.version, GameDebug.logLevel and the TcpParser key are static, so the tests
 * that use them set or read them first.
 */
using Engine.Core;
using Engine.Rendering;
using Framework.Launcher.Hosting;
using Framework.Game.Net;
using Framework.Game.Scripting;
using Framework.Launcher.Logging;
using LuaRuntime;

namespace Framework.Game.Tests.Scripting;

public sealed class UtilsModuleTests : IDisposable
{
    /// <summary>
    /// The time is fixed and of local kind, so the script's reading and the test's own see the same
    /// instant.
    /// </summary>
    readonly ManualClock clock = new(new DateTime(2026, 12, 26, 8, 30, 15, 123, DateTimeKind.Local));
    readonly ClientHost host;
    readonly LuaState lua = new();

    public UtilsModuleTests()
    {
        host = new ClientHost(new HostOptions { Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = clock });
        UtilsModule.Register(lua);
    }

    /// <summary>
    /// Tears down in the reverse of the set-up order: the script state goes first, while the host
    /// still exists.
    /// </summary>
    public void Dispose()
    {
        lua.Dispose();
        host.Dispose();
    }

    object?[] Run(string code) => lua.DoString(code);

    /// <summary>
    /// Each part is a separate Lua result, not a table; Lua numbers arrive as doubles, hence the
    /// double arrays.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", new double[] { 1, 2, 3 })]
    [InlineData("10", new double[] { 10 })]
    public void App_version_parts_come_back_as_integers(string version, double[] parts)
    {
        Application.version = version;
        Assert.Equal(parts.Cast<object?>(), Run("return Utils.GetAppVersion()"));
    }

    [Fact]
    public void A_version_part_that_is_no_integer_is_a_script_error()
    {
        Application.version = "1.2.beta";
        var e = Assert.Throws<LuaException>(() => Run("return Utils.GetAppVersion()"));
        Assert.Contains("beta", e.Message);
    }

    [Fact]
    public void Binary_strings_survive_the_byte_array_round_trip()
    {
        // The Lua literal holds four bytes: a, zero, b and 255. A conversion that stopped at the
        // zero or decoded the text would change the length or the equality.
        var r = Run("local raw = 'a\\0b\\255' local s = Utils.ByteToString(Utils.StringToByte(raw)) return s == raw, #s");
        Assert.Equal([true, 4.0], r);
    }

    [Theory]
    [InlineData("Utils.StringToByte()")]
    [InlineData("Utils.StringToByte('a', 'b')")]
    [InlineData("Utils.ByteToString()")]
    [InlineData("Utils.LoadProto()")]
    [InlineData("Utils.GetDeviceMac(1)")]
    public void Exact_count_functions_refuse_other_counts(string call)
    {
        var e = Assert.Throws<LuaException>(() => Run(call));
        Assert.Contains("argument", e.Message);
    }

    [Fact]
    public void Other_functions_ignore_extra_arguments_and_non_numbers_count_as_zero()
    {
        // Text that is no number sets level 0, and 2.9 is cut to 2 rather than rounded to 3.
        Run("Utils.SetLogLevel('loud', 1, 2)");
        Assert.Equal(0, GameDebug.logLevel);
        Run("Utils.SetLogLevel(2.9)");
        Assert.Equal(2, GameDebug.logLevel);
        Assert.Equal([true], Run("return Utils.GetBatteryLevel(1, 2) == 100"));
    }

    [Fact]
    public void A_bad_scrambler_key_is_a_script_error_and_leaves_the_key()
    {
        // Fills the key before it is read, so there is a value to compare after the failed call.
        TcpParser.InitKeyMap();
        var before = TcpParser.XOR_KEY;
        Assert.Throws<LuaException>(() => Run("Utils.SetTcpParerXorKey('not-hex')"));
        Assert.Equal(before, TcpParser.XOR_KEY);
    }

    [Fact]
    public void Released_host_objects_no_longer_reach_their_objects_and_destroyed_ones_do_not_exist()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        lua["a"] = a;
        lua["b"] = b;
        lua["n"] = 5.0;
        Assert.Equal([true, true], Run("return Utils.IsObjectExist(a), Utils.IsObjectExist(b)"));
        EngineObject.DestroyImmediate(b);
        // A plain number such as n answers false instead of raising an error.
        Assert.Equal([true, false, false], Run("return Utils.IsObjectExist(a), Utils.IsObjectExist(b), Utils.IsObjectExist(n)"));
        // The list mixes a host object with a number and a string, which the release has to pass
        // over.
        Run("Utils.ReleaseHostObjects({ a, n, 'text' })");
        Assert.Equal([false], Run("return Utils.IsObjectExist(a)"));
    }

    [Fact]
    public void Ticks_count_from_year_one_on_the_local_clock()
    {
        // A tick is 100 ns, so 10,000,000 make a second and 10,000 a millisecond, with fractions
        // dropped by integer division. The full count is above 2^53, so the double is rounded,
        // equally on both sides.
        long ticks = clock.LocalNow.Ticks;
        var r = Run("return Timer.GetTickS(), Timer.GetTickMS(), Timer.GetTicks()");
        Assert.Equal((double)(ticks / 10_000_000), r[0]);
        Assert.Equal((double)(ticks / 10_000), r[1]);
        Assert.Equal((double)ticks, r[2]);
    }

    [Fact]
    public void Guids_have_their_36_character_form_and_missing_protos_are_nil()
    {
        var r = Run("return Utils.NewGuid(), Utils.LoadProto('no/such.pb')");
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", (string)r[0]!);
        Assert.Null(r[1]);
    }
}
