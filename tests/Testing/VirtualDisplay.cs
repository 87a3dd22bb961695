using System.Diagnostics;

namespace Testing;

/// <summary>
/// An X display of the test's own (Xvfb on a free display number), so that scripted pointer and key input (xdotool)
/// reaches only the client the test starts, and moves no pointer that another test's screenshots see. Null from
/// <see cref="TryStart"/> when Xvfb or xdotool is missing.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    readonly Process xvfb;
    public string Name { get; }

    VirtualDisplay(Process xvfb, string name) => (this.xvfb, Name) = (xvfb, name);

    public static bool Available => OnPath("Xvfb") && OnPath("xdotool");

    static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    public static VirtualDisplay? TryStart()
    {
        if (!Available) return null;
        for (int n = 140; n < 200; n++)
        {
            if (HeldByLiveServer(n)) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // The display is ours once its lock names our server: a lock or socket left by a server that died is
            // taken over by the new server, and a live one makes ours exit.
            for (int i = 0; i < 100 && !p.HasExited && !(LockPid(n) == p.Id && File.Exists($"/tmp/.X11-unix/X{n}")); i++) Thread.Sleep(50);
            if (!p.HasExited && LockPid(n) == p.Id && File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay(p, ":" + n);
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        return null;
    }

    /// <summary>The process id an X server wrote in the display's lock file, or null without a readable one.</summary>
    static int? LockPid(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) ? pid : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>True when the display's lock names a server that is still running.</summary>
    static bool HeldByLiveServer(int n) => LockPid(n) is int pid && Directory.Exists($"/proc/{pid}");

    /// <summary>Runs xdotool on this display; gives its output.</summary>
    public string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = Name;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) { p.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error.Result}");
        return output.Result;
    }

    public void Dispose()
    {
        if (!xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(); }
        xvfb.Dispose();
    }
}
