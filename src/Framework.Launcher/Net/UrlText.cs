using System.Text;

namespace Framework.Launcher.Net;

/// <summary>URLs as log lines and error texts show them: query values are masked, so that tokens and signatures
/// that callers put into queries never reach a log file. The framework's own harmless keys stay readable.</summary>
public static class UrlText
{
    const string Mask = "***";
    static readonly HashSet<string> Readable = new(StringComparer.OrdinalIgnoreCase) { "ver", "dn" };

    public static string Redact(string? url)
    {
        if (string.IsNullOrEmpty(url)) return url ?? "";
        int q = url.IndexOf('?');
        if (q < 0) return url;
        int hash = url.IndexOf('#', q);
        string query = hash < 0 ? url[(q + 1)..] : url[(q + 1)..hash];
        var sb = new StringBuilder(url.Length).Append(url, 0, q + 1);
        bool first = true;
        foreach (var part in query.Split('&'))
        {
            if (!first) sb.Append('&');
            first = false;
            int eq = part.IndexOf('=');
            if (eq < 0) { sb.Append(part); continue; }
            string key = part[..eq];
            sb.Append(key).Append('=').Append(Readable.Contains(key) ? part[(eq + 1)..] : Mask);
        }
        return sb.ToString();
    }

    /// <summary>At most <paramref name="max"/> characters, with a marker when cut.</summary>
    public static string Clip(string text, int max = 512) => text.Length <= max ? text : text[..max] + "…";
}
