/*
 * Drives AssetUpdate's script stage, UpdateScript and ValidateScript, against bundles of versions
 * 5, 7 and 8 published on the harness's CDN. A case places a local or packaged bundle, publishes
 * full bundles and the patches between them, and runs the harness until the callback or an error.
 * It then compares the local script file byte for byte with the expected version and looks at
 * which script files were requested. The cases cover the patch chain, the fallback to the full
 * bundle, validation, the copy from the package and refused manifest signatures.
 */
using System.Text;
using DevServers.Cdn;
using Framework.Launcher.Scripting;
using Framework.Launcher.Update;

namespace Framework.Launcher.Tests.Update;

public sealed class ScriptUpdateTests : IDisposable
{
    readonly UpdateHarness h = new();

    public void Dispose() => h.Dispose();

    static LuaScript Bundle(params (string name, string text)[] entries)
    {
        var s = new LuaScript();
        foreach (var (name, text) in entries) s.fileDict[name] = LuaScript.MakeEntry(name, Encoding.UTF8.GetBytes(text));
        return s;
    }

    /// <summary>
    /// The steps cover each kind of change: 5 to 7 alters b.lua and adds c.lua, 7 to 8 alters a.lua
    /// and removes b.lua. The dictionary is static and shared by the cases, so a test that needs
    /// another set must copy it.
    /// </summary>
    static readonly Dictionary<int, LuaScript> Versions = new()
    {
        [5] = Bundle(("a.lua", "return 1"), ("b.lua", "return 2")),
        [7] = Bundle(("a.lua", "return 1"), ("b.lua", "return 3"), ("c.lua", "return 4")),
        [8] = Bundle(("a.lua", "return 9"), ("c.lua", "return 4")),
    };

    /// <summary>
    /// Tests compare this with the file on disk, which relies on the same version encoding to the
    /// same bytes each time.
    /// </summary>
    static byte[] Full(int v) => Versions[v].GetEncryptByte(v);

    string ScriptFile => h.P("script");
    string ScriptPath(string name) => UpdateHarness.PathOf("script/" + name);

    /// <summary>
    /// Puts the given version on disk as the local bundle and sets the target directly, without
    /// fetching a version config.
    /// </summary>
    AssetUpdate StartAt(int local, int target = 8)
    {
        File.WriteAllBytes(ScriptFile, Full(local));
        var u = h.Start();
        u._versionConfig = new VersionConfig { resVersion = target };
        return u;
    }

    void RunUpdate(AssetUpdate u, out bool finished)
    {
        // A lambda can't capture an out parameter, so the callback sets a local that is copied out
        // after the run. It stays false when an error ended the run.
        bool done = false;
        u.UpdateScript(() => done = true, true);
        h.RunUntilDoneOrError(() => done);
        finished = done;
    }

    [Fact]
    public void PatchChainIsMergedInOrderAndMatchesTheFullBundle()
    {
        h.Tree.WriteScripts(Versions, [(5, 7), (7, 8)]);
        var u = StartAt(5);
        RunUpdate(u, out var finished);
        Assert.True(finished, string.Join("|", h.Errors));
        Assert.Equal(Full(8), File.ReadAllBytes(ScriptFile));
        // The version manifest is filtered out, so the list holds the payload requests. It must be
        // the two patches in order, with no full bundle among them.
        var fetched = h.Cdn.Log.Select(e => e.Path).Where(p => p.Contains("/script/") && !p.Contains("scriptVersion")).ToList();
        Assert.Equal([ScriptPath("patch_5_7"), ScriptPath("patch_7_8")], fetched);
    }

    [Theory]
    [InlineData("no script_5", "获取补丁信息失败 5->8")]
    [InlineData("no patch_7_8", "无法获取patch_7_8信息")]
    public void BrokenChainIsFatalBeforeAnyDownload(string broken, string message)
    {
        var full = new Dictionary<int, LuaScript>(Versions);
        if (broken == "no script_5") full.Remove(5);
        // Each case breaks another link: without version 5 the chain has no start, and without
        // patch_7_8 it stops at 7.
        var patches = broken == "no patch_7_8" ? new[] { (5, 7) } : new[] { (7, 8) };
        h.Tree.WriteScripts(full, patches);
        var u = StartAt(5);
        RunUpdate(u, out var finished);
        Assert.False(finished);
        Assert.Equal([message], h.Errors);
        // In the second case patch_5_7 does exist, yet it isn't requested, so the chain has to be
        // resolved to its end before the first download.
        Assert.Equal(0, h.HitsUnder(UpdateHarness.PathOf("script/patch_")));
        Assert.Equal(Full(5), File.ReadAllBytes(ScriptFile));
    }

    [Theory]
    [InlineData(FaultKind.Corrupt)]
    [InlineData(FaultKind.Html200)]
    public void BadPatchIsNotMergedAndTheFullBundleIsUsed(FaultKind fault)
    {
        h.Tree.WriteScripts(Versions, [(5, 7), (7, 8)]);
        // The fault hits the second patch, so the first one arrives intact and the update has to
        // cope with a chain that fails halfway.
        h.Rule(ScriptPath("patch_7_8"), fault, r => r.At = 20);
        var u = StartAt(5);
        bool done = false;
        u.UpdateScript(() => done = true, true);
        // The two faults end differently, one with an error and one with success, so the wait
        // accepts either.
        h.RunUntil(() => done || h.Errors.Count > 0);
        if (fault == FaultKind.Html200)
        {
            // A fetch that fails is fatal; the old bundle stays.
            Assert.False(done);
            Assert.Equal(Full(5), File.ReadAllBytes(ScriptFile));
            return;
        }
        Assert.True(done, string.Join("|", h.Errors));
        Assert.Contains(h.Lines, l => l.StartsWith("patch_7_8 MD5 Error!"));
        // The corrupted patch fails its MD5 check, and the target's full bundle is then fetched
        // once in its place.
        Assert.Equal(1, h.Hits(ScriptPath("script_8")));
        Assert.Equal(Full(8), File.ReadAllBytes(ScriptFile));
    }

    [Fact]
    public void ValidationReplacesADifferingFileAndKeepsItWhenTheFullBundleIsWrong()
    {
        h.Tree.WriteScripts(Versions, []);
        File.WriteAllBytes(ScriptFile, Full(7));
        var u = h.Start();
        u._versionConfig = new VersionConfig { resVersion = 8 };
        // Times = 1 limits the fault to one request, so the second validation below gets a good
        // copy.
        h.Rule(ScriptPath("script_8"), FaultKind.Corrupt, r => { r.At = 10; r.Times = 1; });
        bool done = false;
        u.ValidateScript(() => done = true);
        h.RunUntil(() => done || h.Errors.Count > 0);
        Assert.False(done);
        // The digests that follow in the message aren't compared, so the check stops at the
        // prefix.
        Assert.StartsWith("Download script_8 Error! LocalMD5=", Assert.Single(h.Errors));
        Assert.Equal(Full(7), File.ReadAllBytes(ScriptFile));

        // The next run fetches a good copy.
        h.Errors.Clear();
        // The error list has to be empty by now, because RunUntilDoneOrError would otherwise stop
        // at the error of the first run.
        u.Setup([h.RootUrl()]);
        u.ValidateScript(() => done = true);
        h.RunUntilDoneOrError(() => done);
        Assert.True(done);
        Assert.Equal(Full(8), File.ReadAllBytes(ScriptFile));
    }

    [Fact]
    public void NewerLocalBundleIsNotCompared()
    {
        var nine = Bundle(("a.lua", "return 99"));
        // The local version 9 is above the target 8, so both the update and the validation must
        // finish without requesting script_8.
        File.WriteAllBytes(ScriptFile, nine.GetEncryptByte(9));
        h.Tree.WriteScripts(Versions, []);
        var u = h.Start();
        u._versionConfig = new VersionConfig { resVersion = 8 };
        RunUpdate(u, out var updated);
        Assert.True(updated);
        bool done = false;
        u.ValidateScript(() => done = true);
        h.RunUntilDoneOrError(() => done);
        Assert.True(done);
        Assert.Equal(0, h.Hits(ScriptPath("script_8")));
    }

    [Fact]
    public void ABundleTheLoaderSetAsideIsBroughtUpFromThePackagedOneByTheNextUpdate()
    {
        // The chunk loader moved a damaged bundle aside as "script.damaged": the update starts again from the package.
        h.Tree.WriteScripts(Versions, [(5, 7), (7, 8)]);
        // The package holds version 5 and there is no local "script" file, so reaching version 8
        // means that the packaged bundle was the starting point.
        File.WriteAllBytes(Path.Combine(h.Package, "script"), Full(5));
        File.WriteAllBytes(ScriptFile + ".damaged", new byte[64]);
        var u = h.Start();
        u._versionConfig = new VersionConfig { resVersion = 8 };
        RunUpdate(u, out var finished);
        Assert.True(finished, string.Join("|", h.Errors));
        Assert.Equal(Full(8), File.ReadAllBytes(ScriptFile));
    }

    [Fact]
    public void MissingBundleIsCopiedFromThePackageWithoutNetworkWhenNoVersionCheck()
    {
        File.WriteAllBytes(Path.Combine(h.Package, "script"), Full(5));
        var u = h.Start();
        bool done = false;
        // The false argument turns the version check off. No version config is set here, and the
        // packaged version 5 is accepted as it is.
        u.UpdateScript(() => done = true, false);
        h.RunUntilDoneOrError(() => done);
        Assert.True(done);
        Assert.Equal(5, u.CurScript!.scriptVersion);
        Assert.Equal(Full(5), File.ReadAllBytes(ScriptFile));
        Assert.Empty(h.Cdn.Log);
    }

    [Theory]
    [InlineData("unsigned")]
    [InlineData("signed with another key")]
    [InlineData("changed after signing")]
    [InlineData("no public key")]
    public void ManifestWithoutAValidSignatureIsRefused(string how)
    {
        h.Tree.WriteScripts(Versions, [(5, 7), (7, 8)]);
        var manifest = Path.Combine(h.Tree.PlatformRoot, "script", "scriptVersion.json");
        switch (how)
        {
            case "unsigned": File.Delete(manifest + ".sig"); break;
            case "signed with another key":
                File.WriteAllText(manifest + ".sig", UpdateSigning.Sign(File.ReadAllBytes(manifest), UpdateSigning.CreateKey().privatePem));
                break;
            // The added space leaves the JSON's meaning unchanged but alters its bytes, so this
            // passes only if the signature is checked over the raw file.
            case "changed after signing": File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("\"size\":", "\"size\": ")); break;
            // PublicKeyPem is static, so the missing key applies to the whole process until it is
            // set again. Without a key the manifest must be refused, not accepted unchecked.
            case "no public key": UpdateSigning.PublicKeyPem = null; break;
        }
        var u = StartAt(5);
        RunUpdate(u, out var finished);
        Assert.False(finished);
        Assert.Contains("签名无效", Assert.Single(h.Errors));
        // The refusal comes before any patch is requested, and the local bundle stays at version
        // 5.
        Assert.Equal(0, h.HitsUnder(UpdateHarness.PathOf("script/patch_")));
        Assert.Equal(Full(5), File.ReadAllBytes(ScriptFile));
    }
}
