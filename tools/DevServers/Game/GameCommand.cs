/*
 * Turns a command line into a running local game server and keeps the process alive until it is
 * told to stop. Run hands the arguments to Parse, which fills a GameServerOptions or gives an
 * error text, and only a complete set of options reaches a GameServer. The server is started
 * before anything is printed, because the printed port is the one Start reports. Run then blocks
 * on an event that Ctrl+C or the end of the process sets.
 */
using System.Globalization;

namespace DevServers.Game;

/// <summary>The "game" command: <c>DevServers game --port N --mode echo [options]</c>.</summary>
public static class GameCommand
{
    public const string Usage =
        "usage: DevServers game [--port N] [--mode echo|multi|split|zero|closeafter|reset|stall|flood|byteflood]\n" +
        "       [--copies N] [--delay MS] [--close-after N] [--flood N] [--flood-seconds S] [--key HEX|\"\"] [--mask BYTE] [--ipv6]\n" +
        "       [--drop-seed N]   (echo: drop each connection 1 to 3 frames after its login, counts from the seed)\n" +
        "       [--queue N] [--queue-step MS] [--enter-time S] [--name TEXT]\n" +
        "                         (echo: each login waits behind N places, one clearing every MS, then has S seconds to enter)\n" +
        "       [--login-answers JSON]  (echo: a JSON array of the texts that answer a login, \"$login\" the server's own answer)";

    /// <summary>Reads the options; gives null and an error text when they are wrong.</summary>
    public static (GameServerOptions? options, int port, string? error) Parse(IReadOnlyList<string> args)
    {
        // Options not given keep the defaults of GameServerOptions; when one is repeated, the last
        // value wins.
        var o = new GameServerOptions();
        int port = 0;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a == "--ipv6") { o.IPv6 = true; continue; }
            // Checked before the name is looked up, so an unknown option in last place is reported
            // as needing a value.
            if (i + 1 >= args.Count) return (null, 0, $"{a} needs a value");
            // Takes the next argument whatever it looks like: "--name --ipv6" sets the name to
            // "--ipv6" and leaves IPv6 off.
            string v = args[++i];
            bool ok = true;
            switch (a)
            {
                case "--port": ok = int.TryParse(v, out port) && port is >= 0 and <= 65535; break;
                // Enum.TryParse also takes numbers, so "3" would pass as a mode; the int.TryParse
                // test refuses it.
                case "--mode": ok = Enum.TryParse<GameServerMode>(v, true, out var mode) && !int.TryParse(v, out _); o.Mode = mode; break;
                case "--copies": ok = int.TryParse(v, out int c) && c > 0; o.Copies = c; break;
                case "--delay": ok = int.TryParse(v, out int d) && d >= 0; o.SplitDelayMs = d; break;
                case "--close-after": ok = int.TryParse(v, out int n) && n > 0; o.CloseAfter = n; break;
                case "--flood": ok = int.TryParse(v, out int f) && f > 0; o.FloodFrames = f; break;
                case "--flood-seconds":
                    ok = double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double fs) && fs >= 0;
                    o.FloodSeconds = fs;
                    break;
                case "--drop-seed": ok = int.TryParse(v, out int seed); o.DropSeed = seed; break;
                case "--queue": ok = int.TryParse(v, out int q) && q is >= 0 and <= 1_000_000; o.Queue = q; break;
                case "--queue-step": ok = int.TryParse(v, out int step) && step is >= 1 and <= 3_600_000; o.QueueStepMs = step; break;
                case "--enter-time": ok = int.TryParse(v, out int enter) && enter is >= 1 and <= 3600; o.EnterSeconds = enter; break;
                case "--name": ok = v.Length is >= 1 and <= 64; o.Name = v; break;
                case "--login-answers":
                    // The JSON text "null" parses without an exception but gives no array, hence
                    // the null test.
                    try { o.LoginAnswers = System.Text.Json.JsonSerializer.Deserialize<string[]>(v); ok = o.LoginAnswers != null; }
                    catch (System.Text.Json.JsonException) { ok = false; }
                    break;
                case "--key":
                    // Uses the same number style as the FrameScrambler constructor, so a key
                    // accepted here parses there too; a "0x" prefix is refused.
                    ok = v.Length == 0 || ulong.TryParse(v, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _);
                    o.Key = v;
                    break;
                case "--mask":
                    // "0xA5" and "165" give the same mask; "A5" without the prefix, signs, spaces
                    // and values above 255 are refused.
                    ok = byte.TryParse(v.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? v[2..] : v,
                        v.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? NumberStyles.AllowHexSpecifier : NumberStyles.None,
                        CultureInfo.InvariantCulture, out byte m);
                    o.Mask = m;
                    break;
                default: return (null, 0, $"unknown option {a}");
            }
            // The cases store their value before this test, so a bad one may already be in the
            // options; returning null discards them all.
            if (!ok) return (null, 0, $"bad value for {a}");
        }
        return (o, port, null);
    }

    /// <summary>
    /// Exit codes: 2 for a bad command line, 1 when the server cannot start, 0 after a stop.
    /// </summary>
    public static int Run(IReadOnlyList<string> args)
    {
        var (options, port, error) = Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        using var server = new GameServer(options);
        int bound;
        try { bound = server.Start(port); }
        catch (Exception e)
        {
            Console.Error.WriteLine("game server: " + e.Message);
            return 1;
        }
        var done = new ManualResetEventSlim();
        // Cancelling the default Ctrl+C action keeps the process alive, so the wait ends, Run
        // returns and the using disposes the server.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
        Console.WriteLine($"game server listening on {server.Address}:{bound} mode {options.Mode.ToString().ToLowerInvariant()}");
        Console.WriteLine($"port {bound}");
        Console.Out.Flush();
        done.Wait();
        return 0;
    }
}
