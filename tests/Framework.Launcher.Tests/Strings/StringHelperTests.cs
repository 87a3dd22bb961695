/*
 * Pins down the results of the text helpers: host names, byte sizes, lists and vectors in
 * StringHelper and VectorHelper, then JSON writing and reading through JsonHelper. Most cases are
 * plain input and output pairs; the ones that check log lines open a HeadlessHost first, which
 * collects what is logged while it is alive.
 */
using Testing;
using System.Numerics;
using Framework.Launcher.Json;
using Framework.Launcher.Strings;

namespace Framework.Launcher.Tests.Strings;

public class StringHelperTests
{
    /// <summary>
    /// Just lower-case http and https are accepted; another scheme, upper case or empty text gives
    /// an empty string. The port and the path are cut off, so the dots in "/a.b/c" do not confuse
    /// the localhost case.
    /// </summary>
    [Theory]
    [InlineData("http://a.b.com:8080/x", "a.b.com")]
    [InlineData("https://1.2.3.4/p", "1.2.3.4")]
    [InlineData("ftp://a.b", "")]
    [InlineData("HTTP://a.b", "")]
    [InlineData("http://cdn-a.example.com/res/x.jz", "cdn-a.example.com")]
    [InlineData("http://localhost:5000/a.b/c", "localhost")]
    [InlineData("", "")]
    public void GetHostFromUrl(string url, string host) => Assert.Equal(host, StringHelper.GetHostFromUrl(url));

    /// <summary>
    /// Units go up in steps of 1024, so 1536 gives 1.5 KB. GB is the largest unit, which leaves
    /// 1024 GB as it is, and a negative count stays in bytes.
    /// </summary>
    [Theory]
    [InlineData(1023L, "1023 B")]
    [InlineData(1024L, "1 KB")]
    [InlineData(1536L, "1.5 KB")]
    [InlineData(1024L * 1024 * 1024 * 1024, "1024 GB")]
    [InlineData(-5L, "-5 B")]
    public void FormatBytes(long bytes, string text) => Assert.Equal(text, StringHelper.FormatBytes(bytes));

    [Fact]
    public void Lists_digits_and_absent_urls()
    {
        Assert.Equal(new[] { "a", "", "b" }, StringHelper.ConvertToList("a,,b", ',', s => s));
        // Empty text gives null and not an empty list, so callers must check for it. An empty item
        // between two commas is kept, and an exception from the converter reaches the caller.
        Assert.Null(StringHelper.ConvertToList<int>("", ',', int.Parse));
        Assert.Throws<FormatException>(() => StringHelper.ConvertToList("1,x", ',', int.Parse));
        Assert.Equal("九", StringHelper.GetSingleChineseNum(9));
        Assert.Equal("错误数字", StringHelper.GetSingleChineseNum(-1));
        Assert.Throws<ArgumentNullException>(() => StringHelper.GetHostFromUrl(null!));
    }

    [Fact]
    public void Vectors_parse_and_print_in_the_invariant_culture()
    {
        using var log = new HeadlessHost();
        var saved = Thread.CurrentThread.CurrentCulture;
        // German writes the decimal point as a comma, so code that followed the thread's culture
        // would misread "2.5" and print "1,0". The culture is put back in the finally block
        // because the thread outlives the test.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(new Vector4(1, 2.5f, 3, 4), VectorHelper.ParseToVector4("1, 2.5, 3, 4", Vector4.Zero));
            // A wrong number of parts returns the given default and logs one warning, while a part
            // that is not a number throws.
            Assert.Equal(Vector4.One, VectorHelper.ParseToVector4("1,2,3", Vector4.One));
            Assert.Equal(new[] { "[warning] Vector4.Parse takes an input of float,float,float,float" }, log.Lines);
            Assert.Throws<FormatException>(() => VectorHelper.ParseToVector2("1,x", Vector2.Zero));
            Assert.Equal("1.0,2.5", VectorHelper.ToString(new Vector2(1, 2.5f)));
            Assert.Equal("1.0,2.0,3.0", VectorHelper.ToString(new Vector3(1, 2, 3)));
            Assert.Equal("1.00,2.00,3.00,4.25", VectorHelper.ToString(new Vector4(1, 2, 3, 4.25f)));
            // The y value moves into z, y becomes 0 and the old z is lost.
            Assert.Equal(new Vector3(1, 0, 2), VectorHelper.To2DSpace(new Vector3(1, 2, 3)));
        }
        finally { Thread.CurrentThread.CurrentCulture = saved; }
    }
}

public class JsonHelperTests
{
    public class Rec
    {
        /// <summary>
        /// A default other than 0 shows whether a key missing from the JSON leaves the field alone.
        /// </summary>
        public int count = 7;
        public string? name;
        public List<int> list = new();
        public Dictionary<string, string>? map;
        public string Prop { get; set; } = "p";
    }

    [Fact]
    public void Writes_compact_json_with_raw_non_ascii_and_minimal_escapes()
    {
        var json = JsonHelper.ToJson(new Rec { count = 1, name = "中文😀\t\"\\<>&'", list = { 1, 2 }, map = new() { ["k"] = "v" } });
        // The property comes before the fields although it is declared last, and null members are
        // written out. The whole text is compared, so a change of order fails here.
        Assert.Equal("{\"Prop\":\"p\",\"count\":1,\"name\":\"中文😀\\t\\\"\\\\<>&'\",\"list\":[1,2],\"map\":{\"k\":\"v\"}}", json);
        Assert.Equal("{\"Prop\":\"p\",\"count\":7,\"name\":null,\"list\":[],\"map\":null}", JsonHelper.ToJson(new Rec()));
    }

    [Fact]
    public void Reads_by_field_name_skipping_unknown_keys_and_keeping_defaults()
    {
        var rec = JsonHelper.ToObject<Rec>("{\"name\":\"x\",\"other\":[1,{\"a\":2}],\"Prop\":\"q\"}")!;
        Assert.Equal(("x", 7, "q"), (rec.name, rec.count, rec.Prop));
        Assert.Equal("中文😀\n", JsonHelper.ToObject<Rec>(JsonHelper.ToJson(new Rec { name = "中文😀\n" }))!.name);
    }

    [Theory]
    [InlineData("{\"count\":\"12\"}")]
    [InlineData("{\"count\":")]
    [InlineData("not json")]
    public void A_wrong_type_or_malformed_text_gives_none_and_one_error_line(string json)
    {
        using var log = new HeadlessHost();
        Assert.Null(JsonHelper.ToObject<Rec>(json));
        // One line: the record, where the reader stopped and the text's length, never the text.
        string line = Assert.Single(log.Errors);
        Assert.StartsWith("[error] JsonHelper.ToObject<Rec>: not readable JSON", line);
        Assert.EndsWith($", {json.Length} characters", line);
        Assert.DoesNotContain(json, line);
        Assert.DoesNotContain("\n", line);
    }
}
