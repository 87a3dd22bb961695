using System.Text;

namespace Framework.Launcher.Logging;

/// <summary>
/// A console mirror for the Windows build: plain lines in grey, errors in dark red, in the system's default code
/// page. Nothing opens its stream, so it writes nothing; <see cref="Init"/> and <see cref="Release"/> do nothing.
/// </summary>
public static class WinConsole
{
    static readonly TextWriter? stream = null; // nothing opens the stream

    public static void Init() { }
    public static void Release() { }

    public static void Log(string msg) => Write(msg, ConsoleColor.Gray);
    public static void LogError(string msg) => Write(msg, ConsoleColor.DarkRed);

    static void Write(string msg, ConsoleColor color)
    {
        var s = stream;
        if (s == null) return;
        Console.ForegroundColor = color;
        s.WriteLine(msg);
        s.Flush();
    }

    /// <summary>The encoding the stream would use.</summary>
    public static Encoding StreamEncoding => Encoding.Default;
}
