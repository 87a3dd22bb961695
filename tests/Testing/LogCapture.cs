using Engine.Core;

namespace Testing;

/// <summary>
/// Captures the current engine run's console (<see cref="Lines"/>) and every engine log message of the run with its
/// type (<see cref="Entries"/>) while it lives; the console stays the capture's until the run ends.
/// </summary>
public sealed class LogCapture : IDisposable
{
    readonly StringWriter writer = new();
    readonly List<(LogType type, string text)> entries = new();
    readonly EngineRun run = EngineRun.Current;

    public LogCapture()
    {
        Debug.ConsoleWriter = TextWriter.Synchronized(writer);
        Debug.ConsoleFilter = null;
        Application.logMessageReceived += OnLog;
    }

    void OnLog(string text, string stack, LogType type)
    {
        lock (entries) entries.Add((type, text));
    }

    /// <summary>The messages logged so far with their types.</summary>
    public List<(LogType type, string text)> Entries
    {
        get { lock (entries) return entries.ToList(); }
    }

    /// <summary>The texts of the error and exception messages logged so far.</summary>
    public List<string> ErrorTexts => Entries.Where(e => e.type is LogType.Error or LogType.Exception).Select(e => e.text).ToList();

    /// <summary>Forgets what was captured so far.</summary>
    public void Clear()
    {
        lock (entries) entries.Clear();
        lock (writer) writer.GetStringBuilder().Clear();
    }

    /// <summary>The console lines so far.</summary>
    public string[] Lines
    {
        get
        {
            string text;
            lock (writer) text = writer.ToString();
            return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        }
    }

    /// <summary>The console lines of errors and exceptions.</summary>
    public string[] Errors => Lines.Where(l => l.StartsWith("[error] ") || l.StartsWith("[exception] ")).ToArray();

    public void Dispose()
    {
        using (EngineRun.CurrentOrNull == run ? default : run.Enter()) Application.logMessageReceived -= OnLog;
    }
}
