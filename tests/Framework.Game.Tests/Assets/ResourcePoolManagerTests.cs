/*
 * Checks the pooled spawning of models, effects, UI and scene objects over real archives, from
 * set-up and reuse to purging, sweeping and queued loads. PoolContent builds the archives once and
 * xUnit shares it between the tests of the class, while each test gets its own host, clock and
 * asset manager. A test usually calls SetUp to create the pools, spawns through the manager, and
 * then looks into the template pools behind it with PoolOf and PoolFor. Queued loads, deferred
 * destruction and timers advance only when Step moves the clock and runs frames.
 */
using ContentBuilder;
using Engine.Core;
using Engine.Pools;
using Engine.Rendering;
using Framework.Game.Assets;
using Framework.Game.Timing;
using Framework.Launcher.Assets;
using Framework.Launcher.Hosting;
using Framework.Launcher.Settings;
using Framework.Launcher.Update;
using static Framework.Game.Assets.ResourcePoolManager;

namespace Framework.Game.Tests.Assets;

/// <summary>The sample content with two more bundles, built once: a model template and a text asset.</summary>
public sealed class PoolContent : IDisposable
{
    /// <summary>
    /// Holds the copied source, the built content and the persistent folder, and is deleted as a
    /// whole in Dispose.
    /// </summary>
    public readonly string root = Directory.CreateTempSubdirectory("pools-").FullName;
    public string Built => Path.Combine(root, "content");

    public PoolContent()
    {
        var source = Path.Combine(root, "source");
        // The extra bundles go into a copy, so the repository's own content stays unchanged.
        CopyTree(ContentBuild.FindRepositoryContent(), source);
        Directory.CreateDirectory(Path.Combine(source, "Bundles", "model", "box"));
        // Only a name is given, which is enough for a template. Tests load it as Model/Box.prefab,
        // without the box folder in the path.
        File.WriteAllText(Path.Combine(source, "Bundles", "model", "box", "Box.prefab"), "{\n \"name\": \"Box\"\n}");
        Directory.CreateDirectory(Path.Combine(source, "Bundles", "ui", "notes"));
        // This asset loads but is no template, so tests can tell a wrong kind of asset from a
        // missing one.
        File.WriteAllText(Path.Combine(source, "Bundles", "ui", "notes", "Notes.txt"), "not a template");
        new ContentBuild(source, Built, TextWriter.Null) { SkipFonts = true }.Build();
    }

    /// <summary>Points the application's folders at the built content, with a persistent folder beside it.</summary>
    public void UseAsApplication()
    {
        Application.platform = RuntimePlatform.WindowsPlayer;
        Application.dataPath = Built;
        Application.streamingAssetsPath = Path.Combine(Built, "StreamingAssets");
        Application.persistentDataPath = Path.Combine(root, "persistent");
        GameResPath.PersistentOverride = Application.persistentDataPath;
    }

    /// <summary>Creates the updater with the packaged resource manifest as the current one, and the asset manager over it.</summary>
    public static void UsePackagedAssets()
    {
        // Reads the manifest through Application.streamingAssetsPath, so UseAsApplication must
        // have run first. The manifest is assigned before the asset manager is created over the
        // catalog.
        AssetUpdate.CreateInstance();
        AssetUpdate.Instance!.CurResConfig = ResConfig.ReadFile(File.ReadAllBytes(Path.Combine(Application.streamingAssetsPath, "resConfig.jz")), true);
        AssetManager.CreateInstance(AssetUpdate.Instance!.Catalog, AssetUpdate.Instance);
    }

    public void Dispose()
    {
        // A file still held open makes the delete fail with an IOException; the folder is then
        // left behind and the test run does not fail for it.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    static void CopyTree(string from, string to)
    {
        // Directories are made before any file is copied, because File.Copy does not create
        // missing folders. It also throws when the target exists, so the destination has to start
        // without these files.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // The loop above creates only subfolders; this line covers the root itself when the source
        // has none.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}

/// <summary>The pool manager over built archives, stepped by a manual clock.</summary>
public sealed class ResourcePoolManagerTests : IDisposable, IClassFixture<PoolContent>
{
    const string GameRoot = "UI/GameRoot.prefab";
    const string Box = "Model/Box.prefab";
    readonly ManualClock clock = new();
    readonly ClientHost host;
    EngineLoop loop => host.Loop;
    readonly List<(LogType type, string text)> log = new();

    public ResourcePoolManagerTests(PoolContent content)
    {
        host = new ClientHost(new HostOptions { Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = clock });
        content.UseAsApplication();
        Application.logMessageReceived += OnLog;
        // Has to come after UseAsApplication, which sets the paths the manifest is read from.
        PoolContent.UsePackagedAssets();
    }

    void OnLog(string t, string s, LogType type) => log.Add((type, t));

    public void Dispose()
    {
        host.Dispose();
    }

    /// <summary>
    /// The time is per frame, not in total: Step(1, 5) runs five frames and moves the clock by five
    /// seconds.
    /// </summary>
    void Step(double seconds, int frames = 1)
    {
        for (int i = 0; i < frames; i++) { clock.Advance(seconds); loop.Frame(); }
    }

    /// <summary>
    /// Instance alone hands out a manager without pools; Setup adds them. Tests of the state before
    /// set-up use Instance directly.
    /// </summary>
    static ResourcePoolManager SetUp()
    {
        var m = Instance!;
        m.Setup();
        return m;
    }

    /// <summary>
    /// The null-forgiving marks check nothing at run time: a missing kind throws here, while a
    /// missing path returns null to the caller.
    /// </summary>
    static PrefabPool PoolFor(ResourcePoolManager m, PoolType kind, string path) => m.PoolOf(kind)!.GetPrefabPool(path)!;

    [Fact]
    public void One_manager_kept_across_scene_loads_and_none_once_the_application_quits()
    {
        var m = Instance!;
        Assert.Same(m, Instance);
        Assert.Equal("ResourcePoolManager", m.gameObject.name);
        SceneManager.RegisterScene("Next", () => { });
        // A scene load destroys ordinary objects of the old scene, so a manager that is still
        // alive and still the same one has been kept across it.
        SceneManager.LoadScene("Next");
        Assert.True(m.IsAlive);
        Assert.Same(m, Instance);

        Application.Quit();
        Step(1 / 60.0);
        Assert.Contains((LogType.Log, "ResourcePoolManager OnApplicationQuit"), log);
        // The timer task stays registered after quitting, but its callback is cleared, so the
        // purge no longer runs.
        Assert.Null(JSTimer.Instance.GetTimerTask(ClearDestroyPoolItemTimer)!.onUpdate);
        // Instance would otherwise still find the old manager. With that destroyed, the null below
        // shows that the getter creates no new one after a quit.
        EngineObject.DestroyImmediate(m.gameObject);
        Assert.Null(Instance);
    }

    [Fact]
    public void Setup_twice_creates_the_four_pools_once_under_the_manager()
    {
        var m = SetUp();
        var first = Enum.GetValues<PoolType>().Select(k => m.PoolOf(k)).ToArray();
        // A second Setup must keep the existing pools; new ones would orphan the instances already
        // spawned from the first.
        m.Setup();
        Assert.Equal(first, Enum.GetValues<PoolType>().Select(k => m.PoolOf(k)));
        Assert.Equal(["UI", "Model", "Effect", "Scene"], m.transform.Children.Select(c => c.gameObject.name));
        foreach (var kind in Enum.GetValues<PoolType>())
        {
            // Each pool is also registered in the library's global table under the name of its
            // kind, so both ways must lead to the same object.
            Assert.Same(PoolManager.Pools[kind.ToString()], m.PoolOf(kind));
            Assert.Same(m.transform, m.PoolOf(kind)!.group.parent);
        }
    }

    [Fact]
    public void Destroyed_instances_leave_both_lists_within_five_seconds()
    {
        var m = Instance!;
        // Before set-up the purge has nothing to work on.
        Step(1, 6);
        Assert.DoesNotContain(log, l => l.type is LogType.Error or LogType.Exception);

        m.Setup();
        // Five instances, of which the last two are given back: the spawned list holds 0, 1 and 2,
        // and the despawned list 3 and 4.
        var spawned = Enumerable.Range(0, 5).Select(_ => m.SpawnModel(Box)!).ToArray();
        m.DespawnModel(spawned[3]);
        m.DespawnModel(spawned[4]);
        var pp = PoolFor(m, PoolType.Model, Box);
        // Two consecutive spawned entries and one despawned entry are destroyed by their owners.
        EngineObject.Destroy(spawned[0].gameObject);
        EngineObject.Destroy(spawned[1].gameObject);
        EngineObject.Destroy(spawned[4].gameObject);
        Step(1);
        // Destroying an object does not take it off the pool's list, so the count is still 3 until
        // the purge runs.
        Assert.Equal(3, pp.spawnedCount);
        Step(1, 5);
        // The purge has now run within the five further seconds. It leaves 2 spawned and 3
        // despawned, the two instances nobody destroyed.
        Assert.Equal([spawned[2]], pp.spawned);
        Assert.Equal([spawned[3]], pp.despawned);
    }

    [Fact]
    public void LoadUI_answers_the_template_itself_or_none()
    {
        var m = Instance!;
        var template = m.LoadUI(GameRoot);
        Assert.NotNull(template);
        // LoadUI hands out the shared asset and not an instance, so it belongs to no scene and
        // changes to it would reach later spawns.
        Assert.Same(AssetManager.Instance!.LoadAsset(GameRoot), template);
        Assert.Null(template!.scene);
        Assert.DoesNotContain(SceneManager.AllRootObjects(), r => r.name == "GameRoot");
        Assert.Null(m.LoadUI("UI/Notes.txt"));
        Assert.Null(m.LoadUI("UI/NoSuchView.prefab"));
        // A bare template name is the template "UI/NAME.prefab".
        Assert.Same(template, m.LoadUI("GameRoot"));
        Assert.Same(AssetManager.Instance!.LoadAsset("UI/SampleModule.prefab"), m.LoadUI("SampleModule"));
        Assert.Null(m.LoadUI("NoSuchView"));
        Assert.Null(m.LoadUI(""));
        Assert.Null(ResourcePoolManager.UnloadAssetsAndGC(true));
    }

    [Fact]
    public void A_template_pool_gets_a_copy_of_the_libraries_settings_of_its_option()
    {
        // The numbers are all different, so a value copied into the wrong field would show in the
        // comparison.
        var option = new PrefabPoolOption(3, true, 7, 9, 2, true, 40, true, true) { preloadTime = true, preloadFrames = 4, preloadDelay = 0.5f };
        var pp = new PrefabPool(new GameObject("T").transform, "T");
        option.CopyTo(pp);
        // Changed after the copy on purpose: the pool must still hold 7, which shows that it does
        // not share the option object.
        option.cullAbove = 99;

        // Checks the exact type, since the pool should hold the library's own settings and not the
        // option they came from.
        Assert.Equal(typeof(PrefabPoolSettings), pp.settings.GetType());
        Assert.Equal(new PrefabPoolSettings
        {
            preloadAmount = 3, preloadTime = true, preloadFrames = 4, preloadDelay = 0.5f, limitInstances = true, limitAmount = 40,
            limitFIFO = true, cullDespawned = true, cullAbove = 7, cullDelay = 9, cullMaxPerPass = 2,
        }, pp.settings);
    }

    [Fact]
    public void Spawns_of_one_path_share_a_template_pool_and_reuse_despawned_instances()
    {
        var m = SetUp();
        var a = m.SpawnModel(Box)!;
        var b = m.SpawnModel(Box)!;
        Assert.NotSame(a, b);
        var pool = m.PoolOf(PoolType.Model)!;
        var pp = Assert.Single(pool.prefabPools);
        Assert.Equal(Box, pp.bundleName);
        // No option was given for this path, so these are the defaults: culling above 10 with a
        // delay of 30, and first-in, first-out once a limit applies.
        Assert.Equal((10, 30, true), (pp.settings.cullAbove, pp.settings.cullDelay, pp.settings.limitFIFO));
        Assert.Equal([a, b], pp.spawned);

        m.DespawnModel(a.gameObject);
        Assert.False(a.gameObject.activeSelf);
        // A despawned instance is only deactivated and waits in the pool, so the next spawn
        // returns the same object, active again.
        Assert.Same(a, m.SpawnModel(Box));
        Assert.True(a.gameObject.activeInHierarchy);

        var parent = new GameObject("parent") { layer = 7 };
        var c = m.SpawnModelGo(Box, parent)!;
        Assert.Same(parent.transform, c.transform.parent);
        Assert.Equal(7, c.layer);
        var ui = m.SpawnUIGo(GameRoot, parent)!;
        Assert.True(ui.activeInHierarchy);
        // Spawning UI made a template pool in the UI pool and not in the Model pool: each kind
        // keeps its own.
        Assert.Single(m.PoolOf(PoolType.UI)!.prefabPools);

        Assert.Null(m.SpawnModel("Model/NoSuchModel.prefab"));
        Assert.Null(m.SpawnEffect("UI/Notes.txt"));
        // The failed effect spawn left no empty template pool behind.
        Assert.Empty(m.PoolOf(PoolType.Effect)!.prefabPools);

        // A pool that is gone answers none.
        EngineObject.DestroyImmediate(pool.gameObject);
        Assert.Null(m.SpawnModel(Box));
        m.DespawnModel(b);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Despawning_the_last_effect_with_unload_destroys_its_template_pool(bool unload)
    {
        var m = SetUp();
        var a = m.SpawnEffectGo(Box, null)!;
        var b = m.SpawnEffectGo(Box, null)!;
        var pool = m.PoolOf(PoolType.Effect)!;
        m.DespawnEffect(a, unload);
        // One instance is still in use, so the template pool stays even when unloading was asked
        // for.
        Assert.NotNull(pool.GetPrefabPool(Box));
        m.DespawnEffect(b, unload);
        // No instance is in use any more, so the unload flag alone decides whether the template
        // pool goes.
        Assert.Equal(!unload, pool.GetPrefabPool(Box) != null);
        // Destruction takes effect when a frame runs, so the instances are checked only after one.
        Step(1 / 60.0);
        Assert.Equal(!unload, a.IsAlive && b.IsAlive);
    }

    [Fact]
    public void The_pool_sweep_destroys_only_unused_template_pools_marked_for_unloading()
    {
        var m = SetUp();
        // Four cases are laid out for the sweep: Box is in use, the UI root is idle, the cached
        // effect was never spawned, and the Scene entry is kept by its option.
        var inUse = m.SpawnModel(Box)!;
        var idle = m.SpawnUI(GameRoot)!;
        m.DespawnUI(idle.gameObject);
        m.CacheEffect(GameRoot);
        Step(1 / 60.0, 10);
        Assert.NotNull(m.PoolOf(PoolType.Effect)!.GetPrefabPool(GameRoot));
        // A plain option does not mark its pool for unloading, so this unused pool must survive.
        // The key equals the name given to the pool, which is how the two are matched.
        m._poolConfig.config["Scene/Kept.prefab"] = new PrefabPoolOption();
        m.PoolOf(PoolType.Scene)!.CreatePrefabPool(new PrefabPool(m.LoadUI(GameRoot)!.transform, "Scene/Kept.prefab"));

        // Moves the clock without a frame, then calls the scene change by hand, so the sweep is
        // the only thing that can remove pools here.
        clock.Advance(2);
        m.OnChangeScene();
        Assert.NotNull(m.PoolOf(PoolType.Model)!.GetPrefabPool(Box));
        Assert.Null(m.PoolOf(PoolType.UI)!.GetPrefabPool(GameRoot));
        Assert.Null(m.PoolOf(PoolType.Effect)!.GetPrefabPool(GameRoot));
        Assert.NotNull(m.PoolOf(PoolType.Scene)!.GetPrefabPool("Scene/Kept.prefab"));
        Assert.Equal(Time.realtimeSinceStartup, m.lastUnloadAssetTime);
        // The sweep drops the pool at once, but its idle instance is destroyed only when a frame
        // runs.
        Step(1 / 60.0);
        Assert.True(inUse.IsAlive);
        Assert.False(idle.IsAlive);
    }

    [Fact]
    public void Queued_spawns_answer_later_reuse_the_template_pool_and_report_failures()
    {
        var m = SetUp();
        var got = new List<GameObject?>();
        int errors = 0;
        var handler = m.SpawnModelAsync(Box, got.Add, () => errors++);
        Assert.NotNull(handler);
        // No callback may come before a frame has run, even though the request was accepted.
        Assert.Empty(got);
        for (int i = 0; i < 30 && got.Count == 0; i++) Step(1 / 60.0);
        var first = Assert.Single(got)!;
        Assert.True(first.activeInHierarchy);

        // With the template pool in place the getter is called at once and no load is queued.
        Assert.Null(m.SpawnModelAsync(Box, got.Add, () => errors++));
        Assert.Equal(2, got.Count);
        Assert.NotSame(first, got[1]);
        Assert.Equal(2, PoolFor(m, PoolType.Model, Box).spawnedCount);

        // A cache load makes the template pool without an instance.
        Assert.NotNull(m.CacheAsync(GameRoot, PoolType.Scene, null));
        // The wait looks at the pool itself, for up to 30 frames, since a cache load spawns
        // nothing that could be reported.
        for (int i = 0; i < 30 && m.PoolOf(PoolType.Scene)!.GetPrefabPool(GameRoot) == null; i++) Step(1 / 60.0);
        Assert.Equal(0, PoolFor(m, PoolType.Scene, GameRoot).totalCount);

        m.SpawnUIAsync("UI/NoSuchView.prefab", got.Add, () => errors++);
        m.SpawnEffectAsync("UI/Notes.txt", got.Add, () => errors++);
        // Both failures, a missing asset and one that is no template, arrive through the error
        // callback only; the list of spawned objects stays at two.
        for (int i = 0; i < 30 && errors < 2; i++) Step(1 / 60.0);
        Assert.Equal(2, errors);
        Assert.Equal(2, got.Count);
        Assert.Null(m.PoolOf(PoolType.Effect)!.GetPrefabPool("UI/Notes.txt"));

        // The Scene pool already holds a GameRoot template from the cache load above. Only the
        // missing handlers are checked, not the counters.
        Assert.Null(m.SpawnSceneAsync(GameRoot, got.Add, () => errors++));
        Assert.Null(m.LoadScene(GameRoot, _ => errors++, () => errors++));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_queued_spawn_that_is_cancelled_or_whose_pool_went_away_reports_an_error(bool cancel)
    {
        var m = SetUp();
        var got = new List<GameObject?>();
        int errors = 0;
        m.SpawnEffectAsync(Box, got.Add, () => errors++);
        // Both ways act before any frame has run, while the load is still queued. A caller waiting
        // on either callback must then get exactly one error and no object.
        if (cancel) AssetManager.Instance!.CleanLoadQueue();
        else EngineObject.DestroyImmediate(m.PoolOf(PoolType.Effect)!.gameObject);
        for (int i = 0; i < 30 && errors == 0; i++) Step(1 / 60.0);
        Assert.Equal(1, errors);
        Assert.Empty(got);
    }

    [Fact]
    public void Instances_and_new_spawns_outlive_closing_the_templates_archive()
    {
        var m = SetUp();
        var a = m.SpawnModel(Box)!;
        var b = m.SpawnModel(Box)!;
        m.DespawnModel(b);
        // Closes archives nobody holds. The template and its copies have to stay usable, or
        // spawned objects would break whenever memory is tidied.
        AssetManager.Instance!.UnloadUnusedAssetBundle();
        Step(1 / 60.0);
        Assert.True(a.IsAlive && b.IsAlive);
        // The first spawn reuses the despawned b; the next finds none waiting and copies the
        // template, whose archive is already closed. With a that makes three spawned.
        Assert.Same(b, m.SpawnModel(Box));
        var c = m.SpawnModel(Box)!;
        Assert.True(c.IsAlive);
        Assert.Equal(3, PoolFor(m, PoolType.Model, Box).spawnedCount);
    }
}
