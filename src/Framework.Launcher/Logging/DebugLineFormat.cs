using Engine.Core;

namespace Framework.Launcher.Logging;

/// <summary>The line formats of the console-only debug loggers of both layers (<see cref="CSGameDebuger"/> and the
/// game layer's copy, each with its own switches).</summary>
public static class DebugLineFormat
{
    /// <summary>A plain engine log line, "Null" for none, wrapped in a colour tag when a colour is given.</summary>
    public static void Plain(object? message, string? color)
    {
        string text = message == null ? "Null" : message.ToString() ?? "Null";
        if (!string.IsNullOrEmpty(color)) text = "<color=" + color + ">" + text + "</color>";
        Debug.Log(text);
    }

    /// <summary>A marked line " ## text ## " in a colour, logged as an error so that it stands out.</summary>
    public static void Marked(string color, string s) => Debug.LogError(string.Format("<color={0}> ## {1} ## </color>", color, s));
}
