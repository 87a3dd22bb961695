namespace Engine.Core;

/// <summary>The system clipboard's text: the window's while a window is open, else one kept in memory (headless runs
/// and tests).</summary>
public static class Clipboard
{
    static string memory = "";
    static Func<string?>? read;
    static Action<string>? write;

    public static string text
    {
        get => read != null ? read() ?? "" : memory;
        set
        {
            value ??= "";
            if (write != null) write(value);
            else memory = value;
        }
    }

    /// <summary>Routes the clipboard to a window's; null arguments route it back to memory.</summary>
    internal static void Attach(Func<string?>? reader, Action<string>? writer)
    {
        read = reader;
        write = writer;
    }
}
