namespace DevServers.Account;

/// <summary>The "account" command: <c>DevServers account [--port N]</c>; serves the account server and, on a port of
/// its own, the QQ open platform's authorization page whose codes it takes ("qq port M"); prints each request's path
/// (never its query).</summary>
public static class AccountCommand
{
    public const string Usage = "usage: DevServers account [--port N]";

    public static int Run(IReadOnlyList<string> args)
    {
        int port = 0;
        for (int i = 0; i < args.Count; i++)
        {
            string? next = i + 1 < args.Count ? args[i + 1] : null;
            if (args[i] == "--port" && int.TryParse(next, out port) && port is >= 0 and <= 65535) { i++; continue; }
            Console.Error.WriteLine(Usage);
            return 2;
        }
        using var qq = new QqOpenPlatform { OnRequest = p => { Console.WriteLine("request qq " + p); Console.Out.Flush(); } };
        using var server = new AccountServer(new AccountOptions { Qq = qq }) { OnRequest = p => { Console.WriteLine("request " + p); Console.Out.Flush(); } };
        try
        {
            qq.Start(0);
            server.Start(port);
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("account server: " + e.Message);
            return 1;
        }
        Console.WriteLine($"account server listening on {server.AccountServerUrl}");
        Console.WriteLine($"QQ authorization page on {qq.BaseUrl}{QqOpenPlatform.AuthorizePath}");
        Console.WriteLine($"qq port {qq.Port}");
        Console.WriteLine($"port {server.Port}");
        Console.Out.Flush();
        CommandLifetime.WaitForStop();
        return 0;
    }
}
