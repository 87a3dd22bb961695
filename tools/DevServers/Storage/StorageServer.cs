using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace DevServers.Storage;

/// <summary>The storage server's keys and bucket: the client's deployment settings hold the same keys.</summary>
public sealed class StorageOptions
{
    public string Bucket { get; set; } = "r5-private";
    public string AccessKey { get; set; } = "Xq3mT8vLp2RwK9sNd4YhB7cFj6GzA1eUo5iMnQ0t";
    public string SecretKey { get; set; } = "Hc8Lr2Wq5Tz9Xn3Vb6Mk1Pj4Sd7Fg0Ya2Ue5Io8R";
    /// <summary>The largest object it takes.</summary>
    public long MaxObjectBytes { get; set; } = 32 * 1024 * 1024;
}

/// <summary>
/// A local cloud object storage service on loopback (port chosen at run time), for running and testing the client's
/// uploads and downloads. An upload is a multipart form POST to "/" with "token", "key", an optional "crc32" and
/// the part "file"; the server checks the token (its access key, its HMAC-SHA256 signature with the secret key, its
/// deadline, and a scope that is the bucket or "bucket:key" of this very key), the CRC-32 when one is sent, and keeps
/// the object for the run. A GET of "/KEY?e=DEADLINE&amp;token=ACCESS:SIGN" answers the object when the URL is
/// signed and not expired. Refusals answer a JSON object {"error": text}. "/_control/clock?skew=SECONDS" moves the
/// server's clock (an expired URL without waiting an hour).
/// </summary>
public sealed class StorageServer : IDisposable, IAsyncDisposable
{
    readonly ConcurrentDictionary<string, (byte[] bytes, string type)> objects = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> requests = new();
    WebApplication? app;
    long skewSeconds;

    public StorageServer(StorageOptions? options = null) { Options = options ?? new StorageOptions(); }

    public StorageOptions Options { get; }
    public int Port { get; private set; }
    public string BaseUrl => "http://127.0.0.1:" + Port;
    /// <summary>What was asked, as "METHOD /path status", in order (never the query: it carries the signatures).</summary>
    public IReadOnlyList<string> Requests => requests.ToArray();
    public Action<string>? OnRequest { get; set; }

    /// <summary>The object stored under a key, or null.</summary>
    public byte[]? Object(string key) => objects.TryGetValue(key, out var o) ? o.bytes : null;

    /// <summary>Moves the server's clock by that many seconds.</summary>
    public long ClockSkewSeconds { get => Interlocked.Read(ref skewSeconds); set => Interlocked.Exchange(ref skewSeconds, value); }

    long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds() + ClockSkewSeconds;

    public int Start(int port = 0)
    {
        if (app != null) throw new InvalidOperationException("already started");
        (app, Port) = LoopbackWebHost.Start(port, Handle, k => k.Limits.MaxRequestBodySize = Options.MaxObjectBytes + 64 * 1024);
        return Port;
    }

    async Task Handle(HttpContext context)
    {
        var req = context.Request;
        string path = req.Path.Value ?? "/";
        (int status, object answer) result;
        try
        {
            if (path == "/_control/clock" && long.TryParse(req.Query["skew"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var skew))
            {
                ClockSkewSeconds = skew;
                result = (200, new { skew });
            }
            else if (req.Method == "POST" && path == "/") result = await Upload(req);
            else if (req.Method == "GET" && path.Length > 1)
            {
                var (status, bytes, type, error) = Download(context);
                Note(req, status);
                context.Response.StatusCode = status;
                if (bytes != null)
                {
                    context.Response.ContentType = type;
                    await context.Response.Body.WriteAsync(bytes);
                }
                else await context.Response.WriteAsJsonAsync(new { error });
                return;
            }
            else result = (404, new { error = "no such path" });
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException or FormatException)
        {
            result = (400, new { error = "the request is not a well-formed upload" });
        }
        Note(req, result.status);
        context.Response.StatusCode = result.status;
        await context.Response.WriteAsJsonAsync(result.answer);
    }

    void Note(HttpRequest req, int status)
    {
        var line = $"{req.Method} {req.Path.Value} {status}";
        requests.Enqueue(line);
        OnRequest?.Invoke(line);
    }

    async Task<(int, object)> Upload(HttpRequest req)
    {
        if (!req.HasFormContentType) return (400, new { error = "an upload is a multipart form" });
        var form = await req.ReadFormAsync();
        string token = form["token"].ToString(), key = form["key"].ToString();
        var file = form.Files.GetFile("file");
        if (file == null) return (400, new { error = "no file part" });
        if (key.Length == 0) return (400, new { error = "no key" });
        if (CheckToken(token, key) is { } refused) return (401, new { error = refused });
        if (file.Length > Options.MaxObjectBytes) return (413, new { error = "the object is too large" });
        var bytes = new byte[file.Length];
        await using (var s = file.OpenReadStream()) await s.ReadExactlyAsync(bytes);
        if (form.TryGetValue("crc32", out var crcText))
        {
            if (!uint.TryParse(crcText, NumberStyles.None, CultureInfo.InvariantCulture, out var crc)) return (400, new { error = "crc32 is not a number" });
            if (System.IO.Hashing.Crc32.HashToUInt32(bytes) != crc) return (406, new { error = "crc32 does not match" });
        }
        objects[key] = (bytes, string.IsNullOrEmpty(file.ContentType) ? "application/octet-stream" : file.ContentType);
        return (200, new { key, size = bytes.Length });
    }

    /// <summary>Why the token does not allow an upload of the key, or null when it does.</summary>
    string? CheckToken(string token, string key)
    {
        var parts = token.Split(':');
        if (parts.Length != 3 || parts[0] != Options.AccessKey) return "the token is not this service's";
        if (!FixedEquals(parts[1], Sign(parts[2]))) return "the token's signature is wrong";
        string scope;
        long deadline;
        try
        {
            using var policy = JsonDocument.Parse(FromUrlSafeBase64(parts[2]));
            scope = policy.RootElement.GetProperty("scope").GetString() ?? "";
            deadline = policy.RootElement.GetProperty("deadline").GetInt64();
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            return "the token's policy is not readable";
        }
        if (deadline < Now) return "the token has expired";
        if (scope != Options.Bucket && scope != Options.Bucket + ":" + key) return "the token's scope does not cover the key";
        if (scope == Options.Bucket && objects.ContainsKey(key)) return "the key exists and the token does not allow overwriting it";
        return null;
    }

    (int status, byte[]? bytes, string type, string error) Download(HttpContext context)
    {
        var req = context.Request;
        string e = req.Query["e"].ToString(), token = req.Query["token"].ToString();
        // The URL as the client signed it: scheme, host, the path as sent (escaped) and the deadline.
        string raw = context.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? req.Path.Value ?? "/";
        int q = raw.IndexOf('?');
        string rawPath = q < 0 ? raw : raw[..q];
        string signed = $"{req.Scheme}://{req.Host.Value}{rawPath}?e={e}";
        var parts = token.Split(':');
        if (parts.Length != 2 || parts[0] != Options.AccessKey || !FixedEquals(parts[1], Sign(signed)))
            return (401, null, "", "the URL is not signed by this service's key");
        if (!long.TryParse(e, NumberStyles.None, CultureInfo.InvariantCulture, out var deadline) || deadline < Now)
            return (401, null, "", "the URL has expired");
        var key = Uri.UnescapeDataString(rawPath[1..]);
        return objects.TryGetValue(key, out var o) ? (200, o.bytes, o.type, "") : (404, null, "", "no such object");
    }

    string Sign(string text) => Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Options.SecretKey), Encoding.UTF8.GetBytes(text)))
        .Replace('+', '-').Replace('/', '_');

    static bool FixedEquals(string a, string b) => CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    static byte[] FromUrlSafeBase64(string s) => Convert.FromBase64String(s.Replace('-', '+').Replace('_', '/'));

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        var a = app;
        app = null;
        await LoopbackWebHost.StopAsync(a);
    }
}
