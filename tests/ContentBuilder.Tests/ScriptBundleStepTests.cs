/*
 * Packs Lua sources and data tables from a temporary content folder into a script bundle, then
 * reads the bundle back with the launcher's LuaScript. Write lays out the sources and Build runs
 * the script step into a named output folder. The patch test builds two versions this way and runs
 * the builder's command line on them.
 */
using System.Text;
using Framework.Launcher.Scripting;

namespace ContentBuilder.Tests;

public sealed class ScriptBundleStepTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "scriptstep-" + Guid.NewGuid().ToString("N"));

    string Src(params string[] parts) => Path.Combine([root, "content", .. parts]);

    void Write(string text, params string[] parts)
    {
        var path = Src(parts);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Separate output names let two versions of the same sources stand side by side for the patch
    /// test.
    /// </summary>
    ContentBuild Build(string outName = "out")
    {
        var build = new ContentBuild(Src(), Path.Combine(root, outName), TextWriter.Null);
        build.BuildScriptBundle();
        return build;
    }

    /// <summary>
    /// Keys are paths below Lua with forward slashes. The version comes from version.txt, whose
    /// line end is ignored, and neither that file nor readme.md is packed.
    /// </summary>
    [Fact]
    public void Builds_the_enciphered_bundle_and_the_data_tables_into_the_packaged_folder()
    {
        Write("print('main')", "Lua", "main.lua");
        Write("return {}", "Lua", "ui", "view.lua");
        Write("not packed", "Lua", "readme.md");
        Write("7\n", "Lua", "version.txt");
        Write("return {hp=1}", "Data", "monster.lua");
        var build = Build();

        Assert.Equal(Path.Combine(root, "out", "StreamingAssets", "script"), build.ScriptBundlePath);
        var bundle = LuaScript.CreateFrom(build.ScriptBundlePath)!;
        Assert.Equal(7, bundle.scriptVersion);
        Assert.Equal(new[] { "main.lua", "ui/view.lua" }, bundle.fileDict.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("print('main')", Encoding.UTF8.GetString(bundle.Load("main.lua")!));
        var table = File.ReadAllBytes(Path.Combine(root, "out", "StreamingAssets", "data", "monster"));
        Assert.Equal(0x50, table[LuaZip.TAG_COUNT]); // "PK" after the header
        // Counts files directly in the folder: script is the one expected, as the tables lie in
        // data.
        Assert.Single(Directory.GetFiles(Path.Combine(root, "out", "StreamingAssets"))); // no temporary files left
    }

    [Fact]
    public void A_bad_version_file_fails_the_build()
    {
        Write("seven", "Lua", "version.txt");
        Assert.Throws<ContentException>(() => Build());
    }

    [Fact]
    public void Patch_command_writes_the_difference_and_refuses_a_version_that_is_not_newer()
    {
        Write("a", "Lua", "a.lua");
        Write("gone", "Lua", "gone.lua");
        // Built without a version.txt, and still accepted below as older than version 2.
        var v1 = Build("v1").ScriptBundlePath;
        File.Delete(Src("Lua", "gone.lua"));
        Write("a2", "Lua", "a.lua");
        Write("2", "Lua", "version.txt");
        var v2 = Build("v2").ScriptBundlePath;

        string patchPath = Path.Combine(root, "p", "patch");
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, Builder.Run(["patch", v1, v2, patchPath], output, error));
        var patch = LuaScript.CreateFrom(patchPath)!;
        Assert.Equal(2, patch.scriptVersion);
        Assert.False(patch.fileDict["a.lua"].IsDeletion);
        Assert.True(patch.fileDict["gone.lua"].IsDeletion);

        // Merging must turn the first version's file list into the second's, which needs the
        // deletion entry for gone.lua.
        var old = LuaScript.CreateFrom(v1)!;
        Assert.True(old.MergePatch(patch));
        Assert.Equal(LuaScript.CreateFrom(v2)!.fileDict.Keys, old.fileDict.Keys);

        // Swapped arguments make the target older. A refused or unreadable input exits with 1, a
        // command with too few arguments with 2.
        Assert.Equal(1, Builder.Run(["patch", v2, v1, patchPath], output, error));
        Assert.Contains("not above", error.ToString());
        Assert.Equal(1, Builder.Run(["patch", v1, Path.Combine(root, "missing"), patchPath], output, error));
        Assert.Equal(2, Builder.Run(["patch", v1], output, error));
    }

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
