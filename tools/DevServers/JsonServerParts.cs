/*
 * Turns request text into values and plays scripted faults for the JSON dev servers. A server's
 * answer method runs StrictQuery.TryParse first, then Missing, and only then reads values by key,
 * since the reads assume the key is there. A control request goes through
 * ScriptedFault.FromControl, whose rule JsonDevServer stores by path; a later request to that path
 * passes the rule to ScriptedFault.Apply, whose result decides whether the path's own answer is
 * still written. The rules live in the server, so nothing here is kept from one request to the
 * next.
 */
using System.Text.RegularExpressions;
using DevServers.Sso;

namespace DevServers;

/// <summary>A raw query: every value must arrive escaped (only letters, digits, <c>()*-._~+</c> and "%xx"), and no
/// key may come twice (a second key means a value carried an unescaped "&amp;").</summary>
internal sealed class StrictQuery
{
    static readonly Regex Escaped = new(@"^(?:[A-Za-z0-9()*\-._~+]|%[0-9A-Fa-f]{2})*$", RegexOptions.CultureInvariant);
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    /// <summary>
    /// Throws KeyNotFoundException for an absent key, so callers check with Missing first.
    /// </summary>
    public string this[string key] => values[key];
    public IReadOnlyDictionary<string, string> Values => values;
    /// <summary>
    /// Stricter than Missing: a key sent with an empty value, as in "ext=", is not missing, yet Has
    /// gives false for it.
    /// </summary>
    public bool Has(string key) => values.TryGetValue(key, out var v) && v.Length > 0;

    public string? Missing(params string[] keys)
    {
        var missing = keys.Where(k => !values.ContainsKey(k)).ToArray();
        return missing.Length == 0 ? null : "missing: " + string.Join(", ", missing);
    }

    /// <summary>
    /// Reads through the dictionary's indexer, so an absent key throws instead of giving false;
    /// PayServer calls Missing before it.
    /// </summary>
    public bool Ints(params string[] keys) => keys.All(k => int.TryParse(values[k], out _));

    /// <summary>
    /// An empty query or a lone "?" succeeds with no values. On failure the query holds just the
    /// pairs read before the bad one, and problem says why.
    /// </summary>
    public static bool TryParse(string? raw, out StrictQuery query, out string? problem)
    {
        query = new StrictQuery();
        problem = null;
        if (string.IsNullOrEmpty(raw) || raw == "?") return true;
        foreach (var part in raw.TrimStart('?').Split('&'))
        {
            // Splits at the first "=", so a second one stays in the value and fails the escape
            // check: "a=b=c" is refused. A part without "=" is a key with an empty value.
            int eq = part.IndexOf('=');
            string key = eq < 0 ? part : part[..eq];
            string value = eq < 0 ? "" : part[(eq + 1)..];
            if (!Escaped.IsMatch(value)) { problem = $"the value of {key} is not escaped"; return false; }
            // Plus signs become spaces before the escapes are undone, so that an escaped plus
            // survives: "1%2B2+3" gives "1+2 3". Keys are stored as they arrive, without decoding.
            if (!query.values.TryAdd(key, Uri.UnescapeDataString(value.Replace('+', ' ')))) { problem = $"{key} comes twice"; return false; }
        }
        return true;
    }
}

/// <summary>Applies a scripted fault of the JSON servers to one request.</summary>
static class ScriptedFault
{
    /// <summary>True when the fault answered the request (or dropped it); false when the path's own answer follows
    /// (after a slow fault's wait). <paramref name="answer"/> is the path's own answer, for the faults that send it.</summary>
    public static async Task<bool> Apply(HttpContext context, SsoFaultRule rule, Func<(int status, string body)> answer)
    {
        var aborted = context.RequestAborted;
        switch (rule.Fault)
        {
            case SsoFault.Trickle:
            {
                var (status, text) = answer();
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                context.Response.StatusCode = status;
                context.Response.ContentType = "application/json";
                // The length is announced before the first byte, so the client knows how much is
                // still to come while it waits.
                context.Response.ContentLength = bytes.Length;
                int delay = rule.DelayMs > 0 ? rule.DelayMs : SsoFaultRule.DefaultTrickleMs;
                try
                {
                    for (int i = 0; i < bytes.Length; i++)
                    {
                        await context.Response.Body.WriteAsync(bytes.AsMemory(i, 1), aborted);
                        await context.Response.Body.FlushAsync(aborted);
                        // No wait follows the last byte: a 3-byte answer with a delay of 100 ms
                        // waits twice, about 200 ms in all.
                        if (i + 1 < bytes.Length) await Task.Delay(delay, aborted);
                    }
                }
                catch (OperationCanceledException) { }
                return true;
            }
            // Opens a JSON string that is never closed and sets no length; the loop ends when the
            // client goes away.
            case SsoFault.Endless:
            {
                context.Response.ContentType = "application/json";
                var filler = new byte[64 * 1024];
                Array.Fill(filler, (byte)'x');
                try
                {
                    await context.Response.Body.WriteAsync("{\"code\":1,\"msg\":\""u8.ToArray(), aborted);
                    while (!aborted.IsCancellationRequested) await context.Response.Body.WriteAsync(filler, aborted);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException) { }
                return true;
            }
            case SsoFault.Huge:
            {
                var head = "{\"code\":1,\"msg\":\""u8.ToArray();
                var tail = "\"}"u8.ToArray();
                // Never less than head plus tail, 17 + 2 = 19 bytes, so the announced length
                // always matches a complete JSON object.
                long total = Math.Max(rule.Bytes > 0 ? rule.Bytes : SsoFaultRule.DefaultHugeBytes, head.Length + tail.Length);
                context.Response.ContentType = "application/json";
                context.Response.ContentLength = total;
                var filler = new byte[64 * 1024];
                Array.Fill(filler, (byte)'x');
                try
                {
                    await context.Response.Body.WriteAsync(head, aborted);
                    // Fills what head and tail leave. For a total of 100000 that is 99981 bytes:
                    // one block of 65536, then 34445, after which left drops below zero and the
                    // loop ends.
                    for (long left = total - head.Length - tail.Length; left > 0; left -= filler.Length)
                        await context.Response.Body.WriteAsync(filler.AsMemory(0, (int)Math.Min(left, filler.Length)), aborted);
                    await context.Response.Body.WriteAsync(tail, aborted);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException) { }
                return true;
            }
            case SsoFault.Close:
                context.Abort();
                return true;
            case SsoFault.Slow:
                // The empty continuation absorbs the cancellation when the client leaves, so the
                // await does not throw; false then lets the path's own answer follow.
                await Task.Delay(rule.DelayMs, context.RequestAborted).ContinueWith(_ => { });
                return false;
            case SsoFault.TimeOut:
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
                return true;
            case SsoFault.NotJson:
                await context.Response.WriteAsync("this is not json");
                return true;
            // The body's code stays 500 whatever HTTP status the rule sets.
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

    /// <summary>Reads a fault from a control request ("path", "fault", "ms", "status", "body", "bytes"); none when it is
    /// not one.</summary>
    public static (string path, SsoFaultRule rule)? FromControl(IQueryCollection q)
    {
        // Fault names match in any letter case. "none" passes too, and SetFault then clears the
        // path's rule.
        if (!Enum.TryParse<SsoFault>(q["fault"].ToString(), true, out var fault) || string.IsNullOrEmpty(q["path"])) return null;
        // A missing or unreadable number leaves 0, which Trickle and Huge replace with their
        // defaults; a missing status becomes 500.
        int.TryParse(q["ms"].ToString(), out int ms);
        int status = int.TryParse(q["status"].ToString(), out int s) ? s : 500;
        long.TryParse(q["bytes"].ToString(), out long bytes);
        return (q["path"].ToString(), new SsoFaultRule(fault, ms, status, q["body"].ToString(), bytes));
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
            // The first of several equal names wins, where StrictQuery refuses the repeat.
            values.TryAdd(name, value);
        }
        return values;
    }
}
