/*
 * Binds the LuaJIT C API for the rest of the runtime and adds helpers that move strings and bytes
 * across the boundary. The static constructor installs an import resolver, so the first call of an
 * import named "luajit" goes through Resolve to Handle, which opens the shared library once and
 * keeps it. The imports work on a raw state pointer and its stack, and nothing here checks that
 * pointer or the stack's free space; the caller does. Text crosses as UTF-8 with an explicit
 * length, so embedded zero bytes survive.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace LuaRuntime;

/// <summary>
/// The LuaJIT 5.1 C API through P/Invoke. The shared library is opened once with RTLD_GLOBAL so that Lua C modules
/// loaded later (cjson) find the lua_* symbols.
/// </summary>
public static unsafe class LuaApi
{
    public const string Soname = "libluajit-5.1.so.2";
    /// <summary>
    /// A logical name only: Resolve matches it and hands back the opened handle, so no file called
    /// this has to exist.
    /// </summary>
    const string Lib = "luajit";

    /// <summary>
    /// Pseudo-indices: accepted where a stack index is, but they name no stack slot and don't shift
    /// as values are pushed or popped.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    public const int LUA_REFNIL = -1;
    public const int LUA_NOREF = -2;

    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    /// <summary>
    /// Upvalues of a C closure count from 1 and lie just below the globals index: i = 1 gives
    /// -10003.
    /// </summary>
    public static int UpvalueIndex(int i) => LUA_GLOBALSINDEX - i;

    /// <summary>
    /// Zero until a load succeeds, then never changed; written only under loadLock.
    /// </summary>
    static IntPtr handle;
    static readonly object loadLock = new();

    const int RTLD_NOW = 2, RTLD_GLOBAL = 0x100;
    [DllImport("libc.so.6", EntryPoint = "dlopen")] static extern IntPtr dlopen(string file, int mode);
    /// <summary>
    /// Returned as a pointer because the text belongs to libc; a string return type would make the
    /// marshaller free it.
    /// </summary>
    [DllImport("libc.so.6", EntryPoint = "dlerror")] static extern IntPtr dlerror();

    static LuaApi()
    {
        NativeLibrary.SetDllImportResolver(typeof(LuaApi).Assembly, Resolve);
    }

    /// <summary>
    /// Zero sends other names to the runtime's default search. libc.so.6 takes that way, so calling
    /// dlopen while Handle is being opened does not come back into Handle.
    /// </summary>
    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == Lib ? Handle : IntPtr.Zero;

    /// <summary>The LuaJIT library handle, opened with global symbol visibility on first use.</summary>
    public static IntPtr Handle
    {
        get
        {
            if (handle != IntPtr.Zero) return handle;
            lock (loadLock)
            {
                // Another thread may have finished loading while this one waited for the lock.
                if (handle != IntPtr.Zero) return handle;
                IntPtr h = IntPtr.Zero;
                if (OperatingSystem.IsLinux())
                {
                    // NativeLibrary.Load has no way to ask for global visibility, hence the direct
                    // dlopen.
                    h = dlopen(Soname, RTLD_NOW | RTLD_GLOBAL);
                    if (h == IntPtr.Zero)
                    {
                        // Read straight after the failure, since a later dl call may replace the
                        // message.
                        string err = Marshal.PtrToStringAnsi(dlerror()) ?? "unknown error";
                        throw new DllNotFoundException($"cannot load {Soname}: {err} (install the Debian package libluajit-5.1-2)");
                    }
                }
                else h = NativeLibrary.Load(Soname);
                // Stored only after success: a failed load throws above and leaves zero, so the
                // next use tries again.
                handle = h;
                return h;
            }
        }
    }

    /// <summary>Address of an exported symbol of the LuaJIT library (null when absent).</summary>
    public static IntPtr Symbol(string name) =>
        NativeLibrary.TryGetExport(Handle, name, out var p) ? p : IntPtr.Zero;

    // State
    [DllImport(Lib)] public static extern IntPtr luaL_newstate();
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);

    // Stack
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    /// <summary>
    /// SuppressGCTransition skips the switch out of managed mode, so it suits only calls that are
    /// brief, don't block and never re-enter managed code. Check this before adding it to another
    /// import.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int sz);

    // Access
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    /// <summary>
    /// Keeps the normal transition: converting a number allocates a string, which can start a
    /// collection. The result points into Lua's memory and holds only while the string stays
    /// reachable there.
    /// </summary>
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, out nuint len);
    [DllImport(Lib), SuppressGCTransition] public static extern nuint lua_objlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);

    // Push
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);

    // Get / set
    [DllImport(Lib)] public static extern void lua_getfield(IntPtr L, int idx, string k);
    [DllImport(Lib)] public static extern void lua_setfield(IntPtr L, int idx, string k);
    [DllImport(Lib)] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdata(IntPtr L, nuint sz);
    [DllImport(Lib)] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops a key and pushes the next key and value; at the end it returns 0 and pushes nothing.
    /// Converting the key in place during a traversal confuses the next step.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);

    // Calls
    [DllImport(Lib)] public static extern void lua_call(IntPtr L, int nargs, int nresults);
    /// <summary>
    /// Nonzero means failure, with the error value left on the stack in place of the function and
    /// its arguments.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int data);

    // Auxiliary
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, string name, string? mode);

    public const int LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3;

    // Helpers
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    /// <summary>
    /// An index past the top has type LUA_TNONE, so it is not nil here.
    /// </summary>
    public static bool lua_isnil(IntPtr L, int idx) => lua_type(L, idx) == LUA_TNIL;

    /// <summary>
    /// Pushes exactly one value in each case, nil for null, so callers can count slots without
    /// looking at the string.
    /// </summary>
    public static void lua_pushstring(IntPtr L, string? s)
    {
        if (s == null) { lua_pushnil(L); return; }
        // The bound is (length + 1) * 3: 169 chars give 510 and use the stack buffer, 170 give 513
        // and go to the heap.
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n;
            fixed (char* c = s) n = System.Text.Encoding.UTF8.GetBytes(c, s.Length, buf, max);
            // Lua copies the bytes, so the buffer may vanish on return.
            lua_pushlstring(L, buf, (nuint)n);
        }
        else
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(s);
            fixed (byte* b = bytes) lua_pushlstring(L, b, (nuint)bytes.Length);
        }
    }

    public static void lua_pushbytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        byte dummy = 0;
        // Pinning an empty span yields a null pointer; the dummy gives Lua a valid address, of
        // which it reads zero bytes.
        fixed (byte* b = bytes) lua_pushlstring(L, b == null ? &dummy : b, (nuint)bytes.Length);
    }

    /// <summary>The string (or number) at idx as UTF-8 text; null for other kinds.</summary>
    public static string? lua_tostring(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        if (t == LUA_TNUMBER)
        {
            // lua_tolstring would convert the slot in place; read a copy instead.
            lua_pushvalue(L, idx);
            byte* p = lua_tolstring(L, -1, out nuint n);
            // Decode before the pop: afterwards nothing on the stack keeps the converted string
            // alive.
            string s = System.Text.Encoding.UTF8.GetString(p, (int)n);
            lua_pop(L, 1);
            return s;
        }
        byte* q = lua_tolstring(L, idx, out nuint len);
        return System.Text.Encoding.UTF8.GetString(q, (int)len);
    }

    /// <summary>
    /// Copies the bytes, so the result outlives the stack slot. Unlike lua_tostring, a number gives
    /// null.
    /// </summary>
    public static byte[]? lua_tobytes(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        byte* q = lua_tolstring(L, idx, out nuint len);
        return new ReadOnlySpan<byte>(q, (int)len).ToArray();
    }

    /// <summary>
    /// No copy is made: the span views Lua's own memory, so use it before the string leaves the
    /// stack or is otherwise unreferenced. Non-strings give an empty span, which looks the same as
    /// an empty string.
    /// </summary>
    public static ReadOnlySpan<byte> lua_tospan(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return default;
        byte* q = lua_tolstring(L, idx, out nuint len);
        return new ReadOnlySpan<byte>(q, (int)len);
    }

    public static string TypeName(int t) => t switch
    {
        LUA_TNONE => "no value", LUA_TNIL => "nil", LUA_TBOOLEAN => "boolean", LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number", LUA_TSTRING => "string", LUA_TTABLE => "table", LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata", LUA_TTHREAD => "thread", _ => "proto",
    };
}
