using Engine;

namespace Client;

/// <summary>The client's command line.</summary>
public sealed class Options
{
    public bool Headless;
    public int Frames;
    public string? Screenshot;
    public RuntimePlatform Platform = RuntimePlatform.WindowsPlayer;
    public string PlatformName = "windows";
    public string? Persistent;
    public string Content = "build/content";
    public string? Simulator;

    public const string Usage = """
        usage: Client [options]
          --headless          no window; frames run paced at 60 per second
          --frames N          quit after N frames
          --screenshot FILE   save the last frame as PNG (needs a window)
          --platform P        windows (default), android or ios
          --persistent DIR    the persistent folder
          --content DIR       the built content (default build/content)
          --simulator FILE    the device simulator's answers (default: simulator.json in the content)
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a clear message on a bad one.</summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    var f = Value();
                    if (!int.TryParse(f, out o.Frames) || o.Frames <= 0) throw new ArgumentException($"--frames takes a positive number, not \"{f}\"");
                    break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--platform":
                    o.PlatformName = Value();
                    o.Platform = o.PlatformName switch
                    {
                        "windows" => RuntimePlatform.WindowsPlayer,
                        "android" => RuntimePlatform.Android,
                        "ios" => RuntimePlatform.IPhonePlayer,
                        _ => throw new ArgumentException($"--platform takes windows, android or ios, not \"{o.PlatformName}\""),
                    };
                    break;
                case "--persistent": o.Persistent = Value(); break;
                case "--content": o.Content = Value(); break;
                case "--simulator": o.Simulator = Value(); break;
                case "-h" or "--help": throw new ArgumentException("");
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (o.Screenshot != null && o.Headless) throw new ArgumentException("--screenshot needs a window; leave out --headless");
        return o;
    }
}
