/*
 * Checks how an address in the web view's scheme is split into a path and decoded arguments, and
 * which addresses are refused with null.
 */
using Engine.Native;

namespace Engine.Tests.Native;

public sealed class WebViewMessageTests
{
    /// <summary>
    /// One decoding turns %253a into %3a and no further. A plus sign stays a plus, a broken code
    /// such as %zz is kept, the fragment is dropped, and of two x values the last wins.
    /// </summary>
    [Theory]
    [InlineData("webview://logincallback?msg=%7B%22code%22%3A0%7D", "logincallback", "msg={\"code\":0}")]
    [InlineData("WebView://close/", "close", "")]
    [InlineData("webview://a/b?x=1&y=&z&x=2#frag", "a/b", "x=2;y=;z=")]
    [InlineData("webview://pay?url=http%253a%252f%252fh%253fa%253d1&sum=1+2", "pay", "sum=1+2;url=http%3a%2f%2fh%3fa%3d1")]
    [InlineData("webview://bad?k=%zz%E4%BD%A0", "bad", "k=%zz你")]
    public void A_message_has_its_path_and_its_arguments_decoded_once(string url, string path, string args)
    {
        var m = WebViewMessage.Parse(url, WebView.Scheme, "http://127.0.0.1:1/page?sid=1");
        Assert.NotNull(m);
        Assert.Equal((url, WebView.Scheme, path, "http://127.0.0.1:1/page?sid=1"), (m.RawMessage, m.Scheme, m.Path, m.PageUrl));
        // Sorted by key, so the expected text does not depend on the order of Args.
        Assert.Equal(args, string.Join(";", m.Args.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => a.Key + "=" + a.Value)));
    }

    [Fact]
    public void Other_schemes_and_overlong_addresses_are_no_messages()
    {
        Assert.Null(WebViewMessage.Parse("http://logincallback?msg=1", WebView.Scheme, null));
        Assert.Null(WebViewMessage.Parse("webviewx://a", WebView.Scheme, null));
        Assert.Null(WebViewMessage.Parse("webview://a?m=" + new string('x', WebViewMessage.MaxLength), WebView.Scheme, null));
    }
}
