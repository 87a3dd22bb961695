using ContentBuilder;

namespace Testing;

/// <summary>The sample content built for tests.</summary>
public static class TestContent
{
    /// <summary>The sample content built once per test process (without the fonts: nothing draws glyphs in these
    /// tests); every test gets a copy of it, which it may change.</summary>
    static readonly Lazy<string> built = new(BuildOnce, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The repository's content folder.</summary>
    public static string RepoContent => ContentBuild.FindRepositoryContent();

    /// <summary>Puts the sample content, built, into a folder.</summary>
    public static void Build(string target) => Copy(built.Value, target);

    static string BuildOnce()
    {
        var folder = Directory.CreateTempSubdirectory("content-build-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        ContentBuild.SkipFonts = true;
        try { new ContentBuild(RepoContent, folder, TextWriter.Null).Build(); }
        finally { ContentBuild.SkipFonts = false; }
        return folder;
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
