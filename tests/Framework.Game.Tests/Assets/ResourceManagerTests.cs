/*
 * Exercises resource loading, spawning and memory sweeps against real archives, both from C# and
 * through the Lua table ResourceManager. The constructor builds the content into a temporary
 * folder, points the static application paths at it, and only then creates the updater, the asset
 * manager and the Lua bindings, because each step reads what the one before it set. Asynchronous
 * loads finish only as frames run, so tests step the manual clock and collect results from a Lua
 * table filled by the global event callback. Log lines are gathered in a list so that failures can
 * be checked by their text.
 */
using Engine.Core;
using Engine.Native;
using Engine.Rendering;
using Framework.Game.Assets;
using Framework.Game.Events;
using Framework.Game.Scripting;
using Framework.Launcher.Assets;
using Framework.Launcher.Hosting;
using Framework.Launcher.Settings;
using Framework.Launcher.Update;
using LuaRuntime;
using Testing;

namespace Framework.Game.Tests.Assets;

/// <summary>The resource facade over the sample content's built archives.</summary>
public sealed class ResourceManagerTests : IDisposable
{
    const string GameRoot = "UI/GameRoot.prefab";
    readonly string root = Directory.CreateTempSubdirectory("resources-").FullName;
    readonly ManualClock clock = new();
    readonly ClientHost host;
    EngineLoop loop => host.Loop;
    readonly LuaState lua = new();
    readonly List<(LogType type, string text)> log = new();

    public ResourceManagerTests()
    {
        // The manual clock goes into the host, so time moves only when Frames advances it.
        host = new ClientHost(new HostOptions { Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = clock });
        var content = Path.Combine(root, "content");
        TestContent.Build(content);
        Application.platform = RuntimePlatform.WindowsPlayer;
        Application.dataPath = content;
        Application.streamingAssetsPath = Path.Combine(content, "StreamingAssets");
        Application.persistentDataPath = Path.Combine(root, "persistent");
        GameResPath.PersistentOverride = Application.persistentDataPath;
        Application.logMessageReceived += OnLog;
        AssetUpdate.CreateInstance();
        // The manifest has to be in place before anything is loaded, since it says which bundles
        // exist; the file is found through streamingAssetsPath, set above.
        AssetUpdate.Instance!.CurResConfig = ResConfig.ReadFile(File.ReadAllBytes(Path.Combine(Application.streamingAssetsPath, "resConfig.jz")), true);
        AssetManager.CreateInstance(AssetUpdate.Instance!.Catalog, AssetUpdate.Instance);
        UtilsModule.Register(lua);
        ResourceManagerTable.Register(lua);
        // Each callback appends a row to the Lua global answers, which Answers() reads back. Loads
        // started by a test would leave no trace without it.
        lua.DoString("answers = {} Utils.SetGlobalEventHanlder(function(id, path, asset) answers[#answers + 1] = { id = id, path = path, asset = asset } end)");
    }

    void OnLog(string t, string s, LogType type) => log.Add((type, t));

    public void Dispose()
    {
        // The callback is a function of this Lua state, so it is taken out before the state is
        // disposed.
        GlobalEventHanlder.SetCallback(null);
        lua.Dispose();
        host.Dispose(); // closes the logger's files before the folder goes
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Each round moves the clock by 1/60 s and runs one frame, so n frames take n/60 s of
    /// simulated time.
    /// </summary>
    void Frames(int n) { for (int i = 0; i < n; i++) { clock.Advance(1 / 60.0); loop.Frame(); } }

    List<(double id, string path, object? asset)> Answers()
    {
        // Lua arrays start at 1 and Lua numbers arrive as double, hence the range and the casts. A
        // nil asset is absent from its row and reads as null.
        var t = lua.GetTable("answers")!;
        return Enumerable.Range(1, t.Length).Select(i =>
        {
            var a = (LuaTable)t[i]!;
            return ((double)a["id"]!, (string)a["path"]!, a["asset"]);
        }).ToList();
    }

    [Fact]
    public void Script_loads_answer_each_event_id_once_through_the_global_callback()
    {
        lua.DoString($"ResourceManager.LoadAsync(1, '{GameRoot}', 100) ResourceManager.LoadAsync(2, '{GameRoot}', 100)");
        Assert.Empty(Answers());
        // Runs at most 30 frames and stops as soon as both answers are in; a load that never
        // answers fails the assertion below instead of hanging the test.
        for (int i = 0; i < 30 && Answers().Count < 2; i++) Frames(1);
        var answers = Answers();
        // The ids are sorted first, so the order in which the two loads finish does not matter.
        Assert.Equal([1.0, 2.0], answers.Select(a => a.id).Order());
        Assert.All(answers, a => Assert.Equal(GameRoot, a.path));
        Assert.NotNull(answers[0].asset);
        Assert.Same(answers[0].asset, answers[1].asset);
    }

    [Fact]
    public void A_load_of_a_bundle_the_manifest_lacks_answers_nil_and_logs()
    {
        lua.DoString("ResourceManager.LoadAsync(7, 'UI/NoSuchView.prefab', 100)");
        for (int i = 0; i < 30 && Answers().Count < 1; i++) Frames(1);
        Assert.Equal([(7.0, "UI/NoSuchView.prefab", (object?)null)], Answers());
        // A failed load still answers its id, with a nil asset, so a script waiting for it is not
        // left hanging; the error goes to the log.
        Assert.Contains(log, l => l.type == LogType.Error && l.text == "LoadAssetAsync Error! UI/NoSuchView.prefab");
    }

    [Fact]
    public void Spawned_ui_objects_are_distinct_and_take_the_parents_layer()
    {
        var a = ResourceManager.SpawnUIGo(GameRoot, null)!;
        var b = ResourceManager.SpawnUIGo(GameRoot, null)!;
        Assert.NotSame(a, b);
        Assert.True(a.activeInHierarchy);
        Assert.Null(a.transform.parent);
        // Layer 5 differs from the default 0, so the check on the child shows that the layer was
        // taken from the parent.
        var parent = new GameObject("parent") { layer = 5 };
        var c = ResourceManager.SpawnUIGo(GameRoot, parent)!;
        Assert.Same(parent.transform, c.transform.parent);
        Assert.Equal(5, c.layer);
        Assert.Null(ResourceManager.SpawnUIGo("UI/NoSuchView.prefab", null));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, 80_000L, false, false)]
    [InlineData(RuntimePlatform.Android, 71_679L, false, true)]
    [InlineData(RuntimePlatform.Android, 0L, false, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, 1L, false, false)] // iOS has no free-memory reading: it reads 0
    [InlineData(RuntimePlatform.IPhonePlayer, 1L, true, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, 1L, false, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, 1L, true, true)]
    public void The_memory_sweep_runs_only_when_forced_or_short_of_memory(RuntimePlatform platform, long freeKB, bool force, bool sweeps)
    {
        // Replaces the Windows platform set by the constructor before the simulated device is
        // installed and the Android layer is set up.
        Application.platform = platform;
        DeviceSimulator.Install(new DeviceSimulator.Settings { freeMemoryKB = freeKB });
        Framework.Launcher.Platform.AndroidAPI.Setup();
        var op = ResourceManager.UnloadAssetsAndGC(force);
        Assert.Equal(sweeps, op != null);
        Assert.Equal(sweeps, log.Any(l => l.text == "ResourceManager UnloadUnusedAssets and GC"));
    }

    [Fact]
    public void Script_table_checks_counts_groups_and_refuses_to_unload_scene_objects()
    {
        Assert.Equal([true, false], lua.DoString($"return ResourceManager.IsExist('{GameRoot}'), ResourceManager.IsExist('UI/Nothing.prefab')"));
        // A path in a known group whose file is missing answers false, while an unknown group or a
        // missing argument raises a Lua error.
        Assert.Throws<LuaException>(() => lua.DoString("return ResourceManager.IsExist('Nonsense/x.prefab')"));
        Assert.Throws<LuaException>(() => lua.DoString("return ResourceManager.IsExist()"));
        lua["go"] = new GameObject("scene object");
        var e = Assert.Throws<LuaException>(() => lua.DoString("ResourceManager.UnloadAsset(go)"));
        Assert.Contains("not a scene object", e.Message);
        Assert.Equal([GameResPath.persistentDataPath], lua.DoString("return ResourceManager.GetPersistentDataPath()"));
    }
}
