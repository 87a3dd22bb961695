/*
 * Exercises the reading and dumping of packed Lua tables through real files. Each test makes a
 * DataFolder, which points GameResPath at a headless host's folder, then writes archives with
 * LuaZip.BuildArchive and calls LuaZip. The DataFolder has to exist before the first LuaZip call,
 * since that is what decides where files are looked up. Results are checked as bytes, null, an
 * exception or lines in the host's log.
 */
using Testing;
using System.Text;
using Framework.Launcher.Scripting;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Tests.Scripting;

public class LuaZipTests
{
    sealed class DataFolder : IDisposable
    {
        public readonly HeadlessHost Log = new();
        public DataFolder()
        {
            GameResPath.PersistentOverride = Log.Folder;
            Directory.CreateDirectory(Path.Combine(Log.Folder, "data"));
        }
        public string P(string name) => Path.Combine(Log.Folder, "data", name);
        public void Dispose() => Log.Dispose();
    }

    [Fact]
    public void LoadFile_finds_the_entry_ignoring_case_and_answers_null_for_missing_or_short_files()
    {
        using var d = new DataFolder();
        // The entry is "Item_Config" while the file and the request are "item_config", so only a
        // case-blind entry match finds it.
        File.WriteAllBytes(d.P("item_config"), LuaZip.BuildArchive(new[] { ("Item_Config", Encoding.UTF8.GetBytes("return {1}")) }));
        File.WriteAllBytes(d.P("four"), new byte[] { 1, 2, 3, 4 });
        // A valid archive whose only entry is not named after the file: the lookup goes by the
        // requested name, so this answers null.
        File.WriteAllBytes(d.P("other"), LuaZip.BuildArchive(new[] { ("something", new byte[] { 1 }) }));
        Assert.Equal("return {1}", Encoding.UTF8.GetString(LuaZip.LoadFile("item_config")!));
        Assert.Null(LuaZip.LoadFile("four"));
        Assert.Null(LuaZip.LoadFile("missing"));
        Assert.Null(LuaZip.LoadFile("other"));
        Assert.Empty(d.Log.Lines);
    }

    [Theory]
    [InlineData("../script")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("a\0b")]
    public void Names_that_would_leave_the_data_folder_are_refused(string name)
    {
        using var d = new DataFolder();
        // A real archive waits where "data/../script" would lead, so null here means the name was
        // refused, not that nothing was found. The logged error sets a refusal apart from a file
        // that is simply absent, which is silent.
        File.WriteAllBytes(Path.Combine(d.Log.Folder, "script"), LuaZip.BuildArchive(new[] { ("../script", new byte[] { 1 }) }));
        Assert.Null(LuaZip.LoadFile(name));
        Assert.Single(d.Log.Errors);
    }

    [Fact]
    public void A_damaged_archive_raises()
    {
        using var d = new DataFolder();
        File.WriteAllBytes(d.P("bad"), Encoding.ASCII.GetBytes("HEADnot a zip archive at all"));
        Assert.Throws<InvalidDataException>(() => LuaZip.LoadFile("bad"));
    }

    [Fact]
    public void DumpAllFile_writes_every_table_and_reports_the_unreadable()
    {
        using var d = new DataFolder();
        File.WriteAllBytes(d.P("skill"), LuaZip.BuildArchive(new[] { ("skill", Encoding.UTF8.GetBytes("S")) }));
        File.WriteAllBytes(d.P("tiny"), new byte[] { 0, 0 });
        Directory.CreateDirectory(Path.Combine(d.Log.Folder, "dataout"));
        // Placed before the dump so that the exact file list below also proves old output is
        // cleared.
        File.WriteAllText(Path.Combine(d.Log.Folder, "dataout", "stale"), "x");
        LuaZip.DumpAllFile();
        Assert.Equal(new[] { "skill" }, Directory.GetFiles(Path.Combine(d.Log.Folder, "dataout")).Select(Path.GetFileName));
        Assert.Equal("S", File.ReadAllText(Path.Combine(d.Log.Folder, "dataout", "skill")));
        Assert.Equal(new[] { "[error] 导出导表文件错误 tiny" }, d.Log.Errors);
    }
}
