/*
 * Turns a command line into one content build and its outcome into an exit code: 0 when built, 2
 * for arguments it cannot use, 1 when a ContentException stops the build. A first argument "patch"
 * or "cdn" passes the rest to that command and returns its code. Other exceptions reach the
 * caller.
 */
namespace ContentBuilder;

/// <summary>Builds the packaged content (build/content) from the readable sources in content/.</summary>
public static class Builder
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length > 0 && args[0] == "patch") return ScriptPatchCommand.Run(args[1..], output, error);
        if (args.Length > 0 && args[0] == "cdn") return CdnBuildCommand.Run(args[1..], output, error);
        // A repeated option or second source folder replaces the earlier one.
        string? outDir = null, source = null, mini = null, channel = null, subChannel = null;
        int? platform = null;
        for (int i = 0; i < args.Length; i++)
        {
            // An option given last, without its value, fails the length test and ends up as
            // "unknown option".
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else if (args[i] == "--mini" && i + 1 < args.Length) mini = args[++i];
            else if (args[i] == "--channel" && i + 1 < args.Length) channel = args[++i];
            else if (args[i] == "--sub-channel" && i + 1 < args.Length) subChannel = args[++i];
            else if (args[i] == "--platform" && i + 1 < args.Length)
            {
                platform = ContentBuild.PlatformTypeOf(args[++i]);
                // The index already stands on the value here, so the message names that.
                if (platform == null) { error.WriteLine("--platform takes windows, android or ios, not " + args[i]); return 2; }
            }
            else if (!args[i].StartsWith("--")) source = args[i];
            else { error.WriteLine("unknown option " + args[i]); return 2; }
        }
        if (outDir == null || source == null)
        {
            error.WriteLine("usage: ContentBuilder --out DIR [--mini MINI_JSON] [--channel CHANNEL] [--sub-channel SUB] [--platform windows|android|ios] SOURCE_DIR | ContentBuilder patch OLD_BUNDLE NEW_BUNDLE OUT_PATCH");
            return 2;
        }
        try
        {
            var steps = new ContentBuild(source, outDir, output) { MiniSettings = mini, Channel = channel, SubChannel = subChannel, Platform = platform };
            steps.Build();
            return 0;
        }
        catch (ContentException e)
        {
            error.WriteLine("content build failed: " + e.Message);
            return 1;
        }
    }
}

/// <summary>
/// Run prints only the message, so it must itself name the file or bundle at fault.
/// </summary>
public sealed class ContentException(string message) : Exception(message);
