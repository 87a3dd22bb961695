namespace DevServers.Pay;

/// <summary>The "pay" command: <c>DevServers pay [--port N]</c>; prints each request's path (never its query).</summary>
public static class PayCommand
{
    public const string Usage = "usage: DevServers pay [--port N]";

    public static int Run(IReadOnlyList<string> args)
    {
        if (!CommandLifetime.TryPortOnly(args, Usage, out int port)) return 2;
        using var server = new PayServer { OnRequest = p => { Console.WriteLine("request " + p); Console.Out.Flush(); } };
        return CommandLifetime.Serve("pay server", () => server.Start(port), () => $"pay server listening on {server.PayServerUrl}");
    }
}
