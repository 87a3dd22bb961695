using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaRuntime.LuaApi;

namespace LuaRuntime;

/// <summary>
/// Marks a bound static method as a leaf: it takes and answers only numbers, enums and booleans (at most four
/// arguments) and never calls into Lua, neither directly nor through anything it triggers. Scripts then call it
/// through a typed function pointer that LuaJIT compiles into the calling trace, instead of through a C function,
/// which ends the trace. A leaf that calls into Lua anyway gets an error instead of the call.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LuaLeafAttribute : Attribute;

/// <summary>A leaf compiled to a delegate over doubles: its table slot, argument kinds ('n' number, 'b' boolean) and
/// result kind ('n', 'b', 'v' for none).</summary>
readonly record struct LeafInfo(int Id, string Kinds, char Result);

public sealed unsafe partial class LuaState
{
    const int MaxLeafArity = 4;

    /// <summary>Delegates by arity; an entry point of one arity only reads its own table.</summary>
    sealed class LeafTable<T> where T : class
    {
        T?[] items = new T?[16];
        int count;

        public int Add(T f)
        {
            if (count == items.Length)
            {
                var bigger = new T?[items.Length * 2];
                Array.Copy(items, bigger, count);
                items = bigger;
            }
            items[count] = f;
            return count++;
        }

        public T? Get(int id)
        {
            var a = items;
            return (uint)id < (uint)a.Length ? a[id] : null;
        }
    }

    static readonly object leafLock = new();
    static readonly LeafTable<Func<double>> leaves0 = new();
    static readonly LeafTable<Func<double, double>> leaves1 = new();
    static readonly LeafTable<Func<double, double, double>> leaves2 = new();
    static readonly LeafTable<Func<double, double, double, double>> leaves3 = new();
    static readonly LeafTable<Func<double, double, double, double, double>> leaves4 = new();
    static readonly Dictionary<(MethodInfo, object?), LeafInfo?> leafCache = new();

    /// <summary>Added to <see cref="LuaThread.CallbackDepth"/> while a leaf runs: one thread-static answers both "inside a
    /// callback" and "inside a leaf" on the hot call paths.</summary>
    internal const int LeafDepthUnit = 1 << 16;

    int leafBuilderRef = LUA_NOREF;

    /// <summary>Opens LuaJIT's FFI privately: it casts the entry points to function pointers for the leaf builder and
    /// is dropped again, so that scripts never reach it (neither by require nor through the registry).</summary>
    void InstallLeafBuilder()
    {
        IntPtr open = Symbol("luaopen_ffi");
        if (open == IntPtr.Zero) throw new LuaException("the Lua library has no FFI (luaopen_ffi)");
        int top = lua_gettop(L);
        LoadOrThrow(BaseScripts.Leaf, "=lbr.leaf");
        lua_pushcclosure(L, open, 0);
        lua_call(L, 0, 1);
        lua_getfield(L, LUA_REGISTRYINDEX, "_LOADED");
        lua_pushnil(L);
        lua_setfield(L, -2, "ffi");
        lua_pop(L, 1);
        PushCallback(static (s, L) =>
        {
            string? e = LuaThread.LeafError;
            LuaThread.LeafError = null;
            if (e == null) return 0;
            lua_pushstring(L, e);
            return 1;
        });
        lua_pushlightuserdata(L, (IntPtr)(delegate* unmanaged[Cdecl]<int, double>)&Leaf0);
        lua_pushlightuserdata(L, (IntPtr)(delegate* unmanaged[Cdecl]<int, double, double>)&Leaf1);
        lua_pushlightuserdata(L, (IntPtr)(delegate* unmanaged[Cdecl]<int, double, double, double>)&Leaf2);
        lua_pushlightuserdata(L, (IntPtr)(delegate* unmanaged[Cdecl]<int, double, double, double, double>)&Leaf3);
        lua_pushlightuserdata(L, (IntPtr)(delegate* unmanaged[Cdecl]<int, double, double, double, double, double>)&Leaf4);
        Call(0, 7, 1);
        leafBuilderRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
    }

    /// <summary>Sets a global (dotted names create nested tables) to a leaf delegate: see <see cref="LuaLeafAttribute"/>
    /// for what a leaf may take, answer and do. Extra arguments are ignored, as the Lua functions of a table do.</summary>
    public void RegisterLeaf(string name, Delegate leaf)
    {
        CheckThread();
        var info = LeafOf(leaf.Method, leaf)
            ?? throw new ArgumentException($"'{name}' cannot be a leaf: numbers, enums and booleans only, at most {MaxLeafArity} arguments");
        int top = lua_gettop(L);
        PushLeaf(L, info, name[(name.LastIndexOf('.') + 1)..], exact: false);
        SetPath(name);
        lua_settop(L, top);
    }

    /// <summary>Pushes the leaf's Lua function; <paramref name="exact"/> refuses other argument counts, as a bound
    /// method does.</summary>
    void PushLeaf(IntPtr L, LeafInfo leaf, string name, bool exact)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, leafBuilderRef);
        lua_pushnumber(L, leaf.Id);
        lua_pushstring(L, leaf.Kinds);
        lua_pushstring(L, leaf.Result.ToString());
        lua_pushstring(L, name);
        lua_pushboolean(L, exact ? 1 : 0);
        lua_call(L, 5, 1); // builds a closure over a cached maker: no script code runs
    }

    /// <summary>The leaf of a static method (or of <paramref name="target"/>, a delegate), compiled once; null when
    /// its signature cannot be one.</summary>
    internal static LeafInfo? LeafOf(MethodInfo m, Delegate? target = null)
    {
        lock (leafLock)
        {
            var key = (m, (object?)target?.Target);
            if (leafCache.TryGetValue(key, out var known)) return known;
            var info = CompileLeaf(m, target);
            leafCache[key] = info;
            return info;
        }
    }

    static char LeafKind(Type t) =>
        t == typeof(bool) ? 'b' : t.IsEnum || (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr)) ? 'n' : '\0';

    static LeafInfo? CompileLeaf(MethodInfo m, Delegate? target)
    {
        if (target == null && !m.IsStatic) return null;
        var ps = m.GetParameters();
        if (ps.Length > MaxLeafArity || m.IsGenericMethodDefinition) return null;
        var kinds = new char[ps.Length];
        var doubles = new ParameterExpression[ps.Length];
        var args = new Expression[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var t = ps[i].ParameterType;
            kinds[i] = t.IsByRef ? '\0' : LeafKind(t);
            if (kinds[i] == '\0') return null;
            doubles[i] = Expression.Parameter(typeof(double));
            // The same conversions as a bound C function's argument reads.
            args[i] = kinds[i] == 'b' ? Expression.NotEqual(doubles[i], Expression.Constant(0.0))
                : t.IsEnum ? Expression.Convert(Expression.Convert(doubles[i], Enum.GetUnderlyingType(t)), t)
                : t == typeof(double) ? doubles[i] : Expression.Convert(doubles[i], t);
        }
        char result = m.ReturnType == typeof(void) ? 'v' : LeafKind(m.ReturnType);
        if (result == '\0') return null;
        Expression call = target != null ? Expression.Invoke(Expression.Constant(target), args) : Expression.Call(m, args);
        Expression body = result switch
        {
            'v' => Expression.Block(call, Expression.Constant(0.0)),
            'b' => Expression.Condition(call, Expression.Constant(1.0), Expression.Constant(0.0)),
            _ => m.ReturnType.IsEnum
                ? Expression.Convert(Expression.Convert(call, Enum.GetUnderlyingType(m.ReturnType)), typeof(double))
                : Expression.Convert(call, typeof(double)),
        };
        var lambda = Expression.Lambda(Expression.GetFuncType([.. doubles.Select(_ => typeof(double)), typeof(double)]), body, doubles);
        var f = lambda.Compile();
        int id = ps.Length switch
        {
            0 => leaves0.Add((Func<double>)f),
            1 => leaves1.Add((Func<double, double>)f),
            2 => leaves2.Add((Func<double, double, double>)f),
            3 => leaves3.Add((Func<double, double, double, double>)f),
            _ => leaves4.Add((Func<double, double, double, double, double>)f),
        };
        return new LeafInfo(id, new string(kinds), result);
    }

    // The entry points: each answers the leaf's result, or NaN with the error kept for the wrapper to raise.

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static double Leaf0(int id)
    {
        var f = leaves0.Get(id);
        if (f == null) return LeafReleased();
        LuaThread.CallbackDepth += LeafDepthUnit;
        try { return f(); }
        catch (Exception e) { return LeafFailed(e); }
        finally { LuaThread.CallbackDepth -= LeafDepthUnit; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static double Leaf1(int id, double a)
    {
        var f = leaves1.Get(id);
        if (f == null) return LeafReleased();
        LuaThread.CallbackDepth += LeafDepthUnit;
        try { return f(a); }
        catch (Exception e) { return LeafFailed(e); }
        finally { LuaThread.CallbackDepth -= LeafDepthUnit; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static double Leaf2(int id, double a, double b)
    {
        var f = leaves2.Get(id);
        if (f == null) return LeafReleased();
        LuaThread.CallbackDepth += LeafDepthUnit;
        try { return f(a, b); }
        catch (Exception e) { return LeafFailed(e); }
        finally { LuaThread.CallbackDepth -= LeafDepthUnit; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static double Leaf3(int id, double a, double b, double c)
    {
        var f = leaves3.Get(id);
        if (f == null) return LeafReleased();
        LuaThread.CallbackDepth += LeafDepthUnit;
        try { return f(a, b, c); }
        catch (Exception e) { return LeafFailed(e); }
        finally { LuaThread.CallbackDepth -= LeafDepthUnit; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static double Leaf4(int id, double a, double b, double c, double d)
    {
        var f = leaves4.Get(id);
        if (f == null) return LeafReleased();
        LuaThread.CallbackDepth += LeafDepthUnit;
        try { return f(a, b, c, d); }
        catch (Exception e) { return LeafFailed(e); }
        finally { LuaThread.CallbackDepth -= LeafDepthUnit; }
    }

    static double LeafReleased()
    {
        LuaThread.LeafError = "the function was released";
        return double.NaN;
    }

    static double LeafFailed(Exception e)
    {
        LuaThread.LeafError = e is LuaScriptError or LuaException ? e.Message : e.GetType().Name + ": " + e.Message;
        return double.NaN;
    }
}
