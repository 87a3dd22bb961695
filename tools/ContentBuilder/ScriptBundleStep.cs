/*
 * Packs the Lua sources into one versioned bundle and each data table into an archive of its own,
 * then, as a separate command, makes patches between two finished bundles. In a build,
 * BuildScripts leads to BuildScriptBundle, which writes the script bundle first and the data
 * tables after it, both through WriteIfChanged. ScriptPatchCommand shares no state with a build:
 * it reads both bundles from the paths it is given.
 */
using System.Globalization;
using Framework.Launcher.Scripting;

namespace ContentBuilder;

/// <summary>The packed script bundle "script" and the data-table archives of the packaged content.</summary>
public sealed partial class ContentBuild
{
    /// <summary>The bundle's file name in the packaged data folder.</summary>
    public const string ScriptBundleName = "script";
    /// <summary>The bundle's version: the number in content/Lua/version.txt, 1 without one.</summary>
    public const string ScriptVersionFile = "version.txt";

    public string ScriptBundlePath => Path.Combine(Out, "StreamingAssets", ScriptBundleName);
    public string DataTablesDir => Path.Combine(Out, "StreamingAssets", "data");

    partial void BuildScripts() => BuildScriptBundle();

    internal void BuildScriptBundle()
    {
        string luaDir = Path.Combine(Source, "Lua");
        var bundle = new LuaScript();
        int version = 1;
        // Without a Lua folder a bundle is still written, with nothing loaded from sources and
        // version 1.
        if (Directory.Exists(luaDir))
        {
            try { bundle.LoadFromDir(luaDir); }
            catch (InvalidDataException e) { throw new ContentException(e.Message); }
            string versionFile = Path.Combine(luaDir, ScriptVersionFile);
            // NumberStyles.None takes digits only, so after trimming "12" gives 12, while "-1",
            // "+5", "1.2" or an empty file stops the build.
            if (File.Exists(versionFile) && !int.TryParse(File.ReadAllText(versionFile).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out version))
                throw new ContentException(versionFile + " does not hold a script version number");
        }
        WriteIfChanged(ScriptBundlePath, bundle.GetEncryptByte(version));
        log.WriteLine($"scripts: {bundle.fileDict.Count} entries, version {version} -> {ScriptBundlePath}");
        BuildDataTables();
    }

    /// <summary>Each content/Data/NAME.lua becomes the archive "data/NAME" holding the entry "NAME".</summary>
    void BuildDataTables()
    {
        string dataDir = Path.Combine(Source, "Data");
        if (!Directory.Exists(dataDir)) return;
        int count = 0;
        // Takes the top folder only; subfolders are not searched.
        foreach (var file in Directory.GetFiles(dataDir, "*.lua").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            WriteIfChanged(Path.Combine(DataTablesDir, name), LuaZip.BuildArchive(new[] { (name, File.ReadAllBytes(file)) }));
            count++;
        }
        log.WriteLine($"data tables: {count} -> {DataTablesDir}");
    }
}

/// <summary>"patch OLD NEW OUT": the patch that brings the bundle OLD to the bundle NEW.</summary>
public static class ScriptPatchCommand
{
    /// <summary>
    /// Returns 0 when the patch is saved, 1 when it fails and 2 for a wrong argument count.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length != 3)
        {
            error.WriteLine("usage: ContentBuilder patch OLD_BUNDLE NEW_BUNDLE OUT_PATCH");
            return 2;
        }
        try
        {
            var oldZip = Read(args[0]);
            var newZip = Read(args[1]);
            // The version must rise strictly: 5 to 6 passes, 5 to 5 is refused before any patch is
            // made.
            if (newZip.scriptVersion <= oldZip.scriptVersion)
            {
                error.WriteLine($"patch failed: the new bundle's version {newZip.scriptVersion} is not above the old one's {oldZip.scriptVersion}");
                return 1;
            }
            var patch = LuaScript.MakePatch(oldZip, newZip);
            patch.SaveToFile(args[2]);
            // Deletions are entries of the patch too, so 10 entries with 3 deletions print as 7
            // added or changed, 3 deleted.
            int deletions = patch.fileDict.Values.Count(e => e.IsDeletion);
            output.WriteLine($"patch: version {patch.scriptVersion}, {patch.fileDict.Count - deletions} added or changed, {deletions} deleted -> {args[2]}");
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine("patch failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Turns a null result into an IOException, which Run catches and reports as a failed patch.
    /// </summary>
    static LuaScript Read(string path)
        => LuaScript.CreateFrom(path) ?? throw new IOException("no readable script bundle at " + path);
}
