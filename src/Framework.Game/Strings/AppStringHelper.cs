/*
 * Checks and trims text by display width, tests it for character classes, strips emoji and markup,
 * and builds colour and link tags. Length checks and trimming both rest on GetGBLengthByChar,
 * which counts a UTF-16 unit as one or two columns, so a limit means the same in both. The class
 * tests and most removals run shared compiled patterns. The methods keep no state between calls
 * and can be used in any order.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Core;
using Framework.Game.Logging;
using Framework.Launcher.Strings;

namespace Framework.Game.Strings;

/// <summary>Rules for text the player types (display width, length messages, character classes, emoji removal)
/// and the widget toolkit's colour and link markup. Widths count UTF-16 code units.</summary>
public static class AppStringHelper
{
    // Player text reaches these patterns: they match in time linear in the text (no backtracking), so no input stalls
    // a frame; a time-out would instead fail an ordinary match whenever a busy machine paused the thread.
    const RegexOptions Linear = RegexOptions.NonBacktracking;
    static readonly Regex EmailPattern = new(@"^[A-Z0-9._%+-]+@(?:[A-Z0-9-]+\.)+[A-Z]{2,6}$", RegexOptions.IgnoreCase | Linear);
    static readonly Regex AccountPattern = new(@"^[a-zA-Z0-9]+$", Linear);
    /// <summary>
    /// ASCII digits only, at least one: signs, decimal points and empty text fail.
    /// </summary>
    static readonly Regex NumPattern = new(@"^[0-9]+$", Linear);
    /// <summary>
    /// Unanchored, so a single character from U+4E00 to U+9FA5 anywhere in the text is enough.
    /// </summary>
    static readonly Regex CnPattern = new("[一-龥]", Linear);
    static readonly Regex OneEnOrDigit = new(@"^[A-Za-z0-9]{1}$", Linear);
    /// <summary>
    /// Takes six to eight letters or digits of any kind, not just hexadecimal, so "[ff00aa]"
    /// becomes "[FF00AA]" and "[button]" becomes "[BUTTON]".
    /// </summary>
    static readonly Regex ColorPattern = new(@"\[[a-z0-9]{6,8}\]", RegexOptions.IgnoreCase | Linear);
    /// <summary>
    /// Characters beyond U+FFFF are two UTF-16 units, so the first two branches match surrogate
    /// pairs: U+1F300 to U+1F3FF and U+1F400 to U+1F6FF. The last covers the single units U+2600 to
    /// U+26FF.
    /// </summary>
    static readonly Regex EmojiPattern = new(@"\uD83C[\uDF00-\uDFFF]|\uD83D[\uDC00-\uDEFF]|[\u2600-\u26FF]", Linear);
    // The toolkit's own markup: colour codes, "[-]", style tags and links.
    static readonly Regex ToolkitMarkup = new(@"\[(?:[0-9a-fA-F]{6}|[0-9a-fA-F]{8}|-|/?(?:b|i|u|s|c|sub|sup)|url=[^\]]*|/url)\]", Linear);

    /// <summary>
    /// Returns null when the width lies within min and max, both included; otherwise the message to
    /// show the player.
    /// </summary>
    public static string? ValidateStrLength(string str, int min, int max)
    {
        int len = GetGBLength(str);
        GameDebuger.Log(string.Format(CultureInfo.InvariantCulture, "ValidateStrLength str={0} len={1} min={2} max={3}", str, len, min, max));
        if (len < min) return "输入文字太短了，不合适啊";
        if (len <= max) return null;
        // Only text that is too wide gets here; equal limits mean a fixed length, so the message
        // names no maximum.
        if (min == max) return "输入文字长度不符合要求";
        // A Chinese character takes two columns, so a max of 11 is announced as 5 Chinese or 11
        // English characters.
        return string.Format(CultureInfo.InvariantCulture, "输入文字不能超过{0}个中文字符，{1}个英文字符", (int)Math.Floor(max * 0.5), max);
    }

    public static int GetGBLength(string str)
    {
        int len = 0;
        foreach (char c in str) len += GetGBLengthByChar(c);
        return len;
    }

    /// <summary>
    /// One column for U+0001 to U+007E and the half-width forms U+FF60 to U+FF9F, two for the rest,
    /// including accented Latin letters. "Ab中" therefore measures 4.
    /// </summary>
    public static int GetGBLengthByChar(char c) => c is >= '\u0001' and <= '\u007E' or >= '\uFF60' and <= '\uFF9F' ? 1 : 2;

    public static string TrimInputStr(string str, int max)
    {
        int sum = 0;
        for (int i = 0; i < str.Length; i++)
        {
            sum += GetGBLengthByChar(str[i]);
            // Cuts before the character that would pass the limit: "a中b" with max 2 reaches 3 at
            // the second character and returns "a".
            if (sum > max) return str[..i];
        }
        return str;
    }

    public static string FormatBytes(long bytes) => StringHelper.FormatBytes(bytes);

    public static List<T>? ParseToList<T>(string? str, char split, Func<string, T> convertHandler) => StringHelper.ConvertToList(str, split, convertHandler);

    /// <summary>
    /// Pairs are reduced to a single line feed first so no line keeps a trailing carriage return; a
    /// lone carriage return does not split.
    /// </summary>
    public static string[] SplitByNewline(string s) => s.Replace("\r\n", "\n").Split('\n');

    public static string RemoveNewline(string s) => s.Replace("\r\n", "").Replace("\r", "").Replace("\n", "");

    /// <summary>
    /// Null becomes an empty string here, whereas ChangeColorToUpper and FilterEmoji hand null
    /// back.
    /// </summary>
    public static string StripChatSymbols(string? str) => string.IsNullOrEmpty(str) ? str ?? "" : ToolkitMarkup.Replace(str, "");

    public static string? ChangeColorToUpper(string? str)
        => string.IsNullOrEmpty(str) ? str : ColorPattern.Replace(str, m => m.Value.ToUpperInvariant());

    /// <summary>
    /// The symbol is passed without brackets: "hi" with "FF0000" gives "[c][FF0000]hi[-][/c]".
    /// </summary>
    public static string WrapColor(string txt, string colorSymbol) => "[c][" + colorSymbol + "]" + txt + "[-][/c]";
    public static string WrapColor(int val, string colorSymbol) => WrapColor(val.ToString(CultureInfo.InvariantCulture), colorSymbol);
    public static string WrapColor(string txt, Color color) => WrapColor(txt, EncodeColor(color));

    public static string WrapColorWithLog(string txt, string color) => "<color=" + color + ">" + txt + "</color>";
    public static string WrapSymbol(string txt, string symbol) => "[" + symbol + "]" + txt + "[/" + symbol + "]";
    public static string WrapURL(string txt, string link) => "[url=" + link + "]" + txt + "[/url]";

    public static bool IsEmail(string input) => EmailPattern.IsMatch(input);
    public static bool ValidateAccount(string input) => AccountPattern.IsMatch(input);
    public static bool IsNum(string num) => NumPattern.IsMatch(num);
    public static bool IsHasCN(string input) => CnPattern.IsMatch(input);

    public static bool IsHasWChar(string input)
    {
        foreach (char c in input) if (c > '\u00FF') return true;
        return false;
    }

    /// <summary>
    /// True only for a string of exactly one ASCII letter or digit; "ab" fails.
    /// </summary>
    public static bool IsHasENAndDigit(string input) => OneEnOrDigit.IsMatch(input);

    public static bool IsHasChZNAndEngAndFigure(string str)
    {
        foreach (char c in str)
        {
            // Each character is tested as its own string because the letter-or-digit pattern
            // accepts just one. Spaces and punctuation fail, while empty text skips the loop and
            // passes.
            string one = c.ToString();
            if (!IsHasCN(one) && !IsHasENAndDigit(one)) return false;
        }
        return true;
    }

    public static string? FilterEmoji(string? rawStr) => string.IsNullOrEmpty(rawStr) ? rawStr : EmojiPattern.Replace(rawStr, "");

    /// <summary>The toolkit's colour code: "RRGGBB" in upper-case hexadecimal.</summary>
    static string EncodeColor(Color c) => new StringBuilder(6).Append(c.R8.ToString("X2")).Append(c.G8.ToString("X2")).Append(c.B8.ToString("X2")).ToString();
}
