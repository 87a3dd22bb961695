/*
 * Runs AssetUpdate's assembly update against a test CDN and checks that the dll folder and
 * dllVersion.json move to the new version together or stay at the old one. Arrange() prepares
 * version 6 on disk and version 7 on the CDN; ArrangeOldOnly() prepares just the disk, for tests
 * that publish their own manifest with WriteSigned(). Run() steps frames until the restart
 * callback or an error, and failed runs are checked by AssertOldStateKept(). The recovery tests
 * download nothing: they lay out the folders as an interrupted switch leaves them and call
 * RecoverDllFolder().
 */
using System.Text;
using DevServers.Cdn;
using Engine.Core;
using Framework.Launcher.Compression;
using Framework.Launcher.Hashing;
using Framework.Launcher.IO;
using Framework.Launcher.Json;
using Framework.Launcher.Settings;
using Framework.Launcher.Startup;
using Framework.Launcher.Update;

namespace Framework.Launcher.Tests.Update;

public sealed class DllUpdateTests : IDisposable
{
    readonly UpdateHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// The three contents differ, so comparing a file's bytes is enough to tell which version of
    /// which assembly is in the folder.
    /// </summary>
    static readonly byte[] Keep = Encoding.UTF8.GetBytes("keep assembly"), OldGame = Encoding.UTF8.GetBytes("old game"), NewGame = Encoding.UTF8.GetBytes("new game assembly bytes");

    string DllDir => GameResPath.dllRoot;
    string DllFile(string name) => Path.Combine(DllDir, name + ".dll");
    /// <summary>
    /// Gives the request path on the CDN as the hit counters and fault rules expect it, not a path
    /// on disk.
    /// </summary>
    string DllPath(string file) => UpdateHarness.PathOf("dll/" + file);

    /// <summary>Version 6 on disk (Keep and Framework.Game), version 7 on the CDN changing Framework.Game only.</summary>
    (AssetUpdate u, DllVersion next) Arrange()
    {
        var next = h.Tree.WriteAssemblies(7, [("Keep", Keep), ("Framework.Game", NewGame)]);
        var old = new DllVersion { Version = 6 };
        // Both manifests share this entry, so Keep counts as unchanged and must not be requested.
        old.Manifest["Keep"] = next.Manifest["Keep"];
        // The digest and size do not describe OldGame, which has 8 bytes; the entry serves to
        // differ from that of version 7, which makes the assembly due for download.
        old.Manifest["Framework.Game"] = new DllInfo { dllName = "Framework.Game", MD5 = new string('A', 32), size = 5 };
        FileHelper.SaveJsonObj(old, h.P("dllVersion.json"));
        FileHelper.WriteAllBytes(DllFile("Keep"), Keep);
        FileHelper.WriteAllBytes(DllFile("Framework.Game"), OldGame);
        var u = h.Start();
        // The local and the target version are set directly, so a test can go straight to
        // ValidateDllVersion without the steps that would load them.
        u._dllVersion = old;
        u._versionConfig = new VersionConfig { dllVersion = 7 };
        return (u, next);
    }

    /// <summary>
    /// Returns true when the restart callback came and false when the run ended in an error, so a
    /// failure test asserts false and then looks at h.Errors.
    /// </summary>
    bool Run(AssetUpdate u)
    {
        bool done = false;
        // False means that an update is needed and has been started; the callback reports its end
        // in a later frame.
        Assert.False(u.ValidateDllVersion(() => done = true));
        h.RunUntilDoneOrError(() => done);
        return done;
    }

    /// <summary>
    /// Compares contents, not just existence, because a half-applied update could leave a new
    /// assembly beside the version 6 manifest. A staging folder left behind also counts as a
    /// failure.
    /// </summary>
    void AssertOldStateKept()
    {
        Assert.Equal(OldGame, File.ReadAllBytes(DllFile("Framework.Game")));
        Assert.Equal(Keep, File.ReadAllBytes(DllFile("Keep")));
        Assert.Equal(6, FileHelper.ReadJsonFile<DllVersion>(h.P("dllVersion.json"))!.Version);
        Assert.False(Directory.Exists(DllDir + AssetUpdate.StagingSuffix));
    }

    [Fact]
    public void ChangedAssemblyIsDownloadedUnwrappedAndSwitchedIn()
    {
        var (u, next) = Arrange();
        Assert.True(Run(u), string.Join("|", h.Errors));
        Assert.Equal(NewGame, File.ReadAllBytes(DllFile("Framework.Game")));
        Assert.Equal(Keep, File.ReadAllBytes(DllFile("Keep")));
        // An unchanged manifest entry costs no request, while the changed one is fetched exactly
        // once.
        Assert.Equal(0, h.Hits(DllPath(next.Manifest["Keep"].ToFileName())));
        Assert.Equal(1, h.Hits(DllPath(next.Manifest["Framework.Game"].ToFileName())));
        Assert.Equal(7, FileHelper.ReadJsonFile<DllVersion>(h.P("dllVersion.json"))!.Version);
        Assert.False(Directory.Exists(GameResPath.dllBackupRoot));
        Assert.Contains("引擎更新完毕,请重启游戏", h.Tips);
        // The saved manifest knows the digest of what was written, so that a start can check the file it loads.
        Assert.Null(GameAssemblyLoader.CheckDownloaded(DllFile("Framework.Game"), h.P("dllVersion.json")));
    }

    [Theory]
    [InlineData(true, 0)]   // a matching backup of an interrupted run is used
    [InlineData(false, 1)]  // a truncated one is downloaded again
    public void BackupOfAnEarlierRunIsReusedOnlyWhenItMatches(bool intact, int expectedDownloads)
    {
        var (u, next) = Arrange();
        var info = next.Manifest["Framework.Game"];
        // The backup has to hold the bytes as the CDN serves them, still compressed, so they are
        // read from the CDN tree and not taken from NewGame.
        var served = File.ReadAllBytes(Path.Combine(h.Tree.PlatformRoot, "dll", info.ToFileName()));
        // Cutting off the last 3 bytes keeps the file name valid while size and digest no longer
        // match the manifest.
        FileHelper.WriteAllBytes(Path.Combine(GameResPath.dllBackupRoot, info.ToFileName()), intact ? served : served[..^3]);
        Assert.True(Run(u));
        Assert.Equal(expectedDownloads, h.Hits(DllPath(info.ToFileName())));
        Assert.Equal(NewGame, File.ReadAllBytes(DllFile("Framework.Game")));
    }

    [Theory]
    [InlineData(FaultKind.Corrupt, "MD5值不匹配")]
    [InlineData(FaultKind.Status, "Load url error:")]
    [InlineData(FaultKind.Html200, "Load url error:")]
    public void FailedDownloadKeepsTheOldAssembliesAndManifest(FaultKind fault, string message)
    {
        var (u, next) = Arrange();
        h.Rule(DllPath(next.Manifest["Framework.Game"].ToFileName()), fault, r => r.At = 3);
        Assert.False(Run(u));
        // Assert.Single also demands that one failed download is reported once.
        Assert.Contains(message, Assert.Single(h.Errors));
        AssertOldStateKept();
    }

    [Fact]
    public void ApplyFailingPartWayLeavesAllOldAssemblies()
    {
        // A signed manifest whose second assembly does not inflate: the first one must not reach the folder either.
        var good = ZipLibUtils.Compress(NewGame)!;
        var broken = Encoding.UTF8.GetBytes("not a zlib stream");
        var manifest = new DllVersion { Version = 7 };
        Directory.CreateDirectory(Path.Combine(h.Tree.PlatformRoot, "dll"));
        foreach (var (name, bytes) in new[] { ("Framework.Game", good), ("Other", broken) })
        {
            // Digest and size are taken from the bytes actually served, also for the broken
            // stream, so both files pass the download check and the failure comes only when they
            // are unpacked.
            var info = new DllInfo { dllName = name, MD5 = MD5Hashing.HashBytes(bytes), size = bytes.Length };
            manifest.Manifest[name] = info;
            File.WriteAllBytes(Path.Combine(h.Tree.PlatformRoot, "dll", info.ToFileName()), bytes);
        }
        WriteSigned(manifest);
        // Arrange() would publish a version 7 manifest of its own over the one just signed, so
        // only the disk side is prepared.
        var (u, _) = ArrangeOldOnly();
        Assert.False(Run(u));
        Assert.Single(h.Errors);
        AssertOldStateKept();
        Assert.False(File.Exists(DllFile("Other")));
    }

    (AssetUpdate u, DllVersion old) ArrangeOldOnly()
    {
        // The old manifest lists no assemblies, so whatever version 7 names has no matching entry
        // and is due for download.
        var old = new DllVersion { Version = 6 };
        FileHelper.SaveJsonObj(old, h.P("dllVersion.json"));
        FileHelper.WriteAllBytes(DllFile("Keep"), Keep);
        FileHelper.WriteAllBytes(DllFile("Framework.Game"), OldGame);
        var u = h.Start();
        u._dllVersion = old;
        u._versionConfig = new VersionConfig { dllVersion = 7 };
        return (u, old);
    }

    /// <summary>
    /// Publishes a version 7 manifest with a valid signature. A given text replaces the serialized
    /// manifest, which allows JSON that DllVersion could not produce.
    /// </summary>
    void WriteSigned(DllVersion manifest, string? text = null)
    {
        var bytes = Encoding.UTF8.GetBytes(text ?? JsonRecords.ToJson(manifest));
        // The file name is fixed to version 7 whatever the content says, so a manifest claiming
        // version 9 is still served as the one asked for.
        var path = Path.Combine(h.Tree.PlatformRoot, "dll", DllVersion.GetFileName(7));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        // The signature covers the exact bytes written above, so signing must use the same array
        // and not a second serialization.
        File.WriteAllText(path + ".sig", UpdateSigning.Sign(bytes, UpdateHarness.Key.priv));
    }

    /// <summary>
    /// In order: a name that climbs out of the folder, an empty digest, a size of zero, a version
    /// other than the requested 7, and a version that is not a number. The signature is valid for
    /// each, so the refusal has to come from checking the content.
    /// </summary>
    public static TheoryData<string> HostileManifests => new()
    {
        "{\"Version\":7,\"Manifest\":{\"../evil\":{\"dllName\":\"../evil\",\"MD5\":\"00112233445566778899AABBCCDDEEFF\",\"size\":4}}}",
        "{\"Version\":7,\"Manifest\":{\"Game\":{\"dllName\":\"Game\",\"MD5\":\"\",\"size\":4}}}",
        "{\"Version\":7,\"Manifest\":{\"Game\":{\"dllName\":\"Game\",\"MD5\":\"00112233445566778899AABBCCDDEEFF\",\"size\":0}}}",
        "{\"Version\":9,\"Manifest\":{}}",
        "{\"Version\":\"seven\"}",
    };

    [Theory]
    [MemberData(nameof(HostileManifests))]
    public void HostileSignedManifestIsRefused(string text)
    {
        WriteSigned(new DllVersion(), text);
        var (u, _) = ArrangeOldOnly();
        Assert.False(Run(u));
        Assert.Single(h.Errors);
        // Taking the signature requests off the requests under dll/ leaves 1, the manifest itself,
        // which shows that no assembly was asked for.
        Assert.Equal(1, h.HitsUnder(UpdateHarness.PathOf("dll/")) - h.HitsUnder(UpdateHarness.PathOf("dll/dllVersion_7.json.sig")));
        AssertOldStateKept();
    }

    [Fact]
    public void UnsignedManifestIsRefusedBeforeAnyAssemblyIsFetched()
    {
        var (u, next) = Arrange();
        // Everything else on the CDN stays valid, so the missing signature is the one reason left
        // to refuse.
        File.Delete(Path.Combine(h.Tree.PlatformRoot, "dll", DllVersion.GetFileName(7) + ".sig"));
        Assert.False(Run(u));
        Assert.Contains("签名无效", Assert.Single(h.Errors));
        Assert.Equal(0, h.Hits(DllPath(next.Manifest["Framework.Game"].ToFileName())));
        AssertOldStateKept();
    }

    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, 7)]
    [InlineData(RuntimePlatform.WindowsEditor, 7)]
    [InlineData(RuntimePlatform.WindowsPlayer, 6)]
    public void NoUpdateOffItsPlatformsOrAtTheSameVersion(RuntimePlatform platform, int target)
    {
        Application.platform = platform;
        var u = h.Start();
        u._dllVersion = new DllVersion { Version = 6 };
        u._versionConfig = new VersionConfig { dllVersion = target };
        // True means there is nothing to update and startup may go on; the callback fails the test
        // if a restart is requested anyway.
        Assert.True(u.ValidateDllVersion(() => Assert.Fail("restart")));
        // A frame gives a wrongly started download the chance to show up in the CDN log.
        h.Frame();
        Assert.Empty(h.Cdn.Log);
    }

    [Fact]
    public void SwitchCutOffBetweenItsRenamesIsRecovered()
    {
        var (u, _) = Arrange();
        // This is the state between the two renames: the old folder is already set aside and the
        // new one is not yet in place. Recovery has to bring the old folder back and remove
        // staging.
        Directory.Move(DllDir, DllDir + AssetUpdate.RetiredSuffix);
        Directory.CreateDirectory(DllDir + AssetUpdate.StagingSuffix);
        // A single byte differs from OldGame, so the check would notice if the staged file were
        // taken.
        File.WriteAllBytes(Path.Combine(DllDir + AssetUpdate.StagingSuffix, "Framework.Game.dll"), [1]);
        AssetUpdate.RecoverDllFolder();
        AssertOldStateKept();
    }

    [Theory]
    [InlineData(false)] // cut off after the folder switch: the new folder's manifest is committed
    [InlineData(true)]  // cut off before it (staging still there): the pending manifest is dropped
    public void A_pending_manifest_changes_with_its_folder(bool beforeSwitch)
    {
        var (_, next) = Arrange();
        // The pending manifest names version 7 while dllVersion.json still says 6; whether the
        // staging folder exists decides which of them holds after recovery.
        FileHelper.SaveJsonObj(next, AssetUpdate.PendingDllManifest);
        if (beforeSwitch)
        {
            Directory.CreateDirectory(DllDir + AssetUpdate.StagingSuffix);
            File.WriteAllBytes(Path.Combine(DllDir + AssetUpdate.StagingSuffix, "Framework.Game.dll"), NewGame);
        }
        else File.WriteAllBytes(DllFile("Framework.Game"), NewGame);
        AssetUpdate.RecoverDllFolder();
        Assert.False(File.Exists(AssetUpdate.PendingDllManifest));
        if (beforeSwitch) AssertOldStateKept();
        else Assert.Equal(7, FileHelper.ReadJsonFile<DllVersion>(h.P("dllVersion.json"))!.Version);
    }
}
