using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using static LuaRuntime.LuaApi;

namespace LuaRuntime;

/// <summary>
/// A script function standing behind a managed delegate. The delegate holds this object and this object holds the
/// function's reference; when the delegate is dropped, the reference is queued and freed by the state's main-thread
/// <see cref="LuaState.Collect"/>.
/// </summary>
public sealed class ScriptHandler
{
    readonly LuaFunction function;

    internal ScriptHandler(LuaFunction function) => this.function = function;

    public LuaFunction Function => function;

    /// <summary>Calls the function with the delegate's arguments and answers its first result (null when none).</summary>
    public object? Invoke(object?[] args)
    {
        var r = function.Call(args);
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>A script result as the delegate's return type: truthiness for booleans, numbers converted, objects cast
    /// (a value of another kind is the type's default).</summary>
    public static T? Result<T>(object? value)
    {
        if (typeof(T) == typeof(bool)) return (T)(object)(value is not null and not false);
        if (value is null) return default;
        if (value is T t) return t;
        if (value is double d)
        {
            var u = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            if (u.IsEnum) return (T)Enum.ToObject(u, (long)d);
            if (u.IsPrimitive || u == typeof(decimal)) return (T)Convert.ChangeType(d, u);
        }
        return default;
    }
}

/// <summary>
/// A C# event as the scripts see it: <c>obj.Changed:Add(fn)</c> and <c>obj.Changed:Remove(fn)</c>. Assigning the
/// member raises a script error naming it.
/// </summary>
public sealed class ScriptEvent
{
    readonly LuaState state;
    readonly object? target;
    readonly EventInfo info;

    internal ScriptEvent(LuaState state, object? target, EventInfo info)
    {
        this.state = state;
        this.target = target;
        this.info = info;
    }

    public string Name => info.Name;

    /// <summary>Adds the function as a handler (a function already added is added once more, as with C#'s +=).</summary>
    public void Add(LuaFunction? fn)
    {
        if (fn == null) throw new LuaScriptError($"bad argument #2 to 'Add' (function expected for event '{info.Name}')");
        var d = state.MakeDelegate(info.EventHandlerType!, fn)!;
        info.AddEventHandler(target, d);
        state.EventHandlers(target, info).Add((fn, d));
    }

    /// <summary>Removes the latest handler added with the same function; a function never added does nothing.</summary>
    public void Remove(LuaFunction? fn)
    {
        if (fn == null) return;
        var list = state.EventHandlers(target, info);
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!state.SameValue(list[i].Function, fn)) continue;
            info.RemoveEventHandler(target, list[i].Handler);
            list[i].Function.Dispose();
            list.RemoveAt(i);
            break;
        }
        fn.Dispose();
    }

    public override string ToString() => "event " + info.Name;
}

public sealed partial class LuaState
{
    readonly Dictionary<Type, Func<ScriptHandler, Delegate>> delegateFactories = new();
    readonly ConditionalWeakTable<object, Dictionary<EventInfo, List<(LuaFunction Function, Delegate Handler)>>> instanceEvents = new();
    readonly Dictionary<EventInfo, List<(LuaFunction Function, Delegate Handler)>> staticEvents = new();

    internal List<(LuaFunction Function, Delegate Handler)> EventHandlers(object? target, EventInfo info)
    {
        var byEvent = target == null ? staticEvents : instanceEvents.GetOrCreateValue(target);
        if (!byEvent.TryGetValue(info, out var list)) byEvent[info] = list = new();
        return list;
    }

    internal bool SameValue(LuaRef a, LuaRef b)
    {
        CheckThread();
        a.PushTo(L);
        b.PushTo(L);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return same;
    }

    /// <summary>A delegate of the given type that calls the script function; null for no function.</summary>
    public Delegate? MakeDelegate(Type delegateType, LuaFunction? fn)
    {
        if (fn == null) return null;
        if (!delegateFactories.TryGetValue(delegateType, out var make))
            delegateFactories[delegateType] = make = CompileFactory(delegateType);
        return make(new ScriptHandler(fn));
    }

    static Func<ScriptHandler, Delegate> CompileFactory(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var h = Expression.Parameter(typeof(ScriptHandler), "h");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => (Expression)Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(h, typeof(ScriptHandler).GetMethod(nameof(ScriptHandler.Invoke))!, args);
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Block(typeof(void), call)
            : Expression.Call(typeof(ScriptHandler).GetMethod(nameof(ScriptHandler.Result))!.MakeGenericMethod(invoke.ReturnType), call);
        var inner = Expression.Lambda(delegateType, body, ps);
        return Expression.Lambda<Func<ScriptHandler, Delegate>>(Expression.Convert(inner, typeof(Delegate)), h).Compile();
    }

    /// <summary>Reads a script function (or nil) as a delegate of the given type.</summary>
    public Delegate? CheckDelegate(IntPtr L, int idx, string fn, Type delegateType) =>
        MakeDelegate(delegateType, CheckFunction(L, idx, fn));

    /// <summary>Reads a sequence of strings (or nil) as a list; a non-string entry is an argument error.</summary>
    public static List<string>? CheckStringList(IntPtr L, int idx, string fn)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        if (t != LUA_TTABLE) throw new LuaScriptError($"bad argument #{idx} to '{fn}' (table of strings expected, got {TypeName(t)})");
        int n = (int)lua_objlen(L, idx);
        var list = new List<string>(n);
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, idx, i);
            int et = lua_type(L, -1);
            if (et != LUA_TSTRING && et != LUA_TNUMBER)
            {
                lua_pop(L, 1);
                throw new LuaScriptError($"bad argument #{idx} to '{fn}' (entry {i}: string expected, got {TypeName(et)})");
            }
            list.Add(lua_tostring(L, -1)!);
            lua_pop(L, 1);
        }
        return list;
    }

    /// <summary>Reads a sequence of integers (or nil) as a list; an entry that is no whole number in the range of an
    /// int32 is an argument error.</summary>
    public static List<int>? CheckIntList(IntPtr L, int idx, string fn)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        if (t != LUA_TTABLE) throw new LuaScriptError($"bad argument #{idx} to '{fn}' (table of integers expected, got {TypeName(t)})");
        int n = (int)lua_objlen(L, idx);
        var list = new List<int>(n);
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, idx, i);
            int et = lua_type(L, -1);
            double d = et == LUA_TNUMBER ? lua_tonumber(L, -1) : double.NaN;
            lua_pop(L, 1);
            if (!(d >= int.MinValue && d <= int.MaxValue) || d != Math.Floor(d))
                throw new LuaScriptError($"bad argument #{idx} to '{fn}' (entry {i}: integer expected, got {(et == LUA_TNUMBER ? d.ToString(System.Globalization.CultureInfo.InvariantCulture) : TypeName(et))})");
            list.Add((int)d);
        }
        return list;
    }

    /// <summary>The script face of an event member.</summary>
    public ScriptEvent EventOf(object? target, EventInfo info) => new(this, target, info);

    /// <summary>What assigning an event member does: a script error with the member's message.</summary>
    public static int EventAssigned(string message) => throw new LuaScriptError(message);
}
