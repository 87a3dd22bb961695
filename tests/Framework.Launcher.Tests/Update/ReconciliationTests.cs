/*
 * Runs the start-up reconciliation between an installed package and the persistent folder an
 * earlier run left behind. PackageFixture creates both folders under a temporary root, points the
 * global application paths at them and drives AssetUpdate with a manual clock. Tests write the
 * package files, usually add persistent ones, then call Reconcile, whose result pair tells a
 * restart, a normal start and a fatal stop apart. Which files survive depends on the assembly
 * version, the manifest's build time and the platform. Further cases cover leftover temporary
 * files, broken input, free storage and disposal.
 */
using Engine.Core;
using Engine.Native;
using Engine.Rendering;
using Framework.Launcher.Assets;
using Framework.Launcher.Hosting;
using Framework.Launcher.IO;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;
using Framework.Launcher.Update;

namespace Framework.Launcher.Tests.Update;

/// <summary>An installed package and a persistent folder, with the hot-update component on a frame loop.</summary>
public sealed class PackageFixture : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("reconcile-").FullName;
    public string Package => Path.Combine(Root, "package");
    public string Persistent => Path.Combine(Root, "persistent");
    /// <summary>
    /// Time moves only when Reconcile advances it, so the outcome does not depend on how fast the
    /// machine is.
    /// </summary>
    readonly ManualClock clock = new();
    readonly ClientHost host;
    /// <summary>
    /// Taken from the host on the first Start and kept, because one fixture may start the update
    /// twice.
    /// </summary>
    EngineLoop? loop;
    public readonly List<string> Errors = new(), Tips = new();
    public readonly List<(LogType type, string text)> Log = new();

    public PackageFixture(RuntimePlatform platform)
    {
        host = new ClientHost(new HostOptions { Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = clock });
        // These paths are global state, so each fixture sets them all again before anything reads
        // them.
        Application.platform = platform;
        Application.streamingAssetsPath = Package;
        Application.persistentDataPath = Persistent;
        Application.dataPath = Root;
        GameResPath.PersistentOverride = Persistent;
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(Persistent);
        DeviceSimulator.Install(new DeviceSimulator.Settings());
        // As the launcher does before the reconciliation: the bridge answers the Android assembly folder, which is
        // under this fixture's persistent folder.
        PlatformAPI.Setup();
        Application.logMessageReceived += OnLog;
    }

    void OnLog(string text, string stack, LogType type) => Log.Add((type, text));

    /// <summary>
    /// One bundle in every manifest. Package manifests have version 1 and persistent ones version
    /// 2, so a test can tell from Version which of them became current.
    /// </summary>
    public static ResConfig Manifest(long buildTime, int version = 1) => new()
    {
        Version = version, BuildTime = buildTime,
        Manifest = { ["ui/main"] = new ResInfo { bundleName = "ui/main", CRC = 5, MD5 = "AA", isPackageRes = true } },
    };

    /// <summary>
    /// The defaults form a baseline of assembly version 6 and build time 100; tests change one side
    /// to make the package newer, older or equal.
    /// </summary>
    public void PackageFiles(long dllVersion = 6, long buildTime = 100, byte[]? script = null)
    {
        FileHelper.SaveJsonObj(new DllVersion { Version = dllVersion }, Path.Combine(Package, "dllVersion.json"));
        Manifest(buildTime).SaveFile(Path.Combine(Package, "resConfig.jz"), true);
        File.WriteAllBytes(Path.Combine(Package, "script"), script ?? [1, 2, 3, 4]);
    }

    /// <summary>An earlier run's state: assembly manifest, current manifest, downloaded bundles and assemblies.</summary>
    public void PersistentFiles(long dllVersion, long buildTime)
    {
        FileHelper.SaveJsonObj(new DllVersion { Version = dllVersion }, P("dllVersion.json"));
        Manifest(buildTime, 2).SaveFile(P("resConfig.jz"), true);
        // Differs from the packaged bytes 1 to 4, so the content shows whether the script was kept
        // or copied again.
        File.WriteAllBytes(P("script"), [9]);
        Directory.CreateDirectory(P("gameres/ui"));
        File.WriteAllBytes(P("gameres/ui/main_77"), [7]);
        // Other tests run beside this one: what it writes stays under its own folder.
        Assert.StartsWith(Root + "/", Path.GetFullPath(GameResPath.dllRoot));
        Directory.CreateDirectory(GameResPath.dllRoot);
        File.WriteAllBytes(Path.Combine(GameResPath.dllRoot, "Game.dll"), [1]);
    }

    public string P(string name) => Path.Combine(Persistent, name);

    public AssetUpdate Start()
    {
        loop ??= host.Loop;
        AssetUpdate.CreateInstance();
        // The handlers go to the new instance before any step runs, so the first tip and an early
        // fatal error are caught too.
        AssetUpdate.Instance!.SetLogHandler(Tips.Add, Errors.Add);
        return AssetUpdate.Instance;
    }

    /// <summary>Runs the reconciliation and, unless it asks for a restart, the package copy.</summary>
    public (bool? restart, bool copied) Reconcile()
    {
        var u = Start();
        bool? restart = null;
        bool copied = false;
        u.StartCheckOutGameRes(r =>
        {
            restart = r;
            if (!r) u.StartLoadPackageGameConfig(() => copied = true);
        });
        // Twenty frames of 0.1 s give the coroutines 2 s of simulated time; there is no early
        // exit, so later errors are collected too.
        for (int i = 0; i < 20; i++) { clock.Advance(0.1); loop!.Frame(); }
        return (restart, copied);
    }

    public void Dispose()
    {
        host.Dispose();
        // A folder that cannot be removed must not turn a passed test into a failed one.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public sealed class ReconciliationTests
{
    /// <summary>
    /// The flag tells whether the assembly step runs: on iOS no dllVersion.json is copied out,
    /// while the manifest and script are copied on each platform.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, false)]
    public void A_first_start_copies_the_package_manifests_and_script_out_without_a_restart(RuntimePlatform platform, bool dllStep)
    {
        using var f = new PackageFixture(platform);
        f.PackageFiles();
        var (restart, copied) = f.Reconcile();
        Assert.Equal((false, true), (restart, copied));
        Assert.Equal("验证游戏资源完整性", f.Tips[0]);
        Assert.Equal(dllStep, File.Exists(f.P("dllVersion.json")));
        Assert.Equal(100, ResConfig.ReadFile(File.ReadAllBytes(f.P("resConfig.jz")), true)!.BuildTime);
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(f.P("script")));
        Assert.Equal(100, AssetUpdate.Instance!.CurResConfig!.BuildTime);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Newer_packaged_assemblies_clear_the_downloaded_ones_and_restart()
    {
        using var f = new PackageFixture(RuntimePlatform.Android);
        f.PackageFiles(dllVersion: 6);
        f.PersistentFiles(dllVersion: 5, buildTime: 100);
        // Packaged version 6 is above the downloaded 5, so the assemblies go. The build times are
        // both 100, so the downloaded bundle stays.
        Assert.Equal((true, false), f.Reconcile());
        Assert.False(File.Exists(f.P("dllVersion.json")));
        Assert.False(Directory.Exists(GameResPath.dllRoot));
        Assert.True(File.Exists(f.P("gameres/ui/main_77")));
        Assert.Contains(f.Log, l => l.text == "包内的dll比较新，需要清空包外dll");
    }

    [Fact]
    public void A_rebuilt_package_under_updated_assemblies_clears_bundles_and_assemblies_and_restarts()
    {
        using var f = new PackageFixture(RuntimePlatform.Android);
        f.PackageFiles(dllVersion: 6, buildTime: 200);
        f.PersistentFiles(dllVersion: 7, buildTime: 100);
        // The downloaded assemblies (7) are newer than the packaged ones (6), but the build time
        // moved from 100 to 200. They belong to another build, so bundles, script and assemblies
        // are all cleared.
        Assert.Equal((true, false), f.Reconcile());
        Assert.False(Directory.Exists(f.P("gameres")));
        Assert.False(File.Exists(f.P("script")));
        Assert.False(Directory.Exists(GameResPath.dllRoot));
        // The packaged manifest is already in place before the restart, so the next start finds
        // equal build times.
        Assert.Equal(200, ResConfig.ReadFile(File.ReadAllBytes(f.P("resConfig.jz")), true)!.BuildTime);
        Assert.Contains(f.Log, l => l.text == "包内资源更新，dll对应不上，需要清空重启");
    }

    [Fact]
    public void The_same_build_keeps_everything_and_goes_on_with_the_updated_assemblies()
    {
        using var f = new PackageFixture(RuntimePlatform.Android);
        f.PackageFiles(dllVersion: 6, buildTime: 100);
        f.PersistentFiles(dllVersion: 7, buildTime: 100);
        // Version 7 over 6 with equal build times is a normal hot update: the old script and the
        // persistent manifest with version 2 remain in use.
        Assert.Equal((false, true), f.Reconcile());
        Assert.True(File.Exists(f.P("gameres/ui/main_77")));
        Assert.True(Directory.Exists(GameResPath.dllRoot));
        Assert.Equal([9], File.ReadAllBytes(f.P("script")));
        Assert.Equal(2, AssetUpdate.Instance!.CurResConfig!.Version);
    }

    [Fact]
    public void On_iOS_a_new_build_clears_the_bundles_and_never_restarts()
    {
        // The same input as the rebuilt-package case on Android, but without the assembly step:
        // bundles and script are replaced, the assembly folder is left alone and the start goes
        // on.
        using var f = new PackageFixture(RuntimePlatform.IPhonePlayer);
        f.PackageFiles(dllVersion: 6, buildTime: 200);
        f.PersistentFiles(dllVersion: 7, buildTime: 100);
        Assert.Equal((false, true), f.Reconcile());
        Assert.False(Directory.Exists(f.P("gameres")));
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(f.P("script")));
        Assert.True(Directory.Exists(GameResPath.dllRoot));
    }

    [Fact]
    public void A_start_removes_what_an_earlier_run_left_half_written_and_nothing_else()
    {
        using var f = new PackageFixture(RuntimePlatform.Android);
        f.PackageFiles(dllVersion: 6, buildTime: 100);
        f.PersistentFiles(dllVersion: 6, buildTime: 100);
        var earlier = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Writes 1000 bytes and by default dates the file well before this process started, since
        // age decides as well as the name.
        string Put(string path, bool old = true)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, new byte[1000]);
            if (old) File.SetLastWriteTimeUtc(path, earlier);
            return path;
        }
        // Names the clean-up must match: a leading dot, the target name and eight lower-case hex
        // digits before ".download"; a ".tmp" name also has a number before the digits.
        string[] gone =
        [
            Put(f.P("gameres/ui/.main_77.0a1b2c3d.download")),
            Put(f.P(".prefs.json.4242.9f8e7d6c.tmp")),
            Put(f.P(".resConfig.jz.17.deadbeef.tmp")),
            Put(Path.Combine(GameResPath.dllRoot, ".Game.dll.3.00112233.tmp")),
        ];
        // Near misses, most of them old enough: no hex digits, upper-case digits, no leading dot,
        // no number, or a further extension. Deleting by a looser pattern would remove files that
        // are not leftovers.
        string[] kept =
        [
            f.P("gameres/ui/main_77"),
            Put(f.P("gameres/ui/.main_77.download")),
            Put(f.P("gameres/ui/.main_77.0A1B2C3D.download")),
            Put(f.P("gameres/ui/main_77.0a1b2c3d.download")),
            Put(f.P(".prefs.json.tmp")),
            Put(f.P(".prefs.json.4242.9f8e7d6c.tmp.bak")),
            Put(f.P("notes.0a1b2c3d.tmp")),
            // Written by this run: a write under way.
            Put(f.P("gameres/ui/.main_78.11223344.download"), old: false),
            Put(f.P(".prefs.json." + Environment.ProcessId + ".55667788.tmp"), old: false),
        ];
        Assert.Equal((false, true), f.Reconcile());
        Assert.All(gone, p => Assert.False(File.Exists(p), p));
        Assert.All(kept, p => Assert.True(File.Exists(p), p));
        // Four files of 1000 bytes make 4000 bytes, and 4000 / 1024 is 3.91 KB.
        Assert.Contains(f.Log, l => l.text == "removed 4 half-written files (3.91 KB) that an earlier run left");
    }

    [Theory]
    [InlineData("resConfig.jz")]
    [InlineData("dllVersion.json")]
    public void A_corrupt_persistent_manifest_is_replaced_by_the_packaged_one(string file)
    {
        using var f = new PackageFixture(RuntimePlatform.Android);
        f.PackageFiles(dllVersion: 6, buildTime: 100);
        f.PersistentFiles(dllVersion: 6, buildTime: 100);
        // Four bytes that can be read neither as a manifest nor as a version file.
        File.WriteAllBytes(f.P(file), [0x78, 0xDA, 1, 2]);
        // Damage outside the package is repaired from the package without a restart. For
        // resConfig.jz the bundles go too, as no manifest describes them any longer.
        Assert.Equal((false, true), f.Reconcile());
        Assert.NotNull(ResConfig.ReadFile(File.ReadAllBytes(f.P("resConfig.jz")), true));
        Assert.Equal(6, FileHelper.ReadJsonFile<DllVersion>(f.P("dllVersion.json"))!.Version);
        if (file == "resConfig.jz")
        {
            Assert.Contains(f.Log, l => l.type == LogType.Error && l.text == "包外resConfig已损坏,将会重新从包内拷贝出去");
            Assert.False(Directory.Exists(f.P("gameres")));
        }
    }

    /// <summary>
    /// Only a corrupt resConfig.jz has a message of its own; the other three cases report the load
    /// that failed. Android is used because iOS skips the assembly version.
    /// </summary>
    [Theory]
    [InlineData("resConfig.jz", "包内资源配置信息丢失，请重新下载游戏", true)]
    [InlineData("resConfig.jz", "Load url:", false)]
    [InlineData("dllVersion.json", "Load url:", false)]
    [InlineData("dllVersion.json", "Load url:", true)]
    public void A_missing_or_broken_packaged_manifest_is_fatal(string file, string message, bool corrupt)
    {
        using var f = new PackageFixture(RuntimePlatform.Android);
        f.PackageFiles();
        if (corrupt) File.WriteAllText(Path.Combine(f.Package, file), "garbage");
        else File.Delete(Path.Combine(f.Package, file));
        // Null shows that the reconciliation stopped before its callback, so neither a restart nor
        // the copy was started.
        Assert.Equal((null, false), f.Reconcile());
        Assert.Single(f.Errors);
        Assert.StartsWith(message, f.Errors[0]);
        Assert.True(AssetUpdate.Instance!._fatalError);
    }

    [Fact]
    public void A_failed_script_copy_is_fatal_leaves_no_partial_file_and_the_next_start_works()
    {
        using var f = new PackageFixture(RuntimePlatform.Android);
        f.PackageFiles(script: Enumerable.Range(0, 100_000).Select(i => (byte)i).ToArray());
        // A folder in the way makes the rename of the written file fail, as a crash before it would.
        Directory.CreateDirectory(f.P("script"));
        // False and false: the manifests were fine and only the later script copy failed.
        Assert.Equal((false, false), f.Reconcile());
        Assert.Equal(["11网络异常，连接服务器失败"], f.Errors);
        Assert.Empty(Directory.GetFiles(f.Persistent, "*.tmp", SearchOption.AllDirectories));
        Directory.Delete(f.P("script"));
        // The second start needs a fresh component: the scene objects are destroyed and the held
        // AssetUpdate released, so that Start does not go on with the one that has failed.
        EngineRun.Current.DestroySceneObjects();
        ClientHost.Current.One<AssetUpdate>().Hold(null);
        f.Errors.Clear();
        Assert.Equal((false, true), f.Reconcile());
        Assert.Equal(100_000, new FileInfo(f.P("script")).Length);
    }

    [Fact]
    public void A_missing_packaged_script_is_fatal()
    {
        using var f = new PackageFixture(RuntimePlatform.IPhonePlayer);
        f.PackageFiles();
        File.Delete(Path.Combine(f.Package, "script"));
        // The reconciliation does not look at the script, so its absence shows only in the copy
        // step, after the callback gave false.
        Assert.Equal((false, false), f.Reconcile());
        Assert.Equal(["22网络异常，连接服务器失败"], f.Errors);
    }

    [Fact]
    public void A_mini_edition_copies_its_mini_resource_list_out()
    {
        using var f = new PackageFixture(RuntimePlatform.IPhonePlayer);
        f.PackageFiles();
        // Replaces the manifest just written by one with the same build time and the mini flag
        // set, which is what makes the start copy the list.
        var mini = PackageFixture.Manifest(100);
        mini.isMiniRes = true;
        mini.SaveFile(Path.Combine(f.Package, "resConfig.jz"), true);
        FileHelper.SaveJsonObj(new MiniResConfig { replaceResConfig = { ["ui/main"] = "x" } }, Path.Combine(f.Package, "miniResConfig.jz"), true);
        Assert.Equal((false, true), f.Reconcile());
        Assert.Equal("x", FileHelper.ReadJsonFile<MiniResConfig>(f.P("miniResConfig.jz"), true)!.replaceResConfig["ui/main"]);
        Assert.Contains(f.Log, l => l.text == "拷贝包内miniResConfig到包外");
    }

    /// <summary>
    /// The request of 2,048,000 bytes is 2000 KB. With 1000 KB free the message names the missing
    /// 1000 KB, not the whole need; exactly 2000 KB is enough.
    /// </summary>
    [Theory]
    [InlineData(1000, false, "1000 KB")]
    [InlineData(2000, true, null)]
    public void Phones_check_the_free_storage(long freeKB, bool enough, string? shortBy)
    {
        using var f = new PackageFixture(RuntimePlatform.Android);
        DeviceSimulator.Install(new DeviceSimulator.Settings { externalStorageKB = freeKB });
        // The bridge is set up again after the simulator is replaced, so that the check sees the
        // new storage value.
        PlatformAPI.Setup();
        var u = f.Start();
        Assert.Equal(enough, u.CheckStorageSpace(2_048_000));
        Assert.Equal(shortBy == null ? [] : [$"当前剩余手机空间不足，需要{shortBy}，请清理手机空间再尝试。"], f.Errors);
    }

    [Fact]
    public void Disposal_saves_the_current_manifest_or_clears_when_marked()
    {
        using var f = new PackageFixture(RuntimePlatform.WindowsPlayer);
        f.PersistentFiles(dllVersion: 6, buildTime: 100);
        var u = f.Start();
        u.CurResConfig = PackageFixture.Manifest(300);
        // Quitting writes the manifest held in memory, so build time 300 replaces the 100 on disk,
        // and then lets go of it.
        u.DoApplicationQuit();
        Assert.Equal(300, ResConfig.ReadFile(File.ReadAllBytes(f.P("resConfig.jz")), true)!.BuildTime);
        Assert.Null(u.CurResConfig);
        // With the mark set, disposal deletes the cache instead of saving. The flag is static, so
        // it must be reset, or the next instance would clear its files as well.
        u.MarkCleanUpResFlag();
        u.Dispose();
        Assert.False(File.Exists(f.P("resConfig.jz")));
        Assert.False(Directory.Exists(f.P("gameres")));
        Assert.False(AssetUpdate._cleanUpResFlag);
        Assert.Contains(f.Log, l => l.text.StartsWith("GameResource:Clean Cache True"));
    }
}
