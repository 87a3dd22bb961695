namespace ContentBuilder;

/// <summary>
/// The movies of the desktop build's movie player: every folder content/Movies/NAME of PNG frames is copied to
/// StreamingAssets/Movies/NAME, where the player finds the clip "Movies/NAME.mp4".
/// </summary>
public sealed partial class ContentBuild
{
    public const string MovieSource = "Movies";

    void BuildMovies()
    {
        var src = Path.Combine(Source, MovieSource);
        if (!Directory.Exists(src)) return;
        foreach (var dir in Directory.EnumerateDirectories(src).Order(StringComparer.Ordinal))
        {
            var outDir = Path.Combine(StreamingAssetsDir, MovieSource, Path.GetFileName(dir));
            Directory.CreateDirectory(outDir);
            foreach (var frame in Directory.EnumerateFiles(dir, "*.png").Order(StringComparer.Ordinal))
                WriteIfChanged(Path.Combine(outDir, Path.GetFileName(frame)), File.ReadAllBytes(frame));
        }
    }
}
