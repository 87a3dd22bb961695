using System.Diagnostics;
using ContentBuilder;
using Framework.Launcher.Assets;
using Framework.Launcher.IO;
using Framework.Launcher.Scripting;
using Framework.Launcher.Settings;
using Framework.Launcher.Update;

namespace Integration;

/// <summary>
/// The client as a child process, updating from a local CDN (a new game assembly with a restart, then a bundle and a
/// script patch), killed at points spread over the update; each time a second start must finish the update and leave
/// the persistent folder consistent.
/// </summary>
public sealed class UpdateKillTests : IDisposable
{
    const int Points = 20;
    readonly SampleCdn cdn = new();
    readonly string dir;
    readonly int targetVersion;
    readonly string packagedDigest, nextDigest;

    public UpdateKillTests()
    {
        dir = cdn.Dir;
        // The next version's assembly is the packaged one with its edition stamp changed: it must differ.
        var packagedDll = File.ReadAllBytes(cdn.GameDll);
        var dllVersion = FileHelper.ReadJsonFile<DllVersion>(Path.Combine(ClientProcess.Content, "StreamingAssets", GameResPath.DLLVERSION_FILE))!.Version + 1;
        packagedDigest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(packagedDll));
        nextDigest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(CdnBuildCommand.NextEdition(packagedDll, dllVersion, TextWriter.Null)));
        Assert.NotEqual(packagedDigest, nextDigest);
        targetVersion = ResConfig.ReadFile(File.ReadAllBytes(Path.Combine(ClientProcess.Content, "StreamingAssets", "resConfig.jz")), true)!.Version + 1;
    }

    public void Dispose() => cdn.Dispose();

    const int Parallelism = 4;
    // A start runs until its game root exists (and a few frames more), however long a busy machine makes the update
    // and the restart take; the frame bound only ends a start that hangs.
    string[] Args(string persistent) => ["--headless", "--frames", "1800", "--quit-after-start", "5", .. cdn.UpdateArgs(persistent)];

    [Fact]
    public void A_client_killed_anywhere_in_an_update_finishes_it_on_the_next_start()
    {
        // One uninterrupted update measures how long a whole one takes.
        var watch = Stopwatch.StartNew();
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(2), Args(Path.Combine(dir, "whole")));
        var whole = watch.Elapsed;
        Assert.True(code == 0, output);
        Assert.True(output.Contains("client: restarting") && output.Contains("GameLauncher: game root created"),
            "the whole update did not restart and create the game root:\n" + output);
        // The restarted client says that it loaded the downloaded assembly and runs its code.
        Assert.Contains("edition next ", output);
        Assert.Contains(output.Split('\n'), l => l.Contains("GameAssemblyLoader: loaded ") && l.Contains(GameResPath.MANAGER_ROOT) && l.Contains("edition next "));
        // ... and the sample's scripts run on it.
        Assert.True(SampleCdn.AfterRestart(output).Contains(SampleCdn.ScriptsRun), "the scripts did not run after the restart:\n" + output);
        CheckConsistent(Path.Combine(dir, "whole"), updated: true);

        // The kill points run four at a time, each on its own persistent folder against the one CDN.
        int survived = 0;
        var failures = new List<string>();
        Parallel.For(0, Points, new ParallelOptions { MaxDegreeOfParallelism = Parallelism }, k =>
        {
            var persistent = Path.Combine(dir, "kill" + k);
            var at = TimeSpan.FromTicks(whole.Ticks * (2 * k + 1) / (2 * Points));
            ClientProcess.RunAndKill(at, Args(persistent));
            try
            {
                CheckConsistent(persistent, updated: false);
                var (again, log) = ClientProcess.Run(TimeSpan.FromMinutes(2), Args(persistent));
                Assert.True(again == 0, log);
                Assert.True(log.Contains("GameLauncher: game root created"), "no game root after the second start:\n" + string.Join("\n", log.Split('\n').TakeLast(25)));
                Assert.True(log.Contains(SampleCdn.ScriptsRun), "the scripts did not run after the second start:\n" + string.Join("\n", log.Split('\n').TakeLast(25)));
                CheckConsistent(persistent, updated: true);
                Interlocked.Increment(ref survived);
            }
            catch (Exception e) { lock (failures) failures.Add($"killed at {at.TotalMilliseconds:0} ms: {e.Message}"); }
        });
        Assert.True(survived == Points, $"{survived} of {Points} kills survived:\n" + string.Join("\n", failures));
    }

    /// <summary>Whatever is on disk is usable: the manifest names files that exist with their digests, the script
    /// bundle loads, and the assembly folder is the packaged state or the whole new one.</summary>
    void CheckConsistent(string persistent, bool updated)
    {
        var manifestFile = Path.Combine(persistent, GameResPath.RESCONFIG_FILE);
        if (File.Exists(manifestFile))
        {
            var manifest = ResConfig.ReadFile(File.ReadAllBytes(manifestFile), true);
            Assert.NotNull(manifest);
            foreach (var info in manifest!.Manifest.Values)
            {
                var file = info.GetABPath(info.isPackageRes
                    ? Path.Combine(ClientProcess.Content, "StreamingAssets", GameResPath.BUNDLE_ROOT)
                    : Path.Combine(persistent, GameResPath.BUNDLE_ROOT));
                Assert.True(File.Exists(file), "the manifest names a missing file: " + file);
                // A bundle that travels as a zip archive has the archive's digest; the others their own.
                if (info.remoteZipType == CompressType.Raw)
                    Assert.Equal(info.MD5, Convert.ToHexString(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(file))), ignoreCase: true);
            }
            if (updated) Assert.Equal(targetVersion, manifest.Version);
        }
        else Assert.False(updated, "no resource manifest after an update");

        var script = Path.Combine(persistent, GameResPath.SCRIPT_FILE);
        if (File.Exists(script))
        {
            var bundle = LuaScript.CreateFrom(script);
            Assert.NotNull(bundle);
            if (updated) Assert.Equal(targetVersion, bundle!.scriptVersion);
        }

        var managed = Path.Combine(persistent, GameResPath.MANAGER_ROOT, "Framework.Game.dll");
        var dllManifest = Path.Combine(persistent, GameResPath.DLLVERSION_FILE);
        // A run cut off just after switching the assembly folder in leaves the folder's manifest pending; the next
        // start commits it before anything reads the manifest (a pending one beside a staging folder is dropped).
        var pending = dllManifest + ".pending";
        if (File.Exists(pending) && !Directory.Exists(Path.Combine(persistent, GameResPath.MANAGER_ROOT.TrimEnd('/') + ".staging")))
            dllManifest = pending;
        if (File.Exists(managed))
        {
            Assert.True(File.Exists(dllManifest), "a downloaded assembly without its manifest");
            Assert.Contains("\"Framework.Game\"", File.ReadAllText(dllManifest));
            // The bytes are the next version's, not only its name in the manifest.
            Assert.Equal(nextDigest, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(managed))));
        }
        else Assert.False(updated, "no downloaded assembly after an update");

        // A finished start leaves nothing half-written behind (partial downloads, temporary files of a write).
        if (updated)
        {
            var everything = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint };
            Assert.DoesNotContain(Directory.EnumerateFiles(persistent, "*", everything), f => Leftovers.IsHalfWritten(Path.GetFileName(f)));
        }
    }
}
