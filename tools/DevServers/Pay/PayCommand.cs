namespace DevServers.Pay;

/// <summary>The "pay" command: <c>DevServers pay [--port N]</c>; prints each request's path (never its query).</summary>
public static class PayCommand
{
    public const string Usage = "usage: DevServers pay [--port N]";

    public static int Run(IReadOnlyList<string> args)
    {
        int port = 0;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] == "--port" && i + 1 < args.Count && int.TryParse(args[i + 1], out port) && port is >= 0 and <= 65535) { i++; continue; }
            Console.Error.WriteLine(Usage);
            return 2;
        }
        using var server = new PayServer { OnRequest = p => { Console.WriteLine("request " + p); Console.Out.Flush(); } };
        try { server.Start(port); }
        catch (IOException e)
        {
            Console.Error.WriteLine("pay server: " + e.Message);
            return 1;
        }
        Console.WriteLine($"pay server listening on {server.PayServerUrl} (publisher orders on {server.PublisherServerUrl})");
        Console.WriteLine($"port {server.Port}");
        Console.Out.Flush();
        CommandLifetime.WaitForStop();
        return 0;
    }
}
