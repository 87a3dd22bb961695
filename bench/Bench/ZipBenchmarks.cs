/*
 * Setup builds one archive and keeps it both as a byte array and as a file, so the two benchmarks
 * unpack identical content: Unzip starts an external process on the file, while ZipJob reads the
 * array. Both write to their own subfolder of a per-process temp folder, which Cleanup deletes.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Framework.Launcher.Update;

namespace Bench;

/// <summary>Extracting a 200 MB archive of 500 entries (half compressible text, half random bytes) held in memory
/// with a zip job, against <c>unzip -o -q</c> of the same archive on disk.</summary>
public class ZipBenchmarks
{
    const int Entries = 500;
    const int EntrySize = 400 * 1024;
    string folder = "";
    string archivePath = "";
    byte[] archive = [];

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "bench-zip-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        archivePath = Path.Combine(folder, "bundles.zip");
        // The fixed seed makes the random bytes and the text jitter repeat from run to run.
        var rng = new Random(1);
        var words = "local bundle texture atlas sprite material effect model ui login scene map audio "u8.ToArray();
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true, Encoding.UTF8))
        {
            var data = new byte[EntrySize];
            for (int i = 0; i < Entries; i++)
            {
                if (i % 2 == 0) rng.NextBytes(data);
                else for (int j = 0; j < data.Length; j++) data[j] = words[(j + rng.Next(3)) % words.Length];
                var entry = zip.CreateEntry($"res/group{i % 20}/bundle{i}_{1000 + i}", CompressionLevel.Optimal);
                using var s = entry.Open();
                s.Write(data);
            }
        }
        // Must follow the using block, because disposing the ZipArchive writes the central
        // directory.
        archive = ms.ToArray();
        File.WriteAllBytes(archivePath, archive);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, true);

    [Benchmark(Baseline = true)]
    public int Unzip()
    {
        // -o overwrites without asking, so repeated iterations can reuse the folder.
        using var p = Process.Start(new ProcessStartInfo("unzip", ["-o", "-q", archivePath, "-d", Path.Combine(folder, "unzip")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("unzip failed: " + p.StandardError.ReadToEnd());
        return p.ExitCode;
    }

    [Benchmark]
    public long ZipJob()
    {
        var job = ZipProxy.Extract("bench", Path.Combine(folder, "job"), new MemoryStream(archive, false), null, null);
        while (!job.IsDone) Thread.Sleep(1);
        if (job.IsError) throw job.Exception!;
        return job.CompletedCount;
    }
}
