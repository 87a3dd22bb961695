/*
 * Turns the arguments into a CDN server that runs until it is told to stop. Run hands the
 * arguments to Parse, which gives either options or an error text, then fills a CdnServer with
 * rules and http-dns answers, starts it and waits. Its result is the exit code: 2 for bad
 * arguments, 1 for a failed setup, 0 after a stop.
 */
using System.Text.Json;

namespace DevServers.Cdn;

/// <summary>The "cdn" command: <c>DevServers cdn --root DIR [--port N] [--faults FILE] [--dns HOST=ANSWER]...</c>.</summary>
public static class CdnCommand
{
    public const string Usage = "usage: DevServers cdn --root DIR [--port N] [--faults FILE] [--dns HOST=ANSWER]... [--dns-default ANSWER]";

    public sealed record Options(string Root, int Port, string? Faults, IReadOnlyList<(string host, string answer)> Dns, string? DnsDefault);

    public static (Options? options, string? error) Parse(IReadOnlyList<string> args)
    {
        string? root = null, faults = null, dnsDefault = null;
        int port = 0;
        var dns = new List<(string, string)>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Options come in name and value pairs, so a last name without a value is refused
            // here, before it is looked up.
            if (i + 1 >= args.Count) return (null, $"{a} needs a value");
            string v = args[++i];
            switch (a)
            {
                case "--root": root = v; break;
                case "--port":
                    if (!int.TryParse(v, out port) || port is < 0 or > 65535) return (null, "bad value for --port");
                    break;
                case "--faults": faults = v; break;
                case "--dns":
                    int eq = v.IndexOf('=');
                    // The first "=" splits: "a=b=c" gives host "a" and answer "b=c". Zero means no
                    // host, -1 no "=" at all.
                    if (eq <= 0) return (null, "bad value for --dns (HOST=ANSWER)");
                    dns.Add((v[..eq], v[(eq + 1)..]));
                    break;
                case "--dns-default": dnsDefault = v; break;
                default: return (null, $"unknown option {a}");
            }
        }
        if (root == null) return (null, "--root is required");
        if (!Directory.Exists(root)) return (null, $"the content folder {root} does not exist");
        if (faults != null && !File.Exists(faults)) return (null, $"the fault file {faults} does not exist");
        return (new Options(root, port, faults, dns, dnsDefault), null);
    }

    public static int Run(IReadOnlyList<string> args)
    {
        var (options, error) = Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        using var server = new CdnServer(options.Root) { DefaultDnsAnswer = options.DnsDefault };
        // Rules and answers go in before Start, so the first request already meets them.
        // Exceptions outside the filter below leave Run.
        try
        {
            if (options.Faults != null) server.LoadRules(options.Faults);
            foreach (var (host, answer) in options.Dns) server.SetDnsAnswer(host, answer);
            server.Start(options.Port);
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("cdn server: " + e.Message);
            return 1;
        }
        Console.WriteLine($"cdn server listening on {server.BaseUrl} root {server.ContentRoot}");
        Console.WriteLine($"port {server.Port}");
        // Flushed before the wait, so a process reading the output learns the port while the
        // server runs.
        Console.Out.Flush();
        CommandLifetime.WaitForStop();
        return 0;
    }
}
