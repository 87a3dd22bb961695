namespace Framework.Launcher.Strings;

/// <summary>A text from a server that a tip, dialog or status label shows: cut to what such a label can show, so
/// that a server's word decides neither the memory nor the layout work of a frame.</summary>
public static class ShownText
{
    /// <summary>UTF-16 units a tip or a dialog line shows at most (a few lines of the account box or a dialog).</summary>
    public const int MaxLength = 200;

    /// <summary>The text, or its first <see cref="MaxLength"/> units (a surrogate pair is never split) and "…".</summary>
    public static string Clip(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length <= MaxLength) return text ?? "";
        int cut = char.IsHighSurrogate(text[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
        return string.Concat(text.AsSpan(0, cut), "…");
    }
}
