using System.Runtime.InteropServices;

namespace DevServers;

/// <summary>How a server command lives: until SIGTERM, SIGINT or the end of the process.</summary>
public static class CommandLifetime
{
    /// <summary>Reads a command line of at most "--port N" (0 to 65535, default 0); false, after the usage on the
    /// error output, for anything else.</summary>
    public static bool TryPortOnly(IReadOnlyList<string> args, string usage, out int port)
    {
        port = 0;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--port" && i + 1 < args.Count && int.TryParse(args[i + 1], out port) && port is >= 0 and <= 65535) { i++; continue; }
            Console.Error.WriteLine(usage);
            return false;
        }
        return true;
    }

    /// <summary>Starts a server (its start answers the bound port), prints the lines about it and "port N", and
    /// serves until stopped: 0; a start that fails with an I/O error prints "<paramref name="name"/>: reason": 1.</summary>
    public static int Serve(string name, Func<int> start, Func<string> listening)
    {
        int port;
        try { port = start(); }
        catch (IOException e)
        {
            Console.Error.WriteLine(name + ": " + e.Message);
            return 1;
        }
        Console.WriteLine(listening());
        Console.WriteLine($"port {port}");
        Console.Out.Flush();
        WaitForStop();
        return 0;
    }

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
