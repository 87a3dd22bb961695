namespace DevServers.Storage;

/// <summary>The "storage" command: <c>DevServers storage [--port N]</c>; prints each request's method, path and
/// status (never the query, which carries the signatures).</summary>
public static class StorageCommand
{
    public const string Usage = "usage: DevServers storage [--port N]";

    public static int Run(IReadOnlyList<string> args)
    {
        if (!CommandLifetime.TryPortOnly(args, Usage, out int port)) return 2;
        using var server = new StorageServer { OnRequest = line => { Console.WriteLine("request " + line); Console.Out.Flush(); } };
        return CommandLifetime.Serve("storage server", () => server.Start(port), () => $"storage server listening on {server.BaseUrl} (bucket {server.Options.Bucket})");
    }
}
