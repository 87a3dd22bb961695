/*
 * Runs the report server from the command line: it reads the port, hooks a printer to incoming
 * reports and hands start-up to CommandLifetime.Serve, whose result is the exit code; refused
 * arguments give 2 before a server is created.
 */
namespace DevServers.Report;

/// <summary>The "report" command: <c>DevServers report [--port N]</c>; prints each report it receives.</summary>
public static class ReportCommand
{
    public const string Usage = "usage: DevServers report [--port N]";

    public static int Run(IReadOnlyList<string> args)
    {
        if (!CommandLifetime.TryPortOnly(args, Usage, out int port)) return 2;
        using var server = new ReportServer
        {
            OnReport = r => { Console.WriteLine($"report {r.Kind} {r.Method} {r.Path}{r.Query} {r.Body}"); Console.Out.Flush(); },
        };
        return CommandLifetime.Serve("report server", () => server.Start(port), () => $"report server listening on {server.BaseUrl}");
    }
}
