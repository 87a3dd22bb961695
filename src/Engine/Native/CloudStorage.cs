using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Net;

namespace Engine.Native;

/// <summary>
/// The cloud object storage service's client: upload tokens, one form upload of a buffer, and signed private download
/// URLs. The formats are this client's and the local storage server's (tools/DevServers) alike:
/// <list type="bullet">
/// <item>An upload policy is the JSON object {"scope": bucket or "bucket:key", "deadline": Unix seconds}; the token is
/// access key ":" sign ":" policy, where policy is the policy's URL-safe Base64 and sign the URL-safe Base64 of its
/// HMAC-SHA256 with the secret key.</item>
/// <item>An upload is a multipart form POST to the upload endpoint with the fields "token", "key", optionally "crc32"
/// (the decimal CRC-32 of the bytes, which the service checks) and the file part "file" with its MIME type.</item>
/// <item>A private download URL is the object's base URL (domain "/" key, each key segment escaped) with
/// "?e=" deadline, then "&amp;token=" access key ":" the URL-safe Base64 of the HMAC-SHA256 of that URL.</item>
/// </list>
/// </summary>
public static class CloudStorage
{
    /// <summary>The outcome of one upload: whether the service took it, its HTTP status (0: no answer), and the
    /// service's or the transport's error text.</summary>
    public readonly record struct PutResult(bool Success, long Status, string Error);

    /// <summary>An upload token for a scope, valid until the deadline (Unix seconds).</summary>
    public static string UploadToken(string accessKey, string secretKey, string scope, long deadline)
    {
        var policy = JsonSerializer.Serialize(new Dictionary<string, object> { ["scope"] = scope, ["deadline"] = deadline });
        var encoded = UrlSafeBase64(Encoding.UTF8.GetBytes(policy));
        return accessKey + ":" + Sign(secretKey, encoded) + ":" + encoded;
    }

    /// <summary>The object's public URL on a download domain; null for a key with an empty, "." or ".." segment, which
    /// no object of this client has.</summary>
    public static string? BaseUrl(string domain, string key)
    {
        var segments = key.Split('/');
        if (segments.Any(s => s is "" or "." or "..")) return null;
        return domain.TrimEnd('/') + "/" + string.Join("/", segments.Select(Uri.EscapeDataString));
    }

    /// <summary>A private download URL of a base URL, valid until the deadline (Unix seconds).</summary>
    public static string PrivateDownloadUrl(string baseUrl, string accessKey, string secretKey, long deadline)
    {
        var url = baseUrl + (baseUrl.Contains('?') ? "&e=" : "?e=") + deadline.ToString(CultureInfo.InvariantCulture);
        return url + "&token=" + accessKey + ":" + Sign(secretKey, url);
    }

    /// <summary>
    /// Uploads the first <paramref name="length"/> bytes of <paramref name="data"/> under a key, on the calling thread,
    /// waiting at most <paramref name="timeoutSeconds"/> for the whole transfer; a CRC-32 of -1 sends none. Never
    /// throws: a transport failure or time-out is a failed result without a status.
    /// </summary>
    public static PutResult Put(string uploadUrl, string token, string key, byte[] data, int length, string? mimeType, long crc32, int timeoutSeconds)
    {
        try
        {
            var boundary = "----storage" + Guid.NewGuid().ToString("N");
            var body = new MemoryStream();
            void Text(string s) => body.Write(Encoding.UTF8.GetBytes(s));
            void Field(string name, string value) => Text($"--{boundary}\r\nContent-Disposition: form-data; name=\"{name}\"\r\n\r\n{value}\r\n");
            Field("token", token);
            Field("key", key);
            if (crc32 != -1) Field("crc32", crc32.ToString(CultureInfo.InvariantCulture));
            string type = string.IsNullOrEmpty(mimeType) ? "application/octet-stream" : mimeType;
            Text($"--{boundary}\r\nContent-Disposition: form-data; name=\"file\"; filename=\"{Quoted(key)}\"\r\nContent-Type: {type}\r\n\r\n");
            body.Write(data, 0, Math.Clamp(length, 0, data.Length));
            Text($"\r\n--{boundary}--\r\n");

            using var request = WebRequest.Post(uploadUrl, body.ToArray(), "multipart/form-data; boundary=" + boundary);
            request.timeout = timeoutSeconds;
            request.maxBodySize = 64 * 1024;
            request.SendWebRequest();
            if (!request.Completion.Wait(TimeSpan.FromSeconds(timeoutSeconds > 0 ? timeoutSeconds + 5 : 600)))
            {
                request.Abort();
                return new PutResult(false, 0, "the upload did not end in time");
            }
            if (request.isNetworkError) return new PutResult(false, 0, request.error ?? "the upload failed");
            long status = request.responseCode;
            bool ok = status is >= 200 and <= 299;
            return new PutResult(ok, status, ok ? "" : AnswerError(request.bytes) ?? request.error ?? "refused");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new PutResult(false, 0, e.Message);
        }
    }

    /// <summary>The "error" text of a service answer (a JSON object), or null when the answer has none or is no JSON
    /// object; at most 200 characters of it.</summary>
    public static string? AnswerError(byte[]? answer)
    {
        if (answer == null || answer.Length == 0 || answer.Length > 64 * 1024 || !System.Text.Unicode.Utf8.IsValid(answer)) return null;
        try
        {
            using var doc = JsonDocument.Parse(answer, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("error", out var e)) return null;
            var text = e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : e.GetRawText();
            return text.Length > 200 ? text[..200] : text;
        }
        catch (JsonException) { return null; }
    }

    static string Quoted(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\r", "").Replace("\n", "");

    static string Sign(string secretKey, string text) =>
        UrlSafeBase64(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secretKey), Encoding.UTF8.GetBytes(text)));

    static string UrlSafeBase64(byte[] bytes) => Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_');
}
