using Engine.Rendering;

namespace Integration;

public sealed class ClientRunTests : IDisposable
{
    readonly string persistent = Directory.CreateTempSubdirectory("client-run-").FullName;

    public void Dispose() => Directory.Delete(persistent, true);

    [Fact]
    public void Headless_run_goes_through_start_up_to_the_game_root()
    {
        // The start-up reads its files on worker threads in real time: the run lasts until the game root stands (and
        // five frames more), however long that takes, not a fixed number of frames.
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--frames", "36000", "--quit-after-start", "5", "--persistent", persistent);
        Assert.True(code == 0, output);
        Assert.Contains("LoadAndriodUpdateInfo :False", output);
        Assert.Contains("GameLauncher: game root created", output);
        var frames = System.Text.RegularExpressions.Regex.Match(output, @"client: (\d+) frames");
        Assert.True(frames.Success && int.Parse(frames.Groups[1].Value) < 36000, output);
        Assert.True(File.Exists(Path.Combine(persistent, "firstrun")));
        // Without a sound card the sound library's probing stays quiet; only the one line that says so remains.
        Assert.DoesNotContain("ALSA lib", output);
    }

    [Fact]
    public void A_headless_run_keeps_sixty_frames_a_second_from_its_first_frame_and_records_its_voice_line()
    {
        using var client = ClientProcess.StartRunning(null, "--headless", "--frames", "300", "--persistent", persistent);
        Assert.True(client.WaitForExit(TimeSpan.FromMinutes(2)), client.Output);
        Assert.True(client.ExitCode == 0, client.Output);
        var lines = client.Lines;
        // The launcher's first step runs in the first frame; the run's last line follows the 300th.
        var first = lines.First(l => l.line == "GameLauncher: services").at;
        var last = lines.First(l => l.line == "client: 300 frames").at;
        // 299 frame intervals of a sixtieth of a second: 4.98 s, however long the first frames' start-up work took.
        Assert.True(last - first >= TimeSpan.FromSeconds(4.9), $"frames 1 to 300 took {(last - first).TotalSeconds:0.00} s");
        Assert.Contains(lines, l => l.line.StartsWith("voice: saved ", StringComparison.Ordinal));
    }

    [Fact]
    public void On_a_notched_phone_the_fitted_screens_move_to_the_other_side_after_the_turn()
    {
        var simulator = Path.Combine(ClientProcess.RepoRoot, "content", "simulator-notched.json");
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(2), "--headless", "--frames", "300", "--platform", "ios",
            "--simulator", simulator, "--persistent", persistent);
        Assert.True(code == 0, output);
        Assert.Contains("screen: turned to landscape right, safe area at x -29.3; 3 screens fitted again", output);
    }

    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--platform", "symbian")]
    [InlineData("--bogus")]
    public void Bad_options_are_refused_with_the_usage(params string[] args)
    {
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(1), args);
        Assert.Equal(2, code);
        Assert.Contains("usage: Client", output);
    }

    [Fact]
    public void The_window_shows_the_loading_tip_in_chinese()
    {
        Assert.SkipWhen(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (./test starts Xvfb)");
        var shot = Path.Combine(persistent, "shot.png");
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(2), "--frames", "1", "--screenshot", shot, "--persistent", Path.Combine(persistent, "p"));
        Assert.True(code == 0, output);
        Assert.Contains("client: 1 frames", output);
        var image = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(image);
        var (w, h, px) = image.Value;
        Assert.Equal((960, 600), (w, h));
        // The tip line sits near the bottom centre: its glyphs differ from the background just above them.
        int differing = 0;
        for (int y = 515; y < 545; y++)
            for (int x = 200; x < 760; x++)
            {
                int i = (y * w + x) * 4, j = ((y - 22) * w + x) * 4;
                int d = Math.Abs(px[i] - px[j]) + Math.Abs(px[i + 1] - px[j + 1]) + Math.Abs(px[i + 2] - px[j + 2]);
                if (d > 90) differing++;
            }
        Assert.True(differing > 100, $"only {differing} pixels of text in the tip line");
    }
}
