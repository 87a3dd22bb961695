/*
 * Checks UIModulePool, which holds closed modules for a keep time so that reopening can return the
 * same object. Each test closes modules into the pool, advances the manual clock in whole seconds
 * and looks at what is still held or alive. Keep times come from a dictionary that the tests fill
 * before closing a module. Destroys are deferred, so a frame of zero length is run before checking
 * that an object is gone.
 */
using System.Numerics;
using Engine.Core;
using Framework.Game.Timing;
using Framework.Game.UI;

namespace Framework.Game.Tests.UI;

/// <summary>The module pool with keep times of the test's own (the shipped table is empty), aged by a manual clock
/// one second per frame.</summary>
public sealed class UIModulePoolTests : IDisposable
{
    readonly UISceneFixture fx = new();
    readonly Dictionary<string, int> keep = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Replaces the keep time lookup of the current pool with the test's dictionary. A name without
    /// an entry counts as Destroy, so a test must enter its name before closing a module that
    /// should be held.
    /// </summary>
    UIModulePool Pool()
    {
        var p = UIModulePool.Instance;
        p.KeepTimeOf = name => keep.TryGetValue(name, out var t) ? t : (int)UIModulePoolDefinition.ModulePoolType.Destroy;
        return p;
    }

    /// <summary>
    /// One frame per second, because a single frame of n seconds would not show the ageing tick by
    /// tick.
    /// </summary>
    void Second(int n = 1) => fx.Frames(n, 1.0);

    static GameObject Module(string name)
    {
        var go = new GameObject(name);
        go.transform.localPosition = new Vector3(5, 6, 0);
        return go;
    }

    /// <summary>Five timed modules held, aged so that the smallest time left is <paramref name="smallest"/>.</summary>
    (UIModulePool pool, GameObject[] held) FullPool(int smallest)
    {
        var pool = Pool();
        var held = new GameObject[5];
        // Times rise by 10: a smallest of 12 gives 12, 22, 32, 42 and 52, so M0 is the one with
        // the least time left. Five timed modules fill the pool.
        for (int i = 0; i < 5; i++)
        {
            keep["M" + i] = smallest + 10 * i;
            held[i] = Module("M" + i);
            pool.CloseModule("M" + i, held[i]);
        }
        return (pool, held);
    }

    [Fact]
    public void A_closing_module_pushes_out_the_one_with_least_time_left()
    {
        var (pool, held) = FullPool(12);
        keep["New"] = 30;
        var module = Module("New");
        // The new module's 30 s is more than M0's 12 s, so M0 gives up its place although the new
        // time is below that of M2, M3 and M4.
        pool.CloseModule("New", module);
        fx.Frames(1, 0); // deferred destroys
        Assert.False(held[0].IsAlive);
        Assert.False(pool.HasModuleInPool("M0"));
        Assert.True(pool.HasModuleInPool("New"));
        Assert.False(module.activeSelf);
        Assert.Same(pool.transform, module.transform.parent);
        Assert.Equal(new Vector3(5, 6, 0), module.transform.position); // world position kept
    }

    [Fact]
    public void A_closing_module_with_less_time_than_every_held_one_is_destroyed()
    {
        var (pool, held) = FullPool(40);
        keep["New"] = 30;
        var module = Module("New");
        // The held times run from 40 to 80, all above 30, so the newcomer itself is destroyed and
        // nothing held is touched.
        pool.CloseModule("New", module);
        fx.Frames(1, 0);
        Assert.False(module.IsAlive);
        Assert.All(held, m => Assert.True(m.IsAlive));
        Assert.False(pool.HasModuleInPool("New"));
    }

    [Fact]
    public void Timed_modules_age_one_second_a_tick_and_kept_ones_never_age_nor_count()
    {
        var pool = Pool();
        keep["Short"] = 2;
        keep["Forever"] = (int)UIModulePoolDefinition.ModulePoolType.NeverDestroy;
        var forever = Module("Forever");
        pool.CloseModule("Forever", forever);
        var shortOne = Module("Short");
        pool.CloseModule("Short", shortOne);
        // With a keep time of 2, the module is still held after the first tick and gone after the
        // second.
        Second();
        Assert.True(pool.HasModuleInPool("Short"));
        Second();
        Assert.False(pool.HasModuleInPool("Short"));
        Assert.False(shortOne.IsAlive);
        // Five timed ones fit beside the kept one.
        for (int i = 0; i < 5; i++) { keep["T" + i] = 30; pool.CloseModule("T" + i, Module("T" + i)); }
        // Far longer than the 30 s of the timed modules, yet the kept one must still be there.
        Second(100);
        Assert.True(forever.IsAlive);
        Assert.True(pool.HasModuleInPool("Forever"));
        Assert.Same(forever, pool.OpenModule("Forever"));
        Assert.True(forever.activeSelf);
        // Opening takes the module out of the pool, so a second open finds nothing and returns
        // null.
        Assert.False(pool.HasModuleInPool("Forever"));
        Assert.Null(pool.OpenModule("Forever"));
    }

    [Fact]
    public void Reopening_takes_the_held_object_out_and_a_second_close_of_a_held_name_is_refused()
    {
        var pool = Pool();
        keep["Bag"] = 30;
        var first = Module("Bag");
        pool.CloseModule("Bag", first);
        var second = Module("Bag");
        // The name is already held, so the second object is destroyed and an error naming the
        // module is logged; the first stays available.
        pool.CloseModule("Bag", second);
        fx.Frames(1, 0);
        Assert.False(second.IsAlive);
        Assert.Contains("Bag 情况特殊，需要特殊处理！", fx.Errors);
        Assert.Same(first, pool.OpenModule("Bag"));
        Assert.True(first.activeSelf);
        Assert.Null(pool.OpenModule("Bag"));
    }

    [Fact]
    public void With_the_shipped_table_every_closed_module_is_destroyed()
    {
        // Takes the instance directly instead of through Pool(), so the lookup of keep times stays
        // the shipped one.
        var pool = UIModulePool.Instance;
        Assert.Equal(-1, UIModulePoolDefinition.GetModulePoolTime("UI/Login/LoginViewNull.prefab"));
        Assert.Empty(UIModulePoolDefinition.SharePrefabDict);
        var module = Module("Any");
        pool.CloseModule("Any", module);
        fx.Frames(1, 0);
        Assert.False(module.IsAlive);
        Assert.False(pool.HasModuleInPool("Any"));
        Assert.Equal(UIModulePool.ObjectName, pool.gameObject.name);
    }

    [Fact]
    public void After_disposal_a_pool_made_the_same_frame_gets_no_timer_and_one_made_later_does()
    {
        var pool = Pool();
        keep["Held"] = 30;
        var held = Module("Held");
        pool.CloseModule("Held", held);
        pool.Dispose();
        // Disposal gives up the singleton at once, so the next access makes a new pool within the
        // same frame, before the old object is destroyed.
        var sameFrame = UIModulePool.Instance;
        Assert.NotSame(pool, sameFrame);
        fx.Frames(1, 0);
        Assert.False(held.IsAlive);
        Assert.False(pool.IsAlive);
        Assert.False(JSTimer.Instance.IsTimerExist(UIModulePool.CheckTaskName)); // the cancelled task was dropped

        sameFrame.Dispose();
        // This frame must run before the next pool is made: only a pool created after it gets the
        // timer task registered.
        fx.Frames(1, 0);
        var later = UIModulePool.Instance;
        Assert.True(JSTimer.Instance.IsTimerExist(UIModulePool.CheckTaskName));
        Assert.NotSame(sameFrame, later);
    }
}
