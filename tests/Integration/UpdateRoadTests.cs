using Framework.Launcher.Settings;
using Testing;

namespace Integration;

/// <summary>
/// The official update road of the sample as a player meets it: the update from the local CDN, the restart into the
/// downloaded game assembly, and the sample's scripts and first screen on it; and a downloaded assembly damaged on
/// disk, which is not run but replaced by the packaged one until the next update fetches it again.
/// </summary>
public sealed class UpdateRoadTests : IDisposable
{
    readonly SampleCdn cdn = new();

    public void Dispose() => cdn.Dispose();

    string Persistent(string name) => Path.Combine(cdn.Dir, name);

    static void AssertRestartedIntoTheDownloadedGame(string output)
    {
        var after = SampleCdn.AfterRestart(output);
        Assert.True(after.Length > 0, "the update did not restart the client:\n" + output);
        Assert.Contains(after.Split('\n'), l => l.Contains("GameAssemblyLoader: loaded ") && l.Contains(GameResPath.MANAGER_ROOT) && l.Contains("edition next "));
        Assert.True(after.Contains(SampleCdn.ScriptsRun), "the sample's scripts did not run on the downloaded assembly:\n" + after);
        Assert.DoesNotContain("FileNotFoundException", output);
    }

    [Fact]
    public void The_update_restarts_into_the_downloaded_game_whose_sample_shows_its_first_screen()
    {
        Assert.SkipWhen(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (./test starts Xvfb)");
        var shot = Path.Combine(cdn.Dir, "Sample.png");
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(4), ["--scene", "Sample", "--screenshot", shot, .. cdn.UpdateArgs(Persistent("window"))]);
        Assert.True(code == 0, output);
        AssertRestartedIntoTheDownloadedGame(output);
        ReferenceImage.AssertMatches(Path.Combine(ClientProcess.RepoRoot, "tests", "Integration", "References", "Sample.png"), shot);
    }

    [Fact]
    public void A_garbled_downloaded_assembly_gives_way_to_the_packaged_one_and_is_fetched_again()
    {
        var persistent = Persistent("garbled");
        string[] Start(bool update) => ["--headless", "--frames", "1800", "--quit-after-start", "5", .. update ? cdn.UpdateArgs(persistent) : ["--persistent", persistent]];
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(3), Start(update: true));
        Assert.True(code == 0, output);
        AssertRestartedIntoTheDownloadedGame(output);

        // 64 bytes in the middle of the downloaded assembly change: it would still load.
        var dll = Path.Combine(persistent, GameResPath.MANAGER_ROOT, "Framework.Game.dll");
        var bytes = File.ReadAllBytes(dll);
        for (int i = 0; i < 64; i++) bytes[bytes.Length / 2 + i] ^= 0x5A;
        File.WriteAllBytes(dll, bytes);

        (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(2), Start(update: false));
        Assert.True(code == 0, output);
        Assert.Contains("is not used (its digest", output);
        Assert.Contains(output.Split('\n'), l => l.Contains("GameAssemblyLoader: loaded ") && l.Contains("edition packaged"));
        Assert.Contains(SampleCdn.ScriptsRun, output);
        Assert.False(File.Exists(dll), "the damaged assembly stayed");

        // The next update fetches the assembly again and restarts into it.
        (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(3), Start(update: true));
        Assert.True(code == 0, output);
        Assert.Contains("加入dll更新队列 Framework.Game", output);
        AssertRestartedIntoTheDownloadedGame(output);
    }
}
