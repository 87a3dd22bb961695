namespace DevServers.Report;

/// <summary>The "report" command: <c>DevServers report [--port N]</c>; prints each report it receives.</summary>
public static class ReportCommand
{
    public const string Usage = "usage: DevServers report [--port N]";

    public static int Run(IReadOnlyList<string> args)
    {
        int port = 0;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--port" && i + 1 < args.Count && int.TryParse(args[i + 1], out port) && port is >= 0 and <= 65535) { i++; continue; }
            Console.Error.WriteLine(Usage);
            return 2;
        }
        using var server = new ReportServer
        {
            OnReport = r => { Console.WriteLine($"report {r.Kind} {r.Method} {r.Path}{r.Query} {r.Body}"); Console.Out.Flush(); },
        };
        try { server.Start(port); }
        catch (IOException e)
        {
            Console.Error.WriteLine("report server: " + e.Message);
            return 1;
        }
        Console.WriteLine($"report server listening on {server.BaseUrl}");
        Console.WriteLine($"port {server.Port}");
        Console.Out.Flush();
        CommandLifetime.WaitForStop();
        return 0;
    }
}
