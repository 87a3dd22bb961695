/*
 * Builds one manifest in memory and times four ways of going through it, two that only inflate and
 * two that parse. Run calls Setup first, because the four case methods work on the compressed and
 * raw arrays it fills. Each case is then checked once for its expected count or length before
 * Interleaver times them, and the results leave as text through the report callback.
 */
using System.IO.Compression;
using Framework.Launcher.Assets;
using Framework.Launcher.Compression;

namespace Bench;

/// <summary>Reading and inflating a resource manifest of 20,000 entries, against inflating the same bytes with
/// <see cref="ZLibStream"/> alone, measured in alternation (see <see cref="IInterleavedSuite"/>): one operation is
/// one manifest.</summary>
public sealed class AssetManifestBenchmarks : IInterleavedSuite
{
    const string Suite = "AssetManifest";
    byte[] compressed = [], raw = [];

    public bool Run(Action<string> report)
    {
        Setup();
        // A wrong count or length throws before any timing, so no figures come out for a case that
        // read too little.
        if (ReadFile() != 20_000 || ParseOnly() != 20_000 || InflateOnly() != raw.Length || FrameworkInflate() != raw.Length)
            throw new InvalidOperationException("the manifest did not read back whole");
        var times = Interleaver.Measure([
            new("InflateOnly", n => { for (int i = 0; i < n; i++) InflateOnly(); }),
            new("ReadFile", n => { for (int i = 0; i < n; i++) ReadFile(); }),
            new("ParseOnly", n => { for (int i = 0; i < n; i++) ParseOnly(); }),
            new("FrameworkInflate", n => { for (int i = 0; i < n; i++) FrameworkInflate(); })], rounds: 21, roundTime: 0.1);
        foreach (var t in times) report(Stats.Line(Suite, t, times[0]));
        // Starts at 1 because InflateOnly, at index 0, is the baseline.
        for (int i = 1; i < times.Length; i++) report(Stats.Spread(Suite, times[i], times[0]));
        return true;
    }

    void Setup()
    {
        var c = new ResConfig { Version = 3, BuildTime = 1 };
        var rng = new Random(5);
        for (int i = 0; i < 20_000; i++)
        {
            var name = $"group{i % 17}/bundle_{i}";
            var info = new ResInfo { bundleName = name, CRC = (uint)rng.Next(), MD5 = Convert.ToHexString(Guid.NewGuid().ToByteArray()), size = rng.Next(1 << 20) };
            // Entry 20 depends on group0/bundle_17, since 17 % 17 is 0: the group is recomputed
            // from i - 3 so that the name matches an existing key.
            if (i > 10) info.Dependencies.Add($"group{(i - 3) % 17}/bundle_{i - 3}");
            c.Manifest[name] = info;
        }
        raw = c.SerializeToMemoryStream();
        compressed = ZipLibUtils.Compress(raw)!;
    }

    long InflateOnly()
    {
        using var z = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress);
        var ms = new MemoryStream();
        z.CopyTo(ms);
        return ms.Length;
    }

    int ReadFile() => ResConfig.ReadFile(compressed, true)!.Manifest.Count;

    /// <summary>The record alone, already inflated: what the reader adds to the inflate.</summary>
    int ParseOnly() => ResConfig.ReadFile(raw, false)!.Manifest.Count;

    long FrameworkInflate() => ZipLibUtils.Uncompress(compressed)!.Length;
}
