/*
 * Checks where script text comes from and which source wins: data tables, a persistent bundle,
 * then the packaged bundle. Most tests put their sources into the ScriptHostFixture and ask
 * LuaFileUtils.Instance directly or let a script host require modules through it. The bundle tests
 * write real files with WriteBundle and start a host, whose recorded calls show which main.lua
 * ran. Sources must be in place before AddHost, because the main chunk is loaded and run there.
 */
using System.Text;
using Framework.Game.Scripting;

namespace Framework.Game.Tests.Scripting;

public class LuaFileUtilsTests
{
    /// <summary>
    /// Keeps null apart from empty text, so a missing file can be asserted as null.
    /// </summary>
    static string? Text(byte[]? b) => b == null ? null : Encoding.UTF8.GetString(b);

    [Fact]
    public void DataTablesWinByLastComponent_BundleEntriesGetLua_ProtosAreExact()
    {
        using var fx = new ScriptHostFixture();
        fx.Scripts["a/b.lua"] = "bundle a/b";
        fx.Scripts["c/d.lua"] = "bundle c/d";
        fx.Scripts["proto/x.pb"] = "proto";
        fx.Scripts["proto/x.lua"] = "lua x";
        // The table key is the bare last component: "a/b" and "z/b" both reach "b", although the
        // bundle has its own a/b.lua and nothing for z/b.
        fx.DataTables["b"] = Encoding.UTF8.GetBytes("table b");
        var u = LuaFileUtils.Instance;
        Assert.True(u.isZip);
        Assert.Equal("table b", Text(u.ReadFile("a/b")));
        Assert.Equal("table b", Text(u.ReadFile("z/b")));
        // No table is called "d", so the name gets ".lua" and is looked up in the bundle.
        Assert.Equal("bundle c/d", Text(u.ReadFile("c/d")));
        Assert.Equal("proto", Text(u.ReadProto("proto/x.pb")));
        Assert.Equal("lua x", Text(u.ReadFile("proto/x")));
        // ReadProto adds no extension, so "proto/x" finds neither x.pb nor x.lua.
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
        // The failing require runs while the main chunk loads, the working one in start, which is
        // called in the first frame.
        using var fx = new ScriptHostFixture("""
            local ok, err = pcall(require, "x.y")
            rec(err)
            return { start = function() rec(require("a.b").v) end }
            """);
        // require turns "a.b" into "a/b", whose last component selects this table.
        fx.DataTables["b"] = Encoding.UTF8.GetBytes("return { v = 'from table' }");
        fx.AddHost();
        fx.Frames(1);
        // The end of the message is the FindFileError text for "x/y", with its single leading
        // blank.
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
        // Only "b" throws. "main" gets null here, so main.lua still comes from the fixture's
        // scripts and can catch the error with pcall.
        fx.Seams.LoadDataTable = name => name == "b" ? throw new InvalidDataException("damaged data-table archive b: bad header") : null;
        fx.AddHost();
        // No frame has run yet: the exception reached pcall as a Lua error while the main chunk
        // was running.
        Assert.Contains(fx.Calls, c => c.Contains("damaged data-table archive b: bad header"));

        fx.Seams.LoadDataTable = name => name == "main" ? throw new InvalidDataException("damaged data-table archive main") : null;
        // A bare state without a host shows that the same exception leaves DoFile as a
        // LuaException that keeps its message.
        using var lua = new LuaRuntime.LuaState { ChunkSource = LuaFileUtils.Instance };
        var e = Assert.Throws<LuaRuntime.LuaException>(() => lua.DoFile("main"));
        Assert.Contains("damaged data-table archive main", e.Message);
    }

    static void WriteBundle(string path, string main)
    {
        // Builds a bundle whose single entry is main.lua, stored under the same name the loader
        // asks for.
        var bundle = new Framework.Launcher.Scripting.LuaScript();
        bundle.fileDict["main.lua"] = Framework.Launcher.Scripting.LuaScript.MakeEntry("main.lua", Encoding.UTF8.GetBytes(main));
        bundle.SaveToFile(path, 1);
    }

    [Theory]
    [InlineData("missing", true)]
    [InlineData("damaged", true)]
    [InlineData("damaged", false)]
    [InlineData("missing", false)]
    public void WithoutAUsablePersistentBundle_ThePackagedOneRuns_NeverLooseFiles(string persistent, bool packaged)
    {
        using var fx = new ScriptHostFixture();
        // Replaces the fixture's dictionary lookup with the reader of the packaged bundle, so the
        // files written below are used.
        fx.Seams.ReadScriptEntry = ScriptHostSeams.PackagedBundleEntry;
        string root = Path.Combine(Path.GetTempPath(), "package-" + Guid.NewGuid().ToString("N"));
        string streaming = Path.Combine(root, "StreamingAssets"), data = Path.Combine(root, "data");
        Directory.CreateDirectory(streaming);
        Directory.CreateDirectory(Path.Combine(data, "Lua"));
        // A different script set lies loose in the content folder: it must never run.
        File.WriteAllText(Path.Combine(data, "Lua", "main.lua"), "return { start = function() rec('loose') end }");
        // Each possible source records a different word, so the recorded calls tell which script
        // ran.
        if (packaged) WriteBundle(Path.Combine(streaming, "script"), "return { start = function() rec('packaged') end }");
        string bundle = Path.Combine(Framework.Launcher.Settings.GameResPath.persistentDataPath, "script");
        // 64 zero bytes are no readable bundle; in the "missing" cases no file is written.
        if (persistent == "damaged") File.WriteAllBytes(bundle, new byte[64]);
        // These paths are static and outlive the fixture, so they are kept here and put back in
        // the finally block even when an assertion fails.
        var (oldData, oldStreaming) = (Engine.Core.Application.dataPath, Engine.Core.Application.streamingAssetsPath);
        (Engine.Core.Application.dataPath, Engine.Core.Application.streamingAssetsPath) = (data, streaming);
        try
        {
            var host = fx.AddHost();
            fx.Frames(1);
            Assert.DoesNotContain("loose", fx.Calls);
            // Neither a missing nor a damaged persistent bundle may remain loaded as the main one.
            Assert.Null(LuaFileUtils.Instance.mainLuaScript);
            if (packaged)
            {
                Assert.Contains("packaged", fx.Calls);
                Assert.True(host.initDone);
            }
            else
            {
                // With both bundles unusable the host logs the missing package and shows the fatal
                // dialog once; it does not turn to the loose main.lua.
                Assert.Contains(fx.Errors, e => e.Contains("the packaged bundle") && e.Contains("is missing"));
                Assert.Single(fx.Calls, "ShowFatalError");
            }
            if (persistent == "damaged")
            {
                // A damaged bundle is renamed with DamagedSuffix, so its old path is free again
                // and its bytes are kept.
                Assert.Contains(fx.Errors, e => e.Contains("is damaged") && e.Contains("set aside"));
                Assert.False(File.Exists(bundle));
                Assert.True(File.Exists(bundle + LuaFileUtils.DamagedSuffix));
            }
        }
        finally
        {
            (Engine.Core.Application.dataPath, Engine.Core.Application.streamingAssetsPath) = (oldData, oldStreaming);
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void AGoodPersistentBundle_WinsOverThePackagedOne()
    {
        using var fx = new ScriptHostFixture();
        // Throws when called, so the test also fails if the packaged bundle is merely consulted.
        fx.Seams.ReadScriptEntry = _ => throw new InvalidOperationException("the packaged bundle is not asked");
        WriteBundle(Path.Combine(Framework.Launcher.Settings.GameResPath.persistentDataPath, "script"), "return { start = function() rec('persistent') end }");
        fx.AddHost();
        fx.Frames(1);
        Assert.Contains("persistent", fx.Calls);
        Assert.Empty(fx.Errors);
    }
}
