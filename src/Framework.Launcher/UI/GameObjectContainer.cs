using Engine.Core;
using LuaRuntime;
using static LuaRuntime.LuaApi;

namespace Framework.Launcher.UI;

/// <summary>One numbered entry of a <see cref="GameObjectContainer"/>.</summary>
public sealed class GameObjectIndex
{
    public int id;
    public GameObject? gameObject;

    public GameObjectIndex(int id, GameObject? go)
    {
        this.id = id;
        gameObject = go;
    }
}

/// <summary>
/// Gives the scripts a template's sub-objects by number. Ids need not be unique: lookups take the first entry with
/// the id. The scripts read it through the table <c>GameObjectContainer</c> ("Get", "GetAll", "__tostring").
/// </summary>
public sealed class GameObjectContainer : MonoBehaviour
{
    public GameObjectIndex[]? objectArray;

    /// <summary>The object of the first entry with that id, or null.</summary>
    public GameObject? Get(int id)
    {
        if (objectArray == null) return null;
        foreach (var e in objectArray)
            if (e != null && e.id == id) return e.gameObject;
        return null;
    }

    /// <summary>Stores the object under the key: in the first entry with that id (destroying its object at once when
    /// <paramref name="destoryOld"/>), else in a new entry at the end.</summary>
    public void Add(int key, GameObject? go, bool destoryOld)
    {
        if (objectArray != null)
            foreach (var e in objectArray)
            {
                if (e == null || e.id != key) continue;
                if (destoryOld && e.gameObject != null && !ReferenceEquals(e.gameObject, go)) DestroyImmediate(e.gameObject);
                e.gameObject = go;
                return;
            }
        var old = objectArray ?? [];
        var grown = new GameObjectIndex[old.Length + 1];
        Array.Copy(old, grown, old.Length);
        grown[^1] = new GameObjectIndex(key, go);
        objectArray = grown;
    }

    public override string ToString() => $"GameObjectContainer ({name}, {objectArray?.Length ?? 0} entries)";

    /// <summary>The script table <c>GameObjectContainer</c>: <c>Get(container, id)</c>, <c>GetAll(container)</c> (a
    /// table id → object, a later entry replacing an earlier one with its id) and <c>__tostring</c>.</summary>
    public static void Register(LuaState state)
    {
        var f = new Dictionary<string, LuaCallback>
        {
            ["Get"] = (s, L) =>
            {
                if (lua_gettop(L) != 2) throw new LuaScriptError($"'Get' takes 2 arguments, got {lua_gettop(L)}");
                var c = Self(s, L, "Get");
                double id = LuaState.CheckNumber(L, 2, "Get");
                if (id != Math.Floor(id) || id < int.MinValue || id > int.MaxValue)
                    throw new LuaScriptError("bad argument #2 to 'Get' (integer expected, got " + id + ")");
                return s.PushValue(L, c.Get((int)id));
            },
            ["GetAll"] = (s, L) =>
            {
                if (lua_gettop(L) != 1) throw new LuaScriptError($"'GetAll' takes 1 argument, got {lua_gettop(L)}");
                var c = Self(s, L, "GetAll");
                lua_createtable(L, 0, c.objectArray?.Length ?? 0);
                foreach (var e in c.objectArray ?? [])
                {
                    if (e == null) continue;
                    lua_pushnumber(L, e.id);
                    s.Push(L, e.gameObject);
                    lua_rawset(L, -3);
                }
                return 1;
            },
            ["__tostring"] = (s, L) => LuaState.PushString(L, Self(s, L, "__tostring").ToString()),
        };
        state.RegisterModule(nameof(GameObjectContainer), f);
        state[nameof(GameObjectContainer)] = state.Require(nameof(GameObjectContainer));
    }

    static GameObjectContainer Self(LuaState s, IntPtr L, string fn) =>
        s.ToManagedObject(L, 1) as GameObjectContainer
        ?? throw new LuaScriptError($"bad argument #1 to '{fn}' (GameObjectContainer expected)");
}
