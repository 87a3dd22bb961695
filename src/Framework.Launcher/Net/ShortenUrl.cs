using System.Text.Json;
using Engine.Net;
using Framework.Launcher.Settings;

namespace Framework.Launcher.Net;

/// <summary>A client of the URL-shortening service: the request, and the reading of its answer, a JSON array whose
/// first object carries the short URL under "url_short".</summary>
public static class ShortenUrl
{
    public const string ShortKey = "url_short";
    public const string UnknowError = "unkonw error!";
    public const string ShortenPath = "/short_url/shorten.json";

    /// <summary>The largest answer read; the service's is a few hundred bytes.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    /// <summary>The request's URL with {0} for the escaped long URL; the endpoint and the source key are settings.</summary>
    public static string ShortenFormat
    {
        get
        {
            var d = DeploymentSettings.Current;
            return d.ShortUrlEndpoint.TrimEnd('/') + ShortenPath + "?source=" + Uri.EscapeDataString(d.ShortUrlSource) + "&url_long={0}";
        }
    }

    /// <summary>Starts the GET that shortens <paramref name="longUrl"/> and gives its request handle.</summary>
    public static WebRequest GetTinyUrlWWW(string longUrl)
    {
        var request = new WebRequest(ShortenFormat.Replace("{0}", Uri.EscapeDataString(longUrl ?? "")))
        {
            maxBodySize = MaxAnswerBytes,
            timeout = (int)Math.Ceiling(RequestKinds.General.DeadlineSeconds),
        };
        request.SendWebRequest();
        return request;
    }

    /// <summary>None for no request; otherwise the answer's first object as a map of its keys to texts (strings as
    /// they are, other values as their JSON), or none for an empty array. An answer that is not a JSON array of
    /// objects is an error.</summary>
    public static Dictionary<string, string>? GetTinyUrlHashtable(WebRequest? www)
    {
        if (www == null) return null;
        return ReadAnswer(www.bytes ?? []);
    }

    /// <summary>The answer's first object, as <see cref="GetTinyUrlHashtable"/> reads it.</summary>
    public static Dictionary<string, string>? ReadAnswer(ReadOnlySpan<byte> body)
    {
        if (body.Length > MaxAnswerBytes) throw new InvalidDataException($"the short-URL answer is {body.Length} bytes, more than {MaxAnswerBytes}");
        // The reader would take a string of broken UTF-8 and fail only when the string is read.
        if (!System.Text.Unicode.Utf8.IsValid(body)) throw new InvalidDataException("the short-URL answer is not UTF-8 text");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 32 }); }
        catch (JsonException e) { throw new InvalidDataException($"the short-URL answer is not JSON (line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1})"); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new InvalidDataException("the short-URL answer is not a JSON array");
            if (doc.RootElement.GetArrayLength() == 0) return null;
            var first = doc.RootElement[0];
            if (first.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the short-URL answer's first entry is not an object");
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in first.EnumerateObject())
                map[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText();
            return map;
        }
    }

    /// <summary>"unkonw error!" for none, otherwise none.</summary>
    public static string? GetTinyUrlError(Dictionary<string, string>? map) => map == null ? UnknowError : null;

    /// <summary>The map's "url_short" entry; none for none or when it is missing.</summary>
    public static string? GetTinyUrl(Dictionary<string, string>? map) => map != null && map.TryGetValue(ShortKey, out var s) ? s : null;
}
