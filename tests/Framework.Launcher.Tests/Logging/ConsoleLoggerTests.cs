/*
 * Checks what the logging front ends print to the console and what they write to log files,
 * together with the guarded callback runner and the stopwatch that report through them. LogFixture
 * captures console lines, exposes the files written and supplies a clock that the test moves by
 * hand. The logger's switches are static, so the constructor resets them before each case. Tests
 * that expect error files call GameDebug.Init first.
 */
using Engine.Core;
using Framework.Launcher.Logging;
using Framework.Launcher.Timing;

namespace Framework.Launcher.Tests.Logging;

public sealed class ConsoleLoggerTests : IDisposable
{
    readonly LogFixture fx = new();

    public ConsoleLoggerTests()
    {
        // Static values outlive a test instance; without this reset, a switch turned on by one
        // test would change the output of the next.
        CSGameDebuger.Release = CSGameDebuger.debugIsOn = CSGameDebuger.openDebugLogOrange = false;
    }

    public void Dispose() => fx.Dispose();

    [Theory]
    [InlineData(null, null, "Null")]
    [InlineData("hi", "", "hi")]
    [InlineData("hi", null, "hi")]
    [InlineData(7, "red", "<color=red>7</color>")]
    public void LogWritesTheTextWithOptionalColourMarkupToTheConsoleOnly(object? message, string? color, string expected)
    {
        // A null or empty colour means no markup, and a null message prints as the word Null.
        CSGameDebuger.Log(message, color);

        Assert.Equal([expected], fx.ConsoleLines);
        Assert.Empty(fx.Files);
    }

    [Fact]
    public void LogBattleInfoIsOrange()
    {
        CSGameDebuger.LogBattleInfo("hit");
        Assert.Equal(["<color=orange>hit</color>"], fx.ConsoleLines);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void ReleaseSilencesLogUnlessDebugIsOn(bool release, bool debugIsOn, bool prints)
    {
        // Needed for the file checks below. The error reaches the console, the .log and the .err
        // in each row, while the plain line stays out of the .log even when it is printed.
        GameDebug.Init(true);
        CSGameDebuger.Release = release;
        CSGameDebuger.debugIsOn = debugIsOn;
        CSGameDebuger.Log("plain");
        CSGameDebuger.LogError("still an error");

        Assert.Equal(prints ? ["plain", "[error] still an error"] : ["[error] still an error"], fx.ConsoleLines);
        Assert.Equal(["still an error"], fx.LinesOf("20260102_030405.log"));
        Assert.Equal("still an error", fx.LinesOf("20260102_03.err")[0]);
    }

    [Fact]
    public void ColouredDebugLinesAreErrorsBehindTheirSwitch()
    {
        CSGameDebuger.OrangeDebugLog("o1");
        CSGameDebuger.AquaDebugLog("a1");
        CSGameDebuger.YellowDebugLog("y1");
        // The second argument forces the line out while the switch is off, so y2 prints and y1
        // does not.
        CSGameDebuger.YellowDebugLog("y2", true);
        // This one switch also governs the aqua lines, as a3 shows.
        CSGameDebuger.openDebugLogOrange = true;
        CSGameDebuger.OrangeDebugLog("o3");
        CSGameDebuger.AquaDebugLog("a3");

        Assert.Equal([
            "[error] <color=yellow> ## y2 ## </color>",
            "[error] <color=orange> ## o3 ## </color>",
            "[error] <color=aqua> ## a3 ## </color>",
        ], fx.ConsoleLines);
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, true, false)]
    [InlineData(RuntimePlatform.Android, true, true)]
    public void HookUnityLogHidesPlainLinesOnTheWindowsPlayerOnly(RuntimePlatform platform, bool hook, bool plainPrinted)
    {
        // The platform is set before hooking because the effect depends on it: on the Windows
        // player plain lines vanish while warnings pass, and unhooking brings plain lines back.
        Application.platform = platform;
        CSGameDebuger.HookUnityLog(hook);
        Engine.Core.Debug.Log("plain");
        Engine.Core.Debug.LogWarning("warn");
        CSGameDebuger.HookUnityLog(false);
        Engine.Core.Debug.Log("again");

        Assert.Equal(plainPrinted ? ["plain", "[warning] warn", "again"] : ["[warning] warn", "again"], fx.ConsoleLines);
    }

    [Fact]
    public void SafeRunLogsTheExceptionOnceAndHandsItToOnError()
    {
        GameDebug.Init(true);
        Exception? seen = null;
        GameUtil.SafeRun(() => throw new InvalidOperationException("cb failed"), e => seen = e);
        GameUtil.SafeRun<int>(n => throw new ArgumentException("arg " + n), 5);
        // A null callback is ignored without a log line or a throw.
        GameUtil.SafeRun(null);

        Assert.IsType<InvalidOperationException>(seen);
        // Counting by the start of the line proves one report per exception, even when an error
        // handler is also given.
        Assert.Equal(1, fx.ConsoleLines.Count(l => l.StartsWith("[exception] System.InvalidOperationException: cb failed")));
        Assert.Equal(1, fx.ConsoleLines.Count(l => l.StartsWith("[exception] System.ArgumentException: arg 5")));
        string err = fx.TextOf("20260102_03.err");
        Assert.Contains("cb failed", err);
        Assert.Contains("arg 5", err);
    }

    [Fact]
    public void TheTwoArgumentSafeRunLetsTheExceptionThrough()
    {
        int sum = 0;
        GameUtil.SafeRun<int, int>((a, b) => sum = a + b, 2, 3);
        Assert.Equal(5, sum);
        // Unlike the overloads above, this one catches nothing, so its callers must handle
        // exceptions themselves.
        Assert.Throws<InvalidOperationException>(() => GameUtil.SafeRun<int, int>((_, _) => throw new InvalidOperationException(), 1, 2));
    }

    [Fact]
    public void GameWatchLogsTheWholeMillisecondsOfAKnownKey()
    {
        GameWatch.StartWatch("load");
        fx.Clock.Advance(1);
        // Starting a known key again restarts it: the result is 250 and not 1250. The 250.7 ms
        // that follow are cut down, not rounded to 251.
        GameWatch.StartWatch("load");
        fx.Clock.Advance(0.2507);
        GameWatch.EndWatch("load");
        // The first EndWatch forgets the key, so this call prints nothing, just as for a key that
        // was never started.
        GameWatch.EndWatch("load");
        GameWatch.EndWatch("never");

        Assert.Equal(["Tag:load  Interval:250ms"], fx.ConsoleLines);
        // The file name carries the second reached by the advanced clock: 05 plus 1.2507 falls in
        // 06.
        Assert.Equal(["Tag:load  Interval:250ms"], fx.LinesOf("20260102_030406.log"));
    }
}
