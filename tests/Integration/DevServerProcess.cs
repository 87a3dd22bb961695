using System.Diagnostics;

namespace Integration;

/// <summary>A local dev server in its own process, as ./run starts it: started on a free port (it reports the port
/// on its output) and killed on disposal.</summary>
sealed class DevServerProcess : IDisposable
{
    readonly Process process;

    public string BaseUrl { get; }

    public DevServerProcess(params string[] args)
    {
        var exe = Path.Combine(ClientProcess.RepoRoot, "tools", "DevServers", "bin", "Debug", "net10.0", "DevServers");
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args.Concat(["--port", "0"])) psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        var read = Task.Run(() =>
        {
            for (string? line; (line = process.StandardOutput.ReadLine()) != null;)
                if (line.StartsWith("port ", StringComparison.Ordinal)) return line[5..];
            return null;
        });
        string? port = read.Wait(TimeSpan.FromSeconds(20)) ? read.Result : null;
        if (string.IsNullOrEmpty(port))
        {
            process.Kill();
            Assert.Fail($"the {args[0]} server did not report its port: " + process.StandardError.ReadToEnd());
        }
        _ = process.StandardOutput.ReadToEndAsync();
        BaseUrl = "http://127.0.0.1:" + port;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
        process.Dispose();
    }
}
