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
        BuildMiniEdition();
        BuildGalleryAtlases();
        BuildMovies();
        // One line, not one a file: a first build writes a few hundred.
        log.WriteLine(written == 0 ? $"content: {Out} is up to date" : $"content: {Out}, {written} files written");
    }

    partial void BuildSettings();
    /// <summary>The packed script bundle and the data-table archives.</summary>
    partial void BuildScripts();
    partial void BuildArchives();
    /// <summary>With mini edition settings: the bundles left out of the package and the mini list.</summary>
    partial void BuildMiniEdition();
}

public sealed partial class ContentBuild
{
    /// <summary>The repository's content/ folder, found from a folder inside the repository (tests, benchmarks).</summary>
    public static string FindRepositoryContent(string? from = null)
    {
        for (var d = new DirectoryInfo(from ?? AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "Setting", "GameSettingDataV2.json"))) return Path.Combine(d.FullName, "content");
        var cwd = Path.Combine(Directory.GetCurrentDirectory(), "content");
        if (Directory.Exists(cwd)) return cwd;
        throw new DirectoryNotFoundException("the repository's content folder was not found");
    }
}
