using System.Runtime.InteropServices;

namespace DevServers;

/// <summary>How a server command lives: until SIGTERM, SIGINT or the end of the process.</summary>
public static class CommandLifetime
{
    public static void WaitForStop()
    {
        var done = new ManualResetEventSlim();
        // The web host takes SIGTERM for itself and would only stop serving: end the command on it too.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; done.Set(); });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; done.Set(); });
        AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
        done.Wait();
    }
}
