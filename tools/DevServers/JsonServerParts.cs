using System.Text.RegularExpressions;
using DevServers.Sso;

namespace DevServers;

/// <summary>A raw query: every value must arrive escaped (only letters, digits, <c>()*-._~+</c> and "%xx"), and no
/// key may come twice (a second key means a value carried an unescaped "&amp;").</summary>
internal sealed class StrictQuery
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

    public static bool TryParse(string? raw, out StrictQuery query, out string? problem)
    {
        query = new StrictQuery();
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

/// <summary>Applies a scripted fault of the JSON servers to one request.</summary>
static class ScriptedFault
{
    /// <summary>True when the fault answered the request (or dropped it); false when the path's own answer follows
    /// (after a slow fault's wait).</summary>
    public static async Task<bool> Apply(HttpContext context, SsoFaultRule rule)
    {
        switch (rule.Fault)
        {
            case SsoFault.Slow:
                await Task.Delay(rule.DelayMs, context.RequestAborted).ContinueWith(_ => { });
                return false;
            case SsoFault.TimeOut:
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
                return true;
            case SsoFault.NotJson:
                await context.Response.WriteAsync("this is not json");
                return true;
            case SsoFault.ErrorCode:
                context.Response.StatusCode = rule.Status;
                await context.Response.WriteAsync("{\"code\":500,\"msg\":\"scripted error\"}");
                return true;
            case SsoFault.Answer:
                context.Response.ContentType = "application/json";
                await context.Response.WriteAsync(rule.Body);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Reads a fault from a control request ("path", "fault", "ms", "status", "body"); none when it is not one.</summary>
    public static (string path, SsoFaultRule rule)? FromControl(IQueryCollection q)
    {
        if (!Enum.TryParse<SsoFault>(q["fault"].ToString(), true, out var fault) || string.IsNullOrEmpty(q["path"])) return null;
        int.TryParse(q["ms"].ToString(), out int ms);
        int status = int.TryParse(q["status"].ToString(), out int s) ? s : 500;
        return (q["path"].ToString(), new SsoFaultRule(fault, ms, status, q["body"].ToString()));
    }
}

/// <summary>The query of a control request, read by hand: "%XX" escapes are undone but "+" stays a plus, so that
/// an id holding "+" may be given as it stands or escaped.</summary>
public static class ControlQuery
{
    public static Dictionary<string, string> Parse(string? query)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in (query ?? "").TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string name = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]), value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..]);
            values.TryAdd(name, value);
        }
        return values;
    }
}
