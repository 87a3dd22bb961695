using System.Collections.Concurrent;

namespace DevServers.ShortUrl;

/// <summary>
/// A local URL-shortening service on loopback: "/short_url/shorten.json?source=KEY&amp;url_long=URL" answers a JSON
/// array of one object {"url_short", "url_long", "type"} when the source key is its own, and an error object
/// otherwise; "/s/ID" redirects to the long URL. Faults are scripted per path as on the other JSON servers
/// ("/_control/fault?path=/short_url/shorten.json&amp;fault=notjson", or fault=answer with &amp;body=[]).
/// </summary>
public sealed class ShortUrlServer : JsonDevServer
{
    public const string ShortenPath = "/short_url/shorten.json";
    readonly ConcurrentDictionary<string, string> links = new(StringComparer.Ordinal);
    int next;

    /// <summary>The source key the service knows (the client's deployment setting holds the same).</summary>
    public string SourceKey { get; set; } = "7419053872";

    /// <summary>The source key of the last shortening asked for.</summary>
    public string? LastSource { get; private set; }

    protected override IReadOnlySet<string>? ServedPaths { get; } = new HashSet<string>(StringComparer.Ordinal) { ShortenPath };

    protected override (int status, string body) Answer(string path, HttpRequest req)
    {
        if (path.StartsWith("/s/", StringComparison.Ordinal) && links.TryGetValue(path[3..], out var target))
        {
            req.HttpContext.Response.Headers.Location = target;
            return (302, "");
        }
        if (path != ShortenPath) return (404, Json(new { error = "no such path", error_code = 10001 }));
        string source = req.Query["source"].ToString(), url = req.Query["url_long"].ToString();
        LastSource = source;
        if (source != SourceKey) return (200, Json(new { error = "source paramter(appkey) is invalid", error_code = 10006 }));
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
            return (200, Json(new { error = "url_long is not an http(s) URL", error_code = 21506 }));
        string id = Base62(Interlocked.Increment(ref next) * 7919 + 100_000);
        links[id] = url;
        return (200, Json(new[] { new { url_short = BaseUrl + "/s/" + id, url_long = url, type = 0 } }));
    }

    static string Base62(long n)
    {
        const string digits = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
        var s = new System.Text.StringBuilder();
        do { s.Insert(0, digits[(int)(n % 62)]); n /= 62; } while (n > 0);
        return s.ToString();
    }
}
