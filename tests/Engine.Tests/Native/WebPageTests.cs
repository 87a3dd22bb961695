/*
 * Checks how page source becomes a title, text blocks, links and a refresh, with no browser or
 * network involved. ParseHtml takes markup, ParseRefresh the content of a refresh tag, and Read
 * chooses between markup and plain lines by content type.
 */
using Engine.Native;

namespace Engine.Tests.Native;

public sealed class WebPageTests
{
    /// <summary>
    /// Each case gives the source, the title and the text. Runs of spaces shrink to one, a tag left
    /// open at the end is dropped, and a "&lt;" before a space or digit is text. Unknown entities
    /// stay as written, while &amp;#xD800; and &amp;#0;, which name no valid character, become
    /// U+FFFD.
    /// </summary>
    [Theory]
    [InlineData("<html><head><title> 晨风  公告 </title></head><body><p>Hello   <b>world</b></p><p>第二段</p></body></html>", "晨风 公告", "Hello world\n第二段")]
    [InlineData("<TITLE>Up</TITLE><P>a<BR>b</P>", "Up", "a\nb")]
    [InlineData("<p>x</p><script>var s = '</p><p>not text';</script><style>p{}</style><!-- <p>gone</p> --><p>y</p>", "", "x\ny")]
    [InlineData("<p>&lt;b&gt; &amp; &quot;q&quot; &#20320;&#x597D; &nbsp;&bogus; &#xD800; &#0;</p>", "", "<b> & \"q\" 你好  &bogus; \uFFFD \uFFFD")]
    [InlineData("<p>1 < 2 and a <3 b</p>", "", "1 < 2 and a <3 b")]
    [InlineData("<ul><li>one<li>two</ul><h2>Head</h2>tail", "", "one\ntwo\nHead\ntail")]
    [InlineData("<p title='a > b'>ok</p><img alt=\"[pic]\">", "", "ok\n[pic]")]
    [InlineData("<title>never closed", "never closed", "")]
    [InlineData("<p>unterminated <a href=\"x", "", "unterminated")]
    public void Html_reads_as_its_title_and_visible_text(string html, string title, string text)
    {
        var page = WebPage.ParseHtml(html);
        Assert.Equal((title, text), (page.Title, page.Text));
    }

    [Fact]
    public void Links_refreshes_and_block_kinds_are_kept()
    {
        var page = WebPage.ParseHtml("""
            <head><meta http-equiv="Refresh" content="2; URL='webview://logincallback?msg=%7B%7D'"><meta http-equiv="refresh" content="0;url=/second"></head>
            <h1>Title</h1><p>Go to <a href="news.html?a=1&amp;b=2">the news</a> now.</p><li>item</li>
            """);
        // The first refresh wins over the second, its quotes are removed, and its percent codes
        // stay for the message parser to decode.
        Assert.Equal(new WebRefresh(2, "webview://logincallback?msg=%7B%7D"), page.Refresh);
        Assert.Equal([WebBlockKind.Heading, WebBlockKind.Paragraph, WebBlockKind.ListItem], page.Blocks.Select(b => b.Kind));
        // Spaces beside a link stay with the neighbouring runs, and &amp; in the address is
        // decoded to a plain ampersand.
        Assert.Equal([new WebRun("Go to ", null), new WebRun("the news", "news.html?a=1&b=2"), new WebRun(" now.", null)], page.Blocks[1].Runs);
        Assert.Null(WebPage.ParseRefresh("soon"));
        Assert.Equal(new WebRefresh(0, "http://a/b"), WebPage.ParseRefresh("0,http://a/b"));
    }

    [Fact]
    public void A_huge_page_is_read_within_its_bounds()
    {
        // Fifty paragraphs over the limit: the extra ones are dropped and Truncated tells the
        // caller so.
        var many = string.Concat(Enumerable.Repeat("<p>abc</p>", WebPage.MaxBlocks + 50));
        var page = WebPage.ParseHtml(many);
        Assert.Equal(WebPage.MaxBlocks, page.Blocks.Count);
        Assert.True(page.Truncated);

        var long_ = WebPage.ParseHtml("<title>" + new string('t', 5000) + "</title><p>" + new string('x', WebPage.MaxInputChars + 10));
        Assert.Equal(WebPage.MaxTitleChars, long_.Title.Length);
        Assert.True(long_.Text.Length <= WebPage.MaxTextChars);
        Assert.True(long_.Truncated);

        // Deep nesting and many attributes cost no more than their length.
        var deep = WebPage.ParseHtml(string.Concat(Enumerable.Repeat("<div a=1 b=2 c=3>", 50_000)) + "end");
        Assert.Equal("end", deep.Text);
    }

    [Fact]
    public void Text_that_is_not_html_is_read_as_lines()
    {
        // Markup is parsed only when the type allows it: plain text keeps its <b> and loses the
        // empty line, while a missing type is read as HTML.
        Assert.Equal("{\"code\":0}", WebPage.Read("{\"code\":0}", "application/json").Text);
        Assert.Equal("a <b>\nc", WebPage.Read("a <b>\r\n\r\nc", "text/plain; charset=utf-8").Text);
        Assert.Equal("a", WebPage.Read("<p>a</p>", null).Text);
    }
}
