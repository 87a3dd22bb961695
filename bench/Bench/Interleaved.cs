using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Bench;

/// <summary>
/// A suite whose cases are measured in alternation: every round runs each case once, for a short stretch of time,
/// in a rotating order, so that whatever else loads the machine reaches all cases alike. Ratios are taken round by
/// round (the baseline's time in a round over the case's time in the same round) and reported as their median.
/// BenchmarkDotNet runs one case's iterations after another's, which a busy machine can tilt either way.
/// </summary>
interface IInterleavedSuite
{
    /// <summary>Runs the suite and writes its "bench" and "note" lines through <paramref name="report"/>; answers
    /// false when a case failed (a wrong answer, a crash).</summary>
    bool Run(Action<string> report);
}

/// <summary>One measured case: <see cref="Body"/> runs the case's operation <c>n</c> times.</summary>
sealed record InterleavedCase(string Name, Action<int> Body);

/// <summary>The times of one case, round by round, in nanoseconds per operation, and its allocation per operation.</summary>
sealed record CaseTimes(string Name, double[] Rounds, double BytesPerOp)
{
    public double Median => Stats.Median(Rounds);
}

static class Stats
{
    public static double Median(IEnumerable<double> values)
    {
        var a = values.OrderBy(v => v).ToArray();
        if (a.Length == 0) return double.NaN;
        return a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    public static string F(double v, string format = "0.00") => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>A time in nanoseconds, in the largest unit that keeps it at 1 or more.</summary>
    public static string Time(double ns)
    {
        (double v, string unit) = ns switch
        {
            < 1e3 => (ns, "ns"),
            < 1e6 => (ns / 1e3, "us"),
            < 1e9 => (ns / 1e6, "ms"),
            _ => (ns / 1e9, "s"),
        };
        return F(v, v < 100 ? "0.00" : "0.0") + " " + unit;
    }

    /// <summary>Per round, the baseline's time over the case's (above 1: the case is faster).</summary>
    public static double[] Ratios(CaseTimes baseline, CaseTimes c) =>
        baseline.Rounds.Zip(c.Rounds, (b, x) => b / x).ToArray();

    /// <summary>The suite's line for one case against its baseline: the medians of both, the median of the
    /// round-by-round ratios, the allocation per operation.</summary>
    public static string Line(string suite, CaseTimes c, CaseTimes baseline) =>
        $"bench {suite}/{c.Name}: {Time(c.Median)}, baseline {baseline.Name}: {Time(baseline.Median)}, " +
        $"speed ratio {F(Median(Ratios(baseline, c)))}, {Math.Round(c.BytesPerOp)} B/op";

    /// <summary>The spread of the round-by-round ratios of a case against its baseline.</summary>
    public static string Spread(string suite, CaseTimes c, CaseTimes baseline)
    {
        var r = Ratios(baseline, c);
        return $"note {suite}/{c.Name}: against {baseline.Name} over {r.Length} rounds, ratio min {F(r.Min())} " +
               $"median {F(Median(r))} max {F(r.Max())}";
    }
}

/// <summary>Measures cases in alternation within this process.</summary>
static class Interleaver
{
    /// <summary>
    /// Runs every case for <paramref name="warmup"/> rounds unmeasured, then <paramref name="rounds"/> measured rounds
    /// of about <paramref name="roundTime"/> each, the cases in a rotating order. Each case's batch size is fixed
    /// after the warm-up so that one batch takes about the round time (one invocation at least). A case's body runs
    /// <paramref name="opsPerInvoke"/> operations per invocation; times and allocations are per operation.
    /// </summary>
    public static CaseTimes[] Measure(IReadOnlyList<InterleavedCase> cases, int rounds = 15, double roundTime = 0.04, int warmup = 3,
        int opsPerInvoke = 1)
    {
        var batch = new int[cases.Count];
        for (int i = 0; i < cases.Count; i++) batch[i] = Calibrate(cases[i].Body, roundTime);
        for (int w = 0; w < warmup; w++)
            for (int i = 0; i < cases.Count; i++) cases[i].Body(batch[i]);
        var times = cases.Select(_ => new double[rounds]).ToArray();
        var bytes = new long[cases.Count];
        var ops = new long[cases.Count];
        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < cases.Count; k++)
            {
                int i = (k + r) % cases.Count;
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                cases[i].Body(batch[i]);
                long t1 = Stopwatch.GetTimestamp();
                bytes[i] += GC.GetAllocatedBytesForCurrentThread() - before;
                ops[i] += (long)batch[i] * opsPerInvoke;
                times[i][r] = (t1 - t0) * 1e9 / Stopwatch.Frequency / batch[i] / opsPerInvoke;
            }
        }
        return cases.Select((c, i) => new CaseTimes(c.Name, times[i], (double)bytes[i] / ops[i])).ToArray();
    }

    static int Calibrate(Action<int> body, double roundTime)
    {
        // The first call compiles the case's code: timing it would size the batch by the compiler's time.
        body(1);
        int n = 1;
        while (true)
        {
            long t0 = Stopwatch.GetTimestamp();
            body(n);
            double s = (double)(Stopwatch.GetTimestamp() - t0) / Stopwatch.Frequency;
            if (s >= roundTime / 4 || n >= 1 << 28) return Math.Max(1, (int)Math.Min(1 << 28, n * roundTime / Math.Max(s, 1e-9)));
            n *= 4;
        }
    }
}

/// <summary>Finds the interleaved suites that a BenchmarkDotNet-style filter selects and runs them.</summary>
static class InterleavedSuites
{
    /// <summary>The "--filter" globs of the command line ("*" when there is none).</summary>
    static List<Regex> Filters(string[] args)
    {
        var globs = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is not ("--filter" or "-f")) continue;
            for (int j = i + 1; j < args.Length && !args[j].StartsWith('-'); j++) globs.Add(args[j]);
        }
        if (globs.Count == 0) globs.Add("*");
        return globs.Select(g => new Regex("^" + Regex.Escape(g).Replace(@"\*", ".*").Replace(@"\?", ".") + "$",
            RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)).ToList();
    }

    /// <summary>Runs the suites whose "Bench.&lt;class&gt;.Run" a filter matches; collects their lines and answers
    /// whether all succeeded.</summary>
    public static bool Run(string[] args, List<string> lines)
    {
        var filters = Filters(args);
        bool ok = true;
        var suites = typeof(InterleavedSuites).Assembly.GetTypes()
            .Where(t => typeof(IInterleavedSuite).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
            .OrderBy(t => t.Name, StringComparer.Ordinal);
        foreach (var t in suites)
        {
            string name = t.FullName + ".Run";
            if (!filters.Any(f => f.IsMatch(name))) continue;
            var suite = (IInterleavedSuite)Activator.CreateInstance(t)!;
            Console.WriteLine($"// interleaved suite {t.Name}");
            try
            {
                ok &= suite.Run(line =>
                {
                    Console.WriteLine("// " + line);
                    lines.Add(line);
                });
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                string suiteName = t.Name.EndsWith("Benchmarks", StringComparison.Ordinal) ? t.Name[..^10] : t.Name;
                var line = $"bench {suiteName}/Run: failed";
                Console.WriteLine(line + " (" + (e is TargetInvocationException { InnerException: { } ie } ? ie : e) + ")");
                lines.Add(line);
                ok = false;
            }
        }
        return ok;
    }
}
