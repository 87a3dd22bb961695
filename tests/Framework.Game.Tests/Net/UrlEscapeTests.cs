/*
 * Checks UrlEscape in both directions against fixed pairs: Escape's output must match exactly,
 * while Unescape also takes standard percent encoding and refuses broken escapes.
 */
using Framework.Game.Net;

namespace Framework.Game.Tests.Net;

public sealed class UrlEscapeTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("abcXYZ019", "abcXYZ019")]
    [InlineData("()*-._~", "()*-._~")]
    [InlineData("a b", "a+b")]
    [InlineData("s+d/x==", "s%2bd%2fx%3d%3d")]
    [InlineData("a&b=1", "a%26b%3d1")]
    [InlineData("@;:<>?'\\!#%$,{}|^[]\"`", "%40%3b%3a%3c%3e%3f%27%5c%21%23%25%24%2c%7b%7d%7c%5e%5b%5d%22%60")]
    [InlineData("\t\n\u007f", "%09%0a%7f")]
    [InlineData("金币", "%e9%87%91%e5%b8%81")]
    [InlineData("😀", "%f0%9f%98%80")]
    public void Values_are_escaped_by_the_one_rule(string? text, string escaped)
    {
        Assert.Equal(escaped, UrlEscape.Escape(text));
        // Null escapes to an empty string and so comes back as one, not as null.
        Assert.Equal(text ?? "", UrlEscape.Unescape(escaped));
    }

    /// <summary>
    /// Escape writes + for a space and lower-case hex, while Unescape also accepts %20 and
    /// upper-case digits.
    /// </summary>
    [Theory]
    [InlineData("a%2Bb%2F", "a+b/")]
    [InlineData("a%20b+c", "a b c")]
    [InlineData("%E9%87%91", "金")]
    [InlineData("金x", "金x")]
    public void Standard_percent_encoding_decodes_too(string text, string expected) => Assert.Equal(expected, UrlEscape.Unescape(text));

    [Theory]
    [InlineData("%")]
    [InlineData("ab%2")]
    [InlineData("%zz")]
    public void A_broken_escape_is_an_error(string text) => Assert.Throws<FormatException>(() => UrlEscape.Unescape(text));
}
