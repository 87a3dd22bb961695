namespace ContentBuilder;

/// <summary>The steps of one content build.</summary>
public sealed partial class ContentBuild(string source, string outDir, TextWriter log)
{
    public string Source { get; } = Path.GetFullPath(source);
    public string Out { get; } = Path.GetFullPath(outDir);

    public void Build()
    {
        if (!Directory.Exists(Source)) throw new ContentException("no content folder at " + Source);
        Directory.CreateDirectory(Out);
        BuildSettings();
        BuildScripts();
        BuildArchives();
        log.WriteLine("content: " + Out);
    }

    partial void BuildSettings();
    /// <summary>The packed script bundle and the data-table archives.</summary>
    partial void BuildScripts();
    partial void BuildArchives();
}
