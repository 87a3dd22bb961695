namespace Engine.Native;

/// <summary>
/// A message a page sent to the game by navigating to an address of the web view's own scheme
/// (<c>webview://logincallback?msg=…</c>): the address as it came, its scheme, its path (what stands between "://"
/// and "?", without a trailing "/"), its named arguments (the query's pairs, each name and value percent-decoded
/// once; a later pair of the same name wins) and the address of the page that sent it (none when no page was shown).
/// </summary>
public sealed record WebViewMessage(string RawMessage, string Scheme, string Path, IReadOnlyDictionary<string, string> Args, string? PageUrl)
{
    /// <summary>The longest address read as a message; a longer one is dropped.</summary>
    public const int MaxLength = 64 * 1024;

    /// <summary>The message of an address of <paramref name="scheme"/>, or none when the address is of another
    /// scheme or longer than <see cref="MaxLength"/>.</summary>
    public static WebViewMessage? Parse(string url, string scheme, string? pageUrl)
    {
        if (url.Length > MaxLength) return null;
        string prefix = scheme + "://";
        if (!url.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        string rest = url[prefix.Length..];
        int hash = rest.IndexOf('#');
        if (hash >= 0) rest = rest[..hash];
        int q = rest.IndexOf('?');
        string path = (q < 0 ? rest : rest[..q]).TrimEnd('/');
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        if (q >= 0)
            foreach (var pair in rest[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                string key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
                args[key] = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
            }
        return new WebViewMessage(url, scheme, path, args, pageUrl);
    }
}
