using System.IO.Compression;
using ContentBuilder;
using DevServers.Cdn;
using Framework.Launcher.Compression;
using Framework.Launcher.Hashing;
using Framework.Launcher.IO;
using Framework.Launcher.Startup;
using Framework.Launcher.Update;

namespace Framework.Launcher.Tests.Update;

[Collection("UpdateChain")]
public sealed class ResUpdateTests : IDisposable
{
    readonly UpdateHarness h = new();

    public void Dispose() => h.Dispose();

    static byte[] Bytes(int seed, int length)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    static string Name(int i) => "ui/b" + i.ToString("00");

    /// <summary>A current manifest of version 1 whose bundles 0..n-1 are on disk under an old CRC, plus "ui/gone".</summary>
    ResConfig CurrentOnDisk(int n)
    {
        var cur = new ResConfig { Version = 1, BuildTime = 1 };
        foreach (var name in Enumerable.Range(0, n).Select(Name).Append("ui/gone"))
        {
            var bytes = Bytes(name.GetHashCode(), 100);
            var info = new ResInfo { bundleName = name, CRC = 7, MD5 = MD5Hashing.HashBytes(bytes), size = bytes.Length };
            cur.Manifest[name] = info;
            FileHelper.WriteAllBytes(info.GetABPath(GameResPath.bundleRoot), bytes);
        }
        cur.SaveFile(h.P("resConfig.jz"), true);
        return cur;
    }

    AssetUpdate StartUpdate(ResConfig cur, int target = 2)
    {
        var u = h.Start();
        u.CurResConfig = cur;
        u._versionConfig = new VersionConfig { resVersion = target };
        return u;
    }

    static ResConfig Saved(UpdateHarness h) => ResConfig.ReadFile(File.ReadAllBytes(h.P("resConfig.jz")), true)!;

    /// <summary>What a later start relies on: every downloaded entry of the saved manifest names a file that matches it.</summary>
    static void AssertSavedManifestConsistent(UpdateHarness h, Func<ResInfo, bool> fromCdn)
    {
        foreach (var info in Saved(h).Manifest.Values)
        {
            var path = info.GetABPath(GameResPath.bundleRoot);
            Assert.True(File.Exists(path), "missing " + path);
            if (fromCdn(info) && info.remoteZipType != CompressType.CustomZip) Assert.Equal(info.MD5, MD5Hashing.HashFile(path));
        }
    }

    [Fact]
    public void ChangedBundlesDownloadFiveAtATimeThenSupersededFilesGo()
    {
        var cur = CurrentOnDisk(12);
        var next = h.Tree.WriteResources(2, Enumerable.Range(0, 12).Select(i => new CdnTree.Bundle(Name(i), Bytes(i, 2000 + i))));
        h.Rule(UpdateHarness.PathOf("res/*"), FaultKind.Delay, r => r.DelayMs = 150);
        var u = StartUpdate(cur);
        bool finished = false;
        int maxInFlight = 0;
        u.UpdateGameRes(() => finished = true);
        h.RunUntil(() => { maxInFlight = Math.Max(maxInFlight, u.DownloadingCount); return finished || h.Errors.Count > 0; });

        Assert.Empty(h.Errors);
        Assert.Equal(5, maxInFlight);
        Assert.InRange(h.Cdn.PeakConcurrency, 2, 5);
        var saved = Saved(h);
        Assert.Equal(2, saved.Version);
        Assert.Equal(next.Manifest.Keys.Order(), saved.Manifest.Keys.Order());
        AssertSavedManifestConsistent(h, _ => true);
        // Superseded (old CRC) and removed bundles lose their files after the save.
        Assert.False(File.Exists(h.P("gameres/ui/b00_7")));
        Assert.False(File.Exists(h.P("gameres/ui/gone_7")));
        Assert.Contains("下载资源完成，正在加载游戏资源", h.Tips);
    }

    [Theory]
    [InlineData(FaultKind.Corrupt, "MD5值不匹配")]
    [InlineData(FaultKind.Status, "Load url error:")]
    [InlineData(FaultKind.Html200, "Load url error:")]
    [InlineData(FaultKind.Truncate, "Load url error:")]
    public void OneFailingBundleIsFatalWhileTheOthersFinish(FaultKind fault, string message)
    {
        var cur = CurrentOnDisk(6);
        var next = h.Tree.WriteResources(2, Enumerable.Range(0, 6).Select(i => new CdnTree.Bundle(Name(i), Bytes(i, 3000))));
        var failing = next.Manifest[Name(2)];
        h.Rule(UpdateHarness.PathOf("res/" + failing.FileName), fault, r => { r.At = 1000; r.Status = 404; });
        var u = StartUpdate(cur);
        bool finished = false, ended = false;
        u.OnFinishResUpdate += () => ended = true;
        u.UpdateGameRes(() => finished = true);
        h.RunUntil(() => ended);

        Assert.False(finished);
        Assert.True(u._fatalError);
        var error = Assert.Single(h.Errors);
        Assert.Contains(message, error);
        var saved = Saved(h);
        Assert.Equal(1, saved.Version);
        foreach (int i in new[] { 0, 1, 3, 4, 5 }) Assert.Equal(next.Manifest[Name(i)].CRC, saved.Manifest[Name(i)].CRC);
        Assert.Equal(7u, saved.Manifest[Name(2)].CRC);
        AssertSavedManifestConsistent(h, i => i.CRC != 7);
        Assert.False(File.Exists(h.P("gameres/" + failing.FileName)));
    }

    [Fact]
    public void EqualOrNewerLocalVersionTouchesNoCdn()
    {
        var u = StartUpdate(CurrentOnDisk(1), target: 1);
        bool finished = false;
        u.UpdateGameRes(() => finished = true);
        Assert.True(finished);
        Assert.Empty(h.Cdn.Log);
    }

    [Fact]
    public void ZipKeptBundleIsFetchedWithZipSuffixAndExtracted()
    {
        var cur = CurrentOnDisk(0);
        var content = Bytes(5, 5000);
        var next = h.Tree.WriteResources(2, [new CdnTree.Bundle("ui/zipped", content, Zip: true), new CdnTree.Bundle("ui/plain", Bytes(6, 10))]);
        var u = StartUpdate(cur);
        bool finished = false;
        u.UpdateGameRes(() => finished = true);
        h.RunUntilDoneOrError(() => finished);
        Assert.True(finished, string.Join("|", h.Errors));
        var info = next.Manifest["ui/zipped"];
        Assert.Equal(1, h.Hits(UpdateHarness.PathOf("res/" + info.FileName + ".zip")));
        Assert.Equal(content, File.ReadAllBytes(info.GetABPath(GameResPath.bundleRoot)));
    }

    public static TheoryData<string, string> HostileEntries => new()
    {
        { "no digest", "MD5值不匹配" },
        { "wrong size", "文件大小不匹配" },
        { "zip without the bundle", "ZipExtract url:" },
        { "zip leaving its folder", "ZipExtract url:" },
    };

    [Theory]
    [MemberData(nameof(HostileEntries))]
    public void HostileManifestEntriesFailTheirBundle(string kind, string message)
    {
        var cur = CurrentOnDisk(0);
        var next = h.Tree.WriteResources(2, [new CdnTree.Bundle("ui/bad", Bytes(1, 400), Zip: kind.StartsWith("zip")), new CdnTree.Bundle("ui/good", Bytes(2, 400))]);
        var bad = next.Manifest["ui/bad"];
        switch (kind)
        {
            case "no digest": bad.MD5 = ""; break;
            case "wrong size": bad.size += 1; break;
            default:
                var zip = CdnTree.ZipOf(kind == "zip without the bundle" ? "other_1" : "../../escaped", Bytes(1, 400));
                File.WriteAllBytes(Path.Combine(h.Tree.PlatformRoot, "res", bad.FileName + ".zip"), zip);
                bad.MD5 = MD5Hashing.HashBytes(zip);
                bad.size = zip.Length;
                break;
        }
        File.WriteAllBytes(Path.Combine(h.Tree.PlatformRoot, "resconfig", "resConfig_2.jz"), ZipLibUtils.Compress(next.SerializeToMemoryStream())!);
        var u = StartUpdate(cur);
        bool ended = false;
        u.OnFinishResUpdate += () => ended = true;
        u.UpdateGameRes(() => Assert.Fail("finished"));
        h.RunUntil(() => ended);
        Assert.Contains(message, Assert.Single(h.Errors));
        var saved = Saved(h);
        Assert.False(saved.Manifest.ContainsKey("ui/bad"));
        Assert.True(saved.Manifest.ContainsKey("ui/good"));
        Assert.False(File.Exists(bad.GetABPath(GameResPath.bundleRoot)));
        Assert.Empty(Directory.EnumerateFileSystemEntries(h.Persistent, "escaped", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFileSystemEntries(h.Persistent, "other_1", SearchOption.AllDirectories));
    }

    [Fact]
    public void UnreadableManifestIsFatal()
    {
        Directory.CreateDirectory(Path.Combine(h.Tree.PlatformRoot, "resconfig"));
        File.WriteAllBytes(Path.Combine(h.Tree.PlatformRoot, "resconfig", "resConfig_2.jz"), [1, 2, 3]);
        var u = StartUpdate(CurrentOnDisk(1));
        u.UpdateGameRes(() => Assert.Fail("finished"));
        h.RunUntil(() => h.Errors.Count > 0);
        Assert.Equal([AssetUpdate.ResConfigUnreadable], h.Errors);
    }

    [Fact]
    public void ProgressFollowsTheRemainingBytesInTheStartUnit()
    {
        var scale = new AssetUpdate.ProgressScale(1_572_864);
        Assert.Equal(41, scale.Percent(900 * 1024));
        Assert.Equal("0.88/1.5 MB", scale.Text(900 * 1024));
        Assert.Equal(0, new AssetUpdate.ProgressScale(0).Percent(0));
    }
}
