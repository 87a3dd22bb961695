using ContentBuilder;

namespace Testing;

/// <summary>The sample content built for tests.</summary>
public static class TestContent
{
    /// <summary>The repository's content folder.</summary>
    public static string RepoContent => ContentBuild.FindRepositoryContent();

    /// <summary>Builds the sample content into a folder, without the fonts (nothing draws glyphs in these tests).</summary>
    public static void Build(string target)
    {
        ContentBuild.SkipFonts = true;
        try { new ContentBuild(RepoContent, target, TextWriter.Null).Build(); }
        finally { ContentBuild.SkipFonts = false; }
    }
}
