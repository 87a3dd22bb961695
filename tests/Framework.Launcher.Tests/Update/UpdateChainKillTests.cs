/*
 * Runs a whole client update again and again in one process, cutting it off after a chosen number
 * of frames, and checks what is left on disk. RunProcess stands for one client start: it builds a
 * launcher on a persistent folder, steps frames and says how the start ended. RunToTheEnd chains
 * such starts on one folder until the game root exists, and AssertUsable inspects the files
 * between them. The starts share the CDN and its tree, which the first one builds; the persistent
 * folder carries the state from one start to the next.
 */
using ContentBuilder;
using DevServers.Cdn;
using Engine.Core;
using Framework.Launcher.Assets;
using Framework.Launcher.Hashing;
using Framework.Launcher.IO;
using Framework.Launcher.Scripting;
using Framework.Launcher.Settings;
using Framework.Launcher.Startup;
using Framework.Launcher.Tests.Startup;
using Framework.Launcher.UI;
using Framework.Launcher.Update;

namespace Framework.Launcher.Tests.Update;

/// <summary>
/// A full update (assemblies with a restart, then resources and scripts) abandoned at points spread over its frames,
/// as a killed client would leave it: the files on disk must stay usable and the next start must finish the update.
/// </summary>
public sealed class UpdateChainKillTests : IDisposable
{
    static readonly byte[] NewGame = "the next game assembly"u8.ToArray();
    readonly string dir = Directory.CreateTempSubdirectory("update-kill-").FullName;
    readonly CdnServer cdn;
    /// <summary>
    /// Set by the first RunProcess, because the build needs a harness's content folder; later
    /// starts reuse the tree and so aim at the same version.
    /// </summary>
    bool treeBuilt;

    public UpdateChainKillTests()
    {
        cdn = new CdnServer(Path.Combine(dir, "cdn"));
        Directory.CreateDirectory(Path.Combine(dir, "cdn"));
        cdn.Start(0);
    }

    public void Dispose()
    {
        cdn.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Killed means the frame budget ran out, not that something failed.
    /// </summary>
    enum End { Killed, Restarted, GameRoot }

    /// <summary>One client process on the persistent folder, stopped after <paramref name="killAfter"/> frames.</summary>
    End RunProcess(string persistent, int killAfter, out int frames)
    {
        // Local to the call, so a restart asked for by an earlier start can't end this one.
        int restarts = 0;
        using var h = new LauncherHarness(RuntimePlatform.WindowsPlayer, persistent: persistent, beforeStart: harness =>
        {
            if (!treeBuilt)
            {
                var dll = Path.Combine(dir, "Framework.Game.dll");
                File.WriteAllBytes(dll, NewGame);
                CdnBuildCommand.Build(Path.Combine(dir, "cdn"), harness.Content, cdn.BaseUrl, UpdateHarness.Key.priv, dll, null, TextWriter.Null,
                    Path.Combine(LauncherHarness.RepoContent, "cdn", "Bundles"));
                treeBuilt = true;
            }
            GameLauncher.UseUpdateMode(UpdateMode.OFFICIAL, httpRoot: cdn.BaseUrl, publicKeyPem: UpdateHarness.Key.pub);
            ApplicationRestart.Handler = () => { restarts++; return true; };
        });
        // The end states are tested before each frame, so one reached in the very last allowed
        // frame still returns Killed. The out value is the number of frames run.
        for (frames = 0; frames < killAfter; frames++)
        {
            if (restarts > 0) return End.Restarted;
            if (GameLauncher.Instance?.Stage == "game root created") return End.GameRoot;
            Assert.Null(h.Dialog);
            h.FrameAfterWork(0.1);
        }
        return End.Killed;
    }

    /// <summary>Runs processes until the game root is created; the frames of each process.</summary>
    List<int> RunToTheEnd(string persistent)
    {
        // A clean update needs two starts; the limit of four turns an endless restart loop into a
        // failure.
        var runs = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            var end = RunProcess(persistent, 3000, out var frames);
            runs.Add(frames);
            Assert.NotEqual(End.Killed, end);
            if (end == End.GameRoot) return runs;
        }
        Assert.Fail("the update did not finish within four starts");
        return runs;
    }

    /// <summary>
    /// Files that are absent are accepted, since an early cut may come before they are written;
    /// what is present must be complete and consistent.
    /// </summary>
    void AssertUsable(string persistent)
    {
        var manifestPath = Path.Combine(persistent, "resConfig.jz");
        if (File.Exists(manifestPath))
        {
            var config = ResConfig.ReadFile(File.ReadAllBytes(manifestPath), true);
            Assert.NotNull(config);
            foreach (var info in config!.Manifest.Values.Where(i => !i.isPackageRes))
            {
                var file = info.GetABPath(Path.Combine(persistent, GameResPath.BUNDLE_ROOT));
                Assert.True(File.Exists(file), "the manifest names a missing bundle " + file);
                // Bundles fetched as CustomZip are checked for presence only, not against the
                // manifest's MD5.
                if (info.remoteZipType != CompressType.CustomZip) Assert.Equal(info.MD5, MD5Hashing.HashFile(file));
            }
        }
        var script = Path.Combine(persistent, "script");
        if (File.Exists(script)) new LuaScript().LoadFrom(File.ReadAllBytes(script));
        var game = Path.Combine(persistent, GameResPath.MANAGER_ROOT, "Framework.Game.dll");
        if (File.Exists(game)) Assert.Equal(NewGame, File.ReadAllBytes(game));
        var dllManifest = FileHelper.ReadJsonFile<DllVersion>(Path.Combine(persistent, "dllVersion.json"));
        // Version 7 on disk claims the new assembly is installed, so here a missing assembly fails
        // as well.
        if (dllManifest?.Version == 7) Assert.Equal(NewGame, File.ReadAllBytes(game));
    }

    [Fact]
    public void UpdateCutOffAtTwentyPointsLeavesUsableFilesAndFinishesNextTime()
    {
        // The undisturbed run measures the frames of both starts, from which the cut points are
        // computed.
        var clean = RunToTheEnd(Path.Combine(dir, "clean"));
        int total = clean.Sum();
        Assert.True(clean.Count == 2 && total > 20, "a clean update restarts once: " + string.Join(",", clean));
        int survived = 0;
        for (int k = 1; k <= 20; k++)
        {
            var persistent = Path.Combine(dir, "kill" + k);
            // Spreads the points evenly and short of the end: with a total of 210 frames they are
            // 10, 20 and so on up to 200.
            int point = k * total / 21;
            // The point falls in the first process (before its restart) or in the second one.
            if (point >= clean[0])
            {
                // For a cut in the second start the first must run to its restart. With clean[0]
                // at 63, point 70 becomes frame 7 of the second start.
                Assert.Equal(End.Restarted, RunProcess(persistent, 3000, out _));
                point -= clean[0];
            }
            // A point equal to clean[0] leaves 0 here, hence the minimum of one frame. The end
            // state is ignored, as frame counts may differ slightly from the clean run.
            RunProcess(persistent, Math.Max(1, point), out _);
            AssertUsable(persistent);
            RunToTheEnd(persistent);
            AssertUsable(persistent);
            Assert.Equal(NewGame, File.ReadAllBytes(Path.Combine(persistent, GameResPath.MANAGER_ROOT, "Framework.Game.dll")));
            survived++;
        }
        Assert.Equal(20, survived);
    }
}
