using System.Text;
using Engine.Core;
using Framework.Game.Scripting;

namespace Framework.Game.Tests.Scripting;

[Collection("ScriptHost")]
public class LuaFileUtilsTests
{
    static string? Text(byte[]? b) => b == null ? null : Encoding.UTF8.GetString(b);

    [Fact]
    public void DataTablesWinByLastComponent_BundleEntriesGetLua_ProtosAreExact()
    {
        using var fx = new ScriptHostFixture();
        fx.Scripts["a/b.lua"] = "bundle a/b";
        fx.Scripts["c/d.lua"] = "bundle c/d";
        fx.Scripts["proto/x.pb"] = "proto";
        fx.Scripts["proto/x.lua"] = "lua x";
        fx.DataTables["b"] = Encoding.UTF8.GetBytes("table b");
        var u = LuaFileUtils.Instance;
        Assert.True(u.isZip);
        Assert.Equal("table b", Text(u.ReadFile("a/b")));
        Assert.Equal("table b", Text(u.ReadFile("z/b")));
        Assert.Equal("bundle c/d", Text(u.ReadFile("c/d")));
        Assert.Equal("proto", Text(u.ReadProto("proto/x.pb")));
        Assert.Equal("lua x", Text(u.ReadFile("proto/x")));
        Assert.Null(u.ReadProto("proto/x"));
        Assert.Null(u.ReadFile("nothing"));
        Assert.Null(u.GetDevelopLuaPath());
    }

    [Theory]
    [InlineData("", "", "")]
    [InlineData("main", "  scriptZip: main.lua", " scriptZip: main.lua")]
    [InlineData("a/b", "  scriptZip: a/b.lua", " scriptZip: a/b.lua")]
    public void PlaceTexts(string name, string find, string error)
    {
        using var fx = new ScriptHostFixture();
        Assert.Equal(find, LuaFileUtils.Instance.FindFile(name));
        Assert.Equal(error, LuaFileUtils.Instance.FindFileError(name));
    }

    [Fact]
    public void Require_InTheHost_UsesTheLoader_AndReportsMissingModules()
    {
        using var fx = new ScriptHostFixture("""
            local ok, err = pcall(require, "x.y")
            rec(err)
            return { start = function() rec(require("a.b").v) end }
            """);
        fx.DataTables["b"] = Encoding.UTF8.GetBytes("return { v = 'from table' }");
        fx.AddHost();
        fx.Frames(1);
        Assert.Contains(fx.Calls, c => c == "module 'x.y' not found:\n\tno field package.preload['x.y'] scriptZip: x/y.lua");
        Assert.Contains("from table", fx.Calls);
    }

    [Fact]
    public void ADamagedDataTable_IsAScriptErrorOfTheRequest()
    {
        using var fx = new ScriptHostFixture("""
            local ok, err = pcall(require, "a.b")
            rec(err)
            return {}
            """);
        ScriptHostServices.LoadDataTable = name => name == "b" ? throw new InvalidDataException("damaged data-table archive b: bad header") : null;
        fx.AddHost();
        Assert.Contains(fx.Calls, c => c.Contains("damaged data-table archive b: bad header"));

        ScriptHostServices.LoadDataTable = name => name == "main" ? throw new InvalidDataException("damaged data-table archive main") : null;
        using var lua = new LuaRuntime.LuaState { ChunkSource = LuaFileUtils.Instance };
        var e = Assert.Throws<LuaRuntime.LuaException>(() => lua.DoFile("main"));
        Assert.Contains("damaged data-table archive main", e.Message);
    }

    [Fact]
    public void TheContentFolderReader_StaysInsideItsFolder()
    {
        using var fx = new ScriptHostFixture();
        string data = Path.Combine(Path.GetTempPath(), "content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(data, "Lua"));
        File.WriteAllText(Path.Combine(data, "Lua", "main.lua"), "return {}");
        File.WriteAllText(Path.Combine(data, "secret.lua"), "secret");
        string old = Engine.Core.Application.dataPath;
        Engine.Core.Application.dataPath = data;
        try
        {
            Assert.Equal("return {}", Text(ScriptHostServices.ContentFolderEntry("main.lua")));
            Assert.Null(ScriptHostServices.ContentFolderEntry("../secret.lua"));
            Assert.Null(ScriptHostServices.ContentFolderEntry("/etc/passwd"));
            Assert.Null(ScriptHostServices.ContentFolderEntry("none.lua"));
        }
        finally
        {
            Engine.Core.Application.dataPath = old;
            Directory.Delete(data, true);
        }
    }
}
