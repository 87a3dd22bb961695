namespace DevServers.Sso;

/// <summary>The "sso" command: <c>DevServers sso [--port N] [--gm-path SEGMENT] [--gm-password TEXT]</c>; prints each
/// request's path (never its query).</summary>
public static class SsoCommand
{
    public const string Usage = "usage: DevServers sso [--port N] [--gm-path SEGMENT] [--gm-password TEXT]";

    public static int Run(IReadOnlyList<string> args)
    {
        int port = 0;
        var options = new SsoOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string? next = i + 1 < args.Count ? args[i + 1] : null;
            if (args[i] == "--port" && int.TryParse(next, out port) && port is >= 0 and <= 65535) { i++; continue; }
            if (args[i] == "--gm-path" && !string.IsNullOrEmpty(next) && next.All(char.IsAsciiLetterOrDigit)) { options.GmTokenPath = next; i++; continue; }
            if (args[i] == "--gm-password" && !string.IsNullOrEmpty(next)) { options.GmPassword = next; i++; continue; }
            Console.Error.WriteLine(Usage);
            return 2;
        }
        using var server = new SsoServer(options) { OnRequest = p => { Console.WriteLine("request " + p); Console.Out.Flush(); } };
        // A QR-code session's id is what a phone would scan: say how to move it on by hand.
        server.OnQrSession = sid =>
        {
            Console.WriteLine($"qr session {sid}: scan with curl \"{server.BaseUrl}/_control/qr/scan?sid={sid}\", then confirm?sid={sid}&extra=TEXT");
            Console.Out.Flush();
        };
        try { server.Start(port); }
        catch (IOException e)
        {
            Console.Error.WriteLine("sso server: " + e.Message);
            return 1;
        }
        Console.WriteLine($"sso server listening on {server.SsoServerUrl}");
        Console.WriteLine($"port {server.Port}");
        Console.Out.Flush();
        CommandLifetime.WaitForStop();
        return 0;
    }
}
