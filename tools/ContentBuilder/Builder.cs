namespace ContentBuilder;

/// <summary>Builds the packaged content (build/content) from the readable sources in content/.</summary>
public static class Builder
{
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        string? outDir = null, source = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else if (!args[i].StartsWith("--")) source = args[i];
            else { error.WriteLine("unknown option " + args[i]); return 2; }
        }
        if (outDir == null || source == null)
        {
            error.WriteLine("usage: ContentBuilder --out DIR SOURCE_DIR");
            return 2;
        }
        try
        {
            var steps = new ContentBuild(source, outDir, output);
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

public sealed class ContentException(string message) : Exception(message);
