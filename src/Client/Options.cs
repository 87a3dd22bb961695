/*
 * Turns the command line into one mutable settings object for the run. Parse walks the arguments
 * once, left to right, fills a field per option and throws on the first bad one; a check on the
 * combination of options runs after the walk. Program.Main catches that exception, prints its
 * message with the usage text and turns it into the exit code, while ClientRun reads the fields of
 * a successful parse. A field left at null or zero means the option was not given, and ClientRun
 * then falls back to its own default or leaves the deployment's setting alone.
 */
using Engine.Core;

namespace Client;

/// <summary>The client's command line.</summary>
public sealed class Options
{
    public bool Headless;
    /// <summary>
    /// Zero means no limit was given, which is why Parse rejects an explicit 0. A scene screenshot
    /// then waits up to 600 frames for its scene.
    /// </summary>
    public int Frames;
    public int QuitAfterStart;
    public string? Screenshot;
    public RuntimePlatform Platform = RuntimePlatform.WindowsPlayer;
    /// <summary>
    /// Kept beside the enum because ClientRun uses this spelling as a folder name: with no
    /// persistent folder given, data goes to persistent/windows next to the content folder.
    /// </summary>
    public string PlatformName = "windows";
    public string? Persistent;
    public string Content = "build/content";
    public string? Simulator;
    public Framework.Launcher.UI.UpdateMode? UpdateMode;
    public string? ConfigRoot;
    public string? UpdatePublicKey;
    public bool UpdateSettings;
    /// <summary>
    /// One value feeds two settings: ClientRun assigns it to both the log server and the data
    /// server.
    /// </summary>
    public string? ReportServer;
    public string? CdnReportUrl;
    public string? SsoServer;
    public string? AccountServer;
    public string? PayServer;
    public string? QqAuthServer;
    public string? StorageServer;
    public string? ShortUrlServer;
    public ClientScene? Scene;

    /// <summary>
    /// Written by hand and not read by Parse, so a new option needs a case in the switch and a line
    /// here.
    /// </summary>
    public const string Usage = """
        usage: Client [options]
          --headless          no window; frames run paced at 60 per second
          --frames N          quit after N frames
          --quit-after-start N   quit N frames after the game root is created (--frames still bounds the run)
          --screenshot FILE   save the last frame as PNG (needs a window)
          --platform P        windows (default), android or ios
          --persistent DIR    the persistent folder
          --content DIR       the built content (default build/content)
          --simulator FILE    the device simulator's answers (default: simulator.json in the content)
          --update-mode M     update from the CDN before the game starts: official, official-test, dev-test or skip
          --config-root URL   the configuration server root (replaces the packaged httpRoot)
          --update-public-key FILE   the key that signs the CDN's script and assembly manifests (PEM)
          --update-settings   open the developer update-settings view after the reconciliation
          --report-server URL the log and data-collection endpoints of the client reports
          --cdn-report-url URL   where failed CDN downloads are reported (none by default)
          --sso-server URL    the single sign-on server (its "/r5" prefix is added)
          --account-server URL   the publisher's account server (its "/v1" prefix is added)
          --pay-server URL    the pay server of orders and pay items (its "/r5" prefix is added)
          --qq-auth-server URL   the QQ open platform's authorization endpoint of the QQ login page
          --storage-server URL   the cloud storage service (uploads and downloads)
          --short-url-server URL the URL-shortening service
          --scene NAME        open one screen on its own with canned state (an unknown name lists them);
                              with --screenshot, the client stops after the frame the scene shows
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a clear message on a bad one.</summary>
    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Consumes the next argument by moving the loop's own index: for "--frames 5" at index
            // 0 it returns "5" and leaves i at 1, so the loop goes on at 2. When nothing follows,
            // i has not moved and args[i] still names the option in the message.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    var f = Value();
                    // TryParse writes straight into the field, and leaves 0 there on failure, but
                    // the throw discards the whole object.
                    if (!int.TryParse(f, out o.Frames) || o.Frames <= 0) throw new ArgumentException($"--frames takes a positive number, not \"{f}\"");
                    break;
                case "--quit-after-start":
                    var q = Value();
                    if (!int.TryParse(q, out o.QuitAfterStart) || o.QuitAfterStart <= 0) throw new ArgumentException($"--quit-after-start takes a positive number, not \"{q}\"");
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
                case "--update-mode":
                    var m = Value();
                    if (!Framework.Launcher.Startup.GameLauncher.TryParseUpdateMode(m, out var mode))
                        throw new ArgumentException($"--update-mode takes official, official-test, dev-test or skip, not \"{m}\"");
                    o.UpdateMode = mode;
                    break;
                case "--config-root":
                    o.ConfigRoot = Value();
                    if (!Uri.TryCreate(o.ConfigRoot, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
                        throw new ArgumentException($"--config-root takes an http(s) URL, not \"{o.ConfigRoot}\"");
                    o.ConfigRoot = o.ConfigRoot.TrimEnd('/');
                    break;
                case "--update-public-key": o.UpdatePublicKey = Value(); break;
                case "--update-settings": o.UpdateSettings = true; break;
                // C# evaluates arguments left to right, so args[i] is read as the option's name
                // before Value() advances i; swapping the two would put the URL in the error
                // message as the option.
                case "--report-server": o.ReportServer = HttpUrl(args[i], Value()); break;
                case "--cdn-report-url": o.CdnReportUrl = HttpUrl(args[i], Value()); break;
                case "--sso-server": o.SsoServer = HttpUrl(args[i], Value()).TrimEnd('/'); break;
                case "--account-server": o.AccountServer = HttpUrl(args[i], Value()).TrimEnd('/'); break;
                case "--pay-server": o.PayServer = HttpUrl(args[i], Value()).TrimEnd('/'); break;
                case "--qq-auth-server": o.QqAuthServer = HttpUrl(args[i], Value()).TrimEnd('/'); break;
                case "--storage-server": o.StorageServer = HttpUrl(args[i], Value()); break;
                case "--short-url-server": o.ShortUrlServer = HttpUrl(args[i], Value()); break;
                case "--scene":
                    var sceneName = Value();
                    // Find ignores letter case, unlike the option names and platform values, which
                    // must match exactly. Only the entry is stored here; ClientRun opens it once
                    // the host exists.
                    o.Scene = SceneCatalog.Find(sceneName)
                              ?? throw new ArgumentException($"--scene takes one of {SceneCatalog.Names}, not \"{sceneName}\"");
                    break;
                // The empty message marks a request for help: Main prints only the usage and
                // returns 0, where any other message makes it return 2.
                case "-h" or "--help": throw new ArgumentException("");
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        // Checked after the loop because the two options may come in either order.
        if (o.Screenshot != null && o.Headless) throw new ArgumentException("--screenshot needs a window; leave out --headless");
        return o;
    }

    static string HttpUrl(string option, string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
            throw new ArgumentException($"{option} takes an http(s) URL, not \"{value}\"");
        return value.TrimEnd('/');
    }
}
