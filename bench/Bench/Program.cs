using System.Globalization;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Bench;

/// <summary>
/// Runs the suites chosen by the command line (BenchmarkDotNet's own options, e.g. --filter) with a short job (one launch, three warm-up and five measured iterations) in
/// this process, then prints one line per benchmark:
/// "bench &lt;suite&gt;/&lt;case&gt;: &lt;mean&gt; &lt;unit&gt;, baseline &lt;case&gt;: &lt;mean&gt; &lt;unit&gt;, speed ratio &lt;r&gt;, &lt;bytes&gt; B/op".
/// The suite is the class name without its "Benchmarks" ending; the baseline is the case marked
/// [Benchmark(Baseline = true)] in the same class with the same parameters; a ratio above 1 is faster than it.
/// Suites that compare their cases in alternation (<see cref="IInterleavedSuite"/>) run first and print lines of the
/// same form, with the medians of their rounds.
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        var job = Job.ShortRun.WithIterationCount(5).WithToolchain(InProcessEmitToolchain.Instance).WithId("Short");
        var config = DefaultConfig.Instance
            .AddJob(job)
            .AddDiagnoser(MemoryDiagnoser.Default)
            .WithArtifactsPath(Path.Combine("build", "bench"))
            .WithOptions(ConfigOptions.DisableLogFile);

        if (LuaVersusNLuaChild.IsChild(args)) return LuaVersusNLuaChild.Run(args);
        // The machine's load goes with the figures: other work on it slows every case.
        string loadAtStart = LoadAverage();
        // The suites that measure their cases in alternation run first, outside BenchmarkDotNet.
        var interleaved = new List<string>();
        bool interleavedOk = InterleavedSuites.Run(args, interleaved);
        var summaries = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config).ToArray();
        var lines = interleaved.Concat(summaries.SelectMany(SummaryLines)).ToArray();
        Console.WriteLine();
        foreach (var line in lines) Console.WriteLine(line);
        Console.WriteLine($"note load average (1, 5, 15 min): {loadAtStart} at the start, {LoadAverage()} at the end, on {Environment.ProcessorCount} processors");
        bool failed = !interleavedOk || summaries.Any(s => s.HasCriticalValidationErrors) || lines.Any(l => l.EndsWith(": failed", StringComparison.Ordinal));
        return failed ? 1 : 0;
    }

    /// <summary>The system's load averages over 1, 5 and 15 minutes, or "unknown" where the system does not say.</summary>
    static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    static IEnumerable<string> SummaryLines(Summary summary)
    {
        foreach (var report in summary.Reports)
        {
            var bc = report.BenchmarkCase;
            string suite = SuiteName(bc.Descriptor.Type);
            string name = CaseName(bc);
            var mean = report.ResultStatistics?.Mean;
            if (mean is not { } m || !report.Success)
            {
                yield return $"bench {suite}/{name}: failed";
                continue;
            }
            // A suite that times its cases itself (interleaved in one benchmark) has printed its own lines.
            if (bc.Descriptor.Type.GetCustomAttributes(typeof(BenchmarkDotNet.Attributes.ConfigAttribute), false)
                .OfType<BenchmarkDotNet.Attributes.ConfigAttribute>().Any(c => c.Config.GetJobs().Any(j => j.Id == PairConfig.JobId)))
                continue;
            long bytes = report.GcStats.GetBytesAllocatedPerOperation(bc) ?? 0;
            // The baseline of the same job; a suite whose cases run in jobs of their own (each case's process set up
            // as it needs) compares with its baseline in whichever job that runs.
            var baselines = summary.Reports.Where(r =>
                r.BenchmarkCase.Descriptor.Baseline
                && r.BenchmarkCase.Descriptor.Type == bc.Descriptor.Type
                && r.BenchmarkCase.Parameters.DisplayInfo == bc.Parameters.DisplayInfo).ToArray();
            var baseline = baselines.FirstOrDefault(r => r.BenchmarkCase.Job.Id == bc.Job.Id) ?? baselines.FirstOrDefault();
            string against = "none: n/a, speed ratio n/a";
            if (baseline?.ResultStatistics?.Mean is { } bm)
                against = $"{CaseName(baseline.BenchmarkCase)}: {Time(bm)}, speed ratio {(bm / m).ToString("0.00", CultureInfo.InvariantCulture)}";
            yield return $"bench {suite}/{name}: {Time(m)}, baseline {against}, {bytes} B/op";
        }
    }

    static string SuiteName(Type type)
    {
        string n = type.Name;
        return n.EndsWith("Benchmarks", StringComparison.Ordinal) && n.Length > 10 ? n[..^10] : n;
    }

    static string CaseName(BenchmarkCase bc)
    {
        string p = bc.Parameters.DisplayInfo;
        string method = bc.Descriptor.WorkloadMethod.Name;
        return string.IsNullOrEmpty(p) || p == "[]" ? method : method + p;
    }

    /// <summary>A mean in nanoseconds, in the largest unit that keeps it at 1 or more.</summary>
    static string Time(double ns)
    {
        (double v, string unit) = ns switch
        {
            < 1e3 => (ns, "ns"),
            < 1e6 => (ns / 1e3, "us"),
            < 1e9 => (ns / 1e6, "ms"),
            _ => (ns / 1e9, "s"),
        };
        return v.ToString(v < 100 ? "0.00" : "0.0", CultureInfo.InvariantCulture) + " " + unit;
    }
}
