using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Framework.Launcher.Assets;
using Framework.Launcher.Compression;

namespace Bench;

/// <summary>Reading and inflating a resource manifest of 20,000 entries, against inflating the same bytes with
/// <see cref="ZLibStream"/> alone.</summary>
[MemoryDiagnoser]
public class AssetManifestBenchmarks
{
    byte[] compressed = [], raw = [];

    [GlobalSetup]
    public void Setup()
    {
        var c = new ResConfig { Version = 3, BuildTime = 1 };
        var rng = new Random(5);
        for (int i = 0; i < 20_000; i++)
        {
            var name = $"group{i % 17}/bundle_{i}";
            var info = new ResInfo { bundleName = name, CRC = (uint)rng.Next(), MD5 = Convert.ToHexString(Guid.NewGuid().ToByteArray()), size = rng.Next(1 << 20) };
            if (i > 10) info.Dependencies.Add($"group{(i - 3) % 17}/bundle_{i - 3}");
            c.Manifest[name] = info;
        }
        raw = c.SerializeToMemoryStream();
        compressed = ZipLibUtils.Compress(raw)!;
    }

    [Benchmark(Baseline = true)]
    public long InflateOnly()
    {
        using var z = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress);
        var ms = new MemoryStream();
        z.CopyTo(ms);
        return ms.Length;
    }

    [Benchmark]
    public int ReadFile() => ResConfig.ReadFile(compressed, true)!.Manifest.Count;

    /// <summary>The record alone, already inflated: what the reader adds to the inflate.</summary>
    [Benchmark]
    public int ParseOnly() => ResConfig.ReadFile(raw, false)!.Manifest.Count;

    [Benchmark]
    public long FrameworkInflate() => ZipLibUtils.Uncompress(compressed)!.Length;
}
