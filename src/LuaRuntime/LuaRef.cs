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
    int oldTop = -1, argBase, handler;

    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Starts a call: pushes the function, and the error handler when the call is nested in a callback
    /// (at the top level the handler waits in its slot). Answers false (and does nothing more) when the reference or
    /// its state is gone.</summary>
    public bool BeginPCall()
    {
        if (!IsAlive) { oldTop = -1; return false; }
        int depth = state.CheckThread();
        IntPtr L = state.Pointer;
        if (oldTop >= 0) throw new InvalidOperationException("BeginPCall without EndPCall");
        int top = lua_gettop(L);
        handler = Handler(state, L, depth, top);
        oldTop = top;
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        argBase = depth == 0 ? top + 1 : top + 2; // the function's slot
        return true;
    }

    /// <summary>Where the error handler of a call is: in its slot at the main stack's bottom for a call from the top
    /// level; pushed for a call from inside a callback, whose stack indices start at its own frame.</summary>
    static int Handler(LuaState s, IntPtr L, int depth, int top)
    {
        if (depth == 0)
        {
            if (top < LuaState.HandlerSlot) throw new InvalidOperationException("the Lua stack lost its error handler");
            return LuaState.HandlerSlot;
        }
        CheckRoom(L, depth, 8);
        s.PushTraceback(L);
        return top + 1;
    }

    // LuaJIT grows the stack on every push; inside callbacks, where recursion can reach the stack's limit (whose error
    // would unwind through managed frames), room is checked first.
    static void CheckRoom(IntPtr L, int depth, int n)
    {
        if (depth > 0 && lua_checkstack(L, n) == 0) throw new LuaException("stack overflow");
    }

    bool Active => oldTop >= 0 && !state.IsDisposed;

    public void Push(double value) { if (Active) { Room(1); lua_pushnumber(state.Pointer, value); } }
    public void Push(bool value) { if (Active) { Room(1); lua_pushboolean(state.Pointer, value ? 1 : 0); } }
    public void Push(string? value) { if (Active) { Room(1); lua_pushstring(state.Pointer, value); } }
    public void Push(ReadOnlySpan<byte> bytes) { if (Active) { Room(1); lua_pushbytes(state.Pointer, bytes); } }
    public void PushObject(object? value) { if (Active) { Room(4); state.Push(state.Pointer, value); } }

    void Room(int n) => CheckRoom(state.Pointer, LuaThread.CallbackDepth, n);

    /// <summary>Calls with the pushed arguments; the results stay on the stack until <see cref="EndPCall"/>.</summary>
    public void PCall()
    {
        if (!Active) return;
        int nargs = lua_gettop(state.Pointer) - argBase;
        if (nargs < 0) throw new InvalidOperationException("the Lua stack lost the function of this call");
        Run(nargs);
    }

    void Run(int nargs)
    {
        IntPtr L = state.Pointer;
        if (lua_pcall(L, nargs, LUA_MULTRET, handler) != 0)
        {
            var ex = LuaState.ErrorFromTop(L);
            lua_settop(L, oldTop);
            oldTop = -1;
            throw ex;
        }
    }

    /// <summary>Number of results of the last <see cref="PCall"/>.</summary>
    public int ResultCount => Active ? lua_gettop(state.Pointer) - argBase + 1 : 0;

    // The results replace the function, from its slot up.
    public double CheckNumber(int result = 0) => Active ? lua_tonumber(state.Pointer, argBase + result) : 0;
    public bool CheckBoolean(int result = 0) => Active && lua_toboolean(state.Pointer, argBase + result) != 0;
    public string? CheckString(int result = 0) => Active ? lua_tostring(state.Pointer, argBase + result) : null;
    public object? GetResult(int result = 0) => Active ? state.ToObject(state.Pointer, argBase + result) : null;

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
        lua_pushnumber(state.Pointer, a); // BeginPCall checked the room of nested calls; pushes grow the stack
        try { Run(1); }
        finally { EndPCall(); }
    }

    /// <summary>Calls with one text argument and no results. Keeps nothing between its steps, so the function may be
    /// called again from inside the call (a handler whose work raises the same event).</summary>
    public void CallNoResults(string? a)
    {
        var s = state;
        int r = Reference;
        if (r <= 0 || s.IsDisposed) return;
        int depth = s.CheckThread();
        IntPtr L = s.Pointer;
        int top = lua_gettop(L);
        int errfunc = Handler(s, L, depth, top);
        CheckRoom(L, depth, 2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        lua_pushstring(L, a);
        if (lua_pcall(L, 1, 0, errfunc) != 0)
        {
            var ex = LuaState.ErrorFromTop(L);
            lua_settop(L, top);
            throw ex;
        }
        lua_settop(L, top);
    }

    /// <summary>Calls with two numbers and answers the first result as a number (0 when there is none). The hot
    /// path of a numeric call: one result and nothing kept between the steps, so it may recurse.</summary>
    public double Invoke(double a, double b)
    {
        var s = state;
        int r = Reference;
        if (r <= 0 || s.IsDisposed) return 0;
        int depth = s.CheckThread();
        IntPtr L = s.Pointer;
        int top = -1, errfunc = LuaState.HandlerSlot;
        if (depth > 0)
        {
            top = lua_gettop(L);
            errfunc = Handler(s, L, depth, top);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, r);
        lua_pushnumber(L, a);
        lua_pushnumber(L, b);
        if (lua_pcall(L, 2, 1, errfunc) != 0)
        {
            var ex = LuaState.ErrorFromTop(L);
            Restore(L, top);
            throw ex;
        }
        double result = lua_tonumber(L, -1);
        Restore(L, top);
        return result;
    }

    // After a call with one result (or its error): a top-level call pops it; a nested one restores its top.
    static void Restore(IntPtr L, int top)
    {
        if (top < 0) lua_pop(L, 1);
        else lua_settop(L, top);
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
