/*
 * Checks the game layer's logger, GameDebuger, whose switches are separate from those of the
 * launcher's CSGameDebuger. Each test sets switches, logs through the game layer and compares the
 * lines that reach a private console writer. The two layers meet only when UpdateSetting copies
 * the launcher's values across. Scripts are checked too, by binding the class into a Lua state.
 */
using Engine.Native;
using Framework.Game.Logging;
using Framework.Launcher.Logging;
using Framework.Launcher.Hosting;

namespace Framework.Game.Tests.Logging;

public sealed class GameDebugerTests : IDisposable
{
    readonly StringWriter console = new();
    // Both loggers' switches belong to the run: each test starts with a fresh host, every switch off.
    readonly ClientHost host = new();

    public GameDebugerTests()
    {
        // Field initializers run before this body, so the host already exists and this writer is
        // the one in place when the test logs.
        Engine.Core.Debug.ConsoleWriter = console;
    }

    public void Dispose()
    {
        host.Dispose();
    }

    string[] Lines => console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    /// <summary>
    /// A null message prints as "Null", and an empty color adds no tag. Release hides Log unless
    /// debugIsOn is also set, while LogError prints in each row.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, false, "Null")]
    [InlineData("hi", "", false, false, "hi")]
    [InlineData("hi", "aqua", false, false, "<color=aqua>hi</color>")]
    [InlineData("hi", null, true, false, null)]
    [InlineData("hi", null, true, true, "hi")]
    public void LogFollowsTheReleaseAndDebugSwitches(string? message, string? color, bool release, bool debugIsOn, string? expected)
    {
        GameDebuger.Release = release;
        GameDebuger.debugIsOn = debugIsOn;
        GameDebuger.Log(message, color);
        GameDebuger.LogError("err");

        Assert.Equal(expected == null ? ["[error] err"] : [expected, "[error] err"], Lines);
    }

    [Fact]
    public void TheGameLayerHasItsOwnSwitchesUntilUpdateSettingCopiesThem()
    {
        CSGameDebuger.Release = true;
        CSGameDebuger.openDebugLogOrange = true;
        CSGameDebuger.DebugForLogout = true;
        CSGameDebuger.Debug_PlayerId = 99;
        // "before" appears although the launcher's Release is already true, and the orange line
        // "o" does not, because neither switch has been copied yet.
        GameDebuger.Log("before");
        GameDebuger.OrangeDebugLog("o");

        GameDebuger.UpdateSetting();
        GameDebuger.Log("after");
        GameDebuger.OrangeDebugLog("o2");
        GameDebuger.OrangeLog("nothing");

        Assert.Equal(["before", "[error] <color=orange> ## o2 ## </color>"], Lines);
        Assert.True(GameDebuger.DebugForLogout);
        Assert.Equal(99, GameDebuger.Debug_PlayerId);
    }

    [Fact]
    public void SendExceptionForJSReportsTheWholeTextAsTheStackTrace()
    {
        string log = "main.lua:3: attempt to index a nil value\nstack traceback:\n\tmain.lua:3: in function 'start'";
        GameDebuger.SendExceptionForJS(log);

        Assert.Equal([new CrashReport.Report("JSB", log, "JS")], CrashReport.Reports);
        Assert.Equal("SendExceptionForJS", Lines[0]);
    }

    [Fact]
    public void ScriptsReachTheGameLayersSwitchesAndLinesThroughItsClass()
    {
        using var lua = new LuaRuntime.LuaState();
        lua.BindClass(typeof(GameDebuger));
        lua.DoString("""
            GameDebuger.Release = true
            GameDebuger.Log("hidden", nil)
            GameDebuger.debugIsOn = true
            GameDebuger.Log("shown", "aqua")
            GameDebuger.Debug_PlayerId = 7
            """);

        Assert.Equal(["<color=aqua>shown</color>"], Lines);
        Assert.Equal((true, 7L), (GameDebuger.Release, GameDebuger.Debug_PlayerId));
        // The script's writes land in the game layer's statics only; the launcher's pair must keep
        // its defaults.
        Assert.Equal((false, 0L), (CSGameDebuger.Release, CSGameDebuger.Debug_PlayerId));
        // Lua hands its number back as a double, hence 7.0 here and 7L above.
        Assert.Equal(7.0, lua.DoString("return GameDebuger.Debug_PlayerId")[0]);
    }
}
