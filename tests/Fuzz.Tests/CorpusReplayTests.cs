
namespace Fuzz.Tests;

/// <summary>
/// Replays every seed corpus input and every input that once made a harness fail through its fuzz target, without
/// instrumentation: a parser's own error for bad input is expected, any other exception, or a run beyond the time
/// limit, fails the harness's case with the input named.
/// </summary>
public sealed class CorpusReplayTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    readonly string scratch = Path.Combine(Path.GetTempPath(), "fuzz-replay-" + Guid.NewGuid().ToString("N"));
    readonly FuzzTargets targets;

    public CorpusReplayTests() => targets = new FuzzTargets(scratch);

    public void Dispose()
    {
        targets.Dispose();
        try { Directory.Delete(scratch, true); } catch (IOException) { }
    }

    static string Root { get; } = FindRoot();

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Client.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root (Client.sln) is not above " + AppContext.BaseDirectory);
    }

    static IEnumerable<string> Inputs(string kind, string name)
    {
        var dir = Path.Combine(Root, "fuzzing", kind, name);
        return Directory.Exists(dir) ? Directory.GetFiles(dir).Order(StringComparer.Ordinal) : [];
    }

    public static TheoryData<string> Harnesses() => new(FuzzTargets.Harnesses.Select(h => h.name));

    [Theory]
    [MemberData(nameof(Harnesses))]
    public async Task Replays_the_seed_corpus_and_every_input_that_once_failed(string name)
    {
        var target = targets.Find(name)!;
        var seeds = Inputs("corpus", name).ToList();
        Assert.NotEmpty(seeds);
        var files = seeds.Concat(Inputs("crashes", name)).ToList();
        var failures = new List<string>();
        // One thread runs every input of the harness, as one fuzzer process does: a target may keep per-thread
        // state (the protobuf target's Lua state answers only the thread that made it).
        int current = 0;
        using var finished = new SemaphoreSlim(0);
        var worker = new Thread(() =>
        {
            foreach (var file in files)
            {
                try { target.Run(File.ReadAllBytes(file)); }
                catch (Exception x) { lock (failures) failures.Add($"{Path.GetFileName(file)}: {x.GetType().Name}: {x.Message}\n{x.StackTrace}"); }
                Interlocked.Increment(ref current);
                finished.Release();
            }
        }) { IsBackground = true, Name = "replay " + name };
        worker.Start();
        for (int i = 0; i < files.Count; i++)
        {
            if (await finished.WaitAsync(Limit, TestContext.Current.CancellationToken)) continue;
            lock (failures) failures.Add($"{Path.GetFileName(files[Volatile.Read(ref current)])}: still running after {Limit.TotalSeconds} s");
            break;
        }
        lock (failures) Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Every_kept_input_belongs_to_a_harness()
    {
        var names = FuzzTargets.Harnesses.Select(h => h.name).ToHashSet();
        foreach (var kind in new[] { "corpus", "crashes" })
        {
            var dir = Path.Combine(Root, "fuzzing", kind);
            if (!Directory.Exists(dir)) continue;
            foreach (var folder in Directory.GetDirectories(dir)) Assert.Contains(Path.GetFileName(folder), names);
        }
    }
}
