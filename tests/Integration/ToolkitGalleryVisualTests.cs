/*
 * Compares a screenshot taken by a child client process with a stored reference, pixel by pixel.
 * The client draws 30 frames and saves the shot in a temporary folder, both images are decoded to
 * four bytes per pixel, and a single pixel beyond the tolerance fails the test.
 */
using Engine.Rendering;

namespace Integration;

/// <summary>
/// The toolkit gallery drawn in a window (under Xvfb in ./test) as <c>./run --scene Toolkit</c> opens it matches its
/// reference image within a per-channel tolerance; on a mismatch the actual image and a difference image (differing
/// pixels red) are written to build/test-results.
/// </summary>
public sealed class ToolkitGalleryVisualTests : IDisposable
{
    /// <summary>
    /// Inclusive limit: a channel difference of 24 passes, 25 counts as differing.
    /// </summary>
    const int Tolerance = 24;
    readonly string folder = Directory.CreateTempSubdirectory("gallery-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void The_toolkit_gallery_looks_like_its_reference()
    {
        Assert.SkipWhen(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display (./test starts Xvfb)");
        var shot = Path.Combine(folder, "Toolkit.png");
        var (code, output) = ClientProcess.Run(TimeSpan.FromMinutes(2), "--scene", "Toolkit", "--frames", "30", "--screenshot", shot,
            "--persistent", Path.Combine(folder, "persistent"));
        Assert.True(code == 0, output);
        var reference = Path.Combine(ClientProcess.RepoRoot, "tests", "Integration", "References", "Toolkit.png");
        var (ew, eh, expected) = ImageCodec.Decode(File.ReadAllBytes(reference)) ?? throw new InvalidDataException(reference);
        var (aw, ah, actual) = ImageCodec.Decode(File.ReadAllBytes(shot)) ?? throw new InvalidDataException(shot);
        // Has to come before the loop, which indexes both images by the expected length.
        Assert.Equal((ew, eh), (aw, ah));
        int differing = 0, largest = 0;
        var diff = new byte[expected.Length];
        for (int i = 0; i < expected.Length; i += 4)
        {
            int d = 0;
            // The widest of the three colour gaps decides and alpha is ignored: (100, 50, 20)
            // against (110, 80, 20) gives 30, so the pixel is off.
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(expected[i + c] - actual[i + c]));
            largest = Math.Max(largest, d);
            bool off = d > Tolerance;
            if (off) differing++;
            // Matching pixels are dimmed to a quarter, 200 to 50, so that the red ones stand out.
            diff[i] = off ? (byte)255 : (byte)(expected[i] / 4);
            diff[i + 1] = off ? (byte)0 : (byte)(expected[i + 1] / 4);
            diff[i + 2] = off ? (byte)0 : (byte)(expected[i + 2] / 4);
            diff[i + 3] = 255;
        }
        // Saved before the assert throws, because Dispose deletes the folder that holds the shot.
        if (differing > 0)
        {
            var results = Path.Combine(ClientProcess.RepoRoot, "build", "test-results");
            Directory.CreateDirectory(results);
            File.Copy(shot, Path.Combine(results, "Toolkit.actual.png"), true);
            File.WriteAllBytes(Path.Combine(results, "Toolkit.diff.png"), ImageCodec.EncodePng(aw, ah, diff));
        }
        Assert.True(differing == 0, $"{differing} pixels differ by more than {Tolerance} (largest {largest}); see build/test-results/Toolkit.*.png");
    }
}
