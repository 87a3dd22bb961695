/*
 * Launches the built client as a child process for tests, with its output redirected, so that they
 * can check its exit code and printed lines. The paths are found from the test binaries' folder
 * upward, and one helper builds the command line for each launch. Blocking runs return or throw
 * once the client is gone, while a background run hands the caller an object that gathers
 * timestamped lines and must be disposed. Whichever way is used, both output pipes are read while
 * the client runs, since a full pipe would stall it.
 */
using System.Diagnostics;

namespace Integration;

/// <summary>Runs the built client executable with a time limit and collects its output.</summary>
static class ClientProcess
{
    /// <summary>
    /// Climbs from the test assembly's folder to the nearest parent holding Client.sln, so the
    /// tests don't depend on the working directory.
    /// </summary>
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Client.sln"))) return d.FullName;
            throw new DirectoryNotFoundException("the repository root was not found");
        }
    }

    public static string Executable
    {
        get
        {
            var slot = Environment.GetEnvironmentVariable("BUILD_SLOT");
            // With BUILD_SLOT set to "a" the client is taken from src/Client/.slot/a/bin; unset or
            // empty means src/Client/bin.
            var bin = string.IsNullOrEmpty(slot) ? Path.Combine("src", "Client", "bin") : Path.Combine("src", "Client", ".slot", slot, "bin");
            var exe = Path.Combine(RepoRoot, bin, "Debug", "net10.0", "Client");
            if (!File.Exists(exe)) throw new FileNotFoundException("build the client first", exe);
            return exe;
        }
    }

    public static string Content => Path.Combine(RepoRoot, "build", "content");

    /// <summary>
    /// The content option comes first, so a caller's own --content follows it on the command line.
    /// </summary>
    static ProcessStartInfo Start(string[] args)
    {
        var psi = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("--content");
        psi.ArgumentList.Add(Content);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Starts the client and kills it, with every process it started, after <paramref name="after"/>.</summary>
    public static void RunAndKill(TimeSpan after, params string[] args)
    {
        using var p = Process.Start(Start(args))!;
        // The empty handlers discard the output but keep the pipes drained.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(after)) p.Kill(entireProcessTree: true);
        p.WaitForExit();
    }

    public static (int code, string output) Run(TimeSpan limit, params string[] args) => Run(limit, null, args);

    /// <summary>Runs the client with variables added to its environment.</summary>
    public static (int code, string output) Run(TimeSpan limit, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var (code, output, _) = RunMeasured(limit, environment, args);
        return (code, output);
    }

    /// <summary>Runs the client and gives, beside its exit code and output, its peak resident memory in bytes as the
    /// kernel counts it (VmHWM, read until the process ends).</summary>
    public static (int code, string output, long peakBytes) RunMeasured(TimeSpan limit, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = Start(args);
        // Adds to the inherited environment, replacing a variable of the same name.
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both reads start before the wait; reading one stream to its end first could deadlock
        // with the client blocked on the other.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        long peak = 0;
        using var stop = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            // A line "VmHWM: 2048 kB" splits to "2048" and gives 2097152 bytes. Where this file
            // can't be read, the peak stays 0.
            string status = $"/proc/{p.Id}/status";
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    foreach (var line in File.ReadLines(status))
                        if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                            peak = Math.Max(peak, long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024);
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
                // The kernel's figure is already a high-water mark, so only growth after the last
                // sample before the exit is missed.
                await Task.Delay(20);
            }
        });
        if (!p.WaitForExit(limit))
        {
            // The whole tree must go: a surviving child holding the pipes open would keep the
            // Result reads below from finishing.
            p.Kill(entireProcessTree: true);
            stop.Cancel();
            throw new TimeoutException($"the client did not finish within {limit}: {stdout.Result}{stderr.Result}");
        }
        p.WaitForExit();
        stop.Cancel();
        // The sampler has to end before its peak is read.
        sampler.Wait();
        return (p.ExitCode, stdout.Result + stderr.Result, peak);
    }

    /// <summary>A client started in the background whose output lines arrive as it writes them, each with the time
    /// since the start; <see cref="Dispose"/> kills it (with what it started) when it still runs.</summary>
    public sealed class Running : IDisposable
    {
        readonly Process p;
        readonly Stopwatch watch = Stopwatch.StartNew();
        /// <summary>
        /// Filled by the output callbacks on other threads, so each access takes the lock.
        /// </summary>
        readonly List<(TimeSpan at, string line)> lines = new();

        internal Running(ProcessStartInfo psi)
        {
            p = Process.Start(psi)!;
            // Null data marks the end of the stream, not an empty line.
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add((watch.Elapsed, e.Data)); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add((watch.Elapsed, e.Data)); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        /// <summary>
        /// A copy, so callers can enumerate it while more lines arrive.
        /// </summary>
        public IReadOnlyList<(TimeSpan at, string line)> Lines { get { lock (lines) return lines.ToArray(); } }
        public string Output => string.Join("\n", Lines.Select(l => l.line));
        public bool Exited => p.HasExited;
        public int ExitCode => p.ExitCode;

        /// <summary>Waits until a line satisfies the condition; false when the client ended or the time ran out first.</summary>
        public bool WaitFor(Func<string, bool> line, TimeSpan limit)
        {
            var until = watch.Elapsed + limit;
            while (watch.Elapsed < until)
            {
                if (Lines.Any(l => line(l.line))) return true;
                // The wait without a limit lets the last output be delivered before the final
                // look.
                if (p.HasExited) { p.WaitForExit(); return Lines.Any(l => line(l.line)); }
                Thread.Sleep(20);
            }
            return false;
        }

        public bool WaitForExit(TimeSpan limit)
        {
            // The timed wait can return before the redirected output is fully delivered; the
            // second wait completes it.
            if (!p.WaitForExit(limit)) return false;
            p.WaitForExit();
            return true;
        }

        public void Dispose()
        {
            // The client may end between the check and the kill, which then throws.
            if (!p.HasExited) { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } }
            p.WaitForExit();
            p.Dispose();
        }
    }

    public static Running StartRunning(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = Start(args);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        return new Running(psi);
    }
}
