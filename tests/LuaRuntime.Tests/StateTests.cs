/*
 * Runs small Lua scripts in real LuaState instances and checks what reaches managed code: values,
 * errors, printed text and module lookups. Each test makes a state of its own, defines script
 * functions or managed callbacks in it, and then goes back through DoString or a function handle,
 * so calls cross the boundary in both directions. Where errors or nested calls are involved, the
 * stack height is taken first and compared afterwards, because a slot left behind would shift
 * later calls. The second class feeds the JIT guard harmless and harmful trace aborts and watches
 * whether compilation stays on.
 */
using System.Text;
using static LuaRuntime.LuaApi;

namespace LuaRuntime.Tests;

public class StateTests
{
    /// <summary>
    /// An in-memory chunk source. Keys are slash-separated names without an extension, so
    /// require('a.b') looks up "a/b"; null tells the runtime that there is no such chunk.
    /// </summary>
    sealed class MapSource(Dictionary<string, string> files) : ILuaChunkSource
    {
        public List<string> Asked { get; } = new();
        public byte[]? ReadFile(string fileName)
        {
            // Recorded before the lookup, so names that are not found are listed too.
            Asked.Add(fileName);
            return files.TryGetValue(fileName, out var s) ? Encoding.UTF8.GetBytes(s) : null;
        }
        /// <summary>
        /// The leading space matters: DoFile puts this text straight after "No such file or
        /// directory", and a test compares the whole message.
        /// </summary>
        public string FindFileError(string fileName) => $" scriptZip: {fileName}.lua";
    }

    [Fact]
    public void Values_RoundTrip_IncludingBinaryStrings()
    {
        using var lua = new LuaState();
        var r = lua.DoString("return nil, true, 1.5, 'héllo', {1,2}, function() end");
        Assert.Null(r[0]);
        Assert.Equal(true, r[1]);
        Assert.Equal(1.5, r[2]);
        Assert.Equal("héllo", r[3]);
        Assert.IsType<LuaTable>(r[4]);
        Assert.IsType<LuaFunction>(r[5]);

        // Zero bytes would end a C string early, and 255 never occurs in valid UTF-8. A length of
        // 6 in Lua shows that the array was passed by length and not re-encoded.
        byte[] payload = [0, 1, 2, 255, 0, 65];
        lua["blob"] = payload;
        Assert.Equal(6.0, lua.DoString("return #blob")[0]);
        lua.RegisterFunction("echo", static (s, L) => { PushBytes(L, lua_tobytes(L, 1)); return 1; });
        using var f = lua.GetFunction("echo")!;
        var back = f.Call(payload);
        // Call hands the result back as a string, and byte 255 has no exact UTF-8 text, so only
        // the three characters before it are compared.
        Assert.Equal("\0\u0001\u0002", ((string)back[0]!)[..3]);
        // The doubled backslashes leave \0 escapes for Lua to read, so the argument is five bytes:
        // a, 0, b, 0, c.
        lua.RegisterFunction("len", static (s, L) => LuaState.PushNumber(L, LuaState.CheckBytes(L, 1, "len")!.Length));
        Assert.Equal(5.0, lua.DoString("return len('a\\0b\\0c')")[0]);
        static int PushBytes(IntPtr L, byte[]? b) => LuaState.PushBytes(L, b);
    }

    [Fact]
    public void CallsFromInsideCallbacks_GetTheirOwnErrorHandler_AndKeepTheCallbacksStack()
    {
        using var lua = new LuaState();
        int top = lua_gettop(lua.Pointer);
        lua.DoString("function add(a, b) if a < 0 then error('negative') end return a + b end");
        using var add = lua.GetFunction("add")!;
        // Inside a callback, stack index 1 is the callback's first argument: a nested call must not take it for
        // the error handler, and must leave the callback's arguments where they were.
        lua.RegisterFunction("viaInvoke", (s, L) =>
        {
            // For viaInvoke(2, 'kept') this gives 2 + 1 = "3"; for -1 the script error surfaces
            // here as a LuaException that the callback turns into text.
            string outcome;
            try { outcome = add.Invoke(lua_tonumber(L, 1), 1).ToString(); }
            catch (LuaException e) { outcome = e.Message + (e.LuaStackTrace.Contains("stack traceback:") ? " +trace" : ""); }
            // Argument 2 is read only after the nested call, so "kept" in the result proves that
            // the callback's own stack slots did not move.
            return LuaState.PushString(L, outcome + " " + lua_tostring(L, 2));
        });
        // The same check for Call, which returns an array instead of a number: 5 + 10 gives "15",
        // and -5 takes the error path.
        lua.RegisterFunction("viaCall", (s, L) =>
        {
            try { return LuaState.PushString(L, add.Call(lua_tonumber(L, 1), 10.0)[0] + " " + lua_tostring(L, 2)); }
            catch (LuaException e) { return LuaState.PushString(L, e.Message + " " + lua_tostring(L, 2)); }
        });
        var r = lua.DoString("return viaInvoke(2, 'kept'), viaInvoke(-1, 'kept'), viaCall(5, 'kept'), viaCall(-5, 'kept')");
        Assert.Equal(new object?[] { "3 kept", "chunk:1: negative +trace kept", "15 kept", "chunk:1: negative kept" }, r);
        // Two of the four nested calls failed, so this covers the cleanup after errors as well as
        // after results.
        Assert.Equal(top, lua_gettop(lua.Pointer));
        Assert.Equal(7.0, add.Invoke(3, 4));
        Assert.Contains("negative", Assert.Throws<LuaException>(() => add.Invoke(-3, 4)).Message);
        Assert.Equal(top, lua_gettop(lua.Pointer));
    }

    [Fact]
    public void ScriptError_CarriesMessageAndTraceback_AndLeavesStackBalanced()
    {
        using var lua = new LuaState();
        int top = lua_gettop(lua.Pointer);
        lua.DoString("function fail() local x = nil; return x.y end");
        using var f = lua.GetFunction("fail")!;
        var e = Assert.Throws<LuaException>(() => f.Call());
        Assert.Contains("attempt to index", e.Message);
        Assert.Contains("stack traceback:", e.LuaStackTrace);
        Assert.Equal(top, lua_gettop(lua.Pointer));

        // The addition after the call keeps it from being a tail call, so each level holds a frame
        // until Lua's stack runs out. With a plain "return r(n + 1)" the script would loop
        // forever.
        var deep = Assert.Throws<LuaException>(() => lua.DoString("local function r(n) return 1 + r(n + 1) end return r(1)"));
        Assert.Contains("stack overflow", deep.Message);
        Assert.Equal(top, lua_gettop(lua.Pointer));
        // A syntax error fails while compiling, before any function runs, so it leaves by another
        // path that must also restore the stack.
        Assert.Throws<LuaException>(() => lua.DoString("this is not lua"));
        Assert.Equal(top, lua_gettop(lua.Pointer));
    }

    /// <summary>
    /// The four cases fail in different places: a general managed exception, a LuaScriptError, and
    /// the bound method's checks of argument count and argument type.
    /// </summary>
    [Theory]
    [InlineData("throwit()", "InvalidOperationException: managed failure")]
    [InlineData("raise()", "plain script error")]
    [InlineData("add(1)", "'Add' takes 2 arguments, got 1")]
    [InlineData("add(1, 'x')", "bad argument #2 to 'Add' (number expected, got string)")]
    public void CallbackErrors_BecomeScriptErrors_CatchableByPcall(string call, string message)
    {
        using var lua = new LuaState();
        lua.RegisterFunction("throwit", static (s, L) => throw new InvalidOperationException("managed failure"));
        lua.RegisterFunction("raise", static (s, L) => throw new LuaScriptError("plain script error"));
        lua.BindClass<Calc>("Calc");
        // Gives the bound method a short global name that the inline cases can call.
        lua.DoString("add = Calc.Add");
        // The call sits inside a function so that pcall catches its error and returns false with
        // the message.
        var r = lua.DoString($"local ok, err = pcall(function() {call} end) return ok, err");
        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
        // The error position is the script's line, not the wrapper's.
        var e = Assert.Throws<LuaException>(() => lua.DoString(call, "caller"));
        Assert.StartsWith("caller:1:", e.Message);
    }

    [Fact]
    public void Print_GoesToTheHandler()
    {
        using var lua = new LuaState();
        var lines = new List<string>();
        lua.PrintHandler = lines.Add;
        // The four values must arrive as one line, joined by tabs and without a line break at the
        // end.
        lua.DoString("print('a', 1, nil, true)");
        Assert.Equal(["a\t1\tnil\ttrue"], lines);
    }

    [Fact]
    public void References_ReleaseOnCollect_AndAreInertAfterTheStateIsGone()
    {
        // Not in a using statement, because the test disposes the state halfway and then goes on
        // using handles that outlive it.
        var lua = new LuaState();
        lua.DoString("count = 0 function inc() count = count + 1 end");
        var f = lua.GetFunction("inc")!;
        f.Call();
        Assert.Equal(1.0, lua["count"]);
        f.Dispose();
        // Disposing a handle only queues its Lua reference; the count stays at 1 until Collect
        // releases it.
        Assert.Equal(1, lua.PendingReleases);
        Assert.False(f.IsAlive);
        f.Call(); // released: nothing happens
        lua.Collect();
        Assert.Equal(0, lua.PendingReleases);

        var g = lua.GetFunction("inc")!;
        var t = lua.GetTable("package")!;
        lua.Dispose();
        Assert.False(g.IsAlive);
        g.Call();
        // A dead function gives an empty array and a dead table gives null, so callers get no
        // exception after shutdown.
        Assert.Empty(g.Call(1, 2));
        Assert.Null(t["loaded"]);
        g.Dispose();
        t.Dispose();
        // Disposing handles and collecting after the state has gone must not throw either.
        lua.Collect();
    }

    [Fact]
    public void ScriptMetatablesOnGlobals_DoNotBreakTheHostsCalls()
    {
        using var lua = new LuaState();
        lua.ChunkSource = new MapSource(new() { ["m"] = "return 5" });
        lua.DoString("""
            setmetatable(_G, { __index = function(_, k) error("undefined global " .. k) end,
                               __newindex = function(_, k) error("new global " .. k) end })
            """);
        // An ordinary read of a missing global would run __index and raise an error, so null here
        // shows that the lookup does not trigger it.
        Assert.Null(lua.GetFunction("missing.path"));
        Assert.Equal(5.0, lua.Require("m"));
        // From here a new key in package.loaded raises an error too, so SetLoaded has to store its
        // value without running __newindex.
        lua.DoString("setmetatable(package.loaded, { __newindex = function() error('no new modules') end })");
        lua.SetLoaded("main", 1.0);
        lua["x"] = 1.0;
        Assert.Equal(1.0, lua["x"]);
    }

    [Fact]
    public void StateIsMainThreadOnly()
    {
        using var lua = new LuaState();
        Exception? seen = null;
        // The exception is caught inside the thread, since one left unhandled there would end the
        // test process. Join makes sure it is set before it is checked.
        var th = new Thread(() => { try { lua.DoString("return 1"); } catch (Exception e) { seen = e; } });
        th.Start();
        th.Join();
        Assert.IsType<InvalidOperationException>(seen);
    }

    [Fact]
    public void DottedLookup_FindsGlobalsAndLoadedModules()
    {
        using var lua = new LuaState();
        lua.DoString("a = { b = { c = function() return 7 end } } package.loaded.main = { tip = function(s) return s .. '!' end }");
        using var c = lua.GetFunction("a.b.c")!;
        Assert.Equal(7.0, c.Call()[0]);
        // There is no global named main; the first segment is found in package.loaded.
        using var tip = lua.GetFunction("main.tip")!;
        Assert.Equal("hi!", tip.Call("hi")[0]);
        // a.x is nil, so the path breaks in the middle and the result is null, not an error.
        Assert.Null(lua.GetFunction("a.x.y"));
        // The path exists but leads to a table, which does not count as a function.
        Assert.Null(lua.GetFunction("a.b"));
    }

    [Fact]
    public void Require_GoesThroughTheChunkSource_WithExactMessages()
    {
        using var lua = new LuaState();
        var src = new MapSource(new() { ["a/b"] = "return { v = 3 }", ["bad"] = "return +" });
        lua.ChunkSource = src;
        Assert.Equal(3.0, lua.DoString("return require('a.b').v")[0]);
        Assert.Contains("a/b", src.Asked);

        var missing = Assert.Throws<LuaException>(() => lua.Require("x.y"));
        Assert.Contains("module 'x.y' not found:", missing.Message);
        Assert.Contains(" scriptZip: x/y.lua", missing.Message);
        // Lua's standard file searchers add "no file" for each path they try, so its absence shows
        // that they had no part in the lookup.
        Assert.DoesNotContain("no file", missing.Message);

        var direct = Assert.Throws<LuaException>(() => lua.DoFile("main"));
        Assert.Equal("cannot open main: No such file or directory scriptZip: main.lua", direct.Message);

        var syntax = Assert.Throws<LuaException>(() => lua.Require("bad"));
        Assert.Contains("bad:1:", syntax.Message);
    }

    [Fact]
    public void Ffi_AndProcessAccess_AreNotOpened()
    {
        using var lua = new LuaState();
        // Because pcall is not last in the list, Lua keeps only its first result. The error text
        // is dropped and exactly six values come back.
        var r = lua.DoString("return pcall(require, 'ffi'), os.execute, io.popen, package.loadlib, newproxy, jit ~= nil");
        Assert.Equal(new object?[] { false, null, null, null, null, true }, r);
    }

    [Fact]
    public void Cjson_OpensFromItsEntry()
    {
        string so = "/usr/lib/x86_64-linux-gnu/lua/5.1/cjson.so";
        // Fails with a clear reason on a machine without the package, instead of with a loader
        // error further on.
        Assert.True(File.Exists(so), "Debian package lua-cjson is needed");
        using var lua = new LuaState();
        lua.OpenNativeModule(so, "luaopen_cjson", "cjson");
        var r = lua.DoString("""
            local cjson = require "cjson"
            local t = cjson.decode(cjson.encode({ a = 1, list = { 1, 2, 3 }, s = "中文" }))
            return t.a, #t.list, t.s
            """);
        Assert.Equal(1.0, r[0]);
        Assert.Equal(3.0, r[1]);
        Assert.Equal("中文", r[2]);
    }
}

public class JitGuardTests
{
    [Fact]
    public void TraceAbortsOfOtherKinds_LeaveTheJitOn()
    {
        using var lua = new LuaState();
        // Every loop aborts its trace (closure creation is not compiled) and no trace ever completes: a healthy
        // compiler declining work, not a machine-code failure.
        for (int i = 0; i < 40; i++) lua.DoString("for i = 1, 300 do local g = function() return i end end");
        Assert.False(lua.JitDisabledByGuard);
        // The inner parentheses cut jit.status() down to its first result, the on/off flag.
        Assert.Equal(true, lua.DoString("return (jit.status())")[0]);
    }

    [Fact]
    public void RepeatedMachineCodeAllocationFailures_TurnTheJitOff_AndSaySo()
    {
        var warnings = new List<string>();
        {
            using var lua = new LuaState(new LuaStateSettings { LogWarning = warnings.Add });
            // The guard as LuaJIT calls it on a trace abort with error 27 ("failed to allocate mcode memory").
            lua.DoString("local g = debug.getregistry()['jit.guard'] for i = 1, 3 do g('abort', 1, nil, 0, 27) end");
            // Three failures are still tolerated; the fourth, below, switches the compiler off.
            Assert.False(lua.JitDisabledByGuard);
            lua.DoString("debug.getregistry()['jit.guard']('abort', 1, nil, 0, 27)");
            Assert.True(lua.JitDisabledByGuard);
            Assert.Equal(false, lua.DoString("return (jit.status())")[0]);
        }
        // The warning goes to the sink that the state's creator gave it.
        Assert.StartsWith("LuaJIT: machine code memory could not be allocated (4 traces aborted with \"failed to allocate mcode memory\"", Assert.Single(warnings));
    }

    [Fact]
    public void AWorkingCompiler_StaysOn()
    {
        using var lua = new LuaState();
        // The loop is hot enough to be compiled, and the status is taken before the aborting loops
        // run, while the guard's flag is checked after them.
        var r = lua.DoString("local s = 0 for i = 1, 100000 do s = s + i end return jit.status()");
        for (int i = 0; i < 40; i++) lua.DoString("for i = 1, 300 do local g = function() return i end end");
        Assert.False(lua.JitDisabledByGuard);
        Assert.Equal(true, r[0]);
    }
}
