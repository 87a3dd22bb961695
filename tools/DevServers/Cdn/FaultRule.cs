using System.Text.Json;
using System.Text.Json.Serialization;

namespace DevServers.Cdn;

/// <summary>What a rule does to the answer of a matching request.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<FaultKind>))]
public enum FaultKind
{
    /// <summary>Answer normally (a rule that only counts, or ends a list).</summary>
    None,
    /// <summary>Wait <see cref="FaultRule.DelayMs"/> before answering.</summary>
    Delay,
    /// <summary>Send the body <see cref="FaultRule.ChunkBytes"/> at a time, <see cref="FaultRule.DelayMs"/> apart.</summary>
    Trickle,
    /// <summary>Send <see cref="FaultRule.At"/> body bytes (0: not even the headers), then nothing until the client gives up.</summary>
    Stall,
    /// <summary>Announce the whole length, send <see cref="FaultRule.At"/> bytes, close.</summary>
    Truncate,
    /// <summary>Reset the connection after <see cref="FaultRule.At"/> body bytes (0: before any answer).</summary>
    Reset,
    /// <summary>Answer <see cref="FaultRule.Status"/> with an HTML, JSON, text or empty body (<see cref="FaultRule.Body"/>).</summary>
    Status,
    /// <summary>Answer 200 with a body that starts "&lt;html&gt;".</summary>
    Html200,
    /// <summary>Send the file with the byte at <see cref="FaultRule.At"/> flipped.</summary>
    Corrupt,
}

/// <summary>A fault for the requests whose path matches: an exact path, or a prefix ending in "*" ("*" alone: all).</summary>
public sealed class FaultRule
{
    public string Path { get; set; } = "*";
    public FaultKind Fault { get; set; }
    public int DelayMs { get; set; }
    public int ChunkBytes { get; set; } = 1;
    public long At { get; set; }
    public int Status { get; set; } = 404;
    /// <summary>"html", "json", "text" or "none".</summary>
    public string Body { get; set; } = "html";
    /// <summary>Apply to the first N matching requests only (fail the first N times); 0: always.</summary>
    public int Times { get; set; }

    internal int hits;

    /// <summary>Requests this rule was applied to.</summary>
    [JsonIgnore] public int Hits => Volatile.Read(ref hits);

    public bool Matches(string path) =>
        Path == "*" || (Path.EndsWith('*') ? path.StartsWith(Path[..^1], StringComparison.Ordinal) : path == Path);

    /// <summary>Counts one use when the rule still applies.</summary>
    internal bool TryApply()
    {
        if (Times <= 0) { Interlocked.Increment(ref hits); return true; }
        while (true)
        {
            int h = Volatile.Read(ref hits);
            if (h >= Times) return false;
            if (Interlocked.CompareExchange(ref hits, h + 1, h) == h) return true;
        }
    }

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = false,
    };

    /// <summary>A JSON array of rules; raises <see cref="JsonException"/> for bad text.</summary>
    public static List<FaultRule> ParseList(string json)
        => JsonSerializer.Deserialize<List<FaultRule>>(json, Json) ?? throw new JsonException("no rules");
}
