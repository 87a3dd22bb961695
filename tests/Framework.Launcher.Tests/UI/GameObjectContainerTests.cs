/*
 * Checks a component that keeps game objects in an array under integer keys, called from C# and
 * from Lua. Both tests start from Filled, whose array holds key 1 twice, so they show which
 * duplicate wins. A C# lookup answers the first entry, while the table built for scripts ends up
 * with the last. The engine run made for the test is disposed after it.
 */
using Engine.Core;
using Framework.Launcher.UI;
using LuaRuntime;

namespace Framework.Launcher.Tests.UI;

public sealed class GameObjectContainerTests : IDisposable
{
    readonly EngineRun run = new();
    public void Dispose() => run.Dispose();

    /// <summary>
    /// The entries are 1 to A, 2 to B and 1 to C; the repeated key is deliberate and both tests
    /// rely on it.
    /// </summary>
    static (GameObjectContainer c, GameObject a, GameObject b, GameObject cc) Filled()
    {
        var c = new GameObject("Holder").AddComponent<GameObjectContainer>();
        GameObject a = new("A"), b = new("B"), cc = new("C");
        c.objectArray = [new GameObjectIndex(1, a), new GameObjectIndex(2, b), new GameObjectIndex(1, cc)];
        return (c, a, b, cc);
    }

    [Fact]
    public void Lookups_take_the_first_entry_and_adding_replaces_or_appends()
    {
        var (c, a, b, _) = Filled();
        Assert.Same(a, c.Get(1));
        Assert.Same(b, c.Get(2));
        Assert.Null(c.Get(3));

        var x = new GameObject("X");
        c.Add(2, x, true);
        Assert.False(b.IsAlive); // destroyed at once
        Assert.Same(x, c.Get(2));
        Assert.Equal(3, c.objectArray!.Length);
        c.Add(2, x, true); // the same object again is kept
        Assert.True(x.IsAlive);

        var y = new GameObject("Y");
        c.Add(7, y, true);
        Assert.Equal(4, c.objectArray!.Length);
        Assert.Same(y, c.Get(7));
        // With false the entry changes hands but the replaced Y stays alive, unlike B above.
        c.Add(7, new GameObject("Z"), false);
        Assert.True(y.IsAlive);

        var empty = new GameObject("Empty").AddComponent<GameObjectContainer>();
        Assert.Null(empty.Get(1));
        empty.Add(1, x, false);
        Assert.Same(x, empty.Get(1));
    }

    [Fact]
    public void Scripts_get_one_object_or_all_of_them_and_bad_calls_raise_script_errors()
    {
        var (c, _, _, _) = Filled();
        using var state = new LuaState(new LuaStateSettings { ScriptAssemblies = [typeof(GameObject).Assembly, typeof(GameObjectContainer).Assembly] });
        GameObjectContainer.Register(state);
        state["holder"] = c;
        // The Lua table has one slot per key, so the three entries leave two: slot 1 holds C,
        // written after A, and slot 2 holds B.
        var r = state.DoString("""
            local all = GameObjectContainer.GetAll(holder)
            local n = 0
            for _ in pairs(all) do n = n + 1 end
            return all[1].name, all[2].name, n, GameObjectContainer.Get(holder, 2).name, tostring(holder)
            """);
        Assert.Equal(["C", "B", 2.0, "B"], r.Take(4));
        Assert.Contains("GameObjectContainer", (string)r[4]!);

        // The opening quote and "Get" match the function name in errors from Get and GetAll alike.
        foreach (var bad in new[] { "GameObjectContainer.Get(holder)", "GameObjectContainer.Get(holder, 1.5)",
                     "GameObjectContainer.Get({}, 1)", "GameObjectContainer.GetAll()", "GameObjectContainer.GetAll(holder, 1)",
                     "GameObjectContainer.GetAll('x')" })
        {
            var e = Assert.ThrowsAny<Exception>(() => state.DoString(bad));
            Assert.Contains("'Get", e.Message);
        }
    }
}
