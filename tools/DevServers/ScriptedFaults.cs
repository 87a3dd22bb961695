using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;

namespace DevServers;

/// <summary>What a scripted fault does to the answers of one path.</summary>
public enum HttpFault
{
    None,
    /// <summary>Answer after the rule's delay.</summary>
    Slow,
    /// <summary>Never answer; hold the request until the client gives up.</summary>
    TimeOut,
    /// <summary>Answer 200 with a text that is not JSON.</summary>
    NotJson,
    /// <summary>Answer the rule's HTTP status.</summary>
    ErrorCode,
    /// <summary>Answer 200 with the rule's body in place of the path's own answer.</summary>
    Answer,
}

public sealed record HttpFaultRule(HttpFault Fault, int DelayMs = 0, int Status = 500, string Body = "");

/// <summary>The scripted faults of a dev server's paths, set by a test or by "/_control/fault?path=&amp;fault=&amp;ms=&amp;status=&amp;body=".</summary>
public sealed class ScriptedFaults
{
    readonly ConcurrentDictionary<string, HttpFaultRule> rules = new(StringComparer.Ordinal);

    /// <summary>Scripts a fault for one path; None clears it.</summary>
    public void Set(string path, HttpFault fault, int delayMs = 0, int status = 500, string body = "")
    {
        if (fault == HttpFault.None) rules.TryRemove(path, out _);
        else rules[path] = new HttpFaultRule(fault, delayMs, status, body);
    }

    /// <summary>Sets a fault from a control request's query; false when it names no path or no known fault.</summary>
    public bool SetFrom(IQueryCollection q)
    {
        if (!Enum.TryParse<HttpFault>(q["fault"].ToString(), true, out var fault) || string.IsNullOrEmpty(q["path"])) return false;
        int.TryParse(q["ms"].ToString(), out int ms);
        int status = int.TryParse(q["status"].ToString(), out int s) ? s : 500;
        Set(q["path"].ToString(), fault, ms, status, q["body"].ToString());
        return true;
    }

    /// <summary>Answers a request to a path: its fault when one is scripted, else the path's own answer (JSON when
    /// the status is 200).</summary>
    public async Task RespondAsync(HttpContext context, string path, Func<(int status, string body)> answer)
    {
        if (await ApplyAsync(context, path)) return;
        var (status, body) = answer();
        context.Response.StatusCode = status;
        if (status == 200) context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(body);
    }

    /// <summary>Applies the path's fault: true when the fault has answered (the path's own answer must not follow);
    /// false when there is none or it only delayed the answer.</summary>
    public async Task<bool> ApplyAsync(HttpContext context, string path)
    {
        if (!rules.TryGetValue(path, out var rule)) return false;
        switch (rule.Fault)
        {
            case HttpFault.Slow:
                await Task.Delay(rule.DelayMs, context.RequestAborted).ContinueWith(_ => { });
                return false;
            case HttpFault.TimeOut:
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
                return true;
            case HttpFault.NotJson:
                await context.Response.WriteAsync("this is not json");
                return true;
            case HttpFault.ErrorCode:
                context.Response.StatusCode = rule.Status;
                await context.Response.WriteAsync("{\"code\":500,\"msg\":\"scripted error\"}");
                return true;
            case HttpFault.Answer:
                context.Response.ContentType = "application/json";
                await context.Response.WriteAsync(rule.Body);
                return true;
            default:
                return false;
        }
    }
}

/// <summary>A raw query whose every value must arrive escaped (only letters, digits, <c>()*-._~+</c> and "%xx"), and
/// where no key may come twice (a second key means a value carried an unescaped "&amp;").</summary>
public sealed class EscapedQuery
{
    static readonly Regex Escaped = new(@"^(?:[A-Za-z0-9()*\-._~+]|%[0-9A-Fa-f]{2})*$", RegexOptions.CultureInvariant);
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public string this[string key] => values[key];
    public IReadOnlyDictionary<string, string> Values => values;
    public bool Has(string key) => values.TryGetValue(key, out var v) && v.Length > 0;

    public string? Missing(params string[] keys)
    {
        var missing = keys.Where(k => !values.ContainsKey(k)).ToArray();
        return missing.Length == 0 ? null : "missing: " + string.Join(", ", missing);
    }

    public bool Ints(params string[] keys) => keys.All(k => int.TryParse(values[k], out _));

    public static bool TryParse(string? raw, out EscapedQuery query, out string? problem)
    {
        query = new EscapedQuery();
        problem = null;
        if (string.IsNullOrEmpty(raw) || raw == "?") return true;
        foreach (var part in raw.TrimStart('?').Split('&'))
        {
            int eq = part.IndexOf('=');
            string key = eq < 0 ? part : part[..eq];
            string value = eq < 0 ? "" : part[(eq + 1)..];
            if (!Escaped.IsMatch(value)) { problem = $"the value of {key} is not escaped"; return false; }
            if (!query.values.TryAdd(key, Uri.UnescapeDataString(value.Replace('+', ' ')))) { problem = $"{key} comes twice"; return false; }
        }
        return true;
    }
}
