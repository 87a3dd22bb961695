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

    /// <summary>Registers a UI template of the repository's content under its asset path ("UI/Group/Name.prefab" is
    /// content/Bundles/ui/name/Name.prefab), built from its source at its first load.</summary>
    public static void RegisterUiTemplate(string assetPath)
    {
        string name = Path.GetFileNameWithoutExtension(assetPath);
        string file = Path.Combine(RepoContent, "Bundles", "ui", name.ToLowerInvariant(), name + ".prefab");
        Engine.IO.Resources.RegisterTemplate(assetPath, () => Engine.Assets.TemplateSource.Build(File.ReadAllText(file)));
    }

    /// <summary>Puts the sample content, built, into a folder.</summary>
    public static void Build(string target) => Copy(built.Value, target);

    static string BuildOnce()
    {
        var folder = Directory.CreateTempSubdirectory("content-build-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
        new ContentBuild(RepoContent, folder, TextWriter.Null) { SkipFonts = true }.Build();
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
