using System.Text;

namespace Framework.Game.Net;

/// <summary>
/// The one escaping rule for values put into the query of a service request: the text as UTF-8, a space as "+",
/// every byte below 32 or above 126 and every one of <c>@&amp;;:&lt;&gt;=?'/\!#%+$,{}|^[]"`</c> as "%" and two
/// lower-case hexadecimal digits; letters, digits and <c>()*-._~</c> stay as they are.
/// </summary>
public static class UrlEscape
{
    const string Reserved = "@&;:<>=?'/\\!#%+$,{}|^[]\"`";
    const string Hex = "0123456789abcdef";

    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length + 8);
        foreach (byte b in bytes)
        {
            if (b == (byte)' ') sb.Append('+');
            else if (b < 32 || b > 126 || Reserved.Contains((char)b)) sb.Append('%').Append(Hex[b >> 4]).Append(Hex[b & 15]);
            else sb.Append((char)b);
        }
        return sb.ToString();
    }

    /// <summary>The reverse of <see cref="Escape"/>, and of any standard percent-encoding of a query component
    /// ("+" is a space, "%xx" in either case is a byte). A "%" not followed by two hexadecimal digits is an
    /// error.</summary>
    public static string Unescape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var bytes = new List<byte>(text.Length);
        Span<byte> one = stackalloc byte[4];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '+') bytes.Add((byte)' ');
            else if (c == '%')
            {
                if (i + 2 >= text.Length || !IsHex(text[i + 1]) || !IsHex(text[i + 2]))
                    throw new FormatException($"bad percent escape at position {i}");
                bytes.Add((byte)Convert.ToInt32(text.Substring(i + 1, 2), 16));
                i += 2;
            }
            else
            {
                int n = Encoding.UTF8.GetBytes(text.AsSpan(i, char.IsHighSurrogate(c) && i + 1 < text.Length ? 2 : 1), one);
                if (n > 0 && char.IsHighSurrogate(c) && i + 1 < text.Length) i++;
                for (int k = 0; k < n; k++) bytes.Add(one[k]);
            }
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    static bool IsHex(char c) => c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F';
}
