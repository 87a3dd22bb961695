using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static LuaRuntime.LuaApi;

namespace LuaRuntime;

/// <summary>
/// Marks a bound static method as a leaf without the binder's own look at its code (see <see cref="LeafAnalysis"/>):
/// it takes and answers only numbers, enums, booleans and framework objects and never calls into Lua, neither
/// directly nor through anything it triggers. Scripts call a leaf through a typed function pointer that LuaJIT
/// compiles into the calling trace, instead of through a C function, which ends the trace. A leaf that calls into
/// Lua anyway gets an error instead of the call. The binder gives the same path, unmarked, to every member whose code
/// it finds to reach no script.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LuaLeafAttribute : Attribute;

/// <summary>A leaf compiled to a delegate over doubles: its slot in the table of its arity; the kinds of what the
/// script passes ('n' number, 'b' boolean, 'h' a framework object or nil, 's' the object the member is called on,
/// 'x' a value it ignores), the kind of what it answers ('n', 'b', 'o' a framework object or nil, 'v' nothing), and
/// for each 'h' and 's' the name of the type it expects (for error messages).</summary>
readonly record struct LeafInfo(int Id, string Kinds, char Result, string?[] Types)
{
    /// <summary>The values that reach the delegate (the ignored ones do not).</summary>
    public int Arity => Kinds.Count(k => k != 'x');
}

public sealed unsafe partial class LuaState
{
    const int MaxLeafArity = 6;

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

        /// <summary>Replaces a leaf's delegate (a write lost to a table that grows meanwhile leaves the old one,
        /// which does the same).</summary>
        public void Replace(int id, T f)
        {
            var a = items;
            if ((uint)id < (uint)a.Length) a[id] = f;
        }

        /// <summary>Adds a leaf that compiles on its first call and then puts its compiled delegate in its place:
        /// a bound class has many members that a run's scripts never call, and compiling every leaf at binding was
        /// a large part of the client's start-up. <paramref name="wrap"/> makes the stand-in from what compiles.</summary>
        public int AddLazy(LambdaExpression lambda, Func<Func<T>, T> wrap)
        {
            int id = 0;
            T? compiled = null;
            T Compiled()
            {
                var f = compiled;
                if (f != null) return f;
                f = (T)(object)lambda.Compile();
                compiled = f;
                Replace(id, f);
                return f;
            }
            id = Add(wrap(Compiled));
            return id;
        }
    }

    static readonly object leafLock = new();
    static readonly LeafTable<Func<LuaState, double>> leaves0 = new();
    static readonly LeafTable<Func<LuaState, double, double>> leaves1 = new();
    static readonly LeafTable<Func<LuaState, double, double, double>> leaves2 = new();
    static readonly LeafTable<Func<LuaState, double, double, double, double>> leaves3 = new();
    static readonly LeafTable<Func<LuaState, double, double, double, double, double>> leaves4 = new();
    static readonly LeafTable<Func<LuaState, double, double, double, double, double, double>> leaves5 = new();
    static readonly LeafTable<Func<LuaState, double, double, double, double, double, double, double>> leaves6 = new();
    static readonly Dictionary<(MemberInfo, object?, LeafUse), LeafInfo?> leafCache = new();

    /// <summary>The states by their leaf slot: a leaf's script function passes its state's slot with every call.</summary>
    static LuaState?[] leafStates = new LuaState?[16];
    static readonly Stack<int> freeLeafSlots = new();
    static int leafSlotCount;
    int leafSlot = -1;

    /// <summary>Added to <see cref="LuaThread.CallbackDepth"/> while a leaf runs: one thread-static answers both "inside a
    /// callback" and "inside a leaf" on the hot call paths.</summary>
    internal const int LeafDepthUnit = 1 << 16;

    int leafBuilderRef = LUA_NOREF, idOfRef = LUA_NOREF, materializeRef = LUA_NOREF, takePendingRef = LUA_NOREF;
    /// <summary>An answer of a leaf that scripts do not see as a plain object (a text, a list, a value), kept for the
    /// script function to fetch at once.</summary>
    object? pendingResult;

    /// <summary>Opens LuaJIT's FFI privately: it casts the entry points to function pointers for the leaf builder and
    /// is dropped again, so that scripts never reach it (neither by require nor through the registry).</summary>
    void InstallLeafBuilder()
    {
        IntPtr open = Symbol("luaopen_ffi");
        if (open == IntPtr.Zero) throw new LuaException("the Lua library has no FFI (luaopen_ffi)");
        lock (leafLock)
        {
            if (freeLeafSlots.Count > 0) leafSlot = freeLeafSlots.Pop();
            else
            {
                leafSlot = leafSlotCount++;
                if (leafSlot >= leafStates.Length)
                {
                    var bigger = new LuaState?[leafStates.Length * 2];
                    Array.Copy(leafStates, bigger, leafStates.Length);
                    leafStates = bigger;
                }
            }
            leafStates[leafSlot] = this;
        }
        int top = lua_gettop(L);
        // Each framework object's id by its userdata (weak keys): what a leaf's script function passes for an object.
        idOfRef = WeakTableRef("k");
        PushCallback(L, static (s, L) =>
        {
            s.PushObject(L, s.objects.GetValueOrDefault((long)lua_tonumber(L, 1)));
            return 1;
        }, true);
        materializeRef = luaL_ref(L, LUA_REGISTRYINDEX);
        PushCallback(L, static (s, L) =>
        {
            var o = s.pendingResult;
            s.pendingResult = null;
            s.Push(L, o);
            return 1;
        }, true);
        takePendingRef = luaL_ref(L, LUA_REGISTRYINDEX);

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
        lua_pushlightuserdata(L, (IntPtr)(delegate* unmanaged[Cdecl]<int, int, double>)&Leaf0);
        lua_pushlightuserdata(L, (IntPtr)(delegate* unmanaged[Cdecl]<int, int, double, double>)&Leaf1);
        lua_pushlightuserdata(L, (IntPtr)(delegate* unmanaged[Cdecl]<int, int, double, double, double>)&Leaf2);
        lua_pushlightuserdata(L, (IntPtr)(delegate* unmanaged[Cdecl]<int, int, double, double, double, double>)&Leaf3);
        lua_pushlightuserdata(L, (IntPtr)(delegate* unmanaged[Cdecl]<int, int, double, double, double, double, double>)&Leaf4);
        lua_pushlightuserdata(L, (IntPtr)(delegate* unmanaged[Cdecl]<int, int, double, double, double, double, double, double>)&Leaf5);
        lua_pushlightuserdata(L, (IntPtr)(delegate* unmanaged[Cdecl]<int, int, double, double, double, double, double, double, double>)&Leaf6);
        Call(0, 9, 1);
        leafBuilderRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
    }

    void ReleaseLeafSlot()
    {
        if (leafSlot < 0) return;
        lock (leafLock)
        {
            leafStates[leafSlot] = null;
            freeLeafSlots.Push(leafSlot);
        }
        leafSlot = -1;
    }

    /// <summary>Sets a global (dotted names create nested tables) to a leaf delegate: see <see cref="LuaLeafAttribute"/>
    /// for what a leaf may take, answer and do. Extra arguments are ignored, as the Lua functions of a table do.</summary>
    public void RegisterLeaf(string name, Delegate leaf)
    {
        CheckThread();
        var info = LeafOf(leaf.Method, LeafUse.Call, leaf.Method.IsStatic, leaf)
            ?? throw new ArgumentException($"'{name}' cannot be a leaf: numbers, enums, booleans and framework objects only, at most {MaxLeafArity} arguments");
        int top = lua_gettop(L);
        PushLeaf(L, info, name[(name.LastIndexOf('.') + 1)..], exact: false);
        SetPath(name);
        lua_settop(L, top);
    }

    /// <summary>Pushes the leaf's Lua function; <paramref name="exact"/> refuses other argument counts, as a bound
    /// method does.</summary>
    internal void PushLeaf(IntPtr L, LeafInfo leaf, string name, bool exact)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, leafBuilderRef);
        lua_pushnumber(L, leaf.Id);
        lua_pushstring(L, leaf.Kinds);
        lua_pushstring(L, leaf.Result.ToString());
        lua_pushstring(L, name);
        lua_pushboolean(L, exact ? 1 : 0);
        lua_createtable(L, leaf.Types.Length, 0);
        for (int i = 0; i < leaf.Types.Length; i++)
        {
            lua_pushstring(L, leaf.Types[i]);
            lua_rawseti(L, -2, i + 1);
        }
        lua_pushnumber(L, leafSlot);
        lua_rawgeti(L, LUA_REGISTRYINDEX, idOfRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, objCacheRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, materializeRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, takePendingRef);
        lua_call(L, 11, 1); // builds a closure over a cached maker: no script code runs
    }

    /// <summary>What a leaf does with its member: calls it, reads it or writes it.</summary>
    internal enum LeafUse { Call, Get, Set }

    /// <summary>The leaf of a method (or of <paramref name="target"/>, a delegate), a property or a field, compiled
    /// once; null when its signature cannot be one.</summary>
    internal static LeafInfo? LeafOf(MemberInfo m, LeafUse use, bool isStatic, Delegate? target = null)
    {
        lock (leafLock)
        {
            var key = (m, (object?)target?.Target, use);
            if (leafCache.TryGetValue(key, out var known)) return known;
            var info = CompileLeaf(m, use, isStatic, target);
            leafCache[key] = info;
            return info;
        }
    }

    /// <summary>Whether a method's (or a property accessor's) signature suits a leaf.</summary>
    internal static bool LeafFits(MemberInfo member, MethodBase code)
    {
        if (code is not MethodInfo mi || mi.IsGenericMethodDefinition) return false;
        var ps = mi.GetParameters();
        if (ps.Length + (mi.IsStatic ? 0 : 1) > MaxLeafArity) return false;
        foreach (var p in ps)
            if (p.ParameterType.IsByRef || p.IsOut || LeafArgKind(p.ParameterType) == '\0') return false;
        return LeafResultKind(mi.ReturnType) != '\0';
    }

    /// <summary>The kind of an argument a leaf may take ('n', 'b', 'h'), or '\0'.</summary>
    internal static char LeafArgKind(Type t)
    {
        if (t == typeof(bool)) return 'b';
        if (t.IsEnum || (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr))) return 'n';
        return IsHandleType(t) ? 'h' : '\0';
    }

    /// <summary>The kind of an answer a leaf may give ('n', 'b', 'o', 'v'), or '\0'.</summary>
    internal static char LeafResultKind(Type t)
    {
        if (t == typeof(void)) return 'v';
        char k = LeafArgKind(t);
        return k == 'h' ? 'o' : k;
    }

    /// <summary>Types whose values scripts hold as framework objects (userdata), and nothing else.</summary>
    static bool IsHandleType(Type t) =>
        !t.IsValueType && !t.IsPointer && !t.IsByRef && !t.IsArray && !t.IsGenericParameter && !t.ContainsGenericParameters
        && t != typeof(string) && t != typeof(object) && t != typeof(Type) && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(LuaRef).IsAssignableFrom(t) && !typeof(System.Collections.IList).IsAssignableFrom(t)
        && !t.IsSubclassOf(typeof(Type));

    static LeafInfo? CompileLeaf(MemberInfo m, LeafUse use, bool isStatic, Delegate? target)
    {
        var owner = m.DeclaringType;
        string fn = use == LeafUse.Get ? "get" : use == LeafUse.Set ? "set" : ClassInfo.ScriptName(m);
        // What the script passes, in order, with the member's own parameter types.
        var passed = new List<(char kind, Type? type)>();
        if (!isStatic && target == null)
        {
            if (owner == null || owner.IsValueType) return null;
            passed.Add(('s', owner));
        }
        else if (use != LeafUse.Call) passed.Add(('x', null)); // the class table a static property is read through
        Type resultType;
        switch (m)
        {
            case MethodInfo method when use == LeafUse.Call:
                if (method.IsGenericMethodDefinition) return null;
                foreach (var p in method.GetParameters())
                {
                    if (p.ParameterType.IsByRef || p.IsOut) return null;
                    passed.Add((LeafArgKind(p.ParameterType), p.ParameterType));
                }
                resultType = method.ReturnType;
                break;
            case PropertyInfo prop:
                if (prop.GetIndexParameters().Length > 0) return null;
                if (use == LeafUse.Set) passed.Add((LeafArgKind(prop.PropertyType), prop.PropertyType));
                resultType = use == LeafUse.Get ? prop.PropertyType : typeof(void);
                break;
            case FieldInfo field:
                if (use == LeafUse.Set) passed.Add((LeafArgKind(field.FieldType), field.FieldType));
                resultType = use == LeafUse.Get ? field.FieldType : typeof(void);
                break;
            default:
                return null;
        }
        char result = LeafResultKind(resultType);
        if (result == '\0' || passed.Any(p => p.kind == '\0')) return null;
        var values = passed.Where(p => p.kind != 'x').ToList();
        if (values.Count > MaxLeafArity) return null;

        var state = Expression.Parameter(typeof(LuaState), "s");
        var doubles = values.Select(_ => Expression.Parameter(typeof(double))).ToArray();
        var types = new string?[passed.Count];
        Expression? self = null;
        var args = new List<Expression>();
        for (int i = 0, v = 0; i < passed.Count; i++)
        {
            var (kind, t) = passed[i];
            if (kind == 'x') continue;
            var d = doubles[v++];
            int index = i + 1;
            switch (kind)
            {
                case 's':
                    types[i] = t!.Name;
                    self = Expression.Convert(Expression.Call(state, typeof(LuaState).GetMethod(nameof(LeafSelf))!, d,
                        Expression.Constant(fn), Expression.Constant(t, typeof(Type))), t);
                    break;
                case 'h':
                    types[i] = t!.Name;
                    args.Add(Expression.Convert(Expression.Call(state, typeof(LuaState).GetMethod(nameof(LeafObject))!, d,
                        Expression.Constant(fn), Expression.Constant(index), Expression.Constant(t, typeof(Type))), t));
                    break;
                case 'b':
                    args.Add(Expression.NotEqual(d, Expression.Constant(0.0)));
                    break;
                default:
                    // The same conversions as a bound C function's argument reads.
                    args.Add(t!.IsEnum ? Expression.Convert(Expression.Convert(d, Enum.GetUnderlyingType(t)), t)
                        : t == typeof(double) ? d : Expression.Convert(d, t));
                    break;
            }
        }
        Expression call = (m, use) switch
        {
            (MethodInfo, _) when target != null => Expression.Invoke(Expression.Constant(target), args),
            (MethodInfo method, _) => method.IsStatic ? Expression.Call(method, args) : Expression.Call(self, method, args),
            (PropertyInfo prop, LeafUse.Get) => Expression.Property(self, prop),
            (PropertyInfo prop, _) => Expression.Assign(Expression.Property(self, prop), args[0]),
            (FieldInfo field, LeafUse.Get) => field.IsLiteral ? Expression.Constant(field.GetValue(null), field.FieldType) : Expression.Field(self, field),
            (FieldInfo field, _) => Expression.Assign(Expression.Field(self, field), args[0]),
            _ => throw new InvalidOperationException(),
        };
        Expression body = result switch
        {
            'v' => Expression.Block(call, Expression.Constant(0.0)),
            'b' => Expression.Condition(call, Expression.Constant(1.0), Expression.Constant(0.0)),
            'o' => Expression.Call(state, typeof(LuaState).GetMethod(nameof(LeafResult))!, Expression.Convert(call, typeof(object))),
            _ => resultType.IsEnum
                ? Expression.Convert(Expression.Convert(call, Enum.GetUnderlyingType(resultType)), typeof(double))
                : Expression.Convert(call, typeof(double)),
        };
        var lambda = Expression.Lambda(Expression.GetFuncType([typeof(LuaState), .. doubles.Select(_ => typeof(double)), typeof(double)]),
            body, [state, .. doubles]);
        int id = doubles.Length switch
        {
            0 => leaves0.AddLazy(lambda, c => s => c()(s)),
            1 => leaves1.AddLazy(lambda, c => (s, a) => c()(s, a)),
            2 => leaves2.AddLazy(lambda, c => (s, a, b) => c()(s, a, b)),
            3 => leaves3.AddLazy(lambda, c => (s, a, b, d) => c()(s, a, b, d)),
            4 => leaves4.AddLazy(lambda, c => (s, a, b, d, e) => c()(s, a, b, d, e)),
            5 => leaves5.AddLazy(lambda, c => (s, a, b, d, e, g) => c()(s, a, b, d, e, g)),
            _ => leaves6.AddLazy(lambda, c => (s, a, b, d, e, g, h) => c()(s, a, b, d, e, g, h)),
        };
        return new LeafInfo(id, new string(passed.Select(p => p.kind).ToArray()), result, types);
    }

    // ---- what the compiled leaves call: framework objects by id ------------------------------------------------

    /// <summary>The object a leaf was handed as argument <paramref name="index"/> (by its id; 0 for nil).</summary>
    public object? LeafObject(double id, string fn, int index, Type type)
    {
        if (id == 0) return null;
        if (objects.TryGetValue((long)id, out var o) && type.IsInstanceOfType(o)) return o;
        throw new LuaScriptError($"bad argument #{index} to '{fn}' ({type.Name} expected, got userdata)");
    }

    /// <summary>The object a leaf member is called on (by its id).</summary>
    public object LeafSelf(double id, string fn, Type type)
    {
        if (objects.TryGetValue((long)id, out var o) && type.IsInstanceOfType(o)) return o;
        throw new LuaScriptError($"calling '{fn}' on bad self ({type.Name} expected, got userdata; use ':' to call methods)");
    }

    /// <summary>A leaf's answer as the script function reads it: 0 for none, the id of an object that scripts hold as
    /// userdata already, or -1 when the script function is to fetch the value (see <see cref="pendingResult"/>).</summary>
    public double LeafResult(object? o)
    {
        if (o == null) return 0;
        if (o is not (string or ValueType or byte[] or LuaRef or Delegate or System.Collections.IList) && objectIds.TryGetValue(o, out long id))
            return id;
        pendingResult = o;
        return -1;
    }

    // The entry points: each answers the leaf's result, or NaN with the error kept for the wrapper to raise.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static LuaState? LeafState(int slot)
    {
        var a = leafStates;
        return (uint)slot < (uint)a.Length ? a[slot] : null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static double Leaf0(int id, int slot)
    {
        var f = leaves0.Get(id);
        var s = LeafState(slot);
        if (f == null || s == null) return LeafReleased();
        LuaThread.CallbackDepth += LeafDepthUnit;
        try { return f(s); }
        catch (Exception e) { return LeafFailed(e); }
        finally { LuaThread.CallbackDepth -= LeafDepthUnit; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static double Leaf1(int id, int slot, double a)
    {
        var f = leaves1.Get(id);
        var s = LeafState(slot);
        if (f == null || s == null) return LeafReleased();
        LuaThread.CallbackDepth += LeafDepthUnit;
        try { return f(s, a); }
        catch (Exception e) { return LeafFailed(e); }
        finally { LuaThread.CallbackDepth -= LeafDepthUnit; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static double Leaf2(int id, int slot, double a, double b)
    {
        var f = leaves2.Get(id);
        var s = LeafState(slot);
        if (f == null || s == null) return LeafReleased();
        LuaThread.CallbackDepth += LeafDepthUnit;
        try { return f(s, a, b); }
        catch (Exception e) { return LeafFailed(e); }
        finally { LuaThread.CallbackDepth -= LeafDepthUnit; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static double Leaf3(int id, int slot, double a, double b, double c)
    {
        var f = leaves3.Get(id);
        var s = LeafState(slot);
        if (f == null || s == null) return LeafReleased();
        LuaThread.CallbackDepth += LeafDepthUnit;
        try { return f(s, a, b, c); }
        catch (Exception e) { return LeafFailed(e); }
        finally { LuaThread.CallbackDepth -= LeafDepthUnit; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static double Leaf4(int id, int slot, double a, double b, double c, double d)
    {
        var f = leaves4.Get(id);
        var s = LeafState(slot);
        if (f == null || s == null) return LeafReleased();
        LuaThread.CallbackDepth += LeafDepthUnit;
        try { return f(s, a, b, c, d); }
        catch (Exception e) { return LeafFailed(e); }
        finally { LuaThread.CallbackDepth -= LeafDepthUnit; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static double Leaf5(int id, int slot, double a, double b, double c, double d, double e)
    {
        var f = leaves5.Get(id);
        var s = LeafState(slot);
        if (f == null || s == null) return LeafReleased();
        LuaThread.CallbackDepth += LeafDepthUnit;
        try { return f(s, a, b, c, d, e); }
        catch (Exception x) { return LeafFailed(x); }
        finally { LuaThread.CallbackDepth -= LeafDepthUnit; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static double Leaf6(int id, int slot, double a, double b, double c, double d, double e, double g)
    {
        var f = leaves6.Get(id);
        var s = LeafState(slot);
        if (f == null || s == null) return LeafReleased();
        LuaThread.CallbackDepth += LeafDepthUnit;
        try { return f(s, a, b, c, d, e, g); }
        catch (Exception x) { return LeafFailed(x); }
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
