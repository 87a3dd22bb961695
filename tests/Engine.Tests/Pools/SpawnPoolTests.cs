/*
 * Exercises pools that hand out copies of a template object and take them back for reuse. A
 * SpawnPool holds one PrefabPool per template, which lists its spawned and despawned copies, and
 * PoolManager.Pools finds the SpawnPool by name. The constructor must create the loop and register
 * the template before loading it, and each test then shares that loaded box. Tests that destroy
 * objects with the deferred Destroy run Frame before they check that the objects are gone.
 */
using Engine.Core;
using Engine.IO;
using Engine.Pools;
using Engine.Rendering;

namespace Engine.Tests.Pools;

/// <summary>
/// Counts Awake calls, to tell a fresh copy from a reused one. The public field is copied along
/// with the object, so a copy starts at the template's count and not at zero.
/// </summary>
sealed class AwakeCounter : MonoBehaviour
{
    public int awakes;
    protected internal override void Awake() => awakes++;
}

public sealed class SpawnPoolTests : IDisposable
{
    readonly ManualClock clock = new();
    readonly EngineLoop loop;
    readonly List<(LogType type, string text)> log = new();
    readonly Transform box;

    public SpawnPoolTests()
    {
        loop = new EngineLoop(new HeadlessRenderer(), new ScriptedInput(), clock);
        Application.logMessageReceived += OnLog;
        Resources.RegisterTemplate("Pools/Box", () =>
        {
            var go = new GameObject("Box");
            go.AddComponent<AwakeCounter>();
            // The child is there to show that spawning copies the whole hierarchy and not just the
            // root.
            new GameObject("Lid").transform.SetParent(go.transform, false);
            return go;
        });
        box = Resources.Load<GameObject>("Pools/Box")!.transform;
    }

    void OnLog(string text, string stack, LogType type) => log.Add((type, text));

    public void Dispose()
    {
        loop.Dispose();
    }

    /// <summary>
    /// The clock is manual, so time moves only here, by a sixtieth of a second before each loop
    /// frame.
    /// </summary>
    void Frame() { clock.Advance(1 / 60.0); loop.Frame(); }

    [Fact]
    public void Despawned_instances_are_kept_inactive_under_the_group_and_reused()
    {
        var pool = PoolManager.Pools.Create("Things");
        var pp = new PrefabPool(box, "Pools/Box");
        pool.CreatePrefabPool(pp);

        var a = pool.Spawn(pp);
        var b = pool.Spawn(pp);
        Assert.NotSame(a, b);
        Assert.True(a.gameObject.activeInHierarchy);
        Assert.Same(pool.group, a.parent);
        Assert.Equal("Box", a.gameObject.name);
        Assert.NotNull(a.Find("Lid"));
        Assert.Equal([a, b], pp.spawned);
        // Copies start from the template's field values; Awake ran once on each copy.
        int awoken = box.GetComponent<AwakeCounter>()!.awakes + 1;
        Assert.Equal(awoken, a.GetComponent<AwakeCounter>()!.awakes);

        var elsewhere = new GameObject("elsewhere");
        // Moving the instance away first proves that Despawn itself puts it back under the group.
        a.SetParent(elsewhere.transform, false);
        Assert.Same(pp, pool.Despawn(a));
        Assert.False(a.gameObject.activeSelf);
        Assert.Same(pool.group, a.parent);
        Assert.Equal([b], pp.spawned);
        Assert.Equal([a], pp.despawned);

        // Despawning again changes nothing; the next spawn hands the same object out, awoken only once.
        Assert.Same(pp, pool.Despawn(a));
        Assert.Equal([a], pp.despawned);
        // Spawning by template instead of by pool must find the existing pool, which the single
        // entry in prefabPools confirms below.
        var c = pool.Spawn(box);
        Assert.Same(a, c);
        Assert.True(c.gameObject.activeInHierarchy);
        Assert.Equal(awoken, c.GetComponent<AwakeCounter>()!.awakes);
        // The reused object and b are both out, so the total stays 2 after three spawns.
        Assert.Equal((2, 0, 2), (pp.spawnedCount, pp.despawnedCount, pp.totalCount));
        Assert.Single(pool.prefabPools);
        Assert.True(box.gameObject.IsAlive);
    }

    [Fact]
    public void A_destroyed_despawned_instance_is_not_handed_out_again()
    {
        var pool = PoolManager.Pools.Create("Things");
        // No template pool was set up, so Spawn makes one itself and names it after the object,
        // "Box", not after the resource path.
        var a = pool.Spawn(box);
        var pp = pool.GetPrefabPool(box)!;
        Assert.Equal("Box", pp.bundleName);
        pool.Despawn(a);
        EngineObject.Destroy(a.gameObject);
        // The instance dies while it waits in the despawned list, so the next spawn must skip it
        // and drop it from the list.
        Frame();
        var b = pool.Spawn(box);
        Assert.NotSame(a, b);
        Assert.True(b.IsAlive);
        Assert.Equal([b], pp.spawned);
        Assert.Empty(pp.despawned);

        // Another template of the same name gets a template pool of its own.
        Resources.RegisterTemplate("Pools/OtherBox", () => new GameObject("Box"));
        var other = Resources.Load<GameObject>("Pools/OtherBox")!;
        var c = pool.Spawn(other);
        Assert.Equal(2, pool.prefabPools.Count);
        // Pools are matched by the template object, so two templates both named "Box" never share
        // instances.
        Assert.Same(other.transform, pool.GetPrefabPool(other.transform)!.prefab);
        Assert.Equal([c], pool.GetPrefabPool(other.transform)!.spawned);
    }

    [Fact]
    public void Foreign_objects_are_refused_with_a_warning()
    {
        var pool = PoolManager.Pools.Create("Things");
        pool.Spawn(box);
        Assert.Null(pool.Despawn(new GameObject("stranger")));
        // Despawn accepts a GameObject or a Transform, so the cast tells the compiler which one
        // the null stands for.
        Assert.Null(pool.Despawn((Transform)null!));
        Assert.Contains(log, l => l.type == LogType.Warning && l.text.Contains("stranger was not spawned by this pool"));

        var other = PoolManager.Pools.Create("Other");
        var pp = new PrefabPool(box, "Pools/Box");
        other.CreatePrefabPool(pp);
        // A template pool works only with the spawn pool that it was added to, here "Other".
        Assert.Throws<ArgumentException>(() => pool.Spawn(pp));
        // A second template pool for the same template and path is refused within one spawn pool.
        Assert.Throws<ArgumentException>(() => other.CreatePrefabPool(new PrefabPool(box, "Pools/Box")));
        // pp already belongs to "Other", and this pool already has a template pool for box from
        // the Spawn above.
        Assert.Throws<ArgumentException>(() => pool.CreatePrefabPool(pp));
    }

    [Fact]
    public void Destroying_a_template_pool_destroys_its_instances_but_not_the_template()
    {
        var pool = PoolManager.Pools.Create("Things");
        var pp = new PrefabPool(box, "Pools/Box");
        pool.CreatePrefabPool(pp);
        var a = pool.Spawn(pp);
        var b = pool.Spawn(pp);
        // One instance stays out and one waits, so that both lists are covered by the destruction.
        pool.Despawn(b);
        pool.DestroyPrefabPool(pp);
        // The lookup forgets the path at once, while the instances are checked only after a frame.
        Assert.Null(pool.GetPrefabPool("Pools/Box"));
        Assert.Empty(pool.prefabPools);
        Frame();
        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.True(box.IsAlive);
        // The path is free again.
        pool.CreatePrefabPool(new PrefabPool(box, "Pools/Box"));
        Assert.NotNull(pool.GetPrefabPool("Pools/Box"));
    }

    [Fact]
    public void A_pool_leaves_the_table_with_its_group_object()
    {
        var pool = PoolManager.Pools.Create("Things");
        Assert.Same(pool, PoolManager.Pools["Things"]);
        Assert.Equal("Things", pool.gameObject.name);
        Assert.Throws<InvalidOperationException>(() => PoolManager.Pools.Create("Things"));

        var kept = PoolManager.Pools.Create("Kept");
        EngineObject.DontDestroyOnLoad(kept.gameObject);
        SceneManager.RegisterScene("Next", () => { });
        SceneManager.LoadScene("Next");
        // Loading a scene destroys the group object and frees the name without a further Frame.
        // "Kept" survives because its object was marked to outlive the load.
        Assert.False(PoolManager.Pools.ContainsKey("Things"));
        Assert.True(PoolManager.Pools.ContainsKey("Kept"));

        Assert.True(PoolManager.Pools.Destroy("Kept"));
        // The name goes at once, but the group object is checked only after the next frame.
        Assert.False(PoolManager.Pools.ContainsKey("Kept"));
        Frame();
        Assert.False(kept.IsAlive);
        Assert.NotSame(pool, PoolManager.Pools.Create("Things"));
        // The indexer throws for an unknown name, so callers that are unsure must ask ContainsKey
        // first.
        Assert.Throws<KeyNotFoundException>(() => PoolManager.Pools["Kept"]);
    }

    [Fact]
    public void A_template_destroyed_under_its_pool_gives_a_clear_error_once_no_instance_is_left_to_reuse()
    {
        var pool = PoolManager.Pools.Create("Things");
        Resources.RegisterTemplate("Pools/Gone", () => new GameObject("Gone"));
        var gone = Resources.Load<GameObject>("Pools/Gone")!;
        var a = pool.Spawn(gone);
        pool.Despawn(a);
        EngineObject.DestroyImmediate(gone);
        // A waiting instance needs no template, so this spawn succeeds. The next one would have to
        // copy the destroyed template and throws instead.
        Assert.Same(a, pool.Spawn(gone.transform));
        var e = Assert.Throws<InvalidOperationException>(() => pool.Spawn(gone.transform));
        Assert.Contains("\"Gone\" was destroyed", e.Message);
    }
}
