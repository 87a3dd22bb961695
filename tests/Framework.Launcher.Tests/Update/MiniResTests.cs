/*
 * Exercises the download of missing bundles on a simulated Android phone, both on demand and
 * through the background upgrade. MiniEdition publishes small archives on the CDN, marks them all
 * as missing in a copied manifest and starts AssetUpdate; it must run before anything that uses
 * the shared fields. Load then records each callback in the answers list, while RunUntil drives
 * frames until the expected state is reached. The checks compare those answers with CDN request
 * counts, the log, and the manifest and mini list saved on disk.
 */
using System.Text;
using ContentBuilder;
using DevServers.Cdn;
using Engine.Assets;
using Engine.Core;
using Engine.IO;
using Engine.Native;
using Framework.Launcher.Assets;
using Framework.Launcher.Compression;
using Framework.Launcher.Hashing;
using Framework.Launcher.IO;
using Framework.Launcher.Platform;
using Framework.Launcher.Settings;
using Framework.Launcher.Update;

namespace Framework.Launcher.Tests.Update;

/// <summary>A mini edition on the simulated phone: the listed bundles live only on the in-process CDN.</summary>
public sealed class MiniResTests : IDisposable
{
    readonly UpdateHarness h = new(RuntimePlatform.Android);
    /// <summary>
    /// The manifest as published on the CDN. It stays unchanged while the client's copy is altered,
    /// so it gives the expected sizes, digests and paths.
    /// </summary>
    ResConfig remote = null!;
    AssetUpdate u = null!;
    /// <summary>
    /// One entry for each finished load, "tag:text" or "tag:error", in the order in which the
    /// callbacks ran.
    /// </summary>
    readonly List<string> answers = new();

    public MiniResTests() => PlatformAPI.Setup();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The text names its bundle, so an answer such as "main:text of ui/main" proves which archive
    /// it was read from.
    /// </summary>
    static byte[] Archive(string name, string[] deps)
    {
        var w = new AssetArchiveWriter(name);
        foreach (var d in deps) w.AddDependency(d);
        w.Add("a", AssetKind.TextAsset, Encoding.UTF8.GetBytes("text of " + name));
        return w.ToBytes();
    }

    /// <summary>Publishes the bundles on the CDN and starts a mini edition whose manifest lists them all as missing
    /// (plus <paramref name="unlistedInManifest"/> on the mini list only).</summary>
    void MiniEdition(IEnumerable<(string name, string[] deps, bool zip)> bundles, params string[] unlistedInManifest)
    {
        var list = bundles.ToList();
        remote = h.Tree.WriteResources(2, list.Select(b => new CdnTree.Bundle(b.name, Archive(b.name, b.deps), b.zip, b.deps.ToList())));
        // Serializing, compressing and reading back gives the client a manifest of its own, so
        // changes to its flags, sizes or digests do not reach the published one.
        var cur = ResConfig.ReadFile(ZipLibUtils.Compress(remote.SerializeToMemoryStream()), true)!;
        cur.isMiniRes = true;
        // Every entry starts as package content although no package holds it; a finished download
        // must clear this flag in the saved manifest.
        foreach (var info in cur.Manifest.Values) info.isPackageRes = true;
        // The manifest is put on disk but the mini list is not, so a list file found later was
        // written by the update itself.
        cur.SaveFile(h.P(GameResPath.RESCONFIG_FILE), true);
        var mini = new MiniResConfig();
        foreach (var b in list) mini.replaceResConfig[b.name] = "key-" + b.name;
        foreach (var n in unlistedInManifest) mini.replaceResConfig[n] = "key-" + n;
        u = h.Start();
        u.CurResConfig = cur;
        u._miniResConfig = mini;
        AssetManager.CreateInstance(AssetUpdate.Instance!.Catalog, AssetUpdate.Instance);
        // Comes last because the totals are worked out from the manifest and the list assigned
        // above.
        u.SetupMiniResDownloadInfo();
    }

    /// <summary>
    /// Independent bundles without dependencies: Plain(12) gives ui/m00 to ui/m11.
    /// </summary>
    static List<(string, string[], bool)> Plain(int n) =>
        Enumerable.Range(0, n).Select(i => ("ui/m" + i.ToString("00"), Array.Empty<string>(), false)).ToList();

    /// <summary>
    /// With "." as the root the remote path begins with "./"; the range cuts off those two
    /// characters so that the rest can follow "res/".
    /// </summary>
    string BundlePath(string name) => UpdateHarness.PathOf("res/" + remote.Manifest[name].GetRemotePath(".")[2..]);

    AssetHandler Load(string bundle, string tag = "load") =>
        AssetManager.Instance!.LoadAssetAsync(bundle + "/a.txt", bundle, "a.txt",
            a => answers.Add($"{tag}:{(a as TextAsset)?.text ?? "none"}"), () => answers.Add(tag + ":error"), AssetKind.TextAsset);

    MiniResConfig? SavedList() => FileHelper.ReadJsonFile<MiniResConfig>(h.P(GameResPath.MINIRESCONFIG_FILE), true);
    ResConfig SavedManifest() => ResConfig.ReadFile(File.ReadAllBytes(h.P(GameResPath.RESCONFIG_FILE)), true)!;

    /// <summary>Frames until the condition holds; the digests and writes run on the thread pool, so each frame
    /// also gives them a moment (bounded) to finish.</summary>
    void RunUntil(Func<bool> condition, int maxFrames = 1500)
    {
        // The 2 ms waits add up to about 3 s at the default limit; the loop runs no frame if the
        // condition already holds.
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            h.Frame();
            SpinWait.SpinUntil(condition, 2);
        }
        h.RunUntil(condition, 1);
    }

    /// <summary>
    /// Everything logged as an error or exception. This is wider than h.Errors, which takes the
    /// fatal errors of the update.
    /// </summary>
    IEnumerable<string> Errors => h.Log.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    [Fact]
    public void OnDemandLoadWaitsForTheBundleAndAllItsDependencies()
    {
        // ui/main needs dep1 and dep2, and dep2 needs dep3, so a correct wait has to follow
        // dependencies of dependencies. ui/other is listed as well but nobody needs it.
        MiniEdition([
            ("ui/main", ["ui/dep1", "ui/dep2"], false),
            ("ui/dep1", [], false),
            ("ui/dep2", ["common/dep3"], true),
            ("common/dep3", [], false),
            ("ui/other", [], false),
        ]);
        // dep1 is already on its way for a load of its own, and slow.
        h.Rule(BundlePath("ui/dep1"), FaultKind.Delay, r => r.DelayMs = 400);
        Load("ui/dep1", "dep1");
        h.Frame();
        bool allThereAtAnswer = false;
        AssetManager.Instance!.LoadAssetAsync("ui/main/a.txt", "ui/main", "a.txt", a =>
        {
            // Sampled inside the callback: checked after the loop, files that arrived too late
            // would look as if they had been there in time.
            allThereAtAnswer = u.MiniResDownloadingCount == 0
                               && new[] { "ui/main", "ui/dep1", "ui/dep2", "common/dep3" }.All(n => File.Exists(remote.Manifest[n].GetABPath(GameResPath.bundleRoot)));
            answers.Add("main:" + (a as TextAsset)?.text);
        }, () => answers.Add("main:error"), AssetKind.TextAsset);

        RunUntil(() => answers.Count == 2);
        Assert.True(allThereAtAnswer);
        Assert.Contains("main:text of ui/main", answers);
        Assert.Contains("dep1:text of ui/dep1", answers);
        // One request each, even for dep1, which two loads asked for: the second load joins the
        // fetch under way. A fetched bundle also leaves the mini list.
        foreach (var n in new[] { "ui/main", "ui/dep1", "ui/dep2", "common/dep3" })
        {
            Assert.Equal(1, h.Hits(BundlePath(n)));
            Assert.False(u.ValidateMiniRes(n));
        }
        Assert.True(u.ValidateMiniRes("ui/other"));
        Assert.Equal(0, h.Hits(BundlePath("ui/other")));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Setting, network and whether a fetch may start: WIFI refuses 4G, NONE refuses even WIFI, and
    /// ALL accepts 4G.
    /// </summary>
    public static TheoryData<AutoUpgradeType, string, bool> Gates => new()
    {
        { AutoUpgradeType.WIFI, "4G", false },
        { AutoUpgradeType.NONE, "WIFI", false },
        { AutoUpgradeType.WIFI, "WIFI", true },
        { AutoUpgradeType.ALL, "4G", true },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void OnDemandFetchFollowsTheAutomaticDownloadSetting(AutoUpgradeType mode, string network, bool fetched)
    {
        MiniEdition(Plain(1));
        u.AutoUpgrade = mode;
        DeviceSimulator.Current.networkType = network;
        Load("ui/m00", "first");
        // A refused load gives no callback to wait for, so a fixed 30 frames stand in as the time
        // in which nothing may happen.
        if (fetched) RunUntil(() => answers.Count == 1);
        else for (int i = 0; i < 30; i++) h.Frame();
        Assert.Equal(fetched ? 1 : 0, h.HitsUnder(UpdateHarness.PathOf("res/")));
        Assert.Equal(fetched ? ["first:text of ui/m00"] : [], answers);
        if (fetched) return;

        // A declined load waits; a later load of the bundle, once allowed, starts the fetch and answers both.
        u.AutoUpgrade = AutoUpgradeType.ALL;
        Load("ui/m00", "second");
        RunUntil(() => answers.Count == 2);
        Assert.Equal(["first:text of ui/m00", "second:text of ui/m00"], answers);
    }

    /// <summary>
    /// The saved list is seen with 10, 5 and 0 entries: from twelve bundles, that is after 2, 7 and
    /// 12 downloads. The save points follow the number still missing, not the number fetched.
    /// </summary>
    [Fact]
    public void BackgroundUpgradeSavesManifestThenListEveryFiveBundles()
    {
        MiniEdition(Plain(12));
        var sizes = remote.Manifest.Values.Sum(i => i.size);
        Assert.Equal(sizes, u.TotalMiniResSize);
        var savedCounts = new List<int>();
        var broken = new List<string>();
        u.OnMinResUpdateFinish += () =>
        {
            // Until the first save there is no list on disk to compare.
            if (!File.Exists(h.P(GameResPath.MINIRESCONFIG_FILE))) return;
            var list = SavedList()!;
            int count = list.replaceResConfig.Count;
            // Bundles that finish between two saves see the same file again, so only a changed
            // count is noted.
            if (savedCounts.Count == 0 || savedCounts[^1] != count) savedCounts.Add(count);
            // What a restart relies on: every bundle off the saved list is a downloaded file in the saved manifest.
            foreach (var info in SavedManifest().Manifest.Values.Where(i => !list.replaceResConfig.ContainsKey(i.bundleName)))
                if (info.isPackageRes || !File.Exists(info.GetABPath(GameResPath.bundleRoot))) broken.Add(info.bundleName);
        };

        // The delay keeps this fetch open long enough for the load below to meet it.
        h.Rule(BundlePath("ui/m00"), FaultKind.Delay, r => r.DelayMs = 300);
        Assert.True(u.StartUpgrade());
        // A second start is refused while the first is running.
        Assert.False(u.StartUpgrade());
        h.Frame();
        h.Frame();
        // A load of a bundle the upgrade is fetching already is answered when that fetch ends.
        Assert.True(u.ValidateMiniRes("ui/m00"));
        Assert.True(u.MiniResDownloadingCount > 0);
        Load("ui/m00", "inflight");
        RunUntil(() => !u.IsUpgradeTotalRes && answers.Count == 1);

        Assert.Equal(["inflight:text of ui/m00"], answers);
        // The load added no request of its own to the one the upgrade had open.
        Assert.Equal(1, h.Hits(BundlePath("ui/m00")));
        Assert.Equal([10, 5, 0], savedCounts);
        Assert.Empty(broken);
        Assert.True(h.Cdn.PeakConcurrency <= AssetUpdate.MAX_DOWNLOADCOUNT);
        var saved = SavedManifest();
        Assert.False(saved.isMiniRes);
        // Hashing the files against the published digests proves the content, not just that the
        // files exist.
        Assert.All(saved.Manifest.Values, i => Assert.Equal(remote.Manifest[i.bundleName].MD5, MD5Hashing.HashFile(i.GetABPath(GameResPath.bundleRoot))));
        Assert.Equal(0, u.RemainMiniResSize);
        Assert.Contains("Finish UpgradeTotalRes", h.Lines);
        // The upgrade ended by itself when the list ran empty, so there is nothing left to stop.
        Assert.False(u.StopUpgrade());
    }

    [Fact]
    public void UnsavableManifestKeepsTheOldListOnDisk()
    {
        // Five bundles end with an empty list, which is a save point. Once the manifest save has
        // failed, the list must not be written: a restart would take the bundles as present while
        // the manifest on disk does not record them.
        MiniEdition(Plain(5));
        File.Delete(h.P(GameResPath.RESCONFIG_FILE));
        Directory.CreateDirectory(h.P(GameResPath.RESCONFIG_FILE)); // the manifest cannot be replaced
        Assert.True(u.StartUpgrade());
        RunUntil(() => !u.IsUpgradeTotalRes);
        Assert.False(File.Exists(h.P(GameResPath.MINIRESCONFIG_FILE)));
        Assert.Contains(Errors, e => e.Contains(GameResPath.RESCONFIG_FILE));
    }

    /// <summary>
    /// The injected fault and a part of the log text it must produce. Corrupt data and a wrong
    /// expected digest both end in the digest message.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "reset", "DownloadMinResTask: " },
        { "corrupt", "MD5值不匹配" },
        { "digest", "MD5值不匹配" },
        { "size", "文件大小不匹配" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailingBundleIsLoggedAndFailsItsLoadWhileOthersFinish(string fault, string message)
    {
        MiniEdition(Plain(3));
        var bad = remote.Manifest["ui/m01"];
        switch (fault)
        {
            case "reset": h.Rule(BundlePath(bad.bundleName), FaultKind.Reset); break;
            case "corrupt": h.Rule(BundlePath(bad.bundleName), FaultKind.Corrupt, r => r.At = 3); break;
            // This case and the next alter only the client's manifest; the CDN serves an intact
            // file that fails the comparison.
            case "digest": u.CurResConfig!.Manifest[bad.bundleName].MD5 = ""; break;
            case "size": u.CurResConfig!.Manifest[bad.bundleName].size += 1; break;
        }
        // The load asks for the bad bundle and the upgrade brings the other two, so one failure
        // can be seen not to hold up the rest.
        Load(bad.bundleName, "bad");
        Assert.True(u.StartUpgrade());
        RunUntil(() => answers.Count == 1 && u.MiniResDownloadingCount == 0);

        Assert.Equal(["bad:error"], answers);
        Assert.Contains(Errors, e => e.Contains(message));
        Assert.Empty(h.Errors); // logged only: no fatal error of the update
        Assert.False(u._fatalError);
        // The failed bundle stays on the list and leaves no file behind, so it still counts as
        // missing; the other two have left the list.
        Assert.True(u.ValidateMiniRes(bad.bundleName));
        Assert.False(File.Exists(bad.GetABPath(GameResPath.bundleRoot)));
        Assert.False(u.ValidateMiniRes("ui/m00"));
        Assert.False(u.ValidateMiniRes("ui/m02"));
        int hits = h.Hits(BundlePath(bad.bundleName));

        // The upgrade keeps polling in 0.5 s steps without fetching the failed bundle again, until stopped.
        for (int i = 0; i < 20; i++) h.Frame();
        // The list can never run empty here, so the upgrade does not end by itself and StopUpgrade
        // returns true.
        Assert.True(u.IsUpgradeTotalRes);
        Assert.Equal(hits, h.Hits(BundlePath(bad.bundleName)));
        Assert.True(u.StopUpgrade());
        Assert.False(u.IsUpgradeTotalRes);
    }

    [Fact]
    public void ListedBundleWithoutManifestEntryFailsItsLoad()
    {
        // ui/ghost is on the mini list only. Without a manifest entry it has no size or path, so
        // it is logged, left out of the total, and its load fails without a request.
        MiniEdition(Plain(1), "ui/ghost");
        Assert.Contains(AssetUpdate.MiniResNoEntry + "ui/ghost", h.Lines);
        Assert.Equal(remote.Manifest["ui/m00"].size, u.TotalMiniResSize);
        Load("ui/ghost", "ghost");
        RunUntil(() => answers.Count == 1, 20);
        Assert.Equal(["ghost:error"], answers);
        Assert.Equal(0, h.HitsUnder(UpdateHarness.PathOf("res/")));
    }

    /// <summary>
    /// A miss has two forms: with a list the out value is null, without one it is an empty string.
    /// Without a list no bundle counts as missing either.
    /// </summary>
    [Fact]
    public void ReplaceKeysComeFromTheMiniList()
    {
        MiniEdition(Plain(1));
        Assert.True(u.TryGetReplaceRes("ui/m00", out var key));
        Assert.Equal("key-ui/m00", key);
        Assert.False(u.TryGetReplaceRes("ui/else", out key));
        Assert.Null(key);
        u._miniResConfig = null;
        Assert.False(u.TryGetReplaceRes("ui/m00", out key));
        Assert.Equal("", key);
        Assert.False(u.ValidateMiniRes("ui/m00"));
    }
}
