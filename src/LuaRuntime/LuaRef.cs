using static LuaRuntime.LuaApi;

namespace LuaRuntime;

/// <summary>
/// A registry reference to a Lua value. <see cref="Dispose"/> (any thread) queues the release for the state's
/// once-per-frame <see cref="LuaState.Collect"/>; after the state is gone a reference is inert.
/// </summary>
public abstract class LuaRef : IDisposable
{
    protected readonly LuaState state;
    int reference;

    protected LuaRef(LuaState state, int reference)
    {
        this.state = state;
        this.reference = reference;
    }

    public LuaState State => state;

    /// <summary>True while the reference is held and its state is alive.</summary>
    public bool IsAlive => reference > 0 && !state.IsDisposed;

    internal int Reference => reference;

    /// <summary>Pushes the referenced value (nil when released) onto the state's stack.</summary>
    public void PushTo(IntPtr L)
    {
        if (reference > 0 && !state.IsDisposed) lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        else lua_pushnil(L);
    }

    public void Dispose()
    {
        int r = Interlocked.Exchange(ref reference, 0);
        if (r > 0) state.QueueUnref(r);
        GC.SuppressFinalize(this);
    }

    // A reference dropped without Dispose is released by the next collection step too.
    ~LuaRef()
    {
        int r = Interlocked.Exchange(ref reference, 0);
        if (r > 0) state.QueueUnref(r);
    }
}

/// <summary>A Lua function. Calls are protected: a script error surfaces as a <see cref="LuaException"/>.</summary>
public sealed class LuaFunction : LuaRef
{
    int oldTop = -1, argBase;

    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Starts a call: pushes the error handler and the function. Answers false (and does nothing more) when
    /// the reference or its state is gone.</summary>
    public bool BeginPCall()
    {
        if (!IsAlive) { oldTop = -1; return false; }
        state.CheckThread();
        IntPtr L = state.Pointer;
        if (oldTop >= 0) throw new InvalidOperationException("BeginPCall without EndPCall");
        oldTop = lua_gettop(L);
        // The main stack keeps its 40 slots while calls restore its top; nested calls check for room.
        if (LuaState.callbackDepth > 0 || oldTop > 16) lua_checkstack(L, 8);
        state.PushTraceback(L);
        PushTo(L);
        argBase = oldTop + 2;
        return true;
    }

    bool Active => oldTop >= 0 && !state.IsDisposed;

    public void Push(double value) { if (Active) { Room(1); lua_pushnumber(state.Pointer, value); } }
    public void Push(bool value) { if (Active) { Room(1); lua_pushboolean(state.Pointer, value ? 1 : 0); } }
    public void Push(string? value) { if (Active) { Room(1); lua_pushstring(state.Pointer, value); } }
    public void Push(ReadOnlySpan<byte> bytes) { if (Active) { Room(1); lua_pushbytes(state.Pointer, bytes); } }
    public void PushObject(object? value) { if (Active) { Room(4); state.Push(state.Pointer, value); } }

    void Room(int n)
    {
        IntPtr L = state.Pointer;
        if ((LuaState.callbackDepth > 0 || lua_gettop(L) > 24) && lua_checkstack(L, n) == 0)
            throw new LuaException("stack overflow");
    }

    /// <summary>Calls with the pushed arguments; the results stay on the stack until <see cref="EndPCall"/>.</summary>
    public void PCall()
    {
        if (!Active) return;
        IntPtr L = state.Pointer;
        int nargs = lua_gettop(L) - argBase;
        if (nargs < 0) throw new InvalidOperationException("the Lua stack lost the function of this call");
        if (lua_pcall(L, nargs, LUA_MULTRET, oldTop + 1) != 0)
        {
            var ex = LuaState.ErrorFromTop(L);
            lua_settop(L, oldTop);
            oldTop = -1;
            throw ex;
        }
    }

    /// <summary>Number of results of the last <see cref="PCall"/>.</summary>
    public int ResultCount => Active ? lua_gettop(state.Pointer) - (oldTop + 1) : 0;

    public double CheckNumber(int result = 0) => Active ? lua_tonumber(state.Pointer, oldTop + 2 + result) : 0;
    public bool CheckBoolean(int result = 0) => Active && lua_toboolean(state.Pointer, oldTop + 2 + result) != 0;
    public string? CheckString(int result = 0) => Active ? lua_tostring(state.Pointer, oldTop + 2 + result) : null;
    public object? GetResult(int result = 0) => Active ? state.ToObject(state.Pointer, oldTop + 2 + result) : null;

    /// <summary>Ends the call and restores the stack.</summary>
    public void EndPCall()
    {
        if (oldTop >= 0 && !state.IsDisposed) lua_settop(state.Pointer, oldTop);
        oldTop = -1;
    }

    /// <summary>Calls with any arguments and answers all results (allocates; hot paths use Begin/Push/PCall/End).</summary>
    public object?[] Call(params object?[] args)
    {
        if (!BeginPCall()) return [];
        try
        {
            foreach (var a in args) PushObject(a);
            PCall();
            int n = ResultCount;
            if (n == 0) return [];
            var r = new object?[n];
            for (int i = 0; i < n; i++) r[i] = GetResult(i);
            return r;
        }
        finally { EndPCall(); }
    }

    /// <summary>Calls with one number argument and no results.</summary>
    public void Call(double a)
    {
        if (!BeginPCall()) return;
        try { Push(a); PCall(); }
        finally { EndPCall(); }
    }

    /// <summary>Calls with two numbers and answers the first result as a number.</summary>
    public double Invoke(double a, double b)
    {
        if (!BeginPCall()) return 0;
        try { Push(a); Push(b); PCall(); return CheckNumber(); }
        finally { EndPCall(); }
    }
}

/// <summary>A Lua table; fields are read and written raw (no metamethods).</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object? this[string key]
    {
        get => Get(L => lua_pushstring(L, key));
        set => Set(L => lua_pushstring(L, key), value);
    }

    public object? this[int index]
    {
        get => Get(L => lua_pushnumber(L, index));
        set => Set(L => lua_pushnumber(L, index), value);
    }

    object? Get(Action<IntPtr> pushKey)
    {
        if (!IsAlive) return null;
        state.CheckThread();
        IntPtr L = state.Pointer;
        PushTo(L);
        pushKey(L);
        lua_rawget(L, -2);
        var v = state.ToObject(L, -1);
        lua_pop(L, 2);
        return v;
    }

    void Set(Action<IntPtr> pushKey, object? value)
    {
        if (!IsAlive) return;
        state.CheckThread();
        IntPtr L = state.Pointer;
        PushTo(L);
        pushKey(L);
        state.Push(L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>The function in a field, or null (the caller disposes it).</summary>
    public LuaFunction? GetFunction(string key)
    {
        if (!IsAlive) return null;
        state.CheckThread();
        IntPtr L = state.Pointer;
        PushTo(L);
        lua_pushstring(L, key);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TFUNCTION) { lua_pop(L, 2); return null; }
        var f = new LuaFunction(state, luaL_ref(L, LUA_REGISTRYINDEX));
        lua_pop(L, 1);
        return f;
    }

    /// <summary>The raw length (#t).</summary>
    public int Length
    {
        get
        {
            if (!IsAlive) return 0;
            IntPtr L = state.Pointer;
            PushTo(L);
            int n = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }
}
