namespace DevServers.ShortUrl;

/// <summary>The "shorturl" command: <c>DevServers shorturl [--port N]</c>; prints each request's path (never its
/// query).</summary>
public static class ShortUrlCommand
{
    public const string Usage = "usage: DevServers shorturl [--port N]";

    public static int Run(IReadOnlyList<string> args)
    {
        if (!CommandLifetime.TryPortOnly(args, Usage, out int port)) return 2;
        using var server = new ShortUrlServer { OnRequest = p => { Console.WriteLine("request " + p); Console.Out.Flush(); } };
        return CommandLifetime.Serve("short-URL server", () => server.Start(port), () => $"short-URL server listening on {server.BaseUrl}");
    }
}
