using Engine.Rendering;

namespace Testing;

/// <summary>
/// Compares a rendered frame with a reference PNG kept in the tests. A pixel matches when each of its red, green and
/// blue channels is within the tolerance of the reference's. On a mismatch the actual frame and a difference image
/// (differing pixels in red over a faded copy of the reference) go to build/test-results/visual, named after the
/// reference, and the assertion says where they are. With UPDATE_REFERENCE_IMAGES=1 the actual frame replaces the
/// reference instead: look at it before committing it.
/// </summary>
public static class ReferenceImage
{
    public const int DefaultTolerance = 8;

    /// <summary>The outcome of a comparison: how many pixels differ, and the largest channel difference met.</summary>
    public readonly record struct Comparison(int Width, int Height, int DifferingPixels, int LargestDifference, byte[]? DifferenceRgba);

    /// <summary>Compares two RGBA images of one size pixel by pixel; the difference image is made only when some differ.</summary>
    public static Comparison Compare(int width, int height, byte[] expected, byte[] actual, int tolerance)
    {
        if (expected.Length != width * height * 4 || actual.Length != expected.Length)
            throw new ArgumentException("the images do not have the given size");
        int differing = 0, largest = 0;
        byte[]? diff = null;
        for (int i = 0; i < expected.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(expected[i] - actual[i]), Math.Max(Math.Abs(expected[i + 1] - actual[i + 1]), Math.Abs(expected[i + 2] - actual[i + 2])));
            largest = Math.Max(largest, d);
            if (d <= tolerance) continue;
            differing++;
            diff ??= Faded(expected);
            diff[i] = 255; diff[i + 1] = 0; diff[i + 2] = 0; diff[i + 3] = 255;
        }
        return new Comparison(width, height, differing, largest, diff);
    }

    /// <summary>Asserts that the PNG at <paramref name="actualPng"/> matches the reference PNG.</summary>
    public static void AssertMatches(string referencePng, string actualPng, int tolerance = DefaultTolerance)
    {
        var actualBytes = File.ReadAllBytes(actualPng);
        var actual = ImageCodec.Decode(actualBytes) ?? throw new InvalidDataException($"{actualPng} is not an image");
        string name = Path.GetFileNameWithoutExtension(referencePng);
        if (Environment.GetEnvironmentVariable("UPDATE_REFERENCE_IMAGES") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(referencePng))!);
            File.Copy(actualPng, referencePng, true);
            return;
        }
        string results = ResultsFolder;
        if (!File.Exists(referencePng))
        {
            string kept = Keep(results, name + ".actual.png", actualBytes);
            Assert.Fail($"no reference image {referencePng}; the frame drawn is {kept} (look at it, then copy it there)");
        }
        var expected = ImageCodec.Decode(File.ReadAllBytes(referencePng)) ?? throw new InvalidDataException($"{referencePng} is not an image");
        if ((expected.width, expected.height) != (actual.width, actual.height))
        {
            string kept = Keep(results, name + ".actual.png", actualBytes);
            Assert.Fail($"{name}: the frame is {actual.width}x{actual.height}, the reference {expected.width}x{expected.height}; the frame drawn is {kept}");
        }
        var c = Compare(actual.width, actual.height, expected.rgba, actual.rgba, tolerance);
        if (c.DifferingPixels == 0) return;
        string actualKept = Keep(results, name + ".actual.png", actualBytes);
        string diffKept = Keep(results, name + ".diff.png", ImageCodec.EncodePng(c.Width, c.Height, c.DifferenceRgba!));
        Assert.Fail($"{name}: {c.DifferingPixels} pixels differ from the reference by more than {tolerance} in a channel " +
                    $"(up to {c.LargestDifference}); the frame drawn is {actualKept}, the difference {diffKept}");
    }

    /// <summary>build/test-results/visual of the repository the tests run from.</summary>
    public static string ResultsFolder
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Client.sln"))) return Path.Combine(d.FullName, "build", "test-results", "visual");
            return Path.Combine(Path.GetTempPath(), "test-results", "visual");
        }
    }

    static string Keep(string folder, string file, byte[] png)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, file);
        File.WriteAllBytes(path, png);
        return path;
    }

    // The reference at a quarter of its brightness, opaque, so that the red marks stand out where it differs.
    static byte[] Faded(byte[] rgba)
    {
        var f = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            f[i] = (byte)(rgba[i] / 4); f[i + 1] = (byte)(rgba[i + 1] / 4); f[i + 2] = (byte)(rgba[i + 2] / 4); f[i + 3] = 255;
        }
        return f;
    }
}
