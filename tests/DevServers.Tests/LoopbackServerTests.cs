using System.Net;
using System.Text.Json;

namespace DevServers.Tests;

/// <summary>The base of tests that GET from a dev server on loopback: no proxy, a 10 s limit, the QR-code header
/// when asked.</summary>
public abstract class LoopbackServerTests : IDisposable
{
    readonly HttpClient client = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };

    protected abstract string BaseUrl { get; }

    protected async Task<(HttpStatusCode status, string body)> Get(string pathAndQuery, string? qrHeader = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, BaseUrl + pathAndQuery);
        if (qrHeader != null) req.Headers.Add("x-tarnwise-qr", qrHeader);
        using var res = await client.SendAsync(req);
        return (res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    /// <summary>Posts a form body as it stands ("application/x-www-form-urlencoded").</summary>
    protected async Task<(HttpStatusCode status, string body)> PostForm(string path, string form)
    {
        using var content = new StringContent(form, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
        using var res = await client.PostAsync(BaseUrl + path, content);
        return (res.StatusCode, await res.Content.ReadAsStringAsync());
    }

    /// <summary>The "code" member of a JSON answer.</summary>
    protected static int Code(string body) => JsonDocument.Parse(body).RootElement.GetProperty("code").GetInt32();

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
        client.Dispose();
    }
}
