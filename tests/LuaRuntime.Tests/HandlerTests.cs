
/*
 * Tests what crosses the boundary when scripts call a C# object with functions, lists and missing
 * arguments. Dispatcher stores, calls or formats what it is given, so that each conversion shows
 * up in a string, a count or a field. Tests bind the class in a fresh state, usually put an
 * instance in the global d, and run chunks against it. Some then act from the C# side, by invoking
 * a stored delegate or raising an event, and read the effect back through a script global.
 */
namespace LuaRuntime.Tests;

public class Dispatcher
{
    /// <summary>
    /// A named delegate type with an object parameter, so the conversion is tried on more than
    /// Action and Func.
    /// </summary>
    public delegate void Opened(Dispatcher who);

    public Action? Pending;
    public string Log = "";
    public event Action<string>? Changed;
    /// <summary>
    /// Static, so a handler left here would outlive its state and run in later tests. Whoever adds
    /// one must remove it before the state is disposed.
    /// </summary>
    public static event Action? Ticked;

    public void Later(Action a) => Pending = a;
    public void Run(Action<int> a, int value) => a(value);
    /// <summary>
    /// The script's answer is taken by Lua truthiness: returning 1 gives true and returning nil
    /// gives false.
    /// </summary>
    public bool Ask(Func<bool> check) => check();
    public void OnOpen(Opened cb) => cb(this);
    public string Join(List<string>? parts) => parts == null ? "null" : string.Join("+", parts);
    /// <summary>
    /// Joins count and total so that one string checks both: {1001, 1002, -3} gives "3:2000". A
    /// null list gives "null", which keeps nil distinct from an empty table's "0:0".
    /// </summary>
    public string Sum(List<int>? ids) => ids == null ? "null" : ids.Count + ":" + ids.Sum();
    /// <summary>
    /// Only name is required. Open('A', 9) fills in the rest and gives "A/9/True/none", where
    /// "none" stands for a null tag.
    /// </summary>
    public string Open(string name, int layer = 3, bool mask = true, string? tag = null) => $"{name}/{layer}/{mask}/{tag ?? "none"}";
    public void Raise(string what) => Changed?.Invoke(what);
    public static void Tick() => Ticked?.Invoke();
    /// <summary>
    /// The event field is null once its last handler is gone, hence the fallback to 0.
    /// </summary>
    public int HandlerCount => Changed?.GetInvocationList().Length ?? 0;
}

public class HandlerTests
{
    static LuaState NewState()
    {
        var lua = new LuaState();
        lua.BindClass<Dispatcher>("Dispatcher");
        return lua;
    }

    [Fact]
    public void Script_functions_become_delegates_of_each_shape()
    {
        using var lua = NewState();
        var d = new Dispatcher();
        lua["d"] = d;
        lua.DoString("""
            seen = ''
            d:Later(function() seen = seen .. 'later;' end)
            d:Run(function(v) seen = seen .. 'run' .. v .. ';' end, 7)
            asked = { d:Ask(function() return 1 end), d:Ask(function() return nil end) }
            d:OnOpen(function(who) seen = seen .. tostring(who == d) .. ';' end)
            """);
        // Later only stored its function, so "later;" is added here, after the chunk has ended.
        // That is why it comes last in seen although it was passed first.
        d.Pending!();
        Assert.Equal("run7;true;later;", lua.DoString("return seen")[0]);
        Assert.Equal(true, lua.DoString("return asked[1]")[0]);
        Assert.Equal(false, lua.DoString("return asked[2]")[0]);
        // Nil becomes a null delegate, not an error, which gives scripts a way to clear a
        // callback.
        lua.DoString("d:Later(nil)");
        Assert.Null(d.Pending);
    }

    [Fact]
    public void A_non_function_for_a_delegate_is_an_argument_error()
    {
        using var lua = NewState();
        lua["d"] = new Dispatcher();
        var e = Assert.Throws<LuaException>(() => lua.DoString("d:Later(5)"));
        Assert.Contains("bad argument #2 to 'Later' (function expected, got number)", e.Message);
    }

    [Fact]
    public void A_dropped_delegate_releases_its_function_on_the_collect_step()
    {
        using var lua = NewState();
        var d = new Dispatcher();
        lua["d"] = d;
        lua.DoString("d:Later(function() end)");
        // The count is compared with this earlier value rather than with zero, so releases already
        // queued do not upset the check.
        int before = lua.PendingReleases;
        // The delegate must be unreachable before the collection below, and waiting for finalizers
        // ensures that its release has been queued when the count is read.
        Drop(d);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(lua.PendingReleases > before); // queued from the finalizer thread, not released there
        lua.Collect();                             // released here, on the state's thread
        Assert.Equal(0, lua.PendingReleases);
    }

    /// <summary>
    /// Kept out of line so that no reference to the old delegate lingers in the test's own frame,
    /// where it could keep the delegate alive through GC.Collect.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void Drop(Dispatcher d) => d.Pending = null;

    [Theory]
    [InlineData("return d:Open('A')", "A/3/True/none")]
    [InlineData("return d:Open('A', 9)", "A/9/True/none")]
    [InlineData("return d:Open('A', 9, false)", "A/9/False/none")]
    [InlineData("return d:Open('A', 9, false, 't')", "A/9/False/t")]
    [InlineData("return d:Join({'a', 'b', 3})", "a+b+3")]
    [InlineData("return d:Join({})", "")]
    [InlineData("return d:Join(nil)", "null")]
    [InlineData("return d:Sum({1001, 1002, -3})", "3:2000")]
    [InlineData("return d:Sum({})", "0:0")]
    [InlineData("return d:Sum(nil)", "null")]
    public void Defaults_may_be_left_out_and_tables_are_string_and_integer_lists(string code, string expected)
    {
        using var lua = NewState();
        lua["d"] = new Dispatcher();
        Assert.Equal(expected, lua.DoString(code)[0]);
    }

    /// <summary>
    /// List errors give the position of the first bad entry, counted from 1 as in Lua. Integer
    /// lists refuse fractions, NaN and numeric strings, and also 3e10, which is beyond int's
    /// maximum of 2147483647. String lists are looser: the row above turns the number 3 into "3".
    /// </summary>
    [Theory]
    [InlineData("return d:Open()", "'Open'")]
    [InlineData("return d:Open('A', 1, true, 'x', 5)", "'Open'")]
    [InlineData("return d:Join({'a', {}})", "entry 2: string expected, got table")]
    [InlineData("return d:Join('a')", "table of strings expected")]
    [InlineData("return d:Sum({1, 2.5})", "entry 2: integer expected, got 2.5")]
    [InlineData("return d:Sum({1, '2'})", "entry 2: integer expected, got string")]
    [InlineData("return d:Sum({3e10})", "entry 1: integer expected, got 30000000000")]
    [InlineData("return d:Sum({0/0})", "entry 1: integer expected, got NaN")]
    public void Bad_counts_and_lists_raise_script_errors(string code, string fragment)
    {
        using var lua = NewState();
        lua["d"] = new Dispatcher();
        Assert.Contains(fragment, Assert.Throws<LuaException>(() => lua.DoString(code)).Message);
    }

    [Fact]
    public void Scripts_add_to_and_remove_from_events()
    {
        using var lua = NewState();
        var d = new Dispatcher();
        lua["d"] = d;
        lua.DoString("""
            heard = ''
            f = function(w) heard = heard .. 'f' .. w end
            g = function(w) heard = heard .. 'g' .. w end
            d.Changed:Add(f)
            d.Changed:Add(g)
            """);
        d.Raise("1");
        // Removing f relies on the same Lua function matching the handler added earlier. The
        // second call passes a new function that was never added, and must change nothing.
        lua.DoString("d.Changed:Remove(f) d.Changed:Remove(function() end)");
        d.Raise("2");
        // The first raise reaches f and then g, in the order they were added; the second reaches
        // only g.
        Assert.Equal("f1g1g2", lua.DoString("return heard")[0]);
        Assert.Equal(1, d.HandlerCount);
        lua.DoString("d.Changed:Remove(g)");
        Assert.Equal(0, d.HandlerCount);

        lua.DoString("ticks = 0 t = function() ticks = ticks + 1 end Dispatcher.Ticked:Add(t)");
        Dispatcher.Tick();
        // The second Tick must go unheard, so ticks stays at 1. This also empties the static event
        // before the state goes away.
        lua.DoString("Dispatcher.Ticked:Remove(t)");
        Dispatcher.Tick();
        Assert.Equal(1.0, lua.DoString("return ticks")[0]);
    }

    /// <summary>
    /// Even nil is refused, so a script cannot wipe out the handlers others have added; Add and
    /// Remove are the way to change an event.
    /// </summary>
    [Theory]
    [InlineData("d.Changed = function() end", "event 'Changed' cannot be assigned")]
    [InlineData("Dispatcher.Ticked = nil", "event 'Ticked' cannot be assigned")]
    public void Assigning_an_event_raises_a_script_error_naming_it(string code, string fragment)
    {
        using var lua = NewState();
        lua["d"] = new Dispatcher();
        Assert.Contains(fragment, Assert.Throws<LuaException>(() => lua.DoString(code)).Message);
    }
}
