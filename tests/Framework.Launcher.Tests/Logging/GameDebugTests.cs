/*
 * Checks the game logger by what it leaves behind: the names and contents of files in a temporary
 * log folder, and the lines captured from the engine console. xUnit builds a new class instance,
 * and with it a new LogFixture, for each test case, and Dispose drops both. File names follow from
 * the fixture's manual clock, so tests advance it to make the logger choose another name. The
 * logger and the engine's handler list are static state; a test that needs the hook calls Init
 * first, and one that needs a second run goes through NewRun.
 */
using Engine.Core;
using Framework.Launcher.Logging;

namespace Framework.Launcher.Tests.Logging;

public sealed class GameDebugTests : IDisposable
{
    /// <summary>
    /// Both names come from the fixture's start time, 03:04:05. Log files are named to the second
    /// and error files to the hour, so a test that moves the clock has to spell out the later name.
    /// </summary>
    const string LogName = "20260102_030405.log";
    const string ErrName = "20260102_03.err";

    readonly LogFixture fx = new();

    public void Dispose() => fx.Dispose();

    static int Count(string text, string part)
    {
        int n = 0;
        // The search resumes after the whole match, so overlapping hits are not counted: "aa" in
        // "aaaa" is found at 0 and 2, giving 2.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>
    /// A missing file counts as 0, so a case that expects no entry passes whether or not the file
    /// was created.
    /// </summary>
    int CountIn(string name, string part) => File.Exists(fx.PathOf(name)) ? Count(fx.TextOf(name), part) : 0;

    [Fact]
    public void LinesGoToFilesNamedByTheLocalTimeAsUtf8WithoutBom()
    {
        GameDebug.Log("第一行 first");
        GameDebug.Log(42);
        GameDebug.Log(null);
        // An hour later the first error opens a file named for hour 04, while the log file already
        // open keeps its name.
        fx.Clock.Advance(3600);
        GameDebug.LogError("oops");

        Assert.Equal([LogName, "20260102_04.err"], fx.Files);
        Assert.Equal(["第一行 first", "42", "Null"], fx.LinesOf(LogName));
        byte[] bytes = File.ReadAllBytes(fx.PathOf(LogName));
        // These three bytes are the UTF-8 form of the first character; a byte order mark would
        // stand in front of them.
        Assert.Equal(new byte[] { 0xE7, 0xAC, 0xAC }, bytes[..3]);
        Assert.Equal(["第一行 first", "42", "Null", "[error] oops"], fx.ConsoleLines);
    }

    [Fact]
    public void TheLogFileIsReplacedAfter10001LinesByAFileOfTheCurrentSecond()
    {
        // Indexes 0 to 10,000 make 10,001 lines, which still share the first file. The clock moves
        // only afterwards, so the replacement gets a different name.
        for (int i = 0; i < 10_001; i++) GameDebug.Log("line " + i);
        Assert.Equal([LogName], fx.Files);
        fx.Clock.Advance(1);
        GameDebug.Log("next");

        Assert.Equal([LogName, "20260102_030406.log"], fx.Files);
        var first = fx.LinesOf(LogName);
        Assert.Equal(10_001, first.Length);
        Assert.Equal("line 10000", first[^1]);
        Assert.Equal(["next"], fx.LinesOf("20260102_030406.log"));
    }

    [Fact]
    public void ARolloverWithinTheSameSecondAppendsToTheSameFile()
    {
        // Two lines more than one file takes, with the clock standing still: the replacement has
        // the same name, and the full count shows that reopening it did not truncate it.
        for (int i = 0; i < 10_003; i++) GameDebug.Log("line " + i);

        Assert.Equal([LogName], fx.Files);
        var lines = fx.LinesOf(LogName);
        Assert.Equal(10_003, lines.Length);
        Assert.Equal("line 10002", lines[^1]);
    }

    [Fact]
    public void AllErrorsOfARunGoToTheFileOfTheFirstErrorsHour()
    {
        GameDebug.Log("plain");
        Assert.DoesNotContain(fx.Files, f => f.EndsWith(".err"));

        GameDebug.LogError("first", "trace one");
        fx.Clock.Advance(3600);
        GameDebug.LogError("second");
        Assert.Equal([ErrName], fx.Files.Where(f => f.EndsWith(".err")));

        // A later run in the same hour appends to the same file.
        fx.NewRun();
        // The clock stands at 04:04:05 here. Setting it back to 03:50 puts the new run's first
        // error into the hour of the existing file.
        fx.Clock.SetLocal(new DateTime(2026, 1, 2, 3, 50, 0, DateTimeKind.Local));
        GameDebug.LogError("third");

        Assert.Equal([ErrName], fx.Files.Where(f => f.EndsWith(".err")));
        // An entry is the text, the stack trace if one was passed, and a blank line. "second" was
        // logged at 04:04:05 but stays in the file that the run's first error opened.
        Assert.Equal(["first", "trace one", "", "second", "", "third", ""], fx.LinesOf(ErrName));
    }

    public enum Source { GameDebugError, GameDebugException, EngineError, EngineException, EngineWarning, EngineLog }

    static void Send(Source source, string text)
    {
        switch (source)
        {
            case Source.GameDebugError: GameDebug.LogError(text); break;
            case Source.GameDebugException: GameDebug.LogException(new InvalidOperationException(text)); break;
            case Source.EngineError: Engine.Core.Debug.LogError(text); break;
            case Source.EngineException: Engine.Core.Debug.LogException(new InvalidOperationException(text)); break;
            case Source.EngineWarning: Engine.Core.Debug.LogWarning(text); break;
            case Source.EngineLog: Engine.Core.Debug.Log(text); break;
        }
    }

    /// <summary>
    /// The numbers are the level, the expected hits in the log file and the expected hits in the
    /// error file. A logger error gives two error entries, one copied by the hook and one written
    /// by the logger itself; an engine error has the hook's copy alone. Level 1 keeps errors out of
    /// the log file but not out of the error file, and level 0 stops both.
    /// </summary>
    [Theory]
    [InlineData(Source.GameDebugError, 2, 1, 2)]
    [InlineData(Source.GameDebugError, 1, 0, 2)]
    [InlineData(Source.GameDebugError, 0, 0, 0)]
    [InlineData(Source.GameDebugException, 2, 1, 2)]
    [InlineData(Source.GameDebugException, 1, 0, 2)]
    [InlineData(Source.EngineError, 2, 1, 1)]
    [InlineData(Source.EngineError, 1, 0, 1)]
    [InlineData(Source.EngineError, 0, 0, 0)]
    [InlineData(Source.EngineException, 2, 1, 1)]
    [InlineData(Source.EngineWarning, 2, 0, 0)]
    [InlineData(Source.EngineLog, 2, 0, 0)]
    public void ErrorsAreCopiedIntoBothFilesOnceFromTheEngineAndTwiceFromTheLogger(Source source, int level, int logLines, int errEntries)
    {
        GameDebug.Init(true);
        // Init chooses a level of its own, so the level under test has to be set after it.
        GameDebug.SetLogLevel(level);
        Send(source, "boom-7");

        Assert.Equal(logLines, CountIn(LogName, "boom-7"));
        Assert.Equal(errEntries, CountIn(ErrName, "boom-7"));
    }

    [Fact]
    public void TheHookCopiesTheLoggersErrorFirstWithTheEngineStackTrace()
    {
        GameDebug.Init(true);
        GameDebug.LogError("bad thing");

        var lines = fx.LinesOf(ErrName);
        Assert.Equal("bad thing", lines[0]);
        // The file reads: message, engine stack trace, blank line, message, blank line. The range
        // leaves out the first message and the logger's own entry at the end, so the match must
        // come from the hook's trace.
        Assert.Contains(lines[1..^2], l => l.Contains("GameDebug:LogError"));
        Assert.Equal(["bad thing", ""], lines[^2..]);
        Assert.Equal(["bad thing"], fx.LinesOf(LogName));
    }

    [Fact]
    public void AnExceptionEntryCarriesItsStackTraceTwice()
    {
        // The exception is really thrown, because one that is only constructed carries no stack
        // trace.
        try { Thrower(); }
        catch (Exception e) { GameDebug.LogException(e); }

        string text = fx.TextOf(ErrName);
        Assert.StartsWith("System.InvalidOperationException: thrown", text);
        // Init was not called, so no hook copies the error; both traces belong to the logger's own
        // entry.
        Assert.Equal(2, Count(text, nameof(Thrower)));
        Assert.Contains("[exception] System.InvalidOperationException: thrown", fx.Console);
    }

    static void Thrower() => throw new InvalidOperationException("thrown");

    [Fact]
    public void InitTwiceSubscribesTheHookOnce()
    {
        int before = Application.LogHandlerCount;
        GameDebug.Init(true);
        GameDebug.Init(true);
        // Compared with the count taken before, so that handlers already registered by others do
        // not matter.
        Assert.Equal(before + 1, Application.LogHandlerCount);

        Engine.Core.Debug.LogError("once");
        Assert.Equal(1, CountIn(ErrName, "once"));
    }

    [Fact]
    public void InitFalsePassesOnlyErrorsUntilTheLevelIsRaised()
    {
        GameDebug.Init(false);
        GameDebug.Log("hidden");
        GameDebug.LogError("shown");
        GameDebug.SetLogLevel(GameDebug.LEVEL_LOG);
        GameDebug.Log("later");

        Assert.Equal(["[error] shown", "later"], fx.ConsoleLines);
        // "shown" reached the console but not the log file, since it was logged while errors alone
        // passed; "later" came after the level was raised.
        Assert.Equal(["later"], fx.LinesOf(LogName));
    }

    [Fact]
    public void LevelZeroSilencesConsoleFilesAndQueues()
    {
        GameDebug.Init(true);
        GameDebug.SetLogLevel(0);
        GameDebug.Log("a");
        GameDebug.LogError("b");
        GameDebug.LogException(new Exception("c"));
        // A second thread makes the calls, so these lines would have to pass through the queues.
        var t = new Thread(() => { GameDebug.LogInMainThread("d"); GameDebug.LogErrorInMainThread("e"); });
        t.Start();
        t.Join();
        // The level is raised before draining, so anything queued at level 0 would now appear.
        GameDebug.SetLogLevel(2);
        GameDebug.CallUpdate();

        Assert.Equal("", fx.Console);
        Assert.Empty(fx.Files);
    }

    [Fact]
    public void QueuedLinesAreTestedAgainWhenDrained()
    {
        GameDebug.LogInMainThread("queued");
        GameDebug.LogErrorInMainThread("queued error");
        // The lines were accepted at the open level and meet level 0 when drained. The second
        // CallUpdate, at level 2, shows that they were dropped and not kept for later.
        GameDebug.SetLogLevel(0);
        GameDebug.CallUpdate();
        GameDebug.SetLogLevel(2);
        GameDebug.CallUpdate();

        Assert.Equal("", fx.Console);
        Assert.Empty(fx.Files);
    }

    [Fact]
    public void LinesFromOtherThreadsReachTheFilesThroughCallUpdatePlainLinesFirst()
    {
        GameDebug.Init(true);
        const int threads = 4, plain = 300, errors = 40;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < plain; i++)
            {
                GameDebug.LogInMainThread($"p{t}:{i}");
                if (i < errors) GameDebug.LogErrorInMainThread($"e{t}:{i}");
            }
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        // The workers have ended, yet no file exists: queued lines are written by CallUpdate.
        Assert.Empty(fx.Files);

        GameDebug.CallUpdate();

        var lines = fx.LinesOf(LogName);
        // 4 × (300 + 40) = 1,360 lines: the 1,200 plain ones first, then the 160 errors, although
        // the workers queued them interleaved.
        Assert.Equal(threads * (plain + errors), lines.Length);
        Assert.All(lines[..(threads * plain)], l => Assert.StartsWith("p", l));
        Assert.All(lines[(threads * plain)..], l => Assert.StartsWith("e", l));
        for (int t = 0; t < threads; t++)
        {
            // Order is promised within one thread only, so each thread's numbers are picked out
            // and compared with 0 to 299.
            var mine = lines.Where(l => l.StartsWith($"p{t}:")).Select(l => int.Parse(l[(l.IndexOf(':') + 1)..]));
            Assert.Equal(Enumerable.Range(0, plain), mine);
        }
        // Each queued error: once copied by the hook, once written by LogError.
        Assert.Equal(2, CountIn(ErrName, "e3:39\n"));
    }

    [Fact]
    public void DirectLogCallsFromManyThreadsWriteWholeLines()
    {
        // A long payload gives torn or mixed writes a chance to show: a line cut or joined by
        // another thread fails the pattern below. The 800 lines stay under the rollover limit, so
        // they share one file.
        string payload = new('x', 500);
        var workers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 200; i++) GameDebug.Log($"{t}:{payload}");
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();

        var lines = fx.LinesOf(LogName);
        Assert.Equal(800, lines.Length);
        Assert.All(lines, l => Assert.Matches("^[0-3]:x{500}$", l));
    }

    [Fact]
    public void AfterReleaseLogStillWorksButEngineErrorsAreNoLongerCopied()
    {
        GameDebug.Init(true);
        int hooked = Application.LogHandlerCount;
        GameDebug.Log("before");
        GameDebug.Release();
        Assert.Equal(hooked - 1, Application.LogHandlerCount);

        // Release closed the log file, so the next line opens one named for the current second,
        // 03:04:07.
        fx.Clock.Advance(2);
        GameDebug.Log("after");
        Engine.Core.Debug.LogError("straight");

        Assert.Equal(["before"], fx.LinesOf(LogName));
        Assert.Equal(["after"], fx.LinesOf("20260102_030407.log"));
        Assert.DoesNotContain(fx.Files, f => f.EndsWith(".err"));
        Assert.Equal(["before", "after", "[error] straight"], fx.ConsoleLines);
    }

    [Fact]
    public void WhenTheFirstNameCannotBeOpenedTheNumberedNameIsUsed()
    {
        // A directory holding the log's name makes the open fail, which sends the logger on to the
        // name ending in _1.
        Directory.CreateDirectory(fx.PathOf(LogName));
        GameDebug.Log("x");

        Assert.Equal(["x"], fx.LinesOf("20260102_030405_1.log"));
        Assert.DoesNotContain("cannot be written", fx.Console);
    }

    [Fact]
    public void AFailedWriteClosesTheFileSilentlyAndTheNextLineOpensANewOne()
    {
        // This device can be opened but refuses writes, so the failure comes after a successful
        // open, unlike the tests that block a name with a directory.
        Assert.SkipUnless(File.Exists("/dev/full"), "needs /dev/full, a device whose writes fail");
        Directory.CreateDirectory(fx.Folder);
        File.CreateSymbolicLink(fx.PathOf(LogName), "/dev/full");

        GameDebug.Log("lost");
        // Without this step the next file would have the same name and lead to the failing device
        // again.
        fx.Clock.Advance(1);
        GameDebug.Log("kept");

        Assert.Equal(["kept"], fx.LinesOf("20260102_030406.log"));
        Assert.Equal(["lost", "kept"], fx.ConsoleLines);
    }

    [Fact]
    public void AnErrorFileThatCannotBeOpenedDropsTheEntryAndTheNextErrorTriesAgain()
    {
        Directory.CreateDirectory(fx.PathOf(ErrName));
        GameDebug.LogError("dropped");
        // The blocked name belongs to hour 03; an hour later the retry finds a free one. The first
        // entry is lost from the files but still reaches the console.
        fx.Clock.Advance(3600);
        GameDebug.LogError("kept");

        Assert.Equal(["kept", ""], fx.LinesOf("20260102_04.err"));
        Assert.Equal(["[error] dropped", "[error] kept"], fx.ConsoleLines);
    }

    public static TheoryData<string> UnwritableFolders => new() { "folder under a file", "every name taken" };

    [Theory]
    [MemberData(nameof(UnwritableFolders))]
    public void AnUnwritableLogFolderLeavesTheConsoleOnlyWithOneErrorLine(string how)
    {
        // In the first case the log folder cannot be created because its parent is a plain file.
        // In the second, directories occupy the base name and the suffixes _1 up to
        // MaxOpenAttempts - 1, which makes MaxOpenAttempts names in all.
        if (how == "folder under a file")
        {
            string file = Path.Combine(fx.Root, "plain-file");
            File.WriteAllText(file, "");
            fx.NewRun(Path.Combine(file, "Log"));
        }
        else
        {
            Directory.CreateDirectory(fx.PathOf(LogName));
            for (int i = 1; i < GameLog.MaxOpenAttempts; i++) Directory.CreateDirectory(fx.PathOf($"20260102_030405_{i}.log"));
        }
        GameDebug.Init(true);

        GameDebug.Log("one");
        GameDebug.LogError("two");
        Engine.Core.Debug.LogError("three");
        GameDebug.Log("four");

        var lines = fx.ConsoleLines;
        // Four lines are logged, yet the failure is announced once; the other console lines keep
        // their order around it.
        Assert.Single(lines, l => l.Contains("cannot be written"));
        Assert.Equal(["one", "[error] two", "[error] three", "four"], lines.Where(l => !l.Contains("cannot be written")));
        // EnumerateFiles returns files and not directories, so the blocking directories named .log
        // do not count.
        Assert.DoesNotContain(Directory.EnumerateFiles(fx.Root, "*", SearchOption.AllDirectories), f => f.EndsWith(".log") || f.EndsWith(".err"));
    }

    [Fact]
    public void LogPathIsCreatedOnFirstUse()
    {
        // Checked before LogPath is read, because reading it creates the folder.
        Assert.False(Directory.Exists(fx.Folder));
        Assert.Equal(fx.Folder, GameDebug.LogPath);
        Assert.True(Directory.Exists(fx.Folder));
    }

    [Fact]
    public void LogStackTrackPrintsTheCallersOutermostFirstWithoutAFile()
    {
        // The trace is printed even at level 0, where ordinary lines are silenced.
        GameDebug.SetLogLevel(0);
        GameDebug.LogStackTrack();

        var lines = fx.Console.TrimEnd().Split('\n');
        Assert.Equal("-------LogStackTrack--------", lines[0]);
        // The direct caller, this test, comes last; the frames above it belong to the test runner
        // and are not checked.
        Assert.Equal(nameof(GameDebugTests) + ":" + nameof(LogStackTrackPrintsTheCallersOutermostFirstWithoutAFile), lines[^1]);
        Assert.Empty(fx.Files);
    }
}
