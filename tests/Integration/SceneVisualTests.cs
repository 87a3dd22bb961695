using Client;
using Testing;

namespace Integration;

/// <summary>Each screen of the scene catalog, drawn in a window (under Xvfb in ./test) by the client as
/// <c>./run --scene NAME</c> opens it, matches its reference image in References/.</summary>
public sealed class SceneVisualTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("scene-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    public static TheoryData<string> Scenes => new(SceneCatalog.All.Select(s => s.Name));

    /// <summary>The scenes shot as the Android build shows them (the chat line: its field edits in the native box there).</summary>
    static readonly HashSet<string> AndroidScenes = ["Chat"];

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_scene_looks_like_its_reference(string scene)
    {
        Assert.SkipWhen(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (./test starts Xvfb)");
        var shot = Path.Combine(folder, scene + ".png");
        string[] platform = AndroidScenes.Contains(scene) ? ["--platform", "android"] : [];
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(2), [.. platform, "--scene", scene, "--screenshot", shot,
            "--persistent", Path.Combine(folder, "persistent")]);
        Assert.True(code == 0, output);
        ReferenceImage.AssertMatches(Path.Combine(ClientProcess.RepoRoot, "tests", "Integration", "References", scene + ".png"), shot);
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_the_names()
    {
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(1), "--headless", "--scene", "Nowhere");
        Assert.Equal(2, code);
        Assert.Contains("--scene takes one of " + SceneCatalog.Names + ", not \"Nowhere\"", output);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(ReferenceImage.DefaultTolerance, 0, ReferenceImage.DefaultTolerance)]
    [InlineData(ReferenceImage.DefaultTolerance + 1, 1, ReferenceImage.DefaultTolerance + 1)]
    [InlineData(-50, 1, 50)]
    public void Pixels_differ_only_beyond_the_channel_tolerance(int change, int differing, int largest)
    {
        byte[] expected = [10, 220, 30, 255, 40, 50, 60, 255];
        var actual = (byte[])expected.Clone();
        actual[5] = (byte)Math.Clamp(50 + change, 0, 255);
        actual[7] = 0; // alpha is not compared
        var c = ReferenceImage.Compare(2, 1, expected, actual, ReferenceImage.DefaultTolerance);
        Assert.Equal((differing, largest), (c.DifferingPixels, c.LargestDifference));
        if (differing == 0) Assert.Null(c.DifferenceRgba);
        else Assert.Equal(new byte[] { 2, 55, 7, 255, 255, 0, 0, 255 }, c.DifferenceRgba);
    }
}
