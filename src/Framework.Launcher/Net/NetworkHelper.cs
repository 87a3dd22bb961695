using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Framework.Launcher.Net;

/// <summary>IPv4 address texts and their NAT64 IPv6 form (the well-known prefix 64:ff9b::/96), for networks that
/// offer only IPv6.</summary>
public sealed partial class NetworkHelper
{
    public enum NetworkType { Unknown = 0, Ipv4 = 1, Ipv6 = 2 }

    /// <summary>An IPv4 address text anywhere in a longer text (not anchored).</summary>
    public static readonly Regex pattern = IPv4();

    [GeneratedRegex(@"([012]?[0-9]{1,2}\.){3}([012]?[0-9]{1,2})")]
    private static partial Regex IPv4();

    // The pattern where it is a whole dotted address: no digit right before or after it.
    [GeneratedRegex(@"(?<![0-9])(?:[012]?[0-9]{1,2}\.){3}[012]?[0-9]{1,2}(?![0-9])")]
    private static partial Regex WholeIPv4();

    public const string Nat64Prefix = "64:ff9b::";

    /// <summary>Not used.</summary>
    public NetworkType networkType = NetworkType.Unknown;

    /// <summary>False for none or the empty text; otherwise whether an IPv4-like text is found in it.</summary>
    public static bool IsIPFormat(string? host) => !string.IsNullOrEmpty(host) && pattern.IsMatch(host);

    /// <summary>"64:ff9b::" followed by the text; the text unchanged when it is none, empty or already has a ":".</summary>
    public static string? ConvertIPV4To6(string? ipv4) =>
        string.IsNullOrEmpty(ipv4) || ipv4.Contains(':') ? ipv4 : Nat64Prefix + ipv4;

    /// <summary>
    /// The URL with its IPv4 address in the NAT64 form, in brackets ("http://[64:ff9b::1.2.3.4]:80/"): the first
    /// whole dotted address found (no digit right before or after it, so "11.22.33.456" is no address) is replaced
    /// wherever it occurs whole. Unchanged when it is none, empty or holds no such address.
    /// </summary>
    public static string? ConvertUrl4To6(string? url)
    {
        if (string.IsNullOrEmpty(url)) return url;
        var first = WholeIPv4().Match(url);
        if (!first.Success) return url;
        string address = first.Value, replacement = "[" + ConvertIPV4To6(address) + "]";
        return WholeIPv4().Replace(url, m => m.Value == address ? replacement : m.Value);
    }

    public static bool IsIPV4() => true;

    /// <summary>The parsed absolute URI; a text that is none is an error.</summary>
    public static Uri GetUri(string uri) => new(uri, UriKind.Absolute);

    /// <summary>The device's own address: the first IPv4 address of an interface that is up and not the loopback,
    /// else its first IPv6 one; "127.0.0.1" when it has none.</summary>
    public static string GetLocalIP()
    {
        string? v6 = null;
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                foreach (var a in nic.GetIPProperties().UnicastAddresses)
                {
                    if (a.Address.AddressFamily == AddressFamily.InterNetwork) return a.Address.ToString();
                    if (a.Address.AddressFamily == AddressFamily.InterNetworkV6 && !a.Address.IsIPv6LinkLocal) v6 ??= a.Address.ToString();
                }
            }
        }
        catch (NetworkInformationException) { }
        return v6 ?? "127.0.0.1";
    }
}
