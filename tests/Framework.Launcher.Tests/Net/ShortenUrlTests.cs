/*
 * Exercises ShortenUrl against a short-URL server running locally, whose address the constructor
 * puts into the deployment settings. A request goes out through GetTinyUrlWWW, Done blocks until
 * it ends, and GetTinyUrlHashtable turns the answer into a map from which the short URL or the
 * error text is read. Other tests skip the network and give raw bytes to ReadAnswer.
 */
using System.Text;
using DevServers.ShortUrl;
using DevServers.Sso;
using Framework.Launcher.Net;
using Framework.Launcher.Settings;
using Testing;

namespace Framework.Launcher.Tests.Net;

public sealed class ShortenUrlTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly LocalServers servers = new();
    readonly ShortUrlServer service;

    public ShortenUrlTests()
    {
        service = servers.ShortUrl();
        DeploymentSettings.Current.ShortUrlEndpoint = service.BaseUrl;
    }

    public void Dispose()
    {
        host.Dispose();
        servers.Dispose();
    }

    /// <summary>
    /// Blocks the test thread in real time, for at most 10 s, and steps no frames, so the request
    /// has to finish without the frame loop.
    /// </summary>
    static Engine.Net.WebRequest Done(Engine.Net.WebRequest r)
    {
        Assert.True(SpinWait.SpinUntil(() => r.isDone, 10000), "the request did not end");
        return r;
    }

    [Fact]
    public void A_long_url_is_shortened_by_the_local_service()
    {
        // The & and the non-ASCII name make the url_long comparison below prove that the whole URL
        // survives the round trip.
        const string longUrl = "http://example.test/share?id=7&name=旅人";
        var request = Done(ShortenUrl.GetTinyUrlWWW(longUrl));
        var map = ShortenUrl.GetTinyUrlHashtable(request);
        Assert.Null(ShortenUrl.GetTinyUrlError(map));
        var shortUrl = ShortenUrl.GetTinyUrl(map)!;
        Assert.StartsWith(service.BaseUrl + "/s/", shortUrl);
        Assert.Equal(longUrl, map!["url_long"]);
        Assert.Equal("7419053872", service.LastSource);

        // With another source the same long URL no longer yields a readable answer, so the setting
        // must be read per request and not kept from the first call.
        DeploymentSettings.Current.ShortUrlSource = "1111111111";
        Assert.Throws<InvalidDataException>(() => ShortenUrl.GetTinyUrlHashtable(Done(ShortenUrl.GetTinyUrlWWW(longUrl))));
    }

    [Theory]
    [InlineData("<html>busy</html>", "not JSON")]
    [InlineData("{\"url_short\":\"x\"}", "not a JSON array")]
    [InlineData("[\"x\"]", "not an object")]
    public void An_answer_that_is_not_an_array_of_objects_is_an_error(string body, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => ShortenUrl.ReadAnswer(Encoding.UTF8.GetBytes(body)));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void An_answer_of_broken_utf8_is_an_error_and_no_storage_error_text()
    {
        // 0xFF can occur nowhere in UTF-8. The 0xC3 further down opens a two-byte sequence, but a
        // quote follows instead of a continuation byte, so that text is broken too.
        byte[] broken = [.. "[{\"url_short\":\""u8, 0xFF, .. "\"}]"u8];
        Assert.Contains("not UTF-8", Assert.Throws<InvalidDataException>(() => ShortenUrl.ReadAnswer(broken)).Message);
        Assert.Null(Engine.Native.CloudStorage.AnswerError([.. "{\"error\":\""u8, 0xC3, .. "\"}"u8]));
        Assert.Equal("crc32 does not match", Engine.Native.CloudStorage.AnswerError("{\"error\":\"crc32 does not match\"}"u8.ToArray()));
    }

    [Fact]
    public void An_empty_array_and_an_entry_without_a_short_url_give_none()
    {
        // An empty array is a valid answer without an entry: the map is null, and GetTinyUrlError
        // turns that null into its fixed text, spelled exactly as compared here.
        service.SetFault(ShortUrlServer.ShortenPath, SsoFault.Answer, body: "[]");
        var none = ShortenUrl.GetTinyUrlHashtable(Done(ShortenUrl.GetTinyUrlWWW("http://a.test")));
        Assert.Null(none);
        Assert.Equal("unkonw error!", ShortenUrl.GetTinyUrlError(none));
        Assert.Null(ShortenUrl.GetTinyUrl(ShortenUrl.ReadAnswer("[{\"url_long\":\"x\",\"type\":0}]"u8)));
        // A JSON number comes out of the map as its text.
        Assert.Equal("0", ShortenUrl.ReadAnswer("[{\"type\":0}]"u8)!["type"]);
        Assert.Null(ShortenUrl.GetTinyUrlHashtable(null));
    }
}
