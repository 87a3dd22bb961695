using Framework.Launcher.Hosting;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Framework.Game.Scripting;
using LuaRuntime;
using static LuaRuntime.LuaApi;

namespace Bench;

/// <summary>Static members the Lua-to-C# benchmarks call through the class binding.</summary>
public static class LuaBenchApi
{
    /// <summary>Bound as the binder binds any such member: a leaf.</summary>
    public static double Add(double a, double b) => a + b;
    [LuaNoLeaf] public static double AddThroughCFunction(double a, double b) => a + b;
    public static int Length(byte[] bytes) => bytes.Length;
}

/// <summary>C# to Lua: one call of a Lua function with two numbers and one result; baseline a raw P/Invoke lua_pcall.</summary>
[MemoryDiagnoser]
public unsafe class LuaCallBenchmarks
{
    LuaState lua = null!;
    LuaFunction add = null!, len = null!;
    int rawRef;
    byte[] payload = new byte[1024];

    [GlobalSetup]
    public void Setup()
    {
        lua = new LuaState();
        lua.DoString("function add(a, b) return a + b end function len(s) return #s end");
        add = lua.GetFunction("add")!;
        len = lua.GetFunction("len")!;
        lua_getfield(lua.Pointer, LUA_GLOBALSINDEX, "add");
        rawRef = luaL_ref(lua.Pointer, LUA_REGISTRYINDEX);
        new Random(1).NextBytes(payload);
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    [Benchmark(Baseline = true)]
    public double RawPcall()
    {
        IntPtr L = lua.Pointer;
        lua_rawgeti(L, LUA_REGISTRYINDEX, rawRef);
        lua_pushnumber(L, 1);
        lua_pushnumber(L, 2);
        lua_pcall(L, 2, 1, 0);
        double r = lua_tonumber(L, -1);
        lua_settop(L, -2);
        return r;
    }

    [Benchmark]
    public double FunctionReference() => add.Invoke(1, 2);

    /// <summary>A 1 KB byte string from C# to Lua.</summary>
    [Benchmark]
    public double BytesToLua()
    {
        len.BeginPCall();
        len.Push((ReadOnlySpan<byte>)payload);
        len.PCall();
        double r = len.CheckNumber();
        len.EndPCall();
        return r;
    }
}

/// <summary>Lua to C#: a bound static method with two numbers, per call of a Lua loop; baseline a raw C function
/// (no argument checks, no error marker).</summary>
[MemoryDiagnoser]
public unsafe class LuaCallbackBenchmarks
{
    const int Calls = 1000;
    LuaState lua = null!;
    LuaFunction rawLoop = null!, wrappedLoop = null!, boundLoop = null!, boundCLoop = null!, bytesLoop = null!, bytesFromCs = null!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int RawAdd(IntPtr L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        return 1;
    }

    [GlobalSetup]
    public void Setup()
    {
        lua = new LuaState();
        lua.BindClass(typeof(LuaBenchApi), "Api");
        lua_pushcclosure(lua.Pointer, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RawAdd, 0);
        lua_setfield(lua.Pointer, LUA_GLOBALSINDEX, "rawadd");
        lua.RegisterFunction("kilobyte", static (s, L) => { lua_pushbytes(L, Kilobyte); return 1; });
        lua.DoString($$"""
            local Api, rawadd, kilobyte = Api, rawadd, kilobyte
            local add, addc, length = Api.Add, Api.AddThroughCFunction, Api.Length
            local s = string.rep("x", 1024)
            local function check(ok, ...) if ok then return ... end error((...), 2) end
            local function rawok(a, b) return true, rawadd(a, b) end
            local wrapped = function(...) return check(rawok(...)) end
            function wrappedloop() local x = 0 for i = 1, {{Calls}} do x = wrapped(x, 1) end return x end
            function rawloop() local x = 0 for i = 1, {{Calls}} do x = rawadd(x, 1) end return x end
            function boundloop() local x = 0 for i = 1, {{Calls}} do x = add(x, 1) end return x end
            function boundcloop() local x = 0 for i = 1, {{Calls}} do x = addc(x, 1) end return x end
            function bytesloop() local n = 0 for i = 1, {{Calls}} do n = n + length(s) end return n end
            function bytesfromcs() local n = 0 for i = 1, {{Calls}} do n = n + #kilobyte() end return n end
            """);
        rawLoop = lua.GetFunction("rawloop")!;
        wrappedLoop = lua.GetFunction("wrappedloop")!;
        boundLoop = lua.GetFunction("boundloop")!;
        boundCLoop = lua.GetFunction("boundcloop")!;
        bytesLoop = lua.GetFunction("bytesloop")!;
        bytesFromCs = lua.GetFunction("bytesfromcs")!;
    }

    static readonly byte[] Kilobyte = new byte[1024];

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    static double Run(LuaFunction f)
    {
        f.BeginPCall();
        f.PCall();
        double r = f.CheckNumber();
        f.EndPCall();
        return r;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public double RawCFunction() => Run(rawLoop);

    /// <summary>A bound static the binder calls as a leaf: through a typed function pointer inside the trace.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public double BoundStatic() => Run(boundLoop);

    /// <summary>The same static kept on the C function path (what every member that may call into Lua is).</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public double BoundStaticCFunction() => Run(boundCLoop);

    /// <summary>The raw C function behind the same Lua-side error-marker wrapper: the wrapper's share of the cost.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public double WrappedRawCFunction() => Run(wrappedLoop);

    /// <summary>A 1 KB Lua string handed to a bound method taking byte[] (one array per call).</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public double BytesToCSharp() => Run(bytesLoop);

    /// <summary>A 1 KB byte array returned from C# as a Lua string.</summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public double BytesFromCSharp() => Run(bytesFromCs);
}

/// <summary>The script host's whole frame step with an empty <c>update</c> and <c>lateupdate</c>; baseline the same
/// frame without the host.</summary>
[MemoryDiagnoser]
public class LuaHostFrameBenchmarks
{
    EngineLoop loop = null!;
    ClientHost host = null!;
    ManualClock clock = null!;
    GameObject? root;

    void Start(bool withScriptHost)
    {
        clock = new ManualClock();
        host = new ClientHost(new HostOptions { Clock = clock });
        loop = host.Loop;
        Debug.ConsoleWriter = TextWriter.Null;
        if (!withScriptHost) return;
        var seams = host.Get<ScriptHostSeams>();
        seams.ReadScriptEntry = name => name == "main.lua"
            ? "return { update = function(dt) end, lateupdate = function(dt) end }"u8.ToArray() : null;
        seams.LoadDataTable = static _ => null;
        root = new GameObject("GameRoot");
        root.AddComponent<LuaMain>();
        loop.Frame();
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => Start(false);

    [GlobalSetup(Target = nameof(HostFrame))]
    public void SetupHost() => Start(true);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (root != null) EngineObject.DestroyImmediate(root);
        root = null;
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame()
    {
        clock.Advance(1.0 / 60);
        loop.Frame();
    }

    [Benchmark]
    public void HostFrame()
    {
        clock.Advance(1.0 / 60);
        loop.Frame();
    }
}
