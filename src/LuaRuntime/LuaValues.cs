using System.Numerics;
using static LuaRuntime.LuaApi;

namespace LuaRuntime;

/// <summary>Value marshalling between Lua and managed code.</summary>
public sealed unsafe partial class LuaState
{
    readonly Dictionary<long, object> objects = new();
    internal readonly Dictionary<object, long> objectIds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Type, int> metatables = new();
    long nextObjectId;

    internal void PushTraceback(IntPtr L) => lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);

    /// <summary>Number of managed objects currently held by script userdata.</summary>
    public int HeldObjectCount => objects.Count;

    /// <summary>Pushes any managed value: null as nil, numbers, booleans, strings, byte arrays as binary strings,
    /// enums as numbers, vectors as {x, y, z, w} tables, references as their values, other objects as userdata.</summary>
    public void Push(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case double d: lua_pushnumber(L, d); break;
            case float f: lua_pushnumber(L, f); break;
            case int i: lua_pushnumber(L, i); break;
            case long l: lua_pushnumber(L, l); break;
            case uint u: lua_pushnumber(L, u); break;
            case short s: lua_pushnumber(L, s); break;
            case ushort us: lua_pushnumber(L, us); break;
            case byte by: lua_pushnumber(L, by); break;
            case sbyte sb: lua_pushnumber(L, sb); break;
            case ulong ul: lua_pushnumber(L, ul); break;
            case decimal m: lua_pushnumber(L, (double)m); break;
            case char c: lua_pushstring(L, c.ToString()); break;
            case string str: lua_pushstring(L, str); break;
            case byte[] bytes: lua_pushbytes(L, bytes); break;
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e)); break;
            case Vector2 v2: PushVector(L, v2.X, v2.Y); break;
            case Vector3 v3: PushVector(L, v3.X, v3.Y, v3.Z); break;
            case Vector4 v4: PushVector(L, v4.X, v4.Y, v4.Z, v4.W); break;
            case LuaRef r:
                if (r.State != this) throw new InvalidOperationException("a reference of another Lua state");
                r.PushTo(L); break;
            case LuaCallback cb: PushCallback(L, cb); break;
            case System.Collections.IList list when !IsReflectable(list.GetType()):
                // Lists and arrays travel as sequences (1-based tables).
                lua_checkstack(L, 3);
                lua_createtable(L, list.Count, 0);
                for (int k = 0; k < list.Count; k++) { Push(L, list[k]); lua_rawseti(L, -2, k + 1); }
                break;
            default: PushObject(L, value); break;
        }
    }

    static void PushVector(IntPtr L, float x, float y, float z = float.NaN, float w = float.NaN)
    {
        lua_createtable(L, 0, 4);
        lua_pushnumber(L, x); lua_setfield(L, -2, "x");
        lua_pushnumber(L, y); lua_setfield(L, -2, "y");
        if (!float.IsNaN(z)) { lua_pushnumber(L, z); lua_setfield(L, -2, "z"); }
        if (!float.IsNaN(w)) { lua_pushnumber(L, w); lua_setfield(L, -2, "w"); }
    }

    public static void PushVector3(IntPtr L, Vector3 v) => PushVector(L, v.X, v.Y, v.Z);
    public static void PushVector2(IntPtr L, Vector2 v) => PushVector(L, v.X, v.Y);

    /// <summary>Pushes a framework object as userdata: one userdata per object while scripts hold it, with the
    /// metatable of its class. Each userdata has an id of its own: one made after the object's previous userdata was
    /// collected (its finaliser may not have run yet) never shares that one's id, so the late finaliser releases
    /// nothing the new userdata needs.</summary>
    public void PushObject(IntPtr L, object? obj)
    {
        if (obj == null) { lua_pushnil(L); return; }
        lua_rawgeti(L, LUA_REGISTRYINDEX, objCacheRef);
        if (objectIds.TryGetValue(obj, out long id))
        {
            lua_rawgeti(L, -1, (int)id);
            if (lua_type(L, -1) == LUA_TUSERDATA) { lua_remove(L, -2); return; }
            lua_pop(L, 1);
            objects.Remove(id); // its userdata is gone: only its finaliser still names the id
        }
        id = ++nextObjectId;
        objects[id] = obj;
        objectIds[obj] = id;
        var p = (long*)lua_newuserdata(L, 8);
        *p = id;
        PushMetatable(L, obj.GetType());
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        lua_rawseti(L, -3, (int)id);
        lua_remove(L, -2);
        // The id by the userdata, for the leaves' script functions.
        lua_rawgeti(L, LUA_REGISTRYINDEX, idOfRef);
        lua_pushvalue(L, -2);
        lua_pushnumber(L, id);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Drops an object from the object map: script values that held it no longer reach it.</summary>
    public bool ForgetObject(object obj)
    {
        if (!objectIds.TryGetValue(obj, out long id)) return false;
        ReleaseObjectId(id);
        return true;
    }

    internal void ReleaseObjectId(long id)
    {
        if (objects.Remove(id, out var obj) && objectIds.TryGetValue(obj, out long current) && current == id) objectIds.Remove(obj);
    }

    /// <summary>The managed object of a userdata made by this state, or null.</summary>
    public object? ToManagedObject(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA) return null;
        if (!IsOurUserdata(L, idx)) return null;
        var p = (long*)lua_touserdata(L, idx);
        return p != null && objects.TryGetValue(*p, out var o) ? o : null;
    }

    bool IsOurUserdata(IntPtr L, int idx)
    {
        // Ours: 8 bytes and one of the metatables made by PushMetatable (scripts cannot forge either).
        if (lua_objlen(L, idx) != 8 || lua_getmetatable(L, idx) == 0) return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metaSetRef);
        lua_insert(L, -2);
        lua_rawget(L, -2);
        bool ours = lua_type(L, -1) == LUA_TBOOLEAN;
        lua_pop(L, 2);
        return ours;
    }

    /// <summary>A managed view of the value at idx: null, bool, double, string, LuaTable, LuaFunction or object.</summary>
    public object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNIL: case LUA_TNONE: return null;
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return lua_tostring(L, idx);
            case LUA_TTABLE:
                lua_pushvalue(L, idx);
                return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TUSERDATA: return ToManagedObject(L, idx);
            default: return null;
        }
    }

    // ---- argument readers used by the generated call stubs ---------------------------------------------------------

    static Exception ArgError(IntPtr L, int idx, string fn, string expected) =>
        new LuaScriptError($"bad argument #{idx} to '{fn}' ({expected} expected, got {TypeName(lua_type(L, idx))})");

    public static double CheckNumber(IntPtr L, int idx, string fn)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) throw ArgError(L, idx, fn, "number");
        return lua_tonumber(L, idx);
    }

    public static bool CheckBoolean(IntPtr L, int idx, string fn)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TBOOLEAN && t != LUA_TNIL) throw ArgError(L, idx, fn, "boolean");
        return lua_toboolean(L, idx) != 0;
    }

    public static string? CheckString(IntPtr L, int idx, string fn)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL) return null;
        if (t != LUA_TSTRING && t != LUA_TNUMBER) throw ArgError(L, idx, fn, "string");
        return lua_tostring(L, idx);
    }

    public static byte[]? CheckBytes(IntPtr L, int idx, string fn)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL) return null;
        if (t != LUA_TSTRING) throw ArgError(L, idx, fn, "string");
        return lua_tobytes(L, idx);
    }

    static float VectorField(IntPtr L, int idx, string name, int pos)
    {
        lua_pushstring(L, name);
        lua_rawget(L, idx);
        if (lua_type(L, -1) != LUA_TNUMBER) { lua_pop(L, 1); lua_rawgeti(L, idx, pos); }
        float v = (float)lua_tonumber(L, -1);
        lua_pop(L, 1);
        return v;
    }

    public static Vector3 CheckVector3(IntPtr L, int idx, string fn)
    {
        if (lua_type(L, idx) != LUA_TTABLE) throw ArgError(L, idx, fn, "vector");
        return new Vector3(VectorField(L, idx, "x", 1), VectorField(L, idx, "y", 2), VectorField(L, idx, "z", 3));
    }

    public static Vector2 CheckVector2(IntPtr L, int idx, string fn)
    {
        if (lua_type(L, idx) != LUA_TTABLE) throw ArgError(L, idx, fn, "vector");
        return new Vector2(VectorField(L, idx, "x", 1), VectorField(L, idx, "y", 2));
    }

    public static Vector4 CheckVector4(IntPtr L, int idx, string fn)
    {
        if (lua_type(L, idx) != LUA_TTABLE) throw ArgError(L, idx, fn, "vector");
        return new Vector4(VectorField(L, idx, "x", 1), VectorField(L, idx, "y", 2), VectorField(L, idx, "z", 3), VectorField(L, idx, "w", 4));
    }

    public LuaFunction? CheckFunction(IntPtr L, int idx, string fn)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL) return null;
        if (t != LUA_TFUNCTION) throw ArgError(L, idx, fn, "function");
        lua_pushvalue(L, idx);
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    public LuaTable? CheckTable(IntPtr L, int idx, string fn)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL) return null;
        if (t != LUA_TTABLE) throw ArgError(L, idx, fn, "table");
        lua_pushvalue(L, idx);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    public object? CheckAny(IntPtr L, int idx, string fn) => ToObject(L, idx);

    public object? CheckObject(IntPtr L, int idx, string fn, Type type)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        var o = ToManagedObject(L, idx);
        if (o == null || !type.IsInstanceOfType(o)) throw ArgError(L, idx, fn, type.Name);
        return o;
    }

    /// <summary>A struct argument: the boxed value of that type the script holds (never none).</summary>
    public object CheckValue(IntPtr L, int idx, string fn, Type type)
    {
        var o = ToManagedObject(L, idx);
        if (o == null || !type.IsInstanceOfType(o)) throw ArgError(L, idx, fn, type.Name);
        return o;
    }

    public object CheckSelf(IntPtr L, string fn, Type type)
    {
        var o = ToManagedObject(L, 1);
        if (o == null || !type.IsInstanceOfType(o))
            throw new LuaScriptError($"calling '{fn}' on bad self ({type.Name} expected, got {TypeName(lua_type(L, 1))}; use ':' to call methods)");
        return o;
    }

    // ---- result pushers used by the stubs --------------------------------------------------------------------------

    public static int PushNumber(IntPtr L, double v) { lua_pushnumber(L, v); return 1; }
    public static int PushBoolean(IntPtr L, bool v) { lua_pushboolean(L, v ? 1 : 0); return 1; }
    public static int PushString(IntPtr L, string? v) { lua_pushstring(L, v); return 1; }
    public static int PushBytes(IntPtr L, byte[]? v) { if (v == null) lua_pushnil(L); else lua_pushbytes(L, v); return 1; }
    public int PushValue(IntPtr L, object? v) { Push(L, v); return 1; }
}
