/*
 * Drives AssetUpdate.UpdateGameRes against a local CDN served by the harness. A typical case puts
 * a version 1 manifest and its files on disk, writes version 2 into the CDN tree, optionally
 * damages something or adds a fault rule, then starts the update and pumps the harness until a
 * flag or an error appears. The outcome is read back from the saved resConfig.jz, the files under
 * the bundle root, the request log and the collected errors and log lines. Later cases load a
 * damaged bundle through AssetManager to see what the next update does with it, and check the
 * progress output.
 */
using ContentBuilder;
using DevServers.Cdn;
using Framework.Launcher.Assets;
using Framework.Launcher.Compression;
using Framework.Launcher.Hashing;
using Framework.Launcher.IO;
using Framework.Launcher.Settings;
using Framework.Launcher.Update;

namespace Framework.Launcher.Tests.Update;

public sealed class ResUpdateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// cases don't share a harness.
    /// </summary>
    readonly UpdateHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The seeded generator gives the same content for the same seed and length, so a test can call
    /// this again for the expected bytes instead of keeping them.
    /// </summary>
    static byte[] Bytes(int seed, int length)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>
    /// Two digits pad the index, so 3 gives "ui/b03". The file names spelled out in the tests, such
    /// as "ui/b00_7", depend on that padding.
    /// </summary>
    static string Name(int i) => "ui/b" + i.ToString("00");

    /// <summary>A current manifest of version 1 whose bundles 0..n-1 are on disk under an old CRC, plus "ui/gone".</summary>
    ResConfig CurrentOnDisk(int n)
    {
        // With n = 0 the manifest still holds one entry, "ui/gone", so a current version exists
        // even when no bundle overlaps with the CDN.
        var cur = new ResConfig { Version = 1, BuildTime = 1 };
        foreach (var name in Enumerable.Range(0, n).Select(Name).Append("ui/gone"))
        {
            // String hash codes differ between processes, so this content changes from run to run.
            // That does no harm because the MD5 and size below are taken from these same bytes.
            var bytes = Bytes(name.GetHashCode(), 100);
            // The CRC is part of the file name on disk: "ui/b00" with CRC 7 is stored as
            // "ui/b00_7". A bundle with a new CRC therefore lands beside the old file instead of
            // over it.
            var info = new ResInfo { bundleName = name, CRC = 7, MD5 = MD5Hashing.HashBytes(bytes), size = bytes.Length };
            cur.Manifest[name] = info;
            FileHelper.WriteAllBytes(info.GetABPath(GameResPath.bundleRoot), bytes);
        }
        cur.SaveFile(h.P("resConfig.jz"), true);
        return cur;
    }

    /// <summary>
    /// Sets the current manifest and the target version directly, so the stages that normally
    /// supply them needn't run. The default target 2 is above the local version 1 and makes the
    /// update work; a target of 1 leaves it nothing to do.
    /// </summary>
    AssetUpdate StartUpdate(ResConfig cur, int target = 2)
    {
        var u = h.Start();
        u.CurResConfig = cur;
        u._versionConfig = new VersionConfig { resVersion = target };
        return u;
    }

    /// <summary>
    /// Reads the manifest from disk again rather than from the AssetUpdate object, so the
    /// assertions see what was really persisted.
    /// </summary>
    static ResConfig Saved(UpdateHarness h) => ResConfig.ReadFile(File.ReadAllBytes(h.P("resConfig.jz")), true)!;

    /// <summary>What a later start relies on: every downloaded entry of the saved manifest names a file that matches it.</summary>
    static void AssertSavedManifestConsistent(UpdateHarness h, Func<ResInfo, bool> fromCdn)
    {
        // The file must exist for each entry, whatever the filter says; fromCdn narrows just the
        // digest comparison.
        foreach (var info in Saved(h).Manifest.Values)
        {
            var path = info.GetABPath(GameResPath.bundleRoot);
            Assert.True(File.Exists(path), "missing " + path);
            // For a zipped bundle the manifest's MD5 is that of the zip, while the disk holds the
            // extracted content, so the two can't be compared.
            if (fromCdn(info) && info.remoteZipType != CompressType.CustomZip) Assert.Equal(info.MD5, MD5Hashing.HashFile(path));
        }
    }

    [Fact]
    public void ChangedBundlesDownloadFiveAtATimeThenSupersededFilesGo()
    {
        // Twelve bundles are more than twice the five that may run at once, so the queue has to
        // refill while downloads are in progress.
        var cur = CurrentOnDisk(12);
        var next = h.Tree.WriteResources(2, Enumerable.Range(0, 12).Select(i => new CdnTree.Bundle(Name(i), Bytes(i, 2000 + i))));
        // The delay keeps responses open long enough to overlap. Without it, small local downloads
        // could end before the limit of five was ever seen.
        h.Rule(UpdateHarness.PathOf("res/*"), FaultKind.Delay, r => r.DelayMs = 150);
        // Partial downloads that a killed run left beside the bundles.
        string[] partial = [h.P("gameres/ui/.b03_9.0123abcd.download"), h.P("gameres/ui/.b04_" + next.Manifest[Name(4)].CRC + ".89abcdef.download")];
        // One leftover carries a CRC that is in neither manifest and the other the CRC about to be
        // downloaded, so cleanup is tested for a stale name and for a wanted one.
        foreach (var file in partial)
        {
            File.WriteAllBytes(file, new byte[500]);
            // An old write time keeps these files from looking like downloads of the present run.
            File.SetLastWriteTimeUtc(file, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        }
        var u = StartUpdate(cur);
        bool finished = false;
        int maxInFlight = 0;
        u.UpdateGameRes(() => finished = true);
        // The condition doubles as a probe, sampling DownloadingCount each time the harness
        // evaluates it. An error ends the wait too, so the assertion below can show its text.
        h.RunUntil(() => { maxInFlight = Math.Max(maxInFlight, u.DownloadingCount); return finished || h.Errors.Count > 0; });

        Assert.Empty(h.Errors);
        Assert.Equal(5, maxInFlight);
        // The server's peak gets a range because it depends on how far the requests overlap in
        // time; the client's own count above must reach exactly five.
        Assert.InRange(h.Cdn.PeakConcurrency, 2, 5);
        var saved = Saved(h);
        Assert.Equal(2, saved.Version);
        // Equal key sets also prove that "ui/gone", absent from version 2, was dropped from the
        // manifest.
        Assert.Equal(next.Manifest.Keys.Order(), saved.Manifest.Keys.Order());
        AssertSavedManifestConsistent(h, _ => true);
        // Superseded (old CRC) and removed bundles lose their files after the save.
        Assert.False(File.Exists(h.P("gameres/ui/b00_7")));
        Assert.False(File.Exists(h.P("gameres/ui/gone_7")));
        Assert.All(partial, file => Assert.False(File.Exists(file), file));
        Assert.Empty(Directory.EnumerateFiles(h.P("gameres"), "*.download", SearchOption.AllDirectories));
        Assert.Contains("下载资源完成，正在加载游戏资源", h.Tips);
    }

    /// <summary>
    /// A corrupted body still arrives as a normal response and is caught by the digest check. The
    /// other three faults make the fetch itself fail, hence the different message.
    /// </summary>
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
        // One set of options serves all four faults; At = 1000 stays within the 3000 bytes of the
        // bundle.
        h.Rule(UpdateHarness.PathOf("res/" + failing.FileName), fault, r => { r.At = 1000; r.Status = 404; });
        var u = StartUpdate(cur);
        bool finished = false, ended = false;
        // Waiting for this event instead of the first error lets the remaining bundles finish, so
        // the saved manifest can be checked for them. It fires even though the finished callback
        // doesn't.
        u.OnFinishResUpdate += () => ended = true;
        u.UpdateGameRes(() => finished = true);
        h.RunUntil(() => ended);

        Assert.False(finished);
        Assert.True(u._fatalError);
        var error = Assert.Single(h.Errors);
        Assert.Contains(message, error);
        var saved = Saved(h);
        // The version stays at 1 although five entries are already new. A later start thus still
        // finds itself behind version 2, while the stored CRCs show which bundles it already has.
        Assert.Equal(1, saved.Version);
        foreach (int i in new[] { 0, 1, 3, 4, 5 }) Assert.Equal(next.Manifest[Name(i)].CRC, saved.Manifest[Name(i)].CRC);
        Assert.Equal(7u, saved.Manifest[Name(2)].CRC);
        // CRC 7 marks the entries that were never replaced, here b02 and "ui/gone", so the digest
        // check covers the downloaded ones.
        AssertSavedManifestConsistent(h, i => i.CRC != 7);
        Assert.False(File.Exists(h.P("gameres/" + failing.FileName)));
    }

    [Fact]
    public void EqualOrNewerLocalVersionTouchesNoCdn()
    {
        // Local and target version are both 1.
        var u = StartUpdate(CurrentOnDisk(1), target: 1);
        bool finished = false;
        u.UpdateGameRes(() => finished = true);
        // The harness isn't pumped before this check, so the callback has to run inside
        // UpdateGameRes itself.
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
        // The request path has ".zip" added to the manifest's file name, while the path on disk
        // checked next comes from GetABPath and holds the extracted content.
        Assert.Equal(1, h.Hits(UpdateHarness.PathOf("res/" + info.FileName + ".zip")));
        Assert.Equal(content, File.ReadAllBytes(info.GetABPath(GameResPath.bundleRoot)));
    }

    /// <summary>
    /// The first string is matched literally by the switch in the test, and its "zip" prefix also
    /// decides how the bundle is built. A kind the switch doesn't list falls into the zip branch,
    /// so change the wording in both places.
    /// </summary>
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
            // The declared size becomes one more than the real one while the digest stays right,
            // so the size check alone can reject the bundle.
            case "wrong size": bad.size += 1; break;
            default:
                // The first argument names the entry inside the zip: either a name that doesn't
                // belong to this bundle, or a path that climbs out of the extraction folder.
                var zip = CdnTree.ZipOf(kind == "zip without the bundle" ? "other_1" : "../../escaped", Bytes(1, 400));
                File.WriteAllBytes(Path.Combine(h.Tree.PlatformRoot, "res", bad.FileName + ".zip"), zip);
                // Digest and size are taken again from the replaced zip so that both checks pass
                // and the failure comes from the extraction.
                bad.MD5 = MD5Hashing.HashBytes(zip);
                bad.size = zip.Length;
                break;
        }
        // The entry was altered after WriteResources had published the manifest, so it has to be
        // serialized and signed again. Otherwise the update would read the earlier, unaltered one.
        h.Tree.WriteSigned("resconfig/resConfig_2.jz", ZipLibUtils.Compress(next.SerializeToMemoryStream())!);
        var u = StartUpdate(cur);
        bool ended = false;
        u.OnFinishResUpdate += () => ended = true;
        u.UpdateGameRes(() => Assert.Fail("finished"));
        h.RunUntil(() => ended);
        Assert.Contains(message, Assert.Single(h.Errors));
        var saved = Saved(h);
        // "ui/bad" was not in the manifest on disk either, so a failed bundle must leave no entry
        // at all, while its neighbour from the same run is recorded.
        Assert.False(saved.Manifest.ContainsKey("ui/bad"));
        Assert.True(saved.Manifest.ContainsKey("ui/good"));
        Assert.False(File.Exists(bad.GetABPath(GameResPath.bundleRoot)));
        // The whole persistent folder is searched, since an entry extracted to the wrong place
        // could end up outside the bundle root.
        Assert.Empty(Directory.EnumerateFileSystemEntries(h.Persistent, "escaped", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFileSystemEntries(h.Persistent, "other_1", SearchOption.AllDirectories));
    }

    [Fact]
    public void UnreadableManifestIsFatal()
    {
        // The three bytes are signed properly, so the signature check passes and the failure comes
        // from reading the content.
        h.Tree.WriteSigned("resconfig/resConfig_2.jz", [1, 2, 3]);
        var u = StartUpdate(CurrentOnDisk(1));
        u.UpdateGameRes(() => Assert.Fail("finished"));
        h.RunUntil(() => h.Errors.Count > 0);
        Assert.Equal([AssetUpdate.ResConfigUnreadable], h.Errors);
    }

    public static TheoryData<string> ManifestForgeries => new() { "unsigned", "signed by another key", "signature of other bytes", "older signed manifest replayed" };

    [Theory]
    [MemberData(nameof(ManifestForgeries))]
    public void AManifestWithoutAValidSignatureForItsVersionIsRefusedAndNothingIsFetched(string forgery)
    {
        var cur = CurrentOnDisk(2);
        var next = h.Tree.WriteResources(2, [new CdnTree.Bundle("ui/swapped", Bytes(9, 500))]);
        string manifest = Path.Combine(h.Tree.PlatformRoot, "resconfig", "resConfig_2.jz");
        string sig = manifest + UpdateSigning.SignatureSuffix;
        switch (forgery)
        {
            // This case removes the signature file and leaves the manifest as published.
            case "unsigned": File.Delete(sig); break;
            case "signed by another key":
                // The signature covers exactly the right bytes, but its key pair is made on the
                // spot and doesn't match the public key the launcher checks with.
                File.WriteAllText(sig, UpdateSigning.Sign(File.ReadAllBytes(manifest), UpdateSigning.CreateKey().privatePem));
                break;
            // Here the key is the right one and the signed bytes are not those of the manifest.
            case "signature of other bytes": File.WriteAllText(sig, UpdateSigning.Sign([1, 2, 3], UpdateHarness.Key.priv)); break;
            default:
                // A genuine manifest of version 1, served as version 2.
                h.Tree.WriteResources(1, [new CdnTree.Bundle("ui/old", Bytes(8, 500))]);
                // Manifest and signature are copied together, so the signature remains valid. The
                // version inside, 1 where 2 was asked for, is what gives the replay away.
                File.Copy(Path.Combine(h.Tree.PlatformRoot, "resconfig", "resConfig_1.jz"), manifest, true);
                File.Copy(Path.Combine(h.Tree.PlatformRoot, "resconfig", "resConfig_1.jz.sig"), sig, true);
                break;
        }
        var u = StartUpdate(cur);
        u.UpdateGameRes(() => Assert.Fail("finished"));
        h.RunUntil(() => h.Errors.Count > 0);
        Assert.Contains(forgery == "older signed manifest replayed" ? "资源清单版本不符" : "更新清单签名无效", Assert.Single(h.Errors));
        // No request under res/ means the refusal comes before the first bundle is fetched.
        Assert.Equal(0, h.HitsUnder(UpdateHarness.PathOf("res/")));
        Assert.Equal(1, Saved(h).Version);
        Assert.False(Saved(h).Manifest.ContainsKey(next.Manifest.Keys.Single()));
    }

    /// <summary>A bundle of two entries: "hero" (compressed text) and "noise" (stored as it is).</summary>
    static Engine.Assets.AssetArchiveWriter HeroBundle() => new Engine.Assets.AssetArchiveWriter("ui/hero")
        .Add("hero", Engine.Assets.AssetKind.TextAsset, System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("the hero walks on. ", 40))))
        .Add("noise", Engine.Assets.AssetKind.TextAsset, Bytes(11, 300));

    /// <summary>Damage done to a downloaded bundle's file after its download, and the line its load then logs.</summary>
    public static TheoryData<string, string, bool> Damage => new()
    {
        // how, what the load logs, the load is queued (else synchronous)
        { "not an archive", "is corrupt: not an asset archive", false },
        { "one byte flipped inside an entry's data", "archive ui/hero: entry noise: checksum mismatch", true },
        { "an entry's compressed data garbled", "archive ui/hero: entry hero: The archive entry was compressed using an unsupported compression method.", false },
        { "an entry's compressed data garbled", "archive ui/hero: entry hero: The archive entry was compressed using an unsupported compression method.", true },
    };

    /// <summary>
    /// Opens the archive first to learn where each entry's data lies, so the damage hits a chosen
    /// entry and not the table. The entries are copied into a dictionary because they are still
    /// needed after Unload.
    /// </summary>
    static void DoDamage(string file, string how)
    {
        var bytes = File.ReadAllBytes(file);
        var archive = Engine.Assets.AssetArchive.TryOpen(file, out var error) ?? throw new InvalidOperationException(error);
        var table = archive.Entries.ToDictionary(e => e.Name);
        archive.Unload(true);
        switch (how)
        {
            case "not an archive": bytes = [9, 9, 9, 9, 9, 9, 9, 9, 9]; break;
            // "noise" is 300 bytes long and stored uncompressed, so offset 100 is inside its data.
            // Flipping one bit keeps the length, which leaves the checksum to notice it.
            case "one byte flipped inside an entry's data": bytes[table["noise"].Offset + 100] ^= 0x40; break;
            default:
                var hero = table["hero"];
                // The expected log line comes from the decompressor, so the case would prove
                // nothing if the writer had stored "hero" uncompressed.
                Assert.True(hero.Compressed);
                bytes.AsSpan((int)hero.Offset, hero.StoredSize).Fill(0xFF);
                break;
        }
        File.WriteAllBytes(file, bytes);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADownloadedBundleThatFailsItsChecksWhenItLoadsIsSetAsideAndFetchedByTheNextUpdate(string how, string logged, bool queued)
    {
        var archive = HeroBundle();
        h.Tree.WriteResources(2, [new CdnTree.Bundle("ui/hero", archive.ToBytes()), new CdnTree.Bundle("ui/other", Bytes(3, 100))]);
        var u = StartUpdate(CurrentOnDisk(0));
        bool finished = false;
        u.UpdateGameRes(() => finished = true);
        h.RunUntilDoneOrError(() => finished);
        // The path is taken from the manifest after the update, because the CRC in the file name
        // is known from there.
        var file = u.CurResConfig!.Manifest["ui/hero"].GetABPath(GameResPath.bundleRoot);
        DoDamage(file, how);

        Framework.Launcher.Assets.AssetManager.CreateInstance(u.Catalog, u);
        var assets = Framework.Launcher.Assets.AssetManager.Instance!;
        if (queued)
        {
            // Every entry is read; the one that is left answers the load.
            int answers = 0;
            // Both callbacks count as an answer, so the wait ends whether the queued load delivers
            // the asset or reports failure.
            assets.LoadAssetAsync("UI/hero.txt", _ => answers++, () => answers++);
            h.RunUntilDoneOrError(() => answers > 0);
        }
        else Assert.Null(assets.LoadAsset("UI/hero.txt"));
        Assert.Contains(h.Lines, l => l.Contains(logged, StringComparison.Ordinal));
        Assert.False(File.Exists(file));
        Assert.True(File.Exists(file + ".damaged"));
        // Setting aside has two halves that must agree: the file is renamed with ".damaged", and
        // the catalog remembers the bundle's name.
        Assert.Equal(["ui/hero"], u.Catalog.SetAside);

        // The next update, at the same version, fetches that bundle only.
        int before = h.HitsUnder(UpdateHarness.PathOf("res/"));
        finished = false;
        u.UpdateGameRes(() => finished = true);
        h.RunUntilDoneOrError(() => finished);
        Assert.True(finished, string.Join("|", h.Errors));
        // The first update already made requests under res/, so only the difference counts. It is
        // 1 because "ui/other" is intact and isn't fetched again.
        Assert.Equal(1, h.HitsUnder(UpdateHarness.PathOf("res/")) - before);
        Assert.Empty(u.Catalog.SetAside);
        Assert.False(File.Exists(file + ".damaged"));
        // The restored file is compared with the archive's bytes as built, which DoDamage never
        // touched.
        Assert.Equal(archive.ToBytes(), File.ReadAllBytes(file));
    }

    [Fact]
    public void APackagedBundleThatFailsItsChecksIsLeftAsItIs()
    {
        var u = StartUpdate(CurrentOnDisk(0));
        var bytes = HeroBundle().ToBytes();
        // The flag isPackageRes and the path under packageBundleRoot are what set this entry apart
        // from a downloaded one. It is put into the manifest by hand, with no download.
        var info = new ResInfo { bundleName = "ui/hero", CRC = 5, MD5 = MD5Hashing.HashBytes(bytes), size = bytes.Length, isPackageRes = true };
        var file = info.GetABPath(GameResPath.packageBundleRoot);
        FileHelper.WriteAllBytes(file, bytes);
        DoDamage(file, "an entry's compressed data garbled");
        u.CurResConfig!.Manifest[info.bundleName] = info;
        Framework.Launcher.Assets.AssetManager.CreateInstance(u.Catalog, u);
        Assert.Null(Framework.Launcher.Assets.AssetManager.Instance!.LoadAsset("UI/hero.txt"));
        Assert.Contains(h.Lines, l => l.Contains("archive ui/hero: entry hero: ", StringComparison.Ordinal));
        // The load fails and is logged as for a downloaded bundle, but the file keeps its name and
        // the catalog lists nothing to fetch again.
        Assert.True(File.Exists(file));
        Assert.Empty(u.Catalog.SetAside);
    }

    /// <summary>
    /// Turns each call into one string and keeps them in order, so a test can compare the whole
    /// sequence.
    /// </summary>
    sealed class RecordedProgress : IUpdateProgress
    {
        public readonly List<string> Calls = new();
        public void ShowProgress(int percent, string text) => Calls.Add($"{percent}% {text}");
        public void HideProgress() => Calls.Add("hide");
        /// <summary>
        /// Agrees at once, so an update that asks for consent isn't held up.
        /// </summary>
        public void AskConsent(string size, Action agreed) { Calls.Add("consent " + size); agreed(); }
    }

    [Fact]
    public void DownloadsReportToTheProgressTargetFromTheWholeSizeDownToNoneThenPutItAway()
    {
        // Four bundles of 256 KiB make exactly 1 MiB, which gives the "1/1 MB" of the first
        // report.
        h.Tree.WriteResources(2, Enumerable.Range(0, 4).Select(i => new CdnTree.Bundle(Name(i), Bytes(i, 256 * 1024))));
        var u = StartUpdate(CurrentOnDisk(0));
        var progress = new RecordedProgress();
        u.Progress = progress;
        bool finished = false;
        u.UpdateGameRes(() => finished = true);
        h.RunUntilDoneOrError(() => finished);
        Assert.True(finished, string.Join("|", h.Errors));
        Assert.Equal("0% 1/1 MB", progress.Calls[0]);
        Assert.Equal("hide", progress.Calls[^1]);
        // A consent call would not match this pattern, so the check also shows that none was made
        // for a download of this size.
        Assert.All(progress.Calls[..^1], c => Assert.Matches(@"^\d+% [\d.]+/1 MB$", c));
    }

    [Fact]
    public void ProgressFollowsTheRemainingBytesInTheStartUnit()
    {
        // The total is 1.5 MiB. With 921,600 bytes remaining, 651,264 are done, and 651,264 /
        // 1,572,864 = 0.414 gives 41 percent. The text shows what remains: 921,600 / 1,048,576 =
        // 0.88.
        var scale = new AssetUpdate.ProgressScale(1_572_864);
        Assert.Equal(41, scale.Percent(900 * 1024));
        Assert.Equal("0.88/1.5 MB", scale.Text(900 * 1024));
        // A total of zero must give 0 percent and not a division error.
        Assert.Equal(0, new AssetUpdate.ProgressScale(0).Percent(0));
    }
}
