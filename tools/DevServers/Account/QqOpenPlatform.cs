using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;

namespace DevServers.Account;

/// <summary>
/// A stand-in for the QQ open platform's OAuth 2.0 authorization page on a loopback port of its own (the client's
/// authorization endpoint setting): "/oauth2.0/authorize" checks its request (response type "code", the client id,
/// an escaped http(s) redirect address, a scope and a state) and, as a player who agreed would, redirects to the
/// redirect address with a fresh code and the state. A request it refuses gets a 400 page that says why. The
/// account server takes each code once (<see cref="TakeCode"/>), within <see cref="CodeLifetime"/>, for the test
/// player's open id. Only paths are logged, never queries.
/// </summary>
public sealed class QqOpenPlatform : IAsyncDisposable, IDisposable
{
    public const string AuthorizePath = "/oauth2.0/authorize";
    /// <summary>The client id of the publisher's registration (the client's setting holds the same).</summary>
    public const string DefaultClientId = "580247116";
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(10);

    sealed record Grant(string ClientId, string RedirectUri, string OpenId, DateTime IssuedUtc);

    readonly ConcurrentDictionary<string, Grant> grants = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> requests = new();
    WebApplication? app;

    public string ClientId { get; init; } = DefaultClientId;
    /// <summary>The open id of the player who logs in here.</summary>
    public string OpenId { get; init; } = "QQ" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
    public int Port { get; private set; }
    /// <summary>What the client's authorization endpoint setting holds.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port;
    public IReadOnlyList<string> Requests => requests.ToArray();
    public Action<string>? OnRequest { get; set; }
    /// <summary>The decoded query values of the last authorization request.</summary>
    public IReadOnlyDictionary<string, string>? LastValues { get; private set; }
    /// <summary>The raw query (without "?") of the last authorization request, as it came.</summary>
    public string? LastQuery { get; private set; }

    public int Start(int port = 0)
    {
        if (app != null) throw new InvalidOperationException("already started");
        (app, Port) = LoopbackWebHost.Start(port, Handle);
        return Port;
    }

    /// <summary>Takes a code this page issued and has not seen taken: the open id it was issued for, or none.</summary>
    public string? TakeCode(string code)
    {
        if (!grants.TryRemove(code, out var g) || DateTime.UtcNow - g.IssuedUtc > CodeLifetime) return null;
        return g.OpenId;
    }

    async Task Handle(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "/";
        requests.Enqueue(path);
        OnRequest?.Invoke(path);
        var response = context.Response;
        response.ContentType = "text/html; charset=utf-8";
        if (path != AuthorizePath)
        {
            response.StatusCode = 404;
            await response.WriteAsync(Page("404", "没有这个网页 (no such page)"));
            return;
        }
        LastQuery = (context.Request.QueryString.Value ?? "").TrimStart('?');
        if (Refusal(context.Request.QueryString.Value, out var q, out string redirect) is { } why)
        {
            response.StatusCode = 400;
            await response.WriteAsync(Page("授权失败 (authorization refused)", why));
            return;
        }
        string code = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        grants[code] = new Grant(q["client_id"], redirect, OpenId, DateTime.UtcNow);
        string join = redirect.Contains('?') ? "&" : "?";
        response.StatusCode = 302;
        response.Headers.Location = redirect + join + "code=" + code + "&state=" + Uri.EscapeDataString(q["state"]);
    }

    string? Refusal(string? rawQuery, out StrictQuery q, out string redirect)
    {
        redirect = "";
        if (!StrictQuery.TryParse(rawQuery, out q, out string? problem)) return problem;
        LastValues = q.Values;
        if (q.Missing("response_type", "client_id", "redirect_uri", "scope", "state") is { } missing) return missing;
        if (q["response_type"] != "code") return "response_type must be code";
        if (q["client_id"] != ClientId) return "unknown client_id";
        if (!q.Has("state")) return "state is empty";
        redirect = q["redirect_uri"];
        if (!Uri.TryCreate(redirect, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https")) return "redirect_uri is not an http(s) address";
        return null;
    }

    static string Page(string title, string text) =>
        $"<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>{WebUtility.HtmlEncode(title)}</title></head>" +
        $"<body><h2>{WebUtility.HtmlEncode(title)}</h2><p>{WebUtility.HtmlEncode(text)}</p></body></html>";

    public ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return LoopbackWebHost.StopAsync(Interlocked.Exchange(ref app, null));
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
