namespace Engine.Core;

/// <summary>A run's clipboard: the window's while one is attached, else a text kept in memory.</summary>
sealed class ClipboardState
{
    public string memory = "";
    public Func<string?>? read;
    public Action<string>? write;
}

/// <summary>The system clipboard's text: the window's while a window is open, else one kept in memory (headless runs
/// and tests).</summary>
public static class Clipboard
{
    public static string text
    {
        get { var s = EngineRun.Current.Clipboard; return s.read != null ? s.read() ?? "" : s.memory; }
        set
        {
            value ??= "";
            var s = EngineRun.Current.Clipboard;
            if (s.write != null) s.write(value);
            else s.memory = value;
        }
    }

    /// <summary>Routes the run's clipboard to a window's; null arguments route it back to memory.</summary>
    internal static void Attach(Func<string?>? reader, Action<string>? writer)
    {
        var s = EngineRun.Current.Clipboard;
        s.read = reader;
        s.write = writer;
    }
}
