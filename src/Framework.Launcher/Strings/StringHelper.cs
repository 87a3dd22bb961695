using System.Globalization;

namespace Framework.Launcher.Strings;

/// <summary>URL hosts, byte sizes, single Chinese digits and separated lists.</summary>
public static class StringHelper
{
    static readonly string[] ChineseDigits = { "零", "一", "二", "三", "四", "五", "六", "七", "八", "九" };
    static readonly string[] Units = { "B", "KB", "MB", "GB" };

    /// <summary>The host of an http or https URL: "" unless "http://" or "https://" (case-sensitive) occurs;
    /// then the host of the absolute URL that starts there ("" when it does not parse). The whole host is
    /// taken, hyphens and dotless names included, so the key names the server that is really asked.</summary>
    public static string GetHostFromUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        int at = url.IndexOf("http://", StringComparison.Ordinal);
        int ats = url.IndexOf("https://", StringComparison.Ordinal);
        if (at < 0 || (ats >= 0 && ats < at)) at = ats;
        if (at < 0) return "";
        return Uri.TryCreate(url[at..], UriKind.Absolute, out var uri) ? uri.Host : "";
    }

    public static string FormatBytes(long bytes)
    {
        double value = bytes;
        int unit = 0;
        while (value >= 1024 && unit < Units.Length - 1)
        {
            value /= 1024;
            unit++;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:0.##} {1}", value, Units[unit]);
    }

    public static string GetSingleChineseNum(int singleNum)
        => singleNum is >= 0 and <= 9 ? ChineseDigits[singleNum] : "错误数字";

    /// <summary>Splits at every <paramref name="split"/> (empty pieces kept, nothing trimmed) and converts each
    /// piece; none for an absent or empty text. Converter errors reach the caller.</summary>
    public static List<T>? ConvertToList<T>(string? str, char split, Func<string, T> convertHandler)
    {
        if (string.IsNullOrEmpty(str)) return null;
        var pieces = str.Split(split);
        var list = new List<T>(pieces.Length);
        foreach (var piece in pieces) list.Add(convertHandler(piece));
        return list;
    }
}
