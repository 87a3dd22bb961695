/*
 * Covers the text helpers for player input and chat markup, and the JSON helper with its error
 * log. Width is the shared measure: length validation and trimming both count some UTF-16 code
 * units as 1 and others as 2. Tests that look at log output open a HeadlessHost, which collects
 * the lines and errors they assert on.
 */
using Framework.Game.Json;
using Framework.Game.Strings;
using Testing;

namespace Framework.Game.Tests.Strings;

public class AppStringHelperTests
{
    /// <summary>
    /// Both bounds are inclusive: six Chinese characters have width 12 and pass, seven have 14 and
    /// fail. The message for too long a text halves the maximum of 12 to name 6 Chinese characters.
    /// When minimum and maximum are equal, a single message covers both directions.
    /// </summary>
    [Theory]
    [InlineData("abc", 4, 12, "输入文字太短了，不合适啊")]
    [InlineData("六个中文字符", 4, 12, null)]
    [InlineData("七个中文字符啊", 4, 12, "输入文字不能超过6个中文字符，12个英文字符")]
    [InlineData("abcdef", 4, 4, "输入文字长度不符合要求")]
    [InlineData("abcd", 4, 4, null)]
    public void ValidateStrLength(string text, int min, int max, string? message)
    {
        using var c = new HeadlessHost();
        Assert.Equal(message, AppStringHelper.ValidateStrLength(text, min, max));
        Assert.Contains(c.Lines, l => l.StartsWith("ValidateStrLength str=" + text + " len="));
    }

    /// <summary>
    /// An emoji is a surrogate pair, two code units of width 2, hence 4. The half-width mark U+FF61
    /// counts 1, while the control characters U+007F and U+0000 count 2 each.
    /// </summary>
    [Theory]
    [InlineData("a", 1)]
    [InlineData("中", 2)]
    [InlineData("\uFF61", 1)]
    [InlineData("😀", 4)]
    [InlineData("\u007F\u0000", 4)]
    public void Widths_count_code_units(string text, int width) => Assert.Equal(width, AppStringHelper.GetGBLength(text));

    /// <summary>
    /// Trimming stops before the unit that would pass the limit: 2 + 1 fills 3, and the second wide
    /// character would make 5.
    /// </summary>
    [Theory]
    [InlineData("中a中", 3, "中a")]
    [InlineData("abc", 5, "abc")]
    [InlineData("😀a", 4, "😀")]
    public void TrimInputStr(string text, int max, string prefix) => Assert.Equal(prefix, AppStringHelper.TrimInputStr(text, max));

    /// <summary>
    /// With room for 3, the high surrogate takes 2 and the low one would make 4, so a lone half
    /// remains.
    /// </summary>
    [Fact]
    public void TrimInputStr_counts_code_units_and_may_split_a_pair() => Assert.Equal("\uD83D", AppStringHelper.TrimInputStr("😀a", 3));

    [Fact]
    public void Patterns_and_markup()
    {
        Assert.True(AppStringHelper.IsEmail("A.b@Ex-ample.COM"));
        Assert.False(AppStringHelper.IsEmail("a@b.toolongtld"));
        // Accepts exactly one character here: "a" passes and "ab" does not.
        Assert.True(AppStringHelper.IsHasENAndDigit("a"));
        Assert.False(AppStringHelper.IsHasENAndDigit("ab"));
        Assert.True(AppStringHelper.IsHasChZNAndEngAndFigure("中a1"));
        Assert.False(AppStringHelper.IsHasChZNAndEngAndFigure("中 a"));
        // Empty text passes, as it holds no character outside the permitted set.
        Assert.True(AppStringHelper.IsHasChZNAndEngAndFigure(""));
        Assert.True(AppStringHelper.IsHasWChar("aĀ"));
        Assert.Equal("ab", AppStringHelper.FilterEmoji("a😀☀b"));
        // Colour tags of six and of eight hex digits are both raised to upper case.
        Assert.Equal("x[FF00AA]y[FF00AA00]", AppStringHelper.ChangeColorToUpper("x[ff00aa]y[Ff00aA00]"));
        Assert.Equal("[c][FF0000]5[-][/c]", AppStringHelper.WrapColor(5, "FF0000"));
        Assert.Equal("[c][FF0000]t[-][/c]", AppStringHelper.WrapColor("t", Engine.Core.Color.red));
        Assert.Equal("hi there", AppStringHelper.StripChatSymbols("[ff0000]hi[-] [b]there[/b][url=x][/url]"));
        // A CR LF pair counts as one break, so the single LF after it leaves one empty entry.
        Assert.Equal(new[] { "a", "", "b" }, AppStringHelper.SplitByNewline("a\r\n\nb"));
        Assert.Equal("ab", AppStringHelper.RemoveNewline("a\r\n\r\nb"));
    }

    // The patterns once ran under a 100 ms match time-out: an ordinary text failed with an exception whenever the
    // match took longer (a long text, or a busy machine pausing the thread).
    [Fact]
    public void A_long_text_is_matched_whole_however_long_it_takes()
    {
        // Each repeat is 10 characters, so the text is 4,000,000 long.
        string text = string.Concat(Enumerable.Repeat("[ff00aa]红 ", 400_000));
        var upper = AppStringHelper.ChangeColorToUpper(text)!;
        Assert.Equal(text.Length, upper.Length);
        Assert.StartsWith("[FF00AA]红 [FF00AA]", upper);
        Assert.EndsWith("[FF00AA]红 ", upper);
        Assert.Equal("", AppStringHelper.StripChatSymbols(string.Concat(Enumerable.Repeat("[ff0000][-][b][/b]", 200_000))));
    }
}

public class JsHelperTests
{
    /// <summary>
    /// The initial "none" shows whether msg was left untouched by the mapping.
    /// </summary>
    public class Reply { public int code; public string msg = "none"; }

    /// <summary>An answer that does not map is logged by kind and position; none of its text reaches the log, though
    /// the reader's own message would quote it.</summary>
    [Theory]
    [InlineData("this is not json sid=s3cr3t", "not readable JSON")]
    [InlineData("{\"msg\":\"s3cr3t", "not readable JSON")]
    [InlineData("{\"s3cr3t\":1,\"code\":\"s3cr3t\"}", "not readable JSON")]
    [InlineData("{\"code\":1}\n  s3cr3t", "at line 2")]
    [InlineData(null, "no text")]
    public void A_failure_is_logged_without_the_text(string? text, string expected)
    {
        using var c = new HeadlessHost();
        Assert.Null(JsHelper.ToObject<Reply>(text!));
        var line = Assert.Single(c.Errors);
        Assert.Contains(expected, line);
        Assert.DoesNotContain("s3cr3t", line);
        Assert.DoesNotContain("s3cr3t", string.Join("\n", c.Lines));
    }

    [Fact]
    public void Maps_by_field_name_and_logs_an_error_on_a_text_that_does_not_map()
    {
        using var c = new HeadlessHost();
        Assert.Equal("{\"code\":1,\"msg\":\"好\"}", JsHelper.ToJson(new Reply { code = 1, msg = "好" }));
        // An unknown field is ignored, and a missing one keeps its initial value.
        var r = JsHelper.ToObject<Reply>("{\"code\":2,\"x\":1}")!;
        Assert.Equal((2, "none"), (r.code, r.msg));
        // A quoted number is not converted to an int; the whole answer becomes null.
        Assert.Null(JsHelper.ToObject<Reply>("{\"code\":\"2\"}"));
        // What failed, where the reader stopped and the text's length: no stack, no text.
        Assert.Equal("[error] JsHelper.ToObject<Reply>: not readable JSON (InvalidOperationException) at line 1, byte 12, 12 characters", Assert.Single(c.Errors));
        Assert.Equal(new List<int> { 1, 2 }, JsHelper.ToCollection<List<int>>("[1,2]"));
        Assert.True(JsHelper.IsInt(3));
        // The check is on the runtime type, so a long holding 3 is no int.
        Assert.False(JsHelper.IsInt(3L));
        Assert.True(JsHelper.IsFloat(1f));
        Assert.Null(JsHelper.Random(new List<string>()));
    }
}
