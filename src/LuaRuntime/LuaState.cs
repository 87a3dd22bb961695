using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static LuaRuntime.LuaApi;

namespace LuaRuntime;

/// <summary>
/// A managed function callable from Lua. It reads its arguments from <paramref name="L"/> (index 1 up), pushes its
/// results and answers how many it pushed. To raise a script error it throws; the exception never unwinds through
/// Lua: the dispatcher turns it into an error marker that a Lua-side wrapper raises.
/// </summary>
public delegate int LuaCallback(LuaState state, IntPtr L);

/// <summary>
/// One LuaJIT state with the framework's libraries: base libraries without <c>ffi</c>, <c>print</c> to the engine log,
/// the chunk searcher, class binding and the reflection library. Main-thread only.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    // Callback table shared by all states: the closure's upvalue is the entry index.
    sealed record Entry(LuaState Owner, LuaCallback Callback);
    static Entry?[] entries = new Entry?[256];
    static int entryCount;
    static readonly object entryLock = new();
    static readonly ConcurrentDictionary<IntPtr, LuaState> byPointer = new();

    IntPtr L;
    bool disposed;
    readonly int ownerThread = Environment.CurrentManagedThreadId;
    readonly List<int> myEntries = new();
    readonly ConcurrentQueue<int> pendingUnrefs = new();
    int tracebackRef = LUA_NOREF, wrapRef = LUA_NOREF, wrap1Ref = LUA_NOREF, objCacheRef = LUA_NOREF, makeMetaRef = LUA_NOREF, metaSetRef = LUA_NOREF, classTypesRef = LUA_NOREF;
    internal readonly int stateId;
    static int nextStateId;

    /// <summary>Where <c>require</c> and <see cref="DoFile"/> find chunks; null: nothing is found.</summary>
    public ILuaChunkSource? ChunkSource { get; set; }

    /// <summary>Receives the text of the scripts' <c>print</c> calls (default: the settings' log).</summary>
    public Action<string> PrintHandler { get; set; }

    readonly LuaStateSettings settings;
    readonly HashSet<System.Reflection.Assembly> scriptAssemblies;

    /// <summary>Raised once when the JIT guard turns the compiler off.</summary>
    public bool JitDisabledByGuard { get; private set; }

    /// <summary>A state whose lines go to the console and whose scripts reach only the runtime's own classes.</summary>
    public LuaState() : this(LuaStateSettings.Console) { }

    public LuaState(LuaStateSettings settings)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        PrintHandler = settings.Log;
        scriptAssemblies = new HashSet<System.Reflection.Assembly>(settings.ScriptAssemblies) { typeof(LuaState).Assembly };
        var h = LuaApi.Handle; // opens the library globally before anything else
        L = luaL_newstate();
        if (L == IntPtr.Zero) throw new OutOfMemoryException("luaL_newstate failed");
        stateId = Interlocked.Increment(ref nextStateId);
        byPointer[L] = this;
        states[stateId] = this;
        try
        {
            OpenLibraries();
            InstallBase();
            // Every protected call from C# uses the handler in this slot; code working on the main stack restores
            // the top it found, so nothing ever pops it.
            lua_settop(L, 0);
            PushTraceback(L);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The main stack's slot of the error handler (message plus traceback) of protected calls.</summary>
    internal const int HandlerSlot = 1;

    /// <summary>The raw main lua_State pointer. Slot 1 of its stack holds the error handler: code that works on the
    /// stack restores the top it found.</summary>
    public IntPtr Pointer => L;
    public bool IsDisposed => disposed;

    void OpenLibraries()
    {
        // luaL_openlibs would open ffi too (raw memory access for downloaded scripts): open the rest one by one.
        foreach (var (lib, name) in new[] { ("luaopen_base", ""), ("luaopen_package", "package"), ("luaopen_table", "table"),
                     ("luaopen_io", "io"), ("luaopen_os", "os"), ("luaopen_string", "string"), ("luaopen_math", "math"),
                     ("luaopen_debug", "debug"), ("luaopen_bit", "bit"), ("luaopen_jit", "jit") })
        {
            IntPtr fn = Symbol(lib);
            if (fn == IntPtr.Zero) continue;
            lua_pushcclosure(L, fn, 0);
            lua_pushstring(L, name);
            lua_call(L, 1, 0);
        }
    }

    void InstallBase()
    {
        int top = lua_gettop(L);
        // The error handler and the callback wrapper come first: everything else uses them.
        LoadOrThrow(BaseScripts.Core, "=lbr.core");
        lua_pushlightuserdata(L, FailedMarker);
        lua_call(L, 1, 4);
        wrap1Ref = luaL_ref(L, LUA_REGISTRYINDEX);
        makeMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        wrapRef = luaL_ref(L, LUA_REGISTRYINDEX);
        tracebackRef = luaL_ref(L, LUA_REGISTRYINDEX);

        objCacheRef = WeakTableRef("v");
        lua_newtable(L);
        metaSetRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_newtable(L);
        classTypesRef = luaL_ref(L, LUA_REGISTRYINDEX);

        InstallLeafBuilder();

        // Library set-up script: receives the managed helpers and installs print, the searcher and the JIT guard.
        LoadOrThrow(BaseScripts.Setup, "=lbr.setup");
        PushCallback(static (s, L) => { s.PrintHandler(lua_tostring(L, 1) ?? ""); return 0; });
        PushCallback(static (s, L) => s.Searcher(L));
        PushCallback(static (s, L) => { s.OnJitGuard((int)lua_tonumber(L, 1)); return 0; });
        PushCallback(static (s, L) => s.FindTypeCallback(L));
        Call(0, 4, 0);
        lua_settop(L, top);
    }

    /// <summary>A new table with weak keys ("k") or values ("v"), kept in the registry; answers its slot.</summary>
    int WeakTableRef(string mode)
    {
        lua_newtable(L);
        lua_newtable(L);
        lua_pushstring(L, mode);
        lua_setfield(L, -2, "__mode");
        lua_setmetatable(L, -2);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    void LoadOrThrow(string code, string chunkName)
    {
        var bytes = Encoding.UTF8.GetBytes(code);
        fixed (byte* b = bytes)
        {
            if (luaL_loadbufferx(L, b, (nuint)bytes.Length, chunkName, "t") != 0)
            {
                string msg = lua_tostring(L, -1) ?? "load error";
                lua_pop(L, 1);
                throw new LuaException(msg);
            }
        }
    }

    /// <summary>Protected call of the function below <paramref name="nargs"/> arguments, under the traceback handler.</summary>
    void Call(int baseOffset, int nargs, int nresults)
    {
        int fn = lua_gettop(L) - nargs;
        lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
        lua_insert(L, fn);
        int rc = lua_pcall(L, nargs, nresults, fn);
        if (rc != 0)
        {
            var ex = ErrorFromTop(L);
            lua_settop(L, fn - 1);
            throw ex;
        }
        lua_remove(L, fn);
    }

    /// <summary>Debug builds check that an operation left the stack as it found it.</summary>
    [System.Diagnostics.Conditional("DEBUG")]
    static void AssertTop(IntPtr L, int top, [CallerMemberName] string op = "")
    {
        int now = lua_gettop(L);
        if (now != top) throw new InvalidOperationException($"Lua stack unbalanced after {op}: {top} before, {now} after");
    }

    internal static LuaException ErrorFromTop(IntPtr L)
    {
        string text = lua_tostring(L, -1) ?? "(error object is a " + TypeName(lua_type(L, -1)) + " value)";
        int at = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return at < 0 ? new LuaException(text) : new LuaException(text[..at], text[(at + 1)..]);
    }

    /// <summary>Refuses other threads, a disposed state and calls from inside a leaf; answers the callback depth.
    /// Every call path runs it: the checks inline, the throws do not.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int CheckThread()
    {
        int depth = LuaThread.CallbackDepth;
        // The thread's id is kept beside the depth (one thread-static read less than asking the runtime each time).
        if (disposed || LuaThread.Id != ownerThread || depth >= LeafDepthUnit) CheckThreadSlow();
        return depth;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void CheckThreadSlow()
    {
        if (LuaThread.Id == 0) LuaThread.Id = Environment.CurrentManagedThreadId;
        if (!disposed && LuaThread.Id == ownerThread && LuaThread.CallbackDepth < LeafDepthUnit) return;
        ThrowUnusable();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void ThrowUnusable()
    {
        if (disposed) throw new ObjectDisposedException(nameof(LuaState));
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("a Lua state is used only on the thread that created it");
        throw new InvalidOperationException("a leaf function must not call into Lua");
    }

    // ---- callbacks ------------------------------------------------------------------------------------------------

    /// <summary>Pushes a Lua function that calls <paramref name="callback"/> (raising its exceptions as script errors).
    /// Each push registers the callback until the state is disposed: push a callback once and keep the function.</summary>
    public void PushCallback(LuaCallback callback) => PushCallback(L, callback);

    /// <summary>Pushes a callback onto the given thread's stack (callbacks running in a coroutine use its pointer).</summary>
    public void PushCallback(IntPtr L, LuaCallback callback) => PushCallback(L, callback, false);

    /// <summary>As <see cref="PushCallback(IntPtr, LuaCallback)"/>; <paramref name="oneResult"/> for a callback that
    /// always answers exactly one value, whose wrapper is then cheaper.</summary>
    internal void PushCallback(IntPtr L, LuaCallback callback, bool oneResult)
    {
        PushRawCallback(L, callback);
        lua_rawgeti(L, LUA_REGISTRYINDEX, oneResult ? wrap1Ref : wrapRef);
        lua_insert(L, -2);
        lua_call(L, 1, 1); // the wrapper only builds a closure
    }

    void PushRawCallback(IntPtr L, LuaCallback callback)
    {
        int id;
        lock (entryLock)
        {
            id = entryCount++;
            if (id >= entries.Length)
            {
                var bigger = new Entry?[entries.Length * 2];
                Array.Copy(entries, bigger, entries.Length);
                entries = bigger;
            }
            entries[id] = new Entry(this, callback);
        }
        myEntries.Add(id);
        lua_pushnumber(L, id);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch, 1);
    }

    /// <summary>Sets a global (dotted names create nested tables) to a managed callback.</summary>
    public void RegisterFunction(string name, LuaCallback callback)
    {
        CheckThread();
        int top = lua_gettop(L);
        PushCallback(callback);
        SetPath(name);
        lua_settop(L, top);
    }

    /// <summary>What a failed callback answers first, before its message: a light userdata that no other value
    /// equals (the dispatcher's own address; scripts cannot make light userdata).</summary>
    static IntPtr FailedMarker => (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch;

    // The calls into Lua stay outside try regions: the JIT inlines a P/Invoke only there.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Dispatch(IntPtr L)
    {
        int id = (int)lua_tonumber(L, UpvalueIndex(1));
        int n = Run(id, L);
        if (n < 0 || n > lua_gettop(L)) return Failed(L, n < 0 ? null : "callback answered a bad result count");
        // A C function starts with 20 free slots; only a callback that pushed many results needs a check.
        if (n >= 16 && lua_checkstack(L, 1) == 0) return Failed(L, "stack overflow");
        return n;
    }

    /// <summary>Runs callback <paramref name="id"/>; answers its result count, or -1 with the error kept for
    /// <see cref="Failed"/>. Never raises.</summary>
    static int Run(int id, IntPtr L)
    {
        try
        {
            var entry = (uint)id < (uint)entries.Length ? entries[id] : null;
            if (entry == null || entry.Owner.disposed) throw new LuaScriptError("the function was released");
            LuaThread.CallbackDepth++;
            try { return entry.Callback(entry.Owner, L); }
            finally { LuaThread.CallbackDepth--; }
        }
        catch (Exception e)
        {
            LuaThread.DispatchError = e is LuaScriptError or LuaException ? e.Message : e.GetType().Name + ": " + e.Message;
            return -1;
        }
    }

    /// <summary>Replaces the callback's stack with the error marker and the message (the wrapper raises it).</summary>
    static int Failed(IntPtr L, string? message)
    {
        message ??= LuaThread.DispatchError;
        LuaThread.DispatchError = null;
        try
        {
            lua_settop(L, 0);
            lua_pushlightuserdata(L, FailedMarker);
            lua_pushstring(L, message ?? "callback failed");
            return 2;
        }
        catch { return 0; }
    }

    /// <summary>Frees the managed side of an object userdata (its __gc); never raises.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int CollectObject(IntPtr L)
    {
        try
        {
            int sid = (int)lua_tonumber(L, UpvalueIndex(1));
            var p = (long*)lua_touserdata(L, 1);
            if (p != null && states.TryGetValue(sid, out var s)) s.ReleaseObjectId(*p);
        }
        catch { }
        return 0;
    }

    static readonly ConcurrentDictionary<int, LuaState> states = new();

    // ---- chunks ---------------------------------------------------------------------------------------------------

    /// <summary>Loads a chunk (text only: binary chunks from outside are not verified by LuaJIT) and pushes it.</summary>
    public void LoadBuffer(ReadOnlySpan<byte> code, string chunkName) => LoadBuffer(L, code, chunkName);

    /// <summary>Loads a chunk onto the given thread's stack.</summary>
    public void LoadBuffer(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        CheckThread();
        fixed (byte* b = code)
        {
            byte dummy = 0;
            if (luaL_loadbufferx(L, b == null ? &dummy : b, (nuint)code.Length, "@" + chunkName, "t") != 0)
            {
                string msg = lua_tostring(L, -1) ?? "load error";
                lua_pop(L, 1);
                throw new LuaException(msg);
            }
        }
    }

    /// <summary>Runs a chunk of text and answers its results.</summary>
    public object?[] DoString(string code, string chunkName = "chunk")
    {
        int top = lua_gettop(L);
        LoadBuffer(Encoding.UTF8.GetBytes(code), chunkName);
        return RunLoaded(top);
    }

    /// <summary>Runs the chunk <paramref name="name"/> from the chunk source and answers its results.</summary>
    public object?[] DoFile(string name)
    {
        CheckThread();
        int top = lua_gettop(L);
        byte[]? bytes;
        try { bytes = ChunkSource?.ReadFile(name); }
        catch (Exception e) when (e is not LuaException) { throw new LuaException(e.Message); }
        if (bytes == null) throw new LuaException($"cannot open {name}: No such file or directory" + (ChunkSource?.FindFileError(name) ?? ""));
        LoadBuffer(bytes, name);
        return RunLoaded(top);
    }

    object?[] RunLoaded(int top)
    {
        try { Call(0, 0, LUA_MULTRET); }
        catch (LuaException) { AssertTop(L, top, "a failed chunk"); throw; }
        int n = lua_gettop(L) - top;
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = ToObject(L, top + 1 + i);
        lua_settop(L, top);
        AssertTop(L, top);
        return results;
    }

    /// <summary>Runs <c>require(name)</c> and answers the module value.</summary>
    public object? Require(string name)
    {
        CheckThread();
        int top = lua_gettop(L);
        lua_pushstring(L, "require");
        lua_rawget(L, LUA_GLOBALSINDEX);
        lua_pushstring(L, name);
        Call(0, 1, 1);
        var v = ToObject(L, -1);
        lua_pop(L, 1);
        AssertTop(L, top);
        return v;
    }

    // package.loaders[2]: chunks come from the chunk source, named by the requested name.
    int Searcher(IntPtr L)
    {
        string name = lua_tostring(L, 1) ?? throw new LuaScriptError("module name must be a string");
        string file = name.Replace('.', '/');
        var src = ChunkSource;
        var bytes = src?.ReadFile(file);
        if (bytes == null)
        {
            lua_pushstring(L, src?.FindFileError(file) ?? "\n\tno chunk source");
            return 1;
        }
        LoadBuffer(L, bytes, file);
        return 1;
    }

    // ---- globals and paths ----------------------------------------------------------------------------------------

    /// <summary>Pushes the value at a dotted path ("main.tip"), reading raw fields; the first name is looked up in
    /// the globals, then among the loaded modules. Pushes nil when any step is missing.</summary>
    internal void PushPath(string path)
    {
        int dot = path.IndexOf('.');
        string first = dot < 0 ? path : path[..dot];
        lua_pushstring(L, first);
        lua_rawget(L, LUA_GLOBALSINDEX);
        if (lua_type(L, -1) == LUA_TNIL)
        {
            lua_pop(L, 1);
            PushLoaded();
            lua_pushstring(L, first);
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }
        while (dot >= 0)
        {
            int next = path.IndexOf('.', dot + 1);
            string part = next < 0 ? path[(dot + 1)..] : path[(dot + 1)..next];
            if (lua_type(L, -1) != LUA_TTABLE) { lua_pop(L, 1); lua_pushnil(L); return; }
            lua_pushstring(L, part);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            dot = next;
        }
    }

    /// <summary>Pops a value and stores it at a dotted global path, creating tables on the way.</summary>
    void SetPath(string path)
    {
        int value = lua_gettop(L);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        var parts = path.Split('.');
        for (int i = 0; i < parts.Length - 1; i++)
        {
            lua_pushstring(L, parts[i]);
            lua_rawget(L, -2);
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_newtable(L);
                lua_pushstring(L, parts[i]);
                lua_pushvalue(L, -2);
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
        }
        lua_pushstring(L, parts[^1]);
        lua_pushvalue(L, value);
        lua_rawset(L, -3);
        lua_settop(L, value - 1);
    }

    /// <summary>Stores a value in package.loaded[name] (raw: no metamethod of the scripts runs).</summary>
    public void SetLoaded(string name, object? value)
    {
        CheckThread();
        int top = lua_gettop(L);
        PushLoaded();
        lua_pushstring(L, name);
        Push(L, value);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>Pushes package.loaded (registry "_LOADED").</summary>
    public void PushLoaded()
    {
        lua_pushstring(L, "_LOADED");
        lua_rawget(L, LUA_REGISTRYINDEX);
    }

    /// <summary>The function at a dotted path, or null when there is none (the caller disposes it).</summary>
    public LuaFunction? GetFunction(string path)
    {
        CheckThread();
        int top = lua_gettop(L);
        PushPath(path);
        if (lua_type(L, -1) != LUA_TFUNCTION) { lua_pop(L, 1); AssertTop(L, top); return null; }
        var f = new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        AssertTop(L, top);
        return f;
    }

    public LuaTable? GetTable(string path)
    {
        CheckThread();
        PushPath(path);
        if (lua_type(L, -1) != LUA_TTABLE) { lua_pop(L, 1); return null; }
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>The value at a dotted path as a managed value.</summary>
    public object? this[string path]
    {
        get
        {
            CheckThread();
            PushPath(path);
            var v = ToObject(L, -1);
            lua_pop(L, 1);
            return v;
        }
        set
        {
            CheckThread();
            Push(L, value);
            SetPath(path);
        }
    }

    // ---- native modules -------------------------------------------------------------------------------------------

    /// <summary>Opens a C module by its entry (a lua_CFunction) and stores its result in package.loaded[name].</summary>
    public void OpenNativeModule(IntPtr luaopen, string name)
    {
        CheckThread();
        if (luaopen == IntPtr.Zero) throw new ArgumentException("no module entry", nameof(luaopen));
        int top = lua_gettop(L);
        PushLoaded();
        lua_pushcclosure(L, luaopen, 0);
        lua_pushstring(L, name);
        try { Call(0, 1, 1); }
        catch { lua_settop(L, top); throw; }
        lua_pushstring(L, name);
        lua_insert(L, -2);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>Opens a C module from a shared library by its entry symbol (the LuaJIT symbols are global).</summary>
    public void OpenNativeModule(string libraryPath, string entrySymbol, string name)
    {
        IntPtr lib = NativeLibrary.Load(libraryPath);
        IntPtr fn = NativeLibrary.GetExport(lib, entrySymbol);
        OpenNativeModule(fn, name);
    }

    /// <summary>Stores a table of managed functions in package.loaded[name] (for modules written in C#).</summary>
    public void RegisterModule(string name, IEnumerable<KeyValuePair<string, LuaCallback>> functions)
    {
        CheckThread();
        int top = lua_gettop(L);
        PushLoaded();
        lua_newtable(L);
        foreach (var (k, f) in functions)
        {
            PushCallback(f);
            lua_setfield(L, -2, k);
        }
        lua_pushstring(L, name);
        lua_insert(L, -2);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    // ---- references -----------------------------------------------------------------------------------------------

    internal void QueueUnref(int reference)
    {
        if (!disposed) pendingUnrefs.Enqueue(reference);
    }

    /// <summary>Number of disposed references waiting for <see cref="Collect"/>.</summary>
    public int PendingReleases => pendingUnrefs.Count;

    /// <summary>The once-per-frame release step: frees the references disposed since the previous call.</summary>
    public void Collect()
    {
        if (disposed) return;
        CheckThread();
        while (pendingUnrefs.TryDequeue(out int r)) luaL_unref(L, LUA_REGISTRYINDEX, r);
    }

    internal IntPtr MainPointer => L;

    /// <summary>The registry slot of the weak table of object userdata by id.</summary>
    internal int ObjectCacheRef => objCacheRef;

    // ---- JIT guard ------------------------------------------------------------------------------------------------

    void OnJitGuard(int failures)
    {
        if (JitDisabledByGuard) return;
        JitDisabledByGuard = true;
        settings.LogWarning($"LuaJIT: machine code memory could not be allocated ({failures} traces aborted with \"failed to allocate mcode memory\" before any compiled); running interpreted");
    }

    // ---- dispose --------------------------------------------------------------------------------------------------

    public void Dispose()
    {
        if (disposed) return;
        if (Environment.CurrentManagedThreadId != ownerThread)
            throw new InvalidOperationException("a Lua state is disposed on the thread that created it");
        disposed = true;
        lua_close(L);
        ReleaseLeafSlot();
        byPointer.TryRemove(L, out _);
        states.TryRemove(stateId, out _);
        L = IntPtr.Zero;
        lock (entryLock) foreach (var id in myEntries) entries[id] = null;
        myEntries.Clear();
        objects.Clear();
        objectIds.Clear();
        while (pendingUnrefs.TryDequeue(out _)) { }
    }
}

/// <summary>The runtime's per-thread counters, alone in their class: the call paths read them on every call, and a
/// thread static of a class with other statics is read through a slower helper.</summary>
static class LuaThread
{
    /// <summary>How many managed callbacks run on this thread (nested calls need stack checks), plus
    /// <see cref="LuaState.LeafDepthUnit"/> for each leaf running.</summary>
    [ThreadStatic] internal static int CallbackDepth;

    /// <summary>This thread's managed id, 0 until a state first checks it.</summary>
    [ThreadStatic] internal static int Id;

    /// <summary>The error of the leaf that failed last on this thread, until its wrapper reads it.</summary>
    [ThreadStatic] internal static string? LeafError;

    /// <summary>The error of the callback that failed last on this thread, until the dispatcher reports it.</summary>
    [ThreadStatic] internal static string? DispatchError;
}
