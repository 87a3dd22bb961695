/*
 * Pins down how NetworkHelper rewrites IPv4 text and URLs with the 64:ff9b:: prefix, spots
 * address-like text, parses URIs and reads the local address. Each theory row pairs an input with
 * its exact result, and both conversions hand null and empty text back unchanged.
 */
using Framework.Launcher.Net;

namespace Framework.Launcher.Tests.Net;

public sealed class NetworkHelperTests
{
    [Theory]
    [InlineData("1.2.3.4", "64:ff9b::1.2.3.4")]
    [InlineData("192.168.10.200", "64:ff9b::192.168.10.200")]
    [InlineData("64:ff9b::1.2.3.4", "64:ff9b::1.2.3.4")]
    [InlineData("::1", "::1")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void An_ipv4_text_gets_the_nat64_prefix_unless_it_is_already_ipv6(string? v4, string? v6) =>
        Assert.Equal(v6, NetworkHelper.ConvertIPV4To6(v4));

    [Theory]
    [InlineData("http://10.0.0.5:8080/login", "http://[64:ff9b::10.0.0.5]:8080/login")]
    [InlineData("http://10.0.0.5/a?back=10.0.0.5", "http://[64:ff9b::10.0.0.5]/a?back=[64:ff9b::10.0.0.5]")]
    [InlineData("http://10.0.0.5/a?other=110.0.0.5", "http://[64:ff9b::10.0.0.5]/a?other=110.0.0.5")]
    [InlineData("http://game.example.test/a", "http://game.example.test/a")]
    [InlineData("http://11.22.33.456/x", "http://11.22.33.456/x")]
    [InlineData("http://1234.5.6.7/x", "http://1234.5.6.7/x")]
    [InlineData("tcp://1.2.3.4.5", "tcp://[64:ff9b::1.2.3.4].5")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void A_url_gets_its_whole_dotted_address_in_brackets(string? url, string? expected) =>
        Assert.Equal(expected, NetworkHelper.ConvertUrl4To6(url));

    /// <summary>
    /// Looser than the URL conversion: 1.22.33.4444 counts here although its last group is no valid
    /// octet.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.5", true)]
    [InlineData("version 1.22.33.4444 build", true)]
    [InlineData("host.example.test", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_text_with_an_ipv4_like_run_is_an_ip_format(string? host, bool expected) =>
        Assert.Equal(expected, NetworkHelper.IsIPFormat(host));

    [Fact]
    public void Uris_parse_or_fail_and_the_local_address_is_a_text()
    {
        Assert.Equal("example.test", NetworkHelper.GetUri("https://example.test/a").Host);
        Assert.Throws<UriFormatException>(() => NetworkHelper.GetUri("not a uri"));
        Assert.True(System.Net.IPAddress.TryParse(NetworkHelper.GetLocalIP(), out _));
        Assert.True(NetworkHelper.IsIPV4());
    }
}
