using Framework.Launcher.Hosting;
using System.Text;
using BenchmarkDotNet.Attributes;
using Framework.Launcher.Logging;

namespace Bench;

/// <summary>
/// 100,000 lines through <see cref="GameDebug.Log"/> into a temporary log folder (with the engine-log hook on and
/// the engine console sent to a null writer, so the file path is what is measured), against a raw
/// <see cref="StreamWriter"/> that writes and flushes the same lines; and a call below the log level, which must
/// allocate nothing. Times and bytes are per line.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class LoggingBenchmarks
{
    const int Lines = 100_000;
    const int BelowLevelRounds = 500;

    string[] lines = [];
    string folder = "";
    string logFolder = "";
    StreamWriter? raw;
    ClientHost? host;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "bench-logging-" + Guid.NewGuid().ToString("N"));
        logFolder = Path.Combine(folder, "Log");
        Directory.CreateDirectory(folder);
        lines = Enumerable.Range(0, Lines).Select(i => $"[{i:D6}] player 10086 moved to (128, 64) on map 7").ToArray();
        host = new ClientHost();
        Engine.Core.Debug.ConsoleWriter = TextWriter.Null;
        raw = new StreamWriter(new FileStream(Path.Combine(folder, "raw.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite),
            new UTF8Encoding(false));
    }

    /// <summary>Each iteration starts on empty files, so that the runs do not fill the disk.</summary>
    [IterationSetup]
    public void EmptyFiles()
    {
        raw!.Flush();
        raw.BaseStream.SetLength(0);
        GameDebug.Release();
        if (Directory.Exists(logFolder)) Directory.Delete(logFolder, true);
        GameDebug.UseLogFolder(logFolder);
        GameDebug.Init(true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Lines)]
    public void RawStreamWriter()
    {
        var w = raw!;
        var l = lines;
        for (int i = 0; i < l.Length; i++)
        {
            w.WriteLine(l[i]);
            w.Flush();
        }
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public void GameDebugLog()
    {
        var l = lines;
        for (int i = 0; i < l.Length; i++) GameDebug.Log(l[i]);
    }

    /// <summary>The lines are passed 500 times over, so that an iteration lasts long enough to be timed.</summary>
    [Benchmark(OperationsPerInvoke = Lines * BelowLevelRounds)]
    public void GameDebugLogBelowLevel()
    {
        GameDebug.SetLogLevel(GameDebug.LEVEL_ERROR);
        var l = lines;
        for (int r = 0; r < BelowLevelRounds; r++)
            for (int i = 0; i < l.Length; i++) GameDebug.Log(l[i]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        raw?.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
