/*
 * Times script-visible engine members against minimal C functions and reports one ratio per
 * member. Run starts a headless host, takes the Lua state that LuaMain made, and puts the same
 * game objects into Lua twice: as bound objects through a setup script and as raw handles through
 * RawFunctions. Loop turns a Lua expression into a timed body, and Interleaver measures the bodies
 * in raw and bound pairs. RawFunctions keeps static tables of handles and registry references, so
 * Install and SetGlobalHandle must come before the loops run, and Release only after the last one
 * has finished.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using Framework.Game.Scripting;
using Framework.Game.World;
using Framework.Launcher.Hosting;
using LuaRuntime;
using static LuaRuntime.LuaApi;

namespace Bench;

/// <summary>
/// Lua to C# through the bindings the product uses: the members of time, input, transforms, movers and timers that
/// scripts call every frame, called from a Lua loop in the script host's own state (the real binding surface and
/// reflection library, on a headless client host), each against a raw C function that does the same work with no
/// checks: it reads its arguments unchecked, reaches its object through a GC handle in the userdata and pushes its
/// result (an object from a table of userdata it keeps). Measured in alternation (see <see cref="IInterleavedSuite"/>);
/// one operation is one call. The target: every member within 1.5 times its raw C function's time.
/// </summary>
public sealed unsafe class LuaBindingBenchmarks : IInterleavedSuite
{
    const string Suite = "LuaBinding";
    /// <summary>
    /// Used both as the Lua loop's limit and as the operations per invocation given to the
    /// measurer; the two must agree or the times are no longer per call.
    /// </summary>
    const int Calls = 1000;

    /// <summary>A member: the script expression that calls it (with <c>i</c> the loop counter) through the binding,
    /// and the same through its raw C function.</summary>
    static readonly (string name, string bound, string raw)[] Members =
    [
        ("TimeDeltaTime", "x = x + Time.deltaTime", "x = x + raw.deltaTime()"),
        ("TimeFrameCount", "x = x + Time.frameCount", "x = x + raw.frameCount()"),
        ("InputGetKeyDown", "if Input.GetKeyDown(108) then x = x + 1 end", "if raw.getKeyDown(108) then x = x + 1 end"),
        ("GameObjectTransform", "t = go.transform", "t = raw.transform(rgo)"),
        ("TransformChildCount", "x = x + tr.childCount", "x = x + raw.childCount(rtr)"),
        ("TransformGetChild", "t = tr:GetChild(0)", "t = raw.getChild(rtr, 0)"),
        ("TransformParent", "t = child.parent", "t = raw.parent(rchild)"),
        ("WalkerSetFollowDis", "walker:SetFollowDis(i)", "raw.setFollowDis(rwalker, i)"),
        ("TimerGetTickMS", "x = x + Timer.GetTickMS()", "x = x + raw.getTickMS()"),
    ];

    /// <summary>
    /// Returns true whatever the ratios are: the 1.50 target is only printed, so a slow member does
    /// not fail the run.
    /// </summary>
    public bool Run(Action<string> report)
    {
        var clock = new ManualClock();
        using var host = new ClientHost(new HostOptions { Clock = clock });
        Debug.ConsoleWriter = TextWriter.Null;
        var seams = host.Get<ScriptHostSeams>();
        seams.ReadScriptEntry = name => name == "main.lua" ? "return {}"u8.ToArray() : null;
        seams.LoadDataTable = static _ => null;
        var root = new GameObject("GameRoot");
        root.AddComponent<LuaMain>();
        // One frame runs before the Lua state is looked up, and a state still missing after it
        // ends the run with an exception.
        host.Loop.Frame();
        var lua = LuaMain.Instance?.luaState ?? throw new InvalidOperationException("the script host made no Lua state");
        try
        {
            RawFunctions.Install(lua);
            // The globals set here (Time, Input, go, tr, child, walker) are the names the bound
            // expressions in Members use, so renaming one means changing both places. GameObject
            // and c stay local because no member needs them.
            lua.DoString("""
                Time = reflection.findtype("Engine.Core.Time")
                Input = reflection.findtype("Engine.Core.Input")
                local GameObject = reflection.findtype("Engine.Core.GameObject")
                go = GameObject.New("Mover")
                tr = go.transform
                local c = GameObject.New("Model")
                c.transform:SetParent(tr, false)
                child = c.transform
                walker = go:AddComponent(Map2DWalker)
                """);
            // Fetches the C# object behind the script's go, so that the raw handles point at the
            // same objects the bound calls use and both sides do equal work.
            var go = (GameObject)lua["go"]!;
            var walker = go.GetComponent<Map2DWalker>()!;
            RawFunctions.SetGlobalHandle(lua, "rgo", go);
            RawFunctions.SetGlobalHandle(lua, "rtr", go.transform);
            RawFunctions.SetGlobalHandle(lua, "rchild", go.transform.GetChild(0));
            RawFunctions.SetGlobalHandle(lua, "rwalker", walker);
            var cases = new List<InterleavedCase>();
            foreach (var (name, bound, raw) in Members)
            {
                // The raw case goes in first, which puts raw times at even indexes and bound times
                // at odd ones. TimeFrameCount, the second member, lands at 2 and 3; the reporting
                // loop relies on this order.
                cases.Add(new InterleavedCase("Raw" + name, Loop(lua, raw)));
                cases.Add(new InterleavedCase(name, Loop(lua, bound)));
            }
            var times = Interleaver.Measure(cases, opsPerInvoke: Calls);
            for (int i = 0; i < times.Length; i += 2)
            {
                report(Stats.Line(Suite, times[i + 1], times[i]));
                // With medians of 60 ns bound and 40 ns raw, the printed ratio is 1.50, just on
                // the target.
                report(Stats.Spread(Suite, times[i + 1], times[i]) +
                       $"; time over the raw function's {Stats.F(times[i + 1].Median / times[i].Median)} (target at most 1.50)");
            }
            return true;
        }
        finally
        {
            EngineObject.DestroyImmediate(root);
            // Frees the handles the raw userdata point to, so no raw function may be called on
            // them afterwards.
            RawFunctions.Release();
        }
    }

    /// <summary>A case's body: the Lua loop of <see cref="Calls"/> calls, run n times.</summary>
    static Action<int> Loop(LuaState lua, string call)
    {
        // A fresh GUID name gives each case its own global function, so a later case does not
        // overwrite an earlier one. The locals x and t are upvalues of that function: x keeps
        // growing from one run to the next.
        string fn = "bench_" + Guid.NewGuid().ToString("N");
        lua.DoString($"local x, t = 0 function {fn}() for i = 1, {Calls} do {call} end return x end");
        var f = lua.GetFunction(fn)!;
        return n =>
        {
            for (int k = 0; k < n; k++)
            {
                f.BeginPCall();
                f.PCall();
                f.EndPCall();
            }
        };
    }

    /// <summary>Raw C functions: what a hand-written binding of each member does at least.</summary>
    static class RawFunctions
    {
        /// <summary>
        /// These handles keep their targets alive while Lua holds only the handle's value, which
        /// the garbage collector cannot see.
        /// </summary>
        static readonly List<GCHandle> handles = new();
        /// <summary>
        /// Maps an object to its userdata's registry reference. Keys compare by identity, so an
        /// Equals override cannot make two objects share one userdata. The numbers mean something
        /// only in the Lua state that issued them, hence the clearing in Release.
        /// </summary>
        static readonly Dictionary<object, int> userdata = new(ReferenceEqualityComparer.Instance);

        public static void Install(LuaState lua)
        {
            IntPtr L = lua.Pointer;
            int top = lua_gettop(L);
            lua_newtable(L);
            Set(L, "deltaTime", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&DeltaTime);
            Set(L, "frameCount", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&FrameCount);
            Set(L, "getKeyDown", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&GetKeyDown);
            Set(L, "transform", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&TransformOf);
            Set(L, "childCount", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ChildCount);
            Set(L, "getChild", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&GetChild);
            Set(L, "parent", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Parent);
            Set(L, "setFollowDis", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&SetFollowDis);
            Set(L, "getTickMS", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&GetTickMS);
            lua_setfield(L, LUA_GLOBALSINDEX, "raw");
            lua_settop(L, top);
        }

        static void Set(IntPtr L, string name, IntPtr fn)
        {
            // The closure lands on top of the table, so the table is at -2; setting the field pops
            // the closure and leaves the table ready for the next call.
            lua_pushcclosure(L, fn, 0);
            lua_setfield(L, -2, name);
        }

        public static void SetGlobalHandle(LuaState lua, string name, object o)
        {
            Push(lua.Pointer, o);
            lua_setfield(lua.Pointer, LUA_GLOBALSINDEX, name);
        }

        public static void Release()
        {
            foreach (var h in handles) h.Free();
            handles.Clear();
            userdata.Clear();
        }

        /// <summary>
        /// Precondition: the argument is a userdata made by Push, whose block holds one GC handle.
        /// Nothing checks this, and any other value would be dereferenced as if it were one.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        static object Read(IntPtr L, int idx) => GCHandle.FromIntPtr(*(IntPtr*)lua_touserdata(L, idx)).Target!;

        /// <summary>
        /// Leaves one value on the stack and returns 1, which the callbacks pass on as their result
        /// count. Null becomes nil, and a known object gets its existing userdata back.
        /// </summary>
        static int Push(IntPtr L, object? o)
        {
            if (o == null) { lua_pushnil(L); return 1; }
            if (userdata.TryGetValue(o, out int r)) { lua_rawgeti(L, LUA_REGISTRYINDEX, r); return 1; }
            var h = GCHandle.Alloc(o);
            handles.Add(h);
            *(IntPtr*)lua_newuserdata(L, (nuint)sizeof(IntPtr)) = GCHandle.ToIntPtr(h);
            // luaL_ref pops what it stores, so the userdata is duplicated first: one copy goes to
            // the registry, the other stays as the result.
            lua_pushvalue(L, -1);
            userdata[o] = luaL_ref(L, LUA_REGISTRYINDEX);
            return 1;
        }

        /// <summary>
        /// Lua calls this directly from native code, so an exception must not escape it. The return
        /// value tells Lua how many results were pushed.
        /// </summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        static int DeltaTime(IntPtr L) { lua_pushnumber(L, Time.deltaTime); return 1; }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        static int FrameCount(IntPtr L) { lua_pushnumber(L, Time.frameCount); return 1; }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        static int GetKeyDown(IntPtr L) { lua_pushboolean(L, Input.GetKeyDown((KeyCode)(int)lua_tonumber(L, 1)) ? 1 : 0); return 1; }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        static int TransformOf(IntPtr L) => Push(L, ((GameObject)Read(L, 1)).transform);

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        static int ChildCount(IntPtr L) { lua_pushnumber(L, ((Transform)Read(L, 1)).childCount); return 1; }

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        static int GetChild(IntPtr L) => Push(L, ((Transform)Read(L, 1)).GetChild((int)lua_tonumber(L, 2)));

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        static int Parent(IntPtr L) => Push(L, ((Transform)Read(L, 1)).parent);

        /// <summary>
        /// Returns 0 because nothing is pushed.
        /// </summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        static int SetFollowDis(IntPtr L) { ((Map2DWalker)Read(L, 1)).SetFollowDis((float)lua_tonumber(L, 2)); return 0; }

        /// <summary>
        /// A tick is 100 ns, so 10,000 make a millisecond; the integer division drops the rest, and
        /// 25,000 ticks give 2.
        /// </summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        static int GetTickMS(IntPtr L) { lua_pushnumber(L, Time.Clock.LocalNow.Ticks / 10_000); return 1; }
    }
}
