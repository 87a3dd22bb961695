namespace DevServers.Web;

/// <summary>The "web" command: <c>DevServers web [--port N]</c>; prints each request's path (never its query).</summary>
public static class WebCommand
{
    public const string Usage = "usage: DevServers web [--port N]";

    public static int Run(IReadOnlyList<string> args)
    {
        if (!CommandLifetime.TryPortOnly(args, Usage, out int port)) return 2;
        using var server = new WebPageServer { OnRequest = p => { Console.WriteLine("request " + p); Console.Out.Flush(); } };
        return CommandLifetime.Serve("web server", () => server.Start(port), () => $"web server listening on {server.BaseUrl}; the sample's page is {server.IndexUrl}");
    }
}
