using System.Collections.Concurrent;
using System.Text.Json;
using DevServers.Sso;

namespace DevServers;

/// <summary>
/// What the JSON dev servers share: a web host on loopback, the paths asked for, the decoded values of each path's
/// last well-formed request, scripted faults per path (<see cref="SetFault"/> or the control path
/// "/_control/fault?path=&amp;fault=&amp;ms=&amp;status=&amp;body=&amp;bytes="), and a path's answer written after its fault.
/// </summary>
public abstract class JsonDevServer : IAsyncDisposable, IDisposable
{
    readonly ConcurrentDictionary<string, SsoFaultRule> faults = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> requests = new();
    readonly ConcurrentDictionary<string, IReadOnlyDictionary<string, string>> lastValues = new(StringComparer.Ordinal);
    WebApplication? app;

    public int Port { get; private set; }
    public string BaseUrl => "http://127.0.0.1:" + Port;
    /// <summary>Paths requested so far (as the server names them, without the query), in order.</summary>
    public IReadOnlyList<string> Requests => requests.ToArray();
    public Action<string>? OnRequest { get; set; }

    public int Start(int port = 0)
    {
        if (app != null) throw new InvalidOperationException("already started");
        (app, Port) = LoopbackWebHost.Start(port, Handle);
        return Port;
    }

    /// <summary>The prefix the answered paths sit under; a request outside it gets 404, and <see cref="Answer"/> sees
    /// the path without it. None by default: every path is answered as it stands.</summary>
    protected virtual string AnsweredPrefix => "";

    /// <summary>The answer to a request of <paramref name="path"/> (without <see cref="AnsweredPrefix"/>).</summary>
    protected abstract (int status, string body) Answer(string path, HttpRequest req);

    /// <summary>A control request ("/_control/..."); by default only "/_control/fault".</summary>
    protected virtual async Task Control(HttpContext context, string path)
    {
        bool done = path == "/_control/fault" && SetFaultFrom(context.Request.Query);
        context.Response.StatusCode = done ? 200 : 400;
        await context.Response.WriteAsync(done ? "ok" : "refused");
    }

    async Task Handle(HttpContext context)
    {
        var req = context.Request;
        string path = req.Path.Value ?? "/";
        if (path.StartsWith("/_control/", StringComparison.Ordinal))
        {
            await Control(context, path);
            return;
        }
        string prefix = AnsweredPrefix;
        if (prefix.Length > 0)
        {
            if (!path.StartsWith(prefix + "/", StringComparison.Ordinal))
            {
                context.Response.StatusCode = 404;
                return;
            }
            path = path[prefix.Length..];
        }
        await Respond(context, path, () => Answer(path, req));
    }

    /// <summary>Scripts a fault for one path, named as <see cref="Requests"/> names it; None clears it.</summary>
    public void SetFault(string path, SsoFault fault, int delayMs = 0, int status = 500, string body = "", long bytes = 0)
    {
        if (fault == SsoFault.None) faults.TryRemove(path, out _);
        else faults[path] = new SsoFaultRule(fault, delayMs, status, body, bytes);
    }

    /// <summary>The decoded query values of the last well-formed request to a path.</summary>
    public IReadOnlyDictionary<string, string>? LastValues(string path) => lastValues.GetValueOrDefault(path);

    private protected void RememberValues(string path, StrictQuery q) => lastValues[path] = q.Values;

    /// <summary>The paths this server answers, as <see cref="Requests"/> names them; a fault for any other path is
    /// refused. Null: every path is taken.</summary>
    protected virtual IReadOnlySet<string>? ServedPaths => null;

    /// <summary>Sets a fault from a control request's query; false when it names none or a path the server does not
    /// answer (a rule that could never take effect).</summary>
    protected bool SetFaultFrom(IQueryCollection q)
    {
        if (ScriptedFault.FromControl(q) is not var (path, rule)) return false;
        if (ServedPaths is { } served && !served.Contains(path)) return false;
        SetFault(path, rule.Fault, rule.DelayMs, rule.Status, rule.Body, rule.Bytes);
        return true;
    }

    /// <summary>Records a request to a path, then answers it: its scripted fault when there is one, else
    /// <paramref name="answer"/> (of <see cref="ContentTypeOf"/> when the status is 200).</summary>
    async Task Respond(HttpContext context, string path, Func<(int status, string body)> answer)
    {
        requests.Enqueue(path);
        OnRequest?.Invoke(path);
        if (faults.TryGetValue(path, out var rule) && await ScriptedFault.Apply(context, rule, answer)) return;
        var (status, body) = answer();
        context.Response.StatusCode = status;
        if (status == 200) context.Response.ContentType = ContentTypeOf(path);
        await context.Response.WriteAsync(body);
    }

    /// <summary>The content type of a path's 200 answers: JSON unless a server says otherwise.</summary>
    protected virtual string ContentTypeOf(string path) => "application/json";

    /// <summary>An answer's JSON text.</summary>
    protected static string Json(object o) => JsonSerializer.Serialize(o);

    public ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return LoopbackWebHost.StopAsync(Interlocked.Exchange(ref app, null));
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
