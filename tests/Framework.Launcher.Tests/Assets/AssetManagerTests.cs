/*
 * Exercises the launcher's AssetManager against real archive files in a temporary folder. The
 * fixture sets up the host, the paths, AssetUpdate and the manager, and its Bundle method writes
 * an archive and lists it in the manifest, which has to happen before a test loads from it.
 * Asynchronous loads make progress only when a test runs frames, and Queue records each answer
 * with the frame it came in, so tests can compare order and timing. The remaining tests follow the
 * loading counts and holder references that decide when a bundle may be closed.
 */
using System.IO.Hashing;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Framework.Launcher.Assets;
using Framework.Launcher.Hosting;
using Framework.Launcher.Settings;
using Framework.Launcher.Update;

namespace Framework.Launcher.Tests.Assets;

/// <summary>An asset manager on a frame loop, with archives written into a temporary persistent folder.</summary>
public sealed class AssetManagerFixture : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("assets-").FullName;
    readonly ManualClock clock = new();
    readonly ClientHost host;
    public EngineLoop Loop => host.Loop;
    public readonly ResConfig Config = new();
    public readonly List<(LogType type, string text)> Log = new();
    /// <summary>
    /// A picture of 2 by 2 pixels with four bytes each, which makes the 16 bytes.
    /// </summary>
    public static readonly byte[] Png = ImageCodec.EncodePng(2, 2, Enumerable.Repeat((byte)90, 16).ToArray());

    public AssetManagerFixture()
    {
        // The host comes first, then the paths, then the two managers; the asset manager is built
        // from the catalog of AssetUpdate, so that instance must already exist.
        host = new ClientHost(new HostOptions { Renderer = new HeadlessRenderer(), Input = new ScriptedInput(), Clock = clock });
        Application.platform = RuntimePlatform.WindowsPlayer;
        Application.persistentDataPath = Path.Combine(Root, "persistent");
        Application.streamingAssetsPath = Path.Combine(Root, "package");
        GameResPath.PersistentOverride = Application.persistentDataPath;
        Application.logMessageReceived += OnLog;
        AssetUpdate.CreateInstance();
        AssetUpdate.Instance!.CurResConfig = Config;
        AssetManager.CreateInstance(AssetUpdate.Instance!.Catalog, AssetUpdate.Instance);
    }

    void OnLog(string text, string stack, LogType type) => Log.Add((type, text));

    public AssetManager Manager => AssetManager.Instance!;

    /// <summary>
    /// The manual clock moves only here, one sixtieth of a second before each loop step.
    /// </summary>
    public void Frame() { clock.Advance(1 / 60.0); Loop.Frame(); }
    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    /// <summary>Writes the archive of a bundle and lists it in the manifest.</summary>
    public ResInfo Bundle(string name, string[]? deps = null, bool preload = false, params (string asset, AssetKind kind, byte[] bytes)[] assets)
    {
        var w = new AssetArchiveWriter(name);
        foreach (var d in deps ?? []) w.AddDependency(d);
        foreach (var (a, k, b) in assets) w.Add(a, k, b);
        var bytes = w.ToBytes();
        // The CRC is taken from the very bytes written below, so a test that wants a damaged
        // archive must overwrite the file after this call.
        var info = new ResInfo { bundleName = name, CRC = Crc32.HashToUInt32(bytes), MD5 = "", preload = preload, Dependencies = (deps ?? []).ToList() };
        var path = info.loadPath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        // A second call with the same name replaces both the file and the entry.
        Config.Manifest[name] = info;
        return info;
    }

    public static (string, AssetKind, byte[]) Text(string name, string text = "t") => (name, AssetKind.TextAsset, Encoding.UTF8.GetBytes(text));
    public static (string, AssetKind, byte[]) Tex(string name) => (name, AssetKind.Texture2D, Png);

    public void Dispose()
    {
        host.Dispose();
        // A file still in use leaves the temporary folder behind instead of failing the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

public sealed class AssetManagerTests : IDisposable
{
    readonly AssetManagerFixture f = new();
    public void Dispose() => f.Dispose();

    AssetManager M => f.Manager;
    readonly List<string> answers = new();

    /// <summary>
    /// Each answer is kept as tag, result and frame, such as "first:Main@5". A null asset passed to
    /// the success callback reads "null", while the error callback reads "error", so the two
    /// outcomes stay distinct. The returned handler lets a test withdraw its request.
    /// </summary>
    AssetHandler Queue(string path, string tag, float priority = 100, AssetKind? kind = null) =>
        M.LoadAssetAsync(path, a => answers.Add($"{tag}:{a?.name ?? "null"}@{Time.frameCount}"), () => answers.Add($"{tag}:error@{Time.frameCount}"), kind, priority);

    [Fact]
    public void Same_frame_loads_of_one_bundle_share_one_open_and_answer_together_in_arrival_order()
    {
        var main = """{"name":"Main"}""";
        f.Bundle("ui/main", null, false, ("Main", AssetKind.Template, Encoding.UTF8.GetBytes(main)), AssetManagerFixture.Text("Main"));
        Queue("UI/Main.txt", "first");
        Queue("UI/Main.prefab", "second");
        Queue("UI/Sub/main.txt", "third"); // names are exact: "main" is not "Main"
        Assert.Empty(answers);
        f.Frames(8);
        Assert.Equal(3, answers.Count);
        Assert.Equal(["first:Main", "second:Main", "third:error"], answers.Select(a => a[..a.IndexOf('@')]));
        // Cutting each answer down to its frame number and finding one distinct value shows that
        // all three came in the same frame, the failed one included.
        Assert.Single(answers.Select(a => a[(a.IndexOf('@') + 1)..]).Distinct());
        Assert.Single(AssetArchive.AllOpen);
        Assert.Equal(0, M.GetAssetBundleInfo("ui/main").loadingCount);

        // Open and cached now: the next load answers in the frame after the call, never inside it.
        answers.Clear();
        Queue("UI/Main.txt", "later");
        Assert.Empty(answers);
        int before = Time.frameCount;
        f.Frames(3);
        // No frame ran between the call and reading the count, so the answer belongs to the very
        // next frame, and the two extra frames add no second one.
        Assert.Equal([$"later:Main@{before + 1}"], answers);
    }

    [Fact]
    public void At_most_eight_load_sequences_start_per_frame()
    {
        // Ten separate bundles, because loads of one bundle would share a sequence and never reach
        // the limit.
        for (int i = 0; i < 10; i++) f.Bundle($"config/b{i}", null, false, AssetManagerFixture.Text("x"));
        for (int i = 0; i < 10; i++) Queue($"Config/b{i}.txt", "b" + i);
        // The driver's first step runs inside the call and starts nothing; the next frame starts eight.
        Assert.Equal((0, 10), (M.ProcessingCount, M.QueuedCount));
        f.Frame();
        Assert.Equal((8, 2), (M.ProcessingCount, M.QueuedCount));
        f.Frames(10);
        Assert.Equal(10, answers.Count);
        Assert.Equal(0, M.ProcessingCount);
    }

    [Fact]
    public void Lower_priorities_leave_first_and_ties_keep_their_order()
    {
        // With one sequence at a time, the order of the answers is the order in which requests
        // leave the queue.
        M._maxProcessCount = 1;
        foreach (var n in new[] { "p101", "p100a", "p0", "p100b" }) f.Bundle("config/" + n, null, false, AssetManagerFixture.Text("x"));
        Queue("Config/p101.txt", "101", 101);
        Queue("Config/p100a.txt", "100a", 100);
        Queue("Config/p0.txt", "0", 0);
        Queue("Config/p100b.txt", "100b", 100);
        f.Frames(30);
        Assert.Equal(["0", "100a", "100b", "101"], answers.Select(a => a[..a.IndexOf(':')]));
    }

    [Fact]
    public void A_single_asset_bundle_answers_every_name_and_kinds_match_exactly_in_larger_bundles()
    {
        // The only asset is called "picture", yet the request for "icon" gets it; with a single
        // asset the name is not compared.
        f.Bundle("texture/icon", null, false, AssetManagerFixture.Tex("picture"));
        f.Bundle("ui/pack", null, false, AssetManagerFixture.Tex("pack"), AssetManagerFixture.Text("pack"));
        Queue("Texture/icon.png", "single");
        Queue("UI/pack.png", "texture-kind");               // asks for a texture; the asset is a 2D texture
        Queue("UI/x/pack.png", "any-kind", kind: AssetKind.Any);
        // The bundle is found because its name is lower-cased, but the asset name keeps its case,
        // and "Pack" is not "pack".
        Queue("UI/Pack.txt", "absent");
        f.Frames(10);
        Assert.Equal(["single:picture", "texture-kind:error", "any-kind:pack", "absent:error"], answers.Select(a => a[..a.IndexOf('@')]));
    }

    [Fact]
    public void A_bundle_missing_from_the_manifest_answers_none_or_errors_once_per_handler()
    {
        // A synchronous load has no error callback, so a missing bundle shows up as null and a log
        // line.
        Assert.Null(M.LoadAsset("UI/Ghost.prefab"));
        Assert.Contains(f.Log, l => l.text.Contains("加载失败，没有<ui/ghost>资源的信息"));
        Queue("UI/Ghost.prefab", "a");
        var disposed = Queue("UI/Ghost.prefab", "b");
        // A disposed handler hears nothing, neither success nor error, while its neighbours in the
        // queue are still answered.
        disposed.Dispose();
        Queue("UI/Ghost.prefab", "c");
        f.Frames(5);
        Assert.Equal(["a:error", "c:error"], answers.Select(a => a[..a.IndexOf('@')]));
    }

    [Fact]
    public void A_corrupt_archive_fails_its_load_and_others_go_on()
    {
        var bad = f.Bundle("ui/broken", null, false, AssetManagerFixture.Text("x"));
        // Three bytes are no archive, and the manifest still lists the bundle, so the failure
        // comes from opening it and not from a missing entry.
        File.WriteAllBytes(bad.loadPath, [1, 2, 3]);
        f.Bundle("ui/good", null, false, AssetManagerFixture.Text("y"));
        Assert.Null(M.LoadAsset("UI/broken.txt"));
        Queue("UI/broken.txt", "bad");
        Queue("UI/good.txt", "good");
        f.Frames(8);
        // Sorted, so the check does not depend on which of the two bundles finishes first.
        Assert.Equal(["bad:error", "good:y"], answers.Select(a => a[..a.IndexOf('@')]).Order());
        Assert.Contains(f.Log, l => l.text == "加载AssetBundle失败: ui/broken");
        // A count left behind by the failure would keep the bundle marked as loading.
        Assert.Equal(0, M.GetAssetBundleInfo("ui/broken").loadingCount);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_counts_are_still_released()
    {
        f.Bundle("common/base", null, false, AssetManagerFixture.Text("base"));
        f.Bundle("ui/main", ["common/base"], false, AssetManagerFixture.Text("main"), AssetManagerFixture.Tex("main"));
        // Queued ahead of a well-behaved request for the same asset, which must still get its
        // answer after the exception.
        M.LoadAssetAsync("UI/main.txt", _ => throw new InvalidOperationException("script error"), null);
        Queue("UI/main.txt", "after");
        f.Frames(8);
        Assert.Equal(["after:main"], answers.Select(a => a[..a.IndexOf('@')]));
        Assert.Contains(f.Log, l => l.type == LogType.Error && l.text.Contains("script error"));
        // Both the bundle and its dependency are counted while loading, so both have to return to
        // zero.
        Assert.Equal((0, 0), (M.GetAssetBundleInfo("ui/main").loadingCount, M.GetAssetBundleInfo("common/base").loadingCount));
        M.UnloadUnusedAssetBundle();
        // Nothing holds a reference, so one sweep closes both archives; a count leaked by the
        // exception would have kept one open.
        Assert.Empty(AssetArchive.AllOpen);
    }

    [Fact]
    public void Synchronous_loads_open_the_dependencies_first_and_resolve_references_across_archives()
    {
        f.Bundle("texture/shared", null, false, AssetManagerFixture.Tex("shared"));
        // The view refers to its texture only by the name "shared", which lives in the other
        // archive, so it resolves only if that dependency is open already.
        var view = """{"name":"Main","components":[{"type":"UITexture","fields":{"mainTexture":"shared"}}]}""";
        f.Bundle("ui/main", ["texture/shared"], false, ("Main", AssetKind.Template, Encoding.UTF8.GetBytes(view)));
        var go = M.LoadAsset<GameObject>("UI/Main.prefab")!;
        Assert.Equal("shared", go.GetComponent<UITexture>()!.mainTexture!.name);
        Assert.Equal(0, M.GetAssetBundleInfo("ui/main").loadingCount);
    }

    [Fact]
    public void Holders_keep_a_bundle_until_their_last_reference_is_removed()
    {
        f.Bundle("common/base", null, false, AssetManagerFixture.Text("base"));
        f.Bundle("model/hero", ["common/base"], false, AssetManagerFixture.Text("hero"));
        M.LoadCommonAsset(null);
        Assert.NotNull(M.LoadAsset("Model/hero.txt"));
        // Three references from one path make one holder with a count of three: refCount counts
        // holders, refBundles counts references per holder.
        for (int i = 0; i < 3; i++) M.AddAssetBundleRef("Model/hero.txt");
        var hero = M.GetAssetBundleInfo("model/hero");
        Assert.Equal((1, 3), (hero.refCount, hero.refBundles["Model/hero.txt"]));
        // The dependency is held once, however often the bundle above it is referenced.
        Assert.Equal(1, M.GetAssetBundleInfo("common/base").refCount);

        M.DelAssetBundleRef("Model/Other/hero.txt"); // a holder that added nothing
        Assert.Equal(3, hero.refBundles["Model/hero.txt"]);
        // Two of three references go, with a sweep after each, so the bundle must survive on its
        // last one.
        for (int i = 0; i < 2; i++) { M.DelAssetBundleRef("Model/hero.txt"); M.UnloadUnusedAssetBundle(); }
        Assert.True(M.abInfoDic!.ContainsKey("model/hero"));
        M.DelAssetBundleRef("Model/hero.txt");
        M.UnloadUnusedAssetBundle();
        Assert.False(M.abInfoDic.ContainsKey("model/hero"));
        // Closing the hero gives up its hold on the base, and the same sweep removes that as well.
        Assert.False(M.abInfoDic.ContainsKey("common/base"));
        Assert.Empty(AssetArchive.AllOpen);

        var errors = f.Log.Count(l => l.type == LogType.Error);
        // The record is gone by now, so the surplus removal ends in a log line, not an exception.
        M.DelAssetBundleRef("Model/hero.txt");
        Assert.Equal(["DelAssetBundleRef Error! model/hero"], f.Log.Skip(errors).Select(l => l.text));
    }

    [Fact]
    public void Atlas_font_preloaded_and_loading_bundles_are_never_closed()
    {
        // Each of the four bundles has its own reason to stay open: the atlas group, the font
        // group, the preload flag and, for ui/b, a load in progress.
        f.Bundle("atlas/a", null, false, AssetManagerFixture.Text("a"));
        f.Bundle("font/f", null, false, AssetManagerFixture.Text("f"));
        f.Bundle("common/allshader", null, true, ("UI-Default", AssetKind.Shader, "src"u8.ToArray()));
        f.Bundle("ui/b", null, false, AssetManagerFixture.Text("b"));
        bool done = false;
        M.LoadCommonAsset(() => done = true);
        f.Frames(4);
        Assert.True(done);
        Assert.Equal("UI-Default", M.FindShader("UI-Default")!.name);
        Assert.Null(M.FindShader("none"));
        M.LoadAsset("Atlas/a.txt");
        M.LoadAsset("Font/f.txt");
        Queue("UI/b.txt", "busy");
        f.Frames(2); // the sequence runs and holds a loading count on ui/busy
        Assert.True(M.GetAssetBundleInfo("ui/b").loadingCount > 0);
        // Both ways of closing are tried, the sweep over everything and the direct request by
        // path, and neither may touch the four.
        M.UnloadUnusedAssetBundle();
        M.UnloadAssetBundle("Atlas/a.txt", true);
        M.UnloadAssetBundle("Font/f.txt", true);
        M.UnloadAssetBundle("Common/allshader.shader", true);
        M.UnloadAssetBundle("UI/b.txt", false);
        Assert.Equal(4, AssetArchive.AllOpen.Count);
        f.Frames(5);
        // The load that was running during the unload calls still gets its asset.
        Assert.Equal(["busy:b"], answers.Select(a => a[..a.IndexOf('@')]));
    }

    [Fact]
    public void A_preload_without_preload_entries_finishes_a_frame_later_and_a_failed_preload_keeps_its_holder()
    {
        var info = f.Bundle("common/base", null, true, AssetManagerFixture.Text("base"));
        // The manifest keeps the entry with its preload flag, so the preload tries the bundle and
        // fails.
        File.Delete(info.loadPath);
        bool done = false;
        M.LoadCommonAsset(() => done = true);
        f.Frame();
        Assert.False(done);
        f.Frames(3);
        Assert.True(done);
        var record = M.GetAssetBundleInfo("common/base");
        // The holder is counted although no archive is open, so a reference count above zero does
        // not prove that assetBundle is set.
        Assert.Equal((1, null), (record.refCount, record.assetBundle));
        Assert.Contains(f.Log, l => l.text == "加载AssetBundle失败: common/base");
        Assert.Null(M.shaderInfoDic);

        // The file comes back: a later load opens it.
        f.Bundle("common/base", null, true, AssetManagerFixture.Text("base"));
        // The earlier failure is not remembered; the load tries the file again and finds it.
        Assert.NotNull(M.LoadAsset("Common/base.txt"));
    }

    [Fact]
    public void Cancel_keeps_ui_bundles_queued_and_answers_the_others_with_none()
    {
        f.Bundle("ui/main", null, false, AssetManagerFixture.Text("main"));
        f.Bundle("model/hero", null, false, AssetManagerFixture.Text("hero"));
        // The priorities would put the model first and the view last, so what survives the cancel
        // depends on the group and not on the place in the queue.
        Queue("Model/hero.txt", "model", 5);
        Queue("UI/main.txt", "ui", 300);
        M.CleanLoadQueue();
        // Answered inside the call, before any frame, and through the success callback with a null
        // asset, so callers have to expect null there.
        Assert.Equal(["model:null"], answers.Select(a => a[..a.IndexOf('@')]));
        Assert.Equal(1, M.QueuedCount);
        f.Frames(8);
        Queue("Model/hero.txt", "again");
        f.Frames(8);
        // A cancelled path is not blocked; a new request for it loads normally.
        Assert.Equal(["model:null", "ui:main", "again:hero"], answers.Select(a => a[..a.IndexOf('@')]));
    }

    [Fact]
    public void Atlas_textures_that_no_panel_shows_are_freed_while_the_bundle_stays_open()
    {
        var atlasSource = """{"texture":"atlasTex","sprites":{"btn":[0,0,1,1]}}""";
        f.Bundle("atlas/common", null, false, ("atlasTex", AssetKind.Texture2D, AssetManagerFixture.Png),
            ("common", AssetKind.Atlas, Encoding.UTF8.GetBytes(atlasSource)));
        M.LoadAsset("Atlas/common.atlas");
        var record = M.GetAssetBundleInfo("atlas/common");
        Assert.Equal("atlasTex", record.atlasName);
        var shown = new GameObject("w").AddComponent<UITexture>();
        shown.mainTexture = record.atlasList![0].texture;
        // A frame runs while the widget shows the texture, so the sweep that follows has to see it
        // in use.
        f.Frame();
        AssetBundleInfo.UnloadUnusedAtlas(false);
        var first = record.atlasList[0].texture!;
        Assert.True(first);
        f.Frame();
        shown.gameObject.SetActive(false);
        AssetBundleInfo.UnloadUnusedAtlas(false);
        // The C# reference is still set; the engine object's conversion to bool is what tells that
        // the texture was destroyed.
        Assert.False(first);
        Assert.True(record.assetBundle!.IsOpen);
        // Reading mainTexture brings the freed texture back from the open bundle as a new object,
        // so a reference taken before a sweep must not be kept.
        var again = record.atlasList[0].mainTexture!;
        Assert.True(again);
        Assert.NotSame(first, again);
    }

    [Fact]
    public void A_second_manager_is_refused()
    {
        var first = M;
        // The refusal is a log line, not an exception, and the first manager stays in place.
        AssetManager.CreateInstance();
        Assert.Same(first, AssetManager.Instance);
        Assert.Contains(f.Log, l => l.type == LogType.Error && l.text == "AssetManager.Instance already exist");
    }

    [Fact]
    public void Packaged_files_are_read_from_the_package_folder_only()
    {
        Directory.CreateDirectory(Application.streamingAssetsPath);
        // The leading byte order mark must not appear in the text that is read back.
        File.WriteAllText(Path.Combine(Application.streamingAssetsPath, "a.txt"), "\uFEFFhello");
        Assert.Equal("hello", AssetManager.LoadStreamingAssetsText("a.txt"));
        Assert.Null(AssetManager.LoadStreamingAssetsText("missing.txt"));
        // A path that climbs out of the package folder gives null, just like a missing file.
        Assert.Null(AssetManager.LoadStreamingAssetsText("../persistent/x"));
        var tex = AssetManager.LoadStreamingAssetsTexture("Textures/none");
        // Unlike the text variant, a missing picture still yields a texture object, so callers
        // cannot use null to detect it.
        Assert.NotNull(tex);
    }
}
